using System.Collections;
using System.Numerics;
using PencilWorks.Game.Framework;
using PencilWorks.Game.Shell;
using PencilWorks.Platform.Audio;
using PencilWorks.Platform.Graphics;
using PencilWorks.Platform.Scenes;
using PencilWorks.Platform.Timing;
using PencilWorks.Platform.Tweens;

namespace PencilWorks.Game.Stages.Lead;

/// <summary>
/// Lead colouring: a trolley tours five colour stations. When the colours in the stations' windows
/// have faded in, it drives to the first station; there a paint pot is offered, and once it is dropped
/// into the station the batch of leads under the nozzle takes its colour and rides on. The view pans
/// after the second and the fourth pot; after the fifth the trolley drives off and the stage is done.
/// </summary>
[Attaches(typeof(LeadColorDrag), To = nameof(Drag)), Attaches(typeof(selectEffect))]
public sealed class LeadColorObj : StageController<LeadColorObj>
{
    /// <summary>The lead picture of each colour; entry i colours the leads of pot i.</summary>
    [ArtName] public string[] Colors = Array.Empty<string>();

    /// <summary>Pictures that fade in when the scene starts (their alpha starts below 1).</summary>
    [NotEmpty] public Node[] ColorObjects = Array.Empty<Node>();

    /// <summary>Effects shown when the trolley first sets off.</summary>
    public Node[] Particl = Array.Empty<Node>();

    /// <summary>Pots placed so far, 0 to 5.</summary>
    public int TrollyCount;

    /// <summary>The fade-in is running.</summary>
    public bool Is_Color = true;

    /// <summary>Alpha gained per second by a fading picture: from clear to shown in 5 s.</summary>
    public const float FadeRate = 0.2f;

    public const float TrolleySpeed = 3f;
    public const float CameraSpeed = 3f;

    /// <summary>The first stop (the trolley's local x), reached after this delay once the fade is over.</summary>
    public const float FirstStopX = -7.64f;
    public const float DepartureDelay = 1f;

    /// <summary>Where the trolley goes (local x) once this many pots are placed: 1 to 4 are stations, 5 is off the screen.</summary>
    public static float StopAfter(int placed) => placed switch
    {
        1 => -4.45f,
        2 => 0.57f,
        3 => 3.2f,
        4 => 6.15f,
        _ => 15f,
    };

    /// <summary>Where the view pans to (the camera's local x) once this many pots are placed, if it pans then.</summary>
    public static float? CameraPanAfter(int placed) => placed switch
    {
        2 => 1.24f,
        4 => 4.72f,
        _ => null,
    };

    /// <summary>How long a station works on its leads once the pot is in, and the pause before the trolley goes on.</summary>
    public const float ColouringTime = 2f;
    public const float AfterColouring = 0.5f;

    public const int Pots = 5;

    protected override int NextScene => SceneList.WoodCutting;
    protected override Vector2 NextButtonTarget => new(6.667f, -2.466f);
    protected override BannerAtStart Banner => BannerAtStart.Hidden;
    protected override bool ParticlesAtStart => false;
    protected override bool AspectEveryFrame => false;

    // the first pot is offered when the trolley reaches the first station, not at the scene's start
    protected override bool AddingAtStart => false;

    protected override void OnSceneStart()
    {
        TrollyCount = 0;
        Is_Color = true;
    }

    protected override void AttachDrag(Node item) => item.Add(new LeadColorDrag());

    // the nodes the stage reaches
    private static readonly NodeRef Trolley = new("Trolly");
    private static readonly NodeRef<AudioSource> BoilingSound = new("BoilingSound");
    private static readonly NodeRef Placed = new("Placed");
    private static readonly NodeRef View = new("Camera");

    protected override void EveryFrame()
    {
        if (Is_Color) FadeStep();
    }

    /// <summary>
    /// One step of the fade: every picture still see-through gains alpha; the first one found fully
    /// shown ends the fade and sends the trolley off, once. With nothing to fade the trolley goes at once.
    /// </summary>
    private void FadeStep()
    {
        var departing = false;
        var pictures = 0;
        foreach (var o in ColorObjects)
        {
            var s = o?.Get<Sprite>();
            if (s == null) continue;
            pictures++;
            if (s.Alpha < 1) s.Alpha = MathF.Min(1f, s.Alpha + FadeRate * Time.DeltaTime);
            else if (!departing)
            {
                departing = true;
                Is_Color = false;
                Depart();
            }
        }
        if (pictures == 0)
        {
            Is_Color = false;
            Depart();
        }
    }

    private void Depart()
    {
        if (Find(Trolley) is { } trolley)
            Tween.MoveTo(trolley, new()
            {
                X = FirstStopX, IsLocal = true, Speed = TrolleySpeed, Delay = DepartureDelay,
                EaseType = EaseType.Linear, OnComplete = nameof(TrollyComp), OnCompleteTarget = Node
            });
        foreach (var p in Particl) p?.SetActive(true);
        Find(BoilingSound)?.Play();
    }

    /// <summary>The trolley has reached a station: the next pot is offered.</summary>
    public void TrollyComp() => Adding();

    /// <summary>
    /// Offers the next pot: particles and the pot, highlighted. Unlike the other stages no praise voice
    /// comes with it; the praise sounds when the station has coloured its leads.
    /// </summary>
    public override void Adding()
    {
        StageFeedback.CelebrationParticles(Engine);
        if (!TakeNext(out var item)) return;
        item.SetActive(true);
        AttachDrag(item);
        item.Add(new selectEffect());
    }

    /// <summary>The station <paramref name="obj"/> (the pot's placeholder) colours its leads, then the trolley goes on.</summary>
    public IEnumerator LeadClick(Node obj)
    {
        yield return null;
        TrollyCount++;
        var anim = obj.Get<NodeAnimation>();
        if (anim != null) anim.Enabled = true;
        obj.Get<AudioSource>()?.Play();

        yield return Wait.Seconds(ColouringTime);
        if (anim != null) anim.Enabled = false;
        StageFeedback.CelebrationParticles(Engine);
        StageFeedback.PraiseVoice(Engine);
        if (LeadColorDrag.StationParts.Of(obj) is { } batch)
        {
            if (c >= 0 && c < Colors.Length)
                for (var i = 0; i < batch.ChildCount; i++)
                    if (batch.Child(i).Get<Sprite>() is { } lead) lead.Art = Colors[c];
            batch.SetParent(Find(Placed), keepWorld: true);
        }
        obj.SetActive(false);

        yield return Wait.Seconds(AfterColouring);
        MoveOn();
    }

    private void MoveOn()
    {
        var last = TrollyCount >= Pots;
        if (Find(Trolley) is { } trolley)
            Tween.MoveTo(trolley, new()
            {
                X = StopAfter(TrollyCount), IsLocal = true, Speed = TrolleySpeed, Delay = 0f,
                EaseType = EaseType.Linear, OnComplete = last ? null : nameof(TrollyComp), OnCompleteTarget = last ? null : Node
            });
        if (CameraPanAfter(TrollyCount) is { } x && Find(View) is { } cam)
            Tween.MoveTo(cam, new() { X = x, IsLocal = true, Speed = CameraSpeed, Delay = 0f, EaseType = EaseType.Linear });
        if (last) next = true;
    }
}

/// <summary>
/// A paint pot: it is dropped into its station. While held, its paint and handle (its children) come up
/// with it, just under the pot; let go, they go back under it where they were.
/// </summary>
public sealed class LeadColorDrag : DragItem
{
    private static readonly NamedAfterRef Place = DragParts.Placeholder;

    /// <summary>A station's parts, shown as its pot lands: the batch of leads it colours (0) and the paint dripping onto them (1).</summary>
    internal static readonly ChildRef StationParts = new(Place, 0, 2);

    /// <summary>Orders of the pot's pieces while it is held: all but the last, and the last.</summary>
    public const int HeldPieceOrder = HeldOrder - 1;
    public const int HeldLastPieceOrder = HeldOrder - 2;

    protected override void OnPress() => SetPieceOrders(HeldPieceOrder, HeldLastPieceOrder);

    protected override void OnRelease() => SetPieceOrders(Sort - 1, Sort - 2);

    private void SetPieceOrders(int pieces, int lastPiece)
    {
        var n = Node.ChildCount;
        if (n < 2) return;
        for (var i = 0; i < n; i++)
            if (Node.Child(i).Get<Sprite>() is { } s) s.SortingOrder = i == n - 1 ? lastPiece : pieces;
    }

    protected override void Arrive(Node? placeholder)
    {
        if (placeholder == null) return;
        for (var i = 0; i < StationParts.Count; i++) StationParts.Of(placeholder, i)?.SetActive(true);
        var controller = Controller<LeadColorObj>();
        controller?.StartSequence(controller.LeadClick(placeholder));
    }
}
