using System.Text;
using System.Text.Json;
using MotoStunt.Engine;

namespace MotoStunt.Game.Core;

/// <summary>
/// Reads and writes the save file "SavedGame.json" in the game's data folder, guarded by a SHA-256 digest
/// that notices a hand-edited file. Keeps no state of its own besides where the data folder is.
/// </summary>
public static class Orvo_SaveLoad
{
    /// <summary>The save file's name inside the data folder.</summary>
    public const string SaveFileName = "SavedGame.json";

    /// <summary>Ends the name of a save file that could not be read and was kept aside (with a time stamp before it).</summary>
    public const string UnreadableSuffix = ".unreadable";

    /// <summary>How many kept-aside unreadable saves stay (the newest); older ones are removed.</summary>
    public const int KeptUnreadableFiles = 5;

    /// <summary>The largest save file read: far above any real save (a few kilobytes).</summary>
    public const int MaxFileBytes = 4 * 1024 * 1024;

    private static string? _dataFolder;

    // How an unreadable file is moved aside (a test puts a failing move here).
    internal static Func<string, string, bool> MoveAside { get; set; } = AtomicFile.KeepAside;

    // The save path holds a file that could not be read and could not be moved aside either: it is never
    // written over, so the player's old file is not lost; each save tries to move it aside again first.
    private static bool _unreadableInPlace;

    /// <summary>True while progress made in this run could not be written (a full or failing disk).</summary>
    public static bool HasUnsavedProgress { get; private set; }

    /// <summary>While true (a replay plays), <see cref="SaveProgress"/> writes nothing.</summary>
    public static bool Suspended { get; set; }

    /// <summary>Raised when <see cref="HasUnsavedProgress"/> changes, so the screen can say so.</summary>
    public static event Action<bool>? UnsavedProgressChanged;

    /// <summary>
    /// The number of levels of each list (career and time trial share theirs), set by the bootstrap, so a loaded
    /// level counter can be kept within what exists; null where unknown (only the lower bound is kept then).
    /// </summary>
    public static (int Levels, int GtLevels)? LevelCounts { get; set; }

    /// <summary>The folder that holds the save file: set by the bootstrap (the engine's data folder), else the platform's per-user folder.</summary>
    public static string DataFolder
    {
        get => _dataFolder ??= AppInfo.DefaultDataFolder();
        set => _dataFolder = value;
    }

    /// <summary>The full path of the save file.</summary>
    public static string GetSavePath() => Path.Combine(DataFolder, SaveFileName);

    /// <summary>
    /// Writes the current record, with a fresh digest, replacing the file in one step. A failure of the file
    /// system is logged as an error: the progress stays in memory and the previous file stays whole.
    /// </summary>
    public static void SaveProgress()
    {
        if (Suspended)
        {
            // A replay being watched rides on a copy of the record: what it "wins" is never written.
            return;
        }
        var data = SaveData.Instance;
        if (data == null)
        {
            GameHost.Log.Warning("SaveProgress: there is no current save record; nothing was written.");
            return;
        }
        var path = GetSavePath();
        if (_unreadableInPlace)
        {
            if (!KeepUnreadableAside(path, out var kept))
            {
                GameHost.Log.Warning($"The unreadable save file {path} still cannot be moved aside, so it is not written over; the progress is kept in memory and saving is tried again next time.");
                SetUnsaved(true);
                return;
            }
            _unreadableInPlace = false;
            GameHost.Log.Info($"The unreadable save file is now kept as {kept}.");
        }
        data.hashOfSaveData = HashGenerator(SaveObjectJSON());
        var text = SaveFileFormat.Write(data);
        try
        {
            AtomicFile.WriteAllText(path, text);
            SetUnsaved(false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            GameHost.Log.Error($"Saving progress to {path} failed ({e.Message}); the progress is kept in memory and the previous save file is unchanged.");
            SetUnsaved(true);
        }
    }

    private static void SetUnsaved(bool unsaved)
    {
        if (HasUnsavedProgress == unsaved)
        {
            return;
        }
        HasUnsavedProgress = unsaved;
        UnsavedProgressChanged?.Invoke(unsaved);
    }

    /// <summary>
    /// Fills the current record from the save file, or starts a new game and writes it when there is none.
    /// An edited file is accepted and rewritten with a matching digest (with a warning); a file that cannot
    /// be read at all is kept aside under a time-stamped name ending ".unreadable" and a new game starts.
    /// </summary>
    public static void LoadProgress()
    {
        var data = SaveData.Instance ??= new SaveData();
        var path = GetSavePath();
        AtomicFile.RemoveStaleTemps(path);
        _unreadableInPlace = false;
        if (FileKinds.Of(path) == FileKind.Missing)
        {
            GameHost.Log.Info("New Game Creation Successful --> " + path);
            SaveProgress();
            return;
        }

        string? fileHash;
        try
        {
            using var doc = SaveFileFormat.Parse(AtomicFile.ReadAllBytesBounded(path, MaxFileBytes));
            fileHash = SaveFileFormat.Merge(doc.RootElement, data);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
        {
            // Whatever was merged before the fault is dropped with the record: a new game starts.
            StartOverFromUnreadable(path, e.Message);
            return;
        }
        var expected = HashGenerator(SaveObjectJSON());
        if (!string.Equals(expected, fileHash, StringComparison.Ordinal))
        {
            SaveProgress();
            GameHost.Log.Warning("Save file modification detected, Resetting your progress !");
        }
        if (ClampCounters(data))
        {
            SaveProgress();
        }
        GameHost.Log.Info("Game Load Successful --> " + path);
    }

    /// <summary>Deletes the save file if there is one.</summary>
    public static void DeleteProgress()
    {
        var path = GetSavePath();
        try
        {
            if (File.Exists(path))
            {
                File.Delete(path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            GameHost.Log.Error($"Deleting the save file {path} failed: {e.Message}");
        }
    }

    /// <summary>SHA-256 of the UTF-8 bytes of <paramref name="saveContent"/> as 64 lowercase hexadecimal digits.</summary>
    public static string HashGenerator(string saveContent) =>
        Convert.ToHexStringLower(Sha256.HashData(Encoding.UTF8.GetBytes(saveContent)));

    /// <summary>
    /// The record the digest is taken over: the current progress through the full constructor, so the digest
    /// itself, the profile name and the profile picture are left out.
    /// </summary>
    public static SaveData SaveObjectCreator()
    {
        var d = SaveData.Instance ?? new SaveData();
        return new SaveData(d.RemoveAds, d.Level, d.Coins, d.players, d.environments, d.careerLevelBestTime, d.dailyRewardsData, d.gtLevels, d.Time_Levels);
    }

    /// <summary>The JSON text of <see cref="SaveObjectCreator"/>.</summary>
    public static string SaveObjectJSON() => SaveFileFormat.Write(SaveObjectCreator());

    /// <summary>
    /// The file is not a save the game can read (not JSON, not an object, unreadable bytes, not a regular file,
    /// far too large): keep it beside the save for the player or support, never read it again, and start a new
    /// game. A file that cannot even be moved aside is never written over.
    /// </summary>
    private static void StartOverFromUnreadable(string path, string reason)
    {
        SaveData.Instance = new SaveData();
        if (!KeepUnreadableAside(path, out var kept))
        {
            _unreadableInPlace = true;
            GameHost.Log.Error($"The save file {path} could not be read ({reason}) and could not be moved aside; a new game starts in memory and the file is left as it is.");
            SetUnsaved(true);
            return;
        }
        GameHost.Log.Error($"The save file {path} could not be read ({reason}); it was kept as {kept} and a new game starts.");
        GameHost.Log.Info("New Game Creation Successful --> " + path);
        SaveProgress();
    }

    /// <summary>
    /// Moves the unreadable file to a name of its own with the time it was kept ("SavedGame.json.20261223T224501.123Z.unreadable"),
    /// so an earlier kept file is never replaced, and removes all but the newest <see cref="KeptUnreadableFiles"/>.
    /// </summary>
    private static bool KeepUnreadableAside(string path, out string kept)
    {
        var stamp = DateTime.UtcNow;
        do
        {
            kept = path + "." + stamp.ToString("yyyyMMdd'T'HHmmss'.'fff'Z'", System.Globalization.CultureInfo.InvariantCulture) + UnreadableSuffix;
            stamp = stamp.AddMilliseconds(1);
        }
        while (FileKinds.Of(kept) != FileKind.Missing);
        if (!MoveAside(path, kept))
        {
            return false;
        }
        PruneKeptFiles(path);
        return true;
    }

    private static void PruneKeptFiles(string path)
    {
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
            // Time-stamped names sort by time; the one unstamped name of older versions sorts first, as the oldest.
            var kept = Directory.EnumerateFiles(folder, Path.GetFileName(path) + "*" + UnreadableSuffix)
                .OrderBy(f => f.Length == path.Length + UnreadableSuffix.Length ? "" : Path.GetFileName(f), StringComparer.Ordinal)
                .ToList();
            for (int i = 0; i < kept.Count - KeptUnreadableFiles; i++)
            {
                File.Delete(kept[i]);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            GameHost.Log.Warning($"Older kept-aside save files could not be removed: {e.Message}");
        }
    }

    /// <summary>
    /// Keeps loaded counters within what the game can mean: coins not below 0, each level counter from 1 to the
    /// number of levels of its list plus one (all completed). Returns true, after one warning, when it changed any.
    /// </summary>
    private static bool ClampCounters(SaveData data)
    {
        var changed = new List<string>();
        void Clamp(ref int value, int min, int max, string name)
        {
            int clamped = Math.Clamp(value, min, Math.Max(min, max));
            if (clamped != value)
            {
                changed.Add($"{name} {value} → {clamped}");
                value = clamped;
            }
        }
        Clamp(ref data.Coins, 0, int.MaxValue, "Coins");
        int levels = LevelCounts?.Levels + 1 ?? int.MaxValue;
        int gtLevels = LevelCounts?.GtLevels + 1 ?? int.MaxValue;
        Clamp(ref data.Level, 1, levels, "Level");
        Clamp(ref data.Time_Levels, 1, levels, "Time_Levels");
        Clamp(ref data.gtLevels, 1, gtLevels, "gtLevels");
        if (changed.Count == 0)
        {
            return false;
        }
        GameHost.Log.Warning("The save file held counters out of range; they are kept within range: " + string.Join(", ", changed) + ".");
        return true;
    }

    /// <summary>Forgets the data folder set by the bootstrap (tests).</summary>
    internal static void ResetForTests()
    {
        _dataFolder = null;
        _unreadableInPlace = false;
        MoveAside = AtomicFile.KeepAside;
        HasUnsavedProgress = false;
        UnsavedProgressChanged = null;
        LevelCounts = null;
        Suspended = false;
    }
}
