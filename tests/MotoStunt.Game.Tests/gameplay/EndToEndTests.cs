/*
 * Lets the autopilot ride whole levels and checks what the finish leaves behind: result panel,
 * analytics event, paid coins, level counter, best time and save file. The tests start a scene
 * through the base class, step frames with RunUntil under a time budget, then read the controller,
 * GameManager and SaveData. Save values that a case depends on are written in the beforeStart
 * callback, after the scene has loaded and before its first frame.
 */
using MotoStunt.Engine;
using MotoStunt.Game.Ads;
using MotoStunt.Game.Content;
using MotoStunt.Game.Core;
using MotoStunt.Game.Gameplay;

namespace MotoStunt.Game.Tests.Gameplay;

/// <summary>Whole levels ridden by the autopilot: intro, countdown, ride, finish, outro, result panel, payout, unlock.</summary>
[Collection(SingletonCollection.Name)]
public sealed class EndToEndTests : GameplaySceneTestBase
{
    /// <summary>
    /// The second career row replays level 1 with the counter already at 3 and expects it to stay
    /// there, while the first moves it from 1 to 2. The last GT row finishes level 8 with the
    /// counter at 8: the counter stays and the panel is FinalComplete.
    /// </summary>
    public static TheoryData<GameMode, int, int, string, string, int, int> Rides => new()
    {
        // mode, level, saved counter before, panel, event, base reward, saved counter after
        { GameMode.FREE, 1, 1, "freeMode_LevelComplete", "free_lvl_complete_1", Orvo_GameController.FreeModeReward, 2 },
        { GameMode.CAREER, 1, 1, "careerMode_LevelComplete", "career_lvl_complete1", 250, 2 },
        { GameMode.CAREER, 1, 3, "careerMode_LevelComplete", "career_lvl_complete1", 250, 3 },
        { GameMode.TIME_TRIAL, 1, 1, "timeTrialMode_LevelComplete", "time_trial_lvl_complete1", 250, 2 },
        { GameMode.GT_MODE, 1, 1, "gtMode_LevelComplete", "gtmode_lvl_complete_1", 350, 2 },
        { GameMode.GT_MODE, 2, 2, "gtMode_LevelComplete", "gtmode_lvl_complete_2", 500, 3 },
        { GameMode.GT_MODE, 8, 8, "FinalComplete", "gt_mode_complete", 1000, 8 },
    };

    [Theory]
    [MemberData(nameof(Rides))]
    public void AutopilotRide_FinishesTheLevel_ShowsItsPanelPaysAndOpensTheNext(GameMode mode, int level, int counterBefore, string panel, string eventName, int reward, int counterAfter)
    {
        var gc = Start(mode, level, autopilot: true, beforeStart: _ => SetCounter(mode, counterBefore));
        int coinsBefore = SaveData.Instance!.Coins;
        // A loss also ends the wait, so the null check on GameStatus below tells a lost ride from
        // one that used up its 120 seconds.
        Assert.True(RunUntil(() => gc.IsResultShown || GameManager.Instance.GameStatus != null, 120), $"no result; ride {GameSession.For(Context).Run.LevelTime:0.0} s");
        Assert.Null(GameManager.Instance.GameStatus);
        Assert.Equal(panel, gc.ResultPanel()!.Name);
        Assert.True(gc.ResultPanel()!.ActiveSelf);
        Assert.Contains(eventName, VantorAnalytics.Events);
        Assert.True(gc.CollectedCoins > 0, "the autopilot rides through coin rows");
        Assert.Equal(coinsBefore + reward + gc.CollectedCoins, SaveData.Instance.Coins);
        Assert.Equal(counterAfter, Counter(mode));
        Assert.True(LogHas("Reward Availed = " + reward));

        // The figures count up on the panel (in real time) and end on the paid amounts.
        Run(14);
        Assert.Equal("completed", GameSession.For(Context).Run.Outcome);
        Assert.Equal(gc.CollectedCoins.ToString(), ValueText(gc.ResultPanel()!, "CollectedCoins"));
        Assert.Equal(reward.ToString(), ValueText(gc.ResultPanel()!, "RewardValue"));
        Assert.Equal(SaveData.Instance.Coins.ToString(), ValueText(gc.ResultPanel()!, "TotalCoinsValue"));
        var onDisk = File.ReadAllText(Orvo_SaveLoad.GetSavePath());
        Assert.Contains("\"Coins\": " + SaveData.Instance.Coins, onDisk);
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(1f, true)]
    [InlineData(9999f, false)]
    public void TimeTrial_BestTime_FirstAndFasterRunsStoreItASlowerRunKeepsIt(float storedBefore, bool kept)
    {
        // A stored 0 counts as no time yet and is replaced. A stored 1 beats the ride, which must
        // last at least 10 seconds, and is kept; 9999 is slower and gives way.
        var gc = Start(GameMode.TIME_TRIAL, 1, autopilot: true, beforeStart: _ => SaveData.Instance!.careerLevelBestTime![0] = storedBefore);
        Assert.True(RunUntil(() => gc.IsResultShown, 120));
        float ride = gc.levelElapsedTime;
        Assert.InRange(ride, 10f, gc.Levels[0].Minutes * 60 + gc.Levels[0].Seconds);
        Assert.Equal(kept ? storedBefore : ride, SaveData.Instance!.careerLevelBestTime![0]);
        Assert.Equal(Orvo_GameController.FormatRideTime(ride), gc.Game_Elements.timeTrialMode_LevelComplete!.FindDescendant("LevelBestTimeValue")!.GetComponent<Text>()!.Content);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void TimeTrial_BestTime_CountsFromTheCountdownsEndNotFromTheIntro(int level)
    {
        var gc = Start(GameMode.TIME_TRIAL, level, autopilot: true);
        Assert.True(gc.TimerPaused, "the clocks wait for the ride");
        float limit = gc.Levels[level - 1].Minutes * 60 + gc.Levels[level - 1].Seconds;
        RunToRide();
        double rideStart = Context.Clock.Time;
        // Compared at one decimal place, so a few hundredths of a second already on the clock
        // still pass.
        Assert.Equal(0f, gc.levelElapsedTime, 1);
        // The time limit has not moved during the intro and the countdown either.
        Assert.InRange(gc.LevelTime, limit - 1f, limit);
        var bike = gc.player!.GetComponent<MotoStunt.Game.Bike.BikeControl>()!;
        var gates = gc.CurrentLevelData!.Objectives.Count;
        // One objective left and the controls off together mean that the bike is held at the last
        // gate and the gate has not yet been reported.
        Assert.True(RunUntil(() => GameManager.Instance.Objectives == 1 && !bike.activeControl, 120), "the autopilot never reached the last gate");
        double atGate = Context.Clock.Time;
        Assert.True(RunUntil(() => gc.IsResultShown, 30));
        // The finish sequence's own waits (0.6 s, 0.5 s, then the report 1 s into the fade) still count.
        double expected = atGate - rideStart + 2.1;
        float best = SaveData.Instance!.careerLevelBestTime![level - 1];
        // If the gate is reached 40 s after the countdown, 42.1 s is expected and anything between
        // 39.1 and 45.1 passes. The countdown alone takes about nine seconds, so a clock that ran
        // through it would fall outside.
        Assert.True(Math.Abs(best - expected) < 3.0, $"best {best:0.00} s, ride from the countdown's end {expected:0.00} s ({gates} gates)");
    }

    [Fact]
    public void AutopilotRide_ThreeObjectives_ReachesEveryGateAndCompletes()
    {
        var gc = Start(GameMode.CAREER, 2, autopilot: true);
        Assert.True(RunUntil(() => gc.IsResultShown || GameManager.Instance.GameStatus != null, 150), $"stuck after {gc.FinishCount} gates");
        Assert.True(gc.Game_Elements.careerMode_LevelComplete!.ActiveSelf);
        Assert.Equal(0, GameManager.Instance.Objectives);
    }

    private static void SetCounter(GameMode mode, int value)
    {
        var save = SaveData.Instance!;
        switch (mode)
        {
            case GameMode.GT_MODE:
                save.gtLevels = value;
                break;
            case GameMode.TIME_TRIAL:
                save.Time_Levels = value;
                break;
            // FREE and CAREER share the Level field. Counter must read the same field for each
            // mode, or the before and after values of a row stop matching.
            default:
                save.Level = value;
                break;
        }
    }

    private static int Counter(GameMode mode) => mode switch
    {
        GameMode.GT_MODE => SaveData.Instance!.gtLevels,
        GameMode.TIME_TRIAL => SaveData.Instance!.Time_Levels,
        _ => SaveData.Instance!.Level,
    };

    private static string ValueText(SceneObject panel, string name) => panel.FindDescendant(name)!.GetComponent<Text>()!.Content;
}
