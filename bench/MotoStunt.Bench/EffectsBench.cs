using System.Diagnostics;
using System.Text.Json;
using MotoStunt.Game.Bike;

namespace MotoStunt.Bench;

/// <summary>
/// The frame time of the ride at 1280×720 and graphics quality 2 with the ride camera's bloom and motion blur
/// on and with both switched off in the settings: the released desktop build rides career level 1 with the
/// autopilot for 30 s of game time in a real window (run it under a display, for instance
/// <c>xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/MotoStunt.Bench -- effects</c>,
/// after <c>dotnet build -c Release src/MotoStunt.Desktop</c>) and the run reports give the figures.
/// </summary>
public static class EffectsBench
{
    public static void Run(string[] args)
    {
        _ = args;
        string? dll = FindDesktop();
        if (dll == null)
        {
            Console.WriteLine("effects: build the desktop first (dotnet build -c Release src/MotoStunt.Desktop)");
            return;
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && OperatingSystem.IsLinux())
        {
            Console.WriteLine("effects: needs a display (run under xvfb-run)");
            return;
        }
        foreach (bool on in new[] { false, true, false, true })
        {
            var (median, p95, calls) = Ride(dll, on);
            Console.WriteLine($"1280x720 quality 2, bloom and motion blur {(on ? "on " : "off")}: frame median {median:0.00} ms, p95 {p95:0.00} ms, draw calls {calls}");
        }
    }

    private static (double Median, double P95, int DrawCalls) Ride(string dll, bool effects)
    {
        string dir = Path.Combine(Path.GetTempPath(), "ms-effectsbench-" + (effects ? "on" : "off"));
        if (Directory.Exists(dir))
        {
            Directory.Delete(dir, recursive: true);
        }
        Directory.CreateDirectory(dir);
        int flag = effects ? 1 : 0;
        File.WriteAllText(Path.Combine(dir, "settings.json"), $"{{ \"{ScreenEffectSettings.BloomKey}\": {flag}, \"{ScreenEffectSettings.MotionBlurKey}\": {flag} }}");
        string report = Path.Combine(dir, "report.json");
        var psi = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { dll, "--data-dir", dir, "--size", "1280x720", "--quality", "2", "--mode", "CAREER", "--level", "1", "--autopilot", "--seconds", "30", "--report", report },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var p = Process.Start(psi)!;
        p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (!File.Exists(report))
        {
            return (double.NaN, double.NaN, 0);
        }
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var r = doc.RootElement;
        int calls = r.TryGetProperty("drawCallsLastFrame", out var c) ? c.GetInt32() : 0;
        return (r.GetProperty("frameMsMedian").GetDouble(), r.GetProperty("frameMsP95").GetDouble(), calls);
    }

    private static string? FindDesktop()
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d != null && !File.Exists(Path.Combine(d.FullName, "MotoStunt.sln")))
        {
            d = d.Parent;
        }
        if (d == null)
        {
            return null;
        }
        string dll = Path.Combine(d.FullName, "src", "MotoStunt.Desktop", "bin", "Release", "net10.0", "MotoStunt.dll");
        return File.Exists(dll) ? dll : null;
    }
}
