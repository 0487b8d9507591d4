using System.Globalization;
using MotoStunt.Engine;

namespace MotoStunt.Game.Bike;

/// <summary>What the player does on a ride; each is bound to up to two keys and one gamepad input.</summary>
public enum RideAction
{
    Throttle,
    BackPedal,
    SteerLeft,
    SteerRight,
    HandBrake,
    Boost,

    /// <summary>The next camera view.</summary>
    CameraView,

    /// <summary>Puts the bike back on its wheels.</summary>
    Reset,

    /// <summary>Starts the level again.</summary>
    Reload,
    Pause,
}

/// <summary>A gamepad input a ride action can be bound to: a button, a trigger, or one direction of a stick.</summary>
public enum PadInput
{
    None,
    A,
    B,
    X,
    Y,
    LeftBumper,
    RightBumper,
    Back,
    Start,
    LeftStickPress,
    RightStickPress,
    DPadUp,
    DPadDown,
    DPadLeft,
    DPadRight,
    LeftTrigger,
    RightTrigger,
    LeftStickLeft,
    LeftStickRight,
    LeftStickUp,
    LeftStickDown,
    RightStickLeft,
    RightStickRight,
    RightStickUp,
    RightStickDown,
}

/// <summary>The inputs of one action: two key slots (<see cref="Key.None"/> when empty) and one gamepad slot.</summary>
public readonly record struct ActionBinding(Key Key1, Key Key2, PadInput Pad)
{
    /// <summary>The stored form: "Key1;Key2;Pad" by name, so a new key or button added later never shifts old entries.</summary>
    public string Format() => Key1 + ";" + Key2 + ";" + Pad;

    /// <summary>Reads <see cref="Format"/>'s text; false for anything else (unknown names, a wrong count, numbers).</summary>
    public static bool TryParse(string text, out ActionBinding binding)
    {
        binding = default;
        var parts = text.Split(';');
        if (parts.Length != 3
            || !TryName(parts[0], out Key k1)
            || !TryName(parts[1], out Key k2)
            || !TryName(parts[2], out PadInput pad))
        {
            return false;
        }
        binding = new ActionBinding(k1, k2, pad);
        return true;
    }

    private static bool TryName<T>(string s, out T value)
        where T : struct, Enum
    {
        value = default;
        s = s.Trim();
        // Only names: Enum.TryParse would also take "7", which no stored binding ever holds.
        return s.Length > 0 && !char.IsAsciiDigit(s[0]) && s[0] != '-' && Enum.TryParse(s, ignoreCase: false, out value) && Enum.IsDefined(value);
    }
}

/// <summary>Where a key or pad input is already in use when it is bound to another action.</summary>
public readonly record struct BindingConflict(RideAction Action, int Slot);

/// <summary>
/// The player's ride bindings: up to two keys and one gamepad input per <see cref="RideAction"/>, kept in the
/// settings store under "BIND_" + the action's name in capitals (for example "BIND_THROTTLE" = "W;Up;RightTrigger").
/// An entry that is missing or cannot be read gives that action its default and leaves the others alone. One
/// key or pad input serves one action only: binding it elsewhere takes it from where it was.
/// </summary>
public sealed class RideBindings
{
    /// <summary>Slots of an action: 0 and 1 are the keys, 2 the gamepad input.</summary>
    public const int KeySlot1 = 0;
    public const int KeySlot2 = 1;
    public const int PadSlot = 2;

    /// <summary>Stick or trigger travel past which a stick direction or trigger counts as pressed.</summary>
    public const float PressThreshold = 0.5f;

    private static readonly RideAction[] Actions = Enum.GetValues<RideAction>();

    private static readonly ActionBinding[] Defaults =
    {
        new(Key.W, Key.Up, PadInput.RightTrigger),
        new(Key.S, Key.Down, PadInput.LeftTrigger),
        new(Key.A, Key.Left, PadInput.LeftStickLeft),
        new(Key.D, Key.Right, PadInput.LeftStickRight),
        new(Key.Space, Key.B, PadInput.X),
        new(Key.LeftShift, Key.RightShift, PadInput.RightBumper),
        new(Key.C, Key.None, PadInput.Y),
        new(Key.G, Key.None, PadInput.Back),
        new(Key.R, Key.None, PadInput.None),
        new(Key.Escape, Key.None, PadInput.Start),
    };

    private readonly ActionBinding[] _bindings = (ActionBinding[])Defaults.Clone();
    private readonly bool[] _before = new bool[Defaults.Length];
    private readonly bool[] _now = new bool[Defaults.Length];
    private long _frame = -10;

    /// <summary>Every action in the order the controls page lists them.</summary>
    public static IReadOnlyList<RideAction> All => Actions;

    /// <summary>The settings key of an action.</summary>
    public static string KeyOf(RideAction action) => action switch
    {
        RideAction.Throttle => "BIND_THROTTLE",
        RideAction.BackPedal => "BIND_BACK_PEDAL",
        RideAction.SteerLeft => "BIND_STEER_LEFT",
        RideAction.SteerRight => "BIND_STEER_RIGHT",
        RideAction.HandBrake => "BIND_HAND_BRAKE",
        RideAction.Boost => "BIND_BOOST",
        RideAction.CameraView => "BIND_CAMERA_VIEW",
        RideAction.Reset => "BIND_RESET",
        RideAction.Reload => "BIND_RELOAD",
        _ => "BIND_PAUSE",
    };

    /// <summary>The action's name on screen.</summary>
    public static string TitleOf(RideAction action) => action switch
    {
        RideAction.Throttle => "Throttle",
        RideAction.BackPedal => "Brake / reverse",
        RideAction.SteerLeft => "Steer left",
        RideAction.SteerRight => "Steer right",
        RideAction.HandBrake => "Hand brake",
        RideAction.Boost => "Boost",
        RideAction.CameraView => "Camera view",
        RideAction.Reset => "Reset the bike",
        RideAction.Reload => "Restart level",
        _ => "Pause",
    };

    /// <summary>The factory binding of <paramref name="action"/>.</summary>
    public static ActionBinding DefaultOf(RideAction action) => Defaults[(int)action];

    /// <summary>The current binding of <paramref name="action"/>.</summary>
    public ActionBinding this[RideAction action] => _bindings[(int)action];

    /// <summary>Reads every action from <paramref name="store"/>; a missing entry is the default, a broken one too (with a warning naming it).</summary>
    public static RideBindings Load(SettingsStore store, Log log)
    {
        var b = new RideBindings();
        foreach (var a in Actions)
        {
            string key = KeyOf(a);
            if (!store.HasKey(key))
            {
                continue;
            }
            string text = store.GetString(key, "");
            if (ActionBinding.TryParse(text, out var read))
            {
                b._bindings[(int)a] = read;
            }
            else
            {
                log.Warning($"The stored binding \"{key}\" = \"{text}\" cannot be read; {TitleOf(a)} uses its default.");
            }
        }
        b.RemoveDuplicates();
        return b;
    }

    /// <summary>Writes every action into <paramref name="store"/> (the caller flushes).</summary>
    public void Save(SettingsStore store)
    {
        foreach (var a in Actions)
        {
            store.SetString(KeyOf(a), _bindings[(int)a].Format());
        }
    }

    /// <summary>Every action back to its factory binding.</summary>
    public void ResetToDefaults() => Array.Copy(Defaults, _bindings, Defaults.Length);

    /// <summary>
    /// Binds key <paramref name="key"/> to slot 0 or 1 of <paramref name="action"/> (<see cref="Key.None"/> clears
    /// the slot). If another slot held the key, it is cleared there and returned as the conflict.
    /// </summary>
    public BindingConflict? SetKey(RideAction action, int slot, Key key)
    {
        if (slot is not (KeySlot1 or KeySlot2))
        {
            throw new ArgumentOutOfRangeException(nameof(slot), slot, "A key slot is 0 or 1.");
        }
        BindingConflict? conflict = null;
        if (key != Key.None)
        {
            foreach (var other in Actions)
            {
                var ob = _bindings[(int)other];
                for (int s = 0; s < 2; s++)
                {
                    bool same = other == action && s == slot;
                    if (!same && (s == 0 ? ob.Key1 : ob.Key2) == key)
                    {
                        _bindings[(int)other] = s == 0 ? ob with { Key1 = Key.None } : ob with { Key2 = Key.None };
                        conflict = new BindingConflict(other, s);
                        ob = _bindings[(int)other];
                    }
                }
            }
        }
        var b = _bindings[(int)action];
        _bindings[(int)action] = slot == KeySlot1 ? b with { Key1 = key } : b with { Key2 = key };
        return conflict;
    }

    /// <summary>Binds gamepad input <paramref name="pad"/> to <paramref name="action"/>; another action that had it loses it and is returned.</summary>
    public BindingConflict? SetPad(RideAction action, PadInput pad)
    {
        BindingConflict? conflict = null;
        if (pad != PadInput.None)
        {
            foreach (var other in Actions)
            {
                if (other != action && _bindings[(int)other].Pad == pad)
                {
                    _bindings[(int)other] = _bindings[(int)other] with { Pad = PadInput.None };
                    conflict = new BindingConflict(other, PadSlot);
                }
            }
        }
        _bindings[(int)action] = _bindings[(int)action] with { Pad = pad };
        return conflict;
    }

    /// <summary>How far the action is pressed, 0..1: 1 for a held key or button, the travel of a trigger or stick direction.</summary>
    public float Amount(InputSystem input, RideAction action)
    {
        var b = _bindings[(int)action];
        if (input.GetKey(b.Key1) || input.GetKey(b.Key2))
        {
            return 1f;
        }
        return PadAmount(input, b.Pad);
    }

    /// <summary>The action is held: a key or button down, a trigger or stick past <see cref="PressThreshold"/>.</summary>
    public bool Held(InputSystem input, RideAction action) => Amount(input, action) >= PressThreshold;

    /// <summary>The action went down this frame (a key, a button, a trigger or stick crossing half travel).</summary>
    public bool Pressed(EngineContext context, RideAction action)
    {
        Refresh(context);
        return _now[(int)action] && !_before[(int)action];
    }

    /// <summary>Reads every action once per frame, whoever asks first, so every reader sees the same edges.</summary>
    private void Refresh(EngineContext context)
    {
        long frame = context.Clock.FrameCount;
        if (frame == _frame)
        {
            return;
        }
        bool consecutive = frame == _frame + 1;
        _frame = frame;
        Array.Copy(_now, _before, _now.Length);
        for (int i = 0; i < _now.Length; i++)
        {
            _now[i] = Held(context.Input, (RideAction)i);
        }
        if (!consecutive)
        {
            // Not asked last frame (a page was open, the ride paused): a key held all along is no new press.
            Array.Copy(_now, _before, _now.Length);
        }
    }

    /// <summary>The value of a gamepad input, 0..1, from the raw device state (the stick's own dead zone is the shaping's).</summary>
    public static float PadAmount(InputSystem input, PadInput pad)
    {
        if (pad == PadInput.None || input.GameInputSuspended)
        {
            return 0f;
        }
        if (pad <= PadInput.DPadRight)
        {
            return input.GetGamepadButton(ButtonOf(pad)) ? 1f : 0f;
        }
        var raw = input.RawState;
        return pad switch
        {
            PadInput.LeftTrigger => Math.Clamp(raw.LeftTrigger, 0f, 1f),
            PadInput.RightTrigger => Math.Clamp(raw.RightTrigger, 0f, 1f),
            PadInput.LeftStickLeft => Math.Clamp(-raw.LeftStick.X, 0f, 1f),
            PadInput.LeftStickRight => Math.Clamp(raw.LeftStick.X, 0f, 1f),
            PadInput.LeftStickUp => Math.Clamp(raw.LeftStick.Y, 0f, 1f),
            PadInput.LeftStickDown => Math.Clamp(-raw.LeftStick.Y, 0f, 1f),
            PadInput.RightStickLeft => Math.Clamp(-raw.RightStick.X, 0f, 1f),
            PadInput.RightStickRight => Math.Clamp(raw.RightStick.X, 0f, 1f),
            PadInput.RightStickUp => Math.Clamp(raw.RightStick.Y, 0f, 1f),
            _ => Math.Clamp(-raw.RightStick.Y, 0f, 1f),
        };
    }

    /// <summary>True for one direction of a stick (its travel gets the dead zone); false for buttons and triggers.</summary>
    public static bool IsStick(PadInput pad) => pad >= PadInput.LeftStickLeft;

    /// <summary>The engine's button for a button input.</summary>
    public static GamepadButton ButtonOf(PadInput pad) => (GamepadButton)((int)pad - (int)PadInput.A);

    /// <summary>The pad input of an engine button.</summary>
    public static PadInput PadOf(GamepadButton button) => (PadInput)((int)button + (int)PadInput.A);

    /// <summary>A key's name on a binding button.</summary>
    public static string KeyName(Key key) => key switch
    {
        Key.None => "—",
        >= Key.D0 and <= Key.D9 => ((int)(key - Key.D0)).ToString(CultureInfo.InvariantCulture),
        Key.LeftShift => "L-SHIFT",
        Key.RightShift => "R-SHIFT",
        Key.LeftControl => "L-CTRL",
        Key.RightControl => "R-CTRL",
        Key.LeftAlt => "L-ALT",
        Key.RightAlt => "R-ALT",
        Key.Escape => "ESC",
        Key.PageUp => "PG UP",
        Key.PageDown => "PG DN",
        Key.Up => "↑",
        Key.Down => "↓",
        Key.Left => "←",
        Key.Right => "→",
        _ => key.ToString().ToUpperInvariant(),
    };

    /// <summary>A gamepad input's name on a binding button.</summary>
    public static string PadName(PadInput pad) => pad switch
    {
        PadInput.None => "—",
        PadInput.LeftBumper => "LB",
        PadInput.RightBumper => "RB",
        PadInput.LeftTrigger => "LT",
        PadInput.RightTrigger => "RT",
        PadInput.Back => "BACK",
        PadInput.Start => "START",
        PadInput.LeftStickPress => "L-STICK",
        PadInput.RightStickPress => "R-STICK",
        PadInput.DPadUp => "D-PAD ↑",
        PadInput.DPadDown => "D-PAD ↓",
        PadInput.DPadLeft => "D-PAD ←",
        PadInput.DPadRight => "D-PAD →",
        PadInput.LeftStickLeft => "L-STICK ←",
        PadInput.LeftStickRight => "L-STICK →",
        PadInput.LeftStickUp => "L-STICK ↑",
        PadInput.LeftStickDown => "L-STICK ↓",
        PadInput.RightStickLeft => "R-STICK ←",
        PadInput.RightStickRight => "R-STICK →",
        PadInput.RightStickUp => "R-STICK ↑",
        PadInput.RightStickDown => "R-STICK ↓",
        _ => pad.ToString(),
    };

    /// <summary>The screen's text for a slot: "W", "—", "RT".</summary>
    public string SlotText(RideAction action, int slot)
    {
        var b = _bindings[(int)action];
        return slot switch
        {
            KeySlot1 => KeyName(b.Key1),
            KeySlot2 => KeyName(b.Key2),
            _ => PadName(b.Pad),
        };
    }

    /// <summary>A hand-edited store may give one key to two actions: the first action keeps it.</summary>
    private void RemoveDuplicates()
    {
        foreach (var a in Actions)
        {
            var b = _bindings[(int)a];
            if (b.Key1 != Key.None)
            {
                SetKey(a, KeySlot1, b.Key1);
            }
            b = _bindings[(int)a];
            if (b.Key2 != Key.None && b.Key2 != b.Key1)
            {
                SetKey(a, KeySlot2, b.Key2);
            }
            if (b.Pad != PadInput.None)
            {
                SetPad(a, b.Pad);
            }
        }
    }
}
