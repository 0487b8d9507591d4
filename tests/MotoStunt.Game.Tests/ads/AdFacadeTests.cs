/*
 * Tests the static Orvo_AdsManager calls through which ads are requested, and the conditions that
 * let a request through or refuse it. A typical test starts the ad managers, changes one piece of
 * class-wide state (remote config, save record or game manager), makes the request, runs frames,
 * and then reads the overlay and the log. Interstitials, banners and rewarded videos pass
 * different conditions, so several tests request more than one kind under the same state. Two
 * further tests cover components that react to being enabled and disabled.
 */
using MotoStunt.Engine;
using MotoStunt.Game.Ads;
using MotoStunt.Game.Core;

namespace MotoStunt.Game.Tests.Ads;

[Collection(SingletonCollection.Name)]
public sealed class AdFacadeTests : AdsTestBase
{
    private const string Line = "Show Ad Called ----------> Sequence ID : MainMenu | Scene : Main Menu";

    /// <summary>
    /// Each value is turned into real state by the switch in the theory below. The enum is public
    /// because a public test method cannot take a less accessible parameter type.
    /// </summary>
    public enum Refusal
    {
        Offline,
        NoConfigManager,
        PlacementOff,
        HideAllAds,
        NoAdManager,
        SessionAd,
        RemoveAds,
    }

    [Fact]
    public void ShowInterstitial_ThatPasses_LogsTheExactLine_AndShowsAnAd()
    {
        StartAds();
        Orvo_AdsManager.ShowInterstitial(PlaceholderName.MainMenu, "Main Menu");
        // The line is written during the call itself, before a frame runs. The ad is looked for
        // only after some frames.
        Assert.Equal(1, Count(Line));
        Run(0.1);
        Assert.Equal(HouseAdFormat.Interstitial, Overlay.Current?.Format);
        Assert.NotNull(Context.FindByName("InterstitialAd"));
        Assert.Equal(new[] { PlaceholderName.MainMenu }, Orvo_AdsManager.Requests);
    }

    [Theory]
    [InlineData(Refusal.Offline, false)]
    [InlineData(Refusal.NoConfigManager, false)]
    [InlineData(Refusal.PlacementOff, false)]
    [InlineData(Refusal.HideAllAds, false)]
    [InlineData(Refusal.NoAdManager, true)]
    [InlineData(Refusal.SessionAd, false)]
    [InlineData(Refusal.RemoveAds, false)]
    public void ShowInterstitial_RefusedForEachReason_ShowsNothing_AndWarnsOnlyForAMissingManager(Refusal reason, bool warns)
    {
        StartAds();
        switch (reason)
        {
            case Refusal.Offline:
                Context.App.Reachability = NetworkReachability.NotReachable;
                break;
            case Refusal.NoConfigManager:
                Context.Destroy(AdsRemoteConfigManager.Instance);
                break;
            case Refusal.PlacementOff:
                AdsRemoteConfigManager.Instance!.MainMenu = false;
                break;
            case Refusal.HideAllAds:
                AdsRemoteConfigManager.Instance!.HideAllAds = true;
                break;
            case Refusal.NoAdManager:
                Context.Destroy(Ads);
                break;
            case Refusal.SessionAd:
                // Despite its name, true means that interstitials are refused for this run.
                GameManager.Instance.SessionAd = true;
                break;
            case Refusal.RemoveAds:
                SaveData.Instance = new SaveData { RemoveAds = true };
                break;
        }
        // Frames pass before the request, so a destroyed manager is gone by the time it is made.
        Run(0.1);
        Orvo_AdsManager.ShowInterstitial(PlaceholderName.MainMenu, "Main Menu");
        // Half a second is well past the 0.1 s in which a permitted interstitial appears, so an
        // empty overlay really means a refusal.
        Run(0.5);
        Assert.Null(Overlay.Current);
        Assert.Equal(0, Count(Line));
        Assert.Equal(warns ? 1 : 0, Count("Pomri Ads Instance Not Found !"));
    }

    [Fact]
    public void AdFreeRun_RefusesInterstitials_WhileBannersAndRewardedVideosStillWork()
    {
        StartAds();
        GameManager.Instance.SessionAd = true;
        Orvo_AdsManager.ShowInterstitial(PlaceholderName.OnComplete, "Game Play - Level : 1");
        Orvo_AdsManager.ShowBanner(1, "menu");
        Run(0.3);
        // Overlay.Current holds full-screen ads, so a visible banner leaves it null.
        Assert.Null(Overlay.Current);
        Assert.True(Ads.kavoBannerView!.IsVisible);
        Orvo_AdsManager.ShowRewardedVideo(1, "Rewarded Video");
        Run(0.1);
        Assert.Equal(HouseAdFormat.Rewarded, Overlay.Current?.Format);
        Assert.True(LogLines.Contains("Show Ad Called ----------> Sequence ID : 1 | Scene : Rewarded Video"));
    }

    [Fact]
    public void HideAllAds_RefusesInterstitialsAndBanners_RewardedVideosStillShow()
    {
        StartAds();
        AdsRemoteConfigManager.Instance!.HideAllAds = true;
        // OnlyBanner gets past the placement step, so this refusal comes from HideAllAds.
        Orvo_AdsManager.ShowInterstitial(PlaceholderName.OnlyBanner, "x");
        Orvo_AdsManager.ShowBanner(1, "menu");
        Run(0.3);
        Assert.Null(Overlay.Current);
        // The banner is refused before a view is created, so there is none at all rather than a
        // hidden one.
        Assert.Null(Ads.kavoBannerView);
        Orvo_AdsManager.ShowRewardedVideo(1, "Rewarded Video");
        Run(0.1);
        Assert.Equal(HouseAdFormat.Rewarded, Overlay.Current?.Format);
    }

    [Fact]
    public void OnlyBanner_PassesThePlacementStep_AndIsGovernedByTheLaterSteps()
    {
        StartAds();
        Orvo_AdsManager.ShowInterstitial(PlaceholderName.OnlyBanner, "x");
        Assert.True(LogLines.Contains("Show Ad Called ----------> Sequence ID : OnlyBanner | Scene : x"));
        Run(0.1);
        // Closes the first ad, so the second request is decided by RemoveAds and not by an ad
        // still on screen.
        WatchAndClose();
        SaveData.Instance = new SaveData { RemoveAds = true };
        Orvo_AdsManager.ShowInterstitial(PlaceholderName.OnlyBanner, "y");
        Assert.False(LogLines.Contains("Show Ad Called ----------> Sequence ID : OnlyBanner | Scene : y"));
    }

    [Fact]
    public void RewardedVideo_WithNoManager_Warns()
    {
        // An empty scene without StartAds leaves no ad manager, and the three calls must cope with
        // that without throwing.
        LoadScene(_ => { });
        Orvo_AdsManager.ShowRewardedVideo(1, "Rewarded Video");
        Orvo_AdsManager.HideBanner();
        Orvo_AdsManager.ShowBanner(1, "menu");
        // One warning is expected for the three calls together.
        Assert.Equal(1, Count("Pomri Ads Instance Not Found !"));
    }

    [Fact]
    public void NativeBanner_DisabledAndEnabledAgain_DestroysTheOldViewAndRequestsANewSquare()
    {
        StartAds(seconds: 1);
        NativeBanner? nb = null;
        // Loading another scene does not remove the ad manager, so the banner component finds it
        // still running.
        LoadScene(s =>
        {
            var canvas = UiBuilder.Canvas(s, "Canvas").Owner;
            nb = UiBuilder.Group(canvas, "Spot", UiPlace.Centre(150, 150)).Owner.AddComponent<NativeBanner>();
        }, "Menu");
        Run(0.3);
        var first = nb!.bannerView!;
        Assert.Equal(new KavoAdSize(150, 150), first.Size);
        Assert.Equal(Ads.adType == AdType.LiveAds ? nb.AndroidID : KavoAds.TestBannerId, first.UnitId);
        Assert.True(first.IsVisible);
        Assert.True(LogLines.Contains("HandleAdLoaded event received"));
        Assert.True(LogLines.Contains("Ad Height: 150, width: 150"));
        nb.Owner.SetActive(false);
        // No frame runs after the object is switched off, so the view has to be destroyed within
        // the disable itself.
        Assert.True(first.IsDestroyed);
        Assert.Null(nb.bannerView);
        Assert.True(LogLines.Contains("This is called"));
        nb.Owner.SetActive(true);
        Run(0.3);
        Assert.NotSame(first, nb.bannerView);
        Assert.True(nb.bannerView!.IsVisible);
        // One load from the first enable and one from the second: the old view is not reused.
        Assert.Equal(2, KavoLoads(nb.AndroidID));
        // The destroyed view must also have left the overlay, or two banners would be listed.
        Assert.Single(Overlay.Banners);
        Assert.NotNull(Context.FindByName("NativeBanner"));
    }

    [Fact]
    public void EnableDisableEventHandler_FiresItsEvents_AndHidesTheBanner()
    {
        StartAds(seconds: 1);
        Orvo_AdsManager.ShowBanner(1, "menu");
        Run(0.3);
        var fired = new List<string>();
        EnableDisableEventHandler? h = null;
        LoadScene(s =>
        {
            var o = s.CreateObject("Panel");
            // Switched off before the component is added, so the enable event cannot fire until
            // the listeners are attached.
            o.SetActive(false);
            h = o.AddComponent<EnableDisableEventHandler>();
            h.onEnableEvent.AddListener(() => fired.Add("on"));
            h.onDisableEvent.AddListener(() => fired.Add("off"));
            // Hooked to the disable event as a listener, so switching the panel off is what hides
            // the manager's banner.
            h.onDisableEvent.AddListener(h.HideBanner);
        }, "Menu");
        h!.Owner.SetActive(true);
        h.Owner.SetActive(false);
        Assert.Equal(new[] { "on", "off" }, fired);
        Assert.False(Ads.kavoBannerView!.IsVisible);
    }
}
