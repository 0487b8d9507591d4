using System.Numerics;
using MotoStunt.Desktop.Rendering;
using MotoStunt.Engine;
using R = Raylib_cs;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace MotoStunt.Desktop.UI;

/// <summary>
/// Paints the canvases' graphics over the 3D view in draw order: images as anti-aliased rounded rectangles
/// and circles (quarter-circle pieces of one smooth disc texture, so edges stay soft at any size) with
/// vertical gradients, borders, linear and radial fills, pixel sprites and vector icons; texts with the
/// system font, aligned, wrapped or shrunk to fit, with outline and shadow; the caret of a focused text field.
/// A graphic whose transform is turned about the view axis is drawn turned about its pivot. Texts in a row share
/// the text program (<see cref="Fonts.TextProgram"/>: letters and outline in one quad each); shapes and pictures
/// are drawn with Raylib's own, so a change between the two sends the batch.
/// </summary>
internal sealed unsafe class UiPainter : IDisposable
{
    private const int GlTextureMinFilter = 0x2801, GlLinearMipmapNearest = 0x2701;

    /// <summary>The side in pixels of the disc texture the rounded shapes are cut from.</summary>
    internal const int DiscSize = 256;

    /// <summary>
    /// The area in pixels above which a panel's middle is filled from the plain white texel: there the cheaper
    /// filling outweighs the extra draw call (measured on a software GL at 1280×720).
    /// </summary>
    private const float PlainMiddleArea = 40_000f;

    /// <summary>Texels well inside the disc's solid centre: opaque white at every mipmap level a UI shape samples.</summary>
    internal static readonly R.Rectangle DiscCentre = new(DiscSize / 2 - 2, DiscSize / 2 - 2, 4, 4);

    private readonly EngineContext _ctx;
    private readonly List<Graphic> _draw = new(256);
    private readonly Dictionary<Sprite, (int Version, R.Texture2D Texture)> _sprites = new(64, ReferenceEqualityComparer.Instance as IEqualityComparer<Sprite>);
    private readonly Dictionary<Text, TextLayout> _layouts = new(ReferenceEqualityComparer.Instance as IEqualityComparer<Text>);
    private readonly R.Texture2D _disc;
    private bool _scissor;

    public UiPainter(EngineContext ctx)
    {
        _ctx = ctx;
        Fonts = new Fonts(ctx.Log);
        _disc = MakeDisc();
        // A drawing path first taken mid-ride (a bar's clip, a blend mode) must not bind its native call then.
        NativeCalls.BindAllSoon();
    }

    public Fonts Fonts { get; }

    /// <summary>
    /// The frame's UI layout: the draw list and every graphic's screen rectangle (kept by the transforms until
    /// a layout value changes). <see cref="Paint"/> does it itself when it was not called first.
    /// </summary>
    public void Layout()
    {
        _ctx.Ui.GetDrawList(_draw);
        for (int i = 0; i < _draw.Count; i++)
        {
            _ = _draw[i].ScreenRect;
        }
        _laidOut = true;
    }

    private bool _laidOut;

    public void Paint(int width, int height)
    {
        _ = width;
        _ = height;
        if (!_laidOut)
        {
            _ctx.Ui.GetDrawList(_draw);
        }
        _laidOut = false;
        PrepareTexts();
        // Raylib's own shapes (lines, rings, triangles, outlines) take their white from the disc's solid centre:
        // drawn between the disc's corners they then join the same batch instead of breaking it.
        RL.SetShapesTexture(_disc, DiscCentre);
        for (int i = 0; i < _draw.Count; i++)
        {
            var g = _draw[i];
            bool turned = BeginTurn(g.Rect);
            switch (g)
            {
                case Image img:
                    EndTextProgram();
                    PaintImage(img);
                    break;
                case Text t:
                    PaintText(t);
                    break;
            }
            if (turned)
            {
                Rlgl.PopMatrix();
            }
        }
        EndTextProgram();
        PaintFocusRing();
        RL.SetShapesTexture(default, default);
        if (_layouts.Count > 2048)
        {
            ForgetDestroyedTexts();
        }
    }

    /// <summary>A gold ring, gently pulsing, around the widget that has the keyboard or gamepad focus.</summary>
    private void PaintFocusRing()
    {
        var nav = _ctx.Ui.Navigation;
        var w = nav.Focused;
        if (!nav.ShowFocus || w == null || !w.IsActiveAndEnabled)
        {
            return;
        }
        var rt = w.Owner.GetComponent<RectTransform>();
        var target = w.TargetGraphic as Image;
        if (rt == null)
        {
            return;
        }
        float scale = rt.Scale;
        var r = w is Toggle or Slider || target == null ? rt.ScreenRect : target.ScreenRect;
        float pad = 5f * scale;
        float bw = MathF.Max(2f, 4f * scale);
        float pulse = 0.75f + 0.25f * MathF.Sin((float)_ctx.Clock.RealtimeSinceStartup * 6f);
        var rect = new R.Rectangle(r.X - pad, r.Y - pad, r.Width + pad * 2f, r.Height + pad * 2f);
        bool round = target?.Sprite != null && target.Sprite.Kind == SpriteKind.Circle;
        float radius = (round ? MathF.Min(r.Width, r.Height) * 0.5f : (target?.CornerRadius ?? 8f) * scale) + pad;
        float roundness = MathX.Clamp01(2f * radius / MathF.Min(rect.Width, rect.Height));
        Flush();
        RL.DrawRectangleRoundedLinesEx(rect, roundness, 20, bw, ToRl(_ctx.Ui.Theme.Highlight with { A = pulse }));
    }

    /// <summary>
    /// Turns what is drawn next about the graphic's pivot when its transform is rotated (a gauge's needle):
    /// the vertices go through the turned model-view matrix, so every shape, sprite and text follows.
    /// </summary>
    private static bool BeginTurn(RectTransform rect)
    {
        float angle = rect.ScreenAngle;
        if (MathF.Abs(angle) < 0.01f)
        {
            return false;
        }
        var p = rect.ScreenPivot;
        Rlgl.PushMatrix();
        Rlgl.Translatef(p.X, p.Y, 0f);
        // With y pointing down, a positive turn about z goes clockwise on screen.
        Rlgl.Rotatef(angle, 0f, 0f, 1f);
        Rlgl.Translatef(-p.X, -p.Y, 0f);
        return true;
    }

    // ----- images -----

    private void PaintImage(Image img)
    {
        var r = img.ScreenRect;
        if (r.Width <= 0.5f || r.Height <= 0.5f)
        {
            return;
        }
        var c = img.DrawColor;
        if (c.A <= 0.002f && img.BorderWidth <= 0f)
        {
            return;
        }
        var bottom = img.GradientBottom.HasValue ? Tint(img.GradientBottom.Value, img) : c;
        var sprite = img.Sprite;
        float scale = img.Rect.Scale;
        float fill = img.FillMethod == FillMethod.None ? 1f : img.FillAmount;
        if (fill <= 0f)
        {
            return;
        }
        if (sprite != null && sprite.Kind == SpriteKind.Icon)
        {
            var ir = img.PreserveAspect ? Square(r) : r;
            Icons.Draw(sprite.IconName ?? "", ir, ToRl(c), this);
            return;
        }
        if (sprite != null && sprite.Kind == SpriteKind.Pixels)
        {
            PaintPixels(img, sprite, r, c, fill);
            return;
        }
        bool circle = sprite != null && sprite.Kind == SpriteKind.Circle;
        float radius = circle ? MathF.Min(r.Width, r.Height) * 0.5f : MathF.Min(img.ScreenCornerRadius, MathF.Min(r.Width, r.Height) * 0.5f);
        if (sprite != null && sprite.Kind == SpriteKind.RoundedRect && radius <= 0f)
        {
            radius = MathF.Min(r.Width, r.Height) * 0.25f;
        }
        if (img.FillMethod == FillMethod.Radial360 && fill < 0.999f)
        {
            RadialFill(r, fill, img.FillOrigin, img.FillClockwise, ToRl(c), circle);
            return;
        }
        bool clip = false;
        if ((img.FillMethod == FillMethod.Horizontal || img.FillMethod == FillMethod.Vertical) && fill < 0.999f)
        {
            clip = true;
            if (img.FillMethod == FillMethod.Horizontal)
            {
                float fw = r.Width * fill;
                BeginClip(img.FillOrigin == 1 ? r.Right - fw : r.X, r.Y, fw, r.Height);
            }
            else
            {
                float fh = r.Height * fill;
                BeginClip(r.X, img.FillOrigin == 1 ? r.Y : r.Bottom - fh, r.Width, fh);
            }
        }
        if (circle && img.PreserveAspect)
        {
            r = Square(r);
        }
        if (c.A > 0.002f)
        {
            if (circle && MathF.Abs(r.Width - r.Height) > 1f)
            {
                Ellipse(r, ToRl(c), ToRl(bottom));
            }
            else
            {
                RoundedRect(r, radius, ToRl(c), ToRl(bottom));
            }
        }
        if (img.BorderWidth > 0f && img.BorderColor.A > 0f)
        {
            var bc = img.BorderColor with { A = img.BorderColor.A * GroupAlpha(img) };
            float bw = MathF.Max(1f, img.BorderWidth * scale);
            // Raylib draws the ring as quads from the shapes texture, the disc: it stays in the panel's batch.
            var rect = new R.Rectangle(r.X + bw * 0.5f, r.Y + bw * 0.5f, r.Width - bw, r.Height - bw);
            float rr = MathF.Max(0f, radius - bw * 0.5f);
            float roundness = rect.Height > 0 && rect.Width > 0 ? MathX.Clamp01(2f * rr / MathF.Min(rect.Width, rect.Height)) : 0f;
            RL.DrawRectangleRoundedLinesEx(rect, roundness, 16, bw, ToRl(bc));
        }
        if (clip)
        {
            EndClip();
        }
    }

    /// <summary>The product of the canvas-group alphas above a graphic (its own colour's alpha left out, for borders).</summary>
    private static float GroupAlpha(Graphic g)
    {
        float a = 1f;
        for (var o = g.Owner; o != null && a > 0f; o = o.Parent)
        {
            var grp = o.GetComponent<CanvasGroup>();
            if (grp != null)
            {
                a *= grp.Alpha;
            }
        }
        return a;
    }

    private static UiRect Square(UiRect r)
    {
        float s = MathF.Min(r.Width, r.Height);
        return new UiRect(r.X + (r.Width - s) * 0.5f, r.Y + (r.Height - s) * 0.5f, s, s);
    }

    private static Color Tint(Color c, Graphic g)
    {
        var src = g.TintSource;
        float a = c.A * g.EffectiveAlpha;
        if (src != null && !src.IsDestroyed)
        {
            var t = src.CurrentTint;
            return new Color(c.R * t.R, c.G * t.G, c.B * t.B, a * t.A);
        }
        return c with { A = a };
    }

    private void PaintPixels(Image img, Sprite sprite, UiRect r, Color c, float fill)
    {
        if (sprite.Pixels == null)
        {
            return;
        }
        if (!_sprites.TryGetValue(sprite, out var entry) || entry.Version != sprite.Version)
        {
            if (entry.Texture.Id != 0)
            {
                RL.UnloadTexture(entry.Texture);
            }
            fixed (byte* p = sprite.Pixels)
            {
                var im = new R.Image { Data = p, Width = sprite.Width, Height = sprite.Height, Mipmaps = 1, Format = R.PixelFormat.UncompressedR8G8B8A8 };
                var tex = GpuCache.LoadMipmapped(im);
                SetFilter(tex);
                entry = (sprite.Version, tex);
            }
            _sprites[sprite] = entry;
        }
        var dst = r;
        if (img.PreserveAspect)
        {
            float s = MathF.Min(r.Width / sprite.Width, r.Height / sprite.Height);
            float w = sprite.Width * s, h = sprite.Height * s;
            dst = new UiRect(r.X + (r.Width - w) * 0.5f, r.Y + (r.Height - h) * 0.5f, w, h);
        }
        var src = new R.Rectangle(0, 0, sprite.Width, sprite.Height);
        var d = new R.Rectangle(dst.X, dst.Y, dst.Width, dst.Height);
        if (img.FillMethod == FillMethod.Horizontal)
        {
            src.Width *= fill;
            d.Width *= fill;
            if (img.FillOrigin == 1)
            {
                src.X = sprite.Width - src.Width;
                d.X = dst.Right - d.Width;
            }
        }
        else if (img.FillMethod == FillMethod.Vertical)
        {
            src.Height *= fill;
            d.Height *= fill;
            if (img.FillOrigin != 1)
            {
                src.Y = sprite.Height - src.Height;
                d.Y = dst.Bottom - d.Height;
            }
        }
        RL.DrawTexturePro(entry.Texture, src, d, Vector2.Zero, 0f, ToRl(c));
    }

    /// <summary>An anti-aliased rounded rectangle with a vertical gradient from <paramref name="top"/> to <paramref name="bottom"/>.</summary>
    public void RoundedRect(UiRect r, float radius, R.Color top, R.Color bottom)
    {
        radius = MathF.Max(0f, MathF.Min(radius, MathF.Min(r.Width, r.Height) * 0.5f));
        if (radius < 0.75f)
        {
            Rlgl.SetTexture(r.Width * r.Height > PlainMiddleArea ? Rlgl.GetTextureIdDefault() : _disc.Id);
            Quad(r.X, r.Y, r.Right, r.Bottom, 0.5f, 0.5f, 0.5f, 0.5f, top, bottom);
            return;
        }
        float x0 = r.X, x1 = r.X + radius, x2 = r.Right - radius, x3 = r.Right;
        float y0 = r.Y, y1 = r.Y + radius, y2 = r.Bottom - radius, y3 = r.Bottom;
        var c1 = Mix(top, bottom, radius / r.Height);
        var c2 = Mix(top, bottom, 1f - radius / r.Height);
        Rlgl.SetTexture(_disc.Id);
        // Corners: quadrants of the disc; edges: its rim profile; the middle: its solid centre.
        Quad(x0, y0, x1, y1, 0f, 0f, 0.5f, 0.5f, top, c1);
        Quad(x2, y0, x3, y1, 0.5f, 0f, 1f, 0.5f, top, c1);
        Quad(x0, y2, x1, y3, 0f, 0.5f, 0.5f, 1f, c2, bottom);
        Quad(x2, y2, x3, y3, 0.5f, 0.5f, 1f, 1f, c2, bottom);
        Quad(x1, y0, x2, y1, 0.5f, 0f, 0.5f, 0.5f, top, c1);
        Quad(x1, y2, x2, y3, 0.5f, 0.5f, 0.5f, 1f, c2, bottom);
        Quad(x0, y1, x1, y2, 0f, 0.5f, 0.5f, 0.5f, c1, c2);
        Quad(x2, y1, x3, y2, 0.5f, 0.5f, 1f, 0.5f, c1, c2);
        // The solid middle of a large panel comes from the plain white texel, which a software GL fills far
        // cheaper per pixel; a small one stays on the disc's centre and so in the same batch as its corners.
        if ((x2 - x1) * (y2 - y1) > PlainMiddleArea)
        {
            Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        }
        Quad(x1, y1, x2, y2, 0.5f, 0.5f, 0.5f, 0.5f, c1, c2);
    }

    public void Ellipse(UiRect r, R.Color top, R.Color bottom)
    {
        Rlgl.SetTexture(_disc.Id);
        Quad(r.X, r.Y, r.Right, r.Bottom, 0f, 0f, 1f, 1f, top, bottom);
    }

    /// <summary>
    /// A straight stroke <paramref name="width"/> wide from <paramref name="a"/> to <paramref name="b"/>, square at
    /// both ends (Raylib's thick line, cut the same way), drawn as a quad in the disc's batch: Raylib's own
    /// switches to triangles and the plain texture, and so starts a draw call of its own.
    /// </summary>
    public void Line(Vector2 a, Vector2 b, float width, R.Color c)
    {
        var d = b - a;
        float length = d.Length();
        if (length <= 0f || width <= 0f)
        {
            return;
        }
        var r = new Vector2(-d.Y, d.X) * (width / (2f * length));
        Rlgl.SetTexture(_disc.Id);
        Rlgl.Begin(R.DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(0.5f, 0.5f);
        Rlgl.Vertex2f(a.X - r.X, a.Y - r.Y);
        Rlgl.Vertex2f(a.X + r.X, a.Y + r.Y);
        Rlgl.Vertex2f(b.X + r.X, b.Y + r.Y);
        Rlgl.Vertex2f(b.X - r.X, b.Y - r.Y);
        Rlgl.End();
    }

    public void Disc(Vector2 centre, float radius, R.Color c) => Ellipse(new UiRect(centre.X - radius, centre.Y - radius, radius * 2, radius * 2), c, c);

    private static R.Color Mix(R.Color a, R.Color b, float t)
    {
        t = MathX.Clamp01(t);
        return new R.Color((byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), (byte)(a.A + (b.A - a.A) * t));
    }

    private static void Quad(float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, R.Color top, R.Color bottom)
    {
        if (x1 <= x0 || y1 <= y0)
        {
            return;
        }
        Rlgl.Begin(R.DrawMode.Quads);
        Rlgl.Color4ub(top.R, top.G, top.B, top.A);
        Rlgl.TexCoord2f(u0, v0);
        Rlgl.Vertex2f(x0, y0);
        Rlgl.Color4ub(bottom.R, bottom.G, bottom.B, bottom.A);
        Rlgl.TexCoord2f(u0, v1);
        Rlgl.Vertex2f(x0, y1);
        Rlgl.TexCoord2f(u1, v1);
        Rlgl.Vertex2f(x1, y1);
        Rlgl.Color4ub(top.R, top.G, top.B, top.A);
        Rlgl.TexCoord2f(u1, v0);
        Rlgl.Vertex2f(x1, y0);
        Rlgl.End();
    }

    private void RadialFill(UiRect r, float fill, int origin, bool clockwise, R.Color c, bool circle)
    {
        var centre = r.Center;
        // Screen angles: 0 = up, growing clockwise (y grows downwards).
        float start = origin switch { 1 => 90f, 2 => 180f, 3 => 270f, _ => 0f };
        float sweep = 360f * fill * (clockwise ? 1f : -1f);
        int segs = Math.Max(8, (int)(64 * fill));
        float hw = r.Width * 0.5f, hh = r.Height * 0.5f;
        // Each slice a quad with its last corner doubled: the fill stays in the disc's batch of quads.
        Rlgl.SetTexture(_disc.Id);
        Rlgl.Begin(R.DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(0.5f, 0.5f);
        Vector2 prev = Edge(start);
        for (int i = 1; i <= segs; i++)
        {
            var next = Edge(start + sweep * i / segs);
            // Counter-clockwise on screen for Raylib's 2D culling.
            if (clockwise)
            {
                Rlgl.Vertex2f(centre.X, centre.Y);
                Rlgl.Vertex2f(next.X, next.Y);
                Rlgl.Vertex2f(prev.X, prev.Y);
                Rlgl.Vertex2f(prev.X, prev.Y);
            }
            else
            {
                Rlgl.Vertex2f(centre.X, centre.Y);
                Rlgl.Vertex2f(prev.X, prev.Y);
                Rlgl.Vertex2f(next.X, next.Y);
                Rlgl.Vertex2f(next.X, next.Y);
            }
            prev = next;
        }
        Rlgl.End();

        Vector2 Edge(float deg)
        {
            float a = deg * MathX.Deg2Rad;
            var d = new Vector2(MathF.Sin(a), -MathF.Cos(a));
            if (circle)
            {
                return centre + new Vector2(d.X * hw, d.Y * hh);
            }
            float t = MathF.Min(MathF.Abs(d.X) > 1e-5f ? hw / MathF.Abs(d.X) : float.MaxValue, MathF.Abs(d.Y) > 1e-5f ? hh / MathF.Abs(d.Y) : float.MaxValue);
            return centre + d * t;
        }
    }

    private void BeginClip(float x, float y, float w, float h)
    {
        Flush();
        RL.BeginScissorMode((int)MathF.Floor(x), (int)MathF.Floor(y), Math.Max(0, (int)MathF.Ceiling(w)), Math.Max(0, (int)MathF.Ceiling(h)));
        _scissor = true;
    }

    private void EndClip()
    {
        if (_scissor)
        {
            Flush();
            RL.EndScissorMode();
            _scissor = false;
        }
    }

    private static void Flush() => Rlgl.DrawRenderBatchActive();

    // ----- text -----

    private sealed class TextLayout
    {
        public string? Content;
        public float Width;
        public float Height;
        public float RequestedSize;
        public bool Bold;
        public bool Wrap;
        public bool Shrink;
        public float Size;
        public readonly List<byte[]> Lines = new();
        public readonly List<float> LineWidths = new();

        /// <summary>The bytes of a one-line text, reused as its content changes (a ticking timer allocates nothing here).</summary>
        public byte[] Single = new byte[64];

        /// <summary>Line buffers of a wrapped or multi-line text (made on its first such layout), kept and grown, so a new content of no greater length allocates nothing.</summary>
        public List<byte[]>? LineBuffers;

        /// <summary>The content the line buffers were last made room for.</summary>
        public string? ReservedFor;

        /// <summary>
        /// Makes room for <paramref name="content"/> laid out at any width: a line per word (at most
        /// <see cref="MaxReservedLines"/>), each buffer as long as its longest paragraph. A text first laid out
        /// before its panel took its final size then lays out again without allocating.
        /// </summary>
        public void Reserve(string content)
        {
            ReservedFor = content;
            int lines = 1;
            int longest = 0;
            int run = 0;
            for (int i = 0; i < content.Length; i++)
            {
                char c = content[i];
                if (c == '\n')
                {
                    longest = Math.Max(longest, run);
                    run = 0;
                    lines++;
                    continue;
                }
                lines += c == ' ' ? 1 : 0;
                run++;
            }
            longest = Math.Max(longest, run);
            lines = Math.Min(lines, MaxReservedLines);
            int bytes = Math.Min(System.Text.Encoding.UTF8.GetMaxByteCount(longest) + 1, MaxReservedLineBytes);
            var buffers = LineBuffers ??= new List<byte[]>(lines);
            for (int i = 0; i < buffers.Count; i++)
            {
                if (buffers[i].Length < bytes)
                {
                    buffers[i] = new byte[bytes];
                }
            }
            while (buffers.Count < lines)
            {
                buffers.Add(new byte[bytes]);
            }
            Lines.Capacity = Math.Max(Lines.Capacity, lines);
            LineWidths.Capacity = Math.Max(LineWidths.Capacity, lines);
        }
    }

    private const int MaxReservedLines = 16;
    private const int MaxReservedLineBytes = 512;

    /// <summary>The candidate line measured while wrapping, shared by every text (painting runs on one thread).</summary>
    private byte[] _wrapScratch = new byte[256];

    private static readonly Vector2[] OutlineDirs =
    {
        new(1, 0), new(0.7071f, 0.7071f), new(0, 1), new(-0.7071f, 0.7071f),
        new(-1, 0), new(-0.7071f, -0.7071f), new(0, -1), new(0.7071f, -0.7071f),
    };

    private int _preparedSerial = int.MinValue;
    private readonly List<(Text Text, TextLayout Layout)> _reserving = new();
    private Scene? _preparedScene;

    /// <summary>
    /// Lays out every text of the UI, the hidden ones included, whenever UI objects were made or removed or a
    /// scene was loaded: a message, a popup or a result panel shown later in a steady ride or menu then finds its
    /// layout and line buffers made, and painting it allocates nothing. A walk that finds no new text allocates
    /// nothing either.
    /// </summary>
    private void PrepareTexts()
    {
        var scenes = _ctx.Scenes;
        if (_preparedSerial == _ctx.Ui.StructureSerial && ReferenceEquals(_preparedScene, scenes.Active))
        {
            // A hidden message given new words makes room for them now, not on the frame it shows.
            for (int i = 0; i < _reserving.Count; i++)
            {
                var (text, layout) = _reserving[i];
                string c = text.Content;
                if (!ReferenceEquals(layout.ReservedFor, c) && !string.IsNullOrEmpty(c))
                {
                    layout.Reserve(c);
                }
            }
            return;
        }
        for (int i = _reserving.Count - 1; i >= 0; i--)
        {
            if (_reserving[i].Text.IsDestroyed)
            {
                _reserving.RemoveAt(i);
            }
        }
        _preparedSerial = _ctx.Ui.StructureSerial;
        _preparedScene = scenes.Active;
        PrepareTexts(scenes.Active.Roots);
        PrepareTexts(scenes.Persistent.Roots);
    }

    private void PrepareTexts(IReadOnlyList<SceneObject> objects)
    {
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.IsDestroyed)
            {
                continue;
            }
            if (o.GetComponent<Text>() is { } t && !_layouts.ContainsKey(t) && !string.IsNullOrEmpty(t.Content))
            {
                var lay = new TextLayout();
                _layouts[t] = lay;
                if (t.Wrap || t.Content.Contains('\n'))
                {
                    lay.Reserve(t.Content);
                    _reserving.Add((t, lay));
                }
                Layout(lay, t.Content, t.ScreenRect, MathF.Max(4f, t.ScreenFontSize), t.Bold, t.Wrap, t.ShrinkToFit);
            }
            PrepareTexts(o.Children);
        }
    }

    private readonly List<Text> _forget = new();

    /// <summary>Drops the layouts of destroyed texts (all of them if that leaves too many), and lays the UI out again.</summary>
    private void ForgetDestroyedTexts()
    {
        _forget.Clear();
        foreach (var kv in _layouts)
        {
            if (kv.Key.IsDestroyed)
            {
                _forget.Add(kv.Key);
            }
        }
        for (int i = 0; i < _forget.Count; i++)
        {
            _layouts.Remove(_forget[i]);
        }
        _forget.Clear();
        if (_layouts.Count > 2048)
        {
            _layouts.Clear();
            _reserving.Clear();
        }
        _preparedSerial = int.MinValue;
    }

    private void PaintText(Text t)
    {
        string content = t.Content;
        if (string.IsNullOrEmpty(content))
        {
            PaintCaret(t, null, default, 0f);
            return;
        }
        var r = t.ScreenRect;
        float size = MathF.Max(4f, t.ScreenFontSize);
        if (!_layouts.TryGetValue(t, out var lay))
        {
            lay = new TextLayout();
            _layouts[t] = lay;
        }
        if (!ReferenceEquals(lay.Content, content) || MathF.Abs(lay.Width - r.Width) > 0.5f || MathF.Abs(lay.Height - r.Height) > 0.5f
            || lay.RequestedSize != size || lay.Bold != t.Bold || lay.Wrap != t.Wrap || lay.Shrink != t.ShrinkToFit)
        {
            Layout(lay, content, r, size, t.Bold, t.Wrap, t.ShrinkToFit);
        }
        var color = t.DrawColor;
        if (color.A <= 0.002f)
        {
            return;
        }
        float s = lay.Size;
        float lineH = s * 1.15f;
        float total = lineH * lay.Lines.Count - (lineH - s);
        var al = t.Alignment;
        float y = al switch
        {
            TextAlignment.TopLeft or TextAlignment.Top or TextAlignment.TopRight => r.Y,
            TextAlignment.BottomLeft or TextAlignment.Bottom or TextAlignment.BottomRight => r.Bottom - total,
            _ => r.Y + (r.Height - total) * 0.5f,
        };
        var rc = ToRl(color);
        var oc = ToRl(t.OutlineColor with { A = t.OutlineColor.A * color.A });
        float o = MathF.Max(1f, s / 18f);
        float lastX = r.X;
        // Letters and outline at once, from the atlas's outline field; the slow way (the text again at each offset) only with Raylib's font.
        bool baked = BeginTextProgram();
        for (int i = 0; i < lay.Lines.Count; i++)
        {
            float lw = lay.LineWidths[i];
            float x = al switch
            {
                TextAlignment.TopLeft or TextAlignment.MiddleLeft or TextAlignment.BottomLeft => r.X,
                TextAlignment.TopRight or TextAlignment.MiddleRight or TextAlignment.BottomRight => r.Right - lw,
                _ => r.X + (r.Width - lw) * 0.5f,
            };
            var pos = new Vector2(MathF.Round(x), MathF.Round(y));
            var line = lay.Lines[i];
            if (baked)
            {
                if (t.Shadow)
                {
                    Fonts.DrawOutlined(line, pos + new Vector2(o * 1.5f, o * 2f), s, t.Bold, new R.Color((byte)0, (byte)0, (byte)0, (byte)(110 * color.A)), 0f);
                }
                if (t.Outline)
                {
                    Fonts.SetOutlineColor(t.OutlineColor);
                }
                Fonts.DrawOutlined(line, pos, s, t.Bold, rc, t.Outline ? o : 0f);
                lastX = pos.X + lw;
                y += lineH;
                continue;
            }
            if (t.Shadow)
            {
                Fonts.Draw(line, pos + new Vector2(o * 1.5f, o * 2f), s, t.Bold, new R.Color((byte)0, (byte)0, (byte)0, (byte)(110 * color.A)));
            }
            if (t.Outline)
            {
                // Thin outlines need four offsets; thick ones eight (and an inner ring) to stay round.
                int step = o <= 1.6f ? 2 : 1;
                for (int k = 0; k < 8; k += step)
                {
                    var d = OutlineDirs[k];
                    Fonts.Draw(line, pos + d * o, s, t.Bold, oc);
                    if (o > 3f)
                    {
                        Fonts.Draw(line, pos + d * (o * 0.5f), s, t.Bold, oc);
                    }
                }
            }
            Fonts.Draw(line, pos, s, t.Bold, rc);
            lastX = pos.X + lw;
            y += lineH;
        }
        PaintCaret(t, content, new Vector2(lastX, y - lineH), s);
    }

    private bool _inTextProgram;

    /// <summary>Makes the text program the one drawn with (texts in a row share its batch); false when texts must be drawn the slow way.</summary>
    private bool BeginTextProgram()
    {
        if (!Fonts.OutlinesBaked)
        {
            return false;
        }
        var program = Fonts.TextProgram;
        if (!Fonts.TextProgramValid)
        {
            return false;
        }
        if (!_inTextProgram)
        {
            RL.BeginShaderMode(program);
            _inTextProgram = true;
        }
        return true;
    }

    /// <summary>Back to Raylib's program for shapes and pictures.</summary>
    private void EndTextProgram()
    {
        if (_inTextProgram)
        {
            RL.EndShaderMode();
            _inTextProgram = false;
        }
    }

    private void PaintCaret(Text t, string? content, Vector2 lineEnd, float size)
    {
        var field = t.OwnerOrNullParentField();
        if (field == null || !field.CaretVisible || !ReferenceEquals(field.TextComponent, t))
        {
            return;
        }
        EndTextProgram();
        var r = t.ScreenRect;
        float s = size > 0 ? size : MathF.Max(4f, t.ScreenFontSize);
        float x;
        if (content == null)
        {
            x = r.X;
        }
        else if (field.CaretPosition >= content.Length)
        {
            x = lineEnd.X;
        }
        else
        {
            var prefix = Fonts.Utf8(content[..field.CaretPosition]);
            x = r.X + Fonts.Measure(prefix, s, t.Bold).X;
            if (t.Alignment is TextAlignment.Middle or TextAlignment.Top or TextAlignment.Bottom)
            {
                x += lineEnd.X - r.X - Fonts.Measure(Fonts.Utf8(content), s, t.Bold).X;
            }
        }
        float cy = r.Y + (r.Height - s) * 0.5f;
        RoundedRect(new UiRect(x + 1, cy, MathF.Max(2f, s / 12f), s), 1f, ToRl(_ctx.Ui.Theme.Accent), ToRl(_ctx.Ui.Theme.Accent));
    }

    private void Layout(TextLayout lay, string content, UiRect r, float size, bool bold, bool wrap, bool shrink)
    {
        lay.Content = content;
        lay.Width = r.Width;
        lay.Height = r.Height;
        lay.RequestedSize = size;
        lay.Bold = bold;
        lay.Wrap = wrap;
        lay.Shrink = shrink;
        float s = size;
        for (int attempt = 0; attempt < 12; attempt++)
        {
            BuildLines(lay, content, r.Width, s, bold, wrap);
            float maxW = 0f;
            for (int i = 0; i < lay.LineWidths.Count; i++)
            {
                maxW = MathF.Max(maxW, lay.LineWidths[i]);
            }
            float h = s * 1.15f * lay.Lines.Count;
            if (!shrink || ((maxW <= r.Width + 0.5f || wrap) && h <= r.Height * 1.02f + 1f) || s <= 8f)
            {
                break;
            }
            s = MathF.Max(8f, s * 0.9f);
        }
        lay.Size = s;
    }

    private void BuildLines(TextLayout lay, string content, float width, float size, bool bold, bool wrap)
    {
        lay.Lines.Clear();
        lay.LineWidths.Clear();
        if (!wrap && content.IndexOf('\n') < 0)
        {
            int need = System.Text.Encoding.UTF8.GetMaxByteCount(content.Length) + 1;
            if (lay.Single.Length < need)
            {
                lay.Single = new byte[Math.Max(need, lay.Single.Length * 2)];
            }
            int n = System.Text.Encoding.UTF8.GetBytes(content, lay.Single);
            lay.Single[n] = 0;
            lay.Lines.Add(lay.Single);
            lay.LineWidths.Add(Fonts.Measure(lay.Single, size, bold).X);
            return;
        }
        int paraStart = 0;
        while (true)
        {
            int nl = content.IndexOf('\n', paraStart);
            var para = content.AsSpan(paraStart, (nl < 0 ? content.Length : nl) - paraStart);
            if (wrap)
            {
                WrapParagraph(lay, para, width, size, bold);
            }
            else
            {
                AddLine(lay, para, size, bold);
            }
            if (nl < 0)
            {
                return;
            }
            paraStart = nl + 1;
        }
    }

    /// <summary>Breaks <paramref name="para"/> at spaces into lines no wider than <paramref name="width"/> (a word wider than it keeps a line of its own).</summary>
    private void WrapParagraph(TextLayout lay, ReadOnlySpan<char> para, float width, float size, bool bold)
    {
        int lineStart = 0;
        int lineEnd = -1;
        int i = 0;
        while (true)
        {
            int space = para[i..].IndexOf(' ');
            int wordEnd = space < 0 ? para.Length : i + space;
            if (lineEnd >= 0)
            {
                var candidate = Encode(ref _wrapScratch, para[lineStart..wordEnd]);
                if (Fonts.Measure(candidate, size, bold).X > width)
                {
                    AddLine(lay, para[lineStart..lineEnd], size, bold);
                    lineStart = i;
                }
            }
            lineEnd = wordEnd;
            if (space < 0)
            {
                break;
            }
            i = wordEnd + 1;
        }
        AddLine(lay, para[lineStart..lineEnd], size, bold);
    }

    private void AddLine(TextLayout lay, ReadOnlySpan<char> line, float size, bool bold)
    {
        int index = lay.Lines.Count;
        var buffers = lay.LineBuffers ??= new List<byte[]>(4);
        if (index == buffers.Count)
        {
            buffers.Add(new byte[System.Text.Encoding.UTF8.GetMaxByteCount(line.Length) + 1]);
        }
        var buffer = buffers[index];
        var b = Encode(ref buffer, line);
        buffers[index] = buffer;
        lay.Lines.Add(b);
        lay.LineWidths.Add(Fonts.Measure(b, size, bold).X);
    }

    /// <summary>Writes <paramref name="text"/> as null-terminated UTF-8 into <paramref name="buffer"/>, growing it when too small; returns it.</summary>
    private static byte[] Encode(ref byte[] buffer, ReadOnlySpan<char> text)
    {
        int need = System.Text.Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (buffer.Length < need)
        {
            buffer = new byte[Math.Max(need, buffer.Length * 2)];
        }
        int n = System.Text.Encoding.UTF8.GetBytes(text, buffer);
        buffer[n] = 0;
        return buffer;
    }

    // ----- helpers -----

    public static R.Color ToRl(Color c) => new((byte)Math.Clamp((int)(c.R * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.G * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.B * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.A * 255f + 0.5f), 0, 255));

    private static R.Texture2D MakeDisc()
    {
        // Filled in place as one block of pixels (a call per pixel cost tens of milliseconds at the window's start).
        var img = RL.GenImageColor(DiscSize, DiscSize, new R.Color(255, 255, 255, 0));
        FillDisc(new Span<byte>(img.Data, DiscSize * DiscSize * 4), DiscSize);
        var tex = GpuCache.LoadMipmapped(img);
        RL.UnloadImage(img);
        SetFilter(tex);
        RL.SetTextureWrap(tex, R.TextureWrap.Clamp);
        return tex;
    }

    /// <summary>
    /// The filter of a mipmapped UI texture: bilinear within the nearest mipmap level. Soft edges stay clean
    /// at any size, at half the cost of blending two levels (trilinear), which a software GL pays per pixel
    /// of every panel.
    /// </summary>
    internal static void SetFilter(R.Texture2D tex)
    {
        RL.SetTextureFilter(tex, R.TextureFilter.Bilinear);
        Rlgl.TextureParameters(tex.Id, GlTextureMinFilter, GlLinearMipmapNearest);
    }

    /// <summary>A white disc filling a square of <paramref name="size"/> pixels (RGBA, rows in order), its edge smoothed over a pixel.</summary>
    internal static void FillDisc(Span<byte> rgba, int size)
    {
        float rad = size * 0.5f;
        for (int y = 0; y < size; y++)
        {
            float dy = y + 0.5f - rad;
            var row = rgba.Slice(y * size * 4, size * 4);
            for (int x = 0; x < size; x++)
            {
                float dx = x + 0.5f - rad;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a = MathX.Clamp01(rad - 1.5f - d + 0.5f);
                int i = x * 4;
                row[i] = row[i + 1] = row[i + 2] = 255;
                row[i + 3] = (byte)(a * 255);
            }
        }
    }

    public void Dispose()
    {
        foreach (var s in _sprites.Values)
        {
            RL.UnloadTexture(s.Texture);
        }
        RL.UnloadTexture(_disc);
        Fonts.Dispose();
    }
}

internal static class TextFieldLookup
{
    /// <summary>The input field this text belongs to (its parent's), or null.</summary>
    public static InputField? OwnerOrNullParentField(this Text t) => t.Owner.Parent?.GetComponent<InputField>();
}
