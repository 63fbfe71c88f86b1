using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace PencilWorks.Desktop;

/// <summary>
/// Every press and release of the left mouse button, in order, as the window system delivers them.
/// Raylib looks at the button once a frame, so a click whose press and release both fall between two
/// frames (a quick click, a tap some touch drivers make, a remote desktop, automation) leaves no trace
/// in its state. The window's own button callback sees each of them: this puts ours in front of
/// Raylib's and passes every call on to it.
/// <para>
/// The window library lives inside the Raylib native library and is not exported from it; on Linux its
/// functions are found through the library's symbol table, checked against two exported functions.
/// Where that is not possible <see cref="TryInstall"/> is false and the host goes on reading the polled
/// state.
/// </para>
/// </summary>
internal static unsafe class MouseButtonHook
{
    /// <summary>Presses and releases kept between two frames; more than this many are dropped.</summary>
    public const int Capacity = 64;

    private const int LeftButton = 0, Release = 0, Press = 1;

    private static readonly (bool Down, Vector2 Pos)[] Events = new (bool, Vector2)[Capacity];
    private static int _count;
    private static nint _window;
    private static delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>> _setCallback;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _raylibCallback;

    public static bool Installed { get; private set; }

    /// <summary>Why the hook is not in (for the developer's view and tests); null once installed.</summary>
    public static string? NotInstalledBecause { get; private set; } = "not tried";

    /// <summary>Puts the callback in front of Raylib's; call on the window's thread after it opened.</summary>
    public static bool TryInstall()
    {
        if (Installed) return true;
        try
        {
            var (setCallback, currentContext, why) = Resolved.Value;
            if (setCallback == 0)
            {
                NotInstalledBecause = why;
                return false;
            }
            var window = ((delegate* unmanaged[Cdecl]<nint>)currentContext)();
            if (window == 0) { NotInstalledBecause = "the window has no context"; return false; }
            _setCallback = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)setCallback;
            _window = window;
            _count = 0;
            _raylibCallback = _setCallback(window, &OnMouseButton);
            Installed = true;
            NotInstalledBecause = null;
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or IOException or UnauthorizedAccessException or InvalidDataException)
        {
            NotInstalledBecause = e.Message;
            return false;
        }
    }

    /// <summary>Gives the window back its own callback (before it closes).</summary>
    public static void Uninstall()
    {
        if (!Installed) return;
        _setCallback(_window, _raylibCallback);
        Installed = false;
        NotInstalledBecause = "removed";
        _count = 0;
    }

    /// <summary>How many presses and releases came since the last <see cref="Clear"/>.</summary>
    public static int Count => _count;

    /// <summary>The i-th of them, oldest first: down or up, and where (Raylib's pixels, origin top left).</summary>
    public static (bool Down, Vector2 Pos) At(int i) => Events[i];

    /// <summary>Forgets what was kept (read, or the window lost the focus).</summary>
    public static void Clear() => _count = 0;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMouseButton(nint window, int button, int action, int mods)
    {
        // Raylib first, so its state is what it would have been without us
        if (_raylibCallback != null) _raylibCallback(window, button, action, mods);
        if (button != LeftButton || action is not (Press or Release) || _count >= Capacity) return;
        try
        {
            // Raylib has taken every cursor move delivered before this press: the pointer is where it was pressed
            Events[_count++] = (action == Press, Raylib.GetMousePosition());
        }
        catch (Exception)
        {
            // nothing may leave a native callback; a lost position is the polled state's again
        }
    }

    // ---------------------------------------------------------------- finding the window library

    // the library's symbol table is read once a process, on a worker while the window opens as a rule
    private static readonly Lazy<(nint SetCallback, nint CurrentContext, string Why)> Resolved = new(() =>
        TryResolve(out var setCallback, out var currentContext, out var why) ? (setCallback, currentContext, "") : (0, 0, why));

    /// <summary>Finds the window library's functions ahead, on any thread: <see cref="TryInstall"/> then only hooks in.</summary>
    public static void FindAhead()
    {
        try { _ = Resolved.Value; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or IOException or UnauthorizedAccessException or InvalidDataException)
        {
            // told again, and kept as the reason, when the hook is put in
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public nint FileName, FileBase, SymbolName, SymbolAddress;
    }

    private static bool TryResolve(out nint setCallback, out nint currentContext, out string why)
    {
        setCallback = currentContext = 0;
        if (!OperatingSystem.IsLinux()) { why = "the window library's functions are found on Linux only"; return false; }
        var raylib = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
        var initWindow = NativeLibrary.GetExport(raylib, "InitWindow");
        var pollInput = NativeLibrary.GetExport(raylib, "PollInputEvents");
        if (!NativeLibrary.TryLoad("libc.so.6", out var libc) || !NativeLibrary.TryGetExport(libc, "dladdr", out var dladdr))
        {
            why = "dladdr is not available";
            return false;
        }
        DlInfo info;
        if (((delegate* unmanaged[Cdecl]<nint, DlInfo*, int>)dladdr)(initWindow, &info) == 0 || info.FileName == 0)
        {
            why = "the Raylib library's file is unknown";
            return false;
        }
        var file = Marshal.PtrToStringUTF8(info.FileName)!;
        var symbols = ElfSymbols.Read(file, "InitWindow", "PollInputEvents", "glfwSetMouseButtonCallback", "glfwGetCurrentContext");
        // the file read is the one loaded: both exported functions are where its table says
        if (symbols.Count < 4 || info.FileBase + (nint)symbols["InitWindow"] != initWindow
                              || info.FileBase + (nint)symbols["PollInputEvents"] != pollInput)
        {
            why = $"{file} has no usable symbol table";
            return false;
        }
        setCallback = info.FileBase + (nint)symbols["glfwSetMouseButtonCallback"];
        currentContext = info.FileBase + (nint)symbols["glfwGetCurrentContext"];
        why = "";
        return true;
    }
}

/// <summary>Function symbols of a 64-bit little-endian ELF file, exported or not.</summary>
internal static class ElfSymbols
{
    private const uint SymTab = 2;
    private const int FunctionType = 2;

    /// <summary>The values (offsets from the load address) of the named functions found in the file.</summary>
    public static Dictionary<string, ulong> Read(string path, params string[] names)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        using var fs = File.OpenRead(path);
        Span<byte> header = stackalloc byte[64];
        fs.ReadExactly(header);
        if (header[0] != 0x7F || header[1] != (byte)'E' || header[2] != (byte)'L' || header[3] != (byte)'F' || header[4] != 2 || header[5] != 1)
            throw new InvalidDataException($"{path} is not a 64-bit little-endian ELF file");
        var shOff = (long)BinaryPrimitives.ReadUInt64LittleEndian(header[0x28..]);
        var shEntSize = BinaryPrimitives.ReadUInt16LittleEndian(header[0x3A..]);
        var shNum = BinaryPrimitives.ReadUInt16LittleEndian(header[0x3C..]);
        if (shEntSize < 64 || shNum == 0) throw new InvalidDataException($"{path} has no section table");
        var sections = ReadAt(fs, shOff, shEntSize * shNum);
        for (var i = 0; i < shNum; i++)
        {
            var sh = sections.AsSpan(i * shEntSize, 64);
            if (BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]) != SymTab) continue;
            var symOff = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x18..]);
            var symSize = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x20..]);
            var link = (int)BinaryPrimitives.ReadUInt32LittleEndian(sh[0x28..]);
            var entSize = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x38..]);
            if (entSize < 24 || link >= shNum) continue;
            var strSh = sections.AsSpan(link * shEntSize, 64);
            var strings = ReadAt(fs, (long)BinaryPrimitives.ReadUInt64LittleEndian(strSh[0x18..]),
                (int)BinaryPrimitives.ReadUInt64LittleEndian(strSh[0x20..]));
            var table = ReadAt(fs, symOff, (int)symSize);
            var wanted = names.Select(n => Encoding.UTF8.GetBytes(n)).ToArray();
            for (long at = 0; at + 24 <= symSize; at += entSize)
            {
                var sym = table.AsSpan((int)at, 24);
                if ((sym[4] & 0xF) != FunctionType) continue;
                var value = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
                if (value == 0) continue;
                var nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(sym);
                if (nameAt >= strings.Length) continue;
                var end = Array.IndexOf(strings, (byte)0, nameAt);
                var name = strings.AsSpan(nameAt, (end < 0 ? strings.Length : end) - nameAt);
                for (var w = 0; w < wanted.Length; w++)
                    if (name.SequenceEqual(wanted[w])) found.TryAdd(names[w], value);
            }
        }
        return found;
    }

    private static byte[] ReadAt(FileStream fs, long offset, int length)
    {
        if (offset < 0 || length < 0 || offset + length > fs.Length) throw new InvalidDataException($"{fs.Name} is cut short");
        var bytes = new byte[length];
        fs.Position = offset;
        fs.ReadExactly(bytes);
        return bytes;
    }
}
