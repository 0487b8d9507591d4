/*
 * Checks analytics, exception reports and the house-ad settings by what they leave in the data
 * folder and the log. Analytics is tested through its scene component, whose dependency check the
 * test controls, and directly on the service for file rotation. Reports and settings are called
 * directly and read back. Events raised before the dependency check succeeds are never written, so
 * the order of readiness and calls matters.
 */
using MotoStunt.Engine;
using MotoStunt.Game.Ads;

namespace MotoStunt.Game.Tests.Ads;

/// <summary>
/// The analytics service and the reporting client are reached through static members, so these
/// tests mustn't run in parallel with others that use them.
/// </summary>
[Collection(SingletonCollection.Name)]
public sealed class ServicesTests : GameTestBase
{
    /// <summary>
    /// The service is put in place before the scene loads, so the component finds it and its
    /// prepared check; the caller decides when and how that check ends.
    /// </summary>
    private AnalyticsService StartAnalytics(Task<DependencyStatus> check)
    {
        var service = new AnalyticsService(DataFolder, Context.Log) { DependencyCheck = () => check };
        AnalyticsService.Use(service);
        LoadScene(s => s.CreateObject("Analytics").AddComponent<VantorAnalytics>());
        return service;
    }

    private static void WaitFor(Func<bool> condition)
    {
        // Sleeps in real time without running frames, so it suits conditions met on another
        // thread; it gives up after 1000 rounds, at least 5 s.
        for (int i = 0; i < 1000 && !condition(); i++)
        {
            Thread.Sleep(5);
        }
        Assert.True(condition());
    }

    [Fact]
    public void AnEventOneFrameBeforeReady_IsDropped_TheNextIsSent()
    {
        // Keeps SetResult from running the waiting code inline on the test's thread.
        var check = new TaskCompletionSource<DependencyStatus>(TaskCreationOptions.RunContinuationsAsynchronously);
        var service = StartAnalytics(check.Task);
        Run(0.1);
        VantorAnalytics.Event("mainmenu_started", "mainmenu_started", "started");
        Run(1.0 / 60);
        check.SetResult(DependencyStatus.Available);
        WaitFor(() => VantorAnalytics.isReady);
        VantorAnalytics.Event("mainmenu_closed", "mainmenu_closed", "closed");
        VantorAnalytics.SetUserProperty("bike", "Viper 250");
        // Events lists each call, even the dropped one; only the file shows what was sent.
        Assert.Equal(new[] { "mainmenu_started", "mainmenu_closed" }, VantorAnalytics.Events);
        var lines = File.ReadAllLines(service.FilePath);
        // One line for the second event and one for the user property.
        Assert.Equal(2, lines.Length);
        using var ev = System.Text.Json.JsonDocument.Parse(lines[0]);
        var root = ev.RootElement;
        Assert.Equal("mainmenu_closed", root.GetProperty("name").GetString());
        Assert.Equal("mainmenu_closed", root.GetProperty("parameter").GetString());
        Assert.Equal("closed", root.GetProperty("value").GetString());
        Assert.Equal(service.Session, root.GetProperty("session").GetString());
        Assert.True(DateTime.TryParse(root.GetProperty("time").GetString(), out _));
        Assert.Contains("\"property\":\"bike\"", lines[1]);
    }

    [Theory]
    [InlineData(DependencyStatus.UnavailablePermission, false)]
    [InlineData(DependencyStatus.UnavailableOther, true)]
    public void DependenciesNotAvailable_OneErrorLine_EveryEventDropped(DependencyStatus status, bool throws)
    {
        // In the throwing case the task carries no status; the failure itself has to be reported
        // as UnavailableOther.
        var check = throws ? Task.FromException<DependencyStatus>(new IOException("no disk")) : Task.FromResult(status);
        var service = StartAnalytics(check);
        Run(0.1);
        // Real time for work on other threads, then frames for work on this one, so a late change
        // to ready would be noticed.
        Thread.Sleep(50);
        Run(0.5);
        VantorAnalytics.Event("mainmenu_started", "mainmenu_started", "started");
        Assert.False(VantorAnalytics.isReady);
        Assert.False(File.Exists(service.FilePath));
        Assert.Single(LogLines.Messages(LogLevel.Error), m => m == "Could not resolve all Vantor dependencies: " + status);
    }

    [Fact]
    public void TheFile_IsRotatedAtOneMegabyte_AndThreeFilesAreKept()
    {
        var service = new AnalyticsService(DataFolder, Context.Log);
        service.SetAnalyticsCollectionEnabled(true);
        // Makes each line longer than 1000 bytes, so 4000 events exceed 4,000,000 bytes, more than
        // three files of one megabyte hold.
        string value = new('x', 1000);
        int perFile = 0;
        for (int i = 0; i < 4000; i++)
        {
            service.LogEvent("e" + i, "p", value);
            if (perFile == 0 && File.Exists(service.PathOf(1)))
            {
                // Index of the first event after which a rotated file exists; a value above 900
                // shows that the file was nearly full by then.
                perFile = i;
            }
        }
        Assert.True(perFile > 900, $"rotated after {perFile} lines");
        // Age 0 is the file being written and higher ages are older, so a file at age KeptFiles
        // would be one too many.
        for (int age = 0; age < AnalyticsService.KeptFiles; age++)
        {
            Assert.True(new FileInfo(service.PathOf(age)).Length <= AnalyticsService.RotateBytes);
        }
        Assert.False(File.Exists(service.PathOf(AnalyticsService.KeptFiles)));
        var newest = AnalyticsService.ReadEventNames(service.PathOf(0));
        Assert.Equal("e3999", newest[^1]);
        var older = AnalyticsService.ReadEventNames(service.PathOf(1));
        // Numbers are read after the leading "e". The newest file must start one above the last
        // event of the older one, so rotation neither loses nor repeats an event.
        Assert.Equal(int.Parse(older[^1][1..], System.Globalization.CultureInfo.InvariantCulture) + 1, int.Parse(newest[0][1..], System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void UserReporting_ConfiguredOnce_WritesTheExceptionWithTheLastLogLines()
    {
        LoadScene(s =>
        {
            s.CreateObject("Reporting").AddComponent<UserReportingStartup>();
            // A second startup object must do no harm: one client, and a single file for the one
            // report below.
            s.CreateObject("Again").AddComponent<UserReportingStartup>();
        });
        Run(0.1);
        Assert.True(UserReporting.HasClient);
        for (int i = 0; i < UserReporting.KeptLines + 20; i++)
        {
            Context.Log.Info("line " + i);
        }
        string? path = UserReporting.Report(new InvalidOperationException("the bike fell through the world"));
        Assert.NotNull(path);
        Assert.Equal(Path.Combine(DataFolder, UserReporting.FolderName), Path.GetDirectoryName(path));
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!));
        string text = File.ReadAllText(path!);
        Assert.Contains("InvalidOperationException: the bike fell through the world", text);
        Assert.Contains("line " + (UserReporting.KeptLines + 19), text);
        Assert.DoesNotContain("line 19\n", text);
    }

    /// <summary>
    /// In order: cut-off JSON, an array as root, a fill above 1, a minimum above its maximum, an
    /// unknown key and a string in place of a pair. One bad value discards the whole text, not just
    /// its own setting.
    /// </summary>
    [Theory]
    [InlineData("{ \"kavo\": ")]
    [InlineData("[1, 2]")]
    [InlineData("{ \"kavo\": { \"fill\": 2 } }")]
    [InlineData("{ \"tamsu\": { \"loadSeconds\": [3, 1] } }")]
    [InlineData("{ \"kavo\": { \"initialises\": true } }")]
    [InlineData("{ \"rewardedSeconds\": \"long\" }")]
    public void MalformedAdsJson_GivesTheDefaultsAndOneWarning(string text)
    {
        File.WriteAllText(Path.Combine(DataFolder, HouseAdSettings.FileName), text);
        var s = HouseAdSettings.Load(DataFolder, Context.Log);
        Assert.Equal(new HouseAdSettings(), s);
        Assert.Single(LogLines.Messages(LogLevel.Warning));
    }

    [Fact]
    public void AdsJson_SetsEachNetworkAndTheClip_AMissingFileIsSilent()
    {
        // Without a file the defaults apply and nothing is logged, unlike a malformed one.
        Assert.Equal(new HouseAdSettings(), HouseAdSettings.Load(DataFolder, Context.Log));
        Assert.Empty(LogLines.Messages(LogLevel.Warning));
        // Each pair gives minimum then maximum, and equal bounds are accepted; a network left out,
        // as tamsu is here, keeps its defaults.
        var s = HouseAdSettings.Parse("""{ "kavo": { "initializes": false, "fill": 0.5, "loadSeconds": [1, 2], "showFails": true }, "rewardedSeconds": [5, 5] }""");
        Assert.Equal(new HouseNetworkSettings { Initializes = false, Fill = 0.5, LoadSecondsMin = 1, LoadSecondsMax = 2, ShowFails = true }, s.Kavo);
        Assert.Equal(new HouseNetworkSettings(), s.Tamsu);
        Assert.Equal(5, s.RewardedSecondsMax);
    }
}
