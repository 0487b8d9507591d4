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
    None = 0,
    FreezePositionX = 1 << 1,
    FreezePositionY = 1 << 2,
    FreezePositionZ = 1 << 3,
    FreezeRotationX = 1 << 4,
    FreezeRotationY = 1 << 5,
    FreezeRotationZ = 1 << 6,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}
