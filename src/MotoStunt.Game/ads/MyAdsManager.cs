using System.Collections;
using MotoStunt.Engine;
using MotoStunt.Game.Core;

namespace MotoStunt.Game.Ads;

/// <summary>
/// The one ad manager of the run: it owns both networks, preloads an interstitial and a rewarded video on
/// each, shows them on the first-choice network with a fall-back to the other, shows and hides network A's
/// banner, re-requests after use and after load failures within bounded retries, and tells subscribers when
/// a rewarded video has paid out. The first manager created registers itself and survives scene loads;
/// later copies destroy themselves. Nothing but <see cref="Orvo_AdsManager"/> calls its show operations.
/// <para>
/// The completion contract (what the rewarded offers build on): subscribe a parameterless handler to
/// <see cref="onRewardedVideoCompleteEvent"/> right before asking <see cref="Orvo_AdsManager.ShowRewardedVideo"/>
/// for a video. Only a video watched to its end — network A's earned-reward event, or network B's show
/// completing COMPLETED for the rewarded unit — schedules one delivery, <see cref="RewardDeliveryDelay"/>
/// seconds of real time later, on the main loop (never inside a network callback). A delivery calls every
/// subscribed handler once per subscription, in subscription order, then clears the whole list. A video closed
/// or skipped before its end delivers nothing, and the subscriptions stay for the next delivery. A delivery with
/// no subscriber does nothing and is not remembered. A handler that throws is logged; the others still run.
/// </para>
/// <para>
/// The delivery delay runs in real time, not game time: the double-coins offer holds the time scale at 0.0001
/// while it waits for its video, and half a second of game time would then take more than an hour.
/// </para>
/// </summary>
public sealed class MyAdsManager : Component, ITamsuAdsInitializationListener, ITamsuAdsLoadListener, ITamsuAdsShowListener
{
    /// <summary>Real seconds between a paid-out video and the delivery of the completion event.</summary>
    public const float RewardDeliveryDelay = 0.5f;

    /// <summary>Live unit ids go to the <c>_Greater</c> pair above this much system memory (MB).</summary>
    public const int LowMemoryLimitMb = 2059;

    public delegate void actionRewardedCompleted();

    /// <summary>Subscribers told of a completed rewarded video; cleared after each delivery.</summary>
    public event actionRewardedCompleted? onRewardedVideoCompleteEvent;

    private static MyAdsManager? instance;

    public AdType adType = AdType.LiveAds;
    public AdPriority adPriority = AdPriority.Kavo;
    public KavoAdPosition bannerPosition = KavoAdPosition.Bottom;
    public string appID = "kavo-app-motostunt-7f3a";
    public string kavoInterstitalId = "";
    public string kavoBannerId = "";
    public string kavoRewardedId = "kavo-live/motostunt/rewarded";
    public string tamsuId = "5120731";
    public string tamsuInterstitalId = "Interstitial_Desktop";
    public string tamsuRewardedId = "Rewarded_Desktop";
    public KavoInterstitialAd? kavoInterstitial;
    public KavoBannerView? kavoBannerView;
    public KavoRewardedAd? kavoRewardBasedVideo;
    public bool isBannerLoaded;
    public bool isNativeLoaded;
    public string kavoInterstitalId_Two = "kavo-live/motostunt/interstitial-lite";
    public string kavoBannerId_Two = "kavo-live/motostunt/banner-lite";
    public string kavoInterstitalId_Greater = "kavo-live/motostunt/interstitial";
    public string kavoBannerId_Greater = "kavo-live/motostunt/banner";
    public int bannerRecheckCounter;
    public int interRecheckCounter;
    public int tamsuInterstitialLoadCount;
    public int tamsuVideoLoadCount;
    public AdRewardType rewardType = AdRewardType.Coins;
    public int amount = 100;

    static MyAdsManager() => GameSingletons.Register(() => instance = null);

    /// <summary>The registered manager; when none is, the first one among the loaded objects is registered and kept across loads.</summary>
    public static MyAdsManager? Instance
    {
        get
        {
            if (instance != null && !instance.IsDestroyed)
            {
                return instance;
            }
            instance = null;
            var found = GameHost.Context?.FindObjectOfType<MyAdsManager>();
            if (found != null)
            {
                instance = found;
                found.Context.Scenes.KeepAcrossLoads(found.Owner);
            }
            return instance;
        }
    }

    /// <summary>How many handlers are subscribed (each subscription counts).</summary>
    public int SubscriberCount => onRewardedVideoCompleteEvent?.GetInvocationList().Length ?? 0;

    private bool Reachable => Context.App.Reachability != NetworkReachability.NotReachable;

    protected override void OnCreate()
    {
        SetAdIds();
        if (instance == null || instance.IsDestroyed)
        {
            instance = this;
            Context.Scenes.KeepAcrossLoads(Owner);
        }
        else if (instance != this)
        {
            Context.Destroy(Owner);
        }
    }

    protected override void OnStart() => InitializeAds();

    protected override void OnDestroyed()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    /// <summary>Chooses network A's unit ids: the test ids, or the live pair for the device's memory.</summary>
    public void SetAdIds()
    {
        switch (adType)
        {
            case AdType.TestAds:
                appID = KavoAds.TestAppId;
                kavoInterstitalId = KavoAds.TestInterstitialId;
                kavoBannerId = KavoAds.TestBannerId;
                kavoRewardedId = KavoAds.TestRewardedId;
                break;
            case AdType.LiveAds:
                if (Context.App.SystemMemoryMb > LowMemoryLimitMb)
                {
                    kavoInterstitalId = kavoInterstitalId_Greater;
                    kavoBannerId = kavoBannerId_Greater;
                }
                else
                {
                    kavoInterstitalId = kavoInterstitalId_Two;
                    kavoBannerId = kavoBannerId_Two;
                }
                break;
        }
    }

    /// <summary>Starts both networks and their preload chains; shows the first child (the "online" badge) when the device is reachable.</summary>
    public void InitializeAds()
    {
        KavoAds.Initialize(() =>
        {
            Context.Log.Info("Initialized");
            StartRoutine(KavoPreload());
        });
        TamsuAds.Initialize(tamsuId, adType == AdType.TestAds, this);
        var reach = Context.App.Reachability;
        if ((reach == NetworkReachability.ReachableViaCarrierDataNetwork || reach == NetworkReachability.ReachableViaLocalAreaNetwork) && Owner.Children.Count > 0)
        {
            Owner.Children[0].SetActive(true);
        }
    }

    private IEnumerator KavoPreload()
    {
        yield return Wait.Seconds(0.5f);
        RequestKavoInterstitial();
        yield return Wait.Seconds(0.5f);
        RequestKavoRewardedVideo();
    }

    private IEnumerator TamsuPreload()
    {
        yield return Wait.Seconds(2f);
        loadTamsuInterstitial();
        yield return Wait.Seconds(0.5f);
        loadTamsuRewardedVideo();
    }

    // ----- network A interstitial -----

    public void RequestKavoInterstitial()
    {
        kavoInterstitial?.Destroy();
        kavoInterstitial = new KavoInterstitialAd(kavoInterstitalId);
        kavoInterstitial.OnAdLoaded += (_, _) => { };
        kavoInterstitial.OnAdFailedToLoad += HandleOnInterstitialFailedToLoad;
        kavoInterstitial.OnAdClosed += HandleOnInterstitialClosed;
        kavoInterstitial.LoadAd(KavoAdRequest.Build());
    }

    private void HandleOnInterstitialFailedToLoad(object? sender, KavoAdFailedEventArgs e)
    {
        if (interRecheckCounter <= 2)
        {
            RequestKavoInterstitial();
            interRecheckCounter++;
        }
    }

    private void HandleOnInterstitialClosed(object? sender, EventArgs e) => RequestKavoInterstitial();

    public void ShowKavoInterstitial()
    {
        if (IsInterstitialLoaded())
        {
            kavoInterstitial!.Show();
        }
        else
        {
            RequestKavoInterstitial();
        }
    }

    public bool IsInterstitialLoaded() => kavoInterstitial != null && kavoInterstitial.IsLoaded();

    // ----- network A banner -----

    /// <summary>Creates and loads a new banner at <paramref name="position"/>; it shows itself once loaded. A banner it replaces is released.</summary>
    public void RequestAndShowKavoBanner(KavoAdPosition position)
    {
        kavoBannerView?.Destroy();
        kavoBannerView = new KavoBannerView(kavoBannerId, KavoAdSize.Banner, position);
        kavoBannerView.OnAdLoaded += HandleOnKavoBannerLoaded;
        kavoBannerView.OnAdFailedToLoad += HandleOnKavoBannerFailedToLoad;
        kavoBannerView.LoadAd(KavoAdRequest.Build());
    }

    public void ShowKavoBanner() => RequestAndShowKavoBanner(bannerPosition);

    private void HandleOnKavoBannerLoaded(object? sender, EventArgs args) => Context.Log.Info("Banner Loaded: " + args);

    private void HandleOnKavoBannerFailedToLoad(object? sender, KavoAdFailedEventArgs e)
    {
        if (bannerRecheckCounter <= 2)
        {
            RequestAndShowKavoBanner(bannerPosition);
            bannerRecheckCounter++;
        }
    }

    /// <summary>Hides the current banner (kept, not destroyed); does nothing without network reachability.</summary>
    public void HideKavoBanner()
    {
        if (Reachable && kavoBannerView != null)
        {
            kavoBannerView.Hide();
        }
    }

    // ----- network A rewarded video -----

    public void RequestKavoRewardedVideo()
    {
        kavoRewardBasedVideo?.Destroy();
        kavoRewardBasedVideo = new KavoRewardedAd(kavoRewardedId);
        kavoRewardBasedVideo.OnAdLoaded += (_, _) => { };
        kavoRewardBasedVideo.OnUserEarnedReward += HandleKavoEarnedReward;
        kavoRewardBasedVideo.OnAdClosed += (_, _) => { };
        kavoRewardBasedVideo.LoadAd(KavoAdRequest.Build());
    }

    private void HandleKavoEarnedReward(object? sender, KavoReward reward)
    {
        ScheduleRewardDelivery();
        RequestKavoRewardedVideo();
    }

    public void ShowKavoRewardedVideo()
    {
        if (IsKavoRewardedVideoAvailable())
        {
            kavoRewardBasedVideo!.Show();
        }
        else
        {
            RequestKavoRewardedVideo();
        }
    }

    public bool IsKavoRewardedVideoAvailable() => kavoRewardBasedVideo != null && kavoRewardBasedVideo.IsLoaded();

    // ----- network B -----

    public void loadTamsuInterstitial() => TamsuAds.Load(tamsuInterstitalId, this);

    public void loadTamsuRewardedVideo() => TamsuAds.Load(tamsuRewardedId, this);

    /// <summary>Network B has no loaded-state query: ready whenever the unit id is set.</summary>
    public bool isTamsuInterstitialReady() => !string.IsNullOrEmpty(tamsuInterstitalId);

    public bool isTamsuVideoReady() => !string.IsNullOrEmpty(tamsuRewardedId);

    public void ShowTamsuInterstitial()
    {
        if (isTamsuInterstitialReady())
        {
            TamsuAds.Show(tamsuInterstitalId, this);
        }
    }

    public void ShowTamsuRewardedVideo() => TamsuAds.Show(tamsuRewardedId, this);

    public void OnInitializationComplete()
    {
        Context.Log.Info("Tamsu Ads initialization complete.");
        TamsuAds.Prepare(tamsuInterstitalId, this);
        TamsuAds.Prepare(tamsuRewardedId, this);
        StartRoutine(TamsuPreload());
    }

    public void OnInitializationFailed(TamsuAdsInitializationError error, string message) =>
        Context.Log.Warning("Tamsu Ads Initialization Failed: " + error + " - " + message);

    public void OnTamsuAdsAdLoaded(string placementId)
    {
    }

    public void OnTamsuAdsFailedToLoad(string placementId, TamsuAdsLoadError error, string message)
    {
        Context.Log.Warning("Error loading Ad Unit: " + placementId + " - " + error + " - " + message);
        if (placementId == tamsuInterstitalId)
        {
            tamsuInterstitialLoadCount++;
            if (tamsuInterstitialLoadCount <= 2)
            {
                loadTamsuInterstitial();
            }
        }
        if (placementId == tamsuRewardedId)
        {
            tamsuVideoLoadCount++;
            if (tamsuVideoLoadCount <= 2)
            {
                loadTamsuRewardedVideo();
            }
        }
    }

    public void OnTamsuAdsShowFailure(string placementId, TamsuAdsShowError error, string message) =>
        Context.Log.Warning("Error showing Ad Unit " + placementId + ": " + error + " - " + message);

    public void OnTamsuAdsShowStart(string placementId)
    {
    }

    public void OnTamsuAdsShowClick(string placementId)
    {
    }

    public void OnTamsuAdsShowComplete(string placementId, TamsuAdsShowCompletionState showCompletionState)
    {
        if (placementId == tamsuInterstitalId && showCompletionState is TamsuAdsShowCompletionState.COMPLETED or TamsuAdsShowCompletionState.SKIPPED)
        {
            Context.Log.Info("Tamsu Ads interstitial Completed");
            loadTamsuInterstitial();
        }
        if (placementId == tamsuRewardedId && showCompletionState == TamsuAdsShowCompletionState.COMPLETED)
        {
            Context.Log.Info("Tamsu Ads Rewarded Ad Completed");
            ScheduleRewardDelivery();
            loadTamsuRewardedVideo();
        }
    }

    // ----- choosing a network -----

    /// <summary>Shows one interstitial on the first-choice network, falling back to the other.</summary>
    public void ShowInterstitialAds(AdPriority priority)
    {
        switch (priority)
        {
            case AdPriority.Kavo:
                if (IsInterstitialLoaded())
                {
                    ShowKavoInterstitial();
                }
                else
                {
                    if (isTamsuInterstitialReady())
                    {
                        ShowTamsuInterstitial();
                    }
                    RequestKavoInterstitial();
                }
                break;
            case AdPriority.Tamsu:
                if (isTamsuInterstitialReady())
                {
                    TamsuAds.Show(tamsuInterstitalId, this);
                }
                else if (IsInterstitialLoaded())
                {
                    ShowKavoInterstitial();
                }
                else
                {
                    RequestKavoInterstitial();
                    loadTamsuInterstitial();
                }
                break;
        }
    }

    /// <summary>Shows one rewarded video on the first-choice network, falling back to the other; nothing without network reachability.</summary>
    public void ShowRewardedVideo(AdPriority priority)
    {
        Context.Log.Info("VIDEO CALL IN BEFORE NET");
        if (!Reachable)
        {
            return;
        }
        Context.Log.Info("VIDEO CALL IN AFTER NET");
        switch (priority)
        {
            case AdPriority.Kavo:
                if (IsKavoRewardedVideoAvailable())
                {
                    kavoRewardBasedVideo!.Show();
                }
                else
                {
                    if (isTamsuVideoReady())
                    {
                        ShowTamsuRewardedVideo();
                    }
                    RequestKavoRewardedVideo();
                }
                break;
            case AdPriority.Tamsu:
                if (isTamsuVideoReady())
                {
                    ShowTamsuRewardedVideo();
                }
                else if (IsKavoRewardedVideoAvailable())
                {
                    kavoRewardBasedVideo!.Show();
                }
                else
                {
                    RequestKavoRewardedVideo();
                    loadTamsuRewardedVideo();
                }
                break;
        }
    }

    /// <summary>False without network reachability; else whether network A has a video loaded, or network B's readiness.</summary>
    public bool IsRewardedVideoesAvailable()
    {
        if (!Reachable)
        {
            return false;
        }
        return IsKavoRewardedVideoAvailable() || isTamsuVideoReady();
    }

    private void ScheduleRewardDelivery() => StartRoutine(DeliverLater());

    private IEnumerator DeliverLater()
    {
        yield return Wait.RealSeconds(RewardDeliveryDelay);
        callRewardDele();
    }

    /// <summary>Calls every subscribed handler once per subscription, in subscription order, then clears the list.</summary>
    public void callRewardDele()
    {
        var handlers = onRewardedVideoCompleteEvent;
        if (handlers == null)
        {
            return;
        }
        foreach (var d in handlers.GetInvocationList())
        {
            try
            {
                ((actionRewardedCompleted)d)();
            }
            catch (Exception e)
            {
                Context.Log.Error($"A rewarded-video handler failed: {e}");
            }
        }
        onRewardedVideoCompleteEvent = null;
    }

    /// <summary>Pays <see cref="amount"/> coins (for <see cref="AdRewardType.Coins"/>) and saves the progress.</summary>
    public void GiveReward()
    {
        switch (rewardType)
        {
            case AdRewardType.Coins:
                if (SaveData.Instance != null)
                {
                    SaveData.Instance.Coins += amount;
                }
                Orvo_SaveLoad.SaveProgress();
                break;
            case AdRewardType.Diamonds:
            case AdRewardType.Energy:
                Orvo_SaveLoad.SaveProgress();
                break;
        }
    }
}
