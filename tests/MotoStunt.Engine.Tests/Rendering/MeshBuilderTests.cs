/*
 * Checks the meshes that MeshBuilder generates: winding, normals, colours, sizes and counts. A
 * triangle's facing is worked out from the cross product of two of its edges and compared with the
 * direction away from a point inside the shape, so the tests do not rely on stored normals alone.
 * Build turns a shape name into a mesh for the theory over convex shapes; the other tests call
 * MeshBuilder directly.
 */
using System.Numerics;
using MotoStunt.Engine;

namespace MotoStunt.Engine.Tests.Rendering;

public class MeshBuilderTests
{
    /// <summary>
    /// Each name needs a matching case in Build, which throws ArgumentException for an unknown one.
    /// Only convex shapes belong here, as the facing test breaks down on a torus, whose inner side
    /// faces its centre.
    /// </summary>
    public static TheoryData<string> ConvexShapes => new() { "box", "wedge", "cylinderX", "cylinderY", "cylinderZ", "cone", "sphere", "capsuleZ" };

    private static Mesh Build(string name) => name switch
    {
        "box" => MeshBuilder.Box(new Vector3(2, 1, 3), Color.Red),
        "wedge" => MeshBuilder.Wedge(new Vector3(4, 1, 6), Color.Red),
        "cylinderX" => MeshBuilder.Cylinder(0.5f, 2f, 16, Axis.X, Color.Red),
        "cylinderY" => MeshBuilder.Cylinder(0.5f, 2f, 16, Axis.Y, Color.Red),
        "cylinderZ" => MeshBuilder.Cylinder(0.5f, 2f, 16, Axis.Z, Color.Red),
        "cone" => MeshBuilder.Cone(0.5f, 1f, 12, Axis.Y, Color.Red),
        "sphere" => MeshBuilder.Sphere(1f, 16, Color.Red),
        "capsuleZ" => MeshBuilder.Capsule(0.3f, 2f, 16, Axis.Z, Color.Red),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(ConvexShapes))]
    public void Shape_Convex_EveryTriangleFacesOutwardAndAgreesWithNormals(string name)
    {
        var mesh = Build(name);
        mesh.Validate();
        Assert.True(mesh.TriangleCount > 0);
        var v = mesh.Vertices;
        // The vertex mean lies inside every convex shape (the bounds' centre sits on a wedge's slope).
        var center = Vector3.Zero;
        foreach (var p in v)
        {
            center += p / v.Length;
        }
        var n = mesh.Normals!;
        var idx = mesh.Indices;
        for (int t = 0; t < idx.Length; t += 3)
        {
            // Clockwise corners, seen from outside, give an outward vector. For (0,0,0), (0,0,1),
            // (1,0,0) the product of the edges is +Y.
            var face = Vector3.Cross(v[idx[t + 1]] - v[idx[t]], v[idx[t + 2]] - v[idx[t]]);
            // A triangle with no area, such as one with two corners in the same place, has no
            // direction and would fail the strict comparisons below. The limit equals an area of
            // 0.000005.
            if (face.LengthSquared() < 1e-10f)
            {
                continue;
            }
            var centroid = (v[idx[t]] + v[idx[t + 1]] + v[idx[t + 2]]) / 3f;
            Assert.True(Vector3.Dot(face, centroid - center) > 0f, $"{name} triangle {t / 3} faces inward");
            // Tests the first corner's normal only. On round shapes it may lean away from the
            // face, so the sign is compared and not the exact direction.
            Assert.True(Vector3.Dot(face, n[idx[t]]) > 0f, $"{name} triangle {t / 3} disagrees with its normal");
        }
        Assert.All(mesh.Colors!, c => Assert.Equal(Color.Red, c));
    }

    [Fact]
    public void Shapes_Sizes_BoundsMatchTheAskedSize()
    {
        Assert.Equal(new Vector3(2, 1, 3), MeshBuilder.Box(new Vector3(2, 1, 3), Color.White).Bounds.Size);
        var cyl = MeshBuilder.Cylinder(0.5f, 2f, 32, Axis.X, Color.White).Bounds.Size;
        Assert.Equal(2f, cyl.X, 3);
        Assert.Equal(1f, cyl.Y, 2);
        var tyre = MeshBuilder.Torus(0.3f, 0.1f, 32, 12, Axis.X, Color.White).Bounds.Size;
        // The tube radius of 0.1 gives a width of 0.2 along the axis; across it the size is 2 *
        // (0.3 + 0.1) = 0.8.
        Assert.Equal(0.2f, tyre.X, 3);
        Assert.Equal(0.8f, tyre.Z, 2);
        var plane = MeshBuilder.Plane(new Vector2(10, 20), 4, Color.White);
        // Four segments a side give 5 * 5 = 25 vertices and 4 * 4 * 2 = 32 triangles.
        Assert.Equal(25, plane.VertexCount);
        Assert.Equal(32, plane.TriangleCount);
        Assert.All(plane.Normals!, nn => Assert.Equal(Vector3.UnitY, nn));
        // Clockwise from above: the face normal of the first triangle is +Y.
        var pv = plane.Vertices;
        var pi = plane.Indices;
        Assert.True(Vector3.Cross(pv[pi[1]] - pv[pi[0]], pv[pi[2]] - pv[pi[0]]).Y > 0f);
    }

    [Fact]
    public void Wedge_Slope_RisesTowardPlusZ()
    {
        var w = MeshBuilder.Wedge(new Vector3(2, 1, 4), Color.White);
        foreach (var p in w.Vertices)
        {
            // The wedge is centred, so z runs from -2 to 2 and y from -0.5 to 0.5. At the low end
            // no vertex may rise above the bottom.
            if (p.Z < -1.9f)
            {
                Assert.Equal(-0.5f, p.Y, 4);
            }
        }
        Assert.Contains(w.Vertices, p => p.Z > 1.9f && p.Y > 0.49f);
    }

    [Fact]
    public void Combine_MovedMirroredTinted_KeepsFacesOutwardAndMultipliesColours()
    {
        var box = MeshBuilder.Box(Vector3.One, new Color(1f, 0.5f, 1f));
        var parts = new[]
        {
            new MeshPart(box, Matrix4x4.CreateTranslation(5, 0, 0), new Color(0.5f, 1f, 1f)),
            new MeshPart(box, Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(-5, 0, 0)),
        };
        // The second part is mirrored about its own centre and then moved to x = -5. A scale of -1
        // reverses the winding, so Combine must turn the index order back, or its faces would
        // point inward.
        var m = MeshBuilder.Combine(parts);
        Assert.Equal(48, m.VertexCount);
        Assert.Equal(24, m.TriangleCount);
        // Tint and vertex colour multiply: (1, 0.5, 1) by (0.5, 1, 1) gives (0.5, 0.5, 1). A box
        // has 24 vertices, so index 24 is the first of the second part, whose colour is unchanged.
        Assert.Equal(new Color(0.5f, 0.5f, 1f), m.Colors![0]);
        Assert.Equal(new Color(1f, 0.5f, 1f), m.Colors![24]);
        Assert.Equal(new Vector3(-5.5f, -0.5f, -0.5f), m.Bounds.Min);
        Assert.Equal(new Vector3(5.5f, 0.5f, 0.5f), m.Bounds.Max);
        var v = m.Vertices;
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            int a = m.Indices[t], b = m.Indices[t + 1], c = m.Indices[t + 2];
            // The joined mesh is not convex, so each triangle is measured from the centre of the
            // box it belongs to.
            var centre = a < 24 ? new Vector3(5, 0, 0) : new Vector3(-5, 0, 0);
            var face = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            Assert.True(Vector3.Dot(face, (v[a] + v[b] + v[c]) / 3f - centre) > 0f);
            Assert.True(Vector3.Dot(face, m.Normals![a]) > 0f);
        }
    }
}
