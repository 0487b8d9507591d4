/*
 * Checks inverse kinematics on a humanoid figure, both through the Animator's IK pass and through
 * the separate BipedIk component. For the animator, Make builds a rider with a GoalSetter; a test
 * fills in the setter's fields, runs a frame and compares bone positions with the target. Bone
 * positions and rotations that serve as a reference must be read before that frame, since the
 * solver then changes them. The final test runs clips and IK together and measures allocation.
 */
using System.Numerics;

namespace MotoStunt.Engine.Tests.Animation;

public sealed class IkTests
{
    /// <summary>Sets goals in the IK hook each frame, as the rider does.</summary>
    private sealed class GoalSetter : Component
    {
        public IkGoal Goal = IkGoal.RightHand;
        /// <summary>
        /// A world-space point, as it is compared directly with the bones' Position.
        /// </summary>
        public Vector3 Target;
        public Quaternion Rotation = Quaternion.Identity;
        public float PositionWeight = 1f;
        /// <summary>
        /// Stays 0 unless a test sets it, so by default only the position of the limb's end is
        /// driven.
        /// </summary>
        public float RotationWeight;
        public int Calls;

        /// <summary>
        /// Hands over the goal and both weights on each pass, so a field changed between frames
        /// takes effect on the next one.
        /// </summary>
        protected internal override void OnIkPass()
        {
            Calls++;
            var a = GetComponent<Animator>()!;
            a.SetIKPosition(Goal, Target);
            a.SetIKRotation(Goal, Rotation);
            a.SetIKPositionWeight(Goal, PositionWeight);
            a.SetIKRotationWeight(Goal, RotationWeight);
        }
    }

    private static (TestEngine Engine, Animator Animator, HumanoidRig Rig, GoalSetter Setter) Make()
    {
        var t = new TestEngine();
        Animator? a = null;
        HumanoidRig? rig = null;
        GoalSetter? g = null;
        t.Load(s =>
        {
            var o = s.CreateObject("rider");
            // The figure stands away from the origin and is turned by 30 degrees, so a mix-up of
            // local and world space would show as a miss.
            o.Transform.Position = new Vector3(3, 0, -2);
            o.Transform.Rotation = MathX.Euler(0, 30, 0);
            rig = HumanoidFigure.Build(o);
            a = o.AddComponent<Animator>();
            a.Rig = rig;
            g = o.AddComponent<GoalSetter>();
        });
        return (t, a!, rig!, g!);
    }

    public static TheoryData<IkGoal, float, float, float> Reachable => new()
    {
        { IkGoal.RightHand, 0.3f, 0.2f, 0.3f },
        { IkGoal.RightHand, 0.1f, -0.2f, 0.35f },
        { IkGoal.LeftHand, -0.35f, 0.1f, 0.2f },
        { IkGoal.LeftFoot, -0.1f, -0.6f, 0.35f },
        { IkGoal.RightFoot, 0.15f, -0.75f, -0.1f },
    };

    [Theory]
    [MemberData(nameof(Reachable))]
    public void SolveIk_ReachableTarget_EndWithinOneCentimetre(IkGoal goal, float x, float y, float z)
    {
        var (t, _, rig, g) = Make();
        using var _e = t;
        var (upper, lower, end) = rig.Limb(goal);
        // Targets relative to the limb's root, in the figure's axes.
        g.Goal = goal;
        // Turning the offset by the hips' rotation keeps forward and sideways true to the figure,
        // which does not face along the world axes.
        g.Target = upper!.Position + Vector3.Transform(new Vector3(x, y, z), rig.Hips!.Rotation);
        // The bone lengths are taken before solving, to prove below that the limb reached its
        // target by bending and not by stretching.
        float l1 = Vector3.Distance(upper.Position, lower!.Position);
        float l2 = Vector3.Distance(lower.Position, end!.Position);
        t.Frames(1);

        Assert.True(Vector3.Distance(end.Position, g.Target) < 0.01f, $"hand is {Vector3.Distance(end.Position, g.Target):0.0000} m off");
        Assert.Equal(l1, Vector3.Distance(upper.Position, lower.Position), 4);
        Assert.Equal(l2, Vector3.Distance(lower.Position, end.Position), 4);
    }

    [Fact]
    public void SolveIk_UnreachableTarget_StretchesStraightTowardIt()
    {
        var (t, _, rig, g) = Make();
        using var _e = t;
        var (upper, lower, end) = rig.Limb(IkGoal.RightHand);
        float reach = rig.LimbLength(IkGoal.RightHand);
        // This offset is about 2.7 m long, well beyond the arm.
        g.Target = upper!.Position + new Vector3(2f, 1f, 1.5f);
        t.Frames(1);

        var dir = Vector3.Normalize(g.Target - upper.Position);
        var expected = upper.Position + dir * reach;
        Assert.True(Vector3.Distance(end!.Position, expected) < 0.01f);
        // The elbow must lie on the same line from shoulder to target; the hand's position
        // together with this shows a straight arm.
        Assert.True(Vector3.Distance(lower!.Position, upper.Position + dir * Vector3.Distance(upper.Position, lower.Position)) < 0.01f);
    }

    [Fact]
    public void SolveIk_WeightZero_LeavesAnimatedPose()
    {
        var (t, _, rig, g) = Make();
        using var _e = t;
        var bones = new[] { rig.RightUpperArm!, rig.RightLowerArm!, rig.RightHand! };
        // ToArray takes the rotations now; left as a lazy query they would be read after solving
        // and match whatever is there.
        var animated = bones.Select(b => b.LocalRotation).ToArray();
        var handBefore = rig.RightHand!.Position;

        g.Target = rig.RightUpperArm!.Position + new Vector3(0.2f, 0.3f, 0.3f);
        // The arm is moved first, so that the return to the animated pose below means something.
        t.Frames(3);
        Assert.NotEqual(handBefore, rig.RightHand.Position);

        g.PositionWeight = 0f;
        t.Frames(1);

        // An exact match requires each frame to start from the animated pose; a solver that built
        // on its last result would leave the arm where it was.
        Assert.Equal(animated, bones.Select(b => b.LocalRotation).ToArray());
        Assert.Equal(handBefore, rig.RightHand.Position);
    }

    [Fact]
    public void SolveIk_HalfWeight_MovesHalfway()
    {
        var (t, _, rig, g) = Make();
        using var _e = t;
        var start = rig.RightHand!.Position;
        g.Target = start + new Vector3(0.1f, 0.15f, 0.1f);
        g.PositionWeight = 0.5f;
        t.Frames(1);
        // At weight 0.5 the hand aims at the midpoint between its animated place and the target.
        Assert.True(Vector3.Distance(rig.RightHand.Position, (start + g.Target) / 2) < 0.01f);
    }

    [Fact]
    public void SolveIk_RotationWeight_TurnsHandToTarget()
    {
        var (t, _, rig, g) = Make();
        using var _e = t;
        g.Target = rig.RightUpperArm!.Position + new Vector3(0.1f, -0.2f, 0.3f);
        g.Rotation = MathX.Euler(10, 80, -20);
        g.RotationWeight = 1f;
        t.Frames(1);
        // The rotation goal is in world space too, so it is compared with the hand's Rotation and
        // not its LocalRotation.
        Assert.True(MathX.Angle(rig.RightHand!.Rotation, g.Rotation) < 0.5f);
        // One frame brings exactly one IK pass.
        Assert.Equal(1, g.Calls);
    }

    [Fact]
    public void SolveIk_Hint_ChoosesBendSide()
    {
        var (t, a, rig, g) = Make();
        using var _e = t;
        var hips = rig.Hips!;
        var upper = rig.RightUpperArm!;
        // The target is about 0.36 m from the shoulder, near enough to leave the elbow bent, so
        // there is a side to choose.
        g.Target = upper.Position + Vector3.Transform(new Vector3(0f, -0.1f, 0.35f), hips.Rotation);
        // The hint lies 1 m out along the figure's X axis, and the elbow should swing towards it.
        var outward = upper.Position + Vector3.Transform(new Vector3(1f, 0f, 0.2f), hips.Rotation);
        a.SetIKHintPosition(IkGoal.RightHand, outward);
        a.SetIKHintPositionWeight(IkGoal.RightHand, 1f);
        t.Frames(1);

        // Undoes the hips' rotation, so that X measures sideways on the figure whichever way it
        // faces.
        var elbowLocal = Vector3.Transform(rig.RightLowerArm!.Position - upper.Position, Quaternion.Inverse(hips.Rotation));
        Assert.True(elbowLocal.X > 0.1f, $"elbow at {elbowLocal}");
        Assert.True(Vector3.Distance(rig.RightHand!.Position, g.Target) < 0.01f);
    }

    [Theory]
    [InlineData(float.NaN, 1f)]
    [InlineData(float.PositiveInfinity, 1f)]
    [InlineData(0.3f, float.NaN)]
    public void SolveIk_BadTargetOrWeight_LeavesPoseFinite(float x, float weight)
    {
        var (t, _, rig, g) = Make();
        using var _e = t;
        var before = rig.RightHand!.Position;
        // A NaN or infinite offset spoils the target's X alone, which must be enough to have the
        // whole goal ignored.
        g.Target = rig.RightUpperArm!.Position + new Vector3(x, -0.2f, 0.3f);
        g.PositionWeight = weight;
        // The second frame would reveal a bad value carried over from the first.
        t.Frames(2);
        Assert.Equal(before, rig.RightHand.Position);
        Assert.True(MathX.IsFinite(rig.RightLowerArm!.Rotation));
    }

    [Fact]
    public void SolveIk_AnimatorDisabled_LeavesPose()
    {
        var (t, a, rig, g) = Make();
        using var _e = t;
        var before = rig.RightHand!.Position;
        // The setter itself stays enabled; turning off the animator has to be enough to leave the
        // hand alone.
        a.Enabled = false;
        g.Target = before + new Vector3(0.2f, 0.2f, 0.2f);
        t.Frames(1);
        Assert.Equal(before, rig.RightHand.Position);
    }

    [Fact]
    public void BipedIk_RightHandAndLeftFoot_ReachTargetsAndZeroWeightRestores()
    {
        var t = new TestEngine();
        using var _e = t;
        BipedIk? ik = null;
        HumanoidRig? rig = null;
        t.Load(s =>
        {
            var o = s.CreateObject("rider");
            rig = HumanoidFigure.Build(o);
            // This component works without an Animator on the object. The figure is not moved or
            // turned here, so the offsets below can be plain world vectors.
            ik = o.AddComponent<BipedIk>();
        });
        var hand = rig!.RightHand!.Position;
        var foot = rig.LeftFoot!.Position;
        var hips = rig.Hips!.Position;
        var grip = s_target(rig.RightUpperArm!.Position, 0.25f, -0.1f, 0.35f);
        var peg = s_target(rig.LeftUpperLeg!.Position, 0f, -0.55f, 0.3f);
        ik!.RightHand.Position = grip;
        ik.RightHand.PositionWeight = 1f;
        ik.LeftFoot.Position = peg;
        ik.LeftFoot.PositionWeight = 1f;
        ik.LeftFoot.Rotation = MathX.Euler(-20, 0, 0);
        ik.LeftFoot.RotationWeight = 1f;
        t.Frames(1);

        Assert.True(Vector3.Distance(rig.RightHand.Position, grip) < 0.01f);
        Assert.True(Vector3.Distance(rig.LeftFoot.Position, peg) < 0.01f);
        Assert.True(MathX.Angle(rig.LeftFoot.Rotation, ik.LeftFoot.Rotation) < 0.5f);
        // Both targets are within reach, so the body has no need to move.
        Assert.Equal(hips, rig.Hips.Position);

        // Position and rotation weights are separate: the foot needs both at 0 to return to its
        // pose.
        ik.RightHand.PositionWeight = 0f;
        ik.LeftFoot.PositionWeight = 0f;
        ik.LeftFoot.RotationWeight = 0f;
        t.Frames(1);
        // Coming back to the first pose shows that the solver does not add up its changes from
        // frame to frame.
        Assert.True(Vector3.Distance(rig.RightHand.Position, hand) < 1e-5f);
        Assert.True(Vector3.Distance(rig.LeftFoot.Position, foot) < 1e-5f);

        static Vector3 s_target(Vector3 root, float x, float y, float z) => root + new Vector3(x, y, z);
    }

    [Fact]
    public void BipedIk_TargetOutOfReach_PullsBodyAndReachesFurther()
    {
        var t = new TestEngine();
        using var _e = t;
        BipedIk? ik = null;
        HumanoidRig? rig = null;
        t.Load(s =>
        {
            var o = s.CreateObject("rider");
            rig = HumanoidFigure.Build(o);
            ik = o.AddComponent<BipedIk>();
        });
        var hips = rig!.Hips!.Position;
        // The point is 1.2 m in front of the shoulder, too far for the arm alone, so the hips have
        // to come forward.
        var far = rig.RightUpperArm!.Position + new Vector3(0, 0, 1.2f);
        ik!.RightHand.Position = far;
        ik.RightHand.PositionWeight = 1f;
        // Without this pull the body would not have to give way and the hand could stop short.
        ik.BodyPull = 1f;
        t.Frames(1);

        Assert.True(rig.Hips.Position.Z > hips.Z + 0.3f);
        Assert.True(Vector3.Distance(rig.RightHand!.Position, far) < 0.02f);
    }

    [Fact]
    public void Frame_AnimatorIkAndClips_AllocatesNothingInSteadyState()
    {
        var (t, a, rig, g) = Make();
        using var _e = t;
        // The hips dip from 0.95 to 0.9 and back, so the shoulder moves under a fixed hand target
        // and the arm needs a new solution from frame to frame; the event adds the receiver call
        // to what is measured.
        var clip = new AnimationClip("bob", 1f).AddPosition("Hips", 0f, new Vector3(0, 0.95f, 0)).AddPosition("Hips", 0.5f, new Vector3(0, 0.9f, 0)).AddPosition("Hips", 1f, new Vector3(0, 0.95f, 0)).AddEvent(0.5f, "mid");
        a.Controller = new ClipStateController().AddState("Ride", clip);
        a.EventReceiver = _ => { };
        a.SetFloat("speed", 1f);
        g.Target = rig.RightUpperArm!.Position + new Vector3(0.1f, -0.2f, 0.3f);
        long bytes = AllocationProbe.SteadyStateBytes(i =>
        {
            // Writes a new value on each run, so that setting a parameter is measured along with
            // the frame.
            a.SetFloat("speed", i);
            t.Context.RunFrame(1 / 60.0);
        });
        Assert.Equal(0, bytes);
    }
}
