using System.Numerics;
using PencilWorks.Platform.Audio;
using PencilWorks.Platform.Graphics;
using PencilWorks.Platform.Input;
using PencilWorks.Platform.Scenes;
using PencilWorks.Platform.Tweens;

namespace PencilWorks.Game.Framework;

/// <summary>
/// The drag mechanic every drag class shares. The item follows the finger; while it is held its
/// placeholder ("P" + the item's name) shows at alpha 0.5; when it comes within 0.5 of the placeholder it
/// has arrived: the placeholder turns opaque, the drag removes itself and the stage takes over. A release
/// before arrival puts the item straight back where it started. Each drag class states only its
/// differences: how it follows, where it arrives and what the arrival starts.
/// </summary>
public abstract class DragItem : Behaviour
{
    /// <summary>An item arrives once it is closer than this to its placeholder (the usual distance).</summary>
    public const float ArrivalDistance = 0.5f;

    /// <summary>The distance this game uses: the usual one, or the wider one a grown-up chose for little hands.</summary>
    public float Arrival => Shell.GrownUpSettings.ArrivalDistanceIn(Engine.Store);

    /// <summary>The sorting order of a held item, above the whole scene.</summary>
    public const int HeldOrder = 55;

    public Vector3 screenPoint;      // never assigned; its z (0) is the depth of the pointer conversion
    public Vector3 offset;           // item minus pointer at the press (x and y used)
    public event Action? ActionDownEvent;
    public event Action? ActionMoveEvent;
    public event Action? ActionUpEvent;
    public Vector3 Pos;              // local position when the behaviour started; restored on release
    public Vector3 cPos;             // not used
    public int Sort;                 // sorting order when the behaviour started; restored on release
    public float distance;           // last measured distance to the placeholder
    public Vector3 Result;           // not used by most classes
    public Vector3 CPosition;        // the start local position once more
    public float Diff;               // not used
    public int a;                    // not used

    /// <summary>True for classes that land on a placeholder; false for target-region classes.</summary>
    protected virtual bool UsesPlaceholder => true;

    /// <summary>Whether a press raises the item to <see cref="HeldOrder"/>.</summary>
    protected virtual bool RaisesOrder => true;

    /// <summary>Arrival: what the stage does once the item is there (the drag is already removed).</summary>
    protected abstract void Arrive(Node? placeholder);

    private string? _placeholderName;

    private static readonly NodeRef<AudioSource> TouchSound = new("TouchSound");
    private static readonly NodeRef ControllerNode = new("Controller");

    /// <summary>The placeholder of this item, looked up by name on each use (the name is made once).</summary>
    /// <remarks>A class that lands on placeholders lists <see cref="DragParts.Placeholder"/> among the nodes it reaches.</remarks>
    protected Node? Placeholder => Find(_placeholderName ??= DragParts.Placeholder.NameFor(Node));

    protected Sprite? ItemSprite => Node.Get<Sprite>();

    protected override void Start()
    {
        Pos = Node.LocalPosition;
        CPosition = Node.LocalPosition;
        Sort = ItemSprite?.SortingOrder ?? 0;
    }

    protected override void OnPointerDown()
    {
        var p = PointerWorld();
        offset = Node.Position - p;
        Find(TouchSound)?.Play();
        if (RaisesOrder && ItemSprite is { } s) s.SortingOrder = HeldOrder;
        if (UsesPlaceholder) SetPlaceholderAlpha(0.5f);
        Tween.Pause(Node);
        OnPress();
        ActionDownEvent?.Invoke();
    }

    protected override void OnPointerDrag()
    {
        var p = PointerWorld();
        Node.Position = Follow(new Vector3(p.X + offset.X, p.Y + offset.Y, 0));
        if (UsesPlaceholder)
        {
            var ph = Placeholder;
            if (ph != null)
            {
                distance = Vector3.Distance(Node.Position, ph.Position);
                if (distance < Arrival)
                {
                    SetPlaceholderAlpha(1);
                    OnEnableFalse();
                    Arrive(Placeholder);
                }
            }
        }
        else if (InTargetRegion(Node.Position))
        {
            OnEnableFalse();
            Arrive(null);
        }
        ActionMoveEvent?.Invoke();
    }

    protected override void OnPointerUp()
    {
        if (ItemSprite is { } s) s.SortingOrder = Sort;
        Node.LocalPosition = Pos;
        if (UsesPlaceholder) SetPlaceholderAlpha(0);
        Tween.Resume(Node);
        OnRelease();
        ActionUpEvent?.Invoke();
    }

    /// <summary>
    /// Where the item goes for a pointer at <paramref name="wanted"/>: an item pulled along a slot keeps the
    /// slot's x and is held between its heights; an item pushed along a line keeps the line's y and is held
    /// between its ends; classes that move along another line clamp here.
    /// </summary>
    protected virtual Vector3 Follow(Vector3 wanted) =>
        Pull is { } pull ? new Vector3(pull.X, Math.Clamp(wanted.Y, pull.MinY, pull.MaxY), 0) :
        Push is { } push ? new Vector3(Math.Clamp(wanted.X, push.MinX, push.MaxX), push.Y, 0) :
        wanted;

    /// <summary>Items pulled up and down a slot (world units): the slot, and the height below which the item has arrived.</summary>
    public virtual VerticalPull? Pull => null;

    /// <summary>Items pushed sideways along a line (world units): the line; where they arrive is still their region.</summary>
    public virtual HorizontalPush? Push => null;

    /// <summary>Target-region classes: the region (world x and y, exclusive bounds) the item must reach.</summary>
    public virtual (Vector2 Min, Vector2 Max)? TargetRegion => null;

    /// <summary>Target-region classes: whether the item has arrived at this world position.</summary>
    protected virtual bool InTargetRegion(Vector3 world) =>
        Pull is { } pull ? world.Y < pull.ActsBelowY :
        TargetRegion is { } r && world.X > r.Min.X && world.X < r.Max.X && world.Y > r.Min.Y && world.Y < r.Max.Y;

    protected virtual void OnPress() { }

    protected virtual void OnRelease() { }

    /// <summary>
    /// Removes the drag from the item: this behaviour, its highlight and its hit area are destroyed and,
    /// for placeholder classes, the item is hidden (the placeholder stands for it from now on).
    /// </summary>
    public virtual void OnEnableFalse()
    {
        Destroy();
        Node.Get<selectEffect>()?.Destroy();
        Node.Get<HitArea>()?.Destroy();
        if (UsesPlaceholder) Node.SetActive(false);
    }

    protected void SetPlaceholderAlpha(float alpha)
    {
        var ph = Placeholder?.Get<Sprite>();
        if (ph != null) ph.Color = Rgba.White.WithAlpha(alpha);
    }

    protected Vector3 PointerWorld()
    {
        var cam = MainCamera;
        return cam == null ? Vector3.Zero : cam.ScreenToWorld(Input.PointerPosition, Input.ScreenSize, screenPoint.Z);
    }

    /// <summary>The stage controller of type <typeparamref name="T"/> on "Controller".</summary>
    protected T? Controller<T>() where T : class => Find(ControllerNode)?.Get<T>();
}

/// <summary>
/// A slot an item is pulled along: world x fixed at <see cref="X"/>, world y held between <see cref="MinY"/>
/// and <see cref="MaxY"/>; the item has arrived once its world y is below <see cref="ActsBelowY"/>.
/// </summary>
public readonly record struct VerticalPull(float X, float MinY, float MaxY, float ActsBelowY);

/// <summary>
/// A line an item is pushed along: world y fixed at <see cref="Y"/>, world x held between <see cref="MinX"/>
/// and <see cref="MaxX"/> (open-ended unless given). The item arrives in its target region.
/// </summary>
public readonly record struct HorizontalPush(float Y, float MinX = float.NegativeInfinity, float MaxX = float.PositiveInfinity);

/// <summary>Nodes the drag mechanic reaches on behalf of the drag classes.</summary>
public static class DragParts
{
    /// <summary>An item's placeholder: "P" + the item's name.</summary>
    public static readonly NamedAfterRef Placeholder = new("P");
}
