using System.Text.Json;
using MotoStunt.Engine;
using MotoStunt.Game.Core;

namespace MotoStunt.Game.Ads;

/// <summary>Where a completed fetch's configuration came from.</summary>
public enum ConfigOrigin
{
    Default,
    Cached,
    Remote,
}

/// <summary>How a fetch ended.</summary>
public enum ConfigRequestStatus
{
    None,
    Failed,
    Success,
    Pending,
}

/// <summary>What the fetch-completed event hands its handlers.</summary>
public readonly record struct ConfigResponse(ConfigRequestStatus requestStatus, ConfigOrigin requestOrigin);

/// <summary>The configuration the last completed fetch delivered: booleans by key.</summary>
public sealed class RuntimeConfig
{
    private readonly Dictionary<string, bool> _values;

    internal RuntimeConfig(Dictionary<string, bool> values)
    {
        _values = values;
    }

    /// <summary>The boolean under <paramref name="key"/>, or <paramref name="defaultValue"/> when the configuration lacks it.</summary>
    public bool GetBool(string key, bool defaultValue = false) => _values.TryGetValue(key, out bool v) ? v : defaultValue;

    public IReadOnlyCollection<string> Keys => _values.Keys;
}

/// <summary>
/// The remote-configuration service: a fetch reads one JSON object of booleans from its source — a local file,
/// or an http or https address fetched off the main thread with a timeout — and, when that succeeds, replaces
/// <see cref="appConfig"/> and raises <see cref="FetchCompleted"/> on the main thread. The source is the
/// desktop's <c>--remote-config PATH|URL</c>, by default "remote-config.json" in the data folder.
/// <para>
/// A fetch that fails — no network reachability, a missing default file, a server that does not answer — does
/// not complete: no event, the last configuration stays. A source that answers with anything but a JSON object
/// whose every value is true or false does not complete either, with one warning, so a broken file or a proxy's
/// error page can never switch every placement off.
/// </para>
/// </summary>
public sealed class RemoteConfigService : Component
{
    public const string DefaultFileName = "remote-config.json";

    /// <summary>Longest wait for an http(s) source.</summary>
    public static readonly TimeSpan HttpTimeout = TimeSpan.FromSeconds(5);

    /// <summary>Largest answer read from a source.</summary>
    public const int MaxBytes = 64 * 1024;

    private static RemoteConfigService? _current;
    private static string? _source;
    private Task<FetchResult>? _fetch;

    static RemoteConfigService() => GameSingletons.Register(() =>
    {
        _current = null;
        _source = null;
    });

    private readonly record struct FetchResult(Dictionary<string, bool>? Values, string? Warning);

    /// <summary>Where fetches read from: a path or an http(s) address; null means "remote-config.json" in the data folder.</summary>
    public static string? Source
    {
        get => _source;
        set => _source = value;
    }

    /// <summary>The service of the attached game (created on first use), or null when no game is attached.</summary>
    public static RemoteConfigService? Instance => GameServices.For(ref _current, "RemoteConfig");

    /// <summary>The configuration of the last completed fetch (empty before one).</summary>
    public RuntimeConfig appConfig { get; private set; } = new(new Dictionary<string, bool>());

    /// <summary>Raised on the main thread when a fetch completes.</summary>
    public event Action<ConfigResponse>? FetchCompleted;

    /// <summary>A fetch is under way.</summary>
    public bool IsFetching => _fetch != null;

    /// <summary>Starts a fetch (a second one while the first runs is ignored). The attribute records carry nothing.</summary>
    public void FetchConfigs<TUser, TApp>(TUser userAttributes, TApp appAttributes)
    {
        _ = userAttributes;
        _ = appAttributes;
        if (_fetch != null || Context.App.Reachability == NetworkReachability.NotReachable)
        {
            return;
        }
        string? asked = _source;
        string source = asked ?? Path.Combine(Context.App.DataFolder, DefaultFileName);
        bool isDefault = asked == null;
        _fetch = Task.Run(() => Fetch(source, isDefault));
    }

    protected override void OnFrame()
    {
        if (_fetch == null || !_fetch.IsCompleted)
        {
            return;
        }
        var task = _fetch;
        _fetch = null;
        var result = task.IsCompletedSuccessfully ? task.Result : new FetchResult(null, "the fetch failed: " + task.Exception?.GetBaseException().Message);
        if (result.Warning != null)
        {
            Context.Log.Warning("Remote configuration not applied: " + result.Warning);
        }
        if (result.Values == null)
        {
            return;
        }
        appConfig = new RuntimeConfig(result.Values);
        FetchCompleted?.Invoke(new ConfigResponse(ConfigRequestStatus.Success, ConfigOrigin.Remote));
    }

    private static async Task<FetchResult> Fetch(string source, bool isDefault)
    {
        string text;
        if (Uri.TryCreate(source, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
        {
            try
            {
                using var http = new HttpClient { Timeout = HttpTimeout, MaxResponseContentBufferSize = MaxBytes };
                using var response = await http.GetAsync(uri).ConfigureAwait(false);
                if (!response.IsSuccessStatusCode)
                {
                    return new FetchResult(null, $"{uri} answered {(int)response.StatusCode}.");
                }
                text = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or InvalidOperationException)
            {
                return new FetchResult(null, $"{uri} could not be fetched ({e.Message}).");
            }
        }
        else
        {
            try
            {
                var info = new FileInfo(source);
                if (!info.Exists)
                {
                    return new FetchResult(null, isDefault ? null : $"{source} does not exist.");
                }
                if (info.Length > MaxBytes)
                {
                    return new FetchResult(null, $"{source} is larger than {MaxBytes} bytes.");
                }
                text = await File.ReadAllTextAsync(source).ConfigureAwait(false);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                return new FetchResult(null, $"{source} could not be read ({e.Message}).");
            }
        }
        var values = ParseBooleans(text, out string? fault);
        return values == null ? new FetchResult(null, $"{source} is not a JSON object of true/false values ({fault}).") : new FetchResult(values, null);
    }

    /// <summary>The booleans of a JSON object whose every value is true or false; null (and why) for anything else.</summary>
    public static Dictionary<string, bool>? ParseBooleans(string text, out string? fault)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                fault = "the top level is not an object";
                return null;
            }
            var values = new Dictionary<string, bool>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                {
                    fault = $"\"{p.Name}\" is not true or false";
                    return null;
                }
                values[p.Name] = p.Value.GetBoolean();
            }
            fault = null;
            return values;
        }
        catch (JsonException e)
        {
            fault = e.Message;
            return null;
        }
    }
}
