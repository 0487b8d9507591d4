using System.Security.Cryptography;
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

    /// <summary>Appended to the save path for a file that could not be read and was kept aside.</summary>
    public const string UnreadableSuffix = ".unreadable";

    private static string? _dataFolder;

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
        var data = SaveData.Instance;
        if (data == null)
        {
            GameHost.Log.Warning("SaveProgress: there is no current save record; nothing was written.");
            return;
        }
        data.hashOfSaveData = HashGenerator(SaveObjectJSON());
        var path = GetSavePath();
        var text = SaveFileFormat.Write(data);
        try
        {
            AtomicFile.WriteAllText(path, text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            GameHost.Log.Error($"Saving progress to {path} failed ({e.Message}); the progress is kept in memory and the previous save file is unchanged.");
        }
    }

    /// <summary>
    /// Fills the current record from the save file, or starts a new game and writes it when there is none.
    /// An edited file is accepted and rewritten with a matching digest (with a warning); a file that cannot
    /// be read at all is kept aside as "SavedGame.json.unreadable" and a new game starts.
    /// </summary>
    public static void LoadProgress()
    {
        var data = SaveData.Instance ??= new SaveData();
        var path = GetSavePath();
        RemoveInterruptedWrites(path);
        if (!File.Exists(path))
        {
            GameHost.Log.Info("New Game Creation Successful --> " + path);
            SaveProgress();
            return;
        }

        string? fileHash;
        try
        {
            using var doc = SaveFileFormat.Parse(File.ReadAllBytes(path));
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
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(saveContent)));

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
    /// The file is not a save the game can read (not JSON, not an object, unreadable bytes): keep it beside
    /// the save for the player or support, never read it again, and start a new game.
    /// </summary>
    private static void StartOverFromUnreadable(string path, string reason)
    {
        var kept = path + UnreadableSuffix;
        SaveData.Instance = new SaveData();
        if (!AtomicFile.KeepAside(path, kept))
        {
            GameHost.Log.Error($"The save file {path} could not be read ({reason}) and could not be moved aside; a new game starts in memory and the file is left as it is until the next save.");
            return;
        }
        GameHost.Log.Error($"The save file {path} could not be read ({reason}); it was kept as {kept} and a new game starts.");
        GameHost.Log.Info("New Game Creation Successful --> " + path);
        SaveProgress();
    }

    /// <summary>
    /// A save cut off by a crash or a kill leaves its temporary file beside the save (the save itself is
    /// whole); such leftovers of other processes are removed when the game loads.
    /// </summary>
    private static void RemoveInterruptedWrites(string path)
    {
        try
        {
            var folder = Path.GetDirectoryName(path);
            if (folder == null || !Directory.Exists(folder))
            {
                return;
            }
            var ours = "." + SaveFileName + "." + Environment.ProcessId + ".tmp";
            foreach (var temp in Directory.EnumerateFiles(folder, "." + SaveFileName + ".*.tmp"))
            {
                if (Path.GetFileName(temp) != ours)
                {
                    File.Delete(temp);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only tidying: a leftover that cannot be removed now is tried again at the next load.
        }
    }

    /// <summary>Forgets the data folder set by the bootstrap (tests).</summary>
    internal static void ResetForTests() => _dataFolder = null;
}
