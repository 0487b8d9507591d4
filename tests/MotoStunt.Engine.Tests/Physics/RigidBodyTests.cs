/*
 * Checks how a rigid body moves in a stepped physics world under pushes, drag, constraints,
 * shifted mass, sleep, interpolation and changes made by game code. Each world comes from a
 * PhysicsFixture held by a using declaration, so it ends with its method and no state passes from
 * one test to another. The usual path is to place boxes, run a few steps so that they take part or
 * settle, make one change, step again and only then read the result. A physics step lasts 0.02 s,
 * and most expected numbers are worked out from that. Tests of the drawn pose run whole frames
 * through f.Ctx instead, as a frame can be shorter than a step.
 */
using System.Numerics;

namespace MotoStunt.Engine.Tests.Physics;

public class RigidBodyTests
{
    [Theory]
    [InlineData(1f)]
    [InlineData(50f)]
    public void DroppedBox_FromFiveMetres_ComesToRestOnGroundAndStays(float mass)
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var (obj, rb) = f.Box(new Vector3(0, 5, 0), Vector3.One, mass);
        // The centre falls from 5 to 0.5, which takes about √(2 · 4.5 / 9.81) ≈ 0.96 s, so some
        // three seconds are left for the impact to die out.
        f.Seconds(4f);
        // The ground's top is at y = 0, so a unit box at rest has its centre at 0.5; the 0.05
        // either way allows for bounce and overlap at the contact.
        Assert.InRange(obj.Transform.Position.Y, 0.45f, 0.55f);
        Assert.True(rb.Velocity.Length() < 0.05f, $"velocity {rb.Velocity}");
        // One reading could hide slow sinking or drifting, so the height is compared again after
        // three more seconds.
        var y = obj.Transform.Position.Y;
        f.Seconds(3f);
        Assert.InRange(obj.Transform.Position.Y - y, -0.01f, 0.01f);
        Assert.InRange(MathX.Angle(obj.Transform.Rotation, Quaternion.Identity), 0f, 1f);
        // A body whose state stops being finite is put back with a warning, so an empty log also
        // shows that the box came to rest without that rescue.
        Assert.Empty(f.Log.Entries);
    }

    /// <summary>
    /// Two masses per mode show whether mass counts: with mass 5, Force gives 10 / 5 · 0.02 = 0.04
    /// and Impulse 10 / 5 = 2, while Acceleration stays at 0.2 and VelocityChange at 10 whatever
    /// the mass.
    /// </summary>
    public static TheoryData<ForceMode, float, float> ForceModes => new()
    {
        // mode, mass, expected Δv for a push of 10 along x over one 0.02 s step
        { ForceMode.Force, 2f, 10f / 2f * 0.02f },
        { ForceMode.Force, 5f, 10f / 5f * 0.02f },
        { ForceMode.Acceleration, 2f, 10f * 0.02f },
        { ForceMode.Acceleration, 5f, 10f * 0.02f },
        { ForceMode.Impulse, 2f, 10f / 2f },
        { ForceMode.Impulse, 5f, 10f / 5f },
        { ForceMode.VelocityChange, 2f, 10f },
        { ForceMode.VelocityChange, 5f, 10f },
    };

    [Theory]
    [MemberData(nameof(ForceModes))]
    public void AddForce_EachMode_GivesItsVelocityChange(ForceMode mode, float mass, float expected)
    {
        using var f = new PhysicsFixture();
        var (_, rb) = f.Box(new Vector3(0, 10, 0), Vector3.One, mass);
        // Gravity would add about 9.81 · 0.02 ≈ 0.2 of downward speed in each step and break the
        // check that Y stays at zero.
        rb.UseGravity = false;
        rb.AngularDrag = 0f;
        f.Steps(1);
        rb.AddForce(new Vector3(10f, 0, 0), mode);
        f.Steps(1);
        Assert.Equal(expected, rb.Velocity.X, 3);
        Assert.Equal(0f, rb.Velocity.Y, 4);
        // The push is spent: the next step keeps the velocity.
        f.Steps(1);
        // A push that was not cleared after its step would double the speed here.
        Assert.Equal(expected, rb.Velocity.X, 3);
    }

    [Theory]
    [InlineData(ForceMode.Impulse, 2f)]
    [InlineData(ForceMode.VelocityChange, 2f)]
    public void AddForceAtPosition_OffCentre_AlsoSpinsTheBody(ForceMode mode, float mass)
    {
        using var f = new PhysicsFixture();
        var (_, rb) = f.Box(new Vector3(0, 10, 0), Vector3.One, mass);
        rb.UseGravity = false;
        rb.AngularDrag = 0f;
        f.Steps(1);
        // The point lies 0.5 above the centre, so the torque is (0, 0.5, 0) × (1, 0, 0) = (0, 0,
        // −0.5). For the impulse on a uniform unit cube of mass 2 the inertia is 2 / 6, which
        // gives about −1.5 rad/s, well past the −0.1 asked for.
        rb.AddForceAtPosition(new Vector3(1f, 0, 0), new Vector3(0, 10.5f, 0), mode);
        f.Steps(1);
        // Pushed +x above the centre: it turns about −z (top toward +x).
        Assert.True(rb.AngularVelocity.Z < -0.1f, $"angular {rb.AngularVelocity}");
        Assert.True(rb.Velocity.X > 0f);
    }

    [Fact]
    public void Drag_Five_StopsASlidingBodyMuchSoonerThanNoDrag()
    {
        // Slides a box at 8 m/s in a world of its own and returns the seconds until its speed
        // drops below 0.05, so that the two calls differ in nothing but the drag.
        float StopTime(float drag)
        {
            using var f = new PhysicsFixture();
            f.Ground();
            var (_, rb) = f.Box(new Vector3(0, 0.5f, 0), new Vector3(1f, 1f, 1f), 10f);
            rb.Drag = drag;
            // The box first settles into contact, so that ground friction acts on it from the
            // start of the slide.
            f.Steps(5);
            rb.Velocity = new Vector3(0, 0, 8f);
            for (int i = 1; i < 500; i++)
            {
                f.Steps(1);
                if (rb.Velocity.Length() < 0.05f)
                {
                    return i * 0.02f;
                }
            }
            // The loop covers 499 steps, or 9.98 s; a box still sliding then counts as 10 s,
            // longer than any measured stop.
            return 10f;
        }
        float withoutDrag = StopTime(0f);
        float withDrag = StopTime(5f);
        // Guards the comparison below: if friction alone stopped the box almost at once, the ratio
        // would say little about drag. Over 0.8 s means an average slowing of less than 8 / 0.8 =
        // 10 m/s².
        Assert.True(withoutDrag > 0.8f, $"without drag {withoutDrag}");
        Assert.True(withDrag < withoutDrag * 0.5f, $"drag 5: {withDrag} s, drag 0: {withoutDrag} s");
    }

    /// <summary>
    /// The factor 1 − drag · dt must not go below zero: drag 1 gives 0.05 · 0.98 = 0.049, while
    /// drag 100 would give 1 − 2 = −1 and send the body backwards, so 0 is expected.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.05f)]
    [InlineData(1f, 0.05f * (1f - 0.02f))]
    [InlineData(100f, 0f)]
    public void Drag_OneStep_ScalesVelocityByOneMinusDragDt(float drag, float expected)
    {
        using var f = new PhysicsFixture();
        var (_, rb) = f.Box(new Vector3(0, 10, 0), Vector3.One, 1f);
        rb.UseGravity = false;
        rb.Drag = drag;
        rb.Velocity = new Vector3(0.05f, 0, 0);
        f.Steps(1);
        Assert.Equal(expected, rb.Velocity.X, 5);
    }

    [Theory]
    [InlineData(BodyConstraints.None, true)]
    [InlineData(BodyConstraints.FreezeRotationZ, false)]
    [InlineData(BodyConstraints.FreezeRotation, false)]
    public void PushSidewaysAtTheTop_RollFrozenOrNot_TipsOnlyWhenFree(BodyConstraints constraints, bool tips)
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var (obj, rb) = f.Box(new Vector3(0, 1f, 0), new Vector3(0.4f, 2f, 0.4f), 20f);
        rb.Constraints = constraints;
        f.Steps(10);
        for (int i = 0; i < 25; i++)
        {
            // The point is the middle of the top face in the body's own space, converted anew for
            // each step so that the push stays on the top while the box tips.
            rb.AddForceAtPosition(new Vector3(400f, 0, 0), obj.Transform.TransformPoint(new Vector3(0, 1f, 0)));
            f.Steps(1);
        }
        f.Seconds(1f);
        // Wrapping to ±180 makes a slight lean to the other side, such as 359°, count as 1° and
        // not as a huge roll.
        float roll = MathF.Abs(MathX.WrapAngle180(obj.Transform.EulerAngles.Z));
        if (tips)
        {
            Assert.True(roll > 30f, $"roll {roll}");
        }
        else
        {
            Assert.True(roll < 1f, $"roll {roll}");
            Assert.True(obj.Transform.Position.X > 0.1f, "the push still moves it");
        }
    }

    /// <summary>
    /// The three numbers come in the order Y, X, Z, and above zero means that the body must move
    /// along that axis. Freezing X and Z, for example, gives 1, 0, 0: it still falls but does not
    /// follow the push.
    /// </summary>
    [Theory]
    [InlineData(BodyConstraints.FreezePositionY, 0f, 1f, 1f)]
    [InlineData(BodyConstraints.FreezePositionX, 1f, 0f, 1f)]
    [InlineData(BodyConstraints.FreezePositionX | BodyConstraints.FreezePositionZ, 1f, 0f, 0f)]
    [InlineData(BodyConstraints.None, 1f, 1f, 1f)]
    public void FrozenPosition_StopsMovementAlongThatWorldAxis(BodyConstraints constraints, float movesY, float movesX, float movesZ)
    {
        using var f = new PhysicsFixture();
        var (obj, rb) = f.Box(new Vector3(0, 10f, 0), Vector3.One, 2f);
        rb.Constraints = constraints;
        for (int i = 0; i < 25; i++)
        {
            rb.AddForce(new Vector3(20f, 0, 20f));
            f.Steps(1);
        }
        var p = obj.Transform.Position;
        // Comparing two truth values checks both directions in one line: a free axis must move and
        // a frozen one must not. In 25 steps (0.5 s) a free fall covers about 1.2 m, so y ends
        // near 8.8, below 9.5.
        Assert.Equal(movesY > 0f, p.Y < 9.5f);
        Assert.Equal(movesX > 0f, p.X > 0.1f);
        Assert.Equal(movesZ > 0f, p.Z > 0.1f);
    }

    [Fact]
    public void FrozenRoll_WhileTurningAndPitching_StaysFrozenAboutTheBodysOwnAxis()
    {
        using var f = new PhysicsFixture();
        var (obj, rb) = f.Box(new Vector3(0, 10, 0), new Vector3(0.5f, 0.5f, 2f), 10f);
        rb.UseGravity = false;
        rb.AngularDrag = 0f;
        rb.Constraints = BodyConstraints.FreezeRotationZ;
        // Turning at 2 rad/s for 20 steps gives 0.8 rad, about 46°, so the body's forward axis has
        // clearly left the world's z axis. A lock that held the world axis instead would fail
        // below.
        rb.AngularVelocity = new Vector3(0, 2f, 0);
        f.Steps(20);
        // Now facing elsewhere, a torque about the body's forward axis must do nothing.
        for (int i = 0; i < 20; i++)
        {
            rb.AddTorque(obj.Transform.Forward * 50f);
            f.Steps(1);
        }
        // The dot product takes out just the part of the spin about the forward axis, so the yaw
        // that is still running does not count.
        Assert.True(MathF.Abs(Vector3.Dot(rb.AngularVelocity, obj.Transform.Forward)) < 1e-3f);
        Assert.True(MathF.Abs(MathX.WrapAngle180(obj.Transform.EulerAngles.Z)) < 0.5f);
    }

    [Fact]
    public void KinematicBody_FollowsItsTransform_AndPushesADynamicOne()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var (pusherObj, pusher) = f.Box(new Vector3(-3f, 0.5f, 0), Vector3.One, 1f, "Pusher");
        // The pusher is placed by its transform and is not moved by gravity or contacts; the box's
        // 5 kg must not slow it.
        pusher.IsKinematic = true;
        var (boxObj, box) = f.Box(new Vector3(0f, 0.5f, 0), Vector3.One, 5f);
        f.Steps(10);
        for (int i = 0; i < 100; i++)
        {
            // 0.04 m per step is 2 m/s. The faces start 2 m apart, so they meet after about 50
            // steps, and the pusher ends at −3 + 100 · 0.04 = 1.
            pusherObj.Transform.Position += new Vector3(0.04f, 0, 0);
            f.Steps(1);
        }
        Assert.Equal(1f, pusherObj.Transform.Position.X, 2);
        Assert.Equal(1f, pusher.Position.X, 2);
        // With the pusher's centre at 1, two touching unit boxes put this one at 2; 1.8 leaves
        // room for some overlap but not for passing through.
        Assert.True(boxObj.Transform.Position.X > 1.8f, $"box at {boxObj.Transform.Position}");
        Assert.True(box.Velocity.X >= 0f);
    }

    [Fact]
    public void MovePosition_OnKinematic_TravelsWithVelocityAndArrives()
    {
        using var f = new PhysicsFixture();
        var (obj, rb) = f.Box(new Vector3(0, 1, 0), Vector3.One, 1f);
        rb.IsKinematic = true;
        f.Steps(1);
        rb.MovePosition(new Vector3(0.5f, 1f, 0));
        rb.MoveRotation(MathX.Euler(0, 90, 0));
        f.Steps(1);
        Assert.Equal(0.5f, obj.Transform.Position.X, 3);
        // The move is spread over one step, so the body reports 0.5 m / 0.02 s = 25 m/s, a speed
        // that a plain jump would not show.
        Assert.Equal(25f, rb.Velocity.X, 1);
        Assert.InRange(MathX.Angle(obj.Transform.Rotation, MathX.Euler(0, 90, 0)), 0f, 0.1f);
    }

    [Fact]
    public void ExplosionForce_PushesBodiesAway_MoreTheCloserTheyAre()
    {
        using var f = new PhysicsFixture();
        var near = f.Box(new Vector3(2f, 0, 0), Vector3.One, 2f, "Near").Body;
        var far = f.Box(new Vector3(0, 0, -6f), Vector3.One, 2f, "Far").Body;
        // At distance 20 this body is beyond the radius of 10, so with gravity off its velocity
        // must stay exactly zero.
        var outside = f.Box(new Vector3(0, 0, 20f), Vector3.One, 2f, "Outside").Body;
        foreach (var b in new[] { near, far, outside })
        {
            b.UseGravity = false;
        }
        f.Steps(1);
        foreach (var b in new[] { near, far, outside })
        {
            b.AddExplosionForce(100f, Vector3.Zero, 10f, 0f, ForceMode.Impulse);
        }
        f.Steps(1);
        // The bodies lie on different axes from the blast, so pushing away shows as one sign on
        // one axis and next to nothing on the other.
        Assert.True(near.Velocity.X > 0f && MathF.Abs(near.Velocity.Z) < 1e-4f);
        Assert.True(far.Velocity.Z < 0f && MathF.Abs(far.Velocity.X) < 1e-4f);
        Assert.True(near.Velocity.Length() > far.Velocity.Length() * 2f);
        // The push fades linearly with distance: 100 · (1 − 2 / 10) = 80, and divided by mass 2
        // that is 40 m/s.
        Assert.Equal(100f * (1f - 2f / 10f) / 2f, near.Velocity.Length(), 2);
        Assert.Equal(Vector3.Zero, outside.Velocity);
    }

    [Fact]
    public void ExplosionForce_UpwardsModifier_LiftsTheBody()
    {
        using var f = new PhysicsFixture();
        var rb = f.Box(new Vector3(3f, 0, 0), Vector3.One, 1f).Body;
        rb.UseGravity = false;
        f.Steps(1);
        // Blast and body are at the same height, so without the upwards modifier of 2 the push
        // would be level; all upward speed comes from it.
        rb.AddExplosionForce(10f, Vector3.Zero, 10f, 2f, ForceMode.Impulse);
        f.Steps(1);
        Assert.True(rb.Velocity.Y > 0.5f);
        Assert.True(rb.Velocity.X > 0f);
    }

    [Fact]
    public void CenterOfMass_ChangedEveryStep_DoesNotMoveTheBody()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var (obj, rb) = f.Box(new Vector3(0, 0.5f, 0), new Vector3(1f, 1f, 2f), 100f);
        // The starting position is read after settling, so that the first small sink into contact
        // is not taken for movement caused by the changes.
        f.Seconds(1f);
        var before = obj.Transform.Position;
        for (int i = 0; i < 50; i++)
        {
            // The two centres differ by 0.5 in y and 0.4 in z. If the body's pose were tied to its
            // centre of mass, the box would jump by that much at each change.
            rb.CenterOfMass = i % 2 == 0 ? new Vector3(0, -0.3f, 0.2f) : new Vector3(0, 0.2f, -0.2f);
            // Read before the step, to show that setting the centre does not by itself shift the
            // body.
            Assert.Equal(before.Y, rb.Position.Y, 2);
            f.Steps(1);
        }
        Assert.True(Vector3.Distance(before, obj.Transform.Position) < 0.02f, $"moved to {obj.Transform.Position}");
        // CenterOfMass is given in the body's own space, so moving it through the transform must
        // yield the world one.
        var expected = obj.Transform.TransformPoint(rb.CenterOfMass);
        Assert.True(Vector3.Distance(expected, rb.WorldCenterOfMass) < 1e-3f);
    }

    [Fact]
    public void CenterOfMass_Offset_MakesGravityTipTheBodyTowardIt()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var (obj, rb) = f.Box(new Vector3(0, 1f, 0), new Vector3(0.5f, 2f, 0.5f), 10f);
        // The box is 0.5 wide, so its supporting edge is at x = 0.25. A centre of mass at 0.6
        // hangs 0.35 outside it, and the box cannot stay upright.
        rb.CenterOfMass = new Vector3(0.6f, 0.5f, 0);
        f.Seconds(2f);
        // Heavy side to +x: it falls over toward +x (roll negative).
        Assert.True(MathX.WrapAngle180(obj.Transform.EulerAngles.Z) < -45f, $"euler {obj.Transform.EulerAngles}");
    }

    [Fact]
    public void DefaultCenterOfMass_IsTheCentroidOfTheColliders()
    {
        using var f = new PhysicsFixture();
        var o = f.Scene.CreateObject("Compound");
        var a = o.CreateChild("A");
        a.Transform.LocalPosition = new Vector3(1f, 0, 0);
        a.AddComponent<BoxCollider>();
        var b = o.CreateChild("B");
        b.Transform.LocalPosition = new Vector3(-1f, 0, 2f);
        b.AddComponent<BoxCollider>();
        var rb = o.AddComponent<RigidBody>();
        f.Steps(1);
        // The colliders are equal in size, so the centroid is the mean of their positions: ((1 −
        // 1) / 2, 0, (0 + 2) / 2) = (0, 0, 1).
        Assert.True(Vector3.Distance(new Vector3(0, 0, 1f), rb.CenterOfMass) < 1e-3f, $"com {rb.CenterOfMass}");
        // Each box lies 1 away from the centroid along x and 1 along z, so its squared distance
        // from the y axis is 2 but from the z axis only 1.
        Assert.True(rb.InertiaTensor.Y > rb.InertiaTensor.Z, "spread along x and z: most inertia about y");
    }

    [Fact]
    public void GameCodeTeleport_OfAnInterpolatedBody_IsTakenByTheBody()
    {
        using var f = new PhysicsFixture();
        var (obj, rb) = f.Box(new Vector3(0, 10, 0), Vector3.One, 1f);
        rb.Interpolate = true;
        f.Ctx.RunFor(0.5);
        // While interpolating, the engine writes this transform too; it must tell a write by game
        // code from its own and move the body along, not draw over it.
        obj.Transform.Position = new Vector3(50f, 3f, 0);
        // Half a second of falling leaves about 4.9 m/s, nearly 0.1 m per step, which would use up
        // the whole range allowed for Y below.
        rb.Velocity = Vector3.Zero;
        f.Ctx.RunFrame(1.0 / 60.0);
        Assert.True(MathF.Abs(obj.Transform.Position.X - 50f) < 1e-3f);
        // A frame of 1/60 s is shorter than a step, so one step or none may have run; hence a
        // range for the height and not one value.
        Assert.True(obj.Transform.Position.Y <= 3f && obj.Transform.Position.Y > 2.9f, $"at {obj.Transform.Position}");
        Assert.True(MathF.Abs(rb.Position.X - 50f) < 1e-3f);
    }

    [Fact]
    public void Interpolate_DrawsBetweenThePhysicsPoses_WhileThePhysicsKeepsTheTrueOne()
    {
        using var f = new PhysicsFixture();
        var (obj, rb) = f.Box(new Vector3(0, 10, 0), Vector3.One, 1f);
        rb.UseGravity = false;
        rb.Interpolate = true;
        rb.Velocity = new Vector3(1f, 0, 0);
        // Exactly one step long: the body goes from 0 to 0.02 and no time is left over.
        f.Ctx.RunFrame(0.02);
        Assert.Equal(0.02f, rb.Position.X, 4);
        f.Ctx.RunFrame(0.01);
        // Half-way to the next step: drawn half-way between the last two physics poses.
        Assert.Equal(0.02f, rb.Position.X, 4);
        Assert.Equal(0.01f, obj.Transform.Position.X, 3);
        // This completes the second step, so the physics is at 0.04. With no time left over, the
        // older of the last two poses is drawn, 0.02: drawing trails the physics by one step.
        f.Ctx.RunFrame(0.01);
        Assert.Equal(0.04f, rb.Position.X, 4);
        Assert.Equal(0.02f, obj.Transform.Position.X, 3);
    }

    [Fact]
    public void RemovingTheRigidBody_AtRunTime_LeavesTheObjectWithStaticColliders()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var (obj, rb) = f.Box(new Vector3(0, 0.5f, 0), Vector3.One, 1f);
        f.Seconds(1f);
        var pose = obj.Transform.Position;
        f.Ctx.Destroy(rb);
        f.Ctx.RunFrame(0.02);
        f.Seconds(1f);
        // Without a body, gravity no longer acts on the object, so it stays put far more closely
        // than a simulated box is asked to.
        Assert.True(Vector3.Distance(pose, obj.Transform.Position) < 1e-4f);
        var col = obj.GetComponent<BoxCollider>()!;
        Assert.Null(col.AttachedRigidBody);
        Assert.True(f.World.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit));
        // The ray comes straight down on both box and ground. Hitting this collider first proves
        // that it is still in the world and not just still on the object.
        Assert.Same(col, hit.Collider);
        // A static collider follows its moved transform.
        obj.Transform.Position = new Vector3(10f, 0.5f, 0);
        f.Steps(1);
        Assert.True(f.World.Raycast(new Vector3(10, 5, 0), -Vector3.UnitY, out hit));
        Assert.Same(col, hit.Collider);
    }

    [Fact]
    public void RemovingAChildBody_HandsItsCollidersToTheBodyAbove()
    {
        using var f = new PhysicsFixture();
        var parent = f.Scene.CreateObject("Parent");
        parent.AddComponent<BoxCollider>();
        var top = parent.AddComponent<RigidBody>();
        var child = parent.CreateChild("Child");
        child.Transform.LocalPosition = new Vector3(0, 0, 2f);
        var col = child.AddComponent<SphereCollider>();
        var inner = child.AddComponent<RigidBody>();
        f.Steps(1);
        // A collider belongs to the nearest body at or above it, so the child's own body comes
        // before the parent's.
        Assert.Same(inner, col.AttachedRigidBody);
        // Switching the body off is enough to take it out; the collider then goes to the next body
        // up the hierarchy.
        inner.Enabled = false;
        f.Steps(1);
        Assert.Same(top, col.AttachedRigidBody);
    }

    [Fact]
    public void SleepingBody_WakesWhenPushed()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var (_, rb) = f.Box(new Vector3(0, 0.5f, 0), Vector3.One, 1f);
        f.Seconds(3f);
        // Without this check the test would also pass with a body that never fell asleep, and
        // would prove nothing about waking.
        Assert.True(rb.IsSleeping);
        rb.AddForce(new Vector3(0, 0, 5f), ForceMode.VelocityChange);
        f.Steps(2);
        Assert.False(rb.IsSleeping);
        // Well below the 5 m/s given, as ground friction takes some of it in these two steps.
        Assert.True(rb.Velocity.Z > 1f);
    }

    [Theory]
    [InlineData("velocity")]
    [InlineData("teleport")]
    [InlineData("ground removed")]
    [InlineData("body dropped on it")]
    [InlineData("ground moved away")]
    public void SettledWorld_StillTakesUpWhatChangesIt(string change)
    {
        // Once every body sleeps the world's steps cost next to nothing; each kind of change must still be
        // taken up by the next steps as in a world that never settled.
        using var f = new PhysicsFixture();
        var ground = f.Ground();
        var (obj, rb) = f.Box(new Vector3(0, 0.5f, 0), Vector3.One, 1f);
        f.Seconds(3f);
        // Each case relies on the world having settled; a box still awake would take up the change
        // anyway.
        Assert.True(rb.IsSleeping);
        var start = obj.Transform.Position;
        RigidBody? dropped = null;
        switch (change)
        {
            case "velocity":
                rb.Velocity = new Vector3(0, 0, 4f);
                break;
            case "teleport":
                obj.Transform.Position = new Vector3(0, 5f, 0);
                break;
            case "ground removed":
                f.Ctx.Destroy(ground);
                break;
            case "body dropped on it":
                (_, dropped) = f.Box(new Vector3(0, 2.5f, 0), Vector3.One, 50f, "Dropped");
                break;
            // The ground is moved and the box is then woken by hand, so this case covers a woken
            // body finding its support gone, not waking by the move alone.
            default:
                ground.Transform.Position = new Vector3(0, -20f, 0);
                rb.WakeUp();
                break;
        }
        f.Seconds(1f);
        var now = obj.Transform.Position;
        switch (change)
        {
            case "velocity":
                Assert.True(now.Z > 0.5f, $"the pushed box stayed at z = {now.Z}");
                break;
            case "body dropped on it":
                Assert.NotNull(dropped);
                // One unit box on another rests with its centre at 1.5. Below 1 it would have sunk
                // into the lower box, and above 1.8 it would still be hanging in the air.
                Assert.True(dropped!.Transform.Position.Y < 1.8f && dropped.Transform.Position.Y > 1f, $"the dropped box is at y = {dropped.Transform.Position.Y}");
                Assert.True(MathF.Abs(now.Y - start.Y) < 0.2f, $"the box under it is at y = {now.Y}");
                break;
            // The teleport and both ground cases end here. A second of free fall is about 4.9 m,
            // far more than the 0.5 asked for, even though the teleported box lands on the ground
            // again near y = 0.5.
            default:
                // Taken away from its ground (or placed above it): it falls for a second.
                Assert.True(now.Y < (change == "teleport" ? 5f : start.Y) - 0.5f, $"the box did not fall: y = {now.Y}");
                break;
        }
    }

    [Fact]
    public void OverflowingPush_PutsTheBodyBackAtRestWithAWarning()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var (obj, rb) = f.Box(new Vector3(0, 0.5f, 0), Vector3.One, 1f);
        f.Steps(5);
        var at = obj.Transform.Position;
        // A float reaches about 3.4e38, so each push is finite by itself but their sum of 6e38
        // overflows to infinity inside the body.
        rb.AddForce(new Vector3(3e38f, 0, 0), ForceMode.VelocityChange);
        rb.AddForce(new Vector3(3e38f, 0, 0), ForceMode.VelocityChange);
        f.Steps(1);
        Assert.True(Vector3.Distance(at, obj.Transform.Position) < 0.01f);
        Assert.Equal(Vector3.Zero, rb.Velocity);
        // Exactly one warning is allowed for the two pushes.
        Assert.Single(f.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("non-finite"));
        f.Seconds(1f);
        Assert.True(MathX.IsFinite(obj.Transform.Position));
        // The body must stay usable after the reset: a ray still finds it where it stood, a second
        // later.
        Assert.True(f.World.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit));
        Assert.Same(obj, hit.Collider!.Owner);
    }

    [Fact]
    public void PushGivenBeforeTheBodyJoinsTheScene_IsAppliedAtItsFirstStep()
    {
        using var f = new PhysicsFixture();
        var o = new SceneObject("Thrown");
        o.Transform.Position = new Vector3(0, 10f, 0);
        o.AddComponent<SphereCollider>();
        var rb = o.AddComponent<RigidBody>();
        rb.UseGravity = false;
        // The object is in no scene yet, so the body has to hold this push until it is added and
        // stepped.
        rb.AddForce(new Vector3(0, 0, 4f), ForceMode.VelocityChange);
        f.Scene.Add(o);
        f.Steps(1);
        Assert.Equal(4f, rb.Velocity.Z, 3);
        // 4 m/s · 0.02 s = 0.08 m: the push takes effect before the body is moved in that first
        // step, not one step late.
        Assert.Equal(0.08f, o.Transform.Position.Z, 3);
    }

    [Fact]
    public void MaxAngularVelocity_ClampsTheSpin()
    {
        using var f = new PhysicsFixture();
        var (_, rb) = f.Box(new Vector3(0, 10, 0), Vector3.One, 1f);
        rb.UseGravity = false;
        rb.AngularDrag = 0f;
        rb.AddTorque(new Vector3(0, 1000f, 0), ForceMode.VelocityChange);
        f.Steps(2);
        // As a velocity change the torque asks for 1000 rad/s. The test sets no limit itself, so 7
        // is the one that the body starts with.
        Assert.Equal(7f, rb.AngularVelocity.Length(), 2);
    }
}
