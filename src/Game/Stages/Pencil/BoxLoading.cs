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
/// Box loading: five packs dropped, in any order, into the open box, where each slides in and shrinks
/// away; then the lid put on; then the closed box carried up onto the belt, which takes it to the
/// loading hatch. A second later the hatch's door is gone and the stage is complete. The packs carry
/// their drag from the scene's start; the fifth offers the lid, the lid offers the box.
/// </summary>
#pragma warning disable CA2211 // the class-wide counter is the stage's vocabulary
[Attaches(typeof(LoadDrag)), Attaches(typeof(selectEffect))]
public sealed class LoadObj : StageController<LoadObj>
{
    /// <summary>Items put into the box so far in this scene.</summary>
    public static int Count;

    public const int Items = 5;

    protected override int NextScene => SceneList.Final;
    protected override Vector2 NextButtonTarget => new(3.42f, -2.19f);
    protected override float NextButtonDelay => 1f;
    protected override BannerAtStart Banner => BannerAtStart.Shown;
    protected override bool ParticlesAtStart => false;

    // the items carry their drag from the scene's start; nothing is handed out
    protected override bool AddingAtStart => false;

    protected override void OnSceneStart() => Count = 0;

    protected override void AttachDrag(Node item) => item.Add(new LoadDrag());

    // the nodes the stage reaches
    private static readonly NodeRef Lid = new("Lid");
    private static readonly NodeRef Box = new("Box");
    private static readonly NodeRef Door = new("door");
    private static readonly ChildRef Hints = new(new NodeRef("Indicators"), 0, 2);

    /// <summary>One more item in the box; the fifth makes the lid the next thing to carry.</summary>
    internal void ItemIn()
    {
        Count++;
        if (Count == Items) Offer(Lid);
    }

    /// <summary>The lid is on: the box is the next thing to carry.</summary>
    internal void LidOn() => Offer(Box);

    private void Offer(NodeRef item)
    {
        if (Find(item) is not { } node) return;
        node.Add(new LoadDrag());
        node.Add(new selectEffect());
    }

    /// <summary>The box is on its way: a second later the hatch's door is gone and the stage is done.</summary>
    public IEnumerator Final()
    {
        yield return Wait.Seconds(1f);
        Find(Door)?.SetActive(false);
        next = true;
    }

    /// <summary>Shows or hides a child of "Indicators" (0: where an item or the lid goes, 1: where the box goes).</summary>
    internal void ShowHint(int index, bool show)
    {
        Find(Hints, index)?.SetActive(show);
    }

    internal static void ResetCount() => Count = 0;
}
#pragma warning restore CA2211

/// <summary>
/// An item, the lid or the box, chosen by the node's name on every event. Items and the lid are taken
/// the moment they are carried into the region over the box's mouth; the box, the moment it is over the
/// belt. While the box is held its two child sprites (its front and its lid) stay drawn above it.
/// </summary>
public sealed class LoadDrag : DragItem
{
    public const string LidName = "Lid";
    public const string BoxName = "Box";

    /// <summary>
    /// Where an item or the lid is taken (world, exclusive bounds): the strip over the box's mouth; the
    /// box's back rim and the lid in its place lie in it, where a pack or the lid is let go.
    /// </summary>
    public static readonly Vector2 ItemRegionMin = new(-0.4f, -1.16f);
    public static readonly Vector2 ItemRegionMax = new(1.91f, -0.36f);

    /// <summary>
    /// Where the box is taken (world, exclusive bounds): over the roller table, from its near end to the
    /// far end under the door, wherever a child sets the box down on it (the near end alone sent back a
    /// box put down under the door).
    /// </summary>
    public static readonly Vector2 BoxRegionMin = new(0.92f, -0.56f);
    public static readonly Vector2 BoxRegionMax = new(6.6f, 2.85f);

    /// <summary>Where a taken item slides to (inside the box) and how long the slide and the shrinking take.</summary>
    public static readonly Vector2 ItemRest = new(0.75f, -2.28f);
    public const float SlideTime = 1f;
    public const float ShrinkTime = 2f;

    /// <summary>An item in the box is drawn between the box's back and its front.</summary>
    public const int InBoxOrder = 13;

    /// <summary>The box's two child sprites while it is held, above its own <see cref="DragItem.HeldOrder"/>.</summary>
    public const int HeldChildOrder = 60;

    /// <summary>Where the belt takes the box (the loading hatch) and how long it takes.</summary>
    public static readonly Vector2 BoxRest = new(5.07f, 1.46f);
    public const float BoxRideTime = 0.7f;

    // the box's open flaps (child 2 of the box), hidden once the lid is on
    private static readonly ChildRef BoxFlaps = new(new NodeRef(BoxName), 2);

    private bool IsBox => Node.Name == BoxName;
    private bool IsLid => Node.Name == LidName;

    protected override bool UsesPlaceholder => false;

    public override (Vector2 Min, Vector2 Max)? TargetRegion =>
        IsBox ? (BoxRegionMin, BoxRegionMax) : (ItemRegionMin, ItemRegionMax);

    private int HintIndex => IsBox ? 1 : 0;

    protected override void OnPress()
    {
        Controller<LoadObj>()?.ShowHint(HintIndex, true);
        if (IsBox) SetChildOrders(HeldChildOrder, HeldChildOrder + 1);
    }

    protected override void OnRelease()
    {
        Controller<LoadObj>()?.ShowHint(HintIndex, false);
        if (IsBox) SetChildOrders(Sort + 5, Sort + 6);
    }

    private void SetChildOrders(int first, int second)
    {
        for (var i = 0; i < 2 && i < Node.ChildCount; i++)
            if (Node.Child(i).Get<Sprite>() is { } s) s.SortingOrder = i == 0 ? first : second;
    }

    protected override void Arrive(Node? placeholder)
    {
        var controller = Controller<LoadObj>();
        // the node's own sound, if the scene gives it one: a pack dropping in, the belt; the lid that
        // vanishes leaves its closing to the lid in place
        (IsLid ? Placeholder : Node)?.Get<AudioSource>()?.Play();
        controller?.ShowHint(HintIndex, false);
        if (IsBox)
        {
            if (ItemSprite is { } box) box.SortingOrder = Sort;
            SetChildOrders(Sort + 5, Sort + 6);
            Tween.MoveTo(Node, new()
            {
                X = BoxRest.X, Y = BoxRest.Y, IsLocal = true, Time = BoxRideTime, Delay = 0f,
                EaseType = EaseType.Linear
            });
            controller?.StartSequence(controller.Final());
            return;
        }
        if (IsLid)
        {
            Node.SetActive(false);
            // the lid in place on the box stands for it from now on
            if (Placeholder?.Get<Sprite>() is { } inPlace) inPlace.Color = Rgba.White.WithAlpha(1);
            // the closed box has no open flaps
            Find(BoxFlaps, 0)?.SetActive(false);
            controller?.LidOn();
            return;
        }
        Tween.MoveTo(Node, new()
        {
            X = ItemRest.X, Y = ItemRest.Y, IsLocal = true, Time = SlideTime, Delay = 0f,
            EaseType = EaseType.Linear
        });
        Tween.ScaleTo(Node, new() { X = 0f, Y = 0f, Time = ShrinkTime, EaseType = EaseType.Linear });
        if (ItemSprite is { } s) s.SortingOrder = InBoxOrder;
        controller?.ItemIn();
    }
}
