namespace MotoStunt.Engine;

/// <summary>
/// The game's sense of time. The loop feeds it real frame times; nothing else in the engine reads a
/// stopwatch, so tests drive time by hand. Game time is real time times <see cref="TimeScale"/>.
/// </summary>
public sealed class GameClock
{
    private float _timeScale = 1f;

    /// <summary>Scale of game time against real time; 0 holds game time and physics, 0.5 is slow motion.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) ? Math.Max(0f, value) : 1f;
    }

    /// <summary>Seconds of game time in this frame; inside a physics step, the fixed step.</summary>
    public float DeltaTime => InPhysicsStep ? FixedDeltaTime : FrameDeltaTime;

    /// <summary>Seconds of game time in this frame, wherever it is read.</summary>
    public float FrameDeltaTime { get; private set; }

    /// <summary>Real seconds since the last frame, whatever the time scale.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>The frame's real seconds exactly as the loop gave them (a recorded ride feeds them back unchanged).</summary>
    public double RealDeltaTime { get; private set; }

    /// <summary>The physics step in game seconds (50 steps a second).</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Game seconds since start-up.</summary>
    public double Time { get; private set; }

    /// <summary>Game seconds since the active scene was loaded.</summary>
    public double TimeSinceLevelLoad => Time - LevelLoadTime;

    internal double LevelLoadTime { get; set; }

    /// <summary>Real seconds since start-up.</summary>
    public double RealtimeSinceStartup { get; private set; }

    /// <summary>Frames run since start-up.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Physics steps run since start-up.</summary>
    public long PhysicsStepCount { get; private set; }

    /// <summary>True while the loop runs the physics steps.</summary>
    public bool InPhysicsStep { get; internal set; }

    /// <summary>Interpolation factor between the previous and the current physics pose, for drawing.</summary>
    public float InterpolationAlpha { get; internal set; }

    internal void BeginFrame(double realDelta, double gameDelta)
    {
        FrameCount++;
        UnscaledDeltaTime = (float)realDelta;
        RealDeltaTime = realDelta;
        FrameDeltaTime = (float)gameDelta;
        RealtimeSinceStartup += realDelta;
        Time += gameDelta;
    }

    internal void CountPhysicsStep() => PhysicsStepCount++;

    /// <summary>
    /// Sets the game and real clocks to what a recorded ride saw at the same moment, so that every wait and
    /// timed call of the ride comes due in the same frame again (sums of frame times round differently from
    /// another starting point). The level-load time follows, keeping <see cref="TimeSinceLevelLoad"/> as recorded.
    /// </summary>
    public void Rebase(double time, double timeSinceLevelLoad, double realtimeSinceStartup)
    {
        Time = time;
        LevelLoadTime = time - timeSinceLevelLoad;
        RealtimeSinceStartup = realtimeSinceStartup;
    }
}
