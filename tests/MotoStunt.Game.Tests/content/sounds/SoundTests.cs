/*
 * Measures the samples of the synthesised clips instead of listening to them. Clips and
 * EngineLayers list the cases as plain names, Clip turns a name into its AudioClip by reflection,
 * and the two theories check loudness, loop joint and pitch. The bike cases are drawn from
 * BikeTemplates.Designs, so a new design is covered without a change here.
 */
using MotoStunt.Engine;
using MotoStunt.Game.Content.Bikes;
using MotoStunt.Game.Content.Sounds;

namespace MotoStunt.Game.Tests.Content.Sounds;

/// <summary>
/// The game's synthesised sounds: every clip is audible, finite and within range, loops repeat without a
/// click, and each bike's engine layers hum at the firing rate its design asks for.
/// </summary>
public sealed class SoundTests
{
    /// <summary>
    /// These are property names that Clip looks up by reflection, so renaming a property breaks the
    /// tests at run time, not at compile time.
    /// </summary>
    private static readonly string[] GameplayClips =
    {
        "Coin", "Star", "CheckPoint", "CountdownBeep", "CountdownGo", "WarningTick", "Finish", "LevelComplete",
        "LevelFailed", "VoiceOver", "VoiceOver2", "Drum", "MusicA", "MusicB",
    };

    private static readonly string[] LoopedGameplayClips = { "WarningTick", "MusicA", "MusicB" };

    private static readonly string[] BankClips = { "Idle", "Low", "High", "Nitro", "GearClick", "Crash" };

    private static readonly string[] LoopedBankClips = { "Idle", "Low", "High", "Nitro" };

    public static TheoryData<string, bool> Clips()
    {
        var data = new TheoryData<string, bool>();
        foreach (var name in GameplayClips)
        {
            data.Add("gameplay " + name, LoopedGameplayClips.Contains(name));
        }
        foreach (var design in BikeTemplates.Designs)
        {
            foreach (var name in BankClips)
            {
                data.Add(design.Name + " " + name, LoopedBankClips.Contains(name));
            }
        }
        data.Add("surface Squeal", true);
        data.Add("surface RollStreet", true);
        data.Add("surface RollDirt", true);
        data.Add("surface SlideDirt", true);
        return data;
    }

    /// <summary>
    /// Splits at the last space, so a design name may hold spaces itself while a clip name may not.
    /// Surface clips are static properties of BikeSoundBank and are read without an instance, which
    /// is why their source is null.
    /// </summary>
    private static AudioClip Clip(string key)
    {
        int split = key.LastIndexOf(' ');
        string owner = key[..split];
        string name = key[(split + 1)..];
        object source = owner switch
        {
            "gameplay" => GameplaySounds.Shared,
            "surface" => null!,
            _ => BikeSoundBank.For(BikeTemplates.Designs.Single(d => d.Name == owner)),
        };
        var property = owner == "surface"
            ? typeof(BikeSoundBank).GetProperty(name)!
            : source.GetType().GetProperty(name)!;
        return (AudioClip)property.GetValue(source)!;
    }

    /// <summary>
    /// Largest jump between neighbouring samples, the yardstick for the loop joint: 0, 0.3, 0.1
    /// gives 0.3.
    /// </summary>
    private static float MaxStep(float[] s)
    {
        float max = 0f;
        for (int i = 1; i < s.Length; i++)
        {
            max = Math.Max(max, MathF.Abs(s[i] - s[i - 1]));
        }
        return max;
    }

    [Theory]
    [MemberData(nameof(Clips))]
    public void Clip_Synthesised_IsAudibleFiniteWithinRangeAndLoopsWithoutAClick(string key, bool loops)
    {
        var clip = Clip(key);
        var s = clip.CopySamples();
        Assert.All(s, v => Assert.True(float.IsFinite(v)));
        Assert.InRange(s.Max(MathF.Abs), 0.2f, 1f);
        // The peak check alone would let a single spike in silence pass; the root mean square asks
        // for sound throughout.
        Assert.True(MathF.Sqrt(s.Average(v => v * v)) > 0.02f, $"{key} is nearly silent");
        Assert.InRange(clip.Length, 0.05f, 20f);
        if (loops)
        {
            // On repeat the last sample is followed by the first, so that jump may be no bigger
            // than those already inside the clip.
            Assert.True(MathF.Abs(s[^1] - s[0]) <= MaxStep(s), $"{key} clicks at its loop point");
        }
    }

    /// <summary>
    /// A design of 40 Hz expects its layers at 40, 68 and 104 Hz.
    /// </summary>
    public static TheoryData<string, string, float> EngineLayers()
    {
        var data = new TheoryData<string, string, float>();
        foreach (var design in BikeTemplates.Designs)
        {
            data.Add(design.Name, "Idle", design.EngineHz);
            data.Add(design.Name, "Low", design.EngineHz * 1.7f);
            data.Add(design.Name, "High", design.EngineHz * 2.6f);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(EngineLayers))]
    public void EngineLayer_Period_IsTheFiringRateOfTheDesign(string bike, string layer, float firingHz)
    {
        var clip = Clip(bike + " " + layer);
        var s = clip.CopySamples();
        // Period in samples: at 44100 samples a second, 70 Hz gives 630.
        int expected = (int)MathF.Round(clip.SampleRate / firingHz);
        // The shortest lag whose autocorrelation peaks close to the best peak is the fundamental period.
        int minLag = expected / 2;
        int maxLag = Math.Min(expected * 3, s.Length / 3);
        // The loop below goes one lag past maxLag, so the highest index read is window - 1 +
        // maxLag + 1, at most the last sample.
        int window = Math.Min(30000, s.Length - maxLag - 1);
        var r = new double[maxLag + 2];
        double best = 0;
        for (int lag = minLag; lag <= maxLag + 1; lag++)
        {
            double sum = 0;
            for (int i = 0; i < window; i++)
            {
                sum += s[i] * s[i + lag];
            }
            r[lag] = sum;
            best = Math.Max(best, sum);
        }
        // Starting one above minLag and ending at maxLag keeps both neighbours inside the filled
        // part of r. Multiples of the period peak about as high (630, 1260, 1890), so the first
        // match is taken, and 0.8 lets it fall a little short of the best.
        int period = Enumerable.Range(minLag + 1, maxLag - minLag).First(l => r[l] >= 0.8 * best && r[l] >= r[l - 1] && r[l] >= r[l + 1]);
        Assert.InRange(period, expected - 3, expected + 3);
    }
}
