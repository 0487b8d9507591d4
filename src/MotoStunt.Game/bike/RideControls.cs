using MotoStunt.Engine;

namespace MotoStunt.Game.Bike;

/// <summary>
/// The ride controls of the touch mode: the on-screen buttons and the keyboard and gamepad all drive the camera
/// rig's entry points. Keyboard: arrows/WASD throttle, back pedal and steer, space hand brake, right shift boost
/// (the rig itself reads left shift, B, C, G, R and E). Gamepad: right trigger / A throttle, left trigger back pedal,
/// left stick steer, X hand brake, right bumper boost, Y camera view, back reset, left bumper lights.
/// Each entry point is called only when its value changes, the way a held button reports press and release.
/// Steering is shaped before it reaches the bike (see <see cref="RideInputTuning"/>): keys and buttons move the
/// bars through a ramp toward a target that shrinks with speed, the stick gets a dead zone and a curve and the
/// same limit, and the triggers are analogue with a small dead zone.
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

    /// <summary>The shaping of keys, buttons, stick and triggers.</summary>
    public RideInputTuning tuning = new();

    private float _fwd;
    private float _steerLevel;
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

        float fwd = Held(throttleButton) || input.GetKey(Key.W) || input.GetKey(Key.Up) || input.GetGamepadButton(GamepadButton.A) ? 1f : 0f;
        fwd = MathF.Max(fwd, RideInputShaping.Trigger(input.RawState.RightTrigger, tuning));
        fwd = MathF.Max(fwd, MathF.Max(0f, input.LeftStick.Y) > 0.5f ? 1f : 0f);
        float back = Held(backButton) || input.GetKey(Key.S) || input.GetKey(Key.Down) ? -1f : 0f;
        back = MathF.Min(back, -RideInputShaping.Trigger(input.RawState.LeftTrigger, tuning));
        back = MathF.Min(back, input.LeftStick.Y < -0.5f ? -1f : 0f);

        float keys = 0f;
        if (Held(leftButton) || input.GetKey(Key.A) || input.GetKey(Key.Left))
        {
            keys -= 1f;
        }
        if (Held(rightButton) || input.GetKey(Key.D) || input.GetKey(Key.Right))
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
            float stick = RideInputShaping.Stick(input.RawState.LeftStick.X, tuning) * limit;
            _steerLevel = stick != 0f ? stick : RideInputShaping.StepSteer(_steerLevel, 0f, dt, tuning);
        }
        float steer = _steerLevel;

        bool brake = Held(brakeButton) || input.GetKey(Key.Space) || input.GetGamepadButton(GamepadButton.X);
        bool boost = Held(boostButton) || input.GetKey(Key.RightShift) || input.GetGamepadButton(GamepadButton.RightBumper);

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
        if (input.GetGamepadButtonDown(GamepadButton.Y))
        {
            cam.CameraSwitch();
        }
        if (input.GetGamepadButtonDown(GamepadButton.Back))
        {
            cam.RestBike();
        }
        if (input.GetGamepadButtonDown(GamepadButton.LeftBumper))
        {
            cam.PoliceLightSwitch();
        }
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
