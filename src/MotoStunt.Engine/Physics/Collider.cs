using System.Numerics;
using Jitter2.Collision.Shapes;

namespace MotoStunt.Engine;

/// <summary>
/// A shape on a scene object that collides or, as a trigger, reports what passes through it. A collider on
/// an object with a <see cref="RigidBody"/>, or below one, is part of that body (a compound body); a collider
/// with no body above it is static and follows its object's transform when that is moved. Turning the
/// collider off (<see cref="Component.Enabled"/>, or hiding its object) takes it out of the world and
/// produces the trigger exits of whatever was inside it.
/// </summary>
public abstract class Collider : Component
{
    private static int _nextId;
    private bool _isTrigger;
    private float _friction = 0.6f;
    private float _bounciness;

    internal readonly int Id = Interlocked.Increment(ref _nextId);

    /// <summary>A trigger reports enter/exit contacts and never pushes anything.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger != value)
            {
                _isTrigger = value;
                MarkChanged();
            }
        }
    }

    /// <summary>Friction coefficient against other colliders (the larger of the two sides applies). Default 0.6.</summary>
    public float Friction
    {
        get => _friction;
        set
        {
            _friction = MathF.Max(0f, value);
            MarkChanged();
        }
    }

    /// <summary>Restitution 0 (no bounce) to 1 (fully elastic). Default 0.</summary>
    public float Bounciness
    {
        get => _bounciness;
        set
        {
            _bounciness = MathX.Clamp01(value);
            MarkChanged();
        }
    }

    /// <summary>The body this collider belongs to, or null while it is static (or out of the world).</summary>
    public RigidBody? AttachedRigidBody { get; internal set; }

    /// <summary>
    /// Whether the shape keeps the orientation it was placed with while its object only turns (a spinning
    /// pickup's trigger, say): a static collider's shape then moves with its object's position and scale, not
    /// with its turns, and the simulation is spared re-placing it at every step. Set it before the collider
    /// joins the world. Default false.
    /// </summary>
    public bool KeepsOrientation { get; set; }

    /// <summary>The root of this collider's object: the object the game's tag tests look at.</summary>
    public SceneObject Root => Owner.Root;

    /// <summary>Layer of the collider's object (0..31), matched against ray-cast masks.</summary>
    public int Layer => Owner.Layer;

    /// <summary>World-space box around the collider as the physics world has it (its transform's pose when not in the world).</summary>
    public Bounds Bounds => PhysicsWorld.ColliderBounds(this);

    // ---- world bookkeeping ----
    internal PhysicsWorld? World;
    internal readonly List<RigidBodyShape> Shapes = new(1);
    internal Jitter2.Dynamics.RigidBody? StaticBody;
    internal RigidBody? Holder;
    internal int SyncedVersion = -1;
    internal int SyncedPlacementVersion = -1;
    internal Vector3 SyncedScale;
    internal Vector3 SyncedPosition;
    internal bool Changed = true;
    internal bool QueuedForResolve;
    internal Quaternion RelRotation = Quaternion.Identity;
    internal Vector3 RelOffset;
    internal readonly List<Vector3> BaseOffsets = new(1);

    /// <summary>The collider's box in its object's local space (unscaled), for bounds and debug drawing.</summary>
    internal abstract void GetLocalBox(out Vector3 center, out Vector3 size);

    /// <summary>Builds the Jitter shapes at <paramref name="scale"/>, placed by <paramref name="rotation"/> then <paramref name="offset"/> in the holder's frame.</summary>
    internal abstract void BuildShapes(Vector3 scale, Quaternion rotation, Vector3 offset, List<RigidBodyShape> into);

    internal void MarkChanged()
    {
        Changed = true;
        World?.ColliderChanged(this);
    }

    /// <summary>Joins the physics world.</summary>
    protected internal override void OnEnabled() => Context.Physics.Register(this);

    /// <summary>Leaves the physics world.</summary>
    protected internal override void OnDisabled() => World?.Unregister(this);
}

/// <summary>A box of <see cref="Size"/> centred on <see cref="Center"/> in its object's local space.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    /// <summary>The box's centre in its object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            MarkChanged();
        }
    }

    /// <summary>Full edge lengths along the local axes (scaled by the object's scale). Default 1×1×1.</summary>
    public Vector3 Size
    {
        get => _size;
        set
        {
            _size = Vector3.Abs(value);
            MarkChanged();
        }
    }

    internal override void GetLocalBox(out Vector3 center, out Vector3 size)
    {
        center = _center;
        size = _size;
    }

    internal override void BuildShapes(Vector3 scale, Quaternion rotation, Vector3 offset, List<RigidBodyShape> into)
    {
        var s = Vector3.Max(_size * scale, new Vector3(1e-3f));
        into.Add(PhysicsConvert.Place(new BoxShape(s.X, s.Y, s.Z), rotation, offset + Vector3.Transform(_center * scale, rotation)));
    }
}

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Center"/> (scaled by the largest axis of the object's scale).</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;

    /// <summary>The sphere's centre in its object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            MarkChanged();
        }
    }

    /// <summary>The sphere's radius.</summary>
    public float Radius
    {
        get => _radius;
        set
        {
            _radius = MathF.Abs(value);
            MarkChanged();
        }
    }

    internal override void GetLocalBox(out Vector3 center, out Vector3 size)
    {
        center = _center;
        size = new Vector3(_radius * 2f);
    }

    internal override void BuildShapes(Vector3 scale, Quaternion rotation, Vector3 offset, List<RigidBodyShape> into)
    {
        float r = MathF.Max(_radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)), 1e-3f);
        into.Add(PhysicsConvert.Place(new SphereShape(r), rotation, offset + Vector3.Transform(_center * scale, rotation)));
    }
}

/// <summary>
/// A capsule: a cylinder of <see cref="Radius"/> capped by half-spheres, <see cref="Height"/> long end to end
/// (caps included), along the local axis <see cref="Direction"/> (0 = X, 1 = Y, 2 = Z).
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

    /// <summary>The capsule's centre in its object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            MarkChanged();
        }
    }

    /// <summary>The radius of the capsule's ends and body.</summary>
    public float Radius
    {
        get => _radius;
        set
        {
            _radius = MathF.Abs(value);
            MarkChanged();
        }
    }

    /// <summary>End-to-end length, caps included; below 2 × <see cref="Radius"/> the capsule is a sphere.</summary>
    public float Height
    {
        get => _height;
        set
        {
            _height = MathF.Abs(value);
            MarkChanged();
        }
    }

    /// <summary>Axis of the capsule: 0 = X, 1 = Y (default), 2 = Z. Other values are clamped.</summary>
    public int Direction
    {
        get => _direction;
        set
        {
            _direction = Math.Clamp(value, 0, 2);
            MarkChanged();
        }
    }

    internal override void GetLocalBox(out Vector3 center, out Vector3 size)
    {
        center = _center;
        float h = MathF.Max(_height, _radius * 2f);
        float d = _radius * 2f;
        size = _direction switch
        {
            0 => new Vector3(h, d, d),
            2 => new Vector3(d, d, h),
            _ => new Vector3(d, h, d),
        };
    }

    internal override void BuildShapes(Vector3 scale, Quaternion rotation, Vector3 offset, List<RigidBodyShape> into)
    {
        float axisScale;
        float radialScale;
        Quaternion axisRotation;
        switch (_direction)
        {
            case 0:
                axisScale = scale.X;
                radialScale = MathF.Max(scale.Y, scale.Z);
                axisRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f);
                break;
            case 2:
                axisScale = scale.Z;
                radialScale = MathF.Max(scale.X, scale.Y);
                axisRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
                break;
            default:
                axisScale = scale.Y;
                radialScale = MathF.Max(scale.X, scale.Z);
                axisRotation = Quaternion.Identity;
                break;
        }
        float r = MathF.Max(_radius * radialScale, 1e-3f);
        float length = MathF.Max(_height * axisScale - 2f * r, 0f);
        var center = offset + Vector3.Transform(_center * scale, rotation);
        RigidBodyShape shape = length > 1e-4f ? new CapsuleShape(r, length) : new SphereShape(r);
        into.Add(PhysicsConvert.Place(shape, rotation * axisRotation, center));
    }
}

/// <summary>
/// A triangle mesh given in its object's local space. Meant for static ground and ramps: on an object under a
/// rigid body it is not simulated (a warning is logged).
/// </summary>
public sealed class MeshCollider : Collider
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private int[] _indices = Array.Empty<int>();
    private Vector3 _boxMin;
    private Vector3 _boxMax;

    /// <summary>How many triangles the mesh has.</summary>
    public int TriangleCount => _indices.Length / 3;

    /// <summary>The vertices, in the object's local space.</summary>
    public ReadOnlySpan<Vector3> Vertices => _vertices;

    /// <summary>Three indices into <see cref="Vertices"/> per triangle.</summary>
    public ReadOnlySpan<int> Indices => _indices;

    /// <summary>
    /// Sets the triangles (three indices per triangle, into <paramref name="vertices"/>). The arrays are copied.
    /// Throws <see cref="ArgumentException"/> for an index count that is not a multiple of 3, an index out of range,
    /// or a vertex that is not finite.
    /// </summary>
    /// <exception cref="ArgumentNullException">An array is null.</exception>
    /// <exception cref="ArgumentException">The index count is not a multiple of 3, an index is out of range, or a vertex is not finite.</exception>
    public void SetTriangles(Vector3[] vertices, int[] indices)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(indices);
        if (indices.Length % 3 != 0)
        {
            throw new ArgumentException($"The index count {indices.Length} is not a multiple of 3.", nameof(indices));
        }
        for (int i = 0; i < indices.Length; i++)
        {
            if ((uint)indices[i] >= (uint)vertices.Length)
            {
                throw new ArgumentException($"Index {indices[i]} at {i} is outside the {vertices.Length} vertices.", nameof(indices));
            }
        }
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        for (int i = 0; i < vertices.Length; i++)
        {
            if (!MathX.IsFinite(vertices[i]))
            {
                throw new ArgumentException($"Vertex {i} is not finite.", nameof(vertices));
            }
            min = Vector3.Min(min, vertices[i]);
            max = Vector3.Max(max, vertices[i]);
        }
        _vertices = (Vector3[])vertices.Clone();
        _indices = (int[])indices.Clone();
        _boxMin = vertices.Length > 0 ? min : Vector3.Zero;
        _boxMax = vertices.Length > 0 ? max : Vector3.Zero;
        MarkChanged();
    }

    internal override void GetLocalBox(out Vector3 center, out Vector3 size)
    {
        center = (_boxMin + _boxMax) * 0.5f;
        size = _boxMax - _boxMin;
    }

    internal override void BuildShapes(Vector3 scale, Quaternion rotation, Vector3 offset, List<RigidBodyShape> into)
    {
        if (_indices.Length == 0)
        {
            return;
        }
        var verts = new Jitter2.LinearMath.JVector[_vertices.Length];
        for (int i = 0; i < verts.Length; i++)
        {
            verts[i] = PhysicsConvert.ToJ(offset + Vector3.Transform(_vertices[i] * scale, rotation));
        }
        // Drop degenerate triangles: they have no normal and only confuse the contact generation.
        var kept = new List<int>(_indices.Length);
        for (int i = 0; i < _indices.Length; i += 3)
        {
            var a = _vertices[_indices[i]] * scale;
            var b = _vertices[_indices[i + 1]] * scale;
            var c = _vertices[_indices[i + 2]] * scale;
            if (Vector3.Cross(b - a, c - a).LengthSquared() > 1e-12f)
            {
                kept.Add(_indices[i]);
                kept.Add(_indices[i + 1]);
                kept.Add(_indices[i + 2]);
            }
        }
        if (kept.Count == 0)
        {
            return;
        }
        var mesh = new TriangleMesh(verts, kept.ToArray(), false);
        foreach (var t in TriangleShape.CreateAllShapes(mesh))
        {
            into.Add(t);
        }
    }
}
