/*
 * Checks the bike's physics and controls: wheel set-up, gearbox, boost, slip, brakes, behaviour in
 * the air, leaning, sounds, lights and wheel dust. A test loads the bike on a plane or in the sky,
 * sets inputs through the camera rig or directly on the bike, advances time and compares the
 * bike's fields and wheel colliders with the expected numbers. The automatic gearbox acts by
 * itself, so tests that need a fixed gear first push `shiftDelay` far ahead. Wheel 0 is the front
 * one and steers; wheel 1 is the rear one and drives.
 */
using System.Numerics;
using MotoStunt.Engine;
using MotoStunt.Game.Bike;
using MotoStunt.Game.Content.Bikes;

namespace MotoStunt.Game.Tests.Bike;

[Collection(SingletonCollection.Name)]
public sealed class BikeControlTests : BikeTestBase
{
    /// <summary>
    /// `shiftDelay` holds a moment on this clock, not a duration, so a wait is written as `Now`
    /// plus seconds.
    /// </summary>
    private float Now => (float)Context.Clock.TimeSinceLevelLoad;

    /// <summary>Keeps the automatic gearbox from changing gear on its own.</summary>
    private void FreezeGearbox() => Bike.shiftDelay = Now + 1000f;

    /// <summary>
    /// Each entry covers 250 rpm and the index is cut down to a whole number: 2249 / 250 gives
    /// entry 8, and 2250 gives entry 9. Entry 21 is the last, so 5250 and everything above share
    /// it; negative and NaN speeds read entry 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.60f)]
    [InlineData(249f, 0.60f)]
    [InlineData(1750f, 1.00f)]
    [InlineData(2249f, 1.00f)]
    [InlineData(2250f, 0.95f)]
    [InlineData(5250f, 0.05f)]
    [InlineData(9000f, 0.05f)]
    [InlineData(-50f, 0.60f)]
    [InlineData(float.NaN, 0.60f)]
    public void Efficiency_EngineSpeed_ReadsItsTableEntry(float rpm, float expected)
    {
        // Needs no scene, because the lookup uses only the table the bike is constructed with.
        var bike = new BikeControl();
        Assert.Equal(22, bike.efficiencyTable.Length);
        Assert.Equal(expected, bike.Efficiency(rpm), 3);
    }

    /// <summary>
    /// Gear zero is both neutral and reverse, and `NeutralGear` tells them apart on a manual bike.
    /// An automatic one starts with the flag off.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Create_Gearbox_StartsInGearZeroWithNeutralOnlyWhenManual(bool automatic, bool neutral)
    {
        LoadPlane(tune: b => b.bikeSetting.automaticGear = automatic);
        Assert.Equal(0, Bike.currentGear);
        Assert.Equal(neutral, Bike.NeutralGear);
    }

    [Fact]
    public void Create_Wheels_CollidersNamedAndPlacedOnTheCentreLineWithTheTuning()
    {
        LoadPlane(tune: b =>
        {
            b.bikeSetting.stiffness = 1.4f;
            b.bikeSetting.springs = 30000f;
            b.bikeSetting.dampers = 3000f;
        });
        var front = Bike.wheels[0];
        var rear = Bike.wheels[1];
        Assert.Equal("WheelFrontWheelCollider", front.collider!.Owner.Name);
        Assert.Equal("WheelBackWheelCollider", rear.collider!.Owner.Name);
        // The front collider hangs under the steering part and the rear one directly under the
        // bike, yet both must lie at local x = 0.
        Assert.Same(Bike.bikeSetting.bikeSteer!.Owner, front.collider.Owner.Parent);
        Assert.Same(Bike.Owner, rear.collider.Owner.Parent);
        Assert.Equal(0f, front.collider.Transform.LocalPosition.X, 4);
        Assert.Equal(0f, rear.collider.Transform.LocalPosition.X, 4);
        Assert.True(front.maxSteer > 0f && !front.drive);
        Assert.True(rear.maxSteer == 0f && rear.drive);
        foreach (var w in Bike.wheels)
        {
            var c = w.collider!;
            Assert.Equal(Bike.bikeWheels.setting.Radius, c.Radius);
            Assert.Equal(Bike.bikeWheels.setting.Distance, c.SuspensionDistance);
            Assert.Equal(30000f, c.Suspension.Spring);
            Assert.Equal(3000f, c.Suspension.Damper);
            Assert.Equal((0.4f, 0.8f, 0.5f), (c.ForwardFriction.ExtremumSlip, c.ForwardFriction.AsymptoteSlip, c.ForwardFriction.AsymptoteValue));
            Assert.Equal((0.2f, 0.5f, 0.75f), (c.SidewaysFriction.ExtremumSlip, c.SidewaysFriction.AsymptoteSlip, c.SidewaysFriction.AsymptoteValue));
        }
        // The front wheel's grip is the tuning's; the rear one's follows the slip from the first step on.
        Assert.Equal(1.4f, front.collider.ForwardFriction.Stiffness);
        Assert.Equal(1.4f, front.collider.SidewaysFriction.Stiffness);
    }

    [Fact]
    public void Create_MissingWheel_LogsAnErrorAndStaysOff()
    {
        // The missing wheel has to be noticed during set-up: the bike logs an error and switches
        // itself off instead of failing later while riding. No camera rig is requested for this
        // scene.
        LoadPlane(rig: false, tune: b => b.bikeWheels.wheels.wheelBack = null);
        Assert.False(Bike.Enabled);
        Assert.Contains(LogLines.Messages(LogLevel.Error), m => m.Contains("cannot ride", StringComparison.Ordinal));
    }

    [Fact]
    public void AutomaticGearbox_ForwardThrottleStandingStill_ShiftsToFirstOnlyAfterTheDelay()
    {
        LoadPlane();
        // The first run ends at 0.3 s, before the delay is over, and the second at 0.6 s, after
        // it.
        Bike.shiftDelay = Now + 0.5f;
        Throttle(1f);
        Run(0.3);
        Assert.Equal(0, Bike.currentGear);
        Run(0.3);
        Assert.Equal(1, Bike.currentGear);
    }

    [Fact]
    public void AutomaticGearbox_BackPedalInFirstStandingStill_ShiftsToReverseAndBacksUp()
    {
        LoadPlane();
        Bike.currentGear = 1;
        Cam.BikeAccelBack(-1f);
        Run(1.5);
        Assert.Equal(0, Bike.currentGear);
        Assert.True(Bike.Backward);
        // Measured along the bike's own forward axis, so a negative value means backward motion
        // whichever way the bike faces.
        Assert.True(Vector3.Dot(Body.Velocity, Bike.Transform.Forward) < -0.5f, "backs up");
        Assert.True(Bike.wheels[1].collider!.MotorTorque < 0f);
    }

    /// <summary>
    /// The rows lie either side of the backward limit. Below it the rear wheel gets negative
    /// torque; above it the torque is zero and a brake torque of 2000 takes over.
    /// </summary>
    [Theory]
    [InlineData(30f, true)]
    [InlineData(67f, false)]
    public void Reverse_BackPedalAtSpeed_DrivesOnlyBelowTheBackwardLimit(float speed, bool drives)
    {
        LoadPlane();
        Run(0.2);
        Assert.True(Bike.Backward);
        Cam.BikeAccelBack(-1f);
        var rear = Bike.wheels[1].collider!;
        for (int i = 0; i < 40; i++)
        {
            // Written again before each of the 40 frames, so that drive and brakes cannot move the
            // speed away from the row's value. Dividing by `SpeedFactor` turns the bike's speed
            // reading into a body velocity.
            Body.Velocity = -Bike.Transform.Forward * (speed / BikeControl.SpeedFactor);
            Context.RunFrame(1 / 60.0);
        }
        Assert.Equal(0, Bike.currentGear);
        if (drives)
        {
            Assert.True(rear.MotorTorque < 0f);
        }
        else
        {
            Assert.Equal(0f, rear.MotorTorque);
            Assert.Equal(2000f, rear.BrakeTorque);
        }
    }

    [Fact]
    public void ManualGearbox_PageKeys_WalkReverseNeutralFirstWithTheirDelays()
    {
        var keys = new ScriptedInputSource();
        LoadPlane(tune: b => b.bikeSetting.automaticGear = false);
        Context.Input.Source = keys;
        (int, bool) Gear() => (Bike.currentGear, Bike.NeutralGear);
        // A tap takes two frames, about 0.03 s, so two taps in a row fall inside the 0.1 s wait
        // after a down-shift.
        void Tap(Key k)
        {
            keys.Press(k);
            Context.RunFrame(1 / 60.0);
            keys.Release(k);
            Context.RunFrame(1 / 60.0);
        }

        Assert.Equal((0, true), Gear());
        Tap(Key.PageDown);
        Assert.Equal((0, false), Gear()); // reverse
        Tap(Key.PageUp);
        Assert.Equal((0, false), Gear()); // within 0.1 s of a down-shift: ignored
        Run(0.15);
        Tap(Key.PageUp);
        Assert.Equal((0, true), Gear()); // neutral
        // This and the later 0.6 s add up to just over the one second demanded after an up-shift,
        // so the tap between them is refused and the one after them is accepted.
        Run(0.5);
        Tap(Key.PageUp);
        Assert.Equal((0, true), Gear()); // within 1 s of an up-shift: ignored
        Run(0.6);
        Tap(Key.PageUp);
        Assert.Equal((1, false), Gear()); // first
        Run(1.1);
        Tap(Key.PageDown);
        Assert.Equal((0, true), Gear()); // back to neutral
    }

    [Fact]
    public void Boost_HeldInThirdGear_LastsTwoAndAHalfSecondsThenRefillsAndWorksAgainAboveTwenty()
    {
        LoadPlane();
        Bike.currentGear = 3;
        // Without this the standing bike's automatic gearbox could leave third gear, and boost
        // does nothing in first.
        FreezeGearbox();
        Run(0.1);
        Assert.True(Bike.shifmotor);
        Cam.BikeShift(true);
        Run(1.0);
        Assert.True(Bike.shifting);
        Assert.Equal(Bike.bikeSetting.shiftPower, Bike.curTorque);
        // The reserve starts at 100 and drains by 40 a second: about 60 is left after one second,
        // and it is empty after 2.5 s.
        Assert.InRange(Bike.powerShift, 55f, 65f);
        Run(1.6);
        Assert.True(Bike.powerShift < 2f, $"reserve {Bike.powerShift}"); // emptied at 2.5 s, refilling since
        // Boost locks itself once the reserve is empty, even though the input is still held, and
        // torque drops back to the normal power.
        Assert.False(Bike.shifmotor);
        Assert.Equal(Bike.bikeSetting.bikePower, Bike.curTorque);

        Cam.BikeShift(false);
        // The reserve refills at roughly 10 a second, much slower than it drains. After this run
        // it is still short of 20, and the next 0.7 s takes it past that mark and unlocks boost.
        Run(1.5);
        Assert.False(Bike.shifmotor); // reserve still at or below 20
        Run(0.7);
        Assert.True(Bike.shifmotor);
        Cam.BikeShift(true);
        Run(0.2);
        Assert.True(Bike.shifting);
    }

    [Fact]
    public void Boost_InFirstGear_DoesNothing()
    {
        LoadPlane();
        Bike.currentGear = 1;
        FreezeGearbox();
        Cam.BikeShift(true);
        Run(1.0);
        Assert.False(Bike.shifting);
        // Compared exactly: in first gear a held boost must not use up any reserve at all.
        Assert.Equal(100f, Bike.powerShift);
        Assert.Equal(Bike.bikeSetting.bikePower, Bike.curTorque);
    }

    [Fact]
    public void Slip_BrakeWithThrottle_ApproachesSlipBrakeAndLoosensTheRearThenRecovers()
    {
        LoadPlane();
        // Brake and throttle have to be held together for the rear wheel to slide; five seconds
        // lets the slip ease close to its upper value.
        Cam.BikeHandBrake(true);
        Throttle(1f);
        Run(5.0);
        Assert.InRange(Bike.slip, 2.7f, 3.0f);
        var rear = Bike.wheels[1].collider!;
        // Rear grip is the tuned stiffness divided by the slip, so a stiffness of 1.4 at a slip of
        // 2.8 would leave 0.5. The front wheel keeps the full value, and a slip of 1 means
        // undiminished grip.
        Assert.Equal(Bike.bikeSetting.stiffness / Bike.slip, rear.SidewaysFriction.Stiffness, 3);
        Assert.Equal(Bike.bikeSetting.stiffness / Bike.slip, rear.ForwardFriction.Stiffness, 3);
        Assert.Equal(Bike.bikeSetting.stiffness, Bike.wheels[0].collider!.SidewaysFriction.Stiffness);

        Cam.BikeHandBrake(false);
        Throttle(0f);
        Run(3.0);
        Assert.InRange(Bike.slip, 1f, 1.02f);
    }

    [Fact]
    public void Brakes_NoThrottleNoBrake_HoldBothWheelsWithTheIdleTorque()
    {
        LoadPlane();
        Run(0.2);
        // With no input at all, both wheels are held by 3000 so that the bike stays put; opening
        // the throttle has to release both.
        Assert.All(Bike.wheels, w => Assert.Equal(3000f, w.collider!.BrakeTorque));
        Throttle(1f);
        Run(0.1);
        Assert.All(Bike.wheels, w => Assert.Equal(0f, w.collider!.BrakeTorque));
    }

    /// <summary>
    /// The pedals are not added up: 0.6 with -1 gives 0.6, not -0.4. The back pedal counts only
    /// while the forward one is at zero.
    /// </summary>
    [Theory]
    [InlineData(0.6f, -1f, 0.6f)]
    [InlineData(0f, -1f, -1f)]
    [InlineData(1f, 0f, 1f)]
    public void TouchInputs_BothPedals_TakeTheForwardOne(float fwd, float back, float expected)
    {
        LoadPlane();
        Bike.currentGear = 2;
        FreezeGearbox();
        Bike.accelFwd = fwd;
        Bike.accelBack = back;
        Run(0.05);
        Assert.Equal(expected, Bike.accel);
    }

    [Fact]
    public void Inputs_NotActive_ReadAsZero()
    {
        LoadPlane();
        Bike.accelFwd = 1f;
        Bike.steerAmount = 1f;
        Bike.brake = true;
        Bike.shift = true;
        // The inputs are set first and control is taken away afterwards, so the step has to
        // override values that are already there; `brake` and `shift` are themselves cleared.
        Bike.activeControl = false;
        Run(0.05);
        Assert.Equal((0f, 0f, false, false), (Bike.accel, Bike.steer, Bike.brake, Bike.shift));
    }

    [Fact]
    public void Airborne_BothWheels_MovesTheCentreOfMassUpAndPullsDownWithTwentyThousand()
    {
        LoadSky();
        // Lets the airborne state take effect before the speed is sampled, so that the frame
        // measured below is a steady one.
        Context.RunFrame(0.02);
        Context.RunFrame(0.02);
        float vy0 = Body.Velocity.Y;
        Context.RunFrame(0.02);
        float dv = Body.Velocity.Y - vy0;
        // Gravity plus a downward force of 20000 divided by the mass, over one 0.02 s step. A mass
        // of 200 would give (-9.81 - 100) * 0.02, about -2.2.
        float expected = (-9.81f - 20000f / Body.Mass) * 0.02f;
        Assert.Equal(expected, dv, 2);
        Assert.Equal(new Vector3(0f, 0.2f, 0f), Body.CenterOfMass);
        Assert.Equal(1f, Body.AngularDrag);
        Assert.False(Bike.grounded);
    }

    /// <summary>
    /// Rolls strictly between 90 and 270 settle at 180 and the others at 0, so 90 and 270
    /// themselves still count as upright.
    /// </summary>
    [Theory]
    [InlineData(60f, 0f)]
    [InlineData(90f, 0f)]
    [InlineData(91f, 180f)]
    [InlineData(170f, 180f)]
    [InlineData(200f, 180f)]
    [InlineData(269f, 180f)]
    [InlineData(270f, 0f)]
    [InlineData(330f, 0f)]
    public void UprightCorrection_Rolled_ReturnsToZeroOrExactlyUpsideDown(float roll, float expected)
    {
        LoadSky();
        Bike.Transform.SetPositionAndRotation(new Vector3(0f, 50f, 0f), MathX.Euler(0f, 30f, roll));
        Context.RunFrame(0.02);
        Context.RunFrame(0.02);
        Context.RunFrame(0.02);
        Assert.Equal(expected, Bike.flipRotate);
        // The difference is taken as an angle, because a roll just below 360 is also close to
        // zero.
        Assert.True(MathF.Abs(MathX.DeltaAngle(Bike.Transform.EulerAngles.Z, expected)) < 0.5f, $"roll {Bike.Transform.EulerAngles.Z}");
    }

    [Fact]
    public void EngineSpeed_WheelOverRevving_NeverExceedsTheLimit()
    {
        LoadSky(500f);
        // With no gravity the bike never lands, so the driven wheel spins without load and revs up
        // to the limiter.
        Body.UseGravity = false;
        Bike.currentGear = 1;
        Bike.shiftDelay = 1000f;
        Bike.accelFwd = 1f;
        float highest = 0f;
        bool limited = false;
        for (int i = 0; i < 120; i++)
        {
            Context.RunFrame(1 / 60.0);
            highest = MathF.Max(highest, Bike.motorRPM);
            // The limiter sets the speed to exactly 5200, hence the plain comparison. Seeing it at
            // least once proves that the engine revved far enough for the upper bound to mean
            // anything.
            limited |= Bike.motorRPM == 5200f;
        }
        Assert.True(highest <= BikeControl.MaxRpm);
        Assert.True(limited, "the limiter cut in");
    }

    [Fact]
    public void Lean_FullSteerAtSpeed_LeansTheBodyIntoTheTurnWhileTheRootStaysUpright()
    {
        LoadPlane();
        Throttle(1f);
        // Waits for a speed instead of a fixed time, since the steering limit below is worked out
        // from the speed reached.
        RunUntil(() => Bike.speed > 100f, 15f);
        Throttle(0f);
        // Full steer as the ride controls give it at this speed (a held key's target).
        Cam.BikeSteer(RideInputShaping.SteerLimit(Bike.speed, Bike.bikeSetting.maxSteerAngle, 1.46f, new RideInputTuning().CorneringG));
        Run(1.5);
        // Steering right leans right: a negative roll tips the top toward +X.
        Assert.InRange(Bike.MotorRotation, -60f, -15f);
        // The lean is applied to the main body alone; the root that carries the physics must stay
        // within half a degree of upright.
        Assert.True(MathF.Abs(Roll) < 0.5f);
        var bodyRoll = MathX.WrapAngle180(Bike.bikeSetting.MainBody!.LocalEulerAngles.Z);
        Assert.Equal(Bike.MotorRotation, bodyRoll, 0);
        // The fork turns with the front wheel's steer.
        var fork = MathX.WrapAngle180(Bike.bikeSetting.bikeSteer!.LocalEulerAngles.Y);
        Assert.Equal(Bike.wheels[0].collider!.SteerAngle, fork, 1);
    }

    [Fact]
    public void Sounds_Mute_SwitchesEveryAudioSourceOffAndOn()
    {
        LoadPlane();
        // The argument means mute, so true switches the sources off. The change is made within the
        // call.
        Bike.DisableBikeSounds(true);
        Assert.All(Bike.Owner.GetComponentsInChildren<AudioSource>(), a => Assert.False(a.Enabled));
        Bike.DisableBikeSounds(false);
        Assert.All(Bike.Owner.GetComponentsInChildren<AudioSource>(), a => Assert.True(a.Enabled));
    }

    [Fact]
    public void EngineSound_Revving_BlendsIdleIntoTheHighLayerAndRaisesItsPitch()
    {
        LoadPlane();
        Run(0.5);
        var s = Bike.bikeSounds;
        Assert.True(s.IdleEngine!.IsPlaying && s.LowEngine!.IsPlaying && s.HighEngine!.IsPlaying, "the engine layers loop from the start");
        Assert.False(s.lowCrash!.IsPlaying);
        Assert.True(s.IdleEngine.Volume > 0.9f);
        Assert.True(s.HighEngine!.Volume < 0.1f);
        Throttle(1f);
        // Waits for second gear, no shift in progress and enough revs, so that the volumes are not
        // sampled in the middle of a gear change. The run after it gives the layers time to blend.
        RunUntil(() => Bike.currentGear >= 2 && Bike.shiftTime == 0f && Bike.motorRPM > 2500f, 10f);
        Run(0.3);
        Assert.True(s.HighEngine.Volume > 0.5f, $"high {s.HighEngine.Volume}");
        Assert.True(s.HighEngine.Pitch > 1.2f);
        Assert.Equal(Bike.Pitch, s.LowEngine!.Pitch);
    }

    [Fact]
    public void BrakeLights_StandingThenRiding_GlowThenGoOut()
    {
        LoadPlane();
        Run(1.0);
        var light = Assert.Single(Bike.bikeLights.brakeLights);
        // The light eases towards its target, so each stage waits a while and checks a bound
        // rather than an exact value. It glows while standing too, without any brake input.
        Assert.True(light.Intensity > 7.5f, $"standing: {light.Intensity}");
        Throttle(1f);
        Run(2.0);
        Assert.True(light.Intensity < 0.5f, $"riding: {light.Intensity}");
        Throttle(0f);
        Cam.BikeAccelBack(-1f);
        Run(0.5);
        Assert.True(light.Intensity > 6f, $"braking: {light.Intensity}");
    }

    [Theory]
    [InlineData("dirt", true)]
    [InlineData("street", false)]
    [InlineData("Untagged", false)]
    public void SurfaceTable_RollingOnASurface_RaisesDustOnlyWhereItSays(string tag, bool dust)
    {
        // Built by hand rather than as the usual plane, because the ground needs the row's tag;
        // the box's top lies at y = 0.
        LoadScene(scene =>
        {
            var ground = scene.CreateObject("Ground");
            ground.Tag = tag;
            ground.Transform.LocalPosition = new Vector3(0f, -0.5f, 0f);
            ground.AddComponent<BoxCollider>().Size = new Vector3(2000f, 1f, 2000f);
            scene.Add(BikeTemplates.ForIndex(1).Build(scene.Context));
            RideCameraRig.Build(scene, scene.Context.FindWithTag("Player"));
        });
        // The steps below work through these two, so they are filled in once the custom scene has
        // loaded.
        Bike = Context.FindObjectOfType<BikeControl>()!;
        Cam = Context.FindObjectOfType<BikeCamera>()!;
        Throttle(1f);
        Run(3.0);
        var emitterObject = Bike.Particle[1];
        Assert.NotNull(emitterObject);
        Assert.Equal("WheelParticle", emitterObject!.Name);
        Assert.Same(Bike.Owner, emitterObject.Parent);
        Assert.Null(Bike.Particle[2]);
        var emitter = emitterObject.GetComponent<ParticleEmitter>()!;
        // The emitter object exists on all three surfaces; a surface without dust only keeps it
        // from emitting.
        Assert.Equal(dust, emitter.Emitting);
        var entry = Array.Find(Bike.bikeSetting.hitGround, h => h.tag == tag);
        // A tag may have no entry in the bike's surface table, and then there is no colour to
        // compare.
        if (entry != null)
        {
            Assert.Equal(entry.brakeColor, emitter.StartColor);
        }
    }
}
