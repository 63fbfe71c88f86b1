using PencilWorks.Game.Framework;
using PencilWorks.Game.Shell;
using PencilWorks.Platform.Audio;
using PencilWorks.Platform.Hosting;
using PencilWorks.Platform.Scenes;

namespace PencilWorks.Tests.Shell;

/// <summary>
/// The shipped menu and loading screen on a headless engine, with a fresh store file, the sounds
/// recorded, and everything the shell asked of the ad manager, the scene loads and the log lines in
/// one timeline (so tests can see what came first).
/// </summary>
internal sealed class ShellWorld
{
    public const float Dt = 1 / 60f;

    public ShellWorld(string? prefs = null, bool online = true)
    {
        GameStatics.Reset();
        PrefsFile = prefs ?? NewPrefs();
        var options = RunOptions.Parse(new[] { "--headless", "--prefs", PrefsFile, "--network", online ? "online" : "offline" });
        Backend = new RecordingAudioBackend(() => Engine!.Clock.RealTime);
        Engine = PencilWorks.GameSetup.CreateEngine(options, Backend);
        Engine.Log.Output = null;
        Engine.Trace.Listener = line =>
        {
            if (line.Contains("\"ev\":\"log\"", StringComparison.Ordinal)) Timeline.Add("log " + Msg(line));
        };
        Engine.LoadRequested += r => Timeline.Add("load " + r.Index);
        ShellAds.Observer = call => Timeline.Add(call);
    }

    public Engine Engine { get; }
    public RecordingAudioBackend Backend { get; }
    public string PrefsFile { get; }

    /// <summary>Ad-manager calls ("ShowBanner" ...), "load N" requests and "log text" lines, in order.</summary>
    public List<string> Timeline { get; } = new();

    public IEnumerable<string> AdCalls => Timeline.Where(e => !e.StartsWith("load ", StringComparison.Ordinal) && !e.StartsWith("log ", StringComparison.Ordinal));

    public static string NewPrefs() => Path.Combine(Path.GetTempPath(), "pw-shell-" + Guid.NewGuid().ToString("N") + ".txt");

    private static string Msg(string line)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(line);
        return doc.RootElement.GetProperty("msg").GetString() ?? "";
    }

    public void Load(int index) => Engine.LoadSceneNow(index);

    /// <summary>Runs frames; a requested load is left pending (and the frames stop) unless <paramref name="carryOut"/>.</summary>
    public void Frames(int n, bool carryOut = true, float dt = Dt)
    {
        for (var i = 0; i < n; i++)
        {
            Engine.RunFrame(dt);
            if (!carryOut && Engine.PendingLoad != null) return;
            Engine.EndFrame();
        }
    }

    public void Seconds(float s, bool carryOut = true) => Frames((int)MathF.Ceiling(s / Dt), carryOut);

    /// <summary>Runs frames until a scene load is requested (left pending); the number of frames it took.</summary>
    public int FramesUntilLoad(int max = 2000)
    {
        for (var i = 1; i <= max; i++)
        {
            Engine.RunFrame(Dt);
            if (Engine.PendingLoad != null) return i;
            Engine.EndFrame();
        }
        throw new Xunit.Sdk.XunitException($"no scene load within {max} frames");
    }

    public Node Node(string name) => Engine.FindAny(name) ?? throw new Xunit.Sdk.XunitException($"no node \"{name}\"");

    public T Behaviour<T>() where T : Behaviour => Engine.Behaviours.OfType<T>().Single(b => !b.Destroyed);

    /// <summary>Presses and releases the mouse on a node as a child would, then lets the button answer.</summary>
    public void Tap(string name) => Tap(Node(name).Position);

    public void Tap(Vector3 world)
    {
        var cam = Engine.MainCamera!;
        var at = cam.WorldToScreen(world, Engine.Input.ScreenSize);
        Engine.Input.MouseDown(at);
        Frames(4);
        Engine.Input.MouseUp(at);
        Frames(8);
    }

    public void Back()
    {
        Engine.Input.Back();
        Frames(1);
    }

    public bool ButtonOn(string name) => Node(name).Get<SceneButton>()!.Enabled;

    public int Plays(string clip) => Backend.Played.Count(p => p.Clip == clip);
}
