/*
 * Checks how routines and timed calls started on a component advance as the engine runs frames.
 * Each test builds a TestEngine, loads a scene with a bare Host, starts work on it and then moves
 * time on only through Frames, at about 1/60 s a frame. The iterator helpers append names to a
 * list the test holds, so the list's order and length show which waits have ended.
 */
using System.Collections;
using MotoStunt.Engine;

namespace MotoStunt.Engine.Tests.Routines;

public sealed class RoutineTests
{
    private sealed class Host : Component
    {
    }

    /// <summary>
    /// Logs only once its wait is over, so a name missing from the log means that routine is still
    /// held or was ended.
    /// </summary>
    private static IEnumerator Mark(List<string> log, Wait wait, string name)
    {
        yield return wait;
        log.Add(name);
    }

    [Fact]
    public void Waits_TimeScaleZero_GameWaitHoldsRealWaitDoesNot()
    {
        using var t = new TestEngine();
        Host? h = null;
        t.Load(s => h = s.CreateObject("h").AddComponent<Host>());
        var log = new List<string>();
        h!.StartRoutine(Mark(log, Wait.Seconds(0.5f), "game"));
        h.StartRoutine(Mark(log, Wait.RealSeconds(0.5f), "real"));
        // Both routines already stand at their waits here. The next 60 frames are about 1 s of
        // real time, twice the wait, while game time stands still.
        t.Context.Clock.TimeScale = 0f;
        t.Frames(60);
        Assert.Equal(new[] { "real" }, log);
        t.Context.Clock.TimeScale = 1f;
        // About 0.67 s of game time, enough for the 0.5 s wait that made no progress while the
        // scale was zero.
        t.Frames(40);
        Assert.Equal(new[] { "real", "game" }, log);
    }

    /// <summary>
    /// Yields one of each kind: null for the next frame, a condition, and another iterator. The
    /// gate reads the test's own local through a closure, so setting that local opens it.
    /// </summary>
    private static IEnumerator Steps(List<string> log, Func<bool> gate)
    {
        log.Add("first");
        yield return null;
        log.Add("second");
        yield return Wait.Until(gate);
        log.Add("gated");
        yield return Inner(log);
        log.Add("after inner");
    }

    private static IEnumerator Inner(List<string> log)
    {
        log.Add("inner");
        yield return Wait.Seconds(0.1f);
        log.Add("inner done");
    }

    [Fact]
    public void Routine_RunsToFirstWaitAtOnce_ThenOncePerFrame_AndNests()
    {
        using var t = new TestEngine();
        Host? h = null;
        t.Load(s => h = s.CreateObject("h").AddComponent<Host>());
        var log = new List<string>();
        bool open = false;
        var r = h!.StartRoutine(Steps(log, () => open));
        Assert.Equal(new[] { "first" }, log);
        t.Frames(1);
        Assert.Equal(new[] { "first", "second" }, log);
        // The gate is still closed, so five more frames must add nothing.
        t.Frames(5);
        Assert.Equal(2, log.Count);
        open = true;
        // One frame passes the gate and also enters the inner routine up to its own wait.
        t.Frames(1);
        Assert.Equal(new[] { "first", "second", "gated", "inner" }, log);
        t.Frames(10);
        Assert.Equal("after inner", log[^1]);
        Assert.True(r.IsDone);
    }

    [Fact]
    public void Routine_EndsWithItsObject_HiddenOrDestroyed()
    {
        using var t = new TestEngine();
        Host? a = null, b = null;
        t.Load(s =>
        {
            a = s.CreateObject("a").AddComponent<Host>();
            b = s.CreateObject("b").AddComponent<Host>();
        });
        var log = new List<string>();
        var ra = a!.StartRoutine(Mark(log, Wait.Seconds(0.1f), "a"));
        var rb = b!.StartRoutine(Mark(log, Wait.Seconds(0.1f), "b"));
        // Both waits are still pending when one object is hidden and the other destroyed. The 30
        // frames are about 0.5 s, five times the wait, so an empty log means ended, not late.
        a.Owner.SetActive(false);
        t.Context.Destroy(b.Owner);
        t.Frames(30);
        Assert.Empty(log);
        Assert.True(ra.IsDone);
        Assert.True(rb.IsDone);
    }

    [Fact]
    public void InvokeRepeating_FirstAtOneThenEveryFive_FiresAtOneSixEleven()
    {
        using var t = new TestEngine();
        Host? h = null;
        t.Load(s => h = s.CreateObject("h").AddComponent<Host>());
        var times = new List<double>();
        // Each use of this name as an argument may make a new delegate, equal to the others by
        // method and target, so the pending call has to be matched by equality.
        void Tick() => times.Add(t.Context.Clock.Time);
        h!.InvokeRepeating(Tick, 1f, 5f);
        Assert.True(h.IsInvoking(Tick));
        // Twelve seconds cover the calls at 1, 6 and 11 s; the next would come at 16 s.
        t.Frames(60 * 12);
        Assert.Equal(3, times.Count);
        // Compared to one decimal because a call fires on a frame, not at the exact second.
        Assert.Equal(1.0, times[0], 1);
        Assert.Equal(6.0, times[1], 1);
        Assert.Equal(11.0, times[2], 1);
        h.CancelInvoke(Tick);
        Assert.False(h.IsInvoking(Tick));
        // Runs on to about 18 s, past the call due at 16 s, so an unchanged count proves the
        // cancel worked.
        t.Frames(60 * 6);
        Assert.Equal(3, times.Count);
    }

    [Fact]
    public void Invoke_Once_FiresOnceInGameTime()
    {
        using var t = new TestEngine();
        Host? h = null;
        t.Load(s => h = s.CreateObject("h").AddComponent<Host>());
        int calls = 0;
        h!.Invoke(() => calls++, 0.5f);
        t.Context.Clock.TimeScale = 0f;
        t.Frames(120);
        Assert.Equal(0, calls);
        t.Context.Clock.TimeScale = 1f;
        t.Frames(60);
        Assert.Equal(1, calls);
        Assert.False(h.IsInvoking());
    }
}
