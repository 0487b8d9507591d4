using System.Diagnostics;
using System.Numerics;
using System.Text;
using MotoStunt.Engine;
using R = Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace MotoStunt.Desktop.UI;

/// <summary>
/// The UI's fonts: DejaVu Sans (regular and bold) found through fontconfig, rasterised at two sizes with
/// mipmaps so text is smooth from small labels to big titles; Raylib's own font, scaled, when no TTF is
/// found. Text is handed to Raylib as cached UTF-8 bytes so painting a frame allocates nothing.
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

    public R.Font Pick(float size, bool bold)
    {
        EnsureReady();
        bool large = size > SmallSize * 1.1f;
        if (bold && size > LargeSize * 1.25f && _boldHuge.Texture.Id != 0)
        {
            return _boldHuge;
        }
        return bold ? (large ? _boldLarge : _boldSmall) : (large ? _regularLarge : _regularSmall);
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
            Rasterise(regularData, LargeSize, codepoints),
            Rasterise(boldData, SmallSize, codepoints),
            Rasterise(boldData, LargeSize, codepoints),
            // Countdowns and titles: bold Latin-1 only, so the atlas stays small.
            Rasterise(boldData, HugeSize, LatinCodepoints()),
        });
    }

    /// <summary>The glyphs of one size and their atlas, as Raylib's own font loading makes them (4 pixels of padding).</summary>
    private static Baked Rasterise(byte[] file, int size, int[] codepoints)
    {
        fixed (byte* data = file)
        fixed (int* cps = codepoints)
        {
            var glyphs = RL.LoadFontData(data, file.Length, size, cps, codepoints.Length, R.FontType.Default);
            if (glyphs == null)
            {
                return new Baked(size, 0, null, null, default);
            }
            R.Rectangle* recs = null;
            var atlas = RL.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, 4, 0);
            // Each glyph's own picture was only needed to build the atlas: drawing reads the atlas on the GPU.
            for (int i = 0; i < codepoints.Length; i++)
            {
                if (glyphs[i].Image.Data != null)
                {
                    RL.UnloadImage(glyphs[i].Image);
                    glyphs[i].Image.Data = null;
                }
            }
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
        f.Texture = RL.LoadTextureFromImage(b.Atlas);
        RL.UnloadImage(b.Atlas);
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
        var f = Pick(size, bold);
        fixed (byte* p = utf8)
        {
            return RL.MeasureTextEx(f, (sbyte*)p, size, Spacing(size));
        }
    }

    public void Draw(byte[] utf8, Vector2 pos, float size, bool bold, R.Color color)
    {
        var f = Pick(size, bold);
        fixed (byte* p = utf8)
        {
            RL.DrawTextEx(f, (sbyte*)p, pos, size, Spacing(size), color);
        }
    }

    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++)
        {
            list.Add(c);
        }
        for (int c = 160; c < 384; c++)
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
