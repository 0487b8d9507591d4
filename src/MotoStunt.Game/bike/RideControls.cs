using MotoStunt.Engine;

namespace MotoStunt.Game.Bike;

/// <summary>
/// The ride controls of the touch mode: the on-screen buttons and the keyboard and gamepad all drive the camera
/// rig's entry points. The keys and pad inputs are the player's bindings (<see cref="RideBindings"/>; by default
/// W/↑ throttle, S/↓ back pedal, A D/← → steer, Space/B hand brake, Shift boost, C camera view, G reset, R
/// restart; pad RT throttle, LT back pedal, left stick steer, X hand brake, RB boost, Y camera view, Back reset),
/// and left bumper and E toggle the lights. Each entry point is called only when its value changes, the way a
/// held button reports press and release.
/// Steering is shaped before it reaches the bike (see <see cref="RideInputTuning"/>): keys and buttons move the
/// bars through a ramp toward a target that shrinks with speed, the stick gets a dead zone and a curve and the
/// same limit, and the triggers are analogue with a small dead zone (or all or nothing, as the player chose).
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

    /// <summary>The shaping of keys, buttons, stick and triggers: the player's, from the settings, unless replaced.</summary>
    public RideInputTuning tuning = new();

    private RideSettings? _settings;
    private float _fwd;
    private float _steerLevel;
    private float _back;
    private float _steer;
    private bool _brake;
    private bool _boost;

    protected override void OnCreate()
    {
        _settings = RideSettings.For(Context);
        tuning = _settings.Tuning.Shaping;
    }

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
        var player = _settings.Tuning;

        float fwd = Held(throttleButton) ? 1f : Pedal(input, bind, player, RideAction.Throttle);
        float back = Held(backButton) ? -1f : -Pedal(input, bind, player, RideAction.BackPedal);

        float keys = 0f;
        if (Held(leftButton) || Pressed(input, bind, RideAction.SteerLeft))
        {
            keys -= 1f;
        }
        if (Held(rightButton) || Pressed(input, bind, RideAction.SteerRight))
        {
            keys += 1f;
        }
        var bike = cam.bikeScript;
        float limit = RideInputShaping.SteerLimit(bike.speed, bike.bikeSetting.maxSteerAngle, WheelBase(bike), tuning.CorneringG);
        float dt = Context.Clock.FrameDeltaTime;
        if (keys != 0f)
        {
            _steerLevel = RideInputShaping.StepSteer(_steerLevel, keys * limit, dt, tuning);
        }
        else
        {
            // The stick is analogue: it sets the level itself, within the same limit; let go, the bars centre.
            float stick = (PadSteer(input, bind, RideAction.SteerRight) - PadSteer(input, bind, RideAction.SteerLeft)) * limit;
            _steerLevel = stick != 0f ? stick : RideInputShaping.StepSteer(_steerLevel, 0f, dt, tuning);
        }
        float steer = _steerLevel;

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

    /// <summary>A pedal's amount, 0..1: a key or pad button is full, a trigger as the player chose, a stick direction through the dead zone.</summary>
    private float Pedal(InputSystem input, RideBindings bind, RideTuning player, RideAction action)
    {
        var b = bind[action];
        if (Pressed(input, bind, action))
        {
            return 1f;
        }
        float raw = RideBindings.PadAmount(input, b.Pad);
        if (b.Pad is PadInput.LeftTrigger or PadInput.RightTrigger)
        {
            return player.TriggerThrottle ? RideInputShaping.Trigger(raw, tuning) : player.Trigger(raw);
        }
        return RideBindings.IsStick(b.Pad) ? player.Axis(raw) : 0f;
    }

    /// <summary>A key, or a pad button, of the action is held (the inputs that ramp).</summary>
    private static bool Pressed(InputSystem input, RideBindings bind, RideAction action)
    {
        var b = bind[action];
        return input.GetKey(b.Key1) || input.GetKey(b.Key2)
            || (b.Pad is > PadInput.None and <= PadInput.DPadRight && input.GetGamepadButton(RideBindings.ButtonOf(b.Pad)));
    }

    /// <summary>One side of the analogue steering, 0..1: a stick direction through the dead zone and the curve, or a trigger.</summary>
    private float PadSteer(InputSystem input, RideBindings bind, RideAction action)
    {
        var pad = bind[action].Pad;
        float raw = RideBindings.PadAmount(input, pad);
        if (RideBindings.IsStick(pad))
        {
            return RideInputShaping.Stick(raw, tuning);
        }
        return pad is PadInput.LeftTrigger or PadInput.RightTrigger ? RideInputShaping.Trigger(raw, tuning) : 0f;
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

    /// <summary>Distance between the bike's two wheel colliders (1.4 m when it has none yet).</summary>
    private static float WheelBase(BikeControl bike)
    {
        if (bike.wheels.Length < 2 || bike.wheels[0].collider == null || bike.wheels[1].collider == null)
        {
            return 1.4f;
        }
        return System.Numerics.Vector3.Distance(bike.wheels[0].collider!.Transform.Position, bike.wheels[1].collider!.Transform.Position);
    }
}
