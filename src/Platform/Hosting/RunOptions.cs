using System.Globalization;

namespace PencilWorks.Platform.Hosting;

/// <summary>The command line of a run (see README): what to play, for how long, and what to record.</summary>
public sealed class RunOptions
{
    public bool Validate { get; set; }
    public bool Headless { get; set; }
    public bool Autoplay { get; set; }

    /// <summary>With <c>--autoplay-menu playground</c> the player chooses the menu's playground button instead of Play.</summary>
    public bool AutoplayPlayground { get; set; }

    /// <summary>With <c>--autoplay-corner</c> the player first visits the grown-ups' corner from the menu, as a grown-up (it answers the gate).</summary>
    public bool AutoplayCorner { get; set; }
    public string? Scene { get; set; }
    public int? UntilScene { get; set; }
    public int UntilSceneCount { get; set; } = 1;
    public long? MaxFrames { get; set; }
    public float? FixedDt { get; set; }
    public int Seed { get; set; } = 1;

    /// <summary>Where <see cref="Seed"/> came from, as the trace's "run" line says: "given", "default" or "clock".</summary>
    public string SeedFrom { get; set; } = "default";
    public string? InputFile { get; set; }
    public string? TraceFile { get; set; }

    /// <summary>With <c>--mix FILE</c> a headless run's sound is mixed, as the window would play it, into a WAV file.</summary>
    public string? MixFile { get; set; }
    /// <summary>
    /// Nodes whose state is traced at the end of each frame. It has no effect without an enabled
    /// trace, and a name not found in a frame is skipped for that frame.
    /// </summary>
    public List<string> Watch { get; } = new();
    public string? PrefsFile { get; set; }
    public string? ContentDir { get; set; }
    public bool? NetworkOnline { get; set; }
    public bool AdsFill { get; set; } = true;
    public float AdLatency { get; set; } = 0.5f;
    public bool AdsOpen { get; set; } = true;
    public float? MonkeySeconds { get; set; }
    public string? Screenshot { get; set; }
    public long? AtFrame { get; set; }
    public string? ScreenshotTour { get; set; }

    /// <summary>
    /// For this run only, over the grown-up's stored setting: <c>--fullscreen</c> (true) or <c>--window</c>
    /// (false); null leaves the stored setting in force.
    /// </summary>
    public bool? FullScreen { get; set; }

    /// <summary><c>--mute</c>: no sound for this run, whatever is stored.</summary>
    public bool Mute { get; set; }

    /// <summary><c>--no-ads</c>: no advert is asked for or shown in this run, whatever is stored.</summary>
    public bool NoAds { get; set; }

    /// <summary><c>--child-lock</c>: the child lock is on for this run, whatever is stored.</summary>
    public bool ChildLock { get; set; }

    /// <summary><c>--dev-keys</c>: F3 (the developer's view) and F12 (a screenshot) work in the window.</summary>
    public bool DevKeys { get; set; }

    /// <summary>The shortest frame time a run may ask for.</summary>
    public const float MinFixedDt = 0.001f;

    /// <summary>The longest stretch of random input a run may ask for (a day).</summary>
    public const float MaxMonkeySeconds = 86400;

    /// <summary>No scene list is longer than this.</summary>
    public const int MaxSceneIndex = 999;

    public const string Usage =
        "usage: PencilWorks [validate] [--headless] [--autoplay] [--autoplay-menu play|playground] [--autoplay-corner]\n" +
        "                   [--scene N|NAME] [--until-scene N[:K]]\n" +
        "                   [--max-frames N] [--fixed-dt S] [--seed N] [--input FILE] [--trace FILE]\n" +
        "                   [--watch A,B,...] [--prefs FILE] [--content DIR] [--network online|offline]\n" +
        "                   [--ads fill|nofill|noopen] [--ad-latency S] [--monkey S]\n" +
        "                   [--screenshot FILE --at-frame N] [--screenshot-tour DIR] [--mix FILE.wav]\n" +
        "                   [--fullscreen|--window] [--mute] [--no-ads] [--child-lock] [--dev-keys]";

    /// <summary>
    /// What --help prints: the options a player may want first, then the developers' and tests' ones.
    /// </summary>
    public const string Help =
        "PencilWorks: a pencil factory game for young children.\n" +
        "\n" +
        "usage: PencilWorks [options]\n" +
        "\n" +
        "With no options the game opens its window and plays from the start.\n" +
        "In the window: F11 full screen, M mute, Escape goes back (F3 and F12: see --dev-keys).\n" +
        "\n" +
        "Player options:\n" +
        "  --help                      print this help and exit\n" +
        "  --version                   print the game's version and exit\n" +
        "  --prefs FILE                the file the game keeps its few settings in\n" +
        "  --network online|offline    the network the game sees (offline: no ads)\n" +
        "  --fullscreen                start full screen this time (the stored setting stays as it is)\n" +
        "  --window                    start in a window this time\n" +
        "  --mute                      no sound this time (M still turns it on)\n" +
        "  --no-ads                    no adverts at all this time: none asked for, none shown\n" +
        "  --child-lock                the child lock this time: closing the window, quitting, F3 and F12\n" +
        "                              need the grown-ups' sum\n" +
        "\n" +
        "Developer and test options:\n" +
        "  validate                    check every scene file; exit 0 or 1 with the findings\n" +
        "  --headless                  no window, no sound device; a fixed frame time, as fast as it can\n" +
        "  --autoplay                  the built-in player plays the game through its input\n" +
        "  --autoplay-menu play|playground   what the player chooses on the main menu\n" +
        "  --autoplay-corner           the player opens the grown-ups' corner first, as a grown-up\n" +
        "  --scene N|NAME              start at this scene instead of scene 0\n" +
        "  --until-scene N[:K]         stop once the K-th load (default 1) of scene N is asked for\n" +
        "  --max-frames N              stop after N frames\n" +
        "  --fixed-dt S                frame time in seconds\n" +
        "  --seed N                    seed of the game's random numbers\n" +
        "  --input FILE                replay an input script\n" +
        "  --trace FILE                write the trace as JSON lines\n" +
        "  --watch A,B,...             add these nodes' state to the trace every frame\n" +
        "  --content DIR               read scenes, art and sounds from DIR\n" +
        "  --ads fill|nofill|noopen    the test ad network's fill\n" +
        "  --ad-latency S              the test ad network's load time\n" +
        "  --monkey S                  random fingers for the first S seconds of every scene\n" +
        "  --screenshot FILE --at-frame N   save a PNG of the window at frame N, then stop\n" +
        "  --screenshot-tour DIR       a screenshot of every scene, then a contact sheet\n" +
        "  --mix FILE.wav              headless: mix what the run plays, as the window would, into a WAV\n" +
        "  --dev-keys                  F3 the developer's view, F12 a screenshot (with the child lock:\n" +
        "                              behind the grown-ups' sum)\n" +
        "\n" +
        "Exit codes: 0 done, 1 error (message on stderr), 2 bad command line.\n" +
        "The log is kept in PencilWorks.log under the user's state folder.\n";

    /// <summary>Set by --help: print <see cref="Help"/> and exit.</summary>
    public bool ShowHelp { get; set; }

    /// <summary>Set by --version: print the version and exit.</summary>
    public bool ShowVersion { get; set; }

    /// <summary>
    /// A player's window run without <c>--seed</c> meets a new game each time (a new sum on the grown-ups'
    /// gate, other litter): its seed is taken from <paramref name="clockTicks"/>. A run given a seed, and
    /// one that makes pictures (a screenshot, the tour), keeps its seed, so it can be made again.
    /// </summary>
    public void SeedFromClock(long clockTicks)
    {
        if (SeedFrom == "given" || Screenshot != null || ScreenshotTour != null) return;
        Seed = (int)((clockTicks ^ (clockTicks >> 31)) & int.MaxValue);
        SeedFrom = "clock";
    }

    /// <summary>Parses the arguments; a bad command line throws <see cref="UsageException"/>.</summary>
    public static RunOptions Parse(IReadOnlyList<string> args)
    {
        var o = new RunOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            string Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new UsageException($"{a} needs a value");
                var value = args[++i];
                if (string.IsNullOrWhiteSpace(value)) throw new UsageException($"{a} needs a value, not an empty one");
                return value;
            }
            switch (a)
            {
                // the help and the version answer whatever else the command line says
                case "--help" or "-h": return new RunOptions { ShowHelp = true };
                case "--version": return new RunOptions { ShowVersion = true };
                case "validate": o.Validate = true; break;
                case "--headless": o.Headless = true; break;
                case "--autoplay": o.Autoplay = true; break;
                case "--autoplay-menu":
                    o.AutoplayPlayground = Value() switch
                    {
                        "play" => false,
                        "playground" => true,
                        var v => throw new UsageException($"--autoplay-menu takes play or playground, not {v}"),
                    };
                    break;
                case "--autoplay-corner": o.AutoplayCorner = true; break;
                case "--scene": o.Scene = Value(); break;
                case "--until-scene":
                {
                    var v = Value();
                    var parts = v.Split(':');
                    if (parts.Length > 2) throw new UsageException($"--until-scene takes N or N:K, not {v}");
                    o.UntilScene = Int(a, parts[0], 0, MaxSceneIndex);
                    if (parts.Length == 2) o.UntilSceneCount = Int(a, parts[1], 1);
                    break;
                }
                case "--max-frames": o.MaxFrames = Int(a, Value(), 1); break;
                case "--fixed-dt":
                {
                    var v = Float(a, Value());
                    // below a millisecond a run of any length would never end; above a second it is no frame
                    if (v < MinFixedDt || v > 1) throw new UsageException($"--fixed-dt takes seconds between {MinFixedDt} and 1");
                    o.FixedDt = v;
                    break;
                }
                case "--seed":
                    o.Seed = Int(a, Value(), int.MinValue);
                    o.SeedFrom = "given";
                    break;
                case "--input": o.InputFile = Value(); break;
                case "--trace": o.TraceFile = Value(); break;
                case "--mix": o.MixFile = Value(); break;
                case "--watch":
                    foreach (var n in Value().Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                        o.Watch.Add(n);
                    break;
                case "--prefs": o.PrefsFile = Value(); break;
                case "--content": o.ContentDir = Value(); break;
                case "--network":
                    o.NetworkOnline = Value() switch
                    {
                        "online" => true,
                        "offline" => false,
                        var v => throw new UsageException($"--network takes online or offline, not {v}"),
                    };
                    break;
                case "--ads":
                    (o.AdsFill, o.AdsOpen) = Value() switch
                    {
                        "fill" => (true, true),
                        "nofill" => (false, true),
                        "noopen" => (true, false),
                        var v => throw new UsageException($"--ads takes fill, nofill or noopen, not {v}"),
                    };
                    break;
                case "--ad-latency":
                {
                    var v = Float(a, Value());
                    if (v < 0 || v > 60) throw new UsageException("--ad-latency takes seconds between 0 and 60");
                    o.AdLatency = v;
                    break;
                }
                case "--monkey":
                {
                    var v = Float(a, Value());
                    if (v < 0 || v > MaxMonkeySeconds) throw new UsageException($"--monkey takes seconds between 0 and {MaxMonkeySeconds}");
                    o.MonkeySeconds = v;
                    break;
                }
                case "--screenshot": o.Screenshot = Value(); break;
                case "--at-frame": o.AtFrame = Int(a, Value(), 1); break;
                case "--screenshot-tour": o.ScreenshotTour = Value(); break;
                case "--fullscreen" or "--window":
                {
                    var full = a == "--fullscreen";
                    if (o.FullScreen is { } before && before != full) throw new UsageException("--fullscreen and --window: choose one");
                    o.FullScreen = full;
                    break;
                }
                case "--mute": o.Mute = true; break;
                case "--no-ads": o.NoAds = true; break;
                case "--child-lock": o.ChildLock = true; break;
                case "--dev-keys": o.DevKeys = true; break;
                default: throw new UsageException($"unknown option {a}");
            }
        }
        if (o.AtFrame != null && o.Screenshot == null) throw new UsageException("--at-frame goes with --screenshot");
        if (o.MixFile != null && !o.Headless) throw new UsageException("--mix records a headless run: add --headless");
        if (o.Headless && (o.Screenshot != null || o.ScreenshotTour != null))
            throw new UsageException("screenshots need the window: leave out --headless");
        return o;
    }

    private static int Int(string opt, string v, int min, int max = int.MaxValue)
    {
        // Only digits with an optional leading sign parse, so spaces, decimals and numbers too big
        // for an int fail here too.
        if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) || n < min || n > max)
        {
            // Words the limits for the message: 0 to 999 gives " from 0 to 999", a minimum of 1
            // alone gives " of at least 1", and the seed gets no range text.
            var range = (min > int.MinValue, max < int.MaxValue) switch
            {
                (true, true) => $" from {min} to {max}",
                (true, false) => $" of at least {min}",
                _ => "",
            };
            throw new UsageException($"{opt} takes a whole number{range}, not {v}");
        }
        return n;
    }

    private static float Float(string opt, string v)
    {
        // The invariant culture keeps the point as decimal sign on every machine. TryParse accepts
        // "NaN", which would slip through the callers' range checks because comparisons with it
        // are false, so finiteness is tested here.
        if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) || !float.IsFinite(f))
            throw new UsageException($"{opt} takes a number, not {v}");
        return f;
    }
}

public sealed class UsageException : Exception
{
    /// <summary>The longest message told: a value of 100 KB is cut, not echoed back whole.</summary>
    public const int MaxLength = 300;

    public UsageException(string message) : base(message.Length <= MaxLength ? message : message[..MaxLength] + "…") { }
}
