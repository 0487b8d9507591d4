/*
 * Exercises Helper's static tools: unlocking bikes and saving, finding a child by name, counting
 * down to the daily reward and fading messages in and out. The timed ones live on objects of a
 * scene, so those tests build a small one, start the helper and step frames. Countdown tests
 * replace Helper.LocalNow, which makes the time left exact.
 */
using MotoStunt.Engine;
using MotoStunt.Game.Core;

namespace MotoStunt.Game.Tests.Core;

[Collection(SingletonCollection.Name)]
public sealed class HelperTests : GameTestBase
{
    /// <summary>
    /// An empty component that gives the countdown something in the scene to run on.
    /// </summary>
    private sealed class Host : Component
    {
    }

    private string SavePath => Path.Combine(DataFolder, "SavedGame.json");

    [Fact]
    public void UnlockAllPlayers_LockedBikes_UnlocksAndSaves()
    {
        GameManager.Instance.EnsureInitialized();
        SaveData.Instance!.players = [new PlayerSaveableAttributes("Bolt", true), new PlayerSaveableAttributes("Zephyr", true)];

        Helper.UnlockAllPlayers();

        Assert.All(SaveData.Instance.players, p => Assert.False(p.Locked));
        // The file is read as well, since unlocking in memory alone would satisfy the check above.
        Assert.DoesNotContain("\"Locked\": true", File.ReadAllText(SavePath), StringComparison.Ordinal);
    }

    [Fact]
    public void UnlockAllPlayers_EmptyList_StillWritesUnchangedFile()
    {
        GameManager.Instance.EnsureInitialized();
        var before = File.ReadAllText(SavePath);
        // Initialising has already written a save; with it deleted, the file can only be back if
        // the call wrote it, even with no bike to unlock.
        File.Delete(SavePath);

        Helper.UnlockAllPlayers();

        Assert.Equal(before, File.ReadAllText(SavePath));
    }

    /// <summary>
    /// The parent itself counts as a match, and names are compared with case.
    /// </summary>
    [Theory]
    [InlineData("RewardValue", "first")]
    [InlineData("Panel", "panel itself")]
    [InlineData("Missing", null)]
    [InlineData("rewardvalue", null)]
    public void FindChild_ResultPanel_FindsFirstInHierarchyOrderHiddenIncluded(string name, string? expected)
    {
        SceneObject? panel = null;
        LoadScene(s =>
        {
            panel = s.CreateObject("Panel");
            panel.Tag = "panel itself";
            var hiddenGroup = panel.CreateChild("Coins");
            // Two levels down in a hidden group, yet expected before the panel's direct child
            // below: the search goes depth first, where one level at a time would find "second".
            var first = hiddenGroup.CreateChild("Row").CreateChild("RewardValue");
            first.Tag = "first";
            hiddenGroup.SetActive(false);
            var second = panel.CreateChild("RewardValue");
            second.Tag = "second";
        });

        var found = Helper.FindChild(panel, name);

        Assert.Equal(expected, found?.Tag);
    }

    [Fact]
    public void FindChild_NoParent_ReturnsNone()
    {
        Assert.Null(Helper.FindChild(null, "RewardValue"));
    }

    [Fact]
    public void StartRealtimeCountdown_TwoSecondsLeft_ShowsEachSecondThenEnds()
    {
        var now = new DateTime(2026, 12, 22, 20, 0, 0, DateTimeKind.Local);
        Helper.LocalNow = () => now;
        Host? host = null;
        Text? label = null;
        LoadScene(s =>
        {
            var o = s.CreateObject("Daily");
            host = o.AddComponent<Host>();
            label = o.CreateChild("Due").AddComponent<Text>();
        });
        int ended = 0;
        Context.Clock.TimeScale = 0f; // real time: a paused game does not hold the countdown

        // 23:59:58 of the day have passed, so 2 seconds are left of 1440 minutes. The 0.9 must be
        // dropped, as it would add another 54 seconds.
        Helper.StartRealtimeCountdown(host!, now - new TimeSpan(23, 59, 58), 1440.9f, "COME BACK IN {0}", label, () => ended++);

        Assert.True(LogLines.Contains(LogLevel.Information, "2 total seconds..."));
        // The label starts one second down, at 1, and turns to 0 after one second. The end comes a
        // second after that, at about 2 s in all.
        Assert.Equal("COME BACK IN 0:0:1", label!.Content);
        Run(0.95);
        Assert.Equal("COME BACK IN 0:0:1", label.Content);
        Run(0.1);
        Assert.Equal("COME BACK IN 0:0:0", label.Content);
        Assert.Equal(0, ended);
        Run(1.0);
        Assert.Equal(1, ended);
        // Runs on past the end to show that the callback fires once.
        Run(2.0);
        Assert.Equal(1, ended);
    }

    /// <summary>
    /// Hours run past 24 instead of turning into days, and a malformed pattern gets the time
    /// appended rather than throwing.
    /// </summary>
    [Theory]
    [InlineData(5 * 3600 + 3 * 60 + 7, "{0}", "5:3:7")]
    [InlineData(26 * 3600, "in {0}!", "in 26:0:0!")]
    [InlineData(59, "broken {1", "broken {1 0:0:59")]
    public void FormatCountdown_Remaining_HoursMinutesSecondsWithoutLeadingZeros(int seconds, string pattern, string shown)
    {
        Assert.Equal(shown, Helper.FormatCountdown(pattern, TimeSpan.FromSeconds(seconds)));
    }

    [Fact]
    public void StartRealtimeCountdown_StartLongAgo_EndsAtOnce()
    {
        var now = DateTime.Now;
        Helper.LocalNow = () => now;
        Host? host = null;
        LoadScene(s => host = s.CreateObject("Daily").AddComponent<Host>());
        bool ended = false;

        // The day ran out long ago, so the callback comes within the call, with no frame run; a
        // missing label is accepted.
        Helper.StartRealtimeCountdown(host!, now.AddDays(-3), 1440, "{0}", null, () => ended = true);

        Assert.True(ended);
    }

    /// <summary>
    /// Starts from a hidden label, so ShowMessage has to switch it on, and records time, alpha and
    /// visibility after each frame for the caller to check.
    /// </summary>
    private (Text Label, List<(double T, float Alpha, bool Shown)> Track) ShowAndTrack(float stay, double seconds, float timeScale = 1f)
    {
        Text? label = null;
        LoadScene(s =>
        {
            var o = s.CreateObject("Message");
            label = o.AddComponent<Text>();
            o.SetActive(false);
        });
        Context.Clock.TimeScale = timeScale;
        Helper.ShowMessage(label, "Settings Saved Successfully!", Helper.SuccessColor, stay);
        var track = new List<(double, float, bool)>();
        double t = 0;
        for (int i = 0; i < (int)Math.Round(seconds * 60); i++)
        {
            Context.RunFrame(1 / 60.0);
            t += 1 / 60.0;
            track.Add((t, label!.Color.A, label.Owner.ActiveSelf));
        }
        return (label!, track);
    }

    /// <summary>
    /// A time scale of 0, a paused game, must give the same timeline as 1.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void ShowMessage_StayOneAndAHalfSeconds_FadesInStaysFadesOutAndHides(float timeScale)
    {
        var (label, track) = ShowAndTrack(1.5f, 2.5, timeScale);
        const double frame = 1 / 60.0;

        Assert.Equal("Settings Saved Successfully!", label.Content);
        Assert.Equal(Helper.SuccessColor with { A = 0 }, label.Color with { A = 0 });
        // The expected timeline is 0.3 s of fading in, full from 0.3 to 1.8, then fading out until
        // 2.1. Alpha is near a half at the midpoints 0.15 and 1.95, and the checks keep a frame or
        // two away from each change.
        Assert.All(track.Where(s => s.T < 0.3 - frame), s => Assert.InRange(s.Alpha, 0f, 0.999f));
        Assert.InRange(track.First(s => s.T >= 0.15).Alpha, 0.4f, 0.6f);
        Assert.All(track.Where(s => s.T > 0.3 + frame && s.T < 1.8 - frame), s => Assert.Equal((1f, true), (s.Alpha, s.Shown)));
        Assert.InRange(track.First(s => s.T >= 1.95).Alpha, 0.4f, 0.6f);
        Assert.All(track.Where(s => s.T > 2.1 + 2 * frame), s => Assert.False(s.Shown));
        Assert.All(track.Where(s => s.T < 2.1 - frame), s => Assert.True(s.Shown));
    }

    [Fact]
    public void ShowMessage_SecondMessageWhileFirstShows_SecondStaysItsFullTime()
    {
        var (label, _) = ShowAndTrack(1.5f, 1.0);

        // Sent 1 s into the first message, which alone would be hidden at 2.1. The check falls at
        // 2.7, within the second's own full stretch of 1.3 to 2.8, so a leftover fade from the
        // first would be caught.
        Helper.ShowMessage(label, "Please enter atleast 3 characters in the Name Field!", Helper.RefusalColor, 1.5f);
        Run(1.7);

        Assert.Equal("Please enter atleast 3 characters in the Name Field!", label.Content);
        Assert.True(label.Owner.ActiveSelf);
        Assert.Equal(1f, label.Color.A);
        Assert.Equal(Helper.RefusalColor, label.Color);
        // Now 2.2 s into the second message, past its 2.1 s in all.
        Run(0.5);
        Assert.False(label.Owner.ActiveSelf);
    }

    [Fact]
    public void ShowMessage_NoLabel_LogsAndDoesNothing()
    {
        Helper.ShowMessage(null, "Congrats!", Helper.RewardColor, 2f);

        Assert.Single(LogLines.Messages(LogLevel.Warning));
    }
}
