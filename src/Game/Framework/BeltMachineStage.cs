using System.Collections;
using PencilWorks.Platform.Audio;
using PencilWorks.Platform.Graphics;
using PencilWorks.Platform.Scenes;
using PencilWorks.Platform.Timing;
using PencilWorks.Platform.Tweens;

namespace PencilWorks.Game.Framework;

/// <summary>
/// A stage of one machine on a belt, as wood cutting and pencil cutting play it. The belt brings the work
/// ("Wood") in while the view ("Camera") pans to the machine; once the view is there the belt stops and
/// the machine's switch ("BtnM") goes live with its hint (child 1 of "Indicators"). One tap runs the
/// machine for <see cref="BeltRun.CutSeconds"/>: the switch's on picture, the gauges ("Needle3" turns once,
/// "Needle" and "Needle2" swing), dust ("WoodPar") and its sound ("MacSound"), the work shown cut. Then
/// the belt carries the work out with the view for <see cref="BeltRun.CarrySeconds"/> and stops, and the pass
/// is over. A stage states its speeds and times, how its cut work looks and what follows a pass.
/// </summary>
public abstract class BeltMachineStage<TSelf> : StageController<TSelf> where TSelf : BeltMachineStage<TSelf>
{
    /// <summary>The switch's picture while the machine runs (its off picture is the scene's).</summary>
    [ArtName] public string onImage = "";

    /// <summary>Where the work stops under the machine, and where the view pans to watch it (local x).</summary>
    public const float WoodInX = -1.41f;
    public const float CameraInX = -0.03f;

    /// <summary>Where the work is carried to, and where the view follows it (local x).</summary>
    public const float WoodOutX = 5.74f;
    public const float CameraOutX = 4.64f;

    /// <summary>The third gauge: one turn to this angle (world degrees) over four seconds.</summary>
    public const float Needle3Angle = -29f;
    public const float Needle3Seconds = 4f;

    /// <summary>The stage's speeds and times of its pass.</summary>
    protected abstract BeltRun Run { get; }

    /// <summary>Whether the machine's sound ends with the cut; otherwise it runs on until the stage completes.</summary>
    protected virtual bool SoundEndsWithCut => false;

    /// <summary>Shows the work cut, from the first moment of the run.</summary>
    protected abstract void ShowCut(Node wood);

    /// <summary>The pass is over, the belt stopped: by default the stage is complete.</summary>
    protected virtual void PassOver() => next = true;

    // the stage's one task is the machine's switch; nothing is handed out
    protected sealed override bool AddingAtStart => false;

    // the nodes the stage reaches
    protected static readonly NodeRef Blank = new("Wood");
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
                X = WoodInX, IsLocal = true, Speed = Run.InSpeed, Delay = Run.WoodDelay,
                EaseType = EaseType.Linear
            });
        // the switch goes live when the view arrives, so the view arrives last
        if (Find(View) is { } cam)
            Tween.MoveTo(cam, new()
            {
                X = CameraInX, IsLocal = true, Speed = Run.InSpeed, Delay = Run.CameraDelay,
                EaseType = EaseType.Linear, OnComplete = nameof(CamComp), OnCompleteTarget = Node
            });
    }

    /// <summary>The view has reached the machine: the belt stops and the switch waits for its tap.</summary>
    public void CamComp()
    {
        BeltRunning(false);
        if (Find(BtnM) is { } button) button.Enabled = true;
        ShowHint(true);
    }

    /// <summary>The tap on the switch: the machine runs, then the belt carries the work out and the pass is over.</summary>
    public IEnumerator BtnOn()
    {
        yield return null;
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
        if (wood != null) ShowCut(wood);

        yield return Wait.Seconds(Run.CutSeconds);
        Find(WoodPar)?.Stop();
        if (SoundEndsWithCut) Find(MacSound)?.Stop();
        BeltRunning(true);
        if (wood != null)
            Tween.MoveTo(wood, new() { X = WoodOutX, IsLocal = true, Speed = Run.OutSpeed, Delay = 0f, EaseType = EaseType.Linear });
        if (Find(View) is { } cam)
            Tween.MoveTo(cam, new() { X = CameraOutX, IsLocal = true, Speed = Run.OutSpeed, Delay = 0f, EaseType = EaseType.Linear });

        yield return Wait.Seconds(Run.CarrySeconds);
        BeltRunning(false);
        PassOver();
    }

    /// <summary>Shows or hides the hand at the switch (child 1 of "Indicators").</summary>
    private void ShowHint(bool show)
    {
        Find(Hint)?.SetActive(show);
    }
}

/// <summary>The speeds (units per second) and times (seconds) of a belt machine's pass.</summary>
public readonly struct BeltRun(float inSpeed, float outSpeed, float woodDelay, float cameraDelay, float cutSeconds, float carrySeconds)
{
    /// <summary>How fast the work comes in with the view, and how fast it is carried out.</summary>
    public float InSpeed { get; } = inSpeed;
    public float OutSpeed { get; } = outSpeed;

    /// <summary>Seconds before the work sets off, and before the view does.</summary>
    public float WoodDelay { get; } = woodDelay;
    public float CameraDelay { get; } = cameraDelay;

    /// <summary>How long the machine runs, and how long the belt then carries the work before it stops.</summary>
    public float CutSeconds { get; } = cutSeconds;
    public float CarrySeconds { get; } = carrySeconds;
}
