using System.Numerics;

namespace MotoStunt.Engine;

/// <summary>What a ray cast hit: the point, the surface normal there, how far along the ray, and the collider.</summary>
public struct RaycastHit
{
    /// <summary>World point where the ray met the surface.</summary>
    public Vector3 Point;

    /// <summary>Unit surface normal at <see cref="Point"/>, facing the ray's origin. Zero when the ray starts inside the shape.</summary>
    public Vector3 Normal;

    /// <summary>Distance from the ray's origin to <see cref="Point"/>, in metres.</summary>
    public float Distance;

    /// <summary>The collider hit.</summary>
    public Collider? Collider;

    /// <summary>The body the hit collider belongs to, or null for a static collider.</summary>
    public readonly RigidBody? RigidBody => Collider?.AttachedRigidBody;

    /// <summary>The hit collider's object.</summary>
    public readonly SceneObject? Object => Collider?.OwnerOrNull;
}
