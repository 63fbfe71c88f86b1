using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace PencilWorks.Desktop;

/// <summary>
/// Functions inside the loaded raylib library that it does not export, such as the GLFW it is built
/// with (glfwSetKeyCallback). The library ships with its symbol table, so on Linux the address of a
/// function is its place in that table plus the address the library was loaded at, which is checked
/// against an exported function first. Elsewhere, or when anything does not add up, nothing is found.
/// </summary>
internal static partial class RaylibInternals
{
    private const string Anchor = "IsKeyPressed"; // exported, and in the symbol table too

    /// <summary>The functions the window's hooks use: only these are looked for (the anchor first).</summary>
    internal static readonly string[] Wanted =
    {
        Anchor, "glfwSetKeyCallback", "glfwSetMouseButtonCallback", "glfwGetCurrentContext",
        // the OpenGL check before the window opens (GlCheck)
        "glfwInit", "glfwDefaultWindowHints", "glfwWindowHint", "glfwCreateWindow", "glfwDestroyWindow",
        "glfwMakeContextCurrent", "glfwGetProcAddress",
    };

    private static readonly object Gate = new();
    private static ulong[]? _symbols;
    private static ulong _base;
    private static bool _looked;

    /// <summary>The address of <paramref name="name"/> (one of <see cref="Wanted"/>) in the loaded raylib, or zero.</summary>
    public static IntPtr Find(string name)
    {
        lock (Gate)
        {
            if (!_looked)
            {
                _looked = true;
                try { Load(); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException
                                          or InvalidOperationException or DllNotFoundException or EntryPointNotFoundException)
                {
                    _symbols = null;
                }
            }
            var i = Array.IndexOf(Wanted, name);
            return _symbols != null && i >= 0 && _symbols[i] != 0 ? checked((IntPtr)(long)(_base + _symbols[i])) : IntPtr.Zero;
        }
    }

    private static void Load()
    {
        if (!OperatingSystem.IsLinux()) return;
        var lib = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
        var anchor = (ulong)(long)NativeLibrary.GetExport(lib, Anchor);
        var (path, start) = LoadedFrom(anchor);
        if (path == null) return;
        var symbols = ReadFunctionSymbols(path, Wanted);
        if (symbols[0] == 0) return;
        var loadBase = anchor - symbols[0];
        if (loadBase != start) return; // not laid out the way this expects: find nothing
        _base = loadBase;
        _symbols = symbols;
    }

    /// <summary>
    /// The library file holding <paramref name="address"/> and the address it was loaded at: the C
    /// library's own answer, or (where it has none) the process's map of its memory.
    /// </summary>
    internal static (string? Path, ulong Start) LoadedFrom(ulong address)
    {
        try
        {
            if (DlAddr((nint)address, out var info) != 0 && info.FileName != 0
                && Marshal.PtrToStringUTF8(info.FileName) is { } file && file.StartsWith('/'))
                return (file, (ulong)info.FileBase);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // an older C library keeps dladdr elsewhere
        }
        return MappingOf(address);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public nint FileName;
        public nint FileBase;
        public nint SymbolName;
        public nint SymbolAddress;
    }

    [LibraryImport("libc.so.6", EntryPoint = "dladdr")]
    private static partial int DlAddr(nint address, out DlInfo info);

    /// <summary>The file mapped at <paramref name="address"/> and where its first mapping starts.</summary>
    internal static (string? Path, ulong Start) MappingOf(ulong address)
    {
        string? file = null;
        var lines = File.ReadAllLines("/proc/self/maps");
        foreach (var line in lines)
        {
            var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 6) continue;
            var range = parts[0].Split('-');
            var lo = Convert.ToUInt64(range[0], 16);
            var hi = Convert.ToUInt64(range[1], 16);
            if (address >= lo && address < hi) { file = parts[5].Trim(); break; }
        }
        if (file == null || !file.StartsWith('/')) return (null, 0);
        foreach (var line in lines)
        {
            var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 6 || parts[5].Trim() != file || Convert.ToUInt64(parts[2], 16) != 0) continue;
            return (file, Convert.ToUInt64(parts[0].Split('-')[0], 16));
        }
        return (null, 0);
    }

    /// <summary>
    /// The values of the functions named <paramref name="names"/> in a 64-bit little-endian ELF file's
    /// symbol table, in their order; zero for one the table does not have. The table's names are compared
    /// as bytes where they lie, none of them made into a string.
    /// </summary>
    internal static ulong[] ReadFunctionSymbols(string path, string[] names)
    {
        var wanted = new byte[names.Length][];
        for (var w = 0; w < names.Length; w++) wanted[w] = Encoding.ASCII.GetBytes(names[w]);
        var found = new ulong[names.Length];
        using var file = File.OpenHandle(path);
        var head = Read(file, 0, 64);
        if (head[0] != 0x7F || head[1] != 'E' || head[2] != 'L' || head[3] != 'F' || head[4] != 2 || head[5] != 1)
            throw new InvalidOperationException("not a 64-bit little-endian ELF file");
        var shoff = (long)BinaryPrimitives.ReadUInt64LittleEndian(head.AsSpan(0x28));
        var shentsize = BinaryPrimitives.ReadUInt16LittleEndian(head.AsSpan(0x3A));
        var shnum = BinaryPrimitives.ReadUInt16LittleEndian(head.AsSpan(0x3C));
        if (shentsize < 64 || shnum == 0) throw new InvalidOperationException("no section headers");
        var sections = Read(file, shoff, shentsize * shnum);

        for (var i = 0; i < shnum; i++)
        {
            var sh = sections.AsSpan(i * shentsize, shentsize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]) != 2) continue; // SHT_SYMTAB
            var offset = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x18..]);
            var size = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x20..]));
            var link = (int)BinaryPrimitives.ReadUInt32LittleEndian(sh[0x28..]);
            var entsize = (int)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x38..]);
            if (link >= shnum || entsize < 24) continue;
            var strSh = sections.AsSpan(link * shentsize, shentsize);
            var strings = Read(file, (long)BinaryPrimitives.ReadUInt64LittleEndian(strSh[0x18..]),
                checked((int)BinaryPrimitives.ReadUInt64LittleEndian(strSh[0x20..])));
            var table = Read(file, offset, size);
            for (var at = 0; at + entsize <= table.Length; at += entsize)
            {
                var sym = table.AsSpan(at, entsize);
                if ((sym[4] & 0xF) != 2) continue; // STT_FUNC
                var value = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
                var nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(sym);
                if (value == 0 || nameAt <= 0 || nameAt >= strings.Length) continue;
                for (var w = 0; w < wanted.Length; w++)
                {
                    var name = wanted[w];
                    // the first entry of a name counts
                    if (found[w] != 0 || nameAt + name.Length >= strings.Length || strings[nameAt + name.Length] != 0) continue;
                    if (strings.AsSpan(nameAt, name.Length).SequenceEqual(name)) found[w] = value;
                }
            }
        }
        return found;
    }

    private static byte[] Read(Microsoft.Win32.SafeHandles.SafeFileHandle file, long offset, int count)
    {
        if (offset < 0 || count < 0 || offset + count > RandomAccess.GetLength(file)) throw new InvalidOperationException("a section lies outside the file");
        var bytes = new byte[count];
        var done = 0;
        while (done < count)
        {
            var n = RandomAccess.Read(file, bytes.AsSpan(done), offset + done);
            if (n <= 0) throw new InvalidOperationException("the file ended early");
            done += n;
        }
        return bytes;
    }
}
