/*
 * Times four parts of the engine and prints a line or more for each: sound synthesis, audio
 * mixing, a menu's frames and riders posed by inverse kinematics. The last three each build a
 * small scene in their own context, load it and hand a repeated action to Measure.Run, which warms
 * it up first. Synthesis is timed once with a stopwatch instead, because its results are kept and
 * a second pass would not make them again. Those kept sounds are the state the parts share, so
 * their order matters.
 */
using System.Diagnostics;
using System.Numerics;
using MotoStunt.Engine;
using MotoStunt.Game.Content.Bikes;
using MotoStunt.Game.Content.Sounds;
using MotoStunt.Game.Content.UI;
using MotoStunt.Game.Core;

namespace MotoStunt.Bench;

/// <summary>The engine models: the audio mixer, UI routing and drawing lists, animators with IK, and the synthesised sounds.</summary>
public static class ModelsBench
{
    private sealed class Goals : Component
    {
        /// <summary>
        /// Gives the animator moving targets on each pass, so the solver works on a changing pose.
        /// Targets start from the limb's upper bone: goals 0 and 1 drop 0.3 below it, goals 2 and 3
        /// drop 0.7. Adding g to the time puts the four sideways swings out of phase. The
        /// animator's Rig must be set before the first pass, as it is used here without a null
        /// check.
        /// </summary>
        protected internal override void OnIkPass()
        {
            var a = GetComponent<Animator>()!;
            float t = (float)Context.Clock.Time;
            for (int g = 0; g < 4; g++)
            {
                var goal = (IkGoal)g;
                var (upper, _, _) = a.Rig!.Limb(goal);
                a.SetIKPosition(goal, upper!.Position + new Vector3(0.1f * MathF.Sin(t + g), g < 2 ? -0.3f : -0.7f, 0.3f));
                a.SetIKPositionWeight(goal, 1f);
                a.SetIKRotationWeight(goal, 0.5f);
            }
        }
    }

    public static void Run(string[] args)
    {
        _ = args;
        // First, while no sound is made yet (the mixer below reuses them).
        Recipes();
        Mixer();
        Ui();
        Ik();
    }

    private static EngineContext NewContext() =>
        new(new EngineOptions { DataFolder = Path.Combine(Path.GetTempPath(), "motostunt-bench"), InMemorySettings = true });

    private static void Mixer()
    {
        using var ctx = NewContext();
        var bank = BikeSoundBank.For(BikeTemplates.Designs[0]);
        var clips = new[] { bank.Idle, bank.Low, bank.High, GameplaySounds.Shared.MusicA };
        ctx.Scenes.Register("Mix", s =>
        {
            for (int i = 0; i < 32; i++)
            {
                var src = s.CreateObject("src" + i).AddComponent<AudioSource>();
                // With 32 sources and four clips, each clip plays on eight voices, while the pitch
                // climbs from 0.8 to 2.35 so that no two voices run at the same rate.
                src.Clip = clips[i % clips.Length];
                src.Loop = true;
                src.Pitch = 0.8f + 0.05f * i;
                src.Volume = 0.3f;
                src.PlayOnAwake = true;
            }
        });
        ctx.Scenes.LoadNow("Mix");
        ctx.Audio.DeviceAttached = true;
        // Two floats per frame, for left and right: 1024 frames / 48000 Hz = 21.3 ms, the time a
        // render has to stay under to keep up with playback.
        var buf = new float[1024 * 2];
        var r = Measure.Run(() => ctx.Audio.Mixer.Render(buf, 48000), warmup: 200, calls: 2000);
        Console.WriteLine($"mixer, 32 looping voices, 1024 frames at 48 kHz (21.3 ms of sound): {r}");
    }

    private static void Ui()
    {
        using var ctx = NewContext();
        var input = new ScriptedInputSource();
        ctx.Input.Source = input;
        ctx.Scenes.Register("Menu", s =>
        {
            var canvas = UiBuilder.Canvas(s, "Canvas");
            var panel = UiBuilder.Panel(canvas.Owner, "Panel", UiPlace.Centre(1000, 620));
            for (int i = 0; i < 24; i++)
            {
                // Four columns by six rows: i = 23 lands at x = 740, y = 470 and ends at 960 by
                // 540, inside the 1000 by 620 panel.
                UiBuilder.Button(panel.Owner, "B" + i, "Level " + (i + 1), UiPlace.TopLeft(220, 70, 20 + (i % 4) * 240, 20 + (i / 4) * 90));
            }
            UiBuilder.Slider(panel.Owner, "Volume", UiPlace.BottomCentre(500, 40, 0, -30));
            UiBuilder.Toggle(panel.Owner, "Toggle", "Music", UiPlace.BottomLeft(200, 40, 20, -30));
            UiBuilder.Label(canvas.Owner, "Title", "SELECT LEVEL", UiPlace.TopBar(80), UiStyle.TitleSize);
        });
        ctx.Scenes.LoadNow("Menu");
        var draw = new List<Graphic>(256);
        int frame = 0;
        var r = Measure.Run(() =>
        {
            frame++;
            // The differing periods, 800 and 500, sweep the pointer over x 200 to 999 and y 100 to
            // 599, so hover routing meets changing targets.
            input.MovePointer(200 + frame % 800, 100 + frame % 500);
            ctx.RunFrame(1 / 60.0);
            ctx.Ui.GetDrawList(draw);
        }, warmup: 200, calls: 2000);
        Console.WriteLine($"menu frame with 26 widgets ({draw.Count} graphics), pointer moving, draw list built: {r}");
        // Carries on with the same frame counter, moving the tested point through x 300 to 899 at
        // a fixed height.
        var hit = Measure.Run(() => ctx.Ui.IsOverUi(new System.Numerics.Vector2(300 + frame++ % 600, 300)), warmup: 200, calls: 2000);
        Console.WriteLine($"  of which one hit test: {hit}");
        var list = Measure.Run(() => ctx.Ui.GetDrawList(draw), warmup: 200, calls: 2000);
        Console.WriteLine($"  of which the draw list: {list}");
        using var empty = NewContext();
        empty.Input.Source = new ScriptedInputSource();
        empty.Scenes.Register("Empty", _ => { });
        empty.Scenes.LoadNow("Empty");
        var bare = Measure.Run(() => empty.RunFrame(1 / 60.0), warmup: 200, calls: 2000);
        Console.WriteLine($"  an empty frame for comparison: {bare}");
    }

    private static void Ik()
    {
        using var ctx = NewContext();
        ctx.Scenes.Register("Riders", s =>
        {
            for (int i = 0; i < 20; i++)
            {
                var o = s.CreateObject("rider" + i);
                o.Transform.Position = new Vector3(i * 2, 0, 0);
                var rig = HumanoidFigure.Build(o);
                o.AddComponent<Animator>().Rig = rig;
                o.AddComponent<Goals>();
                var biped = o.AddComponent<BipedIk>();
                biped.RightHand.PositionWeight = 1f;
                // Set once at load in world space from the rider's place; this stays valid because
                // nothing here moves the riders.
                biped.RightHand.Position = o.Transform.Position + new Vector3(0.3f, 1.2f, 0.4f);
                biped.LeftFoot.PositionWeight = 1f;
                biped.LeftFoot.Position = o.Transform.Position + new Vector3(-0.1f, 0.3f, 0.3f);
            }
        });
        ctx.Scenes.LoadNow("Riders");
        var r = Measure.Run(() => ctx.RunFrame(1 / 60.0), warmup: 200, calls: 2000);
        Console.WriteLine($"frame with 20 riders, 4 humanoid goals and a biped solver each: {r}");
    }

    private static void Recipes()
    {
        // Each bike's sound bank is made on first use; the gameplay sounds all at once.
        var sw = Stopwatch.StartNew();
        foreach (var design in BikeTemplates.Designs)
        {
            BikeSoundBank.For(design);
        }
        var banks = sw.Elapsed.TotalMilliseconds;
        sw.Restart();
        // Reading the property is what makes the sounds, so the discarded read is the timed work.
        _ = GameplaySounds.Shared;
        Console.WriteLine($"synthesising the engine, boost, gear and crash sounds of {BikeTemplates.Designs.Count} bikes: {banks:F0} ms; the gameplay sounds (effects, jingles, two music loops): {sw.Elapsed.TotalMilliseconds:F0} ms");
    }
}
