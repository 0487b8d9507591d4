namespace MotoStunt.Engine;

/// <summary>Basic oscillator shapes.</summary>
public enum Waveform
{
    /// <summary>A pure tone.</summary>
    Sine,
    /// <summary>A hollow, buzzy tone.</summary>
    Square,
    /// <summary>A bright, brassy tone.</summary>
    Saw,
    /// <summary>A soft, flute-like tone.</summary>
    Triangle,

    /// <summary>A square with a 25 % duty cycle: a thinner, nasal tone.</summary>
    Pulse,
}

/// <summary>
/// An attack-decay-sustain-release envelope in seconds (sustain is a level 0..1). The release starts at the
/// end of a note's held time, so a note sounds for its duration plus the release.
/// </summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>Flat at full level with tiny ramps against clicks.</summary>
    public static readonly Envelope Flat = new(0.002f, 0f, 1f, 0.002f);

    /// <summary>A short plucked note.</summary>
    public static readonly Envelope Pluck = new(0.003f, 0.18f, 0.2f, 0.12f);

    /// <summary>A struck bell: quick attack, long fade.</summary>
    public static readonly Envelope Bell = new(0.002f, 0.35f, 0.25f, 0.45f);

    /// <summary>A soft pad: slow attack and release.</summary>
    public static readonly Envelope Pad = new(0.25f, 0.3f, 0.8f, 0.5f);

    /// <summary>A percussive hit.</summary>
    public static readonly Envelope Hit = new(0.001f, 0.08f, 0f, 0.05f);

    /// <summary>Level at <paramref name="t"/> seconds after the note starts, for a note held <paramref name="held"/> seconds.</summary>
    public float At(float t, float held)
    {
        if (t < 0f)
        {
            return 0f;
        }
        float level;
        if (t < Attack)
        {
            level = t / Attack;
        }
        else if (t < Attack + Decay)
        {
            level = 1f - (1f - Sustain) * ((t - Attack) / Decay);
        }
        else
        {
            level = Sustain;
        }
        if (t >= held)
        {
            // The release starts from the level reached at the end of the held time.
            float atEnd = held < Attack ? held / Math.Max(Attack, 1e-6f)
                : held < Attack + Decay ? 1f - (1f - Sustain) * ((held - Attack) / Math.Max(Decay, 1e-6f))
                : Sustain;
            float r = Release <= 0f ? 1f : (t - held) / Release;
            level = r >= 1f ? 0f : atEnd * (1f - r);
        }
        return level;
    }
}

/// <summary>One note of a sequence: start and length in beats, a MIDI note number (60 = middle C), a velocity 0..1.</summary>
public readonly record struct Note(float Beat, float Beats, int Midi, float Velocity = 1f);

/// <summary>
/// A mono (or stereo) buffer to compose sounds in: add tones, sweeps, noise, note sequences and other clips
/// at given times, shape it, then turn it into an <see cref="AudioClip"/>. Loops made with
/// <see cref="ToClip"/>'s <c>loopable</c> flag have their ends matched so they repeat without a click.
/// </summary>
public sealed class SynthBuffer
{
    private readonly float[] _data;
    private uint _noise = 0x9E3779B9u;

    /// <summary>A silent buffer of <paramref name="seconds"/> at <paramref name="sampleRate"/> Hz.</summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="seconds"/> is not more than 0 and at most 600.</exception>
    public SynthBuffer(float seconds, int sampleRate = ClipSynth.DefaultSampleRate)
    {
        if (!(seconds > 0f) || seconds > 600f)
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), $"A synthesised sound lasts more than 0 and at most 600 s, not {seconds}.");
        }
        SampleRate = sampleRate;
        _data = new float[Math.Max(1, (int)MathF.Round(seconds * sampleRate))];
    }

    /// <summary>Frames per second.</summary>
    public int SampleRate { get; }

    /// <summary>Length in samples.</summary>
    public int Length => _data.Length;

    /// <summary>Length in seconds.</summary>
    public float Seconds => (float)_data.Length / SampleRate;

    /// <summary>The samples, for custom shaping.</summary>
    public Span<float> Samples => _data;

    /// <summary>
    /// Adds a tone from <paramref name="start"/> held <paramref name="held"/> seconds (plus the release),
    /// gliding from <paramref name="frequency"/> to <paramref name="endFrequency"/> (exponentially), with
    /// optional vibrato.
    /// </summary>
    public SynthBuffer Tone(Waveform wave, float frequency, float start, float held, float amplitude, Envelope envelope,
        float? endFrequency = null, float vibratoHz = 0f, float vibratoDepth = 0f)
    {
        float f1 = endFrequency ?? frequency;
        bool glide = f1 != frequency;
        int s0 = (int)(start * SampleRate);
        int n = (int)((held + envelope.Release) * SampleRate);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            int idx = s0 + i;
            if (idx >= _data.Length)
            {
                break;
            }
            float t = (float)i / SampleRate;
            float u = held > 0 ? Math.Min(t / held, 1f) : 1f;
            // A steady pitch skips the glide's power, the costliest step of a long note (the same samples).
            double f = glide ? frequency * Math.Pow(f1 / frequency, u) : frequency;
            if (vibratoDepth > 0f)
            {
                f *= 1.0 + vibratoDepth * Math.Sin(2 * Math.PI * vibratoHz * t);
            }
            phase += f / SampleRate;
            phase -= Math.Floor(phase);
            if (idx >= 0)
            {
                _data[idx] += amplitude * envelope.At(t, held) * ClipSynth.Oscillator(wave, (float)phase);
            }
        }
        return this;
    }

    /// <summary>Adds noise, optionally low-passed at <paramref name="lowpassHz"/> (0 = white) for rumble and whoosh.</summary>
    public SynthBuffer Noise(float start, float held, float amplitude, Envelope envelope, float lowpassHz = 0f)
    {
        int s0 = (int)(start * SampleRate);
        int n = (int)((held + envelope.Release) * SampleRate);
        float alpha = lowpassHz > 0 ? 1f - MathF.Exp(-2f * MathF.PI * lowpassHz / SampleRate) : 1f;
        float lp = 0f;
        float norm = lowpassHz > 0 ? MathF.Sqrt(Math.Max(1f, SampleRate / (2f * MathF.PI * lowpassHz))) : 1f;
        for (int i = 0; i < n; i++)
        {
            int idx = s0 + i;
            if (idx >= _data.Length)
            {
                break;
            }
            float white = NextNoise();
            lp += (white - lp) * alpha;
            if (idx >= 0)
            {
                _data[idx] += amplitude * envelope.At((float)i / SampleRate, held) * Math.Clamp(lp * norm, -1.5f, 1.5f);
            }
        }
        return this;
    }

    /// <summary>Plays a sequence of notes at <paramref name="bpm"/> starting at <paramref name="start"/> seconds.</summary>
    public SynthBuffer Notes(IReadOnlyList<Note> notes, float bpm, Waveform wave, Envelope envelope, float amplitude, float start = 0f, float detune = 0f)
    {
        float beat = 60f / bpm;
        foreach (var n in notes)
        {
            float f = ClipSynth.MidiToFrequency(n.Midi);
            Tone(wave, f, start + n.Beat * beat, n.Beats * beat, amplitude * n.Velocity, envelope);
            if (detune != 0f)
            {
                Tone(wave, f * (1f + detune), start + n.Beat * beat, n.Beats * beat, amplitude * n.Velocity * 0.6f, envelope);
            }
        }
        return this;
    }

    /// <summary>Adds another clip (its first channel), resampled to this rate, at <paramref name="start"/> seconds.</summary>
    public SynthBuffer Add(AudioClip clip, float start = 0f, float gain = 1f)
    {
        double step = (double)clip.SampleRate / SampleRate;
        int s0 = (int)(start * SampleRate);
        for (int i = 0; ; i++)
        {
            double p = i * step;
            int j = (int)p;
            if (j >= clip.Frames - 1 || s0 + i >= _data.Length)
            {
                break;
            }
            float t = (float)(p - j);
            float a = clip.Sample(j * clip.Channels);
            float b = clip.Sample((j + 1) * clip.Channels);
            if (s0 + i >= 0)
            {
                _data[s0 + i] += gain * (a + (b - a) * t);
            }
        }
        return this;
    }

    /// <summary>One-pole low-pass over the whole buffer.</summary>
    public SynthBuffer LowPass(float cutoffHz)
    {
        float alpha = 1f - MathF.Exp(-2f * MathF.PI * cutoffHz / SampleRate);
        float y = _data[^1];
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < _data.Length; i++)
            {
                y += (_data[i] - y) * alpha;
                if (pass == 1)
                {
                    _data[i] = y;
                }
            }
        }
        return this;
    }

    /// <summary>Soft saturation (tanh) with a drive factor: grit for engines and crashes.</summary>
    public SynthBuffer Drive(float drive)
    {
        float norm = MathF.Tanh(drive);
        for (int i = 0; i < _data.Length; i++)
        {
            _data[i] = MathF.Tanh(_data[i] * drive) / norm;
        }
        return this;
    }

    /// <summary>A simple feedback echo.</summary>
    public SynthBuffer Echo(float delaySeconds, float feedback)
    {
        int d = Math.Max(1, (int)(delaySeconds * SampleRate));
        for (int i = d; i < _data.Length; i++)
        {
            _data[i] += _data[i - d] * feedback;
        }
        return this;
    }

    /// <summary>Scales so the loudest sample is <paramref name="peak"/> (silence stays silent).</summary>
    public SynthBuffer Normalize(float peak = 0.9f)
    {
        float max = 0f;
        foreach (var v in _data)
        {
            max = Math.Max(max, MathF.Abs(v));
        }
        if (max > 1e-9f)
        {
            float g = peak / max;
            for (int i = 0; i < _data.Length; i++)
            {
                _data[i] *= g;
            }
        }
        return this;
    }

    /// <summary>
    /// The finished clip (mono). With <paramref name="loopable"/> the last 5 ms are cross-faded into the first
    /// samples so the loop point is seamless; otherwise the very end fades out against clicks.
    /// </summary>
    public AudioClip ToClip(string name, bool loopable = false)
    {
        int fade = Math.Min(_data.Length / 4, (int)(0.005f * SampleRate));
        float[] copy;
        if (loopable && fade > 1)
        {
            // Drop the last few ms and fade them into the head: the sample before the loop point is then
            // followed, after the wrap, by the very sample that came after it in the buffer.
            copy = new float[_data.Length - fade];
            Array.Copy(_data, copy, copy.Length);
            for (int i = 0; i < fade; i++)
            {
                float w = (float)i / fade;
                copy[i] = _data[i] * w + _data[copy.Length + i] * (1f - w);
            }
        }
        else
        {
            copy = (float[])_data.Clone();
            for (int i = 0; i < fade; i++)
            {
                copy[copy.Length - 1 - i] *= (float)i / fade;
            }
        }
        return new AudioClip(name, 1, SampleRate, copy);
    }

    /// <summary>
    /// A loop exactly <paramref name="loopSeconds"/> long: whatever rings on past the loop point (note tails,
    /// echoes) is folded back onto the start, as it would sound on the second pass, so the loop repeats
    /// seamlessly. The buffer must be at least that long.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="loopSeconds"/> is not positive or longer than the buffer.</exception>
    public AudioClip ToLoop(string name, float loopSeconds)
    {
        int n = (int)MathF.Round(loopSeconds * SampleRate);
        if (n <= 0 || n > _data.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(loopSeconds), $"Loop '{name}' of {loopSeconds} s does not fit a {Seconds} s buffer.");
        }
        var copy = new float[n];
        for (int i = 0; i < _data.Length; i++)
        {
            copy[i % n] += _data[i];
        }
        return new AudioClip(name, 1, SampleRate, copy);
    }

    private float NextNoise()
    {
        _noise ^= _noise << 13;
        _noise ^= _noise >> 17;
        _noise ^= _noise << 5;
        return (_noise / (float)uint.MaxValue) * 2f - 1f;
    }
}

/// <summary>Makes sounds in code: single tones, sweeps, noise bursts, note sequences and mixes.</summary>
public static class ClipSynth
{
    /// <summary>The sample rate of synthesised sounds.</summary>
    public const int DefaultSampleRate = 44100;

    /// <summary>Frequency in Hz of a MIDI note (69 = A4 = 440 Hz).</summary>
    public static float MidiToFrequency(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    /// <summary>The waveform's value at <paramref name="phase"/> 0..1, in −1..1.</summary>
    public static float Oscillator(Waveform wave, float phase) => wave switch
    {
        Waveform.Square => phase < 0.5f ? 1f : -1f,
        Waveform.Pulse => phase < 0.25f ? 1f : -1f,
        Waveform.Saw => 2f * phase - 1f,
        Waveform.Triangle => phase < 0.5f ? 4f * phase - 1f : 3f - 4f * phase,
        _ => MathF.Sin(2f * MathF.PI * phase),
    };

    /// <summary>A single tone.</summary>
    public static AudioClip Tone(string name, Waveform wave, float frequency, float seconds, float amplitude = 0.5f, Envelope? envelope = null, int sampleRate = DefaultSampleRate)
    {
        var env = envelope ?? Envelope.Flat;
        var b = new SynthBuffer(seconds, sampleRate);
        b.Tone(wave, frequency, 0f, Math.Max(0f, seconds - env.Release), amplitude, env);
        return b.ToClip(name);
    }

    /// <summary>A tone gliding from <paramref name="fromHz"/> to <paramref name="toHz"/>.</summary>
    public static AudioClip Sweep(string name, Waveform wave, float fromHz, float toHz, float seconds, float amplitude = 0.5f, Envelope? envelope = null, int sampleRate = DefaultSampleRate)
    {
        var env = envelope ?? Envelope.Flat;
        var b = new SynthBuffer(seconds, sampleRate);
        b.Tone(wave, fromHz, 0f, Math.Max(0f, seconds - env.Release), amplitude, env, toHz);
        return b.ToClip(name);
    }

    /// <summary>A noise burst, optionally low-passed.</summary>
    public static AudioClip Noise(string name, float seconds, float amplitude = 0.5f, Envelope? envelope = null, float lowpassHz = 0f, int sampleRate = DefaultSampleRate)
    {
        var env = envelope ?? Envelope.Flat;
        var b = new SynthBuffer(seconds, sampleRate);
        b.Noise(0f, Math.Max(0f, seconds - env.Release), amplitude, env, lowpassHz);
        return b.ToClip(name);
    }

    /// <summary>A note sequence at <paramref name="bpm"/>, as long as its last note plus release.</summary>
    public static AudioClip Sequence(string name, IReadOnlyList<Note> notes, float bpm, Waveform wave, Envelope envelope, float amplitude = 0.4f, int sampleRate = DefaultSampleRate)
    {
        float endBeat = 0f;
        foreach (var n in notes)
        {
            endBeat = Math.Max(endBeat, n.Beat + n.Beats);
        }
        float seconds = endBeat * 60f / bpm + envelope.Release + 0.01f;
        var b = new SynthBuffer(seconds, sampleRate);
        b.Notes(notes, bpm, wave, envelope, amplitude);
        return b.ToClip(name);
    }

    /// <summary>Sums clips (first channels) into one mono clip as long as the longest, at the first clip's rate, clipped to −1..1.</summary>
    /// <exception cref="ArgumentException"><paramref name="clips"/> is empty.</exception>
    public static AudioClip Mix(string name, params AudioClip[] clips)
    {
        if (clips.Length == 0)
        {
            throw new ArgumentException("Mix needs at least one clip.", nameof(clips));
        }
        int rate = clips[0].SampleRate;
        float seconds = 0f;
        foreach (var c in clips)
        {
            seconds = Math.Max(seconds, c.Length);
        }
        var b = new SynthBuffer(seconds, rate);
        foreach (var c in clips)
        {
            b.Add(c);
        }
        var s = b.Samples;
        for (int i = 0; i < s.Length; i++)
        {
            s[i] = Math.Clamp(s[i], -1f, 1f);
        }
        return b.ToClip(name);
    }

    /// <summary>A loop of exactly <paramref name="cycles"/> periods of a steady tone (repeats without any seam).</summary>
    public static AudioClip LoopTone(string name, Waveform wave, float frequency, int cycles, float amplitude = 0.5f, int sampleRate = DefaultSampleRate)
    {
        int frames = Math.Max(1, (int)MathF.Round(cycles * sampleRate / frequency));
        var data = new float[frames];
        for (int i = 0; i < frames; i++)
        {
            data[i] = amplitude * Oscillator(wave, (float)((double)i * cycles / frames % 1.0));
        }
        return new AudioClip(name, 1, sampleRate, data);
    }
}
