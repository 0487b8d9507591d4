namespace MotoStunt.Engine;

/// <summary>
/// Ready-made sounds for the game, all synthesised: the three engine layers (seamless loops whose pitch the
/// bike raises), boost, gear click, crash, coin, checkpoint, countdown beeps, UI click, win and fail
/// stingers, and music loops. Each call builds a new clip (tens of milliseconds for the music): make them
/// once at start-up and share them.
/// </summary>
public static class SoundRecipes
{
    private const int Rate = ClipSynth.DefaultSampleRate;

    /// <summary>A bright two-note "ding" (B5 then E6) with a bell-like ring.</summary>
    public static AudioClip Coin()
    {
        var b = new SynthBuffer(0.55f);
        var bell = new Envelope(0.002f, 0.12f, 0.35f, 0.3f);
        b.Tone(Waveform.Sine, 987.77f, 0f, 0.07f, 0.45f, new Envelope(0.002f, 0.05f, 0.5f, 0.06f));
        b.Tone(Waveform.Triangle, 987.77f, 0f, 0.07f, 0.12f, new Envelope(0.002f, 0.05f, 0.5f, 0.06f));
        b.Tone(Waveform.Sine, 1318.5f, 0.075f, 0.12f, 0.5f, bell);
        b.Tone(Waveform.Sine, 2637f, 0.075f, 0.05f, 0.08f, bell);
        b.Tone(Waveform.Triangle, 1318.5f, 0.075f, 0.12f, 0.1f, bell);
        return b.Normalize(0.8f).ToClip("coin");
    }

    /// <summary>A short countdown beep (A5).</summary>
    public static AudioClip CountdownBeep()
    {
        var b = new SynthBuffer(0.3f);
        var env = new Envelope(0.004f, 0.06f, 0.6f, 0.1f);
        b.Tone(Waveform.Sine, 880f, 0f, 0.14f, 0.55f, env);
        b.Tone(Waveform.Square, 880f, 0f, 0.14f, 0.06f, env);
        b.Tone(Waveform.Sine, 1760f, 0f, 0.08f, 0.1f, env);
        return b.Normalize(0.75f).ToClip("countdown_beep");
    }

    /// <summary>The final, higher and longer "go" beep (A6 over A5).</summary>
    public static AudioClip CountdownGo()
    {
        var b = new SynthBuffer(0.75f);
        var env = new Envelope(0.004f, 0.1f, 0.7f, 0.3f);
        b.Tone(Waveform.Sine, 1760f, 0f, 0.4f, 0.5f, env);
        b.Tone(Waveform.Sine, 880f, 0f, 0.4f, 0.3f, env);
        b.Tone(Waveform.Square, 1760f, 0f, 0.4f, 0.05f, env);
        return b.Normalize(0.8f).ToClip("countdown_go");
    }

    /// <summary>A quick rising arpeggio (C6–E6–G6–C7) with a shimmer.</summary>
    public static AudioClip Checkpoint()
    {
        var b = new SynthBuffer(0.8f);
        int[] notes = { 84, 88, 91, 96 };
        for (int i = 0; i < notes.Length; i++)
        {
            float f = ClipSynth.MidiToFrequency(notes[i]);
            var env = i == notes.Length - 1 ? new Envelope(0.003f, 0.15f, 0.4f, 0.35f) : new Envelope(0.003f, 0.05f, 0.5f, 0.08f);
            b.Tone(Waveform.Triangle, f, i * 0.065f, i == notes.Length - 1 ? 0.15f : 0.05f, 0.35f, env);
            b.Tone(Waveform.Sine, f * 2f, i * 0.065f, 0.04f, 0.08f, env);
        }
        b.Echo(0.11f, 0.25f);
        return b.Normalize(0.75f).ToClip("checkpoint");
    }

    /// <summary>A mechanical click and thump of a gear change.</summary>
    public static AudioClip GearClick()
    {
        var b = new SynthBuffer(0.12f);
        b.Noise(0f, 0.008f, 0.6f, new Envelope(0.0005f, 0.01f, 0f, 0.01f), 3500f);
        b.Tone(Waveform.Sine, 190f, 0f, 0.02f, 0.6f, new Envelope(0.001f, 0.03f, 0f, 0.04f), 90f);
        b.Tone(Waveform.Square, 1200f, 0.002f, 0.004f, 0.08f, Envelope.Hit);
        return b.Normalize(0.7f).ToClip("gear_click");
    }

    /// <summary>A rising whoosh with a growl: nitro boost.</summary>
    public static AudioClip Boost()
    {
        var b = new SynthBuffer(1.2f);
        var env = new Envelope(0.05f, 0.3f, 0.7f, 0.45f);
        b.Noise(0f, 0.7f, 0.5f, env, 1200f);
        b.Tone(Waveform.Saw, 110f, 0f, 0.7f, 0.25f, env, 330f);
        b.Tone(Waveform.Saw, 111.5f, 0f, 0.7f, 0.2f, env, 334f);
        b.Tone(Waveform.Sine, 55f, 0f, 0.7f, 0.35f, env, 110f);
        b.LowPass(2400f).Drive(1.6f);
        return b.Normalize(0.8f).ToClip("boost");
    }

    /// <summary>A heavy impact: low thump, crunching noise and a metallic clang.</summary>
    public static AudioClip Crash()
    {
        var b = new SynthBuffer(1.4f);
        b.Tone(Waveform.Sine, 120f, 0f, 0.05f, 0.9f, new Envelope(0.001f, 0.2f, 0f, 0.2f), 38f);
        b.Noise(0f, 0.25f, 0.7f, new Envelope(0.001f, 0.25f, 0.25f, 0.6f), 900f);
        b.Noise(0.01f, 0.05f, 0.35f, new Envelope(0.001f, 0.06f, 0.1f, 0.15f), 6000f);
        float[] partials = { 523f, 1187f, 1763f, 2451f };
        for (int i = 0; i < partials.Length; i++)
        {
            b.Tone(Waveform.Sine, partials[i], 0.005f, 0.02f, 0.18f / (i + 1), new Envelope(0.001f, 0.4f, 0.1f, 0.6f));
        }
        b.Drive(1.8f);
        return b.Normalize(0.85f).ToClip("crash");
    }

    /// <summary>A soft UI tick for buttons.</summary>
    public static AudioClip UiClick()
    {
        var b = new SynthBuffer(0.08f);
        b.Tone(Waveform.Sine, 1500f, 0f, 0.01f, 0.5f, new Envelope(0.001f, 0.02f, 0f, 0.03f), 900f);
        b.Noise(0f, 0.004f, 0.15f, Envelope.Hit, 5000f);
        return b.Normalize(0.5f).ToClip("ui_click");
    }

    /// <summary>A bright major fanfare for a level won.</summary>
    public static AudioClip LevelComplete()
    {
        var notes = new[]
        {
            new Note(0f, 0.5f, 72), new Note(0.5f, 0.5f, 76), new Note(1f, 0.5f, 79), new Note(1.5f, 2.5f, 84),
            new Note(1.5f, 2.5f, 76, 0.6f), new Note(1.5f, 2.5f, 79, 0.6f),
        };
        var b = new SynthBuffer(2.6f);
        b.Notes(notes, 150f, Waveform.Triangle, new Envelope(0.005f, 0.2f, 0.6f, 0.4f), 0.3f);
        b.Notes(notes, 150f, Waveform.Pulse, new Envelope(0.005f, 0.2f, 0.4f, 0.3f), 0.06f, detune: 0.004f);
        b.Tone(Waveform.Sine, ClipSynth.MidiToFrequency(48), 0.6f, 1f, 0.35f, Envelope.Pad);
        b.Echo(0.2f, 0.2f);
        return b.Normalize(0.8f).ToClip("level_complete");
    }

    /// <summary>A falling minor motif for a level failed.</summary>
    public static AudioClip LevelFailed()
    {
        var notes = new[] { new Note(0f, 0.6f, 67), new Note(0.6f, 0.6f, 63), new Note(1.2f, 0.6f, 60), new Note(1.8f, 1.8f, 55) };
        var b = new SynthBuffer(2.8f);
        b.Notes(notes, 120f, Waveform.Triangle, new Envelope(0.01f, 0.2f, 0.6f, 0.5f), 0.35f);
        b.Notes(notes, 120f, Waveform.Saw, new Envelope(0.01f, 0.2f, 0.5f, 0.5f), 0.05f, detune: 0.006f);
        b.LowPass(3000f);
        return b.Normalize(0.75f).ToClip("level_failed");
    }

    /// <summary>Engine at idle: a slow, thumping single-cylinder beat. Loops seamlessly.</summary>
    public static AudioClip EngineIdle() => EngineLoop("engine_idle", 35f, 0.25f, 0.55f);

    /// <summary>Engine under light load: rounder and faster. Loops seamlessly.</summary>
    public static AudioClip EngineLow() => EngineLoop("engine_low", 63f, 0.45f, 0.35f);

    /// <summary>Engine at high revs: a bright, buzzing rasp. Loops seamlessly.</summary>
    public static AudioClip EngineHigh() => EngineLoop("engine_high", 105f, 0.8f, 0.25f);

    /// <summary>
    /// An engine loop from a firing pulse at <paramref name="firingHz"/> (the period is a whole number of
    /// samples, so pitching by the audio source stays clean), with combustion noise and a touch of cycle-to-cycle
    /// unevenness for life.
    /// </summary>
    public static AudioClip EngineLoop(string name, float firingHz, float brightness, float roughness)
    {
        int period = Math.Max(8, (int)MathF.Round(Rate / firingHz));
        int cycles = Math.Max(8, (int)MathF.Round(1.2f * Rate / period));
        int n = period * cycles;
        int fade = (int)(0.005f * Rate);
        var b = new SynthBuffer((float)(n + fade) / Rate);
        var s = b.Samples;
        uint seed = 0x1234567u;
        float lp = 0f;
        float cut = 1f - MathF.Exp(-2f * MathF.PI * (500f + 3000f * brightness) / Rate);
        for (int c = 0; c * period < s.Length; c++)
        {
            seed = seed * 1664525u + 1013904223u;
            float strength = 1f - roughness * 0.35f * (seed >> 8) / (float)(1 << 24);
            for (int k = 0; k < period; k++)
            {
                int i = c * period + k;
                if (i >= s.Length)
                {
                    break;
                }
                float ph = (float)k / period;
                float pulse = MathF.Exp(-ph * (5f + 4f * brightness)) * MathF.Sin(2f * MathF.PI * ph * (1.5f + 2f * brightness));
                float body = 0.5f * MathF.Sin(2f * MathF.PI * ph) + 0.25f * MathF.Sin(4f * MathF.PI * ph + 0.7f);
                seed = seed * 1664525u + 1013904223u;
                float white = (seed >> 8) / (float)(1 << 23) - 1f;
                lp += (white - lp) * cut;
                float noise = lp * roughness * MathF.Exp(-ph * 3f) * 1.6f;
                s[i] = strength * (0.8f * pulse + body) + noise;
            }
        }
        b.Drive(1.2f + brightness);
        b.Normalize(0.7f);
        return b.ToClip(name, loopable: true);
    }

    /// <summary>
    /// A relaxed, upbeat music loop (8 bars at 112 bpm, about 17 s): a C–G–Am–F progression with bass,
    /// soft pad, plucked arpeggio, a lead in the second half and light drums. <paramref name="variant"/> 1
    /// is a darker Am–F–C–G version for menus; 2 a driving one for races. Loops seamlessly.
    /// </summary>
    public static AudioClip MusicLoop(int variant = 0)
    {
        const float bpm = 112f;
        float beat = 60f / bpm;
        int[][] chords = variant switch
        {
            1 => new[] { new[] { 57, 60, 64 }, new[] { 53, 57, 60 }, new[] { 48, 52, 55 }, new[] { 55, 59, 62 } },
            2 => new[] { new[] { 50, 53, 57 }, new[] { 46, 50, 53 }, new[] { 48, 52, 55 }, new[] { 45, 49, 52 } },
            _ => new[] { new[] { 48, 52, 55 }, new[] { 55, 59, 62 }, new[] { 57, 60, 64 }, new[] { 53, 57, 60 } },
        };
        int bars = 8;
        float loop = bars * 4 * beat;
        var main = new SynthBuffer(loop + 1.5f);
        var pad = new SynthBuffer(loop + 1.5f);
        var bass = new List<Note>();
        var arp = new List<Note>();
        var lead = new List<Note>();
        var padNotes = new List<Note>();
        int[] arpOrder = { 0, 1, 2, 1, 0, 2, 1, 2 };
        for (int bar = 0; bar < bars; bar++)
        {
            var ch = chords[bar % 4];
            float b0 = bar * 4f;
            int root = ch[0] - 12;
            for (int e = 0; e < 8; e++)
            {
                int note = e % 4 == 3 ? root + 7 : root;
                bass.Add(new Note(b0 + e * 0.5f, 0.42f, note, e % 2 == 0 ? 1f : 0.7f));
            }
            foreach (var n in ch)
            {
                padNotes.Add(new Note(b0, 3.9f, n + 12, 0.8f));
            }
            for (int s = 0; s < 16; s++)
            {
                int tone = ch[arpOrder[s % 8]] + 24;
                arp.Add(new Note(b0 + s * 0.25f, 0.2f, tone, s % 4 == 0 ? 1f : 0.65f));
            }
            if (bar >= 4)
            {
                // A simple singable line over the second half.
                int[] phrase = bar % 2 == 0 ? new[] { 0, 2, 1, 2 } : new[] { 2, 1, 0, 1 };
                for (int q = 0; q < 4; q++)
                {
                    lead.Add(new Note(b0 + q, q == 3 ? 0.9f : 0.8f, ch[phrase[q]] + 24, 0.9f));
                }
            }
        }
        main.Notes(bass, bpm, Waveform.Triangle, new Envelope(0.005f, 0.15f, 0.6f, 0.08f), 0.32f);
        main.Notes(bass, bpm, Waveform.Sine, new Envelope(0.005f, 0.15f, 0.7f, 0.08f), 0.22f);
        pad.Notes(padNotes, bpm, Waveform.Saw, Envelope.Pad, 0.07f, detune: 0.005f);
        pad.LowPass(1400f);
        main.Add(pad.ToClip("pad"));
        var arpBuf = new SynthBuffer(loop + 1.5f);
        arpBuf.Notes(arp, bpm, Waveform.Pulse, new Envelope(0.002f, 0.09f, 0.15f, 0.1f), 0.09f);
        arpBuf.LowPass(3500f).Echo(beat * 0.75f, 0.3f);
        main.Add(arpBuf.ToClip("arp"));
        main.Notes(lead, bpm, Waveform.Triangle, new Envelope(0.02f, 0.2f, 0.7f, 0.25f), 0.16f);
        // Drums: kick on 1 and 3 (every beat in the driving variant), snare on 2 and 4, eighth hats.
        for (int q = 0; q < bars * 4; q++)
        {
            float t = q * beat;
            if (q % 2 == 0 || variant == 2)
            {
                main.Tone(Waveform.Sine, 150f, t, 0.02f, 0.75f, new Envelope(0.001f, 0.16f, 0f, 0.08f), 42f);
            }
            if (q % 2 == 1)
            {
                main.Noise(t, 0.02f, 0.3f, new Envelope(0.001f, 0.12f, 0f, 0.1f), 4500f);
                main.Tone(Waveform.Triangle, 190f, t, 0.02f, 0.2f, new Envelope(0.001f, 0.07f, 0f, 0.05f), 150f);
            }
            main.Noise(t, 0.005f, 0.07f, new Envelope(0.0005f, 0.03f, 0f, 0.02f));
            main.Noise(t + beat * 0.5f, 0.005f, 0.05f, new Envelope(0.0005f, 0.025f, 0f, 0.02f));
        }
        main.Normalize(0.8f);
        return main.ToLoop(variant switch { 1 => "music_menu", 2 => "music_race", _ => "music_loop" }, loop);
    }
}
