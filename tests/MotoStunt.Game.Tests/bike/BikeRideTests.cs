/*
 * Rides the bike templates through whole manoeuvres and judges them by measured motion. Each test
 * loads a scene through the base class, which binds the bike and its camera rig, then feeds input
 * to the camera rig and advances game time frame by frame. Callbacks given to RunUntil sample the
 * state before every frame and keep extremes or first occurrences in locals, which are asserted
 * after the run. RunUntil does not report a timeout, so the asserts afterwards also have to prove
 * that the goal was reached.
 */
using System.Numerics;
using MotoStunt.Engine;
using MotoStunt.Game.Bike;
using MotoStunt.Game.Content.Bikes;
using MotoStunt.Game.Content.Scenes;

namespace MotoStunt.Game.Tests.Bike;

/// <summary>Whole rides on the test course in game time: the bikes must accelerate, brake, turn and jump like bikes.</summary>
[Collection(SingletonCollection.Name)]
public sealed class BikeRideTests : BikeTestBase
{
    /// <summary>
    /// Yields the indices from 0 to Count - 1 rather than a fixed list, so a template added to
    /// BikeTemplates.All is ridden by these theories without further change.
    /// </summary>
    public static TheoryData<int> AllBikes()
    {
        var d = new TheoryData<int>();
        for (int i = 0; i < BikeTemplates.All.Count; i++)
        {
            d.Add(i);
        }
        return d;
    }

    [Theory]
    [MemberData(nameof(AllBikes))]
    public void FullThrottle_FromStandstill_ReachesHundredInThreeToTenSecondsWithTheGearsRisingOneByOne(int index)
    {
        LoadPlane(index);
        var gears = new List<int> { Bike.currentGear };
        Throttle(1f);
        // A bike that never gets to 100 makes RunUntil return about 12 s, which is outside the 3
        // to 10 s range, so the next assert also catches the timeout.
        float t = RunUntil(() => Bike.speed >= 100f, 12f, () =>
        {
            if (Bike.currentGear != gears[^1])
            {
                gears.Add(Bike.currentGear);
            }
        });
        Assert.InRange(t, 3f, 10f);
        Assert.True(gears.Count >= 4, $"gears {string.Join(",", gears)}");
        // The list gains an entry only when the gear differs from the last one, so each neighbour
        // must be exactly one higher: 1,2,3,4 passes, while 1,2,4 (a skipped gear) or 1,2,1 (a
        // shift down) fails.
        for (int i = 1; i < gears.Count; i++)
        {
            Assert.Equal(gears[i - 1] + 1, gears[i]);
        }
        Assert.True(MathF.Abs(Roll) < 0.5f);
    }

    [Theory]
    [MemberData(nameof(AllBikes))]
    public void HandBrake_FromHundredTwenty_StopsWithinEightyMetresWithTheRearWheelSliding(int index)
    {
        LoadPlane(index);
        Throttle(1f);
        RunUntil(() => Bike.speed >= 120f, 20f);
        Assert.True(Bike.speed >= 120f);
        // Taken before the throttle closes and the brake goes on, so the distance includes the
        // whole reaction to the brake.
        var start = Bike.Transform.Position;
        Throttle(0f);
        Cam.BikeHandBrake(true);
        var rear = Bike.wheels[1];
        int slidingFrames = 0;
        bool smoke = false;
        RunUntil(() => Bike.speed < 0.5f, 15f, () =>
        {
            // A wheel that hardly turns while the bike still moves faster than 15 is locked and
            // sliding. The speed condition keeps a wheel that is slow because the bike has nearly
            // stopped from being counted.
            if (Bike.speed > 15f && MathF.Abs(rear.collider!.Rpm) < 5f)
            {
                slidingFrames++;
            }
            // Latched with |= because the assert runs only once the bike stands, when the emitter
            // need no longer be on. The particle object may be null, which counts as no smoke.
            smoke |= Bike.Particle[1] != null && Bike.Particle[1]!.GetComponent<ParticleEmitter>()!.Emitting;
        });
        float distance = Vector3.Distance(start, Bike.Transform.Position);
        Assert.True(Bike.speed < 0.5f);
        Assert.True(distance < 80f, $"stopped after {distance} m");
        Assert.True(slidingFrames >= 3, "the rear wheel locks and slides");
        Assert.True(smoke, "the rear wheel smokes");
        Assert.True(MathF.Abs(Roll) < 0.5f);
    }

    [Theory]
    [InlineData(0, 1f)]
    [InlineData(1, -1f)]
    [InlineData(2, 1f)]
    [InlineData(3, -1f)]
    public void FullSteer_AtSixty_CompletesACircleWithoutRollingOver(int index, float direction)
    {
        // Start on the plaza's outer side so the whole circle stays on the plaza.
        LoadTrack(index, BikeTestTrackScene.PlazaCentre + new Vector3(-direction * 60f, 0.02f, -65f));
        Throttle(1f);
        RunUntil(() => Bike.speed >= 60f, 10f);
        // Full steer as a held key gives it at this speed.
        Cam.BikeSteer(direction * RideInputShaping.SteerLimit(60f, Bike.bikeSetting.maxSteerAngle, 1.46f, new RideInputTuning().CorneringG));
        // Sums signed yaw steps instead of comparing headings, because a heading comes back to its
        // first value after a circle. A step from 359° to 1° has to count as +2°, which is why
        // DeltaAngle is used and not a plain subtraction.
        float turned = 0f;
        float last = Bike.Transform.EulerAngles.Y;
        float worstRoll = 0f;
        float leanSeen = 0f;
        RunUntil(() => MathF.Abs(turned) >= 360f, 30f, () =>
        {
            // Simple on/off speed hold: full throttle under 58, none from there up. It keeps the
            // ride near 60, the speed for which the steering limit above was worked out.
            float hold = Bike.speed < 58f ? 1f : 0f;
            if (hold != Bike.accelFwd)
            {
                Throttle(hold);
            }
            float yaw = Bike.Transform.EulerAngles.Y;
            turned += MathX.DeltaAngle(last, yaw);
            last = yaw;
            // Root roll and visible lean are separate values: the root has to stay within 1° of
            // upright while MotorRotation carries the lean of more than 15°.
            worstRoll = MathF.Max(worstRoll, MathF.Abs(Roll));
            leanSeen = MathF.Max(leanSeen, MathF.Abs(Bike.MotorRotation));
        });
        Assert.True(MathF.Abs(turned) >= 360f, $"turned {turned}°");
        Assert.Equal(MathF.Sign(direction), MathF.Sign(turned));
        Assert.True(worstRoll < 1f, $"roll {worstRoll}°");
        Assert.True(Bike.speed > 40f);
        Assert.True(leanSeen > 15f, "the body leans into the turn");
    }

    [Theory]
    [MemberData(nameof(AllBikes))]
    public void RampJump_FullThrottleOverTheGap_LandsUprightAndRidesOn(int index)
    {
        LoadTrack(index, new Vector3(0f, 0.02f, 20f));
        Throttle(1f);
        float airborne = 0f;
        // NaN marks "not landed yet", so only the first sample past z 165 is kept. If the bike
        // never gets there, the comparison with 10° is false for NaN and the test fails.
        float landedPitch = float.NaN;
        float worstRoll = 0f;
        RunUntil(() => Bike.Transform.Position.Z > 180f, 20f, () =>
        {
            if (!Bike.wheels[0].collider!.IsGrounded && !Bike.wheels[1].collider!.IsGrounded)
            {
                // Adds up all frames with both wheels off the ground, not just one unbroken
                // flight; more than 0.4 s means at least 24 frames.
                airborne += 1f / 60f;
            }
            if (float.IsNaN(landedPitch) && Bike.Transform.Position.Z > 165f)
            {
                landedPitch = Pitch;
            }
            worstRoll = MathF.Max(worstRoll, MathF.Abs(Roll));
        });
        Assert.True(Bike.Transform.Position.Z > 180f, $"rode on to z {Bike.Transform.Position.Z}");
        Assert.True(airborne > 0.4f, $"in the air for {airborne} s");
        Assert.True(MathF.Abs(landedPitch) < 10f, $"pitch {landedPitch}° after landing");
        Assert.True(worstRoll < 1f);
        Assert.True(MathF.Abs(Bike.Transform.Position.X) < 5f, "stays on the road");
        Assert.True(Bike.wheels[0].collider!.IsGrounded && Bike.wheels[1].collider!.IsGrounded);
        Assert.True(Bike.speed > 50f);
    }

    /// <summary>Seeds 2 and 14 ride steep wheelies off the kicker, where a yaw about the pitched bike's own up axis used to show as up to 5.5° of roll.</summary>
    [Theory]
    [InlineData(2024)]
    [InlineData(2)]
    [InlineData(14)]
    public void RandomInputs_TenMinutesOnTheCourse_NoNaNNoErrorNoDriftOutOfTheRollLock(int seed)
    {
        LoadTrack(1);
        // The seed fixes the whole ride only as long as the order and number of draws below stay
        // the same. An extra draw would give every seed a different ride, and the chosen seeds
        // would lose the wheelies they stand for.
        var rng = new Random(seed);
        float nextChange = 0f;
        float t = 0f;
        const float frame = 1f / 30f;
        int frames = 0;
        while (t < 600f)
        {
            if (t >= nextChange)
            {
                nextChange = t + 0.3f + (float)rng.NextDouble() * 2f;
                // One draw picks the action: 0 to 5 ride at full throttle, with 4 and 5 also
                // shifting, 6 coasts, 7 pulls the hand brake, 8 coasts and in one case of four
                // resets the bike, 9 brakes. Steering is drawn anew each time.
                int pick = rng.Next(10);
                Cam.BikeAccelForward(pick < 6 ? 1f : 0f);
                Cam.BikeAccelBack(pick == 9 ? -1f : 0f);
                Cam.BikeSteer((float)(rng.NextDouble() * 2.0 - 1.0));
                Cam.BikeHandBrake(pick == 7);
                Cam.BikeShift(pick == 5 || pick == 4);
                if (pick == 8 && rng.Next(4) == 0)
                {
                    Cam.RestBike();
                }
            }
            Context.RunFrame(frame);
            t += frame;
            frames++;
            var p = Bike.Transform.Position;
            Assert.True(MathX.IsFinite(p) && MathX.IsFinite(Body.Velocity) && MathX.IsFinite(Bike.Transform.Rotation), $"finite at {t} s");
            Assert.True(float.IsFinite(Bike.motorRPM) && float.IsFinite(Bike.speed) && float.IsFinite(Bike.slip));
            float roll = MathF.Abs(MathX.WrapAngle180(Bike.Transform.EulerAngles.Z));
            // Roll near 180° is accepted as well, since Euler angles can describe a bike pitched
            // past the vertical as turned over in roll and yaw.
            Assert.True(roll < 2f || roll > 178f, $"roll {roll}° at {t} s");
            if (p.Y < -20f || MathF.Abs(p.X) > 300f || MathF.Abs(p.Z - 100f) > 300f)
            {
                // Off the field: back to the start, as a fail zone would do.
                Bike.Transform.SetPositionAndRotation(BikeTestTrackScene.Start, Quaternion.Identity);
                // Both velocities are cleared with the move, or the bike would carry its fall or
                // spin into the new start.
                Body.Velocity = Vector3.Zero;
                Body.AngularVelocity = Vector3.Zero;
            }
        }
        Assert.Empty(LogLines.Messages(LogLevel.Error));
        Assert.True(frames >= 18000);
    }
}
