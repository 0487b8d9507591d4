/*
 * Records autopilot rides under uneven frame times, plays them back and compares the result
 * without tolerance. Record drives the game until its recorder is done and returns the ride
 * together with its replay. PlayInAFreshGame replays it in a separate engine, while Play reuses
 * the test's own context. Both start the playback before loading the scene and step until it is
 * finished, sampling the bike's pose as Record does, so the tracks can be matched frame by frame.
 * Other tests alter an input, seek backwards or include a pause.
 */
using System.Numerics;
using MotoStunt.Engine;
using MotoStunt.Game.Content;
using MotoStunt.Game.Content.Scenes;
using MotoStunt.Game.Core;
using MotoStunt.Game.Gameplay;
using MotoStunt.Game.Replays;

namespace MotoStunt.Game.Tests.Replays;

/// <summary>
/// A recorded ride, fed back through the game, rides the same ride: the same finish, the same ride time and the
/// same final pose of the bike, to the last bit, whatever the frame times were.
/// </summary>
[Collection(SingletonCollection.Name)]
public sealed class ReplayRideTests : GameTestBase
{
    /// <summary>
    /// Game time, summed from the frame times, not time on the wall. A ride that is still going
    /// after it fails in Record instead of looping on.
    /// </summary>
    private const double MaxRideSeconds = 150;

    /// <summary>Uneven frame times: fast and slow frames, some of whole microseconds, now and then a long stall.</summary>
    private static double FrameTime(int i)
    {
        // The remainder runs from 0 to 12, so a frame lasts between 0.5/60 and 2/60 s, about 8 to
        // 33 ms. For i = 1 it is 2, which gives 0.75/60 s, or 12.5 ms.
        double dt = (0.5 + (i * 7919 % 13) / 8.0) / 60.0;
        if (i % 3 == 0)
        {
            dt = Math.Round(dt * 1e6) / 1e6;
        }
        // The first stall comes at i = 396 and then one every 397 frames. It depends on i alone,
        // so the same sequence comes back in every recording.
        return i % 397 == 396 ? 0.3 : dt;
    }

    /// <summary>
    /// Record equality compares the numbers and the pose exactly, but Track by reference, since
    /// List has no equality by content. Two rides are therefore compared with their tracks swapped
    /// for a common list, and the tracks separately.
    /// </summary>
    private sealed record Ride(string Outcome, float LevelTime, float ElapsedTime, Vector3 Position, Quaternion Rotation, int Frames, int Coins)
    {
        /// <summary>The bike's pose after every frame it was there.</summary>
        public List<(Vector3, Quaternion)> Track { get; init; } = new();
    }

    /// <summary>
    /// One shared instance, put into both sides of a comparison so that the Track references match.
    /// It must stay empty and not be passed to Sample.
    /// </summary>
    private static readonly List<(Vector3, Quaternion)> NoTrack = new();

    /// <summary>
    /// Frames without a player add nothing, so a track can be shorter than the number of frames
    /// run, and an index in it need not be a frame number.
    /// </summary>
    private static void Sample(Orvo_GameController gc, List<(Vector3, Quaternion)> track)
    {
        if (gc.player != null)
        {
            track.Add((gc.player.Transform.Position, gc.player.Transform.Rotation));
        }
    }

    /// <summary>
    /// Registers the launch options before loading the scene, then finds the controller in the
    /// loaded scene.
    /// </summary>
    private Orvo_GameController Register(GameMode mode, int level, int bike, bool autopilot)
    {
        GameBootstrap.Register(Context, new LaunchOptions { Mode = mode.ToString(), Level = level, Bike = bike, Autopilot = autopilot });
        Context.Scenes.LoadNow(GamePlayScene.Name);
        return Context.FindWithTag(GameManager.GameControllerTag)!.GetComponent<Orvo_GameController>()!;
    }

    /// <summary>
    /// Reads the state as it is now, so it has to be called straight after the last frame and while
    /// the player still exists.
    /// </summary>
    private Ride Capture(Orvo_GameController gc, int frames, List<(Vector3, Quaternion)> track)
    {
        var bike = gc.player!.Transform;
        var run = GameSession.For(Context).Run;
        return new Ride(run.Outcome, run.LevelTime, gc.levelElapsedTime, bike.Position, bike.Rotation, frames, run.CollectedCoins) { Track = track };
    }

    /// <summary>
    /// Returns the ride as seen from outside together with what the recorder kept of it. The
    /// autopilot rides in any case; a script adds key presses and clicks on top.
    /// </summary>
    private (Ride Ride, RideReplay Replay) Record(GameMode mode, int level, int bike, string? script = null)
    {
        var gc = Register(mode, level, bike, autopilot: true);
        if (script != null)
        {
            // Set after Register, so the scene and its controls exist before the script's first
            // event is due.
            Context.Input.Source = new InputScriptSource(Context, InputScript.Parse(script));
        }
        var recorder = Context.FindObjectOfType<ReplayRecorder>()!;
        int i = 0;
        double t = 0;
        var track = new List<(Vector3, Quaternion)>();
        while (!recorder.IsDone && t < MaxRideSeconds)
        {
            // After the increment i equals the number of frames run, which is why it can serve as
            // the frame count in Capture.
            double dt = FrameTime(i++);
            Context.RunFrame(dt);
            Sample(gc, track);
            t += dt;
        }
        Assert.True(recorder.IsDone, $"the ride did not end in {MaxRideSeconds} s");
        return (Capture(gc, i, track), recorder.Replay);
    }

    /// <summary>Plays <paramref name="replay"/> in a game of its own, as <c>--replay</c> does.</summary>
    private static Ride PlayInAFreshGame(RideReplay replay, GameMode mode, int level, int bike, bool skipsPresentation = false)
    {
        // Clears what the recording left in the singletons before another engine is made, so the
        // second game cannot take over state from the first. A test should not go on riding in its
        // own Context afterwards.
        GameSingletons.ResetAll();
        using var engine = new TestEngine();
        var ctx = engine.Context;
        ctx.SkipsPresentation = skipsPresentation;
        GameHost.Attach(ctx);
        GameBootstrap.Register(ctx, new LaunchOptions { Mode = mode.ToString(), Level = level, Bike = bike });
        // Started before the scene loads, so that playback is in place from the ride's first
        // frame.
        var playback = ReplayPlayback.Start(ctx, replay);
        ctx.Scenes.LoadNow(GamePlayScene.Name);
        var gc = ctx.FindWithTag(GameManager.GameControllerTag)!.GetComponent<Orvo_GameController>()!;
        int frames = 0;
        var track = new List<(Vector3, Quaternion)>();
        while (!playback.Finished)
        {
            ctx.RunFrame(ReplayPlayback.FrameTime(ctx, 1 / 60.0));
            Sample(gc, track);
            frames++;
        }
        // Must be -1 after a faithful replay. Play leaves this check out, as it is also used with
        // an input changed on purpose.
        Assert.Equal(-1, playback.LeftRecordingAt);
        var run = GameSession.For(ctx).Run;
        var t = gc.player!.Transform;
        return new Ride(run.Outcome, run.LevelTime, gc.levelElapsedTime, t.Position, t.Rotation, frames, run.CollectedCoins) { Track = track };
    }

    /// <summary>
    /// Replays in the context that recorded the ride, without setting the launch options again.
    /// </summary>
    private Ride Play(RideReplay replay)
    {
        var playback = ReplayPlayback.Start(Context, replay);
        Context.Scenes.LoadNow(GamePlayScene.Name);
        var gc = Context.FindWithTag(GameManager.GameControllerTag)!.GetComponent<Orvo_GameController>()!;
        int frames = 0;
        var track = new List<(Vector3, Quaternion)>();
        while (!playback.Finished)
        {
            Context.RunFrame(ReplayPlayback.FrameTime(Context, 1 / 60.0));
            Sample(gc, track);
            frames++;
        }
        return Capture(gc, frames, track);
    }

    /// <summary>
    /// Mode, level and bike, chosen to cover three game modes, two levels and both bike numbers.
    /// </summary>
    public static TheoryData<GameMode, int, int> Rides => new()
    {
        { GameMode.CAREER, 1, 0 },
        { GameMode.CAREER, 2, 1 },
        { GameMode.TIME_TRIAL, 1, 1 },
        { GameMode.GT_MODE, 1, 0 },
    };

    [Theory]
    [MemberData(nameof(Rides))]
    public void RecordedAutopilotRide_PlayedBackFromItsFile_EndsWithTheSameTimeAndPoseBitForBit(GameMode mode, int level, int bike)
    {
        var (ridden, replay) = Record(mode, level, bike);
        Assert.Equal("completed", ridden.Outcome);
        Assert.True(ridden.LevelTime > 10f, $"the ride took {ridden.LevelTime} s");
        Assert.Contains(replay.Inputs, e => e.Kind == RideInputKind.Steer);

        // The file kept as the last ride is what is played.
        var store = new ReplayStore(DataFolder, Context.Log);
        // Reading from disk brings the codec and the store into the comparison, so a value rounded
        // in the file would show up as a different ride.
        var fromDisk = store.Load(store.LastRidePath);
        var played = PlayInAFreshGame(fromDisk, mode, level, bike);

        Assert.Equal(ridden with { Track = NoTrack }, played with { Track = NoTrack });
        Assert.Equal(ridden.Track.Count, played.Track.Count);
        // Goes through the tracks one by one to report the first frame where they part, which a
        // comparison of whole lists would not say as plainly.
        for (int i = 0; i < ridden.Track.Count; i++)
        {
            Assert.True(ridden.Track[i] == played.Track[i], $"the rides part at frame {i}: {ridden.Track[i]} vs {played.Track[i]}");
        }
        Assert.Equal(ridden.LevelTime, fromDisk.LevelTime);
    }

    [Theory]
    [InlineData(GameMode.CAREER, 1, 0)]
    [InlineData(GameMode.GT_MODE, 1, 0)]
    public void RideRecordedWhileSeen_PlayedWhereNothingIsSeen_IsTheSameRideBitForBit(GameMode mode, int level, int bike)
    {
        // A headless run leaves out the particles and the rider's IK: they must move nothing of the ride, nor
        // change what it picks up.
        var (ridden, replay) = Record(mode, level, bike);
        Assert.False(Context.SkipsPresentation);
        // With no coin picked up, equal coin counts would prove nothing about pickups.
        Assert.True(ridden.Coins > 0, "the ride picked up no coin");
        var played = PlayInAFreshGame(replay, mode, level, bike, skipsPresentation: true);

        Assert.Equal(ridden with { Track = NoTrack }, played with { Track = NoTrack });
        Assert.Equal(ridden.Track.Count, played.Track.Count);
        for (int i = 0; i < ridden.Track.Count; i++)
        {
            Assert.True(ridden.Track[i] == played.Track[i], $"the rides part at frame {i}: {ridden.Track[i]} vs {played.Track[i]}");
        }
    }

    [Fact]
    public void Replay_WithOneSteerInputChanged_EndsElsewhere()
    {
        var (ridden, replay) = Record(GameMode.CAREER, 1, 0);
        // Searches from a third of the way through the inputs, so the changed steer comes well
        // after the start and has plenty of ride left to act on.
        int i = replay.Inputs.FindIndex(replay.Inputs.Count / 3, e => e.Kind == RideInputKind.Steer);
        replay.Inputs[i] = replay.Inputs[i] with { Value = -replay.Inputs[i].Value };
        var played = Play(replay);
        // Compares whole tracks and not just the finish, as the autopilot's recorded steering
        // might still bring the bike to a similar end.
        Assert.False(ridden.Track.SequenceEqual(played.Track), "one steer the other way should show in the ride");
    }

    [Fact]
    public void Seek_BackToAFrameThenPlay_GivesThePosesOfPlayingFromTheStart()
    {
        var (_, replay) = Record(GameMode.TIME_TRIAL, 2, 0);
        var fromStart = Play(replay).Track;

        // Play well past the seek point, seek back, then play on to the end.
        var playback = ReplayPlayback.Start(Context, replay);
        Context.Scenes.LoadNow(GamePlayScene.Name);
        // Three quarters of the way is beyond the target at one half, so the seek has to go
        // backwards, which cannot be done by simply stepping on.
        for (int i = 0; i < replay.FrameCount * 3 / 4; i++)
        {
            Context.RunFrame(ReplayPlayback.FrameTime(Context, 1 / 60.0));
        }
        int target = replay.FrameCount / 2;
        playback.SeekTarget = target;
        // Setting SeekTarget only asks for the seek; this call carries it out and returns true
        // when it has done one. The playback object stays the same, and its next frame is the
        // target.
        Assert.True(ReplayPlayback.RunPendingSeek(Context));
        Assert.Same(playback, ReplayPlayback.For(Context));
        Assert.Equal(target, playback.NextFrame);
        // Looked up after the seek, because a controller fetched before it may belong to a scene
        // that has been replaced.
        var gc = Context.FindWithTag(GameManager.GameControllerTag)!.GetComponent<Orvo_GameController>()!;
        var after = new List<(Vector3, Quaternion)>();
        while (!playback.Finished)
        {
            Context.RunFrame(ReplayPlayback.FrameTime(Context, 1 / 60.0));
            Sample(gc, after);
        }
        // Lines the tracks up by their ends: with 6000 poses from the start and 3000 after the
        // seek, the first 3000 are skipped. The check for more than 100 keeps an almost empty
        // track from passing.
        var expected = fromStart.Skip(fromStart.Count - after.Count).ToList();
        Assert.True(after.Count > 100);
        Assert.Equal(expected, after);
    }

    [Fact]
    public void RideWithAPause_ResumedByThePanelsButton_PlaysBackTheSame()
    {
        // Escape pauses after the frame's steps; the panel's button resumes before them (a click).
        var (ridden, replay) = Record(GameMode.TIME_TRIAL, 1, 0, "16.0 key Escape press\n17.0 click ResumeButton\n");
        Assert.Contains(replay.Inputs, e => e.Kind == RideInputKind.Pause && e.Phase == RideInputPhase.AfterSteps);
        Assert.Contains(replay.Inputs, e => e.Kind == RideInputKind.Resume && e.Phase == RideInputPhase.BeforeSteps);
        // Paused frames are recorded too, with a time scale of zero, so playback has to pass
        // through them to keep its frame count.
        Assert.Contains(replay.TimeScales, s => s == 0f);

        var played = PlayInAFreshGame(replay, GameMode.TIME_TRIAL, 1, 0);
        Assert.Equal(ridden with { Track = NoTrack }, played with { Track = NoTrack });
        Assert.Equal(ridden.Track, played.Track);
    }
}
