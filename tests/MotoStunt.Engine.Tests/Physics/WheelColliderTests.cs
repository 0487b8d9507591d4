/*
 * Checks the wheel's suspension, drive, brakes, steering and tyre slip on a BikeRig, a body with a
 * front and a rear wheel of radius 0.3. Most tests let the rig settle through Settled, set torque,
 * brake or steering on a wheel, run steps and then read the ground hit, the wheel's rpm and the
 * body's pose. Where a test starts at speed, it sets the body's velocity and both wheels' Omega
 * together, as speed over radius, since otherwise the tyres would begin by skidding. The bike
 * faces +z with +x to its right.
 */
using System.Numerics;

namespace MotoStunt.Engine.Tests.Physics;

public class WheelColliderTests
{
    /// <summary>
    /// Two seconds let the springs take the weight and stop swinging, so that later readings come
    /// from the test's own change and not from the landing.
    /// </summary>
    private static BikeRig Settled(PhysicsFixture f, float mass = 250f, float wheelMass = 1000f)
    {
        var bike = new BikeRig(f, new Vector3(0, 0.2f, 0), mass, wheelMass);
        f.Seconds(2f);
        return bike;
    }

    /// <summary>
    /// The expected compression uses the body's mass alone: 250 gives 250 · 9.81 / 2 / 35000 ≈
    /// 0.035 m and 1000 gives 0.14 m. The wheel mass varies to show that it adds no load to the
    /// spring.
    /// </summary>
    [Theory]
    [InlineData(250f, 1000f)]
    [InlineData(600f, 20f)]
    [InlineData(1000f, 1000f)]
    public void AtRest_EachSpringCompressesByItsLoadOverTheSpringRate(float mass, float wheelMass)
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var bike = Settled(f, mass, wheelMass);
        // The centre of mass is midway between the wheels: each carries half the weight.
        float expected = mass * 9.81f / 2f / 35000f;
        Assert.Equal(expected, bike.Front.SuspensionCompression, 3);
        Assert.Equal(expected, bike.Rear.SuspensionCompression, 3);
        Assert.True(bike.Front.GetGroundHit(out var hf));
        Assert.True(bike.Rear.GetGroundHit(out var hr));
        // At rest the two contacts together carry the whole weight. The tolerance, 0.02 per kg, is
        // about 0.2 % of it.
        Assert.Equal(mass * 9.81f, hf.Force + hr.Force, mass * 0.02f);
        Assert.Equal(mass / 2f, bike.Front.SprungMass, 1);
        Assert.True(bike.Body.Velocity.Length() < 1e-3f);
        Assert.Empty(f.Log.Entries);
    }

    [Fact]
    public void MotorTorque_AcceleratesTheBike_AndRpmMatchesGroundSpeedWhenRolling()
    {
        using var f = new PhysicsFixture();
        f.Ground(400f);
        var bike = Settled(f);
        bike.Rear.MotorTorque = 400f;
        f.Seconds(3f);
        float driven = bike.ForwardSpeed;
        Assert.True(driven > 2f, $"speed {driven}");
        Assert.True(bike.Root.Transform.Position.Z > 2f);
        // The driven wheel slips a little under torque, so the bike coasts for 1.5 s before its
        // rpm is compared with the ground speed.
        bike.Rear.MotorTorque = 0f;
        f.Seconds(1.5f);
        float v = bike.ForwardSpeed;
        // Speed over the circumference gives turns per second, and times 60 gives rpm: 3 m/s would
        // be 3 / 1.885 · 60 ≈ 95.5.
        float expectedRpm = v / (2f * MathF.PI * 0.3f) * 60f;
        Assert.Equal(expectedRpm, bike.Rear.Rpm, expectedRpm * 0.02f);
        Assert.Equal(expectedRpm, bike.Front.Rpm, expectedRpm * 0.02f);
        Assert.True(bike.Rear.GetGroundHit(out var hit));
        Assert.InRange(hit.ForwardSlip, -0.02f, 0.02f);
        // Upright all along: the roll is locked and the pitch stays small.
        var e = bike.Root.Transform.EulerAngles;
        Assert.InRange(MathF.Abs(MathX.WrapAngle180(e.Z)), 0f, 0.5f);
        Assert.InRange(MathF.Abs(MathX.WrapAngle180(e.X)), 0f, 3f);
    }

    [Fact]
    public void BrakeTorque_StopsTheBike_AndHoldsIt()
    {
        using var f = new PhysicsFixture();
        f.Ground(400f);
        var bike = Settled(f);
        bike.Body.Velocity = new Vector3(0, 0, 12f);
        bike.Front.Omega = bike.Rear.Omega = 12f / 0.3f;
        f.Steps(2);
        bike.Front.BrakeTorque = 3000f;
        bike.Rear.BrakeTorque = 3000f;
        f.Seconds(6f);
        Assert.True(MathF.Abs(bike.ForwardSpeed) < 0.05f, $"speed {bike.ForwardSpeed}");
        // A speed near zero could still hide a slow creep, so the position is compared across two
        // more seconds and may change by 5 mm at most.
        var z = bike.Root.Transform.Position.Z;
        f.Seconds(2f);
        Assert.InRange(bike.Root.Transform.Position.Z - z, -0.005f, 0.005f);
        Assert.InRange(bike.Rear.Rpm, -1f, 1f);
    }

    [Fact]
    public void BrakedBike_OnASlope_DoesNotCreep()
    {
        using var f = new PhysicsFixture();
        var ramp = f.Scene.CreateObject("Ramp");
        // The ramp rises 10° toward +z, so the bike faces uphill and gravity pulls it back with
        // 9.81 · sin 10° ≈ 1.7 m/s²; the brakes have to hold against that for good.
        ramp.Transform.Rotation = MathX.Euler(-10f, 0, 0);
        ramp.AddComponent<BoxCollider>().Size = new Vector3(20f, 1f, 40f);
        var bike = new BikeRig(f, new Vector3(0, 2.5f, 0));
        bike.Front.BrakeTorque = bike.Rear.BrakeTorque = 3000f;
        // Covers the drop onto the ramp and the settling of the springs, which move the bike
        // without being creep.
        f.Seconds(3f);
        var at = bike.Root.Transform.Position;
        f.Seconds(3f);
        Assert.True(Vector3.Distance(at, bike.Root.Transform.Position) < 0.01f, $"crept from {at} to {bike.Root.Transform.Position}");
    }

    [Fact]
    public void StrongBrake_AtSpeed_LocksTheWheelAndShowsForwardSlip()
    {
        using var f = new PhysicsFixture();
        f.Ground(400f);
        var bike = Settled(f);
        bike.Body.Velocity = new Vector3(0, 0, 15f);
        bike.Front.Omega = bike.Rear.Omega = 15f / 0.3f;
        f.Steps(2);
        bike.Rear.BrakeTorque = 8000f;
        f.Seconds(1f);
        Assert.True(bike.Rear.GetGroundHit(out var hit));
        // A wheel that stands still while the bike moves has a slip of (0 − v) / v = −1, so below
        // −0.9 means locked or nearly so.
        Assert.True(hit.ForwardSlip < -0.9f, $"forward slip {hit.ForwardSlip}");
        Assert.InRange(bike.Rear.Rpm, -1f, 1f);
        // The lower bound matters as well: with the bike almost stopped, a still wheel would not
        // show that the brake locked it.
        Assert.True(bike.ForwardSpeed < 15f && bike.ForwardSpeed > 5f, $"speed {bike.ForwardSpeed}");
    }

    [Fact]
    public void SidewaysPush_WhileRolling_ShowsSidewaysSlipThatGrowsWithThePush()
    {
        // Rolls a new rig at 10 m/s under a steady sideways push for one second and returns the
        // rear wheel's sideways slip, so that the calls differ only in the push.
        float SlipUnder(float push)
        {
            using var f = new PhysicsFixture();
            f.Ground(600f);
            var bike = Settled(f);
            bike.Body.Velocity = new Vector3(0, 0, 10f);
            bike.Front.Omega = bike.Rear.Omega = 10f / 0.3f;
            for (int i = 0; i < 50; i++)
            {
                // A force is spent by the step that follows it, so a steady push has to be given
                // again before each one.
                bike.Body.AddForce(new Vector3(push, 0, 0));
                f.Steps(1);
            }
            Assert.True(bike.Rear.GetGroundHit(out var hit));
            return hit.SidewaysSlip;
        }
        float none = SlipUnder(0f);
        float light = SlipUnder(300f);
        float medium = SlipUnder(800f);
        float hard = SlipUnder(1500f);
        // The rig must not drift by itself, or the slips measured under a push would contain that
        // drift.
        Assert.InRange(MathF.Abs(none), 0f, 0.002f);
        // Pushed toward +x (the bike's right), the contact slides right: positive slip.
        Assert.True(light > 0.005f, $"light {light}");
        // The push grows 2.7 times here and 1.9 times in the next check, while slip need only grow
        // 1.5 and 1.3 times: a rise is asked for, not exact proportion.
        Assert.True(medium > light * 1.5f, $"medium {medium}, light {light}");
        Assert.True(hard > medium * 1.3f, $"hard {hard}, medium {medium}");
    }

    [Fact]
    public void GroundHit_NamesTheColliderUnderEachWheel()
    {
        using var f = new PhysicsFixture();
        var street = f.Scene.CreateObject("Street");
        street.Tag = "street";
        // The street covers z from 0 to 20 and the dirt −20 to 0, both with their top at y = 0.
        // The bike stands across the seam at z = 0, one wheel on each.
        street.Transform.Position = new Vector3(0, -0.5f, 10f);
        street.AddComponent<BoxCollider>().Size = new Vector3(20f, 1f, 20f);
        var dirt = f.Scene.CreateObject("Dirt");
        dirt.Tag = "dirt";
        dirt.Transform.Position = new Vector3(0, -0.5f, -10f);
        dirt.AddComponent<BoxCollider>().Size = new Vector3(20f, 1f, 20f);
        var bike = Settled(f);
        Assert.True(bike.Front.GetGroundHit(out var front));
        Assert.True(bike.Rear.GetGroundHit(out var rear));
        Assert.Equal("street", front.Collider!.Root.Tag);
        Assert.Equal("dirt", rear.Collider!.Root.Tag);
        Assert.True(front.Normal.Y > 0.99f);
        // Contact directions are in world space: with the bike unturned, forward is +z and
        // sideways is +x.
        Assert.True(front.ForwardDir.Z > 0.99f && front.SidewaysDir.X > 0.99f);
    }

    [Fact]
    public void InTheAir_BothWheelsReportNoHit_AndLandingHoldsTheBody()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var bike = new BikeRig(f, new Vector3(0, 2f, 0), 500f);
        // Five steps are 0.1 s and a fall of about 5 cm, so from a height of 2 both wheels are
        // still well clear of the ground.
        f.Steps(5);
        Assert.False(bike.Front.IsGrounded);
        Assert.False(bike.Rear.GetGroundHit(out var hit));
        Assert.Null(hit.Collider);
        Assert.False(bike.Front.GetGroundHit(out _));
        // A hard landing, pressed down in the air as the game does: the suspension bottoms out but holds.
        float lowest = float.MaxValue;
        for (int i = 0; i < 150; i++)
        {
            // The extra push stops as soon as one wheel touches, so the springs have to stop the
            // speed gained in the air but do not carry the push itself.
            if (!bike.Front.IsGrounded && !bike.Rear.IsGrounded)
            {
                bike.Body.AddForce(new Vector3(0, -20000f, 0));
            }
            f.Steps(1);
            // The deepest point is tracked over the whole landing, as the resting height alone
            // would not show a brief dive through the ground.
            lowest = MathF.Min(lowest, bike.Root.Transform.Position.Y);
        }
        Assert.True(bike.Front.IsGrounded && bike.Rear.IsGrounded);
        Assert.True(lowest > -0.05f, $"lowest {lowest}");
        Assert.InRange(bike.Root.Transform.Position.Y, 0.1f, 0.25f);
        Assert.True(bike.Body.Velocity.Length() < 0.1f);
    }

    /// <summary>
    /// At 22 m/s the bike drops 0.44 m in one step, more than the wheel's radius, so a wheel that
    /// looked for ground only where a step ends could pass through the thin mesh.
    /// </summary>
    [Theory]
    [InlineData(-8f, 20f, 0f)]
    [InlineData(-14f, 28f, -12f)]
    [InlineData(-22f, 5f, 0f)]
    public void FastLanding_OnAOneSidedMeshSlope_IsCaughtByTheWheels(float fallSpeed, float forwardSpeed, float pitch)
    {
        using var f = new PhysicsFixture();
        // A landing slope falling 20° along +z, as a one-sided mesh (like a ramp model), then flat ground.
        var slope = f.Scene.CreateObject("Landing");
        slope.Transform.Rotation = MathX.Euler(20f, 0, 0);
        // Both triangles list their corners so that the right-hand normal points up: (20, 0, 60) ×
        // (20, 0, 0) has a positive y. Reversing the order would turn the single face downward,
        // away from the bike.
        slope.AddComponent<MeshCollider>().SetTriangles(
            new[] { new Vector3(-10, 0, -30), new Vector3(10, 0, -30), new Vector3(10, 0, 30), new Vector3(-10, 0, 30) },
            new[] { 0, 2, 1, 0, 3, 2 });
        // At z = −6 the slope's surface is at 6 · tan 20° ≈ 2.2, so the root starts about 1.3 m
        // above it.
        var bike = new BikeRig(f, new Vector3(0, 3.5f, -6f), 900f);
        bike.Root.Transform.Rotation = MathX.Euler(pitch, 0, 0);
        bike.Body.Velocity = new Vector3(0, fallSpeed, forwardSpeed);
        bike.Front.Omega = bike.Rear.Omega = forwardSpeed / 0.3f;
        float worst = float.MaxValue;
        for (int i = 0; i < 60; i++)
        {
            f.Steps(1);
            // Height of the bike's root above the slope surface under it.
            var p = bike.Root.Transform.Position;
            // The slope passes through the origin and falls toward +z, so its height under the
            // bike is −tan 20° · z; at z = 10 that is about −3.6.
            float surface = -MathF.Tan(20f * MathF.PI / 180f) * p.Z;
            // The tilted mesh reaches 30 · cos 20° ≈ 28 m each way along z. Beyond 25 the bike may
            // be leaving it, and the computed surface would no longer lie under the wheels.
            if (MathF.Abs(p.Z) < 25f)
            {
                // The cosine turns the vertical gap into the distance at right angles to the
                // slope.
                worst = MathF.Min(worst, (p.Y - surface) * MathF.Cos(20f * MathF.PI / 180f));
            }
        }
        Assert.True(worst > -0.15f, $"the root sank {worst} m into the slope");
        Assert.True(bike.Front.IsGrounded || bike.Rear.IsGrounded, "still on the slope");
    }

    [Theory]
    [InlineData(300f, 20f)]
    [InlineData(1000f, 20f)]
    [InlineData(1000f, 1000f)]
    public void RidingOverBumps_StaysStableAndOnItsWheels(float mass, float wheelMass)
    {
        using var f = new PhysicsFixture();
        f.Ground(600f);
        for (int i = 0; i < 20; i++)
        {
            // The bumps lie 3 m apart from z = 8 to 65. Each box is 0.12 high and centred on the
            // ground's surface, so 6 cm of it stands out.
            var bump = f.Scene.CreateObject("Bump" + i);
            bump.Transform.SetPositionAndRotation(new Vector3(0, 0, 8f + i * 3f), MathX.Euler(0, 0, 0));
            bump.AddComponent<BoxCollider>().Size = new Vector3(4f, 0.12f, 0.6f);
        }
        var bike = Settled(f, mass, wheelMass);
        bike.Body.Velocity = new Vector3(0, 0, 12f);
        bike.Front.Omega = bike.Rear.Omega = 12f / 0.3f;
        int grounded = 0;
        float worstPitch = 0f;
        for (int i = 0; i < 250; i++)
        {
            f.Steps(1);
            // Wheels may leave the ground for a moment at a bump, so the steps with both wheels
            // down are counted and 200 of the 250 must be passed.
            grounded += bike.Front.IsGrounded && bike.Rear.IsGrounded ? 1 : 0;
            worstPitch = MathF.Max(worstPitch, MathF.Abs(MathX.WrapAngle180(bike.Root.Transform.EulerAngles.X)));
            // Checked in every step, so that a body that blows up fails at once and not through
            // some odd position at the end.
            Assert.True(MathX.IsFinite(bike.Body.Velocity));
        }
        // At 12 m/s five seconds cover 60 m, so passing 55 means that the bumps took little speed.
        Assert.True(bike.Root.Transform.Position.Z > 55f, $"got to {bike.Root.Transform.Position.Z}");
        Assert.True(grounded > 200, $"both wheels down in {grounded} of 250 steps");
        Assert.True(worstPitch < 10f, $"pitched {worstPitch}°");
        Assert.True(MathF.Abs(bike.Root.Transform.Position.X) < 0.5f);
        Assert.True(bike.Body.Velocity.Y is > -0.5f and < 0.5f);
    }

    [Fact]
    public void LooseRearGrip_InATurn_SlidesTheRearOut()
    {
        (float RearSlip, float Yaw) Turn(float rearStiffness)
        {
            using var f = new PhysicsFixture();
            f.Ground(600f);
            var bike = Settled(f, 800f, 40f);
            foreach (var w in new[] { bike.Rear })
            {
                // Each friction setting is read, changed and assigned back, so that the wheel
                // receives the new stiffness through its property.
                var ff = w.ForwardFriction;
                ff.Stiffness = rearStiffness;
                w.ForwardFriction = ff;
                var sf = w.SidewaysFriction;
                sf.Stiffness = rearStiffness;
                w.SidewaysFriction = sf;
            }
            bike.Body.Velocity = new Vector3(0, 0, 16f);
            bike.Front.Omega = bike.Rear.Omega = 16f / 0.3f;
            bike.Front.SteerAngle = 12f;
            float worst = 0f;
            for (int i = 0; i < 40; i++)
            {
                f.Steps(1);
                bike.Rear.GetGroundHit(out var hit);
                // A slide can build up and fade within the turn, so the peak is kept and not the
                // last value.
                worst = MathF.Max(worst, MathF.Abs(hit.SidewaysSlip));
            }
            return (worst, MathX.WrapAngle180(bike.Root.Transform.EulerAngles.Y));
        }
        var grippy = Turn(1f);
        var loose = Turn(1f / 3f);
        // Shows first that the bike with full grip really turns; otherwise more slip and yaw on
        // the loose one would say nothing about cornering.
        Assert.True(grippy.Yaw > 10f, $"turns: {grippy.Yaw}");
        Assert.True(loose.RearSlip > grippy.RearSlip * 1.5f, $"rear slip loose {loose.RearSlip} vs grippy {grippy.RearSlip}");
        Assert.True(loose.Yaw > grippy.Yaw, $"the loose rear swings round further: {loose.Yaw} vs {grippy.Yaw}");
    }

    [Fact]
    public void DisabledWheel_HangsFree_AndGivesNoHit()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var bike = Settled(f);
        // The bike stands on this wheel, so a hit that is left over from earlier steps would show
        // up here as false contact.
        bike.Front.Enabled = false;
        f.Steps(3);
        Assert.False(bike.Front.GetGroundHit(out _));
        Assert.True(bike.Rear.IsGrounded);
        bike.Front.Enabled = true;
        // Enabling the wheel again must bring its contact back within three steps, without
        // building the rig anew.
        f.Steps(3);
        Assert.True(bike.Front.IsGrounded);
    }

    [Fact]
    public void SteeredFrontWheel_TurnsTheBikeTowardTheSteer()
    {
        using var f = new PhysicsFixture();
        f.Ground(600f);
        var bike = Settled(f);
        bike.Body.Velocity = new Vector3(0, 0, 8f);
        bike.Front.Omega = bike.Rear.Omega = 8f / 0.3f;
        bike.Front.SteerAngle = 15f;
        f.Seconds(1f);
        float yaw = MathX.WrapAngle180(bike.Root.Transform.EulerAngles.Y);
        // Steering, yaw and sideways travel share one sign: a positive steer angle turns the nose
        // from +z toward +x.
        Assert.True(yaw > 15f, $"yaw {yaw}");
        Assert.True(bike.Root.Transform.Position.X > 0.5f);
    }

    [Fact]
    public void GetWorldPose_FollowsTheSuspensionAndTheSpin()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var bike = Settled(f);
        bike.Rear.GetWorldPose(out var pos, out _);
        Assert.True(bike.Rear.GetGroundHit(out var hit));
        // The wheel's centre is one radius from the contact point however far the spring is
        // pressed, so this fails if the pose ignores the suspension.
        Assert.Equal(0.3f, Vector3.Distance(pos, hit.Point), 2);
        bike.Rear.MotorTorque = 200f;
        f.Seconds(0.5f);
        bike.Rear.GetWorldPose(out _, out var rot);
        // Taking out the bike's own rotation leaves the wheel's turn alone. A spoke that pointed
        // up then moves in the plane of y and z, and its x stays at zero because the axle runs
        // along x.
        var spokeTip = Vector3.Transform(Vector3.UnitY, Quaternion.Inverse(bike.Root.Transform.Rotation) * rot);
        Assert.True(MathF.Abs(spokeTip.Z) > 0.05f, "the wheel has turned about its axle");
        Assert.True(MathF.Abs(spokeTip.X) < 1e-3f);
    }

    [Fact]
    public void WheelOnADynamicProp_PushesItDown()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var (plank, plankBody) = f.Box(new Vector3(0, 0.1f, 0), new Vector3(3f, 0.2f, 3f), 50f);
        // The plank's top is at 0.2, so the rig starts at 0.4, the same height above its support
        // as in Settled.
        var bike = new BikeRig(f, new Vector3(0, 0.4f, 0));
        f.Seconds(2f);
        Assert.True(bike.Rear.GetGroundHit(out var hit));
        // The hit must name the plank and not the ground below it: a loose body carries a wheel
        // just as fixed ground does.
        Assert.Same(plank, hit.Collider!.Owner);
        Assert.True(plankBody.Velocity.Length() < 0.05f);
        // The plank is 0.2 thick and rests with its centre at 0.1, so this range shows that the
        // bike's weight neither drives it into the ground nor throws it up.
        Assert.InRange(plank.Transform.Position.Y, 0.08f, 0.12f);
    }
}
