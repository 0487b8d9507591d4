using MotoStunt.Engine;

namespace MotoStunt.Game.Bike;

/// <summary>
/// The ride controls of the touch mode: the on-screen buttons and the keyboard and gamepad all drive the camera
/// rig's entry points. Keyboard: arrows/WASD throttle, back pedal and steer, space hand brake, right shift boost
/// (the rig itself reads left shift, B, C, G, R and E). Gamepad: right trigger / A throttle, left trigger back pedal,
/// left stick steer, X hand brake, right bumper boost, Y camera view, back reset, left bumper lights.
/// Each entry point is called only when its value changes, the way a held button reports press and release.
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

        float fwd = Held(throttleButton) || input.GetKey(Key.W) || input.GetKey(Key.Up) || input.GetGamepadButton(GamepadButton.A) ? 1f : 0f;
        fwd = MathF.Max(fwd, input.RightTrigger);
        fwd = MathF.Max(fwd, MathF.Max(0f, input.LeftStick.Y) > 0.5f ? 1f : 0f);
        float back = Held(backButton) || input.GetKey(Key.S) || input.GetKey(Key.Down) ? -1f : 0f;
        back = MathF.Min(back, -input.LeftTrigger);
        back = MathF.Min(back, input.LeftStick.Y < -0.5f ? -1f : 0f);

        float steer = 0f;
        if (Held(leftButton) || input.GetKey(Key.A) || input.GetKey(Key.Left))
        {
            steer -= 1f;
        }
        if (Held(rightButton) || input.GetKey(Key.D) || input.GetKey(Key.Right))
        {
            steer += 1f;
        }
        if (steer == 0f)
        {
            steer = input.LeftStick.X;
        }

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
}
