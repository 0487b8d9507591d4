/*
 * Drives MyAdsManager and its two simulated networks, Kavo and Tamsu, through scripted time and
 * checks what loads, what shows and when rewards are paid. StartAds sets up the manager,
 * optionally with changed settings or network behaviour, and runs for the given seconds; tests
 * then request ads, run further and read the overlay, the log and the load counts. The timings
 * matter, because preloading, retries and reward delivery happen after delays. Completion handlers
 * are kept by the manager until a completed video delivers to them, and that contract takes up
 * several of the tests.
 */
using MotoStunt.Engine;
using MotoStunt.Game.Ads;
using MotoStunt.Game.Core;

namespace MotoStunt.Game.Tests.Ads;

[Collection(SingletonCollection.Name)]
public sealed class AdManagerTests : AdsTestBase
{
    /// <summary>
    /// The memory boundary lies between 2059 and 2060 MB: 2059 still takes the "two" ids and 2060
    /// takes the "greater" ones. Test ads ignore memory, so 8192 MB gives the test ids.
    /// </summary>
    [Theory]
    [InlineData(AdType.LiveAds, 2059, "inter-two", "banner-two")]
    [InlineData(AdType.LiveAds, 2060, "inter-greater", "banner-greater")]
    [InlineData(AdType.LiveAds, 512, "inter-two", "banner-two")]
    [InlineData(AdType.TestAds, 8192, KavoAds.TestInterstitialId, KavoAds.TestBannerId)]
    public void SetAdIds_PicksTheUnitIdsByTypeAndSystemMemory(AdType type, int memoryMb, string interstitial, string banner)
    {
        // Set before the scene loads, because the ids are chosen as the manager comes up and are
        // checked without running further.
        Context.App.SystemMemoryMb = memoryMb;
        MyAdsManager? m = null;
        LoadScene(s => m = s.CreateObject("Ads").AddComponent(new MyAdsManager
        {
            adType = type,
            kavoInterstitalId_Two = "inter-two",
            kavoBannerId_Two = "banner-two",
            kavoInterstitalId_Greater = "inter-greater",
            kavoBannerId_Greater = "banner-greater",
            kavoRewardedId = "rewarded-setting",
        }));
        Assert.Equal(interstitial, m!.kavoInterstitalId);
        Assert.Equal(banner, m.kavoBannerId);
        Assert.Equal(type == AdType.TestAds ? KavoAds.TestRewardedId : "rewarded-setting", m.kavoRewardedId);
        // Live ads leave the app id alone, so it equals that of a freshly made manager.
        Assert.Equal(type == AdType.TestAds ? KavoAds.TestAppId : new MyAdsManager().appID, m.appID);
    }

    [Fact]
    public void FirstManager_RegistersAndSurvivesSceneLoads_ACopyDestroysItself()
    {
        StartAds(seconds: 0.1);
        var first = MyAdsManager.Instance;
        Assert.NotNull(first);
        MyAdsManager? copy = null;
        // This load does two jobs: it replaces the scene the first manager was started in, and it
        // brings in a second manager that must give way.
        LoadScene(s => copy = s.CreateObject("Copy").AddComponent<MyAdsManager>(), "Other");
        Run(0.1);
        Assert.True(copy!.IsDestroyed);
        Assert.Same(first, MyAdsManager.Instance);
        Assert.False(first!.IsDestroyed);
    }

    [Fact]
    public void Start_BothNetworksInitialiseAndPreloadInTheirOrder_AndTheOnlineBadgeShows()
    {
        StartAds(seconds: 0.3);
        Assert.True(LogLines.Contains("Initialized"));
        Assert.Equal(0, KavoLoads(Ads.kavoInterstitalId));
        // About 0.8 s in: the Kavo interstitial has been requested and its rewarded video has not.
        Run(0.5);
        Assert.Equal(1, KavoLoads(Ads.kavoInterstitalId));
        Assert.Equal(0, KavoLoads(Ads.kavoRewardedId));
        // About 1.3 s in: the Kavo rewarded video has been requested, and Tamsu is initialised but
        // has loaded nothing yet.
        Run(0.5);
        Assert.Equal(1, KavoLoads(Ads.kavoRewardedId));
        Assert.True(LogLines.Contains("Tamsu Ads initialization complete."));
        Assert.Equal(0, TamsuLoads(Ads.tamsuInterstitalId));
        // At about 2.5 s the Tamsu interstitial has been requested, and by about 3.1 s its
        // rewarded video as well.
        Run(1.2);
        Assert.Equal(1, TamsuLoads(Ads.tamsuInterstitalId));
        Run(0.6);
        Assert.Equal(1, TamsuLoads(Ads.tamsuRewardedId));
        Assert.True(Ads.IsInterstitialLoaded());
        Assert.True(Ads.IsKavoRewardedVideoAvailable());
        Assert.True(Ads.Owner.Children[0].ActiveSelf);
    }

    [Fact]
    public void OnlineBadge_FadesOutAfterAFewSeconds_ButStaysActive()
    {
        StartAds(seconds: 1);
        var badge = Ads.Owner.Children[0];
        var group = badge.GetComponentInChildren<CanvasGroup>(includeHidden: true);
        Assert.NotNull(group);
        Assert.Equal(1f, group!.Alpha);
        Run(5);
        Assert.Equal(0f, group.Alpha);
        // The badge disappears through its alpha, so ActiveSelf still reads true after the fade
        // and says nothing about whether it can be seen.
        Assert.True(badge.ActiveSelf);
    }

    [Fact]
    public void Offline_NoBadge_NoVideo_AndNetworkBFailsToStart()
    {
        // Has to precede StartAds, since the badge and the Tamsu initialisation depend on the
        // connection at start-up.
        Context.App.Reachability = NetworkReachability.NotReachable;
        StartAds();
        Assert.False(Ads.Owner.Children[0].ActiveSelf);
        Assert.False(Ads.IsRewardedVideoesAvailable());
        Ads.ShowRewardedVideo(AdPriority.Kavo);
        // The first line is logged on entry and the second only past the connection check, so this
        // pair shows where the call stopped.
        Assert.True(LogLines.Contains("VIDEO CALL IN BEFORE NET"));
        Assert.False(LogLines.Contains("VIDEO CALL IN AFTER NET"));
        Assert.True(LogLines.Contains("Tamsu Ads Initialization Failed: INTERNAL_ERROR - No network connection."));
        Assert.Null(Overlay.Current);
    }

    [Theory]
    [InlineData(AdPriority.Kavo, "Kavo")]
    [InlineData(AdPriority.Tamsu, "Tamsu")]
    public void Priority_PicksTheNetwork_EvenWhenTheOtherHasAnAdLoaded(AdPriority priority, string network)
    {
        StartAds(m => m.adPriority = priority);
        Assert.True(Ads.IsInterstitialLoaded());
        Orvo_AdsManager.ShowInterstitial(PlaceholderName.MainMenu, "Main Menu");
        Run(0.1);
        Assert.Equal(HouseAdFormat.Interstitial, Overlay.Current?.Format);
        Assert.Equal(network, Overlay.Current!.Network);
        // The interstitial must be gone before the rewarded video is requested, as both are read
        // from Overlay.Current.
        WatchAndClose();
        Assert.True(Ads.IsKavoRewardedVideoAvailable());
        Orvo_AdsManager.ShowRewardedVideo(1, "Rewarded Video");
        Run(0.1);
        Assert.Equal(HouseAdFormat.Rewarded, Overlay.Current?.Format);
        Assert.Equal(network, Overlay.Current!.Network);
    }

    [Fact]
    public void NetworkAInterstitial_FourFailures_ThreeReRequests_ThenOnlyAShowRequestsAgain()
    {
        // A fill of 0 makes every Kavo load fail, each after 0.1 s, so 5 s is enough for the
        // retries to run out.
        StartAds(adsJson: """{ "kavo": { "fill": 0, "loadSeconds": [0.1, 0.1] } }""", seconds: 5);
        string unit = Ads.kavoInterstitalId;
        // One first request plus three re-requests gives 4 loads. The counter counts the
        // re-requests and stops at 3.
        Assert.Equal(4, KavoLoads(unit));
        Assert.Equal(3, Ads.interRecheckCounter);
        Run(2);
        Assert.Equal(4, KavoLoads(unit));
        // With nothing loaded, a show call makes a fresh request at once, even though the retries
        // are used up.
        Ads.ShowKavoInterstitial();
        Assert.Equal(5, KavoLoads(unit));
        // The failed rewarded video is not retried: its count stays at the one preload.
        Assert.Equal(1, KavoLoads(Ads.kavoRewardedId));
    }

    [Fact]
    public void NetworkB_ThreeLoadFailuresPerUnit_ReloadAfterTheFirstTwoOnly()
    {
        StartAds(adsJson: """{ "tamsu": { "fill": 0, "loadSeconds": [0.1, 0.1] } }""", seconds: 5);
        Assert.Equal(3, TamsuLoads(Ads.tamsuRewardedId));
        // This counter counts failures, unlike the Kavo one. Failures 1 and 2 each trigger a
        // reload and the third does not, so 3 loads go with a count of 3.
        Assert.Equal(3, Ads.tamsuVideoLoadCount);
        Assert.Equal(3, TamsuLoads(Ads.tamsuInterstitalId));
        Assert.Equal(3, Ads.tamsuInterstitialLoadCount);
        Assert.Equal(3, Count("Error loading Ad Unit: " + Ads.tamsuRewardedId + " - NO_FILL - No fill."));
    }

    [Fact]
    public void NetworkBRewarded_Skipped_NeitherPaysNorReloads_Completed_PaysAndReloads()
    {
        StartAds(m => m.adPriority = AdPriority.Tamsu);
        int paid = 0;
        Ads.onRewardedVideoCompleteEvent += () => paid++;
        Orvo_AdsManager.ShowRewardedVideo(1, "Rewarded Video");
        Run(2);
        ClickClose();
        Run(1);
        Assert.Equal(0, paid);
        // Still the single preload: a skipped video is not replaced, which is why the test loads
        // the next one by hand below.
        Assert.Equal(1, TamsuLoads(Ads.tamsuRewardedId));
        Assert.False(LogLines.Contains("Tamsu Ads Rewarded Ad Completed"));

        Ads.loadTamsuRewardedVideo();
        Run(0.3);
        Orvo_AdsManager.ShowRewardedVideo(1, "Rewarded Video");
        Run(0.1);
        WatchAndClose();
        // Closing the finished video does not pay at once. The reward follows after a short delay,
        // which the next 0.6 s covers.
        Assert.Equal(0, paid);
        Run(0.6);
        Assert.Equal(1, paid);
        Assert.True(LogLines.Contains("Tamsu Ads Rewarded Ad Completed"));
        // The preload, the manual load and the reload after completion.
        Assert.Equal(3, TamsuLoads(Ads.tamsuRewardedId));
    }

    [Theory]
    [InlineData(2.5, "SKIPPED")]
    [InlineData(5.5, "COMPLETED")]
    public void NetworkBInterstitial_SkippedOrCompleted_IsReloaded(double shownFor, string state)
    {
        StartAds(m => m.adPriority = AdPriority.Tamsu);
        // The state only labels the case. Discarding it here keeps the theory parameter in use.
        _ = state;
        Orvo_AdsManager.ShowInterstitial(PlaceholderName.OnPause, "Game Play - Level : 1");
        Run(shownFor);
        ClickClose();
        // The same "Completed" line is logged for the skipped case, so it does not tell the two
        // endings apart.
        Assert.True(LogLines.Contains("Tamsu Ads interstitial Completed"));
        Assert.Equal(2, TamsuLoads(Ads.tamsuInterstitalId));
    }

    [Fact]
    public void NetworkBShow_WithNothingLoaded_IsAnsweredByTheShowFailure()
    {
        // One second is too short for Tamsu to have requested an ad, as its preloads begin later,
        // so the show below finds nothing loaded.
        StartAds(m => m.adPriority = AdPriority.Tamsu, seconds: 1);
        Ads.ShowTamsuRewardedVideo();
        Run(0.1);
        Assert.Null(Overlay.Current);
        Assert.True(LogLines.Contains("Error showing Ad Unit " + Ads.tamsuRewardedId + ": NOT_READY - Placement " + Ads.tamsuRewardedId + " is not loaded."));
    }

    [Fact]
    public void CompletionContract_TwoSubscribersAndOneTwice_EachSubscriptionRunsOnceInOrder_ThenAllAreCleared()
    {
        StartAds();
        var calls = new List<string>();
        MyAdsManager.actionRewardedCompleted a = () => calls.Add("a");
        MyAdsManager.actionRewardedCompleted b = () => calls.Add("b");
        Ads.onRewardedVideoCompleteEvent += a;
        Ads.onRewardedVideoCompleteEvent += b;
        // The same delegate added twice counts as two subscriptions, so "a" must run twice, in its
        // places before and after "b".
        Ads.onRewardedVideoCompleteEvent += a;
        Orvo_AdsManager.ShowRewardedVideo(1, "Rewarded Video");
        Run(0.1);
        var ad = Overlay.Current!;
        Run(ad.Duration + 0.1);
        // The video has run its length but the delivery delay has not passed, so nobody has been
        // called yet.
        Assert.Empty(calls);
        Run(0.5);
        // Delivery does not wait for the ad to be closed, which happens only below.
        Assert.Equal(new[] { "a", "b", "a" }, calls);
        Assert.Equal(0, Ads.SubscriberCount);
        ClickClose();
        // The list was cleared by the delivery, so another completion reaches nobody and the count
        // stays at 3.
        Ads.callRewardDele();
        Assert.Equal(3, calls.Count);
    }

    [Fact]
    public void CompletionContract_VideoClosedEarly_DeliversNothing_TheHandlerRunsAtTheNextCompletedVideo()
    {
        StartAds();
        int runs = 0;
        // A local function rather than a lambda, so that it can remove itself by name. The manager
        // has to tolerate a handler unsubscribing while it is being called.
        void Handler()
        {
            runs++;
            Ads.onRewardedVideoCompleteEvent -= Handler;
        }
        Ads.onRewardedVideoCompleteEvent += Handler;
        Orvo_AdsManager.ShowRewardedVideo(1, "Rewarded Video");
        // Three seconds is short of the full video, so closing now counts as ending early.
        Run(3);
        Assert.True(Context.Input.GameInputSuspended);
        Assert.True(Context.Audio.Listener.Held);
        ClickClose();
        Assert.False(Context.Input.GameInputSuspended);
        Assert.False(Context.Audio.Listener.Held);
        Run(2);
        Assert.Equal(0, runs);
        // The subscription outlives the abandoned video, so the next completed one pays it.
        Assert.Equal(1, Ads.SubscriberCount);

        Assert.True(Ads.IsRewardedVideoesAvailable());
        Orvo_AdsManager.ShowRewardedVideo(1, "Rewarded Video");
        Run(0.1);
        WatchAndClose();
        Run(0.5);
        Assert.Equal(1, runs);
        Assert.Equal(0, Ads.SubscriberCount);
    }

    [Fact]
    public void CompletionDelay_RunsInRealTime_WhileGameTimeIsHeldAlmostStill()
    {
        StartAds();
        bool delivered = false;
        Ads.onRewardedVideoCompleteEvent += () => delivered = true;
        Orvo_AdsManager.ShowRewardedVideo(1, "Rewarded Video");
        // At this scale a half-second delay counted in game time would take 5000 real seconds, so
        // delivery within 0.7 s of the video's end proves that real time is used.
        Context.Clock.TimeScale = 0.0001f;
        Run(Overlay.Current!.Duration + 0.7);
        Assert.True(delivered);
    }

    [Fact]
    public void CompletionWithNoSubscriber_ChangesNothing_AndIsNotRemembered()
    {
        StartAds();
        // A completion without listeners is dropped. Were it queued, the handler added next would
        // run during the following second.
        Ads.callRewardDele();
        int runs = 0;
        Ads.onRewardedVideoCompleteEvent += () => runs++;
        Run(1);
        Assert.Equal(0, runs);
        Assert.Equal(1, Ads.SubscriberCount);
    }

    [Fact]
    public void AHandlerThatThrows_IsLogged_AndTheOthersStillRun()
    {
        StartAds(seconds: 0.1);
        int runs = 0;
        // Added first on purpose: invoking a multicast delegate in one go stops at the first
        // exception, so the second handler runs only if each is called separately.
        Ads.onRewardedVideoCompleteEvent += () => throw new InvalidOperationException("offer broke");
        Ads.onRewardedVideoCompleteEvent += () => runs++;
        Ads.callRewardDele();
        Assert.Equal(1, runs);
        Assert.Contains(LogLines.Messages(LogLevel.Error), m => m.Contains("offer broke", StringComparison.Ordinal));
    }

    [Fact]
    public void WhileAFullScreenAdIsUp_TheGameReadsNoKeysAndItsSoundIsHeld()
    {
        StartAds();
        // W is pressed once and never released, so it should read as held again as soon as the ad
        // closes.
        Input.Press(Key.W);
        Run(0.1);
        Assert.True(Context.Input.GetKey(Key.W));
        Orvo_AdsManager.ShowInterstitial(PlaceholderName.MainMenu, "Main Menu");
        Run(0.1);
        Assert.False(Context.Input.GetKey(Key.W));
        Assert.Equal(0f, Context.Input.GetAxisRaw("Vertical"));
        Assert.True(Context.Audio.Listener.IsSilenced);
        // The ad's hold on the sound is separate from Paused, so game code that unpauses the
        // listener must not bring the sound back.
        Context.Audio.Listener.Paused = false;
        Assert.True(Context.Audio.Listener.IsSilenced);
        // About 1.1 s into the ad there is no close button and Escape is ignored. The second tap,
        // a little after 2 s, closes it.
        Input.Tap(Key.Escape);
        Run(1);
        Assert.NotNull(Overlay.Current);
        Assert.Null(Context.FindByName("CloseButton"));
        Run(1.1);
        Input.Tap(Key.Escape);
        Run(0.1);
        Assert.Null(Overlay.Current);
        Assert.True(Context.Input.GetKey(Key.W));
        Assert.False(Context.Audio.Listener.IsSilenced);
    }

    [Theory]
    [InlineData(AdRewardType.Coins, 150)]
    [InlineData(AdRewardType.Diamonds, 100)]
    [InlineData(AdRewardType.Energy, 100)]
    public void GiveReward_PaysCoinsOnlyForCoins_AndSaves(AdRewardType type, int coinsAfter)
    {
        // Must run first, as the next line needs SaveData.Instance to exist.
        GameManager.Instance.EnsureInitialized();
        SaveData.Instance!.Coins = 100;
        StartAds(m =>
        {
            m.rewardType = type;
            m.amount = 50;
        }, seconds: 0.1);
        // With the old save file gone, the text read below can only come from the save made by
        // GiveReward.
        File.Delete(Orvo_SaveLoad.GetSavePath());
        Ads.GiveReward();
        // Coins go from 100 to 150 with an amount of 50. The other reward types leave them at 100
        // but still save.
        Assert.Equal(coinsAfter, SaveData.Instance.Coins);
        Assert.Contains("\"Coins\": " + coinsAfter, File.ReadAllText(Orvo_SaveLoad.GetSavePath()));
    }

    [Fact]
    public void Banner_ReplacedByANewRequest_IsReleased_HideKeepsItButHidden()
    {
        StartAds(seconds: 1);
        Ads.RequestAndShowKavoBanner(KavoAdPosition.Top);
        var first = Ads.kavoBannerView!;
        Run(0.3);
        Assert.True(first.IsVisible);
        Assert.True(LogLines.Contains("Banner Loaded: 640x80 at Top"));
        Orvo_AdsManager.HideBanner();
        // Showing again after a hide makes a new view instead of revealing the old one, which has
        // to be destroyed so that one banner remains in the overlay.
        Ads.ShowKavoBanner();
        Run(0.3);
        Assert.True(first.IsDestroyed);
        Assert.True(Ads.kavoBannerView!.IsVisible);
        Assert.Single(Overlay.Banners);
        Orvo_AdsManager.RemoveAdvertisements();
        Assert.False(Ads.kavoBannerView.IsVisible);
        // Removing advertisements hides the banner but keeps its view.
        Assert.False(Ads.kavoBannerView.IsDestroyed);
    }
}
