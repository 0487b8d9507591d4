using MotoStunt.Game.Core;

namespace MotoStunt.Game.Ads;

/// <summary>How a shown network B ad ended.</summary>
public enum TamsuAdsShowCompletionState
{
    COMPLETED,
    SKIPPED,
    UNKNOWN,
}

public enum TamsuAdsInitializationError
{
    UNKNOWN,
    INTERNAL_ERROR,
    INVALID_ARGUMENT,
    AD_BLOCKER_DETECTED,
}

public enum TamsuAdsLoadError
{
    UNKNOWN,
    INITIALIZE_FAILED,
    INTERNAL_ERROR,
    INVALID_ARGUMENT,
    NO_FILL,
    TIMEOUT,
}

public enum TamsuAdsShowError
{
    UNKNOWN,
    NOT_INITIALIZED,
    NOT_READY,
    VIDEO_PLAYER_ERROR,
    INVALID_ARGUMENT,
    NO_CONNECTION,
    ALREADY_SHOWING,
    INTERNAL_ERROR,
}

public interface ITamsuAdsInitializationListener
{
    void OnInitializationComplete();

    void OnInitializationFailed(TamsuAdsInitializationError error, string message);
}

public interface ITamsuAdsLoadListener
{
    void OnTamsuAdsAdLoaded(string placementId);

    void OnTamsuAdsFailedToLoad(string placementId, TamsuAdsLoadError error, string message);
}

public interface ITamsuAdsShowListener
{
    void OnTamsuAdsShowFailure(string placementId, TamsuAdsShowError error, string message);

    void OnTamsuAdsShowStart(string placementId);

    void OnTamsuAdsShowClick(string placementId);

    void OnTamsuAdsShowComplete(string placementId, TamsuAdsShowCompletionState showCompletionState);
}

/// <summary>
/// Network B: initialise once with a game id, then load and show units by id; every answer comes through the
/// listener passed with the call, later, on the main thread. The house server serves a rewarded clip for a unit
/// whose id contains "rewarded" (in any case) and an interstitial card for any other. A shown unit is used up
/// and must be loaded again. An interstitial closed within its first <see cref="InterstitialSkipSeconds"/>
/// seconds ends SKIPPED, later COMPLETED; a rewarded clip ends COMPLETED only when watched to its end.
/// </summary>
public static class TamsuAds
{
    public const string NetworkName = "Tamsu";

    /// <summary>An interstitial closed sooner than this ends SKIPPED.</summary>
    public const float InterstitialSkipSeconds = 5f;

    /// <summary>True once initialisation completed.</summary>
    public static bool isInitialized => HouseAdService.Current?.TamsuStarted ?? false;

    /// <summary>Whether the server serves a rewarded clip for this unit id.</summary>
    public static bool IsRewardedUnit(string placementId) => placementId.Contains("rewarded", StringComparison.OrdinalIgnoreCase);

    public static void Initialize(string gameId, bool testMode, ITamsuAdsInitializationListener listener)
    {
        _ = testMode;
        var s = HouseAdService.Current;
        if (s == null)
        {
            return;
        }
        s.After(0.4, () =>
        {
            if (string.IsNullOrEmpty(gameId))
            {
                listener.OnInitializationFailed(TamsuAdsInitializationError.INVALID_ARGUMENT, "No game id.");
            }
            else if (!s.Settings.Tamsu.Initializes)
            {
                listener.OnInitializationFailed(TamsuAdsInitializationError.INTERNAL_ERROR, "The network did not start.");
            }
            else if (!s.Reachable)
            {
                listener.OnInitializationFailed(TamsuAdsInitializationError.INTERNAL_ERROR, "No network connection.");
            }
            else
            {
                s.TamsuStarted = true;
                listener.OnInitializationComplete();
            }
        });
    }

    public static void Load(string placementId, ITamsuAdsLoadListener listener)
    {
        var s = HouseAdService.Current;
        if (s == null)
        {
            return;
        }
        placementId ??= "";
        s.CountLoad(NetworkName, placementId);
        s.After(s.LoadTime(s.Settings.Tamsu), LoadCall.For(s, placementId, listener).Deliver);
    }

    /// <summary>
    /// Makes ahead what loading <paramref name="placementId"/> for <paramref name="listener"/> needs (its answer's
    /// callback, its request log entry), so the preload that follows allocates nothing.
    /// </summary>
    public static void Prepare(string placementId, ITamsuAdsLoadListener listener)
    {
        var s = HouseAdService.Current;
        if (s == null)
        {
            return;
        }
        placementId ??= "";
        s.PrepareUnit(NetworkName, placementId);
        LoadCall.For(s, placementId, listener);
    }

    /// <summary>The answer to a load of one unit for one listener, made once and reused by every later load of it.</summary>
    private sealed class LoadCall
    {
        private static readonly List<LoadCall> Made = new();
        private readonly HouseAdService _service;
        private readonly string _placementId;
        private readonly ITamsuAdsLoadListener _listener;

        static LoadCall() => GameSingletons.Register(Made.Clear);

        private LoadCall(HouseAdService service, string placementId, ITamsuAdsLoadListener listener)
        {
            _service = service;
            _placementId = placementId;
            _listener = listener;
            Deliver = Run;
        }

        public Action Deliver { get; }

        public static LoadCall For(HouseAdService service, string placementId, ITamsuAdsLoadListener listener)
        {
            for (int i = 0; i < Made.Count; i++)
            {
                var c = Made[i];
                if (ReferenceEquals(c._service, service) && ReferenceEquals(c._listener, listener) && c._placementId == placementId)
                {
                    return c;
                }
            }
            // A service of an earlier game (tests attach several in turn) is never asked again.
            Made.RemoveAll(c => c._service.IsDestroyed);
            var made = new LoadCall(service, placementId, listener);
            Made.Add(made);
            return made;
        }

        private void Run()
        {
            var s = _service;
            string placementId = _placementId;
            var listener = _listener;
            if (!s.TamsuStarted)
            {
                listener.OnTamsuAdsFailedToLoad(placementId, TamsuAdsLoadError.INITIALIZE_FAILED, "Tamsu Ads is not initialised.");
            }
            else if (string.IsNullOrEmpty(placementId))
            {
                listener.OnTamsuAdsFailedToLoad(placementId, TamsuAdsLoadError.INVALID_ARGUMENT, "No placement id.");
            }
            else if (!s.Reachable)
            {
                listener.OnTamsuAdsFailedToLoad(placementId, TamsuAdsLoadError.TIMEOUT, "No network connection.");
            }
            else if (!s.Fills(s.Settings.Tamsu))
            {
                listener.OnTamsuAdsFailedToLoad(placementId, TamsuAdsLoadError.NO_FILL, "No fill.");
            }
            else
            {
                s.TamsuLoaded.Add(placementId);
                listener.OnTamsuAdsAdLoaded(placementId);
            }
        }
    }

    public static void Show(string placementId, ITamsuAdsShowListener listener)
    {
        var s = HouseAdService.Current;
        if (s == null)
        {
            return;
        }
        void Fail(TamsuAdsShowError error, string message) => s.After(0, () => listener.OnTamsuAdsShowFailure(placementId, error, message));
        if (!s.TamsuStarted)
        {
            Fail(TamsuAdsShowError.NOT_INITIALIZED, "Tamsu Ads is not initialised.");
            return;
        }
        if (!s.Reachable)
        {
            Fail(TamsuAdsShowError.NO_CONNECTION, "No network connection.");
            return;
        }
        if (!s.TamsuLoaded.Contains(placementId))
        {
            Fail(TamsuAdsShowError.NOT_READY, "Placement " + placementId + " is not loaded.");
            return;
        }
        if (s.Settings.Tamsu.ShowFails)
        {
            s.TamsuLoaded.Remove(placementId);
            Fail(TamsuAdsShowError.VIDEO_PLAYER_ERROR, "The ad could not be played.");
            return;
        }
        bool rewarded = IsRewardedUnit(placementId);
        var ad = new FullScreenAd(rewarded ? HouseAdFormat.Rewarded : HouseAdFormat.Interstitial, NetworkName, placementId, s.NextCreative(), rewarded ? s.ClipLength() : 0f);
        ad.Closed = watched =>
        {
            bool done = rewarded ? watched : ad.Elapsed >= InterstitialSkipSeconds;
            var state = done ? TamsuAdsShowCompletionState.COMPLETED : TamsuAdsShowCompletionState.SKIPPED;
            s.After(0, () => listener.OnTamsuAdsShowComplete(placementId, state));
        };
        if (!s.TryShow(ad))
        {
            Fail(TamsuAdsShowError.ALREADY_SHOWING, "Another ad is on screen.");
            return;
        }
        s.TamsuLoaded.Remove(placementId);
        s.After(0, () => listener.OnTamsuAdsShowStart(placementId));
    }
}
