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

#pragma warning disable CA2211 // the stage's counters are plain static fields the scenes and tests read
/// <summary>
/// The playground, a side stage reached from the menu. Six pieces of litter go into the dustbin, which
/// drives away when it is full; then the slide, the see-saw and the candy shop are cleaned one after
/// another. A tap on the item that is hinted zooms the view onto it and brings in its four tools one by
/// one (<see cref="Drag"/> entries 0-3 for the slide, 4-7 for the see-saw, 8-11 for the candy shop); a
/// tool is used up after <see cref="CleaningDrag.WorkSeconds"/> of work over the item, and its dirt fades
/// as the tools work. When an item is clean the view zooms back out and the next item is switched on
/// with its hint; after the candy shop the stage is complete and Next leads straight back to the menu.
/// </summary>
public sealed class CleaningObj : StageController<CleaningObj>
{
    /// <summary>Litter pieces put in the dustbin.</summary>
    public static int binCount;

    /// <summary>Playground items cleaned.</summary>
    public static int Clean;

    /// <summary>The camera moved by the playground taps.</summary>
    public Node? MyCamera;

    /// <summary>The items in the order they are cleaned, and the dirt drawn over each (faded as it is cleaned).</summary>
    [NotEmpty] public Node[] Items = Array.Empty<Node>();
    public Node[] Dirt = Array.Empty<Node>();

    public const int BinFull = 6;
    public const int ToolsPerItem = 4;
    public const float ZoomedSize = 1.7f, ZoomTime = 1f;
    public const float ViewSize = 5f;

    /// <summary>Where each item's view is centred (camera, local) and how it gets there.</summary>
    public static readonly Vector2[] ItemViews = { new(1.24f, 0f), new(-2.02f, -1.1f), new(2.09f, 0.93f) };
    private static readonly float[] ViewSpeeds = { 1f, 1f, 1.5f };
    private static readonly EaseType[] ViewEases = { EaseType.Spring, EaseType.Spring, EaseType.Linear };

    /// <summary>Where the tools of each item arrive (local to their holder) and how fast.</summary>
    public static readonly Vector2[] ToolTargets = { new(3.48f, -1.01f), new(-0.56f, -2.05f), new(2.05f, -0.169f) };
    private static readonly float[] ToolSpeeds = { 5f, 8f, 6f };

    /// <summary>The Next button's place once the view is back (local).</summary>
    public static readonly Vector2 NextTarget = new(3.44f, -2.23f);

    private readonly List<Node> _arriving = new(4);
    private readonly bool[] _begun = new bool[3];
    private CleaningDrag? _working;
    private int _toolsDone;
    private int _item = -1;

    protected override int NextScene => SceneList.MainMenu;
    protected override Vector2 NextButtonTarget => NextTarget;

    // the zoomed views need the whole picture: a banner would lie over the tools (the loading screen's
    // big one as well, which it leaves up for the scene it loads)
    protected override BannerAtStart Banner => BannerAtStart.Hidden;

    // the litter carries its drag from the scene's start; the tools come with the items
    protected override bool AddingAtStart => false;

    protected override void OnSceneStart()
    {
        binCount = 0;
        Clean = 0;
        ShellAds.HideCustomBanner();
    }

    protected override void EveryFrame()
    {
        // the dirt of the item at work fades with every tool's work, the tool in hand's included
        if (_item < 0 || _item >= Dirt.Length) return;
        var worked = _toolsDone + (_working is { Destroyed: false } w ? w.Worked / CleaningDrag.WorkSeconds : 0f);
        SetAlpha(Dirt[_item], 1f - Math.Clamp(worked / ToolsPerItem, 0f, 1f));
    }

    /// <summary>The Next button: straight back to the menu, no loading screen, no ad.</summary>
    public override void OnNextBtn() => Engine.LoadScene(SceneList.MainMenu);

    // ------------------------------------------------------------------ the litter

    // the nodes the stage reaches
    private static readonly NodeRef Dustbin = new("Dustbin");
    private static readonly NodeRef DustbinObjs = new("DustbinObjs");
    private static readonly NodeRef<AudioSource> BinSound = new("BinSound");
    private static readonly NodeRef<AudioSource> ShineSound = new("ShineSound");
    // 0: where litter goes; 1 to 3: the slide, the see-saw and the candy shop
    private static readonly ChildRef Hints = new(new NodeRef("Indicators"), 0, 4);

    /// <summary>One more piece in the bin; the sixth sends the full bin off and switches the slide on.</summary>
    internal void LitterBinned()
    {
        binCount++;
        if (binCount != BinFull) return;
        var bin = Find(Dustbin);
        if (bin != null)
        {
            Find(DustbinObjs)?.SetParent(bin, true);
            Tween.MoveTo(bin, new() { X = 8f, IsLocal = true, Speed = 3f, Delay = 1f, EaseType = EaseType.Linear });
        }
        Find(BinSound)?.Play();
        SwitchItem(0, true);
    }

    // ------------------------------------------------------------------ the playground items

    public IEnumerator Slide_Click() => ItemSequence(0);

    public IEnumerator SeeSaw_Click() => ItemSequence(1);

    public IEnumerator CandyShop_Click() => ItemSequence(2);

    private IEnumerator ItemSequence(int item)
    {
        // a tap that reaches the item again before its button is off starts nothing more
        if (_begun[item]) yield break;
        _begun[item] = true;
        yield return Wait.Seconds(0);
        SwitchItem(item, false);
        _item = item;
        _toolsDone = 0;
        if (MyCamera != null)
        {
            var view = ItemViews[item];
            Tween.MoveTo(MyCamera, new()
            {
                X = view.X, Y = view.Y, IsLocal = true, Speed = ViewSpeeds[item], Delay = 0.1f,
                EaseType = ViewEases[item]
            });
        }
        StartSequence(Zoom(ZoomedSize, ZoomTime));
        yield return Wait.Seconds(1.5f);
        // the item's tools start at the first of its four entries
        c = item * ToolsPerItem - 1;
        Adding();
    }

    /// <summary>Switches an item's button, its hit area and its hint on or off.</summary>
    private void SwitchItem(int item, bool on)
    {
        if (item < Items.Length)
        {
            var node = Items[item];
            if (node.Get<SceneButton>() is { } button) button.Enabled = on;
            if (node.Get<HitArea>() is { } hit) hit.Enabled = on;
        }
        ShowHint(item + 1, on);
    }

    internal void ShowHint(int index, bool show)
    {
        Find(Hints, index)?.SetActive(show);
    }

    /// <summary>Animates the main camera's orthographic size; what rides on the camera keeps its place in the picture.</summary>
    private IEnumerator Zoom(float to, float seconds)
    {
        var cam = MainCamera;
        if (cam == null) yield break;
        var from = cam.OrthographicSize;
        for (var t = 0f; t < seconds; t += Time.DeltaTime)
        {
            SetZoom(cam, from + (to - from) * EaseInOut(t / seconds));
            yield return null;
        }
        SetZoom(cam, to);
    }

    private static void SetZoom(Camera cam, float size)
    {
        cam.OrthographicSize = size;
        var s = size / ViewSize;
        cam.Node.LocalScale = new Vector3(s, s, 1);
    }

    private static float EaseInOut(float t) => 0.5f - 0.5f * MathF.Cos(MathF.PI * Math.Clamp(t, 0f, 1f));

    // ------------------------------------------------------------------ the tools

    /// <summary>
    /// Brings in the next tool: particles and a praise voice, then <see cref="Drag"/> entry <c>c</c> shown and
    /// moved to the place of its item's group. Its drag is attached when its own move has ended.
    /// </summary>
    public override void Adding()
    {
        StageFeedback.CelebrationParticles(Engine);
        StageFeedback.PraiseVoice(Engine);
        if (!TakeNext(out var tool)) return;
        tool.SetActive(true);
        if (c > 11) return;
        var group = c / ToolsPerItem;
        var target = ToolTargets[group];
        _arriving.Add(tool);
        Tween.MoveTo(tool, new()
        {
            X = target.X, Y = target.Y, IsLocal = true, Speed = ToolSpeeds[group], Delay = 0f,
            EaseType = EaseType.Linear, OnComplete = nameof(CompAnim), OnCompleteTarget = Node
        });
    }

    /// <summary>
    /// A tool's arrival move has ended: the tool that is now at its place gets its drag and highlight, once.
    /// Several tools may be on their way; each is given its drag by its own arrival, not by the latest hand-out.
    /// </summary>
    public void CompAnim()
    {
        for (var i = _arriving.Count - 1; i >= 0; i--)
        {
            var tool = _arriving[i];
            if (!AtTarget(tool)) continue;
            _arriving.RemoveAt(i);
            if (tool.Get<CleaningDrag>() != null) continue;
            tool.Add(new CleaningDrag());
            tool.Add(new selectEffect());
        }
    }

    private bool AtTarget(Node tool)
    {
        var index = Array.IndexOf(Drag, tool);
        if (index < 0 || index > 11) return false;
        var target = ToolTargets[index / ToolsPerItem];
        var p = tool.LocalPosition;
        return MathF.Abs(p.X - target.X) < 1e-3f && MathF.Abs(p.Y - target.Y) < 1e-3f;
    }

    internal void ToolAtWork(CleaningDrag tool) => _working = tool;

    /// <summary>The item whose tools are out, or null between items.</summary>
    internal Node? ItemAtWork => _item >= 0 && _item < Items.Length ? Items[_item] : null;

    /// <summary>A tool is used up: it shrinks away; the next tool follows, or the item is clean.</summary>
    internal void ToolUsedUp(CleaningDrag tool)
    {
        if (_working == tool) _working = null;
        // it shrinks away where it is, while the next one comes in
        var node = tool.Node;
        Tween.Stop(node);
        Tween.ScaleTo(node, new() { X = 0f, Y = 0f, Time = 0.4f, Delay = 0.1f, EaseType = EaseType.EaseInBack });
        _toolsDone++;
        if (_toolsDone < ToolsPerItem)
        {
            Adding();
            return;
        }
        StartSequence(ItemClean());
    }

    private IEnumerator ItemClean()
    {
        var item = _item;
        if (item >= 0 && item < Dirt.Length) SetAlpha(Dirt[item], 0);
        // the item's tools, shrunk away, leave the picture
        for (var i = item * ToolsPerItem; i >= 0 && i < (item + 1) * ToolsPerItem && i < Drag.Length; i++)
            if (i != c) Drag[i].SetActive(false);
        _item = -1;
        Clean++;
        StageFeedback.CelebrationParticles(Engine);
        StageFeedback.PraiseVoice(Engine);
        Find(ShineSound)?.Play();
        yield return Wait.Seconds(1f);
        // back to the whole playground
        if (MyCamera != null)
            Tween.MoveTo(MyCamera, new() { X = 0f, Y = 0f, IsLocal = true, Time = ZoomTime, EaseType = EaseType.EaseInOutSine });
        if (c >= 0 && c < Drag.Length) Drag[c].SetActive(false);
        yield return Zoom(ViewSize, ZoomTime);
        if (item + 1 < Items.Length) SwitchItem(item + 1, true);
        else next = true;
    }

    private static void SetAlpha(Node node, float alpha)
    {
        if (node.Get<Sprite>() is { } s) s.Alpha = alpha;
        for (var i = 0; i < node.ChildCount; i++)
            if (node.Child(i).Get<Sprite>() is { } cs) cs.Alpha = alpha;
    }

    internal static void ResetCounts()
    {
        binCount = 0;
        Clean = 0;
    }
}
#pragma warning restore CA2211

/// <summary>
/// A piece of litter (tagged "Slices") or a cleaning tool, told apart by tag and name. Litter lands the
/// moment it is carried into the region over the dustbin's mouth and flies in. The tools never land:
/// they work while held (the water guns show their jet and hiss, the cleaner puffs foam, the sponge
/// scrubs) and go back to their place when let go; after <see cref="WorkSeconds"/> of work on the item,
/// counted only while the tool's working end is over it, a tool is used up.
/// </summary>
public sealed class CleaningDrag : DragItem
{
    public const string LitterTag = "Slices";

    /// <summary>The region over the dustbin's mouth (world, exclusive bounds).</summary>
    public static readonly Vector2 BinMin = new(2.71f, -1.28f);
    public static readonly Vector2 BinMax = new(3.55f, -0.33f);

    /// <summary>Where a piece falls to in the bin (local to the litter's group).</summary>
    public static readonly Vector2 BinRest = new(2.86f, -2.23f);

    /// <summary>Seconds of work while held that use a tool up.</summary>
    public const float WorkSeconds = 2f;

    private enum Kind { Litter, WaterGun, Cleaner, Sponge }

    private Kind _kind;
    private bool _used;

    /// <summary>Whether this is a cleaning tool (worked by holding it over its item) rather than litter.</summary>
    public bool IsTool => _kind != Kind.Litter;

    /// <summary>Seconds this tool has worked.</summary>
    public float Worked { get; private set; }

    protected override bool UsesPlaceholder => false;

    protected override bool RaisesOrder => !IsTool;

    public override (Vector2 Min, Vector2 Max)? TargetRegion => IsTool ? null : (BinMin, BinMax);

    protected override void Awake()
    {
        _kind = Node.Tag == LitterTag ? Kind.Litter
            : Node.Name is "WaterGun" or "WaterGun1" ? Kind.WaterGun
            : Node.Name == "Cleaner" ? Kind.Cleaner
            : Kind.Sponge;
    }

    protected override void OnPress()
    {
        if (_kind == Kind.Litter) Controller<CleaningObj>()?.ShowHint(0, true);
        else if (_kind is Kind.WaterGun or Kind.Sponge) Find(ToolEffect)?.SetActive(true);
        if (IsTool) Controller<CleaningObj>()?.ToolAtWork(this);
    }

    protected override void OnPointerDrag()
    {
        base.OnPointerDrag();
        if (!IsTool || _used) return;
        switch (_kind)
        {
            case Kind.WaterGun:
                PlayUnlessPlaying(SpraySound);
                break;
            case Kind.Cleaner:
                if (Find(ToolEffect)?.Get<ParticleEffect>() is { IsPlaying: false } foam) foam.Play();
                PlayUnlessPlaying(Spray1Sound);
                break;
            case Kind.Sponge:
                PlayUnlessPlaying(RubSound);
                break;
        }
        // spraying the sky cleans nothing: only work on the item counts
        if (!WorkingEndOverItem()) return;
        Worked += Time.DeltaTime;
        if (Worked >= WorkSeconds) UsedUp();
    }

    /// <summary>How far beyond the item's picture a tool's working end still reaches it (the spray's spread).</summary>
    public const float Reach = 0.5f;

    /// <summary>
    /// Whether the tool's working end (child 0: a water gun's jet, the cleaner's foam, the sponge's suds;
    /// the tool itself if it has none) is over the item being cleaned, its picture widened by <see cref="Reach"/>.
    /// </summary>
    public bool WorkingEndOverItem()
    {
        if (Controller<CleaningObj>()?.ItemAtWork is not { } item || item.Get<Sprite>() is not { } look) return false;
        var end = Find(ToolEffect)?.Position ?? Node.Position;
        var scale = item.LossyScale;
        var half = look.DrawnSize * new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y)) / 2 + new Vector2(Reach);
        var d = end - item.Position;
        return MathF.Abs(d.X) <= half.X && MathF.Abs(d.Y) <= half.Y;
    }

    protected override void OnRelease() => StopWork();

    /// <summary>The tool has done its share: it lets go by itself and hands on to the stage.</summary>
    private void UsedUp()
    {
        _used = true;
        if (ItemSprite is { } s) s.SortingOrder = Sort;
        Node.LocalPosition = Pos;
        StopWork();
        OnEnableFalse();
        Controller<CleaningObj>()?.ToolUsedUp(this);
    }

    private void StopWork()
    {
        StopSound(SpraySound);
        StopSound(Spray1Sound);
        StopSound(RubSound);
        switch (_kind)
        {
            case Kind.Litter:
                Controller<CleaningObj>()?.ShowHint(0, false);
                break;
            case Kind.WaterGun or Kind.Sponge:
                Find(ToolEffect)?.SetActive(false);
                break;
            case Kind.Cleaner:
                Find(ToolEffect)?.Get<ParticleEffect>()?.Stop();
                break;
        }
    }

    protected override void Arrive(Node? placeholder)
    {
        // only litter arrives: into the bin it goes
        var controller = Controller<CleaningObj>();
        controller?.LitterBinned();
        Find(TrashSound)?.Play();
        if (ItemSprite is { } s) s.SortingOrder = Sort;
        controller?.ShowHint(0, false);
        Tween.MoveTo(Node, new() { X = BinRest.X, Y = BinRest.Y, IsLocal = true, Speed = 2f, Delay = 0f, EaseType = EaseType.Linear });
        Tween.ScaleTo(Node, new() { X = 0.1f, Y = 0.1f, Speed = 4f, Delay = 0.9f, EaseType = EaseType.Linear });
        Tween.RotateTo(Node, new() { Z = 1080f, Speed = 100f, EaseType = EaseType.Linear });
    }

    // the nodes a piece of litter or a tool reaches
    private static readonly NodeRef<AudioSource> SpraySound = new("SpraySound");
    private static readonly NodeRef<AudioSource> Spray1Sound = new("Spray1Sound");
    private static readonly NodeRef<AudioSource> RubSound = new("RubSound");
    private static readonly NodeRef<AudioSource> TrashSound = new("TrashSound");
    // a water gun's spray or a sponge's suds (shown while it works), the cleaner's foam (played)
    private static readonly ChildRef ToolEffect = new((NodeRef?)null, 0)
    {
        OptionalBecause = "litter carries the same drag and has no spray or foam",
    };

    private void PlayUnlessPlaying(NodeRef<AudioSource> sound)
    {
        if (Find(sound) is { IsPlaying: false } a) a.Play();
    }

    private void StopSound(NodeRef<AudioSource> sound) => Find(sound)?.Stop();
}
