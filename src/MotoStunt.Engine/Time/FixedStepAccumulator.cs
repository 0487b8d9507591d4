namespace MotoStunt.Engine;

/// <summary>
/// Turns frame times into a whole number of fixed physics steps. A long frame is clamped (so a stall does
/// not make the world jump), the steps of one frame are capped, and when the cap is hit the backlog is
/// dropped rather than carried into the following frames. What is left over gives the renderer an
/// interpolation factor between the last two physics poses.
/// </summary>
public sealed class FixedStepAccumulator
{
    private double _accumulated;

    /// <summary>An empty accumulator of <paramref name="step"/>-second steps that takes at most <paramref name="maxFrameTime"/> of any frame and runs at most <paramref name="maxStepsPerFrame"/> steps in one.</summary>
    public FixedStepAccumulator(float step = 0.02f, float maxFrameTime = 0.25f, int maxStepsPerFrame = 8)
    {
        Step = step;
        MaxFrameTime = maxFrameTime;
        MaxStepsPerFrame = maxStepsPerFrame;
    }

    /// <summary>Seconds of one step.</summary>
    public float Step { get; set; }

    /// <summary>The longest real frame counted; anything longer counts as this long.</summary>
    public float MaxFrameTime { get; set; }

    /// <summary>The most steps one frame runs; time beyond them is dropped.</summary>
    public int MaxStepsPerFrame { get; set; }

    /// <summary>How far between the previous and the current physics pose the frame stands, 0..1.</summary>
    public float Alpha => (float)Math.Clamp(_accumulated / Step, 0, 1);

    /// <summary>Adds one frame and returns the number of fixed steps to take.</summary>
    /// <param name="realDelta">Real seconds since the last frame.</param>
    /// <param name="timeScale">The game's time scale; 0 holds physics still.</param>
    public int Advance(double realDelta, float timeScale)
    {
        double dt = Math.Min(Math.Max(realDelta, 0), MaxFrameTime) * Math.Max(timeScale, 0);
        _accumulated += dt;
        // A hair of tolerance keeps 60 Hz frames at scale 0.5 from losing a step to rounding.
        int steps = (int)Math.Floor((_accumulated + 1e-9) / Step);
        if (steps > MaxStepsPerFrame)
        {
            steps = MaxStepsPerFrame;
            _accumulated = 0;
            return steps;
        }
        _accumulated -= steps * Step;
        if (_accumulated < 0)
        {
            _accumulated = 0;
        }
        return steps;
    }

    /// <summary>Drops the time gathered so far (after a load or a pause).</summary>
    public void Reset() => _accumulated = 0;
}
