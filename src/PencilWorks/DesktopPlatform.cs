using System.Diagnostics;
using System.Net.NetworkInformation;
using PencilWorks.Platform.App;

namespace PencilWorks;

/// <summary>The desktop's own services: the system's opener for links, and the network the system reports.</summary>
public sealed class DesktopPlatform : IAppPlatform
{
    public bool NetworkReachable
    {
        get
        {
            try { return NetworkInterface.GetIsNetworkAvailable(); }
            catch (NetworkInformationException) { return false; }
        }
    }

    /// <summary>The system's opener for links on this operating system.</summary>
    public static string Opener => OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    /// <summary>
    /// The opener's command for a link: the link exactly as given, as the one argument, so no shell
    /// sees it and nothing in it can run as a command. Null for anything but store and web links.
    /// </summary>
    public static ProcessStartInfo? OpenerCommand(string uri, string opener)
    {
        if (!Uri.TryCreate(uri, UriKind.Absolute, out var parsed) || parsed.Scheme is not ("market" or "https" or "http"))
            return null;
        var psi = new ProcessStartInfo(opener) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add(uri);
        return psi;
    }

    public void OpenUri(string uri, Action<string>? couldNotOpen = null)
    {
        var psi = OpenerCommand(uri, Opener);
        if (psi == null)
        {
            couldNotOpen?.Invoke("only store and web links are opened");
            return;
        }
        Open(psi, couldNotOpen);
    }

    /// <summary>Starts the opener; a missing opener or one that ends in failure is reported.</summary>
    public static void Open(ProcessStartInfo psi, Action<string>? couldNotOpen)
    {
        var process = new Process { StartInfo = psi, EnableRaisingEvents = true };
        process.Exited += (_, _) =>
        {
            var code = process.ExitCode;
            process.Dispose();
            // explorer.exe answers 1 whether or not it opened the link, so only the others are heard
            if (code != 0 && !OperatingSystem.IsWindows())
                couldNotOpen?.Invoke($"{psi.FileName} could not open it (exit code {code})");
        };
        // the opener's own complaints are not the player's business; its exit code says enough
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        try
        {
            process.Start();
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            process.Dispose();
            couldNotOpen?.Invoke($"there is no {psi.FileName} on this computer");
        }
    }
}
