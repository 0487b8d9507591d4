using System.Numerics;
using MotoStunt.Desktop.Rendering;
using MotoStunt.Engine;

namespace MotoStunt.Desktop.Tests.Rendering;

/// <summary>A whole course in one mesh, drawn into the sun's shadow map only by its cells near the map.</summary>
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

    /// <summary>The triangles (first index of each, in the regrouped list) of the draws a pick wrote.</summary>
    private static HashSet<int> Drawn(ReadOnlySpan<(int Start, int Count)> draws)
    {
        var set = new HashSet<int>();
        foreach (var (start, count) in draws)
        {
            for (int t = start; t < start + count; t += 3)
            {
                Assert.True(set.Add(t), $"Triangle {t} is drawn twice.");
            }
        }
        return set;
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(250f, -180f)] // the course placed elsewhere: its cells move with it
    public void PickNear_DrawsEveryTriangleTheMapCovers_AndLittleElse_InMergedRuns(float dx, float dz)
    {
        // 1 km of ground in quads of 10 m, the post standing in its middle; a map of 50 m around the post.
        var mesh = Ground(100, 10f);
        var (indices, _, small) = ViewCells.Group(mesh.Vertices, mesh.Indices);
        var world = Matrix4x4.CreateTranslation(dx, 0f, dz);
        var focus = new Vector3(500f + dx, 0f, 500f + dz);
        var draws = new (int Start, int Count)[small.Length];

        int n = MeshCells.PickNear(small, world, focus, 50f, draws);

        var drawn = Drawn(draws.AsSpan(0, n));
        Vector3 CenterOf(int t) => Vector3.Transform((mesh.Vertices[indices[t]] + mesh.Vertices[indices[t + 1]] + mesh.Vertices[indices[t + 2]]) / 3f, world);
        int near = 0;
        for (int t = 0; t < indices.Length; t += 3)
        {
            var c = CenterOf(t);
            bool inMap = MathF.Abs(c.X - focus.X) <= 30f && MathF.Abs(c.Z - focus.Z) <= 30f;
            if (inMap)
            {
                near++;
                Assert.True(drawn.Contains(t), $"The triangle at {c} lies in the map but is not drawn.");
            }
            else if (Vector3.Distance(c, focus) > 200f)
            {
                Assert.False(drawn.Contains(t), $"The triangle at {c}, far outside the map, is drawn.");
            }
        }
        Assert.True(near > 0);
        // The post is drawn, and the redraw touches a small part of the course.
        Assert.Contains(drawn, t => mesh.Vertices[indices[t + 1]].Y > 1f || mesh.Vertices[indices[t + 2]].Y > 1f || mesh.Vertices[indices[t]].Y > 1f);
        Assert.True(drawn.Count < indices.Length / 3 / 20, $"{drawn.Count} of {indices.Length / 3} triangles drawn for a map of 50 m.");
        Assert.True(n < small.Length && n * 2 <= drawn.Count, $"{n} draws: neighbouring cells were not merged.");

        // Far from the course, nothing is drawn.
        Assert.Equal(0, MeshCells.PickNear(small, world, focus + new Vector3(5000f, 0f, 0f), 50f, draws));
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
