using System.Numerics;

namespace MotoStunt.Engine.Tests.Physics;

/// <summary>A wheeled body off the ground: what its braked wheels pass to it, and its roll held level while it pitches and yaws.</summary>
public class WheelAirTests
{
    private const float Spin = 60f;
    private const float WheelMass = 20f;

    /// <summary>The rig high in an empty sky, without gravity or angular drag, so only the wheels turn it.</summary>
    private static BikeRig InTheSky(PhysicsFixture f)
    {
        var bike = new BikeRig(f, new Vector3(0f, 50f, 0f), wheelMass: WheelMass);
        bike.Body.UseGravity = false;
        bike.Body.AngularDrag = 0f;
        f.Steps(1);
        return bike;
    }

    private static float PitchSpin(BikeRig bike) =>
        Vector3.Dot(bike.Body.AngularVelocity, Vector3.Transform(Vector3.UnitX, bike.Body.Rotation));

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.5f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(1f, 0.3f)]
    public void BrakingSpinningWheels_InTheAir_TurnsTheNoseDownByTheSpinTheyLose(float share, float limit)
    {
        using var f = new PhysicsFixture();
        var bike = InTheSky(f);
        foreach (var w in new[] { bike.Front, bike.Rear })
        {
            w.AirBrakeReaction = share;
            w.AirBrakeSpinLimit = limit;
            w.Omega = Spin;
        }
        f.Steps(1);
        Assert.InRange(MathF.Abs(PitchSpin(bike)), 0f, 1e-4f);
        bike.Front.BrakeTorque = bike.Rear.BrakeTorque = 3000f;
        f.Steps(5);
        Assert.Equal(0f, bike.Rear.Omega);
        float wheelInertia = 0.5f * WheelMass * 0.3f * 0.3f;
        float expected = share * 2f * wheelInertia * Spin / bike.Body.InertiaTensor.X;
        if (limit > 0f)
        {
            expected = MathF.Min(expected, limit);
        }
        // A wheel rolling forward spins about +X; the body takes that spin, which dips the nose.
        Assert.Equal(expected, PitchSpin(bike), 3);
        f.Steps(10);
        Assert.True(MathX.WrapAngle180(bike.Root.Transform.EulerAngles.X) >= 0f, "the nose went down, not up");
    }

    [Fact]
    public void MotorSpinningTheWheelUp_InTheAir_LeavesTheBodyAlone()
    {
        using var f = new PhysicsFixture();
        var bike = InTheSky(f);
        bike.Rear.AirBrakeReaction = 1f;
        bike.Rear.MotorTorque = 800f;
        f.Steps(20);
        Assert.True(bike.Rear.Omega > 50f, $"the wheel spun up to {bike.Rear.Omega}");
        Assert.InRange(MathF.Abs(PitchSpin(bike)), 0f, 1e-4f);
    }

    [Theory]
    [InlineData(-60f, 2f)]
    [InlineData(-80f, 1f)]
    [InlineData(40f, -3f)]
    public void PitchedAndYawingAboutItsOwnUp_TheRollLockedBody_StaysLevel(float pitch, float yawSpin)
    {
        using var f = new PhysicsFixture();
        var bike = InTheSky(f);
        var rot = MathX.Euler(pitch, 30f, 0f);
        bike.Root.Transform.Rotation = rot;
        f.Steps(1);
        // Spin about the body's own up axis, which is far from the world's while pitched.
        bike.Body.AngularVelocity = Vector3.Transform(Vector3.UnitY, rot) * yawSpin;
        float worst = 0f;
        for (int i = 0; i < 50; i++)
        {
            f.Steps(1);
            worst = MathF.Max(worst, MathF.Abs(MathX.WrapAngle180(bike.Root.Transform.EulerAngles.Z)));
        }
        Assert.True(worst < 0.5f, $"rolled {worst:F2}°");
        Assert.True(MathF.Abs(MathX.DeltaAngle(30f, bike.Root.Transform.EulerAngles.Y)) > 5f, "and it did turn");

        // A placement made between steps is kept, not put back by the hold.
        bike.Body.AngularVelocity = Vector3.Zero;
        bike.Root.Transform.Rotation = MathX.Euler(0f, 90f, 0f);
        f.Steps(2);
        var e = bike.Root.Transform.EulerAngles;
        Assert.Equal(90f, e.Y, 1f);
        Assert.InRange(MathF.Abs(MathX.WrapAngle180(e.X)), 0f, 0.5f);
    }
}
