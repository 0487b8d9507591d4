/*
 * Checks how real frame time becomes fixed physics steps, first through a running engine with a
 * step-counting component, then on the accumulator alone.
 */
using MotoStunt.Engine;

namespace MotoStunt.Engine.Tests.Time;

public sealed class ClockTests
{
    private sealed class StepCounter : Component
    {
        public int Steps;

        protected internal override void OnPhysicsStep() => Steps++;
    }

    [Theory]
    [InlineData(1.0f, 50)]
    [InlineData(0.5f, 25)]
    [InlineData(0.0f, 0)]
    [InlineData(2.0f, 100)]
    public void RunFrame_OneRealSecond_TakesStepsInScaledTime(float scale, int expectedSteps)
    {
        using var t = new TestEngine();
        StepCounter? c = null;
        t.Load(s => c = s.CreateObject("c").AddComponent<StepCounter>());
        t.Context.Clock.TimeScale = scale;
        // Sixty frames of 1/60 s make one real second. At scale 0.5 that is 0.5 s of game time, or
        // 25 steps of 0.02 s.
        t.Frames(60);
        Assert.Equal(expectedSteps, c!.Steps);
        Assert.Equal(1.0, t.Context.Clock.RealtimeSinceStartup, 3);
        Assert.Equal(scale, t.Context.Clock.Time, 3);
    }

    [Fact]
    public void Accumulator_LongFrame_IsClampedAndCapped()
    {
        var acc = new FixedStepAccumulator(0.02f, maxFrameTime: 0.25f, maxStepsPerFrame: 8);
        // 5 s is clamped to 0.25 s, worth 12 whole steps, then capped at 8. The unused time is
        // dropped, so Alpha is 0 and the next 0.01 s gives half a step.
        Assert.Equal(8, acc.Advance(5.0, 1f));
        Assert.Equal(0f, acc.Alpha);
        Assert.Equal(0, acc.Advance(0.01, 1f));
        Assert.Equal(0.5f, acc.Alpha, 3);
    }
}
