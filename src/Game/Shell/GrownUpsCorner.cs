using PencilWorks.Platform.Graphics;
using PencilWorks.Platform.Hosting;

namespace PencilWorks.Game.Shell;

/// <summary>
/// The grown-ups' corner: the menu's gear opens the grown-ups' gate, and the right answer opens a paper
/// panel of settings. Each button shows its setting and changes it at a tap: the change is stored at
/// once and takes effect at once, and the stored settings are put in force again at every start
/// (<see cref="ApplyAtStart"/>).
/// <code>GrownUpsCorner.Open(Engine);</code>
/// </summary>
public sealed class GrownUpsCorner
{
    public const string Title = "For grown-ups: settings";
    public const string Hint = "Tap a button to change it. Each choice is kept on this computer.";
    public const string OpenedLine = "Grown-ups' corner opened.";
    public const string ClosedLine = "Grown-ups' corner closed.";
    public const string DoneLabel = "Done";
    public const string MapLabel = "Factory map";

    /// <summary>The steps of the two volume buttons, in the order a tap goes through them.</summary>
    public static readonly int[] VolumeSteps = { GrownUpSettings.FullVolume, 50, 0 };

    private static readonly Rgba Blue = Hex("#3C8CE8"), Green = Hex("#3DBE5B"), Red = Hex("#F25757"),
        Purple = Hex("#9B59D0"), Orange = Hex("#FF7A45");

    private static GrownUpsCorner? _showing;

    private readonly Engine _engine;
    private readonly GrownUpSettings _settings;
    private bool _forgetAsked, _forgotten, _consentCleared;

    private GrownUpsCorner(Engine engine)
    {
        _engine = engine;
        _settings = new GrownUpSettings(engine.Store);
        Panel = new OverlayPanel(Title, Hint, Buttons()) { ButtonColumns = 3, WideButtons = true };
    }

    public OverlayPanel Panel { get; }

    /// <summary>The corner on this engine's screen, if it is up.</summary>
    public static GrownUpsCorner? Showing(Engine engine) =>
        _showing is { } c && c._engine == engine && engine.Overlay.Panel == c.Panel ? c : null;

    /// <summary>Forgets the corner last shown (it holds its engine; a new run has a new one).</summary>
    internal static void ResetShowing() => _showing = null;

    /// <summary>The way in: the grown-ups' gate, then the panel. False (nothing shown) while another panel is up.</summary>
    public static bool Open(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return ParentalGate.Ask(engine, () => Show(engine));
    }

    /// <summary>Puts the panel up straight away (behind the gate's right answer, and for the screenshot tour).</summary>
    public static GrownUpsCorner Show(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var corner = new GrownUpsCorner(engine);
        _showing = corner;
        engine.Overlay.Show(corner.Panel);
        engine.Log.Info(OpenedLine);
        return corner;
    }

    /// <summary>Closes the panel.</summary>
    public void Close()
    {
        if (_engine.Overlay.Panel == Panel) _engine.Overlay.Close();
        if (_showing == this) _showing = null;
        _engine.Log.Info(ClosedLine);
    }

    // ================================================================ the buttons

    private OverlayButton[] Buttons() => new[]
    {
        new OverlayButton("Music: " + Step(_settings.MusicVolume), Blue, () => Change(() => _settings.MusicVolume = NextStep(_settings.MusicVolume))),
        new OverlayButton("Effects: " + Step(_settings.EffectsVolume), Blue, () => Change(() => _settings.EffectsVolume = NextStep(_settings.EffectsVolume))),
        new OverlayButton("All sound: " + (_settings.Muted ? "off" : "on"), Blue, () => Change(() => SetMuted(_engine, !_settings.Muted))),
        new OverlayButton("Full screen: " + OnOff(_settings.FullScreen), Purple, () => Change(ToggleFullScreen)),
        new OverlayButton("Hide cursor: " + OnOff(_settings.HideCursor), Purple, () => Change(() => _settings.HideCursor = !_settings.HideCursor)),
        new OverlayButton("Easier drops: " + OnOff(_settings.EasierDrops), Purple, () => Change(() => _settings.EasierDrops = !_settings.EasierDrops)),
        new OverlayButton("Adverts: " + OnOff(_settings.Ads), Orange, () => Change(() => _settings.Ads = !_settings.Ads)),
        new OverlayButton("Child lock: " + OnOff(_settings.ChildLock), Orange, () => Change(() => _settings.ChildLock = !_settings.ChildLock)),
        new OverlayButton(_consentCleared ? "Asked next start" : "Ask ads again", Orange, () => Change(ClearConsent)),
        new OverlayButton(_forgotten ? "Progress forgotten" : _forgetAsked ? "Sure? Tap again" : "Forget progress", Red, () => Change(Forget)),
        new OverlayButton(MapLabel, Green, OpenMap),
        new OverlayButton(DoneLabel, Green, Close),
    };

    private static string Step(int volume) => volume >= GrownUpSettings.FullVolume ? "loud" : volume > 0 ? "half" : "off";

    private static string OnOff(bool on) => on ? "on" : "off";

    /// <summary>The volume after a tap: loud, half, off, loud again.</summary>
    public static int NextStep(int volume)
    {
        for (var i = 0; i < VolumeSteps.Length; i++)
            if (volume >= VolumeSteps[i]) return VolumeSteps[(i + 1) % VolumeSteps.Length];
        return VolumeSteps[0];
    }

    private void Change(Action change)
    {
        // the second tap of "Forget progress" must follow the first one straight away
        var asked = _forgetAsked;
        change();
        if (asked) _forgetAsked = false;
        ApplyNow(_engine, _settings);
        Panel.Buttons = Buttons();
    }

    // the window follows at once, and starts so from now on
    private void ToggleFullScreen()
    {
        _settings.FullScreen = !_settings.FullScreen;
        _engine.FullScreen = _settings.FullScreen;
    }

    /// <summary>The advert consent is asked again at the next start, as on the very first one.</summary>
    private void ClearConsent()
    {
        _engine.Ads.Consent.Clear();
        _consentCleared = true;
        _engine.Log.Info("Grown-ups' corner: the advert consent will be asked again at the next start.");
    }

    /// <summary>
    /// The stage counters and the factory map's stars are forgotten, on a second tap: the first one only
    /// asks. Settings, the consent answer and the rating stay.
    /// </summary>
    private void Forget()
    {
        if (!_forgetAsked && !_forgotten)
        {
            _forgetAsked = true;
            return;
        }
        if (_forgotten) return;
        ForgetProgress(_engine);
        _forgotten = true;
    }

    /// <summary>Forgets the stage counters and the map's stars.</summary>
    public static void ForgetProgress(Engine engine)
    {
        var store = engine.Store;
        if (store.HasKey(RateUs.CheckKey)) store.Set(RateUs.CheckKey, 0);
        var played = new List<string>();
        foreach (var key in store.All.Keys)
            if (key.StartsWith(GrownUpSettings.StationPlayedPrefix, StringComparison.Ordinal)) played.Add(key);
        foreach (var key in played) store.Delete(key);
        engine.Log.Info("Grown-ups' corner: the progress was forgotten.");
    }

    private void OpenMap()
    {
        Close();
        // closed without a choice, the map gives the grown-up the corner back
        var engine = _engine;
        FactoryMap.Open(engine, () => Show(engine));
    }

    // ================================================================ in force

    /// <summary>Puts the stored settings (and the command line's for this run) in force as a run starts.</summary>
    public static void ApplyAtStart(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var settings = new GrownUpSettings(engine.Store);
        ApplyNow(engine, settings);
        engine.FullScreen = settings.FullScreen;
    }

    // what takes effect at once: the sound (the full screen and the cursor are the window's to follow)
    private static void ApplyNow(Engine engine, GrownUpSettings settings)
    {
        engine.Audio.Muted = settings.Muted;
        engine.Audio.SetVolumes(settings.MusicVolume / (float)GrownUpSettings.FullVolume, settings.EffectsVolume / (float)GrownUpSettings.FullVolume);
    }

    /// <summary>The M key: all sound off, or on again, and the choice kept.</summary>
    public static void ToggleSound(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        SetMuted(engine, !engine.Audio.Muted);
    }

    // a choice made now wins over the command line's --mute for the rest of the run
    private static void SetMuted(Engine engine, bool muted)
    {
        if (GrownUpSettings.RunOverrides.Muted != null)
            GrownUpSettings.RunOverrides = GrownUpSettings.RunOverrides with { Muted = null };
        new GrownUpSettings(engine.Store).Muted = muted;
        engine.Audio.Muted = muted;
    }

    private static Rgba Hex(string hex) => Rgba.TryParseHex(hex, out var c) ? c : Rgba.White;
}
