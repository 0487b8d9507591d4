using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace MotoStunt.Bench;

/// <summary>
/// How fast the game runs without a window: the built executable rides career level 1 with the autopilot for
/// 200 s of game time, headless, on a fresh data folder, five times. Prints, per run and as medians, the
/// process's wall time, the run report's <c>startupMs</c>, <c>realSeconds</c> and <c>cpuMsPerFrame</c> (the
/// processor time of the run's frames, the steadier figure on a busy machine), the ratio of game time to wall
/// time (the aim is 300×) and the bytes allocated per frame.
/// </summary>
public static class HeadlessBench
{
    private const int Runs = 5;
    private const double GameSeconds = 200;

    public static void Run(string[] args)
    {
        _ = args;
        var exe = StartupBench.FindExecutable();
        if (exe == null)
        {
            Console.WriteLine("headless: build the game first (dotnet build -c Release src/MotoStunt.Desktop); no executable found.");
            return;
        }
        var wall = new List<double>();
        var startup = new List<double>();
        var cpu = new List<double>();
        for (int i = 0; i < Runs; i++)
        {
            string dir = Path.Combine(Path.GetTempPath(), $"motostunt-bench-headless-{Environment.ProcessId}-{i}");
            Directory.CreateDirectory(dir);
            try
            {
                string report = Path.Combine(dir, "r.json");
                var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
                foreach (var a in new[] { "--headless", "--mode", "CAREER", "--level", "1", "--autopilot", "--seconds", GameSeconds.ToString(CultureInfo.InvariantCulture), "--data-dir", Path.Combine(dir, "data"), "--report", report })
                {
                    psi.ArgumentList.Add(a);
                }
                var clock = Stopwatch.StartNew();
                using var p = Process.Start(psi)!;
                p.StandardOutput.ReadToEnd();
                p.StandardError.ReadToEnd();
                p.WaitForExit();
                double w = clock.Elapsed.TotalSeconds;
                using var doc = JsonDocument.Parse(File.ReadAllText(report));
                var r = doc.RootElement;
                double s = r.GetProperty("startupMs").GetDouble();
                double c = r.TryGetProperty("cpuMsPerFrame", out var cp) ? cp.GetDouble() : double.NaN;
                wall.Add(w);
                startup.Add(s);
                cpu.Add(c);
                Console.WriteLine(FormattableString.Invariant($"headless run {i + 1}: wall {w:F2} s, startupMs {s:F0}, realSeconds {r.GetProperty("realSeconds").GetDouble():F2}, {GameSeconds / w:F0}x real time, cpuMsPerFrame {c:F4}, {r.GetProperty("allocatedBytesPerFrame").GetDouble():F1} B/frame"));
            }
            finally
            {
                try
                {
                    Directory.Delete(dir, recursive: true);
                }
                catch (IOException)
                {
                }
            }
        }
        double mw = StartupBench.Median(wall);
        Console.WriteLine(FormattableString.Invariant($"headless median: wall {mw:F2} s ({GameSeconds / mw:F0}x real time; 300x needs {GameSeconds / 300:F2} s), startupMs {StartupBench.Median(startup):F0}, cpuMsPerFrame {StartupBench.Median(cpu):F4}"));
    }
}
