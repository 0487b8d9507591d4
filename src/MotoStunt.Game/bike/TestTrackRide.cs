using System.Numerics;
using MotoStunt.Engine;

namespace MotoStunt.Game.Bike;

/// <summary>
/// A demo rider for the test course: follows a closed centre line through the camera rig's entry points
/// (the same ones the on-screen controls call), holding a cruising speed and easing off for tight bends.
/// </summary>
public sealed class TestTrackRide : Component
{
    public BikeCamera? bikeCamera;
    public IReadOnlyList<Vector3> path = [];

    /// <summary>Speed the rider holds on the straights.</summary>
    public float cruiseSpeed = 85f;

    /// <summary>How far ahead along the line the rider aims, metres.</summary>
    public float lookAhead = 9f;

    private int _next;
    private float _fwd = -1f;
    private float _back = -1f;
    private float _steer = 2f;

    protected override void OnFrame()
    {
        var cam = bikeCamera;
        var bike = cam?.bikeScript;
        if (cam == null || bike == null || path.Count < 2)
        {
            return;
        }
        var pos = bike.Transform.Position;
        var flat = new Vector3(pos.X, 0f, pos.Z);
        // Advance along the line while the next point is close or behind.
        for (int guard = 0; guard < path.Count; guard++)
        {
            var p = path[_next];
            var to = new Vector3(p.X, 0f, p.Z) - flat;
            if (to.Length() > lookAhead)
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
        float wanted = MathF.Abs(angle) > 25f ? cruiseSpeed * 0.55f : cruiseSpeed;
        float throttle = bike.speed < wanted ? 1f : 0f;
        float back = bike.speed > wanted + 25f ? -1f : 0f;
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
        steer = MathF.Round(steer * 10f) / 10f;
        if (steer != _steer)
        {
            _steer = steer;
            cam.BikeSteer(steer);
        }
    }
}
