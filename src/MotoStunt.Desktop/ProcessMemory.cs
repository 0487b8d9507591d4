using System.Runtime.InteropServices;

namespace MotoStunt.Desktop;

/// <summary>
/// Keeps the windowed game's resident memory close to what it really holds. Building a scene makes garbage
/// (the course builders' lists, the collider set-up) and frees native blocks (upload copies, compiler
/// scratch) that the C allocator keeps resident inside its heap; <see cref="Compact"/>, run once a scene is
/// built and again after its first frame, gives both back: before the GL driver's share is added on top, and
/// before a ride that allocates nothing (so no collection would otherwise come).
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
    /// allocator's free pages. Some milliseconds, once per scene load.
    /// </summary>
    public static void Compact()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        if (MallocTrim != null)
        {
            MallocTrim(0);
        }
    }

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
