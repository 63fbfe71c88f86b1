using System.Globalization;
using PencilWorks.Platform.Scenes;

namespace PencilWorks.Desktop;

public static partial class DesktopHost
{
    /// <summary>
    /// A screenshot's file name for the tour: "07-3PaintMachine.png", or with a stage's moment
    /// "07-3PaintMachine-under-way.png".
    /// </summary>
    public static string TourFileName(int index, string name, string? moment = null)
    {
        var safe = new string(name.Select(ch => Path.GetInvalidFileNameChars().Contains(ch) || ch == ' ' ? '_' : ch).ToArray());
        var tail = string.IsNullOrEmpty(moment) ? "" : "-" + moment;
        return string.Create(CultureInfo.InvariantCulture, $"{index:00}-{safe}{tail}.png");
    }

    /// <summary>The scenes the tour visits: build indices 0..99 the scene list has, in order.</summary>
    public static List<(int Index, string Name)> TourScenes(ISceneSource? source)
    {
        var list = new List<(int, string)>();
        if (source == null) return list;
        for (var i = 0; i < 100; i++)
            if (source.TryGetName(i, out var name)) list.Add((i, name));
        return list;
    }
}
