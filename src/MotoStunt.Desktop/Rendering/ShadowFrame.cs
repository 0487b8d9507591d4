using System.Numerics;

namespace MotoStunt.Desktop.Rendering;

/// <summary>
/// Where the sun's shadow map lies: an orthographic square seen from the sun, its centre snapped to a grid
/// of <see cref="CellTexels"/> texels in the sun's own view plane. The map keeps the texel size the quality
/// asks for (<c>range / size</c>) and is one cell wider than asked, so while the focus wanders inside its
/// cell the asked-for square around it stays covered and the map need not move. A move by whole cells
/// shifts every shadow by whole texels: the still ones look the same after a re-render. Pure: the renderer
/// follows it, tests check it. Positions are the engine's (X mirrored on the way to GL, as everywhere).
/// </summary>
internal readonly record struct ShadowFrame(Vector3 Centre, int CellX, int CellY, float Depth, Vector3 SunDir, int Size, float Range, int BaseSize)
{
    /// <summary>The grid step of the map's centre, in texels.</summary>
    public const int CellTexels = 128;

    /// <summary>How far (metres) the focus may drift along the sun's rays before the map follows it.</summary>
    public const float DepthSlack = 20f;

    /// <summary>How far the sun may turn (1 − cos of the angle, about a quarter of a degree) before the map follows it.</summary>
    public const float SunSlack = 1e-5f;

    /// <summary>The distance from the map's centre back to the sun's eye; what lies within this of the centre along the rays is drawn.</summary>
    public const float EyeDistance = 150f;

    /// <summary>
    /// The map for a <paramref name="size"/>-texel square <paramref name="range"/> metres across around
    /// <paramref name="focus"/>, lit along <paramref name="sunDir"/> (the way the light travels).
    /// </summary>
    public static ShadowFrame Place(Vector3 focus, Vector3 sunDir, int size, float range)
    {
        sunDir = sunDir.LengthSquared() > 1e-12f ? Vector3.Normalize(sunDir) : -Vector3.UnitY;
        Axes(sunDir, out var x, out var y, out var z);
        var g = Mirror(focus);
        float texel = range / size;
        float step = texel * CellTexels;
        int cx = (int)MathF.Round(Vector3.Dot(g, x) / step);
        int cy = (int)MathF.Round(Vector3.Dot(g, y) / step);
        float depth = Vector3.Dot(g, z);
        var centre = Mirror((x * (cx * step)) + (y * (cy * step)) + (z * depth));
        int mapSize = size + CellTexels;
        return new ShadowFrame(centre, cx, cy, depth, sunDir, mapSize, texel * mapSize, size);
    }

    /// <summary>The up vector of the sun's view (straight down sun: Z, since Y is then along the rays).</summary>
    public static Vector3 Up(Vector3 sunDir) => MathF.Abs(sunDir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;

    /// <summary>Whether the map needs drawing again to stand for <paramref name="next"/> (placed for this frame's focus and sun); null when it still stands.</summary>
    public static ShadowRefresh Decide(in ShadowFrame? drawn, in ShadowFrame next, bool newScene, bool castersChanged)
    {
        if (drawn is not { } d)
        {
            return ShadowRefresh.First;
        }
        if (newScene)
        {
            return ShadowRefresh.NewScene;
        }
        if (d.BaseSize != next.BaseSize || MathF.Abs(d.Range - next.Range) > 1e-4f)
        {
            return ShadowRefresh.NewSize;
        }
        if (1f - Vector3.Dot(d.SunDir, next.SunDir) > SunSlack)
        {
            return ShadowRefresh.SunMoved;
        }
        if (d.CellX != next.CellX || d.CellY != next.CellY || MathF.Abs(d.Depth - next.Depth) > DepthSlack)
        {
            return ShadowRefresh.FocusMoved;
        }
        return castersChanged ? ShadowRefresh.CasterChanged : ShadowRefresh.None;
    }

    /// <summary>
    /// The texels (GL's rows: 0 at the bottom) that a sphere at <paramref name="centre"/> of
    /// <paramref name="radius"/> metres covers in this map, with a texel to spare each side, clamped to the map;
    /// empty when it falls outside.
    /// </summary>
    public TexelRect Cover(Vector3 centre, float radius)
    {
        Axes(SunDir, out var x, out var y, out _);
        var g = Mirror(centre) - Mirror(Centre);
        float perMetre = Size / Range;
        float px = (Vector3.Dot(g, x) * perMetre) + (Size * 0.5f);
        float py = (Vector3.Dot(g, y) * perMetre) + (Size * 0.5f);
        float r = (radius * perMetre) + 1f;
        int x0 = Math.Max(0, (int)MathF.Floor(px - r));
        int y0 = Math.Max(0, (int)MathF.Floor(py - r));
        int x1 = Math.Min(Size, (int)MathF.Ceiling(px + r));
        int y1 = Math.Min(Size, (int)MathF.Ceiling(py + r));
        return x1 <= x0 || y1 <= y0 ? default : new TexelRect(x0, y0, x1, y1);
    }

    /// <summary>The sun view's axes in GL's space, as a look-at from the sun builds them: X right, Y up, Z back towards the sun.</summary>
    private static void Axes(Vector3 sunDir, out Vector3 x, out Vector3 y, out Vector3 z)
    {
        z = Vector3.Normalize(Mirror(-sunDir));
        x = Vector3.Normalize(Vector3.Cross(Up(sunDir), z));
        y = Vector3.Cross(z, x);
    }

    private static Vector3 Mirror(Vector3 v) => ParticleBatch.Mirror(v);
}

/// <summary>Why the shadow map is drawn again this frame.</summary>
internal enum ShadowRefresh
{
    /// <summary>It still stands: only the moving casters are drawn over it.</summary>
    None,
    First,
    NewScene,
    NewSize,
    SunMoved,
    FocusMoved,
    CasterChanged,
}

/// <summary>A rectangle of texels, <see cref="X1"/> and <see cref="Y1"/> exclusive.</summary>
internal readonly record struct TexelRect(int X0, int Y0, int X1, int Y1)
{
    public bool IsEmpty => X1 <= X0 || Y1 <= Y0;

    public int Width => X1 - X0;

    public int Height => Y1 - Y0;

    /// <summary>The smallest rectangle holding both (an empty one adds nothing).</summary>
    public TexelRect Union(TexelRect o) => IsEmpty ? o : o.IsEmpty ? this : new(Math.Min(X0, o.X0), Math.Min(Y0, o.Y0), Math.Max(X1, o.X1), Math.Max(Y1, o.Y1));
}
