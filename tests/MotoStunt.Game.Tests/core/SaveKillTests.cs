using MotoStunt.Engine;
using MotoStunt.Game.Core;
using MotoStunt.SaveLoopProbe;

namespace MotoStunt.Game.Tests.Core;

/// <summary>
/// A save must survive the process dying at any moment: a child process saves in a loop and is killed at
/// random times; after every kill the save file is whole and loads cleanly.
/// </summary>
[Collection(SingletonCollection.Name)]
public sealed class SaveKillTests : GameTestBase
{
    private const int Kills = 60;

    [Fact]
    public void SaveProgress_ProcessKilledAtRandomMoments_FileAlwaysWholeAndLoadsCleanly()
    {
        var savePath = Path.Combine(DataFolder, Orvo_SaveLoad.SaveFileName);
        var (progressed, faults) = SaveKiller.Run(DataFolder, Kills, seed: 20261222, afterKill: _ =>
        {
            // The game loads the file without any complaint.
            LogLines.Clear();
            SaveData.Instance = new SaveData();
            Orvo_SaveLoad.LoadProgress();
            Assert.Empty(LogLines.Messages(LogLevel.Warning).Concat(LogLines.Messages(LogLevel.Error)));
            Assert.True(LogLines.Contains(LogLevel.Information, "Game Load Successful --> " + savePath));
            Assert.Empty(Directory.GetFiles(DataFolder, "*" + Orvo_SaveLoad.UnreadableSuffix));
            return SaveData.Instance.Coins;
        });

        Assert.Empty(faults);

        // Writes cut off by a kill leave only their temporary files, and loading clears those away.
        Assert.Equal(["SavedGame.json"], Directory.GetFiles(DataFolder).Select(Path.GetFileName));

        // The probe really was saving when it died, not idling before its loop.
        Assert.True(progressed > Kills / 2, $"only {progressed} of {Kills} runs saved anything");
    }
}
