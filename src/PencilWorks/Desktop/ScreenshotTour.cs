using PencilWorks.Game.Ads;
using PencilWorks.Game.Framework;
using PencilWorks.Game.Shell;
using PencilWorks.Platform.Ads;
using PencilWorks.Platform.Graphics;
using PencilWorks.Platform.Hosting;
using PencilWorks.Platform.Scenes;

namespace PencilWorks.Desktop;

/// <summary>
/// <c>--screenshot-tour DIR</c>: visits every scene of the list as a parent would meet it. It answers the
/// consent form first ("Consent"), waits in each scene until its intro has come to rest and saves
/// "NN-scene.png". With <c>--autoplay</c> each stage is played and saved at its key moments instead:
/// "NN-scene-first-task.png" (the first task handed out), "NN-scene-under-way.png" (a task under way)
/// and "NN-scene-complete.png" (the stage complete, Next in view). The tour ends with
/// "contact-sheet.png", every picture in one grid. The tour is the run's player: the autoplay player
/// plays through it and is held back while a picture is being waited for.
/// </summary>
internal sealed class ScreenshotTour : IFramePlayer
{
    /// <summary>A scene runs at least this long (seconds) before its first picture.</summary>
    public const float MinSettle = 1f;

    /// <summary>A scene has come to rest once nothing but loops has moved for this long.</summary>
    public const float Quiet = 0.5f;

    /// <summary>A scene that never comes to rest is pictured after this long.</summary>
    public const float MaxSettle = 10f;

    /// <summary>A stage not complete after this long (game time) is pictured as it is and left.</summary>
    public const float MaxStage = 240f;

    /// <summary>A drag is pictured once it has been held this long; a tap on a machine this long after it.</summary>
    public const float UnderWayDrag = 0.4f, UnderWayTap = 1f;

    // sums of frame times fall a hair short of round figures
    private const float Slack = 1e-4f;

    public const string FirstTask = "first-task", UnderWay = "under-way", Complete = "complete";

    /// <summary>
    /// The menu's further pictures: the grown-ups' corner, opened straight away (the gate is the store
    /// links'), and the privacy panel with what the game keeps.
    /// </summary>
    public const string Corner = "grown-ups-corner", Privacy = "privacy";
    public const string ContactSheetFile = "contact-sheet.png";

    private readonly Engine _engine;
    private readonly string _dir;
    private readonly IFramePlayer? _player;
    private readonly List<(int Index, string Name)> _scenes;
    private readonly List<string> _pictures = new();
    private readonly HashSet<string> _moments = new();
    private int _step;
    private bool _advance;

    // the visit of the current scene
    private float _visit, _quiet, _stageTime, _pressedFor;
    private Node? _pressed;
    private float _pressedFrom;
    private bool _settled;
    private int _cornerFrames = -1; // frames the corner has been up, or -1 while it is not
    private int _view;
    private string? _viewName;

    public ScreenshotTour(Engine engine, string dir, IFramePlayer? player)
    {
        _engine = engine;
        _dir = dir;
        _player = player;
        _scenes = DesktopHost.TourScenes(engine.SceneSource);
    }

    public IReadOnlyList<(int Index, string Name)> Scenes => _scenes;

    /// <summary>The pictures saved so far, in order (file names in the tour's folder).</summary>
    public IReadOnlyList<string> Pictures => _pictures;

    public bool Playing => _player != null;

    public string? Stuck => _player?.Stuck;

    /// <summary>Builds the first scene of the list.</summary>
    public void Begin()
    {
        Directory.CreateDirectory(_dir);
        Visit(0);
    }

    private void Visit(int step)
    {
        _step = step;
        _visit = _quiet = _stageTime = _pressedFor = 0;
        _pressed = null;
        _settled = false;
        _view = 0;
        _viewName = null;
        _moments.Clear();
        _engine.LoadSceneNow(_scenes[step].Index);
    }

    private bool IsStage => _player != null && _engine.ActiveScene.FindAny("NextBtn") != null && _engine.ActiveScene.FindAny("Controller") != null;

    // ================================================================ before each frame

    public void BeforeFrame(Engine engine)
    {
        SettleConsent(engine);
        // the player waits while the tour waits for a picture of the scene at rest or of Next in view
        if (_player == null || !_settled || NextInView(engine)) return;
        _player.BeforeFrame(engine);
    }

    /// <summary>
    /// The consent form is answered as a parent who consents, and the menu's notice about ads is
    /// dismissed with its button as a parent would.
    /// </summary>
    private static void SettleConsent(Engine engine)
    {
        if (engine.Find("ConsentNotice") is { } notice && notice.Get<AdsConsent>() != null)
            Operations.Call(notice, nameof(AdsConsent.ButtonTapped));
        var panel = engine.Overlay.Panel;
        if (panel == null) return;
        var layout = engine.Overlay.Layout(engine.Input.ScreenSize);
        foreach (var (button, rect) in layout.Buttons)
            if (button.Label == TestConsentService.ConsentLabel)
            {
                engine.Overlay.Press(rect.Center, engine.Input.ScreenSize);
                return;
            }
    }

    // ================================================================ after drawing

    /// <summary>
    /// Called after the frame is drawn, before it is shown: saves the pictures due with
    /// <paramref name="capture"/> and says whether the tour has seen every scene.
    /// </summary>
    public bool AfterDraw(Action<string> capture)
    {
        var dt = _engine.Clock.UnscaledDeltaTime;
        _visit += dt;
        _quiet = AtRest() ? _quiet + dt : 0;
        var (index, name) = _scenes[_step];

        if (_cornerFrames >= 0)
        {
            // each drawn once it has been up a frame; then closed, and the tour goes on
            if (++_cornerFrames < 2) return false;
            var menu = _engine.Find("Camera")?.Get<mainmenu>();
            if (!_moments.Contains(Corner))
            {
                Save(capture, DesktopHost.TourFileName(index, name, Corner), Corner);
                GrownUpsCorner.Showing(_engine)?.Close();
                if (menu != null)
                {
                    menu.privacyBtn();
                    _cornerFrames = 0;
                    return false;
                }
            }
            else
            {
                Save(capture, DesktopHost.TourFileName(index, name, Privacy), Privacy);
                menu?.okBtn();
            }
            _cornerFrames = -1;
            return !NextView() && Done();
        }

        if (!_settled)
        {
            if (!(_visit + Slack >= MinSettle && _quiet + Slack >= Quiet) && _visit < MaxSettle) return false;
            _settled = true;
            if (!IsStage)
            {
                Save(capture, DesktopHost.TourFileName(index, name, _viewName));
                // the menu with its gear (a scene list of other scenes has none): the corner and the
                // privacy panel first, then the views a grown-up opens over the menu
                if (_viewName == null && !_moments.Contains(Corner) && _engine.ActiveScene.FindAny("GrownUpsBtn") != null
                    && _engine.Overlay.Panel == null)
                {
                    GrownUpsCorner.Show(_engine);
                    _cornerFrames = 0;
                    return false;
                }
                return !NextView() && Done();
            }
            Save(capture, DesktopHost.TourFileName(index, name, FirstTask), FirstTask);
            return false;
        }

        // a stage under the autoplay player
        _stageTime += _engine.Clock.DeltaTime;
        if (!_moments.Contains(UnderWay) && UnderWayNow(dt))
            Save(capture, DesktopHost.TourFileName(index, name, UnderWay), UnderWay);
        if (SceneMoments.TryGetValue(index, out var moment) && moment(_engine) is { } extra && !_moments.Contains(extra))
            Save(capture, DesktopHost.TourFileName(index, name, extra), extra);
        var next = NextInView(_engine);
        // complete once Next is in and everything else has come to rest too (a truck that drives off)
        if ((next && _quiet + Slack >= Quiet) || _stageTime >= MaxStage)
        {
            if (!next) _engine.Log.Error($"the screenshot tour: scene {index} \"{name}\" was not complete after {MaxStage:0} s");
            Save(capture, DesktopHost.TourFileName(index, name, Complete), Complete);
            return Done();
        }
        return false;
    }

    /// <summary>
    /// Views a grown-up opens over a scene that are pictured after the scene itself: which scene (the one
    /// holding that behaviour), the picture's name and what opens the view. Each is pictured once it has
    /// come to rest.
    /// </summary>
    private static readonly (Type Scene, string Name, Action<Engine> Open)[] SceneViews =
    [
        (typeof(mainmenu), "factory-map", engine => FactoryMap.Open(engine)),
    ];

    /// <summary>Opens the scene's next view, if it has one left; its picture is taken once it has settled.</summary>
    private bool NextView()
    {
        var views = SceneViews.Where(v => _engine.Behaviours.Any(b => !b.Destroyed && v.Scene.IsInstanceOfType(b))).ToArray();
        if (_view >= views.Length) return false;
        var (_, name, open) = views[_view++];
        open(_engine);
        _viewName = name;
        _visit = _quiet = 0;
        _settled = false;
        return true;
    }

    private bool Done()
    {
        _advance = true;
        return _step + 1 >= _scenes.Count;
    }

    private void Save(Action<string> capture, string file, string? moment = null)
    {
        capture(Path.Combine(_dir, file));
        _pictures.Add(file);
        if (moment != null) _moments.Add(moment);
    }

    /// <summary>
    /// Nothing but loops moves: no tween, flip-book or burst of particles that will end, no call waiting
    /// to be made, no panel, the game not paused, no wipe, and the consent settled.
    /// </summary>
    private bool AtRest()
    {
        if (_engine.Tweens.Settling != 0 || _engine.DelayedCalls.Count != 0 || _engine.Overlay.Panel != null
            || _engine.Paused || _engine.Transition.Active) return false;
        foreach (var fx in _engine.Animation.ParticleEffects)
            if (!fx.Loop && fx.IsPlaying && fx.Node.ActiveInHierarchy) return false;
        foreach (var anim in _engine.Animation.SpriteAnimations)
            if (!anim.Loop && anim.IsPlaying && anim.Node.ActiveInHierarchy) return false;
        return ConsentSettled(_engine) && _engine.Find("ConsentNotice") == null;
    }

    /// <summary>
    /// The ad manager, where there is one, has its consent (otherwise its form is still to come); with
    /// the adverts off no form ever comes.
    /// </summary>
    private static bool ConsentSettled(Engine engine) =>
        MobAdsNetwork.instance is not { AdsOn: true } || engine.Ads.Consent.CanRequestAds;

    /// <summary>
    /// Moments of their own that some stages are pictured at besides the three every stage has, by build
    /// index: what the stage shows at this frame that is worth a picture, named, or null. Each name is
    /// pictured once.
    /// </summary>
    private static readonly Dictionary<int, Func<Engine, string?>> SceneMoments = new()
    {
        [SceneList.Playground] = PlaygroundMoment,
    };

    /// <summary>The playground: each item being cleaned, its first tool held and at work for a second.</summary>
    private static string? PlaygroundMoment(Engine engine)
    {
        if (engine.PressedNode?.Get<Game.Stages.Pencil.CleaningDrag>() is not { IsTool: true, Worked: >= 1f } ||
            engine.Find("Controller")?.Get<Game.Stages.Pencil.CleaningObj>() is not { } stage) return null;
        return (stage.c / Game.Stages.Pencil.CleaningObj.ToolsPerItem) switch
        {
            0 => "cleaning-slide",
            1 => "cleaning-seesaw",
            _ => "cleaning-candyshop",
        };
    }

    /// <summary>A piece held a little while on its way, or a machine a moment after it was tapped.</summary>
    private bool UnderWayNow(float dt)
    {
        var pressed = _engine.PressedNode;
        if (pressed != null && pressed != _pressed && !_engine.Overlay.BlocksInput)
        {
            _pressed = pressed;
            _pressedFor = 0;
            _pressedFrom = ToGhost(pressed) ?? 0;
        }
        if (_pressed == null) return false;
        _pressedFor += dt;
        if (_pressed.Get<DragItem>() != null)
        {
            if (_engine.PressedNode != _pressed) return false;
            // half way to its ghost, or (a drag onto a region) held a little while
            return ToGhost(_pressed) is { } left && _pressedFrom > 1
                ? left <= _pressedFrom / 2
                : _pressedFor >= UnderWayDrag;
        }
        // a tap on something that is not the Next button: the machine at work a moment later
        return _pressed.Name != "NextBtn" && _pressedFor >= UnderWayTap;
    }

    /// <summary>How far a piece is from its ghost ("P" + its name), if it has one.</summary>
    private float? ToGhost(Node item)
    {
        if (_engine.Find(DragParts.Placeholder.NameFor(item)) is not { } ghost) return null;
        var d = ghost.Position - item.Position;
        return MathF.Sqrt(d.X * d.X + d.Y * d.Y);
    }

    /// <summary>The Next button is inside the camera's picture.</summary>
    private static bool NextInView(Engine engine)
    {
        var cam = engine.MainCamera;
        if (cam == null || StageParts.NextBtn.In(engine) is not { } btn) return false;
        var c = cam.Node.Position;
        var p = btn.Position;
        return MathF.Abs(p.X - c.X) < cam.HalfWidth - 0.5f && MathF.Abs(p.Y - c.Y) < cam.OrthographicSize - 0.5f;
    }

    // ================================================================ around the frame's end

    /// <summary>The tour stays in each scene until its pictures are taken; a stage may replay itself.</summary>
    public void HoldLoads()
    {
        if (!SceneTransition.IsReload(_engine.PendingLoad, _engine.ActiveScene)) _engine.CancelPendingLoad();
    }

    /// <summary>After the frame's end: the next scene of the list, once this one is done.</summary>
    public void AfterEndFrame()
    {
        if (!_advance) return;
        _advance = false;
        if (_step + 1 < _scenes.Count) Visit(_step + 1);
    }

    /// <summary>The contact sheet of every picture the tour took.</summary>
    public void Finish(string? fontFile)
    {
        ContactSheet.Make(_pictures.Select(p => Path.Combine(_dir, p)).ToList(), Path.Combine(_dir, ContactSheetFile), fontFile);
        _pictures.Add(ContactSheetFile);
    }
}
