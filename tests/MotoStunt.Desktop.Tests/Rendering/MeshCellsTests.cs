using System.Numerics;
using MotoStunt.Desktop.Rendering;
using MotoStunt.Engine;

namespace MotoStunt.Desktop.Tests.Rendering;

/// <summary>A whole course in one mesh, cut into cells for the sun's shadow map.</summary>
public sealed class MeshCellsTests
{
    /// <summary>A flat ground of <paramref name="n"/> × <paramref name="n"/> quads <paramref name="step"/> apart, with a post standing in its middle.</summary>
    internal static Mesh Ground(int n, float step)
    {
        var v = new List<Vector3>();
        var idx = new List<int>();
        for (int z = 0; z <= n; z++)
        {
            for (int x = 0; x <= n; x++)
            {
                v.Add(new Vector3(x * step, 0, z * step));
            }
        }
        for (int z = 0; z < n; z++)
        {
            for (int x = 0; x < n; x++)
            {
                int a = z * (n + 1) + x;
                idx.AddRange(new[] { a, a + n + 1, a + 1, a + 1, a + n + 1, a + n + 2 });
            }
        }
        float mid = n * step / 2f;
        int p = v.Count;
        v.Add(new Vector3(mid, 0, mid));
        v.Add(new Vector3(mid + 0.2f, 0, mid));
        v.Add(new Vector3(mid, 12, mid));
        idx.AddRange(new[] { p, p + 2, p + 1 });
        var m = new Mesh("Ground");
        m.SetData(v.ToArray(), idx.ToArray());
        return m;
    }

    [Fact]
    public void Split_PutsEveryTriangleInExactlyOneCell_WithinItsBounds_AndIndexLimit()
    {
        var mesh = Ground(60, 5f); // 300 m across, 7,200 quads
        var cells = MeshCells.Split(mesh, cellSize: 40f, maxVertices: 300);

        var seen = new Dictionary<(int, int, int), int>();
        foreach (var c in cells.Cells)
        {
            Assert.True(c.VertexMap.Length <= 300, $"A cell of {c.VertexMap.Length} vertices does not fit the index limit.");
            var lo = c.Bounds.Min - new Vector3(1e-3f);
            var hi = c.Bounds.Max + new Vector3(1e-3f);
            for (int t = 0; t < c.Indices.Length; t += 3)
            {
                var key = (c.VertexMap[c.Indices[t]], c.VertexMap[c.Indices[t + 1]], c.VertexMap[c.Indices[t + 2]]);
                seen[key] = seen.GetValueOrDefault(key) + 1;
                for (int k = 0; k < 3; k++)
                {
                    var p = mesh.Vertices[c.VertexMap[c.Indices[t + k]]];
                    Assert.True(p.X >= lo.X && p.Y >= lo.Y && p.Z >= lo.Z && p.X <= hi.X && p.Y <= hi.Y && p.Z <= hi.Z, $"{p} lies outside its cell's bounds.");
                }
            }
        }
        var source = mesh.Indices;
        Assert.Equal(source.Length / 3, seen.Count);
        for (int t = 0; t < source.Length; t += 3)
        {
            Assert.Equal(1, seen.GetValueOrDefault((source[t], source[t + 1], source[t + 2])));
        }
        Assert.True(cells.Cells.Length >= 64, $"300 m in 40 m cells should give at least 8 × 8 cells, not {cells.Cells.Length}.");
        // The post's cell reaches up to its top, so its shadow is not cut off.
        Assert.Contains(cells.Cells, c => c.Bounds.Max.Y >= 12f - 1e-3f);
    }

    [Fact]
    public void Split_OfAWideCourse_AllocatesLittleMoreThanTheCellsItKeeps()
    {
        var mesh = Ground(200, 2f); // 400 m across: 100 cells of some 400 vertices out of 40,000
        long before = GC.GetAllocatedBytesForCurrentThread();
        var cells = MeshCells.Split(mesh, cellSize: 40f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(cells.Cells.Length >= 100, $"Expected at least 100 cells, not {cells.Cells.Length}.");
        // What the cells keep and the working arrays come to some 2.5 times the mesh's index array; lists
        // grown cell by cell come to 8 times, two arrays of the whole vertex count per cell to some 35.
        long meshBytes = mesh.Indices.Length * 4L + mesh.VertexCount * 4L;
        Assert.True(allocated < 4 * meshBytes, $"Cutting allocated {allocated / 1024} KB for a mesh of {meshBytes / 1024} KB.");
    }

    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(40f, 0f, true)] // a neighbour: within the map's half diagonal and its own size
    [InlineData(0f, 70f, false)]
    [InlineData(200f, 200f, false)]
    public void Reaches_OnlyCellsNearTheShadowMapsFocus(float dx, float dz, bool expected)
    {
        var cell = new Bounds(new Vector3(100f + dx, 5f, 100f + dz), new Vector3(10f, 5f, 10f));
        Assert.Equal(expected, MeshCells.Reaches(cell, new Vector3(100f, 0f, 100f), range: 45f));
    }

    [Theory]
    [InlineData(100f, false, true)]
    [InlineData(100f, true, false)] // rewritten every frame: drawn whole
    [InlineData(20f, false, false)] // small: one call already
    public void Wants_OnlyLargeStaticMeshes(float size, bool dynamic, bool expected)
    {
        var mesh = MeshBuilder.Plane(new Vector2(size * 1.5f, size), 4, Color.White);
        mesh.IsDynamic = dynamic;
        Assert.Equal(expected, MeshCells.Wants(mesh));
    }
}
