using System.Diagnostics;
using PencilWorks.Desktop;
using PencilWorks.Platform.Graphics;
using PencilWorks.Platform.Hosting;
using PencilWorks.Platform.Input;
using PencilWorks.Platform.Scenes;

namespace PencilWorks.Tests.Desktop;

/// <summary>A window test that also needs xdotool to press the mouse and keys as a user would.</summary>
public sealed class XdotoolFactAttribute : FactAttribute
{
    public XdotoolFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "needs a display: DISPLAY is not set (run under xvfb-run, as .ci/run does)";
        else if (!OperatingSystem.IsLinux() || !File.Exists("/usr/bin/xdotool"))
            Skip = "needs xdotool to click in the window (apt-get install -y xdotool)";
    }
}

[Collection("Window")]
public sealed class QuickClickWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("pw-clicks-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>Counts what reaches the game of the clicks and key presses, and ends the run once they are done.</summary>
    public sealed class Counter : Behaviour
    {
        public int Downs, Ups, Backs;
        /// <summary>
        /// Set by the driver task and read by Update on the host's thread, hence volatile.
        /// </summary>
        public volatile bool DriverDone;
        private long _doneAt = -1;

        protected override void OnPointerDown() => Downs++;
        protected override void OnPointerUp() => Ups++;

        /// <summary>
        /// The first update that sees DriverDone only notes the frame, and Quit follows once more
        /// than 20 frames have passed: noted at frame 300, the run quits at 321.
        /// </summary>
        protected override void Update()
        {
            if (Input.BackPressed) Backs++;
            if (!DriverDone) return;
            if (_doneAt < 0) _doneAt = Engine.Clock.Frame;
            else if (Engine.Clock.Frame - _doneAt > 20) Engine.App.Quit(); // everything delivered by now
        }
    }

    /// <summary>
    /// Blocks until xdotool has exited or 20 seconds have passed, so the driver's commands go out
    /// one after another.
    /// </summary>
    private static void Xdotool(string args)
    {
        using var p = Process.Start(new ProcessStartInfo("/usr/bin/xdotool", args) { RedirectStandardOutput = true, RedirectStandardError = true })!;
        p.WaitForExit(20000);
    }

    [XdotoolFact]
    public void Clicks_and_key_presses_quicker_than_a_frame_each_reach_the_game_once()
    {
        const int clicks = 10, backs = 3;
        var content = TestArt.WriteContent(_dir);
        Counter? counter = null;
        var scenes = new CodeScenes().Add(0, "Pad", () =>
        {
            var s = new Scene("Pad", 0);
            s.Add(TestArt.Camera());
            var pad = s.Add(new Node("Pad"));
            // The area has to lie under the point 600, 400 where the driver clicks, or the pad's
            // pointer methods are not called.
            pad.Add(new HitArea { Size = new Vector3(15, 10, 0.2f) });
            counter = pad.Add<Counter>();
            return s;
        });
        var engine = new Engine(new EngineOptions { Scenes = scenes, AudioBackend = new RaylibAudioBackend(openDevice: false) });
        engine.Log.Captured = new List<string>();

        // xdotool's click sends the press and the release together: both arrive between two frames
        var driver = Task.Run(() =>
        {
            Xdotool($"search --sync --name ^{DesktopHost.Title}$ windowfocus --sync %1 mousemove --window %1 600 400");
            Thread.Sleep(500);
            Xdotool($"click --repeat {clicks} --delay 120 1");
            // keydown and keyup back to back (xdotool's key waits between the two)
            Xdotool(string.Join(' ', Enumerable.Repeat("keydown Escape keyup Escape sleep 0.12", backs)));
            // The counter exists only once the scene has been built on the host's thread, so the
            // driver waits for it before setting the flag.
            Thread.Sleep(200);
            while (counter == null) Thread.Sleep(10);
            counter.DriverDone = true;
        });

        // The frame limit ends the run even if the driver gets stuck; the DriverDone check below
        // then names that cause before the counts are compared.
        var code = DesktopHost.Run(engine, RunOptions.Parse(new[] { "--max-frames", "1800", "--content", content }));
        driver.Wait(TimeSpan.FromSeconds(5));

        Assert.True(code == 0, string.Join("\n", engine.Log.Captured));
        // Null and "removed" are the two accepted states of the hook; any other reason fails the
        // test and is printed.
        Assert.True(MouseButtonHook.NotInstalledBecause is null or "removed", MouseButtonHook.NotInstalledBecause);
        Assert.NotNull(counter);
        Assert.True(counter!.DriverDone, "the clicks were not all sent before the run ended");
        Assert.Equal((clicks, clicks, backs), (counter.Downs, counter.Ups, counter.Backs));
    }

    /// <summary>Puts a panel up once the window has shown a few frames; its button closes it.</summary>
    public sealed class PanelAfterAWhile : Behaviour
    {
        public int Oks;
        public volatile bool Up;
        public volatile float ButtonX, ButtonY;

        protected override void Update()
        {
            if (Engine.Clock.Frame != 30) return;
            Engine.Overlay.Show(new OverlayPanel("Grown-ups only", "", [new OverlayButton("OK", Rgba.White, () =>
            {
                Oks++;
                Engine.Overlay.Close();
            })]));
            var size = Input.ScreenSize;
            var at = Engine.Overlay.Layout(size).Buttons[0].Rect.Center;
            (ButtonX, ButtonY) = (at.X, size.Y - at.Y); // the window's pixels count from the top
            Up = true;
        }
    }

    [XdotoolFact]
    public void In_the_window_a_panel_takes_the_clicks_and_the_back_key_still_reaches_the_engine()
    {
        var content = TestArt.WriteContent(_dir);
        Counter? counter = null;
        PanelAfterAWhile? panel = null;
        var scenes = new CodeScenes().Add(0, "Pad", () =>
        {
            var s = new Scene("Pad", 0);
            s.Add(TestArt.Camera());
            var pad = s.Add(new Node("Pad"));
            pad.Add(new HitArea { Size = new Vector3(15, 10, 0.2f) });
            counter = pad.Add<Counter>();
            panel = pad.Add<PanelAfterAWhile>();
            return s;
        });
        var engine = new Engine(new EngineOptions { Scenes = scenes, AudioBackend = new RaylibAudioBackend(openDevice: false) });
        engine.Log.Captured = new List<string>();

        var driver = Task.Run(() =>
        {
            Xdotool($"search --sync --name ^{DesktopHost.Title}$ windowfocus --sync %1");
            while (panel is not { Up: true }) Thread.Sleep(10);
            Thread.Sleep(200);
            var (x, y) = ((int)panel.ButtonX, (int)panel.ButtonY);
            Xdotool($"search --name ^{DesktopHost.Title}$ mousemove --window %1 40 40 click 1");
            Thread.Sleep(200);
            Xdotool("keydown Escape keyup Escape"); // with the panel still up
            Thread.Sleep(200);
            Xdotool($"search --name ^{DesktopHost.Title}$ mousemove --window %1 {x} {y} click 1");
            Thread.Sleep(200);
            counter!.DriverDone = true;
        });

        var code = DesktopHost.Run(engine, RunOptions.Parse(new[] { "--max-frames", "1800", "--content", content }));
        driver.Wait(TimeSpan.FromSeconds(5));

        Assert.True(code == 0, string.Join("\n", engine.Log.Captured));
        Assert.True(counter!.DriverDone, "the driver did not finish before the run ended");
        // the backdrop's click and the button's went to the panel; the game under it heard neither
        Assert.Equal((1, 0, 0), (panel!.Oks, counter.Downs, counter.Ups));
        // the back key is the engine's to hand on while a panel is up, as an input script's is (a
        // full-screen ad closes on it; the exit dialog does not open under a panel)
        Assert.Equal(1, counter.Backs);
    }
}
