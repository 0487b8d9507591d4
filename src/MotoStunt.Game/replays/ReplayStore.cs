using MotoStunt.Engine;

namespace MotoStunt.Game.Replays;

/// <summary>
/// The replays kept in the data folder's "replays" folder: the last ride ("last.replay") and the fastest
/// completed run of every time-trial level ("best_time_trial_N.replay"), each written atomically like the save
/// file. A file that cannot be read is refused with one line and kept aside (".damaged"), never read again.
/// </summary>
public sealed class ReplayStore
{
    /// <summary>The folder's name in the data folder.</summary>
    public const string FolderName = "replays";

    /// <summary>The last ride's file name.</summary>
    public const string LastRideFile = "last.replay";

    private readonly Log _log;

    /// <summary>A store in <paramref name="dataFolder"/>/replays, logging to <paramref name="log"/>.</summary>
    public ReplayStore(string dataFolder, Log log)
    {
        Folder = Path.Combine(dataFolder, FolderName);
        _log = log;
    }

    /// <summary>The replays folder.</summary>
    public string Folder { get; }

    /// <summary>The path of the last ride.</summary>
    public string LastRidePath => Path.Combine(Folder, LastRideFile);

    /// <summary>The path of the best run of time-trial level <paramref name="level"/>.</summary>
    public string BestRunPath(int level) => Path.Combine(Folder, $"best_time_trial_{level}.replay");

    /// <summary>
    /// Keeps a finished (or left) ride: always as the last ride; a completed time-trial run also as the level's
    /// best when there is none yet or it is faster than the one kept. Returns whether it became the best.
    /// A failing disk is logged and the game goes on.
    /// </summary>
    public bool Keep(RideReplay replay)
    {
        byte[] bytes = ReplayCodec.Encode(replay);
        Write(LastRidePath, bytes);
        if (replay.Mode != "TIME_TRIAL" || replay.Outcome != "completed")
        {
            return false;
        }
        var best = TryLoadBest(replay.Level);
        // A best run of another game version or course can no longer be raced: any new run replaces it.
        bool raceable = best != null && best.GameVersion == replay.GameVersion && best.CourseChecksum == replay.CourseChecksum;
        if (raceable && best!.LevelTime <= replay.LevelTime)
        {
            return false;
        }
        return Write(BestRunPath(replay.Level), bytes);
    }

    /// <summary>The best run of time-trial level <paramref name="level"/>, or null (none, or refused with a line).</summary>
    public RideReplay? TryLoadBest(int level)
    {
        string path = BestRunPath(level);
        return File.Exists(path) ? TryLoad(path) : null;
    }

    /// <summary>Reads a replay; null when it cannot be read (one line in the log; a damaged file is kept aside).</summary>
    public RideReplay? TryLoad(string path)
    {
        try
        {
            return Load(path);
        }
        catch (ReplayFileException e)
        {
            _log.Warning(e.Message);
            return null;
        }
    }

    /// <summary>Reads a replay file.</summary>
    /// <exception cref="ReplayFileException">It cannot be read or is damaged (then it is also kept aside when it is in the store's folder).</exception>
    public RideReplay Load(string path)
    {
        byte[] bytes;
        try
        {
            bytes = AtomicFile.ReadAllBytesBounded(path, ReplayCodec.MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReplayFileException($"The replay {path} cannot be read ({e.Message.TrimEnd('.')}).");
        }
        try
        {
            return ReplayCodec.Decode(bytes);
        }
        catch (ReplayFileException e)
        {
            string kept = "";
            if (IsInFolder(path) && AtomicFile.KeepAside(path, path + ".damaged"))
            {
                kept = $"; it is kept as {Path.GetFileName(path)}.damaged";
            }
            throw new ReplayFileException($"The replay {path} is refused: {e.Message}{kept}.");
        }
    }

    /// <summary>Every replay in the folder, newest first (names only; nothing is read).</summary>
    public IReadOnlyList<string> List()
    {
        try
        {
            if (!Directory.Exists(Folder))
            {
                return Array.Empty<string>();
            }
            return new DirectoryInfo(Folder).GetFiles("*.replay").OrderByDescending(f => f.LastWriteTimeUtc).Select(f => f.FullName).ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"The replays folder {Folder} cannot be listed ({e.Message.TrimEnd('.')}).");
            return Array.Empty<string>();
        }
    }

    /// <summary>SHA-256 (hex) of a course file's bytes: a replay made on other course data is refused.</summary>
    public static string Checksum(byte[] courseBytes) => Convert.ToHexStringLower(Sha256.HashData(courseBytes));

    private bool IsInFolder(string path)
    {
        string dir = Path.GetDirectoryName(Path.GetFullPath(path)) ?? "";
        return string.Equals(dir.TrimEnd(Path.DirectorySeparatorChar), Path.GetFullPath(Folder).TrimEnd(Path.DirectorySeparatorChar), StringComparison.Ordinal);
    }

    private bool Write(string path, byte[] bytes)
    {
        try
        {
            Directory.CreateDirectory(Folder);
            AtomicFile.WriteAllBytes(path, bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"The replay {path} could not be written ({e.Message.TrimEnd('.')}); the ride goes on unrecorded.");
            return false;
        }
    }
}
