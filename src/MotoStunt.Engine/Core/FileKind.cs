using System.Runtime.InteropServices;

namespace MotoStunt.Engine;

/// <summary>What a path names on the disk, looked at without following a symbolic link.</summary>
public enum FileKind
{
    /// <summary>Nothing is there.</summary>
    Missing = 0,

    /// <summary>An ordinary file: the only kind the game reads its data from or writes over.</summary>
    Regular = 1,

    /// <summary>A folder.</summary>
    Directory = 2,

    /// <summary>A symbolic link (where it points does not matter).</summary>
    SymbolicLink = 3,

    /// <summary>A device, a named pipe or a socket: opening one can block for ever or never reach an end.</summary>
    Other = 4,
}

/// <summary>
/// Tells the kind of a path before the game opens it. .NET's file attributes call a device or a named pipe
/// "Normal", so on Unix the kind comes from the runtime's own lstat; where that is not at hand the attributes
/// are all there is (and a path that is not a folder or a link counts as regular).
/// </summary>
public static class FileKinds
{
    // The runtime's portable file status: Flags (int), then Mode (int) with the type bits of S_IFMT.
    private const int ModeOffset = 4;
    private const int TypeMask = 0xF000;
    private const int TypeRegular = 0x8000;
    private const int TypeDirectory = 0x4000;
    private const int TypeLink = 0xA000;

    private static bool _nativeMissing;

    /// <summary>The kind of <paramref name="path"/>; <see cref="FileKind.Missing"/> for a path that cannot be looked at.</summary>
    public static FileKind Of(string path)
    {
        if (string.IsNullOrEmpty(path) || path.IndexOf('\0') >= 0)
        {
            return FileKind.Missing;
        }
        if (!OperatingSystem.IsWindows() && !_nativeMissing)
        {
            try
            {
                var status = new byte[256];
                if (NativeLStat(path, status) != 0)
                {
                    return FileKind.Missing;
                }
                int mode = BitConverter.ToInt32(status, ModeOffset) & TypeMask;
                return mode switch
                {
                    TypeRegular => FileKind.Regular,
                    TypeDirectory => FileKind.Directory,
                    TypeLink => FileKind.SymbolicLink,
                    _ => FileKind.Other,
                };
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                _nativeMissing = true;
            }
        }
        return FromAttributes(path);
    }

    private static FileKind FromAttributes(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (info.LinkTarget != null)
            {
                return FileKind.SymbolicLink;
            }
            if (System.IO.Directory.Exists(path))
            {
                return FileKind.Directory;
            }
            return info.Exists ? FileKind.Regular : FileKind.Missing;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return FileKind.Missing;
        }
    }

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_LStat", CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern int NativeLStat(string path, byte[] status);
}
