/*
 * Adds and removes bodies, colliders and wheels, and notes which of them need work later.
 * Registering a body creates its Jitter body at once, while colliders only join _pending through
 * QueueResolve and mass changes only join _massDirty. A body coming or going also sets
 * _reresolveAll and _wheelsDirty, because colliders and wheels may then belong to a different
 * body. The Register and Unregister methods ignore repeated calls.
 */
using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace MotoStunt.Engine;

// Bodies, colliders and wheels joining and leaving the world, and the changes they report.
public sealed partial class PhysicsWorld
{
    internal void Register(RigidBody body)
    {
        var st = body.State;
        if (st.Registered || _disposed)
        {
            return;
        }
        st.World = this;
        // Must be set before MassChanged at the end, which ignores bodies that are not registered.
        st.Registered = true;
        _bodies.Add(body);
        var t = body.Transform;
        var jb = _world.CreateRigidBody();
        _worldTouched = true;
        jb.Tag = body;
        jb.Damping = (0f, 0f);
        jb.Friction = 0.6f;
        jb.Restitution = 0f;
        st.Body = jb;
        st.BodyScale = Vector3.Abs(t.LossyScale);
        var pos = t.Position;
        var rot = t.Rotation;
        jb.Orientation = PhysicsConvert.ToJ(rot);
        // Jitter's position is the centre of mass, so the scaled and rotated offset is added to
        // the object's position.
        jb.Position = PhysicsConvert.ToJ(pos + Vector3.Transform(body.CenterOfMass * st.BodyScale, rot));
        // Provisional inertia of a tenth of the mass per axis, given as inverses; RecomputeMass
        // works out the real one from the colliders.
        jb.SetMassInertia(JSymmetricMatrix.Identity * (1f / (0.1f * body.Mass)), 1f / body.Mass, true);
        ApplyMotionFlags(body);
        // Comes after ApplyMotionFlags, which zeroes both velocities when it switches the body to
        // kinematic. The values are those Unregister saved, so a body switched off and on keeps
        // its motion.
        jb.Velocity = PhysicsConvert.ToJ(st.Velocity);
        jb.AngularVelocity = PhysicsConvert.ToJ(st.AngularVelocity);
        // Previous, current and written poses start equal, so there is no movement between them in
        // the first step.
        st.PrevPosition = st.CurPosition = st.WrittenPosition = pos;
        st.PrevRotation = st.CurRotation = st.WrittenRotation = rot;
        st.SyncedVersion = t.Version;
        _reresolveAll = true;
        _wheelsDirty = true;
        MassChanged(body);
    }

    internal void Unregister(RigidBody body)
    {
        var st = body.State;
        if (!st.Registered)
        {
            return;
        }
        var jb = st.Body;
        if (jb != null)
        {
            // Saved before the Jitter body is removed, for a later Register to restore.
            st.Velocity = PhysicsConvert.ToV(jb.Velocity);
            st.AngularVelocity = PhysicsConvert.ToV(jb.AngularVelocity);
        }
        for (int i = st.Colliders.Count - 1; i >= 0; i--)
        {
            var c = st.Colliders[i];
            Detach(c);
            // The collider stays in the world without this body, so it must be placed anew.
            QueueResolve(c);
        }
        st.Colliders.Clear();
        for (int i = 0; i < st.Wheels.Count; i++)
        {
            st.Wheels[i].Holder = null;
        }
        st.Wheels.Clear();
        if (jb != null && !_disposed)
        {
            _world.Remove(jb);
            _worldTouched = true;
        }
        st.Body = null;
        st.Registered = false;
        st.World = null;
        _bodies.Remove(body);
        _massDirty.Remove(body);
        _lockedBodies.Remove(body);
        _reresolveAll = true;
        _wheelsDirty = true;
    }

    internal void Register(Collider c)
    {
        if (c.World != null || _disposed)
        {
            return;
        }
        c.World = this;
        c.Changed = true;
        _colliders.Add(c);
        QueueResolve(c);
    }

    internal void Unregister(Collider c)
    {
        // Also covers a collider that never joined, or that belongs to another world.
        if (c.World != this)
        {
            return;
        }
        // Read before Detach, which cuts the link to the body; EndPairsOf needs it to tell the
        // body's object about trigger exits.
        var holderObject = c.AttachedRigidBody?.OwnerOrNull;
        Detach(c);
        _colliders.Remove(c);
        // A collider switched off while waiting to be placed must be placed again when it comes back.
        _pending.Remove(c);
        c.QueuedForResolve = false;
        c.World = null;
        // Runs after World is cleared, so the collider's pairs end now and not at the next
        // ProcessPairs.
        EndPairsOf(c, holderObject);
    }

    internal void Register(WheelCollider w)
    {
        if (w.World != null || _disposed)
        {
            return;
        }
        w.World = this;
        _wheels.Add(w);
        _wheelsDirty = true;
    }

    internal void Unregister(WheelCollider w)
    {
        if (w.World != this)
        {
            return;
        }
        // Both directions of the link are cut, the body's wheel list and the wheel's Holder.
        w.Holder?.State.Wheels.Remove(w);
        w.Holder = null;
        w.World = null;
        _wheels.Remove(w);
    }

    /// <summary>A collider's shape, trigger flag or material changed: rebuild it at the next step.</summary>
    internal void ColliderChanged(Collider c)
    {
        if (c.World == this)
        {
            QueueResolve(c);
        }
    }

    private void QueueResolve(Collider c)
    {
        // The flag keeps a collider in _pending once, however many changes arrive before it is
        // placed, and spares a search of the list.
        if (!c.QueuedForResolve)
        {
            c.QueuedForResolve = true;
            _pending.Add(c);
        }
    }

    internal void MassChanged(RigidBody body)
    {
        // Several changes before the next recomputation cost one entry in _massDirty.
        if (body.State.Registered && !body.State.MassDirty)
        {
            body.State.MassDirty = true;
            _massDirty.Add(body);
        }
    }

    /// <summary>
    /// Before registration there is nothing to update, as Register applies the flags itself.
    /// </summary>
    internal void FlagsChanged(RigidBody body)
    {
        if (body.State.Body != null)
        {
            ApplyMotionFlags(body);
            MassChanged(body);
        }
    }

    internal void ConstraintsChanged(RigidBody body)
    {
        if (body.State.Body != null)
        {
            ApplyMotionFlags(body);
            // Frozen rotation axes are masked out of the inverse inertia in RecomputeMass, so a
            // constraint change needs a new mass pass too.
            MassChanged(body);
        }
    }

    /// <summary>
    /// Brings the Jitter body in line with the kinematic, gravity and constraint settings. It can
    /// be called repeatedly, and reads the wheel count at that moment, so it has to run again when
    /// wheels are gained or lost for the sleep time to follow.
    /// </summary>
    private void ApplyMotionFlags(RigidBody body)
    {
        var jb = body.State.Body!;
        var wanted = body.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (jb.MotionType != wanted)
        {
            jb.MotionType = wanted;
            _worldTouched = true;
            // Leftover velocity would otherwise keep carrying a body that forces no longer slow
            // down.
            if (wanted == MotionType.Kinematic)
            {
                jb.Velocity = JVector.Zero;
                jb.AngularVelocity = JVector.Zero;
            }
        }
        jb.AffectedByGravity = body.UseGravity;
        var c = body.Constraints;
        // Starts with free motion and removes one linear axis per flag: FreezePositionY alone
        // leaves X and Z. Rotation is not limited here but through the inverse inertia.
        var axes = MotionAxes.All;
        if ((c & BodyConstraints.FreezePositionX) != 0)
        {
            axes &= ~MotionAxes.LinearX;
        }
        if ((c & BodyConstraints.FreezePositionY) != 0)
        {
            axes &= ~MotionAxes.LinearY;
        }
        if ((c & BodyConstraints.FreezePositionZ) != 0)
        {
            axes &= ~MotionAxes.LinearZ;
        }
        if (jb.AllowedMotion != axes)
        {
            jb.AllowedMotion = axes;
        }
        // One matching bit of FreezeRotation is enough to count as locked, which turns gyroscopic
        // forces off and lists the body in _lockedBodies.
        bool locked = (c & BodyConstraints.FreezeRotation) != 0;
        jb.EnableGyroscopicForces = !locked;
        if (locked)
        {
            // This method runs on each flag change, so the test keeps a locked body from being
            // listed twice.
            if (!_lockedBodies.Contains(body))
            {
                _lockedBodies.Add(body);
            }
        }
        else
        {
            _lockedBodies.Remove(body);
        }
        // Bodies on wheels never sleep: their springs hold them up, which the sleep test cannot see.
        jb.DeactivationTime = body.State.Wheels.Count > 0 ? TimeSpan.FromDays(1) : TimeSpan.FromSeconds(1);
    }
}
