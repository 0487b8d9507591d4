using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace MotoStunt.Engine;

/// <summary>
/// The rigid-body world (on Jitter2), stepped once per fixed step by the loop. Each step: bodies take any pose
/// game code wrote to their transforms, wheels push their bodies, the gathered forces become velocity changes
/// (with drag), the world moves, poses go back to the transforms, and the trigger and collision contacts that
/// began or ended are delivered to the components of the objects involved (the collider's object and, when
/// different, its body's object). Contact hooks reach every live component of an active object, switched off
/// or not, so a component can wake itself in response. The step allocates nothing once the world has settled.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Every layer: the default mask of <see cref="Raycast"/>.</summary>
    public const int AllLayers = -1;

    private const int CollisionGraceSteps = 3;
    private const float WheelMinSpeed = 1f;

    private readonly EngineContext _context;
    private readonly World _world;
    private readonly ContactRecorder _recorder;
    private readonly DynamicTree.RayCastFilterPre _rayPre;

    private readonly List<RigidBody> _bodies = new();
    private readonly List<Collider> _colliders = new();
    private readonly List<WheelCollider> _wheels = new();
    private readonly List<Collider> _pending = new();
    private readonly List<RigidBody> _massDirty = new();
    private readonly List<RigidBody> _lockedBodies = new();
    private readonly List<RigidBody> _spreading = new();
    private readonly List<IDynamicTreeProxy> _proxyHits = new();
    private readonly Dictionary<RigidBodyShape, Collider> _shapeOwner = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<ulong, Pair> _pairs = new();
    private readonly List<ulong> _pairKeys = new();
    private readonly List<ContactEvent> _events = new();
    private readonly Collision _collision;
    private readonly PhysicsDebugData _debug = new();

    private bool _reresolveAll;
    private bool _disposed;
    private bool _wheelsDirty;
    private int _stepIndex;
    private float _lastDt = 0.02f;
    private int _rayMask;
    private BodyState? _rayIgnore;

    internal PhysicsWorld(EngineContext context)
    {
        _context = context;
        _world = new World();
        _world.SubstepCount = 2;
        _world.AllowDeactivation = true;
        _recorder = new ContactRecorder(this, _world.NarrowPhaseFilter);
        _world.NarrowPhaseFilter = _recorder;
        _world.PreSubStep += OnPreSubStep;
        _world.PostSubStep += OnPostSubStep;
        _rayPre = RayPreFilter;
        _collision = new Collision(null!);
    }

    /// <summary>Gravity in m/s². Default (0, −9.81, 0).</summary>
    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    /// <summary>Fill <see cref="DebugData"/> each step (the desktop's physics view turns this on).</summary>
    public bool DebugEnabled { get; set; }

    /// <summary>Contact points, wheel rays and collider boxes of the last step, while <see cref="DebugEnabled"/>.</summary>
    public PhysicsDebugData DebugData => _debug;

    /// <summary>Number of bodies in the world.</summary>
    public int BodyCount => _bodies.Count;

    /// <summary>Number of colliders in the world.</summary>
    public int ColliderCount => _colliders.Count;

    /// <summary>Physics steps taken so far.</summary>
    public int StepCount => _stepIndex;

    /// <summary>
    /// Casts a ray and reports the nearest solid collider it meets within <paramref name="maxDistance"/> on a layer
    /// of <paramref name="layerMask"/> (bit n = layer n). Triggers are ignored. A ray starting inside a collider hits
    /// it at distance 0 with the normal facing back along the ray. A zero or non-finite direction hits nothing.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        CastRay(origin, direction, out hit, maxDistance, layerMask, null);

    // ------------------------------------------------------------------ loop entry points

    /// <summary>Moves the world one fixed step and delivers its trigger and collision contacts.</summary>
    internal void Step(float dt)
    {
        if (!(dt > 0f) || !float.IsFinite(dt) || _disposed)
        {
            return;
        }
        _stepIndex++;
        _lastDt = dt;
        ResolvePending();
        _world.Gravity = PhysicsConvert.ToJ(Gravity);

        SyncFromTransforms();
        for (int i = 0; i < _bodies.Count; i++)
        {
            var st = _bodies[i].State;
            st.LastGroundedWheels = st.GroundedWheels;
            st.GroundedWheels = 0;
        }
        SimulateWheels(dt);
        for (int i = 0; i < _bodies.Count; i++)
        {
            BeforeWorldStep(_bodies[i], dt);
        }

        _world.Step(dt, false);
        _spreading.Clear();

        for (int i = 0; i < _bodies.Count; i++)
        {
            AfterWorldStep(_bodies[i]);
        }
        DetectKinematicTriggers();
        ProcessPairs();
        DeliverEvents();
        if (DebugEnabled)
        {
            FillDebug();
        }
    }

    /// <summary>Places interpolated bodies between their last two physics poses for drawing.</summary>
    internal void Interpolate(float alpha)
    {
        if (_disposed)
        {
            return;
        }
        alpha = MathX.Clamp01(alpha);
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            var st = b.State;
            if (!b.Interpolate || st.Body == null)
            {
                continue;
            }
            var t = b.Transform;
            if (t.Version != st.SyncedVersion)
            {
                // Game code placed the object since the last step: that pose wins, and the body takes it.
                if (b.IsKinematic)
                {
                    continue;
                }
                Teleport(b, t.Position, t.Rotation);
                st.SyncedVersion = t.Version;
                continue;
            }
            var pos = Vector3.Lerp(st.PrevPosition, st.CurPosition, alpha);
            var rot = Quaternion.Slerp(st.PrevRotation, st.CurRotation, alpha);
            WriteTransform(b, pos, rot);
        }
    }

    /// <summary>Frees the simulation's unmanaged memory (the game is closing); the world does nothing afterwards.</summary>
    internal void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        _world.Dispose();
    }

    internal void OnSceneUnloaded(Scene scene)
    {
        if (_disposed)
        {
            return;
        }
        // The scene's objects are destroyed first, which takes their parts out of the world; drop what is left.
        for (int i = _bodies.Count - 1; i >= 0; i--)
        {
            var b = _bodies[i];
            if (b.OwnerOrNull == null || b.IsDestroyed || b.Owner.Scene == null || b.Owner.Scene == scene)
            {
                Unregister(b);
            }
        }
        for (int i = _colliders.Count - 1; i >= 0; i--)
        {
            var c = _colliders[i];
            if (c.OwnerOrNull == null || c.IsDestroyed || c.Owner.Scene == null || c.Owner.Scene == scene)
            {
                Unregister(c);
            }
        }
        for (int i = _wheels.Count - 1; i >= 0; i--)
        {
            var w = _wheels[i];
            if (w.OwnerOrNull == null || w.IsDestroyed || w.Owner.Scene == null || w.Owner.Scene == scene)
            {
                Unregister(w);
            }
        }
        _events.RemoveAll(static e => !e.A.Owner.ActiveInHierarchy && !e.B.Owner.ActiveInHierarchy);
    }

    // ------------------------------------------------------------------ registration

    internal void Register(RigidBody body)
    {
        var st = body.State;
        if (st.Registered || _disposed)
        {
            return;
        }
        st.World = this;
        st.Registered = true;
        _bodies.Add(body);
        var t = body.Transform;
        var jb = _world.CreateRigidBody();
        jb.Tag = body;
        jb.Damping = (0f, 0f);
        jb.Friction = 0.6f;
        jb.Restitution = 0f;
        st.Body = jb;
        st.BodyScale = Vector3.Abs(t.LossyScale);
        var pos = t.Position;
        var rot = t.Rotation;
        jb.Orientation = PhysicsConvert.ToJ(rot);
        jb.Position = PhysicsConvert.ToJ(pos + Vector3.Transform(body.CenterOfMass * st.BodyScale, rot));
        jb.SetMassInertia(JSymmetricMatrix.Identity * (1f / (0.1f * body.Mass)), 1f / body.Mass, true);
        ApplyMotionFlags(body);
        jb.Velocity = PhysicsConvert.ToJ(st.Velocity);
        jb.AngularVelocity = PhysicsConvert.ToJ(st.AngularVelocity);
        st.PrevPosition = st.CurPosition = st.WrittenPosition = pos;
        st.PrevRotation = st.CurRotation = st.WrittenRotation = rot;
        st.SyncedVersion = t.Version;
        _reresolveAll = true;
        _wheelsDirty = true;
        MassChanged(body);
    }

    internal void Unregister(RigidBody body)
    {
        var st = body.State;
        if (!st.Registered)
        {
            return;
        }
        var jb = st.Body;
        if (jb != null)
        {
            st.Velocity = PhysicsConvert.ToV(jb.Velocity);
            st.AngularVelocity = PhysicsConvert.ToV(jb.AngularVelocity);
        }
        for (int i = st.Colliders.Count - 1; i >= 0; i--)
        {
            var c = st.Colliders[i];
            Detach(c);
            QueueResolve(c);
        }
        st.Colliders.Clear();
        for (int i = 0; i < st.Wheels.Count; i++)
        {
            st.Wheels[i].Holder = null;
        }
        st.Wheels.Clear();
        if (jb != null && !_disposed)
        {
            _world.Remove(jb);
        }
        st.Body = null;
        st.Registered = false;
        st.World = null;
        _bodies.Remove(body);
        _massDirty.Remove(body);
        _lockedBodies.Remove(body);
        _reresolveAll = true;
        _wheelsDirty = true;
    }

    internal void Register(Collider c)
    {
        if (c.World != null || _disposed)
        {
            return;
        }
        c.World = this;
        c.Changed = true;
        _colliders.Add(c);
        QueueResolve(c);
    }

    internal void Unregister(Collider c)
    {
        if (c.World != this)
        {
            return;
        }
        var holderObject = c.AttachedRigidBody?.OwnerOrNull;
        Detach(c);
        _colliders.Remove(c);
        // A collider switched off while waiting to be placed must be placed again when it comes back.
        _pending.Remove(c);
        c.QueuedForResolve = false;
        c.World = null;
        EndPairsOf(c, holderObject);
    }

    internal void Register(WheelCollider w)
    {
        if (w.World != null || _disposed)
        {
            return;
        }
        w.World = this;
        _wheels.Add(w);
        _wheelsDirty = true;
    }

    internal void Unregister(WheelCollider w)
    {
        if (w.World != this)
        {
            return;
        }
        w.Holder?.State.Wheels.Remove(w);
        w.Holder = null;
        w.World = null;
        _wheels.Remove(w);
    }

    /// <summary>A collider's shape, trigger flag or material changed: rebuild it at the next step.</summary>
    internal void ColliderChanged(Collider c)
    {
        if (c.World == this)
        {
            QueueResolve(c);
        }
    }

    private void QueueResolve(Collider c)
    {
        if (!c.QueuedForResolve)
        {
            c.QueuedForResolve = true;
            _pending.Add(c);
        }
    }

    internal void MassChanged(RigidBody body)
    {
        if (body.State.Registered && !body.State.MassDirty)
        {
            body.State.MassDirty = true;
            _massDirty.Add(body);
        }
    }

    internal void FlagsChanged(RigidBody body)
    {
        if (body.State.Body != null)
        {
            ApplyMotionFlags(body);
            MassChanged(body);
        }
    }

    internal void ConstraintsChanged(RigidBody body)
    {
        if (body.State.Body != null)
        {
            ApplyMotionFlags(body);
            MassChanged(body);
        }
    }

    private void ApplyMotionFlags(RigidBody body)
    {
        var jb = body.State.Body!;
        var wanted = body.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (jb.MotionType != wanted)
        {
            jb.MotionType = wanted;
            if (wanted == MotionType.Kinematic)
            {
                jb.Velocity = JVector.Zero;
                jb.AngularVelocity = JVector.Zero;
            }
        }
        jb.AffectedByGravity = body.UseGravity;
        var c = body.Constraints;
        var axes = MotionAxes.All;
        if ((c & BodyConstraints.FreezePositionX) != 0)
        {
            axes &= ~MotionAxes.LinearX;
        }
        if ((c & BodyConstraints.FreezePositionY) != 0)
        {
            axes &= ~MotionAxes.LinearY;
        }
        if ((c & BodyConstraints.FreezePositionZ) != 0)
        {
            axes &= ~MotionAxes.LinearZ;
        }
        if (jb.AllowedMotion != axes)
        {
            jb.AllowedMotion = axes;
        }
        bool locked = (c & BodyConstraints.FreezeRotation) != 0;
        jb.EnableGyroscopicForces = !locked;
        if (locked)
        {
            if (!_lockedBodies.Contains(body))
            {
                _lockedBodies.Add(body);
            }
        }
        else
        {
            _lockedBodies.Remove(body);
        }
        // Bodies on wheels never sleep: their springs hold them up, which the sleep test cannot see.
        jb.DeactivationTime = body.State.Wheels.Count > 0 ? TimeSpan.FromDays(1) : TimeSpan.FromSeconds(1);
    }

    // ------------------------------------------------------------------ attachments

    private void ResolvePending()
    {
        if (_reresolveAll)
        {
            _reresolveAll = false;
            for (int i = 0; i < _colliders.Count; i++)
            {
                QueueResolve(_colliders[i]);
            }
        }
        if (_pending.Count > 0)
        {
            for (int i = 0; i < _pending.Count; i++)
            {
                var c = _pending[i];
                c.QueuedForResolve = false;
                if (c.World != this)
                {
                    continue;
                }
                var holder = FindHolder(c.Owner);
                if (c.Changed || holder != c.Holder || (holder == null && c.StaticBody == null && c.Shapes.Count == 0))
                {
                    Detach(c);
                    Attach(c, holder);
                }
            }
            _pending.Clear();
        }
        if (_wheelsDirty)
        {
            _wheelsDirty = false;
            for (int i = 0; i < _wheels.Count; i++)
            {
                var w = _wheels[i];
                var holder = FindHolder(w.Owner);
                if (holder != w.Holder)
                {
                    w.Holder?.State.Wheels.Remove(w);
                    w.Holder = holder;
                    holder?.State.Wheels.Add(w);
                    if (holder != null)
                    {
                        ApplyMotionFlags(holder);
                    }
                }
            }
        }
        if (_massDirty.Count > 0)
        {
            for (int i = 0; i < _massDirty.Count; i++)
            {
                var b = _massDirty[i];
                b.State.MassDirty = false;
                if (b.State.Body != null)
                {
                    RecomputeMass(b);
                }
            }
            _massDirty.Clear();
        }
    }

    private static RigidBody? FindHolder(SceneObject? o)
    {
        for (; o != null; o = o.Parent)
        {
            var list = o.ComponentList;
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is RigidBody rb && !rb.IsDestroyed && rb.State.Registered)
                {
                    return rb;
                }
            }
        }
        return null;
    }

    private void Attach(Collider c, RigidBody? holder)
    {
        c.Changed = false;
        var t = c.Transform;
        var scale = Vector3.Abs(t.LossyScale);
        c.SyncedScale = scale;
        c.SyncedVersion = t.Version;
        c.Shapes.Clear();
        c.BaseOffsets.Clear();
        if (holder == null)
        {
            var sb = _world.CreateRigidBody();
            sb.MotionType = MotionType.Static;
            sb.Tag = c;
            sb.Friction = c.Friction;
            sb.Restitution = c.Bounciness;
            sb.Position = PhysicsConvert.ToJ(t.Position);
            sb.Orientation = PhysicsConvert.ToJ(t.Rotation);
            c.BuildShapes(scale, Quaternion.Identity, Vector3.Zero, c.Shapes);
            for (int i = 0; i < c.Shapes.Count; i++)
            {
                sb.AddShape(c.Shapes[i], MassInertiaUpdateMode.Preserve);
                _shapeOwner[c.Shapes[i]] = c;
            }
            c.StaticBody = sb;
            c.Holder = null;
            c.AttachedRigidBody = null;
            return;
        }
        var st = holder.State;
        var bt = holder.Transform;
        var invBodyRot = Quaternion.Inverse(bt.Rotation);
        c.RelRotation = Quaternion.Normalize(invBodyRot * t.Rotation);
        c.RelOffset = Vector3.Transform(t.Position - bt.Position, invBodyRot);
        c.Holder = holder;
        c.AttachedRigidBody = holder;
        st.Colliders.Add(c);
        if (c is MeshCollider)
        {
            _context.Log.Warning($"The mesh collider on '{c.Owner.Name}' is under the rigid body on '{holder.Owner.Name}'; mesh colliders only work static, so it is left out.");
            MassChanged(holder);
            return;
        }
        c.BuildShapes(scale, c.RelRotation, c.RelOffset, c.Shapes);
        var jb = st.Body!;
        var comBody = holder.CenterOfMass * st.BodyScale;
        for (int i = 0; i < c.Shapes.Count; i++)
        {
            var s = c.Shapes[i];
            if (s is TransformedShape ts)
            {
                var baseOffset = PhysicsConvert.ToV(ts.Translation);
                c.BaseOffsets.Add(baseOffset);
                ts.Translation = PhysicsConvert.ToJ(baseOffset - comBody);
            }
            else
            {
                c.BaseOffsets.Add(Vector3.Zero);
            }
            jb.AddShape(s, MassInertiaUpdateMode.Preserve);
            _shapeOwner[s] = c;
        }
        jb.Friction = MathF.Max(jb.Friction, c.Friction);
        jb.Restitution = MathF.Max(jb.Restitution, c.Bounciness);
        MassChanged(holder);
    }

    private void Detach(Collider c)
    {
        for (int i = 0; i < c.Shapes.Count; i++)
        {
            _shapeOwner.Remove(c.Shapes[i]);
        }
        if (c.StaticBody != null)
        {
            if (!_disposed)
            {
                _world.Remove(c.StaticBody);
            }
            c.StaticBody = null;
        }
        else if (c.Holder != null)
        {
            var jb = c.Holder.State.Body;
            if (jb != null && !_disposed)
            {
                for (int i = 0; i < c.Shapes.Count; i++)
                {
                    if (c.Shapes[i].RigidBody == jb)
                    {
                        jb.RemoveShape(c.Shapes[i], MassInertiaUpdateMode.Preserve);
                    }
                }
            }
            c.Holder.State.Colliders.Remove(c);
            MassChanged(c.Holder);
        }
        c.Shapes.Clear();
        c.BaseOffsets.Clear();
        c.Holder = null;
        c.AttachedRigidBody = null;
    }

    /// <summary>Mass, centre of mass and inertia from the body's solid colliders (boxes around each, spheres exact).</summary>
    private void RecomputeMass(RigidBody body)
    {
        var st = body.State;
        var jb = st.Body!;
        float totalVolume = 0f;
        var centroid = Vector3.Zero;
        var cols = st.Colliders;
        for (int i = 0; i < cols.Count; i++)
        {
            var c = cols[i];
            if (c.IsTrigger || c.Shapes.Count == 0)
            {
                continue;
            }
            ColliderMass(c, out float v, out var center, out _);
            totalVolume += v;
            centroid += center * v;
        }
        Matrix4x4 inertia;
        if (totalVolume > 1e-9f)
        {
            centroid /= totalVolume;
            float density = body.Mass / totalVolume;
            var sum = new Matrix4x4();
            for (int i = 0; i < cols.Count; i++)
            {
                var c = cols[i];
                if (c.IsTrigger || c.Shapes.Count == 0)
                {
                    continue;
                }
                ColliderMass(c, out float v, out var center, out var local);
                float m = v * density;
                var rot = Matrix4x4.CreateFromQuaternion(c.RelRotation);
                var rotated = Matrix4x4.Transpose(rot) * Scale3(local, m) * rot;
                var d = center - centroid;
                float dd = Vector3.Dot(d, d);
                rotated.M11 += m * (dd - d.X * d.X);
                rotated.M22 += m * (dd - d.Y * d.Y);
                rotated.M33 += m * (dd - d.Z * d.Z);
                rotated.M12 -= m * d.X * d.Y;
                rotated.M21 -= m * d.X * d.Y;
                rotated.M13 -= m * d.X * d.Z;
                rotated.M31 -= m * d.X * d.Z;
                rotated.M23 -= m * d.Y * d.Z;
                rotated.M32 -= m * d.Y * d.Z;
                sum = Add3(sum, rotated);
            }
            inertia = sum;
        }
        else
        {
            centroid = Vector3.Zero;
            float i0 = 0.1f * body.Mass;
            inertia = Diag(new Vector3(i0));
        }
        if (!body.CenterOfMassSet)
        {
            var s = st.BodyScale;
            body.SetAutoCenterOfMass(new Vector3(Div(centroid.X, s.X), Div(centroid.Y, s.Y), Div(centroid.Z, s.Z)));
        }
        if (body.InertiaSet)
        {
            inertia = Diag(body.InertiaTensor);
        }
        else
        {
            body.SetAutoInertia(Vector3.Max(new Vector3(inertia.M11, inertia.M22, inertia.M33), new Vector3(1e-6f)));
        }
        inertia.M44 = 1f;
        if (!Matrix4x4.Invert(inertia, out var inv))
        {
            inv = Diag(new Vector3(1f / MathF.Max(0.1f * body.Mass, 1e-6f)));
        }
        inv.M44 = 0f;
        var c2 = body.Constraints;
        MaskAxis(ref inv, 0, (c2 & BodyConstraints.FreezeRotationX) != 0);
        MaskAxis(ref inv, 1, (c2 & BodyConstraints.FreezeRotationY) != 0);
        MaskAxis(ref inv, 2, (c2 & BodyConstraints.FreezeRotationZ) != 0);
        st.InverseInertiaLocal = inv;
        var js = new JSymmetricMatrix
        {
            M11 = inv.M11,
            M12 = inv.M12,
            M13 = inv.M13,
            M22 = inv.M22,
            M23 = inv.M23,
            M33 = inv.M33,
        };
        jb.SetMassInertia(js, 1f / body.Mass, true);
        PlaceCenterOfMass(body);
    }

    private static void ColliderMass(Collider c, out float volume, out Vector3 center, out Vector3 unitInertia)
    {
        c.GetLocalBox(out var lc, out var size);
        var s = c.SyncedScale;
        size *= s;
        center = c.RelOffset + Vector3.Transform(lc * s, c.RelRotation);
        if (c is SphereCollider sphere)
        {
            float r = sphere.Radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
            volume = 4f / 3f * MathF.PI * r * r * r;
            unitInertia = new Vector3(0.4f * r * r);
            return;
        }
        size = Vector3.Max(size, new Vector3(1e-3f));
        volume = size.X * size.Y * size.Z;
        unitInertia = new Vector3(
            (size.Y * size.Y + size.Z * size.Z) / 12f,
            (size.X * size.X + size.Z * size.Z) / 12f,
            (size.X * size.X + size.Y * size.Y) / 12f);
    }

    /// <summary>Puts the Jitter body (whose origin is the centre of mass) under the object's current true pose.</summary>
    private static void PlaceCenterOfMass(RigidBody body)
    {
        var st = body.State;
        var jb = st.Body!;
        ref var d = ref jb.Data;
        var rot = PhysicsConvert.ToQ(d.Orientation);
        var objPos = st.CurPosition;
        var comBody = body.CenterOfMass * st.BodyScale;
        d.Position = PhysicsConvert.ToJ(objPos + Vector3.Transform(comBody, rot));
        st.ComBody = comBody;
        UpdateShapeOffsets(st, comBody);
    }

    private static void UpdateShapeOffsets(BodyState st, Vector3 comBody)
    {
        var cols = st.Colliders;
        for (int i = 0; i < cols.Count; i++)
        {
            var c = cols[i];
            for (int k = 0; k < c.Shapes.Count; k++)
            {
                if (c.Shapes[k] is TransformedShape ts)
                {
                    ts.Translation = PhysicsConvert.ToJ(c.BaseOffsets[k] - comBody);
                }
            }
        }
    }

    internal void CenterOfMassChanged(RigidBody body)
    {
        var st = body.State;
        var jb = st.Body;
        if (jb == null)
        {
            return;
        }
        var comBody = body.CenterOfMass * st.BodyScale;
        ref var d = ref jb.Data;
        var rot = PhysicsConvert.ToQ(d.Orientation);
        var delta = Vector3.Transform(comBody - st.ComBody, rot);
        d.Position = PhysicsConvert.ToJ(PhysicsConvert.ToV(d.Position) + delta);
        d.Velocity = PhysicsConvert.ToJ(PhysicsConvert.ToV(d.Velocity) + Vector3.Cross(PhysicsConvert.ToV(d.AngularVelocity), delta));
        st.ComBody = comBody;
        UpdateShapeOffsets(st, comBody);
    }

    // ------------------------------------------------------------------ body state access

    internal Vector3 GetVelocity(RigidBody b) => b.State.Body is { } jb ? PhysicsConvert.ToV(jb.Velocity) : b.State.Velocity;

    internal Vector3 GetAngularVelocity(RigidBody b) => b.State.Body is { } jb ? PhysicsConvert.ToV(jb.AngularVelocity) : b.State.AngularVelocity;

    internal void SetVelocity(RigidBody b, Vector3 v)
    {
        if (b.State.Body is { } jb)
        {
            jb.Velocity = PhysicsConvert.ToJ(v);
            if (v != Vector3.Zero && !jb.IsActive)
            {
                jb.SetActivationState(true);
            }
        }
        else
        {
            b.State.Velocity = v;
        }
    }

    internal void SetAngularVelocity(RigidBody b, Vector3 w)
    {
        if (b.State.Body is { } jb)
        {
            jb.AngularVelocity = PhysicsConvert.ToJ(w);
            if (w != Vector3.Zero && !jb.IsActive)
            {
                jb.SetActivationState(true);
            }
        }
        else
        {
            b.State.AngularVelocity = w;
        }
    }

    internal Vector3 GetObjectPosition(RigidBody b)
    {
        var st = b.State;
        if (st.Body is not { } jb)
        {
            return b.Transform.Position;
        }
        var rot = PhysicsConvert.ToQ(jb.Orientation);
        return PhysicsConvert.ToV(jb.Position) - Vector3.Transform(st.ComBody, rot);
    }

    internal Quaternion GetObjectRotation(RigidBody b) =>
        b.State.Body is { } jb ? Quaternion.Normalize(PhysicsConvert.ToQ(jb.Orientation)) : b.Transform.Rotation;

    internal bool IsSleeping(RigidBody b) => b.State.Body is { } jb && !b.IsKinematic && !jb.IsActive;

    internal void SetAwake(RigidBody b, bool awake) => b.State.Body?.SetActivationState(awake);

    /// <summary>Game code wrote the body's transform: teleport now.</summary>
    internal void TakeTransform(RigidBody b)
    {
        var st = b.State;
        if (st.Body == null)
        {
            return;
        }
        var t = b.Transform;
        Teleport(b, t.Position, t.Rotation);
        st.SyncedVersion = t.Version;
    }

    private static void Teleport(RigidBody b, Vector3 pos, Quaternion rot)
    {
        var st = b.State;
        var jb = st.Body!;
        jb.Orientation = PhysicsConvert.ToJ(rot);
        jb.Position = PhysicsConvert.ToJ(pos + Vector3.Transform(st.ComBody, rot));
        st.PrevPosition = st.CurPosition = st.WrittenPosition = pos;
        st.PrevRotation = st.CurRotation = st.WrittenRotation = rot;
        st.HasKinematicTarget = false;
    }

    internal float SprungMass(WheelCollider w)
    {
        var h = w.Holder;
        if (h == null || h.State.Body == null)
        {
            return 0f;
        }
        var wheels = h.State.Wheels;
        if (wheels.Count == 2)
        {
            var rot = GetObjectRotation(h);
            var fwd = Vector3.Transform(Vector3.UnitZ, rot);
            var com = PhysicsConvert.ToV(h.State.Body.Position);
            float a = Vector3.Dot(wheels[0].Transform.Position - com, fwd);
            float b = Vector3.Dot(wheels[1].Transform.Position - com, fwd);
            if (MathF.Abs(a - b) > 1e-4f)
            {
                float share0 = MathX.Clamp01(-b / (a - b));
                return h.Mass * (w == wheels[0] ? share0 : 1f - share0);
            }
        }
        return h.Mass / Math.Max(1, wheels.Count);
    }

    // ------------------------------------------------------------------ the step

    private void SyncFromTransforms()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            var st = b.State;
            if (st.Body == null)
            {
                continue;
            }
            var t = b.Transform;
            if (t.Version != st.SyncedVersion)
            {
                if (b.IsKinematic)
                {
                    st.KinematicTargetPosition = t.Position;
                    st.KinematicTargetRotation = t.Rotation;
                    st.HasKinematicTarget = true;
                }
                else
                {
                    Teleport(b, t.Position, t.Rotation);
                }
                st.SyncedVersion = t.Version;
            }
            if (st.HasMovePosition || st.HasMoveRotation)
            {
                var pos = st.HasMovePosition ? st.MovePosition : (st.HasKinematicTarget ? st.KinematicTargetPosition : st.CurPosition);
                var rot = st.HasMoveRotation ? st.MoveRotation : (st.HasKinematicTarget ? st.KinematicTargetRotation : st.CurRotation);
                st.HasMovePosition = st.HasMoveRotation = false;
                if (b.IsKinematic)
                {
                    st.KinematicTargetPosition = pos;
                    st.KinematicTargetRotation = rot;
                    st.HasKinematicTarget = true;
                }
                else
                {
                    // Placed at once, keeping velocity; the previous pose stays, so drawing glides there.
                    ref var d = ref st.Body.Data;
                    d.Orientation = PhysicsConvert.ToJ(rot);
                    d.Position = PhysicsConvert.ToJ(pos + Vector3.Transform(st.ComBody, rot));
                    st.CurPosition = pos;
                    st.CurRotation = rot;
                    if (!st.Body.IsActive)
                    {
                        st.Body.SetActivationState(true);
                    }
                }
            }
        }
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c.StaticBody == null)
            {
                continue;
            }
            var t = c.Transform;
            if (t.Version == c.SyncedVersion)
            {
                continue;
            }
            c.SyncedVersion = t.Version;
            if (Vector3.Abs(t.LossyScale) != c.SyncedScale || FindHolder(c.Owner) != null)
            {
                c.Changed = true;
                QueueResolve(c);
                continue;
            }
            c.StaticBody.Position = PhysicsConvert.ToJ(t.Position);
            c.StaticBody.Orientation = PhysicsConvert.ToJ(t.Rotation);
        }
        if (_pending.Count > 0)
        {
            ResolvePending();
        }
    }

    private void BeforeWorldStep(RigidBody b, float dt)
    {
        var st = b.State;
        var jb = st.Body;
        if (jb == null)
        {
            return;
        }
        ref var d = ref jb.Data;
        var rot = Quaternion.Normalize(PhysicsConvert.ToQ(d.Orientation));
        if (b.IsKinematic)
        {
            st.ClearPending();
            if (st.HasKinematicTarget)
            {
                var com = PhysicsConvert.ToV(d.Position);
                var targetCom = st.KinematicTargetPosition + Vector3.Transform(st.ComBody, st.KinematicTargetRotation);
                d.Velocity = PhysicsConvert.ToJ((targetCom - com) / dt);
                d.AngularVelocity = PhysicsConvert.ToJ(AngularVelocityBetween(rot, st.KinematicTargetRotation, dt));
                if (!jb.IsActive)
                {
                    jb.SetActivationState(true);
                }
            }
            else
            {
                d.Velocity = JVector.Zero;
                d.AngularVelocity = JVector.Zero;
            }
            return;
        }
        var v = PhysicsConvert.ToV(d.Velocity);
        var w = PhysicsConvert.ToV(d.AngularVelocity);
        // Instant changes go in now; continuous forces are spread over the substeps like gravity (see OnPreSubStep).
        bool pushed = st.LinearNow != Vector3.Zero || st.TorqueNow != Vector3.Zero || st.AngularNow != Vector3.Zero;
        st.SpreadLinear = st.LinearPerStep;
        st.SpreadAngular = st.AngularAccelPerStep;
        if (st.TorquePerStep != Vector3.Zero)
        {
            st.SpreadAngular += ApplyInverseInertia(st, rot, st.TorquePerStep);
        }
        st.Spreading = st.SpreadLinear != Vector3.Zero || st.SpreadAngular != Vector3.Zero;
        if (st.Spreading)
        {
            _spreading.Add(b);
        }
        if (pushed)
        {
            v += st.LinearNow;
            if (st.TorqueNow != Vector3.Zero)
            {
                w += ApplyInverseInertia(st, rot, st.TorqueNow);
            }
            w += st.AngularNow;
        }
        st.ClearPending();
        if ((pushed || st.Spreading) && !jb.IsActive)
        {
            jb.SetActivationState(true);
        }
        var c = b.Constraints;
        if ((c & BodyConstraints.FreezePosition) != 0)
        {
            if ((c & BodyConstraints.FreezePositionX) != 0)
            {
                v.X = 0f;
            }
            if ((c & BodyConstraints.FreezePositionY) != 0)
            {
                v.Y = 0f;
            }
            if ((c & BodyConstraints.FreezePositionZ) != 0)
            {
                v.Z = 0f;
            }
        }
        w = RemoveLockedSpin(c, rot, w);
        v *= MathF.Max(0f, 1f - b.Drag * dt);
        w *= MathF.Max(0f, 1f - b.AngularDrag * dt);
        float maxW = b.MaxAngularVelocity;
        float wl = w.LengthSquared();
        if (wl > maxW * maxW)
        {
            w *= maxW / MathF.Sqrt(wl);
        }
        d.Velocity = PhysicsConvert.ToJ(v);
        d.AngularVelocity = PhysicsConvert.ToJ(w);
    }

    private void AfterWorldStep(RigidBody b)
    {
        var st = b.State;
        var jb = st.Body;
        if (jb == null)
        {
            return;
        }
        ref var d = ref jb.Data;
        if (b.IsKinematic && st.HasKinematicTarget)
        {
            // Land exactly on the target; the velocity stays so contacts of this step saw the motion.
            d.Orientation = PhysicsConvert.ToJ(st.KinematicTargetRotation);
            d.Position = PhysicsConvert.ToJ(st.KinematicTargetPosition + Vector3.Transform(st.ComBody, st.KinematicTargetRotation));
            st.HasKinematicTarget = false;
        }
        var rot = Quaternion.Normalize(PhysicsConvert.ToQ(d.Orientation));
        var pos = PhysicsConvert.ToV(d.Position) - Vector3.Transform(st.ComBody, rot);
        if (!MathX.IsFinite(pos) || !MathX.IsFinite(rot) || !MathX.IsFinite(PhysicsConvert.ToV(d.Velocity)))
        {
            // A blown-up body (some force or pose went non-finite): put it back where it last was, at rest.
            if (!st.ReportedBlowUp)
            {
                st.ReportedBlowUp = true;
                _context.Log.Warning($"The rigid body on '{b.Owner.Name}' reached a non-finite state; it was put back at its last pose and stopped.");
            }
            pos = st.CurPosition;
            rot = st.CurRotation;
            jb.Velocity = JVector.Zero;
            jb.AngularVelocity = JVector.Zero;
            jb.Orientation = PhysicsConvert.ToJ(rot);
            jb.Position = PhysicsConvert.ToJ(pos + Vector3.Transform(st.ComBody, rot));
            jb.SetActivationState(true);
        }
        if (!b.IsKinematic)
        {
            var w = PhysicsConvert.ToV(d.AngularVelocity);
            float maxW = b.MaxAngularVelocity;
            float wl = w.LengthSquared();
            if (wl > maxW * maxW)
            {
                d.AngularVelocity = PhysicsConvert.ToJ(w * (maxW / MathF.Sqrt(wl)));
            }
        }
        st.PrevPosition = st.CurPosition;
        st.PrevRotation = st.CurRotation;
        st.CurPosition = pos;
        st.CurRotation = rot;
        if (!b.Interpolate)
        {
            WriteTransform(b, pos, rot);
        }
    }

    private static void WriteTransform(RigidBody b, Vector3 pos, Quaternion rot)
    {
        var st = b.State;
        var t = b.Transform;
        if (t.Version == st.SyncedVersion && pos == st.WrittenPosition && rot == st.WrittenRotation)
        {
            return;
        }
        t.SetPositionAndRotation(pos, rot);
        st.WrittenPosition = pos;
        st.WrittenRotation = rot;
        st.SyncedVersion = t.Version;
    }

    private void OnPreSubStep(TimeStep step)
    {
        float h = _lastDt / Math.Max(1, _world.SubstepCount);
        for (int i = 0; i < _spreading.Count; i++)
        {
            var b = _spreading[i];
            var st = b.State;
            var jb = st.Body;
            if (jb == null || b.IsKinematic)
            {
                continue;
            }
            ref var d = ref jb.Data;
            var v = PhysicsConvert.ToV(d.Velocity) + st.SpreadLinear * h;
            var w = PhysicsConvert.ToV(d.AngularVelocity) + st.SpreadAngular * h;
            var c = b.Constraints;
            if ((c & BodyConstraints.FreezePositionX) != 0)
            {
                v.X = 0f;
            }
            if ((c & BodyConstraints.FreezePositionY) != 0)
            {
                v.Y = 0f;
            }
            if ((c & BodyConstraints.FreezePositionZ) != 0)
            {
                v.Z = 0f;
            }
            d.Velocity = PhysicsConvert.ToJ(v);
            d.AngularVelocity = PhysicsConvert.ToJ(RemoveLockedSpin(c, PhysicsConvert.ToQ(d.Orientation), w));
        }
    }

    private void OnPostSubStep(TimeStep step)
    {
        for (int i = 0; i < _lockedBodies.Count; i++)
        {
            var b = _lockedBodies[i];
            var jb = b.State.Body;
            if (jb == null || b.IsKinematic)
            {
                continue;
            }
            ref var d = ref jb.Data;
            var rot = PhysicsConvert.ToQ(d.Orientation);
            d.AngularVelocity = PhysicsConvert.ToJ(RemoveLockedSpin(b.Constraints, rot, PhysicsConvert.ToV(d.AngularVelocity)));
        }
    }

    private static Vector3 RemoveLockedSpin(BodyConstraints c, Quaternion rot, Vector3 w)
    {
        if ((c & BodyConstraints.FreezeRotation) == 0)
        {
            return w;
        }
        if ((c & BodyConstraints.FreezeRotation) == BodyConstraints.FreezeRotation)
        {
            return Vector3.Zero;
        }
        if ((c & BodyConstraints.FreezeRotationX) != 0)
        {
            var a = Vector3.Transform(Vector3.UnitX, rot);
            w -= a * Vector3.Dot(w, a);
        }
        if ((c & BodyConstraints.FreezeRotationY) != 0)
        {
            var a = Vector3.Transform(Vector3.UnitY, rot);
            w -= a * Vector3.Dot(w, a);
        }
        if ((c & BodyConstraints.FreezeRotationZ) != 0)
        {
            var a = Vector3.Transform(Vector3.UnitZ, rot);
            w -= a * Vector3.Dot(w, a);
        }
        return w;
    }

    private static Vector3 ApplyInverseInertia(BodyState st, Quaternion rot, Vector3 worldTorque)
    {
        var local = Vector3.Transform(worldTorque, Quaternion.Inverse(rot));
        var dwLocal = Vector3.TransformNormal(local, st.InverseInertiaLocal);
        return Vector3.Transform(dwLocal, rot);
    }

    private static float InverseEffectiveMass(BodyState st, float invMass, Quaternion rot, Vector3 r, Vector3 dir)
    {
        var rc = Vector3.Cross(r, dir);
        return invMass + Vector3.Dot(rc, ApplyInverseInertia(st, rot, rc));
    }

    private static Vector3 AngularVelocityBetween(Quaternion from, Quaternion to, float dt)
    {
        var dq = Quaternion.Normalize(to * Quaternion.Inverse(from));
        if (dq.W < 0f)
        {
            dq = new Quaternion(-dq.X, -dq.Y, -dq.Z, -dq.W);
        }
        var axis = new Vector3(dq.X, dq.Y, dq.Z);
        float s = axis.Length();
        if (s < 1e-7f)
        {
            return Vector3.Zero;
        }
        float angle = 2f * MathF.Atan2(s, dq.W);
        return axis / s * (angle / dt);
    }

    // ------------------------------------------------------------------ small matrix helpers

    private static Matrix4x4 Diag(Vector3 d) => new(d.X, 0, 0, 0, 0, d.Y, 0, 0, 0, 0, d.Z, 0, 0, 0, 0, 0);

    private static Matrix4x4 Scale3(Vector3 d, float m) => Diag(d * m);

    private static Matrix4x4 Add3(Matrix4x4 a, Matrix4x4 b)
    {
        var r = a + b;
        r.M44 = 0f;
        r.M14 = r.M24 = r.M34 = r.M41 = r.M42 = r.M43 = 0f;
        return r;
    }

    private static void MaskAxis(ref Matrix4x4 m, int axis, bool locked)
    {
        if (!locked)
        {
            return;
        }
        switch (axis)
        {
            case 0:
                m.M11 = m.M12 = m.M13 = m.M21 = m.M31 = 0f;
                break;
            case 1:
                m.M21 = m.M22 = m.M23 = m.M12 = m.M32 = 0f;
                break;
            default:
                m.M31 = m.M32 = m.M33 = m.M13 = m.M23 = 0f;
                break;
        }
    }

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? 0f : a / b;
}
