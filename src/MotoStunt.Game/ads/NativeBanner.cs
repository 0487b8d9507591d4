using MotoStunt.Engine;
using MotoStunt.Game.Core;

namespace MotoStunt.Game.Ads;

/// <summary>
/// A 150 × 150 banner of network A that lives while its UI element is enabled: enabling requests a fresh view
/// (the previous one is destroyed first), disabling destroys it.
/// </summary>
public sealed class NativeBanner : Component
{
    /// <summary>The square's fixed size, whatever <see cref="_BannerType"/> holds.</summary>
    public static readonly KavoAdSize Size = new(150, 150);

    public string AndroidID = "kavo-live/motostunt/native";
    public string IosID = "kavo-live/motostunt/native-alt";
    public KavoAdPosition bannerPosition = KavoAdPosition.Center;
    public KavoBannerView? bannerView;
    public BannerTypeNative _BannerType = BannerTypeNative.Adaptive;
    public RectTransform? _rect;

    protected override void OnEnabled()
    {
        _rect = GetComponent<RectTransform>();
        RequestBanner();
    }

    protected override void OnDisabled()
    {
        if (bannerView != null)
        {
            bannerView.Destroy();
            bannerView = null;
        }
        GameHost.Log.Info("This is called");
    }

    /// <summary>Destroys the current view and requests a new 150 × 150 one (nothing without a registered ad manager).</summary>
    public void RequestBanner()
    {
        var manager = MyAdsManager.Instance;
        if (manager == null)
        {
            return;
        }
        string unit = manager.adType == AdType.LiveAds ? AndroidID : KavoAds.TestBannerId;
        bannerView?.Destroy();
        var view = new KavoBannerView(unit, Size, bannerPosition);
        bannerView = view;
        var log = Context.Log;
        view.OnAdLoaded += (_, _) =>
        {
            log.Info("HandleAdLoaded event received");
            log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Ad Height: {0}, width: {1}", view.GetHeightInPixels(), view.GetWidthInPixels()));
        };
        view.OnAdFailedToLoad += (_, _) => log.Info("HandleFailedToReceiveAd event received with message: ");
        view.OnAdOpening += (_, _) => log.Info("HandleAdOpened event received");
        view.OnAdClosed += (_, _) => log.Info("HandleAdClosed event received");
        view.LoadAd(KavoAdRequest.Build());
    }
}

/// <summary>Fires its scene-bound events when its object is enabled or disabled, and offers a hide-banner call to bind.</summary>
public sealed class EnableDisableEventHandler : Component
{
    public UiEvent onEnableEvent = new();
    public UiEvent onDisableEvent = new();

    protected override void OnEnabled() => onEnableEvent.Invoke();

    protected override void OnDisabled() => onDisableEvent.Invoke();

    /// <summary>Does nothing.</summary>
    public void ShowBanner(int index) => _ = index;

    public void HideBanner() => Orvo_AdsManager.HideBanner();
}
