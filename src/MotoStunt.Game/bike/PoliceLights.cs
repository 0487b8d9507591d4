using System.Numerics;
using MotoStunt.Engine;

namespace MotoStunt.Game.Bike;

/// <summary>
/// Flashing red and blue lights with a siren on the bikes that carry them. While <see cref="activeLight"/> the
/// lights run twelve phases at <see cref="time"/> phases a second (red, dark, red, dark, blue, dark, blue,
/// then four dark ones) and the siren sounds; while inactive the lights are off and the siren is muted, with a
/// new random clip ready for next time. The camera's light switch sets <see cref="activeLight"/>.
/// </summary>
public sealed class PoliceLights : Component
{
    public bool activeLight = true;

    /// <summary>Flash rate: phases per second.</summary>
    public float time = 20f;
    public AudioSource? policeAudioSource;
    public AudioClip[] policeAudioClips = [];
    public Light[] RedLights = [];
    public Light[] BlueLights = [];
    public float timer;

    /// <summary>Flash phase, 1–12 once running.</summary>
    public int lightNum;

    private bool _warnedNoSiren;

    protected override void OnCreate()
    {
        if (policeAudioSource == null)
        {
            return;
        }
        policeAudioSource.Clip = RandomClip();
        policeAudioSource.Loop = true;
        policeAudioSource.Play();
    }

    protected override void OnFrame()
    {
        if (!activeLight)
        {
            if (policeAudioSource != null && !policeAudioSource.Mute)
            {
                policeAudioSource.Clip = RandomClip() ?? policeAudioSource.Clip;
                policeAudioSource.Mute = true;
            }
            Switch(RedLights, false);
            Switch(BlueLights, false);
            return;
        }
        timer = MathX.MoveTowards(timer, 0f, Context.Clock.FrameDeltaTime * time);
        if (timer == 0f)
        {
            timer = 1f;
            lightNum = lightNum >= 12 ? 1 : lightNum + 1;
        }
        if (policeAudioSource != null)
        {
            policeAudioSource.Mute = false;
            if (!policeAudioSource.IsPlaying)
            {
                policeAudioSource.Play();
            }
        }
        else if (!_warnedNoSiren)
        {
            _warnedNoSiren = true;
            Context.Log.Warning($"The flashing lights on '{Owner.Name}' have no siren source; they flash in silence.");
        }
        switch (lightNum)
        {
            case 1:
            case 3:
                Switch(RedLights, true);
                Switch(BlueLights, false);
                break;
            case 5:
            case 7:
                Switch(BlueLights, true);
                Switch(RedLights, false);
                break;
            case 2:
            case 4:
            case 6:
            case 8:
                Switch(RedLights, false);
                Switch(BlueLights, false);
                break;
        }
    }

    private AudioClip? RandomClip() => policeAudioClips.Length == 0 ? null : policeAudioClips[Context.Random.Range(0, policeAudioClips.Length)];

    private static void Switch(Light[] lights, bool on)
    {
        for (int i = 0; i < lights.Length; i++)
        {
            if (lights[i] != null)
            {
                lights[i].Enabled = on;
            }
        }
    }

    /// <summary>
    /// Fits a light bar to a bike: under <paramref name="mount"/> (the bike's body) at <paramref name="at"/>, a
    /// bar with a red lamp on the left and a blue one on the right, each a glowing lens with a point light
    /// that lights the road around the bike, and a looping siren source playing one of
    /// <paramref name="sirens"/>. The lights start off (<paramref name="startActive"/> false) until switched.
    /// </summary>
    public static PoliceLights Fit(SceneObject bikeRoot, SceneObject mount, Vector3 at, AudioClip[] sirens, bool startActive = false)
    {
        var bar = mount.CreateChild("LightBar");
        bar.Transform.LocalPosition = at;
        var housing = new Material(Color.FromHex("#1c1f26"), "lightbar_housing") { Shininess = 0.7f };
        bar.CreateChild("Housing").AddComponent<MeshRenderer>().Set(MeshBuilder.Box(new Vector3(0.42f, 0.05f, 0.1f), Color.White), housing);
        Light Lamp(string name, float x, Color c)
        {
            var o = bar.CreateChild(name);
            o.Transform.LocalPosition = new Vector3(x, 0.05f, 0f);
            var lens = new Material(Color.White, name + "_lens") { Emissive = c, Unlit = true };
            o.CreateChild("Lens").AddComponent<MeshRenderer>().Set(MeshBuilder.Box(new Vector3(0.17f, 0.07f, 0.09f), c), lens);
            var l = o.AddComponent<Light>();
            l.Type = LightType.Point;
            l.Color = c;
            l.Range = 9f;
            l.Intensity = 4f;
            l.Enabled = false;
            return l;
        }
        var lights = bikeRoot.AddComponent<PoliceLights>();
        lights.activeLight = startActive;
        lights.RedLights = [Lamp("RedLamp", -0.11f, new Color(1f, 0.08f, 0.06f))];
        lights.BlueLights = [Lamp("BlueLamp", 0.11f, new Color(0.12f, 0.3f, 1f))];
        var siren = bar.AddComponent<AudioSource>();
        siren.Volume = 0.55f;
        siren.Loop = true;
        siren.Mute = !startActive;
        lights.policeAudioSource = siren;
        lights.policeAudioClips = sirens;
        return lights;
    }
}
