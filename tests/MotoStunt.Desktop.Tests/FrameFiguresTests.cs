/*
 * Feeds made-up times to the classes that measure and choose how frames are drawn, so the results
 * are exact and need no window or GPU. FrameProfile reads a clock the tests set by hand, while
 * FrameRateMeter, BenchmarkRun and QualityProbe are given their times as arguments. The benchmark
 * and the quality probe move through their stages only as frames are added, so those tests loop
 * over the classes' own frame counts or until the probe stops. The last test checks how a quality
 * level becomes a FramePlan.
 */
using System.Text.Json;
using MotoStunt.Desktop.Rendering;
using MotoStunt.Engine;

namespace MotoStunt.Desktop.Tests;

/// <summary>The frame figures: phases, the real frame rate, the benchmark's report, the first-run quality choice and the frame plan.</summary>
public sealed class FrameFiguresTests
{
    /// <summary>
    /// The hand-set clock, in ticks. The lambda given to FrameProfile reads it at each call, and
    /// xUnit makes a new instance for each test, so it starts at 0.
    /// </summary>
    private long _now;

    [Fact]
    public void FrameProfile_ChargesEachStretchToItsPhase_AndNothingToThePauseBetweenFrames()
    {
        // At 1000 ticks a second one tick is a millisecond, so differences in _now are the
        // expected figures.
        var p = new FrameProfile(() => _now, ticksPerSecond: 1000);
        // The clock is moved before the phase is reported, as that moment ends the previous
        // stretch and starts the next.
        void At(long ms, FramePhase phase)
        {
            _now = ms;
            p.OnEnginePhase(phase);
        }
        // Two identical frames 100 ms apart, so the last, mean and recent figures must agree, and
        // time leaking in from the gap would show.
        for (int frame = 0; frame < 2; frame++)
        {
            long t = frame * 100;
            At(t + 0, FramePhase.Input);
            At(t + 1, FramePhase.Physics);
            At(t + 5, FramePhase.GameLogic);
            At(t + 7, FramePhase.Animation);
            At(t + 8, FramePhase.LateLogic);
            At(t + 9, FramePhase.Draw);
            _now = t + 10;
            // Scene render and present are not engine phases here, so they are begun directly and
            // cut into the stretch that Draw opened.
            p.Begin(ProfilePhase.SceneRender);
            _now = t + 16;
            p.Begin(ProfilePhase.Present);
            At(t + 19, FramePhase.Destroys);
            At(t + 20, FramePhase.End);
            _now = t + 60; // pacing: belongs to no phase
            p.EndFrame();
        }

        Assert.Equal(4, p.LastMs(ProfilePhase.Physics), 6);
        // The parts are Input 0 to 1, GameLogic 5 to 7, LateLogic 8 to 9, Draw 9 to 10 and
        // Destroys 19 to 20, which are all charged to game logic.
        Assert.Equal(1 + 2 + 1 + 1 + 1, p.LastMs(ProfilePhase.GameLogic), 6);
        Assert.Equal(1, p.LastMs(ProfilePhase.Animation), 6);
        Assert.Equal(6, p.MeanMs(ProfilePhase.SceneRender), 6);
        Assert.Equal(3, p.RecentMs(ProfilePhase.Present), 6);
        Assert.Equal(0, p.MeanMs(ProfilePhase.UiPaint), 6);
        // Only the totals behind the mean are cleared, so the recent figure must survive.
        p.ResetTotals();
        Assert.Equal(0, p.MeanMs(ProfilePhase.SceneRender));
        Assert.Equal(6, p.RecentMs(ProfilePhase.SceneRender), 6);
    }

    [Theory]
    [InlineData(10, 100)] // 100 fps steady
    [InlineData(25, 40)]
    [InlineData(2000, 0.5)] // one frame longer than a second
    public void FrameRateMeter_CountsFramesOverTheLastSecond(long frameMs, double fps)
    {
        var m = new FrameRateMeter(ticksPerSecond: 1000);
        // With 2000 ms frames only three starts fall in the run, at 0, 2000 and 4000. The expected
        // 0.5 shows that the rate follows the real time between starts, even when no full frame
        // fits in a second.
        for (long t = 0; t <= 5000; t += frameMs)
        {
            m.FrameStarted(t);
        }
        Assert.Equal(fps, m.Fps, 1);
    }

    [Fact]
    public void BenchmarkRun_KeepsOneViewFromTheMiddleOfEachSixthOfTheMeasuredRide_ForTheProbe()
    {
        var profile = new FrameProfile(() => _now, 1000);
        var run = new BenchmarkRun(skipSeconds: 0);
        for (int i = 0; i < BenchmarkRun.WarmUpFrames; i++)
        {
            run.AddFrame(10, 1, 1, profile);
            // The camera's x is the number of the frame just counted; warm-up views are never kept.
            run.NoteView(new System.Numerics.Vector3(-1, 0, 0), System.Numerics.Quaternion.Identity);
        }
        // Runs on through the pass frames, so a view wrongly kept after the measured part would
        // raise the count checked below.
        for (int i = 1; i <= BenchmarkRun.MeasuredFrames + BenchmarkRun.PassFrames; i++)
        {
            run.AddFrame(10, 1, 1, profile);
            run.NoteView(new System.Numerics.Vector3(i, 0, 0), System.Numerics.Quaternion.Identity);
            // A frame noted twice (a host that calls again) keeps nothing more.
            run.NoteView(new System.Numerics.Vector3(-2, 0, 0), System.Numerics.Quaternion.Identity);
        }
        Assert.Equal(BenchmarkRun.ProbeViews, run.ProbeViewCount);
        int span = BenchmarkRun.MeasuredFrames / BenchmarkRun.ProbeViews;
        for (int v = 0; v < BenchmarkRun.ProbeViews; v++)
        {
            // X is the measured frame's number, counted from 1. With a span of 60, for example,
            // the views would come from frames 30, 90, 150 and so on.
            Assert.Equal(v * span + span / 2, run.ProbeView(v).Position.X);
        }
    }

    [Fact]
    public void BenchmarkRun_MeasuresOnlyAfterWarmUp_ThenProbes_AndWritesEveryKey()
    {
        var profile = new FrameProfile(() => _now, 1000);
        var run = new BenchmarkRun(skipSeconds: 12);
        Assert.Equal(BenchmarkStage.Skip, run.Stage);
        // Just short of the 12 skipped seconds nothing may change, while reaching 12 exactly lets
        // the warm-up begin.
        run.GameTimeIs(11.9);
        Assert.Equal(BenchmarkStage.Skip, run.Stage);
        run.GameTimeIs(12);
        for (int i = 0; i < BenchmarkRun.WarmUpFrames; i++)
        {
            // Warm-up frames are slow and must not count.
            run.AddFrame(500, 1, 1, profile);
        }
        Assert.Equal(BenchmarkStage.Measure, run.Stage);
        for (int i = 0; i < BenchmarkRun.MeasuredFrames; i++)
        {
            // One frame in 50 takes 40 ms. That slowest 2 percent reaches the 99th percentile but
            // leaves the median at 10, and so the median rate at 1000 / 10 = 100.
            run.AddFrame(i % 50 == 49 ? 40 : 10, 80, 30000, profile);
        }
        Assert.Equal(BenchmarkStage.Passes, run.Stage);
        for (int i = 0; i < BenchmarkRun.PassFrames; i++)
        {
            // Frames that wait for the GPU after each pass are slow and must not count either.
            run.AddFrame(900, 80, 30000, profile);
        }
        Assert.Equal(BenchmarkStage.Probe, run.Stage);
        for (int i = 0; i < BenchmarkRun.ProbeFrames; i++)
        {
            // The ratio expected below is the median ride frame over the median probe frame, 10 /
            // 4 = 2.5.
            run.AddProbeFrame(4);
        }
        Assert.Equal(BenchmarkStage.Done, run.Stage);

        using var doc = JsonDocument.Parse(run.ToJson(profile, new Dictionary<string, object?> { ["quality"] = 1 }));
        var r = doc.RootElement;
        foreach (var key in new[] { "frameMsMedian", "frameMsP95", "frameMsP99", "fpsMedian", "drawCalls", "triangles", "phasesMs", "allocatedBytesPerFrame", "peakRssMb", "peakRssMbWithProbe", "startupMs", "probeFrameMsMedian", "ratioToProbe" })
        {
            // Only presence is checked here, since figures such as memory and start-up time differ
            // between machines.
            Assert.True(r.TryGetProperty(key, out _), $"the report has no {key}");
        }
        Assert.Equal(10, r.GetProperty("frameMsMedian").GetDouble());
        Assert.Equal(40, r.GetProperty("frameMsP99").GetDouble());
        Assert.Equal(100, r.GetProperty("fpsMedian").GetDouble());
        Assert.Equal(80, r.GetProperty("drawCalls").GetDouble());
        Assert.Equal(2.5, r.GetProperty("ratioToProbe").GetDouble());
        // The ride's peak is read before the probe's baked copies of the course exist.
        Assert.InRange(r.GetProperty("peakRssMb").GetDouble(), 1, r.GetProperty("peakRssMbWithProbe").GetDouble());
        // Compares the order of the phase names as well as the names.
        Assert.Equal(FrameProfile.Keys, r.GetProperty("phasesMs").EnumerateObject().Select(p => p.Name));
        Assert.Equal(1, r.GetProperty("quality").GetInt32());
    }

    [Theory]
    // median frame at high, medium, low → the level chosen
    [InlineData(9.0, 9.0, 9.0, 2)]
    [InlineData(30.0, 12.0, 8.0, 1)]
    [InlineData(30.0, 20.0, 13.0, 0)]
    [InlineData(60.0, 40.0, 25.0, 0)] // nothing holds 60 fps: the lowest
    public void QualityProbe_PicksTheHighestLevelThatHolds60Fps_StoresItAndSaysSoOnce(double high, double medium, double low, int expected)
    {
        using var ctx = new EngineContext(new EngineOptions { InMemorySettings = true, DataFolder = Path.GetTempPath() });
        var log = new MemoryLogSink();
        ctx.Log.AddSink(log);
        var probe = new QualityProbe(ctx);
        probe.Start(1.5);
        // Indexed by quality level, where 0 is the lowest, so the order is the reverse of the
        // parameters'.
        double[] ms = { low, medium, high };
        // The limit keeps a probe that never settles from hanging the test, and the IsRunning
        // check after the loop then fails.
        for (int i = 0; i < 2000 && probe.IsRunning; i++)
        {
            // A 2D screen between the measured frames says nothing of the world's cost.
            probe.AddFrame(500, drewWorld: false);
            // The time follows the level the probe has set at that moment. A 60 fps frame has
            // about 16.7 ms, so with 30, 12 and 8 the high level fails, medium holds and 1 is
            // chosen.
            probe.AddFrame(ms[ctx.Rendering.Quality.Level], drewWorld: true);
        }

        Assert.False(probe.IsRunning);
        Assert.Equal(expected, probe.Chosen);
        Assert.Equal(expected, ctx.Rendering.Quality.Level);
        // The default of -1 is no valid level, so a setting that was never stored cannot pass for
        // level 0.
        Assert.Equal(expected, ctx.Settings.GetInt(QualityProbe.SettingKey, -1));
        Assert.Single(log.Entries, l => l.Message.Contains("Graphics quality set to", StringComparison.Ordinal));

        probe.Start();
        Assert.False(probe.IsRunning); // a stored quality is the player's: never measured again
    }

    /// <summary>
    /// Level 0 draws at 0.6 even at full share. At level 1 a share of 0.8 brings smoothing and
    /// sharpening, but 0.6 brings neither. At level 2 a multisampled window takes the place of
    /// smoothing, so the picture need not go offscreen.
    /// </summary>
    [Theory]
    // level, the player's resolution share, multisampled window → scale, offscreen, smoothing, sharpen, shadows
    [InlineData(0, 1f, false, 0.6f, true, false, 0f, false)]
    [InlineData(1, 1f, false, 1f, false, false, 0f, true)]
    [InlineData(1, 0.8f, false, 0.8f, true, true, 0.45f, true)]
    [InlineData(1, 0.6f, false, 0.6f, true, false, 0f, true)]
    [InlineData(2, 1f, false, 1f, true, true, 0f, true)]
    [InlineData(2, 1f, true, 1f, false, false, 0f, true)]
    public void FramePlan_FollowsTheQuality(int level, float share, bool msaa, float scale, bool offscreen, bool smoothing, float sharpen, bool shadows)
    {
        var q = new QualitySettings();
        q.SetLevel(level);
        q.ResolutionFactor = share;

        var plan = FramePlan.For(q, msaa, postPasses: false);

        Assert.Equal(scale, plan.Scale, 3);
        Assert.Equal(offscreen, plan.Offscreen);
        Assert.Equal(smoothing, plan.EdgeSmoothing);
        Assert.Equal(sharpen, plan.Sharpen, 3);
        Assert.Equal(shadows, plan.Shadows);
        // Follows the level alone: true for 0 and 1, false for 2, whatever the share or
        // multisampling.
        Assert.Equal(level < 2, plan.OpaqueInParts);
        // Matters most for rows such as level 1 at full share, which draw straight to the window
        // when there are no post passes.
        Assert.True(FramePlan.For(q, msaa, postPasses: true).Offscreen, "post passes need the picture offscreen");
    }
}
