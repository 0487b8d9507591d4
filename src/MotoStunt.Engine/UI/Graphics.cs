namespace MotoStunt.Engine;

/// <summary>
/// Something the UI painter draws in its object's <see cref="RectTransform"/>. A graphic is drawn while it is
/// enabled on an object active in the hierarchy of a canvas and its <see cref="EffectiveAlpha"/> is above
/// zero. With <see cref="RaycastTarget"/> it can be hit by the pointer (see <see cref="UiSystem"/>).
/// </summary>
public abstract class Graphic : Component
{
    private RectTransform? _rect;

    public Color Color { get; set; } = Color.White;

    /// <summary>Can be hit by the pointer. Images default to true, texts to false.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The widget that tints this graphic by its state (set when a widget takes it as its target graphic).</summary>
    public Selectable? TintSource { get; internal set; }

    /// <summary>The object's rect transform (added when the graphic wakes if missing).</summary>
    public RectTransform Rect => _rect ??= Owner.GetComponent<RectTransform>() ?? Owner.AddComponent<RectTransform>();

    /// <summary>Where it is drawn, in screen pixels.</summary>
    public UiRect ScreenRect => Rect.ScreenRect;

    /// <summary>The colour's alpha times the alpha of every <see cref="CanvasGroup"/> above it (and on its own object).</summary>
    public float EffectiveAlpha => Color.A > 0f ? Color.A * GroupAlpha : 0f;

    /// <summary>The product of the alphas of every <see cref="CanvasGroup"/> above it (and on its own object).</summary>
    public float GroupAlpha
    {
        get
        {
            float a = 1f;
            for (var o = OwnerOrNull; o != null && a > 0f; o = o.Parent)
            {
                var g = o.GetComponent<CanvasGroup>();
                if (g != null)
                {
                    a *= g.Alpha;
                }
            }
            return a;
        }
    }

    /// <summary>The colour to draw with: the colour tinted by its widget's state, alpha = <see cref="EffectiveAlpha"/> (times the tint's alpha).</summary>
    public Color DrawColor
    {
        get
        {
            var c = Color;
            float alpha = EffectiveAlpha;
            if (TintSource != null && !TintSource.IsDestroyed)
            {
                var t = TintSource.CurrentTint;
                c = new Color(c.R * t.R, c.G * t.G, c.B * t.B);
                alpha *= t.A;
            }
            return c with { A = alpha };
        }
    }

    /// <summary>Drawn this frame: enabled, active in the hierarchy and not fully transparent.</summary>
    public bool IsVisible => IsActiveAndEnabled && EffectiveAlpha > 0f;

    protected internal override void OnCreate() => _ = Rect;
}

/// <summary>Horizontal and vertical placement of text in its rectangle.</summary>
public enum TextAlignment
{
    TopLeft,
    Top,
    TopRight,
    MiddleLeft,
    Middle,
    MiddleRight,
    BottomLeft,
    Bottom,
    BottomRight,
}

/// <summary>A line or paragraph of text. The painter wraps at the rectangle's width when <see cref="Wrap"/> is set and shrinks the size to fit when <see cref="ShrinkToFit"/> is.</summary>
public sealed class Text : Graphic
{
    private string _content = string.Empty;
    private int _number;
    private bool _hasNumber;

    public Text()
    {
        RaycastTarget = false;
    }

    /// <summary>The text; null reads as empty.</summary>
    public string Content
    {
        get => _content;
        set
        {
            _content = value ?? string.Empty;
            _hasNumber = false;
        }
    }

    /// <summary>Shows a whole number; the text of the usual counts is shared (see <see cref="NumberStrings"/>), so counters updated every frame or at every pickup build no string.</summary>
    public void SetNumber(int value)
    {
        if (_hasNumber && _number == value)
        {
            return;
        }
        _hasNumber = true;
        _number = value;
        _content = NumberStrings.Of(value);
    }

    /// <summary>Font size in reference pixels (the painter multiplies by the canvas scale).</summary>
    public float FontSize { get; set; } = 24f;

    public TextAlignment Alignment { get; set; } = TextAlignment.Middle;

    public bool Bold { get; set; }

    /// <summary>A dark outline around the glyphs for legibility over the 3D view.</summary>
    public bool Outline { get; set; }

    /// <summary>A soft drop shadow below-right of the glyphs.</summary>
    public bool Shadow { get; set; }

    public Color OutlineColor { get; set; } = new(0f, 0f, 0f, 0.75f);

    public bool Wrap { get; set; }

    public bool ShrinkToFit { get; set; }

    /// <summary>Font size in screen pixels for the current window size.</summary>
    public float ScreenFontSize => FontSize * Rect.Scale;
}

/// <summary>How an <see cref="Image"/> is cut by <see cref="Image.FillAmount"/>.</summary>
public enum FillMethod
{
    /// <summary>Always drawn whole.</summary>
    None,

    /// <summary>Filled from the left (origin 0) or the right (origin 1).</summary>
    Horizontal,

    /// <summary>Filled from the bottom (origin 0) or the top (origin 1).</summary>
    Vertical,

    /// <summary>A pie from the top (origin 0), right (1), bottom (2) or left (3), clockwise unless <see cref="Image.FillClockwise"/> is false.</summary>
    Radial360,
}

/// <summary>
/// A rectangle drawn with a colour, optionally a <see cref="Sprite"/>, rounded corners, a border, a
/// vertical gradient, and a fill amount that shows only part of it (loading bars, timers).
/// </summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    /// <summary>The picture; null draws a plain (rounded) rectangle of <see cref="Graphic.Color"/>.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>Corner radius in reference pixels (0 = square corners).</summary>
    public float CornerRadius { get; set; }

    /// <summary>Border line width in reference pixels (0 = none).</summary>
    public float BorderWidth { get; set; }

    public Color BorderColor { get; set; } = new(1f, 1f, 1f, 0.15f);

    /// <summary>When set, the rectangle fades from <see cref="Graphic.Color"/> at the top to this colour at the bottom.</summary>
    public Color? GradientBottom { get; set; }

    /// <summary>Keep the sprite's proportions inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    public FillMethod FillMethod { get; set; } = FillMethod.None;

    /// <summary>See <see cref="FillMethod"/> for the meaning of each origin.</summary>
    public int FillOrigin { get; set; }

    public bool FillClockwise { get; set; } = true;

    /// <summary>The shown part, 0..1 (values outside are clamped).</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : MathX.Clamp01(value);
    }

    /// <summary>Corner radius in screen pixels.</summary>
    public float ScreenCornerRadius => CornerRadius * Rect.Scale;
}

/// <summary>What a <see cref="Sprite"/> is made of.</summary>
public enum SpriteKind
{
    /// <summary>RGBA pixels (<see cref="Sprite.Pixels"/>).</summary>
    Pixels,

    /// <summary>A filled circle (ellipse in a non-square rectangle).</summary>
    Circle,

    /// <summary>A filled rounded rectangle.</summary>
    RoundedRect,

    /// <summary>A named vector icon the painter draws (see <see cref="UiTheme.Icons"/>).</summary>
    Icon,
}

/// <summary>
/// A named picture for images: either RGBA pixels made in code or a shape the painter draws crisply at any
/// size. Pixels may be replaced at run time; <see cref="Version"/> tells the painter to upload them again.
/// </summary>
public sealed class Sprite
{
    private Sprite(string name, SpriteKind kind, int width, int height, byte[]? pixels, string? icon)
    {
        Name = name;
        Kind = kind;
        Width = width;
        Height = height;
        Pixels = pixels;
        IconName = icon;
    }

    public string Name { get; }

    public SpriteKind Kind { get; }

    /// <summary>Pixel width (the natural size for shapes).</summary>
    public int Width { get; }

    public int Height { get; }

    /// <summary>Row-major RGBA bytes, top row first, for <see cref="SpriteKind.Pixels"/>; null otherwise.</summary>
    public byte[]? Pixels { get; private set; }

    /// <summary>For <see cref="SpriteKind.Icon"/>: one of the theme's <see cref="UiTheme.Icons"/>.</summary>
    public string? IconName { get; }

    /// <summary>Goes up each time the pixels are replaced.</summary>
    public int Version { get; private set; }

    /// <summary>A picture from RGBA bytes (width × height × 4 of them, top row first).</summary>
    /// <exception cref="ArgumentOutOfRangeException">A side is not positive.</exception>
    /// <exception cref="ArgumentNullException"><paramref name="rgba"/> is null.</exception>
    /// <exception cref="ArgumentException"><paramref name="rgba"/> does not hold width × height × 4 bytes.</exception>
    public static Sprite FromPixels(string name, int width, int height, byte[] rgba)
    {
        CheckSize(name, width, height);
        ArgumentNullException.ThrowIfNull(rgba);
        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"Sprite '{name}' is {width}×{height} and needs {width * height * 4} bytes, not {rgba.Length}.", nameof(rgba));
        }
        return new Sprite(name, SpriteKind.Pixels, width, height, rgba, null);
    }

    /// <summary>A picture painted by <paramref name="paint"/>(x, y) → colour for each pixel.</summary>
    /// <exception cref="ArgumentOutOfRangeException">A side is not positive.</exception>
    public static Sprite Paint(string name, int width, int height, Func<int, int, Color> paint)
    {
        CheckSize(name, width, height);
        var px = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                var c = paint(x, y);
                int i = (y * width + x) * 4;
                px[i] = ToByte(c.R);
                px[i + 1] = ToByte(c.G);
                px[i + 2] = ToByte(c.B);
                px[i + 3] = ToByte(c.A);
            }
        }
        return FromPixels(name, width, height, px);
    }

    public static Sprite Circle(string name = "circle") => new(name, SpriteKind.Circle, 64, 64, null, null);

    public static Sprite RoundedRect(string name = "rounded") => new(name, SpriteKind.RoundedRect, 64, 64, null, null);

    /// <summary>A vector icon by name, drawn by the host's painter (a theme lists the names it knows: <see cref="UiTheme.Icons"/>).</summary>
    /// <exception cref="ArgumentException"><paramref name="iconName"/> is empty.</exception>
    public static Sprite Icon(string iconName)
    {
        ArgumentException.ThrowIfNullOrEmpty(iconName);
        return new Sprite(iconName, SpriteKind.Icon, 64, 64, null, iconName);
    }

    private static void CheckSize(string name, int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"Sprite '{name}' needs a positive size, not {width}×{height}.");
        }
    }

    /// <summary>Replaces the pixels (same size) and bumps <see cref="Version"/>.</summary>
    /// <exception cref="InvalidOperationException">The sprite is a shape or an icon, not a pixel picture.</exception>
    /// <exception cref="ArgumentException"><paramref name="rgba"/> does not hold width × height × 4 bytes.</exception>
    public void SetPixels(byte[] rgba)
    {
        if (Kind != SpriteKind.Pixels)
        {
            throw new InvalidOperationException($"Sprite '{Name}' is a {Kind}, not a pixel picture.");
        }
        if (rgba.Length != Width * Height * 4)
        {
            throw new ArgumentException($"Sprite '{Name}' needs {Width * Height * 4} bytes, not {rgba.Length}.", nameof(rgba));
        }
        Pixels = rgba;
        Version++;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public override string ToString() => $"Sprite '{Name}' ({Kind})";
}
