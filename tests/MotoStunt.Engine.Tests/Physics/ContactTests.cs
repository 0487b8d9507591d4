/*
 * Checks how the physics world reports contacts: trigger enter and exit, collision enter, and
 * raycasts that must skip triggers. ContactRecorder components on both sides of a contact write
 * down the hooks they receive, and the tests compare those lists in order, so a missing, extra or
 * repeated event fails. Bodies are moved by velocity, by gravity or by changing their transform,
 * and events arrive only while the fixture runs steps.
 */
using System.Numerics;

namespace MotoStunt.Engine.Tests.Physics;

/// <summary>Writes down every contact hook it receives.</summary>
internal sealed class ContactRecorder : Component
{
    /// <summary>
    /// Holds "enter", "exit" or "collision" in order of arrival. Others grows in step with it, so
    /// the same index in both lists describes one event.
    /// </summary>
    public readonly List<string> Events = new();
    public readonly List<Collider> Others = new();
    /// <summary>
    /// This and the other Last fields are overwritten by each collision, so they describe the
    /// latest one only; trigger events leave them alone.
    /// </summary>
    public float LastImpulse;
    public Vector3 LastRelativeVelocity;
    public Vector3 LastNormal;
    public SceneObject? LastOtherRoot;

    public int Count(string kind) => Events.Count(e => e == kind);

    protected internal override void OnTriggerEnter(Collider other)
    {
        Events.Add("enter");
        Others.Add(other);
    }

    protected internal override void OnTriggerExit(Collider other)
    {
        Events.Add("exit");
        Others.Add(other);
    }

    protected internal override void OnCollisionEnter(Collision collision)
    {
        Events.Add("collision");
        Others.Add(collision.Collider);
        LastImpulse = collision.Impulse;
        LastRelativeVelocity = collision.RelativeVelocity;
        // Only the first contact point is kept, which is enough for flat faces that share one
        // normal.
        LastNormal = collision.GetContact(0).Normal;
        LastOtherRoot = collision.OtherRoot;
    }
}

public class ContactTests
{
    /// <summary>
    /// The recorder sits on the same object as the trigger collider, so it hears the trigger's side
    /// of the contact.
    /// </summary>
    private static (SceneObject Trigger, ContactRecorder Log) MakeTrigger(PhysicsFixture f, Vector3 at, Vector3 size, string name = "Gate")
    {
        var o = f.Scene.CreateObject(name);
        o.Tag = "Finish";
        o.Transform.Position = at;
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = true;
        return (o, o.AddComponent<ContactRecorder>());
    }

    /// <summary>A ball body whose collider sits on a child, like the bike's colliders under its root.</summary>
    private static (SceneObject Root, RigidBody Body, ContactRecorder RootLog, ContactRecorder ChildLog, SphereCollider Collider) MakeBall(PhysicsFixture f, Vector3 at)
    {
        var root = f.Scene.CreateObject("Ball");
        root.Tag = "Player";
        root.Transform.Position = at;
        var child = root.CreateChild("Shell");
        var col = child.AddComponent<SphereCollider>();
        col.Radius = 0.3f;
        var rb = root.AddComponent<RigidBody>();
        // One recorder on the root and one on the child show whether a hook reaches both the
        // body's object and the collider's object.
        return (root, rb, root.AddComponent<ContactRecorder>(), child.AddComponent<ContactRecorder>(), col);
    }

    /// <summary>
    /// Both speeds cover 12 m (5 m/s for 2.4 s, 20 m/s for 0.6 s), so the ball fully crosses the
    /// gate at z 4.5 to 5.5. The gate is told of the child's collider, from which Root leads to the
    /// ball, and the speed must be unchanged because a trigger does not push.
    /// </summary>
    [Theory]
    [InlineData(5f)]
    [InlineData(20f)]
    public void BodyPassingThroughTrigger_ReportsExactlyOneEnterAndOneExit_ToBothSides(float speed)
    {
        using var f = new PhysicsFixture();
        var (gate, gateLog) = MakeTrigger(f, new Vector3(0, 0, 5f), new Vector3(4f, 4f, 1f));
        var (root, rb, rootLog, childLog, col) = MakeBall(f, Vector3.Zero);
        rb.UseGravity = false;
        rb.Velocity = new Vector3(0, 0, speed);
        f.Seconds(12f / speed);
        Assert.True(root.Transform.Position.Z > 7f);
        Assert.Equal(new[] { "enter", "exit" }, gateLog.Events);
        Assert.All(gateLog.Others, o => Assert.Same(col, o));
        Assert.Same(root, gateLog.Others[0].Root);
        Assert.Equal(new[] { "enter", "exit" }, childLog.Events);
        Assert.Equal(new[] { "enter", "exit" }, rootLog.Events);
        Assert.Same(gate, rootLog.Others[0].Owner);
        Assert.Equal(0f, rb.Velocity.Z - speed, 2);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void TriggerTurnedAfterPlacing_KeepsItsOrientationOnlyWhenAsked(bool keeps, bool taken)
    {
        // A gate 4 m across and 1 m deep, turned a quarter about the vertical once it is in the world: kept, it
        // still spans x = ±2 and takes a ball passing at x = 1.5; turned with it, it spans only ±0.5.
        using var f = new PhysicsFixture();
        var (gate, gateLog) = MakeTrigger(f, new Vector3(0, 0, 5f), new Vector3(4f, 4f, 1f));
        gate.GetComponent<BoxCollider>()!.KeepsOrientation = keeps;
        // This step places the trigger in the world with its first orientation; without it, the
        // turn below would count as the starting pose and the test would show nothing.
        f.Steps(1);
        gate.Transform.Rotation = MathX.Euler(0f, 90f, 0f);
        f.Steps(1);
        // With a radius of 0.3 the ball covers x from 1.2 to 1.8: inside a gate spanning ±2,
        // outside one spanning ±0.5.
        var (_, rb, _, _, _) = MakeBall(f, new Vector3(1.5f, 0f, 0f));
        rb.UseGravity = false;
        rb.Velocity = new Vector3(0, 0, 10f);
        f.Seconds(1.2f);
        Assert.Equal(taken ? new[] { "enter", "exit" } : Array.Empty<string>(), gateLog.Events);
    }

    /// <summary>
    /// Move and quarter turn happen in one call. The centre must follow to x = 10 while the bounds
    /// stay 4 across and 1 deep; a gate that had turned would measure 1 by 4.
    /// </summary>
    [Fact]
    public void TriggerKeepingItsOrientation_StillFollowsItsObjectsMoves()
    {
        using var f = new PhysicsFixture();
        var (gate, _) = MakeTrigger(f, new Vector3(0, 0, 5f), new Vector3(4f, 4f, 1f));
        var box = gate.GetComponent<BoxCollider>()!;
        box.KeepsOrientation = true;
        f.Steps(1);
        gate.Transform.SetPositionAndRotation(new Vector3(10f, 0f, 5f), MathX.Euler(0f, 90f, 0f));
        f.Steps(1);
        Assert.Equal(10f, box.Bounds.Center.X, 3);
        Assert.Equal(4f, box.Bounds.Size.X, 2);
        Assert.Equal(1f, box.Bounds.Size.Z, 2);
    }

    [Theory]
    [InlineData("own move")]
    [InlineData("parent move")]
    [InlineData("parent turn")]
    [InlineData("parent scale")]
    public void SpinningTriggerKeepingItsOrientation_StillFollowsWhatMovesIt(string change)
    {
        // A pickup's trigger spins on its own every step (and is then left alone by the physics); a move of its
        // own or of its parent after that must still re-place or resize it.
        using var f = new PhysicsFixture();
        var holder = f.Scene.CreateObject("Holder");
        var (gate, _) = MakeTrigger(f, new Vector3(0, 0, 5f), new Vector3(4f, 4f, 1f));
        gate.SetParent(holder, keepWorldPose: true);
        var box = gate.GetComponent<BoxCollider>()!;
        box.KeepsOrientation = true;
        f.Steps(1);
        // Turns the gate from 17 to 85 degrees, one step for each. The width must still be 4
        // afterwards, so the spin alone has not reshaped it.
        for (int i = 1; i <= 5; i++)
        {
            gate.Transform.LocalRotation = MathX.Euler(0f, 17f * i, 0f);
            f.Steps(1);
        }
        Assert.Equal(5f, box.Bounds.Center.Z, 3);
        Assert.Equal(4f, box.Bounds.Size.X, 2);
        switch (change)
        {
            case "own move":
                gate.Transform.LocalPosition = new Vector3(10f, 0f, 5f);
                break;
            case "parent move":
                holder.Transform.Position = new Vector3(10f, 0f, 0f);
                break;
            case "parent turn":
                // A quarter turn about the origin carries the gate from z = 5 to x = 5.
                holder.Transform.Rotation = MathX.Euler(0f, 90f, 0f);
                break;
            default:
                holder.Transform.LocalScale = new Vector3(2f, 2f, 2f);
                break;
        }
        // A further spin lands in the same step as the change, so the physics has to pick the real
        // move out from the ignored turning.
        gate.Transform.LocalRotation = MathX.Euler(0f, 100f, 0f);
        f.Steps(1);
        // The expected centre comes from the transform, which lets one check serve the four
        // changes. The distance check below makes sure that the gate really left its old place, so
        // a stale collider cannot pass.
        var expected = gate.Transform.Position;
        Assert.Equal(expected.X, box.Bounds.Center.X, 2);
        Assert.Equal(expected.Z, box.Bounds.Center.Z, 2);
        Assert.True(Vector3.Distance(expected, new Vector3(0, 0, 5f)) > 1f, "the change moved the gate");
        // Twice the size once its parent doubles (taken up again in the turn it has then); else as it was.
        float across = MathF.Max(box.Bounds.Size.X, box.Bounds.Size.Z);
        // The longer side may lie along X or Z, hence the maximum. Doubled, the box is 8 by 2, and
        // taken up at 100 degrees it spans 8·cos 10° + 2·sin 10°, about 8.2, along Z, which is why
        // that range is wider.
        Assert.InRange(across, change == "parent scale" ? 7.5f : 3.9f, change == "parent scale" ? 8.5f : 4.1f);
    }

    [Fact]
    public void KinematicBodyMovedThroughATrigger_ReportsEnterAndExit()
    {
        using var f = new PhysicsFixture();
        var (_, gateLog) = MakeTrigger(f, new Vector3(0, 0, 5f), new Vector3(4f, 4f, 1f));
        var (root, rb, _, _, _) = MakeBall(f, Vector3.Zero);
        rb.IsKinematic = true;
        for (int i = 0; i < 50; i++)
        {
            // Moves 0.2 m per step for 50 steps, 10 m in all. Steps this short beside the 1 m gate
            // make sure that the ball is seen inside it.
            root.Transform.Position += new Vector3(0, 0, 0.2f);
            f.Steps(1);
        }
        Assert.Equal(new[] { "enter", "exit" }, gateLog.Events);
    }

    /// <summary>
    /// The ray must pass the gate at z = 5 and stop at the wall, whose default box is 1 m deep, so
    /// its near face is at 9.5. With a limit of 9 it falls short and misses.
    /// </summary>
    [Fact]
    public void RayThroughTrigger_IgnoresItAndReportsNothing()
    {
        using var f = new PhysicsFixture();
        var (_, gateLog) = MakeTrigger(f, new Vector3(0, 0, 5f), new Vector3(4f, 4f, 1f));
        var wall = f.Scene.CreateObject("Wall");
        wall.Transform.Position = new Vector3(0, 0, 10f);
        wall.AddComponent<BoxCollider>();
        f.Steps(2);
        Assert.True(f.World.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Same(wall, hit.Collider!.Owner);
        Assert.Equal(9.5f, hit.Distance, 3);
        Assert.Equal(new Vector3(0, 0, 9.5f), hit.Point);
        Assert.True(Vector3.Distance(-Vector3.UnitZ, hit.Normal) < 1e-3f);
        Assert.False(f.World.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 9f));
        // Runs on after the raycasts so that an event they had wrongly caused would have time to
        // arrive.
        f.Steps(2);
        Assert.Empty(gateLog.Events);
    }

    /// <summary>
    /// The mask has one bit per layer. Near is on layer 5 and Far on layer 0, so 1 &lt;&lt; 0 sees
    /// past Near to Far, and 1 &lt;&lt; 3 matches neither.
    /// </summary>
    [Theory]
    [InlineData(PhysicsWorld.AllLayers, "Near")]
    [InlineData(1 << 0, "Far")]
    [InlineData(1 << 5, "Near")]
    [InlineData(1 << 3, null)]
    public void Raycast_LayerMask_IgnoresLayersOutsideIt(int mask, string? expected)
    {
        using var f = new PhysicsFixture();
        var near = f.Scene.CreateObject("Near");
        near.Layer = 5;
        near.Transform.Position = new Vector3(0, 0, 3f);
        near.AddComponent<BoxCollider>();
        var far = f.Scene.CreateObject("Far");
        far.Transform.Position = new Vector3(0, 0, 6f);
        far.AddComponent<BoxCollider>();
        // The direction has length 2 on purpose of no effect on which box is hit, and no step has
        // run yet, so a query must already find colliders that were just added.
        bool found = f.World.Raycast(Vector3.Zero, new Vector3(0, 0, 2f), out var hit, 100f, mask);
        Assert.Equal(expected != null, found);
        Assert.Equal(expected, hit.Collider?.Owner.Name);
    }

    /// <summary>
    /// A zero or NaN direction must return false with an empty hit, even though there is ground
    /// below the start point; it must not throw.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(float.NaN, 0f, 1f)]
    public void Raycast_BadDirection_HitsNothing(float x, float y, float z)
    {
        using var f = new PhysicsFixture();
        f.Ground();
        Assert.False(f.World.Raycast(new Vector3(0, 5, 0), new Vector3(x, y, z), out var hit));
        Assert.Null(hit.Collider);
    }

    /// <summary>
    /// The hit names the child's collider but the root's body. A ball centred at y = 2 with radius
    /// 0.3 is struck from above at 2.3.
    /// </summary>
    [Fact]
    public void Raycast_ReportsTheBodyOfACompoundCollider()
    {
        using var f = new PhysicsFixture();
        var (root, rb, _, _, col) = MakeBall(f, new Vector3(0, 2f, 0));
        rb.UseGravity = false;
        Assert.True(f.World.Raycast(new Vector3(0, 10f, 0), -Vector3.UnitY, out var hit));
        Assert.Same(col, hit.Collider);
        Assert.Same(rb, hit.RigidBody);
        Assert.Equal(2.3f, hit.Point.Y, 2);
        Assert.Same(root, hit.Collider!.Root);
    }

    /// <summary>
    /// Nothing moves here: switching the collider off must end the overlap for both sides, and
    /// switching it on again must begin a new one.
    /// </summary>
    [Fact]
    public void DisablingTheTriggerCollider_ProducesExitsOnBothSides()
    {
        using var f = new PhysicsFixture();
        var (gate, gateLog) = MakeTrigger(f, Vector3.Zero, new Vector3(4f, 4f, 4f));
        var (_, rb, rootLog, _, _) = MakeBall(f, Vector3.Zero);
        rb.UseGravity = false;
        f.Steps(3);
        Assert.Equal(new[] { "enter" }, gateLog.Events);
        gate.GetComponent<BoxCollider>()!.Enabled = false;
        f.Steps(3);
        Assert.Equal(new[] { "enter", "exit" }, gateLog.Events);
        Assert.Equal(new[] { "enter", "exit" }, rootLog.Events);
        gate.GetComponent<BoxCollider>()!.Enabled = true;
        f.Steps(3);
        Assert.Equal(new[] { "enter", "exit", "enter" }, gateLog.Events);
    }

    /// <summary>
    /// A hidden body cannot leave by moving, so hiding it has to produce the exit for the trigger
    /// that stays behind.
    /// </summary>
    [Fact]
    public void HidingTheBodyInsideATrigger_GivesTheTriggerAnExit()
    {
        using var f = new PhysicsFixture();
        var (_, gateLog) = MakeTrigger(f, Vector3.Zero, new Vector3(4f, 4f, 4f));
        var (root, rb, _, _, _) = MakeBall(f, Vector3.Zero);
        rb.UseGravity = false;
        f.Steps(3);
        root.SetActive(false);
        f.Steps(3);
        Assert.Equal(new[] { "enter", "exit" }, gateLog.Events);
    }

    /// <summary>
    /// The ball starts at rest on the ground, inside a trigger reaching from y = 0 to 2, and four
    /// seconds let it fall asleep. Sleeping must not be taken for leaving.
    /// </summary>
    [Fact]
    public void BodyAsleepInsideATrigger_StaysInside()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var (_, gateLog) = MakeTrigger(f, new Vector3(0, 1f, 0), new Vector3(4f, 2f, 4f));
        var (_, rb, _, _, _) = MakeBall(f, new Vector3(0, 0.3f, 0));
        f.Seconds(4f);
        Assert.True(rb.IsSleeping);
        Assert.Equal(new[] { "enter" }, gateLog.Events);
    }

    /// <summary>
    /// The box's centre falls from 5.5 to 0.5, so it lands at √(2 · 9.81 · 5), about 9.9 m/s. Both
    /// sides must get one event each, naming the other, and settling afterwards must add none.
    /// </summary>
    [Fact]
    public void DroppedBox_OnTheGround_GetsOneCollisionEnterWithTheImpact()
    {
        using var f = new PhysicsFixture();
        var ground = f.Ground();
        var groundLog = ground.AddComponent<ContactRecorder>();
        var (box, _) = f.Box(new Vector3(0, 5.5f, 0), Vector3.One, 4f);
        var log = box.AddComponent<ContactRecorder>();
        f.Seconds(4f);
        Assert.Equal(new[] { "collision" }, log.Events);
        Assert.Equal(new[] { "collision" }, groundLog.Events);
        Assert.Same(ground, log.LastOtherRoot);
        Assert.Same(box, groundLog.LastOtherRoot);
        float impact = MathF.Sqrt(2f * 9.81f * 5f);
        // The ground, seen from the falling box, comes up at the impact speed.
        Assert.InRange(log.LastRelativeVelocity.Y, impact - 1.5f, impact + 1f);
        Assert.True(log.LastNormal.Y > 0.9f, $"normal {log.LastNormal}");
        // Stopping 4 kg at 9.9 m/s takes about 39.6 of impulse; half of that is asked for, as a
        // landing may be spread over several steps.
        Assert.True(log.LastImpulse > 4f * impact * 0.5f, $"impulse {log.LastImpulse}");
    }

    [Fact]
    public void RestingBox_SlidAlongTheGround_GetsNoSecondCollisionEnter()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var (box, rb) = f.Box(new Vector3(0, 0.5f, 0), Vector3.One, 4f);
        var log = box.AddComponent<ContactRecorder>();
        // Lets the box settle and report its first touch, so that the slide is tested on a contact
        // that already exists.
        f.Seconds(0.5f);
        rb.Velocity = new Vector3(3f, 0, 0);
        f.Seconds(1.5f);
        Assert.True(box.Transform.Position.X > 0.3f);
        Assert.Equal(new[] { "collision" }, log.Events);
        // Lifted off and dropped again: a new touch.
        rb.Velocity = new Vector3(0, 4f, 0);
        // Thrown up at 4 m/s, the box is in the air for about 0.8 s, so two seconds cover the new
        // landing.
        f.Seconds(2f);
        Assert.Equal(new[] { "collision", "collision" }, log.Events);
    }

    /// <summary>
    /// The counterpart to the sleeping case: at 0.2 m/s for 0.8 s the ball drifts only 0.16 m and
    /// stays awake well inside the trigger, so no exit may come.
    /// </summary>
    [Fact]
    public void AwakeBodyStillInsideATrigger_GetsNoExit()
    {
        using var f = new PhysicsFixture();
        var (_, gateLog) = MakeTrigger(f, Vector3.Zero, new Vector3(4f, 4f, 4f));
        var (_, rb, _, _, _) = MakeBall(f, Vector3.Zero);
        rb.UseGravity = false;
        rb.Velocity = new Vector3(0.2f, 0, 0);
        f.Seconds(0.8f);
        Assert.False(rb.IsSleeping);
        Assert.Equal(new[] { "enter" }, gateLog.Events);
    }

    [Fact]
    public void ThrowingHook_IsLoggedAndOthersStillHearTheContact()
    {
        using var f = new PhysicsFixture();
        var (gate, gateLog) = MakeTrigger(f, Vector3.Zero, new Vector3(4f, 4f, 4f));
        // The throwing hook sits between two recorders on the same object, so the second one
        // proves that the error did not cut the delivery short. The error must also reach the log.
        gate.AddComponent<ThrowingHook>();
        var after = gate.AddComponent<ContactRecorder>();
        var (_, rb, _, _, _) = MakeBall(f, Vector3.Zero);
        rb.UseGravity = false;
        f.Steps(2);
        Assert.Equal(new[] { "enter" }, gateLog.Events);
        Assert.Equal(new[] { "enter" }, after.Events);
        Assert.Contains(f.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("trigger-enter"));
    }

    [Fact]
    public void BodyRemovedThenObjectCarriedUnderAShownParent_ItsColliderStaysSolidAndHitsWhatItMeets()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        // A cut-scene rig, hidden until it plays; the bike loses its body and is mounted on the rig.
        var rig = f.Scene.CreateObject("Outro");
        var mount = rig.CreateChild("Mount");
        rig.SetActive(false);
        var bike = f.Scene.CreateObject("Bike");
        bike.Tag = "Player";
        bike.Transform.Position = new Vector3(0f, 0.4f, -6f);
        bike.AddComponent<RigidBody>();
        var bikeBox = bike.AddComponent<BoxCollider>();
        bikeBox.Size = new Vector3(0.5f, 0.6f, 1.6f);
        var drum = f.Scene.CreateObject("Drum");
        drum.Transform.Position = new Vector3(0f, 0.5f, 0f);
        drum.AddComponent<BoxCollider>().Size = Vector3.One;
        drum.AddComponent<RigidBody>().Mass = 6f;
        var drumLog = drum.AddComponent<ContactRecorder>();
        f.Steps(3);

        // Only the body is destroyed; the box collider stays on the bike and has to go on as a
        // solid without it.
        f.Ctx.Destroy(bike.GetComponent<RigidBody>()!);
        rig.Transform.Position = new Vector3(0f, 0.4f, -6f);
        // The world pose is dropped and the local pose zeroed, so the bike sits exactly on the
        // mount and moves with the rig. The rig is still hidden, so the collider goes through
        // hidden and shown again before it meets the drum.
        bike.SetParent(mount, keepWorldPose: false);
        bike.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        rig.SetActive(true);
        // The bike's front starts at z = -5.2 and the drum's near face is at -0.5, so 0.12 m per
        // frame closes the gap in about 40 of the 90 frames. The loop ends early once the drum has
        // heard the bike.
        for (int i = 0; i < 90 && !drumLog.Others.Contains(bikeBox); i++)
        {
            rig.Transform.Position += new Vector3(0f, 0f, 0.12f);
            f.Ctx.RunFrame(1 / 60.0);
        }

        // The drum also touches the ground, so the list is searched for the bike's box instead of
        // checking its first entry.
        Assert.Contains(bikeBox, drumLog.Others);
    }

    /// <summary>
    /// Throws on entering only, so other hooks on the same object behave as usual.
    /// </summary>
    private sealed class ThrowingHook : Component
    {
        protected internal override void OnTriggerEnter(Collider other) => throw new InvalidOperationException("boom");
    }
}
