using System.Runtime.InteropServices;

namespace MotoStunt.Desktop.Rendering;

/// <summary>
/// Lets a one-channel texture be sampled as white with that channel as its alpha, so a picture of coverage
/// only (the UI's glyph atlases) is stored at one byte a pixel instead of two or four. The window library has
/// no call for it, so the GL's own is taken from the system's GL library; where there is none,
/// <see cref="Available"/> is false and such pictures are uploaded with an alpha channel of their own.
/// </summary>
internal static unsafe class TextureSwizzle
{
    private const int GlTexture2D = 0x0DE1;
    private const int GlTextureSwizzleRgba = 0x8E46;
    private const int GlOne = 1;
    private const int GlRed = 0x1903;

    private static readonly delegate* unmanaged<int, int, int*, void> TexParameteriv = Load();

    /// <summary>Whether <see cref="CoverageAsAlpha"/> can be used.</summary>
    public static bool Available => TexParameteriv != null;

    /// <summary>
    /// Makes the one-channel texture <paramref name="id"/> read as (1, 1, 1, red); false (and nothing done)
    /// where the GL call is missing. Call on the thread that owns the GL context.
    /// </summary>
    public static bool CoverageAsAlpha(uint id)
    {
        if (TexParameteriv == null || id == 0)
        {
            return false;
        }
        int* mask = stackalloc int[4] { GlOne, GlOne, GlOne, GlRed };
        Raylib_cs.Rlgl.EnableTexture(id);
        TexParameteriv(GlTexture2D, GlTextureSwizzleRgba, mask);
        Raylib_cs.Rlgl.DisableTexture();
        return true;
    }

    private static delegate* unmanaged<int, int, int*, void> Load()
    {
        string[] names = OperatingSystem.IsWindows() ? new[] { "opengl32.dll" }
            : OperatingSystem.IsMacOS() ? new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" }
            : new[] { "libGL.so.1", "libGL.so", "libOpenGL.so.0" };
        foreach (var name in names)
        {
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "glTexParameteriv", out var f))
            {
                return (delegate* unmanaged<int, int, int*, void>)f;
            }
        }
        return null;
    }
}
