/*
 * Drives tweens through whole engine frames and checks when they finish, how pausing, killing and
 * real time affect them, and that a tween component can restart. Each test loads a scene first,
 * then advances time with Frames, so expected values follow from frame counts at 1/60 s.
 */
using MotoStunt.Engine;

namespace MotoStunt.Engine.Tests.Tweens;

public sealed class TweenTests
{
    [Fact]
    public void Tweens_ImmediateAndDelayed_CompleteAtTheirTimes()
    {
        using var t = new TestEngine();
        t.Load(_ => { });
        double? first = null, second = null;
        float value = 0;
        t.Context.Tweens.Float(0, 1, 0.3f, v => value = v).OnComplete(() => first = t.Context.Clock.Time);
        t.Context.Tweens.Float(0, 1, 0.6f, _ => { }).SetDelay(1.5f).OnComplete(() => second = t.Context.Clock.Time);
        // Nine frames are 0.15 s, half of the 0.3 s tween, so the value should be near the middle.
        t.Frames(9);
        Assert.InRange(value, 0.4f, 0.7f);
        t.Frames(60 * 3);
        Assert.Equal(0.3, first!.Value, 1);
        // The delay comes before the duration: 1.5 + 0.6 = 2.1 s.
        Assert.Equal(2.1, second!.Value, 1);
        Assert.Equal(1f, value);
    }

    [Fact]
    public void Tweens_PauseKillAndRealTime()
    {
        using var t = new TestEngine();
        t.Load(_ => { });
        // Each tween adds a different amount, 1, 10 or 100, so the sum tells which ones completed.
        int completed = 0;
        var paused = t.Context.Tweens.Float(0, 1, 0.5f, _ => { }).OnComplete(() => completed++);
        var killed = t.Context.Tweens.Float(0, 1, 0.5f, _ => { }).OnComplete(() => completed += 10);
        var real = t.Context.Tweens.Float(0, 1, 0.5f, _ => { }).SetRealTime().OnComplete(() => completed += 100);
        t.Frames(1);
        paused.Pause();
        killed.Kill();
        t.Context.Clock.TimeScale = 0;
        t.Frames(60);
        Assert.Equal(100, completed);
        t.Context.Clock.TimeScale = 1;
        paused.Play();
        // The paused tween resumes and adds 1. A total of 101 also shows that the killed one never
        // added its 10.
        t.Frames(60);
        Assert.Equal(101, completed);
    }

    private sealed class Fade : TweenComponent
    {
        public float Value;

        protected override void Apply(float value) => Value = value;
    }

    [Fact]
    public void TweenComponent_Restart_PlaysFromTheStartAgain()
    {
        using var t = new TestEngine();
        Fade? f = null;
        t.Load(s =>
        {
            f = s.CreateObject("f").AddComponent<Fade>();
            f.From = 0;
            f.To = 1;
            f.Duration = 0.5f;
        });
        t.Frames(60);
        Assert.Equal(1f, f!.Value);
        f.Restart();
        // Six frames are 0.1 s of a 0.5 s fade, so a true restart gives about 0.2 instead of the
        // finished 1.
        t.Frames(6);
        Assert.InRange(f.Value, 0.1f, 0.3f);
    }
}
