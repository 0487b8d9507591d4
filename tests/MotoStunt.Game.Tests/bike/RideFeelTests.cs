/*
 * Measures the ride of the bike templates against fixed ranges. In most tests a RideLab built on
 * the shared Context performs one manoeuvre for one bike and returns figures, which are then
 * judged; the two boost tests load the plane and press the lab's keys themselves, sampling while
 * it runs. Many ranges have a lower bound as well as an upper one, so a bike that did nothing at
 * all fails too.
 */
using MotoStunt.Engine;
using MotoStunt.Game.Bike;
using MotoStunt.Game.Content.Bikes;

namespace MotoStunt.Game.Tests.Bike;

/// <summary>
/// How the bikes ride through the keyboard and the ride controls, in game time on flat tarmac: no spin-out at a
/// held steer key, a launch without a smoking tyre, sensible gears, a steer tap that does not leave the bike
/// turning, and the rider's feet on the pegs while reversing.
/// </summary>
[Collection(SingletonCollection.Name)]
public sealed class RideFeelTests : BikeTestBase
{
    public static TheoryData<int, float> BikesAndSpeeds()
    {
        var d = new TheoryData<int, float>();
        for (int i = 0; i < BikeTemplates.All.Count; i++)
        {
            foreach (float speed in new[] { 60f, 100f, 150f })
            {
                // A speed is used just when it lies more than 5 below the bike's own limit, so
                // that the bike can reach it. With a limit of 104, for example, 60 is kept, while
                // 100 is dropped because it is not below 99.
                if (speed < BikeTemplates.Designs[i].LimitForwardSpeed - 5f)
                {
                    d.Add(i, speed);
                }
            }
        }
        return d;
    }

    [Theory]
    [MemberData(nameof(BikesAndSpeeds))]
    public void HeldSteerKey_AtSpeed_TurnsWithoutTheBodySlippingPastFifteenDegrees(int bike, float speed)
    {
        var lab = new RideLab(Context, bike);
        float slip = lab.KeyboardSlip(speed);
        // The lab answers NaN when the speed was not reached. Testing that first makes the failure
        // name the cause instead of a range.
        Assert.False(float.IsNaN(slip), $"bike {bike} did not reach {speed}");
        Assert.InRange(slip, 0.3f, 15f);
        // It did turn: the held key is not shaped down to nothing.
        var turn = lab.Turn(speed, null, 4f);
        Assert.True(turn.LateralG > 0.4f, $"only {turn.LateralG:F2} g of turn at {speed}");
    }

    [Theory]
    [MemberData(nameof(BikeRideTests.AllBikes), MemberType = typeof(BikeRideTests))]
    public void FullThrottleLaunch_SpinsTheRearTyreOnlyALittle_AndChangesUpAtSensibleSpeeds(int bike)
    {
        var launch = new RideLab(Context, bike).Launch(boost: false, seconds: 12f);
        // The lower bound asks for a little wheel slip at launch, the upper one forbids a
        // spinning, smoking tyre.
        Assert.InRange(launch.SlipAtHalfSecond, 0.02f, 0.3f);
        float third = launch.SpeedIntoGear(3);
        Assert.False(float.IsNaN(third), "reaches third gear within 12 s");
        Assert.True(third >= 40f, $"third gear at {third}");
        // NaN compares false with >=, so a bike that did not get into second gear fails here
        // without a check of its own.
        Assert.True(launch.SpeedIntoGear(2) >= 20f, $"second gear at {launch.SpeedIntoGear(2)}");
    }

    [Theory]
    [InlineData(1, 30f)]
    [InlineData(1, 60f)]
    [InlineData(3, 45f)]
    public void SteerKeyTapped_ForATenthOfASecond_HeadingSettlesWithinASecond(int bike, float speed)
    {
        float rate = new RideLab(Context, bike).HeadingRateAfterTap(speed);
        Assert.InRange(rate, 0f, 1f);
    }

    [Theory]
    [MemberData(nameof(BikeRideTests.AllBikes), MemberType = typeof(BikeRideTests))]
    public void Reversing_TheFeetStayOnThePegs_AndAtFullLockTheHandsReachTheGrips(int bike)
    {
        var lab = new RideLab(Context, bike);
        Assert.InRange(lab.FeetFromPegsReversing(), 0f, 0.03f);
        Assert.InRange(lab.HandsFromGripsAtFullLock(), 0f, 0.02f);
    }

    [Fact]
    public void LiftingOffInABend_TheFrontWheelKeepsRolling()
    {
        // A wheel that rolls freely gives a ratio near 1. One that locks as the throttle closes
        // would fall far below 0.9.
        float ratio = new RideLab(Context, 1).LiftOffFrontRatio(100f);
        Assert.InRange(ratio, 0.9f, 1.05f);
    }

    [Theory]
    [MemberData(nameof(BikeRideTests.AllBikes), MemberType = typeof(BikeRideTests))]
    public void KickerJump_LandingOnTheFarRamp_TurnsThePitchGently_AndStopsTheFallWithinFourG(int bike)
    {
        var landing = new RideLab(Context, bike).Kicker(60f);
        // The lower bounds of these ranges demand a real landing: a bike that missed the ramp or
        // was not measured would show next to no pitch step or deceleration.
        Assert.InRange(landing.PitchStep50ms, 0.1f, 5f);
        // The landing's slope meets the bike's path: the suspension takes up what is left within 4 g, and no
        // single step sees a rigid stop.
        Assert.InRange(landing.PeakDecelG, 0.5f, 4f);
        // A single step may peak higher than the landing figure above, up to 6 g against 4, but
        // not as high as a rigid stop would.
        Assert.InRange(landing.StepPeakDecelG, 0.5f, 6f);
        Assert.False(landing.BottomedAtRest);
    }

    [Fact]
    public void OneMetreDrop_ReboundsAndSettlesOffTheBumpStops()
    {
        var drop = new RideLab(Context, 1).Drop(1f);
        Assert.True(drop.Rebounded, "the suspension gives some rebound");
        Assert.True(drop.Settled, "and settles");
        Assert.False(drop.BottomedAtRest, "at rest neither wheel sits on its stop");
    }

    [Theory]
    [MemberData(nameof(BikeRideTests.AllBikes), MemberType = typeof(BikeRideTests))]
    public void BoostAndThrottleFromStandstill_LiftTheFront_OnTheRearTyre_AndComeDownWhenLetGo(int bike)
    {
        var lab = new RideLab(Context, bike);
        lab.LoadPlane();
        // The lift is looked for on this inner body, not on the bike's own transform. The wheelie
        // tilts the body, while the bike itself has to stay nearly level.
        var body = lab.Bike.bikeSetting.MainBody!;
        var rearWheel = lab.Bike.wheels[1].wheel!;
        float radius = lab.Bike.wheels[1].collider!.Radius;
        // Lets the bike settle on its suspension before the keys go down, so the maxima below do
        // not pick up the drop at the start.
        lab.Run(0.5f);
        lab.Keys.Press(Key.W);
        lab.Keys.Press(Key.RightShift);
        float highest = 0f, worstBodyPitch = 0f, worstRearGap = 0f;
        lab.Run(1.5f, () =>
        {
            // The Y part of a unit forward vector is the sine of the pitch: 0.5 means 30 degrees.
            // The clamp keeps a rounding error past 1 from turning Asin into NaN.
            highest = MathF.Max(highest, MathF.Asin(Math.Clamp(body.Forward.Y, -1f, 1f)) * MathX.Rad2Deg);
            // Euler angles may read 359 for a pitch of -1, so the angle is wrapped before its size
            // is taken.
            worstBodyPitch = MathF.Max(worstBodyPitch, MathF.Abs(MathX.WrapAngle180(lab.Bike.Transform.EulerAngles.X)));
            // The road is at height 0, so a wheel that touches it has its centre one radius up.
            // The absolute value catches a tyre sinking in as well as one lifting off.
            worstRearGap = MathF.Max(worstRearGap, MathF.Abs(rearWheel.Position.Y - radius));
        });
        Assert.True(highest > 25f, $"the front rose only {highest:F1}°");
        Assert.True(worstBodyPitch < 15f, $"the bike itself pitched {worstBodyPitch:F1}°");
        Assert.True(worstRearGap < 0.03f, $"the rear tyre left the road by {worstRearGap:F2} m");
        // Just the boost is released. W stays down, so the front has to come back even under full
        // throttle.
        lab.Keys.Release(Key.RightShift);
        lab.Run(2f);
        Assert.Equal(0f, lab.Bike.Wheelie);
        Assert.True(MathF.Abs(body.Forward.Y) < 0.03f, "the front is down again");
    }

    [Fact]
    public void BoostAtSpeed_DoesNotLiftTheFront()
    {
        var lab = new RideLab(Context, 1);
        lab.LoadPlane();
        lab.Keys.Press(Key.W);
        // Boost from a standstill does lift the front, so the bike must be above 60 before the key
        // goes down.
        lab.RunUntil(() => lab.Bike.speed > 60f, 15f);
        lab.Keys.Press(Key.RightShift);
        float highest = 0f;
        // The largest value over the run is kept, so even a brief lift fails the exact comparison
        // with 0.
        lab.Run(1.5f, () => highest = MathF.Max(highest, lab.Bike.Wheelie));
        Assert.Equal(0f, highest);
    }
}
