/*
 * Checks how the rider's pose follows the bike and its stunts, by reading the animator's
 * parameters, state names and inverse-kinematics goals after a short simulated time. The tests on
 * the bike load a plane through the base class, put the rider or bike in a known state, let `Run`
 * advance the frames and then assert. `Rider` and `Anim` reach the components through the loaded
 * bike, so a scene has to be loaded before either is used. `Mode` gathers the rider's four flags,
 * and `HoldSpeed` and `DrawStunt` set up riding and stunt states. The ragdoll test builds its own
 * small doll instead.
 */
using System.Numerics;
using MotoStunt.Engine;
using MotoStunt.Game.Bike;

namespace MotoStunt.Game.Tests.Bike;

[Collection(SingletonCollection.Name)]
public sealed class BikeAnimationTests : BikeTestBase
{
    /// <summary>
    /// Looked up afresh on each access through the current bike, so it follows whichever scene was
    /// loaded last; before a load, or on a bike without a rider, it throws.
    /// </summary>
    private BikeAnimation Rider => Bike.bikeSetting.bikerMan!.Owner.GetComponent<BikeAnimation>()!;

    private Animator Anim => Rider.animator!;

    /// <summary>
    /// Comparing all four flags as one tuple also catches a flag left set from an earlier mode,
    /// which a check of the expected flag alone would miss.
    /// </summary>
    private (bool Default, bool Hands, bool Feet, bool None) Mode => (Rider.defaultIK, Rider.onlyHandIK, Rider.onlyFootIK, Rider.noIK);

    /// <summary>The bike held at a speed (its own step is off, so the value stays).</summary>
    private void HoldSpeed(float speed, bool grounded = true)
    {
        Bike.Enabled = false;
        Bike.speed = speed;
        Bike.grounded = grounded;
    }

    /// <summary>Draws stunts (the game's seeded random source picks) until <paramref name="stunt"/> comes up.</summary>
    private void DrawStunt(int stunt)
    {
        // The bound keeps a stunt that never comes up from looping forever. The method then
        // returns without an error, so callers assert `aniNbr` themselves.
        for (int i = 0; i < 200; i++)
        {
            // Starts each draw from the default mode, so that a rejected draw is not the starting
            // point of the next one.
            Rider.reverseToDefault();
            Rider.setStuntAnimation();
            if (Rider.aniNbr == stunt)
            {
                return;
            }
        }
    }

    /// <summary>
    /// Stunts 0 and 1 keep the hands pinned, while 2 and 3 release all four limbs; the default flag
    /// has to be off in each case.
    /// </summary>
    [Theory]
    [InlineData(0, true, false)]
    [InlineData(1, true, false)]
    [InlineData(2, false, true)]
    [InlineData(3, false, true)]
    public void SetStuntAnimation_EachStunt_SetsItsIkMode(int stunt, bool hands, bool none)
    {
        LoadPlane();
        DrawStunt(stunt);
        Assert.Equal(stunt, Rider.aniNbr);
        Assert.Equal(stunt, Anim.GetInteger("StuntAnim"));
        Assert.Equal((false, hands, false, none), Mode);
    }

    [Fact]
    public void SetStuntAnimation_StuntTwo_ReturnsToDefaultAfterOneSecond()
    {
        LoadPlane();
        DrawStunt(2);
        Assert.Equal(2, Rider.aniNbr);
        // The two runs bracket the one-second limit: at 0.8 s the limbs are still free, at 1.2 s
        // the default mode is back and the parameter reads -1.
        Run(0.8);
        Assert.True(Rider.noIK);
        Run(0.4);
        Assert.Equal((true, false, false, false), Mode);
        Assert.Equal(-1, Anim.GetInteger("StuntAnim"));
    }

    [Fact]
    public void Finish_FinishAnimThenEnding_FeetOnlyThenFreeWithIkOff()
    {
        LoadPlane();
        Rider.finishAnim();
        Assert.Equal((false, false, true, false), Mode);
        // The flags change inside the call, but the state name and the weights only follow once
        // the animator has been stepped.
        Run(0.05);
        Assert.Equal("FinishStunt", Anim.CurrentStateName);
        Assert.Equal(0f, Anim.GetIKPositionWeight(IkGoal.LeftHand));
        Assert.Equal(1f, Anim.GetIKPositionWeight(IkGoal.RightFoot));

        Rider.playEndingAni();
        Assert.Equal((false, false, false, true), Mode);
        Assert.False(Rider.ikActive);
        Run(0.05);
        Assert.StartsWith("FinishAnim", Anim.CurrentStateName, StringComparison.Ordinal);
        Assert.All(new[] { IkGoal.LeftHand, IkGoal.RightHand, IkGoal.LeftFoot, IkGoal.RightFoot }, g => Assert.Equal(0f, Anim.GetIKPositionWeight(g)));
    }

    [Fact]
    public void LastPointAnim_AfterAHandsStunt_KeepsHandsOnlyBecauseItIsTestedFirst()
    {
        LoadPlane();
        DrawStunt(0);
        Rider.lastPointAnim(2);
        // Two flags are set at once: `lastPointAnim` raises `noIK` without clearing `onlyHandIK`
        // from the stunt. The weights below show which one wins, with the hand at 1 and the foot
        // at 0.
        Assert.Equal((false, true, false, true), Mode);
        Run(0.05);
        Assert.Equal(1f, Anim.GetIKPositionWeight(IkGoal.RightHand));
        Assert.Equal(0f, Anim.GetIKPositionWeight(IkGoal.RightFoot));
        Assert.Equal(2, Anim.GetInteger("StuntAnim"));
    }

    /// <summary>
    /// The speeds lie either side of five. At 4 the left foot has weight 0 and its goal is away
    /// from the peg; at 6 it has weight 1 and sits exactly on it. The right foot is pinned at both.
    /// </summary>
    [Theory]
    [InlineData(4f, false)]
    [InlineData(6f, true)]
    public void RidingIk_Speed_PinsTheLeftFootOnlyAboveFive(float speed, bool leftPinned)
    {
        LoadPlane();
        HoldSpeed(speed);
        Run(0.1);
        var p = Rider.IKPoints;
        Assert.Equal(p.rightHand!.Position, Anim.GetIKPosition(IkGoal.RightHand));
        Assert.Equal(p.leftHand!.Position, Anim.GetIKPosition(IkGoal.LeftHand));
        Assert.Equal(p.rightFoot!.Position, Anim.GetIKPosition(IkGoal.RightFoot));
        Assert.Equal(1f, Anim.GetIKPositionWeight(IkGoal.RightFoot));
        Assert.Equal(leftPinned, Anim.GetIKPosition(IkGoal.LeftFoot) == p.leftFoot!.Position);
        Assert.Equal(leftPinned ? 1f : 0f, Anim.GetIKPositionWeight(IkGoal.LeftFoot));
    }

    [Fact]
    public void RidingIk_HandsAndFeet_ReachTheGripsAndPegs()
    {
        LoadPlane();
        // Well above five, so both feet are pinned. The distances below are measured to the solved
        // bones rather than to the goals, which shows that the limbs really reach, to within 0.03.
        HoldSpeed(30f);
        Run(0.2);
        var rig = Anim.Rig!;
        var p = Rider.IKPoints;
        // The message adds the shoulder and hip distances with the limb lengths, so that a failure
        // shows whether the target was simply out of reach.
        Assert.True(Vector3.Distance(rig.RightHand!.Position, p.rightHand!.Position) < 0.03f, $"right hand on its grip: {Vector3.Distance(rig.RightHand!.Position, p.rightHand!.Position)} shoulder {Vector3.Distance(rig.RightUpperArm!.Position, p.rightHand!.Position)} len {rig.LimbLength(IkGoal.RightHand)}; foot {Vector3.Distance(rig.RightFoot!.Position, p.rightFoot!.Position)} hip {Vector3.Distance(rig.RightUpperLeg!.Position, p.rightFoot!.Position)} len {rig.LimbLength(IkGoal.RightFoot)}");
        Assert.True(Vector3.Distance(rig.LeftHand!.Position, p.leftHand!.Position) < 0.03f, "left hand on its grip");
        Assert.True(Vector3.Distance(rig.RightFoot!.Position, p.rightFoot!.Position) < 0.03f, "right foot on its peg");
        Assert.True(Vector3.Distance(rig.LeftFoot!.Position, p.leftFoot!.Position) < 0.03f, "left foot on its peg");
    }

    [Fact]
    public void Reversing_NegativeSpeed_SkipsTheRidingStep_ButTheFeetKeepTheirPegs()
    {
        LoadPlane();
        HoldSpeed(10f);
        // Gear zero together with `Backward` makes the rider read the bike's speed with its sign
        // turned: 10 becomes -10.
        Bike.currentGear = 0;
        Bike.Backward = true;
        Run(0.1);
        Assert.Equal(-10f, Rider.speed);
        Assert.Equal(-10f, Anim.GetFloat("speed"));
        // The riding step is skipped, but the feet's goals (still weighted 1) follow their pegs instead of
        // staying where the pegs were.
        Rider.IKPoints.rightFoot!.LocalPosition += new Vector3(0f, 0.1f, 0f);
        Run(0.05);
        Assert.Equal(Rider.IKPoints.rightFoot.Position, Anim.GetIKPosition(IkGoal.RightFoot));
        Assert.Equal(Rider.IKPoints.leftFoot!.Position, Anim.GetIKPosition(IkGoal.LeftFoot));
        Assert.Equal(1f, Anim.GetIKPositionWeight(IkGoal.LeftFoot));
    }

    [Fact]
    public void Animator_Parameters_FollowTheBikeAndHoldGroundForAFifthOfASecond()
    {
        LoadPlane();
        HoldSpeed(40f);
        Bike.steer = 0.5f;
        Run(0.1);
        Assert.Equal(0.5f, Anim.GetFloat("right"));
        Assert.True(Anim.GetBool("grounded"));
        // The bike's own step is off, so this value stays. After 0.1 s the animator still reports
        // ground; after 0.3 s, past the fifth of a second, it no longer does.
        Bike.grounded = false;
        Run(0.1);
        Assert.True(Anim.GetBool("grounded"));
        Run(0.2);
        Assert.False(Anim.GetBool("grounded"));
    }

    [Fact]
    public void Crash_Cleared_LiftsAndTurnsTheBikeUprightWithinAFrame()
    {
        LoadPlane();
        Run(0.2);
        Bike.crash = true;
        // A single frame has to be enough to clear the flag and leave the rider parented to the
        // main body at its stored local position.
        Context.RunFrame(1 / 60.0);
        Assert.False(Bike.crash);
        Assert.Same(Bike.bikeSetting.MainBody!.Owner, Rider.player!.Owner.Parent);
        Assert.Equal(Rider.myPosition, Rider.player.LocalPosition);
    }

    [Fact]
    public void Ragdoll_Switch_MakesBodiesPhysicalAndTheAnimatorStop()
    {
        LoadScene(scene =>
        {
            var doll = scene.CreateObject("Doll");
            doll.AddComponent<Animator>();
            var limb = doll.CreateChild("Limb");
            limb.AddComponent<RigidBody>();
            limb.AddComponent<SphereCollider>();
            // Added last, so the animator, body and collider it switches already exist. The doll
            // goes limp without being told to, and `RagdollActivate(false)` reverses that within
            // the call, with no frame in between.
            doll.AddComponent<RagdollEnableDisableHandler>();
        });
        var handler = Context.FindObjectOfType<RagdollEnableDisableHandler>()!;
        var body = handler.Owner.GetComponentInChildren<RigidBody>()!;
        Run(0.05);
        Assert.False(body.IsKinematic);
        Assert.False(handler.GetComponent<Animator>()!.Enabled);
        handler.RagdollActivate(false);
        Assert.True(body.IsKinematic);
        Assert.True(handler.GetComponent<Animator>()!.Enabled);
    }
}
