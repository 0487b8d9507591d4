using System.Diagnostics;
using System.Numerics;
using System.Text;
using MotoStunt.Desktop.Rendering;
using MotoStunt.Engine;
using R = Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace MotoStunt.Desktop.UI;

/// <summary>
/// The UI's fonts: DejaVu Sans (regular and bold) found through fontconfig, rasterised at two sizes with
/// mipmaps so text is smooth from small labels to big titles; Raylib's own font, scaled, when no TTF is
/// found. Text is handed to Raylib as cached UTF-8 bytes so painting a frame allocates nothing.
/// <para>Memory: the glyphs are packed tightly (<see cref="GlyphPacker"/>) instead of in Raylib's
/// power-of-two squares, and only the small atlases carry Latin Extended-A (U+0100–U+017F); a text that
/// has such a letter is drawn and measured with the small atlas at any size (<see cref="Reach"/>),
/// so it shows every letter, a little softer when big.</para>
/// </summary>
internal sealed unsafe class Fonts : IDisposable
{
    private const int SmallSize = 34;
    private const int LargeSize = 80;
    private const int HugeSize = 160;

    private readonly Dictionary<string, byte[]> _utf8 = new(StringComparer.Ordinal);
    private R.Font _regularSmall;
    private R.Font _regularLarge;
    private R.Font _boldSmall;
    private R.Font _boldLarge;
    private R.Font _boldHuge;
    private bool _own;

    public Fonts(Log log)
    {
        _log = log;
        // Finding the files and rasterising the glyphs is processor work only: it runs while the first scene is
        // built, and the atlases go to the GPU on the main thread when text is first measured or drawn.
        _baking = Task.Run(Bake);
    }

    private readonly Log _log;
    private Task<(string? Regular, Baked[] Fonts)>? _baking;
    private string _source = "";

    /// <summary>The font file the UI draws with, or "Raylib default".</summary>
    public string Source
    {
        get
        {
            EnsureReady();
            return _source;
        }
    }

    /// <summary>The atlas that draws <paramref name="utf8"/> at <paramref name="size"/>: measuring and drawing pick alike.</summary>
    private R.Font Pick(ReadOnlySpan<byte> utf8, float size, bool bold)
    {
        EnsureReady();
        var reach = Reach(utf8);
        bool large = size > SmallSize * 1.1f && reach != GlyphReach.Full;
        if (bold && size > LargeSize * 1.25f && reach == GlyphReach.Latin1 && _boldHuge.Texture.Id != 0)
        {
            return _boldHuge;
        }
        return bold ? (large ? _boldLarge : _boldSmall) : (large ? _regularLarge : _regularSmall);
    }

    /// <summary>Which atlases have every glyph of a text: all (Latin-1), all but the huge one (symbols), or only the small ones.</summary>
    internal enum GlyphReach
    {
        Latin1,
        Symbols,
        Full,
    }

    /// <summary>
    /// What the letters of UTF-8 <paramref name="utf8"/> need: a lead byte 0xC4 or 0xC5 starts a letter of
    /// Latin Extended-A (only in the small atlases); any other lead byte from 0xC6 up is beyond Latin-1 (the
    /// punctuation, arrows and signs that the large atlases have too, and the huge one has not).
    /// </summary>
    internal static GlyphReach Reach(ReadOnlySpan<byte> utf8)
    {
        var reach = GlyphReach.Latin1;
        for (int i = 0; i < utf8.Length; i++)
        {
            byte b = utf8[i];
            if (b is 0xC4 or 0xC5)
            {
                return GlyphReach.Full;
            }
            if (b >= 0xC6 && b < 0xF8)
            {
                reach = GlyphReach.Symbols;
            }
        }
        return reach;
    }

    /// <summary>One font rasterised off the main thread: its glyphs, their rectangles and the atlas picture.</summary>
    private readonly struct Baked
    {
        public Baked(int size, int count, R.GlyphInfo* glyphs, R.Rectangle* recs, R.Image atlas)
        {
            Size = size;
            Count = count;
            Glyphs = glyphs;
            Recs = recs;
            Atlas = atlas;
        }

        public int Size { get; }
        public int Count { get; }
        public R.GlyphInfo* Glyphs { get; }
        public R.Rectangle* Recs { get; }
        public R.Image Atlas { get; }
    }

    private static (string? Regular, Baked[] Fonts) Bake()
    {
        // The three look-ups each start a process: asked at once, they cost one wait instead of three.
        var lookups = new[] { "DejaVu Sans", "sans-serif", "DejaVu Sans:bold" }.Select(p => Task.Run(() => FindFont(p))).ToArray();
        var regular = lookups[0].Result ?? lookups[1].Result;
        var bold = lookups[2].Result ?? regular;
        if (regular == null || bold == null)
        {
            return (null, Array.Empty<Baked>());
        }
        var codepoints = Codepoints();
        var large = Codepoints(extendedA: false);
        byte[] regularData, boldData;
        try
        {
            regularData = File.ReadAllBytes(regular);
            boldData = ReferenceEquals(bold, regular) ? regularData : File.ReadAllBytes(bold);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (null, Array.Empty<Baked>());
        }
        return (regular, new[]
        {
            Rasterise(regularData, SmallSize, codepoints),
            Rasterise(regularData, LargeSize, large),
            Rasterise(boldData, SmallSize, codepoints),
            Rasterise(boldData, LargeSize, large),
            // Countdowns and titles: bold Latin-1 only, so the atlas stays small.
            Rasterise(boldData, HugeSize, LatinCodepoints()),
        });
    }

    /// <summary>
    /// The glyphs of one size and their atlas, laid out as Raylib's own font loading would draw them (4 pixels
    /// of clear padding round each glyph), but packed tightly: white with the glyph's coverage as alpha.
    /// </summary>
    private static Baked Rasterise(byte[] file, int size, int[] codepoints)
    {
        const int padding = 4;
        fixed (byte* data = file)
        fixed (int* cps = codepoints)
        {
            var glyphs = RL.LoadFontData(data, file.Length, size, cps, codepoints.Length, R.FontType.Default);
            if (glyphs == null)
            {
                return new Baked(size, 0, null, null, default);
            }
            int n = codepoints.Length;
            var sizes = new (int W, int H)[n];
            for (int i = 0; i < n; i++)
            {
                var im = glyphs[i].Image;
                sizes[i] = im.Data == null ? (0, 0) : (im.Width, im.Height);
            }
            var (atlasW, atlasH, places) = GlyphPacker.Pack(sizes, padding);
            // Coverage only, a byte a pixel: the GPU reads it as white with that alpha (see Upload).
            var pixels = (byte*)RL.MemAlloc((uint)(atlasW * atlasH));
            var recs = (R.Rectangle*)RL.MemAlloc((uint)(n * sizeof(R.Rectangle)));
            new Span<byte>(pixels, atlasW * atlasH).Clear();
            for (int i = 0; i < n; i++)
            {
                var (w, h) = sizes[i];
                var (x, y) = places[i];
                recs[i] = new R.Rectangle(x, y, w, h);
                var src = (byte*)glyphs[i].Image.Data;
                for (int row = 0; row < h; row++)
                {
                    new ReadOnlySpan<byte>(src + row * w, w).CopyTo(new Span<byte>(pixels + (y + row) * atlasW + x, w));
                }
                // Each glyph's own picture was only needed to build the atlas: drawing reads the atlas on the GPU.
                if (glyphs[i].Image.Data != null)
                {
                    RL.UnloadImage(glyphs[i].Image);
                    glyphs[i].Image.Data = null;
                }
            }
            var atlas = new R.Image { Data = pixels, Width = atlasW, Height = atlasH, Mipmaps = 1, Format = R.PixelFormat.UncompressedGrayscale };
            // The smaller pictures for small text are made here too, off the main thread.
            RL.ImageMipmaps(ref atlas);
            return new Baked(size, codepoints.Length, glyphs, recs, atlas);
        }
    }

    /// <summary>Waits for the rasterising (once) and uploads the atlases; falls back to Raylib's font when there is none.</summary>
    private void EnsureReady()
    {
        if (_baking == null)
        {
            return;
        }
        var (regular, baked) = _baking.Result;
        _baking = null;
        if (baked.Length == 5)
        {
            _regularSmall = Upload(baked[0]);
            _regularLarge = Upload(baked[1]);
            _boldSmall = Upload(baked[2]);
            _boldLarge = Upload(baked[3]);
            _boldHuge = Upload(baked[4]);
            _own = _regularSmall.Texture.Id != 0 && _boldLarge.Texture.Id != 0;
        }
        if (!_own)
        {
            _log.Warning("No TrueType font found through fontconfig; the UI uses Raylib's built-in font.");
            _regularSmall = _regularLarge = _boldSmall = _boldLarge = _boldHuge = RL.GetFontDefault();
        }
        _source = _own ? regular! : "Raylib default";
    }

    private static R.Font Upload(in Baked b)
    {
        if (b.Glyphs == null || b.Atlas.Data == null)
        {
            return default;
        }
        var f = new R.Font { BaseSize = b.Size, GlyphCount = b.Count, GlyphPadding = 4, Glyphs = b.Glyphs, Recs = b.Recs };
        var atlas = b.Atlas;
        if (!TextureSwizzle.Available)
        {
            atlas = WithAlpha(atlas);
        }
        f.Texture = RL.LoadTextureFromImage(atlas);
        RL.UnloadImage(atlas);
        if (atlas.Format == R.PixelFormat.UncompressedGrayscale)
        {
            TextureSwizzle.CoverageAsAlpha(f.Texture.Id);
        }
        if (f.Texture.Id != 0)
        {
            if (f.Texture.Mipmaps <= 1)
            {
                RL.GenTextureMipmaps(ref f.Texture);
            }
            UiPainter.SetFilter(f.Texture);
        }
        return f;
    }

    /// <summary>The coverage picture <paramref name="coverage"/> (every level) as white with that alpha, two bytes a pixel; frees the original.</summary>
    internal static R.Image WithAlpha(R.Image coverage)
    {
        int bytes = 0;
        for (int level = 0, w = coverage.Width, h = coverage.Height; level < coverage.Mipmaps; level++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
        {
            bytes += w * h;
        }
        var src = (byte*)coverage.Data;
        var dst = (byte*)RL.MemAlloc((uint)(bytes * 2));
        for (int i = 0; i < bytes; i++)
        {
            dst[i * 2] = 255;
            dst[i * 2 + 1] = src[i];
        }
        RL.UnloadImage(coverage);
        return coverage with { Data = dst, Format = R.PixelFormat.UncompressedGrayAlpha };
    }

    /// <summary>Spacing between letters at <paramref name="size"/> (Raylib's built-in font needs some).</summary>
    public float Spacing(float size)
    {
        EnsureReady();
        return _own ? 0f : size / 10f;
    }

    /// <summary>Null-terminated UTF-8 of <paramref name="s"/>, kept for the next frames.</summary>
    public byte[] Utf8(string s)
    {
        if (!_utf8.TryGetValue(s, out var b))
        {
            if (_utf8.Count > 4096)
            {
                _utf8.Clear();
            }
            b = new byte[Encoding.UTF8.GetByteCount(s) + 1];
            Encoding.UTF8.GetBytes(s, 0, s.Length, b, 0);
            _utf8[s] = b;
        }
        return b;
    }

    public Vector2 Measure(byte[] utf8, float size, bool bold)
    {
        var f = Pick(utf8, size, bold);
        fixed (byte* p = utf8)
        {
            return RL.MeasureTextEx(f, (sbyte*)p, size, Spacing(size));
        }
    }

    public void Draw(byte[] utf8, Vector2 pos, float size, bool bold, R.Color color)
    {
        var f = Pick(utf8, size, bold);
        fixed (byte* p = utf8)
        {
            RL.DrawTextEx(f, (sbyte*)p, pos, size, Spacing(size), color);
        }
    }

    /// <summary>The letters and signs of the UI's atlases; Latin Extended-A (U+0100–U+017F) only in the small ones.</summary>
    private static int[] Codepoints(bool extendedA = true)
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++)
        {
            list.Add(c);
        }
        for (int c = 160; c < (extendedA ? 384 : 256); c++)
        {
            list.Add(c);
        }
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x00D7, 0x2605, 0x2713, 0x2717 });
        return list.ToArray();
    }

    private static int[] LatinCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 256; c++)
        {
            if (c < 127 || c >= 160)
            {
                list.Add(c);
            }
        }
        return list.ToArray();
    }

    /// <summary>Asks fontconfig for a font file; null when fc-match is missing or finds nothing usable.</summary>
    private static string? FindFont(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match", new[] { "-f", "%{file}", pattern })
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var p = Process.Start(psi);
            if (p == null)
            {
                return null;
            }
            string file = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit(3000);
            return file.Length > 0 && File.Exists(file) && (file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)) ? file : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            return null;
        }
    }

    public void Dispose()
    {
        EnsureReady();
        if (_own)
        {
            RL.UnloadFont(_regularSmall);
            RL.UnloadFont(_regularLarge);
            RL.UnloadFont(_boldSmall);
            RL.UnloadFont(_boldLarge);
            if (_boldHuge.Texture.Id != 0)
            {
                RL.UnloadFont(_boldHuge);
            }
        }
    }
}

/// <summary>
/// Packs glyph pictures into one atlas: tallest first, in rows, in a width near the square root of the padded
/// area, each with <c>padding</c> clear pixels on every side (so a glyph sampled with its padding, and its
/// smaller mipmaps, never picks up a neighbour). The atlas is as big as the glyphs need, not a power of two.
/// </summary>
internal static class GlyphPacker
{
    /// <summary>The atlas's size and, per glyph, the top-left corner of its picture (inside its padding).</summary>
    public static (int Width, int Height, (int X, int Y)[] Places) Pack(IReadOnlyList<(int W, int H)> sizes, int padding)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(padding);
        int n = sizes.Count;
        long area = 0;
        int widest = 0;
        for (int i = 0; i < n; i++)
        {
            if (sizes[i].W < 0 || sizes[i].H < 0)
            {
                throw new ArgumentOutOfRangeException(nameof(sizes), "A glyph cannot have a negative size.");
            }
            int cw = sizes[i].W + 2 * padding;
            area += (long)cw * (sizes[i].H + 2 * padding);
            widest = Math.Max(widest, cw);
        }
        // Rows of mixed heights leave gaps: a little more width than the square root keeps the atlas near square.
        int width = RoundUp(Math.Max(Math.Max(4, widest), (int)Math.Ceiling(Math.Sqrt(area * 1.08))), 4);
        var order = new int[n];
        for (int i = 0; i < n; i++)
        {
            order[i] = i;
        }
        Array.Sort(order, (a, b) => sizes[a].H != sizes[b].H ? sizes[b].H.CompareTo(sizes[a].H) : a.CompareTo(b));
        var places = new (int X, int Y)[n];
        int x = 0, y = 0, rowHeight = 0;
        foreach (int i in order)
        {
            int cw = sizes[i].W + 2 * padding, ch = sizes[i].H + 2 * padding;
            if (x + cw > width)
            {
                x = 0;
                y += rowHeight;
                rowHeight = 0;
            }
            places[i] = (x + padding, y + padding);
            x += cw;
            rowHeight = Math.Max(rowHeight, ch);
        }
        return (width, RoundUp(Math.Max(1, y + rowHeight), 4), places);
    }

    private static int RoundUp(int v, int m) => (v + m - 1) / m * m;
}
