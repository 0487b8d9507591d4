using System.Numerics;

namespace MotoStunt.Engine;

/// <summary>An axis-aligned rectangle in screen pixels: origin top-left, y down.</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;

    public float Bottom => Y + Height;

    public Vector2 Min => new(X, Y);

    public Vector2 Max => new(X + Width, Y + Height);

    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    public Vector2 Size => new(Width, Height);

    /// <summary>Inside, edges included on the top/left and excluded on the bottom/right.</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.Y >= Y && p.X < X + Width && p.Y < Y + Height;

    /// <summary>Where <paramref name="p"/> lies in the rectangle, 0..1 on each axis (not clamped).</summary>
    public Vector2 Normalize(Vector2 p) => new(Width > 0 ? (p.X - X) / Width : 0f, Height > 0 ? (p.Y - Y) / Height : 0f);

    public static UiRect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);
}

/// <summary>
/// A compact way to place a widget in its parent: anchors (0..1 of the parent, origin top-left, y down),
/// pivot, size and offset in reference pixels. See <see cref="RectTransform"/> for the meaning of each.
/// </summary>
public readonly record struct UiPlace(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 SizeDelta, Vector2 Position)
{
    /// <summary>Stretched over the whole parent, inset by <paramref name="margin"/> reference pixels on each side.</summary>
    public static UiPlace Fill(float margin = 0f) => new(Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2(-2 * margin), Vector2.Zero);

    /// <summary>Stretched over the parent with separate insets.</summary>
    public static UiPlace Fill(float left, float top, float right, float bottom) =>
        new(Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-(left + right), -(top + bottom)), new Vector2(left, top));

    /// <summary>A fixed-size box whose pivot sits at <paramref name="anchor"/> of the parent, moved by <paramref name="offset"/> (y down).</summary>
    public static UiPlace At(Vector2 anchor, Vector2 size, Vector2 offset = default, Vector2? pivot = null) =>
        new(anchor, anchor, pivot ?? anchor, size, offset);

    /// <summary>A fixed-size box centred in the parent (plus an offset, y down).</summary>
    public static UiPlace Centre(float width, float height, float offsetX = 0f, float offsetY = 0f) =>
        At(new Vector2(0.5f), new Vector2(width, height), new Vector2(offsetX, offsetY));

    public static UiPlace TopLeft(float width, float height, float x = 0f, float y = 0f) => At(new Vector2(0, 0), new Vector2(width, height), new Vector2(x, y));

    public static UiPlace TopCentre(float width, float height, float x = 0f, float y = 0f) => At(new Vector2(0.5f, 0), new Vector2(width, height), new Vector2(x, y));

    public static UiPlace TopRight(float width, float height, float x = 0f, float y = 0f) => At(new Vector2(1, 0), new Vector2(width, height), new Vector2(x, y));

    public static UiPlace MiddleLeft(float width, float height, float x = 0f, float y = 0f) => At(new Vector2(0, 0.5f), new Vector2(width, height), new Vector2(x, y));

    public static UiPlace MiddleRight(float width, float height, float x = 0f, float y = 0f) => At(new Vector2(1, 0.5f), new Vector2(width, height), new Vector2(x, y));

    public static UiPlace BottomLeft(float width, float height, float x = 0f, float y = 0f) => At(new Vector2(0, 1), new Vector2(width, height), new Vector2(x, y));

    public static UiPlace BottomCentre(float width, float height, float x = 0f, float y = 0f) => At(new Vector2(0.5f, 1), new Vector2(width, height), new Vector2(x, y));

    public static UiPlace BottomRight(float width, float height, float x = 0f, float y = 0f) => At(new Vector2(1, 1), new Vector2(width, height), new Vector2(x, y));

    /// <summary>
    /// Cell <paramref name="index"/> of a grid filled row by row from the parent's top-left: <paramref name="columns"/>
    /// cells of <paramref name="cellWidth"/>×<paramref name="cellHeight"/> per row, <paramref name="spacing"/> apart,
    /// starting at (<paramref name="x"/>, <paramref name="y"/>). Level-select buttons, bike cards.
    /// </summary>
    public static UiPlace Cell(int index, int columns, float cellWidth, float cellHeight, float spacing = 16f, float x = 0f, float y = 0f)
    {
        columns = Math.Max(1, columns);
        int col = index % columns;
        int row = index / columns;
        return TopLeft(cellWidth, cellHeight, x + col * (cellWidth + spacing), y + row * (cellHeight + spacing));
    }

    /// <summary>A band across the parent's full width at its top, <paramref name="height"/> tall.</summary>
    public static UiPlace TopBar(float height) => new(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, height), Vector2.Zero);

    /// <summary>A band across the parent's full width at its bottom.</summary>
    public static UiPlace BottomBar(float height) => new(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, height), Vector2.Zero);
}
