using System.Numerics;

namespace MotoStunt.Engine;

/// <summary>Whether particles move with the emitter's object (local) or stay where they were born (world).</summary>
public enum SimulationSpace
{
    /// <summary>Particles stay where they were born as the emitter moves.</summary>
    World,
    /// <summary>Particles move with the emitter's object.</summary>
    Local,
}

/// <summary>One live particle, as the renderer reads it.</summary>
public struct Particle
{
    /// <summary>World position (or local to the emitter's object in <see cref="SimulationSpace.Local"/>).</summary>
    public Vector3 Position;
    /// <summary>Metres per second.</summary>
    public Vector3 Velocity;
    /// <summary>Seconds since birth.</summary>
    public float Age;
    /// <summary>Seconds it lives.</summary>
    public float Lifetime;

    /// <summary>Current size (edge of the camera-facing quad) in metres.</summary>
    public float Size;

    /// <summary>Current colour, alpha included.</summary>
    public Color Color;

    /// <summary>Fraction of the life used, 0 at birth to 1 at death.</summary>
    public readonly float NormalizedAge => Lifetime > 0f ? Age / Lifetime : 1f;
}

/// <summary>
/// Emits small camera-facing quads (dust, smoke, sparks, exhaust flames, a fountain). Particles are born at
/// the object, inside <see cref="ShapeRadius"/>, moving along the local <see cref="Direction"/> within a cone of
/// <see cref="Spread"/> degrees at <see cref="StartSpeed"/>, fall with <see cref="GravityFactor"/> times the
/// physics gravity, and blend from start to end colour and size over their <see cref="Lifetime"/>. The engine
/// simulates them in <see cref="RenderWorld.Update"/> (game time, so slow motion slows them) into a fixed
/// pool of <see cref="MaxParticles"/>; nothing is allocated per frame. The quality level scales the emission
/// rate and the pool that is used.
/// </summary>
public sealed class ParticleEmitter : Component, IRegistered
{
    private Particle[] _pool = new Particle[100];
    private int _count;
    private float _emitDebt;
    private uint _seed = 0x9E3779B9u;
    private int _pendingBurst;

    int IRegistered.RegistryIndex { get; set; } = -1;

    /// <summary>Whether the emitter keeps making particles at <see cref="Rate"/>; live particles finish their lives either way.</summary>
    public bool Emitting { get; set; } = true;

    /// <summary>Particles per second while <see cref="Emitting"/>.</summary>
    public float Rate { get; set; } = 10f;

    /// <summary>Colour at birth.</summary>
    public Color StartColor { get; set; } = Color.White;

    /// <summary>Colour at death (fading out by default).</summary>
    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);

    /// <summary>Size at birth, in metres.</summary>
    public float StartSize { get; set; } = 0.3f;

    /// <summary>Size at death, in metres.</summary>
    public float EndSize { get; set; } = 0.6f;

    /// <summary>Seconds each particle lives.</summary>
    public float Lifetime { get; set; } = 1.5f;

    /// <summary>Random extra life, as a fraction of <see cref="Lifetime"/> (0..1).</summary>
    public float LifetimeJitter { get; set; } = 0.2f;

    /// <summary>Speed at birth in m/s.</summary>
    public float StartSpeed { get; set; } = 2f;

    /// <summary>Random change of the speed at birth, as a fraction (0..1).</summary>
    public float SpeedJitter { get; set; } = 0.2f;

    /// <summary>Half-angle in degrees of the cone the particles leave in (0 = a straight jet, 180 = every way).</summary>
    public float Spread { get; set; } = 20f;

    /// <summary>Direction of emission in the object's own axes.</summary>
    public Vector3 Direction { get; set; } = Vector3.UnitY;

    /// <summary>Radius of the sphere around the object in which particles are born.</summary>
    public float ShapeRadius { get; set; }

    /// <summary>Share of the physics gravity that pulls the particles (0 smoke, 1 sparks and water).</summary>
    public float GravityFactor { get; set; }

    /// <summary>Air drag per second (0 none; 2 slows a puff quickly).</summary>
    public float Drag { get; set; }

    /// <summary>Glowing particles are added to what is behind (flames, sparks); others are blended.</summary>
    public bool Additive { get; set; }

    /// <summary>Whether particles move with the emitter's object.</summary>
    public SimulationSpace SimulationSpace { get; set; } = SimulationSpace.World;

    /// <summary>Particles emitted at once by <see cref="Play"/> (0 for none).</summary>
    public int BurstOnPlay { get; set; }

    /// <summary>Size of the particle pool; changing it drops the live particles.</summary>
    public int MaxParticles
    {
        get => _pool.Length;
        set
        {
            int n = Math.Clamp(value, 1, 10000);
            if (n != _pool.Length)
            {
                _pool = new Particle[n];
                _count = 0;
            }
        }
    }

    /// <summary>How many particles are alive.</summary>
    public int ParticleCount => _count;

    /// <summary>The live particles (valid until the next simulation step).</summary>
    public ReadOnlySpan<Particle> Particles => new(_pool, 0, _count);

    /// <summary>Emitting, or still showing particles.</summary>
    public bool IsAlive => Emitting || _count > 0 || _pendingBurst > 0;

    /// <summary>Starts emitting and fires <see cref="BurstOnPlay"/> particles.</summary>
    public void Play()
    {
        Emitting = true;
        if (BurstOnPlay > 0)
        {
            Burst(BurstOnPlay);
        }
    }

    /// <summary>Stops emitting; with <paramref name="clear"/> the live particles vanish too.</summary>
    public void Stop(bool clear = false)
    {
        Emitting = false;
        _pendingBurst = 0;
        if (clear)
        {
            _count = 0;
        }
    }

    /// <summary>Emits <paramref name="count"/> particles at the next simulation step (whether emitting or not).</summary>
    public void Burst(int count) => _pendingBurst += Math.Max(0, count);

    /// <summary>Drops every live particle.</summary>
    public void Clear()
    {
        _count = 0;
        _emitDebt = 0f;
    }

    /// <summary>Seeds the emitter from the game's random source.</summary>
    protected internal override void OnCreate()
    {
        _seed = (uint)Context.Random.Range(1, int.MaxValue);
    }

    /// <summary>Is simulated and drawn from now on.</summary>
    protected internal override void OnEnabled() => Context.Rendering.EmitterList.Add(this);

    /// <summary>Is no longer simulated or drawn.</summary>
    protected internal override void OnDisabled() => OwnerOrNull?.Context?.Rendering.EmitterList.Remove(this);

    /// <summary>Is no longer simulated or drawn.</summary>
    protected internal override void OnDestroyed() => OwnerOrNull?.Context?.Rendering.EmitterList.Remove(this);

    /// <summary>Ages, moves and emits for <paramref name="dt"/> seconds; <paramref name="share"/> is the quality's particle share.</summary>
    internal void Simulate(float dt, Vector3 gravity, float share)
    {
        if (dt <= 0f)
        {
            return;
        }
        var g = gravity * GravityFactor;
        float dragFactor = Drag > 0f ? MathF.Max(0f, 1f - Drag * dt) : 1f;
        for (int i = 0; i < _count;)
        {
            ref var p = ref _pool[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _pool[i] = _pool[_count - 1];
                _count--;
                continue;
            }
            p.Velocity = (p.Velocity + g * dt) * dragFactor;
            p.Position += p.Velocity * dt;
            float t = p.Age / p.Lifetime;
            p.Size = StartSize + (EndSize - StartSize) * t;
            p.Color = Color.Lerp(StartColor, EndColor, t);
            i++;
        }

        int cap = Math.Max(1, (int)(_pool.Length * share));
        int toEmit = _pendingBurst;
        _pendingBurst = 0;
        if (Emitting && Rate > 0f)
        {
            _emitDebt += Rate * share * dt;
            int n = (int)_emitDebt;
            _emitDebt -= n;
            toEmit += n;
        }
        else
        {
            _emitDebt = 0f;
        }
        if (toEmit <= 0)
        {
            return;
        }
        var world = SimulationSpace == SimulationSpace.World;
        var origin = world ? Transform.Position : Vector3.Zero;
        var rot = world ? Transform.Rotation : Quaternion.Identity;
        var dir = MathX.NormalizeSafe(Direction);
        if (dir == Vector3.Zero)
        {
            dir = Vector3.UnitY;
        }
        var ortho1 = MathF.Abs(dir.Y) < 0.9f ? Vector3.Normalize(Vector3.Cross(dir, Vector3.UnitY)) : Vector3.Normalize(Vector3.Cross(dir, Vector3.UnitX));
        var ortho2 = Vector3.Cross(dir, ortho1);
        float cosSpread = MathF.Cos(MathX.Clamp(Spread, 0f, 180f) * MathX.Deg2Rad);
        for (int k = 0; k < toEmit && _count < cap; k++)
        {
            // A direction uniformly spread over the cone's cap.
            float z = 1f - Next() * (1f - cosSpread);
            float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
            float phi = Next() * MathF.Tau;
            var local = dir * z + ortho1 * (r * MathF.Cos(phi)) + ortho2 * (r * MathF.Sin(phi));
            float speed = StartSpeed * (1f + (Next() * 2f - 1f) * SpeedJitter);
            var offset = Vector3.Zero;
            if (ShapeRadius > 0f)
            {
                offset = new Vector3(Next() * 2f - 1f, Next() * 2f - 1f, Next() * 2f - 1f) * ShapeRadius;
            }
            ref var p = ref _pool[_count++];
            p.Position = origin + Vector3.Transform(offset, rot);
            p.Velocity = Vector3.Transform(local, rot) * speed;
            p.Age = 0f;
            p.Lifetime = MathF.Max(0.01f, Lifetime * (1f + Next() * LifetimeJitter));
            p.Size = StartSize;
            p.Color = StartColor;
        }
    }

    private float Next()
    {
        _seed ^= _seed << 13;
        _seed ^= _seed >> 17;
        _seed ^= _seed << 5;
        return (_seed & 0xFFFFFF) / (float)0x1000000;
    }
}
