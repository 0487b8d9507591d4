using System.Numerics;
using MotoStunt.Engine;
using MotoStunt.Game.Bike;
using MotoStunt.Game.Content.Autopilot;
using MotoStunt.Game.Content.Sounds;
using MotoStunt.Game.Core;
using MotoStunt.Game.Gameplay;

namespace MotoStunt.Game.Content.Levels;

/// <summary>A course built into the scene: its level record for the controller, its centre line and its scenery.</summary>
public sealed class BuiltLevel
{
    public required Level_Data Data { get; init; }

    public required CourseLine Line { get; init; }

    public required CourseData Course { get; init; }

    /// <summary>Terrain, water, trees and the finish plaza: shown with the level and through its outro.</summary>
    public required SceneObject Environment { get; init; }

    /// <summary>The palette the level is drawn in (sky and fog follow it).</summary>
    public required Palette Palette { get; init; }

    /// <summary>The fly-over path's camera track (null when the level has none).</summary>
    public AnimationClip? FlyOverClip { get; init; }

    /// <summary>The road's volumes of a guided ride, one per tutorial step but the last (which the finish acknowledges).</summary>
    public IReadOnlyList<TriggerEvent> TutorialTriggers { get; init; } = [];
}

/// <summary>
/// Turns a course file into scene objects: the road (merged into a few large meshes per material), ramps,
/// gates, pickups, the fail zone, scenery and the intro and outro cut-scenes, and fills the level record the
/// gameplay controller plays from. A new level is a new JSON file under content/levels/ with the next
/// <c>"order"</c>, no code.
/// </summary>
public static class LevelBuilder
{
    /// <summary>The course files of the levels of FREE, CAREER and TIME_TRIAL, in level order (see <see cref="LevelCatalogue"/>).</summary>
    public static string[] LevelFiles => LevelCatalogue.Game.Levels.ToArray();

    /// <summary>The course files of GT_MODE, in level order.</summary>
    public static string[] GtLevelFiles => LevelCatalogue.Game.GtLevels.ToArray();

    /// <summary>Layer of the course's own geometry.</summary>
    public const int CourseLayer = 0;

    private static readonly Dictionary<string, (Mesh Mesh, Material Mat)> SharedLooks = new();

    /// <summary>The water's ripples: light noise around white, so the palette's water colour shows through.</summary>
    private static readonly Texture2D WaterRipples = Texture2D.Noise(64, Color.White, 0.12f, 5, "water_ripples");

    /// <summary>Reads an embedded course file; throws <see cref="CourseFormatException"/> when it is missing or malformed.</summary>
    public static CourseData Load(EngineContext context, string path)
    {
        string text = context.Resources.LoadText(path) ?? throw new CourseFormatException($"{path}: no such course file");
        return CourseData.Parse(text, path);
    }

    /// <summary>
    /// Builds <paramref name="course"/> with its road starting at <paramref name="origin"/>: the course under
    /// <paramref name="parent"/>, its environment and cut-scenes as roots of <paramref name="scene"/>.
    /// </summary>
    public static BuiltLevel Build(Scene scene, CourseData course, Vector3 origin, SceneObject parent, string name, Orvo_GameController controller)
    {
        var pal = Palette.Named(course.Palette);
        var root = scene.CreateObject(name, parent);
        var line = root.AddComponent<CourseLine>();
        var control = new List<Vector3>(course.Centre.Count);
        foreach (var p in course.Centre)
        {
            control.Add(origin + new Vector3(p[0], p[1], p[2]));
        }
        line.SetControlPoints(control, course.RoadWidth);
        float waterY = line.MinHeight - 26f;

        // ---- the course (hidden with the level) ----
        var roadMesh = LevelGeometry.Road(line, pal, out var roadTop);
        var road = Renderer(root, "Road", roadMesh, Mat("road", Color.White, 0.15f));
        var roadCollider = road.AddComponent<MeshCollider>();
        roadCollider.SetTriangles(roadTop.Vertices, roadTop.Indices);
        road.Tag = "street";

        var rampStarts = root.AddComponent<CourseRamps>();
        rampStarts.Starts = new float[course.Ramps.Count];
        for (int i = 0; i < course.Ramps.Count; i++)
        {
            rampStarts.Starts[i] = course.Ramps[i].At;
        }
        if (course.Ramps.Count > 0)
        {
            Renderer(root, "Ramps", LevelGeometry.Ramps(line, course.Ramps, pal), Mat("ramps", Color.White, 0.3f));
            for (int i = 0; i < course.Ramps.Count; i++)
            {
                AddRampCollider(root, line, course.Ramps[i], i);
            }
        }
        if (course.Rails.Count > 0)
        {
            var rails = Renderer(root, "Rails", LevelGeometry.Rails(line, course.Rails, pal, out var railWalls), Mat("rails", Color.White, 0.4f));
            rails.AddComponent<MeshCollider>().SetTriangles(railWalls.Vertices, railWalls.Indices);
        }
        Renderer(root, "Pillars", LevelGeometry.Pillars(line, waterY - 2f, pal), Mat("pillars", Color.White, 0.05f));

        var checkpoints = root.CreateChild("Checkpoints");
        for (int i = 0; i < course.Checkpoints.Count; i++)
        {
            BuildCheckpoint(checkpoints, line, course.Checkpoints[i], i, pal);
        }
        var pickups = root.CreateChild("Pickups");
        int coinIndex = 0;
        foreach (var row in course.Coins)
        {
            for (int k = 0; k < row.Count; k++)
            {
                float at = row.At + k * row.Spacing;
                BuildCoin(pickups, line.Place(at, row.Offset, OverLandings(course, at, row.Offset, row.Height)), line.YawAt(row.At), row.Amount, coinIndex++);
            }
        }
        for (int i = 0; i < course.Stars.Count; i++)
        {
            var st = course.Stars[i];
            BuildStar(pickups, line.Place(st.At, st.Offset, OverLandings(course, st.At, st.Offset, st.Height)), line.YawAt(st.At), i);
        }

        var data = new Level_Data
        {
            LevelObject = root,
            playerSpawnPoint = new SpawnPose(line.Place(course.SpawnAt, 0f, 0.05f), line.YawAt(course.SpawnAt)),
            Minutes = course.Minutes,
            Seconds = course.Seconds,
            GiveReward = course.GiveReward,
            coinsReward = course.CoinsReward,
        };
        var objectives = root.CreateChild("Objectives");
        for (int i = 0; i < course.Objectives.Count; i++)
        {
            var o = course.Objectives[i];
            bool last = i == course.Objectives.Count - 1;
            var gate = BuildFinishGate(objectives, line, o.At, i, last, pal);
            data.Objectives.Add(new Objectives_Info { FinishPoint = gate, Instruction = o.Instruction });
        }
        if (course.LastPointAt > 0f)
        {
            BuildLastPoint(root, line, course.LastPointAt);
        }
        var tutorialTriggers = BuildTutorialTriggers(root, line, course.Tutorial);
        BuildFailZone(root, line, waterY);
        TrackObjectBuilder.Build(root, line, course);
        TrackObjectBuilder.AddFall(root, line, waterY, course.Props.Seed);

        // ---- environment, intro, outro (roots of the scene) ----
        var env = BuildEnvironment(scene, name, line, course, waterY, pal);
        data.startCutSceneObj = CutSceneRigs.BuildIntro(scene, name, line, course, controller);
        data.endCutSceneObj = CutSceneRigs.BuildOutro(scene, name, line, controller, pal);
        AnimationClip? flyOver = null;
        if (course.FlyOver)
        {
            flyOver = CutSceneRigs.FlyOverClip(line, name);
            data.OverViewAnimator = new ClipStateController().AddState("FlyOver", flyOver, loop: false);
        }
        root.SetActive(false);
        env.SetActive(false);
        return new BuiltLevel { Data = data, Line = line, Course = course, Environment = env, Palette = pal, FlyOverClip = flyOver, TutorialTriggers = tutorialTriggers };
    }

    internal static Material Mat(string name, Color color, float shininess, bool unlit = false)
    {
        return new Material(color, name) { Shininess = shininess, Unlit = unlit };
    }

    private static SceneObject Renderer(SceneObject parent, string name, Mesh mesh, Material mat)
    {
        var o = parent.CreateChild(name);
        o.AddComponent<MeshRenderer>().Set(mesh, mat);
        return o;
    }

    internal static (Mesh Mesh, Material Mat) Shared(string key, Func<(Mesh, Material)> make)
    {
        lock (SharedLooks)
        {
            if (!SharedLooks.TryGetValue(key, out var v))
            {
                v = make();
                SharedLooks[key] = v;
            }
            return v;
        }
    }

    /// <summary>A pickup's height over the road, lifted onto a ramp's landing where it would be buried in it.</summary>
    private static float OverLandings(CourseData course, float at, float offset, float height)
    {
        foreach (var r in course.Ramps)
        {
            float landing = LevelGeometry.LandingHeightAt(r, at - (r.At + r.Length));
            if (landing > 0f && MathF.Abs(offset) < r.Width * 0.5f && height < landing + 0.5f)
            {
                return landing + height;
            }
        }
        return height;
    }

    private static void AddRampCollider(SceneObject root, CourseLine line, RampData r, int index)
    {
        // The landing behind the lip.
        var landing = LevelGeometry.Landing(line, r, Color.White);
        var land = root.CreateChild("RampLanding_" + index);
        land.Tag = "street";
        land.AddComponent<MeshCollider>().SetTriangles(landing.Vertices, landing.Indices);

        // A thin slab laid along the slope: its top face is the ramp surface.
        float angle = MathF.Atan2(r.Height, r.Length);
        float slope = MathF.Sqrt(r.Height * r.Height + r.Length * r.Length);
        const float thickness = 0.5f;
        float mid = r.At + r.Length * 0.5f;
        var yaw = line.YawAt(mid);
        var rot = yaw * MathX.Euler(-angle * MathX.Rad2Deg, 0f, 0f);
        var normal = Vector3.Transform(Vector3.UnitY, rot);
        var centre = line.PointAt(mid) + Vector3.UnitY * (r.Height * 0.5f) - normal * (thickness * 0.5f);
        var o = root.CreateChild("RampCollider_" + index);
        o.Transform.SetPositionAndRotation(centre, rot);
        o.Tag = "street";
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(r.Width, thickness, slope);
        // The vertical back of the ramp, so a bike that stops on top does not sink through it.
        var back = root.CreateChild("RampBack_" + index);
        back.Transform.SetPositionAndRotation(line.PointAt(r.At + r.Length - 0.3f) + Vector3.UnitY * (r.Height * 0.5f - 0.05f), yaw);
        back.AddComponent<BoxCollider>().Size = new Vector3(r.Width, r.Height - 0.1f, 0.6f);
    }

    private static void BuildCheckpoint(SceneObject parent, CourseLine line, float at, int index, Palette pal)
    {
        var o = parent.CreateChild("Checkpoint_" + (index + 1));
        o.Transform.SetPositionAndRotation(line.PointAt(at), line.YawAt(at));
        var look = Shared("gate_cp_" + line.Width, () => (LevelGeometry.Gate(line.Width, Color.FromHex("#2f7dd8"), Color.FromHex("#f4f7fb"), false), Mat("checkpoint", Color.White, 0.3f)));
        var visual = o.CreateChild("Arch");
        visual.AddComponent<MeshRenderer>().Set(look.Mesh, look.Mat);
        var trigger = o.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Center = new Vector3(0, 2.5f, 0);
        trigger.Size = new Vector3(line.Width + 2f, 5f, 2f);
        var cp = o.AddComponent<CheckPoint>();
        var spawn = o.CreateChild("SpawnPosition");
        spawn.Transform.SetPositionAndRotation(line.Place(at + 2f, 0f, 0.05f), line.YawAt(at + 2f));
        cp.playerSpawnPosition = spawn.Transform;
        var indicator = o.CreateChild("Indicator");
        var ring = Shared("cp_ring_" + line.Width, () => (MeshBuilder.Torus(line.Width * 0.5f + 0.3f, 0.25f, 32, 8, Axis.Z, Color.FromHex("#5cff8a")),
            new Material(Color.FromHex("#5cff8a"), "checkpoint_glow") { Emissive = Color.FromHex("#2fd860"), Unlit = true }));
        var ringObj = indicator.CreateChild("Ring");
        ringObj.Transform.LocalPosition = new Vector3(0, 3.2f, 0);
        ringObj.AddComponent<MeshRenderer>().Set(ring.Mesh, ring.Mat);
        var sparks = indicator.AddComponent<ParticleEmitter>();
        sparks.Emitting = false;
        sparks.BurstOnPlay = 40;
        sparks.StartColor = Color.FromHex("#8dffb0");
        sparks.EndColor = Color.FromHex("#ffffff").WithAlpha(0f);
        sparks.StartSpeed = 6f;
        sparks.Spread = 70f;
        sparks.Lifetime = 1f;
        sparks.GravityFactor = 0.6f;
        sparks.Additive = true;
        indicator.SetActive(false);
        cp.checkpointIndicator = indicator;
        cp.catchFx = GameplaySounds.Shared.CheckPoint;
        cp.voiceOverFx.Add(GameplaySounds.Shared.VoiceOver);
        cp.voiceOverFx.Add(GameplaySounds.Shared.VoiceOver2);
        // The checkpoint does not speak by itself: its volume's scene event plays the voice line.
        o.AddComponent<TriggerEvent>().onEnter.AddListener(cp.PlayVoiceOver);
        _ = pal;
    }

    private static void BuildCoin(SceneObject parent, Vector3 at, Quaternion yaw, int amount, int index)
    {
        var o = parent.CreateChild("Coin_" + index);
        o.Transform.SetPositionAndRotation(at, yaw);
        var look = Shared("coin", () => (MeshBuilder.Cylinder(0.42f, 0.1f, 20, Axis.Z, Color.FromHex("#ffcf3a")),
            new Material(Color.White, "coin") { Emissive = Color.FromHex("#6b4a00"), Shininess = 0.9f }));
        o.AddComponent<MeshRenderer>().Set(look.Mesh, look.Mat);
        o.AddComponent<Spinner>().DegreesPerSecond = 180f;
        var box = o.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        // A little wider than the coin: a rider who passes it within a hand of the bars takes it. The box stays
        // across the road while the coin spins, so the width that takes it does not swing with the spin.
        box.Size = new Vector3(2.4f, 2.2f, 1.2f);
        box.KeepsOrientation = true;
        var pickup = o.AddComponent<Pickup>();
        pickup.pickupType = PickupType.Coin;
        pickup.pickupAmount = amount;
        pickup.collectFx = GameplaySounds.Shared.Coin;
        pickup.collectParticles = Burst(o, Color.FromHex("#ffe27a"), 18);
    }

    private static void BuildStar(SceneObject parent, Vector3 at, Quaternion yaw, int index)
    {
        var o = parent.CreateChild("Star_" + index);
        o.Transform.SetPositionAndRotation(at, yaw);
        var look = Shared("star", () => (LevelGeometry.Star(0.7f, 0.22f, Color.FromHex("#ffe14d")),
            new Material(Color.White, "star") { Emissive = Color.FromHex("#8a6a00"), Shininess = 0.8f }));
        o.AddComponent<MeshRenderer>().Set(look.Mesh, look.Mat);
        o.AddComponent<Spinner>().DegreesPerSecond = 120f;
        var box = o.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(1.8f, 2.4f, 1.2f);
        box.KeepsOrientation = true;
        var pickup = o.AddComponent<Pickup>();
        pickup.pickupType = PickupType.Star;
        pickup.collectFx = GameplaySounds.Shared.Star;
        pickup.collectParticles = Burst(o, Color.FromHex("#fff3a0"), 30);
    }

    private static ParticleEmitter Burst(SceneObject o, Color color, int count)
    {
        var fx = o.CreateChild("CollectFx").AddComponent<ParticleEmitter>();
        fx.Emitting = false;
        fx.BurstOnPlay = count;
        fx.StartColor = color;
        fx.EndColor = color.WithAlpha(0f);
        fx.StartSize = 0.18f;
        fx.EndSize = 0.05f;
        fx.StartSpeed = 4f;
        fx.Spread = 180f;
        fx.Lifetime = 0.6f;
        fx.Additive = true;
        return fx;
    }

    private static SceneObject BuildFinishGate(SceneObject parent, CourseLine line, float at, int index, bool last, Palette pal)
    {
        var o = parent.CreateChild("FinishPoint_" + (index + 1));
        o.Transform.SetPositionAndRotation(line.PointAt(at), line.YawAt(at));
        var look = last
            ? Shared("gate_finish_" + line.Width, () => (LevelGeometry.Gate(line.Width, Color.FromHex("#1b1d22"), Color.FromHex("#f5f5f5"), true), Mat("finish", Color.White, 0.3f)))
            : Shared("gate_goal_" + line.Width, () => (LevelGeometry.Gate(line.Width, Color.FromHex("#f2a51a"), Color.FromHex("#1f2430"), false), Mat("goal", Color.White, 0.3f)));
        o.CreateChild("Arch").AddComponent<MeshRenderer>().Set(look.Mesh, look.Mat);
        // A translucent column of light with a glowing ring at its foot marks the goal from afar (kept out of the fog).
        var beacon = Shared("beacon_" + line.Width, () => (LevelGeometry.GlowColumn(line.Width * 0.5f, 9f, 36, Color.FromHex("#ffd54a").WithAlpha(0.42f)),
            new Material(Color.White, "beacon") { Transparent = true, Unlit = true, DoubleSided = true, IgnoreFog = true, Emissive = Color.FromHex("#4a3300") }));
        var glow = o.CreateChild("Glow");
        glow.Transform.LocalPosition = new Vector3(0, 0.03f, 0);
        glow.AddComponent<MeshRenderer>().Set(beacon.Mesh, beacon.Mat);
        var trig = o.CreateChild("FinishTrigger");
        var box = trig.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Center = new Vector3(0, 2f, 0);
        box.Size = new Vector3(line.Width + 2f, 4f, 2f);
        var target = trig.AddComponent<Target>();
        target.endingClip = GameplaySounds.Shared.Finish;
        o.SetActive(false);
        _ = pal;
        return o;
    }

    private static void BuildLastPoint(SceneObject root, CourseLine line, float at)
    {
        var o = root.CreateChild("LastPoint");
        o.Transform.SetPositionAndRotation(line.PointAt(at), line.YawAt(at));
        var box = o.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Center = new Vector3(0, 2.5f, 0);
        box.Size = new Vector3(line.Width + 2f, 5f, 1.5f);
        var lp = o.AddComponent<LastPointTrigger>();
        lp.cameraPositionsToReach.Add(new PivotPose(new Vector3(2.6f, -0.2f, 0.4f), MathX.Euler(-4f, -16f, 0f)));
        lp.cameraPositionsToReach.Add(new PivotPose(new Vector3(-2.6f, -0.1f, 0.6f), MathX.Euler(-4f, 16f, 0f)));
        lp.voiceOvers.Add(GameplaySounds.Shared.VoiceOver2);
        var src = o.AddComponent<AudioSource>();
        src.Volume = 0.8f;
    }

    /// <summary>An invisible volume across the road at each tutorial step's place (the steps are wired in career only).</summary>
    private static List<TriggerEvent> BuildTutorialTriggers(SceneObject root, CourseLine line, List<TutorialStepData> steps)
    {
        var triggers = new List<TriggerEvent>();
        if (steps.Count == 0)
        {
            return triggers;
        }
        var parent = root.CreateChild("Tutorial");
        for (int i = 0; i < steps.Count - 1; i++)
        {
            float at = steps[i].At;
            var o = parent.CreateChild("TutorialStep_" + (i + 1));
            o.Transform.SetPositionAndRotation(line.PointAt(at), line.YawAt(at));
            var box = o.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Center = new Vector3(0, 3f, 0);
            box.Size = new Vector3(line.Width + 4f, 6f, 2f);
            triggers.Add(o.AddComponent<TriggerEvent>());
        }
        return triggers;
    }

    /// <summary>The fail zone: just under the water, so a fall is seen down to its splash before the mode acts.</summary>
    private static void BuildFailZone(SceneObject root, CourseLine line, float waterY)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in line.Points)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        var o = root.CreateChild("FailZone");
        o.Transform.Position = new Vector3((min.X + max.X) * 0.5f, waterY - 3f, (min.Z + max.Z) * 0.5f);
        var box = o.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(max.X - min.X + 400f, 8f, max.Z - min.Z + 400f);
        o.AddComponent<LevelFailTrigger>();
    }

    private static SceneObject BuildEnvironment(Scene scene, string name, CourseLine line, CourseData course, float waterY, Palette pal)
    {
        var env = scene.CreateObject(name + "_Environment");
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in line.Points)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        var centre = new Vector2((min.X + max.X) * 0.5f, (min.Z + max.Z) * 0.5f);
        float size = MathF.Max(max.X - min.X, max.Z - min.Z) + 900f;
        Renderer(env, "Terrain", LevelGeometry.Terrain(line, centre, size, 96, waterY, course.Props.Seed, pal), Mat("terrain", Color.White, 0.02f));
        // Rippled water that drifts slowly (its texture scrolls along the plane).
        // Whole tiles across the plane, so the scroll wraps without a jump.
        float tiles = MathF.Round(size * 3f / 12f);
        var waterLook = new Material(Color.White, "water") { Shininess = 0.9f, Texture = WaterRipples, TextureScale = new Vector2(tiles, tiles) };
        var water = Renderer(env, "Water", MeshBuilder.Plane(new Vector2(size * 3f, size * 3f), 1, pal.Water), waterLook);
        water.Transform.Position = new Vector3(centre.X, waterY, centre.Y);
        water.AddComponent<MoveMaterials>().Speed = 0.6f / (size * 3f);
        Renderer(env, "Scenery", SceneryKit.Build(line, course.Props, centre, size, waterY, pal), Mat("scenery", Color.White, 0.05f));

        // The finish plaza at the end of the road: the outro plays on it.
        Vector3 end = line.PointAt(line.Length);
        Vector3 dir = line.TangentAt(line.Length);
        var plazaCentre = end + new Vector3(dir.X, 0, dir.Z) * 14f;
        var b = new MeshBuilder();
        b.Add(MeshBuilder.Cylinder(16f, 1.2f, 40, Axis.Y, pal.RoadSide), Matrix4x4.CreateTranslation(plazaCentre - new Vector3(0, 0.6f, 0)));
        b.Add(MeshBuilder.Cylinder(15f, 0.05f, 40, Axis.Y, pal.Asphalt), Matrix4x4.CreateTranslation(plazaCentre + new Vector3(0, 0.02f, 0)));
        b.Add(MeshBuilder.Cylinder(3.2f, 0.5f, 28, Axis.Y, Color.FromHex("#f2a51a")), Matrix4x4.CreateTranslation(plazaCentre + new Vector3(0, 0.25f, 0)));
        b.Add(MeshBuilder.Cylinder(3f, waterY < end.Y ? end.Y - waterY : 1f, 16, Axis.Y, pal.Pillar), Matrix4x4.CreateTranslation(new Vector3(plazaCentre.X, (end.Y + waterY) * 0.5f - 1f, plazaCentre.Z)));
        for (int i = 0; i < 10; i++)
        {
            float a = i * MathF.PI * 2f / 10f;
            var at = plazaCentre + new Vector3(MathF.Cos(a) * 14.5f, 0, MathF.Sin(a) * 14.5f);
            b.Add(MeshBuilder.Cylinder(0.08f, 5f, 6, Axis.Y, Color.FromHex("#e6e6e6")), Matrix4x4.CreateTranslation(at + new Vector3(0, 2.5f, 0)));
            b.Add(MeshBuilder.Box(new Vector3(1.4f, 0.9f, 0.05f), i % 2 == 0 ? pal.KerbA : Color.FromHex("#2f7dd8")), Matrix4x4.CreateRotationY(-a) * Matrix4x4.CreateTranslation(at + new Vector3(0.7f * MathF.Sin(a), 4.4f, -0.7f * MathF.Cos(a))));
        }
        var plaza = Renderer(env, "FinishPlaza", b.ToMesh("FinishPlaza"), Mat("plaza", Color.White, 0.2f));
        var plazaFloor = plaza.AddComponent<BoxCollider>();
        plazaFloor.Center = plazaCentre - new Vector3(0, 0.6f, 0);
        plazaFloor.Size = new Vector3(30f, 1.2f, 30f);

        var sunObj = env.CreateChild("Sun");
        sunObj.Transform.Rotation = MathX.Euler(50f, -35f, 0f);
        var sun = sunObj.AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Color = pal.Sun;
        sun.Intensity = 1.1f;
        return env;
    }

    /// <summary>Where the finish plaza's centre is (the end of the road, 14 m on).</summary>
    public static Vector3 PlazaCentre(CourseLine line)
    {
        Vector3 end = line.PointAt(line.Length);
        Vector3 dir = line.TangentAt(line.Length);
        return end + new Vector3(dir.X, 0, dir.Z) * 14f;
    }
}

/// <summary>
/// Keeps its object's body awake for <see cref="seconds"/> of physics time after it is switched on: a resting
/// body goes to sleep, and a sleeping one is not hit by colliders that are moved rather than simulated (the
/// bike carried through the outro on its mount). Once that time is up the body may sleep again, so drums
/// left standing after the outro cost the simulation nothing.
/// </summary>
public sealed class StayAwake : Component
{
    /// <summary>How long the body is kept awake once the component is switched on (for ever by default).</summary>
    public float seconds = float.PositiveInfinity;

    private RigidBody? _body;
    private float _awake;

    protected override void OnEnabled() => _awake = 0f;

    protected override void OnPhysicsStep()
    {
        if (_awake >= seconds)
        {
            return;
        }
        _awake += Context.Clock.FixedDeltaTime;
        _body ??= GetComponent<RigidBody>();
        if (_body != null && _body.IsSleeping)
        {
            _body.WakeUp();
        }
    }
}

/// <summary>Turns its object about the vertical axis (coins and stars).</summary>
public sealed class Spinner : Component
{
    public float DegreesPerSecond = 90f;

    private float _angle;
    private Quaternion _base;

    protected override void OnStart() => _base = Transform.LocalRotation;

    protected override void OnFrame()
    {
        _angle = MathX.Repeat(_angle + DegreesPerSecond * Context.Clock.FrameDeltaTime, 360f);
        Transform.LocalRotation = MathX.Euler(0f, _angle, 0f) * _base;
    }
}
