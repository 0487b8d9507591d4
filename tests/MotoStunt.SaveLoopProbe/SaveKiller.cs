using System.Diagnostics;
using System.Text.Json;

namespace MotoStunt.SaveLoopProbe;

/// <summary>
/// Kills this probe at random moments while it saves in a loop, and checks after every kill that the save
/// file is whole: one JSON object with every member and the probe's whole bike list. The test suite runs it a
/// few dozen times; the bench (<c>bench -- kill N</c>) runs it as often as asked.
/// </summary>
public static class SaveKiller
{
    /// <summary>Members of a whole save file.</summary>
    public const int SaveMembers = 12;

    /// <summary>Bikes the probe saves (a realistic size, so a kill can land inside a write).</summary>
    public const int ProbeBikes = 64;

    /// <summary>
    /// Starts and kills the probe <paramref name="kills"/> times on <paramref name="folder"/>. After each kill
    /// the file is checked, then <paramref name="afterKill"/> (which may load it as the game would, and returns the
    /// coins it found) is called with the kill's number; without it the file's own coins count. Returns how many
    /// kills found progress newer than the one before, and every fault.
    /// </summary>
    public static (int Progressed, List<string> Faults) Run(string folder, int kills, int seed, Func<int, int>? afterKill = null)
    {
        var random = new Random(seed);
        var savePath = Path.Combine(folder, "SavedGame.json");
        var faults = new List<string>();
        int lastCoins = -1;
        int progressed = 0;
        for (int i = 0; i < kills; i++)
        {
            using (var probe = Process.Start(ProbeStart(folder))!)
            {
                try
                {
                    if (!WaitForReady(probe))
                    {
                        faults.Add($"kill {i}: the probe did not start saving");
                        continue;
                    }
                    Thread.Sleep(random.Next(0, 25));
                }
                finally
                {
                    probe.Kill(entireProcessTree: true);
                    probe.WaitForExit();
                }
            }
            int fileCoins;
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllBytes(savePath));
                fileCoins = doc.RootElement.GetProperty("Coins").GetInt32();
                int members = doc.RootElement.EnumerateObject().Count();
                int bikes = doc.RootElement.GetProperty("players").GetArrayLength();
                if (members != SaveMembers || bikes != ProbeBikes)
                {
                    faults.Add($"kill {i}: the file holds {members} members and {bikes} bikes");
                }
            }
            catch (Exception e) when (e is JsonException or IOException or KeyNotFoundException or InvalidOperationException or FormatException)
            {
                faults.Add($"kill {i}: the file is not whole ({e.Message})");
                continue;
            }
            int coins = afterKill?.Invoke(i) ?? fileCoins;
            if (coins < lastCoins)
            {
                faults.Add($"kill {i}: the file went back from {lastCoins} to {coins} coins");
            }
            if (coins > lastCoins)
            {
                progressed++;
            }
            lastCoins = coins;
        }
        return (progressed, faults);
    }

    private static ProcessStartInfo ProbeStart(string folder)
    {
        var dir = AppContext.BaseDirectory;
        var host = Path.Combine(dir, OperatingSystem.IsWindows() ? "MotoStunt.SaveLoopProbe.exe" : "MotoStunt.SaveLoopProbe");
        ProcessStartInfo start;
        if (File.Exists(host))
        {
            start = new ProcessStartInfo(host);
        }
        else
        {
            start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet");
            start.ArgumentList.Add(Path.Combine(dir, "MotoStunt.SaveLoopProbe.dll"));
        }
        start.ArgumentList.Add(folder);
        start.RedirectStandardOutput = true;
        start.UseShellExecute = false;
        return start;
    }

    /// <summary>Skips the probe's log lines until it says "ready"; false when it ends or stays silent for 20 s.</summary>
    private static bool WaitForReady(Process probe)
    {
        var read = Task.Run(() =>
        {
            string? line;
            while ((line = probe.StandardOutput.ReadLine()) != null)
            {
                if (line == "ready")
                {
                    return true;
                }
            }
            return false;
        });
        return read.Wait(TimeSpan.FromSeconds(20)) && read.Result;
    }
}
