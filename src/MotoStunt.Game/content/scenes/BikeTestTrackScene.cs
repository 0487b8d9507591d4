using System.Numerics;
using MotoStunt.Engine;
using MotoStunt.Game.Bike;
using MotoStunt.Game.Content.Autopilot;
using MotoStunt.Game.Content.Bikes;
using MotoStunt.Game.Core;

namespace MotoStunt.Game.Content.Scenes;

/// <summary>
/// "BikeTestTrack": the bike's proving ground. A tarmac straight north from the start with a 20° kicker, a gap
/// and a landing ramp; a banked 180° tarmac curve; a dirt return leg with a hill whose descent carries the
/// camera's slope markers; a low wall on the dirt leg to crash into; and a tarmac plaza for circles and slides.
/// Surfaces are tagged "street" (tarmac), "dirt" (the return leg) and "grass" (the field around).
/// </summary>
public static class BikeTestTrackScene
{
    public static readonly Vector3 Start = new(0f, 0.02f, 0f);

    /// <summary>The scene Escape leaves the course for.</summary>
    public const string LeaveTo = nameof(Core.Scenes.MainMenu);

    /// <summary>Start of the kicker (its foot), on the straight.</summary>
    public const float RampZ = 110f;
    public const float RampHeight = 2.5f;

    /// <summary>Radius of the kicker's transition from flat to its 20° face.</summary>
    public const float RampTransition = 40f;

    /// <summary>Where the kicker's lip (its 20° edge) stands.</summary>
    public static readonly float LipZ = RampZ + RampTransition * MathF.Sin(20f * MathX.Deg2Rad)
        + (RampHeight - RampTransition * (1f - MathF.Cos(20f * MathX.Deg2Rad))) / MathF.Tan(20f * MathX.Deg2Rad);
    public const float GapLength = 7f;

    /// <summary>
    /// Height of the landing's knuckle, its top edge across the gap: a little below where a bike off the kicker at
    /// about 60 passes its highest point, so it comes down onto the slope just after the knuckle.
    /// </summary>
    public const float LandingHeight = 3.4f;

    /// <summary>Slope of the landing just past its knuckle, degrees.</summary>
    public const float KnuckleSlope = 6f;

    /// <summary>
    /// Radius of the landing's crest (metres): the face bends down from the knuckle slope no faster than a bike
    /// riding it at about 60 can follow, so it is not thrown off the face into a second, harder landing.
    /// </summary>
    public const float CrestRadius = 60f;

    /// <summary>Radius of the curve from the landing's face back to the road: under 1 g of pull-out on top of gravity at 60.</summary>
    public const float FootRadius = 45f;

    /// <summary>The landing's height profile: (z, height) from the gap's far side to the road.</summary>
    public static IReadOnlyList<Vector2> LandingProfile { get; } = BuildLandingProfile();

    /// <summary>Length of the landing along the straight, from the gap to its foot.</summary>
    public static float LandingLength => LandingProfile[^1].X - (LipZ + GapLength);
    public const float StraightEndZ = 230f;
    public const float CurveRadius = 40f;
    public const float RoadWidth = 12f;
    public const float ReturnX = 2f * CurveRadius;

    /// <summary>Middle of the tarmac plaza (west of the straight).</summary>
    public static readonly Vector3 PlazaCentre = new(-150f, 0f, 80f);

    /// <summary>Side length of the square plaza.</summary>
    public const float PlazaSize = 160f;

    /// <summary>The low wall on the dirt leg.</summary>
    public static readonly Vector3 WallCentre = new(ReturnX + 3f, 0.35f, 60f);

    /// <summary>Slope markers: entering the descent, and its foot.</summary>
    public const float SlopeEnterZ = 157f;
    public const float SlopeExitZ = 134f;

    private static readonly Color Tarmac = new(0.22f, 0.23f, 0.25f);
    private static readonly Color Dirt = new(0.55f, 0.4f, 0.26f);
    private static readonly Color Grass = new(0.32f, 0.55f, 0.25f);
    private static readonly Color Concrete = new(0.7f, 0.7f, 0.68f);

    /// <summary>The centre line a rider follows round the course (used by the demo ride).</summary>
    public static IReadOnlyList<Vector3> CentreLine { get; } = BuildCentreLine();

    /// <summary>Builds the course, the chosen bike at the start, and the camera rig with its ride controls.</summary>
    public static void Build(Scene scene) => Build(scene, BikeTemplates.ForIndex(GameManager.Instance.CurrentPlayer), demoRide: false);

    public static void Build(Scene scene, ObjectTemplate? bikeTemplate, bool demoRide)
    {
        var ctx = scene.Context;
        BuildWorld(scene);
        SceneObject? bike = null;
        if (bikeTemplate != null)
        {
            bike = bikeTemplate.Build(ctx);
            bike.Transform.SetPositionAndRotation(Start, Quaternion.Identity);
            scene.Add(bike);
        }
        var rig = RideCameraRig.Build(scene, bike);
        rig.Camera.Transform.Position = Start + new Vector3(0f, 2.5f, -5f);
        scene.CreateObject("LeaveKey").AddComponent<LeaveOnEscape>().sceneName = LeaveTo;
        if (demoRide && bike != null)
        {
            var demo = rig.Camera.Owner.AddComponent<TestCourseRider>();
            demo.bikeCamera = rig.Camera;
            demo.path = CentreLine;
            demo.viewEvery = 8f;
        }
    }

    /// <summary>The course itself: ground, roads, ramps, hill, wall, markers, light and sky.</summary>
    public static void BuildWorld(Scene scene)
    {
        var rs = scene.Context.Rendering.Settings;
        rs.Reset();
        rs.SkyTop = new Color(0.25f, 0.48f, 0.85f);
        rs.SkyHorizon = new Color(0.78f, 0.86f, 0.95f);
        rs.SkyBottom = new Color(0.45f, 0.5f, 0.45f);
        rs.AmbientColor = new Color(0.42f, 0.45f, 0.5f);
        rs.FogEnabled = true;
        rs.FogColor = new Color(0.78f, 0.85f, 0.93f);
        rs.FogStart = 120f;
        rs.FogEnd = 520f;
        var sun = scene.CreateObject("Sun");
        sun.Transform.Rotation = MathX.Euler(50f, -35f, 0f);
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Color = new Color(1f, 0.96f, 0.88f);
        light.Intensity = 1.1f;
        rs.Sun = light;

        var world = scene.CreateObject("Course");
        var ground = new Material(Color.White, "CourseGround") { Shininess = 0.05f };
        var road = new Material(Color.White, "CourseRoad") { Shininess = 0.15f };

        Slab(world, "Field", new Vector3(0f, -0.52f, 100f), new Vector3(700f, 1f, 700f), Grass, BikeSurfaces.Grass, ground);
        Slab(world, "Straight", new Vector3(0f, -0.25f, (StraightEndZ - 30f) * 0.5f), new Vector3(RoadWidth, 0.5f, StraightEndZ + 30f), Tarmac, BikeSurfaces.Street, road);
        Slab(world, "Plaza", new Vector3(PlazaCentre.X, -0.25f, PlazaCentre.Z), new Vector3(PlazaSize, 0.5f, PlazaSize), Tarmac, BikeSurfaces.Street, road);

        // Kicker (20°), gap, landing ramp.
        Solid(world, "Kicker", Profile(0f, 6f, KickerProfile(), new Color(0.85f, 0.3f, 0.2f)), Vector3.Zero, Quaternion.Identity, BikeSurfaces.Street, road);
        var landing = new Vector2[LandingProfile.Count + 1];
        landing[0] = new Vector2(LipZ + GapLength - 0.01f, 0f);
        for (int i = 0; i < LandingProfile.Count; i++)
        {
            landing[i + 1] = LandingProfile[i];
        }
        Solid(world, "Landing", Profile(0f, 8f, landing, new Color(0.3f, 0.45f, 0.8f)), Vector3.Zero, Quaternion.Identity, BikeSurfaces.Street, road);

        // Banked curve, then the dirt leg back south over the hill.
        Solid(world, "BankedCurve", BankedCurve(), Vector3.Zero, Quaternion.Identity, BikeSurfaces.Street, road);
        Solid(world, "DirtLeg", Profile(ReturnX, RoadWidth,
            [new(StraightEndZ + 0.5f, 0f), new(200f, 0f), new(171.6f, 5f), new(157f, 5f), new(138.3f, 0f), new(-30f, 0f)], Dirt),
            Vector3.Zero, Quaternion.Identity, BikeSurfaces.Dirt, ground);
        Marker(world, "SlopeEnter", new Vector3(ReturnX, 9f, SlopeEnterZ));
        Marker(world, "SlopeExit", new Vector3(ReturnX, 6f, SlopeExitZ));

        // The low wall across half the dirt leg.
        var wall = Slab(world, "LowWall", WallCentre, new Vector3(6f, 0.7f, 0.5f), Concrete, SceneObject.Untagged, road);
        _ = wall;

        Decor(world, road);
    }

    private static SceneObject Slab(SceneObject parent, string name, Vector3 centre, Vector3 size, Color c, string tag, Material m)
    {
        var o = parent.CreateChild(name);
        o.Tag = tag;
        o.Transform.LocalPosition = centre;
        o.AddComponent<MeshRenderer>().Set(MeshBuilder.Box(size, c), m);
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    private static SceneObject Solid(SceneObject parent, string name, Mesh mesh, Vector3 at, Quaternion rotation, string tag, Material m)
    {
        var o = parent.CreateChild(name);
        o.Tag = tag;
        o.Transform.LocalPosition = at;
        o.Transform.LocalRotation = rotation;
        o.AddComponent<MeshRenderer>().Set(mesh, m);
        o.AddComponent<MeshCollider>().SetTriangles(mesh.Vertices, mesh.Indices);
        return o;
    }

    private static void Marker(SceneObject parent, string tag, Vector3 centre)
    {
        var o = parent.CreateChild(tag + "Marker");
        o.Tag = tag;
        o.Transform.LocalPosition = centre;
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(RoadWidth + 6f, 18f, 3f);
        box.IsTrigger = true;
    }

    /// <summary>The kicker's height profile: a curved transition into a straight 20° face, then the drop at the lip.</summary>
    private static Vector2[] KickerProfile()
    {
        var pts = new List<Vector2>();
        const int steps = 16;
        for (int i = 0; i <= steps; i++)
        {
            float a = 20f * MathX.Deg2Rad * i / steps;
            pts.Add(new Vector2(RampZ + RampTransition * MathF.Sin(a), RampTransition * (1f - MathF.Cos(a))));
        }
        pts.Add(new Vector2(LipZ, RampHeight));
        pts.Add(new Vector2(LipZ + 0.01f, 0f));
        return pts.ToArray();
    }

    /// <summary>
    /// The landing: from the knuckle at <see cref="LandingHeight"/> a crest that bends down the way a bike's path
    /// curves, then a hollow back to the road, the two meeting where their slopes match. A bike that clears the
    /// gap meets a slope close to its own path, so its suspension only takes up the little it comes down across it.
    /// </summary>
    private static Vector2[] BuildLandingProfile()
    {
        // The steepest slope: where the crest's drop and the foot's drop add up to the knuckle's height.
        float a0 = KnuckleSlope * MathX.Deg2Rad;
        float lo = a0, hi = 80f * MathX.Deg2Rad;
        for (int i = 0; i < 40; i++)
        {
            float mid = 0.5f * (lo + hi);
            float drop = CrestRadius * (MathF.Cos(a0) - MathF.Cos(mid)) + FootRadius * (1f - MathF.Cos(mid));
            if (drop > LandingHeight)
            {
                hi = mid;
            }
            else
            {
                lo = mid;
            }
        }
        float steepest = 0.5f * (lo + hi);
        var pts = new List<Vector2>();
        float z0 = LipZ + GapLength;
        const int crestSteps = 24, footSteps = 20;
        for (int i = 0; i <= crestSteps; i++)
        {
            float a = a0 + (steepest - a0) * i / crestSteps;
            pts.Add(new Vector2(z0 + CrestRadius * (MathF.Sin(a) - MathF.Sin(a0)), LandingHeight - CrestRadius * (MathF.Cos(a0) - MathF.Cos(a))));
        }
        float footZ = pts[^1].X + FootRadius * MathF.Sin(steepest);
        for (int i = footSteps - 1; i >= 0; i--)
        {
            float a = steepest * i / footSteps;
            pts.Add(new Vector2(footZ - FootRadius * MathF.Sin(a), FootRadius * (1f - MathF.Cos(a))));
        }
        pts[^1] = new Vector2(footZ, 0f);
        return pts.ToArray();
    }

    /// <summary>A 180° right-hand curve from the straight's end to the dirt leg, banked up to 15° on its outside.</summary>
    private static Mesh BankedCurve()
    {
        const int segments = 36;
        var b = new MeshBuilder();
        var centre = new Vector3(CurveRadius, 0f, StraightEndZ);
        float inner = CurveRadius - RoadWidth * 0.5f;
        float outer = CurveRadius + RoadWidth * 0.5f;
        float rise = RoadWidth * MathF.Sin(15f * MathX.Deg2Rad);
        Vector3 P(float r, int i)
        {
            float a = MathF.PI * i / segments;
            float deg = 180f * i / segments;
            float bank = MathX.Clamp01(MathF.Min(deg, 180f - deg) / 35f);
            bank = bank * bank * (3f - 2f * bank);
            float h = bank * rise * (r - inner) / (outer - inner);
            return centre + new Vector3(-r * MathF.Cos(a), h, r * MathF.Sin(a));
        }
        for (int i = 0; i < segments; i++)
        {
            var a0 = P(inner, i);
            var a1 = P(outer, i);
            var b0 = P(inner, i + 1);
            var b1 = P(outer, i + 1);
            var n = Vector3.Normalize(Vector3.Cross(b0 - a0, a1 - a0));
            if (n.Y < 0f)
            {
                n = -n;
            }
            var stripe = i % 2 == 0 ? Tarmac : Tarmac.MultiplyRgb(1.08f);
            b.AddQuad(a0, a1, b1, b0, n, stripe, Vector2.Zero, Vector2.UnitX, Vector2.One, Vector2.UnitY);
            // Outer kerb wall down to the field.
            var g0 = new Vector3(a1.X, -0.1f, a1.Z);
            var g1 = new Vector3(b1.X, -0.1f, b1.Z);
            var wn = Vector3.Normalize(new Vector3(a1.X - centre.X, 0f, a1.Z - centre.Z));
            var kerb = i % 2 == 0 ? new Color(0.9f, 0.15f, 0.1f) : Color.White;
            b.AddQuad(a1, b1, g1, g0, wn, kerb, Vector2.Zero, Vector2.UnitX, Vector2.One, Vector2.UnitY);
        }
        return b.ToMesh("BankedCurve");
    }

    /// <summary>A track strip along Z at <paramref name="x"/> following a height profile of (z, height) points, with side walls.</summary>
    private static Mesh Profile(float x, float width, Vector2[] zh, Color c)
    {
        var b = new MeshBuilder();
        float l = x - width * 0.5f;
        float r = x + width * 0.5f;
        for (int i = 0; i + 1 < zh.Length; i++)
        {
            var p = zh[i];
            var q = zh[i + 1];
            var a0 = new Vector3(l, p.Y, p.X);
            var a1 = new Vector3(r, p.Y, p.X);
            var b0 = new Vector3(l, q.Y, q.X);
            var b1 = new Vector3(r, q.Y, q.X);
            var n = Vector3.Normalize(Vector3.Cross(a1 - a0, b0 - a0));
            if (n.Y < 0f)
            {
                n = -n;
            }
            b.AddQuad(a0, a1, b1, b0, n, c, Vector2.Zero, Vector2.UnitX, Vector2.One, Vector2.UnitY);
            if (p.Y > 0f || q.Y > 0f)
            {
                var side = c.MultiplyRgb(0.75f);
                b.AddQuad(a0, b0, new Vector3(l, -0.1f, q.X), new Vector3(l, -0.1f, p.X), -Vector3.UnitX, side, Vector2.Zero, Vector2.UnitX, Vector2.One, Vector2.UnitY);
                b.AddQuad(a1, b1, new Vector3(r, -0.1f, q.X), new Vector3(r, -0.1f, p.X), Vector3.UnitX, side, Vector2.Zero, Vector2.UnitX, Vector2.One, Vector2.UnitY);
            }
        }
        // A thin lip so the strip sits a hair above the field.
        return b.ToMesh("Profile");
    }

    /// <summary>Lane dashes, cones, start gantry and trees: drawn, not collided with; merged into few meshes.</summary>
    private static void Decor(SceneObject world, Material m)
    {
        var parts = new List<MeshPart>();
        var box = MeshBuilder.Box(Vector3.One, Color.White);
        for (float z = -25f; z < StraightEndZ; z += 8f)
        {
            if (z > RampZ - 2f && z < LipZ + GapLength + LandingLength + 2f)
            {
                continue;
            }
            parts.Add(new MeshPart(box, MeshBuilder.Trs(new Vector3(0f, 0.005f, z), Quaternion.Identity, new Vector3(0.18f, 0.01f, 3.5f)), Color.White));
        }
        for (float z = -28f; z < StraightEndZ; z += 2f)
        {
            parts.Add(new MeshPart(box, MeshBuilder.Trs(new Vector3(RoadWidth * 0.5f - 0.2f, 0.005f, z), Quaternion.Identity, new Vector3(0.15f, 0.01f, 1.6f)), Color.White));
            parts.Add(new MeshPart(box, MeshBuilder.Trs(new Vector3(-RoadWidth * 0.5f + 0.2f, 0.005f, z), Quaternion.Identity, new Vector3(0.15f, 0.01f, 1.6f)), Color.White));
        }
        // Start gantry.
        var orange = new Color(1f, 0.55f, 0.12f);
        parts.Add(new MeshPart(box, MeshBuilder.Trs(new Vector3(-7f, 2.5f, 4f), Quaternion.Identity, new Vector3(0.4f, 5f, 0.4f)), orange));
        parts.Add(new MeshPart(box, MeshBuilder.Trs(new Vector3(7f, 2.5f, 4f), Quaternion.Identity, new Vector3(0.4f, 5f, 0.4f)), orange));
        parts.Add(new MeshPart(box, MeshBuilder.Trs(new Vector3(0f, 5.2f, 4f), Quaternion.Identity, new Vector3(14.4f, 0.8f, 0.5f)), new Color(0.1f, 0.1f, 0.12f)));
        for (int i = 0; i < 14; i++)
        {
            parts.Add(new MeshPart(box, MeshBuilder.Trs(new Vector3(-6.5f + i, 5.2f, 3.74f), Quaternion.Identity, new Vector3(0.5f, 0.5f, 0.02f)), i % 2 == 0 ? Color.White : Color.Black));
        }
        // Cones round the plaza.
        var cone = MeshBuilder.Cone(0.25f, 0.7f, 10, Axis.Y, Color.White);
        for (int i = 0; i < 24; i++)
        {
            float a = i * MathF.PI * 2f / 24f;
            var at = PlazaCentre + new Vector3(MathF.Cos(a) * 12f, 0.35f, MathF.Sin(a) * 12f);
            parts.Add(new MeshPart(cone, MeshBuilder.Trs(at, Quaternion.Identity, Vector3.One), orange));
        }
        // Trees along the course.
        var trunk = MeshBuilder.Cylinder(0.25f, 2f, 8, Axis.Y, Color.White);
        var crown = MeshBuilder.Cone(2.2f, 5f, 10, Axis.Y, Color.White);
        var rng = new Random(7);
        for (int i = 0; i < 140; i++)
        {
            float z = -60f + i * 2.6f;
            float x = (i % 2 == 0 ? -1f : 1f) * (16f + (float)rng.NextDouble() * 30f);
            if (i % 3 == 0)
            {
                x += ReturnX + 20f * MathF.Sign(x);
            }
            if (MathF.Abs(x - PlazaCentre.X) < PlazaSize * 0.5f + 5f && MathF.Abs(z - PlazaCentre.Z) < PlazaSize * 0.5f + 5f)
            {
                continue;
            }
            // Keep the roads, the curve and the connector back to the start clear.
            bool nearRoad = MathF.Abs(x) < RoadWidth || MathF.Abs(x - ReturnX) < RoadWidth;
            bool nearCurve = Vector2.Distance(new Vector2(x, z), new Vector2(CurveRadius, StraightEndZ)) < CurveRadius + RoadWidth + 4f && z > StraightEndZ - 5f;
            bool nearConnector = Vector2.Distance(new Vector2(x, z), new Vector2(CurveRadius, -20f)) < CurveRadius + RoadWidth + 4f && z < -10f;
            if (nearRoad || nearCurve || nearConnector)
            {
                continue;
            }
            var at = new Vector3(x, 0f, z);
            float s = 0.8f + (float)rng.NextDouble() * 0.6f;
            parts.Add(new MeshPart(trunk, MeshBuilder.Trs(at + new Vector3(0f, 1f * s, 0f), Quaternion.Identity, new Vector3(s)), new Color(0.4f, 0.28f, 0.18f)));
            parts.Add(new MeshPart(crown, MeshBuilder.Trs(at + new Vector3(0f, 4.2f * s, 0f), Quaternion.Identity, new Vector3(s)), new Color(0.16f, 0.42f + 0.1f * (float)rng.NextDouble(), 0.18f)));
        }
        var o = world.CreateChild("Decor");
        o.AddComponent<MeshRenderer>().Set(MeshBuilder.Combine(parts, "Decor"), m);
    }

    private static Vector3[] BuildCentreLine()
    {
        var pts = new List<Vector3>();
        for (float z = 0f; z <= StraightEndZ; z += 10f)
        {
            pts.Add(new Vector3(0f, 0f, z));
        }
        for (int i = 1; i < 12; i++)
        {
            float a = MathF.PI * i / 12f;
            pts.Add(new Vector3(CurveRadius - CurveRadius * MathF.Cos(a), 0f, StraightEndZ + CurveRadius * MathF.Sin(a)));
        }
        for (float z = StraightEndZ; z >= 70f; z -= 10f)
        {
            pts.Add(new Vector3(ReturnX - 2.5f, 0f, z));
        }
        for (float z = 50f; z >= -20f; z -= 10f)
        {
            pts.Add(new Vector3(ReturnX, 0f, z));
        }
        for (int i = 1; i < 12; i++)
        {
            float a = MathF.PI * i / 12f;
            pts.Add(new Vector3(CurveRadius + CurveRadius * MathF.Cos(a), 0f, -20f - CurveRadius * MathF.Sin(a)));
        }
        pts.Add(new Vector3(0f, 0f, -20f));
        return pts.ToArray();
    }
}

/// <summary>Escape leaves the scene for <see cref="sceneName"/> (once; a scene the game does not have is reported and the scene stays).</summary>
public sealed class LeaveOnEscape : Component
{
    public string sceneName = "";

    private bool _leaving;

    protected override void OnFrame()
    {
        if (_leaving || !Context.Input.BackPressed)
        {
            return;
        }
        if (!Context.Scenes.IsRegistered(sceneName))
        {
            Context.Log.Warning($"Escape: there is no scene \"{sceneName}\" to go back to; staying here.");
            return;
        }
        _leaving = true;
        Context.Scenes.Load(sceneName);
    }
}
