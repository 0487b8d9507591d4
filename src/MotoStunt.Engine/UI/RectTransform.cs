using System.Numerics;

namespace MotoStunt.Engine;

/// <summary>
/// Places a UI object inside its parent's rectangle. All values are in reference pixels and 0..1 fractions
/// with the origin at the top-left and y pointing down (like the screen):
/// the anchors mark a region of the parent (<see cref="AnchorMin"/> its top-left corner, <see cref="AnchorMax"/>
/// its bottom-right); the rectangle's size is that region plus <see cref="SizeDelta"/>; its
/// <see cref="Pivot"/> (0..1 of its own size) sits at the point of the region given by the pivot, moved by
/// <see cref="AnchoredPosition"/>. The object's <see cref="Transform.LocalScale"/> x and y scale the
/// rectangle about its pivot (pop-in tweens), and carry on to children. The parent is the nearest ancestor
/// with a rect transform; a root canvas is the whole screen.
/// </summary>
public sealed class RectTransform : Component
{
    private SceneObject? _cachedParentObject;
    private RectTransform? _cachedParent;
    private Canvas? _cachedCanvas;
    private bool _canvasLookedUp;

    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public Vector2 SizeDelta { get; set; } = new(100, 100);

    public Vector2 AnchoredPosition { get; set; }

    /// <summary>Sets anchors, pivot, size and position in one go.</summary>
    public void Set(UiPlace place)
    {
        AnchorMin = place.AnchorMin;
        AnchorMax = place.AnchorMax;
        Pivot = place.Pivot;
        SizeDelta = place.SizeDelta;
        AnchoredPosition = place.Position;
    }

    /// <summary>The root canvas this object belongs to, or null outside any canvas.</summary>
    public Canvas? Canvas
    {
        get
        {
            var parent = Owner.Parent;
            if (!_canvasLookedUp || parent != _cachedParentObject)
            {
                RefreshParent();
            }
            return _cachedCanvas;
        }
    }

    /// <summary>
    /// Screen pixels per reference pixel for this object's contents: the canvas's scale times the x scale of
    /// this object and its ancestors (text sizes and corner radii use it).
    /// </summary>
    public float Scale
    {
        get
        {
            Compute(out var s);
            return s.X;
        }
    }

    /// <summary>The rectangle in screen pixels, origin top-left, y down, for the current window size.</summary>
    public UiRect ScreenRect => Compute(out _);

    /// <summary>The rectangle and the contents' scale in one walk up the parents.</summary>
    public UiRect GetScreenRect(out float scale)
    {
        var r = Compute(out var s);
        scale = s.X;
        return r;
    }

    private void RefreshParent()
    {
        _cachedParentObject = Owner.Parent;
        _cachedParent = null;
        for (var o = Owner.Parent; o != null; o = o.Parent)
        {
            var rt = o.GetComponent<RectTransform>();
            if (rt != null)
            {
                _cachedParent = rt;
                break;
            }
        }
        _cachedCanvas = null;
        for (var o = Owner; o != null; o = o.Parent)
        {
            var c = o.GetComponent<Canvas>();
            if (c != null)
            {
                _cachedCanvas = c;
            }
        }
        _canvasLookedUp = true;
    }

    private UiRect Compute(out Vector2 childScale)
    {
        if (!_canvasLookedUp || Owner.Parent != _cachedParentObject || (_cachedParent != null && _cachedParent.IsDestroyed))
        {
            RefreshParent();
        }
        var canvas = _cachedCanvas;
        float canvasScale = canvas?.Scale ?? 1f;
        var ls = Transform.LocalScale;
        if (canvas != null && canvas.Owner == Owner)
        {
            childScale = new Vector2(canvasScale);
            return canvas.ScreenRect;
        }
        UiRect parentRect;
        Vector2 scale;
        if (_cachedParent != null)
        {
            parentRect = _cachedParent.Compute(out scale);
        }
        else
        {
            var ctx = Owner.Context;
            parentRect = new UiRect(0, 0, ctx?.Input.ScreenWidth ?? 1280, ctx?.Input.ScreenHeight ?? 720);
            scale = new Vector2(canvasScale);
        }
        var pMin = parentRect.Min;
        var pSize = parentRect.Size;
        var aMin = pMin + AnchorMin * pSize;
        var aMax = pMin + AnchorMax * pSize;
        var size = aMax - aMin + SizeDelta * scale;
        var pivotPoint = Vector2.Lerp(aMin, aMax, Pivot) + AnchoredPosition * scale;
        var own = new Vector2(ls.X, ls.Y);
        size *= own;
        childScale = scale * own;
        var min = pivotPoint - Pivot * size;
        return new UiRect(min.X, min.Y, size.X, size.Y);
    }
}
