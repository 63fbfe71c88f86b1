using System.Numerics;
using PencilWorks.Game.Framework;
using PencilWorks.Platform.Audio;
using PencilWorks.Platform.Graphics;
using PencilWorks.Platform.Scenes;
using PencilWorks.Platform.Tweens;

namespace PencilWorks.Game.Shell;

/// <summary>
/// The main menu on "Camera": background music, the rocking logo and the pulsing Play button, Play
/// (through the loading screen to the first stage, without an interstitial), the rating button and the
/// privacy panel.
/// </summary>
public sealed class mainmenu : Behaviour
{
    /// <summary>The Play button; tweened by the menu.</summary>
    public Node? Play;

    /// <summary>The privacy panel, shown by <see cref="privacyBtn"/> and hidden by <see cref="okBtn"/>.</summary>
    public Node? privacyBtnCheck;

    /// <summary>The rating button (its scene button calls <see cref="OnRateUs"/>).</summary>
    public Node? RateUs;

    /// <summary>The playground button beside Play (its scene button calls <see cref="OnPlayground"/>).</summary>
    public Node? Playground;

    // the nodes the menu reaches
    private static readonly NodeRef<AudioSource> BgSound = new("BgSound");
    private static readonly NodeRef LogoNode = new("Logo");
    private static readonly NodeRef<AudioSource> FSound = new("FSound");
    private static readonly object[] Buttons = MenuButtons.Reached;

    protected override void Start()
    {
        Engine.Orientation = "LandscapeLeft";
        if (MainCamera is { } cam) cam.Aspect = 1.5f;
        var music = Find(BgSound);
        if (music != null && !music.IsPlaying) music.Play();
        // the menu brings the window back, unless a grown-up chose to play in full screen
        if (!new GrownUpSettings(Engine.Store).FullScreen) Engine.FullScreen = false;
        // the loading screen's medium rectangle goes as the menu comes (Home from the final scene)
        Framework.StageAds.AtSceneStart(Engine, Framework.BannerAtStart.NotTouched);
        StartMenuObjects();
        GameManager.Instance.TreeCut = true;
    }

    protected override void Update() => Engine.Orientation = "LandscapeLeft";

    /// <summary>Rocks the logo, brings it to its place, brings in and pulses Play, and plays "FSound".</summary>
    public void StartMenuObjects()
    {
        if (Find(LogoNode) is { } logo)
        {
            Tween.RotateTo(logo, new()
            {
                Z = 3f, Speed = 10f, EaseType = EaseType.Linear,
                LoopType = LoopType.PingPong
            });
            Tween.MoveTo(logo, new()
            {
                X = -2.44f, Y = 0.73f, IsLocal = true, Time = 2f, Delay = 1f,
                EaseType = EaseType.Spring
            });
        }
        if (Play != null)
        {
            Tween.MoveTo(Play, new()
            {
                X = -0.08f, Y = -1.9f, IsLocal = true, Speed = 2f, Delay = 0f,
                EaseType = EaseType.Spring
            });
            Tween.ScaleTo(Play, new()
            {
                X = 0.9f, Y = 0.9f, Time = 0.5f, EaseType = EaseType.EaseOutElastic,
                LoopType = LoopType.PingPong
            });
        }
        Find(FSound)?.Play();
    }

    /// <summary>Play: the first stage, through a loading screen without an interstitial.</summary>
    public void OnPlay()
    {
        LoadingScreen2.Stop_Ad = true;
        LoadingScreen2.GoTo(Engine, SceneList.TreeCutting);
    }

    /// <summary>The playground: the side stage, through a loading screen without an interstitial, as Play.</summary>
    public void OnPlayground()
    {
        LoadingScreen2.Stop_Ad = true;
        LoadingScreen2.GoTo(Engine, SceneList.Playground);
    }

    /// <summary>The gear: the grown-ups' gate, then the grown-ups' corner.</summary>
    public void OnGrownUps() => GrownUpsCorner.Open(Engine);

    /// <summary>Opens the game's page in the store.</summary>
    public void OnRateUs() => ShellAds.RateUs();

    /// <summary>Opens the privacy panel; the back key is not heard while it is up.</summary>
    public void privacyBtn()
    {
        privacyBtnCheck?.SetActive(true);
        MenuButtons.Switch(Engine, false);
        ExitDialog.exitcheck = false;
    }

    /// <summary>Closes the privacy panel; from now on the back key offers to quit.</summary>
    public void okBtn()
    {
        privacyBtnCheck?.SetActive(false);
        MenuButtons.Switch(Engine, true);
        ExitDialog.exitcheck = true;
    }
}

/// <summary>
/// The logo intro: the three logo words pop in one after another, the hat greets, then the menu group
/// slides in and the menu starts its motion again. The scene starts the chain with <see cref="StartLogo"/>.
/// </summary>
public sealed class Logo : Behaviour
{
    private SpriteAnimation? _hat;
    private Action? _hatDone;

    // the nodes the intro reaches
    private static readonly NodeRef Plimo = new("Plimo");
    private static readonly NodeRef Tazzu = new("Tazzu");
    private static readonly NodeRef Oravel = new("Oravel");
    private static readonly NodeRef<SpriteAnimation> HatAnim = new("HatAnim");
    private static readonly NodeRef MainMenu = new("MainMenu");
    private static readonly NodeRef<mainmenu> Menu = new("Camera");

    public void StartLogo() => PopWord(Plimo, nameof(ScaleTazzu));

    public void ScaleTazzu() => PopWord(Tazzu, nameof(ScaleOravel));

    public void ScaleOravel() => PopWord(Oravel, nameof(AnimHat));

    /// <summary>Plays the hat's animation; its end calls <see cref="LoadNextObject"/>.</summary>
    public void AnimHat()
    {
        var hat = Find(HatAnim);
        if (hat == null)
        {
            Engine.Log.Error("Logo: no \"HatAnim\" with a sprite animation");
            return;
        }
        hat.Play();
        // the intro's handler replaces whatever handler the animation had
        if (_hat != null && _hatDone != null) _hat.Completed -= _hatDone;
        hat.OnComplete = "";
        _hat = hat;
        _hatDone = () => LoadNextObject(hat, hat.Node.Name);
        hat.Completed += _hatDone;
    }

    /// <summary>The hat is done: the menu group moves into place. Both arguments are ignored.</summary>
    public void LoadNextObject(SpriteAnimation? animator, string? clip)
    {
        _ = animator;
        _ = clip;
        if (Find(MainMenu) is not { } menu) return;
        Tween.MoveTo(menu, new()
        {
            Position = Vector3.Zero, Time = 1f, EaseType = EaseType.Linear,
            OnComplete = nameof(StartMenu), OnCompleteTarget = Node
        });
    }

    public void StartMenu() => Find(Menu)?.StartMenuObjects();

    private void PopWord(NodeRef name, string then)
    {
        if (Find(name) is not { } word)
        {
            Engine.Log.Error($"Logo: no logo word \"{name.Name}\"");
            return;
        }
        Tween.ScaleTo(word, new()
        {
            X = 1f, Y = 1f, Time = 0.5f, EaseType = EaseType.EaseOutElastic,
            OnComplete = then, OnCompleteTarget = Node
        });
    }
}

/// <summary>
/// The menu's background music on "BgSound". The first menu of a run keeps the node across scene
/// loads, so the tune plays on and a later menu visit neither restarts nor doubles it: that visit's own
/// "BgSound" removes itself before anything can find it.
/// </summary>
public sealed class BgMusic : Behaviour
{
    protected override void Awake()
    {
        var kept = Engine.PersistentScene.FindAny(Node.Name);
        if (kept != null && kept != Node)
        {
            Engine.Destroy(Node);
            return;
        }
        Engine.MakePersistent(Node);
    }
}

/// <summary>The menu buttons that dialogs switch off while they are up (the nodes stay visible).</summary>
internal static class MenuButtons
{
    /// <summary>The buttons: a behaviour that switches them lists these among the nodes it reaches.</summary>
    public static readonly NodeRef<SceneButton>[] Reached = [new("Play"), new("PlaygroundBtn"), new("privacybtn"), new("GrownUpsBtn")];

    public static void Switch(Platform.Hosting.Engine engine, bool on)
    {
        foreach (var b in Reached) Set(engine, b, on);
    }

    private static void Set(Platform.Hosting.Engine engine, NodeRef<SceneButton> node, bool on)
    {
        var button = node.Get(engine);
        if (button != null) button.Enabled = on;
    }
}
