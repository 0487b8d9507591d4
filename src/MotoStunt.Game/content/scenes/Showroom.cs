/*
 * Builds a demonstration scene from generated meshes and keeps it moving with three small
 * components. Register hands Build to the scene list; Build makes the cameras, ground, bike,
 * props, fountain and flag, then gives the shared objects to a ShowroomController and lets BuildUi
 * connect the widgets to it. The body material is the main shared state: the bike is drawn with it
 * and the controller recolours it. Each frame the controller turns the bike and runs the two
 * fills, ShowroomFlag rewrites its mesh, and ViewportFollowsRect refits the small camera view to
 * its frame in the UI.
 */
using System.Numerics;
using MotoStunt.Engine;
using MotoStunt.Game.Content.UI;

namespace MotoStunt.Game.Content.Scenes;

/// <summary>
/// The showcase scene, "Showroom", that puts the engine's features side by side for a look in a window: a
/// lit, fogged stage with a show bike on a turntable, ramps, a row of cones (one mesh drawn many times),
/// chrome and glass balls, a glowing sign under a lamp, a waving flag (a mesh rebuilt every frame), a fountain
/// and sparks, and a panel of widgets: a button that repaints the bike, a slider for the turntable speed,
/// toggles for the fountain and the fog, a name field, and two fills.
/// </summary>
public static class Showroom
{
    /// <summary>The scene's name (<c>--scene Showroom</c>).</summary>
    public const string SceneName = "Showroom";

    /// <summary>The button that repaints the bike (the window test clicks it).</summary>
    public const string ColourButtonName = "ColourButton";

    /// <summary>
    /// Runs parallel to PaintNames: index i in one belongs to index i in the other, and NextPaint
    /// wraps on this array's length. A colour added here needs a name at the same place.
    /// </summary>
    internal static readonly Color[] Paints =
    {
        Color.FromBytes(255, 122, 24),
        Color.FromBytes(40, 120, 255),
        Color.FromBytes(40, 200, 90),
        Color.FromBytes(225, 35, 55),
    };

    internal static readonly string[] PaintNames = { "Sunset orange", "Racing blue", "Lime green", "Rosso red" };

    /// <summary>Registers the scene with <paramref name="ctx"/>.</summary>
    public static void Register(EngineContext ctx) => ctx.Scenes.Register(SceneName, Build);

    /// <summary>The screen point at the centre of the colour button, or null when it is not shown.</summary>
    public static Vector2? ClickTarget(EngineContext ctx)
    {
        // Looks the button up by name on each call, so it gives null before the scene is built
        // instead of failing, and picks up a new position after a resize.
        var o = ctx.FindByName(ColourButtonName);
        var rt = o?.GetComponent<RectTransform>();
        return rt == null ? null : rt.ScreenRect.Center;
    }

    /// <summary>
    /// Order matters in two places: the front camera must exist before BuildUi, which searches for
    /// it by name, and the bike, fountain and flag must exist before the controller and the UI take
    /// references to them.
    /// </summary>
    private static void Build(Scene scene)
    {
        var ctx = scene.Context;
        var rs = ctx.Rendering.Settings;
        // Clears the settings first, so the scene does not inherit values from the one before and
        // the assignments below survive.
        rs.Reset();
        rs.SetSky(Color.FromBytes(46, 104, 196), Color.FromBytes(182, 212, 240), Color.FromBytes(120, 132, 140));
        rs.FogColor = Color.FromBytes(186, 210, 236);
        rs.FogStart = 40f;
        rs.FogEnd = 220f;
        rs.AmbientColor = Color.FromBytes(100, 112, 135);

        var sun = scene.CreateObject("Sun");
        // The vector points the way the light shines: steeply down, towards negative x and
        // positive z, which is also the main camera's general direction.
        sun.Transform.Rotation = MathX.LookRotation(Vector3.Normalize(new Vector3(-0.45f, -0.75f, 0.35f)));
        var sunLight = sun.AddComponent<Light>();
        sunLight.Color = Color.FromBytes(255, 242, 220);
        sunLight.Intensity = 1.05f;
        rs.Sun = sunLight;

        var camObj = scene.CreateObject("Main Camera");
        camObj.Transform.Position = new Vector3(-1.6f, 2.3f, -6.6f);
        camObj.Transform.LookAt(new Vector3(1.9f, 0.8f, 2.2f));
        // The far plane of 400 leaves room for the hills, which reach no further than about 270
        // from the centre (210 away plus a radius of 60).
        SceneCameras.Add(camObj, 55f, far: 400f);

        // A small front view in the corner (how a rear-view mirror is made): a second camera with a viewport.
        var frontObj = scene.CreateObject("Front Camera");
        frontObj.Transform.Position = new Vector3(0.8f, 1.9f, 5.2f);
        frontObj.Transform.LookAt(new Vector3(0, 1.0f, 0));
        var front = SceneCameras.Add(frontObj, 40f, far: 1000f, depth: -1f);
        // Just a starting value: ViewportFollowsRect overwrites it with the measured frame once
        // late frames run. To move the view, move the "FrontFrame" image.
        front.Viewport = new ViewportRect(0.475f, 0.8f, 0.215f, 0.165f);

        BuildGround(scene);
        // One instance for the bike's body and for the controller. Its first colour is index 0,
        // the same index at which the controller, the swatch and the name label start.
        var paint = new Material(Paints[0], "Paint") { Shininess = 0.7f };
        var turntable = BuildBike(scene, paint);
        BuildProps(scene);
        var fountain = BuildFountain(scene);
        var flag = BuildFlag(scene);

        // Gets its scene objects here and its widgets in BuildUi. The properties are nullable and
        // checked before use, so the controller copes with a part that was not assigned.
        var controller = scene.CreateObject("Showroom").AddComponent<ShowroomController>();
        controller.Turntable = turntable;
        controller.Flag = flag;
        controller.Paint = paint;
        BuildUi(scene, controller, fountain);
    }

    private static void BuildGround(Scene scene)
    {
        var grass = new Material(Color.White, "Grass")
        {
            Texture = Texture2D.Noise(128, Color.FromBytes(86, 150, 64), 0.22f, 7, "Grass"),
            TextureScale = new Vector2(0.25f, 0.25f),
            Shininess = 0f,
        };
        // Coarse on purpose: software GL pays for every vertex (a 66k-vertex ground cost ~20 ms a frame).
        var ground = scene.CreateObject("Ground");
        // Set returns the renderer, which is why CastShadows can be assigned at the end of the
        // chain. Flat ground has nothing below it to shade, so it is left out of the shadow
        // casters.
        ground.AddComponent<MeshRenderer>().Set(MeshBuilder.Plane(new Vector2(600, 600), 12, Color.White), grass).CastShadows = false;

        // The track: asphalt strips and white kerb lines merged into one mesh each.
        var asphalt = new Material(Color.White, "Asphalt")
        {
            Texture = Texture2D.Noise(128, Color.FromBytes(70, 72, 78), 0.18f, 3, "Asphalt"),
            TextureScale = new Vector2(0.5f, 0.5f),
            Shininess = 0.1f,
        };
        var road = new MeshBuilder();
        // The long strip is 14 wide and runs from z -20 to 100, with its surface at y 0.06. The
        // cones use that height as their base.
        road.Add(MeshBuilder.Box(new Vector3(14, 0.06f, 120), Color.White), Matrix4x4.CreateTranslation(0, 0.03f, 40));
        // Raised by 0.001 over the long strip, because two surfaces at the same height would
        // flicker where the strips cross.
        road.Add(MeshBuilder.Box(new Vector3(80, 0.06f, 10), Color.White), Matrix4x4.CreateTranslation(0, 0.031f, 14));
        scene.CreateObject("Track").AddComponent<MeshRenderer>().Set(road.ToMesh("Track"), asphalt).CastShadows = false;

        var lines = new MeshBuilder();
        // Centre dashes 3 long and 7 apart, which leaves gaps of 4. At y 0.07 and 0.02 thick they
        // reach 0.08, above both road strips, so the paint is not swallowed by the asphalt.
        for (int i = 0; i < 14; i++)
        {
            lines.Add(MeshBuilder.Box(new Vector3(0.25f, 0.02f, 3f), Color.White), Matrix4x4.CreateTranslation(0, 0.07f, 12 + i * 7f));
        }
        // Edge lines at 6.6 with a half width of 0.15 end at 6.75, just inside the road's edge at
        // 7.
        lines.Add(MeshBuilder.Box(new Vector3(0.3f, 0.02f, 120), Color.White), Matrix4x4.CreateTranslation(-6.6f, 0.07f, 40));
        lines.Add(MeshBuilder.Box(new Vector3(0.3f, 0.02f, 120), Color.White), Matrix4x4.CreateTranslation(6.6f, 0.07f, 40));
        var lineMat = new Material(Color.FromBytes(240, 240, 235), "Lines") { Shininess = 0f };
        scene.CreateObject("Lines").AddComponent<MeshRenderer>().Set(lines.ToMesh("Lines"), lineMat).CastShadows = false;

        // Hills far out, so the fog has something to swallow.
        var hills = new MeshBuilder();
        // The fixed seed makes the hills come out alike on each run. Both draws in the loop come
        // from this one sequence, so adding or swapping a NextDouble call changes the whole
        // skyline.
        var rnd = new System.Random(4);
        for (int i = 0; i < 18; i++)
        {
            // Spreads the hills evenly round the circle, 20 degrees apart. The divisor is a float
            // on purpose: 1 / 18 in whole numbers would be 0 and stack them all in one direction.
            float a = i / 18f * MathF.Tau;
            // Distance between 150 and 210, and on the next line a radius between 30 and 60. With
            // 20 degrees between centres, neighbours often overlap into a ridge.
            float d = 150f + (float)rnd.NextDouble() * 60f;
            float r = 30f + (float)rnd.NextDouble() * 30f;
            // A unit sphere is scaled and then moved; in System.Numerics the left matrix applies
            // first. The factor 0.45 flattens it, so a radius of 40 rises 18, less the 3 by which
            // the centre is sunk.
            hills.Add(MeshBuilder.Sphere(1f, 20, Color.FromBytes(70, 128, 70)),
                Matrix4x4.CreateScale(r, r * 0.45f, r) * Matrix4x4.CreateTranslation(MathF.Sin(a) * d, -3f, MathF.Cos(a) * d));
        }
        scene.CreateObject("Hills").AddComponent<MeshRenderer>().Set(hills.ToMesh("Hills"), new Material(Color.White, "Hills") { Shininess = 0f }).CastShadows = false;
    }

    /// <summary>
    /// Puts the bike together from merged meshes, one for each material, under a turntable object.
    /// Returning that object lets the controller spin the bike while the podium stands still.
    /// </summary>
    private static SceneObject BuildBike(Scene scene, Material paint)
    {
        var podium = scene.CreateObject("Podium");
        podium.Transform.Position = new Vector3(0, 0, 0);
        // The drum is 0.3 high with its centre at 0.15, so it stands on the ground and its top
        // lies at 0.3, where the turntable is placed. The orange ring marks the same edge.
        var podiumMesh = new MeshBuilder()
            .Add(MeshBuilder.Cylinder(2.3f, 0.3f, 48, Axis.Y, Color.FromBytes(50, 54, 62)), Matrix4x4.CreateTranslation(0, 0.15f, 0))
            .Add(MeshBuilder.Torus(2.3f, 0.06f, 64, 8, Axis.Y, Color.FromBytes(255, 150, 40)), Matrix4x4.CreateTranslation(0, 0.3f, 0))
            .ToMesh("Podium");
        podium.AddComponent<MeshRenderer>().Set(podiumMesh, new Material(Color.White, "Podium") { Shininess = 0.5f });

        var turntable = podium.CreateChild("Turntable");
        turntable.Transform.LocalPosition = new Vector3(0, 0.3f, 0);
        turntable.Transform.LocalEulerAngles = new Vector3(0, -35f, 0);
        // The parts below are modelled at a smaller size and enlarged together here, so their
        // measurements are in turntable units: the 0.36 axle height becomes about 0.56 in the
        // scene.
        turntable.Transform.LocalScale = new Vector3(1.55f);

        var rubber = new Material(Color.FromBytes(28, 28, 30), "Rubber") { Shininess = 0.05f };
        var chrome = new Material(Color.FromBytes(200, 205, 215), "Chrome") { Shininess = 1f };
        var dark = new Material(Color.FromBytes(40, 42, 48), "Frame") { Shininess = 0.4f };

        // Shared by tyres and hubs, so the wheels stay concentric if the height changes. Forks,
        // frame and body have their own numbers and would not follow.
        const float wheelR = 0.36f;
        // Both tyres are one mesh and turn with the bike; they cannot roll on their own.
        var tyres = new MeshBuilder()
            .Add(MeshBuilder.Torus(0.28f, 0.09f, 32, 12, Axis.X, Color.White), Matrix4x4.CreateTranslation(0, wheelR, 0.75f))
            .Add(MeshBuilder.Torus(0.28f, 0.1f, 32, 12, Axis.X, Color.White), Matrix4x4.CreateTranslation(0, wheelR, -0.72f))
            .ToMesh("Tyres");
        Part(turntable, "Tyres", tyres, rubber);

        // Holds the shiny parts: two hubs, two fork legs mirrored at x ±0.09 with the same 25
        // degree tilt, the handlebar and one exhaust pipe on the positive x side.
        var metal = new MeshBuilder()
            .Add(MeshBuilder.Cylinder(0.2f, 0.1f, 24, Axis.X, Color.White), Matrix4x4.CreateTranslation(0, wheelR, 0.75f))
            .Add(MeshBuilder.Cylinder(0.2f, 0.12f, 24, Axis.X, Color.White), Matrix4x4.CreateTranslation(0, wheelR, -0.72f))
            .Add(MeshBuilder.Cylinder(0.035f, 0.75f, 12, Axis.Y, Color.White), MeshBuilder.Trs(new Vector3(0.09f, 0.68f, 0.62f), new Vector3(-25, 0, 0)))
            .Add(MeshBuilder.Cylinder(0.035f, 0.75f, 12, Axis.Y, Color.White), MeshBuilder.Trs(new Vector3(-0.09f, 0.68f, 0.62f), new Vector3(-25, 0, 0)))
            .Add(MeshBuilder.Cylinder(0.025f, 0.7f, 12, Axis.X, Color.White), Matrix4x4.CreateTranslation(0, 1.05f, 0.48f))
            .Add(MeshBuilder.Cylinder(0.05f, 0.6f, 12, Axis.Z, Color.White), MeshBuilder.Trs(new Vector3(0.16f, 0.42f, -0.45f), new Vector3(-8, 0, 0)))
            .ToMesh("Chrome");
        Part(turntable, "Chrome", metal, chrome);

        var frame = new MeshBuilder()
            .Add(MeshBuilder.Box(new Vector3(0.16f, 0.1f, 1.1f), Color.White), MeshBuilder.Trs(new Vector3(0, 0.62f, 0.05f), new Vector3(-12, 0, 0)))
            .Add(MeshBuilder.Box(new Vector3(0.28f, 0.28f, 0.4f), Color.White), Matrix4x4.CreateTranslation(0, 0.5f, 0))
            .Add(MeshBuilder.Box(new Vector3(0.3f, 0.08f, 0.7f), Color.FromBytes(60, 60, 66)), Matrix4x4.CreateTranslation(0, 0.9f, -0.35f))
            .ToMesh("Frame");
        Part(turntable, "Frame", frame, dark);

        // Modelled in white so that the paint material alone decides the colour. This is the one
        // mesh drawn with it, so a repaint leaves frame, chrome and tyres as they are.
        var body = new MeshBuilder()
            .Add(MeshBuilder.Capsule(0.17f, 0.62f, 20, Axis.Z, Color.White), MeshBuilder.Trs(new Vector3(0, 0.88f, 0.18f), new Vector3(-8, 0, 0)))
            .Add(MeshBuilder.Wedge(new Vector3(0.3f, 0.16f, 0.42f), Color.White), MeshBuilder.Trs(new Vector3(0, 0.86f, -0.72f), new Vector3(0, 180, 0)))
            .Add(MeshBuilder.Box(new Vector3(0.3f, 0.05f, 0.5f), Color.White), Matrix4x4.CreateTranslation(0, 0.78f, 0.78f))
            .Add(MeshBuilder.Wedge(new Vector3(0.34f, 0.3f, 0.24f), Color.White), MeshBuilder.Trs(new Vector3(0, 1.0f, 0.62f), new Vector3(-15, 0, 0)))
            .ToMesh("Body");
        Part(turntable, "Body", body, paint);

        var light = new Material(Color.FromBytes(255, 250, 230), "Headlight") { Emissive = Color.FromBytes(255, 240, 200), Unlit = true };
        // Modelled round its own origin and then moved through the transform, unlike the merged
        // parts whose offsets are baked into the mesh. The colour comes from an unlit material,
        // and no Light is attached.
        Part(turntable, "Headlight", MeshBuilder.Sphere(0.07f, 12, Color.White), light).Owner.Transform.LocalPosition = new Vector3(0, 0.98f, 0.76f);
        var tail = new Material(Color.FromBytes(255, 40, 40), "Tail light") { Emissive = Color.FromBytes(220, 20, 20), Unlit = true };
        Part(turntable, "Tail light", MeshBuilder.Box(new Vector3(0.14f, 0.05f, 0.03f), Color.White), tail).Owner.Transform.LocalPosition = new Vector3(0, 0.9f, -0.95f);
        return turntable;
    }

    /// <summary>
    /// Adds a child at the parent's origin, so meshes are given in turntable coordinates. It
    /// returns the renderer, from which the callers reach the new object through Owner when they
    /// still have to move it.
    /// </summary>
    private static MeshRenderer Part(SceneObject parent, string name, Mesh mesh, Material mat)
    {
        var o = parent.CreateChild(name);
        return o.AddComponent<MeshRenderer>().Set(mesh, mat);
    }

    private static void BuildProps(Scene scene)
    {
        // A row of cones: one mesh and one material, so the renderer draws them as one instanced batch.
        var cone = new MeshBuilder()
            .Add(MeshBuilder.Cone(0.18f, 0.55f, 20, Axis.Y, Color.FromBytes(255, 110, 20)), Matrix4x4.CreateTranslation(0, 0.31f, 0))
            .Add(MeshBuilder.Cylinder(0.13f, 0.08f, 20, Axis.Y, Color.FromBytes(250, 250, 250)), Matrix4x4.CreateTranslation(0, 0.3f, 0))
            .Add(MeshBuilder.Box(new Vector3(0.42f, 0.04f, 0.42f), Color.FromBytes(40, 40, 44)), Matrix4x4.CreateTranslation(0, 0.02f, 0))
            .ToMesh("Cone");
        var coneMat = new Material(Color.White, "Cone") { Shininess = 0.3f };
        // Sixteen cones in two lines: i % 2 picks the side (x -5.8 or 5.8) and i / 2 the row, 4
        // apart from z 6. Cone 5, for example, stands at x 5.8, z 14. Height 0.06 is the road
        // surface.
        for (int i = 0; i < 16; i++)
        {
            var o = scene.CreateObject("Cone " + i);
            o.Transform.Position = new Vector3(-5.8f + (i % 2) * 11.6f, 0.06f, 6f + (i / 2) * 4f);
            o.AddComponent<MeshRenderer>().Set(cone, coneMat);
        }

        // Shared by both ramps, so a change to its texture or filter shows on each of them.
        var kerb = new Material(Color.White, "Kerb")
        {
            Texture = Texture2D.Stripes(64, 4, Color.FromBytes(230, 40, 40), Color.FromBytes(245, 245, 245)),
            TextureScale = new Vector2(0.5f, 1f),
            Shininess = 0.2f,
        };
        // Point filtering keeps the red and white stripes hard-edged when the camera is close;
        // smoothing would blend them into pink.
        kerb.Texture.Filter = TextureFilter.Point;
        var ramp = scene.CreateObject("Ramp");
        // Raised by half the wedge's height of 1.2 to bring its base to the ground. The second
        // ramp does the same with 0.4 for a height of 0.8, and is turned by 180 degrees to face
        // the other way.
        ramp.Transform.Position = new Vector3(3.2f, 0.6f, 14f);
        ramp.AddComponent<MeshRenderer>().Set(MeshBuilder.Wedge(new Vector3(4f, 1.2f, 5f), Color.White), kerb);
        var ramp2 = scene.CreateObject("Ramp 2");
        ramp2.Transform.Position = new Vector3(-3.6f, 0.4f, 22f);
        ramp2.Transform.EulerAngles = new Vector3(0, 180, 0);
        ramp2.AddComponent<MeshRenderer>().Set(MeshBuilder.Wedge(new Vector3(4f, 0.8f, 3.5f), Color.White), kerb);

        var chrome = scene.CreateObject("Chrome ball");
        chrome.Transform.Position = new Vector3(-1.2f, 0.7f, 6.8f);
        chrome.AddComponent<MeshRenderer>().Set(MeshBuilder.Sphere(0.8f, 32, Color.White), new Material(Color.FromBytes(215, 220, 230), "Chrome ball") { Shininess = 1f });

        var glass = scene.CreateObject("Glass ball");
        glass.Transform.Position = new Vector3(2.4f, 0.9f, 5.2f);
        // The colour's alpha of 110 out of 255 and the Transparent flag go together: the first
        // says how much shows through, the second asks for the ball to be drawn as a see-through
        // object.
        glass.AddComponent<MeshRenderer>().Set(MeshBuilder.Sphere(0.9f, 32, Color.White), new Material(Color.FromBytes(120, 200, 255, 110), "Glass") { Transparent = true, Shininess = 0.9f });

        var capsule = scene.CreateObject("Barrel");
        capsule.Transform.Position = new Vector3(5.5f, 0.5f, 9f);
        // The capsule is modelled upright, and the 90 degrees about z lay it on its side.
        capsule.Transform.EulerAngles = new Vector3(0, 30, 90);
        capsule.AddComponent<MeshRenderer>().Set(MeshBuilder.Capsule(0.45f, 1.8f, 24, Axis.Y, Color.FromBytes(40, 110, 210)), new Material(Color.White, "Barrel") { Shininess = 0.5f });

        // A glowing sign on a gantry with a warm lamp beside it.
        var gantry = new MeshBuilder()
            .Add(MeshBuilder.Box(new Vector3(0.3f, 5f, 0.3f), Color.FromBytes(60, 64, 72)), Matrix4x4.CreateTranslation(-7.2f, 2.5f, 0))
            .Add(MeshBuilder.Box(new Vector3(0.3f, 5f, 0.3f), Color.FromBytes(60, 64, 72)), Matrix4x4.CreateTranslation(7.2f, 2.5f, 0))
            .Add(MeshBuilder.Box(new Vector3(14.7f, 0.4f, 0.4f), Color.FromBytes(60, 64, 72)), Matrix4x4.CreateTranslation(0, 5f, 0))
            .ToMesh("Gantry");
        // The posts stand at x ±7.2, just off the 14 wide road, and the beam of 14.7 ends flush
        // with their outer faces. Positions in the mesh are relative, so moving this object moves
        // the gantry and its sign; the sparks are placed separately.
        var g = scene.CreateObject("Gantry");
        g.Transform.Position = new Vector3(0, 0, 30f);
        g.AddComponent<MeshRenderer>().Set(gantry, new Material(Color.White, "Steel") { Shininess = 0.6f });
        var sign = g.CreateChild("Sign");
        // Hangs the sign under the beam: its top edge is at 4.1 + 0.6 = 4.7 and the beam's
        // underside at 4.8.
        sign.Transform.LocalPosition = new Vector3(0, 4.1f, 0);
        sign.AddComponent<MeshRenderer>().Set(MeshBuilder.Box(new Vector3(6f, 1.2f, 0.2f), Color.White),
            new Material(Color.FromBytes(255, 140, 30), "Neon") { Emissive = Color.FromBytes(180, 80, 10), Shininess = 0.2f });

        var lamp = scene.CreateObject("Lamp");
        lamp.Transform.Position = new Vector3(-4.4f, 0, 4.6f);
        var post = new MeshBuilder()
            .Add(MeshBuilder.Cylinder(0.07f, 3.2f, 12, Axis.Y, Color.FromBytes(50, 52, 58)), Matrix4x4.CreateTranslation(0, 1.6f, 0))
            .Add(MeshBuilder.Cylinder(0.3f, 0.08f, 16, Axis.Y, Color.FromBytes(50, 52, 58)), Matrix4x4.CreateTranslation(0, 0.04f, 0))
            .ToMesh("Lamp post");
        lamp.AddComponent<MeshRenderer>().Set(post, new Material(Color.White, "Post") { Shininess = 0.4f });
        var bulb = lamp.CreateChild("Bulb");
        bulb.Transform.LocalPosition = new Vector3(0, 3.25f, 0);
        bulb.AddComponent<MeshRenderer>().Set(MeshBuilder.Sphere(0.18f, 16, Color.White), new Material(Color.FromBytes(255, 210, 140), "Bulb") { Emissive = Color.FromBytes(255, 190, 110), Unlit = true }).CastShadows = false;
        // Placed on the bulb itself, so light and glowing ball stay together if the lamp is moved.
        // The bulb's material is unlit, and what brightens the surroundings is this component.
        var pl = bulb.AddComponent<Light>();
        pl.Type = LightType.Point;
        pl.Color = Color.FromBytes(255, 170, 90);
        pl.Intensity = 1.6f;
        pl.Range = 7f;
    }

    /// <summary>
    /// Makes the water and also the sparks at the gantry. Just the water's emitter is returned,
    /// because the panel's toggle controls that one; the sparks run on without a reference to them.
    /// </summary>
    private static ParticleEmitter BuildFountain(Scene scene)
    {
        var basin = scene.CreateObject("Fountain");
        basin.Transform.Position = new Vector3(-3.1f, 0, 3.2f);
        var stone = new MeshBuilder()
            .Add(MeshBuilder.Torus(0.8f, 0.16f, 40, 10, Axis.Y, Color.FromBytes(180, 176, 168)), Matrix4x4.CreateTranslation(0, 0.2f, 0))
            .Add(MeshBuilder.Cylinder(0.8f, 0.12f, 40, Axis.Y, Color.FromBytes(60, 120, 190)), Matrix4x4.CreateTranslation(0, 0.12f, 0))
            .Add(MeshBuilder.Cylinder(0.12f, 0.7f, 16, Axis.Y, Color.FromBytes(180, 176, 168)), Matrix4x4.CreateTranslation(0, 0.35f, 0))
            .ToMesh("Fountain");
        basin.AddComponent<MeshRenderer>().Set(stone, new Material(Color.White, "Stone") { Shininess = 0.3f });
        var jet = basin.CreateChild("Jet");
        // Just above the column, whose top is at 0.35 + 0.35 = 0.70, so the water starts clear of
        // the stone.
        jet.Transform.LocalPosition = new Vector3(0, 0.72f, 0);
        var e = jet.AddComponent<ParticleEmitter>();
        // A ceiling with room to spare: 140 particles a second living 1.3 seconds make about 182
        // at a time. Raise it together with Rate or Lifetime, or the jet may thin out.
        e.MaxParticles = 400;
        e.Rate = 140f;
        e.Lifetime = 1.3f;
        e.StartSpeed = 5f;
        e.Spread = 9f;
        e.GravityFactor = 1f;
        e.StartSize = 0.14f;
        e.EndSize = 0.32f;
        e.StartColor = Color.FromBytes(210, 235, 255, 230);
        // Same kind of pale blue but with alpha 0, so the drops fade out as they age instead of
        // popping away.
        e.EndColor = Color.FromBytes(150, 200, 255, 0);

        var sparks = scene.CreateObject("Sparks");
        // The height and depth of the gantry's beam, given in world coordinates. Moving the gantry
        // means changing this too.
        sparks.Transform.Position = new Vector3(0, 5f, 30f);
        var s = sparks.AddComponent<ParticleEmitter>();
        s.Additive = true;
        s.MaxParticles = 200;
        // With a lifetime of 0.9 seconds this keeps about 45 sparks alive, well under the limit of
        // 200.
        s.Rate = 50f;
        s.Lifetime = 0.9f;
        s.StartSpeed = 3f;
        s.Spread = 60f;
        // Sparks start downwards, unlike the fountain, whose direction is left at its default.
        s.Direction = -Vector3.UnitY;
        s.GravityFactor = 0.8f;
        s.StartSize = 0.12f;
        s.EndSize = 0.04f;
        s.StartColor = Color.FromBytes(255, 220, 120);
        s.EndColor = Color.FromBytes(255, 80, 20, 0);
        // Widens the source, so the sparks come from a stretch of the beam and not from a single
        // point.
        s.ShapeRadius = 2.5f;
        return e;
    }

    /// <summary>
    /// Sets up pole and cloth as two root objects with matching x and z. They are not parented, so
    /// both positions have to be changed to move the flag.
    /// </summary>
    private static ShowroomFlag BuildFlag(Scene scene)
    {
        var pole = scene.CreateObject("Flag pole");
        pole.Transform.Position = new Vector3(-6.5f, 0, 8f);
        pole.AddComponent<MeshRenderer>().Set(MeshBuilder.Cylinder(0.05f, 4f, 10, Axis.Y, Color.FromBytes(220, 220, 225)), new Material(Color.White, "Pole") { Shininess = 0.8f })
            .Owner.Transform.LocalPosition = new Vector3(-6.5f, 2f, 8f);
        var cloth = scene.CreateObject("Flag");
        // The cloth's origin is its upper corner at the pole, 0.1 below the pole's top of 4; the
        // cloth hangs down from there.
        cloth.Transform.Position = new Vector3(-6.5f, 3.9f, 8f);
        var checker = new Material(Color.White, "Checker flag")
        {
            Texture = Texture2D.Checker(64, 8, Color.FromBytes(20, 20, 24), Color.FromBytes(245, 245, 245)),
            DoubleSided = true,
            Shininess = 0.1f,
        };
        checker.Texture.Filter = TextureFilter.Point;
        var flag = cloth.AddComponent<ShowroomFlag>();
        // Build must be called before the first frame: it fills the mesh that ShowroomFlag keeps
        // and goes on rewriting. The renderer gets that same mesh, so it shows each new wave
        // without being set again.
        var r = cloth.AddComponent<MeshRenderer>().Set(flag.Build(), checker);
        r.CastShadows = true;
        return flag;
    }

    /// <summary>
    /// Lays out the panels and connects them in two ways: the button and the slider act on the
    /// controller, while the toggles act directly on the emitter and on the rendering settings. The
    /// controller also receives the widgets it has to update.
    /// </summary>
    private static void BuildUi(Scene scene, ShowroomController controller, ParticleEmitter fountain)
    {
        var canvas = UiBuilder.Canvas(scene, "Canvas");
        var root = canvas.Owner;

        var title = UiBuilder.Panel(root, "Title", UiPlace.TopLeft(420, 104, 24, 24));
        UiBuilder.Label(title.Owner, "Heading", "MotoStunt Showroom", UiPlace.TopLeft(380, 48, 22, 12), UiStyle.HeadingSize, TextAlignment.MiddleLeft);
        UiBuilder.Label(title.Owner, "Subtitle", "Every renderer and widget of the engine", UiPlace.TopLeft(380, 30, 22, 60), UiStyle.SmallSize, TextAlignment.MiddleLeft, UiStyle.TextMuted, bold: false);

        var panel = UiBuilder.Panel(root, "Controls", UiPlace.TopRight(360, 560, -24, 24));
        var p = panel.Owner;
        UiBuilder.Label(p, "Header", "Bike paint", UiPlace.TopLeft(320, 36, 20, 16), UiStyle.BodySize, TextAlignment.MiddleLeft);
        // Starts with paint 0, like the label beside it, because NextPaint updates them on a click
        // and not at the start.
        var swatch = UiBuilder.Image(p, "Swatch", UiPlace.TopLeft(52, 52, 20, 62), Paints[0]);
        swatch.CornerRadius = 12f;
        swatch.BorderWidth = 2f;
        swatch.BorderColor = new Color(1, 1, 1, 0.5f);
        var paintName = UiBuilder.Label(p, "PaintName", PaintNames[0], UiPlace.TopLeft(240, 52, 86, 62), UiStyle.BodySize, TextAlignment.MiddleLeft, UiStyle.TextColor, bold: false);
        controller.Swatch = swatch;
        controller.PaintName = paintName;
        UiBuilder.Button(p, ColourButtonName, "Change colour", UiPlace.TopLeft(320, 58, 20, 130), controller.NextPaint);

        UiBuilder.Label(p, "SpeedLabel", "Turntable speed", UiPlace.TopLeft(320, 30, 20, 206), UiStyle.SmallSize, TextAlignment.MiddleLeft, UiStyle.TextMuted, bold: false);
        // Ranges from standing still to 90 degrees a second. The start value of 20 repeats the
        // controller's default Speed; the listener reacts to changes, so the two numbers must be
        // kept equal or the slider would show a speed that is not in use.
        var slider = UiBuilder.Slider(p, "Speed", UiPlace.TopLeft(300, 36, 30, 240), 0f, 90f, 20f);
        slider.OnValueChanged.AddListener(v => controller.Speed = v);

        var fountainToggle = UiBuilder.Toggle(p, "FountainToggle", "Fountain", UiPlace.TopLeft(150, 40, 20, 292), isOn: true);
        fountainToggle.OnValueChanged.AddListener(on => fountain.Emitting = on);
        var fogToggle = UiBuilder.Toggle(p, "FogToggle", "Fog", UiPlace.TopLeft(130, 40, 190, 292), isOn: true);
        // Looks the settings up when clicked. They belong to the context and not to this scene,
        // which is why Build starts with a Reset.
        fogToggle.OnValueChanged.AddListener(on => scene.Context.Rendering.Settings.FogEnabled = on);

        UiBuilder.Label(p, "NameLabel", "Rider name", UiPlace.TopLeft(320, 30, 20, 344), UiStyle.SmallSize, TextAlignment.MiddleLeft, UiStyle.TextMuted, bold: false);
        UiBuilder.InputField(p, "RiderName", UiPlace.TopLeft(320, 50, 20, 376), "Type a name…", 16);

        UiBuilder.Label(p, "LapLabel", "Lap", UiPlace.TopLeft(120, 30, 20, 444), UiStyle.SmallSize, TextAlignment.MiddleLeft, UiStyle.TextMuted, bold: false);
        controller.Progress = UiBuilder.ProgressBar(p, "LapBar", UiPlace.TopLeft(210, 22, 20, 482));
        // The ring, its background and the icon are centred on one another by hand: 62 inside 70
        // leaves 4 on each side, and the 34 wide icon inside 62 leaves 14. Move all three
        // together.
        var ringBg = UiBuilder.Image(p, "TimerBack", UiPlace.TopLeft(70, 70, 262, 456), UiStyle.Inset, Sprite.Circle());
        ringBg.RaycastTarget = false;
        var ring = UiBuilder.Image(p, "Timer", UiPlace.TopLeft(62, 62, 266, 460), UiStyle.Gold, Sprite.Circle());
        // Makes FillAmount sweep round the circle instead of growing along a line, so the same
        // 0..1 value works here and for the lap bar.
        ring.FillMethod = FillMethod.Radial360;
        ring.RaycastTarget = false;
        controller.Radial = ring;
        UiBuilder.Icon(p, "TimerIcon", "timer", UiPlace.TopLeft(34, 34, 280, 474), UiStyle.TextColor);

        // Nearly transparent, because the front camera's picture has to show through it; the
        // visible part is the border.
        var frame = UiBuilder.Image(root, "FrontFrame", UiPlace.TopLeft(283, 123, 606, 574), new Color(0, 0, 0, 0.02f));
        frame.CornerRadius = 6f;
        frame.BorderWidth = 3f;
        frame.BorderColor = new Color(1, 1, 1, 0.85f);
        frame.RaycastTarget = false;
        // The view follows its frame whatever the window's size and shape (the frame is laid out by the canvas).
        var follow = frame.Owner.AddComponent<ViewportFollowsRect>();
        // Found by object name among the scene's roots, so the camera must keep the name "Front
        // Camera" and stay a root. If it is not found, View is null and the viewport keeps its
        // starting value.
        follow.View = scene.Roots.FirstOrDefault(r => r.Name == "Front Camera")?.GetComponent<Camera>();
        // Equal to the frame's border width, so the picture ends where the border begins. Change
        // both together.
        follow.Inset = 3f;
        UiBuilder.Label(root, "FrontLabel", "Front camera", UiPlace.TopLeft(200, 26, 614, 548), UiStyle.SmallSize, TextAlignment.MiddleLeft);

        var hint = UiBuilder.Panel(root, "Hint", UiPlace.BottomLeft(560, 52, 24, -24));
        UiBuilder.Label(hint.Owner, "Keys", "F3 figures   F4 physics   F11 fullscreen   F12 screenshot", UiPlace.Fill(12), UiStyle.SmallSize, TextAlignment.Middle, UiStyle.TextMuted, bold: false);
    }
}

/// <summary>Turns the show bike, runs the two fills and repaints the bike when the button asks.</summary>
internal sealed class ShowroomController : Component
{
    /// <summary>
    /// Index of the current paint, always within the bounds of Paints because NextPaint wraps it.
    /// Zero matches the colour and the name that the scene starts with.
    /// </summary>
    private int _paint;

    public SceneObject? Turntable { get; set; }

    public ShowroomFlag? Flag { get; set; }

    public Material? Paint { get; set; }

    public Image? Swatch { get; set; }

    public Text? PaintName { get; set; }

    public Image? Progress { get; set; }

    public Image? Radial { get; set; }

    /// <summary>Degrees per second.</summary>
    public float Speed { get; set; } = 20f;

    public int PaintIndex => _paint;

    /// <summary>
    /// Moves to the next paint and copies it to the material, the swatch and the label. After the
    /// last one it starts over: with four paints, (3 + 1) % 4 = 0.
    /// </summary>
    public void NextPaint()
    {
        _paint = (_paint + 1) % Showroom.Paints.Length;
        var c = Showroom.Paints[_paint];
        if (Paint != null)
        {
            // Changes the shared material in place, so the bike's body follows with no renderer
            // being touched.
            Paint.Color = c;
        }
        if (Swatch != null)
        {
            Swatch.Color = c;
        }
        if (PaintName != null)
        {
            PaintName.Content = Showroom.PaintNames[_paint];
        }
        Context.Log.Info($"Showroom paint: {Showroom.PaintNames[_paint]}");
    }

    protected override void OnFrame()
    {
        float dt = Context.Clock.DeltaTime;
        if (Turntable != null)
        {
            // Multiplying by the frame time makes the turn independent of the frame rate: at 20
            // degrees a second a full circle takes 18 seconds. World space keeps the axis upright
            // whatever the object's own rotation.
            Turntable.Transform.Rotate(new Vector3(0, Speed * dt, 0), Space.World);
        }
        // Both fills are computed from the clock and not added up, so they cannot drift apart, and
        // a long frame merely skips ahead.
        float t = (float)Context.Clock.Time;
        if (Progress != null)
        {
            // Division comes before the remainder, so this is the fraction of a six-second lap: at
            // 15 seconds, 2.5 % 1 = 0.5. The value falls back to 0 instead of reaching 1. The ring
            // does the same over four seconds.
            Progress.FillAmount = t / 6f % 1f;
        }
        if (Radial != null)
        {
            Radial.FillAmount = t / 4f % 1f;
        }
    }
}

/// <summary>A chequered flag whose mesh is rebuilt every frame (the path skid marks take).</summary>
internal sealed class ShowroomFlag : Component
{
    /// <summary>
    /// Cells, not points: 16 by 8 cells need 17 by 9 = 153 vertices and 16 * 8 * 6 = 768 indices.
    /// Finer waves cost more each frame, since all the points are recomputed.
    /// </summary>
    private const int Cols = 16;
    private const int Rows = 8;
    private const float Width = 1.8f;
    private const float Height = 1.1f;
    /// <summary>
    /// Marked dynamic because its vertices change each frame. The object stays the same for the
    /// flag's whole life, so the renderer's reference remains valid.
    /// </summary>
    private readonly Mesh _mesh = new("Flag") { IsDynamic = true };
    /// <summary>
    /// Work buffer filled by Wave, row by row from the top; the point in column x of row y is at y
    /// * (Cols + 1) + x. It is allocated once, so waving creates no array per frame.
    /// </summary>
    private readonly Vector3[] _v = new Vector3[(Cols + 1) * (Rows + 1)];

    /// <summary>
    /// Creates the parts that stay fixed, texture coordinates and triangles, and a first set of
    /// positions. Later frames change positions and normals and leave the rest alone.
    /// </summary>
    public Mesh Build()
    {
        var uv = new Vector2[_v.Length];
        var idx = new int[Cols * Rows * 6];
        int k = 0;
        for (int y = 0; y <= Rows; y++)
        {
            for (int x = 0; x <= Cols; x++)
            {
                // Runs from 0 to 1 across and down; the cast is needed because whole-number
                // division would give 0 for nearly all the points.
                uv[y * (Cols + 1) + x] = new Vector2((float)x / Cols, (float)y / Rows);
            }
        }
        for (int y = 0; y < Rows; y++)
        {
            for (int x = 0; x < Cols; x++)
            {
                // Upper left corner of the cell. With 17 points to a row, cell 0 becomes the
                // triangles 0, 1, 17 and 1, 18, 17: they share the diagonal from 1 to 17 and wind
                // the same way, so their normals agree.
                int a = y * (Cols + 1) + x;
                idx[k++] = a;
                idx[k++] = a + 1;
                idx[k++] = a + Cols + 1;
                idx[k++] = a + 1;
                idx[k++] = a + Cols + 2;
                idx[k++] = a + Cols + 1;
            }
        }
        // Must come before SetData, or the mesh would start with all its points at the origin.
        Wave(0f);
        // Passes a copy, so the mesh has its own array and does not share the work buffer that
        // Wave overwrites.
        _mesh.SetData((Vector3[])_v.Clone(), idx, null, null, uv);
        return _mesh;
    }

    /// <summary>
    /// Writes the cloth's shape at time t into the work buffer. It depends on t alone, so there is
    /// no state to reset and a skipped frame does no harm.
    /// </summary>
    private void Wave(float t)
    {
        for (int y = 0; y <= Rows; y++)
        {
            for (int x = 0; x <= Cols; x++)
            {
                float fx = (float)x / Cols;
                // Two sine waves that run from the pole to the free edge as t grows. Multiplying
                // by fx pins the cloth at the pole, where fx is 0, and lets it swing up to 0.14 +
                // 0.04 = 0.18 at the far edge. The row term in the second wave keeps the rows from
                // moving as one.
                float z = MathF.Sin(fx * 5f - t * 5f) * 0.14f * fx + MathF.Sin(fx * 9f - t * 7.3f + y * 0.4f) * 0.04f * fx;
                // Row 0 is at the top and the last row hangs 1.1 below it. The small fx * 0.06
                // lifts the free edge a little.
                _v[y * (Cols + 1) + x] = new Vector3(fx * Width, -(float)y / Rows * Height + fx * 0.06f, z);
            }
        }
    }

    protected override void OnFrame()
    {
        Wave((float)Context.Clock.Time);
        var dst = _mesh.Vertices;
        // Overwrites the positions in place, which relies on Vertices giving out the mesh's own
        // array, with at least as many entries as the buffer. Build has to have run first to
        // provide them.
        Array.Copy(_v, dst, _v.Length);
        // Needed after the positions change: with the old normals the folds would move but the
        // light on them would not.
        _mesh.RecalculateNormals();
    }
}

/// <summary>
/// Keeps a camera's viewport on this object's screen rectangle (less <see cref="Inset"/> pixels on each side):
/// an inset view laid out with the UI stays in its frame when the window is resized or changes shape.
/// </summary>
public sealed class ViewportFollowsRect : Component
{
    /// <summary>
    /// The camera to steer. While it is null the component does nothing, so it may be assigned
    /// after the component is added.
    /// </summary>
    public Camera? View;

    /// <summary>Screen pixels kept free inside the rectangle on each side (the frame's border).</summary>
    public float Inset;

    /// <summary>
    /// Measures the rectangle anew each late frame instead of waiting for a resize event, so it
    /// also follows a frame that is moved. It needs a RectTransform on the same object and skips
    /// the frame without one.
    /// </summary>
    protected override void OnLateFrame()
    {
        var rt = GetComponent<RectTransform>();
        if (View == null || rt == null)
        {
            return;
        }
        View.Viewport = ViewportFor(rt.ScreenRect, Inset, Context.Input.ScreenWidth, Context.Input.ScreenHeight);
    }

    /// <summary>The viewport (0..1 of the window) of a screen rectangle in pixels, shrunk by <paramref name="inset"/> pixels on each side.</summary>
    public static ViewportRect ViewportFor(UiRect rect, float inset, int screenWidth, int screenHeight)
    {
        // At least 1, so a window reported with zero width or height does not lead to a division
        // by zero.
        float w = MathF.Max(1f, screenWidth);
        float h = MathF.Max(1f, screenHeight);
        // Each edge is moved inwards, turned into a fraction and clamped separately, so a part
        // outside the window is cut off and not squeezed in. From 100 to 300 in a window 1000
        // wide, an inset of 3 gives 0.103 to 0.297.
        float x0 = MathX.Clamp01((rect.X + inset) / w);
        float y0 = MathX.Clamp01((rect.Y + inset) / h);
        float x1 = MathX.Clamp01((rect.Right - inset) / w);
        float y1 = MathX.Clamp01((rect.Bottom - inset) / h);
        // Width and height come from the clamped edges, 0.194 in that example. When the inset
        // takes up more than the rectangle, as with 3 on each side of a width of 4, the edges
        // cross and the size becomes 0 instead of negative.
        return new ViewportRect(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }
}
