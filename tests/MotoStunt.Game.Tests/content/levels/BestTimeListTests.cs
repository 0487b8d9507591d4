/*
 * Guards the one best-time list that both modes share, whose length must follow the longer level
 * list and not the mode being ridden.
 */
using MotoStunt.Game.Core;
using MotoStunt.Game.Tests.Gameplay;

namespace MotoStunt.Game.Tests.Content.Levels;

/// <summary>Fifteen levels in one list and eight in the other never break the best times.</summary>
[Collection(SingletonCollection.Name)]
public sealed class BestTimeListTests : GameplaySceneTestBase
{
    [Fact]
    public void NewSave_MadeDuringAGtRide_KeepsABestTimeForEveryLevelOfTheLongestList()
    {
        Start(GameMode.GT_MODE, 1);
        Assert.Equal(15, new SaveData().careerLevelBestTime!.Count);
    }

    [Fact]
    public void TimeTrial_LateLevelWithAShortListFromAnOlderSave_StoresItsTimeAndKeepsTheOthers()
    {
        // The old save holds three times, but level 12 writes to index 11, so the list has to grow
        // before the result is stored.
        var gc = Start(GameMode.TIME_TRIAL, 12, autopilot: true, beforeStart: _ => SaveData.Instance!.careerLevelBestTime = new List<float> { 41f, 52f, 63f });
        Assert.True(RunUntil(() => gc.IsResultShown || GameManager.Instance.GameStatus != null, 150), "no result");
        var times = SaveData.Instance!.careerLevelBestTime!;
        Assert.True(times.Count >= 12);
        Assert.Equal(new[] { 41f, 52f, 63f }, times.Take(3));
        Assert.Equal(gc.levelElapsedTime, times[11]);
        // The eight entries between the old times and the new one, indices 3 to 10, are filled
        // with 0.
        Assert.All(times.Skip(3).Take(8), t => Assert.Equal(0f, t));
    }
}
