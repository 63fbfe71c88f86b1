using PencilWorks.Platform.Storage;

namespace PencilWorks.Game.Shell;

/// <summary>
/// What a grown-up sets up in the grown-ups' corner, each setting an integer under a key of its own in
/// the persistent store. A key never written reads as its default, and every default plays the game
/// exactly as it played before the corner existed: sound on at full volume, a window, adverts on, no
/// child lock, the cursor shown, the usual 0.5 arrival distance for drops.
/// The command line can override a setting for one run (<see cref="RunOverrides"/>) without storing it.
/// </summary>
public sealed class GrownUpSettings
{
    // new keys only: the stored integers the game had before keep their names and meanings
    public const string MusicVolumeKey = "settingsMusicVolume";     // 0..100
    public const string EffectsVolumeKey = "settingsEffectsVolume"; // 0..100
    public const string MutedKey = "settingsMuted";                 // 0 or 1
    public const string FullScreenKey = "settingsFullScreen";       // 0 or 1
    public const string AdsKey = "settingsAds";                     // 1 on, 0 off
    public const string ChildLockKey = "settingsChildLock";         // 0 or 1
    public const string HideCursorKey = "settingsHideCursor";       // 0 or 1
    public const string EasierDropsKey = "settingsEasierDrops";     // 0 or 1
    public const string LanguageKey = "settingsLanguage";           // reserved for the language choice

    /// <summary>A station of the factory map has been played through: this prefix and its build index.</summary>
    public const string StationPlayedPrefix = "mapPlayed";

    public const int FullVolume = 100;

    /// <summary>How near its placeholder a dropped piece lands: the usual distance, and the easier one.</summary>
    public const float UsualArrival = 0.5f;
    public const float EasierArrival = 0.9f;

    private readonly IntStore _store;

    public GrownUpSettings(IntStore store) { _store = store; }

    /// <summary>What the command line says for this run only; null leaves the stored setting in force.</summary>
    public static ForThisRun RunOverrides { get; set; }

    public readonly record struct ForThisRun
    {
        public bool? Muted { get; init; }
        public bool? FullScreen { get; init; }
        public bool? Ads { get; init; }
        public bool? ChildLock { get; init; }
    }

    public int MusicVolume
    {
        get => Math.Clamp(_store.Get(MusicVolumeKey, FullVolume), 0, FullVolume);
        set => _store.Set(MusicVolumeKey, Math.Clamp(value, 0, FullVolume));
    }

    public int EffectsVolume
    {
        get => Math.Clamp(_store.Get(EffectsVolumeKey, FullVolume), 0, FullVolume);
        set => _store.Set(EffectsVolumeKey, Math.Clamp(value, 0, FullVolume));
    }

    public bool Muted
    {
        get => RunOverrides.Muted ?? _store.Get(MutedKey) != 0;
        set => _store.Set(MutedKey, value ? 1 : 0);
    }

    /// <summary>
    /// Whether the window starts full screen. Off by default: the game has always opened as a window, and a
    /// first start that takes over every screen of a desktop surprises a grown-up more than it helps a child.
    /// </summary>
    public bool FullScreen
    {
        get => RunOverrides.FullScreen ?? _store.Get(FullScreenKey) != 0;
        set => _store.Set(FullScreenKey, value ? 1 : 0);
    }

    /// <summary>Off: no banner, interstitial or app-open advert is ever asked for or shown.</summary>
    public bool Ads
    {
        get => RunOverrides.Ads ?? _store.Get(AdsKey, 1) != 0;
        set => _store.Set(AdsKey, value ? 1 : 0);
    }

    public bool ChildLock
    {
        get => RunOverrides.ChildLock ?? _store.Get(ChildLockKey) != 0;
        set => _store.Set(ChildLockKey, value ? 1 : 0);
    }

    public bool HideCursor
    {
        get => _store.Get(HideCursorKey) != 0;
        set => _store.Set(HideCursorKey, value ? 1 : 0);
    }

    public bool EasierDrops
    {
        get => _store.Get(EasierDropsKey) != 0;
        set => _store.Set(EasierDropsKey, value ? 1 : 0);
    }

    /// <summary>The arrival distance every placeholder drop uses.</summary>
    public float ArrivalDistance => EasierDrops ? EasierArrival : UsualArrival;

    /// <summary>The same, read straight from a store (a drag asks each frame; nothing is made for it).</summary>
    public static float ArrivalDistanceIn(IntStore store) => store.Get(EasierDropsKey) != 0 ? EasierArrival : UsualArrival;

    public bool StationPlayed(int buildIndex) => _store.Get(StationPlayedPrefix + buildIndex) != 0;

    public void MarkStationPlayed(int buildIndex)
    {
        if (!StationPlayed(buildIndex)) _store.Set(StationPlayedPrefix + buildIndex, 1);
    }
}
