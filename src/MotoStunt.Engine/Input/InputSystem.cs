using System.Numerics;

namespace MotoStunt.Engine;

/// <summary>
/// Keys, axes, buttons, touches and the pointer, polled from a pluggable <see cref="IInputSource"/> at the
/// start of each frame. "Down" and "Up" queries are true for exactly the one frame in which the change was
/// seen; held queries stay true while held. A key pressed and released between two polls (a tap the source
/// reports with <see cref="InputState.TapKey"/>) reads as held for one frame, so it still gives one "down" and
/// one "up". With no source nothing is ever pressed. The UI's pointer routing
/// runs right after the poll, so widget callbacks fire in the input phase of the frame.
/// </summary>
public sealed class InputSystem
{
    /// <summary>Units per second the smoothed axes move toward the raw value.</summary>
    public const float AxisSensitivity = 3f;

    /// <summary>Stick values closer to zero than this read as zero.</summary>
    public const float StickDeadZone = 0.19f;

    private readonly EngineContext _context;
    private readonly InputState _state = new();
    private readonly bool[] _keysNow = new bool[InputState.KeyCount];
    private readonly bool[] _keysBefore = new bool[InputState.KeyCount];
    private readonly bool[] _padNow = new bool[InputState.PadButtonCount];
    private readonly bool[] _padBefore = new bool[InputState.PadButtonCount];
    private readonly bool[] _pointerNow = new bool[InputState.PointerButtonCount];
    private readonly bool[] _pointerBefore = new bool[InputState.PointerButtonCount];
    private readonly List<Touch> _touches = new(InputState.MaxTouches);
    private readonly List<Touch> _previousTouches = new(InputState.MaxTouches);
    private readonly List<char> _typed = new(32);
    private IInputSource? _source;
    private float _horizontal;
    private float _vertical;
    private bool _hadPointerFrame;

    internal InputSystem(EngineContext context)
    {
        _context = context;
    }

    /// <summary>Where input comes from: the desktop's devices, a <see cref="ScriptedInputSource"/> in tests, or null (nothing pressed). Replacing it releases everything.</summary>
    public IInputSource? Source
    {
        get => _source;
        set
        {
            _source = value;
            _state.ReleaseAll();
        }
    }

    /// <summary>Window width in pixels, set by the host (1280 until then).</summary>
    public int ScreenWidth { get; private set; } = 1280;

    /// <summary>Window height in pixels, set by the host (720 until then).</summary>
    public int ScreenHeight { get; private set; } = 720;

    /// <summary>The host reports the window size; non-positive values are ignored.</summary>
    public void SetScreenSize(int width, int height)
    {
        if (width > 0 && height > 0)
        {
            ScreenWidth = width;
            ScreenHeight = height;
        }
    }

    /// <summary>
    /// While true (a full-screen overlay such as a house ad covers the game) keys, buttons, axes, gamepad
    /// buttons, sticks and triggers read as released. The pointer and touches still reach the UI, where the
    /// overlay's own widgets take them and its full-screen backdrop keeps them from the widgets below.
    /// </summary>
    public bool GameInputSuspended { get; set; }

    /// <summary>The kind of device that was pressed or moved most recently (a key, a pad button, stick or trigger, a mouse button, a touch).</summary>
    public InputDevice LastDevice { get; private set; }

    /// <summary>The raw state the source wrote this frame (read-only use).</summary>
    public InputState RawState => _state;

    // ----- keys -----

    /// <summary>Held this frame.</summary>
    public bool GetKey(Key key) => !GameInputSuspended && _keysNow[(int)key];

    /// <summary>Pressed this frame (was up last frame).</summary>
    public bool GetKeyDown(Key key) => !GameInputSuspended && _keysNow[(int)key] && !_keysBefore[(int)key];

    /// <summary>Released this frame (was held last frame).</summary>
    public bool GetKeyUp(Key key) => !GameInputSuspended && !_keysNow[(int)key] && _keysBefore[(int)key];

    /// <summary>Pressed this frame, or auto-repeated by the device while held.</summary>
    public bool GetKeyDownOrRepeat(Key key) => GetKeyDown(key) || (GetKey(key) && _state.Repeats[(int)key]);

    /// <summary>Any key or pointer button pressed this frame.</summary>
    public bool AnyKeyDown
    {
        get
        {
            for (int i = 1; i < _keysNow.Length && !GameInputSuspended; i++)
            {
                if (_keysNow[i] && !_keysBefore[i])
                {
                    return true;
                }
            }
            return PointerDown;
        }
    }

    /// <summary>The back key (Escape) was pressed this frame.</summary>
    public bool BackPressed => GetKeyDown(Key.Escape);

    // ----- axes and buttons -----

    /// <summary>
    /// "Horizontal" (A/D, ←/→, left stick x) or "Vertical" (S/W, ↓/↑, left stick y), −1..1, without smoothing.
    /// Throws <see cref="ArgumentException"/> for any other name.
    /// </summary>
    /// <exception cref="ArgumentException"><paramref name="axis"/> is not "Horizontal" or "Vertical".</exception>
    public float GetAxisRaw(string axis)
    {
        if (axis == "Horizontal")
        {
            return GameInputSuspended ? 0f : RawHorizontal();
        }
        if (axis == "Vertical")
        {
            return GameInputSuspended ? 0f : RawVertical();
        }
        throw new ArgumentException($"Unknown input axis '{axis}' (known: \"Horizontal\", \"Vertical\").", nameof(axis));
    }

    /// <summary>
    /// The smoothed axis: moves toward the raw value at <see cref="AxisSensitivity"/> per second of real
    /// time, snaps to zero first when the direction reverses. −1..1.
    /// </summary>
    /// <exception cref="ArgumentException"><paramref name="axis"/> is not "Horizontal" or "Vertical".</exception>
    public float GetAxis(string axis)
    {
        if (axis == "Horizontal")
        {
            return GameInputSuspended ? 0f : _horizontal;
        }
        if (axis == "Vertical")
        {
            return GameInputSuspended ? 0f : _vertical;
        }
        throw new ArgumentException($"Unknown input axis '{axis}' (known: \"Horizontal\", \"Vertical\").", nameof(axis));
    }

    /// <summary>"Jump" (space, pad A), "Fire1" (primary pointer, left control), "Submit" (enter, pad A), "Cancel" (escape, pad B) held.</summary>
    /// <exception cref="ArgumentException"><paramref name="button"/> is not one of "Jump", "Fire1", "Fire2", "Submit", "Cancel".</exception>
    public bool GetButton(string button) => ButtonHeld(button, now: true) && !GameInputSuspended;

    /// <summary>The button went down this frame (names as for <see cref="GetButton"/>).</summary>
    /// <exception cref="ArgumentException"><paramref name="button"/> is not one of "Jump", "Fire1", "Fire2", "Submit", "Cancel".</exception>
    public bool GetButtonDown(string button) => ButtonHeld(button, now: true) && !ButtonHeld(button, now: false) && !GameInputSuspended;

    /// <summary>The button went up this frame (names as for <see cref="GetButton"/>).</summary>
    /// <exception cref="ArgumentException"><paramref name="button"/> is not one of "Jump", "Fire1", "Fire2", "Submit", "Cancel".</exception>
    public bool GetButtonUp(string button) => !ButtonHeld(button, now: true) && ButtonHeld(button, now: false) && !GameInputSuspended;

    // ----- gamepad -----

    public bool GamepadConnected => _state.GamepadConnected;

    public bool GetGamepadButton(GamepadButton b) => !GameInputSuspended && _padNow[(int)b];

    public bool GetGamepadButtonDown(GamepadButton b) => !GameInputSuspended && _padNow[(int)b] && !_padBefore[(int)b];

    public bool GetGamepadButtonUp(GamepadButton b) => !GameInputSuspended && !_padNow[(int)b] && _padBefore[(int)b];

    /// <summary>Left stick with the dead zone applied to each axis, x right and y up.</summary>
    public Vector2 LeftStick => GameInputSuspended ? Vector2.Zero : DeadZone(_state.LeftStick);

    public Vector2 RightStick => GameInputSuspended ? Vector2.Zero : DeadZone(_state.RightStick);

    public float LeftTrigger => GameInputSuspended ? 0f : Math.Clamp(_state.LeftTrigger, 0f, 1f);

    public float RightTrigger => GameInputSuspended ? 0f : Math.Clamp(_state.RightTrigger, 0f, 1f);

    // ----- pointer -----

    /// <summary>Mouse pointer in screen pixels, origin top-left, y down.</summary>
    public Vector2 PointerPosition => _state.PointerPosition;

    /// <summary>Pointer movement since last frame, in pixels.</summary>
    public Vector2 PointerDelta { get; private set; }

    /// <summary>The pointer in 0..1 of the screen, origin top-left, y down.</summary>
    public Vector2 PointerViewport => new(_state.PointerPosition.X / ScreenWidth, _state.PointerPosition.Y / ScreenHeight);

    /// <summary>Primary pointer button pressed this frame.</summary>
    public bool PointerDown => GetPointerButtonDown(0);

    /// <summary>Primary pointer button held.</summary>
    public bool PointerHeld => GetPointerButton(0);

    /// <summary>Primary pointer button released this frame.</summary>
    public bool PointerUp => GetPointerButtonUp(0);

    public bool GetPointerButton(int button) => (uint)button < _pointerNow.Length && _pointerNow[button];

    public bool GetPointerButtonDown(int button) => (uint)button < _pointerNow.Length && _pointerNow[button] && !_pointerBefore[button];

    public bool GetPointerButtonUp(int button) => (uint)button < _pointerNow.Length && !_pointerNow[button] && _pointerBefore[button];

    /// <summary>Mouse wheel movement this frame.</summary>
    public float Scroll => _state.Scroll;

    // ----- touches and text -----

    /// <summary>This frame's touches in the order the source reported them; the same list every frame (do not keep its contents). A lifted finger appears once with <see cref="TouchPhase.Ended"/>.</summary>
    public IReadOnlyList<Touch> Touches => _touches;

    public int TouchCount => _touches.Count;

    public Touch GetTouch(int index) => _touches[index];

    /// <summary>Characters typed this frame, in order (no control characters). The same list every frame.</summary>
    public IReadOnlyList<char> TypedCharacters => _typed;

    /// <summary>
    /// Called first in each frame by the loop: polls the source, derives presses, axes and touch phases,
    /// then lets the UI route the pointer and touches.
    /// </summary>
    internal void BeginFrame()
    {
        Array.Copy(_keysNow, _keysBefore, _keysNow.Length);
        Array.Copy(_padNow, _padBefore, _padNow.Length);
        Array.Copy(_pointerNow, _pointerBefore, _pointerNow.Length);
        var before = _state.PointerPosition;

        _state.ClearFrameEvents();
        if (_source != null)
        {
            try
            {
                _source.Poll(_state);
            }
            catch (Exception e)
            {
                _context.Log.Error($"Input source failed: {e.Message}");
            }
        }

        for (int i = 0; i < _keysNow.Length; i++)
        {
            _keysNow[i] = _state.Keys[i] || _state.Taps[i];
        }
        Array.Copy(_state.PadButtons, _padNow, _padNow.Length);
        Array.Copy(_state.PointerButtons, _pointerNow, _pointerNow.Length);
        PointerDelta = _hadPointerFrame ? _state.PointerPosition - before : Vector2.Zero;
        _hadPointerFrame = true;

        _typed.Clear();
        for (int i = 0; i < _state.Characters.Count; i++)
        {
            _typed.Add(_state.Characters[i]);
        }

        UpdateTouches();
        UpdateLastDevice();

        float dt = _context.Clock.UnscaledDeltaTime;
        _horizontal = Smooth(_horizontal, RawHorizontal(), dt);
        _vertical = Smooth(_vertical, RawVertical(), dt);

        try
        {
            _context.Ui.ProcessInput();
        }
        catch (Exception e)
        {
            _context.Log.Error($"UI input routing failed: {e}");
        }
    }

    private void UpdateTouches()
    {
        _previousTouches.Clear();
        for (int i = 0; i < _touches.Count; i++)
        {
            _previousTouches.Add(_touches[i]);
        }
        _touches.Clear();
        for (int i = 0; i < _state.ContactCount; i++)
        {
            int id = _state.ContactIds[i];
            var pos = _state.ContactPositions[i];
            int prev = FindActive(_previousTouches, id);
            TouchPhase phase;
            Vector2 delta = Vector2.Zero;
            if (_state.ContactCanceled[i])
            {
                phase = TouchPhase.Canceled;
                if (prev < 0)
                {
                    continue;
                }
                delta = pos - _previousTouches[prev].Position;
            }
            else if (prev < 0)
            {
                phase = TouchPhase.Began;
            }
            else
            {
                delta = pos - _previousTouches[prev].Position;
                phase = delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
            }
            _touches.Add(new Touch(id, pos, delta, phase));
        }
        // Fingers that were down and are no longer reported have been lifted.
        for (int i = 0; i < _previousTouches.Count; i++)
        {
            var t = _previousTouches[i];
            if (t.IsActive && FindAny(_touches, t.Id) < 0 && _touches.Count < InputState.MaxTouches)
            {
                _touches.Add(new Touch(t.Id, t.Position, Vector2.Zero, TouchPhase.Ended));
            }
        }
    }

    private void UpdateLastDevice()
    {
        for (int i = 1; i < _keysNow.Length; i++)
        {
            if (_keysNow[i] && !_keysBefore[i])
            {
                LastDevice = InputDevice.Keyboard;
                return;
            }
        }
        for (int i = 0; i < _padNow.Length; i++)
        {
            if (_padNow[i] && !_padBefore[i])
            {
                LastDevice = InputDevice.Gamepad;
                return;
            }
        }
        if ((_state.LeftStick.LengthSquared() > 0.25f || _state.RightStick.LengthSquared() > 0.25f || _state.LeftTrigger > 0.5f || _state.RightTrigger > 0.5f))
        {
            LastDevice = InputDevice.Gamepad;
            return;
        }
        for (int i = 0; i < _touches.Count; i++)
        {
            if (_touches[i].Phase == TouchPhase.Began)
            {
                LastDevice = InputDevice.Touch;
                return;
            }
        }
        for (int i = 0; i < _pointerNow.Length; i++)
        {
            if (_pointerNow[i] && !_pointerBefore[i])
            {
                LastDevice = InputDevice.Pointer;
                return;
            }
        }
    }

    private static int FindActive(List<Touch> list, int id)
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].Id == id && list[i].IsActive)
            {
                return i;
            }
        }
        return -1;
    }

    private static int FindAny(List<Touch> list, int id)
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].Id == id)
            {
                return i;
            }
        }
        return -1;
    }

    private static float Smooth(float current, float target, float dt)
    {
        if (target != 0f && MathF.Sign(target) != MathF.Sign(current) && current != 0f)
        {
            current = 0f;
        }
        return MathX.MoveTowards(current, target, AxisSensitivity * dt);
    }

    private float RawHorizontal()
    {
        float v = 0f;
        if (_keysNow[(int)Key.Right] || _keysNow[(int)Key.D])
        {
            v += 1f;
        }
        if (_keysNow[(int)Key.Left] || _keysNow[(int)Key.A])
        {
            v -= 1f;
        }
        if (_padNow[(int)GamepadButton.DPadRight])
        {
            v += 1f;
        }
        if (_padNow[(int)GamepadButton.DPadLeft])
        {
            v -= 1f;
        }
        v += LeftStick.X;
        return Math.Clamp(v, -1f, 1f);
    }

    private float RawVertical()
    {
        float v = 0f;
        if (_keysNow[(int)Key.Up] || _keysNow[(int)Key.W])
        {
            v += 1f;
        }
        if (_keysNow[(int)Key.Down] || _keysNow[(int)Key.S])
        {
            v -= 1f;
        }
        if (_padNow[(int)GamepadButton.DPadUp])
        {
            v += 1f;
        }
        if (_padNow[(int)GamepadButton.DPadDown])
        {
            v -= 1f;
        }
        v += LeftStick.Y;
        return Math.Clamp(v, -1f, 1f);
    }

    private bool ButtonHeld(string button, bool now)
    {
        var keys = now ? _keysNow : _keysBefore;
        var pad = now ? _padNow : _padBefore;
        var pointer = now ? _pointerNow : _pointerBefore;
        return button switch
        {
            "Jump" => keys[(int)Key.Space] || pad[(int)GamepadButton.A],
            "Fire1" => pointer[0] || keys[(int)Key.LeftControl],
            "Fire2" => pointer[1] || keys[(int)Key.LeftAlt],
            "Submit" => keys[(int)Key.Enter] || pad[(int)GamepadButton.A],
            "Cancel" => keys[(int)Key.Escape] || pad[(int)GamepadButton.B],
            _ => throw new ArgumentException($"Unknown input button '{button}' (known: \"Jump\", \"Fire1\", \"Fire2\", \"Submit\", \"Cancel\").", nameof(button)),
        };
    }

    private static Vector2 DeadZone(Vector2 v) => new(DeadZone(v.X), DeadZone(v.Y));

    /// <summary>Each axis on its own: values inside the dead zone read 0, the rest is rescaled to reach ±1.</summary>
    internal static float DeadZone(float v)
    {
        float a = MathF.Abs(v);
        if (!(a >= StickDeadZone))
        {
            return 0f;
        }
        return MathF.Sign(v) * Math.Min((a - StickDeadZone) / (1f - StickDeadZone), 1f);
    }
}
