/*
 * Exercises the moving and breaking parts of a level: waypoint movers, height tweens, trigger
 * events, bursting crates and random variants. Every test starts from an empty scene and builds
 * its objects in code, and those whose components act on activation are configured while inactive
 * and then switched on. Time advances in frames of 1/60 s, and results are read from transforms,
 * rigid bodies, event counts and the log. Bodies have gravity off, so their motion comes only from
 * the velocity or force under test.
 */
using System.Numerics;
using MotoStunt.Engine;
using MotoStunt.Game.Bike;

namespace MotoStunt.Game.Tests.Bike;

[Collection(SingletonCollection.Name)]
public sealed class MovingObstacleTests : GameTestBase
{
    private Scene Empty() => LoadScene(_ => { });

    [Fact]
    public void Move_ThreePoints_Visits0Then1Then2Then0AndStaysAt0()
    {
        var scene = Empty();
        var o = scene.CreateObject("Barrier");
        var mover = o.AddComponent<Move>();
        mover.points = [new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(1, 0, 1)];
        mover.orients = [Vector3.Zero, new Vector3(0, 90, 0), new Vector3(0, 180, 0)];
        // Compared with a squared distance, here and in the check below, so 0.0025 means within
        // 0.05 units of a point.
        mover.accuracy = 0.0025f;
        var visits = new List<int>();
        // 2400 frames are 40 s of game time, enough for the full round and for a further lap to
        // show up if the mover did not stop.
        for (int frame = 0; frame < 60 * 40; frame++)
        {
            Context.RunFrame(1 / 60.0);
            for (int i = 0; i < mover.points.Length; i++)
            {
                // Records a point only when it differs from the last one, so lingering there adds
                // one entry. The object is created at the origin, which is point 0, hence the
                // leading 0 in the expected list.
                if (Vector3.DistanceSquared(o.Transform.Position, mover.points[i]) < mover.accuracy && (visits.Count == 0 || visits[^1] != i))
                {
                    visits.Add(i);
                }
            }
        }
        Assert.Equal([0, 1, 2, 0], visits);
        Assert.True(Vector3.Distance(o.Transform.Position, mover.points[0]) < 0.01f, "settled on point 0");
        Assert.Equal(Vector3.Zero, mover.targetPos);
    }

    [Fact]
    public void Move_WhilePaused_StandsStill()
    {
        var scene = Empty();
        var o = scene.CreateObject("Platform");
        var mover = o.AddComponent<Move>();
        mover.points = [new Vector3(0, 0, 5)];
        mover.orients = [Vector3.Zero];
        // One frame lets the mover get going, so the pause is tested on a platform that is already
        // under way.
        Context.RunFrame(1 / 60.0);
        var before = o.Transform.Position;
        Context.Clock.TimeScale = 0f;
        Run(1.0);
        Assert.Equal(before, o.Transform.Position);
        Context.Clock.TimeScale = 1f;
        Run(1.0);
        Assert.True(o.Transform.Position.Z > before.Z + 1f);
    }

    /// <summary>
    /// Two points with a single orientation must be refused: the object stays where it is, and the
    /// error names it so that the faulty object can be found in a level.
    /// </summary>
    [Fact]
    public void Move_OrientsShorterThanPoints_LogsAndStays()
    {
        var scene = Empty();
        var o = scene.CreateObject("Broken");
        var mover = o.AddComponent<Move>();
        mover.points = [new Vector3(0, 0, 5), new Vector3(5, 0, 5)];
        mover.orients = [Vector3.Zero];
        Run(0.5);
        Assert.Equal(Vector3.Zero, o.Transform.Position);
        Assert.Contains(LogLines.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("Broken", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false, 2f, 5f)] // jumps back to where it was placed, then rises to world height 5
    [InlineData(true, 7f, 2f)] // starts shifted up by 5 and comes down to where it was placed
    public void DoMoveY_Restart_TweensTheHeight(bool isFrom, float startY, float endY)
    {
        var scene = Empty();
        var o = scene.CreateObject("Gate");
        o.Transform.Position = new Vector3(3f, 2f, 4f);
        o.SetActive(false);
        var tween = o.AddComponent<DoMoveY>();
        tween.isY = true;
        tween.YValue = 5f;
        tween.duration = 1f;
        tween.isFrom = isFrom;
        o.SetActive(true);
        Context.RunFrame(1 / 60.0);
        if (!isFrom)
        {
            // Moves the gate away from its placed height, so the restart has to bring it back to 2
            // and not tween from 9.
            o.Transform.Position = new Vector3(3f, 9f, 4f);
        }
        tween.DoRestart();
        Assert.Equal(startY, o.Transform.Position.Y, 3);
        Run(0.5);
        // Halfway through the 1 s tween the height must be clearly between the ends: 2.5 to 4.5
        // when rising from 2 to 5, and 2.5 to 6.5 when coming down from 7 to 2.
        Assert.InRange(o.Transform.Position.Y, MathF.Min(startY, endY) + 0.5f, MathF.Max(startY, endY) - 0.5f);
        Run(0.6);
        // After 1.1 s the tween is over. The whole position is compared, so a tween that disturbs
        // X or Z fails too.
        Assert.Equal(new Vector3(3f, endY, 4f), o.Transform.Position);
    }

    /// <summary>A gravity-free ball (tagged as the bike when <paramref name="player"/>) sent through a trigger at z 3..5.</summary>
    private (Moving_Object Trigger, RigidBody Ball) TriggerAndBall(TriggerType type, bool player)
    {
        var scene = Empty();
        var t = scene.CreateObject("BridgeTrigger");
        t.Transform.Position = new Vector3(0, 0, 4);
        var box = t.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(4, 4, 2);
        var trigger = t.AddComponent<Moving_Object>();
        trigger.triggerType = type;
        var ball = scene.CreateObject("Ball");
        ball.Tag = player ? "Player" : "Untagged";
        var rb = ball.AddComponent<RigidBody>();
        rb.UseGravity = false;
        ball.AddComponent<SphereCollider>().Radius = 0.3f;
        return (trigger, rb);
    }

    [Theory]
    [InlineData(TriggerType.OnEnter, true, 1, 1)]
    [InlineData(TriggerType.OnExit, true, 0, 1)]
    [InlineData(TriggerType.OnEnter, false, 0, 0)]
    public void MovingObject_FiresOnItsEdgeForTheBikeOnly(TriggerType type, bool player, int firedInside, int firedAfter)
    {
        var (trigger, ball) = TriggerAndBall(type, player);
        int fired = 0;
        trigger.onTriggerEvent += () => fired++;
        Context.RunFrame(1 / 60.0);
        ball.Velocity = new Vector3(0, 0, 5);
        // With radius 0.3 the ball touches the trigger from about z 2.7 to z 5.3. Past z 4 it is
        // inside, so only an enter event can have fired; past z 7 it has left, so the exit event
        // must have fired as well.
        RunFor(() => ball.Transform.Position.Z > 4f);
        Assert.Equal(firedInside, fired);
        RunFor(() => ball.Transform.Position.Z > 7f);
        Assert.Equal(firedAfter, fired);
    }

    /// <summary>
    /// Gives up silently after 600 frames, or 10 s, so a ball that gets stuck shows up in the
    /// caller's count and not here.
    /// </summary>
    private void RunFor(Func<bool> until)
    {
        for (int i = 0; i < 600 && !until(); i++)
        {
            Context.RunFrame(1 / 60.0);
        }
    }

    [Fact]
    public void BreakObjects_ThrowsThePiecesAndFreezesTheBikeBrieflyThenLetsItGoOnAsItCame()
    {
        var scene = Empty();
        var bike = scene.CreateObject("Bike");
        bike.Tag = "Player";
        var body = bike.AddComponent<RigidBody>();
        body.UseGravity = false;
        bike.AddComponent<SphereCollider>().Radius = 0.3f;
        var crates = new List<RigidBody>();
        for (int i = 0; i < 3; i++)
        {
            var c = scene.CreateObject("Crate_" + i);
            // The crates stand at x 20, 21 and 22 and the burst one unit in front of the middle
            // one, far from the bike at the origin, so the freeze cannot come from a collision.
            c.Transform.Position = new Vector3(20 + i, 0, 20);
            var rb = c.AddComponent<RigidBody>();
            rb.UseGravity = false;
            rb.Mass = 5f;
            c.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 0.8f, 0.8f);
            crates.Add(rb);
        }
        Context.RunFrame(1 / 60.0);
        body.Velocity = new Vector3(0, 0, 4);
        var burst = scene.CreateObject("Burst");
        burst.Transform.Position = new Vector3(21, 0, 19);
        burst.SetActive(false);
        var b = burst.AddComponent<BreakObjects>();
        b.allBreakableObjRB = crates.ToArray();
        b.forceToAdd = 2000;
        b.timeAfterBreak = 0.5f;
        burst.SetActive(true);
        Context.RunFrame(1 / 60.0);
        Assert.True(body.IsKinematic, "the bike freezes for the burst");
        // 0.2 s lies within the 0.5 s freeze; the next 0.5 s brings the total to 0.7 s, when the
        // bike must be released with the speed of 4 it had before.
        Run(0.2);
        Assert.All(crates, c => Assert.True(c.Velocity.Length() > 1f, "every crate flies"));
        Run(0.5);
        Assert.False(body.IsKinematic);
        Assert.Equal(4f, body.Velocity.Z, 2);
    }

    [Fact]
    public void RandomObjectActivator_EachEnable_ActivatesOneOfItsObjects()
    {
        var scene = Empty();
        var holder = scene.CreateObject("Variants");
        holder.SetActive(false);
        var options = new SceneObject[3];
        for (int i = 0; i < 3; i++)
        {
            options[i] = holder.CreateChild("Variant_" + i);
            // The variants start switched off, so the one found active must have been chosen by
            // the activator. The check holds whichever one the random choice takes.
            options[i].SetActive(false);
        }
        holder.AddComponent<RandomObjectActivator>().objects = options;
        holder.SetActive(true);
        Assert.Single(options, o => o.ActiveSelf);
    }
}
