namespace PencilWorks.Platform.Graphics;

/// <summary>
/// How much more densely than usual a piece of art is rasterised: for art a scene shows magnified (a
/// camera zoomed in on it), so that it stays sharp. It changes the pixels of the art only, never its
/// size in the scene.
/// </summary>
public static class ArtDensity
{
    /// <summary>The most a scene may ask for: 4 × the density already costs 16 × the pixels.</summary>
    public const float Max = 4f;

    /// <summary>
    /// The factor as the window uses it: 1 for a factor left out, not a number, or not above 1 (the
    /// art is never made coarser than the window's density), at most <see cref="Max"/>.
    /// </summary>
    public static float Normalise(float factor)
    {
        if (float.IsNaN(factor) || factor <= 1f) return 1f;
        return MathF.Min(factor, Max);
    }
}
