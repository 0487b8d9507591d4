/*
 * Checks the rules Mesh keeps for its data: a version that rises with changes, refusal of
 * inconsistent arrays, and normals and bounds derived from the triangles. It also covers the box
 * that encloses transformed Bounds.
 */
using System.Numerics;
using MotoStunt.Engine;

namespace MotoStunt.Engine.Tests.Rendering;

public class MeshTests
{
    [Fact]
    public void Version_ReplacingOrMarking_GoesUpEachTime()
    {
        var m = MeshBuilder.Box(Vector3.One, Color.White);
        int v0 = m.Version;
        m.Vertices = (Vector3[])m.Vertices.Clone();
        int v1 = m.Version;
        // Writing an element goes through the getter and not the setter, so MarkChanged is the
        // call that announces it.
        m.Vertices[0] = new Vector3(9, 9, 9);
        m.MarkChanged();
        Assert.True(v1 > v0);
        Assert.True(m.Version > v1);
    }

    /// <summary>
    /// In order: an index past the last vertex, an incomplete triangle, one colour for three
    /// vertices, and a negative index.
    /// </summary>
    public static TheoryData<Vector3[], int[], Color[]?> BadMeshes => new()
    {
        { new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY }, new[] { 0, 1, 3 }, null },
        { new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY }, new[] { 0, 1 }, null },
        { new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY }, new[] { 0, 1, 2 }, new[] { Color.White } },
        { new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY }, new[] { 0, -1, 2 }, null },
    };

    [Theory]
    [MemberData(nameof(BadMeshes))]
    public void SetData_Inconsistent_ThrowsNamingTheMesh(Vector3[] vertices, int[] indices, Color[]? colors)
    {
        var m = new Mesh("skid");
        var e = Assert.Throws<InvalidOperationException>(() => m.SetData(vertices, indices, colors: colors));
        Assert.Contains("skid", e.Message);
    }

    [Fact]
    public void RecalculateNormals_ClockwiseFromAbove_PointsUp()
    {
        var m = new Mesh();
        // No normals are passed, so SetData itself must derive them.
        m.SetData(new[] { Vector3.Zero, new Vector3(0, 0, 1), new Vector3(1, 0, 0) }, new[] { 0, 1, 2 });
        Assert.All(m.Normals!, n => Assert.Equal(Vector3.UnitY, n));
        Assert.Equal(new Vector3(0.5f, 0, 0.5f), m.Bounds.Center);
    }

    [Fact]
    public void BoundsTransform_Rotated_EnclosesTheRotatedBox()
    {
        // The second argument is half the size, so a quarter turn about Y swaps extents 2 and 1
        // between X and Z.
        var b = new Bounds(Vector3.Zero, new Vector3(2, 1, 1));
        var r = b.Transform(Matrix4x4.CreateRotationY(MathF.PI / 2) * Matrix4x4.CreateTranslation(10, 0, 0));
        Assert.Equal(10f, r.Center.X, 4);
        Assert.Equal(1f, r.Extents.X, 4);
        Assert.Equal(2f, r.Extents.Z, 4);
    }
}
