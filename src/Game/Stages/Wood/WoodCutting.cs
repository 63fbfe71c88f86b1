using System.Numerics;
using PencilWorks.Game.Framework;
using PencilWorks.Game.Shell;
using PencilWorks.Platform.Graphics;
using PencilWorks.Platform.Scenes;

namespace PencilWorks.Game.Stages.Wood;

/// <summary>
/// Wood cutting: the belt brings the log in and the view pans to the saw; once the view is there the
/// machine's button lights up with a hint. One tap runs the machine for five seconds (its sound, wood
/// dust, the gauge needles swinging, the log shown cut from the first moment), then the belt carries
/// the boards on and the view follows. There is nothing to drag in this stage.
/// </summary>
public sealed class WoodCut : BeltMachineStage<WoodCut>
{
    /// <summary>The picture of the cut wood.</summary>
    [ArtName] public string SimpleWood = "";

    /// <summary>Not used by the stage; kept for the scene.</summary>
    public int a = -1;

    /// <summary>How fast the belt carries the wood and the view pans (units per second).</summary>
    public const float BeltSpeed = 3f;

    /// <summary>Seconds before the log sets off, and before the view pans to the machine.</summary>
    public const float WoodInDelay = 1f;
    public const float CameraInDelay = 3f;

    /// <summary>How long the machine cuts, and how long the belt then carries the boards on.</summary>
    public const float CutSeconds = 5f;
    public const float CarrySeconds = 2f;

    protected override BeltRun Run => new(BeltSpeed, BeltSpeed, WoodInDelay, CameraInDelay, CutSeconds, CarrySeconds);

    protected override int NextScene => SceneList.LogCutting;
    protected override Vector2 NextButtonTarget => new(6.667f, -2.466f);
    protected override BannerAtStart Banner => BannerAtStart.Shown;
    protected override bool ParticlesAtStart => false;
    protected override bool AspectEveryFrame => false;

    protected override void ShowCut(Node wood)
    {
        if (wood.Get<Sprite>() is { } picture && SimpleWood.Length > 0) picture.Art = SimpleWood;
    }
}
