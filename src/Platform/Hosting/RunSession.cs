using System.Globalization;
using PencilWorks.Platform.Scenes;

namespace PencilWorks.Platform.Hosting;

/// <summary>Something that plays the game through its input each frame (the autoplay player).</summary>
public interface IFramePlayer
{
    /// <summary>Called before each frame runs; acts only by feeding the engine's input.</summary>
    void BeforeFrame(Engine engine);

    /// <summary>Set when the player found nothing to do for too long.</summary>
    string? Stuck { get; }
}

/// <summary>
/// One run of the game under a host: the first scene, the input script, the player, the trace and
/// the stop conditions of the command line. Hosts call <see cref="BeginFrame"/>, draw, then
/// <see cref="EndFrame"/> until it returns false.
/// </summary>
public sealed class RunSession : IDisposable
{
    private readonly Engine _engine;
    private readonly RunOptions _options;
    private readonly IFramePlayer? _player;
    private readonly InputScript? _script;
    private int _untilLoads;
    private bool _untilReached;
    private bool _ended;
    private Audio.MixRecording? _mix;

    public RunSession(Engine engine, RunOptions options, IFramePlayer? player = null)
    {
        _engine = engine;
        _options = options;
        _player = player;
        if (options.InputFile != null) _script = InputScript.Load(options.InputFile);
        engine.LoadRequested += OnLoadRequested;
    }

    private static volatile string? _stopRequested;

    /// <summary>
    /// Asks every running session to end at the end of its frame (an interrupt or a termination signal):
    /// the reason is logged, the trace ends with "stopped" and the exit code is 1. False when a stop was
    /// already asked for (a second signal should then end the process the system's way).
    /// </summary>
    public static bool RequestStop(string why)
    {
        if (_stopRequested != null) return false;
        _stopRequested = why;
        return true;
    }

    public int ExitCode { get; private set; }
    public string? EndReason { get; private set; }
    public Engine Engine => _engine;

    /// <summary>Frame time a host should use: the fixed one when given, else what it measured.</summary>
    public float FrameTime(float measured) => _options.FixedDt ?? measured;

    private void OnLoadRequested(SceneRequest req)
    {
        if (_options.UntilScene is { } n && req.Index == n && ++_untilLoads >= _options.UntilSceneCount)
            _untilReached = true;
    }

    /// <summary>Opens the trace and builds the first scene. False when the run cannot start.</summary>
    public bool Start()
    {
        if (_options.TraceFile != null)
        {
            try { _engine.Trace.Open(_options.TraceFile); }
            catch (IOException e)
            {
                _engine.Log.Error(e.Message);
                Finish(1, "error");
                return false;
            }
        }
        if (_options.MixFile != null && _engine.Audio.Backend is Audio.RecordingAudioBackend recording)
        {
            try { _mix = new Audio.MixRecording(_options.MixFile); }
            catch (IOException e)
            {
                _engine.Log.Error(e.Message);
                Finish(1, "error");
                return false;
            }
            recording.MixTo(_mix);
        }
        // the first line of every run: the seed its random numbers came from, to play it again
        _engine.Trace.Event("run", ("seed", _engine.Random.Seed), ("seedFrom", _options.SeedFrom));
        var first = _options.Scene ?? "0";
        if (int.TryParse(first, NumberStyles.None, CultureInfo.InvariantCulture, out var index))
            _engine.LoadSceneNow(index);
        else
            _engine.LoadSceneNow(first);
        if (_engine.LoadFailure != null)
        {
            Finish(1, "error");
            return false;
        }
        return true;
    }

    /// <summary>Feeds this frame's scripted and played input, then runs the frame up to drawing.</summary>
    public void BeginFrame(float dt)
    {
        var frame = _engine.Clock.Frame + 1;
        _script?.Apply(_engine, frame);
        _player?.BeforeFrame(_engine);
        _engine.RunFrame(dt);
    }

    /// <summary>Ends the frame; false when the run is over (see <see cref="ExitCode"/>).</summary>
    public bool EndFrame()
    {
        var going = EndFrameAndStop();
        // what the frame traced is handed to the system now: a run that is killed keeps it
        _engine.Trace.FlushWritten();
        if (going && _engine.Trace.Failure is { } failure)
        {
            _engine.Log.Error(failure);
            Finish(1, "error");
            return false;
        }
        if (going && _stopRequested is { } why)
        {
            _engine.Log.Error(why);
            Finish(1, "stopped");
            return false;
        }
        return going;
    }

    private bool EndFrameAndStop()
    {
        if (_ended) return false;
        WriteWatches();
        if (_untilReached)
        {
            _engine.CancelPendingLoad();
            Finish(_engine.FailureCount > 0 ? 1 : 0, "until-scene");
            return false;
        }
        _engine.EndFrame();
        if (_engine.LoadFailure != null) { Finish(1, "error"); return false; }
        if (_player?.Stuck is { } stuck)
        {
            _engine.Log.Error(stuck);
            Finish(1, "stuck");
            return false;
        }
        if (_engine.App.QuitRequested) { Finish(_engine.FailureCount > 0 ? 1 : 0, "quit"); return false; }
        if (_options.MaxFrames is { } max && _engine.Clock.Frame >= max)
        {
            Finish(_engine.FailureCount > 0 ? 1 : 0, "max-frames");
            return false;
        }
        return true;
    }

    /// <summary>Ends the run from outside (the window was closed, a screenshot was taken).</summary>
    public void Finish(int exitCode, string reason)
    {
        if (_ended) return;
        _ended = true;
        ExitCode = exitCode;
        EndReason = reason;
        if (exitCode == 0 && _engine.FailureCount > 0) ExitCode = 1;
        _engine.Trace.End(reason);
        _engine.Trace.Flush();
        FinishMix();
        if (_engine.Trace.Failure is { } failure && ExitCode == 0)
        {
            // a run whose record is incomplete did not do what it was asked
            _engine.Log.Error(failure);
            ExitCode = 1;
        }
    }

    // the run's last sounds fade out, as at a scene's end, and the file is closed
    private void FinishMix()
    {
        if (_mix == null) return;
        _mix.Mixer.StopAll();
        try { _mix.Close(); }
        catch (IOException e)
        {
            _engine.Log.Error($"cannot write the mix {_options.MixFile}: {e.Message}");
            if (ExitCode == 0) ExitCode = 1;
        }
        _mix = null;
    }

    private void WriteWatches()
    {
        if (_options.Watch.Count == 0 || !_engine.Trace.Enabled) return;
        foreach (var name in _options.Watch)
        {
            var n = _engine.FindAny(name);
            if (n == null) continue;
            var sprite = n.Get<Graphics.Sprite>();
            _engine.Trace.Watch(name, n.Position, n.Rotation, n.LocalScale, n.ActiveInHierarchy,
                sprite?.Alpha ?? 1f, sprite?.SortingOrder ?? 0);
        }
    }

    public void Dispose()
    {
        _engine.LoadRequested -= OnLoadRequested;
        if (!_ended) Finish(ExitCode, "stopped");
        _engine.Trace.Dispose();
    }
}

/// <summary>The headless host: the same frame loop with a fixed frame time, no window and no sound device.</summary>
public static class HeadlessHost
{
    public const float DefaultFrameTime = 1f / 60f;

    /// <summary>The game time a run stops after when no --max-frames is given: ten minutes, or, for a run
    /// told to stop at a scene (the whole game with its repeats and Replay takes about 21 minutes), three
    /// hours, which only a run that has gone astray reaches.</summary>
    public const float DefaultSeconds = 600, DefaultSecondsUntilScene = 3 * 3600;

    /// <summary>How many frames a run may take: --max-frames, or the default time above at the run's frame time.</summary>
    public static long FrameLimit(RunOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var dt = options.FixedDt ?? DefaultFrameTime;
        return options.MaxFrames ?? (long)Math.Round((options.UntilScene != null ? DefaultSecondsUntilScene : DefaultSeconds) / dt);
    }

    /// <summary>Runs until a stop condition; a run without one stops after ten minutes of frames.</summary>
    public static int Run(Engine engine, RunOptions options, IFramePlayer? player = null)
    {
        using var session = new RunSession(engine, options, player);
        if (!session.Start()) return session.ExitCode;
        var dt = options.FixedDt ?? DefaultFrameTime;
        var limit = FrameLimit(options);
        while (true)
        {
            session.BeginFrame(dt);
            if (!session.EndFrame()) break;
            if (engine.Clock.Frame >= limit) { session.Finish(session.ExitCode, "max-frames"); break; }
        }
        return session.ExitCode;
    }
}
