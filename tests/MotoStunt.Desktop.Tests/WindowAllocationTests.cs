using System.Text.Json;

namespace MotoStunt.Desktop.Tests;

/// <summary>
/// The benchmark's measured frames in a real window allocate nothing where the window's own work is done: the
/// scene's render, the UI's painting and the physics while riding career level 1 (its guided ride shows a new message every
/// few seconds, a flock takes off, crates burst, the boost bar drains) and level 14 (meshes first seen far into
/// the course), and every phase of the main menu idling (the cross-promotion turns, network B preloads its ads).
/// </summary>
[Collection(WindowTests.Collection)]
public sealed class WindowAllocationTests : IClassFixture<DisplayFixture>
{
    private readonly DisplayFixture _display;

    public WindowAllocationTests(DisplayFixture display)
    {
        _display = display;
    }

    [Fact]
    public async Task BenchmarkFrames_RideAndMenu_AllocateNothingInTheWindowsWork()
    {
        Assert.True(_display.Display != null, _display.Problem);
        var levelOne = Task.Run(() => Bench("l1", "--level", "1"));
        var levelFourteen = Task.Run(() => Bench("l14", "--level", "14"));
        var menu = Task.Run(() => Bench("menu", "--scene", "MainMenu"));
        var one = await levelOne;
        var fourteen = await levelFourteen;
        var idle = await menu;

        foreach (var (name, phases) in new[] { ("level 1", one), ("level 14", fourteen) })
        {
            // The physics too: level 1's crate burst throws its crates onto ground nothing had touched before.
            Assert.True(phases["sceneRender"] == 0 && phases["uiPaint"] == 0 && phases["uiLayout"] == 0 && phases["physics"] == 0,
                $"{name}'s measured frames allocated in the window's work: {Describe(phases)}");
        }
        Assert.True(idle.Values.All(b => b == 0), $"the menu's measured frames allocated: {Describe(idle)}");
    }

    private static string Describe(Dictionary<string, long> phases) => string.Join(", ", phases.Select(p => $"{p.Key} {p.Value}"));

    /// <summary>Runs the benchmark with <paramref name="args"/> at low quality in a small window; returns the bytes each phase allocated over the measured frames.</summary>
    private Dictionary<string, long> Bench(string tag, params string[] args)
    {
        var dir = ProgramRunner.TempDir("alloc-" + tag);
        var report = Path.Combine(dir, "r.json");
        var env = new Dictionary<string, string?> { ["DISPLAY"] = _display.Display };
        var r = ProgramRunner.Run(new[]
        {
            "--benchmark", "--quality", "0", "--size", "640x360", "--report", report, "--data-dir", Path.Combine(dir, "data"),
        }.Concat(args), env, timeoutMs: 240000);
        Assert.True(r.ExitCode == 0, r.Stderr);
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var phases = doc.RootElement.GetProperty("allocatedBytesByPhase");
        var bytes = phases.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetInt64());
        Assert.True(bytes.Count > 0, "the report names no phase");
        return bytes;
    }
}
