/*
 * Turns a course's track object data into scene objects placed along a course line. Build makes
 * one parent object and hands each entry to a builder for its kind, which places it by distance
 * and sideways offset, fills a MeshBuilder with coloured pieces and attaches the behaviour
 * component that runs it later. Tweens, crates and flocks also get a separate trigger box whose
 * Moving_Object event starts them; brake and stunt zones are themselves the trigger. The builders
 * rely on data that has passed TrackObjectsData.Validate, since they index arrays and lists
 * without checking them again. AddSkidmarks and AddFall stand apart from Build and return their
 * component to the caller.
 */
using System.Numerics;
using MotoStunt.Engine;
using MotoStunt.Game.Bike;
using MotoStunt.Game.Content.Sounds;

namespace MotoStunt.Game.Content.Levels;

/// <summary>
/// Builds a course's track objects (see <see cref="TrackObjectsData"/>) under its level root: brake and stunt
/// zones with their road markings and signs, swinging barriers and floating platforms on paths, bridges that
/// fall and gates that rise as the rider passes, crates that burst, flocks that take off and roadside spots
/// with a random look. Also the scene's one skid-mark mesh.
/// </summary>
public static class TrackObjectBuilder
{
    /// <summary>The looks a random variant can be made of.</summary>
    public static readonly string[] VariantLooks = ["billboard_red", "billboard_blue", "billboard_green", "tent", "tyres"];

    /// <summary>The voice lines a stunt zone can play.</summary>
    public static readonly string[] VoiceOverNames = ["whoosh", "cheer"];

    /// <summary>
    /// These colours go into the mesh piece by piece, so a whole object can be one mesh with one
    /// material from Painted.
    /// </summary>
    private static readonly Color White = Color.FromHex("#f4f4f0");
    private static readonly Color Red = Color.FromHex("#e0352b");
    private static readonly Color Yellow = Color.FromHex("#ffc928");
    private static readonly Color Violet = Color.FromHex("#7b4ce0");
    private static readonly Color Steel = Color.FromHex("#59606b");
    private static readonly Color Dark = Color.FromHex("#23262d");
    private static readonly Color Wood = Color.FromHex("#b07a44");
    private static readonly Color WoodDark = Color.FromHex("#6e4826");

    /// <summary>The scene's skid-mark mesh: one dynamic mesh at the world origin, drawn dark and see-through.</summary>
    public static Skidmarks AddSkidmarks(Scene scene)
    {
        var o = scene.CreateObject("Skidmarks");
        var mat = new Material(Color.FromHex("#0c0c0e"), "skidmarks") { Transparent = true, UseVertexColors = true, Shininess = 0f, DoubleSided = true };
        // The renderer and its dynamic mesh, which starts without geometry, are on the object
        // before Skidmarks is added beside them.
        o.AddComponent<MeshRenderer>().Set(new Mesh("Skidmarks") { IsDynamic = true }, mat);
        return o.AddComponent<Skidmarks>();
    }

    /// <summary>The fall of the bike off the course shown on <paramref name="root"/>: splash and dust bursts and their sounds.</summary>
    public static CourseFall AddFall(SceneObject root, CourseLine line, float waterY, int terrainSeed)
    {
        var fall = root.AddComponent<CourseFall>();
        fall.line = line;
        fall.waterY = waterY;
        fall.terrainSeed = terrainSeed;
        // The water burst: 120 particles at speed 11 in a spread of 30, living 1.6 s. The end
        // colour has zero alpha, so drops fade out instead of popping away.
        fall.splash = Spray(root, "Splash", new Color(0.85f, 0.95f, 1f, 0.95f), new Color(0.6f, 0.8f, 1f, 0f), 120, 11f, 30f, 1.6f);
        fall.dust = Spray(root, "Dust", new Color(0.72f, 0.62f, 0.48f, 0.9f), new Color(0.8f, 0.72f, 0.6f, 0f), 70, 5f, 70f, 1.4f);
        // Overrides what Spray has just set, so these lines must stay after the call. Dust grows
        // from 0.6 to 2.4 and feels a twentieth of gravity, so it hangs as a cloud where the
        // splash falls back.
        fall.dust.StartSize = 0.6f;
        fall.dust.EndSize = 2.4f;
        fall.dust.GravityFactor = 0.05f;
        var sound = root.CreateChild("FallSound").AddComponent<AudioSource>();
        sound.Volume = 1f;
        fall.impactSource = sound;
        fall.splashClip = TrackSounds.Shared.Splash;
        fall.dustClip = TrackSounds.Shared.Dust;
        return fall;
    }

    /// <summary>
    /// Makes an emitter that stays idle: emission is off and the rate is zero, so its particles
    /// come from the burst of count that Play releases. Simulating in world space keeps particles
    /// in flight from being dragged along if the root moves.
    /// </summary>
    private static ParticleEmitter Spray(SceneObject root, string name, Color start, Color end, int count, float speed, float spread, float life)
    {
        var fx = root.CreateChild(name).AddComponent<ParticleEmitter>();
        fx.Emitting = false;
        fx.Rate = 0f;
        fx.BurstOnPlay = count;
        fx.StartColor = start;
        fx.EndColor = end;
        fx.StartSize = 0.35f;
        fx.EndSize = 0.9f;
        fx.StartSpeed = speed;
        fx.Spread = spread;
        fx.Direction = Vector3.UnitY;
        fx.ShapeRadius = 1.2f;
        fx.Lifetime = life;
        fx.GravityFactor = 1f;
        fx.SimulationSpace = SimulationSpace.World;
        // The cap must not be below the burst size or part of the burst would be lost; a burst of
        // 120 gets room for 140.
        fx.MaxParticles = count + 20;
        return fx;
    }

    /// <summary>Builds every track object of <paramref name="course"/> under <paramref name="root"/>.</summary>
    public static void Build(SceneObject root, CourseLine line, CourseData course)
    {
        var track = course.Track;
        // A course without track objects leaves no empty TrackObjects node behind. A new kind of
        // object must be added to this sum as well as given a loop below, or a course holding just
        // that kind would build nothing.
        if (track.BrakeZones.Count + track.StuntZones.Count + track.Movers.Count + track.Tweens.Count + track.Crates.Count + track.Runners.Count + track.Variants.Count == 0)
        {
            return;
        }
        var parent = root.CreateChild("TrackObjects");
        for (int i = 0; i < track.BrakeZones.Count; i++)
        {
            BrakeZoneObject(parent, line, track.BrakeZones[i], i);
        }
        for (int i = 0; i < track.StuntZones.Count; i++)
        {
            StuntZoneObject(parent, line, track.StuntZones[i], i);
        }
        for (int i = 0; i < track.Movers.Count; i++)
        {
            MoverObject(parent, line, track.Movers[i], i);
        }
        for (int i = 0; i < track.Tweens.Count; i++)
        {
            TweenObject(parent, line, track.Tweens[i], i);
        }
        for (int i = 0; i < track.Crates.Count; i++)
        {
            CrateObject(parent, line, track.Crates[i], i);
        }
        for (int i = 0; i < track.Runners.Count; i++)
        {
            RunnerObject(parent, line, track.Runners[i], i);
        }
        for (int i = 0; i < track.Variants.Count; i++)
        {
            VariantObject(parent, line, track.Variants[i], i);
        }
    }

    /// <summary>
    /// The material is white so that it does not tint the colours carried by the mesh pieces.
    /// </summary>
    private static Material Painted(string name, float shininess = 0.25f) => new(Color.White, name) { Shininess = shininess };

    /// <summary>
    /// Makes an invisible box across the road that begins at the given distance and runs on for
    /// length; the object itself sits at the middle. With at 100 and length 24 the origin is at 112
    /// and the box covers 100 to 124. The box is straight and takes the road's direction at its
    /// middle, so on a bend a long one departs from the road's curve.
    /// </summary>
    private static SceneObject Trigger(SceneObject parent, string name, CourseLine line, float at, float length)
    {
        var o = parent.CreateChild(name);
        o.Transform.SetPositionAndRotation(line.PointAt(at + length * 0.5f), line.YawAt(at + length * 0.5f));
        var box = o.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        // Centred 2 m up and 4 m tall, the box reaches from the road surface to 4 m, and it
        // extends 1 m past the road on both sides.
        box.Center = new Vector3(0f, 2f, 0f);
        box.Size = new Vector3(line.Width + 2f, 4f, length);
        return o;
    }

    /// <summary>Stripes across the road from <paramref name="at"/> on, in the road's frame at each stripe.</summary>
    private static void RoadStripes(MeshBuilder b, CourseLine line, Matrix4x4 toLocal, float at, int count, float spacing, Color a, Color c)
    {
        for (int k = 0; k < count; k++)
        {
            float s = at + k * spacing;
            // Matrices apply from left to right: turn the stripe to the road, move it to its world
            // place, then bring it into the owner's space. The 3 cm lift keeps the 2 cm thick
            // stripe clear of the road surface, so the two do not flicker through each other.
            var m = Matrix4x4.CreateFromQuaternion(line.YawAt(s)) * Matrix4x4.CreateTranslation(line.PointAt(s) + Vector3.UnitY * 0.03f) * toLocal;
            b.Add(MeshBuilder.Box(new Vector3(line.Width * 0.8f, 0.02f, 0.6f), k % 2 == 0 ? a : c), m);
        }
    }

    /// <summary>A sign on a post at the road side: a board of <paramref name="board"/> with a symbol drawn by <paramref name="face"/>.</summary>
    private static void Sign(MeshBuilder b, Matrix4x4 at, Color board, Color rim, Action<MeshBuilder, Matrix4x4> face)
    {
        // The post is centred on its origin, so raising it by half its 2.6 m length stands its
        // foot on the ground.
        b.Add(MeshBuilder.Cylinder(0.07f, 2.6f, 8, Axis.Y, Steel), Matrix4x4.CreateTranslation(0f, 1.3f, 0f) * at);
        // An eighth of a turn makes the square a diamond. Rim, board and symbol step outward
        // towards negative Z, their fronts at about -0.08, -0.105 and beyond, so each covers the
        // one behind; changing a thickness means checking these offsets.
        b.Add(MeshBuilder.Box(new Vector3(1.25f, 1.25f, 0.06f), rim), Matrix4x4.CreateRotationZ(MathF.PI / 4f) * Matrix4x4.CreateTranslation(0f, 2.6f, -0.05f) * at);
        b.Add(MeshBuilder.Box(new Vector3(1.05f, 1.05f, 0.07f), board), Matrix4x4.CreateRotationZ(MathF.PI / 4f) * Matrix4x4.CreateTranslation(0f, 2.6f, -0.07f) * at);
        face(b, Matrix4x4.CreateTranslation(0f, 2.6f, -0.12f) * at);
    }

    /// <summary>
    /// The trigger object carries both the BrakeZone behaviour and the visible markings. Its origin
    /// is at the middle of the zone, so the markings are worked out in world space and converted
    /// back with the inverse matrix.
    /// </summary>
    private static void BrakeZoneObject(SceneObject parent, CourseLine line, BrakeZoneData z, int index)
    {
        // The fallback name counts from 1 and matches the one Validate uses in its messages, so an
        // error and the scene object can be matched up. The other builders follow the same
        // pattern; keep both places in step.
        var o = Trigger(parent, z.Name ?? "BrakeZone_" + (index + 1), line, z.At, z.Length);
        var zone = o.AddComponent<BrakeZone>();
        zone.minSpeed = z.MinSpeed;
        zone.dragValueToReduce = z.Drag;

        // Red and white bars across the road at the start and a red sign with a white bar on both sides.
        Matrix4x4.Invert(o.Transform.LocalToWorld, out var toLocal);
        var b = new MeshBuilder();
        // Six bars 1.2 m apart cover roughly the first 6 m from the start, whatever the zone's
        // length.
        RoadStripes(b, line, toLocal, z.At, 6, 1.2f, Red, White);
        foreach (float side in new[] { -1f, 1f })
        {
            // Side is -1 or 1, putting a post 1.2 m beyond either road edge: 6.2 m from the centre
            // on a road 10 m wide. The signs stand 2 m before the zone begins.
            var m = Matrix4x4.CreateFromQuaternion(line.YawAt(z.At)) * Matrix4x4.CreateTranslation(line.Place(z.At - 2f, side * (line.Width * 0.5f + 1.2f), 0f)) * toLocal;
            Sign(b, m, Red, White, (mb, f) => mb.Add(MeshBuilder.Box(new Vector3(0.62f, 0.16f, 0.04f), White), f));
        }
        o.AddComponent<MeshRenderer>().Set(b.ToMesh("BrakeZoneSigns"), Painted("brake_zone"));
    }

    /// <summary>
    /// Fills a CameraAngleChanger from the data. Camera poses become child transforms, so their
    /// offsets are relative to the middle of the zone and turn with the road there.
    /// </summary>
    private static void StuntZoneObject(SceneObject parent, CourseLine line, StuntZoneData z, int index)
    {
        var o = Trigger(parent, z.Name ?? "StuntZone_" + (index + 1), line, z.At, z.Length);
        var zone = o.AddComponent<CameraAngleChanger>();
        // Anything but BikeStunt falls to CamAnimation here; Validate has already refused other
        // spellings.
        zone.stuntAniType = z.Type == "BikeStunt" ? stuntType.BikeStunt : stuntType.CamAnimation;
        zone.resetTime = z.ResetTime;
        zone.slowDownTimescale = z.SlowDown;
        var poses = o.CreateChild("CameraPositions");
        // A BikeStunt zone may leave the positions out, so null counts as an empty list. Every
        // entry must hold six numbers, three of position and three of angles in degrees.
        foreach (var c in z.CameraPositions ?? [])
        {
            var p = poses.CreateChild("Position_" + (zone.cameraPositionsToReach.Count + 1));
            p.Transform.LocalPosition = new Vector3(c[0], c[1], c[2]);
            p.Transform.LocalRotation = MathX.Euler(c[3], c[4], c[5]);
            zone.cameraPositionsToReach.Add(p.Transform);
        }
        var stuntCam = o.CreateChild("StuntCamera");
        // An orientation that is missing or not exactly three numbers long is replaced by this
        // default, without an error.
        var e = z.StuntCamera is { Length: 3 } ? z.StuntCamera : [12f, 235f, 0f];
        stuntCam.Transform.LocalRotation = MathX.Euler(e[0], e[1] + MathX.ToEuler(line.YawAt(z.At)).Y, e[2]);
        zone.camPosInBikeStunt = stuntCam.Transform;
        var sounds = GameplaySounds.Shared;
        foreach (var v in z.VoiceOvers ?? [])
        {
            // Names other than cheer get the first voice line. A new entry in VoiceOverNames would
            // pass Validate but play that same line until it has a case here.
            zone.voiceOvers.Add(v == "cheer" ? sounds.VoiceOver2 : sounds.VoiceOver);
        }

        // Violet and yellow chevrons on the road and a yellow sign with a star on both sides.
        Matrix4x4.Invert(o.Transform.LocalToWorld, out var toLocal);
        var b = new MeshBuilder();
        // Starting 4 m early puts the four stripes at -4, -2.8, -1.6 and -0.4 m, all ahead of the
        // zone's start.
        RoadStripes(b, line, toLocal, z.At - 4f, 4, 1.2f, Violet, Yellow);
        var star = LevelGeometry.Star(0.34f, 0.05f, Violet);
        foreach (float side in new[] { -1f, 1f })
        {
            var m = Matrix4x4.CreateFromQuaternion(line.YawAt(z.At)) * Matrix4x4.CreateTranslation(line.Place(z.At - 5f, side * (line.Width * 0.5f + 1.2f), 0f)) * toLocal;
            // The half turn about Y brings the star's front round to the negative Z side, where
            // the sign's board faces. The star mesh is built once and added to both signs.
            Sign(b, m, Yellow, Dark, (mb, f) => mb.Add(star, Matrix4x4.CreateRotationY(MathF.PI) * f));
        }
        o.AddComponent<MeshRenderer>().Set(b.ToMesh("StuntZoneSigns"), Painted("stunt_zone", 0.4f));
    }

    /// <summary>
    /// Converts a path given in road terms to world points and angles for Move, then builds the
    /// barrier or platform around the object's own origin. Points and orients are paired by index,
    /// so there must be at least as many orients as points.
    /// </summary>
    private static void MoverObject(SceneObject parent, CourseLine line, PathMoverData m, int index)
    {
        var points = m.Points!;
        var o = parent.CreateChild(m.Name ?? "Mover_" + (index + 1));
        // The road's direction at the first point is the base for all orientations, even where
        // later points lie on a bend. With a road yaw of 30 there, an entry with yaw 90 becomes
        // 120.
        float yaw0 = MathX.ToEuler(line.YawAt(points[0][0])).Y;
        var mover = o.AddComponent<Move>();
        mover.points = points.Select(p => line.Place(p[0], p[1], p[2])).ToArray();
        mover.orients = m.Orients!.Select(r => new Vector3(r[0], r[1] + yaw0, r[2])).ToArray();
        // The data gives metres but Move is handed the square, fit for comparing with a squared
        // distance: 0.15 becomes 0.0225.
        mover.accuracy = m.Accuracy * m.Accuracy;
        // Starts the object in its first pose, so it does not jump there when the movement begins.
        o.Transform.SetPositionAndRotation(mover.points[0], MathX.Euler(mover.orients[0].X, mover.orients[0].Y, mover.orients[0].Z));
        // The path's points, shown in the debug view.
        for (int k = 0; k < mover.points.Length; k++)
        {
            // Markers hang under the shared parent, not under the mover, or they would travel
            // along with it.
            var marker = parent.CreateChild(o.Name + "_Point_" + (k + 1));
            marker.Transform.SetPositionAndRotation(mover.points[k], MathX.Euler(mover.orients[k].X, mover.orients[k].Y, mover.orients[k].Z));
            var gizmo = marker.AddComponent<GizmoObject>();
            gizmo.GColor = Yellow;
            gizmo.GSize = 0.4f;
        }
        var b = new MeshBuilder();
        if (m.Kind == "barrier")
        {
            // A striped arm on a dark post, lit at its tip.
            b.Add(MeshBuilder.Cylinder(0.16f, 1.4f, 12, Axis.Y, Dark), Matrix4x4.CreateTranslation(0f, 0.7f, 0f));
            b.Add(MeshBuilder.Box(new Vector3(0.5f, 0.5f, 0.5f), Steel), Matrix4x4.CreateTranslation(0f, 1.35f, 0f));
            for (int k = 0; k < 8; k++)
            {
                // Eight pieces half a metre long lie end to end from 0.1 to 4.1 along X, and the
                // yellow ball closes the tip at 4.2. The arm starts at the object's origin, so
                // turning the object swings the arm about its post.
                b.Add(MeshBuilder.Box(new Vector3(0.5f, 0.22f, 0.18f), k % 2 == 0 ? Red : White), Matrix4x4.CreateTranslation(0.35f + k * 0.5f, 1.35f, 0f));
            }
            b.Add(MeshBuilder.Sphere(0.12f, 10, Yellow), Matrix4x4.CreateTranslation(4.2f, 1.35f, 0f));
            var box = o.AddComponent<BoxCollider>();
            // The collider covers the arm from -0.3 to 4.3 but leaves out the lower part of the
            // post.
            box.Center = new Vector3(2f, 1.35f, 0f);
            box.Size = new Vector3(4.6f, 0.3f, 0.3f);
        }
        else
        {
            // A plank deck on a steel frame with yellow edges.
            b.AppendBox(new Vector3(0f, -0.2f, 0f), new Vector3(4.2f, 0.25f, 4.2f), Steel);
            for (int k = 0; k < 6; k++)
            {
                // Planks 0.64 wide at a pitch of 0.7 leave gaps of 6 cm through which the frame
                // shows.
                b.AppendBox(new Vector3(-1.75f + k * 0.7f, 0f, 0f), new Vector3(0.64f, 0.16f, 4f), k % 2 == 0 ? Wood : WoodDark);
            }
            foreach (float s in new[] { -2.1f, 2.1f })
            {
                b.AppendBox(new Vector3(0f, 0.05f, s), new Vector3(4.3f, 0.12f, 0.12f), Yellow);
                b.AppendBox(new Vector3(s, 0.05f, 0f), new Vector3(0.12f, 0.12f, 4.3f), Yellow);
            }
            var box = o.AddComponent<BoxCollider>();
            box.Size = new Vector3(4.2f, 0.45f, 4.2f);
        }
        o.AddComponent<MeshRenderer>().Set(b.ToMesh(m.Kind), Painted("mover_" + m.Kind, 0.35f));
    }

    /// <summary>
    /// Builds a bridge that falls or a gate that rises, both driven by DoMoveY along the vertical.
    /// The Kind decides the target height, the shape and whether there is a collider.
    /// </summary>
    private static void TweenObject(SceneObject parent, CourseLine line, AxisTweenData t, int index)
    {
        string name = t.Name ?? "Tween_" + (index + 1);
        var o = parent.CreateChild(name);
        var yaw = line.YawAt(t.At);
        o.Transform.SetPositionAndRotation(line.Place(t.At, t.Offset, 0f), yaw);
        var tween = o.AddComponent<DoMoveY>();
        tween.isY = true;
        tween.duration = t.Duration;
        var b = new MeshBuilder();
        if (t.Kind == "bridge")
        {
            // A plank footbridge on two beams; it drops to Drop metres below where it was placed.
            tween.isFrom = false;
            // The target is a world height, so it must be read after the object has been placed. A
            // bridge at height 12 with a drop of 30 ends at -18.
            tween.YValue = o.Transform.Position.Y - t.Drop;
            b.AppendBox(new Vector3(-1.1f, -0.15f, 0f), new Vector3(0.2f, 0.3f, 12f), WoodDark);
            b.AppendBox(new Vector3(1.1f, -0.15f, 0f), new Vector3(0.2f, 0.3f, 12f), WoodDark);
            for (int k = 0; k < 20; k++)
            {
                b.AppendBox(new Vector3(0f, 0.02f, -5.7f + k * 0.6f), new Vector3(2.6f, 0.08f, 0.5f), k % 3 == 0 ? WoodDark : Wood);
            }
            foreach (float x in new[] { -1.3f, 1.3f })
            {
                for (int k = 0; k < 5; k++)
                {
                    b.AppendBox(new Vector3(x, 0.5f, -5.5f + k * 2.75f), new Vector3(0.1f, 1f, 0.1f), WoodDark);
                }
                b.AppendBox(new Vector3(x, 1f, 0f), new Vector3(0.08f, 0.08f, 11.2f), Wood);
            }
        }
        else
        {
            // Two pylons and a chequered banner over the road; they rise from Drop metres below as the rider comes.
            tween.isFrom = true;
            // In from mode the value describes where the movement starts, and it is simply minus
            // Drop, without the placed height that the bridge's target includes.
            tween.YValue = -t.Drop;
            // Pylon centres stand 0.8 m outside the road edges. Being 0.7 wide, they leave 0.45 m
            // between the edge and their inner face.
            float half = line.Width * 0.5f + 0.8f;
            foreach (float x in new[] { -half, half })
            {
                b.AppendBox(new Vector3(x, 2.9f, 0f), new Vector3(0.7f, 5.8f, 0.7f), Violet);
                b.AppendBox(new Vector3(x, 5.9f, 0f), new Vector3(0.9f, 0.25f, 0.9f), Yellow);
            }
            // As many whole 0.6 m cells as fit between the pylon centres. With half at 5.8 the
            // span is 11.6, which gives 19.
            int cells = (int)(half * 2f / 0.6f);
            for (int k = 0; k < cells; k++)
            {
                // Spreads the cells so the first and last end flush with the span: 19 cells over
                // 11.6 m get a pitch of about 0.611, leaving hairline gaps. The Max keeps a single
                // cell from dividing by zero.
                float x = -half + 0.3f + k * (half * 2f - 0.6f) / Math.Max(1, cells - 1);
                b.AppendBox(new Vector3(x, 5.1f, 0f), new Vector3(0.6f, 0.5f, 0.12f), k % 2 == 0 ? Dark : White);
                // The lower row swaps the two colours, which turns the stripes into a chequer.
                b.AppendBox(new Vector3(x, 4.6f, 0f), new Vector3(0.6f, 0.5f, 0.12f), k % 2 == 0 ? White : Dark);
            }
        }
        o.AddComponent<MeshRenderer>().Set(b.ToMesh(t.Kind), Painted("tween_" + t.Kind, 0.3f));
        if (t.Kind == "bridge")
        {
            // The bridge has to carry the bike, so it gets a solid box over its deck; gates get no
            // collider.
            o.AddComponent<BoxCollider>().Size = new Vector3(2.6f, 0.3f, 12f);
        }

        // The 2 m trigger is centred on TriggerAt. It belongs to the parent and not to the tweened
        // object, so it stays on the road while the bridge or gate moves.
        var trig = Trigger(parent, name + "_Trigger", line, t.TriggerAt - 1f, 2f);
        var mo = trig.AddComponent<Moving_Object>();
        mo.triggerType = t.Trigger == "OnEnter" ? TriggerType.OnEnter : TriggerType.OnExit;
        mo.onTriggerEvent += tween.DoRestart;
    }

    private static Mesh CrateMesh()
    {
        var b = new MeshBuilder();
        b.AppendBox(Vector3.Zero, new Vector3(0.9f, 0.9f, 0.9f), Wood);
        // Dark frame boards along the edges.
        for (int k = 0; k < 4; k++)
        {
            // The two low bits of k choose the signs of X and Z, so 0 to 3 visit the four corners.
            // The same bits choose the height of the two lying boards, so the loop's three boards
            // per pass make up all 12 edges of the cube.
            float sx = (k & 1) == 0 ? -0.43f : 0.43f, sz = (k & 2) == 0 ? -0.43f : 0.43f;
            b.AppendBox(new Vector3(sx, 0f, sz), new Vector3(0.08f, 0.94f, 0.08f), WoodDark);
            b.AppendBox(new Vector3(sx, (k & 2) == 0 ? 0.43f : -0.43f, 0f), new Vector3(0.08f, 0.08f, 0.94f), WoodDark);
            b.AppendBox(new Vector3(0f, (k & 1) == 0 ? 0.43f : -0.43f, sz), new Vector3(0.94f, 0.08f, 0.08f), WoodDark);
        }
        b.AppendBox(new Vector3(0f, 0f, -0.455f), new Vector3(0.7f, 0.12f, 0.02f), Red);
        b.AppendBox(new Vector3(0f, 0f, 0.455f), new Vector3(0.7f, 0.12f, 0.02f), Red);
        return b.ToMesh("Crate");
    }

    /// <summary>
    /// Built on first use and then shared by every crate of later builds too, so changing this mesh
    /// changes them all.
    /// </summary>
    private static Mesh? _crate;

    /// <summary>
    /// Stacks the crates and prepares a switched-off burst object beside them. When the trigger
    /// fires, the burst is activated, and its BreakObjects holds the crates' bodies, the force and
    /// the hold time.
    /// </summary>
    private static void CrateObject(SceneObject parent, CourseLine line, CrateStackData c, int index)
    {
        string name = c.Name ?? "Crates_" + (index + 1);
        var o = parent.CreateChild(name);
        var yaw = line.YawAt(c.At);
        o.Transform.SetPositionAndRotation(line.Place(c.At, c.Offset, 0f), yaw);
        var mesh = _crate ??= CrateMesh();
        var mat = Painted("crate", 0.15f);
        var bodies = new List<RigidBody>();
        int placed = 0;
        for (int row = 0; placed < c.Count; row++)
        {
            // Rows hold 3, 2, 1 and then one crate each, until Count is reached. Six crates make a
            // neat pyramid; eight continue as 3, 2, 1, 1, 1.
            int inRow = Math.Max(1, 3 - row);
            for (int k = 0; k < inRow && placed < c.Count; k++, placed++)
            {
                var crate = o.CreateChild("Crate_" + (placed + 1));
                // Rows are 0.92 m apart for crates of 0.9 m, and the first sits just above the
                // ground. Crates are centred along the road, at -0.95, 0 and 0.95 for a row of
                // three, with odd rows shifted by 0.1.
                crate.Transform.LocalPosition = new Vector3(0f, 0.46f + row * 0.92f, (k - (inRow - 1) * 0.5f) * 0.95f + (row % 2) * 0.1f);
                // A repeatable untidiness between -10 and 9 degrees: the first three crates get
                // -10, 7 and 4. No random source is used, so a stack looks the same at every
                // build.
                crate.Transform.LocalRotation = MathX.Euler(0f, (placed * 37) % 20 - 10f, 0f);
                crate.AddComponent<MeshRenderer>().Set(mesh, mat);
                crate.AddComponent<BoxCollider>().Size = new Vector3(0.9f, 0.9f, 0.9f);
                var rb = crate.AddComponent<RigidBody>();
                rb.Mass = 8f;
                bodies.Add(rb);
            }
        }

        // The burst: off until the rider reaches the crates; its centre lies between the road and the stack,
        // so the crates fly away from the road.
        var burst = o.CreateChild("Burst");
        // At 0.6 of the sideways offset: a stack 4 m out has its burst centre at 2.4 m.
        burst.Transform.Position = line.Place(c.At, c.Offset * 0.6f, 0.3f);
        var splinters = burst.AddComponent<ParticleEmitter>();
        splinters.Emitting = false;
        splinters.BurstOnPlay = 60;
        splinters.Rate = 0f;
        splinters.StartColor = Wood;
        splinters.EndColor = WoodDark.WithAlpha(0f);
        splinters.StartSize = 0.16f;
        splinters.EndSize = 0.06f;
        splinters.StartSpeed = 8f;
        splinters.Spread = 80f;
        // Splinters fly outward and up at 45 degrees. An offset of zero counts as the right side,
        // because a sign of zero would leave just the upward part.
        splinters.Direction = Vector3.Normalize(line.RightAt(c.At) * MathF.Sign(c.Offset == 0f ? 1f : c.Offset) + Vector3.UnitY);
        splinters.Lifetime = 1.2f;
        splinters.GravityFactor = 1f;
        splinters.SimulationSpace = SimulationSpace.World;
        var crack = burst.AddComponent<AudioSource>();
        crack.Clip = TrackSounds.Shared.CrateBurst;
        crack.Volume = 0.9f;
        // Switched off before BreakObjects is added, so that component's fields are filled in
        // before its object becomes active.
        burst.SetActive(false);
        var breaker = burst.AddComponent<BreakObjects>();
        breaker.allBreakableObjRB = bodies.ToArray();
        breaker.pos = burst.Transform;
        // The fraction is cut off, not rounded: 2500.7 becomes 2500.
        breaker.forceToAdd = (int)c.Force;
        breaker.timeAfterBreak = c.HoldSeconds;

        // Reaches from 1.5 m before the stack to 0.5 m past it, so the burst begins slightly
        // before the rider draws level.
        var trig = Trigger(parent, name + "_Trigger", line, c.At - 1.5f, 2f);
        var mo = trig.AddComponent<Moving_Object>();
        mo.triggerType = TriggerType.OnEnter;
        mo.onTriggerEvent += () =>
        {
            // While the burst is active, another entry is ignored, so sound and splinters do not
            // restart. Activation comes before the Play calls, which act on components of that
            // object.
            if (burst.ActiveSelf)
            {
                return;
            }
            burst.SetActive(true);
            splinters.Play();
            crack.Play();
        };
    }

    private static Mesh BirdMesh()
    {
        var b = new MeshBuilder();
        b.Add(MeshBuilder.Capsule(0.13f, 0.6f, 8, Axis.Z, White));
        b.Add(MeshBuilder.Cone(0.05f, 0.14f, 6, Axis.Z, Yellow), Matrix4x4.CreateTranslation(0f, 0f, 0.34f));
        foreach (float side in new[] { -1f, 1f })
        {
            // Both wings are tilted about their own middle first and then moved out. Using side in
            // the angle as well mirrors the tilt, so both tips point up; the dark outer parts are
            // steeper and bend the wing.
            b.Add(MeshBuilder.Box(new Vector3(0.55f, 0.03f, 0.22f), White), Matrix4x4.CreateRotationZ(side * 0.35f) * Matrix4x4.CreateTranslation(side * 0.3f, 0.06f, 0f));
            b.Add(MeshBuilder.Box(new Vector3(0.3f, 0.03f, 0.16f), Dark), Matrix4x4.CreateRotationZ(side * 0.6f) * Matrix4x4.CreateTranslation(side * 0.66f, 0.2f, -0.02f));
        }
        return b.ToMesh("Bird");
    }

    /// <summary>
    /// Shared by all flocks in the same way as the crate mesh.
    /// </summary>
    private static Mesh? _bird;

    /// <summary>
    /// Builds the flock ready in the air but switched off; the trigger then just activates it, and
    /// its Runner components take over.
    /// </summary>
    private static void RunnerObject(SceneObject parent, CourseLine line, RunnerData r, int index)
    {
        string name = r.Name ?? "Flock_" + (index + 1);
        var flock = parent.CreateChild(name);
        flock.Transform.Position = line.Place(r.At, r.Offset, r.Height);
        var mesh = _bird ??= BirdMesh();
        var mat = Painted("bird", 0.3f);
        // Birds alternate sides and fall back in pairs. The sideways step is a float division and
        // the backward one an integer division, so birds 0 to 3 sit at X 0.65, -1.3, 1.95, -2.6
        // and Z 0, -1.1, -1.1, -2.2. A count of zero gives an empty flock.
        for (int i = 0; i < r.Count; i++)
        {
            var bird = flock.CreateChild("Bird_" + (i + 1));
            // A loose V, facing world forward, the way runners go.
            bird.Transform.LocalPosition = new Vector3((i % 2 == 0 ? 1f : -1f) * (i + 1) / 2 * 1.3f, (i % 3) * 0.4f, -((i + 1) / 2) * 1.1f);
            bird.Transform.Rotation = Quaternion.Identity;
            bird.AddComponent<MeshRenderer>().Set(mesh, mat);
            var runner = bird.AddComponent<Runner>();
            // Each bird starts a little faster than the one before, 0.01, 0.014, 0.018 and so on,
            // so the V loosens as they fly.
            runner.speed = 0.01f + i * 0.004f;
            runner.acceleration = 0.35f;
        }
        flock.SetActive(false);
        var trig = Trigger(parent, name + "_Trigger", line, r.TriggerAt - 1f, 2f);
        var mo = trig.AddComponent<Moving_Object>();
        // The trigger type is not set here, so Moving_Object's own default applies. Activating a
        // flock that is already active changes nothing.
        mo.onTriggerEvent += () => flock.SetActive(true);
    }

    /// <summary>
    /// Builds all the listed looks in the same place, hidden, and leaves the choice to
    /// RandomObjectActivator. A look listed twice becomes two children and two entries in its
    /// array.
    /// </summary>
    private static void VariantObject(SceneObject parent, CourseLine line, RandomVariantData v, int index)
    {
        var o = parent.CreateChild(v.Name ?? "Variant_" + (index + 1));
        // Turned 70 degrees from the road's direction, mirrored between the two sides; an offset
        // of zero is treated like a negative one.
        o.Transform.SetPositionAndRotation(line.Place(v.At, v.Offset, 0f), line.YawAt(v.At) * MathX.Euler(0f, v.Offset > 0f ? -70f : 70f, 0f));
        var looks = new List<SceneObject>();
        foreach (var look in v.Looks!)
        {
            var child = o.CreateChild(look);
            child.AddComponent<MeshRenderer>().Set(VariantMesh(look), Painted("variant_" + look, 0.3f));
            child.SetActive(false);
            looks.Add(child);
        }
        o.AddComponent<RandomObjectActivator>().objects = looks.ToArray();
    }

    /// <summary>
    /// Names without a case of their own end in the default branch as a billboard, red unless blue
    /// or green is named. A new look needs an entry in VariantLooks and a case here.
    /// </summary>
    private static Mesh VariantMesh(string look)
    {
        var b = new MeshBuilder();
        switch (look)
        {
            case "tent":
                // A striped marquee on four poles.
                for (int k = 0; k < 4; k++)
                {
                    b.AppendBox(new Vector3((k & 1) == 0 ? -1.6f : 1.6f, 1.1f, (k & 2) == 0 ? -1.6f : 1.6f), new Vector3(0.1f, 2.2f, 0.1f), Steel);
                }
                for (int k = 0; k < 8; k++)
                {
                    // Eight strips 0.42 wide at a pitch of 0.42 join without gaps into a roof from
                    // -1.68 to 1.68, just past the poles.
                    b.Add(MeshBuilder.Box(new Vector3(0.42f, 0.06f, 3.6f), k % 2 == 0 ? Red : White), Matrix4x4.CreateTranslation(-1.47f + k * 0.42f, 2.3f, 0f));
                }
                // With four sides the cone is a pyramid, turned by an eighth to line up with the
                // square roof.
                b.Add(MeshBuilder.Cone(2.4f, 1.2f, 4, Axis.Y, Red), Matrix4x4.CreateRotationY(MathF.PI / 4f) * Matrix4x4.CreateTranslation(0f, 2.9f, 0f));
                break;
            case "tyres":
                // Stacks of tyres with a white band.
                for (int k = 0; k < 5; k++)
                {
                    // Stacks 0 to 2 stand on the ground at X -0.9, 0 and 0.9, three tyres high.
                    // Stacks 3 and 4 are two high and shifted by 0.45, which puts them over the
                    // gaps at -0.45 and 0.45, starting at height 1.1.
                    float x = (k % 3 - 1) * 0.9f, y = k < 3 ? 0.18f : 0.54f;
                    for (int level = 0; level < (k < 3 ? 3 : 2); level++)
                    {
                        b.Add(MeshBuilder.Torus(0.32f, 0.14f, 16, 6, Axis.Y, level == 1 ? White : Dark), Matrix4x4.CreateTranslation(x + (k >= 3 ? 0.45f : 0f), y + level * 0.28f + (k >= 3 ? 0.56f : 0f), 0f));
                    }
                }
                break;
            default:
                // A billboard on two legs: a coloured panel with white bands and a dark frame.
                var colour = look switch
                {
                    "billboard_blue" => Color.FromHex("#2f7dd8"),
                    "billboard_green" => Color.FromHex("#2fb36a"),
                    _ => Red,
                };
                foreach (float x in new[] { -1.6f, 1.6f })
                {
                    b.AppendBox(new Vector3(x, 1.4f, 0f), new Vector3(0.16f, 2.8f, 0.16f), Steel);
                }
                b.AppendBox(new Vector3(0f, 3.4f, 0f), new Vector3(4.4f, 2.2f, 0.14f), Dark);
                // The layers step towards negative Z, with fronts at -0.07, -0.09 and -0.12 for
                // frame, panel and bands, so none is hidden by the one behind it.
                b.AppendBox(new Vector3(0f, 3.4f, -0.04f), new Vector3(4.1f, 1.9f, 0.1f), colour);
                b.AppendBox(new Vector3(0f, 3.8f, -0.1f), new Vector3(3.2f, 0.26f, 0.04f), White);
                b.AppendBox(new Vector3(-0.4f, 3.2f, -0.1f), new Vector3(2.4f, 0.18f, 0.04f), White);
                b.AppendBox(new Vector3(-0.4f, 2.85f, -0.1f), new Vector3(2.4f, 0.18f, 0.04f), Yellow);
                b.Add(MeshBuilder.Cylinder(0.45f, 0.05f, 16, Axis.Z, White), Matrix4x4.CreateTranslation(1.35f, 3.05f, -0.1f));
                break;
        }
        return b.ToMesh(look);
    }
}
