using System.Numerics;
using MotoStunt.Engine;
using MotoStunt.Game.Bike;
using MotoStunt.Game.Content.Bikes;
using MotoStunt.Game.Content.Scenes;
using MotoStunt.Game.Core;

namespace MotoStunt.Game.Tests.Content.Scenes;

/// <summary>
/// Same inputs, same ride: with a fixed clock, a pinned random seed and the same rider, two runs of the test
/// course give the same bike pose at every physics step. Replays and ghosts rely on this.
/// </summary>
[Collection(SingletonCollection.Name)]
public sealed class ReproducibilityTests
{
    private static List<(Vector3 Position, Quaternion Rotation)> Ride(double seconds)
    {
        GameSingletons.ResetAll();
        using var engine = new TestEngine(randomSeed: 99);
        var ctx = engine.Context;
        GameHost.Attach(ctx);
        ctx.Scenes.Register("Ride", scene => BikeTestTrackScene.Build(scene, BikeTemplates.ForIndex(1), demoRide: true));
        ctx.Scenes.LoadNow("Ride");
        var bike = ctx.FindObjectOfType<BikeControl>()!;
        var poses = new List<(Vector3, Quaternion)>();
        long lastStep = -1;
        int frames = (int)(seconds * 60);
        for (int i = 0; i < frames; i++)
        {
            ctx.RunFrame(1 / 60.0);
            if (ctx.Clock.PhysicsStepCount != lastStep)
            {
                lastStep = ctx.Clock.PhysicsStepCount;
                var body = bike.myRigidbody!;
                poses.Add((body.Position, body.Rotation));
            }
        }
        GameSingletons.ResetAll();
        return poses;
    }

    [Fact]
    public void TestCourseRide_TwiceWithSameInputs_GivesTheSamePoseEveryStep()
    {
        var first = Ride(20);
        var second = Ride(20);
        Assert.Equal(first.Count, second.Count);
        Assert.True(Vector3.Distance(first[0].Position, first[^1].Position) > 50f, "the rider should have gone somewhere");
        for (int i = 0; i < first.Count; i++)
        {
            Assert.True(first[i] == second[i], $"runs part at sample {i}: {first[i]} vs {second[i]}");
        }
    }
}
