using System.Numerics;
using System.Runtime.InteropServices;

namespace MotoStunt.Engine;

/// <summary>
/// What the physics world did in its last step, for drawing behind a debug key: contact points, wheel rays and
/// collider boxes. Filled only while <see cref="PhysicsWorld.DebugEnabled"/> is on.
/// </summary>
public sealed class PhysicsDebugData
{
    internal readonly List<DebugContact> ContactList = new();
    internal readonly List<DebugWheelRay> WheelRayList = new();
    internal readonly List<DebugBox> BoxList = new();

    /// <summary>Contact points with their normals.</summary>
    public ReadOnlySpan<DebugContact> Contacts => CollectionsMarshal.AsSpan(ContactList);

    /// <summary>Wheel suspension rays, from the wheel centre down to the end of the travel (or the hit).</summary>
    public ReadOnlySpan<DebugWheelRay> WheelRays => CollectionsMarshal.AsSpan(WheelRayList);

    /// <summary>Oriented boxes around the colliders.</summary>
    public ReadOnlySpan<DebugBox> ColliderBoxes => CollectionsMarshal.AsSpan(BoxList);

    internal void Clear()
    {
        ContactList.Clear();
        WheelRayList.Clear();
        BoxList.Clear();
    }
}

/// <summary>A contact point and its normal; a trigger overlap or a solid touch.</summary>
public readonly record struct DebugContact(Vector3 Point, Vector3 Normal, bool IsTrigger);

/// <summary>A wheel's suspension ray, from its start to its end, and where it hit the ground.</summary>
public readonly record struct DebugWheelRay(Vector3 Start, Vector3 End, bool Hit, Vector3 HitPoint);

/// <summary>A collider's box: centre, full size, rotation; what kind of collider it is.</summary>
public readonly record struct DebugBox(Vector3 Center, Vector3 Size, Quaternion Rotation, DebugBoxKind Kind);

/// <summary>What a debug box stands for (it picks the box's colour).</summary>
public enum DebugBoxKind
{
    /// <summary>A collider with no body.</summary>
    Static,
    /// <summary>A collider of a moving body.</summary>
    Dynamic,
    /// <summary>A collider of a body moved by code.</summary>
    Kinematic,
    /// <summary>A collider of a body at rest.</summary>
    Sleeping,
    /// <summary>A trigger.</summary>
    Trigger,
}
