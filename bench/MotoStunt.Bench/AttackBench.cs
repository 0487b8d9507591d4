using System.Diagnostics;
using MotoStunt.SaveLoopProbe;

namespace MotoStunt.Bench;

/// <summary>
/// <c>bench -- fuzz N</c>: N mutated save files and N mutated settings files through the game's own loaders,
/// with the slowest load and the most one load allocated. Exits with the faults listed when any property broke.
/// </summary>
public static class FuzzBench
{
    public static void Run(string[] args)
    {
        int cases = Count(args, "fuzz", 20_000);
        var folder = Path.Combine(Path.GetTempPath(), "ms-fuzz-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var watch = Stopwatch.StartNew();
            var saves = LoaderFuzzer.FuzzSaves(Path.Combine(folder, "save"), cases, seed: 1);
            Print("save", saves, watch.Elapsed);
            watch.Restart();
            var settings = LoaderFuzzer.FuzzSettings(Path.Combine(folder, "settings"), cases, seed: 2);
            Print("settings", settings, watch.Elapsed);
            if (saves.Faults.Count + settings.Faults.Count > 0)
            {
                Environment.ExitCode = 1;
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static void Print(string what, LoaderFuzzer.Report r, TimeSpan took)
    {
        Console.WriteLine($"{what}: {r.Cases} cases in {took.TotalSeconds:F1} s, {r.Unreadable} kept aside as unreadable, slowest load {r.SlowestLoadMs:F1} ms, most allocated by one load {r.MostAllocatedBytes / 1024.0 / 1024.0:F1} MB, {r.Faults.Count} faults");
        foreach (var f in r.Faults.Take(20))
        {
            Console.WriteLine("  " + f);
        }
    }

    internal static int Count(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int n) && n > 0 ? n : fallback;
    }
}

/// <summary><c>bench -- kill N</c>: the save loop killed N times at random moments; after each kill the file must be whole.</summary>
public static class KillBench
{
    public static void Run(string[] args)
    {
        int kills = FuzzBench.Count(args, "kill", 200);
        var folder = Path.Combine(Path.GetTempPath(), "ms-kill-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var watch = Stopwatch.StartNew();
            var (progressed, faults) = SaveKiller.Run(folder, kills, seed: Environment.TickCount);
            Console.WriteLine($"kill: {kills} kills in {watch.Elapsed.TotalSeconds:F1} s, {progressed} found newer progress, {faults.Count} faults");
            foreach (var f in faults.Take(20))
            {
                Console.WriteLine("  " + f);
            }
            if (faults.Count > 0)
            {
                Environment.ExitCode = 1;
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
