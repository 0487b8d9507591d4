using MotoStunt.Engine;
using MotoStunt.Game.Bike;
using MotoStunt.Game.Core;

namespace MotoStunt.Game.Menus;

/// <summary>
/// The controls page: a button per key and gamepad slot of every ride action. Pressing one waits for the next key
/// (or, on a gamepad slot, the next pad button, trigger or stick push) and binds it; Escape cancels, Backspace
/// or Delete clears the slot, and after <see cref="CaptureSeconds"/> of nothing the wait ends by itself. While it
/// waits every key belongs to it (no focus moves, nothing pauses). A key or pad input already used elsewhere is
/// taken from there, and the page says so. The bindings are live at once and kept when the page closes.
/// </summary>
public sealed class ControlsPage : Component
{
    /// <summary>Real seconds a wait for a key lasts.</summary>
    public const float CaptureSeconds = 6f;

    /// <summary>How far a trigger or stick must be pushed to be taken as a binding.</summary>
    public const float CaptureTravel = 0.6f;

    /// <summary>The binding buttons' labels, by action and slot (0, 1 keys; 2 pad).</summary>
    public readonly Dictionary<(RideAction Action, int Slot), Text> slotLabels = new();

    /// <summary>The line that tells what happened (a conflict, a cleared slot, what to press).</summary>
    public Text? statusText;

    /// <summary>The line's second cue beside its colour: a cross on a conflict, an info mark otherwise.</summary>
    public Image? statusIcon;

    public Slider? deadZoneSlider;
    public Text? deadZoneValue;
    public Slider? curveSlider;
    public Text? curveValue;
    public Toggle? triggerToggle;

    private RideSettings? _settings;
    private (RideAction Action, int Slot)? _capturing;
    private long _captureFrame;
    private float _captureLeft;
    private bool _releaseKeys;
    private bool _dirty;

    private RideSettings Settings => _settings ??= RideSettings.For(Context);

    protected override void OnEnabled()
    {
        Refresh();
        Status("Pick a slot and press the new key or button.", warning: false);
    }

    protected override void OnDisabled()
    {
        EndCapture();
        ReleaseKeys();
        if (_dirty)
        {
            _dirty = false;
            Settings.Save(Context);
        }
    }

    /// <summary>Starts waiting for a key (slot 0 or 1) or a pad input (slot 2) of <paramref name="action"/>.</summary>
    public void BeginCapture(RideAction action, int slot)
    {
        if (_capturing.HasValue)
        {
            SetLabel(_capturing.Value.Action, _capturing.Value.Slot);
        }
        _capturing = (action, slot);
        _captureFrame = Context.Clock.FrameCount;
        _captureLeft = CaptureSeconds;
        _releaseKeys = false;
        Context.Ui.Navigation.KeysTaken = true;
        if (slotLabels.TryGetValue((action, slot), out var label))
        {
            label.Content = "PRESS…";
            label.Color = UiColours.Gold;
        }
        Status(slot == RideBindings.PadSlot
            ? $"Press a gamepad button, trigger or stick for {RideBindings.TitleOf(action)}. Esc cancels, Backspace clears."
            : $"Press a key for {RideBindings.TitleOf(action)}. Esc cancels, Backspace clears.", warning: false);
    }

    /// <summary>Every binding and the tuning back to the factory defaults.</summary>
    public void ResetToDefaults()
    {
        EndCapture();
        Settings.Bindings.ResetToDefaults();
        Settings.Tuning.ResetToDefaults();
        _dirty = true;
        Refresh();
        Status("Every control is back to its default.", warning: false);
    }

    /// <summary>The dead zone slider moved.</summary>
    public void SetDeadZone(float v)
    {
        Settings.Tuning.DeadZone = v;
        _dirty = true;
        ShowTuning();
    }

    /// <summary>The steering curve slider moved.</summary>
    public void SetCurve(float v)
    {
        Settings.Tuning.SteerCurve = v;
        _dirty = true;
        ShowTuning();
    }

    public void SetTriggerThrottle(bool on)
    {
        Settings.Tuning.TriggerThrottle = on;
        _dirty = true;
    }

    protected override void OnFrame()
    {
        if (_releaseKeys)
        {
            // The key that ended a wait was seen last frame; from now on keys navigate again.
            ReleaseKeys();
        }
        if (!_capturing.HasValue)
        {
            return;
        }
        var (action, slot) = _capturing.Value;
        _captureLeft -= Context.Clock.UnscaledDeltaTime;
        if (_captureLeft <= 0f)
        {
            Cancel("Nothing pressed: the binding is unchanged.");
            return;
        }
        if (Context.Clock.FrameCount == _captureFrame)
        {
            return; // the press that opened the wait is not the answer
        }
        var input = Context.Input;
        if (input.GetKeyDown(Key.Escape))
        {
            Cancel("Cancelled: the binding is unchanged.");
            return;
        }
        if (input.GetKeyDown(Key.Backspace) || input.GetKeyDown(Key.Delete))
        {
            if (slot == RideBindings.PadSlot)
            {
                Settings.Bindings.SetPad(action, PadInput.None);
            }
            else
            {
                Settings.Bindings.SetKey(action, slot, Key.None);
            }
            Finish($"{RideBindings.TitleOf(action)}: slot cleared.", warning: false);
            return;
        }
        if (slot == RideBindings.PadSlot)
        {
            var pad = PadPressed(input);
            if (pad != PadInput.None)
            {
                var conflict = Settings.Bindings.SetPad(action, pad);
                Finish(Report(action, RideBindings.PadName(pad), conflict), conflict.HasValue);
            }
            return;
        }
        for (int k = 1; k <= (int)Key.Slash; k++)
        {
            var key = (Key)k;
            if (input.GetKeyDown(key))
            {
                var conflict = Settings.Bindings.SetKey(action, slot, key);
                Finish(Report(action, RideBindings.KeyName(key), conflict), conflict.HasValue);
                return;
            }
        }
        if (input.GetGamepadButtonDown(GamepadButton.B))
        {
            Cancel("Cancelled: the binding is unchanged.");
        }
    }

    /// <summary>What the page says after binding <paramref name="what"/>.</summary>
    public static string Report(RideAction action, string what, BindingConflict? conflict) =>
        conflict is { } c
            ? $"{what} was on {RideBindings.TitleOf(c.Action)}: it is now only on {RideBindings.TitleOf(action)}."
            : $"{RideBindings.TitleOf(action)}: {what}.";

    private static PadInput PadPressed(InputSystem input)
    {
        for (int b = 0; b <= (int)GamepadButton.DPadRight; b++)
        {
            if (input.GetGamepadButtonDown((GamepadButton)b))
            {
                return RideBindings.PadOf((GamepadButton)b);
            }
        }
        for (var p = PadInput.LeftTrigger; p <= PadInput.RightStickDown; p++)
        {
            if (RideBindings.PadAmount(input, p) >= CaptureTravel)
            {
                return p;
            }
        }
        return PadInput.None;
    }

    private void Finish(string message, bool warning)
    {
        _dirty = true;
        EndCapture();
        Refresh();
        Status(message, warning);
    }

    private void Cancel(string message)
    {
        EndCapture();
        Refresh();
        Status(message, warning: false);
    }

    private void EndCapture()
    {
        if (_capturing.HasValue)
        {
            _capturing = null;
            _releaseKeys = true;
        }
    }

    private void ReleaseKeys()
    {
        _releaseKeys = false;
        if (!_capturing.HasValue)
        {
            Context.Ui.Navigation.KeysTaken = false;
        }
    }

    private void Refresh()
    {
        foreach (var (action, slot) in slotLabels.Keys)
        {
            SetLabel(action, slot);
        }
        deadZoneSlider?.SetValueWithoutNotify(Settings.Tuning.DeadZone);
        curveSlider?.SetValueWithoutNotify(Settings.Tuning.SteerCurve);
        triggerToggle?.SetIsOnWithoutNotify(Settings.Tuning.TriggerThrottle);
        ShowTuning();
    }

    private void SetLabel(RideAction action, int slot)
    {
        if (slotLabels.TryGetValue((action, slot), out var label))
        {
            string text = Settings.Bindings.SlotText(action, slot);
            label.Content = text;
            label.Color = text == "—" ? UiColours.Muted : Color.White;
        }
    }

    private void ShowTuning()
    {
        if (deadZoneValue != null)
        {
            deadZoneValue.Content = Settings.Tuning.DeadZone.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture);
        }
        if (curveValue != null)
        {
            curveValue.Content = Settings.Tuning.SteerCurve.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + "×";
        }
    }

    private void Status(string message, bool warning)
    {
        var display = DisplayOptions.For(Context);
        if (statusText != null)
        {
            statusText.Content = message;
            statusText.Color = warning ? display.Hud(UiColours.Warning) : UiColours.Muted;
        }
        if (statusIcon != null)
        {
            statusIcon.Color = warning ? display.Hud(UiColours.Warning) : UiColours.Muted;
            statusIcon.Sprite = Sprite.Icon(warning ? "close" : "info");
        }
    }
}

/// <summary>The few colours the settings pages' components set at run time (the builders use the game's style).</summary>
internal static class UiColours
{
    public static readonly Color Gold = new(1f, 0.82f, 0.2f);
    public static readonly Color Muted = new(0.72f, 0.77f, 0.86f);
    public static readonly Color Warning = new(1f, 0.78f, 0.2f);
}
