using System.Diagnostics;
using PencilWorks.Desktop;
using PencilWorks.Platform.Hosting;
using PencilWorks.Platform.Scenes;

using static PencilWorks.Tests.Desktop.WindowDriver;

namespace PencilWorks.Tests.Desktop;

/// <summary>A window test that types keys with xdotool; skipped, saying why, without a display or xdotool.</summary>
public sealed class WindowKeysFactAttribute : FactAttribute
{
    /// <summary>
    /// A non-null Skip makes xUnit report the test as skipped with that text. The display is
    /// checked first, so a machine lacking both is told only about the display.
    /// </summary>
    public WindowKeysFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "needs a display: DISPLAY is not set (run under xvfb-run, as .ci/run does)";
        else if (!OnPath("xdotool"))
            Skip = "needs xdotool to type keys into the window (apt-get install -y xdotool)";
    }

    /// <summary>
    /// An unset PATH counts as empty and finds nothing. Empty entries are dropped because combining
    /// one with the tool name would look in the working folder.
    /// </summary>
    private static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Any(d => d.Length > 0 && File.Exists(Path.Combine(d, tool)));
}

[Collection("Window")]
public sealed class ScreenCaptureKeyTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each gets its own folder, and counts of
    /// files in it see nothing from other tests.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("pw-f12-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>Ends the run once the test has seen what it waited for.</summary>
    public sealed class QuitWhenTold : Behaviour
    {
        /// <summary>
        /// Static because the scene creates the behaviour and the test holds no instance; volatile
        /// because the typing task writes it while the window's loop reads it.
        /// </summary>
        public static volatile bool Told;

        protected override void Update()
        {
            if (Told) Engine.App.Quit();
        }
    }



    [Fact]
    public void The_shipped_raylib_keeps_the_symbol_table_the_key_hook_is_found_in()
    {
        if (!OperatingSystem.IsLinux()) return; // the hook is looked for on Linux only
        // beside the tests in a build for this machine's runtime (Release), under runtimes/ otherwise
        var lib = Path.Combine(AppContext.BaseDirectory, "libraylib.so");
        if (!File.Exists(lib))
            lib = Path.Combine(AppContext.BaseDirectory, "runtimes", System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier, "native", "libraylib.so");
        // every function the hooks use, and nothing for a name the table does not have or only begins with
        var names = RaylibInternals.Wanted.Append("glfwSetKey").Append("NoSuchFunction").ToArray();
        var symbols = RaylibInternals.ReadFunctionSymbols(lib, names);
        Assert.All(symbols[..RaylibInternals.Wanted.Length], v => Assert.NotEqual(0UL, v));
        Assert.Equal(new ulong[] { 0, 0 }, symbols[RaylibInternals.Wanted.Length..]);
        Assert.Equal(RaylibInternals.Wanted.Length, symbols.Distinct().Count() - 1);
        var notElf = Path.Combine(_dir, "not.so");
        File.WriteAllText(notElf, new string('x', 100));
        Assert.Throws<InvalidOperationException>(() => RaylibInternals.ReadFunctionSymbols(notElf, names));
    }

    [Fact]
    public void The_C_library_and_the_memory_map_agree_where_raylib_was_loaded_and_its_hidden_functions_are_found()
    {
        if (!OperatingSystem.IsLinux()) return; // the hooks are looked for on Linux only
        var lib = System.Runtime.InteropServices.NativeLibrary.Load("raylib", typeof(Raylib_cs.Raylib).Assembly, null);
        // An exported function serves as an address known to lie inside the loaded library.
        var at = (ulong)(long)System.Runtime.InteropServices.NativeLibrary.GetExport(lib, "IsKeyPressed");

        var (path, start) = RaylibInternals.LoadedFrom(at);
        var (mappedPath, mappedStart) = RaylibInternals.MappingOf(at);

        Assert.NotNull(path);
        Assert.Equal(mappedStart, start);
        Assert.Equal(new FileInfo(mappedPath!).Length, new FileInfo(path).Length);
        foreach (var name in RaylibInternals.Wanted)
            Assert.NotEqual(IntPtr.Zero, RaylibInternals.Find(name));
    }

    [WindowKeysFact]
    public void F12_writes_only_the_games_picture_and_the_other_keys_still_reach_the_window()
    {
        var content = TestArt.WriteContent(_dir);
        var scenes = new CodeScenes().Add(0, "Showcase", () =>
        {
            var s = TestArt.Showcase();
            s.FindAny("Camera")!.Add<QuitWhenTold>();
            return s;
        });
        var engine = new Engine(new EngineOptions { Scenes = scenes, AudioBackend = new RaylibAudioBackend(openDevice: false) });
        engine.Log.Captured = new List<string>();
        var workingFolder = Directory.GetCurrentDirectory();
        var rayShotsBefore = Directory.GetFiles(workingFolder, "screenshot*.png").Length;
        QuitWhenTold.Told = false;
        var hooked = false;

        var typist = Task.Run(() =>
        {
            try
            {
                var window = "";
                if (!WaitFor(() => (window = Xdotool("search", "--name", DesktopHost.Title).Split('\n')[0]).Length > 0, 20)) return "no window";
                Thread.Sleep(1000); // the first frames are on screen
                hooked = ScreenCaptureKey.Installed;
                Xdotool("windowfocus", "--sync", window);
                Xdotool("key", "--window", window, "F12");
                if (!WaitFor(() => Directory.GetFiles(_dir, "pencilworks-*.png").Length > 0, 10)) return "the game's picture never came";
                // held over a few frames: a press and release inside one frame is lost on raylib's side
                Xdotool("keydown", "--window", window, "m");
                Thread.Sleep(200);
                Xdotool("keyup", "--window", window, "m");
                if (!WaitFor(() => engine.Audio.Backend.Muted, 5)) return "M did not reach the game";
                Thread.Sleep(300); // a few more frames, in which a picture of raylib's own would be written
                return "";
            }
            finally { QuitWhenTold.Told = true; }
        });

        var code = DesktopHost.Run(engine, RunOptions.Parse(new[]
        {
            "--content", content, "--trace", Path.Combine(_dir, "trace.jsonl"), "--max-frames", "3000", "--dev-keys",
        }));

        Assert.Equal("", typist.GetAwaiter().GetResult());
        Assert.True(code == 0, string.Join("\n", engine.Log.Captured));
        Assert.True(hooked, "F12 was not kept from raylib");
        Assert.Single(Directory.GetFiles(_dir, "*.png"));
        Assert.Equal(rayShotsBefore, Directory.GetFiles(workingFolder, "screenshot*.png").Length);
    }
}
