/*
 * Stores the physics settings and readings that bike code assigns to bodies, wheels and boxes,
 * without simulating motion from them. Properties return the last value assigned or their initial
 * one, so torque never changes Rpm and velocity never moves the transform. Rotation is the
 * exception: it is read from and written to the component's Transform. The ground and ray queries
 * hand back default hits, so callers must test the returned bool before using a hit.
 */
using System.Numerics;
using MotoStunt.Engine;

// Temporary: the smallest shapes of the engine's physics, audio, UI, input and animation types the bike codes
// against, until those land in the engine. They shadow nothing that exists yet and are deleted the moment the
// engine's own types arrive (the bike's code then compiles against those unchanged).
namespace MotoStunt.Game.Bike;

#pragma warning disable CS1591
public enum ForceMode
{
    Force,
    Acceleration,
    Impulse,
    VelocityChange,
}

[Flags]
public enum BodyConstraints
{
    None = 0,
    /// <summary>
    /// Bit 6 (value 64), so it can be combined with other flags by | and tested by &amp;.
    /// </summary>
    FreezeRotationZ = 1 << 6,
}

public sealed class RigidBody : Component
{
    public bool Interpolate { get; set; }
    public float Mass { get; set; } = 1f;
    public float Drag { get; set; }
    public float AngularDrag { get; set; } = 0.05f;
    public Vector3 Velocity { get; set; }
    public Vector3 AngularVelocity { get; set; }
    public bool IsKinematic { get; set; }
    public bool UseGravity { get; set; } = true;
    public BodyConstraints Constraints { get; set; }
    public Vector3 CenterOfMass { get; set; }
    public Quaternion Rotation => Transform.Rotation;

    /// <summary>
    /// The discard uses both arguments without effect: Velocity is the same after the call,
    /// whatever the mode.
    /// </summary>
    public void AddForce(Vector3 force, ForceMode mode) => _ = (force, mode);

    /// <summary>
    /// Takes effect at once, so Rotation returns the new value straight after; Constraints and
    /// IsKinematic are not consulted.
    /// </summary>
    public void MoveRotation(Quaternion rotation) => Transform.Rotation = rotation;
}

public struct WheelFrictionCurve
{
    public float ExtremumSlip;
    public float ExtremumValue;
    public float AsymptoteSlip;
    public float AsymptoteValue;
    public float Stiffness;
}

public struct SuspensionSpring
{
    public float Spring;
    public float Damper;
    public float TargetPosition;
}

public struct WheelHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public Collider? Collider;
    public float ForwardSlip;
    public float SidewaysSlip;
    public float Force;
}

public sealed class WheelCollider : Component
{
    public float Radius { get; set; } = 0.5f;
    public float Mass { get; set; } = 20f;
    public float SuspensionDistance { get; set; } = 0.3f;
    /// <summary>
    /// A struct behind a property: to change one field, copy it, edit the copy and assign it back
    /// whole. The friction curves work the same way.
    /// </summary>
    public SuspensionSpring Suspension { get; set; }
    public WheelFrictionCurve ForwardFriction { get; set; }
    public WheelFrictionCurve SidewaysFriction { get; set; }
    public float MotorTorque { get; set; }
    public float BrakeTorque { get; set; }
    public float SteerAngle { get; set; }
    public float Rpm { get; set; }
    public bool IsGrounded { get; set; }

    public bool GetGroundHit(out WheelHit hit)
    {
        // The default hit has a null Collider and a zero Normal.
        hit = default;
        return false;
    }
}

public sealed class BoxCollider : Collider
{
    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; } = Vector3.One;
}

public struct RaycastHit
{
    public float Distance;
}

public static class PendingEngineCalls
{
    public static bool Raycast(this PhysicsWorld world, Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int mask)
    {
        hit = default;
        // For any non-null world the first test fails and the result is false, with hit.Distance
        // 0.
        return world == null && origin == direction && maxDistance < mask;
    }
}
#pragma warning restore CS1591
