using System.Text;

namespace MotoStunt.Engine;

/// <summary>
/// Writes files so that a crash, a kill or a full disk never leaves a half-written file behind:
/// the text goes to a temporary file in the same folder, is flushed to the disk, and then replaces
/// the target in one rename. Readers see the old file or the new one, whole.
/// </summary>
public static class AtomicFile
{
    private static readonly UTF8Encoding Utf8NoBom = new(false);

    /// <summary>Replaces <paramref name="path"/> with <paramref name="text"/>. Throws on I/O failure; the old file then stays as it was.</summary>
    /// <exception cref="IOException">The file could not be written; the old file stays as it was.</exception>
    public static void WriteAllText(string path, string text) => WriteAllBytes(path, Utf8NoBom.GetBytes(text));

    /// <summary>Replaces <paramref name="path"/> with <paramref name="bytes"/>: written to a temporary file beside it, flushed to disk, then moved over the old one.</summary>
    /// <exception cref="IOException">The file could not be written; the old file stays as it was.</exception>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
        var temp = Path.Combine(dir, "." + Path.GetFileName(full) + "." + Environment.ProcessId + ".tmp");
        try
        {
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.WriteThrough))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>
    /// Moves a file that could not be read to <paramref name="keptPath"/> (replacing an older one there),
    /// so that the player's data is never silently destroyed. Returns false when even that fails.
    /// </summary>
    public static bool KeepAside(string path, string keptPath)
    {
        try
        {
            File.Move(path, keptPath, overwrite: true);
            return true;
        }
        catch (IOException)
        {
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
