using System.Diagnostics;
using System.Text.Json;
using MotoStunt.Engine;
using MotoStunt.Game.Core;

namespace MotoStunt.Game.Tests.Core;

/// <summary>
/// A save must survive the process dying at any moment: a child process saves in a loop and is killed at
/// random times; after every kill the save file is whole and loads cleanly.
/// </summary>
[Collection(SingletonCollection.Name)]
public sealed class SaveKillTests : GameTestBase
{
    private const int Kills = 60;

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

    [Fact]
    public void SaveProgress_ProcessKilledAtRandomMoments_FileAlwaysWholeAndLoadsCleanly()
    {
        var random = new Random(20261222);
        var savePath = Path.Combine(DataFolder, Orvo_SaveLoad.SaveFileName);
        int lastCoins = -1;
        int progressed = 0;

        for (int i = 0; i < Kills; i++)
        {
            using (var probe = Process.Start(ProbeStart(DataFolder))!)
            {
                try
                {
                    Assert.True(WaitForReady(probe), "the probe did not start saving");
                    Thread.Sleep(random.Next(0, 25));
                }
                finally
                {
                    probe.Kill(entireProcessTree: true);
                    probe.WaitForExit();
                }
            }

            // The file is whole JSON with every member, and the game loads it without any complaint.
            using (var doc = JsonDocument.Parse(File.ReadAllBytes(savePath)))
            {
                Assert.Equal(12, doc.RootElement.EnumerateObject().Count());
                Assert.Equal(64, doc.RootElement.GetProperty("players").GetArrayLength());
            }
            LogLines.Clear();
            SaveData.Instance = new SaveData();
            Orvo_SaveLoad.LoadProgress();
            Assert.Empty(LogLines.Messages(LogLevel.Warning).Concat(LogLines.Messages(LogLevel.Error)));
            Assert.True(LogLines.Contains(LogLevel.Information, "Game Load Successful --> " + savePath));
            Assert.False(File.Exists(savePath + Orvo_SaveLoad.UnreadableSuffix));

            int coins = SaveData.Instance.Coins;
            Assert.True(coins >= lastCoins, "a kill must never take the file back to an older state");
            if (coins > lastCoins)
            {
                progressed++;
            }
            lastCoins = coins;
        }

        // Writes cut off by a kill leave only their temporary files, and loading clears those away.
        Assert.Equal(["SavedGame.json"], Directory.GetFiles(DataFolder).Select(Path.GetFileName));

        // The probe really was saving when it died, not idling before its loop.
        Assert.True(progressed > Kills / 2, $"only {progressed} of {Kills} runs saved anything");
    }
}
