using System.Numerics;
using MotoStunt.Engine;
using MotoStunt.Game.Content.Sounds;
using MotoStunt.Game.Gameplay;

namespace MotoStunt.Game.Content.Levels;

/// <summary>
/// The cut-scenes of a level: the intro that rolls the bike onto its spawn point, the outro on the finish
/// plaza (podium, drums, confetti) and the fly-over camera track. Each is a shell of root, "Rig" with its
/// "Mount", and a camera, moved by one clip that calls its handler at its end event.
/// </summary>
public static class CutSceneRigs
{
    /// <summary>Where the outro's drums stand: metres before the podium's centre along the run-in, and metres to its right.</summary>
    private static readonly Vector2[] OutroDrums = { new(13f, -0.4f), new(11f, 0.4f), new(9f, -0.3f), new(7f, 0.3f) };

    /// <summary>Seconds of the intro cut-scene.</summary>
    public const float IntroSeconds = 4.5f;

    /// <summary>Seconds of the outro cut-scene.</summary>
    public const float OutroSeconds = 6f;

    /// <summary>Clip event names the cut-scenes fire at their end.</summary>
    public const string IntroEndEvent = "onCutSceneCompleteCall";
    public const string OutroEndEvent = "onEndingCutSceneComplete";
    public const string FlyOverEndEvent = "onOverviewSkip";

    /// <summary>
    /// A cut-scene's objects: the root, its "Rig" with the "Mount" the bike is held at (the first child's first
    /// child), and a camera that the clip moves.
    /// </summary>
    private static SceneObject CutSceneShell(Scene scene, string objectName, string cameraName, float fieldOfView)
    {
        var root = scene.CreateObject(objectName);
        root.CreateChild("Rig").CreateChild("Mount");
        SceneCameras.Add(root.CreateChild(cameraName), fieldOfView, far: 1500f, depth: 5f);
        return root;
    }

    /// <summary>Plays <paramref name="clip"/> on <paramref name="owner"/> when it starts and calls <paramref name="atEnd"/> at its end event.</summary>
    private static void PlayOnStart(SceneObject owner, AnimationClip clip, string endEvent, Action atEnd)
    {
        var player = owner.AddComponent<ClipPlayer>();
        player.Clip = clip;
        player.PlayOnStart = true;
        player.EventReceiver = e =>
        {
            if (e == endEvent)
            {
                atEnd();
            }
        };
    }

    internal static SceneObject BuildIntro(Scene scene, string name, CourseLine line, CourseData course, Orvo_GameController controller)
    {
        var intro = CutSceneShell(scene, name + "_Intro", "IntroCamera", 55f);
        var handler = intro.AddComponent<CutSceneHandler>();
        handler.gcRef = controller;

        float s1 = course.SpawnAt;
        float s0 = MathF.Max(0f, s1 - 26f);
        var clip = new AnimationClip(name + "_intro") { Interpolation = KeyInterpolation.Smooth };
        const int keys = 6;
        for (int k = 0; k <= keys; k++)
        {
            float t = IntroSeconds * k / keys;
            // Eases in to a stop on the spawn point.
            float u = 1f - (1f - (float)k / keys) * (1f - (float)k / keys);
            float s = s0 + (s1 - s0) * u;
            var bikePos = line.Place(s, 0f, 0.05f);
            clip.AddPosition("Rig", t, bikePos);
            clip.AddRotation("Rig", t, line.YawAt(s));
            // The camera swings from low in front of the bike round to behind it.
            float ang = MathX.Lerp(25f, 200f, (float)k / keys) * MathX.Deg2Rad;
            float dist = MathX.Lerp(6f, 7.5f, (float)k / keys);
            var fwd = line.TangentAt(s);
            var right = line.RightAt(s);
            var offset = (fwd * MathF.Cos(ang) + right * MathF.Sin(ang)) * dist + Vector3.UnitY * MathX.Lerp(0.8f, 2.6f, (float)k / keys);
            var camPos = bikePos + offset;
            clip.AddPosition("IntroCamera", t, camPos);
            clip.AddRotation("IntroCamera", t, MathX.LookRotation(bikePos + Vector3.UnitY * 0.9f - camPos, Vector3.UnitY));
        }
        clip.AddEvent(IntroSeconds, IntroEndEvent);
        PlayOnStart(intro, clip, IntroEndEvent, handler.onCutSceneCompleteCall);
        intro.SetActive(false);
        return intro;
    }

    internal static SceneObject BuildOutro(Scene scene, string name, CourseLine line, Orvo_GameController controller, Palette pal)
    {
        var outro = CutSceneShell(scene, name + "_Outro", "OutroCamera", 50f);
        var handler = outro.AddComponent<EndingCutSceneHandler>();
        handler.gcRef = controller;

        var centre = LevelBuilder.PlazaCentre(line);
        Vector3 dir = line.TangentAt(line.Length);
        dir = Vector3.Normalize(new Vector3(dir.X, 0, dir.Z));
        float yaw = MathF.Atan2(dir.X, dir.Z) * MathX.Rad2Deg;
        var clip = new AnimationClip(name + "_outro") { Interpolation = KeyInterpolation.Smooth };
        // Rolls in from the road onto the podium and turns to face the camera.
        var start = centre - dir * 24f;
        clip.AddPosition("Rig", 0f, start + Vector3.UnitY * 0.02f);
        clip.AddPosition("Rig", 1.6f, centre - dir * 6f + Vector3.UnitY * 0.02f);
        clip.AddPosition("Rig", 2.6f, centre + Vector3.UnitY * 0.5f);
        clip.AddPosition("Rig", OutroSeconds, centre + Vector3.UnitY * 0.5f);
        clip.AddEuler("Rig", 0f, new Vector3(0, yaw, 0));
        clip.AddEuler("Rig", 2.6f, new Vector3(0, yaw, 0));
        clip.AddEuler("Rig", 3.6f, new Vector3(0, yaw + 90f, 0));
        clip.AddEuler("Rig", 4.6f, new Vector3(0, yaw + 180f, 0));
        clip.AddEuler("Rig", OutroSeconds, new Vector3(0, yaw + 180f, 0));
        var right = new Vector3(dir.Z, 0, -dir.X);
        for (int k = 0; k <= 6; k++)
        {
            float t = OutroSeconds * k / 6f;
            float a = MathX.Lerp(-0.6f, 2.4f, k / 6f);
            var camPos = centre + (dir * MathF.Cos(a) + right * MathF.Sin(a)) * 11f + Vector3.UnitY * MathX.Lerp(3.5f, 2.2f, k / 6f);
            clip.AddPosition("OutroCamera", t, camPos);
            clip.AddRotation("OutroCamera", t, MathX.LookRotation(centre + Vector3.UnitY * 1.2f - camPos, Vector3.UnitY));
        }
        clip.AddEvent(OutroSeconds, OutroEndEvent);
        PlayOnStart(outro, clip, OutroEndEvent, handler.onEndingCutSceneComplete);

        // Drums staggered across the run-in to the podium: the bike rolls through them, knocks them flying and
        // each one booms as it is hit. Then confetti.
        var drumLook = LevelBuilder.Shared("drum", () => (MeshBuilder.Cylinder(0.5f, 0.9f, 16, Axis.Y, Color.FromHex("#d83a3a")), LevelBuilder.Mat("drum", Color.White, 0.5f)));
        for (int i = 0; i < OutroDrums.Length; i++)
        {
            var d = outro.CreateChild("Drum_" + i);
            d.Transform.Position = centre - dir * OutroDrums[i].X + right * OutroDrums[i].Y + Vector3.UnitY * 0.47f;
            d.AddComponent<MeshRenderer>().Set(drumLook.Mesh, drumLook.Mat);
            d.AddComponent<BoxCollider>().Size = new Vector3(1f, 0.9f, 1f);
            d.AddComponent<RigidBody>().Mass = 6f;
            // Awake while the bike rolls through; after the outro they may settle and sleep.
            d.AddComponent<StayAwake>().seconds = OutroSeconds;
            var src = d.AddComponent<AudioSource>();
            src.Clip = GameplaySounds.Shared.Drum;
            d.AddComponent<EndingObjectsSound>();
        }
        for (int i = 0; i < 2; i++)
        {
            var c = outro.CreateChild("Confetti_" + i);
            c.Transform.Position = centre + right * (i == 0 ? -6f : 6f) + Vector3.UnitY * 0.5f;
            var fx = c.AddComponent<ParticleEmitter>();
            fx.Rate = 60f;
            fx.StartColor = i == 0 ? pal.KerbA : Color.FromHex("#ffd54a");
            fx.EndColor = Color.FromHex("#2f7dd8").WithAlpha(0.2f);
            fx.StartSpeed = 11f;
            fx.Spread = 18f;
            fx.GravityFactor = 0.5f;
            fx.Lifetime = 2.5f;
            fx.StartSize = 0.2f;
            fx.EndSize = 0.15f;
        }
        outro.SetActive(false);
        return outro;
    }

    /// <summary>The fly-over: a camera high over the course from its end back to the start, landing behind the spawn point.</summary>
    internal static AnimationClip FlyOverClip(CourseLine line, string name)
    {
        var clip = new AnimationClip(name + "_flyover") { Interpolation = KeyInterpolation.Smooth };
        const int keys = 8;
        const float seconds = 9f;
        for (int k = 0; k <= keys; k++)
        {
            float u = (float)k / keys;
            float s = line.Length * (1f - u);
            var p = line.PointAt(s);
            var side = line.RightAt(s) * MathX.Lerp(40f, 12f, u);
            var pos = p + side + Vector3.UnitY * MathX.Lerp(70f, 8f, u);
            var look = line.PointAt(MathF.Max(0f, s - 40f));
            clip.AddPosition("", seconds * u, pos);
            clip.AddRotation("", seconds * u, MathX.LookRotation(look - pos, Vector3.UnitY));
        }
        clip.AddEvent(seconds, FlyOverEndEvent);
        return clip;
    }
}
