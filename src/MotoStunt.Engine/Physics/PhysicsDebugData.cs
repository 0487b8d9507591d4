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

public readonly record struct DebugContact(Vector3 Point, Vector3 Normal, bool IsTrigger);

public readonly record struct DebugWheelRay(Vector3 Start, Vector3 End, bool Hit, Vector3 HitPoint);

/// <summary>A collider's box: centre, full size, rotation; what kind of collider it is.</summary>
public readonly record struct DebugBox(Vector3 Center, Vector3 Size, Quaternion Rotation, DebugBoxKind Kind);

public enum DebugBoxKind
{
    Static,
    Dynamic,
    Kinematic,
    Sleeping,
    Trigger,
}
