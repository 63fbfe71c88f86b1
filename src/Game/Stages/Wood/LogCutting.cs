using System.Collections;
using System.Numerics;
using PencilWorks.Game.Framework;
using PencilWorks.Game.Shell;
using PencilWorks.Platform.Audio;
using PencilWorks.Platform.Graphics;
using PencilWorks.Platform.Scenes;
using PencilWorks.Platform.Timing;
using PencilWorks.Platform.Tweens;

namespace PencilWorks.Game.Stages.Wood;

/// <summary>
/// Log cutting: the belt feeds a long board under the saw; the saw cuts a piece off and the child pushes
/// it along the rollers into the crate; the belt feeds the next length. Four cuts give four pieces and the
/// remainder is the fifth, handed out without a cut; once it is in the crate the stage is complete.
/// The pieces lie in the board from the start (children of "Wood"), so the child sees what is coming.
/// </summary>
[Attaches(typeof(LogCutDrag))]
public sealed class LogCut : StageController<LogCut>
{
    /// <summary>Pieces pushed away so far; also the index of the piece being cut.</summary>
    public int a;

    /// <summary>The board's first feed, to this local x, after a pause for the child to look.</summary>
    public const float FirstFeedX = 0.767f;
    public const float FirstFeedDelay = 2f;

    /// <summary>Each later feed brings the board on by one piece's length.</summary>
    public const float FeedStep = 1.253f;
    public const float FeedSpeed = 3f;

    /// <summary>How long one cut takes, and how far the cut piece slides off the saw.</summary>
    public const float CutSeconds = 3f;
    public const float SlideOff = 0.253f;

    /// <summary>The last piece is the remainder of the board: it is handed out without a cut.</summary>
    public const int Pieces = 5;

    protected override int NextScene => SceneList.LogCarving;
    protected override Vector2 NextButtonTarget => new(3.667f, -2.47f);
    protected override BannerAtStart Banner => BannerAtStart.Hidden;
    protected override bool ParticlesAtStart => false;
    protected override bool AspectEveryFrame => false;

    // the first piece is handed out by the first cut, not by the scene start
    protected override bool AddingAtStart => false;

    protected override void AttachDrag(Node item) => item.Add(new LogCutDrag());

    // the nodes the stage reaches
    private static readonly NodeRef<NodeAnimation> Treads = new("Belt");
    private static readonly NodeRef<NodeAnimation> Saw = new("saw");
    private static readonly NodeRef<ParticleEffect> SawPar = new("SawPar");
    private static readonly NodeRef<AudioSource> MacSound = new("MacSound");
    private static readonly NodeRef Log = new("Wood");
    private static readonly ChildRef Hint = new(new NodeRef("Indicators"), 0);

    protected override void OnSceneStart()
    {
        SwitchAnimation(Treads, true);
        Feed(FirstFeedX, FirstFeedDelay);
    }

    /// <summary>One cut: the belt stops and the saw runs; then the cut piece slides off and is handed out.</summary>
    public IEnumerator WoodComp()
    {
        SwitchAnimation(Treads, false);
        SwitchAnimation(Saw, true);
        Find(SawPar)?.Play();
        Find(MacSound)?.Play();

        yield return Wait.Seconds(CutSeconds);
        SwitchAnimation(Saw, false);
        Find(SawPar)?.Stop();
        Find(MacSound)?.Stop();
        if (a < 0 || a >= Drag.Length) yield break;
        var piece = Drag[a];
        Tween.MoveTo(piece, new()
        {
            X = piece.LocalPosition.X + SlideOff, IsLocal = true, Speed = FeedSpeed,
            EaseType = EaseType.Linear
        });
        if (piece.Get<Sprite>() is { } s) s.SortingOrder -= 2;
        Adding();
    }

    /// <summary>A piece is in the crate: the next cut, the remainder handed out, or the end.</summary>
    public IEnumerator pieceGo()
    {
        yield return Wait.Seconds(0.5f);
        a++;
        if (a <= Pieces - 2)
        {
            SwitchAnimation(Treads, true);
            if (Find(Log) is { } wood) Feed(wood.LocalPosition.X + FeedStep, 0f);
        }
        else if (a == Pieces - 1)
        {
            Adding();
        }
        else if (a == Pieces)
        {
            next = true;
        }
    }

    private void Feed(float x, float delay)
    {
        var wood = Find(Log);
        if (wood == null) return;
        Tween.MoveTo(wood, new()
        {
            X = x, IsLocal = true, Speed = FeedSpeed, Delay = delay, EaseType = EaseType.Linear,
            OnComplete = nameof(WoodComp), OnCompleteTarget = Node
        });
    }

    private void SwitchAnimation(NodeRef<NodeAnimation> node, bool on)
    {
        if (Find(node) is { } anim) anim.Enabled = on;
    }

    /// <summary>Shows or hides the hint of where a held piece goes ("Indicators" child 0).</summary>
    internal void ShowHint(bool show)
    {
        Find(Hint)?.SetActive(show);
    }
}

/// <summary>
/// A cut piece, pushed along the rollers: it keeps the line's height (world y <see cref="LineY"/>) however
/// the finger wanders and goes into the crate once its centre is inside the region past the saw.
/// </summary>
public sealed class LogCutDrag : DragItem
{
    /// <summary>The height of the line the pieces run along (world).</summary>
    public const float LineY = -1.7f;

    /// <summary>Where a pushed piece is taken (world, exclusive bounds): along the rollers past the saw.</summary>
    public static readonly Vector2 RegionMin = new(2.89f, -2.28f);
    public static readonly Vector2 RegionMax = new(5.18f, -0.69f);

    /// <summary>Where a pushed piece comes to rest, in the crate (local to "Controller").</summary>
    public static readonly Vector2 Rest = new(7f, -1.7f);
    public const float RestSpeed = 4f;

    protected override bool UsesPlaceholder => false;

    public override (Vector2 Min, Vector2 Max)? TargetRegion => (RegionMin, RegionMax);

    public override HorizontalPush? Push => new HorizontalPush(LineY);

    protected override void OnPress() => Controller<LogCut>()?.ShowHint(true);

    protected override void OnRelease() => Controller<LogCut>()?.ShowHint(false);

    protected override void Arrive(Node? placeholder)
    {
        var controller = Controller<LogCut>();
        // the piece's own knock, if the scene gives it one: it drops into the crate
        Node.Get<AudioSource>()?.Play();
        controller?.ShowHint(false);
        // no longer carried: back to its own order, behind the crate's front
        if (ItemSprite is { } s) s.SortingOrder = Sort;
        if (controller == null) return;
        Node.SetParent(controller.Node, true);
        Tween.MoveTo(Node, new()
        {
            X = Rest.X, Y = Rest.Y, IsLocal = true, Speed = RestSpeed, Delay = 0f,
            EaseType = EaseType.Linear
        });
        controller.StartSequence(controller.pieceGo());
    }
}
