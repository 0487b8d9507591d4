namespace MotoStunt.Engine;

/// <summary>
/// Plays clips into the mix. <see cref="Play"/> starts <see cref="Clip"/> from the beginning (restarting it if
/// playing); <see cref="PlayOneShot"/> adds an overlapping one-off voice that never loops and follows the
/// source's volume, pitch, pan and mute like the main clip. Disabling a source (or hiding its object) stops it, and a disabled
/// source refuses to play (with a warning); a source not yet in a scene starts when it wakes. Muted sources
/// advance silently. Non-looping sounds end by themselves and
/// <see cref="IsPlaying"/> turns false, also in headless runs (the audio system advances them by real time
/// when no device pulls the mixer). Turning <see cref="Loop"/> off while playing lets the current pass finish.
/// </summary>
public sealed class AudioSource : Component
{
    /// <summary>Overlapping one-shots per source; a new one replaces the oldest beyond this.</summary>
    public const int MaxOneShots = 8;

    internal readonly Voice Main = new();
    internal readonly Voice[] OneShots = CreateVoices();
    private float _volume = 1f;
    private float _pitch = 1f;
    private int _priority = 128;
    private float _pan;
    private AudioSystem? _system;

    private AudioClip? _clip;

    /// <summary>The clip <see cref="Play"/> starts. Changing it to another clip stops the main clip (one-shots go on).</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (!ReferenceEquals(_clip, value))
            {
                _clip = value;
                Main.Stop();
            }
        }
    }

    /// <summary>0..1 (clamped).</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : MathX.Clamp01(value);
    }

    /// <summary>Playback rate and pitch together, 0..3 (clamped): 2 plays twice as fast, an octave up.</summary>
    public float Pitch
    {
        get => _pitch;
        set => _pitch = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 3f);
    }

    /// <summary>Stereo placement, −1 left .. 1 right.</summary>
    public float PanStereo
    {
        get => _pan;
        set => _pan = float.IsNaN(value) ? 0f : Math.Clamp(value, -1f, 1f);
    }

    /// <summary>Plays the clip again from the start at its end.</summary>
    public bool Loop { get; set; }

    /// <summary>Silences the source while it keeps playing.</summary>
    public bool Mute { get; set; }

    /// <summary>Start <see cref="Clip"/> when the source is enabled.</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>Keeps playing while the listener is paused (menu sounds over a paused game).</summary>
    public bool IgnoreListenerPause { get; set; }

    /// <summary>0 (most important) .. 256 (least). When more voices play than the mixer mixes, the least important are left out.</summary>
    public int Priority
    {
        get => _priority;
        set => _priority = Math.Clamp(value, 0, 256);
    }

    /// <summary>The main clip or any one-shot is playing (not paused).</summary>
    public bool IsPlaying
    {
        get
        {
            if (Main.Playing && !Main.Paused)
            {
                return true;
            }
            for (int i = 0; i < OneShots.Length; i++)
            {
                if (OneShots[i].Playing)
                {
                    return true;
                }
            }
            return false;
        }
    }

    /// <summary>Playing, but held by <see cref="Pause"/>.</summary>
    public bool IsPaused => Main.Playing && Main.Paused;

    /// <summary>Position of the main clip in seconds (0 when stopped). Setting it seeks (clamped to the clip).</summary>
    public float Time
    {
        get => Main.Clip == null ? 0f : (float)(Main.Position / Main.Clip.SampleRate);
        set
        {
            var clip = Main.Clip ?? Clip;
            if (clip != null)
            {
                Main.Position = Math.Clamp(value, 0f, clip.Length) * (double)clip.SampleRate;
            }
        }
    }

    /// <summary>Starts <see cref="Clip"/> from the beginning. Without a clip it logs a warning and does nothing.</summary>
    public void Play()
    {
        if (Clip == null)
        {
            OwnerOrNull?.Context?.Log.Warning($"Audio source on '{OwnerOrNull?.Name}' has no clip to play.");
            return;
        }
        if (RefusesToPlay())
        {
            return;
        }
        Main.Start(Clip, 1f);
    }

    private bool RefusesToPlay()
    {
        if (Awoken && !IsActiveAndEnabled && !IsDestroyed)
        {
            OwnerOrNull?.Context?.Log.Warning($"Audio source on '{OwnerOrNull?.Name}' is disabled and cannot play.");
            return true;
        }
        return IsDestroyed;
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever plays, at Volume × <paramref name="volumeScale"/>. A null clip does nothing.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null || RefusesToPlay())
        {
            return;
        }
        Voice? slot = null;
        double oldest = -1;
        for (int i = 0; i < OneShots.Length; i++)
        {
            var v = OneShots[i];
            if (!v.Playing)
            {
                slot = v;
                break;
            }
            if (v.Position > oldest)
            {
                oldest = v.Position;
                slot = v;
            }
        }
        slot!.Start(clip, float.IsNaN(volumeScale) ? 0f : Math.Max(0f, volumeScale));
    }

    /// <summary>Stops the main clip and every one-shot; <see cref="Time"/> goes back to 0.</summary>
    public void Stop()
    {
        Main.Stop();
        for (int i = 0; i < OneShots.Length; i++)
        {
            OneShots[i].Stop();
        }
    }

    /// <summary>Holds the main clip where it is; <see cref="UnPause"/> goes on from there.</summary>
    public void Pause()
    {
        if (Main.Playing)
        {
            Main.Paused = true;
        }
    }

    /// <summary>Lets a paused source go on.</summary>
    public void UnPause() => Main.Paused = false;

    /// <summary>Joins the mixer, and plays when <see cref="PlayOnAwake"/> is set.</summary>
    protected internal override void OnEnabled()
    {
        _system = Context.Audio;
        _system.Register(this);
        if (PlayOnAwake && Clip != null)
        {
            Play();
        }
    }

    /// <summary>Leaves the mixer and stops.</summary>
    protected internal override void OnDisabled()
    {
        _system?.Unregister(this);
        Stop();
    }

    /// <summary>Leaves the mixer and stops.</summary>
    protected internal override void OnDestroyed()
    {
        _system?.Unregister(this);
        Stop();
    }

    private static Voice[] CreateVoices()
    {
        var v = new Voice[MaxOneShots];
        for (int i = 0; i < v.Length; i++)
        {
            v[i] = new Voice();
        }
        return v;
    }

    /// <summary>One playing sound: a clip and a position in source frames.</summary>
    internal sealed class Voice
    {
        public AudioClip? Clip;
        public double Position;
        public bool Playing;
        public bool Paused;
        public float Gain = 1f;

        public void Start(AudioClip clip, float gain)
        {
            Clip = clip;
            Position = 0;
            Playing = true;
            Paused = false;
            Gain = gain;
        }

        public void Stop()
        {
            Playing = false;
            Paused = false;
            Position = 0;
            Clip = null;
        }
    }
}

/// <summary>The ears of the game: the master volume and a global pause, applied by the mixer to everything.</summary>
public sealed class AudioListener
{
    private float _volume = 1f;

    /// <summary>Master volume 0..1 (clamped).</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : MathX.Clamp01(value);
    }

    /// <summary>While true the mix is silent and sources do not advance (except those that ignore the pause).</summary>
    public bool Paused { get; set; }

    /// <summary>
    /// Held silent by a full-screen overlay (a house ad), apart from <see cref="Paused"/>: the game may pause
    /// and resume its own sound meanwhile, and the overlay's hold still stands until it lets go.
    /// </summary>
    public bool Held { get; set; }

    /// <summary>Paused or held: the mix is silent and sources do not advance (except those that ignore the pause).</summary>
    public bool IsSilenced => Paused || Held;
}
