/*
 * Ties colliders and wheels to the nearest registered rigid body on their object or above it, and
 * keeps the simulation's shapes in step with that. ResolvePending works through the queued changes
 * in order: colliders, then wheels, then masses, since attaching and detaching colliders report
 * mass changes. A collider without a holder gets a static simulation body of its own, while one
 * with a holder adds its shapes to the holder's body. Detach has to run before Attach on a
 * collider that is already built, because Attach empties the shape list without taking anything
 * out of the simulation.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace MotoStunt.Engine;

// Colliders attached to the body that holds them (the nearest rigid body on their object or above), or left static.
public sealed partial class PhysicsWorld
{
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
                // Cleared before the world test, so a collider that has left this world does not
                // stay marked as queued.
                c.QueuedForResolve = false;
                if (c.World != this)
                {
                    continue;
                }
                var holder = FindHolder(c.Owner);
                // The last test catches a collider that was never built and has no body above it:
                // its old and new holder are both null, so comparing holders alone would leave it
                // without a static body.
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
                // A wheel has no shapes to rebuild here, so a new holder only means moving it
                // between the two bodies' wheel lists and reapplying the new holder's motion
                // flags.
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

    /// <summary>
    /// Walks from the object up through its parents. A destroyed or unregistered body is passed
    /// over and the search goes on above it; null means the collider is static.
    /// </summary>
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
        // A mirrored object has negative scale; shapes are built from sizes, so -2 counts as 2.
        var scale = Vector3.Abs(t.LossyScale);
        c.SyncedScale = scale;
        c.SyncedVersion = t.Version;
        c.SyncedPlacementVersion = t.PlacementVersion;
        c.SyncedPosition = t.Position;
        c.Shapes.Clear();
        c.BaseOffsets.Clear();
        if (holder == null)
        {
            var sb = _world.CreateRigidBody();
            _worldTouched = true;
            sb.MotionType = MotionType.Static;
            sb.Tag = c;
            sb.Friction = c.Friction;
            sb.Restitution = c.Bounciness;
            sb.Position = PhysicsConvert.ToJ(t.Position);
            sb.Orientation = PhysicsConvert.ToJ(t.Rotation);
            // The static body itself carries the world pose, so its shapes are built without
            // rotation or offset.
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
        // The collider's pose in the body's frame. With the body at (10,0,0) turned 90° about Y
        // and the collider at (10,0,1), the offset becomes (-1,0,0).
        c.RelRotation = Quaternion.Normalize(invBodyRot * t.Rotation);
        c.RelOffset = Vector3.Transform(t.Position - bt.Position, invBodyRot);
        c.Holder = holder;
        c.AttachedRigidBody = holder;
        st.Colliders.Add(c);
        // The mesh collider stays in the holder's list without shapes. Its recorded holder then
        // matches on the next resolve, so it is not attached again, nor the warning repeated,
        // until something changes.
        if (c is MeshCollider)
        {
            _context.Log.Warning($"The mesh collider on '{c.Owner.Name}' is under the rigid body on '{holder.Owner.Name}'; mesh colliders only work static, so it is left out.");
            MassChanged(holder);
            return;
        }
        c.BuildShapes(scale, c.RelRotation, c.RelOffset, c.Shapes);
        var jb = st.Body!;
        // The simulation places a body at its centre of mass, so shapes shift back by it: a base
        // offset of (0,1,0) with the centre at (0,0.4,0) becomes (0,0.6,0). BaseOffsets keeps the
        // unshifted value.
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
                // Keeps BaseOffsets index for index with Shapes.
                c.BaseOffsets.Add(Vector3.Zero);
            }
            jb.AddShape(s, MassInertiaUpdateMode.Preserve);
            _worldTouched = true;
            _shapeOwner[s] = c;
        }
        // The body takes the highest value among what it has and what is attached: 0.6 raises 0.2,
        // and a later 0.3 leaves it at 0.6.
        jb.Friction = MathF.Max(jb.Friction, c.Friction);
        jb.Restitution = MathF.Max(jb.Restitution, c.Bounciness);
        MassChanged(holder);
    }

    /// <summary>
    /// Undoes either kind of attachment. The bookkeeping is cleared even after the world is
    /// disposed; only the calls into the simulation are left out then.
    /// </summary>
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
                _worldTouched = true;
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
                    // Only shapes that still belong to this body are removed from it.
                    if (c.Shapes[i].RigidBody == jb)
                    {
                        jb.RemoveShape(c.Shapes[i], MassInertiaUpdateMode.Preserve);
                        _worldTouched = true;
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
}
