/*
 * Checks synthesized clips by measuring their samples: pitch through zero crossings, loudness
 * through peaks, and loops through the samples around the point where the end meets the start.
 * SynthBuffer is tested as the writable stage before a clip, ClipSynth as the direct route to one.
 */
namespace MotoStunt.Engine.Tests.Audio;

public sealed class ClipSynthTests
{
    private static int ZeroCrossings(float[] s)
    {
        int n = 0;
        for (int i = 1; i < s.Length; i++)
        {
            if ((s[i - 1] < 0) != (s[i] < 0))
            {
                n++;
            }
        }
        return n;
    }

    private static float Peak(float[] s) => s.Max(MathF.Abs);

    private static float Rms(float[] s) => MathF.Sqrt(s.Average(v => v * v));

    /// <summary>
    /// A wave crosses zero twice per period, so 440 Hz for one second gives about 880 crossings;
    /// the slack of four covers the ends and samples that land on zero.
    /// </summary>
    [Theory]
    [InlineData(Waveform.Sine, 440f)]
    [InlineData(Waveform.Square, 220f)]
    [InlineData(Waveform.Saw, 330f)]
    [InlineData(Waveform.Triangle, 1000f)]
    public void Tone_Frequency_MatchesZeroCrossings(Waveform wave, float hz)
    {
        var clip = ClipSynth.Tone("t", wave, hz, 1f, 0.5f);
        Assert.Equal(1f, clip.Length, 2);
        Assert.InRange(ZeroCrossings(clip.CopySamples()), 2 * hz - 4, 2 * hz + 4);
        Assert.InRange(Peak(clip.CopySamples()), 0.45f, 0.5001f);
    }

    /// <summary>
    /// Attack peaks at 0.1 s, decay reaches the 0.5 sustain at 0.3 s, and release runs from 1.0 to
    /// 1.2 s. Thus 0.2 s is halfway through decay (0.75) and 1.1 s halfway through release (0.25).
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.05f, 0.5f)]
    [InlineData(0.1f, 1f)]
    [InlineData(0.2f, 0.75f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1.1f, 0.25f)]
    [InlineData(1.3f, 0f)]
    public void Envelope_At_FollowsAttackDecaySustainRelease(float t, float expected)
    {
        var env = new Envelope(0.1f, 0.2f, 0.5f, 0.2f);
        Assert.Equal(expected, env.At(t, held: 1f), 3);
    }

    [Fact]
    public void Sweep_RisingPitch_HasMoreCrossingsAtEnd()
    {
        var clip = ClipSynth.Sweep("s", Waveform.Sine, 200f, 800f, 1f);
        var s = clip.CopySamples();
        int half = s.Length / 2;
        // The second half averages well above the first: about 1.86 times for a linear sweep and 2
        // times for an exponential one, so 1.6 suits both.
        Assert.True(ZeroCrossings(s[half..]) > 1.6 * ZeroCrossings(s[..half]));
    }

    /// <summary>
    /// At 1000 Hz a one-second loop keeps 1000 samples, so sample 1200 is added at 1200 - 1000 =
    /// 200. Sample 100 has no tail over it and keeps its value.
    /// </summary>
    [Fact]
    public void ToLoop_TailPastLoopPoint_FoldsOntoStart()
    {
        var b = new SynthBuffer(1.5f, 1000);
        b.Samples[1200] = 0.5f;
        b.Samples[100] = 0.25f;
        var clip = b.ToLoop("l", 1f);
        Assert.Equal(1000, clip.Frames);
        Assert.Equal(0.5f, clip.Sample(200));
        Assert.Equal(0.25f, clip.Sample(100));
    }

    [Fact]
    public void ToClip_Loopable_SeamIsSmooth()
    {
        var b = new SynthBuffer(0.5f);
        b.Noise(0f, 0.5f, 0.5f, Envelope.Flat, 800f);
        var clip = b.ToClip("n", loopable: true);
        var s = clip.CopySamples();
        // When the clip repeats, its last sample is followed by its first. That step may be no
        // larger than the biggest step inside the clip, or the loop would click.
        float seam = MathF.Abs(s[^1] - s[0]);
        float typical = 0f;
        for (int i = 1; i < s.Length; i++)
        {
            typical = Math.Max(typical, MathF.Abs(s[i] - s[i - 1]));
        }
        Assert.True(seam <= typical, $"seam step {seam} exceeds largest inner step {typical}");
    }
}
