using System.Numerics;

namespace MotoStunt.Engine;

/// <summary>Keyboard keys the game reads. <see cref="None"/> is never pressed.</summary>
public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    Up, Down, Left, Right,
    Space, LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Escape, Enter, Backspace, Delete, Tab, Home, End, PageUp, PageDown, Insert,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Equals, Comma, Period, Slash,
}

/// <summary>Gamepad buttons in the common Xbox-style layout.</summary>
public enum GamepadButton
{
    A, B, X, Y, LeftBumper, RightBumper, Back, Start, LeftStick, RightStick, DPadUp, DPadDown, DPadLeft, DPadRight,
}

/// <summary>The kind of device the player used last.</summary>
public enum InputDevice
{
    /// <summary>Nothing was used yet.</summary>
    None,
    Keyboard,
    Gamepad,

    /// <summary>The mouse's buttons.</summary>
    Pointer,
    Touch,
}

/// <summary>Where a touch is in its life: it begins, moves or rests, then ends (finger lifted) or is cancelled (the system took it away).</summary>
public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

/// <summary>One finger on the screen this frame. Positions are screen pixels, origin top-left, y down.</summary>
public readonly record struct Touch(int Id, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase)
{
    /// <summary>Began, Moved or Stationary: the finger is still down.</summary>
    public bool IsActive => Phase is TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary;
}

/// <summary>
/// A device (or a test script) that writes what it sees into the raw <see cref="InputState"/> once per frame.
/// </summary>
public interface IInputSource
{
    /// <summary>
    /// Called once at the start of every frame. Held keys, buttons, sticks and the pointer persist in
    /// <paramref name="state"/> from the previous poll; typed characters, key repeats, scroll and touch
    /// contacts were cleared just before this call and must be written again if still present.
    /// </summary>
    void Poll(InputState state);
}

/// <summary>The raw device state a source writes; <see cref="InputSystem"/> derives presses, releases, axes and touch phases from it.</summary>
public sealed class InputState
{
    internal const int KeyCount = (int)Key.Slash + 1;
    internal const int PadButtonCount = (int)GamepadButton.DPadRight + 1;
    internal const int PointerButtonCount = 3;
    internal const int MaxTouches = 10;

    internal readonly bool[] Keys = new bool[KeyCount];
    internal readonly bool[] Repeats = new bool[KeyCount];
    internal readonly bool[] Taps = new bool[KeyCount];
    internal readonly bool[] PadButtons = new bool[PadButtonCount];
    internal readonly bool[] PointerButtons = new bool[PointerButtonCount];
    internal readonly List<char> Characters = new(32);
    internal readonly int[] ContactIds = new int[MaxTouches];
    internal readonly Vector2[] ContactPositions = new Vector2[MaxTouches];
    internal readonly bool[] ContactCanceled = new bool[MaxTouches];
    internal int ContactCount;

    /// <summary>Mouse pointer in screen pixels, origin top-left, y down.</summary>
    public Vector2 PointerPosition { get; set; }

    /// <summary>Wheel movement this frame (positive away from the player). Cleared before each poll.</summary>
    public float Scroll { get; set; }

    /// <summary>Left stick, x right and y up, each −1..1.</summary>
    public Vector2 LeftStick { get; set; }

    /// <summary>Right stick, x right and y up, each −1..1.</summary>
    public Vector2 RightStick { get; set; }

    /// <summary>Left and right triggers, 0..1.</summary>
    public float LeftTrigger { get; set; }

    public float RightTrigger { get; set; }

    public bool GamepadConnected { get; set; }

    public void SetKey(Key key, bool held) => Keys[(int)key] = held && key != Key.None;

    public bool IsKeyHeld(Key key) => Keys[(int)key];

    /// <summary>An auto-repeat of a held key this frame (text editing uses it for held backspace and arrows).</summary>
    public void RepeatKey(Key key) => Repeats[(int)key] = key != Key.None;

    /// <summary>
    /// A press of <paramref name="key"/> seen since the last poll, which may already be over (pressed and released
    /// between two frames). It reads as held for this one frame, so the press is never lost. Cleared before each poll.
    /// </summary>
    public void TapKey(Key key) => Taps[(int)key] = key != Key.None;

    public void SetGamepadButton(GamepadButton button, bool held) => PadButtons[(int)button] = held;

    /// <summary>Pointer button 0 (primary, left), 1 (secondary, right) or 2 (middle). Other numbers are ignored.</summary>
    public void SetPointerButton(int button, bool held)
    {
        if ((uint)button < PointerButtonCount)
        {
            PointerButtons[button] = held;
        }
    }

    /// <summary>One typed character this frame, in order. Control characters are ignored.</summary>
    public void AddCharacter(char c)
    {
        if (!char.IsControl(c) && Characters.Count < 256)
        {
            Characters.Add(c);
        }
    }

    /// <summary>A finger <paramref name="id"/> touching the screen this frame at <paramref name="position"/>. At most ten at once.</summary>
    public void SetTouch(int id, Vector2 position, bool canceled = false)
    {
        for (int i = 0; i < ContactCount; i++)
        {
            if (ContactIds[i] == id)
            {
                ContactPositions[i] = position;
                ContactCanceled[i] = canceled;
                return;
            }
        }
        if (ContactCount < MaxTouches)
        {
            ContactIds[ContactCount] = id;
            ContactPositions[ContactCount] = position;
            ContactCanceled[ContactCount] = canceled;
            ContactCount++;
        }
    }

    internal void ClearFrameEvents()
    {
        Array.Clear(Repeats);
        Array.Clear(Taps);
        Characters.Clear();
        ContactCount = 0;
        Scroll = 0f;
    }

    /// <summary>Releases everything (focus lost, source replaced).</summary>
    public void ReleaseAll()
    {
        Array.Clear(Keys);
        Array.Clear(PadButtons);
        Array.Clear(PointerButtons);
        LeftStick = RightStick = Vector2.Zero;
        LeftTrigger = RightTrigger = 0f;
        ClearFrameEvents();
    }
}
