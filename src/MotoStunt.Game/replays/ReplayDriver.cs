using MotoStunt.Engine;
using MotoStunt.Game.Bike;
using MotoStunt.Game.Core;
using MotoStunt.Game.Gameplay;

namespace MotoStunt.Game.Replays;

/// <summary>
/// Gives a replay's inputs to the ride again, each where it was first given: an input from before the frame's
/// physics steps as the physics phase begins (before the steps are counted),
/// an input from a step in that same step (through <see cref="ReplayStepDriver"/>, which sits on the bike
/// where the autopilot sat), an input from after the steps first thing in the frame hooks. Like the recorder it
/// sits on the scene's first object so its hooks run before every other.
/// </summary>
public sealed class ReplayDriver : Component
{
    /// <summary>The playback whose inputs are given.</summary>
    public ReplayPlayback? Playback;

    private BikeCamera? _camera;
    private IntroSkip? _skip;
    private Orvo_GameController? _gc;
    private long _baseFrame;
    private int _cursor;
    private int _stepInFrame;
    private bool _stepDriverAdded;
    private Action<FramePhase>? _onPhase;
    private EngineContext? _phaseContext;

    /// <summary>Inputs given so far.</summary>
    public int Given => _cursor;

    private int Frame => (int)(Context.Clock.FrameCount - _baseFrame);

    protected override void OnStart()
    {
        _baseFrame = Context.Clock.FrameCount;
        if (Playback != null)
        {
            // The clocks as the ride saw them: every wait and timed call of the ride comes due when it did.
            var r = Playback.Replay;
            Context.Clock.Rebase(r.StartTime, r.StartSinceLoad, r.StartRealtime);
        }
        _camera = Context.FindObjectOfType<BikeCamera>(includeHidden: true);
        _skip = Context.FindObjectOfType<IntroSkip>(includeHidden: true);
        _gc = Context.FindWithTag(GameManager.GameControllerTag)?.GetComponent<Orvo_GameController>();
        if (Playback != null)
        {
            Playback.SceneBuilt = true;
        }
        // An input from before the steps (a click: the pause panel's resume, an on-screen pedal) is given again
        // as the physics phase begins, before the frame's steps are counted, as it was.
        _onPhase = OnPhase;
        _phaseContext = Context;
        _phaseContext.PhaseStarted += _onPhase;
    }

    private void OnPhase(FramePhase phase)
    {
        if (phase == FramePhase.Physics && _stepInFrame == 0 && !IsDestroyed)
        {
            Apply(RideInputPhase.BeforeSteps, 0);
        }
    }

    protected override void OnPhysicsStep()
    {
        if (_stepInFrame == 0)
        {
            Apply(RideInputPhase.BeforeSteps, 0);
        }
        _stepInFrame++;
    }

    protected override void OnFrame()
    {
        if (_stepInFrame == 0)
        {
            Apply(RideInputPhase.BeforeSteps, 0);
        }
        Apply(RideInputPhase.AfterSteps, 0);
    }

    /// <summary>
    /// Puts the step driver on the bike. The inputs from a step were given after the bike's own step, by the
    /// autopilot, which its spawner put on the bike the frame the bike came: called from the same place in the
    /// same frame, the step driver takes the autopilot's place in the step order.
    /// </summary>
    internal void AddStepDriver()
    {
        var bike = _gc?.player;
        if (!_stepDriverAdded && bike != null)
        {
            _stepDriverAdded = true;
            bike.AddComponent(new ReplayStepDriver { Driver = this });
        }
    }

    protected override void OnLateFrame() => _stepInFrame = 0;

    /// <summary>Gives the inputs recorded in the current step (called from the bike's step).</summary>
    internal void StepInputs() => Apply(RideInputPhase.InStep, (byte)Math.Max(0, _stepInFrame - 1));

    private void Apply(RideInputPhase phase, byte step)
    {
        var inputs = Playback?.Replay.Inputs;
        if (inputs == null)
        {
            return;
        }
        int frame = Frame;
        while (_cursor < inputs.Count)
        {
            var e = inputs[_cursor];
            bool due = e.Frame < frame || (e.Frame == frame && (e.Phase < phase || (e.Phase == phase && (phase != RideInputPhase.InStep || e.StepInFrame <= step))));
            if (!due)
            {
                return;
            }
            _cursor++;
            Give(e);
        }
    }

    private void Give(RideInput e)
    {
        var cam = _camera;
        switch (e.Kind)
        {
            case RideInputKind.Throttle:
                cam?.BikeAccelForward(e.Value);
                break;
            case RideInputKind.Back:
                cam?.BikeAccelBack(e.Value);
                break;
            case RideInputKind.Steer:
                cam?.BikeSteer(e.Value);
                break;
            case RideInputKind.HandBrakeOn or RideInputKind.HandBrakeOff:
                cam?.BikeHandBrake(e.Kind == RideInputKind.HandBrakeOn);
                break;
            case RideInputKind.BoostOn or RideInputKind.BoostOff:
                cam?.BikeShift(e.Kind == RideInputKind.BoostOn);
                break;
            case RideInputKind.CameraSwitch:
                cam?.CameraSwitch();
                break;
            case RideInputKind.Reset:
                cam?.RestBike();
                break;
            case RideInputKind.Lights:
                cam?.PoliceLightSwitch();
                break;
            case RideInputKind.SkipIntro:
                _skip?.Skip();
                break;
            case RideInputKind.Pause:
                // What a pause does to the ride: time stands (its panel and sound are the player's, not the replay's).
                Context.Clock.TimeScale = 0f;
                break;
            case RideInputKind.Resume:
                Context.Clock.TimeScale = 1f;
                break;
        }
    }

    protected override void OnDestroyed()
    {
        if (_onPhase != null && _phaseContext != null)
        {
            _phaseContext.PhaseStarted -= _onPhase;
        }
        // Leaving the replay's scene (not a seek, which plays it again) ends the playback.
        if (Playback != null && ReferenceEquals(ReplayPlayback.For(Context), Playback) && Playback.SceneBuilt)
        {
            Playback.Stop();
        }
    }
}

/// <summary>Puts the <see cref="ReplayStepDriver"/> on the bike from where the autopilot's spawner sits.</summary>
public sealed class ReplayStepSpawner : Component
{
    public ReplayDriver? Driver;

    protected override void OnFrame() => Driver?.AddStepDriver();
}

/// <summary>Gives a replay's step inputs from the bike's own place in the step order.</summary>
public sealed class ReplayStepDriver : Component
{
    public ReplayDriver? Driver;

    protected override void OnPhysicsStep() => Driver?.StepInputs();
}
