using MotoStunt.Engine;

namespace MotoStunt.Engine.Tests.Core;

public sealed class AtomicFileTests
{
    [Fact]
    public void AtomicFile_FailedWrite_LeavesTheOldFileWhole()
    {
        using var t = new TestEngine();
        var path = Path.Combine(t.Folder, "data.json");
        AtomicFile.WriteAllText(path, "old");
        // A directory where the temporary file would go makes the write fail part-way.
        Directory.CreateDirectory(Path.Combine(t.Folder, ".data.json." + Environment.ProcessId + ".tmp"));
        Assert.ThrowsAny<Exception>(() => AtomicFile.WriteAllText(path, "new"));
        Assert.Equal("old", File.ReadAllText(path));
    }
}
