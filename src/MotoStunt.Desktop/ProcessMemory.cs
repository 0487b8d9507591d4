using System.Runtime.InteropServices;

namespace MotoStunt.Desktop;

/// <summary>
/// Keeps the windowed game's resident memory close to what it really holds. Building a scene makes garbage
/// (the course builders' lists, the collider set-up) and frees native blocks (upload copies, compiler
/// scratch) that the C allocator keeps resident inside its heap; <see cref="Compact"/>, run once a scene is
/// built, twice inside its first frame (after the shadow map, after the world) and again at that frame's end,
/// gives both back: before the GL driver's share is added on top, and before a ride that allocates nothing (so
/// no collection would otherwise come). The software renderer's shader compiler goes out of the resident set
/// too: its code is touched by every compile and by nothing else, and each bout of compiles of the first frame
/// (the shadow map's program, the world's, the UI's) would otherwise find the garbage of the bouts before.
/// </summary>
internal static unsafe class ProcessMemory
{
    private static readonly delegate* unmanaged<nuint, int> MallocTrim = (delegate* unmanaged<nuint, int>)Find("malloc_trim");

    /// <summary>
    /// Frames of a new scene after which it is compacted again: its first frame uploads its meshes and
    /// textures and cuts its course for the shadows, work whose garbage would otherwise stay for the ride
    /// (a ride allocates nothing, so no collection would come to take it).
    /// </summary>
    public const int FramesToSettle = 1;

    /// <summary>Whether the C library can give back free pages inside its heap (glibc); without it only the managed heap is compacted.</summary>
    public static bool CanTrim => MallocTrim != null;

    /// <summary>
    /// A full compacting collection that returns the managed heap's free space to the system, then the C
    /// allocator's free pages, then the shader compiler's code pages (<see cref="ReleaseCompiler"/>).
    /// Some milliseconds, a few times per scene load.
    /// </summary>
    public static void Compact()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        if (MallocTrim != null)
        {
            MallocTrim(0);
        }
        ReleaseCompiler();
    }

    private static Task<List<(nuint Start, nuint Length)>>? _finding;

    private static List<(nuint Start, nuint Length)>? _compiler;

    /// <summary>
    /// Starts looking for the shader compiler's pages (reading the process's memory map takes some milliseconds,
    /// so it is done off the main thread): each time a window opens, as its GL driver brings the compiler in.
    /// </summary>
    public static void FindCompiler()
    {
        _compiler = null;
        _finding = Task.Run(CompilerRanges);
    }

    /// <summary>
    /// Forgets the compiler's pages: called before the window closes. Closing it may unload the GL driver and its
    /// compiler, and the addresses they held may then be given to other memory, which dropping would wipe.
    /// </summary>
    public static void ForgetCompiler()
    {
        _finding = null;
        _compiler = null;
    }

    /// <summary>Uses <paramref name="ranges"/> as the compiler's pages, as if found (for tests).</summary>
    internal static void UseCompilerRanges(List<(nuint Start, nuint Length)> ranges)
    {
        _finding = null;
        _compiler = ranges;
    }

    /// <summary>
    /// Drops the shader compiler's code pages (found by <see cref="FindCompiler"/>) from the resident set: at each
    /// <see cref="Compact"/>.
    /// No allocation, well under a millisecond. Only while the window lives (see <see cref="ForgetCompiler"/>): the
    /// GL driver, and so the compiler, stays mapped where it was until the window closes, so the ranges hold.
    /// </summary>
    public static void ReleaseCompiler()
    {
        if (_compiler == null)
        {
            if (_finding == null || !_finding.Wait(TimeSpan.FromSeconds(1)))
            {
                return;
            }
            _compiler = _finding.Result;
        }
        foreach (var (start, length) in _compiler)
        {
            Madvise((void*)start, length, MadvDontNeed);
        }
    }

    /// <summary>
    /// The libraries whose code only runs while a GL program compiles: the software renderer's LLVM, some 50 MB
    /// of code pages resident once a scene's programs are built, and idle while it is drawn (the compiled
    /// programs live elsewhere).
    /// </summary>
    private static bool IsCompiler(string path) => Path.GetFileName(path).StartsWith("libLLVM", StringComparison.Ordinal);

    private static List<(nuint Start, nuint Length)> CompilerRanges()
    {
        if (Madvise == null)
        {
            return new List<(nuint, nuint)>();
        }
        try
        {
            return CleanRanges(File.ReadLines("/proc/self/smaps"), IsCompiler);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new List<(nuint, nuint)>();
        }
    }

    /// <summary>
    /// The mappings of the smaps text <paramref name="smaps"/> that belong to a file <paramref name="wanted"/> and
    /// that dropping loses nothing from: not writable, and without a page of their own (no anonymous or private
    /// dirty page: a relocated read-only table is such a page, and dropping it would bring back the file's
    /// unrelocated bytes). Pure.
    /// </summary>
    internal static List<(nuint Start, nuint Length)> CleanRanges(IEnumerable<string> smaps, Func<string, bool> wanted)
    {
        var result = new List<(nuint, nuint)>();
        nuint start = 0, end = 0;
        bool candidate = false, clean = true;
        void Close()
        {
            if (candidate && clean && end > start)
            {
                result.Add((start, end - start));
            }
        }
        foreach (var line in smaps)
        {
            int dash = line.IndexOf('-');
            int space = line.IndexOf(' ');
            if (dash > 0 && space > dash && IsHex(line.AsSpan(0, dash)))
            {
                Close();
                start = nuint.Parse(line.AsSpan(0, dash), System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture);
                end = nuint.Parse(line.AsSpan(dash + 1, space - dash - 1), System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture);
                var fields = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                string perms = fields.Length > 1 ? fields[1] : "";
                string path = fields.Length > 5 ? fields[5].Trim() : "";
                candidate = perms.Length >= 4 && perms[0] == 'r' && perms[1] != 'w' && perms[3] == 'p' && path.StartsWith('/') && wanted(path);
                clean = true;
            }
            else if (candidate && (line.StartsWith("Anonymous:", StringComparison.Ordinal) || line.StartsWith("Private_Dirty:", StringComparison.Ordinal) || line.StartsWith("Shared_Dirty:", StringComparison.Ordinal)))
            {
                var kb = line.AsSpan(line.IndexOf(':') + 1).Trim();
                if (!kb.StartsWith("0 "))
                {
                    clean = false;
                }
            }
        }
        Close();
        return result;
    }

    private static bool IsHex(ReadOnlySpan<char> s)
    {
        foreach (char c in s)
        {
            if (!char.IsAsciiHexDigit(c))
            {
                return false;
            }
        }
        return s.Length > 0;
    }

    private const int MadvDontNeed = 4;

    private static readonly delegate* unmanaged<void*, nuint, int, int> Madvise = (delegate* unmanaged<void*, nuint, int, int>)Find("madvise");

    private static void* Find(string name)
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }
        foreach (var lib in new[] { "libc.so.6", "libc" })
        {
            if (NativeLibrary.TryLoad(lib, out var handle) && NativeLibrary.TryGetExport(handle, name, out var f))
            {
                return (void*)f;
            }
        }
        return null;
    }
}
