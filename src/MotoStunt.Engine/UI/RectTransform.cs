using System.Numerics;

namespace MotoStunt.Engine;

/// <summary>
/// Places a UI object inside its parent's rectangle. All values are in reference pixels and 0..1 fractions
/// with the origin at the top-left and y pointing down (like the screen):
/// the anchors mark a region of the parent (<see cref="AnchorMin"/> its top-left corner, <see cref="AnchorMax"/>
/// its bottom-right); the rectangle's size is that region plus <see cref="SizeDelta"/>; its
/// <see cref="Pivot"/> (0..1 of its own size) sits at the point of the region given by the pivot, moved by
/// <see cref="AnchoredPosition"/>. The object's <see cref="Transform.LocalScale"/> x and y scale the
/// rectangle about its pivot (pop-in tweens), and carry on to children; so does a button's press and hover
/// size (<see cref="Button.VisualScale"/>). The parent is the nearest ancestor
/// with a rect transform; a root canvas is the whole screen. A turn about the view axis (the world rotation's
/// z, positive counter-clockwise on screen, as for a dial's needle) turns the drawn graphic about its pivot
/// (<see cref="ScreenAngle"/>); it does not move the rectangle or its children's rectangles, nor the spot
/// that takes clicks.
/// </summary>
public sealed class RectTransform : Component
{
    private SceneObject? _cachedParentObject;
    private RectTransform? _cachedParent;
    private Canvas? _cachedCanvas;
    private bool _canvasLookedUp;

    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100, 100);
    private Vector2 _anchoredPosition;

    // The last result, valid while nothing in the UI's layout, this transform's pose or the screen changed.
    private int _cacheSerial = -1;
    private int _cacheVersion;
    private int _cacheWidth;
    private int _cacheHeight;
    private UiRect _cacheRect;
    private Vector2 _cacheScale;
    private int _structureSerial = -1;
    private Button? _button;

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => Change(ref _anchorMin, value);
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => Change(ref _anchorMax, value);
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set => Change(ref _pivot, value);
    }

    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set => Change(ref _sizeDelta, value);
    }

    public Vector2 AnchoredPosition
    {
        get => _anchoredPosition;
        set => Change(ref _anchoredPosition, value);
    }

    private void Change(ref Vector2 field, Vector2 value)
    {
        if (field != value)
        {
            field = value;
            OwnerOrNull?.Context?.Ui.LayoutChanged();
        }
    }

    protected internal override void OnCreate() => Context.Ui.StructureChanged();

    protected internal override void OnDestroyed() => OwnerOrNull?.Context?.Ui.StructureChanged();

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

    /// <summary>
    /// The angle, in degrees clockwise on screen, at which the graphic is drawn turned about its pivot: where the
    /// world rotation takes the rectangle's "up" (0 = upright, 90 = up points right, ±180 = upside down).
    /// </summary>
    public float ScreenAngle
    {
        get
        {
            var q = Transform.Rotation;
            if (q.X == 0f && q.Y == 0f && q.Z == 0f)
            {
                return 0f;
            }
            var up = Vector3.Transform(Vector3.UnitY, q);
            if (up.X * up.X + up.Y * up.Y < 1e-8f)
            {
                return 0f;
            }
            return MathF.Atan2(up.X, up.Y) * (180f / MathF.PI);
        }
    }

    /// <summary>The screen point (pixels) the graphic turns about: its pivot inside <see cref="ScreenRect"/>.</summary>
    public Vector2 ScreenPivot
    {
        get
        {
            var r = ScreenRect;
            return new Vector2(r.X + Pivot.X * r.Width, r.Y + Pivot.Y * r.Height);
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
        _button = Owner.GetComponent<Button>();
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
        var ctx = Owner.Context;
        var ui = ctx?.Ui;
        int width = ctx?.Input.ScreenWidth ?? 1280;
        int height = ctx?.Input.ScreenHeight ?? 720;
        if (ui != null && ui.StructureSerial != _structureSerial)
        {
            _structureSerial = ui.StructureSerial;
            _canvasLookedUp = false;
        }
        if (!_canvasLookedUp || Owner.Parent != _cachedParentObject || _cacheVersion != Transform.Version || (_cachedParent != null && _cachedParent.IsDestroyed))
        {
            // Re-parenting anywhere above bumps this transform's version, so the nearest rect is found again.
            RefreshParent();
            _cacheSerial = -1;
        }
        if (ui != null && _cacheSerial == ui.LayoutSerial && _cacheVersion == Transform.Version && _cacheWidth == width && _cacheHeight == height)
        {
            childScale = _cacheScale;
            return _cacheRect;
        }
        var rect = ComputeFresh(out childScale, width, height);
        if (ui != null)
        {
            _cacheSerial = ui.LayoutSerial;
            _cacheVersion = Transform.Version;
            _cacheWidth = width;
            _cacheHeight = height;
            _cacheRect = rect;
            _cacheScale = childScale;
        }
        return rect;
    }

    private UiRect ComputeFresh(out Vector2 childScale, int width, int height)
    {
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
            parentRect = new UiRect(0, 0, width, height);
            scale = new Vector2(canvasScale);
        }
        var pMin = parentRect.Min;
        var pSize = parentRect.Size;
        var aMin = pMin + AnchorMin * pSize;
        var aMax = pMin + AnchorMax * pSize;
        var size = aMax - aMin + SizeDelta * scale;
        var pivotPoint = Vector2.Lerp(aMin, aMax, Pivot) + AnchoredPosition * scale;
        float feedback = _button?.VisualScale ?? 1f;
        var own = new Vector2(ls.X, ls.Y) * feedback;
        size *= own;
        childScale = scale * own;
        var min = pivotPoint - Pivot * size;
        return new UiRect(min.X, min.Y, size.X, size.Y);
    }
}
