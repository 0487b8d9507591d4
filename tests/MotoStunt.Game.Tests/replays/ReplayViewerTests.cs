/*
 * Checks how the replay viewer turns window frames into recorded frames, and what it carries over
 * or puts back. Watch records an autopilot ride, starts its playback as if in a window and hands
 * over the playback and its viewer. HostFrames then stands for the window's loop, so speed, pause
 * and seeking are tested through the same entry point. A seek replaces the viewer, which means a
 * test has to look it up again afterwards.
 */
using MotoStunt.Engine;
using MotoStunt.Game.Content;
using MotoStunt.Game.Content.Scenes;
using MotoStunt.Game.Core;
using MotoStunt.Game.Replays;

namespace MotoStunt.Game.Tests.Replays;

/// <summary>The viewer paces the replay: speeds, pause (time held, the ride put back in step after), its buttons.</summary>
[Collection(SingletonCollection.Name)]
public sealed class ReplayViewerTests : GameTestBase
{
    /// <summary>
    /// Records at a steady 60 frames a second, for at most 7200 frames, so that one recorded frame
    /// matches one window frame at normal speed.
    /// </summary>
    private (ReplayPlayback Playback, ReplayViewer Viewer) Watch()
    {
        GameBootstrap.Register(Context, new LaunchOptions { Mode = "TIME_TRIAL", Level = 1, Autopilot = true });
        Context.Scenes.LoadNow(GamePlayScene.Name);
        var recorder = Context.FindObjectOfType<ReplayRecorder>()!;
        for (int i = 0; i < 60 * 120 && !recorder.IsDone; i++)
        {
            Context.RunFrame(1 / 60.0);
        }
        // Watched in a window: the viewer comes with the replay.
        Context.App.Headless = false;
        var playback = ReplayPlayback.Start(Context, recorder.Replay);
        Context.Scenes.LoadNow(GamePlayScene.Name);
        // One host frame is run before the viewer is looked up, so the positions used in the tests
        // are counted from the playback's own NextFrame and not from zero.
        HostFrames(1);
        return (playback, Context.FindObjectOfType<ReplayViewer>()!);
    }

    /// <summary>
    /// Counts calls of the draw callback. It also rises while Watch runs, so a test sets it to zero
    /// before measuring.
    /// </summary>
    private int _drawn;

    private MotoStunt.Game.Gameplay.Orvo_GameController Controller() =>
        Context.FindWithTag(GameManager.GameControllerTag)!.GetComponent<MotoStunt.Game.Gameplay.Orvo_GameController>()!;

    /// <summary>
    /// A host frame is a window frame of 1/60 s, not a step of the ride: how many recorded frames
    /// it plays depends on speed and pause.
    /// </summary>
    private void HostFrames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            ReplayPlayback.RunHostFrame(Context, 1 / 60.0, () => _drawn++);
        }
    }

    [Theory]
    [InlineData(0.25f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    [InlineData(2f)]
    public void Speed_PlaysTheRecordingAtThatPaceOfRealTime_DrawingEveryWindowFrame(float speed)
    {
        var (playback, viewer) = Watch();
        Assert.True(playback.Watching);
        // NextSpeed goes through a cycle, so this loop ends only for a speed that belongs to the
        // cycle.
        while (playback.Speed != speed)
        {
            viewer.NextSpeed();
        }
        double playedBefore = playback.PlayedSeconds;
        _drawn = 0;
        HostFrames(240);
        // Four real seconds: the recording (ridden at 60 frames a second) moves on speed × 4 s, give or take a frame.
        Assert.Equal(speed * 4.0, playback.PlayedSeconds - playedBefore, 1);
        Assert.Equal(240, _drawn);
    }

    [Fact]
    public void Pause_HoldsTheRide_AndPlayingOnRidesFromWhereItStood()
    {
        var (playback, viewer) = Watch();
        HostFrames(300);
        viewer.PlayPause();
        Assert.True(playback.Paused);
        int at = playback.NextFrame;
        HostFrames(50);
        Assert.Equal(at, playback.NextFrame);
        Assert.Equal(0f, Context.Clock.TimeScale);

        viewer.PlayPause();
        HostFrames(10);
        // Ten window frames at normal speed play exactly ten recorded ones, so the time spent
        // paused is not caught up afterwards.
        Assert.Equal(at + 10, playback.NextFrame);
        Assert.Same(playback, ReplayPlayback.For(Context));
    }

    [Fact]
    public void Buttons_SwitchCameraAndHud_AndKeepThemAcrossASeek()
    {
        var (playback, viewer) = Watch();
        // The player's own coins and save file are noted before the replay goes on, to be compared
        // after it has won the level and been closed.
        int coinsOwn = playback.OwnSave!.Coins;
        string onDisk = File.ReadAllText(Orvo_SaveLoad.GetSavePath());
        HostFrames(600);
        viewer.NextCamera();
        viewer.ToggleHud();
        HostFrames(5);
        Assert.Contains(viewer.Trackside, c => c.Enabled);
        Assert.False(Context.FindByName("GameplayCanvas", includeHidden: true)!.ActiveSelf);

        viewer.SeekTo(200);
        HostFrames(1);
        // The seek lands on frame 200 and the single host frame then plays that one, which leaves
        // 201 as the next.
        Assert.Equal(201, playback.NextFrame);
        var again = Context.FindObjectOfType<ReplayViewer>()!;
        Assert.NotSame(viewer, again);
        Assert.True(again.TracksideView);
        Assert.True(again.HudHidden);

        // Ridden to its end, the replay has won the level again: nothing of it is paid or saved.
        playback.SeekTarget = playback.Replay.FrameCount;
        HostFrames(30);
        Assert.True(playback.Finished);
        Assert.True(Controller().IsResultShown);
        // Leaving has to end the playback, let saving resume and bring back the player's own save
        // data, which the checks below take in turn.
        again.Exit();
        Assert.Null(ReplayPlayback.For(Context));
        Assert.False(Orvo_SaveLoad.Suspended);
        Assert.Equal(coinsOwn, SaveData.Instance!.Coins);
        Assert.Equal(onDisk, File.ReadAllText(Orvo_SaveLoad.GetSavePath()));
    }
}
