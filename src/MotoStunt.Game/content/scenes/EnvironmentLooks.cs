using System.Numerics;
using MotoStunt.Engine;
using MotoStunt.Game.Content.Levels;
using MotoStunt.Game.Core;
using MotoStunt.Game.Gameplay;

namespace MotoStunt.Game.Content.Scenes;

/// <summary>
/// The five looks of the gameplay world, one per environment, as a <see cref="SkyboxSwitcher"/> around the
/// level being played: a sky, a sun light, fog, and a ring of scenery past the course that only that look shows
/// (clouds over the meadow, boats and a lighthouse on the sea, mesas in the desert, a lit skyline at dusk in the
/// city, snowy peaks in the mountains).
/// <para>
/// A course in a time of day of its own (its palette's <see cref="Palette.OwnSky"/>: "Sunset Loop" at dusk,
/// "Neon Nights" at night) keeps its sky, sun, fog colour and ambient light under every environment; the
/// environment still brings its scenery and its fog distances, and its clouds take the colours of that sky.
/// </para>
/// </summary>
public static class EnvironmentLooks
{
    private readonly record struct Look(EnvironmentEnum Env, string Top, string Horizon, string Bottom, string Fog, float FogStart, float FogEnd,
        string Sun, float SunIntensity, Vector3 SunDirection, string Ambient);

    private static readonly Look[] Looks =
    {
        new(EnvironmentEnum.SUNNY, "#3d7fd6", "#bfe0f7", "#e6f2fa", "#c9e3f4", 180f, 900f, "#fff3dc", 1.15f, new(-0.45f, -0.75f, 0.5f), "#6f7f96"),
        new(EnvironmentEnum.SEA, "#0f7fc0", "#a8ecec", "#d2f4f2", "#9fdde0", 90f, 540f, "#fffaf0", 1.25f, new(0.5f, -0.7f, 0.45f), "#5f95a8"),
        new(EnvironmentEnum.DESSERT, "#4f86cc", "#f7d39a", "#f5dcb4", "#efcf9c", 260f, 1200f, "#ffe2a8", 1.35f, new(-0.2f, -0.92f, 0.3f), "#9a7f62"),
        new(EnvironmentEnum.CITY, "#121735", "#ff7d4a", "#3b2540", "#5c3c5e", 140f, 800f, "#ffab6b", 0.85f, new(0.8f, -0.3f, 0.5f), "#4b4a6c"),
        new(EnvironmentEnum.MOUNTAINS, "#35598f", "#dde7f1", "#eef2f6", "#d3dde8", 120f, 760f, "#f2f6ff", 1.05f, new(-0.6f, -0.6f, -0.5f), "#7b88a0"),
    };

    /// <summary>Colours of a look's card in the garage: sky top, horizon and the ground the scenery stands on.</summary>
    public static (Color Top, Color Horizon, Color Ground) Preview(EnvironmentEnum env)
    {
        var look = Looks.First(l => l.Env == env);
        string ground = env switch
        {
            EnvironmentEnum.SEA => "#2a8fb8",
            EnvironmentEnum.DESSERT => "#d39a5a",
            EnvironmentEnum.CITY => "#2d3347",
            EnvironmentEnum.MOUNTAINS => "#eef2f6",
            _ => "#5fa347",
        };
        return (Color.FromHex(look.Top), Color.FromHex(look.Horizon), Color.FromHex(ground));
    }

    /// <summary>Adds the switcher and its five looks around <paramref name="level"/> (none when there is no level to dress).</summary>
    public static SkyboxSwitcher Add(Scene scene, BuiltLevel? level)
    {
        var root = scene.CreateObject("SkyboxSwitcher");
        var switcher = root.AddComponent<SkyboxSwitcher>();
        var (centre, radius, waterY) = Extent(level);
        var own = level?.Palette is { OwnSky: true } p ? p : null;
        var entries = new GameplaySkybox[Looks.Length];
        var props = new SceneObject[Looks.Length];
        for (int i = 0; i < Looks.Length; i++)
        {
            var look = Looks[i];
            var sunObj = root.CreateChild("Sun_" + look.Env);
            sunObj.Transform.Rotation = MathX.LookRotation(Vector3.Normalize(own?.SunDirection ?? look.SunDirection), Vector3.UnitY);
            var sun = sunObj.AddComponent<Light>();
            sun.Type = LightType.Directional;
            sun.Color = own?.Sun ?? Color.FromHex(look.Sun);
            sun.Intensity = own?.SunIntensity ?? look.SunIntensity;
            sunObj.SetActive(false);
            props[i] = root.CreateChild("Props_" + look.Env);
            if (level != null)
            {
                BuildProps(props[i], look.Env, centre, radius, waterY, CloudTint(own));
            }
            props[i].SetActive(false);
            entries[i] = new GameplaySkybox
            {
                environment = look.Env,
                Sky = own != null
                    ? new SkyMaterial(own.SkyTop, own.SkyHorizon, own.SkyBottom)
                    : new SkyMaterial(Color.FromHex(look.Top), Color.FromHex(look.Horizon), Color.FromHex(look.Bottom)),
                Light = sunObj,
                enableFog = true,
                fogColor = own?.Fog ?? Color.FromHex(look.Fog),
                fogStart = look.FogStart,
                fogEnd = look.FogEnd,
                ambient = own?.Ambient ?? Color.FromHex(look.Ambient),
            };
        }
        for (int i = 0; i < entries.Length; i++)
        {
            entries[i].objectsToEnable = [props[i]];
            entries[i].objectsToDisable = props.Where((_, k) => k != i).ToArray();
        }
        switcher.skyboxs = entries;
        return switcher;
    }

    private static (Vector3 Centre, float Radius, float WaterY) Extent(BuiltLevel? level)
    {
        if (level == null)
        {
            return (Vector3.Zero, 200f, -26f);
        }
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in level.Line.Points)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        var c = (min + max) * 0.5f;
        float r = MathF.Max(max.X - min.X, max.Z - min.Z) * 0.5f;
        return (new Vector3(c.X, 0f, c.Z), r, level.Line.MinHeight - 26f);
    }

    /// <summary>White clouds by day; under a sky of its own a cloud takes the colour between its horizon and its top, lit from below by the horizon.</summary>
    private static Color CloudTint(Palette? own) => own == null
        ? Color.White
        : Color.Lerp(Color.Lerp(own.SkyTop, own.SkyHorizon, 0.7f), Color.White, own.SunIntensity * 0.35f);

    private static void BuildProps(SceneObject parent, EnvironmentEnum env, Vector3 centre, float radius, float waterY, Color cloudTint)
    {
        var rng = new Random(1000 + (int)env);
        var b = new MeshBuilder();
        var mat = new Material(Color.White, "env_" + env) { Shininess = 0.1f };
        Vector3 Ring(float from, float to, out float angle)
        {
            angle = (float)(rng.NextDouble() * MathF.Tau);
            float d = radius + from + (float)rng.NextDouble() * (to - from);
            return centre + new Vector3(MathF.Cos(angle) * d, 0f, MathF.Sin(angle) * d);
        }
        float R(float a, float z) => a + (float)rng.NextDouble() * (z - a);
        switch (env)
        {
            case EnvironmentEnum.SUNNY:
                // Fair-weather clouds: clusters of flattened puffs high over the meadow.
                mat = new Material(cloudTint, "env_clouds") { Unlit = true, IgnoreFog = true };
                var puff = MeshBuilder.Sphere(1f, 12, Color.White);
                for (int i = 0; i < 26; i++)
                {
                    var at = Ring(120f, 520f, out _) + new Vector3(0f, R(140f, 220f), 0f);
                    for (int k = 0; k < 4; k++)
                    {
                        var off = new Vector3(R(-30f, 30f), R(-4f, 6f), R(-14f, 14f));
                        float s = R(14f, 26f);
                        b.Add(puff, MeshBuilder.Trs(at + off, Quaternion.Identity, new Vector3(s * 1.6f, s * 0.5f, s)), Color.FromHex(k == 0 ? "#ffffff" : "#eef3f8"));
                    }
                }
                break;
            case EnvironmentEnum.SEA:
                // Sailing boats and buoys out on the water, a striped lighthouse on a rock.
                var hull = MeshBuilder.Box(Vector3.One, Color.White);
                var sail = MeshBuilder.Wedge(Vector3.One, Color.White);
                for (int i = 0; i < 22; i++)
                {
                    var at = Ring(380f, 560f, out float a) + new Vector3(0f, waterY, 0f);
                    var rot = MathX.Euler(0f, a * 57.3f + R(-30f, 30f), 0f);
                    float s = R(0.8f, 1.6f);
                    b.Add(hull, MeshBuilder.Trs(at + new Vector3(0f, 1.2f * s, 0f), rot, new Vector3(4f, 2.4f, 12f) * s), Color.FromHex(i % 3 == 0 ? "#c0392b" : i % 3 == 1 ? "#1f4e8c" : "#f2f2f2"));
                    b.Add(sail, MeshBuilder.Trs(at + new Vector3(0f, 9f * s, 0f), rot, new Vector3(0.4f, 14f, 8f) * s), Color.FromHex("#fbfbf6"));
                }
                var light = Ring(330f, 360f, out _) + new Vector3(0f, waterY, 0f);
                b.Add(MeshBuilder.Cylinder(22f, 14f, 18, Axis.Y, Color.FromHex("#6f6a63")), Matrix4x4.CreateTranslation(light + new Vector3(0f, 7f, 0f)));
                for (int k = 0; k < 6; k++)
                {
                    b.Add(MeshBuilder.Cylinder(6f - k * 0.4f, 9f, 20, Axis.Y, Color.FromHex(k % 2 == 0 ? "#f4f4f0" : "#d63a2f")), Matrix4x4.CreateTranslation(light + new Vector3(0f, 18.5f + k * 9f, 0f)));
                }
                b.Add(MeshBuilder.Cylinder(4f, 5f, 16, Axis.Y, Color.FromHex("#ffe27a")), Matrix4x4.CreateTranslation(light + new Vector3(0f, 16f + 54f + 2.5f, 0f)));
                b.Add(MeshBuilder.Cone(5f, 5f, 16, Axis.Y, Color.FromHex("#2b2b2b")), Matrix4x4.CreateTranslation(light + new Vector3(0f, 16f + 54f + 7.5f, 0f)));
                break;
            case EnvironmentEnum.DESSERT:
                // Red sandstone mesas and buttes on the horizon.
                var mesa = MeshBuilder.Cylinder(1f, 1f, 9, Axis.Y, Color.White);
                for (int i = 0; i < 30; i++)
                {
                    var at = Ring(300f, 620f, out _);
                    float w = R(30f, 90f), h = R(60f, 150f);
                    var rot = MathX.Euler(0f, R(0f, 360f), 0f);
                    b.Add(mesa, MeshBuilder.Trs(at + new Vector3(0f, waterY + h * 0.5f, 0f), rot, new Vector3(w, h, w * R(0.6f, 1f))), Color.FromHex(i % 2 == 0 ? "#b5562e" : "#c86a3a"));
                    b.Add(mesa, MeshBuilder.Trs(at + new Vector3(0f, waterY + h + 3f, 0f), rot, new Vector3(w * 1.05f, 6f, w * R(0.6f, 1f))), Color.FromHex("#e0a06a"));
                }
                break;
            case EnvironmentEnum.CITY:
                // A skyline at dusk: towers with rows of lit windows.
                mat = new Material(Color.White, "env_city") { Shininess = 0.4f, Emissive = new Color(0.08f, 0.07f, 0.06f) };
                for (int i = 0; i < 60; i++)
                {
                    var at = Ring(280f, 560f, out _);
                    float w = R(18f, 40f), h = R(60f, 190f);
                    float baseY = waterY;
                    var tone = Color.FromHex(i % 3 == 0 ? "#2d3347" : i % 3 == 1 ? "#3a3550" : "#26303d");
                    b.AppendBox(at + new Vector3(0f, baseY + h * 0.5f, 0f), new Vector3(w, h, w), tone);
                    // Window rows on the side facing the course.
                    var toCourse = Vector3.Normalize(new Vector3(centre.X - at.X, 0f, centre.Z - at.Z));
                    var face = MathF.Abs(toCourse.X) > MathF.Abs(toCourse.Z) ? new Vector3(MathF.Sign(toCourse.X), 0f, 0f) : new Vector3(0f, 0f, MathF.Sign(toCourse.Z));
                    var side = new Vector3(face.Z, 0f, -face.X);
                    for (float y = baseY + 30f; y < baseY + h - 6f; y += 9f)
                    {
                        if (rng.NextDouble() < 0.25)
                        {
                            continue;
                        }
                        b.AppendBox(at + face * (w * 0.5f + 0.3f) + new Vector3(0f, y, 0f), new Vector3(MathF.Abs(side.X) * w * 0.8f + 0.4f, 3f, MathF.Abs(side.Z) * w * 0.8f + 0.4f), Color.FromHex(rng.NextDouble() < 0.7 ? "#ffd27a" : "#9fd8ff"));
                    }
                }
                break;
            case EnvironmentEnum.MOUNTAINS:
                // A ring of snowy peaks.
                var peak = MeshBuilder.Cone(1f, 1f, 10, Axis.Y, Color.White);
                for (int i = 0; i < 24; i++)
                {
                    var at = Ring(380f, 700f, out _);
                    float w = R(120f, 220f), h = R(180f, 340f);
                    var rot = MathX.Euler(0f, R(0f, 360f), 0f);
                    b.Add(peak, MeshBuilder.Trs(at + new Vector3(0f, waterY + h * 0.5f, 0f), rot, new Vector3(w, h, w)), Color.FromHex(i % 2 == 0 ? "#6d6f78" : "#7d7a78"));
                    // The snow cap: the top third of the same cone.
                    b.Add(peak, MeshBuilder.Trs(at + new Vector3(0f, waterY + h * (5f / 6f) + 0.5f, 0f), rot, new Vector3(w / 3f + 2f, h / 3f + 1f, w / 3f + 2f)), Color.FromHex("#f6f8fb"));
                }
                break;
        }
        parent.AddComponent<MeshRenderer>().Set(b.ToMesh("env_" + env), mat);
    }
}
