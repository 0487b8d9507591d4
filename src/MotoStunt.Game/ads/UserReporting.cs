using System.Text;
using MotoStunt.Engine;
using MotoStunt.Game.Core;

namespace MotoStunt.Game.Ads;

/// <summary>
/// The user-reporting service: configured once per run, it keeps the log's last <see cref="KeptLines"/> lines
/// and writes an unhandled exception with them to "crash-reports/crash-{time}.txt" in the data folder (each
/// report written atomically). Reports may come from any thread.
/// </summary>
public static class UserReporting
{
    /// <summary>Log lines kept for a report.</summary>
    public const int KeptLines = 200;

    public const string FolderName = "crash-reports";

    private static readonly object Gate = new();
    private static Client? _client;

    static UserReporting() => GameSingletons.Register(() =>
    {
        lock (Gate)
        {
            _client?.Detach();
            _client = null;
        }
    });

    /// <summary>A client exists (the service was configured).</summary>
    public static bool HasClient
    {
        get
        {
            lock (Gate)
            {
                return _client != null;
            }
        }
    }

    /// <summary>The folder reports go to, or null before configuration.</summary>
    public static string? ReportFolder
    {
        get
        {
            lock (Gate)
            {
                return _client?.Folder;
            }
        }
    }

    /// <summary>Configures the service with its defaults for this data folder and log; a second call changes nothing.</summary>
    public static void Configure(string dataFolder, Log log)
    {
        lock (Gate)
        {
            if (_client != null)
            {
                return;
            }
            _client = new Client(Path.Combine(dataFolder, FolderName), log);
        }
    }

    /// <summary>Writes a report of <paramref name="error"/> (an exception, or whatever the runtime handed over); returns its path, or null when not configured or not written.</summary>
    public static string? Report(object? error)
    {
        Client? c;
        lock (Gate)
        {
            c = _client;
        }
        return c?.Write(error);
    }

    private sealed class Client : ILogSink
    {
        private readonly Queue<string> _lines = new();
        private readonly Log _log;

        public Client(string folder, Log log)
        {
            Folder = folder;
            _log = log;
            log.AddSink(this);
        }

        public string Folder { get; }

        public void Detach() => _log.RemoveSink(this);

        public void Write(in LogEntry entry)
        {
            string text = $"{entry.RealTime,9:F3} {entry.Level}: {entry.Message}";
            lock (_lines)
            {
                _lines.Enqueue(text);
                while (_lines.Count > KeptLines)
                {
                    _lines.Dequeue();
                }
            }
        }

        public string? Write(object? error)
        {
            var sb = new StringBuilder();
            var now = DateTime.UtcNow;
            sb.Append("MotoStunt crash report, ").Append(now.ToString("O", System.Globalization.CultureInfo.InvariantCulture)).Append('\n');
            sb.Append("Version: ").Append(GameHost.Context?.App.Version ?? "?").Append(", scene: ").Append(GameHost.Context?.Scenes.ActiveName ?? "?").Append("\n\n");
            sb.Append(error?.ToString() ?? "(no exception)").Append("\n\nLast log lines:\n");
            lock (_lines)
            {
                foreach (var l in _lines)
                {
                    sb.Append(l).Append('\n');
                }
            }
            try
            {
                Directory.CreateDirectory(Folder);
                string path = Path.Combine(Folder, $"crash-{now:yyyyMMdd-HHmmss-fff}-{Environment.ProcessId}.txt");
                AtomicFile.WriteAllText(path, sb.ToString());
                return path;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        }
    }
}

/// <summary>At its first frame, configures the user-reporting service with its defaults unless a client already exists.</summary>
public sealed class UserReportingStartup : Component
{
    protected override void OnStart()
    {
        if (!UserReporting.HasClient)
        {
            UserReporting.Configure(Context.App.DataFolder, Context.Log);
        }
    }
}
