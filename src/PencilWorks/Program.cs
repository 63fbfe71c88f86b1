using System.Runtime.InteropServices;
using PencilWorks.Autoplay;
using PencilWorks.Platform.Hosting;
using PencilWorks.Platform.Scenes;
using PencilWorks.Platform.Scenes.Loading;

namespace PencilWorks;

/// <summary>
/// The command line: with no options the game opens its window at the start-up scene. Exit codes:
/// 0 done, 1 error (message on stderr), 2 bad command line (usage on stderr).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // the error writer is made now: once memory has run out there may be none left to make it with
        var stderr = Console.Error;
        RunOptions options;
        try { options = RunOptions.Parse(args); }
        catch (UsageException e)
        {
            Console.Error.WriteLine("error: " + e.Message);
            Console.Error.WriteLine(RunOptions.Usage);
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.Out.Write(RunOptions.Help);
            return 0;
        }
        if (options.ShowVersion)
        {
            Console.Out.WriteLine("PencilWorks " + LogFile.Version);
            return 0;
        }
        // the run's log lines also go to the user's log file (a launcher shows no terminal)
        using var logFile = LogFile.Start(args);
        if ((GameSetup.RefusedPrefs(options) ?? GameSetup.RefusedScenes(options)) is { } refused)
        {
            Console.Error.WriteLine("error: " + refused);
            return 2;
        }
        // Ctrl+C or a termination ends the run at the end of its frame, with its trace ended; a second
        // one ends the process at once
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        try
        {
            if (options.Validate)
                return SceneValidator.Run(GameSetup.ContentDir(options), GameSetup.BehaviourAssemblies, Console.Out);
            return options.Headless ? RunHeadless(options) : RunWindow(options);
        }
        catch (Exception e) when (e is SceneLoadException or FormatException or IOException or UnauthorizedAccessException
                                       or NotSupportedException or InvalidOperationException)
        {
            Console.Error.WriteLine("error: " + OneLine(e.Message));
            return 1;
        }
        catch (OutOfMemoryException e)
        {
            // said as what it is, not as whatever could not be made for lack of it
            stderr.WriteLine("error: the game ran out of memory" + (e.Message.StartsWith("out of memory: ", StringComparison.Ordinal)
                ? ": " + OneLine(e.Message["out of memory: ".Length..]) : ""));
            return 1;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // a fault nobody foresaw still ends the run with one line, not a stack dump a child's parent sees
            Console.Error.WriteLine($"error: the game stopped on an unexpected {e.GetType().Name}: {OneLine(e.Message)}");
            return 1;
        }
    }

    private static void Stop(PosixSignalContext context) =>
        context.Cancel = RunSession.RequestStop($"the run was stopped from outside ({context.Signal})");

    /// <summary>The message on one line (some system messages carry a second with the bad value).</summary>
    internal static string OneLine(string message)
    {
        var cut = message.AsSpan().IndexOfAny('\r', '\n');
        return cut < 0 ? message : message[..cut];
    }

    private static int RunHeadless(RunOptions options)
    {
        // two C heap arenas, as the window keeps: one per worker thread reserved 128 MB of address
        // space each, and under a limit on it the start failed for want of memory it never used
        Desktop.FreedMemory.LimitArenas();
        Game.Shell.GameStatics.Reset();
        var engine = GameSetup.WithAdManager(GameSetup.CreateEngine(options), options);
        var player = RunPlayers.For(options);
        // the scene files and their pictures are read on a worker while the frames run: a run through
        // several scenes finds each one parsed and sized when it is loaded
        using var readAhead = new CancellationTokenSource();
        if (engine.SceneSource is SceneFileLoader loader)
            _ = loader.ReadAheadAsync(readAhead.Token).ContinueWith(t => t.Exception?.Handle(_ => true), TaskScheduler.Default);
        try { return HeadlessHost.Run(engine, options, player); }
        finally { readAhead.Cancel(); }
    }

    internal static int RunWindow(RunOptions options)
    {
        options.SeedFromClock(DateTime.UtcNow.Ticks);
        var player = RunPlayers.For(options);
        // the engine is made on a worker while the window opens; the window opens the sound device and
        // makes the sounds once its first frame is on screen (or when the first scene plays one): until
        // then the processor is the first picture's
        return Desktop.DesktopHost.Run(() =>
        {
            Game.Shell.GameStatics.Reset();
            return GameSetup.WithAdManager(
                GameSetup.CreateEngine(options, new Desktop.RaylibAudioBackend(openLater: true), new DesktopPlatform(), warmUpSounds: false), options);
        }, options, player);
    }
}
