/*
 * Checks the label that counts from one number to another with a blink and a ticking sound. A
 * helper builds an object with text, animator, sound and counter, and the tests start counts and
 * step frames. They cover the values shown, a restart in mid-count, the delay between steps, and a
 * count started while the label is hidden.
 */
using MotoStunt.Engine;
using MotoStunt.Game.Menus;

namespace MotoStunt.Game.Tests.Menus;

[Collection(SingletonCollection.Name)]
public sealed class DelayedCounterTests : GameTestBase
{
    private (DelayedCounter Counter, Text Label, Animator Animator, AudioSource Audio) LoadCounter()
    {
        DelayedCounter? counter = null;
        LoadScene(s =>
        {
            var o = s.CreateObject("RewardValue");
            o.AddComponent<Text>();
            o.AddComponent<Animator>();
            // The clip lasts a tenth of a second, 800 samples at 8000 a second, so it only keeps
            // sounding through a count because it loops.
            o.AddComponent<AudioSource>().Clip = new AudioClip("tick", 1, 8000, new float[800]);
            counter = o.AddComponent<DelayedCounter>();
        });
        // The counter's references to its neighbours are read below, so it gets one frame to start
        // up first.
        Context.RunFrame(1 / 60.0);
        return (counter!, counter!.textUi!, counter.animator!, counter.audioSfx!);
    }

    /// <summary>Every value the label shows, in order, one entry per change.</summary>
    private List<string> CountAndRecord(DelayedCounter counter, Text label, int start, int end, double seconds)
    {
        var shown = new List<string>();
        counter.StartCounting(start, end);
        // Recorded before a frame runs, because the start value, or the end value when there is
        // nothing to count, must appear at once.
        shown.Add(label.Content);
        for (int i = 0; i < (int)(seconds * 60); i++)
        {
            Context.RunFrame(1 / 60.0);
            if (label.Content != shown[^1])
            {
                shown.Add(label.Content);
            }
        }
        return shown;
    }

    /// <summary>
    /// Longer ranges move in larger steps: 0 to 120 goes by twos, and 0 to 125 reaches 124 and then
    /// ends on 125 without overshooting. Equal or falling ranges show only the end value. The last
    /// case must stop at the largest int without wrapping round to a negative number.
    /// </summary>
    public static TheoryData<int, int, int[]> Counts() => new()
    {
        { 0, 120, Enumerable.Range(0, 61).Select(i => i * 2).ToArray() },
        { 0, 125, Enumerable.Range(0, 63).Select(i => i * 2).Append(125).ToArray() },
        { 0, 10, Enumerable.Range(0, 11).ToArray() },
        { 40, 40, [40] },
        { 9, 3, [3] },
        { int.MaxValue - 3, int.MaxValue, [int.MaxValue - 3, int.MaxValue - 2, int.MaxValue - 1, int.MaxValue] },
    };

    [Theory]
    [MemberData(nameof(Counts))]
    public void StartCounting_Range_ShowsWholeStepsAndEndsOnEnd(int start, int end, int[] expected)
    {
        var (counter, label, _, _) = LoadCounter();
        Context.Clock.TimeScale = 0f; // the result screen may be paused: the count runs in real time

        var shown = CountAndRecord(counter, label, start, end, 8);

        Assert.Equal(expected.Select(v => v.ToString(System.Globalization.CultureInfo.InvariantCulture)), shown);
        Assert.False(counter.IsCounting);
    }

    [Fact]
    public void StartCounting_WhileCounting_BlinksTicksAndRestartsFromNewStart()
    {
        var (counter, label, animator, audio) = LoadCounter();

        counter.StartCounting(0, 100);
        Assert.Equal(2f, animator.Speed);
        Assert.Equal(DelayedCounter.BlinkState, animator.CurrentStateName);
        Assert.True(audio.IsPlaying);
        Assert.True(audio.Loop);
        Run(0.25);
        // The second start replaces the first. Were the old count still running, the label would
        // not settle on 510.
        counter.StartCounting(500, 510);
        Assert.Equal("500", label.Content);
        Run(2);

        Assert.Equal("510", label.Content);
        Assert.False(audio.IsPlaying);
    }

    [Fact]
    public void StartCounting_StepDelay_OneStepPerDelayOfRealTime()
    {
        var (counter, label, _, _) = LoadCounter();
        // With half a second per step, 0.45 s still shows 0, 0.55 s shows 1, and 1.55 s has passed
        // the steps at 1.0 and 1.5 s and shows 3.
        counter.countingDelay = 0.5f;

        counter.StartCounting(0, 3);
        Run(0.45);
        Assert.Equal("0", label.Content);
        Run(0.1);
        Assert.Equal("1", label.Content);
        Run(1.0);
        Assert.Equal("3", label.Content);
    }

    /// <summary>
    /// The label can be hidden by itself or through its parent; both must skip the count, go
    /// straight to the end value and leave the sound off.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void StartCounting_OnAHiddenLabel_EndsShowingTheFinalValue(bool hideParent)
    {
        var (counter, label, _, audio) = LoadCounter();
        var holder = hideParent ? Context.Scenes.Active.CreateObject("Panel") : null;
        if (holder != null)
        {
            counter.Owner.SetParent(holder);
            holder.SetActive(false);
        }
        else
        {
            counter.Owner.SetActive(false);
        }

        counter.StartCounting(1, 35);

        Assert.Equal("35", label.Content);
        Assert.False(counter.IsCounting);
        Assert.False(audio.IsPlaying);
        Assert.DoesNotContain(LogLines.Entries, e => e.Message.Contains("Routine not started", StringComparison.Ordinal));
        (holder ?? counter.Owner).SetActive(true);
        // Showing the label again must not start the skipped count late.
        Run(1);
        Assert.Equal("35", label.Content);
    }
}
