using System.Diagnostics;

namespace MotoStunt.Desktop;

/// <summary>
/// How long the player waits: milliseconds from the start of the process to the first frame drawn, and to the
/// first frame of the main menu ("MainMenu"). Either stays null until it happens.
/// </summary>
internal sealed class StartupTimes
{
    /// <summary>The scene whose first frame <see cref="MenuMs"/> marks.</summary>
    public const string MenuScene = "MainMenu";

    private readonly DateTime _processStart = ProcessStart();

    public double? StartupMs { get; private set; }

    public double? MenuMs { get; private set; }

    /// <summary>A frame was drawn while <paramref name="activeScene"/> was the active scene.</summary>
    public void FrameDrawn(string activeScene)
    {
        if (MenuMs != null)
        {
            return;
        }
        StartupMs ??= Since();
        if (activeScene == MenuScene)
        {
            MenuMs = Since();
        }
    }

    private double Since() => Math.Round((DateTime.UtcNow - _processStart).TotalMilliseconds, 1);

    private static DateTime ProcessStart()
    {
        try
        {
            using var p = Process.GetCurrentProcess();
            return p.StartTime.ToUniversalTime();
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return DateTime.UtcNow;
        }
    }
}
