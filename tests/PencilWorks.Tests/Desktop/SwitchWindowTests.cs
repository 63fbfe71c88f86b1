using System.Globalization;
using System.Text.Json;
using PencilWorks.Autoplay;
using PencilWorks.Desktop;
using PencilWorks.Platform.Graphics;
using PencilWorks.Platform.Hosting;
using PencilWorks.Platform.Input;
using PencilWorks.Platform.Scenes;
using PencilWorks.Platform.Scenes.Loading;
using Raylib_cs;

namespace PencilWorks.Tests.Desktop;

/// <summary>Asks for the scene <see cref="To"/> in the update of the game's frame <see cref="At"/>, and notes that frame.</summary>
public sealed class AsksAtFrame : Behaviour
{
    public static long AskedAt = -1;
    public int At;
    public int To = -1;

    protected override void Update()
    {
        if (Engine.Clock.Frame != At || To < 0) return;
        AskedAt = Engine.Clock.Frame;
        Engine.LoadScene(To);
    }
}

/// <summary>A pad that counts the presses and releases it hears, and loads <see cref="To"/> on a press when set.</summary>
public sealed class SwitchPad : Behaviour
{
    public static readonly List<(string Scene, string What, long Frame)> Heard = new();
    public int To = -1;

    protected override void OnPointerDown()
    {
        Heard.Add((Node.Scene!.Name, "down", Engine.Clock.Frame));
        if (To >= 0) Engine.LoadScene(To);
    }

    protected override void OnPointerUp() => Heard.Add((Node.Scene!.Name, "up", Engine.Clock.Frame));
}

/// <summary>
/// A scene switch in a player's window: the frame that asks for it is not drawn, the new scene's first
/// frame is the next picture on screen, whole, and the game runs the same frames as it does headless.
/// </summary>
[Collection("Window")]
public sealed class SwitchWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("pw-switch-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private void SceneFile(int index, string name, string body)
    {
        var dir = Path.Combine(_dir, "scenes");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, $"{index:00}-{name}.yaml"),
            $"scene: {name}\nnodes:\n  - name: Camera\n    tag: MainCamera\n    pos: [0, 0, -10]\n" +
            $"    camera: {{ orthographicSize: 5, background: \"{TestArt.SkyHex}\" }}\n" + body);
    }

    /// <summary>Runs the window as a player's run does, unthrottled, with <paramref name="beforeSwap"/> looking at each picture.</summary>
    private static int RunWindow(Func<Engine> makeEngine, string[] args, Action<Engine>? beforeSwap, Func<Engine, int>? ahead = null,
        IFramePlayer? player = null)
    {
        var (wasAhead, wasUnthrottled, wasHook) = (DesktopHost.SceneAhead, DesktopHost.Unthrottled, DesktopHost.BeforeSwap);
        DesktopHost.SceneAhead = ahead ?? wasAhead;
        DesktopHost.Unthrottled = true;
        DesktopHost.BeforeSwap = beforeSwap;
        try { return DesktopHost.Run(makeEngine, RunOptions.Parse(args), player); }
        finally { (DesktopHost.SceneAhead, DesktopHost.Unthrottled, DesktopHost.BeforeSwap) = (wasAhead, wasUnthrottled, wasHook); }
    }

    /// <summary>The colour at a pixel of the picture about to be put on screen (raylib's pixels, origin top left).</summary>
    private static Color PixelAt(int x, int y)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            // a frame buffer larger than the window (a scaled display) holds the same picture larger
            var k = image.Width / (float)Raylib.GetScreenWidth();
            return Raylib.GetImageColor(image, (int)(x * k), (int)(y * k));
        }
        finally { Raylib.UnloadImage(image); }
    }

    private static bool Near(Color at, string hex) =>
        Rgba.TryParseHex(hex, out var want) &&
        Math.Abs(at.R - want.R * 255) <= 12 && Math.Abs(at.G - want.G * 255) <= 12 && Math.Abs(at.B - want.B * 255) <= 12;

    [WindowTheory]
    [InlineData(true)]   // the second scene built ahead, its pictures made while the first ran
    [InlineData(false)]  // nothing known ahead: the load builds it and makes its pictures
    public void After_a_load_request_the_next_picture_on_screen_is_the_new_scenes_first_frame_with_every_sprite_drawn(bool knownAhead)
    {
        TestArt.WriteContent(_dir);
        SceneFile(0, "First", "  - name: Arrow\n    scale: 2\n    sprite: { art: arrow }\n" +
            "  - name: Asker\n    behaviours:\n      - AsksAtFrame: { At: 20, To: 1 }\n");
        // three pictures the first scene does not use: the box on the left, the ball on the right, the hills below
        SceneFile(1, "Second", "  - name: Box\n    pos: [-4, 0]\n    scale: 2\n    sprite: { art: box }\n" +
            "  - name: Ball\n    pos: [4, 0]\n    scale: 2\n    sprite: { art: ball }\n" +
            "  - name: Ground\n    pos: [0, -3]\n    sprite: { art: bg/hills }\n");
        AsksAtFrame.AskedAt = -1;
        Engine? engine = null;
        var shown = new List<(long Frame, string Scene)>();
        var missing = new List<string>();
        void Look(Engine e)
        {
            shown.Add((e.Clock.Frame, e.ActiveScene.Name));
            if (e.ActiveScene.Name != "Second" || shown.Count(s => s.Scene == "Second") > 1) return;
            // the window is 1200×800 and the camera shows 10 units of height: 80 pixels a unit from the centre
            foreach (var (what, x, y, hex) in new[] { ("box", 280, 400, "#FF7A45"), ("ball", 920, 400, "#2FA4E7"), ("hills", 600, 640, "#6CC04A") })
            {
                var at = PixelAt(x, y);
                if (!Near(at, hex)) missing.Add($"{what}: {at.R},{at.G},{at.B} at ({x}, {y}), {hex} expected");
            }
        }

        var code = RunWindow(() =>
        {
            engine = new Engine(new EngineOptions
            {
                Scenes = new SceneFileLoader(_dir, new[] { typeof(AsksAtFrame).Assembly }),
                AudioBackend = new RaylibAudioBackend(openDevice: false),
            });
            engine.Log.Captured = new List<string>();
            return engine;
        }, new[] { "--max-frames", "40", "--fixed-dt", "0.02", "--content", _dir }, Look, e => knownAhead ? e.ActiveScene.BuildIndex + 1 : -1);

        Assert.True(code == 0, string.Join("\n", engine?.Log.Captured ?? new List<string>()));
        Assert.Equal(20, AsksAtFrame.AskedAt);
        // every frame up to the request's was drawn, then the new scene's first in the same loop turn
        var firstOfSecond = shown.FindIndex(s => s.Scene == "Second");
        Assert.True(firstOfSecond > 0, string.Join(", ", shown));
        Assert.Equal((19L, "First"), shown[firstOfSecond - 1]);
        Assert.Equal((21L, "Second"), shown[firstOfSecond]);
        Assert.DoesNotContain(shown, s => s.Frame == 20);
        Assert.Empty(missing);
        var sw = Assert.Single(DesktopHost.LastFigures!.Switches);
        Assert.Equal(("Second", knownAhead, 1), (sw.Scene, sw.BuiltAhead, sw.Turns));
        // the game ran every frame all the same
        Assert.Equal(40, engine!.Clock.Frame);
    }

    [WindowFact]
    public void A_stage_that_loads_itself_again_shows_the_new_round_at_once_with_the_old_rounds_picture_wiping_off_the_right_way_up()
    {
        TestArt.WriteContent(_dir);
        // a box over the top half in the first round only; the round ends after five of its frames
        SceneFile(0, "Round", "  - name: Lid\n    pos: [0, 2.5]\n    scale: [8, 2.4]\n    sprite: { art: box }\n" +
            "  - name: Rounds\n    behaviours:\n      - EndsTheRound: { Gone: Lid }\n");
        EndsTheRound.Rounds = 0;
        Engine? engine = null;
        long asked = -1;
        // each picture: its frame, the round it is of, whether the lid covers the top and the sky the bottom
        var shown = new List<(long Frame, int Round, bool Lid, bool Sky)>();
        void Look(Engine e) =>
            shown.Add((e.Clock.Frame, EndsTheRound.Rounds, Near(PixelAt(600, 200), "#FF7A45"), Near(PixelAt(600, 600), TestArt.SkyHex)));

        var code = RunWindow(() =>
        {
            engine = new Engine(new EngineOptions
            {
                Scenes = new SceneFileLoader(_dir, new[] { typeof(EndsTheRound).Assembly }),
                AudioBackend = new RaylibAudioBackend(openDevice: false),
            });
            engine.Log.Captured = new List<string>();
            engine.LoadRequested += _ => asked = engine.Clock.Frame;
            return engine;
        }, new[] { "--max-frames", "60", "--fixed-dt", "0.02", "--content", _dir }, Look);

        Assert.True(code == 0, string.Join("\n", engine?.Log.Captured ?? new List<string>()));
        Assert.Equal(2, EndsTheRound.Rounds);
        Assert.True(asked > 1, $"the round asked for its next at frame {asked}");
        // every frame is drawn but the request's: the frame after it is the new round's first, on which
        // the old round's picture (the lid on top, the sky below) starts to slide off
        Assert.Equal(Enumerable.Range(1, 60).Select(f => (long)f).Where(f => f != asked), shown.Select(s => s.Frame));
        var next = shown.FindIndex(s => s.Frame == asked + 1);
        Assert.Equal((1, true, true), (shown[next - 1].Round, shown[next - 1].Lid, shown[next - 1].Sky));
        Assert.Equal((2, true, true), (shown[next].Round, shown[next].Lid, shown[next].Sky));
        Assert.Equal((2, false, true), (shown[^1].Round, shown[^1].Lid, shown[^1].Sky));
        var sw = Assert.Single(DesktopHost.LastFigures!.Switches);
        Assert.Equal(("Round", 1), (sw.Scene, sw.Turns));
    }

    private static CodeScenes Pads() => new CodeScenes()
        .Add(0, "Door", () => PadScene("Door", to: 1))
        .Add(1, "Room", () => PadScene("Room", to: -1));

    private static Scene PadScene(string name, int to)
    {
        var s = new Scene(name, name == "Door" ? 0 : 1);
        s.Add(TestArt.Camera());
        var pad = s.Add(TestArt.Sprite("Pad", "box", 0, 0).WithHit(new Vector2(15, 10)));
        pad.Add(new SwitchPad { To = to });
        return s;
    }

    /// <summary>Ends the run some frames after <see cref="Done"/> is set, once everything sent has arrived.</summary>
    public sealed class QuitsWhenDone : Behaviour
    {
        public static volatile bool Done;
        private long _doneAt = -1;

        protected override void Update()
        {
            if (!Done) return;
            if (_doneAt < 0) _doneAt = Engine.Clock.Frame;
            else if (Engine.Clock.Frame - _doneAt > 20) Engine.App.Quit();
        }
    }

    [XdotoolFact]
    public void A_real_press_that_loads_a_scene_is_heard_once_and_its_release_in_the_new_scene_presses_nothing()
    {
        var content = TestArt.WriteContent(_dir);
        var scenes = new CodeScenes()
            .Add(0, "Door", () => PadScene("Door", to: 1))
            .Add(1, "Room", () =>
            {
                var s = PadScene("Room", to: -1);
                s.Add(new Node("Quitter")).Add<QuitsWhenDone>();
                return s;
            });
        var engine = new Engine(new EngineOptions { Scenes = scenes, AudioBackend = new RaylibAudioBackend(openDevice: false) });
        engine.Log.Captured = new List<string>();
        SwitchPad.Heard.Clear();
        QuitsWhenDone.Done = false;
        static void Xdotool(string args)
        {
            using var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("/usr/bin/xdotool", args)
            { RedirectStandardOutput = true, RedirectStandardError = true })!;
            p.WaitForExit(20000);
        }
        var driver = Task.Run(() =>
        {
            Xdotool($"search --sync --name ^{DesktopHost.Title}$ windowfocus --sync %1 mousemove --window %1 600 400");
            Thread.Sleep(500);
            // held across the switch, let go in the new scene; then a quick click there
            Xdotool("mousedown 1 sleep 0.3 mouseup 1 sleep 0.3 click 1");
            Thread.Sleep(300);
            QuitsWhenDone.Done = true;
        });

        var code = RunWindow(() => engine, new[] { "--max-frames", "3000", "--content", content }, null);
        driver.Wait(TimeSpan.FromSeconds(5));

        Assert.True(code == 0, string.Join("\n", engine.Log.Captured));
        Assert.True(QuitsWhenDone.Done, "the driver did not finish before the run ended");
        Assert.Equal(new[] { ("Door", "down"), ("Room", "down"), ("Room", "up") }, SwitchPad.Heard.Select(h => (h.Scene, h.What)));
        Assert.Equal(1, Assert.Single(DesktopHost.LastFigures!.Switches).Turns);
    }

    private static List<string> Events(string trace) =>
        File.ReadAllLines(trace).Select(l => JsonDocument.Parse(l).RootElement)
            .Where(e => e.GetProperty("ev").GetString() is "load" or "scene" or "end")
            .Select(e => e.ToString()).ToList();

    [WindowFact]
    public void A_scripted_press_that_loads_a_scene_reaches_the_new_scene_as_nothing_and_the_run_is_the_headless_run()
    {
        var content = TestArt.WriteContent(_dir);
        var script = Path.Combine(_dir, "taps.txt");
        // held across the switch: pressed in the door at frame 10, let go in the room at frame 14; then a tap in the room
        File.WriteAllText(script, "10 down 0 0\n14 up 0 0\n30 down 1 1\n31 up 1 1\n");
        var runs = new List<(List<(string, string, long)> Heard, List<string> Events)>();
        foreach (var windowed in new[] { false, true })
        {
            SwitchPad.Heard.Clear();
            var trace = script + (windowed ? ".window.jsonl" : ".headless.jsonl");
            var line = new[] { "--input", script, "--max-frames", "50", "--fixed-dt", "0.02", "--trace", trace, "--content", content };
            Engine Make()
            {
                var e = new Engine(new EngineOptions { Scenes = Pads(), AudioBackend = new RaylibAudioBackend(openDevice: false) });
                e.Log.Captured = new List<string>();
                return e;
            }
            Engine? engine = null;
            var code = windowed
                ? RunWindow(() => engine = Make(), line, null)
                : HeadlessHost.Run(engine = Make(), RunOptions.Parse(line));
            Assert.True(code == 0, string.Join("\n", engine!.Log.Captured!));
            runs.Add((SwitchPad.Heard.ToList(), Events(trace)));
        }

        Assert.Equal(new[] { ("Door", "down", 10L), ("Room", "down", 30L), ("Room", "up", 31L) }, runs[1].Heard);
        Assert.Equal(runs[0].Heard, runs[1].Heard);
        Assert.Equal(runs[0].Events, runs[1].Events);
        Assert.Equal(1, Assert.Single(DesktopHost.LastFigures!.Switches).Turns);
    }

    [WindowTheory]
    [InlineData("--autoplay")]
    [InlineData("--monkey", "2", "--autoplay")] // random taps, drags and the app going away, then the autoplay player
    public void A_played_run_in_the_window_walks_through_the_same_scenes_in_the_same_frames_as_headless(params string[] players)
    {
        var args = new[] { "--scene", "0", "--until-scene", "2", "--seed", "3", "--fixed-dt", "0.02", "--max-frames", "20000" }.Concat(players).ToArray();
        var headless = PencilWorks.Tests.Game.GameRun.Start(args.Concat(new[] { "--prefs", Path.Combine(_dir, "h.txt") }).ToArray());
        Assert.True(headless.ExitCode == 0, headless.Describe());

        var options = RunOptions.Parse(args.Concat(new[] { "--prefs", Path.Combine(_dir, "w.txt") }).ToArray());
        var events = new List<string>();
        Engine? engine = null;
        var code = RunWindow(() =>
        {
            PencilWorks.Game.Shell.GameStatics.Reset();
            engine = GameSetup.CreateEngine(options, new RaylibAudioBackend(openLater: true), new DesktopPlatform(), warmUpSounds: false);
            engine.Log.Output = null;
            engine.Log.Captured = new List<string>();
            engine.Trace.Listener = l => events.Add(l);
            return engine;
        }, args.Concat(new[] { "--prefs", Path.Combine(_dir, "w.txt") }).ToArray(), null, player: RunPlayers.For(options));

        Assert.True(code == 0, string.Join("\n", engine?.Log.Captured ?? new List<string>()));
        static bool Switching(JsonElement e) => e.GetProperty("ev").GetString() is "load" or "scene" or "end";
        var windowed = events.Select(l => JsonDocument.Parse(l).RootElement).Where(Switching).Select(e => e.ToString()).ToList();
        Assert.Equal(headless.Events.Where(Switching).Select(e => e.ToString()), windowed);
        Assert.Contains(windowed, l => l.Contains("\"scene\"", StringComparison.Ordinal) && l.Contains("\"index\":2", StringComparison.Ordinal));
        // every switch after the first frame was on screen in the request's own loop turn
        Assert.All(DesktopHost.LastFigures!.Switches, s => Assert.Equal(1, s.Turns));
    }
}
