using MotoStunt.Engine;

namespace MotoStunt.Game.Bike;

/// <summary>
/// The ride controls of the touch mode: the on-screen buttons and the keyboard and gamepad all drive the camera
/// rig's entry points. The keys and pad inputs are the player's bindings (<see cref="RideBindings"/>; by default
/// W/↑ throttle, S/↓ back pedal, A D/← → steer, Space/B hand brake, Shift boost, C camera view, G reset, R
/// restart; pad RT throttle, LT back pedal, left stick steer, X hand brake, RB boost, Y camera view, Back reset),
/// shaped by the gamepad tuning (<see cref="RideTuning"/>). Left bumper and E toggle the lights. Each entry
/// point is called only when its value changes, the way a held button reports press and release.
/// </summary>
public sealed class RideControls : Component
{
    /// <summary>The rig whose entry points are called.</summary>
    public BikeCamera? bikeCamera;

    public Button? throttleButton;
    public Button? backButton;
    public Button? leftButton;
    public Button? rightButton;
    public Button? brakeButton;
    public Button? boostButton;

    private RideSettings? _settings;
    private float _fwd;
    private float _back;
    private float _steer;
    private bool _brake;
    private bool _boost;

    protected override void OnFrame()
    {
        var cam = bikeCamera;
        if (cam == null || cam.bikeScript == null)
        {
            return;
        }
        var input = Context.Input;
        _settings ??= RideSettings.For(Context);
        var bind = _settings.Bindings;
        var tuning = _settings.Tuning;

        float fwd = Held(throttleButton) ? 1f : Amount(input, bind, tuning, RideAction.Throttle, steering: false);
        float back = Held(backButton) ? -1f : -Amount(input, bind, tuning, RideAction.BackPedal, steering: false);

        float left = Held(leftButton) ? 1f : Amount(input, bind, tuning, RideAction.SteerLeft, steering: true);
        float right = Held(rightButton) ? 1f : Amount(input, bind, tuning, RideAction.SteerRight, steering: true);
        float steer = right - left;

        bool brake = Held(brakeButton) || bind.Held(input, RideAction.HandBrake);
        bool boost = Held(boostButton) || bind.Held(input, RideAction.Boost);

        if (fwd != _fwd)
        {
            _fwd = fwd;
            cam.BikeAccelForward(fwd);
        }
        if (back != _back)
        {
            _back = back;
            cam.BikeAccelBack(back);
        }
        if (steer != _steer)
        {
            _steer = steer;
            cam.BikeSteer(steer);
        }
        if (brake != _brake)
        {
            _brake = brake;
            cam.BikeHandBrake(brake);
        }
        if (boost != _boost)
        {
            _boost = boost;
            cam.BikeShift(boost);
        }
        if (input.GetGamepadButtonDown(GamepadButton.LeftBumper) && !IsBoundPad(bind, PadInput.LeftBumper))
        {
            cam.PoliceLightSwitch();
        }
    }

    /// <summary>
    /// How far an action is pressed, 0..1: a key is full, a trigger as the tuning says, a stick direction through
    /// the dead zone (and, for <paramref name="steering"/>, the response curve).
    /// </summary>
    private static float Amount(InputSystem input, RideBindings bind, RideTuning tuning, RideAction action, bool steering)
    {
        var b = bind[action];
        if (input.GetKey(b.Key1) || input.GetKey(b.Key2))
        {
            return 1f;
        }
        float raw = RideBindings.PadAmount(input, b.Pad);
        if (b.Pad is PadInput.LeftTrigger or PadInput.RightTrigger)
        {
            return tuning.Trigger(raw);
        }
        if (!RideBindings.IsStick(b.Pad))
        {
            return raw;
        }
        return steering ? tuning.Steer(raw) : tuning.Axis(raw);
    }

    private static bool IsBoundPad(RideBindings bind, PadInput pad)
    {
        foreach (var a in RideBindings.All)
        {
            if (bind[a].Pad == pad)
            {
                return true;
            }
        }
        return false;
    }

    private static bool Held(Button? b) => b != null && b.IsHeld;
}
