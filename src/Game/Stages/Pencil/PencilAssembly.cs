using System.Collections;
using System.Numerics;
using PencilWorks.Game.Framework;
using PencilWorks.Game.Shell;
using PencilWorks.Platform.Audio;
using PencilWorks.Platform.Graphics;
using PencilWorks.Platform.Scenes;
using PencilWorks.Platform.Timing;
using PencilWorks.Platform.Tweens;

namespace PencilWorks.Game.Stages.Pencil;

/// <summary>
/// Pencil assembly: three machines in turn, each pulsing while it waits for its tap. The lead feeder
/// brings a set of leads and the robot arm lays them into the slat; the glue switch runs the glue head
/// over the slat while the glue strips widen; the suction machine swings the cover slat onto it and the
/// belt carries the blank out. One pass makes one blank; <see cref="GameManager.LeadsCount"/> counts the
/// passes, picks the lead set and slat shown, and after the third the stage is complete.
/// </summary>
[ReloadsItsScene]
[Attaches(typeof(ScaleBtnEffect))]
public sealed class PencilAssemble : StageController<PencilAssemble>
{
    /// <summary>The lead set of each pass, hidden in the scene; the robot arm picks up entry <c>LeadsCount</c>.</summary>
    public Node[] Leads = Array.Empty<Node>();

    /// <summary>The glue is spreading: the strips widen every frame until the first reaches its width.</summary>
    public bool GlueBool;

    /// <summary>The passes the stage plays; after the last the Next button comes.</summary>
    public const int Passes = 3;

    /// <summary>The strips stop once the first is this wide; each frame adds the growth to every strip.</summary>
    public const float GlueWidth = 1.52f;
    public const float GlueGrowth = 0.007f;

    // the lead step: the feeder rolls under the gripper, the arm turns the leads over onto the slat and back
    public const float FeederX = -4.81f;
    public const float ArmLayAngle = 110f;
    public const float ArmRestAngle = 25.56f;

    // where the belt carries the load and where the view follows it (local)
    public const float LoadGlueX = 0.69f;
    public const float LoadCoverX = 7.28f;
    public const float LoadOutX = 14.19f;
    public const float LoadY = -1.91f;
    public const float CameraGlueX = 1.15f;
    public const float CameraCoverX = 4.69f;

    // the glue step
    public const float SwitchOnX = 0.278f;
    public const float GlueHeadEndX = 0.02f;

    // the cover step: the arm swings out while the pump rises, and back while it settles
    public const float Arm2Angle = 74.7f;
    public static readonly Vector2 PumpUp = new(6.45f, 1.68f);
    public static readonly Vector2 PumpDown = new(6.45f, 1.42f);

    protected override int NextScene => SceneList.PencilCutting;
    protected override Vector2 NextButtonTarget => new(3.667f, -2.47f);
    protected override BannerAtStart Banner => BannerAtStart.Shown;
    protected override bool AspectEveryFrame => false;

    // the machines hand out the tasks, not Adding
    protected override bool AddingAtStart => false;

    private static int Pass => GameManager.Instance.LeadsCount;

    protected override void OnSceneStart()
    {
        var pass = Pass;
        if (pass >= 0 && pass < Leads.Length) Leads[pass].SetActive(true);
        Slat(pass)?.SetActive(true);
    }

    protected override void EveryFrame()
    {
        if (GlueBool) GlueStep();
    }

    // the nodes the stage reaches
    private static readonly NodeRef Glue = new("Glue");
    private static readonly ChildRef FirstStrip = new(Glue, 0, 1, typeof(Sprite));
    private static readonly NodeRef Machine1 = new("Machine1", typeof(SceneButton));
    private static readonly NodeRef RobotArm = new("RobotArm");
    private static readonly NodeRef View = new("Camera");
    private static readonly NodeRef Load = new("LeadsObj");
    private static readonly ChildRef Slats = new(Load, 0, Passes);
    // of a slat: child 0 the leads laid in it, child 2 its cover
    private static readonly ChildRef SlatLeads = new(Slats, 0);
    private static readonly ChildRef SlatCover = new(Slats, 2);
    private static readonly NodeRef OnBtn = new("OnBtn", typeof(SceneButton));
    private static readonly NodeRef<ParticleEffect> GluePar = new("GluePar");
    private static readonly NodeRef GlueMachine = new("GlueMachine");
    private static readonly NodeRef Machine2 = new("Machine2", typeof(SceneButton));
    private static readonly NodeRef<AudioSource> MacSound = new("MacSound");
    private static readonly NodeRef Sucker = new("Sucker1");
    private static readonly NodeRef Arm2 = new("Arm2");
    private static readonly NodeRef Cover = new("WCover");
    private static readonly NodeRef Belt = StageParts.Belt;

    /// <summary>
    /// The strips come into sight as the glue starts to spread: till then the scene keeps them hidden, so
    /// the empty slat shows no marks where the glue will go.
    /// </summary>
    private void ShowGlue()
    {
        if (Find(Glue) is not { } glue) return;
        for (var i = 0; i < glue.ChildCount; i++)
            if (glue.Child(i).Get<Sprite>() is { } strip) strip.Visible = true;
    }

    /// <summary>One frame of glue: every strip widens by the same amount until the first is wide enough.</summary>
    private void GlueStep()
    {
        var glue = Find(Glue);
        var first = FirstStrip.Of(glue)?.Get<Sprite>();
        if (first == null || first.Size.X >= GlueWidth)
        {
            GlueBool = false;
            return;
        }
        for (var i = 0; i < glue!.ChildCount; i++)
            if (glue.Child(i).Get<Sprite>() is { } strip)
                strip.Size = new Vector2(strip.Size.X + GlueGrowth, strip.Size.Y);
    }

    /// <summary>The tap on the lead feeder: the leads are brought and laid in the slat, the belt carries it to the glue.</summary>
    public IEnumerator Machine1Click()
    {
        yield return Wait.Seconds(0f);
        var machine = Find(Machine1);
        MachineControl.Disarm(machine);

        yield return Wait.Seconds(0.1f);
        if (machine != null)
        {
            machine.LocalScale = Vector3.One;
            Tween.MoveTo(machine, new() { X = FeederX, IsLocal = true, Time = 1f, Delay = 0f, EaseType = EaseType.Linear });
        }

        yield return Wait.Seconds(1.02f);
        var pass = Pass;
        var leads = pass >= 0 && pass < Leads.Length ? Leads[pass] : null;
        var arm = Find(RobotArm);
        if (arm != null)
        {
            leads?.SetParent(arm, true);
            Tween.RotateTo(arm, new() { Z = ArmLayAngle, IsLocal = false, Time = 2f, Delay = 0f, EaseType = EaseType.Linear });
        }

        yield return Wait.Seconds(2.02f);
        StageFeedback.CelebrationParticles(Engine);
        StageFeedback.PraiseVoice(Engine);
        leads?.SetActive(false);
        SlatLeads.Of(Slat(pass))?.SetActive(true);

        yield return Wait.Seconds(0.02f);
        if (arm != null)
            Tween.RotateTo(arm, new() { Z = ArmRestAngle, IsLocal = false, Time = 2f, Delay = 0f, EaseType = EaseType.Linear });

        yield return Wait.Seconds(1f);
        BeltRunning(true);
        MoveLinear(Find(View), CameraGlueX, null, 1f);
        MoveLinear(Find(Load), LoadGlueX, LoadY, 1f);

        yield return Wait.Seconds(1.02f);
        BeltArrived(Find(OnBtn));
    }

    /// <summary>The tap on the glue switch: the glue head runs over the slat and the strips widen, then the belt moves on.</summary>
    public IEnumerator OnBtnClick()
    {
        yield return Wait.Seconds(0f);
        var button = Find(OnBtn);
        MachineControl.Disarm(button);
        MoveLinear(button, SwitchOnX, null, 0.4f);

        yield return Wait.Seconds(0.5f);
        Find(GluePar)?.Play();

        yield return Wait.Seconds(1f);
        MoveLinear(Find(GlueMachine), GlueHeadEndX, null, 3.2f);

        yield return Wait.Seconds(0.22f);
        GlueBool = true;
        ShowGlue();

        yield return Wait.Seconds(5f);
        StageFeedback.CelebrationParticles(Engine);
        StageFeedback.PraiseVoice(Engine);
        BeltRunning(true);
        MoveLinear(Find(View), CameraCoverX, null, 2f);
        MoveLinear(Find(Load), LoadCoverX, LoadY, 2f);

        yield return Wait.Seconds(2.02f);
        BeltArrived(Find(Machine2));
    }

    /// <summary>The tap on the suction machine: the cover is swung onto the slat, the belt carries the blank out.</summary>
    public IEnumerator Machine2Click()
    {
        yield return Wait.Seconds(0f);
        var machine = Find(Machine2);
        MachineControl.Disarm(machine);

        yield return Wait.Seconds(0.1f);
        var sound = Find(MacSound);
        sound?.Play();
        if (machine != null) machine.LocalScale = new Vector3(1.1f, 1.1f, 1f);
        // the cover that is carried is the one taken here: the same node is set down below, whatever
        // other node of that name the scene holds
        var cover = SlatCover.Of(Slat(Pass));
        var sucker = Find(Sucker);
        if (cover != null && sucker != null) cover.SetParent(sucker, true);

        yield return Wait.Seconds(0.1f);
        var arm = Find(Arm2);
        if (arm != null)
            Tween.RotateTo(arm, new() { Z = Arm2Angle, IsLocal = false, Time = 2f, Delay = 0f, EaseType = EaseType.Linear });
        if (sucker != null)
            Tween.RotateTo(sucker, new() { Z = -Arm2Angle, IsLocal = true, Time = 2f, Delay = 0f, EaseType = EaseType.Linear });
        MoveLinear(machine, PumpUp.X, PumpUp.Y, 2f);

        yield return Wait.Seconds(2.01f);
        var load = Find(Load);
        var setDown = cover ?? Find(Cover);
        if (setDown != null && load != null) setDown.SetParent(load, true);
        if (arm != null)
            Tween.RotateTo(arm, new() { Z = 0f, IsLocal = false, Time = 1f, Delay = 0f, EaseType = EaseType.Linear });
        if (sucker != null)
            Tween.RotateTo(sucker, new() { Z = 0f, IsLocal = true, Time = 1f, Delay = 0f, EaseType = EaseType.Linear });
        MoveLinear(machine, PumpDown.X, PumpDown.Y, 1f);

        yield return Wait.Seconds(1.01f);
        sound?.Stop();
        BeltRunning(true);
        MoveLinear(load, LoadOutX, null, 2f);

        yield return Wait.Seconds(1f);
        var game = GameManager.Instance;
        if (ReloadOrComplete(ref game.LeadsCount, Passes, SceneList.PencilAssemblyName)) yield break;
        // the last pass is counted too: the count is the passes finished
        game.LeadsCount++;
        BeltRunning(false);
    }

    /// <summary>The slat of a pass: child <paramref name="pass"/> of "LeadsObj".</summary>
    private Node? Slat(int pass)
    {
        var load = Find(Load);
        return Slats.Of(load, pass);
    }

    private static void MoveLinear(Node? node, float x, float? y, float seconds)
    {
        if (node == null) return;
        if (y is { } toY)
            Tween.MoveTo(node, new() { X = x, Y = toY, IsLocal = true, Time = seconds, Delay = 0f, EaseType = EaseType.Linear });
        else
            Tween.MoveTo(node, new() { X = x, IsLocal = true, Time = seconds, Delay = 0f, EaseType = EaseType.Linear });
    }

}
