/*
 * Measures one replay end to end: a ride is recorded, encoded, decoded, played back and sought,
 * all on one engine context per round. Run drives the order, since playback needs the finished
 * recording and the seek needs a started playback. Frames does the per-frame timing for both
 * recording and playback, taking the stop condition and the frame to run as delegates.
 */
using System.Diagnostics;
using MotoStunt.Engine;
using MotoStunt.Game.Content;
using MotoStunt.Game.Content.Scenes;
using MotoStunt.Game.Core;
using MotoStunt.Game.Replays;

namespace MotoStunt.Bench;

/// <summary>
/// Replays: a time-trial level 1 ridden headless by the autopilot and recorded, then its file's size (and bytes
/// per minute of recording), encoding and decoding time, the time of playing it back, of a seek to its middle
/// (the ride ridden again without drawing), and the bytes allocated per frame while recording and while playing.
/// </summary>
public static class ReplayBench
{
    public static void Run(string[] args)
    {
        _ = args;
        string dir = Path.Combine(Path.GetTempPath(), "motostunt-bench-replay-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        try
        {
            // The first round only warms up the code, so that JIT compilation stays out of the
            // figures; the second one is printed.
            for (int round = 0; round < 2; round++)
            {
                GameSingletons.ResetAll();
                // Deletes what the previous round wrote, so both rounds start without files;
                // subfolders stay.
                foreach (var f in Directory.GetFiles(dir, "*", SearchOption.AllDirectories))
                {
                    File.Delete(f);
                }
                var ctx = new EngineContext(new EngineOptions { DataFolder = dir, InMemorySettings = true });
                GameBootstrap.Register(ctx, new LaunchOptions { Mode = "TIME_TRIAL", Level = 1, Autopilot = true });
                ctx.Scenes.LoadNow(GamePlayScene.Name);
                var recorder = ctx.FindObjectOfType<ReplayRecorder>()!;
                var (recordMs, recordBytes, frames) = Frames(ctx, () => recorder.IsDone, () => ctx.RunFrame(1 / 60.0));

                var replay = recorder.Replay;
                var watch = Stopwatch.StartNew();
                byte[] file = ReplayCodec.Encode(replay);
                double encodeMs = watch.Elapsed.TotalMilliseconds;
                watch.Restart();
                // Decoding is only timed: the playback below uses the recorder's replay in memory,
                // not this result.
                _ = ReplayCodec.Decode(file);
                double decodeMs = watch.Elapsed.TotalMilliseconds;

                // Playback is started before the scene is loaded again, on the same context that
                // recorded the ride.
                var playback = ReplayPlayback.Start(ctx, replay);
                ctx.Scenes.LoadNow(GamePlayScene.Name);
                var (playMs, playBytes, _) = Frames(ctx, () => playback.Finished, () => ctx.RunFrame(ReplayPlayback.FrameTime(ctx, 1 / 60.0)));
                // Setting the target only requests the seek; the call below carries it out, so the
                // watch covers just that call.
                playback.SeekTarget = replay.FrameCount / 2;
                watch.Restart();
                ReplayPlayback.RunPendingSeek(ctx);
                double seekMs = watch.Elapsed.TotalMilliseconds;
                playback.Stop();
                if (round == 1)
                {
                    double minutes = replay.Duration / 60.0;
                    Console.WriteLine($"recording: {replay.Duration:0.0} s, {frames} frames, {replay.Inputs.Count} inputs, {replay.Poses.Count} poses");
                    Console.WriteLine($"file: {file.Length} bytes ({file.Length / minutes / 1024.0:0.0} KB per minute); encode {encodeMs:0.00} ms, decode {decodeMs:0.00} ms");
                    Console.WriteLine($"record: {recordMs / frames:0.000} ms and {recordBytes / (double)frames:0.0} bytes per frame");
                    Console.WriteLine($"play back: {playMs / frames:0.000} ms and {playBytes / (double)frames:0.0} bytes per frame; seek to the middle: {seekMs:0} ms");
                }
                ctx.Dispose();
            }
        }
        finally
        {
            GameSingletons.ResetAll();
            Directory.Delete(dir, recursive: true);
        }
    }

    // Runs frames until done; the time and bytes are those of the frames after the first 300 (the scene's start).
    private static (double Ms, long Bytes, int Frames) Frames(EngineContext ctx, Func<bool> done, Action frame)
    {
        _ = ctx;
        int n = 0;
        double ms = 0;
        long bytes = 0;
        // The cap of 18,000 frames, 300 s at 60 frames a second, ends a ride that never reports
        // done.
        while (!done() && n < 60 * 300)
        {
            // Counts this thread's allocations only; what other threads allocate is not in the
            // figure.
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            frame();
            if (n >= 300)
            {
                ms += Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                bytes += GC.GetAllocatedBytesForCurrentThread() - b0;
            }
            n++;
        }
        // At least 1, because callers divide by it: 1,000 frames give 700 measured ones, while 250
        // give 1 with zero time and bytes.
        return (ms, bytes, Math.Max(1, n - 300));
    }
}
