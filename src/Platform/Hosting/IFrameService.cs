namespace PencilWorks.Platform.Hosting;

/// <summary>
/// Something that must run every frame even while the game is paused (the ad network's timers and
/// its events): ticked right after input, before the pause check.
/// </summary>
public interface IFrameService
{
    /// <summary>One frame went by; <paramref name="realDt"/> is the unscaled frame time in seconds.</summary>
    void Tick(float realDt);
}
