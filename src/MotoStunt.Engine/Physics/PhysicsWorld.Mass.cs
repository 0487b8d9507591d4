/*
 * Derives a body's mass properties from its solid colliders and keeps the simulated body, whose
 * origin is the centre of mass, aligned with the object. RecomputeMass sums volumes, spreads
 * body.Mass evenly over them, inverts the inertia and hands it to Jitter, then calls
 * PlaceCenterOfMass. CenterOfMassChanged handles a moved centre alone, without new inertia. Both
 * paths store the offset in ComBody and shift the shapes by it, so these must change together or
 * the colliders drift from the object.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace MotoStunt.Engine;

// Mass, centre of mass and inertia of each body, from its solid colliders.
public sealed partial class PhysicsWorld
{
    /// <summary>Mass, centre of mass and inertia from the body's solid colliders (boxes around each, spheres exact).</summary>
    private void RecomputeMass(RigidBody body)
    {
        var st = body.State;
        var jb = st.Body!;
        float totalVolume = 0f;
        var centroid = Vector3.Zero;
        var cols = st.Colliders;
        for (int i = 0; i < cols.Count; i++)
        {
            var c = cols[i];
            // Triggers and colliders without shapes carry no mass; the second loop must skip the
            // same ones for the density to add up to body.Mass.
            if (c.IsTrigger || c.Shapes.Count == 0)
            {
                continue;
            }
            ColliderMass(c, out float v, out var center, out _);
            totalVolume += v;
            centroid += center * v;
        }
        Matrix4x4 inertia;
        // Two colliders of volume 1 at x = 0 and volume 3 at x = 4 put the centroid at 12 / 4 = 3;
        // a mass of 200 then gives density 50 and parts of 50 and 150.
        if (totalVolume > 1e-9f)
        {
            centroid /= totalVolume;
            float density = body.Mass / totalVolume;
            var sum = new Matrix4x4();
            for (int i = 0; i < cols.Count; i++)
            {
                var c = cols[i];
                if (c.IsTrigger || c.Shapes.Count == 0)
                {
                    continue;
                }
                ColliderMass(c, out float v, out var center, out var local);
                float m = v * density;
                var rot = Matrix4x4.CreateFromQuaternion(c.RelRotation);
                // Turns the collider's own inertia into body axes; the transpose comes first
                // because System.Numerics matrices act on row vectors.
                var rotated = Matrix4x4.Transpose(rot) * Scale3(local, m) * rot;
                // Parallel-axis shift from the collider's centre to the common centroid. With m =
                // 50 and d = (-3, 0, 0), dd is 9: M11 gains 0, M22 and M33 gain 450 each.
                var d = center - centroid;
                float dd = Vector3.Dot(d, d);
                rotated.M11 += m * (dd - d.X * d.X);
                rotated.M22 += m * (dd - d.Y * d.Y);
                rotated.M33 += m * (dd - d.Z * d.Z);
                rotated.M12 -= m * d.X * d.Y;
                rotated.M21 -= m * d.X * d.Y;
                rotated.M13 -= m * d.X * d.Z;
                rotated.M31 -= m * d.X * d.Z;
                rotated.M23 -= m * d.Y * d.Z;
                rotated.M32 -= m * d.Y * d.Z;
                sum = Add3(sum, rotated);
            }
            inertia = sum;
        }
        else
        {
            // No solid volume, for example only triggers: the centre stays at the body's origin
            // and the inertia is a tenth of the mass on each axis.
            centroid = Vector3.Zero;
            float i0 = 0.1f * body.Mass;
            inertia = Diag(new Vector3(i0));
        }
        if (!body.CenterOfMassSet)
        {
            // The centroid is in scaled units while CenterOfMass is multiplied by BodyScale
            // wherever it is used, so the scale is divided out here.
            var s = st.BodyScale;
            body.SetAutoCenterOfMass(new Vector3(Div(centroid.X, s.X), Div(centroid.Y, s.Y), Div(centroid.Z, s.Z)));
        }
        // An inertia set by the user replaces the computed one; otherwise the diagonal is reported
        // back, held to at least 1e-6.
        if (body.InertiaSet)
        {
            inertia = Diag(body.InertiaTensor);
        }
        else
        {
            body.SetAutoInertia(Vector3.Max(new Vector3(inertia.M11, inertia.M22, inertia.M33), new Vector3(1e-6f)));
        }
        // The 3x3 inertia sits in a 4x4 matrix whose last row and column are zero, which could not
        // be inverted; a 1 in the corner makes it invertible and is cleared again afterwards.
        inertia.M44 = 1f;
        if (!Matrix4x4.Invert(inertia, out var inv))
        {
            inv = Diag(new Vector3(1f / MathF.Max(0.1f * body.Mass, 1e-6f)));
        }
        inv.M44 = 0f;
        var c2 = body.Constraints;
        // Zeroing the axis's row and column in the inverse means no torque can spin the body about
        // it, nor leak in from the other axes.
        MaskAxis(ref inv, 0, (c2 & BodyConstraints.FreezeRotationX) != 0);
        MaskAxis(ref inv, 1, (c2 & BodyConstraints.FreezeRotationY) != 0);
        MaskAxis(ref inv, 2, (c2 & BodyConstraints.FreezeRotationZ) != 0);
        st.InverseInertiaLocal = inv;
        var js = new JSymmetricMatrix
        {
            M11 = inv.M11,
            M12 = inv.M12,
            M13 = inv.M13,
            M22 = inv.M22,
            M23 = inv.M23,
            M33 = inv.M33,
        };
        // The last argument says that both values are already inverted. body.Mass must not be
        // zero.
        jb.SetMassInertia(js, 1f / body.Mass, true);
        // Has to follow SetAutoCenterOfMass above, since it reads body.CenterOfMass.
        PlaceCenterOfMass(body);
    }

    /// <summary>
    /// Gives volume, centre in body space and inertia per unit mass about that centre, in the
    /// collider's own axes. The caller multiplies by mass. A 1 x 2 x 3 box has volume 6 and inertia
    /// (13, 10, 5) / 12.
    /// </summary>
    private static void ColliderMass(Collider c, out float volume, out Vector3 center, out Vector3 unitInertia)
    {
        c.GetLocalBox(out var lc, out var size);
        var s = c.SyncedScale;
        size *= s;
        center = c.RelOffset + Vector3.Transform(lc * s, c.RelRotation);
        if (c is SphereCollider sphere)
        {
            // A sphere stays round under uneven scale by taking the largest axis: radius 0.5 with
            // scale (1, 2, 1) gives r = 1.
            float r = sphere.Radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
            volume = 4f / 3f * MathF.PI * r * r * r;
            unitInertia = new Vector3(0.4f * r * r);
            return;
        }
        // Keeps flat colliders from having zero volume, and so no mass.
        size = Vector3.Max(size, new Vector3(1e-3f));
        volume = size.X * size.Y * size.Z;
        unitInertia = new Vector3(
            (size.Y * size.Y + size.Z * size.Z) / 12f,
            (size.X * size.X + size.Z * size.Z) / 12f,
            (size.X * size.X + size.Y * size.Y) / 12f);
    }

    /// <summary>Puts the Jitter body (whose origin is the centre of mass) under the object's current true pose.</summary>
    private static void PlaceCenterOfMass(RigidBody body)
    {
        var st = body.State;
        var jb = st.Body!;
        ref var d = ref jb.Data;
        var rot = PhysicsConvert.ToQ(d.Orientation);
        // The object's position is the fixed point here: the simulated body moves under it and the
        // object stays where it is.
        var objPos = st.CurPosition;
        var comBody = body.CenterOfMass * st.BodyScale;
        d.Position = PhysicsConvert.ToJ(objPos + Vector3.Transform(comBody, rot));
        st.ComBody = comBody;
        UpdateShapeOffsets(st, comBody);
    }

    /// <summary>
    /// Shape offsets count from the centre of mass, so each is its base offset minus comBody.
    /// BaseOffsets runs parallel to Shapes and must have an entry for each transformed shape.
    /// </summary>
    private static void UpdateShapeOffsets(BodyState st, Vector3 comBody)
    {
        var cols = st.Colliders;
        for (int i = 0; i < cols.Count; i++)
        {
            var c = cols[i];
            for (int k = 0; k < c.Shapes.Count; k++)
            {
                if (c.Shapes[k] is TransformedShape ts)
                {
                    ts.Translation = PhysicsConvert.ToJ(c.BaseOffsets[k] - comBody);
                }
            }
        }
    }

    /// <summary>
    /// Moves the centre from the body's present simulated position, not from CurPosition as
    /// PlaceCenterOfMass does. Does nothing until the body is in the simulation.
    /// </summary>
    internal void CenterOfMassChanged(RigidBody body)
    {
        var st = body.State;
        var jb = st.Body;
        if (jb == null)
        {
            return;
        }
        var comBody = body.CenterOfMass * st.BodyScale;
        ref var d = ref jb.Data;
        var rot = PhysicsConvert.ToQ(d.Orientation);
        var delta = Vector3.Transform(comBody - st.ComBody, rot);
        d.Position = PhysicsConvert.ToJ(PhysicsConvert.ToV(d.Position) + delta);
        // The new centre is another point of the same spinning body, so it moves at a different
        // speed. Spin (0, 2, 0) and delta (1, 0, 0) add (0, 0, -2); without this the object's
        // motion would jump.
        d.Velocity = PhysicsConvert.ToJ(PhysicsConvert.ToV(d.Velocity) + Vector3.Cross(PhysicsConvert.ToV(d.AngularVelocity), delta));
        st.ComBody = comBody;
        UpdateShapeOffsets(st, comBody);
    }

    private static Matrix4x4 Diag(Vector3 d) => new(d.X, 0, 0, 0, 0, d.Y, 0, 0, 0, 0, d.Z, 0, 0, 0, 0, 0);

    private static Matrix4x4 Scale3(Vector3 d, float m) => Diag(d * m);

    /// <summary>
    /// Clears the fourth row and column so that only the 3x3 part carries on.
    /// </summary>
    private static Matrix4x4 Add3(Matrix4x4 a, Matrix4x4 b)
    {
        var r = a + b;
        r.M44 = 0f;
        r.M14 = r.M24 = r.M34 = r.M41 = r.M42 = r.M43 = 0f;
        return r;
    }

    private static void MaskAxis(ref Matrix4x4 m, int axis, bool locked)
    {
        if (!locked)
        {
            return;
        }
        switch (axis)
        {
            case 0:
                m.M11 = m.M12 = m.M13 = m.M21 = m.M31 = 0f;
                break;
            case 1:
                m.M21 = m.M22 = m.M23 = m.M12 = m.M32 = 0f;
                break;
            default:
                m.M31 = m.M32 = m.M33 = m.M13 = m.M23 = 0f;
                break;
        }
    }

    /// <summary>
    /// An axis scaled to zero yields 0 instead of infinity or NaN.
    /// </summary>
    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? 0f : a / b;
}
