/*
 * Samples the landing curve behind a ramp every 5 cm to show that it falls from the lip to the
 * road without rising, steep parts or sudden bends.
 */
using MotoStunt.Game.Content.Levels;

namespace MotoStunt.Game.Tests.Content.Levels;

/// <summary>The landing behind a course ramp: from the lip's height down to the road without a step or a kink.</summary>
public sealed class RampLandingTests
{
    [Theory]
    [InlineData(1.0f)]
    [InlineData(1.6f)]
    [InlineData(2.8f)]
    public void Landing_RunsFromTheLipsHeightToTheRoad_SmoothlyAndNeverSteep(float height)
    {
        var r = new RampData { At = 100f, Length = 12f, Height = height, Width = 6f };
        float length = LevelGeometry.LandingLength(r);
        Assert.InRange(length, 10f, 30f);
        Assert.Equal(height, LevelGeometry.LandingHeightAt(r, 0f), 4);
        Assert.Equal(0f, LevelGeometry.LandingHeightAt(r, length), 3);
        // Outside the stretch from 0 to its length the landing has no height, on either side.
        Assert.Equal(0f, LevelGeometry.LandingHeightAt(r, length + 1f));
        Assert.Equal(0f, LevelGeometry.LandingHeightAt(r, -0.5f));
        const float step = 0.05f;
        // Starting from 0 means the first sample must also be under 0.6°, so the landing has to
        // leave the lip almost level.
        float lastSlope = 0f;
        for (float d = step; d <= length; d += step)
        {
            float before = LevelGeometry.LandingHeightAt(r, d - step);
            float here = LevelGeometry.LandingHeightAt(r, d);
            Assert.True(here <= before + 1e-5f, $"rises at {d:F2} m");
            // The drop over one step as an angle; 16° would be about 1.4 cm per 5 cm.
            float slope = MathF.Atan2(before - here, step) * 180f / MathF.PI;
            Assert.True(slope < 16f, $"{slope:F1}° at {d:F2} m");
            Assert.True(MathF.Abs(slope - lastSlope) < 0.6f, $"a kink at {d:F2} m: {lastSlope:F1}° to {slope:F1}°");
            lastSlope = slope;
        }
    }
}
