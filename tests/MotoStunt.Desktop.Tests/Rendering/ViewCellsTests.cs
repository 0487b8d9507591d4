using System.Numerics;
using MotoStunt.Desktop.Rendering;
using MotoStunt.Engine;

namespace MotoStunt.Desktop.Tests.Rendering;

/// <summary>A large static mesh's triangles regrouped by ground cells, and the cells a view draws of it.</summary>
public sealed class ViewCellsTests : IDisposable
{
    private readonly EngineContext _ctx = new(new EngineOptions { InMemorySettings = true, DataFolder = Path.GetTempPath() });

    public void Dispose() => _ctx.Dispose();

    [Theory]
    [InlineData(60, 5f, 2)] // 300 m: two cells of 150 m a side
    [InlineData(25, 4f, 1)] // 100 m: smaller than a cell, one range
    [InlineData(100, 20f, 8)] // 2 km: the grid stops at eight a side
    public void Group_KeepsEveryTriangleOnce_CellByCell_InTheirFirstOrder(int quads, float step, int side)
    {
        var mesh = MeshCellsTests.Ground(quads, step);
        var v = mesh.Vertices;
        var source = mesh.Indices;

        var (indices, ranges, small) = ViewCells.Group(v, source);

        Assert.Equal(source.Length, indices.Length);
        Assert.InRange(ranges.Length, 1, side * side);
        Assert.True(ranges.Length > (side - 1) * (side - 1), $"{ranges.Length} cells for a grid of {side} a side.");
        // Both sizes tile the list: one after another, nothing left out; each large cell is a run of small ones.
        AssertTiles(ranges, indices.Length);
        AssertTiles(small, indices.Length);
        int s = 0;
        foreach (var r in ranges)
        {
            Assert.Equal(r.Start, small[s].Start);
            int end = r.Start + r.Count;
            while (s < small.Length && small[s].Start < end)
            {
                Assert.True(small[s].Start + small[s].Count <= end, "A small cell runs over the end of its large one.");
                s++;
            }
        }
        Assert.Equal(small.Length, s);
        Assert.True(small.Length >= ranges.Length, $"{small.Length} small cells for {ranges.Length} large ones.");
        // Each triangle once, wound as it was, inside both its cells' bounds; within a small cell in the order it came.
        var firstAt = new Dictionary<(int, int, int), int>();
        for (int t = 0; t < source.Length; t += 3)
        {
            firstAt[(source[t], source[t + 1], source[t + 2])] = t;
        }
        var seen = new HashSet<(int, int, int)>();
        int large = 0;
        foreach (var r in small)
        {
            while (ranges[large].Start + ranges[large].Count <= r.Start)
            {
                large++;
            }
            // A small cell is no wider than the shadow map's cell, but for the triangles that reach over its edge.
            Assert.True(r.Bounds.Size.X <= MeshCells.CellSize + (2 * step) + 1e-3f && r.Bounds.Size.Z <= MeshCells.CellSize + (2 * step) + 1e-3f, $"A small cell of {r.Bounds.Size}.");
            int last = -1;
            for (int t = r.Start; t < r.Start + r.Count; t += 3)
            {
                var key = (indices[t], indices[t + 1], indices[t + 2]);
                Assert.True(firstAt.TryGetValue(key, out int was), $"Triangle {key} is not one of the mesh's (or its winding changed).");
                Assert.True(seen.Add(key), $"Triangle {key} is listed twice.");
                Assert.True(was > last, "A cell's triangles are out of their first order.");
                last = was;
                for (int k = 0; k < 3; k++)
                {
                    var p = v[indices[t + k]];
                    Assert.True(Inside(p, r.Bounds), $"{p} lies outside its small cell's bounds.");
                    Assert.True(Inside(p, ranges[large].Bounds), $"{p} lies outside its cell's bounds.");
                }
            }
        }
        Assert.Equal(source.Length / 3, seen.Count);
        // The post in the middle is in cells whose bounds reach its top.
        Assert.Contains(ranges, r => r.Bounds.Max.Y >= 12f - 1e-3f);
        Assert.Contains(small, r => r.Bounds.Max.Y >= 12f - 1e-3f);
    }

    private static void AssertTiles(ViewCells.Range[] ranges, int length)
    {
        int at = 0;
        foreach (var r in ranges)
        {
            Assert.Equal(at, r.Start);
            Assert.True(r.Count > 0 && r.Count % 3 == 0);
            at += r.Count;
        }
        Assert.Equal(length, at);
    }

    private static bool Inside(Vector3 p, Bounds b) => Vector3.Clamp(p, b.Min - new Vector3(1e-3f), b.Max + new Vector3(1e-3f)) == p;

    [Fact]
    public void Group_OfNoTriangles_IsEmpty()
    {
        var (indices, ranges, small) = ViewCells.Group(new[] { Vector3.Zero, Vector3.One }, Array.Empty<int>());
        Assert.Empty(indices);
        Assert.Empty(ranges);
        Assert.Empty(small);
    }

    private Camera CameraAt(Vector3 at, Vector3 lookAt, Vector3 up, float far)
    {
        Camera cam = null!;
        _ctx.Scenes.Register("T", s =>
        {
            cam = s.CreateObject("cam").AddComponent<Camera>();
            cam.Far = far;
            cam.Transform.Position = at;
            cam.Transform.LookAt(lookAt, up);
        });
        _ctx.Scenes.LoadNow("T");
        _ctx.RunFrame(1 / 60.0);
        return cam;
    }

    /// <summary>The triangles (first index of each) a pick draws, in the order drawn.</summary>
    private static List<int> Drawn(CellPicker picker)
    {
        var list = new List<int>();
        foreach (var (start, count) in picker.Draws)
        {
            for (int t = start; t < start + count; t += 3)
            {
                list.Add(t);
            }
        }
        return list;
    }

    [Fact]
    public void Pick_DrawsWhatTheViewSees_NearestFirst_AndLeavesOutWhatIsBehind()
    {
        // 1 km of ground in cells of 125 m; the camera stands in its middle, 2 m up, looking along +Z.
        var mesh = MeshCellsTests.Ground(100, 10f);
        var (indices, ranges, _) = ViewCells.Group(mesh.Vertices, mesh.Indices);
        var eye = new Vector3(500f, 2f, 500f);
        var cam = CameraAt(eye, eye + new Vector3(0f, -0.2f, 1f), Vector3.UnitY, far: 200f);
        // The engine's camera looks along its own +Z: check the fixture's orientation before the pick.
        Assert.True(Vector3.Dot(cam.Transform.Forward, Vector3.UnitZ) > 0.9f, $"The camera looks along {cam.Transform.Forward}.");
        var picker = new CellPicker();

        int total = picker.Pick(ranges, Matrix4x4.Identity, cam, eye, 16f / 9f, 200f);

        var drawn = Drawn(picker);
        Assert.Equal(total, drawn.Count * 3);
        Assert.True(drawn.Count < mesh.Indices.Length / 3 / 2, $"{drawn.Count} triangles drawn: the ground behind the camera should be left out.");
        Vector3 CenterOf(int t) => (mesh.Vertices[indices[t]] + mesh.Vertices[indices[t + 1]] + mesh.Vertices[indices[t + 2]]) / 3f;
        // The ground just ahead is drawn, and first; the ground well behind, or beyond the drawing distance, is not.
        Assert.Contains(drawn, t => Vector3.Distance(CenterOf(t), eye + new Vector3(0f, -2f, 20f)) < 10f);
        Assert.True(CenterOf(drawn[0]).Z > 375f && CenterOf(drawn[0]).Z < 625f, $"The first triangle drawn is at {CenterOf(drawn[0])}, not in the camera's cell.");
        Assert.DoesNotContain(drawn, t => CenterOf(t).Z < 300f);
        Assert.DoesNotContain(drawn, t => CenterOf(t).Z > 875f);

        // The same ground placed 5 km away is out of reach: nothing is drawn.
        Assert.Equal(0, picker.Pick(ranges, Matrix4x4.CreateTranslation(0f, 0f, 5000f), cam, eye, 16f / 9f, 200f));
        Assert.True(picker.Draws.IsEmpty);
    }

    [Fact]
    public void Pick_MergesCellsThatFollowEachOther_AndAllocatesNothingOnceGrown()
    {
        // Seen from far above, the whole ground is in view: every cell drawn, in few calls.
        var mesh = MeshCellsTests.Ground(100, 10f);
        var (_, ranges, _) = ViewCells.Group(mesh.Vertices, mesh.Indices);
        var eye = new Vector3(500f, 3000f, 500f);
        var cam = CameraAt(eye, new Vector3(500f, 0f, 500f), Vector3.UnitZ, far: 5000f);
        var picker = new CellPicker();

        int total = picker.Pick(ranges, Matrix4x4.Identity, cam, eye, 1f, 5000f);

        Assert.Equal(mesh.Indices.Length, total);
        Assert.True(picker.Draws.Length < ranges.Length, $"{picker.Draws.Length} calls for {ranges.Length} cells: neighbours in the list were not merged.");
        long before = GC.GetAllocatedBytesForCurrentThread();
        picker.Pick(ranges, Matrix4x4.Identity, cam, eye, 1f, 5000f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
    [Theory]
    [InlineData(60f)]
    [InlineData(150f)]
    [InlineData(2000f)]
    public void Pick_PutsTheCellsPastTheSplitLast_NeverMergedWithNearerOnes(float splitAt)
    {
        // The camera stands in the middle of 1 km of ground, 2 m up, looking along +Z over 600 m.
        var mesh = MeshCellsTests.Ground(100, 10f);
        var (_, ranges, _) = ViewCells.Group(mesh.Vertices, mesh.Indices);
        var eye = new Vector3(500f, 2f, 500f);
        var cam = CameraAt(eye, eye + new Vector3(0f, -0.2f, 1f), Vector3.UnitY, far: 600f);
        var picker = new CellPicker();
        int whole = picker.Pick(ranges, Matrix4x4.Identity, cam, eye, 16f / 9f, 600f);
        int wholeCalls = picker.Draws.Length;

        int total = picker.Pick(ranges, Matrix4x4.Identity, cam, eye, 16f / 9f, 600f, splitAt);

        // The same triangles are drawn, split or not.
        Assert.Equal(whole, total);
        var draws = picker.Draws.ToArray();
        int farStart = picker.FarStart;
        Assert.InRange(farStart, 0, draws.Length);
        Assert.True(draws.Length >= wholeCalls, "Splitting cannot merge more.");
        // Every triangle of a draw before the split lies in a cell that reaches nearer than it; every one after, in a cell wholly past it.
        for (int d = 0; d < draws.Length; d++)
        {
            var (start, count) = draws[d];
            foreach (var r in ranges)
            {
                if (r.Start < start + count && start < r.Start + r.Count)
                {
                    float nearest = MathF.Max(0f, Vector3.Distance(eye, r.Bounds.Center) - r.Bounds.Radius);
                    Assert.True(d >= farStart == nearest >= splitAt, $"Draw {d} (far from {farStart}) holds a cell whose nearest reach is {nearest} m, split at {splitAt} m.");
                }
            }
        }
        if (splitAt > 600f)
        {
            // Nothing in this view lies that far: no draw is far.
            Assert.Equal(draws.Length, farStart);
        }
        else
        {
            Assert.True(farStart > 0 && farStart < draws.Length, $"At {splitAt} m the view has near and far cells; far from draw {farStart} of {draws.Length}.");
        }
    }
}
