/*
 * Runs the program inside the test process through its Main and judges it from outside: by exit
 * code, captured stderr and stdout, and the JSON lines of its trace file. A test builds its inputs
 * in a temporary folder of its own, calls Run, then reads back what the run left there. Exit code
 * 2 stands for a command line that is refused, 1 for a run or validation that fails, 0 for
 * success. The console, the environment and the game's statics belong to the whole process, so the
 * class joins the Game collection, whose tests xUnit does not run in parallel with one another.
 */
using System.Runtime.InteropServices;
using System.Text.Json;

namespace PencilWorks.Tests.Cli;

/// <summary>The command line as tools use it: exit codes, messages, the trace and the input script.</summary>
[Collection("Game")]
public sealed class CommandLineTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, each row of a theory included, so the random
    /// name gives every case its own folder.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pw-cli-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Made before the test body, because the tests write scripts, prefs and pipes straight into
    /// it.
    /// </summary>
    public CommandLineTests() => Directory.CreateDirectory(_dir);

    /// <summary>
    /// Recursive, since the runs leave traces, prefs and whole content copies behind.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// Swaps the process's console writers for the length of one call to Main and puts them back
    /// even when Main throws, so a failed run cannot swallow the output of later tests.
    /// </summary>
    private static (int Code, string Err, string Out) Run(params string[] args)
    {
        var err = new StringWriter();
        var @out = new StringWriter();
        var oldErr = Console.Error;
        var oldOut = Console.Out;
        Console.SetError(err);
        Console.SetOut(@out);
        // The tuple is evaluated from left to right: Main has to finish before the two writers are
        // read, or their text would be empty or cut short.
        try { return (PencilWorks.Program.Main(args), err.ToString(), @out.ToString()); }
        finally
        {
            Console.SetError(oldErr);
            Console.SetOut(oldOut);
        }
    }

    /// <summary>
    /// Only a path; nothing is there until a test or a run writes it. Passing it as --prefs keeps a
    /// run's settings inside the test's folder.
    /// </summary>
    private string Prefs => Path.Combine(_dir, "prefs.txt");

    /// <summary>
    /// Covers unknown options, missing values, values that do not parse or lie out of range, and
    /// options that need another one: --at-frame without --screenshot and --mix without --headless
    /// are both refused.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--max-frames", "zero")]
    [InlineData("--until-scene", "2:x")]
    [InlineData("--network", "sometimes")]
    [InlineData("--autoplay-menu", "swings")]
    [InlineData("--at-frame", "5")]
    [InlineData("--scene")]
    [InlineData("--headless", "--fixed-dt", "1e-30")]
    [InlineData("--headless", "--fixed-dt", "0.0009")]
    [InlineData("--headless", "--fixed-dt", "NaN")]
    [InlineData("--headless", "--fixed-dt", "2")]
    [InlineData("--headless", "--ad-latency", "-1")]
    [InlineData("--headless", "--ads", "never")]
    [InlineData("--headless", "--monkey", "-1")]
    [InlineData("--headless", "--monkey", "NaN")]
    [InlineData("--headless", "--monkey", "86401")]
    [InlineData("--headless", "--monkey")]
    [InlineData("--headless", "--max-frames", "99999999999")]
    [InlineData("--headless", "--until-scene", "1000")]
    [InlineData("--headless", "--until-scene", "-1")]
    [InlineData("--headless", "--trace", "")]
    [InlineData("--headless", "--content", "")]
    [InlineData("--headless", "--prefs", " ")]
    [InlineData("--screenshot", "")]
    [InlineData("--screenshot-tour", "")]
    [InlineData("--mix", "run.wav")]
    [InlineData("--headless", "--mix")]
    public void A_bad_command_line_prints_usage_and_exits_2(params string[] args)
    {
        // Stdout is ignored here, because the usage text for a refused command line is expected on
        // stderr.
        var (code, err, _) = Run(args);
        Assert.Equal(2, code);
        Assert.Contains("usage:", err);
    }

    // {dir} a folder, {file} a plain file, {fifo} a pipe nobody writes or reads
    public static TheoryData<string[], string> UnusablePaths => new()
    {
        { ["--trace", "{dir}"], "cannot write the trace {dir}: it is a folder" },
        { ["--trace", "{file}/t.jsonl"], "cannot write the trace {file}/t.jsonl: its folder {file} cannot be made" },
        { ["--trace", "{fifo}"], "cannot write the trace {fifo}: it is a pipe nobody is reading" },
        { ["--trace", "/dev/full"], "cannot write the trace /dev/full: " },
        { ["--mix", "{dir}"], "cannot write the mix {dir}: it is a folder" },
        { ["--mix", "{fifo}"], "cannot write the mix {fifo}: it is a pipe nobody is reading" },
        { ["--mix", "{file}/run.wav"], "cannot write the mix {file}/run.wav: " },
        { ["--input", "{dir}"], "{dir}: cannot read the input script: it is a folder" },
        { ["--input", "{fifo}"], "{fifo}: cannot read the input script: it is not a plain file" },
        { ["--input", "/dev/zero"], "/dev/zero: cannot read the input script: it is not a plain file" },
        { ["--input", "{dir}/none.txt"], "{dir}/none.txt: cannot read the input script: there is no such file" },
        { ["--content", "{file}"], "no scenes folder at {file}/scenes" },
        { ["--content", "{dir}"], "no scenes folder at {dir}/scenes" },
    };

    /// <summary>
    /// Each row gives the options to add and how the one error line must begin. The placeholders
    /// are filled in by the test, as the real paths exist only once its folder does.
    /// </summary>
    [Theory]
    [MemberData(nameof(UnusablePaths))]
    public void A_path_the_run_cannot_use_ends_it_with_one_line_and_exit_1(string[] args, string says)
    {
        if (!OperatingSystem.IsLinux()) return; // devices and pipes as Linux has them
        // An existing but empty folder, so it serves both as a folder where a file is wanted and
        // as content without scenes.
        var odd = Path.Combine(_dir, "odd");
        Directory.CreateDirectory(odd);
        var file = Path.Combine(_dir, "plain.txt");
        File.WriteAllText(file, "not a folder");
        var fifo = Path.Combine(_dir, "pipe");
        // 0x180 is octal 600, read and write for the owner. mkfifo returns 0 on success; without
        // the check a failed call would show up later as a misleading message about a missing
        // file.
        Assert.Equal(0, MakeFifo(fifo, 0x180));
        // Used on the arguments and on the expected text alike, so both name the same real path.
        string Fill(string s) => s.Replace("{dir}", odd).Replace("{file}", file).Replace("{fifo}", fifo);

        // The common options are valid and the row's come last, so the path under test is the only
        // thing that can stop the run. Five frames keep it short if it is wrongly accepted.
        var line = new[] { "--headless", "--scene", "1", "--max-frames", "5", "--prefs", Prefs }.Concat(args.Select(Fill)).ToArray();
        var (code, err, _) = Run(line);

        Assert.Equal(1, code);
        // Other stderr lines may appear; only those starting with error: are counted, and there
        // must be exactly one.
        var errors = err.Split('\n').Where(l => l.StartsWith("error:", StringComparison.Ordinal)).ToList();
        // Compares only as many characters as the expected text has. A row such as "cannot write
        // the trace /dev/full: " ends at the colon, so the reason that follows is left open. A
        // line shorter than expected fails too, as the range then throws.
        Assert.Equal("error: " + Fill(says), Assert.Single(errors)[..("error: " + Fill(says)).Length]);
        // Three spaces and "at" is how .NET prints a stack frame, so this catches an exception
        // dumped on the user.
        Assert.DoesNotContain("   at ", err);
        Assert.DoesNotContain("Unhandled exception", err);
    }

    /// <summary>
    /// Bound to libc on its first call, not when the class loads, so the other tests can run on
    /// systems without it as long as they do not call this.
    /// </summary>
    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int mode);

    [Fact]
    public void Without_a_writable_settings_folder_the_game_plays_with_its_settings_in_memory_and_says_so_once()
    {
        // a settings folder under a plain file can never be made, whoever runs the test
        var file = Path.Combine(_dir, "plain.txt");
        File.WriteAllText(file, "not a folder");
        // Null if the variable was not set; setting it back to null in the finally block removes
        // it again.
        var old = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", Path.Combine(file, "config"));
        int code;
        string err;
        var trace = Path.Combine(_dir, "t.jsonl");
        // No --prefs here, unlike in the other runs: the game must look for its default settings
        // folder, which the variable has just moved under the plain file.
        try { (code, err, _) = Run("--headless", "--scene", "0", "--autoplay", "--max-frames", "900", "--trace", trace); }
        finally { Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", old); }

        // Passing err as the message puts the run's own complaint into the test report when the
        // exit code is wrong.
        Assert.True(code == 0, err);
        var errors = err.Split('\n').Where(l => l.StartsWith("error:", StringComparison.Ordinal)).ToList();
        // Single is what proves "once": a second error line, for instance one per failed write,
        // would fail here.
        var said = Assert.Single(errors);
        Assert.Contains($"the settings folder {Path.Combine(file, "config", "PencilWorks")} cannot be written", said);
        // The text was split at \n only, so a Windows line end would leave a \r behind.
        Assert.EndsWith("the game keeps its settings in memory for this run", said.TrimEnd('\r'));
        // the run did write settings (the consent, the first start), in memory
        Assert.Contains(File.ReadAllLines(trace), l => l.Contains("\"ev\":\"prefs\"", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("5", false)]
    [InlineData("21", false)]
    [InlineData("5", true)]
    public void A_run_started_at_a_stage_has_the_ad_manager_of_a_full_run_and_stays_at_its_scene(string scene, bool consentStored)
    {
        var trace = Path.Combine(_dir, "scene.jsonl");
        // Has to be in place before the run, which finds the consent file by way of the prefs path
        // it is given.
        if (consentStored) File.WriteAllText(PencilWorks.Platform.Ads.TestAdNetwork.ConsentFileFor(Prefs), "pencilworks-ad-consent 1\nstatus=Obtained\nend\n");
        // Clears what earlier runs in this process left in the statics, so that the ad manager
        // examined below comes from this run.
        PencilWorks.Game.Shell.GameStatics.Reset();
        var (code, err, _) = Run("--headless", "--scene", scene, "--max-frames", "400", "--prefs", Prefs, "--trace", trace);
        Assert.True(code == 0, err);
        var events = File.ReadLines(trace).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        // Gives an empty string for a missing key, so events of different shapes can be filtered
        // without throwing.
        string Of(JsonElement e, string key) => e.TryGetProperty(key, out var v) ? v.ToString() : "";
        // the run stays where it started: the manager opens no menu
        Assert.Equal(new[] { scene }, events.Where(e => Of(e, "ev") == "scene").Select(e => Of(e, "index")));
        Assert.DoesNotContain(events, e => Of(e, "ev") == "load");
        // Joins the two fields into one phrase: kind "banner" and what "shown" become "banner
        // shown".
        var ads = events.Where(e => Of(e, "ev") == "ad").Select(e => Of(e, "kind") + " " + Of(e, "what")).ToList();
        Assert.Contains("banner shown", ads);
        // no consent form over a stage; a consent stored earlier lets the network start as at start-up
        Assert.DoesNotContain("consent form", ads);
        // Works both ways: with stored consent an interstitial must have loaded, and without it
        // none may have.
        Assert.Equal(consentStored, ads.Contains("interstitial loaded"));
        // The statics outlive Main, so the manager of the finished run can still be examined and
        // called here.
        Assert.NotNull(PencilWorks.Game.Ads.MobAdsNetwork.instance);
        Assert.True(PencilWorks.Game.Ads.MobAdsNetwork.instance!.JoinedRunUnderWay);
        // the rating button reaches the store through the grown-ups' gate, as in a full run
        PencilWorks.Game.Ads.MobAdsNetwork.instance.RateUs();
        Assert.NotNull(PencilWorks.Game.Shell.ParentalGate.Showing(PencilWorks.Game.Ads.MobAdsNetwork.instance.Engine));
    }

    /// <summary>
    /// The options to add, the seed the trace must report, and the word it must give for where that
    /// seed came from.
    /// </summary>
    public static readonly TheoryData<string[], int, string> Seeds = new()
    {
        { [], 1, "default" },
        { ["--seed", "7"], 7, "given" },
        { ["--seed", "-3"], -3, "given" },
    };

    [Theory]
    [MemberData(nameof(Seeds))]
    public void A_headless_run_keeps_its_seed_and_writes_it_first_in_the_trace(string[] extra, int seed, string from)
    {
        var trace = Path.Combine(_dir, "seed.jsonl");
        var (code, err, _) = Run(new[] { "--headless", "--scene", "22", "--max-frames", "3", "--prefs", Prefs, "--trace", trace }.Concat(extra).ToArray());
        Assert.True(code == 0, err);
        // Log lines may come before the run event, as messages from before the trace opened are
        // written to it too, so the first line that is not a log is the one checked.
        var first = JsonDocument.Parse(File.ReadLines(trace).First(l => !l.Contains("\"ev\":\"log\"", StringComparison.Ordinal))).RootElement;
        Assert.Equal("run", first.GetProperty("ev").GetString());
        Assert.Equal(seed, first.GetProperty("seed").GetInt32());
        Assert.Equal(from, first.GetProperty("seedFrom").GetString());
    }

    /// <summary>
    /// Without --seed or a screenshot option the clock decides. --autoplay alone does not fix the
    /// seed.
    /// </summary>
    [Theory]
    [InlineData(new string[0], true)]
    [InlineData(new[] { "--autoplay" }, true)]
    [InlineData(new[] { "--seed", "1" }, false)]
    [InlineData(new[] { "--screenshot-tour", "tour" }, false)]
    [InlineData(new[] { "--screenshot", "a.png", "--at-frame", "3" }, false)]
    public void A_players_window_run_without_a_seed_takes_it_from_the_clock(string[] args, bool fromClock)
    {
        var options = PencilWorks.Platform.Hosting.RunOptions.Parse(args);
        // The seed as parsed, given or default, kept to show whether SeedFromClock replaced it.
        var before = options.Seed;
        // A fixed count of 100-nanosecond ticks in place of the real time makes the outcome the
        // same on each test run.
        options.SeedFromClock(638_000_000_123_456_789);
        Assert.Equal(fromClock ? "clock" : args.Contains("--seed") ? "given" : "default", options.SeedFrom);
        if (fromClock)
        {
            Assert.NotEqual(before, options.Seed);
            // The tick count is far larger than an int, so this checks that cutting it down yields
            // no negative seed.
            Assert.InRange(options.Seed, 0, int.MaxValue);
            // Parsed afresh, so the second seed depends on the later time alone and not on the
            // first call.
            var later = PencilWorks.Platform.Hosting.RunOptions.Parse(args);
            later.SeedFromClock(638_000_000_123_456_789 + 10_000_000); // a second later
            Assert.NotEqual(options.Seed, later.Seed);
        }
        else Assert.Equal(before, options.Seed);
    }

    [Fact]
    public void A_headless_demo_run_writes_its_trace_and_watches()
    {
        var trace = Path.Combine(_dir, "t.jsonl");
        var (code, err, _) = Run("--headless", "--scene", "demo", "--max-frames", "300", "--autoplay", "--trace", trace,
            "--watch", "Crate", "--prefs", Prefs);
        Assert.True(code == 0, err);
        var events = File.ReadAllLines(trace).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        var kinds = events.Select(e => e.GetProperty("ev").GetString()).ToHashSet();
        // Assert.Subset takes the superset first: each listed kind must occur in the trace, while
        // further kinds are allowed.
        Assert.Subset(kinds, new HashSet<string?> { "scene", "call", "log", "end", "watch", "sound", "particles" });
        // One watch event per frame for the single watched object, so 300 frames give 300.
        Assert.Equal(300, events.Count(e => e.GetProperty("ev").GetString() == "watch"));
        Assert.Equal("end", events[^1].GetProperty("ev").GetString());
        Assert.Equal("max-frames", events[^1].GetProperty("reason").GetString());
    }

    [Fact]
    public void A_broken_scene_file_fails_validate_and_the_run_naming_file_and_line()
    {
        // Works on a copy, so the shipped scenes are not touched.
        var content = Path.Combine(_dir, "content");
        CopyDir(Platform.Scenes.Loading.ContentPaths.Find(), content);
        var scene = Path.Combine(content, "scenes", "02-tree-cutting.yaml");
        var lines = File.ReadAllLines(scene).ToList();
        var at = lines.FindIndex(l => l.Contains("name: NextBtn"));
        lines.Insert(at + 1, "    colour: red");
        File.WriteAllLines(scene, lines);

        // validate reports its problems on stdout, while the run below reports the same place on
        // stderr.
        var (vcode, _, vout) = Run("validate", "--content", content);
        Assert.Equal(1, vcode);
        Assert.Contains($"02-tree-cutting.yaml:{at + 2}:", vout);

        var (rcode, rerr, _) = Run("--headless", "--scene", "2", "--content", content, "--max-frames", "5", "--prefs", Prefs);
        Assert.Equal(1, rcode);
        Assert.Contains($"02-tree-cutting.yaml:{at + 2}:", rerr);
        Assert.Contains("colour", rerr);
    }

    [FactNeeding(Needs.Linux)]
    public void A_scene_file_that_is_a_pipe_is_a_problem_naming_it_not_a_wait_for_ever()
    {
        var content = Path.Combine(_dir, "content");
        CopyDir(Platform.Scenes.Loading.ContentPaths.Find(), content);
        var scene = Path.Combine(content, "scenes", "02-tree-cutting.yaml");
        // mkfifo fails if the path exists, so the copied file has to go first.
        File.Delete(scene);
        Assert.Equal(0, MakeFifo(scene, 0x180));

        // Opening a pipe without a writer blocks, so validate runs on another thread and gets 30
        // seconds; a hang then becomes a failed assertion, not a stuck test run.
        var validate = Task.Run(() => Run("validate", "--content", content));
        Assert.True(validate.Wait(TimeSpan.FromSeconds(30)), "validate waited on the pipe");
        Assert.Equal(1, validate.Result.Code);
        Assert.Contains("02-tree-cutting.yaml:1: the scene file is not a plain file", validate.Result.Out);

        var (code, err, _) = Run("--headless", "--scene", "2", "--content", content, "--max-frames", "5", "--prefs", Prefs);
        Assert.Equal(1, code);
        Assert.Contains("02-tree-cutting.yaml:1: the scene file is not a plain file", err);
    }

    [Fact]
    public void The_shipped_content_validates()
    {
        var (code, _, output) = Run("validate");
        Assert.True(code == 0, output);
    }

    [Fact]
    public void An_input_script_drives_the_saw_like_a_finger()
    {
        // press the first saw, carry it onto its ghost on the trunk: the cut starts
        var script = Path.Combine(_dir, "in.txt");
        // A script line is frame, action, x and y; a line starting with # is a comment.
        var lines = new List<string> { "# the saw to its trunk", "10 down -5.6 -2.75" };
        // One move per frame, 11 to 40, in a straight line from (-5.6, -2.75) to (-2.05, -2). Half
        // way, at i = 15, frame 25 gets -3.825 and -2.375. The finger then rests until it lifts at
        // frame 45.
        for (var i = 1; i <= 30; i++)
            lines.Add($"{10 + i} move {-5.6 + 3.55 * i / 30:0.###} {-2.75 + 0.75 * i / 30:0.###}");
        lines.Add("45 up -2.05 -2.0");
        File.WriteAllLines(script, lines);
        var trace = Path.Combine(_dir, "t.jsonl");
        var (code, err, _) = Run("--headless", "--scene", "2", "--input", script, "--max-frames", "200", "--trace", trace, "--prefs", Prefs);
        Assert.True(code == 0, err);
        var sounds = File.ReadAllLines(trace).Where(l => l.Contains("\"sound\"")).ToList();
        // The saw's sound is the sign in the trace that the cut began.
        Assert.Contains(sounds, l => l.Contains("\"clip\":\"saw\""));
    }

    [Fact]
    public void A_broken_input_script_is_an_error_naming_its_line()
    {
        var script = Path.Combine(_dir, "bad.txt");
        File.WriteAllLines(script, new[] { "1 down 0 0", "2 wiggle 1 1" });
        var (code, err, _) = Run("--headless", "--scene", "2", "--input", script, "--max-frames", "5", "--prefs", Prefs);
        Assert.Equal(1, code);
        Assert.Contains("bad.txt:2", err);
    }

    [Fact]
    public void A_damaged_store_read_before_the_trace_opens_is_logged_in_the_trace()
    {
        // The header and the end line are right and only the value is not a number, so the file is
        // recognised as a prefs file but cannot be read.
        File.WriteAllText(Prefs, "pencilworks-prefs 1\nrated=x\nend\n");
        var trace = Path.Combine(_dir, "t.jsonl");
        var (code, err, _) = Run("--headless", "--scene", "2", "--max-frames", "3", "--trace", trace, "--prefs", Prefs);
        Assert.True(code == 0, err);
        Assert.Contains("is damaged", err);
        var events = File.ReadAllLines(trace).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        // Exactly one log event may carry the message: it must be neither lost nor written twice
        // when the trace opens.
        var damaged = Assert.Single(events, e => e.GetProperty("ev").GetString() == "log"
            && e.GetProperty("msg").GetString()!.Contains("is damaged"));
        Assert.Equal("error", damaged.GetProperty("level").GetString());
        // Frame 0, since the store is read before the game has played a frame.
        Assert.Equal(0, damaged.GetProperty("f").GetInt64());
        // it comes before the first scene is built, where it happened
        Assert.True(events.IndexOf(damaged) < events.FindIndex(e => e.GetProperty("ev").GetString() == "scene"));
        // The damaged file is kept beside the prefs under a new name, not thrown away.
        Assert.Single(Directory.GetFiles(_dir, "prefs.txt.damaged-*"));
    }

    private static void CopyDir(string from, string to)
    {
        // The folder tree comes first, because File.Copy does not create missing folders.
        foreach (var d in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(d.Replace(from, to));
        // Covers a source without subfolders, where the loop above makes nothing.
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(f, f.Replace(from, to));
    }
}
