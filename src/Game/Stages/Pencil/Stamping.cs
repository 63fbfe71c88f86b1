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
/// Stamping: the belt brings a tray of pencils under the stamping machine, which then pulses. One tap
/// brings the stamp head down, the marks appear on every pencil, the head goes back up and the belt
/// carries the row away. A run plays two rows: the first pass reloads the scene, the second completes it.
/// </summary>
[ReloadsItsScene]
[Attaches(typeof(Wood.LogCutDrag)), Attaches(typeof(ScaleBtnEffect))]
public sealed class Stamping : StageController<Stamping>
{
    /// <summary>The stamp marks on the pencils, hidden until the head comes down.</summary>
    public Node[] Log = Array.Empty<Node>();

    /// <summary>Not used by the stage; kept for the scene. Cleared at the start.</summary>
    public bool CutBool;

    /// <summary>The passes the stage plays; after the last the Next button comes.</summary>
    public const int Passes = 2;

    /// <summary>Where the row stops under the machine, and where the belt carries it (local x).</summary>
    public const float UnderMachineX = 0f;
    public const float AwayX = 6.2f;

    /// <summary>How fast the row comes in and goes away (units per second), and the wait before it sets off.</summary>
    public const float InSpeed = 4f;
    public const float OutSpeed = 5f;
    public const float InDelay = 0.1f;

    /// <summary>The stamp head's rest and stamping heights (local y), and the time of each stroke.</summary>
    public const float HeadUpY = 0.43f;
    public const float HeadDownY = -1.78f;
    public const float StrokeSeconds = 1f;

    /// <summary>The steps of the stamping run: the pulse ends, the head lands, rises, the row goes away.</summary>
    public const float PulseEndSeconds = 0.1f;
    public const float LandSeconds = 1.04f;
    public const float RiseSeconds = 1f;
    public const float CarrySeconds = 1.7f;

    /// <summary>The machine's size while it stamps.</summary>
    public const float PressScale = 1.05f;

    protected override int NextScene => SceneList.Packing;
    protected override Vector2 NextButtonTarget => new(3.667f, -2.47f);
    protected override BannerAtStart Banner => BannerAtStart.Hidden;
    protected override bool ParticlesAtStart => false;
    protected override bool NextBeforePraise => true;

    // the machine is the stage's one task; nothing is handed out
    protected override bool AddingAtStart => false;

    protected override void AttachDrag(Node item) => item.Add(new Wood.LogCutDrag());

    // the nodes the stage reaches
    private static readonly NodeRef Machine = new("Machine");
    private static readonly NodeRef Puncher = new("puncher");
    private static readonly NodeRef<AudioSource> PressSound = new("PressSound");
    private static readonly NodeRef<AudioSource> StampSound = new("StampSound");
    private static readonly NodeRef Belt = StageParts.Belt;

    protected override void OnSceneStart()
    {
        CutBool = false;
        BeltRunning(true);
        if (Row is { } row)
            Tween.MoveTo(row, new()
            {
                X = UnderMachineX, IsLocal = true, Speed = InSpeed, Delay = InDelay, EaseType = EaseType.Linear,
                OnComplete = nameof(WoodComp), OnCompleteTarget = Node
            });
    }

    /// <summary>The row is under the machine: the belt stops and the machine pulses for its tap.</summary>
    public IEnumerator WoodComp()
    {
        yield return Wait.Seconds(0f);
        BeltArrived(Find(Machine), lit: true);
    }

    /// <summary>
    /// The tap on the machine: the head comes down, every pencil gets its mark, the head goes back up,
    /// the belt carries the row away, then the next pass or the end.
    /// </summary>
    public IEnumerator MachineClick()
    {
        yield return Wait.Seconds(0f);
        var machine = Find(Machine);
        MachineControl.Disarm(machine, lit: true);
        yield return Wait.Seconds(PulseEndSeconds);

        if (machine != null) machine.LocalScale = new Vector3(PressScale, PressScale, 1f);
        var head = Find(Puncher);
        if (head != null)
            Tween.MoveTo(head, new() { Y = HeadDownY, IsLocal = true, Time = StrokeSeconds, Delay = 0f, EaseType = EaseType.Linear });
        Find(PressSound)?.Play();
        yield return Wait.Seconds(LandSeconds);

        foreach (var mark in Log) mark.SetActive(true);
        Find(StampSound)?.Play();
        if (head != null)
            Tween.MoveTo(head, new() { Y = HeadUpY, IsLocal = true, Time = StrokeSeconds, Delay = 0f, EaseType = EaseType.Linear });
        StageFeedback.PraiseVoice(Engine);
        StageFeedback.CelebrationParticles(Engine);
        yield return Wait.Seconds(RiseSeconds);

        BeltRunning(true);
        if (Row is { } row)
            Tween.MoveTo(row, new() { X = AwayX, IsLocal = true, Speed = OutSpeed, Delay = 0f, EaseType = EaseType.Linear });
        yield return Wait.Seconds(CarrySeconds);

        if (!ReloadOrComplete(ref GameManager.Instance.Stamp, Passes, SceneList.StampingName)) BeltRunning(false);
    }

    /// <summary>
    /// The row of pencils on the belt: the root node "Pencils" of the scene. The celebration burst of
    /// little pencils under the camera has the same name, so a plain look-up by name would find that first.
    /// </summary>
    private Node? Row
    {
        get
        {
            foreach (var root in Node.Scene?.Roots ?? (IReadOnlyList<Node>)Array.Empty<Node>())
                if (root.Name == "Pencils" && root.ActiveInHierarchy) return root;
            return null;
        }
    }

}
