namespace MotoStunt.Engine;

/// <summary>How a texture is sampled between its pixels.</summary>
public enum TextureFilter
{
    /// <summary>Nearest pixel: crisp, blocky.</summary>
    Point,

    /// <summary>Blended between pixels (with mipmaps): smooth at a distance.</summary>
    Bilinear,
}

/// <summary>
/// A picture made in code: <see cref="Width"/> × <see cref="Height"/> RGBA pixels, row by row from the top.
/// The renderer uploads it once and again whenever <see cref="Version"/> goes up. It always repeats (tiles)
/// outside 0..1 and is never filtered anisotropically (that stalls software GL for seconds).
/// </summary>
public sealed class Texture2D
{
    /// <summary>A black picture of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    /// <exception cref="ArgumentOutOfRangeException">A side is not 1..4096 pixels.</exception>
    public Texture2D(int width, int height, string name = "Texture")
    {
        if (width <= 0 || height <= 0 || width > 4096 || height > 4096)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"A texture is 1..4096 pixels a side, not {width}×{height}.");
        }
        Width = width;
        Height = height;
        Name = name;
        Pixels = new byte[width * height * 4];
    }

    /// <summary>The texture's name, for logs.</summary>
    public string Name { get; set; }

    /// <summary>Pixels across.</summary>
    public int Width { get; }

    /// <summary>Pixels down.</summary>
    public int Height { get; }

    /// <summary>RGBA bytes, 4 per pixel, rows from the top. Call <see cref="MarkChanged"/> after editing.</summary>
    public byte[] Pixels { get; }

    /// <summary>How the texture is sampled between pixels.</summary>
    public TextureFilter Filter { get; set; } = TextureFilter.Bilinear;

    /// <summary>Goes up when the pixels change; the renderer re-uploads.</summary>
    public int Version { get; private set; } = 1;

    /// <summary>Says the pixels were edited; the renderer uploads them again.</summary>
    public void MarkChanged() => Version++;

    /// <summary>Sets the pixel at column <paramref name="x"/>, row <paramref name="y"/> (from the top); outside the texture it does nothing.</summary>
    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            return;
        }
        int o = (y * Width + x) * 4;
        Pixels[o] = ToByte(c.R);
        Pixels[o + 1] = ToByte(c.G);
        Pixels[o + 2] = ToByte(c.B);
        Pixels[o + 3] = ToByte(c.A);
    }

    /// <summary>The pixel at column <paramref name="x"/>, row <paramref name="y"/> (from the top); outside the texture, the nearest edge pixel.</summary>
    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        int o = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[o], Pixels[o + 1], Pixels[o + 2], Pixels[o + 3]);
    }

    /// <summary>Fills every pixel with one colour.</summary>
    public void Fill(Color c)
    {
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                SetPixel(x, y, c);
            }
        }
        MarkChanged();
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>A checkerboard of <paramref name="cells"/> × <paramref name="cells"/> squares (start lines, kerbs, test floors).</summary>
    public static Texture2D Checker(int size, int cells, Color a, Color b)
    {
        var t = new Texture2D(size, size, "Checker") { Filter = TextureFilter.Bilinear };
        int cell = Math.Max(1, size / Math.Max(1, cells));
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                t.SetPixel(x, y, ((x / cell) + (y / cell)) % 2 == 0 ? a : b);
            }
        }
        return t;
    }

    /// <summary>
    /// Tileable value noise around <paramref name="baseColor"/>, brighter or darker by up to
    /// <paramref name="variation"/> (asphalt, dirt, grass); the same seed gives the same picture.
    /// </summary>
    public static Texture2D Noise(int size, Color baseColor, float variation, int seed, string name = "Noise")
    {
        var t = new Texture2D(size, size, name);
        uint s = (uint)seed * 2654435761u + 1u;
        int grid = Math.Max(2, size / 8);
        var coarse = new float[grid * grid];
        for (int i = 0; i < coarse.Length; i++)
        {
            coarse[i] = Next(ref s);
        }
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float gx = (float)x / size * grid, gy = (float)y / size * grid;
                int x0 = (int)gx, y0 = (int)gy;
                float fx = gx - x0, fy = gy - y0;
                fx = fx * fx * (3 - 2 * fx);
                fy = fy * fy * (3 - 2 * fy);
                float c00 = coarse[(y0 % grid) * grid + (x0 % grid)];
                float c10 = coarse[(y0 % grid) * grid + ((x0 + 1) % grid)];
                float c01 = coarse[((y0 + 1) % grid) * grid + (x0 % grid)];
                float c11 = coarse[((y0 + 1) % grid) * grid + ((x0 + 1) % grid)];
                float smooth = MathX.LerpUnclamped(MathX.LerpUnclamped(c00, c10, fx), MathX.LerpUnclamped(c01, c11, fx), fy);
                float grain = Next(ref s);
                float v = (smooth * 0.6f + grain * 0.4f) * 2f - 1f;
                float f = 1f + v * variation;
                t.SetPixel(x, y, new Color(baseColor.R * f, baseColor.G * f, baseColor.B * f, baseColor.A));
            }
        }
        return t;
    }

    /// <summary>Horizontal stripes alternating between two colours, <paramref name="stripes"/> of each (road lines, barriers).</summary>
    public static Texture2D Stripes(int size, int stripes, Color a, Color b)
    {
        var t = new Texture2D(size, size, "Stripes");
        int w = Math.Max(1, size / Math.Max(1, stripes * 2));
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                t.SetPixel(x, y, (x / w) % 2 == 0 ? a : b);
            }
        }
        return t;
    }

    private static float Next(ref uint s)
    {
        s ^= s << 13;
        s ^= s >> 17;
        s ^= s << 5;
        return (s & 0xFFFFFF) / (float)0x1000000;
    }
}
