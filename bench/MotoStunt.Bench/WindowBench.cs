using System.Diagnostics;
using System.Text.Json;

namespace MotoStunt.Bench;

/// <summary>
/// The game's own <c>--benchmark</c> at each quality, in a real window (run this under
/// <c>xvfb-run -a -s "-screen 0 1280x720x24"</c> on a machine without a display): career level 1 ridden by the
/// autopilot on a fixed 1/60 s clock, uncapped, the intro and countdown skipped undrawn, 120 frames of
/// warm-up, 900 measured frames, then the limit probe (the same view's triangles with a one-colour shader in
/// the fewest calls). One line per quality: frame time median / p99 and frames per second, processor time per
/// frame (all threads: a software GL rasterises on every core), the ratio to the probe, draw calls, the
/// phases, allocated bytes per frame, peak resident memory and the time to the first drawn frame.
/// </summary>
public static class WindowBench
{
    public static void Run(string[] args)
    {
        _ = args;
        var exe = StartupBench.FindWindowedExecutable("window");
        if (exe == null)
        {
            return;
        }
        string dir = Path.Combine(Path.GetTempPath(), "motostunt-bench-window-" + Environment.ProcessId);
        try
        {
            for (int q = 0; q <= 2; q++)
            {
                string report = Path.Combine(dir, $"q{q}.json");
                StartupBench.RunBenchmark(exe, q, Path.Combine(dir, $"data{q}"), report);
                if (!File.Exists(report))
                {
                    Console.WriteLine($"quality {q}: no report (the window could not open?)");
                    continue;
                }
                using var doc = JsonDocument.Parse(File.ReadAllText(report));
                var r = doc.RootElement;
                var ph = r.GetProperty("phasesMs");
                string phases = string.Join(" ", ph.EnumerateObject().Select(x => $"{x.Name} {x.Value.GetDouble():0.00}"));
                string passes = r.TryGetProperty("passesMs", out var pm) && pm.ValueKind == JsonValueKind.Object
                    ? "; passes " + string.Join(" ", pm.EnumerateObject().Select(x => $"{x.Name} {x.Value.GetDouble():0.00}"))
                    : "";
                Console.WriteLine($"quality {q}: frame {r.GetProperty("frameMsMedian").GetDouble():0.00} ms median, p99 {r.GetProperty("frameMsP99").GetDouble():0.00}, {r.GetProperty("fpsMedian").GetDouble():0} fps; cpu {r.GetProperty("cpuMsPerFrame").GetDouble():0.0} ms/frame; probe {r.GetProperty("probeFrameMsMedian").GetDouble():0.00} ms (x{r.GetProperty("ratioToProbe").GetDouble():0.00}); {r.GetProperty("drawCalls").GetDouble():0} calls, {r.GetProperty("triangles").GetDouble():0} triangles; {phases}; {r.GetProperty("allocatedBytesPerFrame").GetDouble():0.0} B/frame; peak {r.GetProperty("peakRssMb").GetDouble():0} MB; first frame {r.GetProperty("startupMs").GetDouble():0} ms{passes}");
            }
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
}
