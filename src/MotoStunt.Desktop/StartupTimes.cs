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

    private readonly List<(string Stage, double Ms)> _stages = new(16);

    public double? StartupMs { get; private set; }

    /// <summary>Milliseconds from the process start as each stage of the start-up ended, in order.</summary>
    public IReadOnlyList<(string Stage, double Ms)> Stages => _stages;

    /// <summary>The start-up stage <paramref name="stage"/> has just ended (kept until the first frame is drawn).</summary>
    public void StageDone(string stage)
    {
        if (StartupMs == null)
        {
            _stages.Add((stage, Since()));
        }
    }

    /// <summary>The stages as one log line: each one's own milliseconds, "Start-up: runtime 80 ms, window 60 ms, …".</summary>
    public string Describe()
    {
        var sb = new System.Text.StringBuilder("Start-up:");
        double last = 0;
        foreach (var (stage, ms) in _stages)
        {
            sb.Append(System.Globalization.CultureInfo.InvariantCulture, $" {stage} {ms - last:0} ms,");
            last = ms;
        }
        sb.Append(System.Globalization.CultureInfo.InvariantCulture, $" first frame at {StartupMs ?? last:0} ms.");
        return sb.ToString();
    }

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
