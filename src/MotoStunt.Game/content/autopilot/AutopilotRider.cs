using System.Numerics;
using MotoStunt.Engine;
using MotoStunt.Game.Bike;
using MotoStunt.Game.Content.Levels;
using MotoStunt.Game.Core;
using MotoStunt.Game.Gameplay;

namespace MotoStunt.Game.Content.Autopilot;

/// <summary>
/// Rides the bike it sits on along the current course's centre line through the same entry points as the
/// on-screen controls (throttle, back pedal, steering, hand brake, boost on the bike camera), so headless
/// runs, tests and benchmarks can finish levels. It waits for the countdown to end.
/// </summary>
public sealed class AutopilotRider : Component
{
    /// <summary>Cruising speed on straights (the bike's speed units).</summary>
    public float CruiseSpeed = 78f;

    /// <summary>Slowest target speed in the tightest bends.</summary>
    public float CornerSpeed = 42f;

    /// <summary>Speed kept over the last metres before a ramp (jumps stay on the road).</summary>
    public float RampSpeed = 55f;

    /// <summary>The steer limit the autopilot keeps to: firmer than a held key's, still short of a spin.</summary>
    public RideInputTuning SteerTuning = new() { CorneringG = 1.6f };

    /// <summary>The bikes' wheelbase, metres, for the steer limit.</summary>
    private const float WheelBase = 1.46f;

    private BikeControl? _bike;
    private BikeCamera? _camera;
    private CountdownCameras? _countdown;
    private Orvo_GameController? _controller;
    private CourseLine? _line;
    private float _station = -1f;
    private float _stuckTime;
    private float _lastSteer = float.NaN;
    private float _lastFwd = float.NaN;
    private float _lastBack = float.NaN;
    private bool _lastShift;
    private bool _lastHandBrake;
    private float[] _rampStarts = Array.Empty<float>();

    /// <summary>The station along the road the bike was last found at.</summary>
    public float Station => _station;

    protected override void OnStart()
    {
        _bike = GetComponent<BikeControl>();
        _camera = Context.FindObjectOfType<BikeCamera>();
        _countdown = Context.FindObjectOfType<CountdownCameras>();
        _controller = Context.FindWithTag(GameManager.GameControllerTag)?.GetComponent<Orvo_GameController>();
        _line = _controller?.CurrentLevelData?.LevelObject?.GetComponent<CourseLine>();
        var ramps = _controller?.CurrentLevelData?.LevelObject?.GetComponent<CourseRamps>();
        if (ramps != null)
        {
            _rampStarts = ramps.Starts;
        }
    }

    protected override void OnPhysicsStep()
    {
        if (_bike == null || _camera == null || _line == null)
        {
            return;
        }
        if (_countdown != null && !_countdown.IsFinished)
        {
            return;
        }
        if (!_bike.activeControl || !_bike.Enabled)
        {
            Apply(0f, 0f, 0f, false, false);
            return;
        }
        var pos = Transform.Position;
        _station = _line.Project(pos, _station, 30f);
        float mps = _bike.speed / 2.7f;

        // Steer for a point ahead on the centre line; the faster, the further it looks.
        float look = 5f + mps * 0.55f;
        var aim = _line.PointAt(_station + look);
        var to = aim - pos;
        var fwd = Transform.Forward;
        float heading = MathF.Atan2(fwd.X, fwd.Z);
        float wanted = MathF.Atan2(to.X, to.Z);
        float err = MathX.DeltaAngle(heading * MathX.Rad2Deg, wanted * MathX.Rad2Deg);
        // Like a held key, the autopilot asks no more of the bars than the ride controls allow at this speed.
        float limit = RideInputShaping.SteerLimit(_bike.speed, _bike.bikeSetting.maxSteerAngle, WheelBase, SteerTuning.CorneringG);
        float steer = MathX.Clamp(err / 22f, -1f, 1f) * limit;

        // Target speed from how much the road turns over the next stretch.
        float bend = 0f;
        for (float d = 10f; d <= 50f; d += 10f)
        {
            var t0 = _line.TangentAt(_station + d - 10f);
            var t1 = _line.TangentAt(_station + d);
            bend = MathF.Max(bend, MathX.Angle(new Vector3(t0.X, 0, t0.Z), new Vector3(t1.X, 0, t1.Z)));
        }
        float target = MathX.Lerp(CruiseSpeed, CornerSpeed, MathX.Clamp01(bend / 14f));
        bool rampNear = false;
        foreach (var r in _rampStarts)
        {
            if (r > _station - 2f && r - _station < 45f)
            {
                rampNear = true;
                target = MathF.Min(target, RampSpeed);
            }
        }
        float fwdInput = _bike.speed < target - 3f ? 1f : _bike.speed < target ? 0.5f : 0f;
        float backInput = _bike.speed > target + 14f ? -1f : 0f;
        bool boost = !rampNear && bend < 4f && _bike.speed > 25f && _bike.speed < target - 8f;

        // Stuck against something: back off a moment, then put the bike back on its wheels.
        if (_bike.speed < 2f && _station > 1f)
        {
            _stuckTime += Context.Clock.FixedDeltaTime;
            if (_stuckTime > 3f)
            {
                _camera.RestBike();
                _stuckTime = 0f;
            }
        }
        else
        {
            _stuckTime = 0f;
        }
        Apply(steer, fwdInput, backInput, boost, false);
    }

    private void Apply(float steer, float fwd, float back, bool boost, bool handBrake)
    {
        var cam = _camera!;
        if (steer != _lastSteer)
        {
            cam.BikeSteer(steer);
            _lastSteer = steer;
        }
        if (fwd != _lastFwd)
        {
            cam.BikeAccelForward(fwd);
            _lastFwd = fwd;
        }
        if (back != _lastBack)
        {
            cam.BikeAccelBack(back);
            _lastBack = back;
        }
        if (boost != _lastShift)
        {
            cam.BikeShift(boost);
            _lastShift = boost;
        }
        if (handBrake != _lastHandBrake)
        {
            cam.BikeHandBrake(handBrake);
            _lastHandBrake = handBrake;
        }
    }
}

/// <summary>Where a course's ramps start (the autopilot eases off before them).</summary>
public sealed class CourseRamps : Component
{
    public float[] Starts = Array.Empty<float>();
}
