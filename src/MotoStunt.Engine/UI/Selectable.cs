using System.Numerics;

namespace MotoStunt.Engine;

/// <summary>What a widget looks like right now; the painter tints its target graphic by it.</summary>
public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Disabled,
}

/// <summary>A pointer event as a widget receives it. Positions are screen pixels.</summary>
public readonly record struct PointerEvent(int PointerId, Vector2 Position, Vector2 Delta);

/// <summary>
/// Base of every widget the pointer can operate (button, toggle, slider, input field). A widget reacts
/// only while it is <see cref="IsInteractable"/>: interactable itself and under every canvas group, and
/// enabled on an active object. Its <see cref="TargetGraphic"/> (by default the first graphic on its own
/// object) is what the pointer hits and what the painter tints by <see cref="State"/>.
/// </summary>
public abstract class Selectable : Component
{
    private Graphic? _target;
    private bool _targetSet;
    internal int PressCount;
    internal bool Hovered;
    internal Canvas? CanvasOwner;

    public bool Interactable { get; set; } = true;

    /// <summary>Takes part in keyboard and gamepad focus (see <see cref="UiNavigation"/>); off for hold-to-ride pedals.</summary>
    public bool Navigable { get; set; } = true;

    /// <summary>Gets the focus first when a screen is navigated with nothing focused yet.</summary>
    public bool FocusFirst { get; set; }

    /// <summary>Holds the keyboard focus (whether or not the ring is showing).</summary>
    public bool HasFocus { get; internal set; }

    /// <summary>Holds the focus and the ring is showing: drawn highlighted with a focus ring.</summary>
    public bool IsFocusShown => HasFocus && (OwnerOrNull?.Context?.Ui.Navigation.ShowFocus ?? false);

    /// <summary>The graphic tinted by the state; null until set or until the widget wakes and finds one on its object.</summary>
    public Graphic? TargetGraphic
    {
        get => _target;
        set
        {
            if (_target != null && _target.TintSource == this)
            {
                _target.TintSource = null;
            }
            _target = value;
            _targetSet = true;
            if (value != null)
            {
                value.TintSource = this;
            }
        }
    }

    /// <summary>Colour multipliers per state.</summary>
    public Color NormalTint { get; set; } = Color.White;

    public Color HighlightedTint { get; set; } = new(1.08f, 1.08f, 1.08f);

    public Color PressedTint { get; set; } = new(0.78f, 0.78f, 0.78f);

    public Color DisabledTint { get; set; } = new(0.6f, 0.6f, 0.6f, 0.55f);

    /// <summary>Interactable here and under every canvas group above, enabled and active.</summary>
    public bool IsInteractable
    {
        get
        {
            if (!Interactable || !IsActiveAndEnabled)
            {
                return false;
            }
            for (var o = OwnerOrNull; o != null; o = o.Parent)
            {
                var g = o.GetComponent<CanvasGroup>();
                if (g != null && !g.Interactable)
                {
                    return false;
                }
            }
            return true;
        }
    }

    /// <summary>Held by at least one pointer (finger or mouse button) that went down on it.</summary>
    public bool IsHeld => PressCount > 0;

    public SelectionState State =>
        !IsInteractable ? SelectionState.Disabled
        : PressCount > 0 ? SelectionState.Pressed
        : Hovered || IsFocusShown ? SelectionState.Highlighted
        : SelectionState.Normal;

    public Color CurrentTint => State switch
    {
        SelectionState.Highlighted => HighlightedTint,
        SelectionState.Pressed => PressedTint,
        SelectionState.Disabled => DisabledTint,
        _ => NormalTint,
    };

    protected internal override void OnCreate()
    {
        Context.Ui.StructureChanged();
        if (!_targetSet)
        {
            var g = Owner.GetComponent<Graphic>();
            if (g != null)
            {
                TargetGraphic = g;
            }
        }
    }

    protected internal override void OnDisabled()
    {
        PressCount = 0;
        Hovered = false;
    }

    /// <summary>A pointer went down on this widget.</summary>
    internal virtual void PointerDown(in PointerEvent e)
    {
    }

    /// <summary>A pointer that went down on this widget moved while held (wherever it is now).</summary>
    internal virtual void PointerDrag(in PointerEvent e)
    {
    }

    /// <summary>The pointer that went down here was released (over this widget or not) or cancelled.</summary>
    internal virtual void PointerUp(in PointerEvent e)
    {
    }

    /// <summary>Pressed and released over this widget.</summary>
    internal virtual void PointerClick(in PointerEvent e)
    {
    }
}

/// <summary>
/// A push button. <see cref="OnClick"/> fires when a pointer is pressed and released over it while it is
/// interactable; <see cref="OnPress"/> and <see cref="OnRelease"/> frame a hold (on-screen pedals).
/// </summary>
public sealed class Button : Selectable
{
    /// <summary>Size the button eases to while held (a soft press-in), 1 for none.</summary>
    public float PressedScale { get; set; } = 0.94f;

    /// <summary>Size the button eases to while the mouse is over it, 1 for none.</summary>
    public float HoverScale { get; set; } = 1.03f;

    /// <summary>
    /// The current press/hover size, easing toward <see cref="PressedScale"/>, <see cref="HoverScale"/> or 1 in
    /// about a tenth of a second of real time. The rect transform scales the button (and its contents) by it.
    /// </summary>
    public float VisualScale { get; internal set; } = 1f;

    internal float TargetScale => State switch
    {
        SelectionState.Pressed => PressedScale,
        SelectionState.Highlighted => HoverScale,
        _ => 1f,
    };

    public UiEvent OnClick { get; } = new();

    /// <summary>A pointer went down on the button.</summary>
    public UiEvent OnPress { get; } = new();

    /// <summary>The last pointer holding the button let go (or was cancelled).</summary>
    public UiEvent OnRelease { get; } = new();

    /// <summary>Clicks it from code: fires <see cref="OnClick"/> if interactable. Returns whether it fired.</summary>
    public bool Click()
    {
        if (!IsInteractable)
        {
            return false;
        }
        OnClick.Invoke();
        return true;
    }

    internal override void PointerDown(in PointerEvent e)
    {
        if (PressCount == 1)
        {
            OnPress.Invoke();
        }
    }

    internal override void PointerUp(in PointerEvent e)
    {
        if (PressCount == 0)
        {
            OnRelease.Invoke();
        }
    }

    internal override void PointerClick(in PointerEvent e) => OnClick.Invoke();
}

/// <summary>
/// Keeps at most one of its toggles on: switching one on switches the others off (each firing its event).
/// With <see cref="AllowSwitchOff"/> false, clicking the toggle that is on leaves it on.
/// </summary>
public sealed class ToggleGroup : Component
{
    private readonly List<Toggle> _toggles = new();

    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => _toggles;

    public bool AnyTogglesOn()
    {
        foreach (var t in _toggles)
        {
            if (t.IsOn)
            {
                return true;
            }
        }
        return false;
    }

    internal void Add(Toggle t)
    {
        if (!_toggles.Contains(t))
        {
            _toggles.Add(t);
        }
    }

    internal void Remove(Toggle t) => _toggles.Remove(t);

    internal void NotifyOn(Toggle on)
    {
        for (int i = 0; i < _toggles.Count; i++)
        {
            var t = _toggles[i];
            if (t != on && t.IsOn)
            {
                t.IsOn = false;
            }
        }
    }
}

/// <summary>
/// An on/off switch. Setting <see cref="IsOn"/> to a new value fires <see cref="OnValueChanged"/> once with
/// it (clicks do the same); setting the same value fires nothing. <see cref="Checkmark"/> is shown only
/// while on: its object (with everything under it) is active exactly while on, or, when the checkmark sits on
/// the toggle's own object, the graphic's enabled flag follows instead.
/// </summary>
public sealed class Toggle : Selectable
{
    private bool _isOn;
    private ToggleGroup? _group;

    public UiEvent<bool> OnValueChanged { get; } = new();

    /// <summary>The graphic shown while on.</summary>
    public Graphic? Checkmark { get; set; }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    /// <summary>Sets the state without firing the event (the group still switches the others off).</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            _group?.Remove(this);
            _group = value;
            value?.Add(this);
            if (value != null && _isOn)
            {
                value.NotifyOn(this);
            }
        }
    }

    private void Set(bool value, bool notify)
    {
        if (_isOn == value)
        {
            return;
        }
        _isOn = value;
        ShowCheckmark();
        if (value)
        {
            _group?.NotifyOn(this);
        }
        if (notify)
        {
            OnValueChanged.Invoke(value);
        }
    }

    protected internal override void OnCreate()
    {
        base.OnCreate();
        ShowCheckmark();
    }

    private void ShowCheckmark()
    {
        var c = Checkmark;
        if (c == null || c.OwnerOrNull == null)
        {
            return;
        }
        if (c.Owner == OwnerOrNull)
        {
            c.Enabled = _isOn;
        }
        else
        {
            c.Owner.SetActive(_isOn);
        }
    }

    internal override void PointerClick(in PointerEvent e) => ClickFromNavigation();

    /// <summary>What a click does: flips the toggle, unless it is the group's one "on" toggle and the group keeps one on.</summary>
    internal void ClickFromNavigation()
    {
        if (_isOn && _group != null && !_group.AllowSwitchOff)
        {
            return;
        }
        IsOn = !_isOn;
    }

    protected internal override void OnDestroyed() => _group?.Remove(this);
}

/// <summary>Which way a slider's value grows on screen.</summary>
public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> that the pointer drags. Setting
/// <see cref="Value"/> clamps it (and rounds it with <see cref="WholeNumbers"/>) and fires
/// <see cref="OnValueChanged"/> once if the stored value changed. Pressing anywhere on the slider's
/// rectangle jumps the value there, dragging follows the pointer. The optional <see cref="FillImage"/>
/// (horizontal/vertical fill) and <see cref="Handle"/> (anchored at the value) follow the value.
/// </summary>
public sealed class Slider : Selectable
{
    private float _min;
    private float _max = 1f;
    private float _value;
    private bool _whole;

    public UiEvent<float> OnValueChanged { get; } = new();

    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    /// <summary>Shows the value as its fill amount.</summary>
    public Image? FillImage { get; set; }

    /// <summary>Moved along the slider: its anchors are set to the value's place.</summary>
    public RectTransform? Handle { get; set; }

    public float MinValue
    {
        get => _min;
        set
        {
            _min = value;
            Set(_value, notify: true);
        }
    }

    public float MaxValue
    {
        get => _max;
        set
        {
            _max = value;
            Set(_value, notify: true);
        }
    }

    public bool WholeNumbers
    {
        get => _whole;
        set
        {
            _whole = value;
            Set(_value, notify: true);
        }
    }

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as 0..1 between min and max.</summary>
    public float NormalizedValue
    {
        get => MathF.Abs(_max - _min) < 1e-9f ? 0f : MathX.Clamp01((_value - _min) / (_max - _min));
        set => Value = MathX.LerpUnclamped(_min, _max, MathX.Clamp01(value));
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    private void Set(float input, bool notify)
    {
        float v = float.IsNaN(input) ? _min : input;
        float lo = Math.Min(_min, _max);
        float hi = Math.Max(_min, _max);
        v = Math.Clamp(v, lo, hi);
        if (_whole)
        {
            v = MathF.Round(v);
            v = Math.Clamp(v, MathF.Ceiling(lo), MathF.Floor(hi));
        }
        if (v == _value)
        {
            UpdateVisuals();
            return;
        }
        _value = v;
        UpdateVisuals();
        if (notify)
        {
            OnValueChanged.Invoke(v);
        }
    }

    private void UpdateVisuals()
    {
        float n = NormalizedValue;
        if (FillImage != null)
        {
            bool vertical = Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
            FillImage.FillMethod = vertical ? FillMethod.Vertical : FillMethod.Horizontal;
            FillImage.FillOrigin = Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom ? 1 : 0;
            FillImage.FillAmount = n;
        }
        if (Handle != null)
        {
            var a = Direction switch
            {
                SliderDirection.RightToLeft => new Vector2(1 - n, 0.5f),
                SliderDirection.BottomToTop => new Vector2(0.5f, 1 - n),
                SliderDirection.TopToBottom => new Vector2(0.5f, n),
                _ => new Vector2(n, 0.5f),
            };
            Handle.AnchorMin = a;
            Handle.AnchorMax = a;
        }
    }

    protected internal override void OnCreate()
    {
        base.OnCreate();
        UpdateVisuals();
    }

    internal override void PointerDown(in PointerEvent e) => SetFromPointer(e.Position);

    internal override void PointerDrag(in PointerEvent e) => SetFromPointer(e.Position);

    private void SetFromPointer(Vector2 p)
    {
        var rect = Owner.GetComponent<RectTransform>();
        if (rect == null)
        {
            return;
        }
        var n = rect.ScreenRect.Normalize(p);
        float t = Direction switch
        {
            SliderDirection.RightToLeft => 1 - n.X,
            SliderDirection.BottomToTop => 1 - n.Y,
            SliderDirection.TopToBottom => n.Y,
            _ => n.X,
        };
        NormalizedValue = t;
    }
}
