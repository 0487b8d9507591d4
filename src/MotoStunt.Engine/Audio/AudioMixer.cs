namespace MotoStunt.Engine;

/// <summary>
/// Mixes every playing voice of the enabled sources into interleaved stereo floats. Pitch resamples by
/// linear interpolation; loops wrap inside one buffer with no gap (the sample after the last is the first);
/// each voice is scaled by its one-shot scale, its source's volume and pan, and the listener's volume; the
/// sum passes a soft limiter (<see cref="SoftClip"/>) that keeps it inside −1..1. While the listener is paused the output is silence and only sources that ignore
/// the pause advance. At most <see cref="MaxVoices"/> voices are heard at once: the most important by
/// priority (then the newest source); the rest advance silently. Rendering allocates nothing.
/// Call from the main thread (between frames), as the audio system owns the sources' play state.
/// </summary>
public sealed class AudioMixer
{
    /// <summary>Voices mixed at once.</summary>
    public const int MaxVoices = 48;

    private readonly AudioSystem _system;
    private AudioSource[] _sources = new AudioSource[64];
    private AudioSource.Voice[] _voices = new AudioSource.Voice[64];
    private bool[] _loops = new bool[64];
    private int _count;

    internal AudioMixer(AudioSystem system)
    {
        _system = system;
    }

    /// <summary>Number of voices heard in the last render or advance.</summary>
    public int ActiveVoices { get; private set; }

    /// <summary>
    /// Fills <paramref name="output"/> (interleaved stereo: left, right, left, …) with the next
    /// <c>output.Length / 2</c> frames of the mix at <paramref name="sampleRate"/> Hz and advances the sources.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="sampleRate"/> is not positive.</exception>
    public void Render(Span<float> output, int sampleRate)
    {
        if (sampleRate <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(sampleRate), "The output sample rate must be positive.");
        }
        output.Clear();
        int frames = output.Length / 2;
        if (frames == 0)
        {
            return;
        }
        Gather();
        var listener = _system.Listener;
        for (int i = 0; i < _count; i++)
        {
            var src = _sources[i];
            var v = _voices[i];
            if (listener.IsSilenced && !src.IgnoreListenerPause)
            {
                continue;
            }
            bool audible = i < MaxVoices && !src.Mute;
            float gain = audible ? v.Gain * src.Volume * listener.Volume : 0f;
            if (gain <= 0f)
            {
                AdvanceVoice(v, frames / (double)sampleRate, src.Pitch, _loops[i]);
                continue;
            }
            MixVoice(output, frames, sampleRate, v, src.Pitch, _loops[i], gain, src.PanStereo);
        }
        for (int i = 0; i < output.Length; i++)
        {
            output[i] = SoftClip(output[i]);
        }
    }

    /// <summary>
    /// The master limiter: unchanged up to ±<see cref="ClipKnee"/>, then bent smoothly (same slope at the knee)
    /// toward ±1, which it never reaches, so a pile-up of loud sounds saturates instead of crackling.
    /// </summary>
    public static float SoftClip(float s)
    {
        float a = MathF.Abs(s);
        if (a <= ClipKnee)
        {
            return s;
        }
        float over = (a - ClipKnee) / (1f - ClipKnee);
        float bent = ClipKnee + (1f - ClipKnee) * MathF.Tanh(over);
        return s < 0f ? -bent : bent;
    }

    /// <summary>Level above which the master limiter starts to bend the signal.</summary>
    public const float ClipKnee = 0.8f;

    /// <summary>Moves every playing voice on by <paramref name="seconds"/> without producing sound (no device attached).</summary>
    public void Advance(double seconds)
    {
        if (seconds <= 0)
        {
            return;
        }
        Gather();
        var listener = _system.Listener;
        for (int i = 0; i < _count; i++)
        {
            var src = _sources[i];
            if (listener.IsSilenced && !src.IgnoreListenerPause)
            {
                continue;
            }
            AdvanceVoice(_voices[i], seconds, src.Pitch, _loops[i]);
        }
    }

    private void Gather()
    {
        _count = 0;
        var list = _system.SourceList;
        for (int s = 0; s < list.Count; s++)
        {
            var src = list[s];
            if (!src.IsActiveAndEnabled)
            {
                continue;
            }
            if (src.Main.Playing && !src.Main.Paused && src.Main.Clip != null)
            {
                Add(src, src.Main, src.Loop);
            }
            for (int k = 0; k < src.OneShots.Length; k++)
            {
                var v = src.OneShots[k];
                if (v.Playing && v.Clip != null)
                {
                    Add(src, v, false);
                }
            }
        }
        // Stable insertion sort by priority, only needed when over the limit.
        if (_count > MaxVoices)
        {
            for (int i = 1; i < _count; i++)
            {
                var s = _sources[i];
                var v = _voices[i];
                var l = _loops[i];
                int j = i - 1;
                while (j >= 0 && _sources[j].Priority > s.Priority)
                {
                    _sources[j + 1] = _sources[j];
                    _voices[j + 1] = _voices[j];
                    _loops[j + 1] = _loops[j];
                    j--;
                }
                _sources[j + 1] = s;
                _voices[j + 1] = v;
                _loops[j + 1] = l;
            }
        }
        ActiveVoices = Math.Min(_count, MaxVoices);
    }

    private void Add(AudioSource src, AudioSource.Voice v, bool loop)
    {
        if (_count == _sources.Length)
        {
            // Grows rarely (more voices than ever before), never in a steady state.
            Array.Resize(ref _sources, _count * 2);
            Array.Resize(ref _voices, _count * 2);
            Array.Resize(ref _loops, _count * 2);
        }
        _sources[_count] = src;
        _voices[_count] = v;
        _loops[_count] = loop;
        _count++;
    }

    private static void AdvanceVoice(AudioSource.Voice v, double seconds, float pitch, bool loop)
    {
        var clip = v.Clip!;
        int frames = clip.Frames;
        v.Position += seconds * clip.SampleRate * pitch;
        if (v.Position >= frames)
        {
            if (loop && frames > 0)
            {
                v.Position %= frames;
            }
            else
            {
                v.Stop();
            }
        }
    }

    private static void MixVoice(Span<float> output, int outFrames, int outRate, AudioSource.Voice v, float pitch, bool loop, float gain, float pan)
    {
        var clip = v.Clip!;
        int frames = clip.Frames;
        if (frames == 0)
        {
            v.Stop();
            return;
        }
        double step = (double)clip.SampleRate / outRate * pitch;
        if (step <= 0)
        {
            return;
        }
        // The clip's samples are 16-bit steps: the step's size rides in the gains.
        float gl = gain * (pan > 0f ? 1f - pan : 1f) * AudioClip.Step;
        float gr = gain * (pan < 0f ? 1f + pan : 1f) * AudioClip.Step;
        var data = clip.Pcm;
        bool stereo = clip.Channels == 2;
        double pos = v.Position;
        for (int f = 0; f < outFrames; f++)
        {
            if (pos >= frames)
            {
                if (!loop)
                {
                    v.Stop();
                    return;
                }
                pos %= frames;
            }
            int i0 = (int)pos;
            float t = (float)(pos - i0);
            int i1 = i0 + 1;
            if (i1 >= frames)
            {
                i1 = loop ? 0 : i0;
            }
            float l, r;
            if (stereo)
            {
                float l0 = data[i0 * 2], r0 = data[i0 * 2 + 1];
                l = l0 + (data[i1 * 2] - l0) * t;
                r = r0 + (data[i1 * 2 + 1] - r0) * t;
            }
            else
            {
                float s0 = data[i0];
                l = r = s0 + (data[i1] - s0) * t;
            }
            output[f * 2] += l * gl;
            output[f * 2 + 1] += r * gr;
            pos += step;
        }
        if (pos >= frames)
        {
            if (loop)
            {
                pos %= frames;
            }
            else
            {
                v.Stop();
                return;
            }
        }
        v.Position = pos;
    }
}
