/*
 * Turns hex text into colours for ads.
 */
using PencilWorks.Platform.Graphics;

namespace PencilWorks.Platform.Ads;

internal static class AdColours
{
    /// <summary>
    /// Text that fails to parse gives white.
    /// </summary>
    public static Rgba Hex(string hex) => Rgba.TryParseHex(hex, out var c) ? c : Rgba.White;
}
