namespace MotoStunt.Engine;

/// <summary>
/// A sound in memory: interleaved PCM (−1..1), one or two channels, at its own sample rate. Clips are
/// immutable once made; many sources can play one clip at once.
/// <para>Memory: the samples are kept as 16-bit PCM (a step of 1/32768, the precision of a CD), half of what
/// floats would hold: the game's synthesised sounds and music are most of its managed heap. Samples beyond
/// −1..1 are clipped there.</para>
/// </summary>
public sealed class AudioClip
{
    /// <summary>A clip of <paramref name="samples"/> (interleaved when stereo; they are converted, the array is not kept).</summary>
    /// <exception cref="ArgumentNullException"><paramref name="samples"/> is null.</exception>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="channels"/> is not 1 or 2, or <paramref name="sampleRate"/> is unusable.</exception>
    /// <exception cref="ArgumentException"><paramref name="samples"/> is not a whole number of frames.</exception>
    public AudioClip(string name, int channels, int sampleRate, float[] samples)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (channels is not (1 or 2))
        {
            throw new ArgumentOutOfRangeException(nameof(channels), $"Clip '{name}' must be mono or stereo, not {channels} channels.");
        }
        if (sampleRate is < 1000 or > 384000)
        {
            throw new ArgumentOutOfRangeException(nameof(sampleRate), $"Clip '{name}' has an unusable sample rate {sampleRate}.");
        }
        if (samples.Length % channels != 0)
        {
            throw new ArgumentException($"Clip '{name}' has {samples.Length} samples, not a whole number of {channels}-channel frames.", nameof(samples));
        }
        Name = name;
        Channels = channels;
        SampleRate = sampleRate;
        _pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++)
        {
            // Round to the nearest step; NaN (never a sound) becomes silence.
            float v = samples[i] * Scale;
            _pcm[i] = v >= short.MaxValue ? short.MaxValue : v <= short.MinValue ? short.MinValue : (short)MathF.Round(float.IsNaN(v) ? 0f : v);
        }
    }

    /// <summary>The value of one step of the 16-bit samples.</summary>
    internal const float Step = 1f / Scale;

    private const float Scale = 32768f;

    private readonly short[] _pcm;

    /// <summary>The samples as stored (one step is <see cref="Step"/>), for the mixer.</summary>
    internal ReadOnlySpan<short> Pcm => _pcm;

    /// <summary>The clip's name, for logs.</summary>
    public string Name { get; }

    /// <summary>1 for mono, 2 for stereo.</summary>
    public int Channels { get; }

    /// <summary>Frames per second.</summary>
    public int SampleRate { get; }

    /// <summary>Number of interleaved samples (frames × channels).</summary>
    public int SampleCount => _pcm.Length;

    /// <summary>The interleaved sample at <paramref name="index"/>, in −1..1.</summary>
    public float Sample(int index) => _pcm[index] * Step;

    /// <summary>A copy of the interleaved samples as floats (for analysis and tools: it allocates).</summary>
    public float[] CopySamples()
    {
        var copy = new float[_pcm.Length];
        for (int i = 0; i < copy.Length; i++)
        {
            copy[i] = _pcm[i] * Step;
        }
        return copy;
    }

    /// <summary>Number of sample frames (samples per channel).</summary>
    public int Frames => _pcm.Length / Channels;

    /// <summary>Duration in seconds at pitch 1.</summary>
    public float Length => (float)Frames / SampleRate;

    /// <summary>The clip's name and format, for logs.</summary>
    public override string ToString() => $"AudioClip '{Name}' ({Channels} ch, {SampleRate} Hz, {Length:0.###} s)";
}
