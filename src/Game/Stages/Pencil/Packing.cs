using System.Collections;
using System.Numerics;
using PencilWorks.Game.Framework;
using PencilWorks.Game.Shell;
using PencilWorks.Platform.Audio;
using PencilWorks.Platform.Graphics;
using PencilWorks.Platform.Input;
using PencilWorks.Platform.Scenes;
using PencilWorks.Platform.Timing;
using PencilWorks.Platform.Tweens;

namespace PencilWorks.Game.Stages.Pencil;

/// <summary>
/// Packing: five pencil packs stand beside five open boxes, the packs pulsing. A tap on a pack lifts
/// and tips it and its pencils slide down into the box with the same number; several packs may be on
/// their way at once. Once all five are in, the boxes pulse and a tap closes each; the fifth closing
/// completes the stage. One pass only.
/// </summary>
public sealed class Packing : StageController<Packing>
{
    /// <summary>The five boxes, made live together once every pack is in.</summary>
    public Node[] Boxes = Array.Empty<Node>();

    /// <summary>The picture of a closed box.</summary>
    [ArtName] public string Close = "";

    /// <summary>How many packs are in their boxes, 0 to 5.</summary>
    public int Count;

    /// <summary>How many boxes are closed, 0 to 5.</summary>
    public int FCount;

    /// <summary>Not used by the stage; kept for the scene.</summary>
    public Node[] Log = Array.Empty<Node>();

    /// <summary>Not used by the stage; cleared at the start.</summary>
    public bool CutBool;

    /// <summary>The number of packs and boxes.</summary>
    public const int Packs = 5;

    /// <summary>How high a lifted pack goes (local y), and how long it takes.</summary>
    public const float LiftY = 1.22f;
    public const float LiftSeconds = 2f;

    /// <summary>How far a pack tips over (degrees) and how long it takes.</summary>
    public const float TipAngle = 90f;
    public const float TipSeconds = 1.2f;

    /// <summary>How long the pencils take to slide down into their box.</summary>
    public const float SlideSeconds = 1f;

    /// <summary>From a pack's tap: the pack is lifted and tipped, then its pencils are in the box.</summary>
    public const float TipWait = 1.7f;

    /// <summary>From the fifth pack's pencils going in to the boxes going live.</summary>
    public const float BoxesWait = 0.7f;

    protected override int NextScene => SceneList.BoxLoading;
    protected override Vector2 NextButtonTarget => new(3.667f, -2.47f);
    protected override BannerAtStart Banner => BannerAtStart.Shown;
    protected override bool ParticlesAtStart => false;
    protected override bool NextBeforePraise => true;

    // the stage's tasks are taps; nothing is handed out
    protected override bool AddingAtStart => false;

    protected override void OnSceneStart()
    {
        Count = 0;
        FCount = 0;
        CutBool = false;
    }

    // the nodes the stage reaches
    private static readonly NodeSeries PacksByNumber = new("Pencils", 1, Packs, typeof(SceneButton));
    private static readonly NodeSeries BoxesByNumber = new("Box", 1, Packs, typeof(SceneButton));
    // a box's children 0 and 1: the pencils that slide into it (0), and what its closing hides
    private static readonly ChildRef[] BoxParts = [.. BoxesByNumber.All.Select(box => new ChildRef(box, 0, 2))];
    private static readonly NodeRef<AudioSource> LiftSound = new("LiftSound");
    private static readonly NodeRef<AudioSource> SlideSound = new("SlideSound");
    private static readonly NodeRef<AudioSource> CloseSound = new("CloseSound");
    private static readonly NodeRef<NodeAnimation> Treads = new("Belt") { OptionalBecause = "packing's flow never runs WoodComp" };
    private static readonly NodeRef Machine = new("Machine") { OptionalBecause = "packing's flow never runs WoodComp" };

    /// <summary>The tap on the pack numbered <paramref name="i"/>: it is lifted and tipped into its box.</summary>
    public IEnumerator PenClick(int i)
    {
        yield return Wait.Seconds(0f);
        var pack = Find(PacksByNumber.At(i));
        // a pack whose tap has been taken already is not tipped twice
        if (pack == null || pack.Get<SceneButton>() is not { Enabled: true }) yield break;
        MachineControl.Disarm(pack);
        Find(LiftSound)?.Play();
        Tween.MoveTo(pack, new() { Y = LiftY, IsLocal = true, Time = LiftSeconds, Delay = 0f, EaseType = EaseType.Linear });
        Tween.RotateTo(pack, new() { Z = TipAngle, IsLocal = false, Time = TipSeconds, Delay = 0f, EaseType = EaseType.Linear });

        yield return Wait.Seconds(TipWait);
        pack.SetActive(false);
        var box = Find(BoxesByNumber.At(i));
        if (BoxParts[0].Of(box) is { } pencils)
        {
            pencils.SetActive(true);
            Tween.MoveTo(pencils, new() { Y = 0f, IsLocal = true, Time = SlideSeconds, Delay = 0f, EaseType = EaseType.Linear });
        }
        Find(SlideSound)?.Play();
        Count++;
        if (Count != Packs) yield break;

        yield return Wait.Seconds(BoxesWait);
        StageFeedback.PraiseVoice(Engine);
        StageFeedback.CelebrationParticles(Engine);
        foreach (var b in Boxes) MachineControl.Arm(b);
    }

    /// <summary>The tap on the box numbered <paramref name="w"/>: it closes; the fifth completes the stage.</summary>
    public IEnumerator BoxClick(int w)
    {
        yield return Wait.Seconds(0f);
        var box = Find(BoxesByNumber.At(w));
        // a box closes once: a second tap already on its way is not counted again
        if (box == null || box.Get<SceneButton>() is not { Enabled: true }) yield break;
        FCount++;
        MachineControl.Disarm(box);
        if (box.Get<Sprite>() is { } look && Close.Length > 0) look.Art = Close;
        for (var k = 0; k < 2; k++) BoxParts[0].Of(box, k)?.SetActive(false);
        Find(CloseSound)?.Play();
        if (FCount == Packs)
        {
            next = true;
        }
        else
        {
            StageFeedback.PraiseVoice(Engine);
            StageFeedback.CelebrationParticles(Engine);
        }
    }

    /// <summary>Not run by this stage's flow: stops the belt and makes the machine live, as stamping does.</summary>
    public IEnumerator WoodComp()
    {
        yield return Wait.Seconds(0f);
        if (Find(Treads) is { } run) run.Enabled = false;
        MachineControl.Arm(Find(Machine));
    }
}
