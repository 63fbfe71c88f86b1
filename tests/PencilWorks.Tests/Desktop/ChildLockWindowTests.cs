/*
 * Runs the real game window and plays the user against it from outside. DesktopHost.Run holds the
 * test's thread until the window ends, so a background task types keys through xdotool, sends the
 * close request through Xlib and waits for the parental gate. What must happen on the game's
 * thread goes through the static Helper.Told, which a Helper on the scene's camera picks up in its
 * Update. The tests then judge the exit code, the trace, the captured log, any PNG files and the
 * window state Helper noted.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using PencilWorks.Desktop;
using PencilWorks.Game.Shell;
using PencilWorks.Platform.Hosting;
using PencilWorks.Platform.Scenes;
using Raylib_cs;

using static PencilWorks.Tests.Desktop.WindowDriver;

namespace PencilWorks.Tests.Desktop;

/// <summary>
/// The window with the grown-ups' settings: F3 and F12 typed into it, its close button pressed (the
/// window manager's close request, sent as a window manager sends it), and the start settings applied.
/// </summary>
[Collection("Window")]
public sealed class ChildLockWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("pw-lock-").FullName;

    public void Dispose()
    {
        // The overrides are static, so one test's command line would otherwise carry over into the
        // next test's settings.
        GrownUpSettings.RunOverrides = new();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>Does on the game's thread what the test asks, and notes what the window is like.</summary>
    public sealed class Helper : Behaviour
    {
        /// <summary>
        /// A single slot for one order, written by the test's task and read on the game's thread,
        /// hence volatile. Empty means there is nothing to do.
        /// </summary>
        public static volatile string Told = "";
        public static volatile bool FullScreen, Muted, CursorHidden, Seen;

        protected override void Update()
        {
            // Looked at once, some frames into the run, so that the readings are of a window
            // already going.
            if (Engine.Clock.Frame == 30)
            {
                FullScreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
                Muted = Engine.Audio.Backend.Muted;
                CursorHidden = Raylib.IsCursorHidden();
                // Set last: whoever sees Seen as true also sees the three readings written before
                // it.
                Seen = true;
            }
            var told = Told;
            if (told == "") return;
            // Cleared before acting, so that an order is carried out once and not again in each
            // later frame.
            Told = "";
            var gate = ParentalGate.Showing(Engine);
            switch (told)
            {
                case "dismiss": gate?.Dismiss(); break;
                case "answer":
                    if (gate == null) break;
                    // The gate takes its answer a digit at a time, as from its buttons: an answer
                    // of 42 goes in as "4", then "2".
                    foreach (var d in gate.Answer.ToString(System.Globalization.CultureInfo.InvariantCulture)) gate.Digit(d.ToString());
                    break;
                case "quit": Engine.App.Quit(); break;
            }
        }
    }



    // a key held over a few frames: a press and release inside one frame may be lost on raylib's side
    private static void Key(string window, string key)
    {
        // The caller must have given the window the focus first.
        Xdotool("keydown", "--window", window, key);
        Thread.Sleep(150);
        Xdotool("keyup", "--window", window, key);
    }

    /// <summary>
    /// Prepares a run without starting it, so a test can still change the stored settings before
    /// DesktopHost.Run. The frame limit ends a run that nobody closes, and the caller's options
    /// follow the common ones.
    /// </summary>
    private (Engine Engine, RunOptions Options) Game(params string[] args)
    {
        GameStatics.Reset();
        var content = TestArt.WriteContent(_dir);
        // The scene comes from a function, so each build of it gets a Helper of its own.
        var scenes = new CodeScenes().Add(0, "Showcase", () =>
        {
            var s = TestArt.Showcase();
            s.FindAny("Camera")!.Add<Helper>();
            return s;
        });
        var engine = new Engine(new EngineOptions { Scenes = scenes, AudioBackend = new RaylibAudioBackend(openDevice: false) });
        engine.Log.Captured = new List<string>();
        var options = RunOptions.Parse(new[] { "--content", content, "--trace", Path.Combine(_dir, "trace.jsonl"), "--max-frames", "3000" }.Concat(args).ToArray());
        GrownUpSettings.RunOverrides = PencilWorks.GameSetup.OverridesOf(options);
        // These statics outlive a test. A "quit" left over from the last one would end this run as
        // soon as it began.
        Helper.Told = "";
        Helper.Seen = false;
        return (engine, options);
    }

    /// <summary>
    /// Looks only at the top of the test's folder, not below it. The names are returned so that a
    /// failed check shows which pictures were taken.
    /// </summary>
    private string Pictures() => string.Join(" ", Directory.GetFiles(_dir, "*.png").Select(Path.GetFileName));

    private string EndReason() =>
        File.ReadLines(Path.Combine(_dir, "trace.jsonl")).Last(l => l.Contains("\"ev\":\"end\"", StringComparison.Ordinal));

    [WindowKeysFact]
    public void Without_dev_keys_F3_and_F12_do_nothing()
    {
        var (engine, options) = Game();
        var gateSeen = false;
        // The task returns an empty string when all went well, otherwise what went wrong, and the
        // test checks that after the window has closed.
        var typist = Task.Run(() =>
        {
            try
            {
                var window = "";
                // The search prints nothing until the window exists, which leaves an empty first
                // line and makes the wait try again. With several matches the first id is taken.
                if (!WaitFor(() => (window = Xdotool("search", "--name", DesktopHost.Title).Split('\n')[0]).Length > 0, 20)) return "no window";
                Thread.Sleep(1000);
                Xdotool("windowfocus", "--sync", window);
                Key(window, "F12");
                Key(window, "F3");
                // Gives a wrongly accepted key time to show its effect before the test looks for a
                // gate or a picture.
                Thread.Sleep(500);
                gateSeen = ParentalGate.Showing(engine) != null;
                return "";
            }
            finally { Helper.Told = "quit"; }
        });

        var code = DesktopHost.Run(engine, options);

        Assert.Equal("", typist.GetAwaiter().GetResult());
        Assert.True(code == 0, string.Join("\n", engine.Log.Captured!));
        Assert.Equal("", Pictures());
        Assert.False(gateSeen);
    }

    [WindowKeysFact]
    public void With_the_child_lock_F12_and_the_close_button_wait_for_the_gate()
    {
        // Both options are needed: the dev keys make F12 do something, and the child lock puts the
        // gate in front of it.
        var (engine, options) = Game("--child-lock", "--dev-keys");
        var typist = Task.Run(() =>
        {
            try
            {
                var window = "";
                if (!WaitFor(() => (window = Xdotool("search", "--name", DesktopHost.Title).Split('\n')[0]).Length > 0, 20)) return "no window";
                Thread.Sleep(1000);
                Xdotool("windowfocus", "--sync", window);
                Key(window, "F12");
                if (!WaitFor(() => ParentalGate.Showing(engine) != null, 5)) return "F12 put no gate up";
                Thread.Sleep(300);
                if (Pictures() != "") return "F12 took a picture behind the gate: " + Pictures();
                Helper.Told = "dismiss";
                // The first gate must be gone before the close request, or the wait after it would
                // be satisfied by the gate F12 put up.
                if (!WaitFor(() => ParentalGate.Showing(engine) == null, 5)) return "the gate did not go";

                if (!CloseRequest(ulong.Parse(window, System.Globalization.CultureInfo.InvariantCulture))) return "the close request could not be sent";
                if (!WaitFor(() => ParentalGate.Showing(engine) != null, 5)) return "the close button put no gate up";
                Thread.Sleep(500);
                if (Xdotool("search", "--name", DesktopHost.Title).Length == 0) return "the window closed behind the gate";
                // No quit is sent here. The right answer has to let the held-back close go
                // through, which the trace's end reason "closed" confirms below.
                Helper.Told = "answer";
                return "";
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // Ends the run when a step throws, so that the window does not stay up until the
                // frame limit.
                Helper.Told = "quit";
                return e.Message;
            }
        });

        var code = DesktopHost.Run(engine, options);

        var said = typist.GetAwaiter().GetResult();
        Assert.True(said == "", said + "\n" + string.Join("\n", engine.Log.Captured!));
        Assert.True(code == 0, string.Join("\n", engine.Log.Captured!));
        Assert.Contains("\"reason\":\"closed\"", EndReason());
        // F12's gate was dismissed, not answered, so its picture must never have been taken.
        Assert.Equal("", Pictures());
        Assert.Contains("The child lock kept the window open.", engine.Log.Captured!);
    }

    public static TheoryData<string[], bool?, bool, bool, bool> StartRows() => new()
    {
        // the command line, the stored full screen (null: nothing stored) and hidden cursor, and what
        // the window starts as: full screen, muted
        { new[] { "--fullscreen", "--mute" }, null, false, true, true },
        { Array.Empty<string>(), true, true, true, false },
        { new[] { "--window" }, true, false, false, false },
        { Array.Empty<string>(), null, false, false, false },
    };

    [WindowTheory]
    [MemberData(nameof(StartRows))]
    public void The_window_starts_full_screen_muted_and_without_a_cursor_as_the_settings_and_options_say(string[] args, bool? stored, bool hideCursor, bool full, bool muted)
    {
        var (engine, options) = Game(args);
        // Stored before the run, because the window takes these settings as it starts. A null row
        // writes nothing, which leaves the case of no stored choice.
        if (stored is { } s) new GrownUpSettings(engine.Store).FullScreen = s;
        new GrownUpSettings(engine.Store).HideCursor = hideCursor;
        var quitter = Task.Run(() =>
        {
            WaitFor(() => Helper.Seen, 30);
            // Sent even if the wait ran out, so the run ends either way; the check of Seen then
            // reports the missing readings.
            Helper.Told = "quit";
        });

        var code = DesktopHost.Run(engine, options);
        quitter.GetAwaiter().GetResult();

        Assert.True(code == 0, string.Join("\n", engine.Log.Captured!));
        Assert.True(Helper.Seen);
        Assert.Equal(full, Helper.FullScreen);
        Assert.Equal(muted, Helper.Muted);
        Assert.Equal(hideCursor, Helper.CursorHidden);
    }

    // What a window manager sends when its close button is pressed: WM_DELETE_WINDOW in a
    // WM_PROTOCOLS client message. The display has no window manager, so the test sends it itself.
    private static bool CloseRequest(ulong window)
    {
        // A null name opens the display named by DISPLAY, on a connection separate from the game's
        // own.
        var display = XOpenDisplay(IntPtr.Zero);
        if (display == IntPtr.Zero) return false;
        try
        {
            // an XClientMessageEvent in an XEvent of 24 longs (64-bit layout)
            var ev = new long[24];
            // The int type fills the first long together with its padding. Slots 1 and 2, the
            // serial number and the send_event flag, stay zero because they are filled in when the
            // event is sent.
            ev[0] = 33;                                         // type: ClientMessage
            ev[3] = display;                                    // display
            ev[4] = (long)window;                               // window
            ev[5] = (long)XInternAtom(display, "WM_PROTOCOLS", 0); // message_type
            // Format 32 marks the data as 32-bit items, though Xlib holds each one in a long, so
            // the atom takes a whole slot.
            ev[6] = 32;                                         // format
            ev[7] = (long)XInternAtom(display, "WM_DELETE_WINDOW", 0); // data.l[0]; data.l[1] = CurrentTime
            // With an empty event mask the X server delivers the event to the client that created
            // the window, which is the game.
            var sent = XSendEvent(display, (nuint)window, 0, 0, ev);
            _ = XFlush(display);
            // Nonzero says only that the event could be encoded and sent, not that the window
            // acted on it, so the caller still waits for the gate.
            return sent != 0;
        }
        finally { _ = XCloseDisplay(display); }
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    /// <summary>
    /// Window ids and atoms are C unsigned longs, which nuint matches on 64-bit Linux.
    /// </summary>
    [DllImport("libX11.so.6", BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern nuint XInternAtom(IntPtr display, [MarshalAs(UnmanagedType.LPStr)] string name, int onlyIfExists);

    [DllImport("libX11.so.6")]
    private static extern int XSendEvent(IntPtr display, nuint window, int propagate, nint mask, [In] long[] ev);

    [DllImport("libX11.so.6")]
    private static extern int XFlush(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);
}
