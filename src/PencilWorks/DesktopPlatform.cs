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

    /// <summary>
    /// Hands the link to the system's opener as one argument: no shell sees it, so nothing in it can
    /// run as a command. Only store and web links are opened.
    /// </summary>
    public void OpenUri(string uri)
    {
        if (!Uri.TryCreate(uri, UriKind.Absolute, out var parsed) || parsed.Scheme is not ("market" or "https" or "http"))
            return;
        var opener = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        try
        {
            var psi = new ProcessStartInfo(opener) { UseShellExecute = false };
            psi.ArgumentList.Add(parsed.AbsoluteUri);
            using var _ = Process.Start(psi);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            // no opener on this machine: the link simply does not open
        }
    }
}
