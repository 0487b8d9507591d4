using MotoStunt.Engine;
using MotoStunt.Game.Core;

namespace MotoStunt.Game.Ads;

/// <summary>
/// The game's one way to ask for an ad. Callers never learn whether an ad was shown; rewarded videos report
/// back only through <see cref="MyAdsManager.onRewardedVideoCompleteEvent"/>.
/// <para>
/// The interstitial gate, in order (the first that refuses ends the call): no network reachability; no
/// registered <see cref="AdsRemoteConfigManager"/>; the placement's switch off; hide-all on; no
/// <see cref="MyAdsManager"/> (warning "Pomri Ads Instance Not Found !"); the run made ad-free
/// (<c>GameManager.SessionAd</c>); ads removed in the save (<c>RemoveAds</c>). A call that passes logs
/// "Show Ad Called ----------&gt; Sequence ID : {placement} | Scene : {scene}" and hands the request to the
/// manager's first-choice network. There is no frequency cap: every call that passes asks for an ad.
/// </para>
/// <para>
/// <see cref="Requests"/> keeps every placement asked for, whether or not the gate let it through (tests and
/// run reports read it).
/// </para>
/// </summary>
public static class Orvo_AdsManager
{
    private static readonly List<PlaceholderName> RequestList = new();

    static Orvo_AdsManager() => GameSingletons.Register(() => RequestList.Clear());

    /// <summary>Placements asked for since start (or the last test reset), oldest first.</summary>
    public static IReadOnlyList<PlaceholderName> Requests => RequestList;

    private static bool Reachable => GameHost.Context?.App.Reachability is NetworkReachability.ReachableViaCarrierDataNetwork or NetworkReachability.ReachableViaLocalAreaNetwork;

    /// <summary>Shows an interstitial for the placement if the gate allows it.</summary>
    public static void ShowInterstitial(PlaceholderName sequenceID, string SceneName)
    {
        RequestList.Add(sequenceID);
        if (!Reachable)
        {
            return;
        }
        var config = AdsRemoteConfigManager.Instance;
        if (config == null || config.IsDestroyed || !config.CanShowInterstitialAd(sequenceID) || config.HideAllAds)
        {
            return;
        }
        var ads = MyAdsManager.Instance;
        if (ads == null)
        {
            GameHost.Log.Warning("Pomri Ads Instance Not Found !");
            return;
        }
        if (GameManager.Instance.SessionAd || (SaveData.Instance?.RemoveAds ?? false))
        {
            return;
        }
        GameHost.Log.Info("Show Ad Called ----------> Sequence ID : " + sequenceID.ToString() + " | Scene : " + SceneName);
        ads.ShowInterstitialAds(ads.adPriority);
    }

    /// <summary>Shows a rewarded video (no placement gate); subscribe to the completion event first.</summary>
    public static void ShowRewardedVideo(int sequenceID, string SceneName)
    {
        var ads = MyAdsManager.Instance;
        if (ads == null)
        {
            GameHost.Log.Warning("Pomri Ads Instance Not Found !");
            return;
        }
        GameHost.Log.Info("Show Ad Called ----------> Sequence ID : " + sequenceID.ToString(System.Globalization.CultureInfo.InvariantCulture) + " | Scene : " + SceneName);
        ads.ShowRewardedVideo(ads.adPriority);
    }

    /// <summary>Requests and shows network A's standard banner if banners are on; the arguments are not used.</summary>
    public static void ShowBanner(int sequenceID, string SceneName)
    {
        _ = sequenceID;
        _ = SceneName;
        var config = AdsRemoteConfigManager.Instance;
        if (!Reachable || config == null || config.IsDestroyed || !config.BannerShow || config.HideAllAds)
        {
            return;
        }
        var ads = MyAdsManager.Instance;
        ads?.RequestAndShowKavoBanner(ads.bannerPosition);
    }

    /// <summary>Hides the current banner.</summary>
    public static void HideBanner() => MyAdsManager.Instance?.HideKavoBanner();

    /// <summary>Hides the current banner (called once ads were removed).</summary>
    public static void RemoveAdvertisements() => MyAdsManager.Instance?.HideKavoBanner();

    /// <summary>Does nothing: the networks start themselves with the ad manager.</summary>
    public static void InitializeAds()
    {
    }
}
