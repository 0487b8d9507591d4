/*
 * Checks how the daily rewards block turns its stored claim time into a DateTime and back.
 * Unreadable or empty text reads as year one, the same as never claimed, instead of throwing.
 */
using MotoStunt.Game.Core;
namespace MotoStunt.Game.Tests.Core;

public sealed class DailyRewardsBlockTests
{
    [Fact]
    public void NewBlock_NeverClaimed_ReadsAsYearOne()
    {
        var block = new Orvo_DailyRewardsSaveableData();

        Assert.Empty(block.rewards);
        Assert.Equal(DateTime.MinValue, block.ParseLastClaimTime());
    }

    /// <summary>
    /// Both the round-trip form and a month-first form must be understood.
    /// </summary>
    [Theory]
    [InlineData("2026-12-22T19:00:00.0000000", 2026, 12, 22, 19)]
    [InlineData("12/22/2026 19:00:00", 2026, 12, 22, 19)]
    [InlineData("not a time", 1, 1, 1, 0)]
    [InlineData("", 1, 1, 1, 0)]
    public void ParseLastClaimTime_StoredText_ReadsTimeOrNeverClaimed(string text, int year, int month, int day, int hour)
    {
        var block = new Orvo_DailyRewardsSaveableData { lastRewardClaimTime = text };

        var t = block.ParseLastClaimTime();

        // Compares down to the hour, as the cases carry no finer figures.
        Assert.Equal(new DateTime(year, month, day, hour, 0, 0), new DateTime(t.Year, t.Month, t.Day, t.Hour, 0, 0));
    }

    [Fact]
    public void FormatClaimTime_ThenParse_RoundTripsToTheSecond()
    {
        // No fraction of a second here, so exact equality holds.
        var claimed = new DateTime(2026, 3, 9, 23, 4, 5);
        var block = new Orvo_DailyRewardsSaveableData { lastRewardClaimTime = Orvo_DailyRewardsSaveableData.FormatClaimTime(claimed) };

        Assert.Equal(claimed, block.ParseLastClaimTime());
    }
}
