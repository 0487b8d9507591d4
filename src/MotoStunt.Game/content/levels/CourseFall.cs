using System.Numerics;
using MotoStunt.Engine;
using MotoStunt.Game.Bike;

namespace MotoStunt.Game.Content.Levels;

/// <summary>
/// Shows a fall off the course, on the level root. Once the bike has dropped <see cref="DropBelowRoad"/>
/// metres below the road at its nearest point it has left the course: the camera stops following and holds
/// above the road edge it went over, looking at the bike; the rider is thrown clear as a ragdoll until the
/// rider's recovery timer runs out; where the bike meets the water (or the ground) a splash (or dust) bursts
/// with its sound. The fail zone below then does what the mode does (put the bike back, offer a revive or
/// lose the level); once the bike is back on the road, the camera follows again and the rider is seated.
/// </summary>
public sealed class CourseFall : Component
{
    /// <summary>How far below the road the bike must be to have left the course.</summary>
    public const float DropBelowRoad = 3f;

    public CourseLine? line;
    public float waterY;
    public int terrainSeed;
    public ParticleEmitter? splash;
    public ParticleEmitter? dust;
    public AudioSource? impactSource;
    public AudioClip? splashClip;
    public AudioClip? dustClip;

    /// <summary>The bike is off the course (between leaving it and being put back).</summary>
    public bool falling;

    /// <summary>The splash or dust of this fall has burst.</summary>
    public bool landed;

    private SceneObject? _bike;
    private RigidBody? _body;
    private BikeCamera? _camera;
    private BikeAnimation? _rider;
    private Transform? _figure;
    private Vector3 _figureVelocity;
    private Vector3 _figureSpin;
    private RiderRagdoll? _ragdoll;
    private Func<Vector3, float>? _ground;
    private float _station = -1f;

    protected override void OnFrame()
    {
        if (line == null)
        {
            return;
        }
        if (_bike == null || _bike.IsDestroyed)
        {
            _bike = Context.FindWithTag("Player");
            _body = _bike?.GetComponent<RigidBody>();
            _rider = Context.FindWithTag("Rider")?.GetComponent<BikeAnimation>();
            _station = -1f;
            if (_bike == null)
            {
                return;
            }
        }
        _camera ??= Context.FindObjectOfType<BikeCamera>();
        var pos = _bike.Transform.Position;
        _station = line.Project(pos, _station);
        var road = line.PointAt(_station);
        if (Vector3.DistanceSquared(pos, road) > 4f * line.Width * line.Width)
        {
            // Put back or revived far from where it was: search the whole road again.
            _station = line.Project(pos);
            road = line.PointAt(_station);
        }
        bool below = pos.Y < road.Y - DropBelowRoad;
        if (!falling)
        {
            if (below && !(_body?.IsKinematic ?? false))
            {
                Leave(pos, road);
            }
            return;
        }
        if (!below && pos.Y > road.Y - 1f && Vector3.DistanceSquared(pos, road) < line.Width * line.Width)
        {
            Back();
            return;
        }
        Tumble(Context.Clock.FrameDeltaTime);
        if (!landed)
        {
            float ground = MathF.Max(waterY, LevelGeometry.TerrainHeight(line, new Vector2(pos.X, pos.Z), waterY, terrainSeed));
            if (pos.Y <= ground + 1.5f)
            {
                Land(new Vector3(pos.X, ground + 0.05f, pos.Z), ground <= waterY + 0.01f);
            }
        }
    }

    /// <summary>The bike went over the edge near <paramref name="road"/>.</summary>
    private void Leave(Vector3 pos, Vector3 road)
    {
        falling = true;
        landed = false;
        var right = line!.RightAt(_station);
        float side = Vector3.Dot(pos - road, right) >= 0f ? 1f : -1f;
        var edge = road + right * (side * line.Width * 0.5f);
        if (_camera != null)
        {
            // Above the edge, a step back towards the road, looking down at the bike.
            _camera.StopFollow();
            var at = edge - right * (side * 3f) + Vector3.UnitY * 5f - line.TangentAt(_station) * 2f;
            _camera.Transform.Position = at;
            _camera.Transform.Rotation = MathX.LookRotation(pos - at, Vector3.UnitY);
        }
        ThrowRider(right * side);
    }

    /// <summary>The rider comes off: free of the bike, flying on with its speed and tumbling, for the recovery time.</summary>
    private void ThrowRider(Vector3 outwards)
    {
        var rider = _rider;
        if (rider == null || rider.player == null)
        {
            return;
        }
        _figure = rider.player;
        rider.timer = rider.RestTime;
        if (rider.animator != null)
        {
            rider.animator.Enabled = false;
        }
        var v = _body?.Velocity ?? Vector3.Zero;
        _figure.Owner.SetParent(null, keepWorldPose: true);
        // Thrown up and out over the bars, so rider and bike part in the air.
        _figureVelocity = v * 0.6f + outwards * 3.5f + new Vector3(0f, 5f, 0f);
        _figureSpin = new Vector3(Context.Random.Range(-240f, 240f), Context.Random.Range(-90f, 90f), Context.Random.Range(-200f, 200f));
        // The limbs flail as a ragdoll that lands on the water or the ground below.
        _ragdoll = _figure.Owner.GetComponent<RiderRagdoll>() ?? _figure.Owner.AddComponent<RiderRagdoll>();
        _ragdoll.groundHeight = _ground ??= GroundUnder;
        if (_ragdoll.Throw(_figureVelocity, _figureSpin * (MathX.Deg2Rad * 0.5f)))
        {
            _figure = null;
        }
    }

    /// <summary>What a thrown rider lands on: the ground, or the water a little below its surface.</summary>
    private float GroundUnder(Vector3 p) =>
        line == null ? waterY : MathF.Max(waterY - 0.3f, LevelGeometry.TerrainHeight(line, new Vector2(p.X, p.Z), waterY, terrainSeed));

    private void Tumble(float dt)
    {
        var f = _figure;
        if (f == null || dt <= 0f || f.Parent != null)
        {
            return;
        }
        _figureVelocity += new Vector3(0f, -9.81f, 0f) * dt;
        f.Position += _figureVelocity * dt;
        f.Rotation = MathX.Euler(_figureSpin * dt) * f.Rotation;
    }

    private void Land(Vector3 at, bool water)
    {
        landed = true;
        var fx = water ? splash : dust;
        if (fx != null)
        {
            fx.Transform.Position = at;
            fx.Burst(fx.BurstOnPlay);
        }
        var clip = water ? splashClip : dustClip;
        if (impactSource != null && clip != null)
        {
            impactSource.Transform.Position = at;
            impactSource.PlayOneShot(clip);
        }
    }

    /// <summary>The bike is on the road again (put back or revived): follow it and seat the rider at once.</summary>
    private void Back()
    {
        falling = false;
        if (_camera != null)
        {
            _camera.stopFollowing = false;
        }
        if (_rider != null)
        {
            _rider.timer = 0f;
        }
        _ragdoll?.Release();
        _figure = null;
    }
}
