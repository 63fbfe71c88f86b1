using System.Numerics;
using PencilWorks.Game.Framework;

namespace PencilWorks.Autoplay;

public sealed partial class AutoplayPlayer
{
    /// <summary>
    /// Where to push an item that runs along a line: into the middle third of its region along the line,
    /// not always the same spot, as a child shoves a piece on until it is well past the mark. The finger's
    /// height wanders a little; the line keeps the item's y.
    /// </summary>
    private static Vector3 PushAim(HorizontalPush push, (Vector2 Min, Vector2 Max) region, Random rng)
    {
        var lo = MathF.Max(region.Min.X, push.MinX);
        var hi = MathF.Min(region.Max.X, push.MaxX);
        var x = lo + (hi - lo) * (1 / 3f + (float)rng.NextDouble() / 3f);
        var y = push.Y + ((float)rng.NextDouble() - 0.5f) * 0.3f;
        return new Vector3(x, y, 0);
    }
}
