using System.Numerics;
using MotoStunt.Engine;
using MotoStunt.Game.Content.Bikes;
using MotoStunt.Game.Core;
using MotoStunt.Game.Menus;

namespace MotoStunt.Game.Content.UI;

/// <summary>
/// What the screens before the ride share: the 3D backdrop (a bike on a slowly turning stand in a dusk-lit
/// stunt arena), the game's name drawn large, the header chips and the menu music.
/// </summary>
public static class MenuScenery
{
    /// <summary>The game's name as the screens show it.</summary>
    public const string GameTitle = "MOTO STUNT";

    /// <summary>The line under the name.</summary>
    public const string Tagline = "RIDE  ·  JUMP  ·  LAND IT";

    /// <summary>Degrees per second the bike stand turns.</summary>
    public const float StandSpeed = 14f;

    /// <summary>
    /// Builds the backdrop into <paramref name="scene"/>: camera, sky, sun and fog, the arena floor with ramps and
    /// light masts, and the turning stand with the bike of <paramref name="bike"/> (an index into the catalogue)
    /// on it, framed on the right so the left half of the screen holds the menu.
    /// </summary>
    public static SceneObject Backdrop(Scene scene, int bike = 0, float cameraSide = 1f)
    {
        var ctx = scene.Context;
        var rs = ctx.Rendering.Settings;
        rs.SetSky(Color.FromHex("#101a3a"), Color.FromHex("#f0875a"), Color.FromHex("#1a1024"));
        rs.SunDirection = Vector3.Normalize(new Vector3(-0.6f, -0.55f, 0.55f));
        rs.SunColor = Color.FromHex("#ffd2a1");
        rs.SunIntensity = 1.05f;
        rs.AmbientColor = Color.FromHex("#3b3f66");
        rs.FogEnabled = true;
        rs.FogColor = Color.FromHex("#5a4060");
        rs.FogStart = 18f;
        rs.FogEnd = 90f;

        var root = scene.CreateObject("MenuBackdrop");
        // The stand sits right of where the camera looks, so the bike fills the right of the screen.
        var standPos = new Vector3(-1.2f * cameraSide, 0f, 0f);
        var camObj = root.CreateChild("MenuCamera");
        camObj.Transform.LocalPosition = new Vector3(1.2f * cameraSide, 1.5f, 4.8f);
        camObj.Transform.LocalRotation = MathX.LookRotation(standPos + new Vector3(1.55f * cameraSide, 0.75f, 0f) - camObj.Transform.LocalPosition);
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 42f;
        cam.Far = 200f;

        // The arena: dark asphalt with painted lanes, ramps and light masts fading into the fog.
        Solid(root, "Floor", MeshBuilder.Plane(new Vector2(160f, 160f), Color.FromHex("#2a2b36")), Vector3.Zero, Vector3.Zero);
        for (int i = -3; i <= 3; i++)
        {
            Solid(root, "Lane" + (i + 3), MeshBuilder.Box(new Vector3(0.12f, 0.01f, 120f), Color.FromHex("#f2b134")), new Vector3(i * 6f + 3f, 0.005f, -30f), Vector3.Zero);
        }
        Solid(root, "RampLeft", MeshBuilder.Wedge(new Vector3(4f, 1.6f, 6f), Color.FromHex("#c2410c")), new Vector3(-9f, 0f, -14f), new Vector3(0f, 30f, 0f));
        Solid(root, "RampRight", MeshBuilder.Wedge(new Vector3(4f, 2.4f, 7f), Color.FromHex("#1d4ed8")), new Vector3(10f, 0f, -22f), new Vector3(0f, -40f, 0f));
        Solid(root, "RampFar", MeshBuilder.Wedge(new Vector3(5f, 3f, 9f), Color.FromHex("#f59e0b")), new Vector3(-2f, 0f, -40f), new Vector3(0f, 180f, 0f));
        for (int i = 0; i < 4; i++)
        {
            float x = i % 2 == 0 ? -14f : 14f;
            float z = -8f - (i / 2) * 22f;
            Solid(root, "Mast" + i, MeshBuilder.Cylinder(0.15f, 9f, Color.FromHex("#475569")), new Vector3(x, 4.5f, z), Vector3.Zero);
            Solid(root, "MastLamp" + i, MeshBuilder.Box(new Vector3(1.4f, 0.5f, 0.4f), Color.FromHex("#fff7d6")), new Vector3(x, 9f, z), Vector3.Zero)
                .GetComponent<MeshRenderer>()!.Material!.Emissive = Color.FromHex("#fff1c2");
        }

        // The stand: a low plinth with a glowing rim, and the turntable carrying the bike.
        Solid(root, "Plinth", MeshBuilder.Cylinder(1.7f, 0.16f, 48, MotoStunt.Engine.Axis.Y, Color.FromHex("#1e2130")), standPos + new Vector3(0f, 0.08f, 0f), Vector3.Zero);
        var rim = Solid(root, "PlinthRim", MeshBuilder.Torus(1.7f, 0.035f, 64, 8, MotoStunt.Engine.Axis.Y, Color.FromHex("#ff8a1f")), standPos + new Vector3(0f, 0.16f, 0f), Vector3.Zero);
        rim.GetComponent<MeshRenderer>()!.Material!.Emissive = Color.FromHex("#ff7a18");
        var table = root.CreateChild("Turntable");
        table.Transform.LocalPosition = standPos + new Vector3(0f, 0.17f, 0f);
        table.Transform.LocalEulerAngles = new Vector3(0f, 35f, 0f);
        var rotator = table.AddComponent<ObjectRotator>();
        rotator.RotateAxis = Menus.Axis.Y;
        rotator.RotarSpeed = StandSpeed;
        Solid(table, "TableTop", MeshBuilder.Cylinder(1.45f, 0.05f, 48, MotoStunt.Engine.Axis.Y, Color.FromHex("#3a3f55")), new Vector3(0f, 0.025f, 0f), Vector3.Zero);
        DisplayBike(table, BikeTemplates.Designs[Math.Clamp(bike, 0, BikeTemplates.Designs.Count - 1)]);

        // Warm key light from the front, a cool rim from behind.
        Lamp(root, "KeyLight", standPos + new Vector3(2.5f * cameraSide, 3f, 3f), Color.FromHex("#ffd9b0"), 2.2f, 12f);
        Lamp(root, "RimLight", standPos + new Vector3(-2.5f * cameraSide, 2.5f, -3f), Color.FromHex("#7aa7ff"), 2.6f, 10f);
        return root;
    }

    /// <summary>The bike's body, fork, wheels and swing arm with no physics: a model on show.</summary>
    private static void DisplayBike(SceneObject parent, BikeDesign d)
    {
        var m = BikeLooks.Materials(d);
        var body = parent.CreateChild("ShowBike");
        body.Transform.LocalPosition = new Vector3(0f, -0.01f, 0f);
        BikeLooks.Chassis(body, d, m);
        var fork = body.CreateChild("Fork");
        fork.Transform.LocalPosition = new Vector3(0f, BikeFactory.WheelY, BikeFactory.FrontZ);
        fork.Transform.LocalEulerAngles = new Vector3(0f, 12f, 0f);
        BikeLooks.Fork(fork, d, m);
        BikeLooks.Wheel(fork.CreateChild("AxleFront"), "WheelFront", d, m);
        var back = body.CreateChild("AxleBack");
        back.Transform.LocalPosition = new Vector3(0f, BikeFactory.WheelY, BikeFactory.RearZ);
        BikeLooks.Wheel(back, "WheelBack", d, m);
        BikeLooks.SwingArm(back, m);
    }

    private static SceneObject Solid(SceneObject parent, string name, Mesh mesh, Vector3 at, Vector3 euler)
    {
        var o = parent.CreateChild(name);
        o.Transform.LocalPosition = at;
        o.Transform.LocalEulerAngles = euler;
        o.AddComponent<MeshRenderer>().Set(mesh, new Material(Color.White, name));
        return o;
    }

    private static void Lamp(SceneObject parent, string name, Vector3 at, Color colour, float intensity, float range)
    {
        var o = parent.CreateChild(name);
        o.Transform.LocalPosition = at;
        var l = o.AddComponent<Light>();
        l.Type = LightType.Point;
        l.Color = colour;
        l.Intensity = intensity;
        l.Range = range;
    }

    /// <summary>
    /// A dark veil over the left of the screen that fades out to the right over <paramref name="fade"/> reference
    /// pixels, so menu text stays readable over the bright arena.
    /// </summary>
    public static void LeftShade(SceneObject canvas, float solid, float fade)
    {
        var group = UiBuilder.Group(canvas, "LeftShade", UiPlace.Fill());
        var dark = new Color(0.02f, 0.03f, 0.06f, 0.6f);
        Strip(group.Owner, "Solid", 0f, solid, dark);
        const int steps = 16;
        for (int i = 0; i < steps; i++)
        {
            float t = (i + 0.5f) / steps;
            Strip(group.Owner, "Fade" + i, solid + i * fade / steps, fade / steps, dark.WithAlpha(dark.A * (1f - t) * (1f - t)));
        }
    }

    private static void Strip(SceneObject parent, string name, float x, float width, Color colour)
    {
        var img = UiBuilder.Image(parent, name, new UiPlace(Vector2.Zero, new Vector2(0, 1), Vector2.Zero, new Vector2(width, 0), new Vector2(x, 0)), colour);
        img.GradientBottom = colour.WithAlpha(MathF.Min(1f, colour.A * 1.3f));
        img.RaycastTarget = false;
    }

    /// <summary>The game's name, large and gold with the tagline under it; returns the title's group.</summary>
    public static RectTransform Title(SceneObject parent, UiPlace place, float size = 92f)
    {
        var group = UiBuilder.Group(parent, "GameTitle", place);
        var title = UiBuilder.Label(group.Owner, "Title", GameTitle, UiPlace.Fill(0, 0, 0, size * 0.42f), size, TextAlignment.MiddleLeft, UiStyle.Gold);
        title.ShrinkToFit = true;
        UiBuilder.Label(group.Owner, "Tagline", Tagline, UiPlace.Fill(6, size * 1.02f, 0, 0), size * 0.26f, TextAlignment.TopLeft, UiStyle.TextColor);
        return group;
    }

    /// <summary>The menu music: a looping synthesised track on an object that survives scene loads.</summary>
    public static AudioSource Music(Scene scene)
    {
        var o = scene.CreateObject("BGMusic");
        var source = o.AddComponent<AudioSource>();
        source.Clip = Sounds.GameplaySounds.Shared.MusicB;
        source.Loop = true;
        source.Volume = 0.6f;
        source.IgnoreListenerPause = true;
        o.AddComponent<BGDontDestory>().bg = source;
        return source;
    }
}
