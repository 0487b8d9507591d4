using System.Numerics;

namespace MotoStunt.Engine;

/// <summary>
/// The UI of the running game: its canvases in draw order, and the routing of the mouse pointer and of
/// every touch to widgets, run in the input phase of each frame.
/// <para>
/// Hit testing: among the graphics with <see cref="Graphic.RaycastTarget"/> under a point, in draw order
/// (canvases by sort order, then hierarchy order), the last one wins. A graphic belonging to a widget
/// (the nearest <see cref="Selectable"/> on its object or above) counts only while that widget is
/// interactable and not faded out by a canvas group (its own colour may be fully transparent: an invisible hit
/// area), so hidden, disabled or non-interactable widgets swallow nothing. A graphic with no widget
/// (a panel) blocks what is under it while it is visible (alpha above zero); canvas groups with
/// <see cref="CanvasGroup.BlocksRaycasts"/> false let the pointer through everything below them.
/// </para>
/// <para>
/// A click is a press and a release over the same widget by the same pointer. A mouse press while fingers
/// are on the screen is left to the touches (hosts mirror the mouse as a touch). Sliders follow a held
/// pointer; input fields take focus on click and lose it when a press lands anywhere else. Widget callbacks
/// that throw are logged and never stop the frame. Routing allocates nothing.
/// </para>
/// </summary>
public sealed class UiSystem
{
    private const int MousePointer = -1;

    private readonly EngineContext _context;
    private readonly List<Canvas> _canvases = new();
    private readonly PointerSlot[] _slots = new PointerSlot[InputState.MaxTouches + 1];
    private readonly List<Button> _easing = new();
    private long _serial;
    private HitResult _hit;
    private Selectable? _hovered;

    internal UiSystem(EngineContext context)
    {
        _context = context;
        for (int i = 0; i < _slots.Length; i++)
        {
            _slots[i] = new PointerSlot();
        }
        Navigation = new UiNavigation(context, this);
    }

    /// <summary>Keyboard and gamepad focus, pressing and the back key.</summary>
    public UiNavigation Navigation { get; }

    /// <summary>The look <see cref="UiBuilder"/> builds widgets in; the game sets its own before building its UI.</summary>
    public UiTheme Theme { get; set; } = UiTheme.Plain;

    /// <summary>Goes up whenever a rect transform's or canvas's layout value changes (screen rectangles are cached against it).</summary>
    public int LayoutSerial { get; private set; }

    /// <summary>Goes up whenever a rect transform or canvas is created or destroyed (parent look-ups are cached against it).</summary>
    public int StructureSerial { get; private set; }

    internal void LayoutChanged() => LayoutSerial++;

    internal void StructureChanged()
    {
        StructureSerial++;
        LayoutSerial++;
    }

    /// <summary>Enabled canvases in draw order (ascending sort order, then enable order).</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            SortIfNeeded();
            return _canvases;
        }
    }

    /// <summary>The mouse pointer was over a blocking UI graphic at this frame's input phase.</summary>
    public bool IsPointerOverUi { get; private set; }

    /// <summary>The input field being edited, or null.</summary>
    public InputField? Focused { get; private set; }

    /// <summary>The widget under the mouse pointer this frame, or null.</summary>
    public Selectable? Hovered => _hovered;

    /// <summary>Is <paramref name="screenPosition"/> over a blocking UI graphic (a touch-steering check, say)?</summary>
    public bool IsOverUi(Vector2 screenPosition)
    {
        HitTest(screenPosition);
        return _hit.Blocked;
    }

    /// <summary>The interactable widget at <paramref name="screenPosition"/>, or null if nothing or a plain panel is on top.</summary>
    public Selectable? WidgetAt(Vector2 screenPosition)
    {
        HitTest(screenPosition);
        return _hit.Widget;
    }

    /// <summary>
    /// Fills <paramref name="into"/> (cleared first) with every visible graphic in draw order; the painter calls
    /// this once per frame with a list it keeps.
    /// </summary>
    public void GetDrawList(List<Graphic> into)
    {
        into.Clear();
        SortIfNeeded();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (c.IsActiveAndEnabled)
            {
                CollectVisible(c.Owner, into, 1f);
            }
        }
    }

    /// <summary>Focuses an input field (null ends editing on the focused one).</summary>
    public void Focus(InputField? field)
    {
        if (Focused == field)
        {
            return;
        }
        var old = Focused;
        Focused = field;
        if (old != null)
        {
            Safe(old, static f => f.SetFocused(false));
        }
        field?.SetFocused(true);
    }

    internal void Register(Canvas canvas)
    {
        if (!_canvases.Contains(canvas))
        {
            canvas.EnableSerial = ++_serial;
            _canvases.Add(canvas);
        }
    }

    internal void Unregister(Canvas canvas)
    {
        _canvases.Remove(canvas);
    }

    /// <summary>Routes this frame's pointer and touches; called by the input system right after its poll.</summary>
    internal void ProcessInput()
    {
        var input = _context.Input;
        SortIfNeeded();

        // Mouse: hover, then the primary button. Without an input source there is no pointer at all.
        var mouse = input.PointerPosition;
        if (input.Source != null)
        {
            HitTest(mouse);
        }
        else
        {
            HitResultClear();
        }
        IsPointerOverUi = _hit.Blocked;
        SetHovered(_hit.Widget);
        var mouseSlot = _slots[0];
        if (input.PointerDown)
        {
            // Hosts that mirror the mouse as a touch would otherwise click twice: while fingers are down,
            // the touches do the pressing.
            if (input.TouchCount == 0 && !AnyTouchHeld())
            {
                Press(mouseSlot, MousePointer, mouse);
            }
        }
        else if (input.PointerHeld)
        {
            Drag(mouseSlot, mouse, input.PointerDelta);
        }
        else if (input.PointerUp || mouseSlot.Pressed != null)
        {
            Release(mouseSlot, mouse, cancel: false);
        }

        // Touches: each finger is its own pointer.
        var touches = input.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            switch (t.Phase)
            {
                case TouchPhase.Began:
                    var free = FreeSlot(t.Id);
                    if (free != null)
                    {
                        HitTest(t.Position);
                        Press(free, t.Id, t.Position);
                    }
                    break;
                case TouchPhase.Moved:
                case TouchPhase.Stationary:
                    var held = SlotOf(t.Id);
                    if (held != null)
                    {
                        Drag(held, t.Position, t.DeltaPosition);
                    }
                    break;
                default:
                    var ended = SlotOf(t.Id);
                    if (ended != null)
                    {
                        HitTest(t.Position);
                        Release(ended, t.Position, cancel: t.Phase == TouchPhase.Canceled);
                        ended.Id = int.MinValue;
                    }
                    break;
            }
        }

        // A held widget that was hidden or locked meanwhile lets go without a click.
        for (int i = 0; i < _slots.Length; i++)
        {
            var s = _slots[i];
            if (s.Pressed != null && (s.Pressed.IsDestroyed || !s.Pressed.IsInteractable))
            {
                HitResultClear();
                Release(s, s.LastPosition, cancel: true);
                if (i > 0)
                {
                    s.Id = int.MinValue;
                }
            }
        }

        EaseButtons(_context.Clock.UnscaledDeltaTime);

        bool editing = Focused != null;
        if (Focused != null)
        {
            if (Focused.IsDestroyed || !Focused.IsActiveAndEnabled)
            {
                Focus(null);
            }
            else
            {
                Safe(Focused, static f => f.ProcessTyping(f.Context.Input));
            }
        }
        Navigation.Process(_context.Clock.UnscaledDeltaTime, editing);
    }

    private void Press(PointerSlot slot, int id, Vector2 position)
    {
        slot.Id = id;
        slot.LastPosition = position;
        var w = _hit.Widget;
        if (Focused != null && w != Focused)
        {
            Focus(null);
        }
        slot.Pressed = w;
        Navigation.PointerPressed(w);
        if (w != null)
        {
            w.PressCount++;
            Ease(w);
            var e = new PointerEvent(id, position, Vector2.Zero);
            Safe(w, e, static (x, ev) => x.PointerDown(ev));
        }
    }

    private void Drag(PointerSlot slot, Vector2 position, Vector2 delta)
    {
        var w = slot.Pressed;
        if (w == null || position == slot.LastPosition)
        {
            return;
        }
        slot.LastPosition = position;
        var e = new PointerEvent(slot.Id, position, delta);
        Safe(w, e, static (x, ev) => x.PointerDrag(ev));
    }

    private void Release(PointerSlot slot, Vector2 position, bool cancel)
    {
        var w = slot.Pressed;
        slot.Pressed = null;
        if (w == null || w.IsDestroyed)
        {
            return;
        }
        w.PressCount = Math.Max(0, w.PressCount - 1);
        Ease(w);
        var e = new PointerEvent(slot.Id, position, Vector2.Zero);
        Safe(w, e, static (x, ev) => x.PointerUp(ev));
        if (!cancel && (_hit.Widget == w || (_hit.Widget == null && WithinRestingRect(w, position))) && w.IsInteractable)
        {
            Safe(w, e, static (x, ev) => x.PointerClick(ev));
        }
    }

    private void Ease(Selectable? w)
    {
        if (w is Button b && !_easing.Contains(b))
        {
            _easing.Add(b);
        }
    }

    private void EaseButtons(float dt)
    {
        // Hover, press and release move buttons between sizes; this eases the ones in motion.
        if (_hovered is Button hb && hb.VisualScale != hb.TargetScale)
        {
            Ease(hb);
        }
        bool moved = false;
        for (int i = _easing.Count - 1; i >= 0; i--)
        {
            var b = _easing[i];
            float target = b.IsDestroyed || !b.IsActiveAndEnabled ? 1f : b.TargetScale;
            float next = MathX.Lerp(b.VisualScale, target, 1f - MathF.Exp(-dt * 25f));
            if (MathF.Abs(next - target) < 0.002f || b.IsDestroyed || !b.IsActiveAndEnabled)
            {
                next = target;
                _easing.RemoveAt(i);
            }
            if (next != b.VisualScale)
            {
                b.VisualScale = next;
                moved = true;
            }
        }
        if (moved)
        {
            LayoutChanged();
        }
    }

    /// <summary>A pressed button shrinks a little; a release near its edge still counts as over it.</summary>
    private static bool WithinRestingRect(Selectable w, Vector2 p)
    {
        if (w is not Button b || b.VisualScale >= 1f || b.VisualScale <= 0f)
        {
            return false;
        }
        var rt = b.Owner.GetComponent<RectTransform>();
        if (rt == null)
        {
            return false;
        }
        var r = rt.ScreenRect;
        var c = r.Center;
        var half = r.Size * (0.5f / b.VisualScale);
        return p.X >= c.X - half.X && p.X < c.X + half.X && p.Y >= c.Y - half.Y && p.Y < c.Y + half.Y;
    }

    private void SetHovered(Selectable? w)
    {
        if (_hovered != null && _hovered.IsDestroyed)
        {
            _hovered = null;
        }
        if (_hovered == w)
        {
            return;
        }
        if (_hovered != null)
        {
            _hovered.Hovered = false;
            Ease(_hovered);
        }
        _hovered = w;
        if (w != null)
        {
            w.Hovered = true;
        }
    }

    private bool AnyTouchHeld()
    {
        for (int i = 1; i < _slots.Length; i++)
        {
            if (_slots[i].Id != int.MinValue)
            {
                return true;
            }
        }
        return false;
    }

    private PointerSlot? SlotOf(int touchId)
    {
        for (int i = 1; i < _slots.Length; i++)
        {
            if (_slots[i].Id == touchId)
            {
                return _slots[i];
            }
        }
        return null;
    }

    private PointerSlot? FreeSlot(int touchId)
    {
        var existing = SlotOf(touchId);
        if (existing != null)
        {
            return existing;
        }
        for (int i = 1; i < _slots.Length; i++)
        {
            if (_slots[i].Id == int.MinValue)
            {
                return _slots[i];
            }
        }
        return null;
    }

    private void HitResultClear() => _hit = default;

    private void HitTest(Vector2 p)
    {
        _hit = default;
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (c.IsActiveAndEnabled)
            {
                HitWalk(c.Owner, p);
            }
        }
    }

    private void HitWalk(SceneObject o, Vector2 p)
    {
        if (!o.ActiveInHierarchy)
        {
            return;
        }
        var comps = o.Components;
        CanvasGroup? group = null;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is CanvasGroup g && !g.IsDestroyed)
            {
                group = g;
            }
        }
        if (group != null && group.IsActiveAndEnabled && !group.BlocksRaycasts)
        {
            return;
        }
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic g && g.RaycastTarget && g.IsActiveAndEnabled && g.ScreenRect.Contains(p))
            {
                var w = g.TintSource ?? o.GetComponentInParent<Selectable>();
                if (w != null && !w.IsDestroyed)
                {
                    // A widget's own graphic may be an invisible hit area, but a widget faded out with its
                    // canvas group cannot be seen, so it cannot be pressed either.
                    if (w.IsInteractable && g.GroupAlpha > 0f)
                    {
                        _hit = new HitResult(true, w);
                    }
                }
                else if (g.EffectiveAlpha > 0f)
                {
                    _hit = new HitResult(true, null);
                }
            }
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++)
        {
            HitWalk(children[i], p);
        }
    }

    private static void CollectVisible(SceneObject o, List<Graphic> into, float alpha)
    {
        if (!o.ActiveInHierarchy)
        {
            return;
        }
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is CanvasGroup g && !g.IsDestroyed)
            {
                alpha *= g.Alpha;
            }
        }
        if (alpha <= 0f)
        {
            return;
        }
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic g && g.IsActiveAndEnabled && g.Color.A > 0f)
            {
                into.Add(g);
            }
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++)
        {
            CollectVisible(children[i], into, alpha);
        }
    }

    private void SortIfNeeded()
    {
        // Insertion sort: stable, allocation-free, and the list is almost always already in order.
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && Compare(_canvases[j], c) > 0)
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }
            _canvases[j + 1] = c;
        }
    }

    private static int Compare(Canvas a, Canvas b)
    {
        int byOrder = a.SortOrder.CompareTo(b.SortOrder);
        return byOrder != 0 ? byOrder : a.EnableSerial.CompareTo(b.EnableSerial);
    }

    private void Safe<T>(T widget, Action<T> call) where T : Selectable
    {
        try
        {
            call(widget);
        }
        catch (Exception e)
        {
            _context.Log.Error($"UI callback of {widget} failed: {e}");
        }
    }

    private void Safe(Selectable widget, PointerEvent ev, Action<Selectable, PointerEvent> call)
    {
        try
        {
            call(widget, ev);
        }
        catch (Exception e)
        {
            _context.Log.Error($"UI callback of {widget} failed: {e}");
        }
    }

    private readonly record struct HitResult(bool Blocked, Selectable? Widget);

    private sealed class PointerSlot
    {
        public int Id = int.MinValue;
        public Selectable? Pressed;
        public Vector2 LastPosition;
    }
}
