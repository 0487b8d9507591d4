using System.Text.RegularExpressions;

namespace MotoStunt.Desktop.Tests;

public sealed class StartupTimesTests
{
    [Fact]
    public void Stages_AreKeptUntilTheFirstFrame_AndDescribedEachByItsOwnTime()
    {
        var t = new StartupTimes();
        t.StageDone("window");
        t.StageDone("scene GamePlay");
        t.FrameDrawn("GamePlay");
        t.StageDone("undrawn skip");

        Assert.Equal(new[] { "window", "scene GamePlay" }, t.Stages.Select(s => s.Stage));
        Assert.True(t.Stages[1].Ms >= t.Stages[0].Ms, "the stages are not timed from the process start in order");
        var m = Regex.Match(t.Describe(), @"^Start-up: window (\d+) ms, scene GamePlay (\d+) ms, first frame at (\d+) ms\.$");
        Assert.True(m.Success, t.Describe());
        // Each stage its own time, not the time since the process started: together they make the last stage's end
        // (the first frame comes after it, by however long a loaded machine takes to get there).
        double own = t.Stages[1].Ms - t.Stages[0].Ms;
        Assert.InRange(int.Parse(m.Groups[2].Value), Math.Floor(own) - 1, Math.Ceiling(own) + 1);
        Assert.InRange(int.Parse(m.Groups[1].Value) + int.Parse(m.Groups[2].Value), t.Stages[1].Ms - 2, t.Stages[1].Ms + 2);
        Assert.True(t.StartupMs >= t.Stages[1].Ms, "the first frame is timed before the last stage ended");
    }
}
