using MotoStunt.Engine;
using MotoStunt.Game.Content.Levels;
using MotoStunt.Game.Gameplay;

namespace MotoStunt.Game.Content.Sounds;

/// <summary>
/// Every sound of the gameplay scene, synthesised once per run (the repository ships no recorded sound):
/// pickups, checkpoint, countdown beeps, warning tick, finish fanfare, result jingles, voice-over swooshes,
/// the outro drum and two music loops.
/// </summary>
public sealed class GameplaySounds
{
    // Synthesised once, by whichever thread asks first (tests build scenes in parallel); the others wait for it.
    private static readonly Lazy<GameplaySounds> Cached = new(() => new GameplaySounds(), LazyThreadSafetyMode.ExecutionAndPublication);

    private GameplaySounds()
    {
        // The two music loops are most of the work: they are made on other threads while the short sounds are.
        var musicA = Task.Run(() => Music("music_drive", 128f, 57, new[] { 0, 0, 5, 3 }));
        var musicB = Task.Run(() => Music("music_sunset", 116f, 52, new[] { 0, 3, 8, 7 }));
        Coin = Build("coin", 0.35f, b => b
            .Tone(Waveform.Square, 988f, 0f, 0.05f, 0.25f, Envelope.Pluck)
            .Tone(Waveform.Square, 1319f, 0.06f, 0.12f, 0.25f, Envelope.Bell));
        Star = Build("star", 0.7f, b => b
            .Tone(Waveform.Triangle, 1047f, 0f, 0.08f, 0.3f, Envelope.Bell)
            .Tone(Waveform.Triangle, 1319f, 0.08f, 0.08f, 0.3f, Envelope.Bell)
            .Tone(Waveform.Triangle, 1568f, 0.16f, 0.08f, 0.3f, Envelope.Bell)
            .Tone(Waveform.Triangle, 2093f, 0.24f, 0.2f, 0.3f, Envelope.Bell));
        CheckPoint = Build("checkpoint", 0.8f, b => b
            .Tone(Waveform.Pulse, 523f, 0f, 0.1f, 0.25f, Envelope.Pluck)
            .Tone(Waveform.Pulse, 659f, 0.1f, 0.1f, 0.25f, Envelope.Pluck)
            .Tone(Waveform.Pulse, 784f, 0.2f, 0.3f, 0.25f, Envelope.Bell)
            .Noise(0f, 0.25f, 0.12f, Envelope.Hit, 3000f));
        CountdownBeep = Build("countdown_beep", 0.5f, b => b.Tone(Waveform.Square, 660f, 0f, 0.25f, 0.3f, new Envelope(0.003f, 0.05f, 0.7f, 0.1f)));
        CountdownGo = Build("countdown_go", 0.9f, b => b
            .Tone(Waveform.Square, 1320f, 0f, 0.55f, 0.3f, new Envelope(0.003f, 0.1f, 0.7f, 0.2f))
            .Tone(Waveform.Saw, 660f, 0f, 0.55f, 0.12f, new Envelope(0.003f, 0.1f, 0.7f, 0.2f)));
        WarningTick = Build("warning_tick", 1f, b => b
            .Tone(Waveform.Square, 1760f, 0f, 0.04f, 0.22f, Envelope.Hit)
            .Tone(Waveform.Square, 1760f, 0.5f, 0.04f, 0.16f, Envelope.Hit), loopable: true);
        Finish = Build("finish", 1.6f, b => b
            .Notes(new[] { new Note(0, 0.5f, 67), new Note(0.5f, 0.5f, 72), new Note(1, 0.5f, 76), new Note(1.5f, 1.5f, 79) }, 150f, Waveform.Saw, Envelope.Pluck, 0.2f)
            .Notes(new[] { new Note(1.5f, 1.5f, 72), new Note(1.5f, 1.5f, 76) }, 150f, Waveform.Square, Envelope.Pad, 0.08f)
            .Noise(0.6f, 0.6f, 0.1f, new Envelope(0.01f, 0.4f, 0.2f, 0.3f), 6000f));
        LevelComplete = Build("level_complete", 2.4f, b => b
            .Notes(new[] { new Note(0, 0.5f, 72), new Note(0.5f, 0.5f, 76), new Note(1, 0.5f, 79), new Note(1.5f, 0.5f, 84), new Note(2.25f, 2f, 88) }, 140f, Waveform.Square, Envelope.Pluck, 0.18f)
            .Notes(new[] { new Note(0, 2f, 48), new Note(2, 2.25f, 55) }, 140f, Waveform.Triangle, Envelope.Pad, 0.3f));
        LevelFailed = Build("level_failed", 2f, b => b
            .Notes(new[] { new Note(0, 0.6f, 67), new Note(0.6f, 0.6f, 63), new Note(1.2f, 0.6f, 60), new Note(1.8f, 1.6f, 55) }, 120f, Waveform.Saw, Envelope.Pluck, 0.2f)
            .Tone(Waveform.Sine, 110f, 0f, 1.6f, 0.25f, Envelope.Pad, 70f));
        VoiceOver = Build("voice_whoosh", 1f, b => b
            .Noise(0f, 0.7f, 0.35f, new Envelope(0.25f, 0.2f, 0.5f, 0.25f), 1800f)
            .Tone(Waveform.Sine, 220f, 0f, 0.7f, 0.18f, new Envelope(0.2f, 0.2f, 0.5f, 0.2f), 660f));
        VoiceOver2 = Build("voice_cheer", 1.2f, b => b
            .Noise(0f, 0.9f, 0.25f, new Envelope(0.05f, 0.3f, 0.5f, 0.3f), 4200f)
            .Tone(Waveform.Triangle, 784f, 0.1f, 0.2f, 0.15f, Envelope.Bell)
            .Tone(Waveform.Triangle, 1047f, 0.3f, 0.4f, 0.15f, Envelope.Bell));
        Drum = Build("drum", 0.6f, b => b
            .Tone(Waveform.Sine, 150f, 0f, 0.3f, 0.7f, new Envelope(0.001f, 0.25f, 0f, 0.2f), 50f)
            .Noise(0f, 0.06f, 0.25f, Envelope.Hit, 2500f));
        CounterTick = Build("counter_tick", 0.1f, b => b
            .Tone(Waveform.Square, 2093f, 0f, 0.025f, 0.18f, Envelope.Hit)
            .Noise(0f, 0.015f, 0.06f, Envelope.Hit, 5000f), loopable: true);
        MusicA = musicA.GetAwaiter().GetResult();
        MusicB = musicB.GetAwaiter().GetResult();
    }

    /// <summary>The sounds, synthesised on first use and shared afterwards (they never change).</summary>
    public static GameplaySounds Shared => Cached.Value;

    /// <summary>
    /// Starts synthesising the sounds on a worker thread, so that a host can have them ready before its first
    /// ride is built (the ride's scene then only waits for what is not done yet).
    /// </summary>
    public static void Prepare() => ThreadPool.UnsafeQueueUserWorkItem(_ => _ = Cached.Value, null);

    public AudioClip Coin { get; }

    public AudioClip Star { get; }

    public AudioClip CheckPoint { get; }

    public AudioClip CountdownBeep { get; }

    public AudioClip CountdownGo { get; }

    public AudioClip WarningTick { get; }

    public AudioClip Finish { get; }

    public AudioClip LevelComplete { get; }

    public AudioClip LevelFailed { get; }

    public AudioClip VoiceOver { get; }

    public AudioClip VoiceOver2 { get; }

    public AudioClip Drum { get; }

    /// <summary>One tick per step of a result counter (played looping while it counts).</summary>
    public AudioClip CounterTick { get; }

    public AudioClip MusicA { get; }

    public AudioClip MusicB { get; }

    private static AudioClip Build(string name, float seconds, Func<SynthBuffer, SynthBuffer> make, bool loopable = false)
    {
        var b = new SynthBuffer(seconds);
        make(b);
        b.Normalize(0.8f);
        return b.ToClip(name, loopable);
    }

    /// <summary>Eight bars of driving music: a bass line over a chord progression, hats and a kick, as one seamless loop.</summary>
    private static AudioClip Music(string name, float bpm, int root, int[] chordSteps)
    {
        float beat = 60f / bpm;
        int bars = 8;
        float seconds = bars * 4 * beat;
        var b = new SynthBuffer(seconds);
        var bass = new List<Note>();
        var chords = new List<Note>();
        var lead = new List<Note>();
        int[] melody = { 0, 3, 5, 7, 10, 7, 5, 3 };
        for (int bar = 0; bar < bars; bar++)
        {
            int step = chordSteps[bar % chordSteps.Length];
            for (int e = 0; e < 8; e++)
            {
                bass.Add(new Note(bar * 4 + e * 0.5f, 0.45f, root - 12 + step + (e % 4 == 3 ? 12 : 0), e % 2 == 0 ? 1f : 0.7f));
            }
            chords.Add(new Note(bar * 4, 3.8f, root + step));
            chords.Add(new Note(bar * 4, 3.8f, root + step + 3));
            chords.Add(new Note(bar * 4, 3.8f, root + step + 7));
            if (bar % 2 == 1)
            {
                for (int e = 0; e < 4; e++)
                {
                    lead.Add(new Note(bar * 4 + e, 0.9f, root + 12 + step + melody[(bar + e) % melody.Length], 0.8f));
                }
            }
        }
        b.Notes(bass, bpm, Waveform.Saw, new Envelope(0.005f, 0.12f, 0.4f, 0.05f), 0.22f);
        b.Notes(chords, bpm, Waveform.Triangle, Envelope.Pad, 0.07f, detune: 0.006f);
        b.Notes(lead, bpm, Waveform.Pulse, Envelope.Pluck, 0.08f);
        for (int q = 0; q < bars * 4; q++)
        {
            float t = q * beat;
            b.Tone(Waveform.Sine, 120f, t, 0.12f, 0.5f, new Envelope(0.001f, 0.12f, 0f, 0.05f), 45f);
            b.Noise(t + beat * 0.5f, 0.03f, 0.1f, Envelope.Hit, 9000f);
            if (q % 2 == 1)
            {
                b.Noise(t, 0.08f, 0.18f, new Envelope(0.001f, 0.1f, 0f, 0.06f), 3500f);
            }
        }
        b.LowPass(7000f);
        b.Normalize(0.7f);
        return b.ToClip(name, loopable: true);
    }
}
