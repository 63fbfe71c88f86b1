using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using PencilWorks.Platform.App;
using Raylib_cs;

namespace PencilWorks.Desktop;

/// <summary>
/// Keeps the native libraries quiet. The sound library's own error printer (ALSA lists every device
/// it could not find, some thirty lines, before the game says "no audio device") is replaced by one
/// that drops those lines, and the window library speaks only of errors, which go to the game's log.
/// Lines may come from any thread; they wait here until the frame loop hands them to the log.
/// </summary>
public static unsafe class NativeLogs
{
    private static readonly ConcurrentQueue<string> Pending = new();
    private static int _installed;

    /// <summary>Native errors waiting for the log (tests read the count).</summary>
    public static int Waiting => Pending.Count;

    /// <summary>Installs the quiet handlers once per process; before the window or sound device opens.</summary>
    public static void Quiet()
    {
        if (Interlocked.Exchange(ref _installed, 1) != 0) return;
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetTraceLogCallback(&OnRaylibLine);
        if (OperatingSystem.IsLinux())
        {
            try { _ = snd_lib_error_set_handler(&OnAlsaLine); } // a refusal leaves ALSA as loud as before: nothing to do
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                // no ALSA on this machine: nothing to quiet
            }
        }
    }

    /// <summary>Hands what the native libraries reported to the game's log (the frame loop's thread).</summary>
    public static void Flush(Log log)
    {
        while (Pending.TryDequeue(out var line)) log.Error(line);
        CacheProblems.Flush(log);
    }

    // ALSA's printer is variadic; this one takes the fixed arguments and drops the message: a missing
    // card is already told by the game's own line, and nothing else it says is the player's to act on
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnAlsaLine(sbyte* file, int line, sbyte* function, int err, sbyte* fmt) { }

    [DllImport("libasound.so.2")]
    private static extern int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void> handler);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnRaylibLine(int level, sbyte* text, sbyte* args)
    {
        if (level < (int)TraceLogLevel.Error) return;
        try { Pending.Enqueue("raylib: " + Format(text, args)); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Pending.Enqueue("raylib: " + Marshal.PtrToStringUTF8((IntPtr)text));
        }
    }

    private static string Format(sbyte* text, sbyte* args)
    {
        const int size = 1024;
        var buffer = stackalloc byte[size];
        var n = OperatingSystem.IsWindows() ? vsnprintf_win(buffer, size, text, args) : vsnprintf(buffer, size, text, args);
        if (n < 0) return Marshal.PtrToStringUTF8((IntPtr)text) ?? "";
        return Marshal.PtrToStringUTF8((IntPtr)buffer) ?? "";
    }

    [DllImport("libc", EntryPoint = "vsnprintf")]
    private static extern int vsnprintf(byte* buffer, nuint size, sbyte* format, sbyte* args);

    [DllImport("msvcrt", EntryPoint = "vsnprintf")]
    private static extern int vsnprintf_win(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
