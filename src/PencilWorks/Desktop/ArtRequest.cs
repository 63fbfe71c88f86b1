using System.Collections.Concurrent;
using System.Globalization;
using PencilWorks.Platform.Graphics;

namespace PencilWorks.Desktop;

/// <summary>
/// The name the atlas knows a picture by: its art name ("playground/slide"), or, for art rasterised at
/// more than the window's density, the art name and the factor ("playground/slide@3"), so that the
/// denser texture and the usual one are separate pictures with textures of their own. Art names never
/// hold an '@'.
/// </summary>
public static class ArtRequest
{
    public const char Separator = '@';

    private static readonly ConcurrentDictionary<(string Art, float Density), string> Keys = new();

    /// <summary>The picture for this art at this density factor (normalised: see <see cref="ArtDensity.Normalise"/>).</summary>
    public static string Key(string art, float density)
    {
        var d = ArtDensity.Normalise(density);
        if (d == 1f || string.IsNullOrEmpty(art)) return art;
        // the renderer asks for it every frame: made once, looked up without allocating after that
        return Keys.GetOrAdd((art, d), static k => k.Art + Separator + k.Density.ToString("R", CultureInfo.InvariantCulture));
    }

    /// <summary>The art name and the density factor of a picture's name (1 for a plain art name).</summary>
    public static (string Art, float Density) Split(string key)
    {
        var at = key.LastIndexOf(Separator);
        if (at < 0) return (key, 1f);
        return float.TryParse(key.AsSpan(at + 1), NumberStyles.Float, CultureInfo.InvariantCulture, out var d)
            ? (key[..at], ArtDensity.Normalise(d))
            : (key, 1f);
    }
}
