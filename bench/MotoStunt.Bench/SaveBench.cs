/*
 * Fills the shared SaveData.Instance with a full record, then times saving it, hashing its JSON
 * and loading it back. The timed calls take no record as an argument, so the instance has to be
 * filled before them. Saving comes first because loading reads the file it leaves in the temporary
 * folder.
 */
using MotoStunt.Game.Core;

namespace MotoStunt.Bench;

/// <summary>Saving and loading a full save record (12 bikes, 30 best times, a 7-card reward calendar).</summary>
public static class SaveBench
{
    public static void Run(string[] args)
    {
        _ = args;
        var folder = Path.Combine(Path.GetTempPath(), "motostunt-bench-save");
        Directory.CreateDirectory(folder);
        // An engine without log sinks: the load's log lines would otherwise flood the console.
        using var ctx = new MotoStunt.Engine.EngineContext(new MotoStunt.Engine.EngineOptions { DataFolder = folder, InMemorySettings = true });
        GameHost.Attach(ctx);
        var data = SaveData.Instance = new SaveData { Coins = 12345, Level = 17, playerName = "Bench Rider" };
        data.players = new List<PlayerSaveableAttributes>();
        for (int i = 0; i < 12; i++)
        {
            data.players.Add(new PlayerSaveableAttributes("Bike " + i, i > 3));
        }
        for (int i = 0; i < data.careerLevelBestTime!.Count; i++)
        {
            // Gives every level a different time: 40, 41.37, 42.74 and so on.
            data.careerLevelBestTime[i] = 40f + i * 1.37f;
        }
        var rewards = new List<Orvo_DailyRewardSaveableAttributes>();
        for (int i = 0; i < 7; i++)
        {
            rewards.Add(new Orvo_DailyRewardSaveableAttributes("DAY " + (i + 1), i < 3));
        }
        data.dailyRewardsData = new Orvo_DailyRewardsSaveableData(rewards);

        var save = Measure.Run(() => Orvo_SaveLoad.SaveProgress(), warmup: 50, calls: 500);
        Console.WriteLine($"save progress (digest, JSON, atomic write with flush): {save}");
        // Times serialising and hashing together, without touching the disk.
        var digest = Measure.Run(() => Orvo_SaveLoad.HashGenerator(Orvo_SaveLoad.SaveObjectJSON()), warmup: 200, calls: 5000);
        Console.WriteLine($"digest of the record: {digest}");
        var load = Measure.Run(() =>
        {
            // Each load starts from a blank record rather than the one just loaded; creating it is
            // part of the measured time.
            SaveData.Instance = new SaveData();
            Orvo_SaveLoad.LoadProgress();
        }, warmup: 50, calls: 1000);
        Console.WriteLine($"load progress (read, parse, merge, digest check): {load}");
        Directory.Delete(folder, recursive: true);
    }
}
