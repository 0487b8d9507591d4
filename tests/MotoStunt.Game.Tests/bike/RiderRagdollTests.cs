/*
 * Throws the rider's figure off a parked bike and follows the ragdoll until it rests or hands the
 * rider back. Throw does the shared setup and returns the running doll. The tests then either run
 * whole frames, which also pose the visible bones, or call Step directly, which moves the chain
 * alone. Bones and RestLengths are matched by index, so an entry added to one needs its partner at
 * the same place in the other.
 */
using System.Numerics;
using MotoStunt.Engine;
using MotoStunt.Game.Bike;
using MotoStunt.Testing;

namespace MotoStunt.Game.Tests.Bike;

/// <summary>The thrown rider as a ragdoll: the real rider of a bike, taken off it and thrown.</summary>
[Collection(SingletonCollection.Name)]
public sealed class RiderRagdollTests : BikeTestBase
{
    private const int Points = RiderRagdoll.PointCount;

    /// <summary>
    /// Pairs of chain points whose distance must hold. Their order is the order of RestLengths:
    /// entry k here is checked against length k there.
    /// </summary>
    private static readonly (int A, int B)[] Bones =
    [
        (RiderRagdoll.Hips, RiderRagdoll.Spine), (RiderRagdoll.Spine, RiderRagdoll.Chest),
        (RiderRagdoll.Chest, RiderRagdoll.Neck), (RiderRagdoll.Neck, RiderRagdoll.Head),
        (RiderRagdoll.LShoulder, RiderRagdoll.LElbow), (RiderRagdoll.LElbow, RiderRagdoll.LHand),
        (RiderRagdoll.RShoulder, RiderRagdoll.RElbow), (RiderRagdoll.RElbow, RiderRagdoll.RHand),
        (RiderRagdoll.LHip, RiderRagdoll.LKnee), (RiderRagdoll.LKnee, RiderRagdoll.LFoot),
        (RiderRagdoll.RHip, RiderRagdoll.RKnee), (RiderRagdoll.RKnee, RiderRagdoll.RFoot),
    ];

    /// <summary>
    /// Elbows and knees. The bend is measured at Joint, between the part coming from Upper and the
    /// part going on to Lower.
    /// </summary>
    private static readonly (int Upper, int Joint, int Lower)[] Hinges =
    [
        (RiderRagdoll.LShoulder, RiderRagdoll.LElbow, RiderRagdoll.LHand),
        (RiderRagdoll.RShoulder, RiderRagdoll.RElbow, RiderRagdoll.RHand),
        (RiderRagdoll.LHip, RiderRagdoll.LKnee, RiderRagdoll.LFoot),
        (RiderRagdoll.RHip, RiderRagdoll.RKnee, RiderRagdoll.RFoot),
    ];

    /// <summary>
    /// Looked up from the current bike at each use, so a scene has to be loaded first.
    /// </summary>
    private BikeAnimation Rider => Bike.bikeSetting.bikerMan!.Owner.GetComponent<BikeAnimation>()!;

    private HumanoidRig Rig => Rider.animator!.Rig!;

    /// <summary>The bike held still on the plane, its rider off it at <paramref name="lift"/> above the seat, thrown.</summary>
    private RiderRagdoll Throw(Func<Vector3, float> ground, Vector3 velocity, Vector3 spin, float lift)
    {
        LoadPlane(rig: false);
        Run(0.3);
        // With the bike script off and its body kinematic, the bike stays put and cannot disturb
        // the thrown figure.
        Bike.Enabled = false;
        Body.IsKinematic = true;
        var rider = Rider;
        // The timer holds off the moment the rider is seated again. 1000 s outlasts the tests; the
        // recovery test shortens it to bring that moment on.
        rider.timer = 1000f;
        var figure = rider.player!;
        // The figure leaves the bike before it is lifted, and keeps its world pose so that the
        // throw starts from the riding position.
        figure.Owner.SetParent(null, keepWorldPose: true);
        figure.Position += new Vector3(0f, lift, 0f);
        var doll = figure.Owner.AddComponent<RiderRagdoll>();
        // The ground function has to be in place before Throw, so that the chain meets the test's
        // ground from its first step.
        doll.groundHeight = ground;
        Assert.True(doll.Throw(velocity, spin));
        // A throw switches the animator off; otherwise the riding pose and the ragdoll would both
        // write the same bones.
        Assert.False(rider.animator!.Enabled);
        return doll;
    }

    private static Vector3 Direction(float headingDeg, float upDeg)
    {
        // Heading 0 points along +Z and 90 along +X, with the climb measured up from the
        // horizontal. The result has length 1, so multiplying by a speed gives a velocity of that
        // speed.
        float h = headingDeg * MathX.Deg2Rad, u = upDeg * MathX.Deg2Rad;
        return new Vector3(MathF.Sin(h) * MathF.Cos(u), MathF.Sin(u), MathF.Cos(h) * MathF.Cos(u));
    }

    private float[] RestLengths()
    {
        var rig = Rig;
        // The children sit in the order of Bones: the k-th is the far end of bone k.
        Transform[] child = [rig.Spine!, rig.Chest!, rig.Neck!, rig.Head!, rig.LeftLowerArm!, rig.LeftHand!, rig.RightLowerArm!, rig.RightHand!,
            rig.LeftLowerLeg!, rig.LeftFoot!, rig.RightLowerLeg!, rig.RightFoot!];
        // A child's local offset is its distance from the parent joint. Turning the joints does
        // not change it, so it can be read after the throw has begun.
        return child.Select(c => c.LocalPosition.Length()).ToArray();
    }

    /// <summary>
    /// Gives degrees, 0 for parallel vectors. The clamp keeps rounding from pushing the dot product
    /// past 1, where Acos returns NaN.
    /// </summary>
    private static float Angle(Vector3 a, Vector3 b) =>
        MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)), -1f, 1f)) * MathX.Rad2Deg;

    [Theory]
    // speed m/s, heading and climb of the throw (degrees), spin about x and z (rad/s), ground slope (degrees), lift (m)
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 0.5f)]
    [InlineData(8f, 0f, 30f, 4f, 0f, 0f, 1f)]
    [InlineData(20f, 90f, 15f, -3f, 5f, 0f, 2f)]
    [InlineData(35f, 200f, 45f, 6f, -4f, 0f, 3f)]
    [InlineData(15f, 45f, -20f, 0f, 8f, 15f, 1f)]
    [InlineData(30f, 270f, 10f, 10f, 10f, 15f, 0.5f)]
    public void Throw_LimbsStayAboveTheGroundJointsHoldAndItComesToRestLyingDown(
        float speed, float heading, float climb, float spinX, float spinZ, float slope, float lift)
    {
        // The ground rises along X. At 15 degrees the slope is about 0.27, so at X = 2 it is about
        // 0.54 high.
        float tan = MathF.Tan(slope * MathX.Deg2Rad);
        Func<Vector3, float> ground = p => p.X * tan;
        var doll = Throw(ground, Direction(heading, climb) * speed, new Vector3(spinX, 0f, spinZ), lift);
        var rest = RestLengths();
        var rig = Rig;
        Transform[] driven = [rig.Hips!, rig.Spine!, rig.Chest!, rig.Neck!, rig.Head!, rig.LeftLowerArm!, rig.LeftHand!,
            rig.RightLowerArm!, rig.RightHand!, rig.LeftLowerLeg!, rig.LeftFoot!, rig.RightLowerLeg!, rig.RightFoot!];
        var start = doll.Point(RiderRagdoll.Hips);

        float seconds = 0f;
        // Ends at rest or after 15 s. The check after the loop tells the two apart.
        while (!doll.resting && seconds < 15f)
        {
            Context.RunFrame(1 / 60.0);
            seconds += 1 / 60f;
            for (int i = 0; i < Points; i++)
            {
                var p = doll.Point(i);
                // A chain point is treated as a ball, so its lower edge is what counts. It may
                // sink 0.02 at most.
                Assert.True(p.Y - RiderRagdoll.Radius(i) >= ground(p) - 0.02f, $"point {i} under the ground at {seconds:0.00} s: {p}");
            }
            foreach (var bone in driven)
            {
                // The visible bones are checked without a radius, so their joints must stay at
                // least 0.02 above the ground. This catches a figure that is drawn lower than its
                // chain.
                Assert.True(bone.Position.Y >= ground(bone.Position) + 0.02f, $"{bone.Owner.Name} under the ground at {seconds:0.00} s");
            }
            if (seconds < 0.1f)
            {
                // The first steps take the chain from the riding pose into its limits.
                continue;
            }
            for (int k = 0; k < Bones.Length; k++)
            {
                float len = Vector3.Distance(doll.Point(Bones[k].A), doll.Point(Bones[k].B));
                // A hard landing may give a bone a few per cent for a step; a solver that lets go gives far more.
                Assert.True(len >= rest[k] * 0.9f && len <= rest[k] * 1.1f, $"bone {k} is {len:0.000} long, not {rest[k]:0.000}, at {seconds:0.00} s");
            }
            foreach (var (upper, joint, lower) in Hinges)
            {
                // A straight limb gives 0 and a right angle 90. The 5 degrees on top of the hinge
                // limit leave room for the solver.
                float bend = Angle(doll.Point(joint) - doll.Point(upper), doll.Point(lower) - doll.Point(joint));
                Assert.True(bend <= RiderRagdoll.HingeMax + 5f, $"joint {joint} folded {bend:0}° at {seconds:0.00} s");
            }
            // Compares the lowest section of the back with the highest, so bends spread over
            // several joints add up.
            float spine = Angle(doll.Point(RiderRagdoll.Spine) - doll.Point(RiderRagdoll.Hips), doll.Point(RiderRagdoll.Neck) - doll.Point(RiderRagdoll.Chest));
            Assert.True(spine < 75f, $"the back bent {spine:0}° at {seconds:0.00} s");
        }

        Assert.True(doll.resting, "the figure comes to rest");
        var hips = doll.Point(RiderRagdoll.Hips);
        // The row with speed 0 is a plain drop and need not travel. For the others just the
        // horizontal way counts, so falling alone cannot satisfy the check.
        if (speed > 0f)
        {
            Assert.True(Vector3.Distance(new Vector3(hips.X, 0f, hips.Z), new Vector3(start.X, 0f, start.Z)) > 0.5f, "the throw carried it away");
        }
        // The smallest clearance of the points: at least one of them has to touch the ground, or
        // nearly so.
        float lowest = Enumerable.Range(0, Points).Min(i => doll.Point(i).Y - RiderRagdoll.Radius(i) - ground(doll.Point(i)));
        Assert.True(lowest < 0.03f, "it rests on the ground, not in the air");
        Assert.True(hips.Y - ground(hips) < 0.6f, "it lies on the ground, not standing");
        // The drawn figure is where the chain is.
        Context.RunFrame(1 / 60.0);
        // Knee, hand and head are compared after one more frame, so the bones have been posed from
        // the resting chain.
        Assert.True(Vector3.Distance(rig.LeftLowerLeg!.Position, doll.Point(RiderRagdoll.LKnee)) < 0.03f);
        Assert.True(Vector3.Distance(rig.RightHand!.Position, doll.Point(RiderRagdoll.RHand)) < 0.03f);
        Assert.True(Vector3.Distance(rig.Head!.Position, doll.Point(RiderRagdoll.Head)) < 0.03f);
    }

    [Fact]
    public void Throw_SameThrowTwice_SamePathAndNoAllocationWhileItFlies()
    {
        var doll = Throw(_ => 0f, new Vector3(3f, 6f, 14f), new Vector3(5f, 1f, -3f), 1f);
        var first = new Vector3[Points];
        // 150 steps of 0.02 s are 3 s of flight. Step is called without running frames, so the
        // bones keep the pose from which the second throw starts.
        for (int s = 0; s < 150; s++)
        {
            doll.Step(0.02f);
        }
        for (int i = 0; i < Points; i++)
        {
            first[i] = doll.Point(i);
        }
        // The bones have not been posed meanwhile, so the second throw starts from the same pose.
        Assert.True(doll.Throw(new Vector3(3f, 6f, 14f), new Vector3(5f, 1f, -3f)));
        for (int s = 0; s < 150; s++)
        {
            doll.Step(0.02f);
        }
        for (int i = 0; i < Points; i++)
        {
            // Compared without a tolerance: the same throw must give exactly the same numbers.
            Assert.Equal(first[i], doll.Point(i));
        }

        // Thrown up at 40 m/s, the figure is still in the air through the 50 probed steps, 1 s in
        // all.
        doll.Throw(new Vector3(0f, 40f, 0f), new Vector3(8f, 0f, 8f));
        long bytes = AllocationProbe.SteadyStateBytes(_ =>
        {
            doll.Step(0.02f);
            doll.ShowPose(0.5f);
        }, warmup: 10, window: 40);
        // Confirms that the probe measured a moving figure. One at rest might do less work and so
        // prove nothing about flight.
        Assert.False(doll.resting);
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void Recovery_RiderSeatedAgain_RagdollLetsGoAndTheRidingPoseHasTheBones()
    {
        var doll = Throw(_ => 0f, new Vector3(0f, 3f, 6f), Vector3.Zero, 0.5f);
        var rider = Rider;
        // Half a second is left: after 0.2 s the rider is still thrown, after 0.8 s he must be
        // back on the bike.
        rider.timer = 0.5f;
        Run(0.2);
        Assert.True(doll.active);
        Assert.Null(rider.player!.Parent);
        Run(0.6);
        Assert.False(doll.active, "the ragdoll lets go once the rider is seated");
        Assert.Same(Bike.bikeSetting.MainBody, rider.player.Parent);
        // Taken once the rider is seated. The same value 0.1 s later, with no tolerance, shows
        // that nothing of the ragdoll still moves the hips.
        var hipsBefore = Rig.Hips!.LocalPosition;
        Run(0.1);
        // The riding pose sets the hips where it keeps them, not where the chain left them.
        Assert.Equal(hipsBefore, Rig.Hips!.LocalPosition);
        // An unchanged position could still be a wrong one, so the height is also held to a
        // plausible range for a seated rider.
        Assert.True(Rig.Hips.LocalPosition.Y > 0.5f && Rig.Hips.LocalPosition.Y < 1.5f, $"hips seated at {Rig.Hips.LocalPosition}");
    }
}
