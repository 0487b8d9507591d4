using MotoStunt.Engine;

namespace MotoStunt.Game.Ads;

/// <summary>Where network A places a banner on the screen.</summary>
public enum KavoAdPosition
{
    Top,
    Bottom,
    TopLeft,
    TopRight,
    BottomLeft,
    BottomRight,
    Center,
}

/// <summary>A banner size in reference pixels of the game's 1280×720 layout.</summary>
public readonly record struct KavoAdSize(int Width, int Height)
{
    /// <summary>Network A's standard banner strip.</summary>
    public static readonly KavoAdSize Banner = new(640, 80);

    public override string ToString() => $"{Width}x{Height}";
}

/// <summary>An ad request: the game sends an empty one (no keywords, no targeting).</summary>
public sealed class KavoAdRequest
{
    public IReadOnlyList<string> Keywords { get; } = Array.Empty<string>();

    public static KavoAdRequest Build() => new();
}

/// <summary>Why a load failed.</summary>
public sealed class KavoAdFailedEventArgs(string message) : EventArgs
{
    public string Message { get; } = message;

    public override string ToString() => Message;
}

/// <summary>What a banner reports when it has loaded (its text is its size and place).</summary>
public sealed class KavoBannerLoadedEventArgs(KavoAdSize size, KavoAdPosition position) : EventArgs
{
    public override string ToString() => $"{size} at {position}";
}

/// <summary>The reward a watched rewarded video grants.</summary>
public sealed class KavoReward(string type, double amount) : EventArgs
{
    public string Type { get; } = type;

    public double Amount { get; } = amount;
}

/// <summary>
/// Network A: ad objects created per unit id, each loaded with a request and answering through its events
/// (raised later, on the main thread, from the house ad server's frame hook).
/// </summary>
public static class KavoAds
{
    public const string NetworkName = "Kavo";

    /// <summary>The network's published test app id and unit ids (test mode serves the same house ads).</summary>
    public const string TestAppId = "kavo-app-test-0000000000";

    public const string TestInterstitialId = "kavo-test/interstitial";

    public const string TestBannerId = "kavo-test/banner";

    public const string TestRewardedId = "kavo-test/rewarded";

    /// <summary>True once the network has started.</summary>
    public static bool IsInitialized => Server?.KavoStarted ?? false;

    internal static HouseAdService? Server => HouseAdService.Current;

    /// <summary>Starts the network; <paramref name="onComplete"/> runs on the main thread once it has (never, when "ads.json" says it does not start).</summary>
    public static void Initialize(Action onComplete)
    {
        var s = Server;
        if (s == null || !s.Settings.Kavo.Initializes)
        {
            return;
        }
        s.After(0.2, () =>
        {
            s.KavoStarted = true;
            onComplete();
        });
    }

    /// <summary>
    /// One load of <paramref name="unitId"/>: after the network's load time, unless <paramref name="cancelled"/>
    /// by then, <paramref name="done"/> gets the failure message, or null when the load filled.
    /// </summary>
    internal static void Load(string unitId, Func<bool> cancelled, Action<string?> done)
    {
        var s = Server;
        if (s == null || cancelled())
        {
            return;
        }
        s.CountLoad(NetworkName, unitId);
        s.After(s.LoadTime(s.Settings.Kavo), () =>
        {
            if (cancelled())
            {
                return;
            }
            string? fault = !s.KavoStarted ? "The network is not initialised."
                : !s.Reachable ? "No network connection."
                : s.Fills(s.Settings.Kavo) ? null : "No fill.";
            done(fault);
        });
    }
}

/// <summary>
/// What network A's interstitial and rewarded video share: loading for a unit id, the loaded flag, showing on
/// the overlay (a shown ad is used up), and the load, opening and closed events.
/// </summary>
public abstract class KavoFullScreenAd
{
    private readonly HouseAdFormat _format;
    private bool _loaded;
    private bool _destroyed;

    private protected KavoFullScreenAd(string unitId, HouseAdFormat format)
    {
        UnitId = unitId;
        _format = format;
    }

    public string UnitId { get; }

    public event EventHandler? OnAdLoaded;

    public event EventHandler<KavoAdFailedEventArgs>? OnAdFailedToLoad;

    public event EventHandler? OnAdOpening;

    /// <summary>The player closed the shown ad (a rewarded video watched or not).</summary>
    public event EventHandler? OnAdClosed;

    public bool IsLoaded() => _loaded && !_destroyed;

    public void LoadAd(KavoAdRequest request)
    {
        _ = request;
        KavoAds.Load(UnitId, () => _destroyed, fault =>
        {
            if (fault != null)
            {
                OnAdFailedToLoad?.Invoke(this, new KavoAdFailedEventArgs(fault));
                return;
            }
            _loaded = true;
            OnAdLoaded?.Invoke(this, EventArgs.Empty);
        });
    }

    /// <summary>Shows the loaded ad (nothing when it is not loaded or another ad is on screen).</summary>
    public void Show()
    {
        var s = KavoAds.Server;
        if (s == null || !IsLoaded())
        {
            return;
        }
        if (s.Settings.Kavo.ShowFails)
        {
            _loaded = false;
            s.Context.Log.Warning("Kavo " + _format + " " + UnitId + " could not be shown.");
            return;
        }
        var ad = new FullScreenAd(_format, KavoAds.NetworkName, UnitId, s.NextCreative(), _format == HouseAdFormat.Rewarded ? s.ClipLength() : 0f)
        {
            Ended = PlayedToEnd,
            Closed = _ => OnAdClosed?.Invoke(this, EventArgs.Empty),
        };
        if (s.TryShow(ad))
        {
            _loaded = false;
            OnAdOpening?.Invoke(this, EventArgs.Empty);
        }
    }

    public void Destroy() => _destroyed = true;

    /// <summary>A rewarded clip reached its end.</summary>
    private protected virtual void PlayedToEnd()
    {
    }
}

/// <summary>Network A's full-screen interstitial for one unit id.</summary>
public sealed class KavoInterstitialAd(string unitId) : KavoFullScreenAd(unitId, HouseAdFormat.Interstitial);

/// <summary>Network A's rewarded video for one unit id: it grants its reward only when watched to the end.</summary>
public sealed class KavoRewardedAd(string unitId) : KavoFullScreenAd(unitId, HouseAdFormat.Rewarded)
{
    /// <summary>The clip played to its end (the video is still on screen).</summary>
    public event EventHandler<KavoReward>? OnUserEarnedReward;

    private protected override void PlayedToEnd() => OnUserEarnedReward?.Invoke(this, new KavoReward("coins", 1));
}

/// <summary>Network A's banner: a strip (or a custom-size square) at a place on the screen, visible once loaded.</summary>
public sealed class KavoBannerView
{
    public KavoBannerView(string unitId, KavoAdSize size, KavoAdPosition position)
    {
        UnitId = unitId;
        Size = size;
        Position = position;
    }

    public string UnitId { get; }

    public KavoAdSize Size { get; }

    public KavoAdPosition Position { get; }

    /// <summary>Loaded and not hidden: drawn by the overlay.</summary>
    public bool IsVisible => IsLoaded && !IsHidden && !IsDestroyed;

    public bool IsLoaded { get; private set; }

    public bool IsHidden { get; private set; }

    public bool IsDestroyed { get; private set; }

    /// <summary>What the banner promotes, chosen when it loads.</summary>
    public HouseAdCreative? Creative { get; private set; }

    public event EventHandler<EventArgs>? OnAdLoaded;

    public event EventHandler<KavoAdFailedEventArgs>? OnAdFailedToLoad;

    public event EventHandler? OnAdOpening;

    public event EventHandler? OnAdClosed;

    /// <summary>Loads the banner; it shows itself when loaded (unless hidden meanwhile).</summary>
    public void LoadAd(KavoAdRequest request)
    {
        _ = request;
        KavoAds.Load(UnitId, () => IsDestroyed, fault =>
        {
            if (fault != null)
            {
                OnAdFailedToLoad?.Invoke(this, new KavoAdFailedEventArgs(fault));
                return;
            }
            var s = KavoAds.Server!;
            IsLoaded = true;
            Creative = s.NextCreative();
            s.Overlay.AddBanner(this);
            OnAdLoaded?.Invoke(this, new KavoBannerLoadedEventArgs(Size, Position));
        });
    }

    public void Show() => IsHidden = false;

    public void Hide() => IsHidden = true;

    /// <summary>Removes the banner for good.</summary>
    public void Destroy()
    {
        IsDestroyed = true;
        KavoAds.Server?.Overlay.RemoveBanner(this);
    }

    /// <summary>Height on the current screen, in pixels.</summary>
    public float GetHeightInPixels() => Size.Height * (KavoAds.Server?.Overlay.Scale ?? 1f);

    /// <summary>Width on the current screen, in pixels.</summary>
    public float GetWidthInPixels() => Size.Width * (KavoAds.Server?.Overlay.Scale ?? 1f);

    /// <summary>The player pressed the banner (opens it, then it closes at once: the house ads lead nowhere).</summary>
    internal void Press()
    {
        OnAdOpening?.Invoke(this, EventArgs.Empty);
        OnAdClosed?.Invoke(this, EventArgs.Empty);
    }
}
