using MotoStunt.Engine;

namespace MotoStunt.Game.Content.Levels;

/// <summary>
/// The synthesised sounds of the track objects and the ride's effects: two siren patterns (a slow wail and a
/// fast yelp), the splash and the dusty thud of a fall, and the crack of bursting crates.
/// </summary>
public sealed class TrackSounds
{
    private static readonly Lazy<TrackSounds> Cached = new(() => new TrackSounds(), LazyThreadSafetyMode.ExecutionAndPublication);

    private TrackSounds()
    {
        // A wail rises and falls over two seconds; two layers a fifth apart give it the horn's bite.
        var wail = new SynthBuffer(4f);
        for (int i = 0; i < 2; i++)
        {
            wail.Tone(Waveform.Saw, 620f, i * 2f, 1f, 0.22f, Envelope.Flat, 1350f);
            wail.Tone(Waveform.Saw, 1350f, i * 2f + 1f, 1f, 0.22f, Envelope.Flat, 620f);
            wail.Tone(Waveform.Square, 930f, i * 2f, 1f, 0.06f, Envelope.Flat, 2020f);
            wail.Tone(Waveform.Square, 2020f, i * 2f + 1f, 1f, 0.06f, Envelope.Flat, 930f);
        }
        SirenWail = Finish(wail.LowPass(5200f), "siren_wail", 0.55f, loopable: true);
        var yelp = new SynthBuffer(2f);
        for (int i = 0; i < 8; i++)
        {
            yelp.Tone(Waveform.Saw, 700f, i * 0.25f, 0.25f, 0.22f, Envelope.Flat, 1500f);
        }
        SirenYelp = Finish(yelp.LowPass(5200f), "siren_yelp", 0.5f, loopable: true);
        Splash = Finish(new SynthBuffer(1.6f)
            .Noise(0f, 0.25f, 0.7f, new Envelope(0.002f, 0.2f, 0.4f, 0.5f), 2600f)
            .Noise(0.05f, 0.9f, 0.35f, new Envelope(0.05f, 0.4f, 0.3f, 0.5f), 6500f)
            .Tone(Waveform.Sine, 140f, 0f, 0.25f, 0.5f, new Envelope(0.002f, 0.2f, 0f, 0.1f), 60f), "fall_splash", 0.85f);
        Dust = Finish(new SynthBuffer(1.1f)
            .Tone(Waveform.Sine, 95f, 0f, 0.18f, 0.8f, new Envelope(0.001f, 0.2f, 0f, 0.1f), 40f)
            .Noise(0f, 0.5f, 0.4f, new Envelope(0.004f, 0.3f, 0.2f, 0.4f), 900f), "fall_dust", 0.85f);
        CrateBurst = Finish(new SynthBuffer(0.9f)
            .Noise(0f, 0.05f, 0.8f, Envelope.Hit, 5000f)
            .Noise(0.03f, 0.3f, 0.4f, new Envelope(0.002f, 0.2f, 0.1f, 0.2f), 1800f)
            .Tone(Waveform.Triangle, 210f, 0f, 0.08f, 0.4f, Envelope.Hit, 120f)
            .Tone(Waveform.Triangle, 330f, 0.07f, 0.06f, 0.25f, Envelope.Hit, 180f), "crate_burst", 0.85f);
    }

    /// <summary>The sounds, synthesised on first use (or by <see cref="Prepare"/>) and shared afterwards.</summary>
    public static TrackSounds Shared => Cached.Value;

    /// <summary>
    /// Starts synthesising the sounds on a worker thread (some 30 ms), so that a host can have them ready before
    /// its first course is built (the build then only waits for what is not done yet).
    /// </summary>
    public static void Prepare() => ThreadPool.UnsafeQueueUserWorkItem(_ => _ = Cached.Value, null);

    public AudioClip SirenWail { get; }

    public AudioClip SirenYelp { get; }

    /// <summary>Both siren patterns, for a siren that picks one at random.</summary>
    public AudioClip[] Sirens => [SirenWail, SirenYelp];

    public AudioClip Splash { get; }

    public AudioClip Dust { get; }

    public AudioClip CrateBurst { get; }

    private static AudioClip Finish(SynthBuffer b, string name, float peak, bool loopable = false) => b.Normalize(peak).ToClip(name, loopable);
}
