using System.Globalization;
using MotoStunt.Engine;
using MotoStunt.Game.Core;
using MotoStunt.Game.Menus;

namespace MotoStunt.Game.Gameplay;

// Rewards and progression.
public sealed partial class Orvo_GameController
{
    /// <summary>The base reward of a completed FREE level.</summary>
    public const int FreeModeReward = 100;

    /// <summary>Adds picked-up coins to the ride's count and the coin counter.</summary>
    public void OnCoinCatched(int amount)
    {
        CollectedCoins = Counters.Add(CollectedCoins, amount);
        SetText(CollectedCoinsText, CollectedCoins);
    }

    /// <summary>Counts a picked-up star (shown, never paid or saved).</summary>
    public void OnStarCatched() => starsCatched++;

    /// <summary>The base reward of the current level in the current mode.</summary>
    public int BaseReward()
    {
        if (GameManager.Instance.currentGameMode == GameMode.FREE)
        {
            return FreeModeReward;
        }
        return CurrentLevelData?.coinsReward ?? 0;
    }

    /// <summary>The result panel of the mode, or the final panel after the last level.</summary>
    public SceneObject? ResultPanel()
    {
        if (currentLevel == PlayableLevels)
        {
            return Game_Elements.FinalComplete;
        }
        return GameManager.Instance.currentGameMode switch
        {
            GameMode.TIME_TRIAL => Game_Elements.timeTrialMode_LevelComplete,
            GameMode.FREE => Game_Elements.freeMode_LevelComplete,
            GameMode.GT_MODE => Game_Elements.gtMode_LevelComplete,
            _ => Game_Elements.careerMode_LevelComplete,
        };
    }

    /// <summary>Pays the base reward plus the collected coins, counts them up on the result panel and saves.</summary>
    public void GiveRewards()
    {
        var save = SaveData.Instance;
        if (save == null)
        {
            Context.Log.Error("No save record to pay the reward into.");
            return;
        }
        int old = save.Coins;
        int r = BaseReward();
        Context.Log.Info("Reward Availed = " + r.ToString(CultureInfo.InvariantCulture));
        var panel = ResultPanel();
        if (panel != null)
        {
            Count(Helper.FindChild(panel, "CollectedCoins"), 1, CollectedCoins);
            Count(Helper.FindChild(panel, "RewardValue"), 1, r);
            var total = Helper.FindChild(panel, "TotalCoinsValue");
            if (total != null && total.ActiveInHierarchy)
            {
                Count(total, old, Counters.Add(old, CollectedCoins, r));
            }
            var best = Helper.FindChild(panel, "LevelBestTimeValue");
            var bestText = best?.GetComponentInChildren<Text>(includeHidden: true);
            if (bestText != null)
            {
                bestText.Content = FormatRideTime(levelElapsedTime);
            }
        }
        save.Coins = Counters.Add(old, CollectedCoins, r);
        Orvo_SaveLoad.SaveProgress();
    }

    /// <summary>A ride time as "mm : ss" (the minutes and seconds parts; whole hours are not shown).</summary>
    public static string FormatRideTime(float elapsedSeconds)
    {
        var t = TimeSpan.FromSeconds(Math.Max(0f, elapsedSeconds));
        return t.Minutes.ToString("00", CultureInfo.InvariantCulture) + " : " + t.Seconds.ToString("00", CultureInfo.InvariantCulture);
    }

    private static void Count(SceneObject? label, int from, int to)
    {
        var counter = label?.GetComponentInChildren<DelayedCounter>(includeHidden: true);
        counter?.StartCounting(from, to);
    }

    /// <summary>Opens the next level of the mode when the newest open one was completed.</summary>
    public void UpdateLevel()
    {
        var save = SaveData.Instance;
        if (save == null)
        {
            return;
        }
        switch (GameManager.Instance.currentGameMode)
        {
            case GameMode.GT_MODE:
                if (currentLevel == save.gtLevels)
                {
                    save.gtLevels = currentLevel + 1;
                    Orvo_SaveLoad.SaveProgress();
                }
                break;
            case GameMode.TIME_TRIAL:
                if (currentLevel == save.Time_Levels)
                {
                    save.Time_Levels = currentLevel + 1;
                    Orvo_SaveLoad.SaveProgress();
                }
                break;
            default:
                if (currentLevel == save.Level)
                {
                    save.Level = currentLevel + 1;
                    Orvo_SaveLoad.SaveProgress();
                }
                break;
        }
    }

    /// <summary>Pays the level's reward a second time (the double-reward video was watched) and shows it on the career panel.</summary>
    public void GiveDoubleRewardForCurrentLevel()
    {
        var save = SaveData.Instance;
        if (save == null)
        {
            return;
        }
        int reward = CurrentLevelData?.coinsReward ?? 0;
        save.Coins = Counters.Add(save.Coins, reward);
        Orvo_SaveLoad.SaveProgress();
        var panel = Game_Elements.careerMode_LevelComplete;
        if (panel == null)
        {
            return;
        }
        var rewardText = FirstShownText(Helper.FindChild(panel, "RewardValue"));
        if (rewardText != null)
        {
            rewardText.Content = (2 * reward).ToString(CultureInfo.InvariantCulture);
        }
        var totalText = FirstShownText(Helper.FindChild(panel, "TotalCoinsValue"));
        if (totalText != null)
        {
            totalText.Content = save.Coins.ToString(CultureInfo.InvariantCulture);
        }
    }

    private static Text? FirstShownText(SceneObject? at) => at?.GetComponentInChildren<Text>(includeHidden: false);
}
