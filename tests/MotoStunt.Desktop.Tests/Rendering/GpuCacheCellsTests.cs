using System.Numerics;
using MotoStunt.Desktop.Rendering;
using MotoStunt.Engine;

namespace MotoStunt.Desktop.Tests.Rendering;

/// <summary>The shadow map's cells of a mesh, as the GPU cache hands them out (without a GL: nothing here uploads).</summary>
public sealed class GpuCacheCellsTests
{
    private static Mesh Grid(int n, float step, string name)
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
        var m = new Mesh(name);
        m.SetData(v.ToArray(), idx.ToArray());
        return m;
    }

    [Fact]
    public async Task ACourseIsCutOnAWorker_TheCallerGetsNoCellsMeanwhileAndDrawsItWhole()
    {
        using var cache = new GpuCache(new Log());
        var course = Grid(120, 4f, "Course");
        Assert.True(MeshCells.Wants(course));
        var g = new GpuCache.GpuMesh { Version = course.Version };

        Assert.Null(cache.CellsOf(course, g));
        Assert.NotNull(g.Cutting);
        Assert.Equal(course.Version, g.CuttingVersion);
        // The cut itself, done on the worker, is the one the shadow map would take.
        var cells = await g.Cutting!;
        Assert.Equal(course.Version, cells.Version);
        Assert.True(cells.Cells.Length > 1, $"{cells.Cells.Length} cells");
        Assert.Empty(g.CellChunks);
    }

    [Fact]
    public void ASmallMeshSettlesAsDrawnWhole_AndAskingAgainEveryFrameAllocatesNothing()
    {
        using var cache = new GpuCache(new Log());
        var crate = Grid(2, 0.5f, "Crate");
        Assert.False(MeshCells.Wants(crate));
        var g = new GpuCache.GpuMesh { Version = crate.Version };
        Assert.Null(cache.CellsOf(crate, g));
        Assert.Null(g.Cutting);

        Assert.Null(cache.CellsOf(crate, g));
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            _ = cache.CellsOf(crate, g);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
