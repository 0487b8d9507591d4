/*
 * Checks the animator's parameters and the way it drives a controller. Make loads a scene with one
 * rider that has a Body child and an Animator, and each test then sets parameters or a controller
 * and steps the engine at 60 frames a second. A recording controller shows what the animator hands
 * over each frame, while the ClipStateController tests follow state changes, clip events and
 * warnings.
 */
using System.Numerics;

namespace MotoStunt.Engine.Tests.Animation;

public sealed class AnimatorTests
{
    private sealed class RecordingController : IAnimatorController
    {
        public readonly List<(string State, float Dt, float Speed)> Calls = new();

        public string DefaultState => "Idle";

        /// <summary>
        /// The last value is the parameter named speed, which is separate from the animator's own
        /// Speed that scales deltaTime.
        /// </summary>
        public void Update(Animator animator, float deltaTime) => Calls.Add((animator.CurrentStateName, deltaTime, animator.GetFloat("speed")));
    }

    private static (TestEngine Engine, Animator Animator) Make()
    {
        var t = new TestEngine();
        Animator? a = null;
        t.Load(s =>
        {
            var o = s.CreateObject("rider");
            o.CreateChild("Body");
            a = o.AddComponent<Animator>();
        });
        return (t, a!);
    }

    [Fact]
    public void Parameters_SetAndGet_DefaultsWhenUnset()
    {
        var (t, a) = Make();
        // Disposes the engine when the test ends; the other tests do the same.
        using var _ = t;
        a.SetFloat("speed", 3.5f);
        a.SetInteger("StuntAnim", 2);
        a.SetBool("grounded", true);
        a.SetTrigger("jump");

        Assert.Equal((3.5f, 2, true), (a.GetFloat("speed"), a.GetInteger("StuntAnim"), a.GetBool("grounded")));
        Assert.Equal((0f, 0, false), (a.GetFloat("right"), a.GetInteger("x"), a.GetBool("y")));
        // Consuming a trigger clears it, so the second call finds nothing.
        Assert.True(a.ConsumeTrigger("jump"));
        Assert.False(a.ConsumeTrigger("jump"));
    }

    [Fact]
    public void Controller_EachFrame_GetsStateAndScaledTime()
    {
        var (t, a) = Make();
        using var _ = t;
        var c = new RecordingController();
        a.Controller = c;
        a.Speed = 2f;
        a.SetFloat("speed", 1f);
        t.Frames(2);
        a.Play("FinishStunt");
        // The three frames while disabled must not reach the controller, which leaves 2 + 1 = 3
        // calls.
        a.Enabled = false;
        t.Frames(3);
        a.Enabled = true;
        t.Frames(1);

        Assert.Equal(3, c.Calls.Count);
        Assert.Equal(("Idle", 2f / 60f, 1f), (c.Calls[0].State, c.Calls[0].Dt, c.Calls[0].Speed), new ToleranceComparer());
        Assert.Equal("FinishStunt", c.Calls[2].State);
        // Play starts the state's time again from zero, and the one enabled frame since then adds
        // 2 / 60 s at double speed.
        Assert.Equal(2f / 60f, a.StateTime, 4);
    }

    [Fact]
    public void ClipStateController_OnceStateWithNext_MovesOnAndFiresEvents()
    {
        var (t, a) = Make();
        using var _ = t;
        var fly = new AnimationClip("fly", 1f).AddPosition("Body", 0f, Vector3.Zero).AddPosition("Body", 1f, new Vector3(0, 10, 0)).AddEvent(1f, "done");
        var hover = new AnimationClip("hover", 0.5f).AddPosition("Body", 0f, new Vector3(0, 10, 0));
        var events = new List<string>();
        a.EventReceiver = events.Add;
        a.Controller = new ClipStateController().AddState("Fly", fly, loop: false, next: "Hover").AddState("Hover", hover);
        t.Frames(30);
        Assert.Equal("Fly", a.CurrentStateName);
        // Thirty frames are 0.5 s, half way up the climb from 0 to 10; the comparison is in whole
        // units.
        Assert.Equal(5f, a.Owner.FindChild("Body")!.Transform.LocalPosition.Y, 0);
        // That makes 62 frames, just past the 1 s clip, so the end event has fired and the next
        // state has begun.
        t.Frames(32);

        Assert.Equal("Hover", a.CurrentStateName);
        Assert.Equal(new[] { "done" }, events);
    }

    [Fact]
    public void ClipStateController_Transition_FollowsParameter()
    {
        var (t, a) = Make();
        using var _ = t;
        var idle = new AnimationClip("idle", 1f);
        var ride = new AnimationClip("ride", 1f);
        // The "*" source has to match Ride, the state being left when speed drops to 0. Between
        // 0.1 and 1 neither condition holds, so the state stays as it is.
        a.Controller = new ClipStateController()
            .AddState("Idle", idle)
            .AddState("Ride", ride)
            .AddTransition("Idle", "Ride", x => x.GetFloat("speed") > 1f)
            .AddTransition("*", "Idle", x => x.GetFloat("speed") <= 0.1f);
        t.Frames(2);
        a.SetFloat("speed", 5f);
        t.Frames(1);
        Assert.Equal("Ride", a.CurrentStateName);
        a.SetFloat("speed", 0f);
        t.Frames(1);
        Assert.Equal("Idle", a.CurrentStateName);
    }

    [Fact]
    public void ClipStateController_UnknownState_WarnsOnce()
    {
        var (t, a) = Make();
        using var _ = t;
        a.Controller = new ClipStateController().AddState("Idle", new AnimationClip("idle", 1f));
        a.Play("FinishAnim7");
        // Three frames in the unknown state would log three warnings if each frame reported it.
        t.Frames(3);
        Assert.Single(t.LogLines.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("FinishAnim7"));
    }

    private sealed class ToleranceComparer : IEqualityComparer<(string, float, float)>
    {
        public bool Equals((string, float, float) x, (string, float, float) y) =>
            x.Item1 == y.Item1 && MathF.Abs(x.Item2 - y.Item2) < 1e-4f && MathF.Abs(x.Item3 - y.Item3) < 1e-4f;

        /// <summary>
        /// Hashes the name alone, because two values that are equal within the tolerance must share
        /// a hash code.
        /// </summary>
        public int GetHashCode((string, float, float) obj) => obj.Item1.GetHashCode();
    }
}
