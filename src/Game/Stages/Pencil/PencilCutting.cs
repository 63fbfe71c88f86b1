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
/// Pencil cutting: the belt brings the glued blank to the cutter while the view follows; once the view
/// is there the machine's switch lights up with a hint. One tap runs the cutter for two seconds (the
/// gauges swinging, chips flying, the blank falling apart into pencils), then the belt carries the
/// pencils away. A run plays two blanks: the first pass reloads the scene, the second completes it.
/// </summary>
[ReloadsItsScene]
public sealed class PencilCutt : StageController<PencilCutt>
{
    /// <summary>The switch's picture once it is pressed (its off picture is the scene's).</summary>
    [ArtName] public string onImage = "";

    /// <summary>Not used by the stage; kept for the scene.</summary>
    [ArtName] public string SimpleWood = "";

    /// <summary>Where the blank stops under the cutter, and where the view pans to watch it (local x).</summary>
    public const float WoodInX = -1.41f;
    public const float CameraInX = -0.03f;

    /// <summary>Where the pencils are carried to, and where the view follows them (local x).</summary>
    public const float WoodOutX = 5.74f;
    public const float CameraOutX = 4.64f;

    /// <summary>How fast the blank comes in with the view, and how fast the pencils leave (units per second).</summary>
    public const float InSpeed = 3.5f;
    public const float OutSpeed = 3f;

    /// <summary>Seconds before the blank and the view set off.</summary>
    public const float InDelay = 1f;

    /// <summary>How long the cutter runs, and how long the belt then carries the pencils before it stops.</summary>
    public const float CutSeconds = 2f;
    public const float CarrySeconds = 2f;

    /// <summary>The third gauge: one turn to this angle (world degrees) over four seconds.</summary>
    public const float Needle3Angle = -29f;
    public const float Needle3Seconds = 4f;

    protected override int NextScene => SceneList.PencilColouring;
    protected override Vector2 NextButtonTarget => new(6.667f, -2.466f);
    protected override BannerAtStart Banner => BannerAtStart.Shown;

    // the stage's one task is the machine's switch; nothing is handed out
    protected override bool AddingAtStart => false;

    // the nodes the stage reaches
    private static readonly NodeRef Blank = new("Wood");
    private static readonly ChildRef Pencils = new(Blank, 0);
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
                X = WoodInX, IsLocal = true, Speed = InSpeed, Delay = InDelay,
                EaseType = EaseType.Linear
            });
        // the switch goes live when the view arrives, so the view has the longer way of the two
        if (Find(View) is { } cam)
            Tween.MoveTo(cam, new()
            {
                X = CameraInX, IsLocal = true, Speed = InSpeed, Delay = InDelay,
                EaseType = EaseType.Linear, OnComplete = nameof(CamComp), OnCompleteTarget = Node
            });
    }

    /// <summary>The view has reached the cutter: the belt stops and the switch waits for its tap.</summary>
    public void CamComp()
    {
        BeltRunning(false);
        if (Find(BtnM) is { } button) button.Enabled = true;
        ShowHint(true);
    }

    /// <summary>The tap on the switch: two seconds of cutting, two of carrying, then the next pass or the end.</summary>
    public IEnumerator BtnOn()
    {
        yield return Wait.Seconds(0f);
        var btn = FindNode(BtnM);
        if (btn?.Get<SceneButton>() is { } button) button.Enabled = false;
        ShowHint(false);
        if (btn?.Get<Sprite>() is { } look && onImage.Length > 0) look.Art = onImage;
        if (Find(Needle3) is { } needle3)
            Tween.RotateTo(needle3, new() { Z = Needle3Angle, IsLocal = false, Time = Needle3Seconds, Delay = 0f, EaseType = EaseType.Linear });
        foreach (var needle in Needles)
            if (Find(needle) is { } swing) swing.Enabled = true;
        Find(WoodPar)?.Play();
        Find(MacSound)?.Play();
        var wood = Find(Blank);
        if (wood != null)
        {
            // the blank's own picture goes; the pencils under it (child 0) come out
            if (wood.Get<Sprite>() is { } blank) blank.Visible = false;
            Find(Pencils)?.SetActive(true);
        }

        yield return Wait.Seconds(CutSeconds);
        Find(WoodPar)?.Stop();
        Find(MacSound)?.Stop();
        BeltRunning(true);
        if (wood != null)
            Tween.MoveTo(wood, new() { X = WoodOutX, IsLocal = true, Speed = OutSpeed, Delay = 0f, EaseType = EaseType.Linear });
        if (Find(View) is { } cam)
            Tween.MoveTo(cam, new() { X = CameraOutX, IsLocal = true, Speed = OutSpeed, Delay = 0f, EaseType = EaseType.Linear });

        yield return Wait.Seconds(CarrySeconds);
        BeltRunning(false);
        var game = GameManager.Instance;
        if (game.PencilCutCount <= 0)
        {
            game.PencilCutCount++;
            Engine.LoadScene(SceneList.PencilCuttingName);
            yield break;
        }
        next = true;
    }

    /// <summary>Shows or hides the hand at the switch (child 1 of "Indicators").</summary>
    private void ShowHint(bool show)
    {
        Find(Hint)?.SetActive(show);
    }
}
