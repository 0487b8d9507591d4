using System.Diagnostics;
using MotoStunt.Engine;
using MotoStunt.Game.Content;
using MotoStunt.Game.Content.Scenes;
using MotoStunt.Game.Core;
using MotoStunt.Game.Gameplay;

namespace MotoStunt.Bench;

/// <summary>
/// A whole career level 1 ridden headless by the autopilot: the real time it takes against the game time it
/// covers (how many times faster than real time the game runs without drawing), the time of building the
/// scene, and the bytes allocated per frame while the bike rides (from the end of the countdown to the finish).
/// </summary>
public static class GameplayBench
{
    public static void Run(string[] args)
    {
        _ = args;
        const double frame = 1.0 / 60.0;
        string dir = Path.Combine(Path.GetTempPath(), "motostunt-bench-gameplay-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        try
        {
            for (int round = 0; round < 2; round++)
            {
                // The first round warms the JIT and the shared sounds; the second is the one reported.
                GameSingletons.ResetAll();
                File.Delete(Path.Combine(dir, Orvo_SaveLoad.SaveFileName));
                var ctx = new EngineContext(new EngineOptions { DataFolder = dir, InMemorySettings = true });
                GameBootstrap.Register(ctx, new LaunchOptions { Mode = "CAREER", Level = 1, Autopilot = true });
                var buildWatch = Stopwatch.StartNew();
                ctx.Scenes.LoadNow(GamePlayScene.Name);
                double buildMs = buildWatch.Elapsed.TotalMilliseconds;
                var gc = ctx.FindWithTag(GameManager.GameControllerTag)!.GetComponent<Orvo_GameController>()!;
                var countdown = ctx.FindObjectOfType<CountdownCameras>(includeHidden: true)!;

                var watch = Stopwatch.StartNew();
                int frames = 0;
                int rideFrames = 0;
                long rideBytes = 0;
                int allocFrames = 0;
                double rideMs = 0;
                while (!gc.IsResultShown && frames < 60 * 180)
                {
                    bool riding = countdown.IsFinished && !gc.IsLevelOver;
                    long b0 = GC.GetAllocatedBytesForCurrentThread();
                    long t0 = Stopwatch.GetTimestamp();
                    ctx.RunFrame(frame);
                    if (riding)
                    {
                        rideMs += Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                        long got = GC.GetAllocatedBytesForCurrentThread() - b0;
                        rideBytes += got;
                        rideFrames++;
                        if (got > 0)
                        {
                            allocFrames++;
                        }
                    }
                    frames++;
                }
                double real = watch.Elapsed.TotalSeconds;
                double game = frames * frame;
                if (round == 1)
                {
                    Console.WriteLine($"scene build: {buildMs:F0} ms");
                    Console.WriteLine($"level 1 (career, autopilot): {game:F1} s of game time in {real:F2} s real time, {game / real:F1}x real time, outcome {(gc.IsResultShown ? "completed" : "not finished")}");
                    Console.WriteLine($"ride: {rideFrames} frames, {rideMs / Math.Max(1, rideFrames):F3} ms per frame, {(double)rideBytes / Math.Max(1, rideFrames):F1} bytes allocated per frame ({allocFrames} frames allocated anything: pickups, checkpoints, the slow-motion moment)");
                }
                ctx.Dispose();
            }
        }
        finally
        {
            try
            {
                Directory.Delete(dir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
