/*
 * Builds small physics worlds through PhysicsFixture and checks what comes out of them: resting
 * heights, wheel contacts, ray hits, log entries and bytes allocated. A test places bodies or
 * colliders in the fixture's scene, advances time with Seconds, Steps or Ctx.RunFrame, and then
 * reads the result. The order matters, since a change may be taken up only by a later step. Tests
 * make their own fixtures and share no state, and the allocation tests let a world warm up before
 * they count.
 */
using System.Numerics;

namespace MotoStunt.Engine.Tests.Physics;

public class WorldTests
{
    [Fact]
    public void Step_InSteadyState_AllocatesNothing()
    {
        using var f = new PhysicsFixture();
        f.Ground(400f);
        // Centres run from x = -20 to 18 in steps of 2, which leaves 1 unit between unit boxes, so
        // they start without touching one another.
        for (int i = 0; i < 20; i++)
        {
            f.Box(new Vector3(i * 2f - 20f, 0.5f, 10f), Vector3.One, 5f, "prop" + i);
        }
        var bike = new BikeRig(f, new Vector3(0, 0.2f, 0), 500f);
        bike.Rear.MotorTorque = 300f;
        bike.Front.SteerAngle = 8f;
        f.World.DebugEnabled = true;
        // Ten seconds of riding come before the probe, so that growth belonging to start-up is
        // over when counting begins.
        f.Seconds(10f);
        // Each step also moves the centre of mass and teleports the rotation: the paths game code takes.
        long allocated = AllocationProbe.SteadyStateBytes(i =>
        {
            // The centre alternates between two heights, so each measured frame carries a real
            // change and not a repeat of the last value.
            bike.Body.CenterOfMass = i % 2 == 0 ? new Vector3(0, -0.6f, 0) : new Vector3(0, 0.2f, 0);
            bike.Body.MoveRotation(bike.Body.Rotation);
            f.Ctx.RunFrame(0.02);
        }, warmup: 20, window: 100);
        // Guards the measurement: with the rear wheel off the ground, zero bytes would say little
        // about the contact path.
        Assert.True(bike.Rear.IsGrounded);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void CratesFirstLandingOnEachOther_MidRide_AllocateNothing()
    {
        // The same drop in a world of its own first, so that only what a later world grows is counted. The runtime
        // may allocate on the test thread now and then (queuing a method turned hot for re-compilation), so the
        // quietest of a few more drops counts: a landing that allocates does so in every world.
        DropCrateColumn(2);
        // Starting at the maximum makes the loop condition true for the first round. A later round
        // runs only while none has come out at zero.
        long quietest = long.MaxValue;
        for (int i = 0; i < 4 && quietest > 0; i++)
        {
            quietest = Math.Min(quietest, DropCrateColumn(2));
        }
        Assert.Equal(0, quietest);
    }

    // Crates lie apart on the ground, touching nothing but it, and fall asleep; then they are dropped in a column
    // onto the first: each touches moving bodies for the first time. Returns the bytes the landing allocated.
    private static long DropCrateColumn(int crates)
    {
        using var f = new PhysicsFixture();
        f.Ground(400f);
        // One more than asked for, because index 0 is the base that stays put: DropCrateColumn(2)
        // makes three boxes and drops two.
        var boxes = new RigidBody[crates + 1];
        for (int i = 0; i <= crates; i++)
        {
            boxes[i] = f.Box(new Vector3(i * 4f - 20f, 0.5f, 10f), Vector3.One, 5f, "crate" + i).Body;
        }
        f.Seconds(3f);
        for (int i = 1; i <= crates; i++)
        {
            // Centres 1.05 apart leave a 0.05 gap between unit boxes, so they fall a little before
            // they touch. With two crates they start at y = 1.55 and 2.6 above the base at 0.5.
            boxes[i].Position = new Vector3(-20f, 0.5f + i * 1.05f, 10f);
        }
        // This counter covers the calling thread alone. Position changes come before it, so the
        // count holds just the second of stepping.
        long before = GC.GetAllocatedBytesForCurrentThread();
        f.Seconds(1f);
        // Taken before the assertion below, whose own allocations would otherwise be counted.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // The column stands: the top crate rests on the others.
        Assert.InRange(boxes[crates].Position.Y, crates * 0.9f, crates * 1.05f + 0.5f);
        return allocated;
    }

    [Fact]
    public void Bike_RidesOffARamp_JumpsAndLandsUpright()
    {
        using var f = new PhysicsFixture();
        f.Ground(600f);
        var ramp = f.Scene.CreateObject("Ramp");
        // The 15 degree tilt lifts the +Z end. Half the length is 4, so the ends sit about 1.04
        // below and above the centre: the top surface starts near y = -0.24, under the ground, and
        // ends near 1.83. The wheels therefore meet a slope and not a step.
        ramp.Transform.SetPositionAndRotation(new Vector3(0, 0.6f, 30f), MathX.Euler(-15f, 0, 0));
        ramp.AddComponent<BoxCollider>().Size = new Vector3(6f, 0.4f, 8f);
        var bike = new BikeRig(f, new Vector3(0, 0.2f, 0), 500f);
        bike.Rear.MotorTorque = 800f;
        bool wasAirborne = false;
        bool landed = false;
        float maxHeight = 0f;
        // The cap of 600 steps makes a bike that never lands fail an assertion and not loop for
        // ever.
        for (int i = 0; i < 600 && !landed; i++)
        {
            // Once the speed has passed 14 the torque stays at zero, as nothing in the loop sets
            // it again.
            if (bike.ForwardSpeed > 14f)
            {
                bike.Rear.MotorTorque = 0f;
            }
            bool air = !bike.Front.IsGrounded && !bike.Rear.IsGrounded;
            // Only flight beyond the ramp's centre at z = 30 counts, so a hop on the way there is
            // not taken for the jump.
            if (air && bike.Root.Transform.Position.Z > 30f)
            {
                wasAirborne = true;
                maxHeight = MathF.Max(maxHeight, bike.Root.Transform.Position.Y);
            }
            // Needs the flag latched by an earlier step; otherwise the bike standing on both
            // wheels at the start would count as a landing.
            if (wasAirborne && bike.Front.IsGrounded && bike.Rear.IsGrounded)
            {
                landed = true;
            }
            f.Steps(1);
        }
        Assert.True(wasAirborne, "left the ramp");
        Assert.True(landed, "landed");
        Assert.True(maxHeight > 1f, $"height {maxHeight}");
        f.Seconds(2f);
        var e = bike.Root.Transform.EulerAngles;
        // Wrapping comes before the absolute value: a roll reported as 359.5 becomes -0.5 and then
        // 0.5, inside the range.
        Assert.InRange(MathF.Abs(MathX.WrapAngle180(e.Z)), 0f, 1f);
        Assert.InRange(MathF.Abs(MathX.WrapAngle180(e.X)), 0f, 5f);
        Assert.InRange(bike.Root.Transform.Position.Y, 0f, 0.3f);
        Assert.True(bike.Front.IsGrounded && bike.Rear.IsGrounded);
        Assert.True(bike.ForwardSpeed > 3f, $"rolls on after landing at {bike.ForwardSpeed}");
    }

    [Fact]
    public void MeshCollider_HoldsBoxesAndWheels_AndAnswersRays()
    {
        using var f = new PhysicsFixture();
        var o = f.Scene.CreateObject("Track");
        o.Tag = "street";
        var mesh = o.AddComponent<MeshCollider>();
        // A 40 × 40 floor of two triangles, wound to face up.
        mesh.SetTriangles(
            new[] { new Vector3(-20, 0, -20), new Vector3(20, 0, -20), new Vector3(20, 0, 20), new Vector3(-20, 0, 20) },
            new[] { 0, 2, 1, 0, 3, 2 });
        // Stands at (3, 0), over the first triangle, while the ray further down at (-5, 4) meets
        // the second, so both halves of the floor are tested.
        var (box, _) = f.Box(new Vector3(3f, 2f, 0), Vector3.One, 5f);
        var bike = new BikeRig(f, new Vector3(0, 0.2f, 0));
        f.Seconds(3f);
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.55f);
        Assert.True(bike.Rear.GetGroundHit(out var hit));
        Assert.Same(mesh, hit.Collider);
        Assert.Equal(0.035f, bike.Rear.SuspensionCompression, 2);
        // The floor is at y = 0, so a ray from y = 3 travels 3. The upward normal depends on the
        // winding of the triangles.
        Assert.True(f.World.Raycast(new Vector3(-5, 3, 4), -Vector3.UnitY, out var ray));
        Assert.Equal(3f, ray.Distance, 3);
        Assert.True(ray.Normal.Y > 0.99f);
    }

    /// <summary>
    /// The first case has two indices, which make no whole triangle. The second has three, but 7
    /// points past the three vertices. The message fragment tells which rule refused the data.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 1 }, "multiple of 3")]
    [InlineData(new[] { 0, 1, 7 }, "outside")]
    public void MeshCollider_BadIndices_AreRefused(int[] indices, string message)
    {
        using var f = new PhysicsFixture();
        var mesh = f.Scene.CreateObject("M").AddComponent<MeshCollider>();
        var e = Assert.Throws<ArgumentException>(() => mesh.SetTriangles(new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitZ }, indices));
        Assert.Contains(message, e.Message);
    }

    /// <summary>
    /// Directions 0, 1 and 2 are X, Y and Z. The height of 2 includes the round ends, and the
    /// thickness is twice the radius, 0.5. Along Z the length shows in neither measured axis, so
    /// both are 0.5.
    /// </summary>
    [Theory]
    [InlineData(0, 2f, 0.5f)]
    [InlineData(1, 0.5f, 2f)]
    [InlineData(2, 0.5f, 0.5f)]
    public void CapsuleCollider_LiesAlongItsDirection(int direction, float expectedWidth, float expectedHeight)
    {
        using var f = new PhysicsFixture();
        var o = f.Scene.CreateObject("Capsule");
        o.Transform.Position = new Vector3(0, 5f, 0);
        var c = o.AddComponent<CapsuleCollider>();
        c.Radius = 0.25f;
        c.Height = 2f;
        c.Direction = direction;
        f.Steps(1);
        var b = c.Bounds;
        Assert.Equal(expectedWidth, b.Size.X, 3);
        Assert.Equal(expectedHeight, b.Size.Y, 3);
        Assert.True(f.World.Raycast(new Vector3(0, 10f, 0), -Vector3.UnitY, out var hit));
        // The centre is at y = 5, so the upright capsule is hit at 5 + 2 / 2 = 6 and the lying
        // ones at 5.25.
        Assert.Equal(5f + expectedHeight / 2f, hit.Point.Y, 2);
    }

    [Fact]
    public void ScaledObjects_ScaleTheirColliders()
    {
        using var f = new PhysicsFixture();
        var o = f.Scene.CreateObject("Big");
        o.Transform.LocalScale = new Vector3(2f, 3f, 2f);
        o.AddComponent<BoxCollider>();
        var s = f.Scene.CreateObject("Ball");
        s.Transform.Position = new Vector3(10f, 0, 0);
        s.Transform.LocalScale = new Vector3(4f);
        s.AddComponent<SphereCollider>().Radius = 0.5f;
        // No step has run yet, so this also requires new colliders to be visible to rays at once.
        // The box is 1 high by default, and scaled by 3 its top is at 1.5.
        Assert.True(f.World.Raycast(new Vector3(0, 10f, 0), -Vector3.UnitY, out var hit));
        Assert.Equal(1.5f, hit.Point.Y, 3);
        Assert.True(f.World.Raycast(new Vector3(10f, 10f, 0), -Vector3.UnitY, out hit));
        // Radius 0.5 times a scale of 4 puts the top of the ball at 2.
        Assert.Equal(2f, hit.Point.Y, 3);
    }

    [Fact]
    public void ColliderGeometryChange_IsTakenAtTheNextStep()
    {
        using var f = new PhysicsFixture();
        var o = f.Scene.CreateObject("Wall");
        var box = o.AddComponent<BoxCollider>();
        // Lets the world take the collider at its default size first, so the next step tests a
        // change and not a creation. A stale shape would be hit at 0.5 and not at 3.
        f.Steps(1);
        box.Size = new Vector3(1f, 6f, 1f);
        f.Steps(1);
        Assert.True(f.World.Raycast(new Vector3(0, 10f, 0), -Vector3.UnitY, out var hit));
        Assert.Equal(3f, hit.Point.Y, 3);
        Assert.Equal(6f, box.Bounds.Size.Y, 3);
    }

    [Fact]
    public void DebugData_ShowsContactsWheelRaysAndColliderBoxes_OnlyWhenOn()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        f.Box(new Vector3(3f, 0.5f, 0), Vector3.One, 5f);
        _ = new BikeRig(f, new Vector3(0, 0.2f, 0));
        f.Steps(10);
        // Ten steps with the switch off must leave no boxes behind; the data is filled by the step
        // after switching on.
        Assert.Equal(0, f.World.DebugData.ColliderBoxes.Length);
        f.World.DebugEnabled = true;
        f.Steps(1);
        var data = f.World.DebugData;
        Assert.Equal(2, data.WheelRays.Length);
        Assert.All(data.WheelRays.ToArray(), r => Assert.True(r.Hit));
        // Ground, box and bike give three; the two wheels appear as rays, not as boxes.
        Assert.Equal(3, data.ColliderBoxes.Length);
        Assert.Contains(data.ColliderBoxes.ToArray(), b => b.Kind == DebugBoxKind.Static && b.Size.X > 100f);
        Assert.True(data.Contacts.Length >= 1);
        Assert.True(data.Contacts[0].Normal.Length() > 0.9f);
    }

    [Fact]
    public void DisposedGame_StopsThePhysicsQuietly()
    {
        // Declared without using, because the disposal happens in the middle of the test and the
        // fixture is used afterwards.
        var f = new PhysicsFixture();
        f.Ground();
        var (obj, _) = f.Box(new Vector3(0, 2f, 0), Vector3.One, 1f);
        f.Steps(2);
        f.Dispose();
        f.Ctx.RunFrame(0.02);
        // Destroying a body's object after the world is gone must be harmless too, and the frame
        // that follows gives the removal a chance to run.
        f.Ctx.Destroy(obj);
        f.Ctx.RunFrame(0.02);
        Assert.False(f.World.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out _));
        Assert.DoesNotContain(f.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void SceneUnload_EmptiesTheWorld()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        f.Box(new Vector3(0, 2f, 0), Vector3.One, 1f);
        _ = new BikeRig(f, new Vector3(4f, 0.2f, 0));
        f.Steps(5);
        // The ground has a collider but no body, which is why there is one collider more than
        // bodies.
        Assert.True(f.World.BodyCount == 2 && f.World.ColliderCount == 3);
        f.Ctx.Scenes.Register("Empty", _ => { });
        f.Ctx.Scenes.LoadNow("Empty");
        f.Steps(2);
        Assert.Equal(0, f.World.BodyCount);
        Assert.Equal(0, f.World.ColliderCount);
        Assert.False(f.World.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out _));
        // Stricter than a check for errors: an entry of any level during load, ride or unload
        // fails the test.
        Assert.Empty(f.Log.Entries);
    }
}
