using System.Numerics;
using PencilWorks.Game.Framework;
using PencilWorks.Game.Shell;
using PencilWorks.Platform.Audio;
using PencilWorks.Platform.Scenes;
using PencilWorks.Platform.Tweens;

namespace PencilWorks.Game.Stages.Wood;

/// <summary>
/// Tree loading: four pieces of timber, dragged in any order onto their places on the truck. Each
/// landing is cheered at once; the fourth sends the truck off with turning wheels and completes the stage.
/// </summary>
[Attaches(typeof(TreeLoadDrag), To = nameof(Drag))]
public sealed class TreeLoadObj : StageController<TreeLoadObj>
{
    /// <summary>Pieces landed so far in this scene.</summary>
    public static int TreeCount;

    public const int Pieces = 4;

    protected override int NextScene => SceneList.StoneCutting;
    protected override Vector2 NextButtonTarget => new(0.25f, -1.52f);
    protected override float NextButtonDelay => 4f;
    protected override BannerAtStart Banner => BannerAtStart.Shown;

    // the pieces carry their drag from the scene's start; nothing is handed out
    protected override bool AddingAtStart => false;

    protected override void OnSceneStart() => TreeCount = 0;

    protected override void AttachDrag(Node item) => item.Add(new TreeLoadDrag());

    // the nodes the stage reaches
    private static readonly NodeRef Truck = new("Truck");
    private static readonly NodeRef[] Tyres = [new("TyreBack"), new("TyreFront")];
    private static readonly NodeRef<AudioSource> CarSound = new("CarSound");

    /// <summary>One more piece on the truck; the last one sends the truck off.</summary>
    internal void PieceLoaded()
    {
        TreeCount++;
        if (TreeCount != Pieces) return;
        if (Find(Truck) is { } truck)
            Tween.MoveTo(truck, new()
            {
                X = 5.99f, IsLocal = true, Speed = 2.5f, Delay = 2f,
                EaseType = EaseType.Linear
            });
        foreach (var tyre in Tyres)
            if (Find(tyre) is { } t)
                Tween.RotateTo(t, new() { Z = -1040f, Speed = 180f, Delay = 2f, EaseType = EaseType.Linear });
        Find(CarSound)?.Play();
        next = true;
    }

    internal static void ResetCount() => TreeCount = 0;
}

/// <summary>A piece of timber: it lands on its place on the truck and slides along the bed.</summary>
public sealed class TreeLoadDrag : DragItem
{
    private static readonly NamedAfterRef Place = DragParts.Placeholder;

    /// <summary>Where a landed piece slides to along the truck bed (local x of its place).</summary>
    public const float BedX = -5.04f;

    protected override void Arrive(Node? placeholder)
    {
        StageFeedback.CelebrationParticles(Engine);
        StageFeedback.PraiseVoice(Engine);
        if (placeholder != null)
            Tween.MoveTo(placeholder, new()
            {
                X = BedX, IsLocal = true, Speed = 3f, Delay = 0.1f,
                EaseType = EaseType.Linear
            });
        Controller<TreeLoadObj>()?.PieceLoaded();
    }
}
