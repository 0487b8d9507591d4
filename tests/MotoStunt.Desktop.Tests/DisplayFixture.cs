using System.Diagnostics;

namespace MotoStunt.Desktop.Tests;

/// <summary>
/// A display for the window tests: the existing one ($DISPLAY), else a private Xvfb started for the tests
/// (and stopped after them). Without either, <see cref="Display"/> stays null and <see cref="Problem"/> says
/// what to install.
/// </summary>
public sealed class DisplayFixture : IDisposable
{
    private readonly Process? _xvfb;

    public DisplayFixture()
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing))
        {
            Display = existing;
            return;
        }
        var xvfb = FindOnPath("Xvfb");
        if (xvfb == null)
        {
            Problem = "No display and no Xvfb: install the xvfb package (apt-get install xvfb) or run under a desktop session.";
            return;
        }
        // Xvfb picks a free display itself and writes its number once it accepts clients, so test runs
        // started side by side never share or race for one.
        var psi = new ProcessStartInfo(xvfb)
        {
            UseShellExecute = false,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" })
        {
            psi.ArgumentList.Add(a);
        }
        var p = Process.Start(psi);
        if (p != null)
        {
            _ = p.StandardError.ReadToEndAsync();
            var line = p.StandardOutput.ReadLineAsync();
            if (line.Wait(TimeSpan.FromSeconds(15)) && int.TryParse(line.Result, out int n) && !p.HasExited)
            {
                _xvfb = p;
                Display = $":{n}";
                return;
            }
            Stop(p);
            p.Dispose();
        }
        Problem = "Xvfb is installed but would not start a display.";
    }

    public string? Display { get; }

    public string? Problem { get; }

    private static string? FindOnPath(string exe)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            var p = Path.Combine(dir, exe);
            if (dir.Length > 0 && File.Exists(p))
            {
                return p;
            }
        }
        return null;
    }

    public void Dispose()
    {
        if (_xvfb != null)
        {
            Stop(_xvfb);
            _xvfb.Dispose();
        }
    }

    /// <summary>Asks Xvfb to end (so it removes its lock and socket), and kills it if it does not.</summary>
    private static void Stop(Process p)
    {
        try
        {
            if (p.HasExited)
            {
                return;
            }
            if (!OperatingSystem.IsWindows() && SendSignal(p.Id, 15) == 0 && p.WaitForExit(3000))
            {
                return;
            }
            p.Kill();
            p.WaitForExit(3000);
        }
        catch (InvalidOperationException)
        {
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill")]
    private static extern int SendSignal(int pid, int signal);
}
