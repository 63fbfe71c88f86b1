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
/// Crushing: four stones dropped, in any order, into the crusher's hopper; then the press pulled down
/// onto them; then a tap on the lever, which turns while stone bursts out and the heap in the hopper
/// shrinks. The stones carry their drag from the scene's start; the fourth puts one on the press.
/// </summary>
#pragma warning disable CA2211 // the class-wide counter is the stage's vocabulary
[Attaches(typeof(CrushingDrag)), Attaches(typeof(selectEffect))]
public sealed class CrushingObj : StageController<CrushingObj>
{
    /// <summary>Stones dropped into the crusher so far in this scene.</summary>
    public static int StoneCount;

    public const int Stones = 4;

    /// <summary>What the lever does: its full turn (world degrees) and how fast it turns.</summary>
    public const float LeverTurn = 760f;
    public const float LeverSpeed = 220f;

    /// <summary>How far the heap in the hopper shrinks while it is crushed, and how fast.</summary>
    public const float CrushedScale = 0.7f;
    public const float CrushSpeed = 0.17f;

    /// <summary>How long the stones in the hopper take to be crushed to nothing: as long as the heap's shrinking.</summary>
    public const float StonesCrushedSeconds = (1f - CrushedScale) / CrushSpeed;

    protected override int NextScene => SceneList.Boiling;
    protected override Vector2 NextButtonTarget => new(-1.07f, -2.32f);
    protected override BannerAtStart Banner => BannerAtStart.Hidden;

    // the stones carry their drag from the scene's start; nothing is handed out
    protected override bool AddingAtStart => false;

    // the nodes the stage reaches
    private static readonly NodeRef Crusher = new("Crusher");
    private static readonly NodeRef<AudioSource> CrushSound = new("CrushSound");
    private static readonly NodeRef<AudioSource>[] CrushSounds = [CrushSound];
    private static readonly NodeRef<SceneButton> Lever = new("Lever");
    private static readonly NodeRef<ParticleEffect> StonePar = new("StonePar");
    private static readonly NodeRef RockTank = new("rockTank");
    private static readonly NodeRef Gravel = new("Gravel");
    private static readonly ChildRef Hints = new(new NodeRef("Indicators"), 0, 3);

    /// <summary>The hints by their place under "Indicators".</summary>
    internal const int StoneHint = 0, LeverHint = 1, PressHint = 2;

    protected override NodeRef<AudioSource>[] SoundsStoppedOnCompletion => CrushSounds;

    protected override void OnSceneStart() => StoneCount = 0;

    protected override void AttachDrag(Node item) => item.Add(new CrushingDrag());

    /// <summary>One more stone in the hopper; the fourth makes the press the next thing to pull.</summary>
    internal void StoneDropped()
    {
        StoneCount++;
        if (StoneCount != Stones) return;
        if (Find(Crusher) is { } crusher)
        {
            crusher.Add(new CrushingDrag());
            crusher.Add(new selectEffect());
        }
        // the press is pulled, not tapped: a hand at it and an arrow showing which way
        ShowHint(PressHint, true);
    }

    /// <summary>The press is down on the stones: the crusher grinds and the lever waits for its tap.</summary>
    internal void PressDown()
    {
        Find(CrushSound)?.Play();
        if (Find(Lever) is { } lever) lever.Enabled = true;
        ShowHint(PressHint, false);
        ShowHint(LeverHint, true);
    }

    /// <summary>The lever's tap: it turns, stone bursts out and the heap shrinks; then the stage is done.</summary>
    public IEnumerator LeverClick()
    {
        yield return null;
        var lever = FindNode(Lever);
        if (lever?.Get<SceneButton>() is { } button) button.Enabled = false;
        ShowHint(LeverHint, false);
        if (lever != null)
            Tween.RotateTo(lever, new() { Z = LeverTurn, Speed = LeverSpeed, IsLocal = false, EaseType = EaseType.Linear });

        yield return Wait.Seconds(2f);
        Find(StonePar)?.Play();

        yield return Wait.Seconds(0.7f);
        if (Find(RockTank) is { } tank)
            Tween.ScaleTo(tank, new() { X = CrushedScale, Y = CrushedScale, Speed = CrushSpeed, EaseType = EaseType.Linear });
        // the stones dropped in are what is being crushed: they go down to nothing meanwhile, so no
        // whole stone is left in the hopper beside the gravel
        foreach (var stone in Drag)
            Tween.ScaleTo(stone, new() { X = 0f, Y = 0f, Time = StonesCrushedSeconds, EaseType = EaseType.Linear });
        // what comes out of the outlet piles up on the belt as the heap inside goes down
        if (Find(Gravel) is { } gravel)
            Tween.ScaleTo(gravel, new() { X = 1f, Y = 1f, Speed = CrushSpeed, EaseType = EaseType.Linear });

        yield return Wait.Seconds(5f);
        next = true;
    }

    /// <summary>Shows or hides a child of "Indicators" (0: where a stone goes, 1: the lever, 2: the press).</summary>
    internal void ShowHint(int index, bool show)
    {
        Find(Hints, index)?.SetActive(show);
    }

    internal static void ResetCount() => StoneCount = 0;
}
#pragma warning restore CA2211

/// <summary>
/// A stone, or the crusher's press, chosen by the node's tag on every event. A stone is dropped into the
/// hopper the moment it is carried into the region over the hopper's mouth. The press (tagged "Slices")
/// moves only up and down its slot and comes down onto the stones once it is pulled below
/// <see cref="PressActsBelowY"/>.
/// </summary>
public sealed class CrushingDrag : DragItem
{
    /// <summary>The tag of the press; every other item is a stone.</summary>
    public const string PressTag = "Slices";

    /// <summary>Where a stone is dropped (world, exclusive bounds): just above the hopper's mouth.</summary>
    public static readonly Vector2 RegionMin = new(-6.9f, 0.61f);
    public static readonly Vector2 RegionMax = new(-4.65f, 1.84f);

    /// <summary>Where every dropped stone comes to rest in the hopper (local, the scene root's space).</summary>
    public static readonly Vector2 StoneRest = new(-5.84f, -0.81f);
    public const float StoneDropSpeed = 3f;

    /// <summary>The press's slot: fixed world x, the world y it may be pulled between, and where it acts.</summary>
    public const float PressX = -5.8f;
    public const float PressMinY = 1.98f;
    public const float PressMaxY = 3.37f;
    public const float PressActsBelowY = 2.67f;
    public const float PressDropSpeed = 1f;

    private bool IsPress => Node.Tag == PressTag;

    protected override bool UsesPlaceholder => false;

    protected override bool RaisesOrder => !IsPress;

    public override (Vector2 Min, Vector2 Max)? TargetRegion => IsPress ? null : (RegionMin, RegionMax);

    public override VerticalPull? Pull => IsPress ? new VerticalPull(PressX, PressMinY, PressMaxY, PressActsBelowY) : null;

    protected override void OnPress()
    {
        if (!IsPress) Controller<CrushingObj>()?.ShowHint(CrushingObj.StoneHint, true);
    }

    protected override void OnRelease()
    {
        Controller<CrushingObj>()?.ShowHint(CrushingObj.StoneHint, false);
    }

    protected override void Arrive(Node? placeholder)
    {
        var controller = Controller<CrushingObj>();
        // the item's own sound, if the scene gives it one: stones tumbling in, the press whirring down
        Node.Get<AudioSource>()?.Play();
        if (IsPress)
        {
            Tween.MoveTo(Node, new()
            {
                Y = PressMinY, IsLocal = true, Speed = PressDropSpeed, Delay = 0f,
                EaseType = EaseType.Linear
            });
            controller?.PressDown();
            return;
        }
        StageFeedback.CelebrationParticles(Engine);
        StageFeedback.PraiseVoice(Engine);
        if (ItemSprite is { } s) s.SortingOrder = Sort;
        controller?.ShowHint(CrushingObj.StoneHint, false);
        Tween.MoveTo(Node, new()
        {
            X = StoneRest.X, Y = StoneRest.Y, IsLocal = true, Speed = StoneDropSpeed,
            Delay = 0f, EaseType = EaseType.Linear
        });
        controller?.StoneDropped();
    }
}
