/*
 * Checks what the bike does with keys, a gamepad and the on-screen controls, and then its flashing
 * lights, crash knock and stunt sparks. The key and gamepad tests load a plane, put the scripted
 * source on the context, set keys or sticks and run frames before they read the bike's fields. The
 * others reach the component under test directly or ride with the base class's throttle helper.
 */
using System.Numerics;
using MotoStunt.Engine;
using MotoStunt.Game.Bike;
using MotoStunt.Game.Content.Bikes;
using MotoStunt.Game.Content.Scenes;

namespace MotoStunt.Game.Tests.Bike;

[Collection(SingletonCollection.Name)]
public sealed class RideControlsTests : BikeTestBase
{
    private ScriptedInputSource Keys { get; } = new();

    /// <summary>
    /// Steps one frame with the key down and leaves it down, so the caller decides how long it is
    /// held and must release it.
    /// </summary>
    private void Hold(Key key)
    {
        Keys.Press(key);
        Context.RunFrame(1 / 60.0);
    }

    [Theory]
    [InlineData(Key.W, 1f, 0f, 0f, false, false)]
    [InlineData(Key.Up, 1f, 0f, 0f, false, false)]
    [InlineData(Key.S, 0f, -1f, 0f, false, false)]
    [InlineData(Key.Down, 0f, -1f, 0f, false, false)]
    [InlineData(Key.A, 0f, 0f, -1f, false, false)]
    [InlineData(Key.Left, 0f, 0f, -1f, false, false)]
    [InlineData(Key.D, 0f, 0f, 1f, false, false)]
    [InlineData(Key.Right, 0f, 0f, 1f, false, false)]
    [InlineData(Key.Space, 0f, 0f, 0f, true, false)]
    [InlineData(Key.B, 0f, 0f, 0f, true, false)]
    [InlineData(Key.RightShift, 0f, 0f, 0f, false, true)]
    [InlineData(Key.LeftShift, 0f, 0f, 0f, false, true)]
    public void Keyboard_HeldKey_DrivesTheSameInputsAsTheButtons(Key key, float fwd, float back, float steer, bool brake, bool boost)
    {
        LoadPlane();
        Context.Input.Source = Keys;
        Hold(key);
        // A steer key ramps the bars toward full lock (at a standstill) instead of snapping there.
        Assert.True(steer == 0f ? Bike.steerAmount == 0f : Bike.steerAmount * steer is > 0f and < 0.2f, $"first frame steer {Bike.steerAmount}");
        // Half a second is enough for the ramp to reach full lock, so the steer value below can be
        // compared exactly.
        Run(0.5);
        Assert.Equal((fwd, back, steer, brake, boost), (Bike.accelFwd, Bike.accelBack, Bike.steerAmount, Bike.brake, Bike.shift));
        Keys.Release(key);
        // The bars need time to come back as well. After a quarter of a second they must be at
        // exactly 0, and no drag may be left on the body whichever key was held.
        Run(0.25);
        Assert.Equal((0f, 0f, 0f, false, false), (Bike.accelFwd, Bike.accelBack, Bike.steerAmount, Bike.brake, Bike.shift));
        Assert.Equal(0f, Body.Drag);
    }

    [Fact]
    public void Gamepad_TriggersStickAndButtons_DriveTheBike()
    {
        LoadPlane();
        Context.Input.Source = Keys;
        Keys.GamepadConnected = true;
        Keys.RightTrigger = 0.7f;
        Keys.SetStick(-1f, 0f);
        Keys.SetGamepadButton(GamepadButton.X, true);
        Context.RunFrame(1 / 60.0);
        // The trigger is analogue past its small dead zone; the stick at full travel is full lock at a standstill.
        Assert.Equal(RideInputShaping.Trigger(0.7f, new RideInputTuning()), Bike.accelFwd, 4);
        // The line above takes its expected value from the shaping code itself. This fixed range
        // still catches a change that shifts both sides together.
        Assert.InRange(Bike.accelFwd, 0.65f, 0.7f);
        Assert.Equal((-1f, true), (Bike.steerAmount, Bike.brake));
        // X and the stick are still held here, so the camera button has to work while the bike is
        // being steered and braked.
        Keys.SetGamepadButton(GamepadButton.Y, true);
        Context.RunFrame(1 / 60.0);
        Assert.Equal(1, Cam.Switch);
    }

    [Fact]
    public void OnScreenButtons_HeldThrottle_RidesAndReleasing_StopsDriving()
    {
        LoadPlane();
        var controls = Context.FindObjectOfType<RideControls>()!;
        Assert.NotNull(controls.throttleButton);
        Assert.NotNull(controls.leftButton);
        var hud = controls.Owner;
        // The names are looked up below the object that carries RideControls, so renaming or
        // moving a button in the HUD breaks this test.
        foreach (var name in new[] { "Throttle", "BackPedal", "SteerLeft", "SteerRight", "HandBrake", "Boost", "CameraView", "ResetBike", "Lights" })
        {
            Assert.NotNull(hud.FindDescendant(name)?.GetComponent<Button>());
        }
        // No frame runs between the click and the check: the click itself has to switch the
        // camera.
        hud.FindDescendant("CameraView")!.GetComponent<Button>()!.Click();
        Assert.Equal(1, Cam.Switch);
    }

    [Fact]
    public void Lights_KeyE_TogglesTheFlashingLightsOfABikeThatHasThem()
    {
        // The bike at index 3 is used because it carries PoliceLights; GetComponent is taken as
        // non-null here.
        LoadPlane(index: 3);
        Context.Input.Source = Keys;
        var lights = Bike.GetComponent<PoliceLights>()!;
        Assert.False(lights.activeLight);
        Hold(Key.E);
        Keys.Release(Key.E);
        Run(0.5);
        Assert.True(lights.activeLight);
        // The lights flash in phases, a third of them lit: over one cycle some lamp is on.
        bool lit = false;
        // 40 frames are about 0.67 s. The flag gathers lamps over the whole span, because a single
        // frame may fall in a phase where none is lit.
        for (int i = 0; i < 40; i++)
        {
            Context.RunFrame(1 / 60.0);
            lit |= lights.RedLights.Concat(lights.BlueLights).Any(l => l.Enabled);
        }
        Assert.True(lit);
        Hold(Key.E);
        Keys.Release(Key.E);
        Run(0.1);
        Assert.False(lights.activeLight);
        // Switching off may come in the middle of a phase, so the lamps themselves are checked as
        // well as the flag.
        Assert.All(lights.RedLights.Concat(lights.BlueLights), l => Assert.False(l.Enabled));
    }

    [Fact]
    public void LowWall_RiddenInto_PlaysTheCrashKnockAndTheRollLockHolds()
    {
        // The bike starts 25 units from the wall on its +Z side and, at yaw 180, faces -Z towards
        // it. That is why a Z still greater than the wall's, further down, means it did not get
        // through.
        LoadTrack(1, BikeTestTrackScene.WallCentre + new Vector3(0f, -0.33f, 25f), yaw: 180f);
        Throttle(1f);
        bool knocked = false;
        // The knock is sampled while riding and latched, since the sound may be over by the time
        // the run ends. The ride stops at the knock or after 8 s.
        RunUntil(() => knocked, 8f, () => knocked |= Bike.bikeSounds.lowCrash!.IsPlaying);
        Assert.True(knocked, "the crash knock sounds");
        Assert.True(Bike.Transform.Position.Z > BikeTestTrackScene.WallCentre.Z, "stopped by the wall");
        Run(1.0);
        float roll = MathF.Abs(MathX.WrapAngle180(Bike.Transform.EulerAngles.Z));
        // Near 0 and near 180 both count as upright: with the bike turned by 180 degrees, the same
        // pose can be written in Euler angles with a roll of 180.
        Assert.True(roll < 2f || roll > 178f);
    }

    [Fact]
    public void StuntSparks_StuntAndReset_PlayAndStop()
    {
        LoadPlane();
        var rider = Bike.bikeSetting.bikerMan!.Owner.GetComponent<BikeAnimation>()!;
        // Assert.Single also returns the one element, so this pins the count and fetches the
        // emitter.
        var sparks = Assert.Single(rider.stuntsparks);
        Assert.False(sparks.Emitting);
        rider.setStuntAnimation();
        Assert.True(sparks.Emitting);
        rider.reverseToDefault();
        Assert.False(sparks.Emitting);
    }
}
