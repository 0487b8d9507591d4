using System.Diagnostics;
using System.Text.Json;
using MotoStunt.Engine;
using MotoStunt.Game.Content;
using MotoStunt.Game.Content.Scenes;
using MotoStunt.Game.Core;

namespace MotoStunt.Bench;

/// <summary>
/// How long a player waits for the game: the built executable started again and again on a fresh data folder
/// (headless, and in a window when there is a display), accepting the consent dialog by script, with the run
/// report's <c>startupMs</c> (process start to the first frame) and <c>menuMs</c> (to the main menu's first
/// frame). With a display, the game's <c>--benchmark</c> ride and main menu too, three runs each: the median
/// time to the first drawn frame, peak resident memory and the log's start-up stages. Then, in process, the
/// main menu's steady frames: time and bytes allocated per frame.
/// </summary>
public static class StartupBench
{
    private const int Runs = 5;

    public static void Run(string[] args)
    {
        _ = args;
        var exe = FindExecutable();
        if (exe == null)
        {
            Console.WriteLine("startup: build the game first (dotnet build -c Release src/MotoStunt.Desktop); no executable found.");
        }
        else
        {
            Starts(exe, headless: true);
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            {
                Starts(exe, headless: false);
                BenchmarkStarts(exe, "ride (career level 1)");
                BenchmarkStarts(exe, "main menu", "--scene", "MainMenu");
            }
            else
            {
                Console.WriteLine("startup (window): no display; run under xvfb-run for the windowed figures.");
            }
        }
        MenuFrames();
    }

    private static void Starts(string exe, bool headless)
    {
        var startup = new List<double>();
        var menu = new List<double>();
        for (int i = 0; i < Runs; i++)
        {
            string dir = Path.Combine(Path.GetTempPath(), $"motostunt-bench-start-{Environment.ProcessId}-{i}");
            Directory.CreateDirectory(dir);
            try
            {
                string script = Path.Combine(dir, "accept.txt");
                File.WriteAllText(script, "0.3 click Yes\n");
                string report = Path.Combine(dir, "r.json");
                var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
                foreach (var a in new[] { "--data-dir", Path.Combine(dir, "data"), "--input", script, "--seconds", "4", "--report", report })
                {
                    psi.ArgumentList.Add(a);
                }
                if (headless)
                {
                    psi.ArgumentList.Add("--headless");
                }
                using var p = Process.Start(psi)!;
                p.StandardOutput.ReadToEnd();
                p.StandardError.ReadToEnd();
                p.WaitForExit();
                using var doc = JsonDocument.Parse(File.ReadAllText(report));
                startup.Add(doc.RootElement.GetProperty("startupMs").GetDouble());
                menu.Add(doc.RootElement.GetProperty("menuMs").GetDouble());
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
        string what = headless ? "headless" : "window";
        Console.WriteLine($"startup ({what}, {Runs} starts): startupMs median {Median(startup):F0} (min {startup.Min():F0}, max {startup.Max():F0}); " +
            $"menuMs median {Median(menu):F0} (min {menu.Min():F0}, max {menu.Max():F0})" +
            (headless ? " — the headless clock runs as fast as it goes, so the splash's wait costs little" : $" — including the splash's {SplashScene.WaitTime} s wait"));
    }

    /// <summary>The game's benchmark at quality 1 started <see cref="BenchmarkRuns"/> times: first drawn frame, peak memory, the stages of the median start.</summary>
    private static void BenchmarkStarts(string exe, string what, params string[] extra)
    {
        var runs = new List<(double StartupMs, double PeakMb, string Stages)>();
        string dir = Path.Combine(Path.GetTempPath(), $"motostunt-bench-start-{Environment.ProcessId}-bench");
        try
        {
            for (int i = 0; i < BenchmarkRuns; i++)
            {
                string data = Path.Combine(dir, $"data{i}");
                string report = Path.Combine(dir, $"r{i}.json");
                RunBenchmark(exe, 1, data, report, extra);
                if (!File.Exists(report))
                {
                    Console.WriteLine($"startup ({what}): no report (the window could not open?)");
                    return;
                }
                using var doc = JsonDocument.Parse(File.ReadAllText(report));
                string log = Path.Combine(data, EngineContext.LogFileName);
                string stages = File.Exists(log) ? File.ReadLines(log).LastOrDefault(l => l.Contains("Start-up:", StringComparison.Ordinal)) ?? "" : "";
                int at = stages.IndexOf("Start-up:", StringComparison.Ordinal);
                runs.Add((doc.RootElement.GetProperty("startupMs").GetDouble(), doc.RootElement.GetProperty("peakRssMb").GetDouble(), at < 0 ? "" : stages[at..]));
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
        var byStart = runs.OrderBy(r => r.StartupMs).ToList();
        Console.WriteLine($"startup ({what}, --benchmark, {BenchmarkRuns} runs): startupMs median {Median(runs.Select(r => r.StartupMs)):F0} (min {byStart[0].StartupMs:F0}, max {byStart[^1].StartupMs:F0}); " +
            $"peakRssMb median {Median(runs.Select(r => r.PeakMb)):F0}; median run: {byStart[byStart.Count / 2].Stages}");
    }

    private const int BenchmarkRuns = 3;

    private static void MenuFrames()
    {
        const double frame = 1.0 / 60.0;
        string dir = Path.Combine(Path.GetTempPath(), "motostunt-bench-menu-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        try
        {
            GameSingletons.ResetAll();
            using var ctx = new EngineContext(new EngineOptions { DataFolder = dir, InMemorySettings = true });
            ctx.Input.Source = new ScriptedInputSource();
            GameBootstrap.Register(ctx, new LaunchOptions());
            var watch = Stopwatch.StartNew();
            ctx.Scenes.LoadNow(MainMenuScene.Name);
            double buildMs = watch.Elapsed.TotalMilliseconds;
            ctx.RunFor(3);
            const int n = 600;
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < n; i++)
            {
                ctx.RunFrame(frame);
            }
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds / n;
            double bytes = (double)(GC.GetAllocatedBytesForCurrentThread() - b0) / n;
            Console.WriteLine($"main menu: scene build {buildMs:F0} ms; steady frames {ms:F3} ms each (headless, no drawing), {bytes:F1} bytes allocated per frame");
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

    /// <summary>The median of <paramref name="values"/>; NaN when there are none.</summary>
    internal static double Median(IEnumerable<double> values)
    {
        var s = values.OrderBy(x => x).ToList();
        return s.Count == 0 ? double.NaN : s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }

    /// <summary>
    /// The built game for a benchmark that opens its window, or null (with a line saying why, under the
    /// benchmark's <paramref name="name"/>) when it is not built or there is no display.
    /// </summary>
    internal static string? FindWindowedExecutable(string name)
    {
        var exe = FindExecutable();
        if (exe == null)
        {
            Console.WriteLine($"{name}: build the game first (dotnet build -c Release src/MotoStunt.Desktop); no executable found.");
            return null;
        }
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine($"{name}: no display; run under xvfb-run.");
            return null;
        }
        return exe;
    }

    /// <summary>
    /// Runs the game's <c>--benchmark</c> at <paramref name="quality"/> and 1280×720 on <paramref name="dataDir"/>
    /// (with the options <paramref name="extra"/>) to its end; the report is written to <paramref name="report"/>.
    /// </summary>
    internal static void RunBenchmark(string exe, int quality, string dataDir, string report, params string[] extra)
    {
        var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--benchmark", "--quality", quality.ToString(System.Globalization.CultureInfo.InvariantCulture), "--size", "1280x720", "--data-dir", dataDir, "--report", report }.Concat(extra))
        {
            psi.ArgumentList.Add(a);
        }
        using var p = Process.Start(psi)!;
        p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
    }

    internal static string? FindExecutable()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "MotoStunt.sln")))
            {
                foreach (var config in new[] { "Release", "Debug" })
                {
                    string exe = Path.Combine(d.FullName, "src", "MotoStunt.Desktop", "bin", config, "net10.0", OperatingSystem.IsWindows() ? "MotoStunt.exe" : "MotoStunt");
                    if (File.Exists(exe))
                    {
                        return exe;
                    }
                }
                return null;
            }
        }
        return null;
    }
}
