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
    /// <exception cref="IOException">The file could not be written (the old file stays as it was), or <paramref name="path"/> names a folder, a device or a pipe (never written over).</exception>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var full = Path.GetFullPath(path);
        var kind = FileKinds.Of(full);
        if (kind is FileKind.Directory or FileKind.Other)
        {
            throw new IOException($"{full} is not a regular file; it is left as it is");
        }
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

    /// <summary>
    /// Reads a whole data file, refusing what is not one: a folder, a device, a pipe (which could block for ever),
    /// a link to any of those, or a file larger than <paramref name="maxBytes"/> (only that much is ever read).
    /// </summary>
    /// <exception cref="UnreadableFileException">The path is not a regular file of a sane size.</exception>
    /// <exception cref="IOException">The disk failed.</exception>
    public static byte[] ReadAllBytesBounded(string path, int maxBytes)
    {
        var kind = FileKinds.Of(path);
        if (kind == FileKind.SymbolicLink)
        {
            var target = File.ResolveLinkTarget(path, returnFinalTarget: true);
            kind = target == null ? FileKind.Missing : FileKinds.Of(target.FullName);
            if (kind != FileKind.Regular)
            {
                throw new UnreadableFileException("it is a link to something that is not a regular file");
            }
        }
        if (kind == FileKind.Missing)
        {
            throw new FileNotFoundException("the file is not there", path);
        }
        if (kind != FileKind.Regular)
        {
            throw new UnreadableFileException(kind == FileKind.Directory ? "it is a folder" : "it is a device or a pipe, not a regular file");
        }
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.SequentialScan);
        if (fs.Length > maxBytes)
        {
            throw new UnreadableFileException($"it is larger than {maxBytes} bytes");
        }
        var buffer = new byte[(int)fs.Length];
        int read = 0;
        while (read < buffer.Length)
        {
            int n = fs.Read(buffer, read, buffer.Length - read);
            if (n == 0)
            {
                return buffer[..read];
            }
            read += n;
        }
        // A file that grows while it is read is read no further than the limit.
        if (fs.ReadByte() >= 0)
        {
            throw new UnreadableFileException($"it is larger than {maxBytes} bytes");
        }
        return buffer;
    }

    /// <summary>
    /// Removes what interrupted writes of <paramref name="path"/> left behind (their temporary files), but only
    /// those no process holds open: a write in progress in another process keeps its file.
    /// </summary>
    public static void RemoveStaleTemps(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var folder = Path.GetDirectoryName(full);
            if (folder == null || !Directory.Exists(folder))
            {
                return;
            }
            foreach (var temp in Directory.EnumerateFiles(folder, "." + Path.GetFileName(full) + ".*.tmp"))
            {
                if (FileKinds.Of(temp) != FileKind.Regular)
                {
                    continue;
                }
                try
                {
                    // A writer holds its temporary file exclusively until it is renamed.
                    using (new FileStream(temp, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
                    {
                    }
                }
                catch (IOException)
                {
                    continue;
                }
                TryDelete(temp);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only tidying: what cannot be removed now is tried again next time.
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

/// <summary>A data file the game refuses to read: not a regular file, or far larger than any real one.</summary>
public sealed class UnreadableFileException : IOException
{
    /// <summary>A refusal saying why, in a few words ("it is a folder").</summary>
    public UnreadableFileException(string message)
        : base(message)
    {
    }
}
