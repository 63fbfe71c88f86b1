using System.Diagnostics;

namespace PencilWorks.Desktop;

/// <summary>Finds the game's font on this computer: a rounded bold face if there is one.</summary>
public static class FontFinder
{
    /// <summary>Families in order of preference (fontconfig patterns).</summary>
    public static readonly string[] Preferred = { "Nunito:bold", "Comfortaa:bold", "Quicksand:bold", "DejaVu Sans:bold" };

    private static readonly string[] WindowsFiles =
        { "Nunito-Bold.ttf", "Comfortaa-Bold.ttf", "Quicksand-Bold.ttf", "arialrnd.ttf", "segoeuib.ttf", "arialbd.ttf" };

    private static readonly string[] MacFiles =
    {
        "/Library/Fonts/Nunito-Bold.ttf", "/Library/Fonts/Comfortaa-Bold.ttf",
        "/System/Library/Fonts/Supplemental/Arial Rounded Bold.ttf", "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
    };

    /// <summary>The font the game ships in its content, and its licence beside it.</summary>
    public const string ShippedFile = "fonts/Quicksand-Bold.ttf";

    /// <summary>Families with many characters, for the glyphs the shipped font lacks (fontconfig patterns).</summary>
    public static readonly string[] Fallbacks = { "DejaVu Sans:bold", "Noto Sans:bold", "Liberation Sans:bold", "FreeSans:bold" };

    private static readonly string[] WindowsFallbackFiles = { "segoeuib.ttf", "arialbd.ttf", "seguisym.ttf", "arial.ttf" };

    private static readonly string[] MacFallbackFiles =
        { "/System/Library/Fonts/Supplemental/Arial Bold.ttf", "/System/Library/Fonts/Supplemental/Arial Unicode.ttf" };

    /// <summary>The font shipped in <paramref name="contentDir"/>, or null when it has none.</summary>
    public static string? Shipped(string contentDir)
    {
        var file = Path.Combine(contentDir, ShippedFile);
        return File.Exists(file) ? file : null;
    }

    /// <summary>A system font for the glyphs the shipped font lacks, or null when none is found.</summary>
    public static string? FindFallback() => Find(Fallbacks, WindowsFallbackFiles, MacFallbackFiles);

    /// <summary>
    /// The first preferred family that <paramref name="match"/> really has. <paramref name="match"/>
    /// answers a pattern with (family names, file) — fontconfig answers every pattern with its closest
    /// font, so a different family than asked for means the family is not installed.
    /// </summary>
    public static string? Choose(Func<string, (string Families, string File)?> match, Func<string, bool> exists, string[]? patterns = null)
    {
        foreach (var pattern in patterns ?? Preferred)
        {
            var r = match(pattern);
            if (r is not { } found || found.File.Length == 0 || !exists(found.File)) continue;
            var family = pattern.Split(':')[0];
            foreach (var f in found.Families.Split(','))
                if (string.Equals(f.Trim(), family, StringComparison.OrdinalIgnoreCase)) return found.File;
        }
        return null;
    }

    /// <summary>A TrueType file for the game's text, or null when none is found (the built-in font is used).</summary>
    public static string? Find() => Find(Preferred, WindowsFiles, MacFiles);

    private static string? Find(string[] patterns, string[] windowsFiles, string[] macFiles)
    {
        if (OperatingSystem.IsWindows())
        {
            var dir = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
            var local = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Microsoft", "Windows", "Fonts");
            foreach (var f in windowsFiles)
                foreach (var d in new[] { local, dir })
                    if (File.Exists(Path.Combine(d, f))) return Path.Combine(d, f);
            // the fonts the system lists as installed, under the families asked for
            return FromRegistry(patterns.Select(p => p.Replace(":bold", " Bold", StringComparison.Ordinal)), dir);
        }
        if (OperatingSystem.IsMacOS())
        {
            foreach (var f in macFiles) if (File.Exists(f)) return f;
        }
        // the library in this process where it is there, else a fc-match process a pattern
        return Choose(FontconfigMatch.Available ? FontconfigMatch.Match : FcMatch, File.Exists, patterns);
    }

    private const string FontsKey = @"SOFTWARE\Microsoft\Windows NT\CurrentVersion\Fonts";

    /// <summary>
    /// The file of the first of <paramref name="faces"/> ("DejaVu Sans Bold") the registry lists among
    /// the installed fonts, the user's or the machine's ("DejaVu Sans Bold (TrueType)" = "DejaVuSans-Bold.ttf").
    /// Font collections (.ttc) are left out: the glyph loader reads single fonts only.
    /// </summary>
    [System.Runtime.Versioning.SupportedOSPlatform("windows")]
    internal static string? FromRegistry(IEnumerable<string> faces, string fontsDir)
    {
        try
        {
            foreach (var face in faces)
            {
                foreach (var hive in new[] { Microsoft.Win32.Registry.CurrentUser, Microsoft.Win32.Registry.LocalMachine })
                {
                    using var key = hive.OpenSubKey(FontsKey);
                    if (key == null) continue;
                    foreach (var name in key.GetValueNames())
                    {
                        if (!name.StartsWith(face + " (", StringComparison.OrdinalIgnoreCase) || key.GetValue(name) is not string file) continue;
                        var path = Path.IsPathRooted(file) ? file : Path.Combine(fontsDir, file);
                        if (path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) && File.Exists(path)) return path;
                    }
                }
            }
        }
        catch (Exception e) when (e is System.Security.SecurityException or UnauthorizedAccessException or IOException)
        {
            // no list to read: no system font then
        }
        return null;
    }

    internal static (string, string)? FcMatch(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match", new[] { "-f", "%{family}\n%{file}", pattern })
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var p = Process.Start(psi);
            if (p == null) return null;
            var output = p.StandardOutput.ReadToEnd();
            p.WaitForExit(3000);
            var lines = output.Split('\n');
            return lines.Length >= 2 ? (lines[0], lines[1].Trim()) : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null; // no fontconfig on this machine
        }
    }
}
