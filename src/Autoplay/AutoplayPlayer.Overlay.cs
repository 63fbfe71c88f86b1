using PencilWorks.Platform.Hosting;

namespace PencilWorks.Autoplay;

public sealed partial class AutoplayPlayer
{
    /// <summary>A panel over the game (a consent form, a full-screen ad): press its button once it shows.</summary>
    private static Gesture? FindOverlayButton(Engine engine, Random rng) => null;
}
