using System.Numerics;

namespace MotoStunt.Engine;

/// <summary>A direction of focus movement on screen.</summary>
public enum NavigationDirection
{
    Up,
    Down,
    Left,
    Right,
}

/// <summary>
/// The screen's back action (Escape, gamepad B). Put one on a panel or dialog: while its object is active in the
/// hierarchy of an enabled canvas, the topmost one (the last in draw order: later canvases, then later objects)
/// takes the back key. A menu puts one on its root for "nothing else is open" and one on each panel that closes.
/// </summary>
public sealed class BackHandler : Component
{
    /// <summary>What the back key does here; null does nothing (but still keeps the key from handlers below).</summary>
    public Action? OnBack { get; set; }
}

/// <summary>
/// Keyboard and gamepad focus for every screen: arrows or the d-pad move the focus to the nearest reachable
/// widget in that direction, Enter or pad A presses the focused widget, Escape or pad B runs the topmost
/// <see cref="BackHandler"/>. Runs in the input phase right after pointer routing.
/// <para>
/// Reachable: a widget that is <see cref="Selectable.Navigable"/>, interactable, and that the pointer would hit
/// at the centre of its rectangle, so widgets hidden behind an open dialog's dimmer or faded out cannot take the
/// focus. The first direction or Enter press with nothing focused focuses the screen's first widget (one marked
/// <see cref="Selectable.FocusFirst"/>, else the first reachable in draw order of the topmost canvas that has
/// any) without pressing it. A focused widget that stops being reachable loses the focus.
/// </para>
/// <para>
/// Pressing: a button clicks (and looks pressed for a moment), a toggle flips, an input field starts editing; a
/// focused slider takes ←/→ as a tenth of its range (a whole step at least with whole numbers), and ↑/↓ move
/// on. While an input field is being edited, keys belong to it. A pointer press moves the focus to the widget
/// it lands on and hides the ring until the next navigation key. Nothing here allocates after warm-up.
/// </para>
/// </summary>
public sealed class UiNavigation
{
    /// <summary>Seconds a button pressed from the keyboard shows its pressed state.</summary>
    public const float PressFlashSeconds = 0.12f;

    private readonly EngineContext _context;
    private readonly UiSystem _ui;
    private readonly List<Selectable> _candidates = new(64);
    private readonly List<BackHandler> _handlers = new(8);
    private Selectable? _focused;
    private Button? _flashing;
    private float _flashLeft;

    internal UiNavigation(EngineContext context, UiSystem ui)
    {
        _context = context;
        _ui = ui;
    }

    /// <summary>The widget with the keyboard focus, or null.</summary>
    public Selectable? Focused => _focused != null && !_focused.IsDestroyed ? _focused : null;

    /// <summary>The focus ring is drawn: the last thing the player used was a navigation key (not the pointer).</summary>
    public bool ShowFocus { get; private set; }

    /// <summary>
    /// While true, a widget takes every key and gamepad button for itself (a control binding being set): nothing
    /// moves the focus, presses or goes back.
    /// </summary>
    public bool KeysTaken { get; set; }

    /// <summary>A back handler ran this frame.</summary>
    public bool BackHandledThisFrame { get; private set; }

    /// <summary>Focuses <paramref name="widget"/> (null clears) and shows the ring.</summary>
    public void SetFocus(Selectable? widget)
    {
        SetFocusCore(widget);
        ShowFocus = widget != null;
    }

    /// <summary>Moves the focus one step as an arrow key would; returns whether it moved.</summary>
    public bool Move(NavigationDirection direction)
    {
        var from = Focused;
        if (from == null || !IsReachable(from))
        {
            return FocusDefault();
        }
        var next = FindNeighbour(from, direction);
        if (next == null)
        {
            return false;
        }
        SetFocus(next);
        return true;
    }

    /// <summary>Presses the focused widget as Enter would; returns whether something happened.</summary>
    public bool Submit()
    {
        var w = Focused;
        if (w == null || !IsReachable(w))
        {
            return FocusDefault();
        }
        ShowFocus = true;
        switch (w)
        {
            case Button b:
                FlashPressed(b);
                return b.Click();
            case Toggle t:
                t.ClickFromNavigation();
                return true;
            case InputField f:
                f.Activate();
                return true;
            default:
                return false;
        }
    }

    /// <summary>Runs the topmost back handler as Escape would; returns whether there was one.</summary>
    public bool Back()
    {
        CollectHandlers();
        if (_handlers.Count == 0)
        {
            return false;
        }
        var h = _handlers[^1];
        BackHandledThisFrame = true;
        try
        {
            h.OnBack?.Invoke();
        }
        catch (Exception e)
        {
            _context.Log.Error($"Back action of {h.Owner.Name} failed: {e}");
        }
        return true;
    }

    /// <summary>The pointer went down on <paramref name="widget"/> (or on nothing).</summary>
    internal void PointerPressed(Selectable? widget)
    {
        ShowFocus = false;
        if (widget != null && widget.Navigable)
        {
            SetFocusCore(widget);
        }
    }

    /// <param name="unscaledDelta">Real seconds since the last frame.</param>
    /// <param name="editing">An input field was being edited when this frame began (its Enter or Escape ended it).</param>
    internal void Process(float unscaledDelta, bool editing)
    {
        BackHandledThisFrame = false;
        UpdateFlash(unscaledDelta);
        if (_focused != null && (_focused.IsDestroyed || !_focused.IsInteractable))
        {
            SetFocusCore(null);
        }
        if (editing || _ui.Focused != null || KeysTaken)
        {
            // The field being edited owns the keyboard (its arrows move the caret, Enter and Escape end editing).
            return;
        }
        var input = _context.Input;
        if (input.GetKeyDown(Key.Escape) || input.GetGamepadButtonDown(GamepadButton.B))
        {
            Back();
            return;
        }
        if (input.GetKeyDown(Key.Enter) || input.GetGamepadButtonDown(GamepadButton.A))
        {
            Submit();
            return;
        }
        for (int d = 0; d < 4; d++)
        {
            var dir = (NavigationDirection)d;
            if (!DirectionPressed(input, dir))
            {
                continue;
            }
            if (Focused is Slider s && (dir == NavigationDirection.Left || dir == NavigationDirection.Right) && IsReachable(s))
            {
                Nudge(s, dir == NavigationDirection.Right ? 1 : -1);
                ShowFocus = true;
            }
            else
            {
                Move(dir);
            }
            return;
        }
    }

    private static bool DirectionPressed(InputSystem input, NavigationDirection dir) => dir switch
    {
        NavigationDirection.Up => input.GetKeyDownOrRepeat(Key.Up) || input.GetGamepadButtonDown(GamepadButton.DPadUp),
        NavigationDirection.Down => input.GetKeyDownOrRepeat(Key.Down) || input.GetGamepadButtonDown(GamepadButton.DPadDown),
        NavigationDirection.Left => input.GetKeyDownOrRepeat(Key.Left) || input.GetGamepadButtonDown(GamepadButton.DPadLeft),
        _ => input.GetKeyDownOrRepeat(Key.Right) || input.GetGamepadButtonDown(GamepadButton.DPadRight),
    };

    private static void Nudge(Slider s, int sign)
    {
        float step = (s.MaxValue - s.MinValue) * 0.1f;
        if (s.WholeNumbers)
        {
            step = MathF.Max(1f, MathF.Round(step));
        }
        s.Value += sign * step;
    }

    private void SetFocusCore(Selectable? widget)
    {
        if (_focused == widget)
        {
            return;
        }
        if (_focused != null)
        {
            _focused.HasFocus = false;
        }
        _focused = widget;
        if (widget != null)
        {
            widget.HasFocus = true;
        }
    }

    private void FlashPressed(Button b)
    {
        if (_flashing != null && _flashing != b)
        {
            _flashing.PressCount = Math.Max(0, _flashing.PressCount - 1);
            _flashing = null;
        }
        if (_flashing == null)
        {
            b.PressCount++;
            _flashing = b;
        }
        _flashLeft = PressFlashSeconds;
    }

    private void UpdateFlash(float dt)
    {
        if (_flashing == null)
        {
            return;
        }
        _flashLeft -= dt;
        if (_flashLeft <= 0f || _flashing.IsDestroyed)
        {
            _flashing.PressCount = Math.Max(0, _flashing.PressCount - 1);
            _flashing = null;
        }
    }

    private bool FocusDefault()
    {
        CollectCandidates();
        Selectable? pick = null;
        for (int i = 0; i < _candidates.Count; i++)
        {
            if (_candidates[i].FocusFirst)
            {
                pick = _candidates[i];
                break;
            }
        }
        if (pick == null && _candidates.Count > 0)
        {
            // The topmost canvas with anything reachable is the screen in front (an overlay, a dialog's canvas).
            var top = _candidates[^1].CanvasOwner;
            for (int i = 0; i < _candidates.Count; i++)
            {
                if (_candidates[i].CanvasOwner == top)
                {
                    pick = _candidates[i];
                    break;
                }
            }
        }
        if (pick == null)
        {
            return false;
        }
        SetFocus(pick);
        return true;
    }

    private Selectable? FindNeighbour(Selectable from, NavigationDirection dir)
    {
        CollectCandidates();
        var a = RectOf(from);
        var d = dir switch
        {
            NavigationDirection.Up => new Vector2(0, -1),
            NavigationDirection.Down => new Vector2(0, 1),
            NavigationDirection.Left => new Vector2(-1, 0),
            _ => new Vector2(1, 0),
        };
        Selectable? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < _candidates.Count; i++)
        {
            var c = _candidates[i];
            if (c == from)
            {
                continue;
            }
            float score = Score(a, RectOf(c), d);
            if (score < bestScore)
            {
                bestScore = score;
                best = c;
            }
        }
        return best;
    }

    /// <summary>
    /// How far <paramref name="b"/> is from <paramref name="a"/> going along <paramref name="d"/>: the distance
    /// between centres along the direction plus twice the gap across it (zero when the two overlap across it),
    /// so a widget in the same row or column beats a nearer one off to the side. Infinity when it is not ahead.
    /// </summary>
    internal static float Score(UiRect a, UiRect b, Vector2 d)
    {
        var delta = b.Center - a.Center;
        float along = Vector2.Dot(delta, d);
        if (along <= 1f)
        {
            return float.MaxValue;
        }
        float gap = d.X != 0
            ? MathF.Max(0f, MathF.Max(a.Y - b.Bottom, b.Y - a.Bottom))
            : MathF.Max(0f, MathF.Max(a.X - b.Right, b.X - a.Right));
        return along + 2f * gap;
    }

    private static UiRect RectOf(Selectable s) => s.Owner.GetComponent<RectTransform>()?.ScreenRect ?? default;

    private bool IsReachable(Selectable s)
    {
        if (!s.Navigable || !s.IsInteractable)
        {
            return false;
        }
        var rt = s.Owner.GetComponent<RectTransform>();
        if (rt == null)
        {
            return false;
        }
        return _ui.WidgetAt(rt.ScreenRect.Center) == s;
    }

    private void CollectCandidates()
    {
        _candidates.Clear();
        var canvases = _ui.Canvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            if (canvases[i].IsActiveAndEnabled)
            {
                Walk(canvases[i].Owner, canvases[i]);
            }
        }
        for (int i = _candidates.Count - 1; i >= 0; i--)
        {
            if (!IsReachable(_candidates[i]))
            {
                _candidates.RemoveAt(i);
            }
        }
    }

    private void Walk(SceneObject o, Canvas canvas)
    {
        if (!o.ActiveInHierarchy)
        {
            return;
        }
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Selectable s && s.Navigable && s.IsInteractable)
            {
                s.CanvasOwner = canvas;
                _candidates.Add(s);
            }
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++)
        {
            Walk(children[i], canvas);
        }
    }

    private void CollectHandlers()
    {
        _handlers.Clear();
        var canvases = _ui.Canvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            if (canvases[i].IsActiveAndEnabled)
            {
                WalkHandlers(canvases[i].Owner);
            }
        }
    }

    private void WalkHandlers(SceneObject o)
    {
        if (!o.ActiveInHierarchy)
        {
            return;
        }
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is BackHandler h && h.Enabled)
            {
                _handlers.Add(h);
            }
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++)
        {
            WalkHandlers(children[i]);
        }
    }
}
