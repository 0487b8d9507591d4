/*
 * Feeds made-up scenes, game time and frame times into a fresh RunStats and checks the figures it
 * gives back, through its JSON or directly.
 */
using System.Text.Json;
using MotoStunt.Desktop;
using MotoStunt.Game.Core;

namespace MotoStunt.Desktop.Tests;

public class RunStatsTests
{
    [Fact]
    public void ToJson_GameFieldsClashingWithTheRunsFigures_KeepTheRunsOwn()
    {
        var s = new RunStats();
        s.Scenes.Add("A");
        s.Scenes.Add("B");
        for (int i = 1; i <= 100; i++)
        {
            s.GameSeconds += 1 / 60.0;
            s.AddFrame(i);
        }
        // The game's "frames" of -1 clashes with the run's own count, so 100 must come out; the
        // other keys clash with nothing and pass through.
        var json = s.ToJson(
            new Dictionary<string, object?> { ["quality"] = 1 },
            new Dictionary<string, object?> { ["frames"] = -1, ["coins"] = 12, ["outcome"] = "FINISHED", ["best"] = null });
        using var doc = JsonDocument.Parse(json);
        var r = doc.RootElement;
        Assert.Equal(new[] { "A", "B" }, r.GetProperty("scenes").EnumerateArray().Select(e => e.GetString()));
        Assert.Equal(100, r.GetProperty("frames").GetInt64());
        // Times of 1 to 100 make the median the 50th value; averaging the middle two would give
        // 50.5.
        Assert.Equal(50.0, r.GetProperty("frameMsMedian").GetDouble());
        Assert.Equal(95.0, r.GetProperty("frameMsP95").GetDouble());
        Assert.Equal(12, r.GetProperty("coins").GetInt32());
        Assert.Equal("FINISHED", r.GetProperty("outcome").GetString());
        // A null field stays in the JSON: GetProperty throws on a missing key.
        Assert.Equal(JsonValueKind.Null, r.GetProperty("best").ValueKind);
        Assert.Equal(1, r.GetProperty("quality").GetInt32());
    }

    [Fact]
    public void AllocatedBytesPerFrame_RunShorterThanASecond_IsZero()
    {
        var s = new RunStats();
        // 30 frames of 1/60 s make half a second.
        for (int i = 0; i < 30; i++)
        {
            s.GameSeconds += 1 / 60.0;
            s.AddFrame(1);
        }
        Assert.Equal(0, s.AllocatedBytesPerFrame);
        Assert.Equal(1, s.Percentile(0.5));
    }
}
