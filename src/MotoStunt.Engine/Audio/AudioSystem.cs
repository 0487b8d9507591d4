namespace MotoStunt.Engine;

/// <summary>
/// The listener and every enabled audio source of the game, mixed in software by <see cref="Mixer"/>. The
/// desktop sets <see cref="DeviceAttached"/> and pulls <see cref="AudioMixer.Render"/> for its device; without
/// a device the system advances the sources by real time each frame, so sounds still end and
/// <see cref="AudioSource.IsPlaying"/> behaves the same in headless runs.
/// </summary>
public sealed class AudioSystem
{
    private readonly EngineContext _context;
    private readonly List<AudioSource> _sources = new();

    internal AudioSystem(EngineContext context)
    {
        _context = context;
        Mixer = new AudioMixer(this);
    }

    /// <summary>Where the sounds are heard from (the camera, usually).</summary>
    public AudioListener Listener { get; } = new();

    /// <summary>Mixes the playing sources for the output device.</summary>
    public AudioMixer Mixer { get; }

    /// <summary>True while a device pulls the mixer (set by the desktop host).</summary>
    public bool DeviceAttached { get; set; }

    /// <summary>The output rate the desktop opens its device at.</summary>
    public int OutputSampleRate { get; set; } = 48000;

    /// <summary>Enabled sources on active objects, in the order they were enabled.</summary>
    public IReadOnlyList<AudioSource> Sources => _sources;

    internal List<AudioSource> SourceList => _sources;

    internal void Register(AudioSource s)
    {
        if (!_sources.Contains(s))
        {
            _sources.Add(s);
        }
    }

    internal void Unregister(AudioSource s) => _sources.Remove(s);

    internal void Update(float realDelta)
    {
        if (!DeviceAttached)
        {
            Mixer.Advance(realDelta);
        }
        _ = _context;
    }
}
