using System.Numerics;

namespace MotoStunt.Engine;

// The wheel colliders' suspension and tires, solved per body each step.
public sealed partial class PhysicsWorld
{

    private void SimulateWheels(float dt)
    {
        for (int i = 0; i < _wheels.Count; i++)
        {
            var w = _wheels[i];
            w.Grounded = false;
            w.Prepared = false;
            var h = w.Holder;
            if (h == null || h.State.Body == null || !w.IsActiveAndEnabled)
            {
                w.Compression = 0f;
                w.Hit = default;
                FreeSpin(w, dt);
            }
        }
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            var wheels = b.State.Wheels;
            if (wheels.Count == 0 || b.State.Body == null)
            {
                continue;
            }
            bool any = false;
            for (int k = 0; k < wheels.Count; k++)
            {
                var w = wheels[k];
                if (w.IsActiveAndEnabled)
                {
                    PrepareWheel(b, w, dt);
                    any |= w.Prepared;
                }
            }
            if (any)
            {
                SolveWheelFriction(b, dt);
            }
            if ((b.Constraints & BodyConstraints.FreezeRotationZ) != 0 && !b.IsKinematic)
            {
                HoldLevel(b, dt);
            }
        }
    }

    /// <summary>
    /// A body on wheels with its roll frozen is held level (or upside down) in its angles. Freezing the spin about
    /// its own long axis is not quite enough: pitched, a yaw about its own up axis still rolls it in its angles (at
    /// 80° of pitch nearly as much as it yaws). So once the wheels have had their say, the pose is put back at no
    /// roll, less the roll the spin it will have this step (with the wheels' pushes, the lock and the drag) is about
    /// to add, so it ends the step level. Placements made since the last step are already in the pose, and are kept.
    /// </summary>
    private static void HoldLevel(RigidBody b, float dt)
    {
        var st = b.State;
        ref var d = ref st.Body!.Data;
        var q = Quaternion.Normalize(PhysicsConvert.ToQ(d.Orientation));
        var e = MathX.ToEuler(q);
        float level = e.Z > 90f && e.Z < 270f ? 180f : 0f;
        var w = PhysicsConvert.ToV(d.AngularVelocity) + st.AngularNow + ApplyInverseInertia(st, q, st.TorqueNow);
        w = RemoveLockedSpin(b.Constraints, q, w) * MathF.Max(0f, 1f - b.AngularDrag * dt);
        w += 0.5f * dt * (st.AngularAccelPerStep + ApplyInverseInertia(st, q, st.TorquePerStep));
        float spin = w.Length();
        float drift = 0f;
        // Near a vertical nose the angles' roll and yaw become one: there the pose is only put back level.
        if (spin > 1e-4f && float.IsFinite(spin) && MathF.Abs(MathX.WrapAngle180(e.X)) < 88f)
        {
            var ahead = Quaternion.CreateFromAxisAngle(w / spin, spin * dt) * MathX.Euler(e.X, e.Y, level);
            drift = MathX.Clamp(MathX.DeltaAngle(level, MathX.ToEuler(ahead).Z), -8f, 8f);
        }
        if (MathF.Abs(MathX.DeltaAngle(level, e.Z)) < 1e-3f && drift == 0f)
        {
            return;
        }
        var rot = MathX.Euler(e.X, e.Y, level - drift);
        var origin = PhysicsConvert.ToV(d.Position) - Vector3.Transform(st.ComBody, q);
        d.Orientation = PhysicsConvert.ToJ(rot);
        d.Position = PhysicsConvert.ToJ(origin + Vector3.Transform(st.ComBody, rot));
        // Drawing glides from the level pose, not from the one turned against this step's roll.
        st.CurRotation = MathX.Euler(e.X, e.Y, level);
    }

    /// <summary>Ray, suspension force and the wheel's ground frame; false (and a free spin) when in the air.</summary>
    private bool PrepareWheel(RigidBody h, WheelCollider w, float dt)
    {
        var st = h.State;
        ref var d = ref st.Body!.Data;
        var bodyRot = Quaternion.Normalize(PhysicsConvert.ToQ(d.Orientation));
        var com = PhysicsConvert.ToV(d.Position);
        var bodyPos = com - Vector3.Transform(st.ComBody, bodyRot);

        // The wheel's pose relative to its body, from the transforms (both drawn alike), on the true body pose.
        var bt = h.Transform;
        var wt = w.Transform;
        var invBt = Quaternion.Inverse(bt.Rotation);
        var relRot = invBt * wt.Rotation;
        var relTop = Vector3.Transform(wt.TransformPoint(w.Center) - bt.Position, invBt);
        var wheelRot = Quaternion.Normalize(bodyRot * relRot);
        var top = bodyPos + Vector3.Transform(relTop, bodyRot);
        var up = Vector3.Transform(Vector3.UnitY, wheelRot);
        var steer = Quaternion.CreateFromAxisAngle(up, w.SteerAngle * (MathF.PI / 180f));
        var forward = Vector3.Transform(Vector3.Transform(Vector3.UnitZ, wheelRot), steer);

        float travel = w.SuspensionDistance;
        float radius = w.Radius;
        // A soft bump stop lets the wheel go on up past the travel; the hard end then lies at the stop's end.
        var bump = w.BumpStop;
        float bumpLength = bump.IsSoft ? MathF.Min(bump.Length, 0.8f * radius) : 0f;
        float hardTravel = travel + bumpLength;
        // The ray starts a radius above the wheel's top, so ground that has come up into the wheel is still seen,
        // and reaches past the tire's lowest point by as far as the wheel falls this step, so a fast landing is
        // caught before the wheel passes through the surface.
        float reach = travel + 2f * radius;
        var rayStart = top + up * radius;
        var topVelocity = PhysicsConvert.ToV(d.Velocity) + Vector3.Cross(PhysicsConvert.ToV(d.AngularVelocity), top - com);
        float fall = MathF.Max(0f, -Vector3.Dot(topVelocity, up)) * dt * 1.5f + 0.02f;
        w.RayStart = top;
        w.RayEnd = top - up * (travel + radius);
        w.Speculative = false;
        if (!CastRay(rayStart, -up, out var hit, reach + fall, AllLayers, st))
        {
            w.Compression = 0f;
            w.Hit = default;
            SpinInTheAir(h, w, forward, up, dt);
            return false;
        }
        if (hit.Distance > reach)
        {
            // Out of reach now, but met within this step: only the end of the travel acts, as a predicted contact.
            w.Compression = 0f;
            w.Hit = default;
            SpinInTheAir(h, w, forward, up, dt);
            var ground = hit.Collider?.AttachedRigidBody;
            w.Speculative = true;
            w.Prepared = true;
            w.StopGap = hit.Distance - reach + hardTravel;
            w.Penetration = 0f;
            w.ImpulseN = 0f;
            w.ContactR = hit.Point - com;
            w.Up = up;
            w.GroundNormal = hit.Normal == Vector3.Zero ? up : hit.Normal;
            w.GroundBody = ground == h ? null : ground;
            w.GroundVelocity = w.GroundBody != null ? w.GroundBody.GetPointVelocity(hit.Point) : Vector3.Zero;
            w.Hit.Point = hit.Point;
            return false;
        }

        float compression = reach - hit.Distance;
        float penetration = 0f;
        if (compression > hardTravel)
        {
            penetration = compression - hardTravel;
            compression = hardTravel;
        }
        w.Compression = compression;
        w.StopGap = hardTravel - compression;
        var n = hit.Normal == Vector3.Zero ? up : hit.Normal;
        var point = hit.Point;
        var groundBody = hit.Collider?.AttachedRigidBody;
        if (groundBody == h)
        {
            groundBody = null;
        }
        var r = point - com;
        var vBody = PhysicsConvert.ToV(d.Velocity) + Vector3.Cross(PhysicsConvert.ToV(d.AngularVelocity), r);
        var vGround = groundBody != null ? groundBody.GetPointVelocity(point) : Vector3.Zero;
        var rel = vBody - vGround;

        float invMass = 1f / h.Mass;
        // How fast the travel shortens: the approach along the ground normal, measured along the suspension axis
        // (moving along a slope does not compress the spring).
        float upDotN = MathF.Max(Vector3.Dot(up, n), 0.2f);
        float compressionSpeed = -Vector3.Dot(rel, n) / upDotN;
        var spring = w.Suspension;
        float damping = spring.Damper * compressionSpeed;
        if (spring.MaxDamperForce > 0f)
        {
            damping = MathX.Clamp(damping, -spring.MaxDamperForce, spring.MaxDamperForce);
        }
        float springForce = spring.Spring * (compression - MathX.Clamp01(spring.TargetPosition) * travel) + damping;
        springForce = MathF.Max(0f, springForce);
        if (bumpLength > 0f && compression > travel)
        {
            springForce += MathX.Clamp(bump.Spring * (compression - travel) + bump.Damper * compressionSpeed, 0f, bump.MaxForce);
        }
        float load = springForce * MathF.Max(0f, Vector3.Dot(n, up));

        var fwdG = forward - n * Vector3.Dot(forward, n);
        fwdG = fwdG.LengthSquared() > 1e-8f ? Vector3.Normalize(fwdG) : Vector3.Normalize(Vector3.Cross(Vector3.Transform(Vector3.UnitX, wheelRot), n));
        var side = Vector3.Cross(n, fwdG);
        float vx = Vector3.Dot(rel, fwdG);
        float vy = Vector3.Dot(rel, side);

        float inertia = MathF.Max(0.5f * w.Mass * radius * radius, 1e-4f);
        float speedRef = MathF.Max(MathF.Abs(vx), WheelMinSpeed);
        float omega = w.Omega + w.MotorTorque / inertia * dt;
        float brakeStep = MathF.Max(0f, w.BrakeTorque) / inertia * dt;
        // Anti-lock: rolling along the ground, the brake may slow the wheel to this spin but no further.
        w.BrakeFloor = w.AntiLockSlip > 0f && MathF.Abs(vx) > WheelMinSpeed
            ? (vx - MathF.Sign(vx) * w.AntiLockSlip * speedRef) / radius
            : 0f;
        float braked = Brake(omega, brakeStep, w.BrakeFloor);
        w.BrakeLeft = brakeStep - MathF.Abs(omega - braked);
        w.Omega = braked;

        // Traction control: the tyre is worked at no more slip than allowed, and the spin is held there after
        // the solve; the motor's torque still reaches the ground up to the grip the tyre has at that slip.
        float slipOmega = braked;
        w.SpinCap = float.NaN;
        if (w.TractionSlip > 0f && w.MotorTorque != 0f)
        {
            float cap = (vx + MathF.Sign(w.MotorTorque) * w.TractionSlip * speedRef) / radius;
            w.SpinCap = cap;
            if (w.MotorTorque > 0f ? braked > cap : braked < cap)
            {
                slipOmega = cap;
            }
        }
        float forwardSlip = (slipOmega * radius - vx) / speedRef;
        float sideSlip = MathF.Atan(vy / speedRef);
        var ff = w.ForwardFriction;
        var sf = w.SidewaysFriction;
        // Grip limits: the curve at this slip; near standstill the tire holds like static friction, up to the peak.
        float planar = MathF.Sqrt(vx * vx + vy * vy);
        float still = 1f - MathX.Clamp01((planar - 0.5f) / 1.5f);
        w.LimitX = load * MathF.Max(MathF.Abs(ff.Evaluate(forwardSlip)), still * ff.Peak);
        w.LimitY = load * MathF.Max(MathF.Abs(sf.Evaluate(sideSlip)), still * sf.Peak);
        w.PeakX = load * MathF.Max(ff.Peak, 1e-4f);
        w.PeakY = load * MathF.Max(sf.Peak, 1e-4f);
        w.Inertia = inertia;
        w.ContactR = r;
        w.ForwardG = fwdG;
        w.SideG = side;
        w.Up = up;
        w.GroundNormal = n;
        w.GroundVelocity = vGround;
        w.GroundBody = groundBody;
        w.ImpulseX = 0f;
        w.ImpulseY = 0f;
        w.ImpulseN = 0f;
        w.Penetration = penetration;
        w.Prepared = true;
        w.SpringForce = springForce;

        if (!h.IsKinematic)
        {
            var force = up * springForce;
            var at = point + up * w.ForceAppPointDistance;
            st.AddLinear(force, ForceMode.Force, h.Mass);
            st.AddAngular(Vector3.Cross(at - com, force), ForceMode.Force);
            if (groundBody != null && !groundBody.IsKinematic)
            {
                groundBody.AddForceAtPosition(-force, point);
            }
        }
        w.Grounded = true;
        st.GroundedWheels++;
        w.Hit = new WheelHit
        {
            Point = point,
            Normal = n,
            ForwardDir = fwdG,
            SidewaysDir = side,
            Collider = hit.Collider,
            ForwardSlip = forwardSlip,
            SidewaysSlip = sideSlip,
            Force = springForce,
        };
        w.RayEnd = point;
        return true;
    }

    /// <summary>
    /// Tire forces of one body's grounded wheels, solved together: each wheel's impulse drives its slip toward zero
    /// over the step, within its grip limit, with the body's velocity after this step's other forces in view.
    /// </summary>
    private void SolveWheelFriction(RigidBody h, float dt)
    {
        var st = h.State;
        var wheels = st.Wheels;
        ref var d = ref st.Body!.Data;
        var rot = Quaternion.Normalize(PhysicsConvert.ToQ(d.Orientation));
        float invMass = 1f / h.Mass;
        var v = PhysicsConvert.ToV(d.Velocity) + st.LinearNow + st.LinearPerStep * dt + (h.UseGravity ? Gravity * dt : Vector3.Zero);
        var wv = PhysicsConvert.ToV(d.AngularVelocity) + st.AngularNow + st.AngularAccelPerStep * dt
            + ApplyInverseInertia(st, rot, st.TorquePerStep * dt + st.TorqueNow);
        bool kinematic = h.IsKinematic;
        if (kinematic)
        {
            invMass = 0f;
        }
        // How hard each wheel's contact is to push along the ground normal, its rolling and its side direction:
        // the same in every pass of this step, so worked out once.
        for (int k = 0; k < wheels.Count; k++)
        {
            var w = wheels[k];
            if (!w.Prepared)
            {
                continue;
            }
            var r = w.ContactR;
            if (!kinematic)
            {
                w.MassN = InverseEffectiveMass(st, invMass, rot, r, w.GroundNormal);
            }
            if (w.Speculative)
            {
                continue;
            }
            w.MassX = w.Radius * w.Radius / w.Inertia + (kinematic ? 0f : InverseEffectiveMass(st, invMass, rot, r, w.ForwardG));
            if (!kinematic)
            {
                w.MassY = InverseEffectiveMass(st, invMass, rot, r, w.SideG);
            }
        }
        for (int iter = 0; iter < 6; iter++)
        {
            for (int k = 0; k < wheels.Count; k++)
            {
                var w = wheels[k];
                if (!w.Prepared)
                {
                    continue;
                }
                var r = w.ContactR;
                float radius = w.Radius;
                Vector3 rel;
                if (!kinematic)
                {
                    // The end of the travel is a contact: the compression may reach it this step but not pass it,
                    // and an intrusion beyond it is eased out.
                    rel = v + Vector3.Cross(wv, r) - w.GroundVelocity;
                    var gn = w.GroundNormal;
                    float vn = Vector3.Dot(rel, gn);
                    float along = MathF.Max(Vector3.Dot(w.Up, gn), 0.2f);
                    float bias = w.Penetration > 0f ? MathF.Min(w.Penetration * along * 0.2f / dt, 2f) : -w.StopGap * along / dt;
                    float kn = w.MassN;
                    float pn = MathF.Max(0f, w.ImpulseN + (bias - vn) / kn);
                    float dpn = pn - w.ImpulseN;
                    w.ImpulseN = pn;
                    v += gn * (dpn * invMass);
                    wv += ApplyInverseInertia(st, rot, Vector3.Cross(r, gn * dpn));
                }

                if (w.Speculative)
                {
                    continue;
                }
                rel = v + Vector3.Cross(wv, r) - w.GroundVelocity;
                float vx = Vector3.Dot(rel, w.ForwardG);
                float kx = w.MassX;
                float dpx = (w.Omega * radius - vx) / kx;
                float limX = w.LimitX * dt;
                float px = MathX.Clamp(w.ImpulseX + dpx, -limX, limX);
                dpx = px - w.ImpulseX;
                w.ImpulseX = px;
                w.Omega -= dpx * radius / w.Inertia;
                if (w.BrakeLeft > 0f)
                {
                    // The brake holds the wheel against the ground's pull while it can.
                    float before = w.Omega;
                    w.Omega = Brake(w.Omega, w.BrakeLeft, w.BrakeFloor);
                    w.BrakeLeft -= MathF.Abs(before - w.Omega);
                }
                if (!kinematic)
                {
                    v += w.ForwardG * (dpx * invMass);
                    wv += ApplyInverseInertia(st, rot, Vector3.Cross(r, w.ForwardG * dpx));
                }

                if (kinematic)
                {
                    continue;
                }
                rel = v + Vector3.Cross(wv, r) - w.GroundVelocity;
                float vy = Vector3.Dot(rel, w.SideG);
                float ky = w.MassY;
                float dpy = -vy / ky;
                float limY = w.LimitY * dt;
                float py = MathX.Clamp(w.ImpulseY + dpy, -limY, limY);
                dpy = py - w.ImpulseY;
                w.ImpulseY = py;
                v += w.SideG * (dpy * invMass);
                wv += ApplyInverseInertia(st, rot, Vector3.Cross(r, w.SideG * dpy));
            }
        }
        for (int k = 0; k < wheels.Count; k++)
        {
            var w = wheels[k];
            if (!w.Prepared)
            {
                continue;
            }
            if (w.Speculative)
            {
                if (w.ImpulseN > 0f && !kinematic)
                {
                    var j = w.GroundNormal * w.ImpulseN;
                    st.AddLinear(j, ForceMode.Impulse, h.Mass);
                    st.AddAngular(Vector3.Cross(w.Hit.Point - PhysicsConvert.ToV(d.Position), j), ForceMode.Impulse);
                    if (w.GroundBody != null && !w.GroundBody.IsKinematic)
                    {
                        w.GroundBody.AddForceAtPosition(-j / dt, w.Hit.Point);
                    }
                }
                w.GroundBody = null;
                w.Hit = default;
                continue;
            }
            float fx = w.ImpulseX / dt;
            float fy = w.ImpulseY / dt;
            // Combined slip: the two grips share one friction ellipse.
            float e = fx * fx / (w.PeakX * w.PeakX) + fy * fy / (w.PeakY * w.PeakY);
            if (e > 1f)
            {
                float s = 1f / MathF.Sqrt(e);
                float fxNew = fx * s;
                w.Omega += (fx - fxNew) * dt * w.Radius / w.Inertia;
                fx = fxNew;
                fy *= s;
            }
            if (w.BrakeLeft > 0f)
            {
                w.Omega = Brake(w.Omega, w.BrakeLeft, w.BrakeFloor);
            }
            if (!float.IsNaN(w.SpinCap))
            {
                w.Omega = w.MotorTorque > 0f ? MathF.Min(w.Omega, w.SpinCap) : MathF.Max(w.Omega, w.SpinCap);
            }
            if (!float.IsFinite(w.Omega))
            {
                w.Omega = 0f;
            }
            w.SpinDegrees = MathX.Repeat(w.SpinDegrees + w.Omega * dt * (180f / MathF.PI), 360f);
            float stop = w.ImpulseN / dt;
            if (stop > 0f)
            {
                w.Hit.Force += stop;
            }
            var force = w.ForwardG * fx + w.SideG * fy;
            if (!kinematic && MathX.IsFinite(force))
            {
                var at = w.Hit.Point + w.Up * w.ForceAppPointDistance;
                var comNow = PhysicsConvert.ToV(d.Position);
                st.AddLinear(force, ForceMode.Force, h.Mass);
                st.AddAngular(Vector3.Cross(at - comNow, force), ForceMode.Force);
                // The end-of-travel stop acts at once, so the body goes no further than the travel within this step.
                var stopImpulse = w.GroundNormal * w.ImpulseN;
                if (w.ImpulseN > 0f && MathX.IsFinite(stopImpulse))
                {
                    st.AddLinear(stopImpulse, ForceMode.Impulse, h.Mass);
                    st.AddAngular(Vector3.Cross(w.Hit.Point - comNow, stopImpulse), ForceMode.Impulse);
                }
                if (w.GroundBody != null && !w.GroundBody.IsKinematic)
                {
                    w.GroundBody.AddForceAtPosition(-(force + w.GroundNormal * stop), w.Hit.Point);
                }
            }
            w.GroundBody = null;
        }
    }

    /// <summary>
    /// Slows <paramref name="omega"/> toward 0 by at most <paramref name="amount"/>; turning the same way as a
    /// non-zero anti-lock <paramref name="floor"/>, no slower than the floor.
    /// </summary>
    private static float Brake(float omega, float amount, float floor)
    {
        if (floor != 0f && omega * floor > 0f)
        {
            return MathF.Abs(omega) <= MathF.Abs(floor) ? omega : MathX.MoveTowards(omega, floor, amount);
        }
        return MathX.MoveTowards(omega, 0f, amount);
    }

    /// <summary>
    /// A wheel off the ground spins freely. When its brake slows it, the body takes the share
    /// <see cref="WheelCollider.AirBrakeReaction"/> of the spin the wheel loses: braking in the air drops the nose,
    /// as on a real bike. The motor's spin-up is not passed on: unloaded, it runs the wheel up to its limit at once,
    /// which would loop the bike over.
    /// </summary>
    private static void SpinInTheAir(RigidBody h, WheelCollider w, Vector3 forward, Vector3 up, float dt)
    {
        float before = w.Omega;
        FreeSpin(w, dt);
        if (h.IsKinematic || w.AirBrakeReaction <= 0f)
        {
            return;
        }
        var axle = Vector3.Cross(up, forward);
        float change = w.Omega - before;
        bool slowed = MathF.Abs(w.Omega) < MathF.Abs(before) && w.Omega * before >= 0f;
        if (axle.LengthSquared() <= 1e-8f || !slowed || change == 0f)
        {
            return;
        }
        axle = Vector3.Normalize(axle);
        float inertia = MathF.Max(0.5f * w.Mass * w.Radius * w.Radius, 1e-4f);
        var impulse = axle * (-inertia * change * w.AirBrakeReaction);
        float limit = w.AirBrakeSpinLimit;
        if (limit > 0f)
        {
            // No more than up to the limit of the body's own spin about the axle in the kick's direction.
            var st = h.State;
            ref var d = ref st.Body!.Data;
            var rot = Quaternion.Normalize(PhysicsConvert.ToQ(d.Orientation));
            var kickDir = MathF.Sign(-change) * axle;
            float kick = Vector3.Dot(ApplyInverseInertia(st, rot, impulse), kickDir);
            var spinNow = PhysicsConvert.ToV(d.AngularVelocity) + st.AngularNow + ApplyInverseInertia(st, rot, st.TorqueNow);
            float room = limit - Vector3.Dot(spinNow, kickDir);
            if (kick > 1e-6f)
            {
                impulse *= MathX.Clamp01(room / kick);
            }
        }
        if (impulse != Vector3.Zero)
        {
            h.State.AddAngular(impulse, ForceMode.Impulse);
        }
    }

    private static void FreeSpin(WheelCollider w, float dt)
    {
        float inertia = MathF.Max(0.5f * w.Mass * w.Radius * w.Radius, 1e-4f);
        float omega = w.Omega + w.MotorTorque / inertia * dt;
        omega = MathX.MoveTowards(omega, 0f, MathF.Max(0f, w.BrakeTorque) / inertia * dt);
        w.Omega = float.IsFinite(omega) ? omega : 0f;
        w.SpinDegrees = MathX.Repeat(w.SpinDegrees + w.Omega * dt * (180f / MathF.PI), 360f);
    }
}
