using System.Numerics;

namespace MotoStunt.Engine;

/// <summary>
/// Input driven by a test or a replay. Every change takes effect at the next frame's poll. Taps and clicks
/// press in one frame and release in the following one. Typed text is delivered in one frame.
/// </summary>
public sealed class ScriptedInputSource : IInputSource
{
    private readonly bool[] _keys = new bool[InputState.KeyCount];
    private readonly bool[] _releaseNext = new bool[InputState.KeyCount];
    private readonly bool[] _pad = new bool[InputState.PadButtonCount];
    private readonly bool[] _pointer = new bool[InputState.PointerButtonCount];
    private readonly bool[] _pointerReleaseNext = new bool[InputState.PointerButtonCount];
    private readonly List<(int Id, Vector2 Position, int State)> _touches = new();
    private readonly List<(int Id, Vector2 Position)> _cancels = new();
    private readonly List<char> _text = new();
    private readonly List<Key> _repeats = new();

    private readonly bool[] _heldByUs = new bool[InputState.KeyCount];
    private readonly bool[] _padHeldByUs = new bool[InputState.PadButtonCount];
    private readonly bool[] _pointerHeldByUs = new bool[InputState.PointerButtonCount];
    private bool _pointerMoved;

    /// <summary>
    /// Laid over another source that polled first: held keys, buttons and the pointer buttons add to what that
    /// source saw (and what this source lets go of is released), the pointer position is written only once this
    /// source has moved it, and sticks, triggers and touches are the other source's.
    /// </summary>
    public bool Overlay { get; init; }

    public Vector2 PointerPosition
    {
        get => _pointerPosition;
        private set
        {
            _pointerPosition = value;
            _pointerMoved = true;
        }
    }

    private Vector2 _pointerPosition;

    public Vector2 LeftStick { get; set; }

    public Vector2 RightStick { get; set; }

    public float LeftTrigger { get; set; }

    public float RightTrigger { get; set; }

    public bool GamepadConnected { get; set; }

    /// <summary>Holds a key down from the next frame on.</summary>
    public void Press(Key key)
    {
        _keys[(int)key] = true;
        _releaseNext[(int)key] = false;
    }

    /// <summary>Lets a key go at the next frame.</summary>
    public void Release(Key key) => _keys[(int)key] = false;

    /// <summary>Pressed in the next frame, released in the one after.</summary>
    public void Tap(Key key)
    {
        _keys[(int)key] = true;
        _releaseNext[(int)key] = true;
    }

    /// <summary>Reports an auto-repeat of a held key at the next frame.</summary>
    public void Repeat(Key key) => _repeats.Add(key);

    public void SetGamepadButton(GamepadButton b, bool held) => _pad[(int)b] = held;

    /// <summary>
    /// Makes "Horizontal" or "Vertical" read exactly <paramref name="value"/> (−1..1) with no key held, by
    /// placing the left stick where the dead zone maps to that value.
    /// </summary>
    /// <exception cref="ArgumentException"><paramref name="axis"/> is not "Horizontal" or "Vertical".</exception>
    public void SetAxis(string axis, float value)
    {
        float v = Math.Clamp(value, -1f, 1f);
        float raw = v == 0f ? 0f : MathF.Sign(v) * (InputSystem.StickDeadZone + MathF.Abs(v) * (1f - InputSystem.StickDeadZone));
        LeftStick = axis switch
        {
            "Horizontal" => LeftStick with { X = raw },
            "Vertical" => LeftStick with { Y = raw },
            _ => throw new ArgumentException($"Unknown input axis '{axis}' (known: \"Horizontal\", \"Vertical\").", nameof(axis)),
        };
    }

    /// <summary>Sets the left stick (x right, y up), before the dead zone.</summary>
    public void SetStick(float x, float y) => LeftStick = new Vector2(x, y);

    public void MovePointer(Vector2 position) => PointerPosition = position;

    public void MovePointer(float x, float y) => PointerPosition = new Vector2(x, y);

    public void PressPointer(int button = 0)
    {
        _pointer[button] = true;
        _pointerReleaseNext[button] = false;
    }

    public void ReleasePointer(int button = 0) => _pointer[button] = false;

    /// <summary>Moves the pointer to <paramref name="position"/>, presses in the next frame and releases in the one after.</summary>
    public void Click(Vector2 position, int button = 0)
    {
        PointerPosition = position;
        _pointer[button] = true;
        _pointerReleaseNext[button] = true;
    }

    public void BeginTouch(int id, Vector2 position)
    {
        EndTouchNow(id);
        _touches.Add((id, position, 0));
    }

    /// <summary>Moves the held touch <paramref name="id"/> to <paramref name="position"/>.</summary>
    /// <exception cref="InvalidOperationException">No touch <paramref name="id"/> is down.</exception>
    public void MoveTouch(int id, Vector2 position)
    {
        for (int i = 0; i < _touches.Count; i++)
        {
            if (_touches[i].Id == id && _touches[i].State == 0)
            {
                _touches[i] = (id, position, 0);
                return;
            }
        }
        throw new InvalidOperationException($"Touch {id} is not down.");
    }

    /// <summary>Lifts the finger: the next frame reports the touch as ended.</summary>
    public void EndTouch(int id) => EndTouchNow(id);

    /// <summary>The next frame reports the touch as cancelled.</summary>
    public void CancelTouch(int id)
    {
        for (int i = 0; i < _touches.Count; i++)
        {
            if (_touches[i].Id == id)
            {
                _cancels.Add((id, _touches[i].Position));
            }
        }
        EndTouchNow(id);
    }

    /// <summary>Types <paramref name="text"/> in the next frame.</summary>
    public void Type(string text) => _text.AddRange(text);

    /// <summary>Lets go of every key, button, stick and touch.</summary>
    public void ReleaseAll()
    {
        Array.Clear(_keys);
        Array.Clear(_pad);
        Array.Clear(_pointer);
        _touches.Clear();
        LeftStick = RightStick = Vector2.Zero;
        LeftTrigger = RightTrigger = 0f;
    }

    private void EndTouchNow(int id) => _touches.RemoveAll(t => t.Id == id);

    /// <inheritdoc/>
    public void Poll(InputState state)
    {
        if (Overlay)
        {
            PollOver(state);
            return;
        }
        for (int i = 1; i < _keys.Length; i++)
        {
            state.SetKey((Key)i, _keys[i]);
            if (_releaseNext[i])
            {
                _keys[i] = false;
                _releaseNext[i] = false;
            }
        }
        foreach (var k in _repeats)
        {
            state.RepeatKey(k);
        }
        _repeats.Clear();
        for (int i = 0; i < _pad.Length; i++)
        {
            state.SetGamepadButton((GamepadButton)i, _pad[i]);
        }
        for (int i = 0; i < _pointer.Length; i++)
        {
            state.SetPointerButton(i, _pointer[i]);
            if (_pointerReleaseNext[i])
            {
                _pointer[i] = false;
                _pointerReleaseNext[i] = false;
            }
        }
        state.PointerPosition = PointerPosition;
        state.LeftStick = LeftStick;
        state.RightStick = RightStick;
        state.LeftTrigger = LeftTrigger;
        state.RightTrigger = RightTrigger;
        state.GamepadConnected = GamepadConnected;
        foreach (var c in _text)
        {
            state.AddCharacter(c);
        }
        _text.Clear();
        foreach (var t in _touches)
        {
            state.SetTouch(t.Id, t.Position);
        }
        foreach (var t in _cancels)
        {
            state.SetTouch(t.Id, t.Position, canceled: true);
        }
        _cancels.Clear();
    }

    private void PollOver(InputState state)
    {
        // What this source held at its last poll it lets go of itself: the source below may not write every
        // key and button each frame.
        for (int i = 1; i < _keys.Length; i++)
        {
            if (_keys[i])
            {
                state.SetKey((Key)i, true);
            }
            else if (_heldByUs[i])
            {
                state.SetKey((Key)i, false);
            }
            _heldByUs[i] = _keys[i];
            if (_releaseNext[i])
            {
                _keys[i] = false;
                _releaseNext[i] = false;
            }
        }
        for (int i = 0; i < _pad.Length; i++)
        {
            if (_pad[i])
            {
                state.SetGamepadButton((GamepadButton)i, true);
            }
            else if (_padHeldByUs[i])
            {
                state.SetGamepadButton((GamepadButton)i, false);
            }
            _padHeldByUs[i] = _pad[i];
        }
        for (int i = 0; i < _pointer.Length; i++)
        {
            if (_pointer[i])
            {
                state.SetPointerButton(i, true);
            }
            else if (_pointerHeldByUs[i])
            {
                state.SetPointerButton(i, false);
            }
            _pointerHeldByUs[i] = _pointer[i];
            if (_pointerReleaseNext[i])
            {
                _pointer[i] = false;
                _pointerReleaseNext[i] = false;
            }
        }
        if (_pointerMoved)
        {
            state.PointerPosition = PointerPosition;
        }
        foreach (var c in _text)
        {
            state.AddCharacter(c);
        }
        _text.Clear();
    }
}
