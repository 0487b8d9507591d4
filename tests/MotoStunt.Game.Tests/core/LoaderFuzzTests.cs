using MotoStunt.SaveLoopProbe;

namespace MotoStunt.Game.Tests.Core;

/// <summary>
/// A few thousand mutated save and settings files through the game's own loaders (the bench runs far more):
/// nothing escapes, every unreadable file is kept byte for byte, values that fit are kept, a second load is clean.
/// </summary>
[Collection(SingletonCollection.Name)]
public sealed class LoaderFuzzTests : GameTestBase
{
    [Fact]
    public void SaveLoader_MutatedFiles_HoldEveryProperty()
    {
        var report = LoaderFuzzer.FuzzSaves(Path.Combine(DataFolder, "fuzz"), cases: 2500, seed: 20261223);

        Assert.Empty(report.Faults);
        Assert.Equal(2500, report.Cases);
        // The mutations reach both paths: files still read, and files kept aside.
        Assert.InRange(report.Unreadable, 250, 2250);
        Assert.True(report.MostAllocatedBytes < 64L * 1024 * 1024, $"one load allocated {report.MostAllocatedBytes} bytes");
    }

    [Fact]
    public void SettingsLoader_MutatedFiles_HoldEveryProperty()
    {
        var report = LoaderFuzzer.FuzzSettings(Path.Combine(DataFolder, "fuzz"), cases: 2500, seed: 20261224);

        Assert.Empty(report.Faults);
        Assert.InRange(report.Unreadable, 250, 2250);
    }
}
