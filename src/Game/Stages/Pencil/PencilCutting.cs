using System.Numerics;
using PencilWorks.Game.Framework;
using PencilWorks.Game.Shell;
using PencilWorks.Platform.Graphics;
using PencilWorks.Platform.Scenes;

namespace PencilWorks.Game.Stages.Pencil;

/// <summary>
/// Pencil cutting: the belt brings the glued blank to the cutter while the view follows; once the view
/// is there the machine's switch lights up with a hint. One tap runs the cutter for two seconds (the
/// gauges swinging, chips flying, the blank falling apart into pencils), then the belt carries the
/// pencils away. A run plays two blanks: the first pass reloads the scene, the second completes it.
/// </summary>
[ReloadsItsScene]
public sealed class PencilCutt : BeltMachineStage<PencilCutt>
{
    /// <summary>Not used by the stage; kept for the scene.</summary>
    [ArtName] public string SimpleWood = "";

    /// <summary>The passes the stage plays; after the last the Next button comes.</summary>
    public const int Passes = 2;

    /// <summary>How fast the blank comes in with the view, and how fast the pencils leave (units per second).</summary>
    public const float InSpeed = 3.5f;
    public const float OutSpeed = 3f;

    /// <summary>Seconds before the blank and the view set off.</summary>
    public const float InDelay = 1f;

    /// <summary>How long the cutter runs, and how long the belt then carries the pencils before it stops.</summary>
    public const float CutSeconds = 2f;
    public const float CarrySeconds = 2f;

    // the blank and the view set off together at one speed: the view, with the longer way, arrives last
    protected override BeltRun Run => new(InSpeed, OutSpeed, woodDelay: InDelay, cameraDelay: InDelay, CutSeconds, CarrySeconds);
    protected override bool SoundEndsWithCut => true;

    protected override int NextScene => SceneList.PencilColouring;
    protected override Vector2 NextButtonTarget => new(6.667f, -2.466f);
    protected override BannerAtStart Banner => BannerAtStart.Shown;

    // the pencils under the blank
    private static readonly ChildRef Pencils = new(Blank, 0);

    /// <summary>The blank's own picture goes; the pencils under it (child 0) come out.</summary>
    protected override void ShowCut(Node wood)
    {
        if (wood.Get<Sprite>() is { } blank) blank.Visible = false;
        Pencils.Of(wood)?.SetActive(true);
    }

    protected override void PassOver() =>
        ReloadOrComplete(ref GameManager.Instance.PencilCutCount, Passes, SceneList.PencilCuttingName);
}
