using System.Text;
using System.Text.Json;
using MotoStunt.Engine;
using MotoStunt.Game.Core;

namespace MotoStunt.Game.Ads;

/// <summary>The answer of the analytics service's dependency check: <see cref="Available"/> (0) or why not.</summary>
public enum DependencyStatus
{
    Available = 0,
    UnavailableDisabled,
    UnavailableInvalid,
    UnavailableMissing,
    UnavailablePermission,
    UnavailableUpdaterequired,
    UnavailableUpdating,
    UnavailableOther,
}

/// <summary>
/// The analytics service: once its dependency check has answered <see cref="DependencyStatus.Available"/> and
/// collection is enabled, each event becomes one JSON line in "analytics.jsonl" in the data folder —
/// <c>{"time":…,"session":…,"name":…,"parameter":…,"value":…}</c> — and each user property a line
/// <c>{"time":…,"session":…,"property":…,"value":…}</c>. Before that, events are dropped. The file is rotated
/// when the next line would take it past <see cref="RotateBytes"/>: "analytics.jsonl" becomes
/// "analytics.1.jsonl", that one "analytics.2.jsonl", and the oldest goes, so three files are kept.
/// Each line is appended in one write, so a crash can at most cut off the last line; readers skip a line that
/// does not parse. A file that cannot be written gives one warning and the game goes on.
/// <para>
/// The dependency check runs on a worker thread (it makes sure the data folder takes the file);
/// <see cref="SetAnalyticsCollectionEnabled"/> may be called from there. Everything else is main-thread only.
/// </para>
/// </summary>
public sealed class AnalyticsService
{
    public const string FileName = "analytics.jsonl";

    /// <summary>Size at which the file is rotated.</summary>
    public const long RotateBytes = 1024 * 1024;

    /// <summary>Files kept: the current one and two older ones.</summary>
    public const int KeptFiles = 3;

    private static AnalyticsService? _current;
    private readonly Log _log;
    private volatile bool _collecting;
    private bool _warned;

    static AnalyticsService() => GameSingletons.Register(() => _current = null);

    public AnalyticsService(string folder, Log log)
    {
        Folder = folder;
        _log = log;
        Session = Guid.NewGuid().ToString("N");
        DependencyCheck = () => Task.Run(() =>
        {
            try
            {
                Directory.CreateDirectory(Folder);
                return DependencyStatus.Available;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return DependencyStatus.UnavailablePermission;
            }
        });
    }

    /// <summary>The service of the attached game (created on first use, writing to its data folder), or null when no game is attached.</summary>
    public static AnalyticsService? Current
    {
        get
        {
            var ctx = GameHost.Context;
            if (ctx == null)
            {
                return null;
            }
            if (_current == null || _current.Folder != ctx.App.DataFolder)
            {
                _current = new AnalyticsService(ctx.App.DataFolder, ctx.Log);
            }
            return _current;
        }
    }

    /// <summary>Replaces the service (tests that drive the dependency check).</summary>
    internal static void Use(AnalyticsService service) => _current = service;

    public string Folder { get; }

    public string FilePath => Path.Combine(Folder, FileName);

    /// <summary>This run's id, written with every line.</summary>
    public string Session { get; }

    /// <summary>What the dependency check does; its task may complete on any thread.</summary>
    public Func<Task<DependencyStatus>> DependencyCheck { get; set; }

    /// <summary>Lines written this run.</summary>
    public int LinesWritten { get; private set; }

    public bool CollectionEnabled => _collecting;

    public Task<DependencyStatus> CheckAndFixDependenciesAsync() => DependencyCheck();

    public void SetAnalyticsCollectionEnabled(bool enabled) => _collecting = enabled;

    /// <summary>Writes one event line (nothing while collection is off).</summary>
    public void LogEvent(string name, string parameterName, string parameterValue)
    {
        if (!_collecting)
        {
            return;
        }
        Append(w =>
        {
            w.WriteString("name", name);
            w.WriteString("parameter", parameterName);
            w.WriteString("value", parameterValue);
        });
    }

    /// <summary>Writes one user-property line (nothing while collection is off).</summary>
    public void SetUserProperty(string name, string property)
    {
        if (!_collecting)
        {
            return;
        }
        Append(w =>
        {
            w.WriteString("property", name);
            w.WriteString("value", property);
        });
    }

    private void Append(Action<Utf8JsonWriter> body)
    {
        byte[] line;
        using (var ms = new MemoryStream())
        {
            using (var w = new Utf8JsonWriter(ms))
            {
                w.WriteStartObject();
                w.WriteString("time", DateTime.UtcNow.ToString("O", System.Globalization.CultureInfo.InvariantCulture));
                w.WriteString("session", Session);
                body(w);
                w.WriteEndObject();
            }
            ms.WriteByte((byte)'\n');
            line = ms.ToArray();
        }
        try
        {
            Directory.CreateDirectory(Folder);
            var info = new FileInfo(FilePath);
            if (info.Exists && info.Length > 0 && info.Length + line.Length > RotateBytes)
            {
                Rotate();
            }
            using var f = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.Read);
            f.Write(line, 0, line.Length);
            LinesWritten++;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!_warned)
            {
                _warned = true;
                _log.Warning($"Analytics could not write {FilePath} ({e.Message}); events go unrecorded.");
            }
        }
    }

    /// <summary>The path of the <paramref name="age"/>-th file: 0 is "analytics.jsonl", 1 "analytics.1.jsonl", …</summary>
    public string PathOf(int age) => age == 0 ? FilePath : Path.Combine(Folder, $"analytics.{age}.jsonl");

    private void Rotate()
    {
        File.Delete(PathOf(KeptFiles - 1));
        for (int age = KeptFiles - 2; age >= 0; age--)
        {
            if (File.Exists(PathOf(age)))
            {
                File.Move(PathOf(age), PathOf(age + 1));
            }
        }
    }

    /// <summary>The event names of an analytics file in order (lines that do not parse are skipped).</summary>
    public static List<string> ReadEventNames(string path)
    {
        var names = new List<string>();
        foreach (var line in File.ReadAllLines(path, Encoding.UTF8))
        {
            try
            {
                using var doc = JsonDocument.Parse(line);
                if (doc.RootElement.TryGetProperty("name", out var n))
                {
                    names.Add(n.GetString() ?? "");
                }
            }
            catch (JsonException)
            {
            }
        }
        return names;
    }
}
