using System.Diagnostics;
using MotoStunt.Engine;

namespace MotoStunt.Desktop;

/// <summary>
/// Opens web pages in the player's browser. The engine has already refused every scheme but http and https;
/// the address goes to the system opener as one argument (never through a shell), so nothing in it can run.
/// </summary>
internal static class Browser
{
    public static void Open(string url, Log log)
    {
        try
        {
            ProcessStartInfo psi;
            if (OperatingSystem.IsWindows())
            {
                psi = new ProcessStartInfo(url) { UseShellExecute = true };
            }
            else
            {
                psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
                psi.ArgumentList.Add(url);
            }
            using var p = Process.Start(psi);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            log.Warning($"Could not open {url}: {e.Message}");
        }
    }
}
