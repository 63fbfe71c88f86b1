using System.Numerics;
using PencilWorks.Game.Framework;
using PencilWorks.Platform.Audio;
using PencilWorks.Platform.Scenes;
using PencilWorks.Platform.Tweens;

namespace PencilWorks.Game.Shell;

/// <summary>
/// The final scene: the truck carries the pencil box down the long road while the drive button is
/// held, and the view travels with it. Both moves are given by speed, so letting go stops them where
/// they are and pressing again goes on at the same pace to the same places. When the view has arrived
/// the drive button goes, the scene celebrates once and the end panel springs up with Replay (the
/// first stage again), Home (the main menu) and the rating button (behind the grown-ups' gate).
/// </summary>
#pragma warning disable IDE1006 // the scene's vocabulary: next, camera and truck targets
public sealed class FinalObj : StageController<FinalObj>
{
    /// <summary>Where the view and the truck drive to (local x), and how fast (units per second).</summary>
    public const float CameraTargetX = 56.96f;
    public const float TruckTargetX = 55.31f;
    public const float DriveSpeed = 6f;

    /// <summary>How high the balloons float away after the arrival, and in how many seconds.</summary>
    public const float BalloonRise = 14f;
    public const float BalloonTime = 7f;

    // the nodes the stage reaches
    private static readonly NodeRef View = new("Camera");
    private static readonly NodeRef Truck = new("Truck");
    private static readonly NodeRef<AudioSource> CarSound = new("CarSound");
    private static readonly NodeRef<AudioSource>[] StoppedOnCompletion = [CarSound];
    private static readonly NodeRef RightBtn = new("RightBtn");
    private static readonly NodeRef<AudioSource> HornSound = new("HornSound");
    private static readonly NodeRef<AudioSource> PopSound = new("PopSound");
    private static readonly NodeRef<AudioSource> PanelSound = new("PanelSound");

    /// <summary>The shop's balloons, let go when the truck arrives (scene).</summary>
    public Node? Balloons;

    /// <summary>Confetti cannons by the shop, fired with the celebration (scene).</summary>
    public Node[] Cannons = Array.Empty<Node>();

    private bool _arrived;

    // the end panel is the stage's Next button: it springs in a second after the arrival
    protected override Vector2 NextButtonTarget => new(59.9f, -0.54f);
    protected override float NextButtonDelay => 1f;
    protected override int NextScene => SceneList.TreeCutting;
    protected override BannerAtStart Banner => BannerAtStart.Shown;
    protected override bool ParticlesAtStart => false;
    protected override bool AddingAtStart => false;
    protected override bool AspectEveryFrame => false;
    protected override NodeRef<AudioSource>[] SoundsStoppedOnCompletion => StoppedOnCompletion;

    // no tasks to hand out: the drive button is the only thing to do
    protected override void AttachDrag(Node item) { }

    /// <summary>The drive button is pressed: set off (or go on) towards the end of the road, engine running.</summary>
    public void OnRightBtn()
    {
        if (Find(View) is { } cam)
        {
            Tween.MoveTo(cam, new()
            {
                X = CameraTargetX, IsLocal = true, Speed = DriveSpeed, Delay = 0f, EaseType = EaseType.Linear,
                OnComplete = nameof(CompAnim), OnCompleteTarget = Node
            });
        }
        if (Find(Truck) is { } truck)
        {
            Tween.MoveTo(truck, new()
            {
                X = TruckTargetX, IsLocal = true, Speed = DriveSpeed, Delay = 0f, EaseType = EaseType.Linear
            });
        }
        Find(CarSound)?.Play();
    }

    /// <summary>The drive button is let go: truck and view stop where they are, and so does the engine.</summary>
    public void UpClick()
    {
        if (Find(View) is { } cam) Tween.Stop(cam);
        if (Find(Truck) is { } truck) Tween.Stop(truck);
        Find(CarSound)?.Stop();
    }

    /// <summary>The view has arrived: the drive button goes, and the next frame celebrates.</summary>
    public void CompAnim()
    {
        Find(RightBtn)?.SetActive(false);
        next = true;
        _arrived = true;
    }

    // the celebration frame: besides the praise, the particles and the panel, the truck honks, the
    // cannons by the shop fire and the balloons float away; the panel's whoosh comes as it sets off
    protected override void EveryFrame()
    {
        if (!_arrived || next) return;
        _arrived = false;
        Find(HornSound)?.Play();
        foreach (var cannon in Cannons) cannon.Get<Platform.Graphics.ParticleEffect>()?.Play();
        if (Cannons.Length > 0) Find(PopSound)?.Play();
        if (Balloons != null)
        {
            Tween.MoveTo(Balloons, new()
            {
                Y = Balloons.LocalPosition.Y + BalloonRise, IsLocal = true, Time = BalloonTime, Delay = 0.3f,
                EaseType = EaseType.EaseInSine
            });
        }
        Invoke(nameof(PanelComing), NextButtonDelay);
    }

    /// <summary>The end panel sets off: its whoosh.</summary>
    public void PanelComing() => Find(PanelSound)?.Play();

    /// <summary>Replay: the first stage again, through the loading screen (with its advertisement).</summary>
    public void OnReplayBtn() => LoadingScreen2.GoTo(Engine, SceneList.TreeCutting);

    /// <summary>Home: the main menu, through the loading screen (with its advertisement).</summary>
    public void OnHomeBtn() => LoadingScreen2.GoTo(Engine, SceneList.MainMenu);

    /// <summary>The rating button: the store page, which the ad manager puts behind the grown-ups' gate.</summary>
    public void OnRateUs() => ShellAds.RateUs();
}
#pragma warning restore IDE1006
