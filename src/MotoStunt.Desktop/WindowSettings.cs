using MotoStunt.Game.Core;
using R = Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace MotoStunt.Desktop;

/// <summary>
/// Puts the player's display options on the window: windowed, borderless (undecorated at the monitor's size) or
/// fullscreen, vsync and the frame limit. The resolution scale is kept in the options for the renderer; the
/// quality level goes through the engine's quality settings.
/// </summary>
internal static class WindowSettings
{
    /// <summary>Applies <paramref name="options"/>; with <paramref name="forceFullscreen"/> (--fullscreen) the window mode stays fullscreen.</summary>
    public static void Apply(DisplayOptions options, bool forceFullscreen)
    {
        var mode = forceFullscreen ? WindowMode.Fullscreen : options.WindowMode;
        bool full = RL.IsWindowFullscreen();
        if (mode != WindowMode.Fullscreen && full)
        {
            RL.ToggleFullscreen();
            RL.SetWindowSize(1280, 720);
        }
        int m = RL.GetCurrentMonitor();
        switch (mode)
        {
            case WindowMode.Fullscreen when !full:
                RL.ClearWindowState(R.ConfigFlags.UndecoratedWindow);
                RL.SetWindowSize(RL.GetMonitorWidth(m), RL.GetMonitorHeight(m));
                RL.ToggleFullscreen();
                break;
            case WindowMode.Borderless when !RL.IsWindowState(R.ConfigFlags.UndecoratedWindow):
                RL.SetWindowState(R.ConfigFlags.UndecoratedWindow);
                RL.SetWindowPosition(0, 0);
                RL.SetWindowSize(RL.GetMonitorWidth(m), RL.GetMonitorHeight(m));
                break;
            case WindowMode.Windowed when RL.IsWindowState(R.ConfigFlags.UndecoratedWindow):
                RL.ClearWindowState(R.ConfigFlags.UndecoratedWindow);
                RL.SetWindowSize(1280, 720);
                break;
        }
        if (options.Vsync)
        {
            RL.SetWindowState(R.ConfigFlags.VSyncHint);
        }
        else
        {
            RL.ClearWindowState(R.ConfigFlags.VSyncHint);
        }
        RL.SetTargetFPS(options.FrameLimit);
    }
}
