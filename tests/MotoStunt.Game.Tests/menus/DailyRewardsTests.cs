/*
 * Checks the daily reward calendar: when a card is due, what a claim pays, and what reaches the
 * save file. Each test opens a menu built around the real panel, claims through it, then compares
 * the save, the texts and the log. Time comes from a field that replaces the game's clock, so days
 * pass by assignment. Opening the menu again rereads the save from disk, which makes it act like a
 * later visit.
 */
using System.Globalization;
using MotoStunt.Engine;
using MotoStunt.Game.Content.UI;
using MotoStunt.Game.Core;
using MotoStunt.Game.Menus;

namespace MotoStunt.Game.Tests.Menus;

[Collection(SingletonCollection.Name)]
public sealed class DailyRewardsTests : GameTestBase
{
    private static readonly DateTime Start = new(2026, 12, 23, 19, 0, 0);

    /// <summary>
    /// The current time as the game sees it. It moves only when a test assigns it, not while frames
    /// run.
    /// </summary>
    private DateTime _now = Start;

    public DailyRewardsTests()
    {
        // The lambda reads the field at each call, so a later change to the field takes effect
        // without installing the clock again.
        Helper.LocalNow = () => _now;
        // Known level counts, so that unlocking everything has fixed results: 15 for career and
        // time trial, 8 for the GT levels.
        Orvo_SaveLoad.LevelCounts = (15, 8);
    }

    private Orvo_DailyRewards Calendar { get; set; } = null!;

    private SaveData Save => SaveData.Instance!;

    /// <summary>A menu with the calendar, over the save as it is on disk now.</summary>
    private void OpenMenu(Action<SaveData>? beforeLoad = null, Action<Orvo_DailyRewards>? cards = null)
    {
        // Dropping the save in memory first means that only what an earlier claim wrote to disk
        // can carry over into this visit.
        SaveData.Instance = new SaveData();
        Orvo_SaveLoad.LoadProgress();
        if (beforeLoad != null)
        {
            // A calendar seen before: ten cards, none claimed yet, unless the case says otherwise.
            if (Save.dailyRewardsData == null || Save.dailyRewardsData.rewards.Count == 0)
            {
                Save.dailyRewardsData = new Orvo_DailyRewardsSaveableData(
                    Enumerable.Range(1, 10).Select(i => new Orvo_DailyRewardSaveableAttributes("DAY " + i, false)).ToList());
            }
            // Runs before the scene is built, so the calendar opens on the edited save. The edit
            // itself is made in memory only.
            beforeLoad(Save);
        }
        LoadScene(scene =>
        {
            var canvas = UiBuilder.Canvas(scene, "Canvas");
            Calendar = DailyRewardsPanel.Build(canvas.Owner);
            // Card changes are made while the scene is being built, before its first frame runs.
            cards?.Invoke(Calendar);
        }, "Menu" + Guid.NewGuid().ToString("N"));
        Run(0.1);
    }

    private string DueText => Calendar.timeDueText!.Content;

    private bool PanelShown => Calendar.dailyRewardsPanel!.ActiveSelf;

    private string CollectText => Helper.FindChild(Calendar.rewardCollectPanel, "Text Info")!.GetComponent<Text>()!.Content;

    /// <summary>
    /// The claim flags in card order, taken from the save and not from the cards on screen.
    /// </summary>
    private bool[] SavedClaims => Save.dailyRewardsData!.rewards.Select(r => r.isClaimed).ToArray();

    [Fact]
    public void NewGame_CreatesAnUnclaimedBlockAndOpensWithTheFirstCardDue()
    {
        OpenMenu();

        Assert.Equal(10, Save.dailyRewardsData!.rewards.Count);
        Assert.All(Save.dailyRewardsData.rewards, r => Assert.False(r.isClaimed));
        Assert.Equal(Orvo_DailyRewardsSaveableData.NeverClaimedText, Save.dailyRewardsData.lastRewardClaimTime);
        Assert.True(PanelShown);
        Assert.Equal("CLAIM YOUR REWARD!", DueText);
        Assert.True(Calendar.claimBtn!.Interactable);
        Assert.Equal(0, Calendar.currentRewardDay);
        Assert.Equal(Calendar.unclaimedAvailableColor, Calendar.rewards[0].rewardUiObject!.GetComponent<Image>()!.Color);
        Assert.Equal("DAY 1", Helper.FindChild(Calendar.rewards[0].rewardUiObject, "Text Day")!.GetComponent<Text>()!.Content);
        Assert.Equal("100 COINS", Helper.FindChild(Calendar.rewards[0].rewardUiObject, "Text Reward")!.GetComponent<Text>()!.Content);
        // Only the start and end of the message are matched, because the number of days between
        // them is not part of the rule checked here.
        Assert.Contains(LogLines.Messages(LogLevel.Information), m => m.StartsWith("DAYS PASSED ==== ", StringComparison.Ordinal) && m.EndsWith("  --- isRewardAvailable = True", StringComparison.Ordinal));
    }

    [Fact]
    public void ClaimingAHundredCoins_PaysThemSavesTheClaimAndGreysTheButton()
    {
        OpenMenu();
        int before = Save.Coins;

        Calendar.ClaimReward();

        Assert.Equal(before + 100, Save.Coins);
        Assert.Equal("You've Got 100 COINS", CollectText);
        Assert.True(Calendar.rewardCollectPanel!.ActiveSelf);
        Assert.False(Calendar.claimBtn!.Interactable);
        // Starts from an empty save and reads the file back, which proves that the coins, the
        // claim flag and the claim time were all written by the claim itself.
        SaveData.Instance = new SaveData();
        Orvo_SaveLoad.LoadProgress();
        Assert.Equal(before + 100, Save.Coins);
        Assert.True(Save.dailyRewardsData!.rewards[0].isClaimed);
        Assert.Equal(Start, Save.dailyRewardsData.ParseLastClaimTime());
    }

    /// <summary>
    /// The limit is inclusive: 1439 minutes is one minute short and still counts down, while
    /// exactly 1440 minutes is due. A longer absence is due in the same way.
    /// </summary>
    [Theory]
    [InlineData(23 * 60 + 59, false)]
    [InlineData(24 * 60, true)]
    [InlineData(5 * 24 * 60, true)]
    public void Reopened_AfterAClaim_ShowsTheCountdownUntilTwentyFourHoursHavePassed(int minutesLater, bool due)
    {
        OpenMenu();
        Calendar.ClaimReward();

        _now = Start.AddMinutes(minutesLater);
        OpenMenu();
        Run(1.1);

        Assert.Equal(due, Calendar.isRewardAvailable);
        Assert.Equal(due, Calendar.claimBtn!.Interactable);
        if (due)
        {
            Assert.Equal("CLAIM YOUR REWARD!", DueText);
        }
        else
        {
            // One minute was left on opening, and the count has run for about a second since, so
            // the text must show fifty-odd seconds. The last digit is left open because it depends
            // on when the text was refreshed.
            Assert.StartsWith("COME BACK IN 0:0:5", DueText, StringComparison.Ordinal);
            Assert.EndsWith(" FOR YOUR NEXT REWARD", DueText, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void ReturningAfterFiveDays_PaysOnlyTheNextCard()
    {
        OpenMenu();
        Calendar.ClaimReward();
        _now = Start.AddDays(5);
        OpenMenu();

        // The five missed days do not add up. The first call claims card 2 and restarts the wait,
        // so the second call finds nothing due and leaves card 3 unclaimed.
        Calendar.ClaimReward();
        Calendar.ClaimReward();

        Assert.Equal(new[] { true, true, false, false, false, false, false, false, false, false }, SavedClaims);
    }

    /// <summary>
    /// The bike follows from the position of the card: the card at index 1 gives bike 1 and the one
    /// at index 6 gives bike 2. The card's own index is set to 3 to show that it is not used.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(6, 2)]
    public void ABikeCard_UnlocksTheSavedBikeOfItsPositionWhateverItNames(int card, int bike)
    {
        OpenMenu(save =>
        {
            // Bike 0 starts unlocked and the other three locked, so exactly one more lock may
            // open.
            save.players = Enumerable.Range(0, 4).Select(i => new PlayerSaveableAttributes("Bike " + i, i > 0)).ToList();
            // Marking the cards before the tested one as claimed makes the tested card the next
            // one due.
            save.dailyRewardsData!.rewards = Enumerable.Range(0, 10).Select(i => new Orvo_DailyRewardSaveableAttributes("DAY " + (i + 1), i < card)).ToList();
        }, c => c.rewards[card].playerIndexToUnlock = 3);

        Calendar.ClaimReward();

        Assert.Equal(Enumerable.Range(0, 4).Select(i => i > 0 && i != bike), Save.players!.Select(p => p.Locked));
        Assert.StartsWith("You've Unlocked ", CollectText, StringComparison.Ordinal);
    }

    [Fact]
    public void ABikeCardWhoseBikeIsUnlockedAlready_PaysCoinsInstead()
    {
        OpenMenu(save =>
        {
            save.players = Enumerable.Range(0, 4).Select(i => new PlayerSaveableAttributes("Bike " + i, false)).ToList();
            // With the first card claimed, the bike card at index 1 is due; its bike is already
            // unlocked, so the claim has to fall back to coins.
            save.dailyRewardsData!.rewards[0].isClaimed = true;
        });
        int before = Save.Coins;

        Calendar.ClaimReward();

        Assert.Equal(before + Orvo_DailyRewards.CoinsForAnUnlockedBike, Save.Coins);
    }

    [Fact]
    public void ABikeCardWithTooShortASavedList_GrantsNothingAndWarns()
    {
        OpenMenu(save =>
        {
            // The saved list holds only bike 0, while the due card wants bike 1. The list must not
            // grow and no coins are paid instead.
            save.players = new List<PlayerSaveableAttributes> { new("Bike 0", false) };
            save.dailyRewardsData!.rewards[0].isClaimed = true;
        });
        int before = Save.Coins;

        Calendar.ClaimReward();

        Assert.Equal(before, Save.Coins);
        Assert.Single(Save.players!);
        Assert.Contains(LogLines.Messages(LogLevel.Warning), m => m.Contains("nothing was granted", StringComparison.Ordinal));
        // The card is used up even though it granted nothing, so the calendar moves on and does
        // not stop at this card.
        Assert.True(Save.dailyRewardsData!.rewards[1].isClaimed);
    }

    [Fact]
    public void ACardOfTwoAndAHalfCoins_PaysTwo()
    {
        // Coins are whole numbers, so the fraction is dropped when paying, while the text still
        // shows the amount on the card.
        OpenMenu(cards: c => c.rewards[0].rewardAmount = 2.5f);
        int before = Save.Coins;

        Calendar.ClaimReward();

        Assert.Equal(before + 2, Save.Coins);
        Assert.Equal("You've Got 2.5 COINS", CollectText);
    }

    [Fact]
    public void UnlockEverything_UnlocksEveryBikeRemovesAdsAndOpensEveryLevel()
    {
        OpenMenu(save =>
        {
            save.players = Enumerable.Range(0, 6).Select(i => new PlayerSaveableAttributes("Bike " + i, true)).ToList();
            // Nine of the ten cards are claimed, which leaves only the last one, the card that
            // unlocks everything.
            foreach (var r in save.dailyRewardsData!.rewards.Take(9))
            {
                r.isClaimed = true;
            }
        });

        Calendar.ClaimReward();

        Assert.All(Save.players!, p => Assert.False(p.Locked));
        Assert.True(Save.RemoveAds);
        // The values match the level counts set in the constructor; career and time trial share
        // the first one.
        Assert.Equal((15, 15, 8), (Save.Level, Save.Time_Levels, Save.gtLevels));
        Assert.NotEmpty(CollectText);
    }

    [Fact]
    public void AfterTheLastCard_ANewRoundStartsFromTheFirstCard()
    {
        // With no unclaimed card left, the next claim clears the flags and pays the first card, so
        // only that flag is true afterwards.
        OpenMenu(save =>
        {
            foreach (var r in save.dailyRewardsData!.rewards)
            {
                r.isClaimed = true;
            }
        });
        int before = Save.Coins;

        Calendar.ClaimReward();

        Assert.Equal(before + 100, Save.Coins);
        Assert.Equal(new[] { true, false, false, false, false, false, false, false, false, false }, SavedClaims);
    }

    [Fact]
    public void AClaimTimeNoReaderTakes_IsDueNowWithOneWarningAndKeepsTheClaims()
    {
        OpenMenu(save =>
        {
            save.dailyRewardsData!.rewards[0].isClaimed = true;
            // Text that cannot be read as a time must not block the player or wipe progress: the
            // second card is due at once and the first stays claimed.
            save.dailyRewardsData.lastRewardClaimTime = "the day after tomorrow";
        });

        Assert.True(Calendar.isRewardAvailable);
        Assert.Equal(1, Calendar.currentRewardDay);
        Assert.True(Save.dailyRewardsData!.rewards[0].isClaimed);
        Assert.Contains(LogLines.Messages(LogLevel.Warning), m => m.Contains("the day after tomorrow", StringComparison.Ordinal));
    }

    [Fact]
    public void AClaimTimeInTheFuture_IsNotDueAndTheCountdownShowsAtMostADay()
    {
        // A claim three days ahead, as after the device clock was set back, puts the next reward
        // 96 hours away. The countdown still has to show less than 24 hours.
        OpenMenu(save => save.dailyRewardsData!.lastRewardClaimTime = Orvo_DailyRewardsSaveableData.FormatClaimTime(Start.AddDays(3)));
        Run(1.1);

        Assert.False(Calendar.isRewardAvailable);
        // Cuts off the fixed opening words and takes the number before the first colon, so
        // "23:59:58 FOR" and so on gives 23.
        var hours = int.Parse(DueText["COME BACK IN ".Length..].Split(':')[0], CultureInfo.InvariantCulture);
        Assert.InRange(hours, 0, 23);
    }

    /// <summary>
    /// The cultures differ in ways that break plain date text: German puts the day first, and the
    /// Saudi and Thai cultures use other calendars by default.
    /// </summary>
    [Theory]
    [InlineData("de-DE")]
    [InlineData("ar-SA")]
    [InlineData("th-TH")]
    public void ClaimTime_WrittenUnderAnyCulture_ReadsBackTheSameTime(string culture)
    {
        var saved = CultureInfo.CurrentCulture;
        // Day 9 and month 3 could be swapped and still form a valid date, so a wrong reading order
        // shows up as a wrong time and not as a parse failure.
        var claimed = new DateTime(2026, 3, 9, 23, 4, 5);
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
            var written = Orvo_DailyRewardsSaveableData.FormatClaimTime(claimed);
            // An older save wrote the culture's own text: it still reads on the same device.
            var older = new Orvo_DailyRewardsSaveableData { lastRewardClaimTime = claimed.ToString("G", CultureInfo.CurrentCulture) };
            Assert.True(older.TryParseLastClaimTime(out var olderTime));
            Assert.Equal(claimed, olderTime);

            // Reading under another culture than the one used for writing shows that the stored
            // format does not depend on the device's language.
            CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
            var block = new Orvo_DailyRewardsSaveableData { lastRewardClaimTime = written };
            Assert.True(block.TryParseLastClaimTime(out var read));
            Assert.Equal(claimed, read);
        }
        finally
        {
            // The culture belongs to the running thread, so it is put back even when an assertion
            // fails; otherwise later tests could format text differently.
            CultureInfo.CurrentCulture = saved;
        }
    }
}
