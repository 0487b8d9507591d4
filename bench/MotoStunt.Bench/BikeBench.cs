using System.Numerics;
using MotoStunt.Engine;
using MotoStunt.Game.Bike;
using MotoStunt.Game.Content.Bikes;
using MotoStunt.Game.Content.Scenes;
using MotoStunt.Game.Core;

namespace MotoStunt.Bench;

/// <summary>
/// A bike riding on the test course: the cost of the bike's physics step, of one frame of the bike's own
/// logic (lean and upright correction, camera rig and gauges, rider animation and IK hooks), of one whole
/// engine frame while riding, and the bytes a riding frame allocates (the target is none).
/// </summary>
public static class BikeBench
{
    public static void Run(string[] args)
    {
        _ = args;
        using var ctx = new EngineContext(new EngineOptions { DataFolder = Path.Combine(Path.GetTempPath(), "motostunt-bench"), InMemorySettings = true });
        GameHost.Attach(ctx);
        ctx.Scenes.Register("BikeBench", scene =>
        {
            BikeTestTrackScene.Build(scene, BikeTemplates.ForIndex(1), demoRide: false);
            var bike = scene.Context.FindWithTag("Player")!;
            bike.Transform.SetPositionAndRotation(BikeTestTrackScene.PlazaCentre + new Vector3(-60f, 0.02f, -65f), Quaternion.Identity);
        });
        ctx.Scenes.LoadNow("BikeBench");
        var bikeControl = ctx.FindObjectOfType<BikeControl>()!;
        var cam = ctx.FindObjectOfType<BikeCamera>()!;
        var rider = ctx.FindObjectOfType<BikeAnimation>()!;

        // Ride: throttle, a wide circle on the plaza with the engine, sounds, dust and lean all busy.
        cam.BikeAccelForward(1f);
        for (int i = 0; i < 300; i++)
        {
            ctx.RunFrame(1.0 / 60.0);
        }
        cam.BikeSteer(0.6f);
        for (int i = 0; i < 120; i++)
        {
            ctx.RunFrame(1.0 / 60.0);
        }
        Console.WriteLine($"riding at speed {bikeControl.speed:F0}, gear {bikeControl.currentGear}, lean {bikeControl.MotorRotation:F0}°");

        var step = Measure.Run(bikeControl.RunPhysicsStep, warmup: 2000, calls: 20000);
        Console.WriteLine($"bike physics step (BikeControl only): {step}");

        var frame = Measure.Run(() =>
        {
            bikeControl.RunFrameStep();
            cam.RunFrameStep();
            rider.RunFrameAndIk();
        }, warmup: 2000, calls: 20000);
        Console.WriteLine($"bike frame (bike + camera + rider hooks): {frame}");

        var whole = Measure.Run(() => ctx.RunFrame(1.0 / 60.0), warmup: 600, calls: 3000);
        Console.WriteLine($"whole engine frame while riding on the test course: {whole}");

        long before = GC.GetAllocatedBytesForCurrentThread();
        const int frames = 3000;
        for (int i = 0; i < frames; i++)
        {
            ctx.RunFrame(1.0 / 60.0);
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"bytes allocated per riding frame (whole engine): {(double)bytes / frames:F1}");
    }
}
