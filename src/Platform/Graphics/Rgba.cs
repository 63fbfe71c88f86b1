/*
 * Carries a colour as four immutable floats, and reads hex text through one packed 32-bit number
 * with red in the top byte.
 */
using System.Globalization;

namespace PencilWorks.Platform.Graphics;

/// <summary>A colour with alpha, each channel 0..1.</summary>
public readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    public static readonly Rgba White = new(1, 1, 1, 1);
    /// <summary>
    /// White with zero alpha, so WithAlpha(1) on it gives White.
    /// </summary>
    public static readonly Rgba Clear = new(1, 1, 1, 0);

    public Rgba WithAlpha(float a) => this with { A = a };

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA".</summary>
    public static bool TryParseHex(string s, out Rgba c)
    {
        // Every false return leaves the caller with White.
        c = White;
        s = s.Trim();
        if (s.StartsWith('#')) s = s[1..];
        if (s.Length is not (6 or 8)) return false;
        if (!uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        // Six digits gain an opaque alpha byte: 3DBE5B becomes 3DBE5BFF.
        if (s.Length == 6) v = (v << 8) | 0xFF;
        c = new Rgba(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"({R:0.###}, {G:0.###}, {B:0.###}, {A:0.###})");
}
