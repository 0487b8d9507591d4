/*
 * Calls the static shaping functions with plain numbers, without a scene, input source or frames.
 * Each result depends on the arguments and the tuning passed in, so expected values can be worked
 * out by hand.
 */
using MotoStunt.Game.Bike;

namespace MotoStunt.Game.Tests.Bike;

/// <summary>The pure shaping of steer, stick and triggers before they reach the bike.</summary>
public sealed class RideInputShapingTests
{
    private static readonly RideInputTuning Tuning = new();

    [Fact]
    public void SteerLimit_IsFullLockWhenSlow_AndShrinksWithTheSquareOfSpeed()
    {
        Assert.Equal(1f, RideInputShaping.SteerLimit(5f, 16f, 1.46f, 1f));
        float at60 = RideInputShaping.SteerLimit(60f, 16f, 1.46f, 1f);
        float at120 = RideInputShaping.SteerLimit(120f, 16f, 1.46f, 1f);
        // The value at 60 must lie below the cap of 1. If it were still capped, the ratio below
        // would compare the cap and not the curve.
        Assert.InRange(at60, 0.05f, 0.99f);
        // Above the bike's own reduction (1 / speed), what is left to shrink goes with 1 / speed.
        Assert.Equal(0.5f, at120 / at60, 0.05f);
        // A smaller last argument gives a smaller limit at the same speed.
        Assert.True(RideInputShaping.SteerLimit(60f, 16f, 1.46f, 0.5f) < at60);
    }

    /// <summary>
    /// Moving out goes at 2.5 per second: 0.1 s takes 0 to 0.25. Moving back goes at 5: 0.1 s takes
    /// 0.5 to 0 without overshoot. A target on the other side counts as coming back first, so 0.5
    /// towards -1 loses 0.25 in 0.05 s. At the target nothing moves.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0.1f, 0.25f)]
    [InlineData(0.5f, 0f, 0.1f, 0f)]
    [InlineData(0.5f, -1f, 0.05f, 0.25f)]
    [InlineData(0.2f, 0.2f, 0.1f, 0.2f)]
    public void StepSteer_RampsOutSlowerThanItComesBack(float current, float target, float dt, float expected)
    {
        var tuning = new RideInputTuning { SteerRate = 2.5f, SteerReturnRate = 5f };
        Assert.Equal(expected, RideInputShaping.StepSteer(current, target, dt, tuning), 4);
    }

    [Theory]
    [InlineData(0.1f, 0f)]
    [InlineData(-0.1f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(-1f, -1f)]
    [InlineData(float.NaN, 0f)]
    public void Stick_DeadZoneAndEnds(float raw, float expected)
    {
        Assert.Equal(expected, RideInputShaping.Stick(raw, Tuning), 4);
    }

    [Fact]
    public void Stick_HalfwayPastTheDeadZone_GivesLessThanHalf()
    {
        // The midpoint between the dead zone's edge and full travel. A linear stick would give 0.5
        // there, so the range below 0.45 demands a curve that softens small movements.
        float half = Tuning.StickDeadzone + 0.5f * (1f - Tuning.StickDeadzone);
        float v = RideInputShaping.Stick(half, Tuning);
        Assert.InRange(v, 0.2f, 0.45f);
        // Left and right must answer alike.
        Assert.Equal(-v, RideInputShaping.Stick(-half, Tuning), 5);
    }

    /// <summary>
    /// Travel outside 0 to 1 is held to the ends: 1.5 gives 1 and -0.2 gives 0.
    /// </summary>
    [Theory]
    [InlineData(0.03f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(1.5f, 1f)]
    [InlineData(-0.2f, 0f)]
    public void Trigger_IsAnalogueAfterItsDeadZone(float raw, float expected)
    {
        Assert.Equal(expected, RideInputShaping.Trigger(raw, Tuning), 4);
        // Half travel comes out a little under half, because the dead zone is taken off before
        // rescaling.
        Assert.InRange(RideInputShaping.Trigger(0.5f, Tuning), 0.4f, 0.5f);
    }
}
