using MotoStunt.Engine;
using MotoStunt.Game.Content.Bikes;
using MotoStunt.Game.Content.Levels;

namespace MotoStunt.Game.Content.Sounds;

/// <summary>
/// The synthesised sounds of one bike: three engine layers (idle, low and high revs) built from firing pulses
/// at the engine's own pitch, the boost whoosh, the gear click and the crash knock. Made once per design.
/// </summary>
public sealed class BikeSoundBank
{
    private static readonly Dictionary<string, BikeSoundBank> Cache = new();
    private static readonly object Gate = new();

    public required AudioClip Idle { get; init; }
    public required AudioClip Low { get; init; }
    public required AudioClip High { get; init; }
    public required AudioClip Nitro { get; init; }
    public required AudioClip GearClick { get; init; }
    public required AudioClip Crash { get; init; }

    public static BikeSoundBank For(BikeDesign d)
    {
        lock (Gate)
        {
            if (!Cache.TryGetValue(d.Name, out var bank))
            {
                bank = Make(d);
                Cache[d.Name] = bank;
            }
            return bank;
        }
    }

    /// <summary>
    /// Starts making, on a worker thread, the bank of the bike the next ride spawns (some 15 ms of synthesis that
    /// its build would otherwise do): the build then waits only for what is not done yet. None when the ride's
    /// bike is drawn by lot.
    /// </summary>
    public static void PrepareRide()
    {
        var gm = Core.GameManager.Instance;
        var designs = BikeTemplates.Designs;
        int bike = gm.CurrentPlayer;
        if (gm.RidesRandomBike || bike < 0 || bike >= designs.Count)
        {
            return;
        }
        var design = designs[bike];
        ThreadPool.UnsafeQueueUserWorkItem(_ => _ = For(design), null);
    }

    /// <summary>Engine layers loop and start with the bike; one-shots do not.</summary>
    public static void Configure(AudioSource a, bool loop)
    {
        a.Loop = loop;
        a.PlayOnAwake = loop;
    }

    private static BikeSoundBank Make(BikeDesign d)
    {
        float f = d.EngineHz;
        return new BikeSoundBank
        {
            Idle = Engine(d.Name + " idle", f, d.Cylinders, roughness: 0.35f, brightness: 0.5f, 11),
            Low = Engine(d.Name + " low", f * 1.7f, d.Cylinders, roughness: 0.2f, brightness: 0.7f, 23),
            High = Engine(d.Name + " high", f * 2.6f, d.Cylinders, roughness: 0.12f, brightness: 1f, 37),
            Nitro = MakeNitro(d.Name + " boost"),
            GearClick = MakeGearClick(d.Name + " gear"),
            Crash = MakeCrash(d.Name + " crash"),
        };
    }

    /// <summary>
    /// A loop of firing pulses at <paramref name="firingHz"/>: each pulse a decaying burst of harmonics, with a
    /// little cycle-to-cycle unevenness (single cylinders thump, fours hum) and exhaust hiss.
    /// </summary>
    private static AudioClip Engine(string name, float firingHz, int cylinders, float roughness, float brightness, uint seed)
    {
        int rate = ClipSynth.DefaultSampleRate;
        int cycles = Math.Max(8, (int)MathF.Round(firingHz * 1.2f));
        float seconds = cycles / firingHz;
        var buf = new SynthBuffer(seconds, rate);
        var s = buf.Samples;
        uint rng = seed * 2654435761u;
        float period = rate / firingHz;
        float[] amp = new float[cycles];
        for (int c = 0; c < cycles; c++)
        {
            rng = rng * 1664525u + 1013904223u;
            amp[c] = 1f - roughness * ((rng >> 8) / 16777216f);
        }
        float decay = 3.5f + cylinders * 1.5f;
        float hissState = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float pos = i / period;
            int c = Math.Min((int)pos, cycles - 1);
            float frac = pos - (int)pos;
            float env = MathF.Exp(-decay * frac);
            float body = MathF.Sin(2f * MathF.PI * frac) * 0.6f
                + MathF.Sin(2f * MathF.PI * 2f * frac) * 0.35f * brightness
                + MathF.Sin(2f * MathF.PI * 3f * frac + 0.4f) * 0.2f * brightness;
            rng = rng * 1664525u + 1013904223u;
            float white = (rng >> 8) / 8388608f - 1f;
            hissState += (white - hissState) * 0.12f;
            s[i] = amp[c] * env * body + hissState * (0.12f + 0.1f * brightness) * env;
        }
        buf.Drive(2.2f).LowPass(2400f + 2400f * brightness).Normalize(0.8f);
        return buf.ToClip(name, loopable: true);
    }

    private static AudioClip MakeNitro(string name)
    {
        var buf = new SynthBuffer(1.5f);
        buf.Noise(0f, 1.5f, 0.8f, Envelope.Flat, lowpassHz: 3200f);
        buf.Tone(Waveform.Saw, 110f, 0f, 1.5f, 0.25f, Envelope.Flat, vibratoHz: 7f, vibratoDepth: 0.03f);
        buf.Tone(Waveform.Sine, 880f, 0f, 1.5f, 0.08f, Envelope.Flat, vibratoHz: 5f, vibratoDepth: 0.02f);
        buf.Drive(1.5f).Normalize(0.75f);
        return buf.ToClip(name, loopable: true);
    }

    private static AudioClip MakeGearClick(string name)
    {
        var buf = new SynthBuffer(0.18f);
        buf.Tone(Waveform.Square, 1900f, 0f, 0.01f, 0.5f, Envelope.Hit);
        buf.Noise(0.005f, 0.03f, 0.6f, Envelope.Hit, lowpassHz: 5000f);
        buf.Tone(Waveform.Sine, 160f, 0.01f, 0.04f, 0.6f, Envelope.Hit, endFrequency: 90f);
        return buf.Normalize(0.8f).ToClip(name);
    }

    private static AudioClip MakeCrash(string name)
    {
        var buf = new SynthBuffer(0.9f);
        buf.Tone(Waveform.Sine, 95f, 0f, 0.12f, 1f, new Envelope(0.001f, 0.25f, 0f, 0.2f), endFrequency: 40f);
        buf.Noise(0f, 0.18f, 0.9f, new Envelope(0.001f, 0.3f, 0.1f, 0.3f), lowpassHz: 1800f);
        buf.Tone(Waveform.Triangle, 620f, 0.02f, 0.05f, 0.25f, Envelope.Bell, endFrequency: 540f);
        buf.Tone(Waveform.Triangle, 1130f, 0.04f, 0.04f, 0.15f, Envelope.Bell);
        return buf.Drive(2.5f).Normalize(0.9f).ToClip(name);
    }

    /// <summary>Tyre squeal on tarmac.</summary>
    public static AudioClip Squeal { get; } = MakeSqueal();

    /// <summary>Rolling hum on tarmac.</summary>
    public static AudioClip RollStreet { get; } = MakeRoll("roll street", 260f, 0.35f);

    /// <summary>Gravel crunch while sliding on dirt.</summary>
    public static AudioClip SlideDirt { get; } = MakeRoll("slide dirt", 1400f, 0.9f);

    /// <summary>Rolling rumble on dirt.</summary>
    public static AudioClip RollDirt { get; } = MakeRoll("roll dirt", 520f, 0.6f);

    private static AudioClip MakeSqueal()
    {
        var buf = new SynthBuffer(1.2f);
        buf.Tone(Waveform.Saw, 820f, 0f, 1.2f, 0.35f, Envelope.Flat, vibratoHz: 11f, vibratoDepth: 0.04f);
        buf.Tone(Waveform.Sine, 1240f, 0f, 1.2f, 0.2f, Envelope.Flat, vibratoHz: 7f, vibratoDepth: 0.03f);
        buf.Noise(0f, 1.2f, 0.5f, Envelope.Flat, lowpassHz: 3000f);
        return buf.Normalize(0.6f).ToClip("tyre squeal", loopable: true);
    }

    private static AudioClip MakeRoll(string name, float lowpass, float level)
    {
        var buf = new SynthBuffer(1.2f);
        buf.Noise(0f, 1.2f, level, Envelope.Flat, lowpassHz: lowpass);
        return buf.Normalize(0.5f * level + 0.2f).ToClip(name, loopable: true);
    }
}
