using MotoStunt.Engine;
using MotoStunt.Game.Bike;
using MotoStunt.Game.Content;
using MotoStunt.Game.Core;
using MotoStunt.Game.Gameplay;

namespace MotoStunt.Game.Replays;

/// <summary>Is told of each ride-control input as it reaches the bike (or the intro is skipped).</summary>
public interface IRideInputSink
{
    /// <summary>An input of <paramref name="kind"/>; <paramref name="value"/> for the axes, 0 otherwise.</summary>
    void Given(RideInputKind kind, float value);
}

/// <summary>
/// Records the ride of the gameplay scene it sits in: every frame's real time and time scale, every input that
/// reaches the bike camera rig or skips the intro (with the frame, and the step within it, it came in), the ride
/// time at each checkpoint and a sparse pose track. It must sit on the scene's first object: its hooks then run
/// before every other of the frame, which is how it tells an input given before the frame's physics steps (a
/// click) from one given after them (keys). When the ride ends (or the scene is left) the replay is kept in the
/// store. No allocation per frame: the lists are sized for a long ride up front.
/// </summary>
public sealed class ReplayRecorder : Component, IRideInputSink
{
    /// <summary>What is recorded; its level, mode, bike, environment, version, checksum and seed are set by the scene.</summary>
    public RideReplay Replay = new();

    /// <summary>Where the replay is kept when the ride ends; null keeps it only in <see cref="Replay"/>.</summary>
    public ReplayStore? Store;

    /// <summary>Called once with the finished replay (the ghost takes a new best from here).</summary>
    public Action<RideReplay, bool>? Kept;

    private Orvo_GameController? _gc;
    private RunRecord? _run;
    private CountdownCameras? _countdown;
    private bool _started;
    private long _baseFrame;
    private int _stepInFrame;
    private long _frameHooksOf = -1;
    private bool _done;
    private float _nextPose;
    private Transform? _lastSpawn;

    /// <summary>Whether the ride has ended and the replay is complete.</summary>
    public bool IsDone => _done;

    protected override void OnStart()
    {
        _baseFrame = Context.Clock.FrameCount;
        Replay.StartTime = Context.Clock.Time;
        Replay.StartSinceLoad = Context.Clock.TimeSinceLevelLoad;
        Replay.StartRealtime = Context.Clock.RealtimeSinceStartup;
        // Ten minutes at 60 frames a second, before a list has to grow.
        Replay.FrameTimes.Capacity = Math.Max(Replay.FrameTimes.Capacity, 36_000);
        Replay.TimeScales.Capacity = Math.Max(Replay.TimeScales.Capacity, 36_000);
        Replay.Inputs.Capacity = Math.Max(Replay.Inputs.Capacity, 40_000);
        Replay.Poses.Capacity = Math.Max(Replay.Poses.Capacity, 6_000);
        Replay.Splits.Capacity = Math.Max(Replay.Splits.Capacity, 64);
        _gc = Context.FindWithTag(GameManager.GameControllerTag)?.GetComponent<Orvo_GameController>();
        _lastSpawn = Orvo_GameController.lastSpawnPoint;
        foreach (var cam in Context.FindObjectsOfType<BikeCamera>(includeHidden: true))
        {
            cam.inputSink = this;
        }
        if (_gc != null)
        {
            _gc.inputSink = this;
        }
        var skip = Context.FindObjectOfType<IntroSkip>(includeHidden: true);
        if (skip != null)
        {
            skip.inputSink = this;
        }
        _countdown = Context.FindObjectOfType<CountdownCameras>(includeHidden: true);
        _run = GameSession.For(Context).Run;
        _started = true;
    }

    // The ride clock runs: the countdown is over and the level is neither paused nor decided.
    private bool Riding => _gc != null && _countdown is { IsFinished: true } && !_gc.TimerPaused && !_gc.IsLevelOver;

    /// <inheritdoc/>
    public void Given(RideInputKind kind, float value)
    {
        if (_done || !_started)
        {
            return;
        }
        var clock = Context.Clock;
        RideInputPhase phase = clock.InPhysicsStep ? RideInputPhase.InStep : _frameHooksOf == clock.FrameCount ? RideInputPhase.AfterSteps : RideInputPhase.BeforeSteps;
        byte step = phase == RideInputPhase.InStep ? (byte)Math.Clamp(_stepInFrame - 1, 0, 255) : (byte)0;
        Replay.Inputs.Add(new RideInput((int)(clock.FrameCount - _baseFrame), phase, step, kind, value));
    }

    protected override void OnPhysicsStep()
    {
        _stepInFrame++;
    }

    protected override void OnFrame()
    {
        _frameHooksOf = Context.Clock.FrameCount;
    }

    protected override void OnLateFrame()
    {
        if (_done)
        {
            return;
        }
        var clock = Context.Clock;
        Replay.FrameTimes.Add(clock.RealDeltaTime);
        Replay.TimeScales.Add(clock.TimeScale);
        _stepInFrame = 0;

        float rideTime = _run?.LevelTime ?? 0f;
        if (Riding)
        {
            if (!ReferenceEquals(Orvo_GameController.lastSpawnPoint, _lastSpawn))
            {
                _lastSpawn = Orvo_GameController.lastSpawnPoint;
                Replay.Splits.Add(rideTime);
            }
            var bike = _gc?.player?.Transform;
            if (bike != null && rideTime >= _nextPose)
            {
                Replay.Poses.Add(new GhostPose(rideTime, bike.Position, bike.Rotation));
                _nextPose = rideTime + RideReplay.PoseInterval;
            }
        }
        else
        {
            _lastSpawn = Orvo_GameController.lastSpawnPoint;
        }
        if (_run != null && _run.Outcome != "running")
        {
            Finish();
        }
    }

    protected override void OnDestroyed()
    {
        // A ride left before its end is still the last ride.
        if (!_done && Replay.FrameCount > 0)
        {
            Finish();
        }
    }

    /// <summary>Ends the recording now and keeps it.</summary>
    public void Finish()
    {
        if (_done)
        {
            return;
        }
        _done = true;
        if (_run != null)
        {
            Replay.Outcome = _run.Outcome;
            Replay.LevelTime = _run.LevelTime;
        }
        foreach (var cam in Context.FindObjectsOfType<BikeCamera>(includeHidden: true))
        {
            if (ReferenceEquals(cam.inputSink, this))
            {
                cam.inputSink = null;
            }
        }
        bool best = Store?.Keep(Replay) ?? false;
        Kept?.Invoke(Replay, best);
    }
}
