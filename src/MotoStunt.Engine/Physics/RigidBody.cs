using System.Numerics;

namespace MotoStunt.Engine;

/// <summary>
/// Puts its object under the physics world's control: gravity, forces, contacts. The colliders on the object
/// and on its children form the body's shape (a compound body); a body with no collider still moves, with the
/// inertia of a 1 m sphere of its mass. The body's pose is written to its object's transform after every step
/// (or, with <see cref="Interpolate"/>, placed between the last two physics poses every frame); a pose written
/// to the transform by game code is taken by the body as a teleport at the next step. Removing this component
/// at run time leaves the object where it is and hands its colliders to the next body above, or makes them static.
/// </summary>
public sealed class RigidBody : Component
{
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private float _maxAngularVelocity = 7f;
    private bool _useGravity = true;
    private bool _isKinematic;
    private BodyConstraints _constraints;
    private Vector3 _centerOfMass;
    private bool _centerOfMassSet;
    private Vector3 _inertiaTensor = Vector3.One;
    private bool _inertiaSet;

    internal BodyState State = new();

    /// <summary>Mass in kilograms (at least 1e-4). Default 1.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            float m = float.IsFinite(value) ? MathF.Max(value, 1e-4f) : 1f;
            if (m != _mass)
            {
                _mass = m;
                World?.MassChanged(this);
            }
        }
    }

    /// <summary>Linear damping per second: each step velocity × (1 − drag × dt), never below zero. Default 0.</summary>
    public float Drag
    {
        get => _drag;
        set => _drag = float.IsFinite(value) ? MathF.Max(0f, value) : 0f;
    }

    /// <summary>Angular damping per second, like <see cref="Drag"/>. Default 0.05.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set => _angularDrag = float.IsFinite(value) ? MathF.Max(0f, value) : 0f;
    }

    /// <summary>Upper limit of the angular speed in rad/s. Default 7.</summary>
    public float MaxAngularVelocity
    {
        get => _maxAngularVelocity;
        set => _maxAngularVelocity = float.IsFinite(value) ? MathF.Max(0f, value) : 7f;
    }

    /// <summary>Whether the world's gravity pulls this body. Default true.</summary>
    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            World?.FlagsChanged(this);
        }
    }

    /// <summary>
    /// A kinematic body is moved only by its transform (and <see cref="MovePosition"/>/<see cref="MoveRotation"/>),
    /// ignores forces, and pushes dynamic bodies out of its way as it moves.
    /// </summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic != value)
            {
                _isKinematic = value;
                World?.FlagsChanged(this);
            }
        }
    }

    /// <summary>Frozen degrees of freedom; see <see cref="BodyConstraints"/>.</summary>
    public BodyConstraints Constraints
    {
        get => _constraints;
        set
        {
            if (_constraints != value)
            {
                _constraints = value;
                World?.ConstraintsChanged(this);
            }
        }
    }

    /// <summary>
    /// Centre of mass in the object's local space. Until set it is the centroid of the body's colliders. Setting it
    /// is cheap (fine every step) and does not move the body: only the point it turns about and where gravity acts.
    /// The inertia tensor stays as it was (see <see cref="InertiaTensor"/>).
    /// </summary>
    public Vector3 CenterOfMass
    {
        get => _centerOfMass;
        set
        {
            if (!MathX.IsFinite(value))
            {
                return;
            }
            _centerOfMassSet = true;
            if (value != _centerOfMass)
            {
                _centerOfMass = value;
                World?.CenterOfMassChanged(this);
            }
        }
    }

    /// <summary>Goes back to the centroid of the colliders.</summary>
    public void ResetCenterOfMass()
    {
        _centerOfMassSet = false;
        World?.MassChanged(this);
    }

    /// <summary>The centre of mass in world space (true physics pose).</summary>
    public Vector3 WorldCenterOfMass => World != null && State.Body != null ? PhysicsConvert.ToV(State.Body.Position) : Transform.TransformPoint(_centerOfMass);

    /// <summary>
    /// Principal moments of inertia (kg·m²) about the body's local axes through the centre of mass. Until set they
    /// come from the colliders' shapes at the body's mass. Setting a value keeps it through later mass changes.
    /// </summary>
    public Vector3 InertiaTensor
    {
        get => _inertiaTensor;
        set
        {
            if (!MathX.IsFinite(value))
            {
                return;
            }
            _inertiaTensor = Vector3.Max(value, new Vector3(1e-6f));
            _inertiaSet = true;
            World?.MassChanged(this);
        }
    }

    /// <summary>Goes back to the inertia computed from the colliders.</summary>
    public void ResetInertiaTensor()
    {
        _inertiaSet = false;
        World?.MassChanged(this);
    }

    /// <summary>
    /// Draw this body between its last two physics poses (smooth at any frame rate). Game code reading the
    /// transform then sees that drawn pose; <see cref="Position"/> and <see cref="Rotation"/> give the true one.
    /// </summary>
    public bool Interpolate { get; set; }

    /// <summary>Velocity of the centre of mass, m/s, world space.</summary>
    public Vector3 Velocity
    {
        get => World != null ? World.GetVelocity(this) : State.Velocity;
        set
        {
            if (MathX.IsFinite(value))
            {
                if (World != null)
                {
                    World.SetVelocity(this, value);
                }
                else
                {
                    State.Velocity = value;
                }
            }
        }
    }

    /// <summary>Angular velocity in rad/s about world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => World != null ? World.GetAngularVelocity(this) : State.AngularVelocity;
        set
        {
            if (MathX.IsFinite(value))
            {
                if (World != null)
                {
                    World.SetAngularVelocity(this, value);
                }
                else
                {
                    State.AngularVelocity = value;
                }
            }
        }
    }

    /// <summary>The object's true physics position (its transform may show an interpolated one). Setting it teleports.</summary>
    public Vector3 Position
    {
        get => World != null ? World.GetObjectPosition(this) : Transform.Position;
        set
        {
            if (MathX.IsFinite(value))
            {
                Transform.Position = value;
                World?.TakeTransform(this);
            }
        }
    }

    /// <summary>The object's true physics rotation. Setting it teleports.</summary>
    public Quaternion Rotation
    {
        get => World != null ? World.GetObjectRotation(this) : Transform.Rotation;
        set
        {
            if (MathX.IsFinite(value))
            {
                Transform.Rotation = value;
                World?.TakeTransform(this);
            }
        }
    }

    /// <summary>Whether the body is asleep (at rest, not simulated until something touches or wakes it).</summary>
    public bool IsSleeping => World != null && World.IsSleeping(this);

    /// <summary>Puts the body to sleep at the next step.</summary>
    public void Sleep() => World?.SetAwake(this, false);

    /// <summary>Wakes the body at the next step.</summary>
    public void WakeUp() => World?.SetAwake(this, true);

    /// <summary>Adds a force through the centre of mass, in world axes. No effect on kinematic bodies.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (MathX.IsFinite(force))
        {
            State.AddLinear(force, mode, _mass);
        }
    }

    /// <summary>Adds a force in the body's own axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) =>
        AddForce(Vector3.Transform(force, Rotation), mode);

    /// <summary>Adds a torque in world axes (N·m for <see cref="ForceMode.Force"/>; rad/s² or rad/s for the mass-free modes).</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (MathX.IsFinite(torque))
        {
            State.AddAngular(torque, mode);
        }
    }

    /// <summary>Adds a torque in the body's own axes.</summary>
    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) =>
        AddTorque(Vector3.Transform(torque, Rotation), mode);

    /// <summary>Adds a force at a world point: the force through the centre of mass plus the torque of its lever arm.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        if (!MathX.IsFinite(force) || !MathX.IsFinite(worldPoint))
        {
            return;
        }
        AddForce(force, mode);
        AddTorque(Vector3.Cross(worldPoint - WorldCenterOfMass, force), mode);
    }

    /// <summary>
    /// Pushes the body away from <paramref name="explosionPosition"/>: the push is <paramref name="explosionForce"/>
    /// at the centre, falling linearly to zero at <paramref name="explosionRadius"/> (a radius of 0 or less means no
    /// fall-off), along the line from the centre to the body's centre of mass. <paramref name="upwardsModifier"/>
    /// moves the centre that many metres down for the direction, so bodies are lifted more. A body outside the
    /// radius gets nothing.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (!float.IsFinite(explosionForce) || !MathX.IsFinite(explosionPosition))
        {
            return;
        }
        var com = WorldCenterOfMass;
        var d = com - explosionPosition;
        float dist = d.Length();
        float falloff = 1f;
        if (explosionRadius > 0f)
        {
            if (dist > explosionRadius)
            {
                return;
            }
            falloff = 1f - dist / explosionRadius;
        }
        var dirFrom = com - (explosionPosition - new Vector3(0f, upwardsModifier, 0f));
        var dir = dirFrom.LengthSquared() > 1e-12f ? Vector3.Normalize(dirFrom) : Vector3.UnitY;
        AddForce(dir * (explosionForce * falloff), mode);
    }

    /// <summary>Velocity of the body at a world point (linear plus angular).</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) => Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    /// <summary>
    /// Moves the body to a position at the next step. A kinematic body travels there with the velocity that takes
    /// it there in one step (pushing what is in the way); a dynamic body is placed there and keeps its velocity.
    /// Drawing interpolates the move.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        if (MathX.IsFinite(position))
        {
            State.MovePosition = position;
            State.HasMovePosition = true;
        }
    }

    /// <summary>Turns the body to a rotation at the next step, like <see cref="MovePosition"/>; drawing interpolates it.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        if (MathX.IsFinite(rotation) && rotation.LengthSquared() > 1e-12f)
        {
            State.MoveRotation = Quaternion.Normalize(rotation);
            State.HasMoveRotation = true;
        }
    }

    internal PhysicsWorld? World => State.World;

    internal bool CenterOfMassSet => _centerOfMassSet;

    internal bool InertiaSet => _inertiaSet;

    internal void SetAutoCenterOfMass(Vector3 com) => _centerOfMass = com;

    internal void SetAutoInertia(Vector3 inertia) => _inertiaTensor = inertia;

    /// <summary>Joins the physics world.</summary>
    protected internal override void OnEnabled() => Context.Physics.Register(this);

    /// <summary>Leaves the physics world.</summary>
    protected internal override void OnDisabled() => World?.Unregister(this);
}

/// <summary>The world's per-body state: the Jitter body, pending velocity changes, poses for drawing.</summary>
internal sealed class BodyState
{
    public PhysicsWorld? World;
    public Jitter2.Dynamics.RigidBody? Body;
    public readonly List<Collider> Colliders = new();
    public Vector3 Velocity;
    public Vector3 AngularVelocity;

    // Velocity changes gathered since the last step, split by whether they scale with the step.
    public Vector3 LinearPerStep;
    public Vector3 LinearNow;
    public Vector3 TorquePerStep;
    public Vector3 AngularAccelPerStep;
    public Vector3 TorqueNow;
    public Vector3 AngularNow;

    public Vector3 SpreadLinear;
    public Vector3 SpreadAngular;
    public bool Spreading;

    public Vector3 MovePosition;
    public Quaternion MoveRotation = Quaternion.Identity;
    public bool HasMovePosition;
    public bool HasMoveRotation;

    // Inverse inertia about the centre of mass, in body axes, with frozen axes zeroed.
    public Matrix4x4 InverseInertiaLocal = Matrix4x4.Identity;
    public Vector3 BodyScale = Vector3.One;

    public Vector3 PrevPosition;
    public Quaternion PrevRotation = Quaternion.Identity;
    public Vector3 CurPosition;
    public Quaternion CurRotation = Quaternion.Identity;
    public int SyncedVersion = -1;
    public bool Registered;
    public readonly List<WheelCollider> Wheels = new();
    public int GroundedWheels;
    public int LastGroundedWheels;
    public bool MassDirty;
    public Vector3 ComBody;
    public Vector3 WrittenPosition;
    public Quaternion WrittenRotation = Quaternion.Identity;
    public Vector3 KinematicTargetPosition;
    public Quaternion KinematicTargetRotation = Quaternion.Identity;
    public bool HasKinematicTarget;
    public bool ReportedBlowUp;

    public void AddLinear(Vector3 v, ForceMode mode, float mass)
    {
        switch (mode)
        {
            case ForceMode.Force:
                LinearPerStep += v / mass;
                break;
            case ForceMode.Acceleration:
                LinearPerStep += v;
                break;
            case ForceMode.Impulse:
                LinearNow += v / mass;
                break;
            default:
                LinearNow += v;
                break;
        }
    }

    public void AddAngular(Vector3 v, ForceMode mode)
    {
        switch (mode)
        {
            case ForceMode.Force:
                TorquePerStep += v;
                break;
            case ForceMode.Acceleration:
                AngularAccelPerStep += v;
                break;
            case ForceMode.Impulse:
                TorqueNow += v;
                break;
            default:
                AngularNow += v;
                break;
        }
    }

    public void ClearPending()
    {
        LinearPerStep = LinearNow = TorquePerStep = AngularAccelPerStep = TorqueNow = AngularNow = Vector3.Zero;
    }
}
