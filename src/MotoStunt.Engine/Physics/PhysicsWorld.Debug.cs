/*
 * Works out world-space boxes of colliders, for bounds queries and for the debug view. Both parts
 * rebuild a collider's pose from its simulated body, moving from the body's centre of mass back to
 * the object's origin and then out to the collider. FillDebug empties _debug and refills it from
 * _pairs, _wheels and _colliders; it shows contacts whose LastSeen equals _stepIndex, so it
 * belongs after the step's pairs have been processed.
 */
using System.Numerics;

namespace MotoStunt.Engine;

// Collider bounds and the debug drawing data.
public sealed partial class PhysicsWorld
{

    /// <summary>
    /// Takes the pose from the moving body, else from the static body, else from the object's
    /// transform when the collider is not in a world. A collider without an owner gives default
    /// bounds.
    /// </summary>
    internal static Bounds ColliderBounds(Collider c)
    {
        c.GetLocalBox(out var center, out var size);
        Vector3 pos;
        Quaternion rot;
        Vector3 scale;
        if (c.World != null && c.Holder?.State.Body is { } jb)
        {
            var st = c.Holder.State;
            var bodyRot = Quaternion.Normalize(PhysicsConvert.ToQ(jb.Orientation));
            // The simulated body's position is its centre of mass; subtracting the rotated offset
            // gives the object's origin, which RelOffset is measured from.
            var bodyPos = PhysicsConvert.ToV(jb.Position) - Vector3.Transform(st.ComBody, bodyRot);
            rot = bodyRot * c.RelRotation;
            pos = bodyPos + Vector3.Transform(c.RelOffset, bodyRot);
            scale = c.SyncedScale;
        }
        else if (c.World != null && c.StaticBody is { } sb)
        {
            // Where the world has it (a collider that keeps its orientation need not follow its object's turns).
            pos = PhysicsConvert.ToV(sb.Position);
            rot = Quaternion.Normalize(PhysicsConvert.ToQ(sb.Orientation));
            scale = c.SyncedScale;
        }
        else if (c.OwnerOrNull != null)
        {
            var t = c.Transform;
            pos = t.Position;
            rot = t.Rotation;
            // Absolute values keep the box size positive when an object is mirrored by a negative
            // scale.
            scale = Vector3.Abs(t.LossyScale);
        }
        else
        {
            return default;
        }
        var worldCenter = pos + Vector3.Transform(center * scale, rot);
        var half = size * scale * 0.5f;
        var m = Matrix4x4.CreateFromQuaternion(rot);
        // Half-size of the axis-aligned box enclosing the rotated one. Matrix rows are the rotated
        // axes, so each world axis sums one column's absolute values times the half sizes. Half
        // size (2, 1, 1) turned 45 degrees about Y gives X = 0.707 * 2 + 0.707 * 1 = 2.12, Y = 1,
        // Z = 2.12.
        var extent = new Vector3(
            MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
            MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
            MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
        return new Bounds(worldCenter, extent);
    }

    private void FillDebug()
    {
        _debug.Clear();
        foreach (var kv in _pairs)
        {
            // Pairs only kept alive by the grace period have an older LastSeen and are not drawn.
            if (kv.Value.LastSeen == _stepIndex)
            {
                _debug.ContactList.Add(new DebugContact(kv.Value.Point, kv.Value.Normal, kv.Value.Trigger));
            }
        }
        for (int i = 0; i < _wheels.Count; i++)
        {
            var w = _wheels[i];
            if (w.Holder != null && w.IsActiveAndEnabled)
            {
                // An airborne wheel has no hit point, so the end of its ray is used.
                _debug.WheelRayList.Add(new DebugWheelRay(w.RayStart, w.RayEnd, w.Grounded, w.Grounded ? w.Hit.Point : w.RayEnd));
            }
        }
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            c.GetLocalBox(out var center, out var size);
            Vector3 pos;
            Quaternion rot;
            DebugBoxKind kind;
            if (c.Holder?.State.Body is { } jb)
            {
                var st = c.Holder.State;
                var bodyRot = Quaternion.Normalize(PhysicsConvert.ToQ(jb.Orientation));
                var bodyPos = PhysicsConvert.ToV(jb.Position) - Vector3.Transform(st.ComBody, bodyRot);
                rot = bodyRot * c.RelRotation;
                pos = bodyPos + Vector3.Transform(c.RelOffset, bodyRot);
                kind = c.Holder.IsKinematic ? DebugBoxKind.Kinematic : jb.IsActive ? DebugBoxKind.Dynamic : DebugBoxKind.Sleeping;
            }
            else if (c.StaticBody is { } sb)
            {
                pos = PhysicsConvert.ToV(sb.Position);
                rot = PhysicsConvert.ToQ(sb.Orientation);
                kind = DebugBoxKind.Static;
            }
            else
            {
                // A collider not yet placed in the simulation has no pose to draw.
                continue;
            }
            // Trigger wins over the kind chosen from the body, so a trigger looks the same on a
            // static, kinematic or sleeping one.
            if (c.IsTrigger)
            {
                kind = DebugBoxKind.Trigger;
            }
            var s = c.SyncedScale;
            _debug.BoxList.Add(new DebugBox(pos + Vector3.Transform(center * s, rot), size * s, rot, kind));
        }
    }
}
