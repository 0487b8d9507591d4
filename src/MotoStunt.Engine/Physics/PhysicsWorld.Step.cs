/*
 * Carries rigid body state between the engine's transforms and the physics world around one step.
 * SyncFromTransforms takes in poses changed from outside, BeforeWorldStep turns queued pushes and
 * kinematic targets into velocities, and AfterWorldStep reads the solved pose back. In between,
 * OnPreSubStep adds continuous forces and OnPostSubStep removes locked spin, both editing
 * velocities in place. They share each body's BodyState: its pending pushes, kinematic target, and
 * previous and current poses. Pushes must be queued before BeforeWorldStep, which consumes and
 * clears them.
 */
using System.Numerics;
using Jitter2;
using Jitter2.LinearMath;

namespace MotoStunt.Engine;

// The step: poses in from the transforms, forces and drag, the world step, poses back out.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Finds outside moves by comparing each transform's Version with the one last synced, so an
    /// untouched transform costs only a comparison. WriteTransform records the version after its
    /// own writes, which keeps the engine's output from coming back in here as a move.
    /// </summary>
    private void SyncFromTransforms()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            var st = b.State;
            if (st.Body == null)
            {
                continue;
            }
            var t = b.Transform;
            if (t.Version != st.SyncedVersion)
            {
                // A kinematic body only gets a target here, and BeforeWorldStep turns it into a
                // velocity so contacts see the motion. Any other body is placed outright.
                if (b.IsKinematic)
                {
                    st.KinematicTargetPosition = t.Position;
                    st.KinematicTargetRotation = t.Rotation;
                    st.HasKinematicTarget = true;
                }
                else
                {
                    Teleport(b, t.Position, t.Rotation);
                }
                st.SyncedVersion = t.Version;
            }
            if (st.HasMovePosition || st.HasMoveRotation)
            {
                // A half not requested falls back to the kinematic target if one is waiting, else
                // to the current pose. Moving only the position therefore keeps a rotation just
                // taken from the transform, and an explicit move overrides the transform's value.
                var pos = st.HasMovePosition ? st.MovePosition : (st.HasKinematicTarget ? st.KinematicTargetPosition : st.CurPosition);
                var rot = st.HasMoveRotation ? st.MoveRotation : (st.HasKinematicTarget ? st.KinematicTargetRotation : st.CurRotation);
                st.HasMovePosition = st.HasMoveRotation = false;
                if (b.IsKinematic)
                {
                    st.KinematicTargetPosition = pos;
                    st.KinematicTargetRotation = rot;
                    st.HasKinematicTarget = true;
                }
                else
                {
                    // Placed at once, keeping velocity; the previous pose stays, so drawing glides there.
                    ref var d = ref st.Body.Data;
                    d.Orientation = PhysicsConvert.ToJ(rot);
                    // The physics body's position is its centre of mass, while the engine's pose
                    // is the object's origin. ComBody is the offset between them in body space, so
                    // it is turned by the new rotation before being added.
                    d.Position = PhysicsConvert.ToJ(pos + Vector3.Transform(st.ComBody, rot));
                    st.CurPosition = pos;
                    st.CurRotation = rot;
                    if (!st.Body.IsActive)
                    {
                        Activate(st.Body);
                    }
                }
            }
        }
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c.StaticBody == null)
            {
                continue;
            }
            var t = c.Transform;
            if (t.Version == c.SyncedVersion)
            {
                continue;
            }
            if (c.KeepsOrientation && t.PlacementVersion == c.SyncedPlacementVersion)
            {
                // Only turned since it was placed: the shape keeps its pose, nothing to look at.
                c.SyncedVersion = t.Version;
                continue;
            }
            c.SyncedVersion = t.Version;
            c.SyncedPlacementVersion = t.PlacementVersion;
            // A changed scale alters the shape itself, and a collider that now has a holder no
            // longer belongs on its own static body. Neither can be settled by moving the body, so
            // the collider is queued to be resolved again.
            if (Vector3.Abs(t.LossyScale) != c.SyncedScale || FindHolder(c.Owner) != null)
            {
                c.Changed = true;
                QueueResolve(c);
                continue;
            }
            var position = t.Position;
            if (c.KeepsOrientation)
            {
                // Only a move re-places it; a turn alone leaves the shape where it is.
                if (position != c.SyncedPosition)
                {
                    c.SyncedPosition = position;
                    c.StaticBody.Position = PhysicsConvert.ToJ(position);
                    _worldTouched = true;
                }
                continue;
            }
            c.SyncedPosition = position;
            c.StaticBody.Position = PhysicsConvert.ToJ(position);
            c.StaticBody.Orientation = PhysicsConvert.ToJ(t.Rotation);
            _worldTouched = true;
        }
        // Resolving waits until both loops are done, so it handles everything they queued in one
        // go.
        if (_pending.Count > 0)
        {
            ResolvePending();
        }
    }

    private void BeforeWorldStep(RigidBody b, float dt)
    {
        var st = b.State;
        var jb = st.Body;
        if (jb == null)
        {
            return;
        }
        ref var d = ref jb.Data;
        var rot = Quaternion.Normalize(PhysicsConvert.ToQ(d.Orientation));
        if (b.IsKinematic)
        {
            // Forces queued on a kinematic body are dropped; otherwise they would pile up and act
            // if it later became dynamic.
            st.ClearPending();
            if (st.HasKinematicTarget)
            {
                var com = PhysicsConvert.ToV(d.Position);
                var targetCom = st.KinematicTargetPosition + Vector3.Transform(st.ComBody, st.KinematicTargetRotation);
                // The velocity covers the whole gap in one step: a target 0.1 units away with dt
                // 0.02 gives 5 units per second. The gap is measured between centres of mass,
                // since that is the point the velocity moves.
                d.Velocity = PhysicsConvert.ToJ((targetCom - com) / dt);
                d.AngularVelocity = PhysicsConvert.ToJ(AngularVelocityBetween(rot, st.KinematicTargetRotation, dt));
                if (!jb.IsActive)
                {
                    Activate(jb);
                }
            }
            else
            {
                // AfterWorldStep leaves the velocity of the last move in place, so without this
                // reset the body would coast on once no new target arrives.
                d.Velocity = JVector.Zero;
                d.AngularVelocity = JVector.Zero;
            }
            return;
        }
        var v = PhysicsConvert.ToV(d.Velocity);
        var w = PhysicsConvert.ToV(d.AngularVelocity);
        // Instant changes go in now; continuous forces are spread over the substeps like gravity (see OnPreSubStep).
        bool pushed = st.LinearNow != Vector3.Zero || st.TorqueNow != Vector3.Zero || st.AngularNow != Vector3.Zero;
        // Copied out because ClearPending below wipes the per-step sums, while OnPreSubStep still
        // needs them during the step.
        st.SpreadLinear = st.LinearPerStep;
        st.SpreadAngular = st.AngularAccelPerStep;
        if (st.TorquePerStep != Vector3.Zero)
        {
            st.SpreadAngular += ApplyInverseInertia(st, rot, st.TorquePerStep);
        }
        st.Spreading = st.SpreadLinear != Vector3.Zero || st.SpreadAngular != Vector3.Zero;
        if (st.Spreading)
        {
            _spreading.Add(b);
        }
        if (pushed)
        {
            v += st.LinearNow;
            if (st.TorqueNow != Vector3.Zero)
            {
                w += ApplyInverseInertia(st, rot, st.TorqueNow);
            }
            w += st.AngularNow;
        }
        st.ClearPending();
        if ((pushed || st.Spreading) && !jb.IsActive)
        {
            Activate(jb);
        }
        var c = b.Constraints;
        // Position locks are along world axes, so components can simply be zeroed; rotation locks
        // follow the body's own axes and need RemoveLockedSpin.
        if ((c & BodyConstraints.FreezePosition) != 0)
        {
            if ((c & BodyConstraints.FreezePositionX) != 0)
            {
                v.X = 0f;
            }
            if ((c & BodyConstraints.FreezePositionY) != 0)
            {
                v.Y = 0f;
            }
            if ((c & BodyConstraints.FreezePositionZ) != 0)
            {
                v.Z = 0f;
            }
        }
        w = RemoveLockedSpin(c, rot, w);
        // Drag 2 with dt 0.02 keeps 0.96 of the speed. The floor at 0 matters when drag times dt
        // exceeds 1: the body stops rather than reversing.
        v *= MathF.Max(0f, 1f - b.Drag * dt);
        w *= MathF.Max(0f, 1f - b.AngularDrag * dt);
        float maxW = b.MaxAngularVelocity;
        float wl = w.LengthSquared();
        // Compares squares to avoid a root in the usual case. Scaling the whole vector keeps the
        // spin axis: a limit of 7 and a spin of 14 multiply it by 0.5.
        if (wl > maxW * maxW)
        {
            w *= maxW / MathF.Sqrt(wl);
        }
        d.Velocity = PhysicsConvert.ToJ(v);
        d.AngularVelocity = PhysicsConvert.ToJ(w);
    }

    private void AfterWorldStep(RigidBody b)
    {
        var st = b.State;
        var jb = st.Body;
        if (jb == null)
        {
            return;
        }
        ref var d = ref jb.Data;
        if (b.IsKinematic && st.HasKinematicTarget)
        {
            // Land exactly on the target; the velocity stays so contacts of this step saw the motion.
            d.Orientation = PhysicsConvert.ToJ(st.KinematicTargetRotation);
            d.Position = PhysicsConvert.ToJ(st.KinematicTargetPosition + Vector3.Transform(st.ComBody, st.KinematicTargetRotation));
            st.HasKinematicTarget = false;
        }
        var rot = Quaternion.Normalize(PhysicsConvert.ToQ(d.Orientation));
        // Undoes the centre of mass offset to get the object's origin back, using the same
        // rotation that was just read.
        var pos = PhysicsConvert.ToV(d.Position) - Vector3.Transform(st.ComBody, rot);
        if (!MathX.IsFinite(pos) || !MathX.IsFinite(rot) || !MathX.IsFinite(PhysicsConvert.ToV(d.Velocity)))
        {
            // A blown-up body (some force or pose went non-finite): put it back where it last was, at rest.
            if (!st.ReportedBlowUp)
            {
                st.ReportedBlowUp = true;
                _context.Log.Warning($"The rigid body on '{b.Owner.Name}' reached a non-finite state; it was put back at its last pose and stopped.");
            }
            // The current pose has not been overwritten yet, so it still holds the last accepted
            // one. Both velocities are zeroed, or the bad values would spoil the next step too.
            pos = st.CurPosition;
            rot = st.CurRotation;
            jb.Velocity = JVector.Zero;
            jb.AngularVelocity = JVector.Zero;
            jb.Orientation = PhysicsConvert.ToJ(rot);
            jb.Position = PhysicsConvert.ToJ(pos + Vector3.Transform(st.ComBody, rot));
            Activate(jb);
        }
        if (!b.IsKinematic)
        {
            var w = PhysicsConvert.ToV(d.AngularVelocity);
            float maxW = b.MaxAngularVelocity;
            float wl = w.LengthSquared();
            // Checked again because substep forces and contacts can raise the spin after the limit
            // in BeforeWorldStep.
            if (wl > maxW * maxW)
            {
                d.AngularVelocity = PhysicsConvert.ToJ(w * (maxW / MathF.Sqrt(wl)));
            }
        }
        // The old pose must be saved before the new one replaces it, as drawing blends between the
        // two.
        st.PrevPosition = st.CurPosition;
        st.PrevRotation = st.CurRotation;
        st.CurPosition = pos;
        st.CurRotation = rot;
        if (!b.Interpolate)
        {
            WriteTransform(b, pos, rot);
        }
    }

    /// <summary>
    /// Skips the write only if the pose equals the last one written and nobody else has touched the
    /// transform since. SyncedVersion is read after the write, so SyncFromTransforms does not
    /// mistake it for an outside move.
    /// </summary>
    private static void WriteTransform(RigidBody b, Vector3 pos, Quaternion rot)
    {
        var st = b.State;
        var t = b.Transform;
        if (t.Version == st.SyncedVersion && pos == st.WrittenPosition && rot == st.WrittenRotation)
        {
            return;
        }
        t.SetPositionAndRotation(pos, rot);
        st.WrittenPosition = pos;
        st.WrittenRotation = rot;
        st.SyncedVersion = t.Version;
    }

    private void OnPreSubStep(TimeStep step)
    {
        // The step's time is split evenly: 0.02 over 4 substeps gives 0.005 each, so the shares
        // add up to the full force over the step.
        float h = _lastDt / Math.Max(1, _world.SubstepCount);
        for (int i = 0; i < _spreading.Count; i++)
        {
            var b = _spreading[i];
            var st = b.State;
            var jb = st.Body;
            if (jb == null || b.IsKinematic)
            {
                continue;
            }
            ref var d = ref jb.Data;
            var v = PhysicsConvert.ToV(d.Velocity) + st.SpreadLinear * h;
            var w = PhysicsConvert.ToV(d.AngularVelocity) + st.SpreadAngular * h;
            var c = b.Constraints;
            if ((c & BodyConstraints.FreezePositionX) != 0)
            {
                v.X = 0f;
            }
            if ((c & BodyConstraints.FreezePositionY) != 0)
            {
                v.Y = 0f;
            }
            if ((c & BodyConstraints.FreezePositionZ) != 0)
            {
                v.Z = 0f;
            }
            d.Velocity = PhysicsConvert.ToJ(v);
            d.AngularVelocity = PhysicsConvert.ToJ(RemoveLockedSpin(c, PhysicsConvert.ToQ(d.Orientation), w));
        }
    }

    /// <summary>
    /// Contacts and joints solved within the substep can bring back spin about a locked axis, so it
    /// is taken out again before the next one.
    /// </summary>
    private void OnPostSubStep(TimeStep step)
    {
        for (int i = 0; i < _lockedBodies.Count; i++)
        {
            var b = _lockedBodies[i];
            var jb = b.State.Body;
            if (jb == null || b.IsKinematic)
            {
                continue;
            }
            ref var d = ref jb.Data;
            var rot = PhysicsConvert.ToQ(d.Orientation);
            d.AngularVelocity = PhysicsConvert.ToJ(RemoveLockedSpin(b.Constraints, rot, PhysicsConvert.ToV(d.AngularVelocity)));
        }
    }

    /// <summary>
    /// Takes world-space spin and removes the part about each frozen body axis. With all three
    /// frozen the result is exactly zero, with no rounding left over.
    /// </summary>
    private static Vector3 RemoveLockedSpin(BodyConstraints c, Quaternion rot, Vector3 w)
    {
        if ((c & BodyConstraints.FreezeRotation) == 0)
        {
            return w;
        }
        if ((c & BodyConstraints.FreezeRotation) == BodyConstraints.FreezeRotation)
        {
            return Vector3.Zero;
        }
        if ((c & BodyConstraints.FreezeRotationX) != 0)
        {
            var a = Vector3.Transform(Vector3.UnitX, rot);
            // Subtracts the projection on the axis: unrotated, a spin of (3, 2, 0) with X locked
            // becomes (0, 2, 0). The body axes are perpendicular, so removing one does not bring
            // back another.
            w -= a * Vector3.Dot(w, a);
        }
        if ((c & BodyConstraints.FreezeRotationY) != 0)
        {
            var a = Vector3.Transform(Vector3.UnitY, rot);
            w -= a * Vector3.Dot(w, a);
        }
        if ((c & BodyConstraints.FreezeRotationZ) != 0)
        {
            var a = Vector3.Transform(Vector3.UnitZ, rot);
            w -= a * Vector3.Dot(w, a);
        }
        return w;
    }

    /// <summary>
    /// The inverse inertia is stored in body space, so the torque is turned into that space,
    /// multiplied, and the result turned back to world space.
    /// </summary>
    private static Vector3 ApplyInverseInertia(BodyState st, Quaternion rot, Vector3 worldTorque)
    {
        var local = Vector3.Transform(worldTorque, Quaternion.Inverse(rot));
        var dwLocal = Vector3.TransformNormal(local, st.InverseInertiaLocal);
        return Vector3.Transform(dwLocal, rot);
    }

    /// <summary>
    /// Gives the velocity change at offset r along dir per unit of impulse along dir, which the
    /// wheel solver divides by. If r is parallel to dir the cross product vanishes and only invMass
    /// remains. dir is expected to be unit length.
    /// </summary>
    private static float InverseEffectiveMass(BodyState st, float invMass, Quaternion rot, Vector3 r, Vector3 dir)
    {
        var rc = Vector3.Cross(r, dir);
        return invMass + Vector3.Dot(rc, ApplyInverseInertia(st, rot, rc));
    }

    private static Vector3 AngularVelocityBetween(Quaternion from, Quaternion to, float dt)
    {
        var dq = Quaternion.Normalize(to * Quaternion.Inverse(from));
        // A quaternion and its negative are the same rotation; choosing W at or above 0 takes the
        // short way, so a 350° turn becomes 10° the other way.
        if (dq.W < 0f)
        {
            dq = new Quaternion(-dq.X, -dq.Y, -dq.Z, -dq.W);
        }
        var axis = new Vector3(dq.X, dq.Y, dq.Z);
        float s = axis.Length();
        // With almost no rotation the axis has no usable direction, and dividing by its length
        // would blow up.
        if (s < 1e-7f)
        {
            return Vector3.Zero;
        }
        // The vector part's length is the sine of half the angle and W its cosine. A 90° turn
        // gives 0.707 for both, so the angle is π/2, and with dt 0.02 the spin is about 78.5
        // radians per second.
        float angle = 2f * MathF.Atan2(s, dq.W);
        return axis / s * (angle / dt);
    }
}
