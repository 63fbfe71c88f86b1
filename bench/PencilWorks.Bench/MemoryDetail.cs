/*
 * Breaks this process's memory down by kind and returns it as one line of text. Line walks
 * /proc/self/smaps, where a header opens each mapping and the size lines follow it, so the kind
 * picked at a header holds for the Rss line after it. The gc-committed and malloc-used entries
 * come from the collector and from glibc and overlap the mapping kinds, so the pairs must not be
 * summed.
 */
using System.Globalization;
using System.Runtime.InteropServices;

namespace PencilWorks.Bench;

/// <summary>
/// What this process's resident memory is made of: /proc/self/smaps by kind of mapping, the managed
/// heap as the collector saw it last, and glibc's C heap. One "memory-detail" line, "kind=kB" pairs.
/// </summary>
internal static partial class MemoryDetail
{
    [StructLayout(LayoutKind.Sequential)]
    private struct MallInfo2
    {
        /// <summary>
        /// Glibc fills this struct by position, so the order and the size_t width of the fields
        /// must stay as they are, though only Uordblks, the bytes in use, is read.
        /// </summary>
        public nuint Arena, Ordblks, Smblks, Hblks, Hblkhd, Usmblks, Fsmblks, Uordblks, Fordblks, Keepcost;
    }

    [LibraryImport("libc.so.6", EntryPoint = "mallinfo2")]
    private static partial MallInfo2 MallInfo();

    /// <summary>The kinds the figures print, in order.</summary>
    public static readonly string[] Kinds =
        { "c-heap", "anonymous", "gc-committed", "malloc-used", "runtime-files", "app-files", "system-libraries", "jit-code", "other" };

    public static string Line()
    {
        var kb = Kinds.ToDictionary(k => k, _ => 0L, StringComparer.Ordinal);
        var app = AppContext.BaseDirectory;
        var runtime = Path.GetDirectoryName(typeof(object).Assembly.Location)!;
        string kind = "other";
        try
        {
            foreach (var l in File.ReadLines("/proc/self/smaps"))
            {
                var f = l.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                // A header such as "7f00-7f10 r-xp 0000 08:01 42 /lib/x.so" starts with an address
                // range; attribute lines start with a word ending in a colon. An anonymous mapping
                // has just five fields.
                if (f.Length >= 5 && f[0].Contains('-', StringComparison.Ordinal) && !f[0].EndsWith(':'))
                {
                    var name = f.Length > 5 ? string.Join(' ', f[5..]) : "";
                    // Order matters: a runtime installed below /usr/lib must match its own folder
                    // before the system-library prefix.
                    kind = name switch
                    {
                        "[heap]" => "c-heap",
                        "" => "anonymous",
                        _ when name.StartsWith("/memfd:doublemapper", StringComparison.Ordinal) => "jit-code",
                        _ when name.StartsWith(runtime, StringComparison.Ordinal) => "runtime-files",
                        _ when name.StartsWith(app, StringComparison.Ordinal) => "app-files",
                        _ when name.StartsWith("/usr/lib", StringComparison.Ordinal) || name.StartsWith("/lib", StringComparison.Ordinal) => "system-libraries",
                        _ => "other",
                    };
                }
                else if (f.Length >= 2 && f[0] == "Rss:") kb[kind] += long.Parse(f[1], CultureInfo.InvariantCulture);
            }
        }
        catch (IOException) { }
        kb["gc-committed"] = GC.GetGCMemoryInfo(GCKind.Any).TotalCommittedBytes / 1024;
        try { kb["malloc-used"] = (long)MallInfo().Uordblks / 1024; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        return "memory-detail " + string.Join(' ', Kinds.Select(k => k + "=" + kb[k].ToString(CultureInfo.InvariantCulture)));
    }
}
