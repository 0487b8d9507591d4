using System.Numerics;
using MotoStunt.Engine;
using MotoStunt.Game.Bike;

namespace MotoStunt.Game.Content.Autopilot;

/// <summary>
/// A demo rider for the test course: follows a closed centre line through the camera rig's entry points
/// (the same ones the on-screen controls call), holding a cruising speed and easing off for tight bends.
/// </summary>
public sealed class TestCourseRider : Component
{
    public BikeCamera? bikeCamera;
    public IReadOnlyList<Vector3> path = [];

    /// <summary>Speed the rider holds on the straights.</summary>
    public float cruiseSpeed = 85f;

    /// <summary>How far ahead along the line the rider aims, metres.</summary>
    public float lookAhead = 9f;

    /// <summary>How far ahead the rider reads the line to choose a speed, metres.</summary>
    public float speedLookAhead = 35f;

    /// <summary>Seconds between camera view changes (0 keeps the follow view).</summary>
    public float viewEvery;

    /// <summary>The sideways g the demo rider's steering asks for at most (its tight course needs a firm hand).</summary>
    private const float SteerCorneringG = 2f;

    private int _next;
    private float _viewTimer;
    private float _stuck;
    private float _fwd = -1f;
    private float _back = -1f;
    private float _steer = 2f;
    private bool _boost;

    protected override void OnFrame()
    {
        var cam = bikeCamera;
        var bike = cam?.bikeScript;
        if (cam == null || bike == null || path.Count < 2)
        {
            return;
        }
        if (viewEvery > 0f)
        {
            _viewTimer += Context.Clock.FrameDeltaTime;
            if (_viewTimer >= viewEvery)
            {
                _viewTimer = 0f;
                cam.CameraSwitch();
            }
        }
        var pos = bike.Transform.Position;
        var flat = new Vector3(pos.X, 0f, pos.Z);
        // Advance along the line while the next point is close or behind.
        for (int guard = 0; guard < path.Count; guard++)
        {
            var p = path[_next];
            var to = new Vector3(p.X, 0f, p.Z) - flat;
            var heading = bike.Transform.Forward;
            heading.Y = 0f;
            // A point behind the bike is passed (chasing it would only circle round it).
            if (to.Length() > lookAhead && Vector3.Dot(to, heading) > 0f)
            {
                break;
            }
            _next = (_next + 1) % path.Count;
        }
        var aim = path[_next];
        var dir = new Vector3(aim.X - pos.X, 0f, aim.Z - pos.Z);
        var fwd = bike.Transform.Forward;
        fwd.Y = 0f;
        float angle = MathF.Atan2(Vector3.Cross(fwd, dir).Y, Vector3.Dot(fwd, dir)) * MathX.Rad2Deg;
        // A positive angle means the aim lies to the right (+X of a bike facing +Z).
        float steer = MathX.Clamp(angle / 25f, -1f, 1f);
        // Speed for the bend ahead: how far the line turns over the next stretch.
        float bend = MathF.Max(MathF.Abs(angle), BendAhead(pos, fwd));
        float wanted = cruiseSpeed * MathX.Clamp(1f - (bend - 10f) / 60f, 0.45f, 1f);
        // Stuck (against something, or fallen over): put the bike back on its wheels.
        // (Creeping against a face counts too: a bike pushing at walking pace is not getting anywhere.)
        _stuck = bike.speed < 5f ? _stuck + Context.Clock.FrameDeltaTime : 0f;
        if (_stuck > 3f)
        {
            _stuck = 0f;
            cam.RestBike();
        }
        float throttle = bike.speed < wanted ? 1f : 0f;
        float back = bike.speed > wanted + 12f ? -1f : 0f;
        if (throttle != _fwd)
        {
            _fwd = throttle;
            cam.BikeAccelForward(throttle);
        }
        if (back != _back)
        {
            _back = back;
            cam.BikeAccelBack(back);
        }
        // Boost on the straights.
        bool boost = bend < 8f && bike.speed > 50f && bike.grounded;
        if (boost != _boost)
        {
            _boost = boost;
            cam.BikeShift(boost);
        }
        // Like a held key, no more of the bars than the ride controls allow at this speed.
        steer = MathF.Round(steer * 10f) / 10f * RideInputShaping.SteerLimit(bike.speed, bike.bikeSetting.maxSteerAngle, 1.46f, SteerCorneringG);
        if (steer != _steer)
        {
            _steer = steer;
            cam.BikeSteer(steer);
        }
    }

    /// <summary>The largest heading change, in degrees, between the bike's heading and the line up to <see cref="speedLookAhead"/> ahead.</summary>
    private float BendAhead(Vector3 pos, Vector3 fwd)
    {
        float worst = 0f;
        int i = _next;
        for (int n = 0; n < path.Count; n++)
        {
            var p = path[i];
            var d = new Vector3(p.X - pos.X, 0f, p.Z - pos.Z);
            if (d.Length() > speedLookAhead)
            {
                break;
            }
            float a = MathF.Abs(MathF.Atan2(Vector3.Cross(fwd, d).Y, Vector3.Dot(fwd, d)) * MathX.Rad2Deg);
            worst = MathF.Max(worst, a);
            i = (i + 1) % path.Count;
        }
        return worst;
    }
}
