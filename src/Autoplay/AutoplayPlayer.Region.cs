using System.Numerics;

namespace PencilWorks.Autoplay;

public sealed partial class AutoplayPlayer
{
    /// <summary>
    /// Where to carry an item bound for a target region: somewhere in its middle third, not always the
    /// same spot, as a child aims at the middle of an opening.
    /// </summary>
    private static Vector3 RegionAim((Vector2 Min, Vector2 Max) region, Random rng)
    {
        var size = region.Max - region.Min;
        var jitter = new Vector2((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f) / 3f;
        var at = region.Min + size * (new Vector2(0.5f) + jitter);
        return new Vector3(at, 0);
    }
}
