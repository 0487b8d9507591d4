namespace MotoStunt.Desktop.UI;

/// <summary>
/// The outline channel of a glyph atlas: for every texel, how near it is to a glyph, so that an outline of any
/// width up to <c>reach</c> texels is drawn in the same pass as the letters (the text program cuts the field at
/// the width it wants) instead of the text being drawn again at four to sixteen offsets. 255 on and in a glyph
/// (every texel it covers at all), falling linearly to 0 at <c>reach</c> texels from its edge and beyond. The
/// distances are exact Euclidean ones (two separable passes), measured from the edge half a texel before the
/// centre of the nearest texel the glyph covers at least half. Pure.
/// </summary>
internal static class OutlineField
{
    private const float Far = 1e10f;

    private const float MinusFar = -2e10f;

    /// <summary>Working memory of <see cref="Build"/>, kept between calls so the glyphs of an atlas share it.</summary>
    public sealed class Scratch
    {
        internal float[] D2 = Array.Empty<float>();
        internal float[] F = Array.Empty<float>();
        internal float[] G = Array.Empty<float>();
        internal int[] V = Array.Empty<int>();
        internal float[] Z = Array.Empty<float>();

        internal void Ensure(int texels, int longest)
        {
            if (D2.Length < texels)
            {
                D2 = new float[texels];
            }
            if (F.Length < longest)
            {
                F = new float[longest];
                G = new float[longest];
                V = new int[longest];
                Z = new float[longest + 1];
            }
        }
    }

    /// <summary>
    /// Fills <paramref name="field"/> (<paramref name="width"/> × <paramref name="height"/>, rows in order) from the
    /// glyph coverage <paramref name="coverage"/> of the same layout, working in <paramref name="scratch"/> when given.
    /// </summary>
    public static void Build(ReadOnlySpan<byte> coverage, int width, int height, int reach, Span<byte> field, Scratch? scratch = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(reach);
        ArgumentOutOfRangeException.ThrowIfNegative(width);
        ArgumentOutOfRangeException.ThrowIfNegative(height);
        int n = width * height;
        if (coverage.Length < n || field.Length < n)
        {
            throw new ArgumentException("The coverage and the field must hold width × height texels.");
        }
        if (n == 0)
        {
            return;
        }
        // Squared distance to the nearest half-covered texel: first along each row, then down each column.
        int longest = Math.Max(width, height);
        scratch ??= new Scratch();
        scratch.Ensure(n, longest);
        var d2 = scratch.D2;
        var f = scratch.F;
        var g = scratch.G;
        var v = scratch.V;
        var z = scratch.Z;
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                f[x] = coverage[y * width + x] >= 128 ? 0f : Far;
            }
            Distance1D(f, width, g, v, z);
            for (int x = 0; x < width; x++)
            {
                d2[y * width + x] = g[x];
            }
        }
        for (int x = 0; x < width; x++)
        {
            for (int y = 0; y < height; y++)
            {
                f[y] = d2[y * width + x];
            }
            Distance1D(f, height, g, v, z);
            for (int y = 0; y < height; y++)
            {
                d2[y * width + x] = g[y];
            }
        }
        for (int i = 0; i < n; i++)
        {
            if (coverage[i] > 0)
            {
                field[i] = 255;
                continue;
            }
            float d = MathF.Sqrt(d2[i]) - 0.5f;
            float k = 1f - Math.Clamp(d / reach, 0f, 1f);
            field[i] = (byte)(k * 255f + 0.5f);
        }
    }

    /// <summary>The width in field units (0–1) where an outline <paramref name="texels"/> wide ends, for a field of <paramref name="reach"/>.</summary>
    public static float Edge(float texels, int reach) => Math.Clamp(1f - texels / reach, 0.02f, 1f);

    /// <summary>Where the parabolas rooted at <paramref name="q"/> and <paramref name="p"/> cross.</summary>
    private static float Meet(float[] f, int q, int p) => ((f[q] + (float)q * q) - (f[p] + (float)p * p)) / (2f * (q - p));

    /// <summary>The lower envelope of parabolas: squared distance along one line to the nearest zero of <paramref name="f"/> (Felzenszwalb and Huttenlocher).</summary>
    private static void Distance1D(float[] f, int n, float[] d, int[] v, float[] z)
    {
        int k = 0;
        v[0] = 0;
        z[0] = MinusFar;
        z[1] = Far;
        for (int q = 1; q < n; q++)
        {
            float s = Meet(f, q, v[k]);
            // z[0] stands for minus infinity: every meeting point lies right of it, so k never goes below 0.
            while (s <= z[k])
            {
                k--;
                s = Meet(f, q, v[k]);
            }
            k++;
            v[k] = q;
            z[k] = s;
            z[k + 1] = Far;
        }
        k = 0;
        for (int q = 0; q < n; q++)
        {
            while (z[k + 1] < q)
            {
                k++;
            }
            float dq = q - v[k];
            d[q] = dq * dq + f[v[k]];
        }
    }
}
