
/*
 * Plays known signals through AudioSource components and checks what the mixer writes into
 * interleaved stereo buffers. Make builds an engine with one source; a test then sets that source
 * or the listener, starts playback and calls Mixer.Render itself, which both fills the buffer and
 * moves the playback position on. With no device attached, stepping the engine's frames advances
 * playback instead. Results are measured with Rms and ZeroCrossings, or sample by sample where the
 * signal is simple enough to predict. Each test owns its engine and disposes it through the
 * discarded using variable.
 */
namespace MotoStunt.Engine.Tests.Audio;

public sealed class AudioMixerTests
{
    private const int Rate = 48000;

    /// <summary>
    /// Builds a mono sine that starts at phase zero. The sample count is seconds times rate with
    /// any fraction dropped, so 0.01 s at 48000 gives 480 frames.
    /// </summary>
    private static AudioClip Sine(float hz, float seconds, int rate = Rate, float amp = 1f)
    {
        var data = new float[(int)(seconds * rate)];
        for (int i = 0; i < data.Length; i++)
        {
            data[i] = amp * MathF.Sin(2 * MathF.PI * hz * i / rate);
        }
        return new AudioClip("sine", 1, rate, data);
    }

    /// <summary>
    /// Returns a running engine and its source, not yet playing unless a test starts it. The
    /// null-forgiving return relies on Load having run the callback before it returns. The caller
    /// must dispose the engine.
    /// </summary>
    private static (TestEngine Engine, AudioSource Source) Make(AudioClip? clip, bool device = true)
    {
        var t = new TestEngine();
        AudioSource? src = null;
        t.Load(s =>
        {
            src = s.CreateObject("speaker").AddComponent<AudioSource>();
            src.Clip = clip;
        });
        t.Context.Audio.DeviceAttached = device;
        return (t, src!);
    }

    /// <summary>
    /// Root mean square of one channel: 0 is left and 1 is right, stepping by two through the
    /// interleaved pairs. The buffer must hold at least one frame, or the division gives NaN.
    /// </summary>
    private static float Rms(ReadOnlySpan<float> stereo, int channel)
    {
        double sum = 0;
        int n = 0;
        for (int i = channel; i < stereo.Length; i += 2)
        {
            sum += stereo[i] * stereo[i];
            n++;
        }
        return (float)Math.Sqrt(sum / n);
    }

    /// <summary>
    /// Counts sign changes in the left channel, comparing each sample with the one a frame earlier.
    /// Zero counts as positive, so a sample landing exactly on zero is not counted twice. A sine
    /// crosses twice per period, so the count follows its frequency.
    /// </summary>
    private static int ZeroCrossings(ReadOnlySpan<float> stereo)
    {
        int count = 0;
        for (int i = 2; i < stereo.Length; i += 2)
        {
            if ((stereo[i - 2] < 0) != (stereo[i] < 0))
            {
                count++;
            }
        }
        return count;
    }

    /// <summary>
    /// Apart from "nothing", each case starts a full-scale sine first and then silences it in one
    /// way, so silence must come from that switch and not from a source that was never started.
    /// </summary>
    [Theory]
    [InlineData("nothing")]
    [InlineData("muted")]
    [InlineData("disabled")]
    [InlineData("hidden")]
    [InlineData("stopped")]
    [InlineData("zeroVolume")]
    public void Render_NothingAudible_IsSilence(string how)
    {
        var (t, src) = Make(Sine(440, 1));
        using var _ = t;
        if (how != "nothing")
        {
            src.Play();
        }
        switch (how)
        {
            case "muted": src.Mute = true; break;
            case "disabled": src.Enabled = false; break;
            case "hidden": src.Owner.SetActive(false); break;
            case "stopped": src.Stop(); break;
            case "zeroVolume": src.Volume = 0f; break;
        }
        var buf = new float[2048];
        // Stale content makes the check stricter: a Render that returned early or only added to
        // the buffer would leave 0.3 behind.
        Array.Fill(buf, 0.3f);
        t.Context.Audio.Mixer.Render(buf, Rate);
        Assert.All(buf, v => Assert.Equal(0f, v));
    }

    /// <summary>
    /// The products of the two volumes stay at or below 0.5, a level that SoftClip passes
    /// unchanged, so the measured level depends on the gains alone.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 0.25f)]
    public void Render_OneSourceAtVolume_HasExpectedRms(float volume, float listener)
    {
        var (t, src) = Make(Sine(1000, 1));
        using var _ = t;
        src.Volume = volume;
        t.Context.Audio.Listener.Volume = listener;
        src.Play();
        var buf = new float[Rate]; // half a second of stereo
        t.Context.Audio.Mixer.Render(buf, Rate);

        // A sine's RMS is its peak divided by the square root of two: 0.5 × 0.5 gives 0.25 / 1.414
        // = 0.177. The buffer holds 500 whole periods, so no partial period skews the mean.
        float expected = volume * listener / MathF.Sqrt(2f);
        Assert.Equal(expected, Rms(buf, 0), 3);
        Assert.Equal(expected, Rms(buf, 1), 3);
    }

    [Fact]
    public void Render_PitchTwo_PlaysTwiceAsFast()
    {
        // The clip rate differs from the output rate, so resampling and pitch are tested together.
        var clip = Sine(500, 2, rate: 44100);
        var (t, src) = Make(clip);
        using var _ = t;
        src.Play();
        var normal = new float[Rate];
        t.Context.Audio.Mixer.Render(normal, Rate);
        float timeNormal = src.Time;

        src.Pitch = 2f;
        // Play on a source that is already playing starts the clip again. Half a second of output
        // at pitch 2 then uses one second of clip, so Time ends at 1.0; carrying on from 0.5 would
        // end at 1.5.
        src.Play();
        var fast = new float[Rate];
        t.Context.Audio.Mixer.Render(fast, Rate);

        Assert.Equal(0.5f, timeNormal, 3);
        Assert.Equal(1.0f, src.Time, 3);
        Assert.Equal(2.0, ZeroCrossings(fast) / (double)ZeroCrossings(normal), 1);
    }

    [Fact]
    public void Render_LoopAcrossBuffers_IsGapless()
    {
        // 441 frames of a 100 Hz sine at 44.1 kHz is exactly one period: a perfect loop.
        var clip = Sine(100, 0.01f, rate: 44100, amp: 0.5f);
        Assert.Equal(441, clip.Frames);
        var (t, src) = Make(clip);
        using var _ = t;
        src.Loop = true;
        src.Play();
        var all = new List<float>();
        // 300 frames do not divide evenly into the 441-frame loop, so the seam falls at a
        // different place in the buffers each time. Ten buffers make 3000 frames, almost seven
        // passes.
        var buf = new float[2 * 300];
        for (int k = 0; k < 10; k++)
        {
            t.Context.Audio.Mixer.Render(buf, 44100);
            all.AddRange(buf);
        }

        // Every output frame equals the continuous sine: no gap, no repeated sample, no click at the seams.
        for (int f = 0; f < all.Count / 2; f++)
        {
            Assert.Equal(0.5f * MathF.Sin(2 * MathF.PI * 100 * f / 44100f), all[f * 2], 1e-3f);
        }
        Assert.True(src.IsPlaying);
    }

    [Fact]
    public void Render_ListenerPaused_SilentAndHeldInPlace()
    {
        var (t, src) = Make(Sine(440, 1));
        using var _ = t;
        src.Play();
        var buf = new float[4800];
        t.Context.Audio.Mixer.Render(buf, Rate);
        float at = src.Time;

        // Pausing the listener must freeze the position as well as mute the output; otherwise the
        // sound would have moved on by the time the game resumes.
        t.Context.Audio.Listener.Paused = true;
        t.Context.Audio.Mixer.Render(buf, Rate);
        Assert.All(buf, v => Assert.Equal(0f, v));
        Assert.Equal(at, src.Time);

        t.Context.Audio.Listener.Paused = false;
        t.Context.Audio.Mixer.Render(buf, Rate);
        Assert.True(Rms(buf, 0) > 0.5f);
        Assert.True(src.Time > at);
    }

    /// <summary>
    /// Held and Paused are separate switches, and either one silences the output. Clearing Paused
    /// while Held is set must not let sound through or advance the clip.
    /// </summary>
    [Fact]
    public void Render_ListenerHeld_StaysSilentWhileTheGameUnpauses_UntilLetGo()
    {
        var (t, src) = Make(Sine(440, 1));
        using var _ = t;
        src.Play();
        var buf = new float[4800];
        var listener = t.Context.Audio.Listener;
        listener.Held = true;
        listener.Paused = true;
        listener.Paused = false;
        t.Context.Audio.Mixer.Render(buf, Rate);
        Assert.All(buf, v => Assert.Equal(0f, v));
        Assert.Equal(0f, src.Time);

        listener.Held = false;
        t.Context.Audio.Mixer.Render(buf, Rate);
        Assert.True(Rms(buf, 0) > 0.5f);
    }

    [Fact]
    public void Render_IgnoreListenerPause_KeepsPlaying()
    {
        var (t, src) = Make(Sine(440, 1));
        using var _ = t;
        src.IgnoreListenerPause = true;
        src.Play();
        t.Context.Audio.Listener.Paused = true;
        var buf = new float[4800];
        t.Context.Audio.Mixer.Render(buf, Rate);
        Assert.True(Rms(buf, 0) > 0.5f);
    }

    /// <summary>
    /// One-shots play their own clip, so the source needs none. Both start at the same frame and
    /// are in phase, so their peaks add: 0.25 + 0.25 × 0.5 = 0.375.
    /// </summary>
    [Fact]
    public void PlayOneShot_Overlapping_AddsUp()
    {
        var clip = Sine(1000, 0.5f, amp: 0.25f);
        var (t, src) = Make(null);
        using var _ = t;
        src.PlayOneShot(clip);
        src.PlayOneShot(clip, 0.5f);
        var buf = new float[9600];
        t.Context.Audio.Mixer.Render(buf, Rate);
        Assert.Equal(0.375f / MathF.Sqrt(2), Rms(buf, 0), 3);
        // IsPlaying counts one-shots too, and Stop ends them along with the main clip.
        Assert.True(src.IsPlaying);
        src.Stop();
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void Render_NonLoopingClipEnds_StopsMidBuffer()
    {
        var (t, src) = Make(Sine(1000, 0.01f));
        using var _ = t;
        src.Play();
        var buf = new float[2 * 1000];
        t.Context.Audio.Mixer.Render(buf, Rate);
        Assert.False(src.IsPlaying);
        // The clip is 480 frames long, so the rest of the 1000-frame buffer must be silent.
        for (int f = 480; f < 1000; f++)
        {
            Assert.Equal(0f, buf[f * 2]);
        }
    }

    [Fact]
    public void Clip_ChangedWhilePlaying_StopsMainButNotOneShots()
    {
        var (t, src) = Make(Sine(440, 1));
        using var _ = t;
        src.Play();
        src.PlayOneShot(Sine(880, 1));
        src.Clip = Sine(220, 1);
        // The one-shot keeps IsPlaying true after the clip swap, while Time describes the main
        // clip and reads zero.
        Assert.True(src.IsPlaying);
        Assert.Equal(0f, src.Time);
        src.Stop();
        src.Play();
        Assert.True(src.IsPlaying);
    }

    [Fact]
    public void Render_Pan_MovesBalance()
    {
        var (t, src) = Make(Sine(1000, 1));
        using var _ = t;
        src.PanStereo = 1f;
        src.Play();
        var buf = new float[4800];
        t.Context.Audio.Mixer.Render(buf, Rate);
        // Full right pan removes the left channel. The right one carries a sine of nearly full
        // scale, about 0.7 RMS, so 0.6 leaves room for soft clipping.
        Assert.Equal(0f, Rms(buf, 0), 5);
        Assert.True(Rms(buf, 1) > 0.6f);
    }

    [Fact]
    public void Render_StereoClip_KeepsChannels()
    {
        var data = new float[2 * 1000];
        for (int i = 0; i < 1000; i++)
        {
            data[i * 2] = 0.5f;
            data[i * 2 + 1] = -0.25f;
        }
        var (t, src) = Make(new AudioClip("st", 2, Rate, data));
        using var _ = t;
        src.Play();
        var buf = new float[200];
        t.Context.Audio.Mixer.Render(buf, Rate);
        // Indexes 10 and 11 are the left and right samples of frame 5. Exact equality holds
        // because both levels fit 16-bit steps, the rates match and a centred source applies no
        // gain.
        Assert.Equal(0.5f, buf[10]);
        Assert.Equal(-0.25f, buf[11]);
    }

    [Fact]
    public void Render_ManyVoices_KeepsTheMostImportant()
    {
        var t = new TestEngine();
        using var _ = t;
        // A level a clip keeps exactly (32 of its 16-bit steps), so the sum counts the voices.
        const float level = 1f / 1024f;
        var clip = new AudioClip("dc", 1, Rate, Enumerable.Repeat(level, Rate).ToArray());
        var sources = new List<AudioSource>();
        t.Load(s =>
        {
            // Ten more sources than voices, so Render has to leave some out.
            for (int i = 0; i < AudioMixer.MaxVoices + 10; i++)
            {
                var a = s.CreateObject("s" + i).AddComponent<AudioSource>();
                a.Clip = clip;
                a.Priority = i < 10 ? 250 : 10;
                sources.Add(a);
            }
        });
        t.Context.Audio.DeviceAttached = true;
        sources.ForEach(s => s.Play());
        var buf = new float[200];
        t.Context.Audio.Mixer.Render(buf, Rate);
        Assert.Equal(AudioMixer.MaxVoices, t.Context.Audio.Mixer.ActiveVoices);
        // One voice too many or too few would shift the sum by about 0.00098, far outside a
        // tolerance of five decimals.
        Assert.Equal(AudioMixer.MaxVoices * level, buf[0], 5);
    }

    /// <summary>
    /// Frames are a sixtieth of a second: 20 of them reach 0.33 s of the 0.5 s clip, and 35 reach
    /// 0.58 s, past its end.
    /// </summary>
    [Fact]
    public void Update_NoDevice_AdvancesSoSoundsEnd()
    {
        var (t, src) = Make(Sine(440, 0.5f), device: false);
        using var _ = t;
        src.Play();
        t.Frames(20);
        Assert.True(src.IsPlaying);
        Assert.Equal(20 / 60f, src.Time, 2);
        t.Frames(15);
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void Loop_TurnedOffWhilePlaying_FinishesCurrentPass()
    {
        var (t, src) = Make(Sine(440, 0.5f), device: false);
        using var _ = t;
        src.Loop = true;
        src.Play();
        t.Frames(45); // 0.75 s: in the second pass
        Assert.True(src.IsPlaying);
        src.Loop = false;
        // Frame 57 is at 0.95 s, still inside the second pass; frame 61 is at 1.02 s, past its end
        // at 1.0 s. Clearing Loop must neither cut the pass short nor start a third.
        t.Frames(12);
        Assert.True(src.IsPlaying);
        t.Frames(4);
        Assert.False(src.IsPlaying);
    }

    /// <summary>
    /// Disabling the owner ends playback, and Play or PlayOneShot on the disabled source logs a
    /// warning instead of starting. Once the owner is active again, Play works as before.
    /// </summary>
    [Fact]
    public void Disable_WhilePlaying_StopsAndRefusesToPlay()
    {
        var (t, src) = Make(Sine(440, 1));
        using var _ = t;
        src.Play();
        src.Owner.SetActive(false);
        Assert.False(src.IsPlaying);
        src.Play();
        src.PlayOneShot(src.Clip);
        Assert.False(src.IsPlaying);
        Assert.Contains(t.LogLines.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("disabled"));
        src.Owner.SetActive(true);
        src.Play();
        Assert.True(src.IsPlaying);
    }

    [Fact]
    public void PlayOnAwake_StartsWhenEnabled()
    {
        var t = new TestEngine();
        using var _ = t;
        AudioSource? src = null;
        t.Load(s =>
        {
            var o = s.CreateObject("music");
            // Clip and PlayOnAwake are set before the component is added, so they are in place
            // when it becomes enabled.
            src = new AudioSource { Clip = Sine(220, 1), PlayOnAwake = true, Loop = true };
            o.AddComponent(src);
        });
        Assert.True(src!.IsPlaying);
    }

    [Fact]
    public void Render_SteadyState_AllocatesNothing()
    {
        var (t, src) = Make(Sine(440, 0.3f));
        using var _ = t;
        src.Loop = true;
        src.Pitch = 1.37f;
        src.Play();
        var buf = new float[1024];
        // The mix covers the costlier paths: a fractional pitch, a loop that wraps about every 20
        // buffers (14400 clip frames at roughly 701 per buffer) and a new one-shot on every
        // twentieth call.
        long bytes = AllocationProbe.SteadyStateBytes(i =>
        {
            t.Context.Audio.Mixer.Render(buf, Rate);
            if (i % 20 == 0)
            {
                src.PlayOneShot(src.Clip, 0.3f);
            }
        });
        Assert.Equal(0, bytes);
    }

    /// <summary>
    /// Levels up to 0.8 come back unchanged and louder ones bend towards 1. The 0.9 case matches
    /// 0.8 + 0.2 × tanh(0.5) = 0.8924.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(-0.8f, -0.8f)]
    [InlineData(0.9f, 0.8924234f)]
    [InlineData(3f, 0.99999f)]
    [InlineData(-50f, -1f)]
    public void SoftClip_Level_PassesBelowKneeAndStaysInsideOne(float input, float expected)
    {
        float v = AudioMixer.SoftClip(input);
        Assert.Equal(expected, v, 4);
        Assert.InRange(v, -1f, 1f);
    }

    [Fact]
    public void Render_LoudPileUp_StaysInsideOne()
    {
        var (t, src) = Make(null);
        using var _ = t;
        var loud = Sine(200, 0.5f);
        // Six full-scale sines in phase would peak near 6. The output must stay within one yet
        // still come close to it, so the limiter may not simply turn everything down.
        for (int i = 0; i < 6; i++)
        {
            src.PlayOneShot(loud);
        }
        var buf = new float[4800];
        t.Context.Audio.Mixer.Render(buf, Rate);
        Assert.All(buf, v => Assert.InRange(v, -1f, 1f));
        Assert.True(buf.Max() > 0.95f);
    }

    /// <summary>
    /// Covers too many channels, no channels and a zero rate. ThrowsAny also accepts subclasses
    /// such as ArgumentOutOfRangeException.
    /// </summary>
    [Theory]
    [InlineData(3, 1000, 3)]
    [InlineData(0, 1000, 2)]
    [InlineData(1, 0, 2)]
    public void AudioClip_BadFormat_Throws(int channels, int rate, int samples)
    {
        Assert.ThrowsAny<ArgumentException>(() => new AudioClip("bad", channels, rate, new float[samples]));
    }
}
