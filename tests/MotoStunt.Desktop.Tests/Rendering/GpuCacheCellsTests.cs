using MotoStunt.Desktop.Rendering;
using MotoStunt.Engine;

namespace MotoStunt.Desktop.Tests.Rendering;

/// <summary>The shadow map's cells of a mesh, as the GPU cache hands them out (without a GL: nothing here uploads).</summary>
public sealed class GpuCacheCellsTests
{
    [Fact]
    public async Task ACourseIsCutOnAWorker_TheCallerGetsNoCellsMeanwhileAndDrawsItWhole()
    {
        using var cache = new GpuCache(new Log());
        var course = MeshCellsTests.Ground(120, 4f);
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
        var crate = MeshCellsTests.Ground(2, 0.5f);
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
