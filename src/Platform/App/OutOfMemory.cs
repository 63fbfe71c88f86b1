namespace PencilWorks.Platform.App;

/// <summary>
/// Out of memory as the runtime sometimes tells it: under a limit on the process's memory a part of the
/// game or of .NET that is loaded late (the XML reader, at the first picture's size) cannot be mapped,
/// and the runtime reports the part as a file not found. Such a fault is the memory's, not the content's.
/// </summary>
public static class OutOfMemory
{
    /// <summary>True when <paramref name="e"/> is a part of the program that could not be loaded (not a file of the game's own).</summary>
    public static bool IsPartNotLoaded(Exception e) =>
        (e is FileNotFoundException { FileName: { } f } && IsAssemblyName(f))
        || (e is FileLoadException { FileName: { } g } && IsAssemblyName(g));

    // "System.Private.Xml, Version=10.0.0.0, Culture=neutral, PublicKeyToken=…"
    private static bool IsAssemblyName(string name) =>
        name.Contains(", Version=", StringComparison.Ordinal) || name.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);

    /// <summary>The fault as what it is: the program could not go on for lack of memory.</summary>
    // the runtime's own type on purpose: every place that lets an out-of-memory through lets this one through
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Usage", "CA2201", Justification = "an out-of-memory told as a missing file is made the runtime's own again")]
    public static OutOfMemoryException From(Exception e)
    {
        var part = e is FileNotFoundException { FileName: { } f } ? f : (e as FileLoadException)?.FileName ?? "";
        var cut = part.IndexOf(',', StringComparison.Ordinal);
        return new OutOfMemoryException($"out of memory: {(cut > 0 ? part[..cut] : part)} could not be loaded");
    }
}
