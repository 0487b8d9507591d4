using System.Runtime.InteropServices;

namespace MotoStunt.Desktop.Rendering;

/// <summary>
/// The few OpenGL entry points the window library does not wrap, looked up by name in the system's GL
/// library. A missing one is null; callers check before calling.
/// </summary>
internal static unsafe class GlEntry
{
    private static readonly delegate* unmanaged<void> GlFlush = (delegate* unmanaged<void>)Proc("glFlush");

    /// <summary>
    /// Hands what was sent so far to the GPU without waiting for it (glFlush). A software GL rasterises a
    /// target's commands only once they are flushed, so a flush mid-pass lets its threads start on them.
    /// </summary>
    public static void Flush()
    {
        if (GlFlush != null)
        {
            GlFlush();
        }
    }

    /// <summary>The address of the GL function <paramref name="name"/>, or null where the GL library or the function is missing.</summary>
    public static void* Proc(string name)
    {
        string[] libs = OperatingSystem.IsWindows() ? new[] { "opengl32.dll" }
            : OperatingSystem.IsMacOS() ? new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" }
            : new[] { "libGL.so.1", "libGL.so" };
        foreach (var lib in libs)
        {
            if (NativeLibrary.TryLoad(lib, out var h) && NativeLibrary.TryGetExport(h, name, out var f))
            {
                return (void*)f;
            }
        }
        return null;
    }
}
