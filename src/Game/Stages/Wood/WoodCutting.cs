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
/// Wood cutting: the belt brings the log in and the view pans to the saw; once the view is there the
/// machine's button lights up with a hint. One tap runs the machine for five seconds (its sound, wood
/// dust, the gauge needles swinging, the log shown cut from the first moment), then the belt carries
/// the boards on and the view follows. There is nothing to drag in this stage.
/// </summary>
public sealed class WoodCut : StageController<WoodCut>
{
    /// <summary>The machine button's picture while the machine runs (its off picture is the scene's).</summary>
    [ArtName] public string onImage = "";

    /// <summary>The picture of the cut wood.</summary>
    [ArtName] public string SimpleWood = "";

    /// <summary>Not used by the stage; kept for the scene.</summary>
    public int a = -1;

    /// <summary>Where the log stops under the saw, and where the view pans to watch it (local x).</summary>
    public const float WoodInX = -1.41f;
    public const float CameraInX = -0.03f;

    /// <summary>Where the boards are carried to, and where the view follows them (local x).</summary>
    public const float WoodOutX = 5.74f;
    public const float CameraOutX = 4.64f;

    /// <summary>How fast the belt carries the wood and the view pans (units per second).</summary>
    public const float BeltSpeed = 3f;

    /// <summary>Seconds before the log sets off, and before the view pans to the machine.</summary>
    public const float WoodInDelay = 1f;
    public const float CameraInDelay = 3f;

    /// <summary>How long the machine cuts, and how long the belt then carries the boards on.</summary>
    public const float CutSeconds = 5f;
    public const float CarrySeconds = 2f;

    /// <summary>The third gauge: one turn to this angle (world degrees) over the cut.</summary>
    public const float Needle3Angle = -29f;
    public const float Needle3Seconds = 4f;

    protected override int NextScene => SceneList.LogCutting;
    protected override Vector2 NextButtonTarget => new(6.667f, -2.466f);
    protected override BannerAtStart Banner => BannerAtStart.Shown;
    protected override bool ParticlesAtStart => false;
    protected override bool AspectEveryFrame => false;

    // the stage's one task is the machine's button; nothing is handed out
    protected override bool AddingAtStart => false;

    // the nodes the stage reaches
    private static readonly NodeRef Blank = new("Wood");
    private static readonly NodeRef View = new("Camera");
    private static readonly NodeRef<SceneButton> BtnM = new("BtnM", typeof(Sprite));
    private static readonly NodeRef Needle3 = new("Needle3");
    private static readonly NodeRef<needleRotate>[] Needles = [new("Needle"), new("Needle2")];
    private static readonly NodeRef<ParticleEffect> WoodPar = new("WoodPar");
    private static readonly NodeRef<AudioSource> MacSound = new("MacSound");
    private static readonly NodeRef<AudioSource>[] MacSounds = [MacSound];
    private static readonly ChildRef Hint = new(new NodeRef("Indicators"), 1);
    private static readonly NodeRef Belt = StageParts.Belt;

    protected override NodeRef<AudioSource>[] SoundsStoppedOnCompletion => MacSounds;

    protected override void OnSceneStart()
    {
        BeltRunning(true);
        if (Find(Blank) is { } wood)
            Tween.MoveTo(wood, new()
            {
                X = WoodInX, IsLocal = true, Speed = BeltSpeed, Delay = WoodInDelay,
                EaseType = EaseType.Linear
            });
        if (Find(View) is { } cam)
            Tween.MoveTo(cam, new()
            {
                X = CameraInX, IsLocal = true, Speed = BeltSpeed, Delay = CameraInDelay,
                EaseType = EaseType.Linear, OnComplete = nameof(CamComp), OnCompleteTarget = Node
            });
    }

    /// <summary>The view has reached the machine: the belt stops and the machine's button waits for its tap.</summary>
    public void CamComp()
    {
        BeltRunning(false);
        if (Find(BtnM) is { } button) button.Enabled = true;
        ShowHint(true);
    }

    /// <summary>The tap on the machine's button: five seconds of cutting, then the boards are carried on.</summary>
    public IEnumerator BtnOn()
    {
        yield return null;
        var btn = FindNode(BtnM);
        if (btn?.Get<SceneButton>() is { } button) button.Enabled = false;
        ShowHint(false);
        Find(MacSound)?.Play();
        if (btn?.Get<Sprite>() is { } look && onImage.Length > 0) look.Art = onImage;
        if (Find(Needle3) is { } needle3)
            Tween.RotateTo(needle3, new() { Z = Needle3Angle, IsLocal = false, Time = Needle3Seconds, Delay = 0f, EaseType = EaseType.Linear });
        foreach (var needle in Needles)
            if (Find(needle) is { } swing) swing.Enabled = true;
        Find(WoodPar)?.Play();
        var wood = Find(Blank);
        if (wood?.Get<Sprite>() is { } picture && SimpleWood.Length > 0) picture.Art = SimpleWood;

        yield return Wait.Seconds(CutSeconds);
        Find(WoodPar)?.Stop();
        BeltRunning(true);
        if (wood != null)
            Tween.MoveTo(wood, new() { X = WoodOutX, IsLocal = true, Speed = BeltSpeed, Delay = 0f, EaseType = EaseType.Linear });
        if (Find(View) is { } cam)
            Tween.MoveTo(cam, new() { X = CameraOutX, IsLocal = true, Speed = BeltSpeed, Delay = 0f, EaseType = EaseType.Linear });

        yield return Wait.Seconds(CarrySeconds);
        BeltRunning(false);
        next = true;
    }

    /// <summary>Shows or hides the hand at the machine's button (child 1 of "Indicators").</summary>
    private void ShowHint(bool show)
    {
        Find(Hint)?.SetActive(show);
    }
}
