using System.Numerics;
using MotoStunt.Engine;
using R = Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace MotoStunt.Desktop;

/// <summary>
/// Keyboard, mouse, touch screen and the first gamepad, read from Raylib once a frame. The mouse is the
/// primary pointer; with <see cref="MouseAsTouch"/> it is also reported as touch 0 while its left button is
/// held. That is off by default because the UI routes the pointer and every touch on their own, so a mouse
/// reported twice would click each button twice. A pointer click can be injected (<see cref="InjectClick"/>);
/// it goes through the same path as the real mouse.
/// </summary>
internal sealed class RaylibInputSource : IInputSource
{
    private static readonly (R.KeyboardKey From, Key To)[] KeyMap = BuildKeyMap();

    /// <summary>Our key for each Raylib key code (None for the keys the game does not read).</summary>
    private static readonly Key[] KeyByCode = BuildKeyByCode();

    private static readonly (R.GamepadButton From, MotoStunt.Engine.GamepadButton To)[] PadMap =
    {
        (R.GamepadButton.RightFaceDown, MotoStunt.Engine.GamepadButton.A),
        (R.GamepadButton.RightFaceRight, MotoStunt.Engine.GamepadButton.B),
        (R.GamepadButton.RightFaceLeft, MotoStunt.Engine.GamepadButton.X),
        (R.GamepadButton.RightFaceUp, MotoStunt.Engine.GamepadButton.Y),
        (R.GamepadButton.LeftTrigger1, MotoStunt.Engine.GamepadButton.LeftBumper),
        (R.GamepadButton.RightTrigger1, MotoStunt.Engine.GamepadButton.RightBumper),
        (R.GamepadButton.MiddleLeft, MotoStunt.Engine.GamepadButton.Back),
        (R.GamepadButton.MiddleRight, MotoStunt.Engine.GamepadButton.Start),
        (R.GamepadButton.LeftThumb, MotoStunt.Engine.GamepadButton.LeftStick),
        (R.GamepadButton.RightThumb, MotoStunt.Engine.GamepadButton.RightStick),
        (R.GamepadButton.LeftFaceUp, MotoStunt.Engine.GamepadButton.DPadUp),
        (R.GamepadButton.LeftFaceDown, MotoStunt.Engine.GamepadButton.DPadDown),
        (R.GamepadButton.LeftFaceLeft, MotoStunt.Engine.GamepadButton.DPadLeft),
        (R.GamepadButton.LeftFaceRight, MotoStunt.Engine.GamepadButton.DPadRight),
    };

    private Vector2? _injectAt;

    /// <summary>Also report the held left mouse button as touch 0 (for touch-only game controls).</summary>
    public bool MouseAsTouch { get; set; }
    private int _injectFrames;

    /// <summary>Presses the primary pointer at <paramref name="position"/> for two frames, then releases it (a click).</summary>
    public void InjectClick(Vector2 position)
    {
        _injectAt = position;
        _injectFrames = 3;
    }

    public void Poll(InputState state)
    {
        for (int i = 0; i < KeyMap.Length; i++)
        {
            var (from, to) = KeyMap[i];
            state.SetKey(to, RL.IsKeyDown(from));
            if (RL.IsKeyPressedRepeat(from))
            {
                state.RepeatKey(to);
            }
        }
        // Raylib queues every press it saw since the last frame: a key pressed and released between two frames
        // is not down any more when it is polled, and would be lost without the queue.
        int pressed;
        while ((pressed = RL.GetKeyPressed()) != 0)
        {
            if ((uint)pressed < (uint)KeyByCode.Length)
            {
                state.TapKey(KeyByCode[pressed]);
            }
        }
        int ch;
        while ((ch = RL.GetCharPressed()) != 0)
        {
            if (ch < 0x10000)
            {
                state.AddCharacter((char)ch);
            }
        }

        var mouse = RL.GetMousePosition();
        bool left = RL.IsMouseButtonDown(R.MouseButton.Left);
        if (_injectFrames > 0 && _injectAt.HasValue)
        {
            mouse = _injectAt.Value;
            left = _injectFrames > 1;
            _injectFrames--;
            RL.SetMousePosition((int)mouse.X, (int)mouse.Y);
        }
        state.PointerPosition = mouse;
        state.SetPointerButton(0, left);
        state.SetPointerButton(1, RL.IsMouseButtonDown(R.MouseButton.Right));
        state.SetPointerButton(2, RL.IsMouseButtonDown(R.MouseButton.Middle));
        state.Scroll = RL.GetMouseWheelMove();

        int touches = RL.GetTouchPointCount();
        if (touches > 1)
        {
            for (int i = 0; i < touches && i < 10; i++)
            {
                state.SetTouch(RL.GetTouchPointId(i), RL.GetTouchPosition(i));
            }
        }
        else if (left && MouseAsTouch)
        {
            state.SetTouch(0, mouse);
        }

        bool pad = RL.IsGamepadAvailable(0);
        state.GamepadConnected = pad;
        if (pad)
        {
            state.LeftStick = new Vector2(RL.GetGamepadAxisMovement(0, R.GamepadAxis.LeftX), -RL.GetGamepadAxisMovement(0, R.GamepadAxis.LeftY));
            state.RightStick = new Vector2(RL.GetGamepadAxisMovement(0, R.GamepadAxis.RightX), -RL.GetGamepadAxisMovement(0, R.GamepadAxis.RightY));
            // Triggers report −1 at rest and 1 fully pressed.
            state.LeftTrigger = (RL.GetGamepadAxisMovement(0, R.GamepadAxis.LeftTrigger) + 1f) * 0.5f;
            state.RightTrigger = (RL.GetGamepadAxisMovement(0, R.GamepadAxis.RightTrigger) + 1f) * 0.5f;
            for (int i = 0; i < PadMap.Length; i++)
            {
                state.SetGamepadButton(PadMap[i].To, RL.IsGamepadButtonDown(0, PadMap[i].From));
            }
        }
        else
        {
            state.LeftStick = Vector2.Zero;
            state.RightStick = Vector2.Zero;
            state.LeftTrigger = 0f;
            state.RightTrigger = 0f;
        }
    }

    private static Key[] BuildKeyByCode()
    {
        var map = new Key[512];
        foreach (var (from, to) in KeyMap)
        {
            if ((uint)from < (uint)map.Length)
            {
                map[(int)from] = to;
            }
        }
        return map;
    }

    private static (R.KeyboardKey, Key)[] BuildKeyMap()
    {
        var list = new List<(R.KeyboardKey, Key)>();
        for (int i = 0; i < 26; i++)
        {
            list.Add((R.KeyboardKey.A + i, Key.A + i));
        }
        for (int i = 0; i < 10; i++)
        {
            list.Add((R.KeyboardKey.Zero + i, Key.D0 + i));
        }
        for (int i = 0; i < 12; i++)
        {
            list.Add((R.KeyboardKey.F1 + i, Key.F1 + i));
        }
        list.AddRange(new[]
        {
            (R.KeyboardKey.Up, Key.Up), (R.KeyboardKey.Down, Key.Down), (R.KeyboardKey.Left, Key.Left), (R.KeyboardKey.Right, Key.Right),
            (R.KeyboardKey.Space, Key.Space), (R.KeyboardKey.LeftShift, Key.LeftShift), (R.KeyboardKey.RightShift, Key.RightShift),
            (R.KeyboardKey.LeftControl, Key.LeftControl), (R.KeyboardKey.RightControl, Key.RightControl),
            (R.KeyboardKey.LeftAlt, Key.LeftAlt), (R.KeyboardKey.RightAlt, Key.RightAlt),
            (R.KeyboardKey.Escape, Key.Escape), (R.KeyboardKey.Enter, Key.Enter), (R.KeyboardKey.KpEnter, Key.Enter),
            (R.KeyboardKey.Backspace, Key.Backspace), (R.KeyboardKey.Delete, Key.Delete), (R.KeyboardKey.Tab, Key.Tab),
            (R.KeyboardKey.Home, Key.Home), (R.KeyboardKey.End, Key.End), (R.KeyboardKey.PageUp, Key.PageUp),
            (R.KeyboardKey.PageDown, Key.PageDown), (R.KeyboardKey.Insert, Key.Insert),
            (R.KeyboardKey.Minus, Key.Minus), (R.KeyboardKey.Equal, Key.Equals), (R.KeyboardKey.Comma, Key.Comma),
            (R.KeyboardKey.Period, Key.Period), (R.KeyboardKey.Slash, Key.Slash),
        });
        return list.ToArray();
    }
}
