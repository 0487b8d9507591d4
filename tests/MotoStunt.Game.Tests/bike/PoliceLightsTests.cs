/*
 * Checks the police light bar that PoliceLights.Fit builds on a bare object: its flashing
 * sequence, its siren and the lights themselves. Rig makes a fresh bar for each test, and the
 * tests then step frames of 0.05 s, one phase each, and read lightNum, the enabled flags and the
 * audio source. The two siren clips are shared by all tests and only compared, not changed.
 */
using System.Numerics;
using MotoStunt.Engine;
using MotoStunt.Game.Bike;

namespace MotoStunt.Game.Tests.Bike;

[Collection(SingletonCollection.Name)]
public sealed class PoliceLightsTests : GameTestBase
{
    private static readonly AudioClip[] Sirens = [ClipSynth.Tone("wail", Waveform.Saw, 700f, 1f), ClipSynth.Tone("yelp", Waveform.Saw, 900f, 1f)];

    /// <summary>A bike-like rig with a light bar fitted, lights on.</summary>
    private PoliceLights Rig(bool active = true)
    {
        var scene = LoadScene(_ => { });
        var bike = scene.CreateObject("PoliceBike");
        // Fitted while inactive, so the light bar and siren are complete before anything on the
        // bike becomes active.
        bike.SetActive(false);
        var body = bike.CreateChild("Body");
        var lights = PoliceLights.Fit(bike, body, new Vector3(0, 1.1f, -0.7f), Sirens, startActive: active);
        bike.SetActive(true);
        return lights;
    }

    /// <summary>
    /// True only when every red light is on, so a false result means at least one is off, not that
    /// all are. Where full darkness matters, the lights are checked one by one.
    /// </summary>
    private bool Red(PoliceLights l) => l.RedLights.All(x => x.Enabled);

    private bool Blue(PoliceLights l) => l.BlueLights.All(x => x.Enabled);

    [Fact]
    public void Phases_Run1To12AndBackTo1_RedOn1And3_BlueOn5And7_DarkOtherwise()
    {
        var lights = Rig();
        var seen = new List<(int Phase, bool Red, bool Blue)>();
        // With time 20 a phase lasts 0.05 s: one phase per frame of 0.05 s.
        for (int i = 0; i < 13; i++)
        {
            Context.RunFrame(0.05);
            seen.Add((lights.lightNum, Red(lights), Blue(lights)));
        }
        (int, bool, bool)[] expected =
        [
            (1, true, false), (2, false, false), (3, true, false), (4, false, false),
            (5, false, true), (6, false, false), (7, false, true), (8, false, false),
            (9, false, false), (10, false, false), (11, false, false), (12, false, false),
            (1, true, false),
        ];
        Assert.Equal(expected, seen);
    }

    [Fact]
    public void Inactive_LightsGoOffAndTheSirenIsMuted_AndActiveAgainItSounds()
    {
        var lights = Rig();
        var siren = lights.policeAudioSource!;
        Context.RunFrame(0.05);
        Assert.True(Red(lights));
        Assert.True(siren.IsPlaying);
        Assert.False(siren.Mute);
        Assert.Contains(siren.Clip, Sirens);

        lights.activeLight = false;
        Context.RunFrame(0.05);
        Assert.False(Red(lights) || Blue(lights));
        Assert.True(siren.Mute);
        // One second covers 20 phases, more than the full cycle of 12, so a light that still
        // flashed in some phase would have had its turn.
        Run(1.0);
        Assert.All(lights.RedLights.Concat(lights.BlueLights), l => Assert.False(l.Enabled));

        lights.activeLight = true;
        Context.RunFrame(0.05);
        Assert.False(siren.Mute);
        Assert.True(siren.IsPlaying);
    }

    [Fact]
    public void WithoutASiren_TheLightsStillFlash()
    {
        var lights = Rig();
        lights.policeAudioSource = null;
        Context.RunFrame(0.05);
        Context.RunFrame(0.05);
        // The third frame reaches phase 3, the second red flash, so the sequence has passed
        // through a dark phase and gone on without a siren.
        Context.RunFrame(0.05);
        Assert.True(Red(lights));
    }

    [Fact]
    public void Fit_LightsAreRedAndBluePointLightsThatReachTheRoad()
    {
        var lights = Rig();
        var all = lights.RedLights.Concat(lights.BlueLights).ToList();
        Assert.Equal(2, all.Count);
        Assert.All(all, l =>
        {
            Assert.Equal(LightType.Point, l.Type);
            Assert.True(l.Range > l.Transform.Position.Y + 1f, "the light reaches the road under the bike");
        });
        // Fit gives one light of each colour, so index 0 covers both lists.
        Assert.True(lights.RedLights[0].Color.R > 0.8f && lights.BlueLights[0].Color.B > 0.8f);
    }
}
