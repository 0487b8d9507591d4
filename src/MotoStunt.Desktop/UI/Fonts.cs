using System.Diagnostics;
using System.Numerics;
using System.Text;
using MotoStunt.Engine;
using R = Raylib_cs;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace MotoStunt.Desktop.UI;

/// <summary>
/// The UI's fonts: DejaVu Sans (regular and bold) found through fontconfig, rasterised at two sizes with
/// mipmaps so text is smooth from small labels to big titles; Raylib's own font, scaled, when no TTF is
/// found. Text is handed to Raylib as cached UTF-8 bytes so painting a frame allocates nothing.
/// <para>Outlines: each atlas keeps, beside the letters' coverage (alpha), an outline field (grey, see
/// <see cref="OutlineField"/>), and <see cref="DrawOutlined"/> draws a line of text with its outline as one quad
/// per letter through <see cref="TextProgram"/>, instead of the text again at four to sixteen offsets.</para>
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

    /// <summary>
    /// Clear texels round each glyph, and so how far its outline field reaches: an outline is a text's size / 18
    /// wide (at least a pixel), which is 1.9 texels of the small atlas (more for small text drawn from it), 4.4
    /// of the large and 8.9 of the huge, with half a pixel more for its soft edge (the small atlas keeps Raylib's 4:
    /// only text under 14 pixels, drawn from it, loses a little of its outline's soft edge).
    /// </summary>
    private const int SmallPadding = 4, LargePadding = 6, HugePadding = 10;

    private readonly Dictionary<string, byte[]> _utf8 = new(StringComparer.Ordinal);
    private R.Font _regularSmall;
    private R.Font _regularLarge;
    private R.Font _boldSmall;
    private R.Font _boldLarge;
    private R.Font _boldHuge;
    private GlyphTable? _regularSmallTable, _regularLargeTable, _boldSmallTable, _boldLargeTable, _boldHugeTable;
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
    private R.Font Pick(ReadOnlySpan<byte> utf8, float size, bool bold) => Pick(utf8, size, bold, out _);

    private R.Font Pick(ReadOnlySpan<byte> utf8, float size, bool bold, out GlyphTable? table)
    {
        EnsureReady();
        var reach = Reach(utf8);
        bool large = size > SmallSize * 1.1f && reach != GlyphReach.Full;
        if (bold && size > LargeSize * 1.25f && reach == GlyphReach.Latin1 && _boldHugeTable != null && _boldHugeTable.HasAll(utf8))
        {
            table = _boldHugeTable;
            return _boldHuge;
        }
        table = bold ? (large ? _boldLargeTable : _boldSmallTable) : (large ? _regularLargeTable : _regularSmallTable);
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
        public Baked(int size, int padding, int count, R.GlyphInfo* glyphs, R.Rectangle* recs, R.Image atlas)
        {
            Size = size;
            Padding = padding;
            Count = count;
            Glyphs = glyphs;
            Recs = recs;
            Atlas = atlas;
        }

        public int Size { get; }
        public int Padding { get; }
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
        // One after the other: built at once they would hold every atlas's glyph pictures together, a few
        // megabytes more at the process's peak, and the start-up measured no faster.
        return (regular, new[]
        {
            Rasterise(regularData, SmallSize, SmallPadding, codepoints),
            Rasterise(regularData, LargeSize, LargePadding, large),
            Rasterise(boldData, SmallSize, SmallPadding, codepoints),
            Rasterise(boldData, LargeSize, LargePadding, large),
            // Countdowns and titles: bold ASCII and the title's middle dot only, so the atlas stays small.
            Rasterise(boldData, HugeSize, HugePadding, HugeCodepoints()),
        });
    }

    /// <summary>
    /// The glyphs of one size and their atlas, laid out as Raylib's own font loading would draw them (with
    /// <paramref name="padding"/> clear pixels round each glyph), but packed tightly: the glyph's coverage as
    /// alpha, and as grey its outline field (<see cref="OutlineField"/>: white wherever the glyph covers, so
    /// text drawn plainly with Raylib's program is white letters as before).
    /// </summary>
    private static Baked Rasterise(byte[] file, int size, int padding, int[] codepoints)
    {
        fixed (byte* data = file)
        fixed (int* cps = codepoints)
        {
            var glyphs = RL.LoadFontData(data, file.Length, size, cps, codepoints.Length, R.FontType.Default);
            if (glyphs == null)
            {
                return new Baked(size, padding, 0, null, null, default);
            }
            int n = codepoints.Length;
            var sizes = new (int W, int H)[n];
            for (int i = 0; i < n; i++)
            {
                var im = glyphs[i].Image;
                sizes[i] = im.Data == null ? (0, 0) : (im.Width, im.Height);
            }
            var (atlasW, atlasH, places) = GlyphPacker.Pack(sizes, padding);
            var pixels = (byte*)RL.MemAlloc((uint)(atlasW * atlasH * 2));
            var recs = (R.Rectangle*)RL.MemAlloc((uint)(n * sizeof(R.Rectangle)));
            for (int i = 0; i < atlasW * atlasH; i++)
            {
                pixels[i * 2] = 0;
                pixels[i * 2 + 1] = 0;
            }
            for (int i = 0; i < n; i++)
            {
                var (w, h) = sizes[i];
                var (x, y) = places[i];
                recs[i] = new R.Rectangle(x, y, w, h);
                var src = (byte*)glyphs[i].Image.Data;
                for (int row = 0; row < h; row++)
                {
                    byte* dst = pixels + ((y + row) * atlasW + x) * 2 + 1;
                    for (int col = 0; col < w; col++)
                    {
                        dst[col * 2] = src[row * w + col];
                    }
                }
                // Each glyph's own picture was only needed to build the atlas: drawing reads the atlas on the GPU.
                if (glyphs[i].Image.Data != null)
                {
                    RL.UnloadImage(glyphs[i].Image);
                    glyphs[i].Image.Data = null;
                }
            }
            // Glyph by glyph, each in its padded cell: the field reaches no further than the padding, and the
            // start-up's memory stays that of one glyph's cell (shared by all) rather than a second copy of the atlas.
            int largest = 0;
            for (int i = 0; i < n; i++)
            {
                largest = Math.Max(largest, (sizes[i].W + 2 * padding) * (sizes[i].H + 2 * padding));
            }
            var coverage = new byte[largest];
            var field = new byte[largest];
            var scratch = new OutlineField.Scratch();
            for (int i = 0; i < n; i++)
            {
                var (w, h) = sizes[i];
                if (w == 0 || h == 0)
                {
                    continue;
                }
                int cx = places[i].X - padding, cy = places[i].Y - padding, cw = w + 2 * padding, ch = h + 2 * padding;
                for (int row = 0; row < ch; row++)
                {
                    for (int col = 0; col < cw; col++)
                    {
                        coverage[row * cw + col] = pixels[((cy + row) * atlasW + cx + col) * 2 + 1];
                    }
                }
                OutlineField.Build(coverage, cw, ch, padding, field, scratch);
                for (int row = 0; row < ch; row++)
                {
                    for (int col = 0; col < cw; col++)
                    {
                        pixels[((cy + row) * atlasW + cx + col) * 2] = field[row * cw + col];
                    }
                }
            }
            var atlas = new R.Image { Data = pixels, Width = atlasW, Height = atlasH, Mipmaps = 1, Format = R.PixelFormat.UncompressedGrayAlpha };
            // The smaller pictures for small text are made here too, off the main thread.
            RL.ImageMipmaps(ref atlas);
            return new Baked(size, padding, codepoints.Length, glyphs, recs, atlas);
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
            if (_own)
            {
                _regularSmallTable = new GlyphTable(_regularSmall);
                _regularLargeTable = new GlyphTable(_regularLarge);
                _boldSmallTable = new GlyphTable(_boldSmall);
                _boldLargeTable = new GlyphTable(_boldLarge);
                _boldHugeTable = _boldHuge.Texture.Id != 0 ? new GlyphTable(_boldHuge) : null;
            }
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
        var f = new R.Font { BaseSize = b.Size, GlyphCount = b.Count, GlyphPadding = b.Padding, Glyphs = b.Glyphs, Recs = b.Recs };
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

    /// <summary>Whether the atlases carry outline fields, so <see cref="DrawOutlined"/> can draw a text and its outline at once (not with Raylib's font).</summary>
    public bool OutlinesBaked
    {
        get
        {
            EnsureReady();
            return _own;
        }
    }

    /// <summary>
    /// Draws the one line <paramref name="utf8"/> in <paramref name="fill"/> over an outline <paramref name="outlinePx"/> pixels
    /// wide (none when it is 0) in the outline colour of <see cref="SetOutlineColor"/>, each letter one quad, placed
    /// as Raylib's <c>DrawTextEx</c> places them (so <see cref="Measure"/> holds). Only while
    /// <see cref="TextProgram"/> is the program drawn with, and only when <see cref="OutlinesBaked"/>. Where the
    /// outline ends rides in each vertex's depth, which the program does not use as one, so texts of every size
    /// share a batch; the outline's alpha is the fill's times the outline colour's.
    /// </summary>
    public void DrawOutlined(byte[] utf8, Vector2 pos, float size, bool bold, R.Color fill, float outlinePx)
    {
        var f = Pick(utf8, size, bold, out var table);
        if (table == null)
        {
            return;
        }
        float scale = size / f.BaseSize;
        float pad = f.GlyphPadding;
        float edge = outlinePx <= 0f ? 2f : OutlineField.Edge(outlinePx / scale, f.GlyphPadding);
        float iw = 1f / f.Texture.Width, ih = 1f / f.Texture.Height;
        uint texture = f.Texture.Id;
        float x = 0f;
        for (int i = 0; i < utf8.Length && utf8[i] != 0;)
        {
            int cp = Utf8Decode.Next(utf8, i, out int used);
            i += used;
            int index = table.IndexOf(cp);
            var g = f.Glyphs[index];
            var rec = f.Recs[index];
            if (cp != ' ' && cp != '\t')
            {
                float x0 = pos.X + x + (g.OffsetX - pad) * scale, y0 = pos.Y + (g.OffsetY - pad) * scale;
                float x1 = x0 + (rec.Width + 2f * pad) * scale, y1 = y0 + (rec.Height + 2f * pad) * scale;
                float u0 = (rec.X - pad) * iw, v0 = (rec.Y - pad) * ih;
                float u1 = (rec.X + rec.Width + pad) * iw, v1 = (rec.Y + rec.Height + pad) * ih;
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.SetTexture(texture);
                Rlgl.Begin(R.DrawMode.Quads);
                Rlgl.Color4ub(fill.R, fill.G, fill.B, fill.A);
                Rlgl.TexCoord2f(u0, v0);
                Rlgl.Vertex3f(x0, y0, edge);
                Rlgl.TexCoord2f(u0, v1);
                Rlgl.Vertex3f(x0, y1, edge);
                Rlgl.TexCoord2f(u1, v1);
                Rlgl.Vertex3f(x1, y1, edge);
                Rlgl.TexCoord2f(u1, v0);
                Rlgl.Vertex3f(x1, y0, edge);
                Rlgl.End();
            }
            x += (g.AdvanceX == 0 ? rec.Width : g.AdvanceX) * scale;
        }
    }

    /// <summary>The program <see cref="DrawOutlined"/> draws with (loaded on first use; Raylib's own when it does not compile).</summary>
    public R.Shader TextProgram
    {
        get
        {
            if (_textProgram.Id == 0)
            {
                _textProgram = RL.LoadShaderFromMemory(TextVertex, TextFragment);
                _outlineLoc = RL.GetShaderLocation(_textProgram, "outlineColor");
                TextProgramValid = RL.IsShaderValid(_textProgram) && _outlineLoc >= 0;
                if (!TextProgramValid)
                {
                    _log.Warning("The text program did not compile; outlines are drawn the slow way.");
                }
            }
            return _textProgram;
        }
    }

    /// <summary>Whether <see cref="TextProgram"/> compiled (read after it).</summary>
    public bool TextProgramValid { get; private set; }

    private R.Shader _textProgram;
    private int _outlineLoc;
    private Vector4 _outlineColor = new(-1f);

    /// <summary>
    /// The colour of the outlines drawn next (its alpha multiplies the fill's). The texts drawn so far go out
    /// first when it changes: the game's texts share one outline colour, so that is rare.
    /// </summary>
    public void SetOutlineColor(Color c)
    {
        var v = new Vector4(c.R, c.G, c.B, c.A);
        if (v == _outlineColor || !TextProgramValid)
        {
            return;
        }
        Rlgl.DrawRenderBatchActive();
        _outlineColor = v;
        RL.SetShaderValue(_textProgram, _outlineLoc, v, R.ShaderUniformDataType.Vec4);
    }

    private const string TextVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        flat out float outlineEdge;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            outlineEdge = vertexPosition.z;
            gl_Position = mvp * vec4(vertexPosition.xy, 0.0, 1.0);
        }
        """;

    /// <summary>The letter (the atlas's alpha) over its outline (its field cut at the edge, softened over a pixel on screen).</summary>
    private const string TextFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        flat in float outlineEdge;
        uniform sampler2D texture0;
        uniform vec4 outlineColor;
        out vec4 finalColor;
        void main()
        {
            vec4 t = texture(texture0, fragTexCoord);
            float fa = t.a * fragColor.a;
            float oa = clamp((t.r - outlineEdge) / max(fwidth(t.r), 0.004) + 0.5, 0.0, 1.0) * outlineColor.a * fragColor.a * (1.0 - fa);
            float a = fa + oa;
            finalColor = vec4((fragColor.rgb * fa + outlineColor.rgb * oa) / max(a, 0.0001), a);
        }
        """;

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

    /// <summary>
    /// The letters of the huge atlas: what countdowns and titles show (ASCII, the middle dot and the times sign);
    /// a big text with any other letter is drawn from the large atlas (<see cref="GlyphTable.HasAll"/>). The
    /// Latin-1 letters with accents, tall and many, would be half of this atlas's 6.5 MB.
    /// </summary>
    internal static int[] HugeCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++)
        {
            list.Add(c);
        }
        list.Add(0xB7);
        list.Add(0xD7);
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
        if (_textProgram.Id != 0)
        {
            RL.UnloadShader(_textProgram);
        }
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

/// <summary>A font's glyph index by code point, as Raylib's look-up finds it ('?' for one it lacks), without its search through every glyph.</summary>
internal sealed unsafe class GlyphTable
{
    private const int Direct = 0x180;
    private readonly int[] _direct = new int[Direct];
    private readonly int[] _otherPoints;
    private readonly int[] _otherIndices;
    private readonly int _fallback;

    public GlyphTable(R.Font font)
        : this(Values(font))
    {
    }

    /// <summary>A table of glyphs whose code points are <paramref name="codepoints"/>, in the font's order.</summary>
    public GlyphTable(IReadOnlyList<int> codepoints)
    {
        Array.Fill(_direct, -1);
        var others = new List<(int Cp, int Index)>();
        for (int i = codepoints.Count - 1; i >= 0; i--)
        {
            // From the last down: a code point listed twice finds its first glyph, as Raylib's search does.
            int cp = codepoints[i];
            if (cp == '?')
            {
                _fallback = i;
            }
            if (cp >= 0 && cp < Direct)
            {
                _direct[cp] = i;
            }
            else
            {
                others.RemoveAll(o => o.Cp == cp);
                others.Add((cp, i));
            }
        }
        others.Sort((a, b) => a.Cp.CompareTo(b.Cp));
        _otherPoints = others.Select(o => o.Cp).ToArray();
        _otherIndices = others.Select(o => o.Index).ToArray();
    }

    private static int[] Values(R.Font font)
    {
        var v = new int[font.GlyphCount];
        for (int i = 0; i < v.Length; i++)
        {
            v[i] = font.Glyphs[i].Value;
        }
        return v;
    }

    /// <summary>Whether the font has a glyph of its own for every letter of the UTF-8 text <paramref name="utf8"/> (up to its end or a 0).</summary>
    public bool HasAll(ReadOnlySpan<byte> utf8)
    {
        for (int i = 0; i < utf8.Length && utf8[i] != 0;)
        {
            int cp = Utf8Decode.Next(utf8, i, out int used);
            i += used;
            if (cp == '\n' || cp == '\t')
            {
                continue;
            }
            bool has = cp >= 0 && cp < Direct ? _direct[cp] >= 0 : Array.BinarySearch(_otherPoints, cp) >= 0;
            if (!has)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>The glyph that draws <paramref name="codepoint"/>: its own, else the '?' one (else the first).</summary>
    public int IndexOf(int codepoint)
    {
        if (codepoint >= 0 && codepoint < Direct)
        {
            int d = _direct[codepoint];
            return d >= 0 ? d : _fallback;
        }
        int k = Array.BinarySearch(_otherPoints, codepoint);
        return k >= 0 ? _otherIndices[k] : _fallback;
    }
}

/// <summary>UTF-8 read one code point at a time as Raylib reads it: a broken sequence is a '?' one byte long.</summary>
internal static class Utf8Decode
{
    public static int Next(ReadOnlySpan<byte> s, int at, out int used)
    {
        used = 1;
        byte b0 = s[at];
        if (b0 < 0x80)
        {
            return b0;
        }
        int need, cp;
        if ((b0 & 0xE0) == 0xC0)
        {
            need = 1;
            cp = b0 & 0x1F;
        }
        else if ((b0 & 0xF0) == 0xE0)
        {
            need = 2;
            cp = b0 & 0x0F;
        }
        else if ((b0 & 0xF8) == 0xF0)
        {
            need = 3;
            cp = b0 & 0x07;
        }
        else
        {
            return '?';
        }
        if (at + need >= s.Length)
        {
            return '?';
        }
        for (int k = 1; k <= need; k++)
        {
            byte b = s[at + k];
            if ((b & 0xC0) != 0x80)
            {
                return '?';
            }
            cp = (cp << 6) | (b & 0x3F);
        }
        used = need + 1;
        return cp;
    }
}
