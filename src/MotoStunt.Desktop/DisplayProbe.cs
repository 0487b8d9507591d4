using System.Runtime.InteropServices;

namespace MotoStunt.Desktop;

/// <summary>
/// Checks that the X display named by DISPLAY can be opened before the window is made: Raylib's window
/// layer crashes the process when it cannot connect, and a player deserves a sentence instead.
/// </summary>
internal static partial class DisplayProbe
{
    private const int Attempts = 10;
    private const int AttemptPauseMs = 200;

    public static bool CanOpen(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return true;
        }
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            // Wayland only: nothing to probe here; the window layer reports for itself.
            return true;
        }
        try
        {
            // A busy X server can turn a connection away for a moment (several clients connecting at once):
            // try for about two seconds before calling the display unusable.
            for (int attempt = 0; attempt < Attempts; attempt++)
            {
                IntPtr d = XOpenDisplay(IntPtr.Zero);
                if (d != IntPtr.Zero)
                {
                    _ = XCloseDisplay(d);
                    return true;
                }
                Thread.Sleep(AttemptPauseMs);
            }
            reason = $"cannot open the display {display}";
            return false;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = "the X11 client library (libX11) is missing";
            return false;
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
