using System.Globalization;
using MotoStunt.Engine;
using MotoStunt.Game.Ads;
using MotoStunt.Game.Core;

namespace MotoStunt.Game.Menus;

/// <summary>The kinds of reward a calendar card pays.</summary>
public enum RewardType
{
    COINS = 0,
    PLAYER = 1,
    REMOVE_ADS = 2,
    UNLOCK_PLAYERS = 3,
    UNLOCK_EVERYTHING = 4,
}

/// <summary>One card of the reward calendar (scene data).</summary>
public sealed class Orvo_RewardItem
{
    /// <summary>The card's day label; also the name its claim is saved under.</summary>
    public string day = "";

    /// <summary>What the reward is called on the card (the coin word, or the bike's name).</summary>
    public string rewardName = "";

    public Sprite? rewardImage;

    public RewardType rewardType;

    /// <summary>Coins of a <see cref="RewardType.COINS"/> card (the fraction is dropped when paid).</summary>
    public float rewardAmount;

    /// <summary>The bike the card is meant for; a claim goes by the card's position instead.</summary>
    public int playerIndexToUnlock;

    public bool claimed;

    /// <summary>The card on screen.</summary>
    public SceneObject? rewardUiObject;
}

/// <summary>
/// The reward calendar: one card a day, claimed strictly in order, one claim per 24 hours since the last one.
/// It opens by itself when a reward is due and otherwise counts down to the next. Its progress lives in the save
/// record's daily-reward block. After the last card a new round starts with every card unclaimed.
/// </summary>
public sealed class Orvo_DailyRewards : Component
{
    /// <summary>Coins a bike card pays when its bike is already unlocked.</summary>
    public const int CoinsForAnUnlockedBike = 500;

    public bool isDebug;
    public bool initOnEnable = true;
    public List<Orvo_RewardItem> rewards = new();
    public Color claimedColor = new(0.3f, 0.8f, 0.35f);
    public Color unclaimedAvailableColor = new(1f, 0.55f, 0.12f);
    public SceneObject? debugPanel;
    public SceneObject? dailyRewardsPanel;
    public SceneObject? rewardCollectPanel;
    public Text? timeDueText;
    public Button? claimBtn;

    /// <summary>Fired after every claim.</summary>
    public UiEvent OnRewardClaim { get; } = new();

    /// <summary>The card the next claim pays.</summary>
    public int currentRewardDay;

    /// <summary>A claim is due.</summary>
    public bool isRewardAvailable;

    /// <summary>The debug clock (used while <see cref="isDebug"/> is on).</summary>
    public DateTime debugNowTime = Helper.LocalNow();

    private Routine? _countdown;

    protected override void OnCreate()
    {
        var save = SaveData.Instance;
        if (save == null)
        {
            return;
        }
        if (save.dailyRewardsData?.rewards == null || save.dailyRewardsData.rewards.Count == 0)
        {
            LocalSaveDailyRewardsData();
        }
        else
        {
            LocalLoadDailyRewardsData();
        }
        isDebug = false;
    }

    protected override void OnEnabled()
    {
        if (initOnEnable)
        {
            InitDailyRewards();
        }
    }

    /// <summary>Refreshes the calendar: which card is next, whether it is due, and the screen.</summary>
    public void InitDailyRewards()
    {
        CheckForAvailebleReward();
        UpdateUi();
    }

    /// <summary>Refreshes the calendar and, with <paramref name="forceShow"/>, opens it (the calendar button).</summary>
    public void ShowDailyRewardsPanel(bool forceShow)
    {
        CheckForAvailebleReward();
        UpdateUi();
        if (forceShow)
        {
            dailyRewardsPanel?.SetActive(true);
        }
    }

    /// <summary>Debug: moves the debug clock a day on.</summary>
    public void AdvanceOneDay()
    {
        if (!isDebug)
        {
            return;
        }
        debugNowTime = debugNowTime.AddDays(1);
        CheckForAvailebleReward();
        UpdateUi();
    }

    private DateTime Now => isDebug ? debugNowTime : Helper.LocalNow();

    private void LocalLoadDailyRewardsData()
    {
        var saved = SaveData.Instance!.dailyRewardsData!.rewards;
        for (int i = 0; i < saved.Count && i < rewards.Count; i++)
        {
            rewards[i].claimed = saved[i]?.isClaimed ?? false;
        }
    }

    private void LocalSaveDailyRewardsData()
    {
        var list = new List<Orvo_DailyRewardSaveableAttributes>(rewards.Count);
        foreach (var r in rewards)
        {
            list.Add(new Orvo_DailyRewardSaveableAttributes(r.day, r.claimed));
        }
        SaveData.Instance!.dailyRewardsData = new Orvo_DailyRewardsSaveableData(list);
        Orvo_SaveLoad.SaveProgress();
    }

    /// <summary>The last claim time, and whether it could be read at all (warned once when it could not).</summary>
    private DateTime LastClaim(Orvo_DailyRewardsSaveableData block)
    {
        if (block.TryParseLastClaimTime(out var last))
        {
            return last;
        }
        Context.Log.Warning($"The last reward claim time \"{block.lastRewardClaimTime}\" is no time the game can read; the next reward is due now and the claimed cards are kept.");
        return DateTime.MinValue;
    }

    private void CheckForAvailebleReward()
    {
        var block = SaveData.Instance?.dailyRewardsData;
        if (block == null)
        {
            return;
        }
        var elapsed = Now - LastClaim(block);
        for (int i = 0; i < block.rewards.Count && i < rewards.Count; i++)
        {
            if (block.rewards[i]?.isClaimed == true)
            {
                Tint(rewards[i], claimedColor);
                continue;
            }
            currentRewardDay = i;
            Tint(rewards[i], unclaimedAvailableColor);
            break;
        }
        // A claim time in the future (the clock was set back) is not due: elapsed is negative.
        long days = (long)Math.Floor(elapsed.TotalDays);
        isRewardAvailable = days > 0;
        Context.Log.Info("DAYS PASSED ==== " + days.ToString(CultureInfo.InvariantCulture) + "  --- isRewardAvailable = " + isRewardAvailable);
    }

    private static void Tint(Orvo_RewardItem card, Color colour)
    {
        var image = card.rewardUiObject?.GetComponent<Image>();
        if (image != null)
        {
            image.Color = colour;
        }
    }

    private void UpdateUi()
    {
        if (isDebug)
        {
            debugPanel?.SetActive(true);
        }
        StopRoutine(_countdown);
        _countdown = null;
        if (isRewardAvailable)
        {
            dailyRewardsPanel?.SetActive(true);
            if (timeDueText != null)
            {
                timeDueText.Content = "CLAIM YOUR REWARD!";
            }
            if (claimBtn != null)
            {
                claimBtn.Interactable = true;
            }
        }
        else
        {
            if (claimBtn != null)
            {
                claimBtn.Interactable = false;
            }
            var block = SaveData.Instance?.dailyRewardsData;
            if (block != null)
            {
                // Never more than 24 hours on the clock, even when the last claim lies in the future.
                var last = LastClaim(block);
                var now = Now;
                if (last > now)
                {
                    last = now;
                }
                _countdown = Helper.StartRealtimeCountdown(this, last, 1440f, "COME BACK IN {0} FOR YOUR NEXT REWARD", timeDueText);
            }
        }
        UpdateDailyRewardsCards();
    }

    private void UpdateDailyRewardsCards()
    {
        for (int i = 0; i < rewards.Count; i++)
        {
            var card = rewards[i];
            var o = card.rewardUiObject;
            if (o == null)
            {
                continue;
            }
            SetText(o, "Text Day", "DAY " + (i + 1).ToString(CultureInfo.InvariantCulture));
            var image = Helper.FindChild(o, "Image Reward")?.GetComponent<Image>();
            if (image != null)
            {
                image.Sprite = card.rewardImage;
            }
            SetText(o, "Text Reward", CardText(card));
        }
    }

    /// <summary>What a card says about its reward.</summary>
    public static string CardText(Orvo_RewardItem card) => card.rewardType switch
    {
        RewardType.COINS => card.rewardAmount.ToString(CultureInfo.InvariantCulture) + " " + card.rewardName,
        RewardType.PLAYER => card.rewardName,
        RewardType.REMOVE_ADS => "REMOVE ADS",
        RewardType.UNLOCK_PLAYERS => "UNLOCK ALL BIKES",
        _ => "UNLOCK EVERYTHING",
    };

    private static void SetText(SceneObject parent, string child, string text)
    {
        var t = Helper.FindChild(parent, child)?.GetComponent<Text>();
        if (t != null)
        {
            t.Content = text;
        }
    }

    /// <summary>Pays the card at <see cref="currentRewardDay"/> (the claim button; it only works while a reward is due).</summary>
    public void ClaimReward()
    {
        var save = SaveData.Instance;
        var block = save?.dailyRewardsData;
        if (save == null || block == null || rewards.Count == 0)
        {
            return;
        }
        if (!isRewardAvailable)
        {
            return;
        }
        if (AllClaimed(block))
        {
            StartNewRound(block);
        }
        int index = Math.Clamp(currentRewardDay, 0, rewards.Count - 1);
        var card = rewards[index];
        string? collectText = Grant(save, card, index);

        card.claimed = true;
        while (block.rewards.Count <= index)
        {
            block.rewards.Add(new Orvo_DailyRewardSaveableAttributes(rewards[block.rewards.Count].day, false));
        }
        block.rewards[index].isClaimed = true;
        block.lastRewardClaimTime = Orvo_DailyRewardsSaveableData.FormatClaimTime(Now);
        Orvo_SaveLoad.SaveProgress();
        isRewardAvailable = false;
        if (claimBtn != null)
        {
            claimBtn.Interactable = false;
        }
        ShowRewardCollectPanel(card, collectText);
        OnRewardClaim.Invoke();
    }

    private bool AllClaimed(Orvo_DailyRewardsSaveableData block)
    {
        for (int i = 0; i < rewards.Count; i++)
        {
            if (i >= block.rewards.Count || block.rewards[i]?.isClaimed != true)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Every card of a finished calendar is offered again, from the first.</summary>
    private void StartNewRound(Orvo_DailyRewardsSaveableData block)
    {
        for (int i = 0; i < rewards.Count; i++)
        {
            rewards[i].claimed = false;
            if (i < block.rewards.Count && block.rewards[i] != null)
            {
                block.rewards[i].isClaimed = false;
            }
            Tint(rewards[i], Color.White);
        }
        currentRewardDay = 0;
        Tint(rewards[0], unclaimedAvailableColor);
    }

    /// <summary>Pays <paramref name="card"/>; returns the collect panel's text (null leaves it as it was).</summary>
    private string? Grant(SaveData save, Orvo_RewardItem card, int index)
    {
        switch (card.rewardType)
        {
            case RewardType.COINS:
                int coins = (int)Math.Clamp(Math.Truncate((double)card.rewardAmount), int.MinValue, int.MaxValue);
                save.Coins = Counters.Add(save.Coins, coins);
                return "You've Got " + card.rewardAmount.ToString(CultureInfo.InvariantCulture) + " " + card.rewardName;
            case RewardType.PLAYER:
                return GrantBike(save, card, index);
            case RewardType.REMOVE_ADS:
                save.RemoveAds = true;
                Orvo_SaveLoad.SaveProgress();
                Orvo_AdsManager.RemoveAdvertisements();
                return null;
            case RewardType.UNLOCK_PLAYERS:
                Helper.UnlockAllPlayers();
                return "You've Unlocked All BIKES";
            default:
                UnlockEverything(save);
                return "Every bike, every level of every mode, and no more ads between rides: it's all yours.";
        }
    }

    /// <summary>
    /// A bike card pays by its position: the second card unlocks saved bike 1, the seventh saved bike 2. A bike
    /// that is already unlocked pays coins instead; a saved bike list too short for it grants nothing.
    /// </summary>
    private string? GrantBike(SaveData save, Orvo_RewardItem card, int index)
    {
        int bike = index switch
        {
            1 => 1,
            6 => 2,
            _ => -1,
        };
        if (bike < 0)
        {
            return "You've Unlocked " + card.rewardName;
        }
        var players = save.players;
        if (players == null || players.Count <= bike || players[bike] == null)
        {
            Context.Log.Warning($"The reward card of day {index + 1} unlocks bike {bike}, but the saved bike list has only {players?.Count ?? 0} bikes; nothing was granted.");
            return null;
        }
        if (!players[bike].Locked)
        {
            save.Coins = Counters.Add(save.Coins, CoinsForAnUnlockedBike);
            Orvo_SaveLoad.SaveProgress();
            return "You've Got " + CoinsForAnUnlockedBike.ToString(CultureInfo.InvariantCulture) + " Coins (" + card.rewardName + " is yours already)";
        }
        players[bike].Locked = false;
        Orvo_SaveLoad.SaveProgress();
        return "You've Unlocked " + card.rewardName;
    }

    /// <summary>Every bike unlocked, interstitials gone for good, and every level of every mode open.</summary>
    private static void UnlockEverything(SaveData save)
    {
        foreach (var p in save.players ?? new List<PlayerSaveableAttributes>())
        {
            if (p != null)
            {
                p.Locked = false;
            }
        }
        save.RemoveAds = true;
        var counts = Orvo_SaveLoad.LevelCounts;
        if (counts != null)
        {
            save.Level = Math.Max(save.Level, counts.Value.Levels);
            save.Time_Levels = Math.Max(save.Time_Levels, counts.Value.Levels);
            save.gtLevels = Math.Max(save.gtLevels, counts.Value.GtLevels);
        }
        Orvo_SaveLoad.SaveProgress();
        Orvo_AdsManager.RemoveAdvertisements();
    }

    private void ShowRewardCollectPanel(Orvo_RewardItem card, string? text)
    {
        if (rewardCollectPanel == null)
        {
            return;
        }
        rewardCollectPanel.SetActive(true);
        var image = Helper.FindChild(rewardCollectPanel, "Image Reward")?.GetComponent<Image>();
        if (image != null)
        {
            image.Sprite = card.rewardImage;
        }
        if (text != null)
        {
            SetText(rewardCollectPanel, "Text Info", text);
        }
    }
}
