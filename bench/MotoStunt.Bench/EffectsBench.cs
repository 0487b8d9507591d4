using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using MotoStunt.Game.Bike;

namespace MotoStunt.Bench;

/// <summary>
/// What bloom and motion blur (with the edge smoothing folded into their window pass) cost at 1280×720 and graphics quality 2:
/// the game's own <c>--benchmark</c> (career level 1 on the autopilot, a fixed 1/60 s clock, uncapped, 900
/// measured frames) with both effects switched on in the settings and with both off, run in pairs whose order
/// alternates (off-on, on-off, …) so a machine that gets busier or quieter during the bench weighs on both
/// sides alike. Each run gives its frame time (median, p99), processor time per frame (all threads: a
/// software GL rasterises on every core), its scene-drawing phase and its draw calls; the summary gives the
/// medians of both sides and the median of the per-pair differences, which is the effects' cost. Run it under
/// a display, for instance <c>xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project
/// bench/MotoStunt.Bench -- effects [pairs]</c>, after <c>dotnet build -c Release src/MotoStunt.Desktop</c>.
/// </summary>
public static class EffectsBench
{
    private readonly record struct Figures(double FrameMs, double P99Ms, double CpuMs, double SceneMs, double DrawCalls);

    public static void Run(string[] args)
    {
        int pairs = 4;
        foreach (var a in args)
        {
            if (int.TryParse(a, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n > 0)
            {
                pairs = Math.Min(n, 50);
            }
        }
        var exe = StartupBench.FindWindowedExecutable("effects");
        if (exe == null)
        {
            return;
        }
        string dir = Path.Combine(Path.GetTempPath(), "motostunt-bench-effects-" + Environment.ProcessId);
        var on = new List<Figures>();
        var off = new List<Figures>();
        var frameDiff = new List<double>();
        var cpuDiff = new List<double>();
        try
        {
            for (int i = 0; i < pairs; i++)
            {
                bool onFirst = i % 2 == 1;
                Figures? first = Ride(exe, dir, onFirst, i);
                Figures? second = Ride(exe, dir, !onFirst, i);
                var withFx = onFirst ? first : second;
                var without = onFirst ? second : first;
                if (withFx is not { } w || without is not { } o)
                {
                    Console.WriteLine($"pair {i + 1}: a run gave no report (the window could not open?)");
                    continue;
                }
                on.Add(w);
                off.Add(o);
                frameDiff.Add(w.FrameMs - o.FrameMs);
                cpuDiff.Add(w.CpuMs - o.CpuMs);
                Console.WriteLine($"pair {i + 1} ({(onFirst ? "on, off" : "off, on")}): off {Line(o)} | on {Line(w)}");
                if (w.DrawCalls <= o.DrawCalls)
                {
                    Console.WriteLine("  the effects did not switch on (no extra draw calls): check the quality and the settings keys");
                }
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
        if (on.Count == 0)
        {
            return;
        }
        double offFrame = StartupBench.Median(off.Select(f => f.FrameMs)), onFrame = StartupBench.Median(on.Select(f => f.FrameMs));
        double offCpu = StartupBench.Median(off.Select(f => f.CpuMs)), onCpu = StartupBench.Median(on.Select(f => f.CpuMs));
        Console.WriteLine($"1280x720 quality 2, {on.Count} interleaved pairs: frame median off {offFrame:0.00} ms, on {onFrame:0.00} ms; processor off {offCpu:0.00} ms/frame, on {onCpu:0.00} ms/frame");
        Console.WriteLine($"effects' cost (median of the pair differences): frame {StartupBench.Median(frameDiff):+0.00;-0.00} ms ({StartupBench.Median(frameDiff) / offFrame:+0%;-0%}), processor {StartupBench.Median(cpuDiff):+0.00;-0.00} ms/frame; spread of the frame differences {frameDiff.Min():+0.00;-0.00} … {frameDiff.Max():+0.00;-0.00} ms");
    }

    private static string Line(Figures f) =>
        $"{f.FrameMs:0.00} ms (p99 {f.P99Ms:0.00}), cpu {f.CpuMs:0.00} ms, scene {f.SceneMs:0.00} ms, {f.DrawCalls:0} calls";

    private static Figures? Ride(string exe, string root, bool effects, int pair)
    {
        string data = Path.Combine(root, $"{(effects ? "on" : "off")}{pair}");
        if (Directory.Exists(data))
        {
            Directory.Delete(data, recursive: true);
        }
        Directory.CreateDirectory(data);
        int flag = effects ? 1 : 0;
        File.WriteAllText(Path.Combine(data, "settings.json"), $"{{ \"{ScreenEffectSettings.BloomKey}\": {flag}, \"{ScreenEffectSettings.MotionBlurKey}\": {flag} }}");
        string report = Path.Combine(data, "report.json");
        StartupBench.RunBenchmark(exe, 2, data, report);
        if (!File.Exists(report))
        {
            return null;
        }
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var r = doc.RootElement;
        double scene = r.TryGetProperty("phasesMs", out var ph) && ph.TryGetProperty("sceneRender", out var s) ? s.GetDouble() : double.NaN;
        return new Figures(r.GetProperty("frameMsMedian").GetDouble(), r.GetProperty("frameMsP99").GetDouble(),
            r.GetProperty("cpuMsPerFrame").GetDouble(), scene, r.GetProperty("drawCalls").GetDouble());
    }
}
