using System.Text.Json;
using PencilWorks.Game.Ads;
using PencilWorks.Game.Shell;
using PencilWorks.Platform.Ads;
using PencilWorks.Platform.App;
using PencilWorks.Platform.Graphics;
using PencilWorks.Platform.Hosting;
using PencilWorks.Platform.Scenes;
using PencilWorks.Tests.Core;

namespace PencilWorks.Tests.Ads;

/// <summary>Hears what the engine tells behaviours: frames and pauses.</summary>
internal sealed class GameProbe : Behaviour
{
    public int Updates;
    public readonly List<bool> Pauses = new();
    protected override void Update() => Updates++;
    protected override void OnPause(bool paused) => Pauses.Add(paused);
}

/// <summary>
/// The start-up scene built in code: a camera and the ad manager over our test network, with a menu
/// and a stage to load. The consent status of an earlier run is a consent file written beforehand.
/// </summary>
internal sealed class AdsWorld : IDisposable
{
    public const float Dt = 1 / 60f;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pw-ads-" + Guid.NewGuid().ToString("N"));

    public AdsWorld(ConsentStatus stored = ConsentStatus.Unknown, float latency = 0.5f, bool online = true, bool fill = true)
    {
        GameStatics.Reset();
        Directory.CreateDirectory(_dir);
        ConsentFile = Path.Combine(_dir, "prefs.ad-consent");
        if (stored != ConsentStatus.Unknown)
            File.WriteAllText(ConsentFile, $"pencilworks-ad-consent 1\nstatus={stored}\nend\n");
        var scenes = new CodeScenes()
            .Add(0, "0StartUp", _ => { })
            .Add(1, "1Menu", s => s.Add(Camera()))
            .Add(2, "2Stage", s => s.Add(Camera()));
        Engine = new Engine(new EngineOptions { Scenes = scenes });
        Engine.Log.Output = null;
        Engine.Log.Captured = Logs;
        Engine.Trace.Listener = line => Trace.Add(JsonDocument.Parse(line).RootElement.Clone());
        Engine.Input.ScreenSize = new Vector2(1200, 800);
        Engine.App.NetworkOverride = online;
        Network = new TestAdNetwork(Engine, ConsentFile) { Latency = latency, Fill = fill };
        Engine.Ads = Network;
        Engine.LoadRequested += r => Loads.Add((r.Index, Engine.Clock.RealTime));
        Engine.LoadSceneNow(0);
        Engine.Spawn(Camera());
        // the game's stand-in lives through the scene loads of the start-up
        var game = Engine.Spawn(new Node("Game"));
        Engine.MakePersistent(game);
        Probe = game.Add<GameProbe>();
    }

    private static Node Camera()
    {
        var n = new Node("Camera") { LocalPosition = new Vector3(0, 0, -10) };
        n.Add(new Platform.Graphics.Camera());
        return n;
    }

    public Engine Engine { get; }
    public TestAdNetwork Network { get; }
    public string ConsentFile { get; }
    public GameProbe Probe { get; }
    public List<string> Logs { get; } = new();
    public List<JsonElement> Trace { get; } = new();
    public List<(int Index, double At)> Loads { get; } = new();
    public HeadlessPlatform Platform => (HeadlessPlatform)Engine.App.Platform;

    /// <summary>Makes the ad manager as the start-up scene does; it starts in the next frame.</summary>
    public MobAdsNetwork Manager(Action<MobAdsNetwork>? settings = null, string name = "AdsManager")
    {
        var node = new Node(name);
        var consent = node.Add<ConsentController>();
        var ads = new MobAdsNetwork { _consentController = consent };
        settings?.Invoke(ads);
        node.Add(ads);
        Engine.Spawn(node);
        return ads;
    }

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++) Engine.Frame(Dt);
    }

    public void Seconds(float s) => Frames((int)MathF.Ceiling(s / Dt));

    /// <summary>Runs frames until the condition holds, at most <paramref name="limit"/> seconds.</summary>
    public void Until(Func<bool> condition, float limit = 10)
    {
        var frames = (int)(limit / Dt);
        for (var i = 0; i < frames && !condition(); i++) Engine.Frame(Dt);
        Assert.True(condition(), "the condition did not come about within " + limit + " s");
    }

    /// <summary>Presses a button of the panel over the game with the mouse, through the input only.</summary>
    public void Press(string label)
    {
        var at = ButtonRect(label)!.Value.Center;
        Engine.Input.MouseDown(at);
        Engine.Frame(Dt);
        Engine.Input.MouseUp(at);
        Engine.Frame(Dt);
    }

    public ScreenRect? ButtonRect(string label)
    {
        foreach (var (b, r) in Engine.Overlay.Layout(Engine.Input.ScreenSize).Buttons)
            if (b.Label == label) return r;
        return null;
    }

    /// <summary>Waits for the full-screen ad's close button and presses it.</summary>
    public void CloseAd()
    {
        Until(() => ButtonRect("Close") != null, 5);
        Press("Close");
    }

    /// <summary>Lets the start-up run with the given answer to the consent form (null: no form expected).</summary>
    public void AnswerConsent(bool yes)
    {
        Until(() => Network.ConsentService.Form != null);
        Press(yes ? TestConsentService.ConsentLabel : TestConsentService.DeclineLabel);
    }

    public IEnumerable<(string Kind, string What, string Slot)> AdEvents =>
        Trace.Where(e => e.GetProperty("ev").GetString() == "ad").Select(e => (
            e.GetProperty("kind").GetString()!, e.GetProperty("what").GetString()!,
            e.TryGetProperty("slot", out var s) ? s.GetString()! : ""));

    public int Count(string kind, string what, string slot = "") =>
        AdEvents.Count(a => a.Kind == kind && a.What == what && (slot == "" || a.Slot == slot));

    public int MenuLoads => Loads.Count(l => l.Index == 1);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
}
