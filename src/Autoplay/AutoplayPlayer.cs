using System.Numerics;
using PencilWorks.Game.Framework;
using PencilWorks.Game.Shell;
using PencilWorks.Platform.App;
using PencilWorks.Platform.Graphics;
using PencilWorks.Platform.Hosting;
using PencilWorks.Platform.Input;
using PencilWorks.Platform.Scenes;
using PencilWorks.Platform.Tweens;

namespace PencilWorks.Autoplay;

/// <summary>The button the player chooses on the main menu: Play (the factory) or the playground.</summary>
public enum MenuChoice { Play, Playground }

/// <summary>
/// Plays the game as a child would: looks at the scene for what pulses, what can be dragged where and
/// which button waits, and acts only through pointer input, with unhurried, slightly curved drags.
/// Each kind of task has one finder in <see cref="TaskFinders"/>. When nothing new happens for
/// <see cref="StuckAfter"/> seconds of game time, the scene standing idle all that while, the player
/// reports itself stuck; a scene that is visibly busy is waited on, up to <see cref="BusyStuckAfter"/>.
/// </summary>
public sealed partial class AutoplayPlayer : IFramePlayer
{
    public const float StuckAfter = 30f;

    /// <summary>The longest wait for a new task while the scene is busy (a machine that never stops is a fault too).</summary>
    public const float BusyStuckAfter = 180f;

    private readonly Random _rng;
    private Gesture? _gesture;
    private Scene? _scene;
    private double _lastProgress;
    private double _lastBusy;
    private object? _lastTarget;
    private int _cooldown;
    private object? _panel;
    private readonly BehaviourKinds _kinds = new();

    public AutoplayPlayer(int seed = 1, MenuChoice menu = MenuChoice.Play)
    {
        _rng = new Random(seed);
        Menu = menu;
        TaskFinders = new Func<Engine, Random, Gesture?>[]
        {
            FindOverlayButton,
            (e, r) => FindShellButton(e, r, Menu),
            FindRateUsAnswer,
            FindDrag,
            FindTool,
            FindHeldButton,
            FindNumberedButton,
            FindHintedButton,
            FindPointedButton,
            FindNextButton,
        };
    }

    /// <summary>What the player chooses on the main menu.</summary>
    public MenuChoice Menu { get; }

    /// <summary>
    /// The player visits the grown-ups' corner once from the menu before it plays, as a grown-up who reads
    /// the gate's sum; without it the player is a child, who leaves the gate unanswered.
    /// </summary>
    public bool Corner { get; init; }

    public string? Stuck { get; private set; }

    /// <summary>
    /// What the player did lately, for tests ("drag SawCutter1", "tap NextBtn"): the most recent 1,024
    /// moves, so a run of any length keeps its memory.
    /// </summary>
    public RecentLog<string> Actions { get; } = new(1024);

    public void BeforeFrame(Engine engine)
    {
        if (Stuck != null) return;
        if (engine.ActiveScene != _scene)
        {
            _scene = engine.ActiveScene;
            // a press on the scene that was left ends; a tap on the overlay goes on
            if (_gesture is { ScreenSpace: false })
            {
                _gesture.Abort(engine);
                _gesture = null;
            }
            _lastTarget = null;
            _lastProgress = engine.Clock.GameTime;
            _lastBusy = engine.Clock.GameTime;
            _cooldown = 20;
            if (_scene.BuildIndex == SceneList.Final) _finalVisits++;
        }
        if (SceneBusy(engine)) _lastBusy = engine.Clock.GameTime;
        var panelUp = engine.Overlay.Panel != null;
        if (engine.Paused && !panelUp) { _lastProgress = engine.Clock.GameTime; return; }
        if (_gesture != null)
        {
            if (_gesture.Step(engine)) return;
            _gesture = null;
            _cooldown = 12 + _rng.Next(12);
        }
        if (_cooldown > 0) { _cooldown--; return; }
        if (panelUp && !ReferenceEquals(engine.Overlay.Panel, _panel))
        {
            // a new panel: read it first, as a parent would
            _panel = engine.Overlay.Panel;
            _cooldown = 40 + _rng.Next(30);
            return;
        }
        if (panelUp)
        {
            // nothing but the panel can be pressed; waiting for an ad's close button is not being stuck
            _lastProgress = engine.Clock.GameTime;
            if ((FindCornerButton(engine, _rng) ?? FindOverlayButton(engine, _rng)) is { } tap) Begin(engine, tap);
            return;
        }

        _kinds.Update(engine.Behaviours);
        // the end panel comes first: its choice depends on how often this run has seen it
        if (FindFinalChoice(engine, _rng) is { } end)
        {
            Begin(engine, end);
            return;
        }
        foreach (var finder in TaskFinders)
        {
            var g = finder(engine, _rng);
            if (g == null) continue;
            Begin(engine, g);
            return;
        }
        var now = engine.Clock.GameTime;
        if (now - Math.Max(_lastProgress, _lastBusy) > StuckAfter)
            Stuck = $"autoplay stuck in scene {engine.ActiveScene.BuildIndex} \"{engine.ActiveScene.Name}\": nothing to do for {StuckAfter:0} s";
        else if (now - _lastProgress > BusyStuckAfter)
            Stuck = $"autoplay stuck in scene {engine.ActiveScene.BuildIndex} \"{engine.ActiveScene.Name}\": nothing to do for {BusyStuckAfter:0} s while the scene kept busy";
    }

    /// <summary>
    /// The scene is visibly at work: a tween that will end, a timed sequence or a delayed call under way,
    /// a flip-book or a burst of particles that will end. Loops (pulses, belts, fires) are not work.
    /// </summary>
    internal static bool SceneBusy(Engine engine)
    {
        if (engine.Tweens.Settling > 0 || engine.Sequences.Count > 0 || engine.DelayedCalls.Count > 0) return true;
        var fx = engine.Animation.ParticleEffects;
        for (var i = 0; i < fx.Count; i++)
            if (!fx[i].Loop && fx[i].IsPlaying && fx[i].Node.ActiveInHierarchy) return true;
        var flips = engine.Animation.SpriteAnimations;
        for (var i = 0; i < flips.Count; i++)
            if (!flips[i].Loop && flips[i].IsPlaying && flips[i].Node.ActiveInHierarchy) return true;
        return false;
    }

    private void Begin(Engine engine, Gesture g)
    {
        _gesture = g;
        Actions.Add(g.Describe);
        engine.Trace.Event("autoplay", ("what", g.Describe));
        if (!ReferenceEquals(g.Target, _lastTarget)) _lastProgress = engine.Clock.GameTime;
        _lastTarget = g.Target;
        _gesture.Step(engine);
    }

    /// <summary>
    /// One finder per kind of task, in the order a child (or a parent, for dialogs) would notice them.
    /// Each kind of task keeps its finder in a file of its own (a part of this class).
    /// </summary>
    private readonly Func<Engine, Random, Gesture?>[] TaskFinders;

    // ---------------------------------------------------------------- finders

    /// <summary>
    /// A drag item that is ready: drag it onto its placeholder, into its target region or down its slot.
    /// Where it must go is worked out per kind of target in the part files (Region, Pull).
    /// </summary>
    private Gesture? FindDrag(Engine engine, Random rng)
    {
        var cam = engine.MainCamera;
        if (cam == null) return null;
        // by index, as in every finder: the player looks every frame, and a foreach would allocate an enumerator
        var drags = _kinds.Drags;
        for (var bi = 0; bi < drags.Count; bi++)
        {
            var drag = drags[bi];
            if (!drag.IsActiveAndEnabled || !drag.HasStarted) continue;
            var hit = drag.Node.Get<HitArea>();
            if (hit == null || hit.Destroyed) continue;
            var from = drag.Node.TransformPoint(hit.Center);
            if (!InView(cam, from) || UnderBanner(engine, cam, from)) continue;
            Vector3 to;
            if (drag.Pull is { } pull) to = PullAim(pull, rng);
            else if (drag.Push is { } push && drag.TargetRegion is { } line) to = PushAim(push, line, rng);
            else if (drag.TargetRegion is { } r) to = RegionAim(r, rng);
            else if (engine.Find(DragParts.Placeholder.NameFor(drag.Node)) is { } ph) to = ph.Position;
            else continue;
            // the item keeps the offset of the press, so aim the pointer so the item lands on target
            var pointerTo = to - (drag.Node.Position - from);
            return Gesture.Drag(drag.Node, from, new Vector3(pointerTo.X, pointerTo.Y, 0), rng, "drag " + drag.Node.Name, drag);
        }
        return null;
    }

    /// <summary>A scene button that pulses (it carries a highlight): tap it.</summary>
    private Gesture? FindHintedButton(Engine engine, Random rng)
    {
        var cam = engine.MainCamera;
        if (cam == null) return null;
        var buttons = _kinds.Buttons;
        for (var bi = 0; bi < buttons.Count; bi++)
        {
            var btn = buttons[bi];
            if (!btn.IsActiveAndEnabled || btn.buttonDown) continue;
            var n = btn.Node;
            // a button that pulses again after its tap carries a new highlight: that is progress
            var cue = (Behaviour?)n.Get<selectEffect>() ?? n.Get<ScaleBtnEffect>();
            if (cue == null) continue;
            if (Tappable(engine, cam, btn) is { } p) return Gesture.Tap(n, p, rng, "tap " + n.Name, cue);
        }
        return null;
    }

    /// <summary>The Next button, once it has slid into view and come to rest.</summary>
    private Gesture? FindNextButton(Engine engine, Random rng)
    {
        // only a Next button that can be pressed is ever tapped: a scene without one is not searched for it
        if (!HasPressableButton("NextBtn")) return null;
        var cam = engine.MainCamera;
        var next = StageParts.NextBtn.In(engine);
        if (cam == null || next == null || Tween.IsRunning(next)) return null;
        var btn = next.Get<SceneButton>();
        if (btn == null || !btn.IsActiveAndEnabled || btn.buttonDown) return null;
        return Tappable(engine, cam, btn) is { } p ? Gesture.Tap(next, p, rng, "tap NextBtn") : null;
    }

    /// <summary>Some scene button on a node of that name is enabled, on an active node and not held down.</summary>
    private bool HasPressableButton(string name)
    {
        var buttons = _kinds.Buttons;
        for (var bi = 0; bi < buttons.Count; bi++)
            if (buttons[bi] is { IsActiveAndEnabled: true, buttonDown: false } btn && btn.Node.Name == name) return true;
        return false;
    }

    private static Vector3? Tappable(Engine engine, Camera cam, SceneButton btn)
    {
        var n = btn.Node;
        var sprite = n.Get<Sprite>();
        if (sprite != null && (!sprite.Visible || sprite.Alpha < 0.2f)) return null;
        var hit = n.Get<HitArea>();
        if (hit == null) return null;
        var p = n.TransformPoint(hit.Center);
        if (!InView(cam, p) || UnderBanner(engine, cam, p)) return null;
        // only what a press would reach: the nearest hit area there must be this button's
        var screen = cam.WorldToScreen(p, engine.Input.ScreenSize);
        var hits = engine.RaycastAll(cam, screen);
        return hits.Count > 0 && hits[0].Area == hit ? p : null;
    }

    private static bool InView(Camera cam, Vector3 p)
    {
        var c = cam.Node.Position;
        return MathF.Abs(p.X - c.X) < cam.HalfWidth - 0.2f && MathF.Abs(p.Y - c.Y) < cam.OrthographicSize - 0.2f;
    }
}
