/*
 * Checks the switches that decide which ad placements may show. A test first seeds the stored
 * settings, the remote file or an HTTP source, then starts the services, waits for the fetch, and
 * reads both the live switches and what was stored. Stored values are taken at start; a valid
 * remote answer then replaces and stores them, while a rejected or absent one leaves them alone.
 * The seeding has to come before StartAds, because the fetch begins with the services.
 */
using System.Net;
using System.Text;
using MotoStunt.Engine;
using MotoStunt.Game.Ads;
using MotoStunt.Game.Core;

namespace MotoStunt.Game.Tests.Ads;

/// <summary>
/// The manager, the service and its Source are static, so these tests share a collection, whose
/// tests xUnit doesn't run in parallel.
/// </summary>
[Collection(SingletonCollection.Name)]
public sealed class PlacementSwitchTests : AdsTestBase
{
    /// <summary>
    /// Names used both in the remote answer and in the stored settings. "PlayerSelection" feeds the
    /// field PlayerSelection1; PlayerSelection2 is left out because it is never stored.
    /// </summary>
    private static readonly string[] Tied = { "BannerShow", "HideAllAds", "MainMenu", "LevelSelection", "PlayerSelection", "OnPause", "OnComplete", "OnFailed" };

    private AdsRemoteConfigManager Config => AdsRemoteConfigManager.Instance!;

    /// <summary>Runs frames until the fetch (on a worker thread) has ended and its answer was taken on this thread.</summary>
    private void WaitForFetch()
    {
        var service = RemoteConfigService.Instance!;
        // The sleep gives the worker thread real time and the frame lets this thread take the
        // answer; neither is enough alone. The limit is 1000 rounds, at least 5 s of real time.
        for (int i = 0; i < 1000 && service.IsFetching; i++)
        {
            Thread.Sleep(5);
            Run(1.0 / 60);
        }
        Assert.False(service.IsFetching, "the fetch did not end");
    }

    private void WriteRemote(string json) => File.WriteAllText(Path.Combine(DataFolder, RemoteConfigService.DefaultFileName), json);

    [Fact]
    public void FreshInstall_BeforeAnyFetch_PlacementsAndBannersAreOn_HideAllIsOff()
    {
        StartAds(seconds: 0.1);
        WaitForFetch();
        Assert.True(Config.CanShowInterstitialAd(PlaceholderName.MainMenu));
        Assert.True(Config.BannerShow);
        Assert.False(Config.HideAllAds);
        Assert.All(new[] { PlaceholderName.LevelSelection, PlaceholderName.PlayerSelection, PlaceholderName.OnPause, PlaceholderName.OnComplete, PlaceholderName.OnFailed },
            p => Assert.True(Config.CanShowInterstitialAd(p)));
        // Defaults live in memory only; a fetch that brings nothing stores nothing.
        Assert.False(Context.Settings.HasKey("MainMenu"));
    }

    [Fact]
    public void RemoteHoldingOnlyHideAllAds_SetsItOn_TheSevenOthersOff_AndStoresThem()
    {
        WriteRemote("""{ "HideAllAds": true }""");
        StartAds(seconds: 0.1);
        WaitForFetch();
        Assert.True(Config.HideAllAds);
        // A key missing from a valid answer means off, not unchanged, so all seven must be false.
        Assert.False(Config.BannerShow || Config.MainMenu || Config.LevelSelection || Config.PlayerSelection1 || Config.OnPause || Config.OnComplete || Config.OnFailed);
        foreach (var key in Tied)
        {
            // The default of -1 tells a stored 0 from a key that was never written.
            Assert.Equal(key == "HideAllAds" ? 1 : 0, Context.Settings.GetInt(key, -1));
        }
    }

    [Fact]
    public void StoredValues_AreTakenAtStart_AnyNonZeroIsOn()
    {
        Context.Settings.SetInt("OnPause", 2);
        Context.Settings.SetInt("MainMenu", 0);
        Context.Settings.SetInt("PlayerSelection", 0);
        // No remote file exists here, so nothing replaces the stored values.
        StartAds(seconds: 0.2);
        Assert.True(Config.OnPause);
        Assert.False(Config.MainMenu);
        Assert.False(Config.CanShowInterstitialAd(PlaceholderName.PlayerSelection));
    }

    [Theory]
    [InlineData(PlaceholderName.OnlyBanner)]
    [InlineData((PlaceholderName)19)]
    [InlineData((PlaceholderName)(-1))]
    public void OnlyBannerAndOutOfRangeValues_AreAlwaysAllowed(PlaceholderName placement)
    {
        // This answer turns every tied switch off, so a placement still allowed is one that no
        // switch governs.
        WriteRemote("""{ "MainMenu": false }""");
        StartAds(seconds: 0.1);
        WaitForFetch();
        Assert.True(Config.CanShowInterstitialAd(placement));
    }

    [Fact]
    public void PlayerSelection_FollowsTheRemoteKey_PlayerSelection2_OnlyItsSceneValue()
    {
        WriteRemote("""{ "PlayerSelection": false, "PlayerSelection2": true, "MainMenu": true }""");
        StartAds(seconds: 0.1);
        WaitForFetch();
        Assert.False(Config.CanShowInterstitialAd(PlaceholderName.PlayerSelection));
        // The remote true for PlayerSelection2 is ignored; only the field set on the manager
        // counts.
        Assert.False(Config.CanShowInterstitialAd(PlaceholderName.PlayerSelection2));
        Config.PlayerSelection2 = true;
        Assert.True(Config.CanShowInterstitialAd(PlaceholderName.PlayerSelection2));
        Assert.Equal(0, Context.Settings.GetInt("PlayerSelection", -1));
        Assert.False(Context.Settings.HasKey("PlayerSelection2"));
    }

    /// <summary>
    /// Covers a wrong root, a string, a number, a nested object and text that isn't JSON. One bad
    /// value rejects the whole answer.
    /// </summary>
    [Theory]
    [InlineData("[true, false]")]
    [InlineData("""{ "MainMenu": "yes" }""")]
    [InlineData("""{ "MainMenu": 1 }""")]
    [InlineData("""{ "HideAllAds": { "on": true } }""")]
    [InlineData("<html>502 Bad Gateway</html>")]
    public void RemoteThatIsNotAnObjectOfBooleans_DoesNotComplete_StoredValuesStay(string text)
    {
        WriteRemote(text);
        // Stored as off, against the default of on, so its survival shows that the stored value
        // was kept; MainMenu shows the same for a default.
        Context.Settings.SetInt("OnPause", 0);
        StartAds(seconds: 0.1);
        WaitForFetch();
        Assert.False(Config.OnPause);
        Assert.True(Config.MainMenu);
        Assert.False(Context.Settings.HasKey("MainMenu"));
        Assert.Single(LogLines.Messages(LogLevel.Warning), m => m.StartsWith("Remote configuration not applied", StringComparison.Ordinal));
    }

    [Fact]
    public void Offline_NoFetch_StoredValuesStay()
    {
        // Would turn HideAllAds on if it were read, so the false below proves that no fetch took
        // place.
        WriteRemote("""{ "HideAllAds": true }""");
        Context.App.Reachability = NetworkReachability.NotReachable;
        StartAds(seconds: 0.1);
        WaitForFetch();
        Assert.False(Config.HideAllAds);
        Assert.False(Context.Settings.HasKey("HideAllAds"));
    }

    [Fact]
    public void HttpSource_IsFetchedOffTheMainThread_AndAppliedOnIt()
    {
        var port = FreePort();
        using var server = new HttpListener();
        server.Prefixes.Add($"http://127.0.0.1:{port}/");
        server.Start();
        // Answers a single request and then ends, so the completed task shows that the
        // configuration came over HTTP.
        var serve = Task.Run(async () =>
        {
            var ctx = await server.GetContextAsync();
            var body = Encoding.UTF8.GetBytes("""{ "BannerShow": true, "MainMenu": true, "OnFailed": true }""");
            ctx.Response.ContentType = "application/json";
            await ctx.Response.OutputStream.WriteAsync(body);
            ctx.Response.Close();
        });
        RemoteConfigService.Source = $"http://127.0.0.1:{port}/config.json";
        int mainThread = Environment.CurrentManagedThreadId;
        // Not a thread id, so it can't match mainThread if the event never arrives.
        int appliedOn = -1;
        StartAds(seconds: 0.05);
        RemoteConfigService.Instance!.FetchCompleted += _ => appliedOn = Environment.CurrentManagedThreadId;
        WaitForFetch();
        Assert.True(serve.IsCompletedSuccessfully);
        Assert.Equal(mainThread, appliedOn);
        Assert.True(Config.OnFailed && Config.MainMenu && Config.BannerShow);
        // Missing from the HTTP answer, so it goes off and is stored as 0, just as with the file
        // source.
        Assert.False(Config.OnPause);
        Assert.Equal(0, Context.Settings.GetInt("OnPause", -1));
    }

    private static int FreePort()
    {
        // Port 0 lets the system pick a free port; the listener is stopped so that HttpListener,
        // which needs a fixed number, can bind it.
        var l = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
