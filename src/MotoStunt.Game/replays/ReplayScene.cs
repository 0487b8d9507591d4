using MotoStunt.Engine;
using MotoStunt.Game.Bike;
using MotoStunt.Game.Content;
using MotoStunt.Game.Core;
using MotoStunt.Game.Gameplay;

namespace MotoStunt.Game.Replays;

/// <summary>
/// How the gameplay scene takes part in replays: <see cref="Begin"/> first thing in its build (the random source
/// is started from a seed the replay keeps, the fixed-step accumulator starts empty, and the scene's first object
/// gets the recorder or, when a replay plays, the driver); <see cref="Wire"/> once the riders are built.
/// </summary>
public static class ReplayScene
{
    /// <summary>The name of the scene's first object, which carries the recorder or the driver.</summary>
    public const string ObjectName = "Replay";

    /// <summary>Starts the scene's part in replays; call before anything else of the scene is built.</summary>
    public static SceneObject Begin(Scene scene)
    {
        var ctx = scene.Context;
        var obj = scene.CreateObject(ObjectName);
        var playback = ReplayPlayback.For(ctx);
        // A ride starts in a fresh simulation, from whole steps, at time scale 1 and with a seed of its own, so that the same frames and inputs ride it again.
        ctx.Accumulator.Reset();
        ctx.Physics.StartAfresh();
        ctx.Clock.TimeScale = 1f;
        if (playback != null)
        {
            // The playback stands at its first frame: set so by its start or a seek (a scene loaded during a frame
            // already ran that frame on the recording's first frame time).
            ctx.Random.Reseed(playback.Replay.Seed);
            obj.AddComponent(new ReplayDriver { Playback = playback });
        }
        else
        {
            int seed = ctx.Random.Range(0, int.MaxValue);
            ctx.Random.Reseed(seed);
            var recorder = obj.AddComponent<ReplayRecorder>();
            recorder.Replay.Seed = seed;
            recorder.Replay.GameVersion = ctx.App.Version;
            if (SaveData.Instance != null)
            {
                recorder.Replay.SaveAtStart = SaveFileFormat.Write(SaveData.Instance);
            }
            recorder.Store = new ReplayStore(ctx.App.DataFolder, ctx.Log);
        }
        return obj;
    }

    /// <summary>
    /// Finishes the wiring: a recorded ride learns what it is ridden on; a played one turns off every other
    /// source of ride inputs (keys, gamepad, autopilot, pause key) and lets the recorded intro skip through.
    /// </summary>
    public static void Wire(Scene scene, SceneObject replayObject, Orvo_GameController gc, GameManager gm, string? coursePath, string environment, BikeCamera bikeCamera, SceneObject riders, IntroSkip introSkip, SceneObject hud, Content.Levels.CourseLine? line)
    {
        var ctx = scene.Context;
        var recorder = replayObject.GetComponent<ReplayRecorder>();
        if (recorder != null)
        {
            var r = recorder.Replay;
            r.Mode = gm.currentGameMode.ToString();
            r.Level = gm.CurrentLevel;
            r.Bike = gm.CurrentPlayer;
            r.Environment = environment;
            var bytes = coursePath != null ? ctx.Resources.LoadBytes(coursePath) : null;
            r.CourseChecksum = bytes != null ? ReplayStore.Checksum(bytes) : "";
            if (gm.currentGameMode == GameMode.TIME_TRIAL && recorder.Store != null && GhostRider.IsSwitchedOn(ctx))
            {
                AddGhost(scene, recorder.Store, gm.CurrentLevel, hud);
            }
            AddWatchButtons(gc, recorder);
            return;
        }
        bikeCamera.readsKeys = false;
        foreach (var c in riders.GetComponents<Component>())
        {
            if (c is Content.Scenes.AutopilotSpawner)
            {
                // Its place in the frame is where the step inputs' driver is put on the bike.
                c.Owner.AddComponent(new ReplayStepSpawner { Driver = replayObject.GetComponent<ReplayDriver>() });
            }
            if (c is not IntroSkip and not Content.Autopilot.RunRecorder)
            {
                c.Enabled = false;
            }
        }
        // The recorded skip, if any, is given by the driver; no key of the viewer's skips anything.
        introSkip.skippable = true;
        introSkip.Enabled = false;
        // The ride's on-screen buttons would give inputs of their own: a replay has none but its recorded ones.
        foreach (var button in hud.GetComponentsInChildren<Engine.Button>(includeHidden: true))
        {
            button.Owner.SetActive(false);
        }
        var playback = ReplayPlayback.For(ctx);
        if (playback != null && !ctx.App.Headless)
        {
            playback.Watching = true;
            // The gauges sit where the viewer's bar goes.
            hud.FindDescendant("Gauges")?.SetActive(false);
            // The ride's whole screen (HUD, panels) is what "hide HUD" hides; the viewer has a canvas of its own.
            var rideScreen = hud.Parent?.Parent ?? hud;
            ReplayViewer.Build(scene, playback, rideScreen, line);
        }
    }

    /// <summary>A "Watch replay" button under every result panel and the failure panel: the ride just ridden, played again.</summary>
    private static void AddWatchButtons(Orvo_GameController gc, ReplayRecorder recorder)
    {
        var e = gc.Game_Elements;
        foreach (var panel in new[] { e.careerMode_LevelComplete, e.freeMode_LevelComplete, e.timeTrialMode_LevelComplete, e.gtMode_LevelComplete, e.FinalComplete, e.LevelFailed })
        {
            if (panel == null)
            {
                continue;
            }
            UiBuilder.Button(panel, "WatchReplay", "WATCH REPLAY", UiPlace.BottomCentre(300, 60, 0, -18), () => Watch(recorder), ButtonStyle.Primary);
        }
    }

    /// <summary>Plays the recorder's ride (finished first if it is not yet) in the replay viewer.</summary>
    public static void Watch(ReplayRecorder recorder)
    {
        var ctx = recorder.Context;
        recorder.Finish();
        try
        {
            ReplayPlayback.Start(ctx, recorder.Replay);
        }
        catch (ReplayFileException ex)
        {
            ctx.Log.Warning(ex.Message);
            return;
        }
        ctx.Scenes.Load(Content.Scenes.GamePlayScene.Name);
    }

    /// <summary>The level's best run as a ghost, when there is one this game can ride (else one line says why not).</summary>
    private static void AddGhost(Scene scene, ReplayStore store, int level, SceneObject hud)
    {
        var best = store.TryLoadBest(level);
        if (best == null)
        {
            return;
        }
        try
        {
            ReplayPlayback.Check(scene.Context, best, store.BestRunPath(level));
        }
        catch (ReplayFileException e)
        {
            scene.Context.Log.Warning(e.Message + " No ghost rides this level until a new best run is kept.");
            return;
        }
        GhostRider.Build(scene, best, hud);
    }
}
