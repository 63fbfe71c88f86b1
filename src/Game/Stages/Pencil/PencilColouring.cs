using System.Collections;
using System.Numerics;
using PencilWorks.Game.Framework;
using PencilWorks.Game.Shell;
using PencilWorks.Platform.Audio;
using PencilWorks.Platform.Input;
using PencilWorks.Platform.Scenes;
using PencilWorks.Platform.Timing;
using PencilWorks.Platform.Tweens;

namespace PencilWorks.Game.Stages.Pencil;

/// <summary>
/// Pencil colouring: five times in turn a carrier (an overhead chain with its pulley) slides in to the
/// paint station; once it is there that turn's colour button lights up and pulses, and its tap paints
/// the batch (the pencils on the matching rod come out) and sends the carrier on to its resting place.
/// After the fifth colour the view pans to the drying rack, whose five rods pulse; each rod's tap lifts
/// its joint. The view pans back after the third rod, and the fifth completes the stage. One pass only.
/// </summary>
public sealed class PencilColoring : StageController<PencilColoring>
{
    /// <summary>The chain of each turn.</summary>
    public Node[] Chains = Array.Empty<Node>();

    /// <summary>The pulley of each turn, moving with its chain.</summary>
    public Node[] Pullys = Array.Empty<Node>();

    /// <summary>The colour button of each turn, hidden in the scene.</summary>
    public Node[] Buttons = Array.Empty<Node>();

    /// <summary>The rod of each turn: its children are the painted pencils; each rod is also a button.</summary>
    public Node[] Rods = Array.Empty<Node>();

    /// <summary>The current turn, 0 to 4; 5 once every colour is done.</summary>
    public int a;

    /// <summary>How many rods have been lifted.</summary>
    public int cam;

    /// <summary>Not used by the stage; kept for the scene.</summary>
    [ArtName] public string Red = "", Yellow = "", Green = "", Blue = "", Purple = "";

    /// <summary>The number of colours, carriers and rods.</summary>
    public const int Turns = 5;

    /// <summary>Where every carrier stops to be painted (local x).</summary>
    public const float PaintX = -8.01f;

    /// <summary>How fast the chains and pulleys travel (units per second).</summary>
    public const float CarrierSpeed = 0.7f;

    /// <summary>The pulley follows its chain out of the paint station this much later.</summary>
    public const float PulleyDelay = 0.05f;

    /// <summary>Where the carrier of each turn comes to rest once its batch is painted (local x).</summary>
    public static readonly float[] RestX = { 7.49f, 4.52f, 1.55f, -1.31f, -4.13f };

    /// <summary>The view over the drying rack, and the view it pans back to after the third rod (local x).</summary>
    public const float RackViewX = 5.05f;
    public const float BackViewX = -4.75f;
    public const float CameraSpeed = 3f;

    /// <summary>How high a lifted joint goes (local y), and how fast.</summary>
    public const float JointUpY = 2.67f;
    public const float JointSpeed = 0.5f;

    protected override int NextScene => SceneList.PencilSharpening;
    protected override Vector2 NextButtonTarget => new(-2.82f, -2.47f);
    protected override BannerAtStart Banner => BannerAtStart.Hidden;
    protected override bool AspectEveryFrame => false;

    // the stage's tasks are taps; nothing is handed out
    protected override bool AddingAtStart => false;

    protected override void OnSceneStart()
    {
        a = 0;
        cam = 0;
        LetsDO();
    }

    /// <summary>Brings in the carrier of the current turn and shows its colour button (not live yet).</summary>
    public void LetsDO()
    {
        if (a < 0 || a >= Turns) return;
        if (Entry(Chains, a) is { } chain)
            Tween.MoveTo(chain, new() { X = PaintX, IsLocal = true, Speed = CarrierSpeed, EaseType = EaseType.Linear });
        if (Entry(Pullys, a) is { } pulley)
            Tween.MoveTo(pulley, new()
            {
                X = PaintX, IsLocal = true, Speed = CarrierSpeed, EaseType = EaseType.Linear,
                OnComplete = nameof(MovComp), OnCompleteTarget = Node
            });
        Entry(Buttons, a)?.SetActive(true);
    }

    // the nodes the stage reaches
    private static readonly NodeRef<AudioSource> ArriveSound = new("ArriveSound");
    private static readonly NodeRef<AudioSource> PaintSound = new("PaintSound");
    private static readonly NodeRef<AudioSource> BtnSound = new("BtnSound");
    private static readonly ChildRef ButtonRow = new(new NodeRef("Buttons"), 0, Turns);
    private static readonly NodeRef View = new("Camera");
    private static readonly NodeSeries RodsByNumber = new("rod", 1, Turns);
    private static readonly NodeSeries Joints = new("Joint", 1, Turns);

    /// <summary>The carrier is at the paint station: its colour button goes live and pulses.</summary>
    public void MovComp()
    {
        Find(ArriveSound)?.Play();
        SetLive(Entry(Buttons, a), true);
    }

    /// <summary>The tap on the colour button numbered <paramref name="w"/>: the batch is painted and the carrier moves on.</summary>
    public IEnumerator BtnPress(int w)
    {
        yield return Wait.Seconds(0f);
        SetLive(Entry(Buttons, a), false);
        StageFeedback.CelebrationParticles(Engine);
        StageFeedback.PraiseVoice(Engine);
        Find(PaintSound)?.Play();
        Find(ButtonRow, w - 1)?.SetActive(false);
        if (Entry(Rods, a) is { } rod)
            for (var i = 0; i < rod.ChildCount; i++) rod.Child(i).SetActive(true);

        yield return Wait.Seconds(0.1f);
        if (a >= 0 && a < RestX.Length)
        {
            var x = RestX[a];
            if (Entry(Chains, a) is { } chain)
                Tween.MoveTo(chain, new() { X = x, IsLocal = true, Speed = CarrierSpeed, EaseType = EaseType.Linear });
            if (Entry(Pullys, a) is { } pulley)
                Tween.MoveTo(pulley, new() { X = x, IsLocal = true, Speed = CarrierSpeed, Delay = PulleyDelay, EaseType = EaseType.Linear });
        }

        yield return Wait.Seconds(0.1f);
        a++;

        yield return Wait.Seconds(1f);
        if (a == Turns)
        {
            if (Find(View) is { } view)
                Tween.MoveTo(view, new()
                {
                    X = RackViewX, IsLocal = true, Speed = CameraSpeed, EaseType = EaseType.Linear,
                    OnComplete = nameof(CamCom), OnCompleteTarget = Node
                });
        }
        else
        {
            LetsDO();
        }
    }

    /// <summary>The view is over the rack: a second later every rod goes live and pulses.</summary>
    public IEnumerator CamCom()
    {
        yield return Wait.Seconds(1f);
        foreach (var rod in Rods) SetLive(rod, true);
    }

    /// <summary>The tap on the rod numbered <paramref name="q"/>: its joint lifts; the third pans back, the fifth completes.</summary>
    public IEnumerator DownClick(int q)
    {
        yield return Wait.Seconds(0f);
        Find(BtnSound)?.Play();
        var rod = Find(RodsByNumber.At(q));
        if (rod != null)
        {
            SetLive(rod, false);
            Tween.Stop(rod);
        }
        if (Find(Joints.At(q)) is { } joint)
            Tween.MoveTo(joint, new() { Y = JointUpY, IsLocal = true, Speed = JointSpeed, EaseType = EaseType.Linear });
        var before = cam;
        cam++;
        if (before == Turns - 1) next = true;
        else if (before == 2 && Find(View) is { } view)
            Tween.MoveTo(view, new() { X = BackViewX, IsLocal = true, Speed = CameraSpeed, EaseType = EaseType.Linear });
    }

    /// <summary>Switches a button's behaviour, its hit area and its pulse on or off together.</summary>
    private static void SetLive(Node? node, bool on)
    {
        if (node == null) return;
        if (node.Get<SceneButton>() is { } button) button.Enabled = on;
        if (node.Get<HitArea>() is { } hit) hit.Enabled = on;
        if (node.Get<ScaleBtnEffect>() is { } pulse) pulse.Enabled = on;
    }

    private static Node? Entry(Node[] nodes, int i) => i >= 0 && i < nodes.Length ? nodes[i] : null;
}
