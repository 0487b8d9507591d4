/*
 * Gives a rigid body component access to its simulation body, with a fallback for the time when
 * none exists: velocities then live in the body's state and poses come from the transform. The
 * simulation positions a body at its centre of mass while game code works with the object's
 * origin, so GetObjectPosition and Teleport convert between the two in opposite directions.
 * Changes that must reach the next step set _worldTouched.
 */
using System.Numerics;

namespace MotoStunt.Engine;

// Reads and writes of a body's velocity, pose and sleep, for its component.
public sealed partial class PhysicsWorld
{
    internal Vector3 GetVelocity(RigidBody b) => b.State.Body is { } jb ? PhysicsConvert.ToV(jb.Velocity) : b.State.Velocity;

    internal Vector3 GetAngularVelocity(RigidBody b) => b.State.Body is { } jb ? PhysicsConvert.ToV(jb.AngularVelocity) : b.State.AngularVelocity;

    internal void SetVelocity(RigidBody b, Vector3 v)
    {
        if (b.State.Body is { } jb)
        {
            jb.Velocity = PhysicsConvert.ToJ(v);
            // Writing zero leaves a sleeping body asleep; any other velocity wakes it, as it would
            // otherwise not move.
            if (v != Vector3.Zero && !jb.IsActive)
            {
                Activate(jb);
            }
        }
        else
        {
            // Kept until a simulation body exists; GetVelocity returns this value meanwhile.
            b.State.Velocity = v;
        }
    }

    internal void SetAngularVelocity(RigidBody b, Vector3 w)
    {
        if (b.State.Body is { } jb)
        {
            jb.AngularVelocity = PhysicsConvert.ToJ(w);
            if (w != Vector3.Zero && !jb.IsActive)
            {
                Activate(jb);
            }
        }
        else
        {
            b.State.AngularVelocity = w;
        }
    }

    /// <summary>
    /// Subtracts the rotated centre of mass from the simulation position: with ComBody (0,0.5,0),
    /// no rotation and the body at height 2, the object is at 1.5.
    /// </summary>
    internal Vector3 GetObjectPosition(RigidBody b)
    {
        var st = b.State;
        if (st.Body is not { } jb)
        {
            return b.Transform.Position;
        }
        var rot = PhysicsConvert.ToQ(jb.Orientation);
        return PhysicsConvert.ToV(jb.Position) - Vector3.Transform(st.ComBody, rot);
    }

    internal Quaternion GetObjectRotation(RigidBody b) =>
        b.State.Body is { } jb ? Quaternion.Normalize(PhysicsConvert.ToQ(jb.Orientation)) : b.Transform.Rotation;

    /// <summary>
    /// A kinematic body, or one without a simulation body, never counts as sleeping.
    /// </summary>
    internal bool IsSleeping(RigidBody b) => b.State.Body is { } jb && !b.IsKinematic && !jb.IsActive;

    internal void SetAwake(RigidBody b, bool awake)
    {
        if (b.State.Body is { } jb)
        {
            jb.SetActivationState(awake);
            _worldTouched = true;
        }
    }

    /// <summary>Wakes a simulated body; the simulation takes it up at its next step, which is then never left out.</summary>
    private void Activate(Jitter2.Dynamics.RigidBody jb)
    {
        jb.SetActivationState(true);
        _worldTouched = true;
    }

    /// <summary>Game code wrote the body's transform: teleport now.</summary>
    internal void TakeTransform(RigidBody b)
    {
        var st = b.State;
        if (st.Body == null)
        {
            return;
        }
        var t = b.Transform;
        Teleport(b, t.Position, t.Rotation);
        // Marks this version of the transform as already taken over.
        st.SyncedVersion = t.Version;
    }

    private void Teleport(RigidBody b, Vector3 pos, Quaternion rot)
    {
        var st = b.State;
        var jb = st.Body!;
        jb.Orientation = PhysicsConvert.ToJ(rot);
        jb.Position = PhysicsConvert.ToJ(pos + Vector3.Transform(st.ComBody, rot));
        // Placed anew, a sleeping body is taken up by the simulation's next step (it falls from there).
        _worldTouched = true;
        // All three poses become the new one, so no trace of the old place is left between them,
        // and a kinematic target set before the teleport is dropped.
        st.PrevPosition = st.CurPosition = st.WrittenPosition = pos;
        st.PrevRotation = st.CurRotation = st.WrittenRotation = rot;
        st.HasKinematicTarget = false;
    }

    /// <summary>
    /// The part of the body's mass resting on this wheel, or 0 without a simulated holder. Two
    /// wheels share it by their distances from the centre of mass along the body's forward axis: at
    /// 0.8 ahead and 0.6 behind, 140 kg splits into 60 in front and 80 at the back.
    /// </summary>
    internal float SprungMass(WheelCollider w)
    {
        var h = w.Holder;
        if (h == null || h.State.Body == null)
        {
            return 0f;
        }
        var wheels = h.State.Wheels;
        if (wheels.Count == 2)
        {
            var rot = GetObjectRotation(h);
            var fwd = Vector3.Transform(Vector3.UnitZ, rot);
            var com = PhysicsConvert.ToV(h.State.Body.Position);
            float a = Vector3.Dot(wheels[0].Transform.Position - com, fwd);
            float b = Vector3.Dot(wheels[1].Transform.Position - com, fwd);
            // Wheels level with each other along the forward axis would divide by almost zero, so
            // they fall through to the even split.
            if (MathF.Abs(a - b) > 1e-4f)
            {
                // With the centre of mass outside the wheelbase the share would leave 0 to 1;
                // clamping puts the whole mass on the nearer wheel.
                float share0 = MathX.Clamp01(-b / (a - b));
                return h.Mass * (w == wheels[0] ? share0 : 1f - share0);
            }
        }
        return h.Mass / Math.Max(1, wheels.Count);
    }
}
