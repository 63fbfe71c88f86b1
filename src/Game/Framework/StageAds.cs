using PencilWorks.Platform.Hosting;

namespace PencilWorks.Game.Framework;

/// <summary>
/// The banner decision a stage makes when its scene starts. The ad manager plugs itself in here when it
/// exists (it lives in the start-up scene and survives scene loads); without it the call does nothing.
/// </summary>
public static class StageAds
{
    /// <summary>Shows (true) or hides (false) the standard banner.</summary>
    public static Action<Engine, bool>? SetBanner { get; set; }

    public static void AtSceneStart(Engine engine, BannerAtStart banner)
    {
        if (banner == BannerAtStart.NotTouched) return;
        SetBanner?.Invoke(engine, banner == BannerAtStart.Shown);
    }
}
