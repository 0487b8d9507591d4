namespace MotoStunt.Engine;

/// <summary>How the machine reaches the network, as the game sees it.</summary>
public enum NetworkReachability
{
    NotReachable = 0,
    ReachableViaCarrierDataNetwork = 1,
    ReachableViaLocalAreaNetwork = 2,
}

/// <summary>
/// Facts about the running application and the few things it asks of the platform: its data folder,
/// identifier, memory, network reachability, opening a web page, quitting, frame rate and screen sleep.
/// </summary>
public sealed class AppInfo
{
    private readonly Log _log;

    public AppInfo(Log log, string? dataFolder = null)
    {
        _log = log;
        DataFolder = dataFolder ?? DefaultDataFolder();
    }

    /// <summary>Where the game keeps its save file, settings, logs and screenshots.</summary>
    public string DataFolder { get; }

    public string Identifier { get; set; } = "com.motostunt.game";

    public string Version { get; set; } = "1.0.0";

    private int? _systemMemoryMb;

    /// <summary>Installed memory in megabytes, as far as the runtime can tell; setting it pins the figure (tests of memory-dependent choices).</summary>
    public int SystemMemoryMb
    {
        get
        {
            if (_systemMemoryMb is int pinned)
            {
                return pinned;
            }
            long bytes = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;
            return bytes > 0 ? (int)(bytes / (1024 * 1024)) : 4096;
        }
        set => _systemMemoryMb = value;
    }

    /// <summary>The network state the game acts on; a setting, as nothing here goes online.</summary>
    public NetworkReachability Reachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;

    /// <summary>With no window (tests, headless runs) addresses are logged and never opened.</summary>
    public bool Headless { get; set; } = true;

    /// <summary>Opens web pages for the desktop front end; null while headless.</summary>
    public Action<string>? UrlHandler { get; set; }

    public bool QuitRequested { get; private set; }

    public int TargetFrameRate { get; set; } = 60;

    public bool KeepScreenAwake { get; set; }

    /// <summary>
    /// Opens an http or https address in the player's browser. Any other scheme (file, javascript, a custom
    /// handler) is refused with a warning, since the address may come from data the game did not write.
    /// </summary>
    /// <returns>True when the address was handed to the browser.</returns>
    public bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            _log.Warning($"Not opening '{url}': only http and https addresses are opened.");
            return false;
        }
        if (Headless || UrlHandler == null)
        {
            _log.Info($"Would open {uri.AbsoluteUri} (no window, not opened).");
            return false;
        }
        UrlHandler(uri.AbsoluteUri);
        return true;
    }

    public void Quit() => QuitRequested = true;

    /// <summary>The platform's per-user data folder for the game.</summary>
    public static string DefaultDataFolder()
    {
        if (OperatingSystem.IsLinux())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            var baseDir = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
                ? xdg
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            return Path.Combine(baseDir, "MotoStunt");
        }
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "MotoStunt");
    }
}
