using System.Numerics;

namespace MotoStunt.Desktop.Rendering;

/// <summary>
/// The geometry of the sky: a grid over the picture in clip space whose vertices carry the sky's colour, and
/// the quad round the sun where its disc is shaded per pixel. Pure.
/// </summary>
internal static class SkyGrid
{
    /// <summary>Columns and rows of the grid: about 4° by 2.5° of a 60° view, fine enough that the gradient's bend at the horizon and the sun's glow keep their shape.</summary>
    public const int Columns = 16, Rows = 24;

    /// <summary>How far round the sun's centre its quad reaches, in degrees: the disc fades out at 1.7°.</summary>
    public const float SunReachDegrees = 2.2f;

    /// <summary>
    /// The vertices (x, y, 0 from -1 to 1, row by row from the bottom) and the triangles (two per cell, as
    /// indices) of a grid of <paramref name="columns"/> × <paramref name="rows"/> cells over the whole picture.
    /// </summary>
    public static (float[] Positions, ushort[] Indices) Build(int columns, int rows)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(columns);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(rows);
        int across = columns + 1;
        if (across * (rows + 1) > ushort.MaxValue)
        {
            throw new ArgumentOutOfRangeException(nameof(rows), "The grid has more vertices than 16-bit indices reach.");
        }
        var positions = new float[across * (rows + 1) * 3];
        for (int r = 0; r <= rows; r++)
        {
            for (int c = 0; c <= columns; c++)
            {
                int v = (r * across + c) * 3;
                positions[v] = -1f + 2f * c / columns;
                positions[v + 1] = -1f + 2f * r / rows;
            }
        }
        var indices = new ushort[columns * rows * 6];
        int k = 0;
        for (int r = 0; r < rows; r++)
        {
            for (int c = 0; c < columns; c++)
            {
                ushort a = (ushort)(r * across + c), b = (ushort)(a + 1), d = (ushort)(a + across), e = (ushort)(d + 1);
                indices[k++] = a;
                indices[k++] = b;
                indices[k++] = e;
                indices[k++] = a;
                indices[k++] = e;
                indices[k++] = d;
            }
        }
        return (positions, indices);
    }

    /// <summary>
    /// The quad, in clip space (-1 to 1, clipped to the picture), that holds the sun's disc seen along
    /// <paramref name="toSun"/> by a camera looking along <paramref name="forward"/> with <paramref name="right"/>
    /// and <paramref name="up"/> (unit and at right angles), half the vertical view's tangent
    /// <paramref name="tanHalf"/> and <paramref name="aspect"/>; false when the sun is behind or off the picture.
    /// </summary>
    public static bool SunQuad(Vector3 toSun, Vector3 forward, Vector3 right, Vector3 up, float tanHalf, float aspect, out Vector4 quad)
    {
        quad = default;
        var d = Vector3.Normalize(toSun);
        float z = Vector3.Dot(d, forward);
        if (z < 0.05f || tanHalf <= 0f || aspect <= 0f)
        {
            return false;
        }
        float x = Vector3.Dot(d, right) / (z * tanHalf * aspect);
        float y = Vector3.Dot(d, up) / (z * tanHalf);
        // Away from the view's centre the picture stretches by up to 1/z² along the ray's way out: reach that far.
        float reach = MathF.Tan(SunReachDegrees * MathF.PI / 180f) / (z * z * tanHalf);
        float rx = reach / aspect;
        float x0 = MathF.Max(-1f, x - rx), x1 = MathF.Min(1f, x + rx);
        float y0 = MathF.Max(-1f, y - reach), y1 = MathF.Min(1f, y + reach);
        if (x0 >= x1 || y0 >= y1)
        {
            return false;
        }
        quad = new Vector4(x0, y0, x1, y1);
        return true;
    }
}
