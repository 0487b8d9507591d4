/*
 * Checks that splitting a mesh into pieces of limited vertex count loses, repeats or reorders no
 * triangle.
 */
using System.Numerics;
using MotoStunt.Desktop.Rendering;
using MotoStunt.Engine;

namespace MotoStunt.Desktop.Tests.Rendering;

public class MeshChunkerTests
{
    [Theory]
    [InlineData(300, 65532)]
    [InlineData(40, 999)]
    [InlineData(10, 3)]
    public void Split_LargeMesh_EveryPieceFitsAndEveryTriangleSurvivesInOrder(int subdivisions, int max)
    {
        var mesh = MeshBuilder.Plane(new Vector2(100, 100), subdivisions, Color.White);
        var parts = MeshChunker.Split(mesh.VertexCount, mesh.Indices, max);
        var rebuilt = new List<int>();
        foreach (var (map, local) in parts)
        {
            // With a limit of 3 this leaves just one size: three vertices, a single triangle.
            Assert.InRange(map.Length, 3, max);
            Assert.Equal(map.Length, map.Distinct().Count());
            Assert.All(local, i => Assert.InRange(i, 0, map.Length - 1));
            // Sending local indices back through the piece's map restores the mesh's own numbers,
            // so the joined list can be compared with the source in order.
            rebuilt.AddRange(local.Select(i => map[i]));
        }
        Assert.Equal(mesh.Indices, rebuilt);
        if (mesh.VertexCount > max)
        {
            Assert.True(parts.Count > 1);
        }
    }

    [Fact]
    public void Split_SmallMesh_IsOnePiece()
    {
        var box = MeshBuilder.Box(Vector3.One, Color.White);
        var parts = MeshChunker.Split(box.VertexCount, box.Indices, 65532);
        Assert.Single(parts);
        // Four vertices for each of six faces: corners are not shared between faces.
        Assert.Equal(24, parts[0].VertexMap.Length);
    }
}
