using System.Numerics;

namespace MotoStunt.Engine;

/// <summary>How a <see cref="Canvas"/> turns reference pixels into screen pixels.</summary>
public enum CanvasScaleMode
{
    /// <summary>The smaller of width / reference width and height / reference height: the whole layout always fits.</summary>
    FitInside,

    /// <summary>A blend between matching the width (<see cref="Canvas.Match"/> 0) and the height (1), in log space.</summary>
    MatchWidthOrHeight,

    /// <summary>A fixed <see cref="Canvas.ConstantScale"/>, whatever the screen size.</summary>
    ConstantPixelSize,
}

/// <summary>
/// The root of a UI tree. A root canvas covers the whole screen; everything below it is laid out in
/// reference pixels (1280×720 by default) and scaled to the window by <see cref="Scale"/>. Canvases draw in
/// ascending <see cref="SortOrder"/> (equal orders in the order they were enabled); within a canvas,
/// objects draw in hierarchy order, so later siblings are on top. Needs a <see cref="RectTransform"/> on
/// its object (one is added if missing).
/// </summary>
public sealed class Canvas : Component
{
    internal long EnableSerial;
    private float _constantScale = 1f;
    private float _match = 0.5f;
    private CanvasScaleMode _scaleMode = CanvasScaleMode.FitInside;
    private Vector2 _referenceResolution = new(1280, 720);

    public Vector2 ReferenceResolution
    {
        get => _referenceResolution;
        set
        {
            _referenceResolution = value;
            OwnerOrNull?.Context?.Ui.LayoutChanged();
        }
    }

    public CanvasScaleMode ScaleMode
    {
        get => _scaleMode;
        set
        {
            _scaleMode = value;
            OwnerOrNull?.Context?.Ui.LayoutChanged();
        }
    }

    /// <summary>For <see cref="CanvasScaleMode.MatchWidthOrHeight"/>: 0 matches width, 1 height.</summary>
    public float Match
    {
        get => _match;
        set
        {
            _match = value;
            OwnerOrNull?.Context?.Ui.LayoutChanged();
        }
    }

    /// <summary>For <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ConstantScale
    {
        get => _constantScale;
        set
        {
            _constantScale = value;
            OwnerOrNull?.Context?.Ui.LayoutChanged();
        }
    }

    /// <summary>Higher draws later (on top) and is hit first.</summary>
    public int SortOrder { get; set; }

    /// <summary>Screen pixels per reference pixel for the current window size.</summary>
    public float Scale
    {
        get
        {
            var ctx = OwnerOrNull?.Context;
            float w = ctx?.Input.ScreenWidth ?? 1280;
            float h = ctx?.Input.ScreenHeight ?? 720;
            return ComputeScale(w, h);
        }
    }

    /// <summary>The scale this canvas would have on a <paramref name="width"/>×<paramref name="height"/> screen.</summary>
    public float ComputeScale(float width, float height)
    {
        float sx = width / Math.Max(ReferenceResolution.X, 1f);
        float sy = height / Math.Max(ReferenceResolution.Y, 1f);
        return ScaleMode switch
        {
            CanvasScaleMode.MatchWidthOrHeight => MathF.Pow(2f, MathX.LerpUnclamped(MathF.Log2(sx), MathF.Log2(sy), MathX.Clamp01(Match))),
            CanvasScaleMode.ConstantPixelSize => ConstantScale,
            _ => MathF.Min(sx, sy),
        };
    }

    /// <summary>The screen rectangle this canvas covers: the whole window.</summary>
    public UiRect ScreenRect
    {
        get
        {
            var ctx = OwnerOrNull?.Context;
            return new UiRect(0, 0, ctx?.Input.ScreenWidth ?? 1280, ctx?.Input.ScreenHeight ?? 720);
        }
    }

    protected internal override void OnCreate()
    {
        if (Owner.GetComponent<RectTransform>() == null)
        {
            Owner.AddComponent<RectTransform>();
        }
        Context.Ui.StructureChanged();
    }

    protected internal override void OnEnabled() => Context.Ui.Register(this);

    protected internal override void OnDisabled() => OwnerOrNull?.Context?.Ui.Unregister(this);

    protected internal override void OnDestroyed()
    {
        OwnerOrNull?.Context?.Ui.Unregister(this);
        OwnerOrNull?.Context?.Ui.StructureChanged();
    }
}

/// <summary>
/// Fades and locks a whole UI subtree: <see cref="Alpha"/> multiplies into every graphic below,
/// <see cref="Interactable"/> false makes every widget below non-interactable, <see cref="BlocksRaycasts"/>
/// false lets the pointer pass through everything below.
/// </summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = MathX.Clamp01(value);
    }

    public bool Interactable { get; set; } = true;

    public bool BlocksRaycasts { get; set; } = true;
}
