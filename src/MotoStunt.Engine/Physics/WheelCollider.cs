using System.Numerics;

namespace MotoStunt.Engine;

/// <summary>
/// A vehicle wheel on the <see cref="RigidBody"/> found on its object or above it. Each physics step it casts a
/// ray from its centre (<see cref="Center"/>, the fully compressed position) down its object's −up axis, over
/// <see cref="SuspensionDistance"/> + <see cref="Radius"/>. Touching ground, it pushes the body with its spring and
/// damper along its up axis and with tire forces along the ground (forward and sideways friction curves against
/// slip), all at the contact point (moved up by <see cref="ForceAppPointDistance"/>), and spins by the motor and
/// brake torques and the ground's reaction. Forward is the object's +Z turned by <see cref="SteerAngle"/> about
/// its up axis. Turning the component off lets the wheel hang free: no forces, no hit.
/// </summary>
public sealed class WheelCollider : Component
{
    private float _radius = 0.5f;
    private float _mass = 20f;
    private float _suspensionDistance = 0.3f;
    private float _tractionSlip;
    private float _antiLockSlip;
    private float _airBrakeReaction;
    private float _airBrakeSpinLimit;

    internal RigidBody? Holder;
    internal PhysicsWorld? World;
    internal float Omega;
    internal float SpinDegrees;
    internal float Compression;
    internal bool Grounded;
    internal WheelHit Hit;
    internal Vector3 RayStart;
    internal Vector3 RayEnd;

    // Scratch of the step's tire solve.
    internal bool Prepared;
    internal float BrakeLeft;
    internal float LimitX;
    internal float LimitY;
    internal float PeakX;
    internal float PeakY;
    internal float Inertia;
    // The contact's inverse effective masses along the ground normal, the rolling and the side direction (per step).
    internal float MassN;
    internal float MassX;
    internal float MassY;
    internal float ImpulseX;
    internal float ImpulseY;
    internal float ImpulseN;
    internal float Penetration;
    internal float StopGap;
    internal bool Speculative;
    internal float SpringForce;
    internal float SpinCap;
    internal float BrakeFloor;
    internal Vector3 ContactR;
    internal Vector3 ForwardG;
    internal Vector3 SideG;
    internal Vector3 Up;
    internal Vector3 GroundNormal;
    internal Vector3 GroundVelocity;
    internal RigidBody? GroundBody;

    /// <summary>Wheel radius, metres. Default 0.5.</summary>
    public float Radius
    {
        get => _radius;
        set => _radius = float.IsFinite(value) ? MathF.Max(value, 1e-3f) : _radius;
    }

    /// <summary>Wheel mass, kg; its spin inertia is that of a disc, ½ × mass × radius². Default 20.</summary>
    public float Mass
    {
        get => _mass;
        set => _mass = float.IsFinite(value) ? MathF.Max(value, 1e-3f) : _mass;
    }

    /// <summary>Suspension travel, metres, from <see cref="Center"/> downward. Default 0.3.</summary>
    public float SuspensionDistance
    {
        get => _suspensionDistance;
        set => _suspensionDistance = float.IsFinite(value) ? MathF.Max(value, 0f) : _suspensionDistance;
    }

    /// <summary>Spring, damper and target position; see <see cref="SuspensionSpring"/>.</summary>
    public SuspensionSpring Suspension { get; set; } = new();

    /// <summary>
    /// Traction control: the largest slip ratio the motor may spin the wheel up to (0, the default, is off). Past
    /// it the motor's torque still pushes the ground as hard as the tyre grips, but the wheel spins no faster.
    /// </summary>
    public float TractionSlip
    {
        get => _tractionSlip;
        set => _tractionSlip = float.IsFinite(value) ? MathF.Max(value, 0f) : _tractionSlip;
    }

    /// <summary>
    /// Anti-lock brakes: the largest slip ratio the brake may hold the rolling wheel at (0, the default, is off);
    /// the brake lets the wheel turn at least that close to the ground's speed instead of locking it.
    /// </summary>
    public float AntiLockSlip
    {
        get => _antiLockSlip;
        set => _antiLockSlip = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : _antiLockSlip;
    }

    /// <summary>
    /// How much of the spin a braked wheel loses in the air its body takes, from 0 (the default: none) to 1 (all,
    /// as a real wheel's brake would pass on): braking a spinning wheel in the air turns the nose down.
    /// </summary>
    public float AirBrakeReaction
    {
        get => _airBrakeReaction;
        set => _airBrakeReaction = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : _airBrakeReaction;
    }

    /// <summary>
    /// The most spin (radians a second) about the wheel's axle that <see cref="AirBrakeReaction"/> may give the body
    /// in the brake's direction; 0, the default, is no limit. It keeps a hard stab of the brake from somersaulting
    /// the bike the way the rider's body would soak it up.
    /// </summary>
    public float AirBrakeSpinLimit
    {
        get => _airBrakeSpinLimit;
        set => _airBrakeSpinLimit = float.IsFinite(value) ? MathF.Max(value, 0f) : _airBrakeSpinLimit;
    }

    /// <summary>
    /// The soft end of the travel. With its <see cref="WheelBumpStop.Spring"/> 0 (the default) the travel ends
    /// hard: a compression reaches it and stops there within the step. Otherwise the wheel may go on up into the
    /// bump stop, which pushes back like a stiff, damped spring, up to its force limit, and gives some rebound;
    /// the travel ends hard only past the bump stop's own length.
    /// </summary>
    public WheelBumpStop BumpStop { get; set; }

    /// <summary>Height above the contact point at which the wheel's forces act, metres (raising it lessens the body's pitch and roll). Default 0.</summary>
    public float ForceAppPointDistance { get; set; }

    /// <summary>The wheel's centre at full compression, in its object's local space.</summary>
    public Vector3 Center { get; set; }

    /// <summary>Drive torque on the wheel, N·m; positive drives forward.</summary>
    public float MotorTorque { get; set; }

    /// <summary>Brake torque, N·m (not negative). It slows the wheel's spin toward zero and can lock it.</summary>
    public float BrakeTorque { get; set; }

    /// <summary>Steer angle in degrees about the wheel's up axis; positive turns toward the wheel's right.</summary>
    public float SteerAngle { get; set; }

    /// <summary>Grip along the rolling direction against slip ratio.</summary>
    public WheelFrictionCurve ForwardFriction { get; set; } = WheelFrictionCurve.DefaultForward;

    /// <summary>Grip across the rolling direction against slip angle (radians).</summary>
    public WheelFrictionCurve SidewaysFriction { get; set; } = WheelFrictionCurve.DefaultSideways;

    /// <summary>Spin speed in revolutions per minute; positive rolling forward.</summary>
    public float Rpm => Omega * 60f / (2f * MathF.PI);

    /// <summary>Whether the wheel touched the ground in the last physics step.</summary>
    public bool IsGrounded => Grounded;

    /// <summary>The body this wheel pushes, or null while there is none above it.</summary>
    public RigidBody? AttachedRigidBody => Holder;

    /// <summary>How far the suspension is compressed from full extension, metres.</summary>
    public float SuspensionCompression => Compression;

    /// <summary>The share of the body's mass this wheel carries (by lever arms along the body for two wheels, evenly otherwise).</summary>
    public float SprungMass => World?.SprungMass(this) ?? 0f;

    /// <summary>The contact of the last physics step; false (and a default hit) when the wheel is in the air or off.</summary>
    public bool GetGroundHit(out WheelHit hit)
    {
        if (Grounded)
        {
            hit = Hit;
            return true;
        }
        hit = default;
        return false;
    }

    /// <summary>
    /// Where to draw the wheel: its centre with the suspension travel of the last step, and its rotation with
    /// steer and spin (about its local X axis), following its object's transform as drawn.
    /// </summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        var t = Transform;
        var top = t.TransformPoint(Center);
        var up = t.Up;
        position = top - up * (_suspensionDistance - Compression);
        rotation = t.Rotation
            * Quaternion.CreateFromAxisAngle(Vector3.UnitY, SteerAngle * (MathF.PI / 180f))
            * Quaternion.CreateFromAxisAngle(Vector3.UnitX, SpinDegrees * (MathF.PI / 180f));
    }

    protected internal override void OnEnabled() => Context.Physics.Register(this);

    protected internal override void OnDisabled()
    {
        World?.Unregister(this);
        Grounded = false;
        Compression = 0f;
        Hit = default;
    }
}
