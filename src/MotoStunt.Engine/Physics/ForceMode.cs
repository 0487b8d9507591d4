namespace MotoStunt.Engine;

/// <summary>How a force given to <see cref="RigidBody.AddForce(System.Numerics.Vector3, ForceMode)"/> changes the body's velocity.</summary>
public enum ForceMode
{
    /// <summary>A continuous force in newtons: Δv = F / mass × dt over the next physics step.</summary>
    Force,

    /// <summary>A continuous acceleration in m/s², independent of mass: Δv = a × dt.</summary>
    Acceleration,

    /// <summary>An instant impulse in N·s: Δv = J / mass.</summary>
    Impulse,

    /// <summary>An instant velocity change in m/s, independent of mass: Δv = v.</summary>
    VelocityChange,
}

/// <summary>
/// Degrees of freedom a rigid body is kept from using. Position freezes act along the world axes; rotation
/// freezes act about the body's own axes (a frozen roll stays frozen while the body turns and pitches).
/// </summary>
[Flags]
public enum BodyConstraints
{
    /// <summary>Free in every direction.</summary>
    None = 0,
    /// <summary>Does not move along the world X axis.</summary>
    FreezePositionX = 1 << 1,
    /// <summary>Does not move along the world Y axis.</summary>
    FreezePositionY = 1 << 2,
    /// <summary>Does not move along the world Z axis.</summary>
    FreezePositionZ = 1 << 3,
    /// <summary>Does not turn about its own X axis (pitch).</summary>
    FreezeRotationX = 1 << 4,
    /// <summary>Does not turn about its own Y axis (yaw).</summary>
    FreezeRotationY = 1 << 5,
    /// <summary>Does not turn about its own Z axis (roll).</summary>
    FreezeRotationZ = 1 << 6,
    /// <summary>Does not move at all.</summary>
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    /// <summary>Does not turn at all.</summary>
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    /// <summary>Neither moves nor turns.</summary>
    FreezeAll = FreezePosition | FreezeRotation,
}
