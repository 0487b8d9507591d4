using MotoStunt.Engine;
using MotoStunt.Game.Core;

namespace MotoStunt.Game.Ads;

/// <summary>What a full-screen house ad is.</summary>
public enum HouseAdFormat
{
    /// <summary>A card with a close button that appears after <see cref="HouseAdService.InterstitialCloseDelay"/> seconds.</summary>
    Interstitial,

    /// <summary>A clip of a set length with a progress bar; it pays only when watched to its end.</summary>
    Rewarded,
}

/// <summary>One full-screen house ad on screen: what it shows and how the network that served it hears of its end.</summary>
public sealed class FullScreenAd
{
    internal FullScreenAd(HouseAdFormat format, string network, string unitId, HouseAdCreative creative, float duration)
    {
        Format = format;
        Network = network;
        UnitId = unitId;
        Creative = creative;
        Duration = duration;
    }

    public HouseAdFormat Format { get; }

    /// <summary>"Kavo" or "Tamsu".</summary>
    public string Network { get; }

    public string UnitId { get; }

    public HouseAdCreative Creative { get; }

    /// <summary>Length of a rewarded clip in real seconds (0 for an interstitial).</summary>
    public float Duration { get; }

    /// <summary>Real seconds since it appeared.</summary>
    public float Elapsed { get; internal set; }

    /// <summary>A rewarded clip has played to its end.</summary>
    public bool WatchedToEnd { get; internal set; }

    /// <summary>Called once when a rewarded clip reaches its end (the ad is still on screen).</summary>
    internal Action? Ended;

    /// <summary>Called once when the player closes the ad; the argument says whether a rewarded clip was watched to its end.</summary>
    internal Action<bool>? Closed;
}

/// <summary>
/// The house ad server behind both ad networks: it keeps their settings ("ads.json"), decides fill and load
/// time with its own seeded random source (so the game's own random choices are untouched), delivers every
/// network callback later on the main thread from its frame hook (never inside the call that caused it, as a
/// real network would), and owns the overlay the ads are drawn on. Loads and clips run in real time: a game
/// paused or slowed down still loads and plays its ads.
/// <para>
/// One service per running game, created on first use on an object kept across scene loads ("HouseAds").
/// While a full-screen ad is shown, the game's keys, buttons and axes read as released and its sound is held.
/// </para>
/// </summary>
public sealed class HouseAdService : Component
{
    /// <summary>Real seconds before an interstitial's close button appears.</summary>
    public const float InterstitialCloseDelay = 2f;

    private static HouseAdService? _current;

    // Sized for the preloads of both networks: a load asked while the menu idles adds nothing to the heap.
    private readonly List<(double Due, Action Call)> _pending = new(16);
    private readonly List<(double Due, Action Call)> _due = new(16);
    private readonly Dictionary<(string Network, string Unit), string> _loadKeys = new(16);
    private Random _random = new(20261223);
    private int _creative;

    static HouseAdService() => GameSingletons.Register(() => _current = null);

    /// <summary>The service of the attached game (created on first use), or null when no game is attached.</summary>
    public static HouseAdService? Current => GameServices.For(ref _current, "HouseAds", static (s, o, ctx) =>
    {
        s.Settings = HouseAdSettings.Load(ctx.App.DataFolder, ctx.Log);
        s.Overlay = o.AddComponent<HouseAdOverlay>();
    });

    /// <summary>Network A has started.</summary>
    internal bool KavoStarted { get; set; }

    /// <summary>Network B has started.</summary>
    internal bool TamsuStarted { get; set; }

    /// <summary>Network B units loaded and not yet shown.</summary>
    internal HashSet<string> TamsuLoaded { get; } = new(8, StringComparer.Ordinal);

    /// <summary>Loads asked of the networks so far, by "network/unit id" (the server's own request log).</summary>
    public Dictionary<string, int> LoadCounts { get; } = new(16, StringComparer.Ordinal);

    /// <summary>Loads asked of <paramref name="network"/> for <paramref name="unitId"/> so far.</summary>
    public int LoadsOf(string network, string unitId) => LoadCounts.TryGetValue(LoadKey(network, unitId), out int n) ? n : 0;

    internal void CountLoad(string network, string unitId)
    {
        string key = LoadKey(network, unitId);
        LoadCounts[key] = LoadCounts.TryGetValue(key, out int n) ? n + 1 : 1;
    }

    /// <summary>The request log's key of a unit, made once per unit (see <see cref="PrepareUnit"/>).</summary>
    private string LoadKey(string network, string unitId)
    {
        if (!_loadKeys.TryGetValue((network, unitId), out var key))
        {
            key = network + "/" + unitId;
            _loadKeys[(network, unitId)] = key;
        }
        return key;
    }

    /// <summary>Makes what a later load of the unit needs, so that load allocates nothing (the menu's preloads come while it idles).</summary>
    internal void PrepareUnit(string network, string unitId) => LoadKey(network, unitId);

    /// <summary>Fill, latency and failure settings of both networks.</summary>
    public HouseAdSettings Settings { get; set; } = new();

    /// <summary>The canvas the ads are drawn on.</summary>
    public HouseAdOverlay Overlay { get; private set; } = null!;

    /// <summary>The full-screen ad on screen, or null.</summary>
    public FullScreenAd? Showing => Overlay.Current;

    /// <summary>The device reaches the network (the app info's setting; the desktop's --offline clears it).</summary>
    public bool Reachable => Context.App.Reachability != NetworkReachability.NotReachable;

    /// <summary>Puts the random source back to a seed (tests that pin fill decisions).</summary>
    public void Reseed(int seed) => _random = new Random(seed);

    /// <summary>Runs <paramref name="call"/> on the main thread after <paramref name="realSeconds"/> (at the earliest on the next frame).</summary>
    public void After(double realSeconds, Action call) => _pending.Add((Context.Clock.RealtimeSinceStartup + Math.Max(0, realSeconds), call));

    /// <summary>A load time drawn from the network's range.</summary>
    public double LoadTime(HouseNetworkSettings n) => n.LoadSecondsMin + (_random.NextDouble() * (n.LoadSecondsMax - n.LoadSecondsMin));

    /// <summary>Whether this load fills, by the network's fill rate.</summary>
    public bool Fills(HouseNetworkSettings n) => n.Fill >= 1 || (n.Fill > 0 && _random.NextDouble() < n.Fill);

    /// <summary>The next creative in turn.</summary>
    public HouseAdCreative NextCreative()
    {
        var all = HouseAdArt.Catalogue;
        var c = all[_creative % all.Count];
        _creative++;
        return c;
    }

    /// <summary>A rewarded clip length drawn from the settings' range.</summary>
    public float ClipLength() => (float)(Settings.RewardedSecondsMin + (_random.NextDouble() * (Settings.RewardedSecondsMax - Settings.RewardedSecondsMin)));

    /// <summary>Puts a full-screen ad on screen; false (and nothing shown) while another one is up.</summary>
    public bool TryShow(FullScreenAd ad) => Overlay.TryShow(ad);

    protected override void OnFrame()
    {
        if (_pending.Count == 0)
        {
            return;
        }
        double now = Context.Clock.RealtimeSinceStartup;
        _due.Clear();
        for (int i = 0; i < _pending.Count; i++)
        {
            if (_pending[i].Due <= now + 1e-9)
            {
                _due.Add(_pending[i]);
                _pending.RemoveAt(i);
                i--;
            }
        }
        foreach (var (_, call) in _due)
        {
            try
            {
                call();
            }
            catch (Exception e)
            {
                Context.Log.Error($"A house ad callback failed: {e}");
            }
        }
        _due.Clear();
    }
}
