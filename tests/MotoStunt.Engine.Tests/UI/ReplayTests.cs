/*
 * Plays one fixed input script through two fresh engines and compares the text logs they produce.
 * Run builds a scene with a slider, a button and a rigged figure, feeds clicks, a touch drag and a
 * stick wave frame by frame, and logs UI events and the hand position in the order they happen.
 * The test then compares the two logs line by line.
 */
using System.Numerics;

namespace MotoStunt.Engine.Tests.UI;

/// <summary>Same input script, same results: what replays and ghost runs rely on.</summary>
public sealed class ReplayTests
{
    private static List<string> Run()
    {
        using var t = new TestEngine();
        var input = new ScriptedInputSource();
        t.Context.Input.Source = input;
        var log = new List<string>();
        HumanoidRig? rig = null;
        Animator? animator = null;
        t.Load(s =>
        {
            var c = UiBuilder.Canvas(s, "Canvas");
            var slider = UiBuilder.Slider(c.Owner, "S", UiPlace.Centre(400, 40, 0, 100));
            slider.OnValueChanged.AddListener(v => log.Add($"slider {v:0.0000}"));
            UiBuilder.Button(c.Owner, "B", "B", UiPlace.Centre(200, 80), () => log.Add("click"));
            var o = s.CreateObject("rider");
            rig = HumanoidFigure.Build(o);
            animator = o.AddComponent<Animator>();
            animator.Rig = rig;
        });
        // The script depends on the frame number alone, with no clock or random source, so both
        // runs get identical input.
        for (int f = 0; f < 120; f++)
        {
            if (f % 30 == 0)
            {
                input.Click(new Vector2(640, 360));
            }
            if (f == 40)
            {
                input.BeginTouch(1, new Vector2(480, 460));
            }
            if (f > 40 && f < 80)
            {
                // The finger drags right from x = 480 by 7.3 pixels a frame, reaching 764.7 at
                // frame 79. The click at frame 60 lands while this touch is still down.
                input.MoveTouch(1, new Vector2(480 + (f - 40) * 7.3f, 460));
            }
            if (f == 80)
            {
                input.EndTouch(1);
            }
            input.SetStick(MathF.Sin(f * 0.1f), 0f);
            animator!.SetIKPosition(IkGoal.RightHand, rig!.RightUpperArm!.Position + new Vector3(0.2f * t.Context.Input.GetAxis("Horizontal"), -0.3f, 0.3f));
            animator.SetIKPositionWeight(IkGoal.RightHand, 1f);
            t.Context.RunFrame(1 / 60.0);
            // Positions are compared as text, so differences below six decimals can pass.
            log.Add($"hand {rig.RightHand!.Position.X:0.000000} {rig.RightHand.Position.Y:0.000000} {rig.RightHand.Position.Z:0.000000}");
        }
        return log;
    }

    [Fact]
    public void RunFrame_SameScriptTwice_SameEventsAndPoses()
    {
        var first = Run();
        var second = Run();
        Assert.Equal(first, second);
        // Two logs without UI events could also be equal, so these checks prove that the script
        // reached both the button and the slider.
        Assert.Contains("click", first);
        Assert.Contains(first, l => l.StartsWith("slider", StringComparison.Ordinal));
    }
}
