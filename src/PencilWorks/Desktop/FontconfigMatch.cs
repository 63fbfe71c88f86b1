using System.Runtime.InteropServices;

namespace PencilWorks.Desktop;

/// <summary>
/// fontconfig's match for a pattern asked of the library in this process, as <c>fc-match</c> would
/// answer it (the pattern parsed, the configuration's and the default substitutions made, the best
/// font taken): its family names joined with commas, and its file. One start asks for a few patterns,
/// and a process for each cost more than the whole of the library's set-up once.
/// </summary>
internal static partial class FontconfigMatch
{
    private const string Library = "libfontconfig.so.1";
    private const int ResultMatch = 0, MatchPattern = 0;

    private static readonly object Gate = new();
    private static bool? _available;

    /// <summary>Whether the library is there (on Linux, as a rule); without it the caller asks <c>fc-match</c>.</summary>
    public static bool Available
    {
        get
        {
            lock (Gate)
            {
                _available ??= OperatingSystem.IsLinux() && NativeLibrary.TryLoad(Library, out _);
                return _available.Value;
            }
        }
    }

    /// <summary>The best font for <paramref name="pattern"/>, or null when fontconfig has none (or cannot be asked).</summary>
    public static (string Families, string File)? Match(string pattern)
    {
        if (!Available) return null;
        lock (Gate)
        {
            try
            {
                var pat = FcNameParse(pattern);
                if (pat == 0) return null;
                try
                {
                    if (FcConfigSubstitute(0, pat, MatchPattern) == 0) return null;
                    FcDefaultSubstitute(pat);
                    var found = FcFontMatch(0, pat, out var result);
                    if (found == 0) return null;
                    try
                    {
                        if (result != ResultMatch || FcPatternGetString(found, "file", 0, out var file) != ResultMatch) return null;
                        var families = new List<string>();
                        for (var i = 0; FcPatternGetString(found, "family", i, out var family) == ResultMatch; i++)
                            families.Add(Marshal.PtrToStringUTF8(family) ?? "");
                        return (string.Join(",", families), Marshal.PtrToStringUTF8(file) ?? "");
                    }
                    finally { FcPatternDestroy(found); }
                }
                finally { FcPatternDestroy(pat); }
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                _available = false;
                return null;
            }
        }
    }

    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint FcNameParse(string name);

    [LibraryImport(Library)]
    private static partial int FcConfigSubstitute(nint config, nint pattern, int kind);

    [LibraryImport(Library)]
    private static partial void FcDefaultSubstitute(nint pattern);

    [LibraryImport(Library)]
    private static partial nint FcFontMatch(nint config, nint pattern, out int result);

    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int FcPatternGetString(nint pattern, string obj, int n, out nint value);

    [LibraryImport(Library)]
    private static partial void FcPatternDestroy(nint pattern);
}
