/*
 * Sets slip limits on the wheels of a two-wheeled BikeRig and applies far more torque or braking
 * than the tyres can pass on. Settled first lets the rig sink onto its springs, so the wheels
 * carry load before a test begins. The ground hit then shows how far the wheel slipped, and the
 * bike's speed shows whether grip was still used.
 */
using System.Numerics;

namespace MotoStunt.Engine.Tests.Physics;

/// <summary>The wheel's traction control and anti-lock brake.</summary>
public class WheelAidsTests
{
    private static BikeRig Settled(PhysicsFixture f, float mass = 400f, float wheelMass = 40f)
    {
        var bike = new BikeRig(f, new Vector3(0, 0.2f, 0), mass, wheelMass);
        f.Seconds(2f);
        return bike;
    }

    /// <summary>
    /// A traction slip of 0 turns the control off, and the wheel must then slip by more than 5;
    /// with 0.2 it may reach 0.22 at most.
    /// </summary>
    [Theory]
    [InlineData(0f, 5f)]
    [InlineData(0.2f, 0.2f)]
    public void HugeMotorTorque_FromStandstill_SpinsTheWheelNoFurtherThanTheTractionSlip(float tractionSlip, float slipAtLeast)
    {
        using var f = new PhysicsFixture();
        f.Ground(400f);
        var bike = Settled(f);
        bike.Rear.TractionSlip = tractionSlip;
        bike.Rear.MotorTorque = 8000f;
        f.Seconds(0.5f);
        Assert.True(bike.Rear.GetGroundHit(out var hit));
        if (tractionSlip > 0f)
        {
            Assert.InRange(hit.ForwardSlip, 0.01f, tractionSlip + 0.02f);
            // The grip is still used: the bike moves off briskly.
            Assert.True(bike.ForwardSpeed > 1.5f, $"speed {bike.ForwardSpeed}");
        }
        else
        {
            Assert.True(hit.ForwardSlip > slipAtLeast, $"slip {hit.ForwardSlip}");
        }
    }

    [Fact]
    public void StrongBrake_WithAntiLock_KeepsTheWheelTurningNearGroundSpeedAndStillSlowsTheBike()
    {
        using var f = new PhysicsFixture();
        f.Ground(400f);
        var bike = Settled(f);
        bike.Body.Velocity = new Vector3(0, 0, 15f);
        // Spin is speed over the 0.3 radius, here 50 rad/s, so the wheels roll without slip before
        // braking.
        bike.Front.Omega = bike.Rear.Omega = 15f / 0.3f;
        bike.Front.AntiLockSlip = 0.08f;
        f.Steps(2);
        bike.Front.BrakeTorque = 8000f;
        f.Seconds(1f);
        Assert.True(bike.Front.GetGroundHit(out var hit));
        Assert.InRange(hit.ForwardSlip, -0.1f, -0.01f);
        float surface = bike.Front.Rpm * 2f * MathF.PI / 60f * 0.3f;
        // Surface speed over ground speed is 1 plus the slip, so this agrees with the slip range
        // above; a locked wheel would give 0.
        Assert.InRange(surface / bike.ForwardSpeed, 0.9f, 1f);
        Assert.True(bike.ForwardSpeed < 14.2f, $"speed {bike.ForwardSpeed}");
    }
}
