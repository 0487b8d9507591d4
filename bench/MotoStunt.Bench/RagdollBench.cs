using System.Numerics;
using MotoStunt.Engine;
using MotoStunt.Game.Bike;
using MotoStunt.Game.Content.Bikes;
using MotoStunt.Game.Content.Scenes;
using MotoStunt.Game.Core;

namespace MotoStunt.Bench;

/// <summary>
/// The thrown rider's ragdoll: the cost of one physics step of its chain (flight, landing and sliding on the
/// ground, thrown again whenever it comes to rest) plus posing the rig's bones from it, and the bytes that
/// allocates (the target is none).
/// </summary>
public static class RagdollBench
{
    public static void Run(string[] args)
    {
        _ = args;
        using var ctx = new EngineContext(new EngineOptions { DataFolder = Path.Combine(Path.GetTempPath(), "motostunt-bench"), InMemorySettings = true });
        GameHost.Attach(ctx);
        ctx.Scenes.Register("RagdollBench", scene => BikeTestTrackScene.Build(scene, BikeTemplates.ForIndex(1), demoRide: false));
        ctx.Scenes.LoadNow("RagdollBench");
        for (int i = 0; i < 30; i++)
        {
            ctx.RunFrame(1.0 / 60.0);
        }
        var rider = ctx.FindObjectOfType<BikeAnimation>()!;
        rider.timer = 1e6f;
        var figure = rider.player!;
        figure.Owner.SetParent(null, keepWorldPose: true);
        var doll = figure.Owner.AddComponent<RiderRagdoll>();
        doll.Enabled = false;
        var velocity = new Vector3(4f, 7f, 18f);
        var spin = new Vector3(5f, 1f, -4f);
        doll.Throw(velocity, spin);
        int throws = 1;
        var r = Measure.Run(() =>
        {
            if (doll.resting)
            {
                doll.Throw(velocity, spin);
                throws++;
            }
            doll.Step(0.02f);
            doll.ShowPose(0.5f);
        }, warmup: 500, calls: 20000);
        Console.WriteLine($"ragdoll physics step and posing ({doll.subSteps} sub-steps × {doll.iterations} passes, {throws} throws): {r}");
    }
}
