/*
 * Checks how a level goes from intro, through an optional fly-over and the countdown, to the ride,
 * and from there to a win, a loss, a retry or the next level. Many tests wait with RunToRide and
 * then force an event: PutBike sets the bike on a gate, fail zone, checkpoint or pickup, while
 * TaskComplete and GameLoose report an outcome directly. A retry or next level loads a new scene
 * with a new controller, so tests wait until FindController returns another object and must then
 * look up scene objects again.
 */
using System.Numerics;
using MotoStunt.Engine;
using MotoStunt.Game.Ads;
using MotoStunt.Game.Content;
using MotoStunt.Game.Content.Scenes;
using MotoStunt.Game.Core;
using MotoStunt.Game.Gameplay;

namespace MotoStunt.Game.Tests.Gameplay;

/// <summary>The staged road of a level with the bike put in place by hand: objectives, falls, time limit, scene changes.</summary>
[Collection(SingletonCollection.Name)]
public sealed class LevelFlowTests : GameplaySceneTestBase
{
    [Fact]
    public void Start_CareerLevel1_SpawnsBikeInIntroThenCountsDownWithThreeCameras()
    {
        var gc = Start(GameMode.CAREER, 1);
        Assert.NotNull(gc.player);
        // The bike hangs under the cutscene's mount while the intro plays. The null parent checked
        // further down shows that it was released for the ride.
        Assert.Same(Orvo_GameController.IntroMount(gc.CurrentLevelData!.startCutSceneObj), gc.player!.Parent);
        Assert.True(gc.CurrentLevelData!.startCutSceneObj!.ActiveSelf);
        Assert.Contains("gameplay_started_1", VantorAnalytics.Events);
        Assert.True(gc.CurrentLevelData.Objectives[0].FinishPoint!.ActiveSelf);
        Assert.Equal("Ride to the chequered arch", gc.Game_Elements.InstructionText!.Content);
        // The top row of the HUD waits for the ride, with the controls.
        var topRow = new[] { gc.CollectedCoinsText!.Owner, gc.Game_Elements.InstructionText.Owner, gc.Game_Elements.hud!.FindDescendant("PauseButton")! };
        Assert.All(topRow, o => Assert.False(o.ActiveInHierarchy));

        // Intro ends: the bike stands on the spawn point, detached, and the first countdown camera shows "3".
        Assert.True(RunUntil(() => Countdown.cameraIndex == 1, 10));
        Assert.Null(gc.player.Parent);
        Assert.True(Vector3.Distance(gc.CurrentLevelData.playerSpawnPoint.Position, gc.player.Transform.Position) < 0.5f);
        Assert.True(Countdown.countdownTexts[0].ActiveSelf);
        Assert.False(Countdown.IsFinished);
        Assert.All(topRow, o => Assert.False(o.ActiveInHierarchy));
        RunToRide();
        // The index is 0 before the countdown, goes from 1 to 3 over its steps and stays at 3
        // afterwards, so IsFinished, not the index, tells that the ride has begun.
        Assert.Equal(3, Countdown.cameraIndex);
        Assert.True(gc.Game_Elements.hud!.ActiveInHierarchy);
        Assert.True(Countdown.canvasUi!.ActiveSelf);
        Assert.All(topRow, o => Assert.True(o.ActiveInHierarchy));
        Assert.All(Countdown._cameras, c => Assert.False(c.Enabled));
    }

    /// <summary>
    /// Each row tries one way of skipping twice in the same run: on the first visit it must be
    /// ignored, after a retry it must end the intro at once.
    /// </summary>
    [Theory]
    [InlineData("Space")]
    [InlineData("Enter")]
    [InlineData("PadA")]
    [InlineData("Button")]
    public void Intro_FirstVisitPlaysWhole_ARetryCanSkipItStraightIntoTheCountdown(string how)
    {
        var keys = new ScriptedInputSource();
        var gc = Start(GameMode.CAREER, 1);
        Context.Input.Source = keys;
        var skip = gc.Game_Elements.hud!.Parent!.FindDescendant("IntroSkipButton")!;
        // Uses the skip variable as it stands at the time of the call, so once the test has
        // reassigned it after the retry, the click goes to the new scene's button.
        void Press()
        {
            switch (how)
            {
                case "Space":
                    keys.Tap(Key.Space);
                    break;
                case "Enter":
                    keys.Tap(Key.Enter);
                    break;
                case "PadA":
                    keys.SetGamepadButton(GamepadButton.A, true);
                    break;
                default:
                    // On the first visit the button is hidden, but this calls its component
                    // directly, so even a click that gets through must not end the intro.
                    skip.GetComponent<Button>()!.Click();
                    break;
            }
            // The pad button stays down for 0.05 s so that a frame can see it, and is then
            // released; otherwise it would still be held when the retried intro starts.
            Run(0.05);
            keys.SetGamepadButton(GamepadButton.A, false);
        }

        // The first visit: no skip, the intro runs on.
        Run(0.5);
        Assert.False(skip.ActiveSelf);
        Press();
        Run(0.5);
        Assert.True(gc.CurrentLevelData!.startCutSceneObj!.ActiveSelf);
        Assert.Equal(0, Countdown.cameraIndex);

        gc.RetryLevel();
        Assert.True(RunUntil(() => FindController() != gc, 5));
        gc = FindController();
        // Only the scene's objects are fetched again. The scripted input source was set on the
        // context and goes on working in the reloaded scene.
        skip = gc.Game_Elements.hud!.Parent!.FindDescendant("IntroSkipButton")!;
        Run(0.5);
        Assert.True(skip.ActiveSelf);
        Assert.True(gc.CurrentLevelData!.startCutSceneObj!.ActiveSelf);
        Press();

        Assert.False(gc.CurrentLevelData.startCutSceneObj.ActiveSelf);
        Assert.False(skip.ActiveSelf);
        Assert.True(Vector3.Distance(gc.CurrentLevelData.playerSpawnPoint.Position, gc.player!.Transform.Position) < 0.5f);
        Assert.Equal(1, Countdown.cameraIndex);
        Assert.False(Countdown.IsFinished);
        // The countdown still plays in full: three steps of three seconds, then the ride.
        Run(8.5);
        // About 8.55 s have passed since the skip, counting the 0.05 s inside Press. The next wait
        // allows 1.5 s more, so the nine-second countdown has to end between 8.55 and 10.05 s.
        Assert.False(Countdown.IsFinished);
        Assert.True(RunUntil(() => Countdown.IsFinished, 1.5));
    }

    [Fact]
    public void FlyOver_Level3_ShowsSkipButtonAndSkippingStartsCountdown()
    {
        var gc = Start(GameMode.CAREER, 3);
        Assert.True(RunUntil(() => gc.Game_Elements.OverViewSkipButton!.ActiveSelf, 10));
        Assert.True(gc.OverviewAimatorObj!.ActiveSelf);
        // The countdown must not begin while the fly-over is showing.
        Assert.Equal(0, Countdown.cameraIndex);
        // Calls the handler directly instead of clicking the button, then gives it one frame to
        // close the fly-over and start the countdown.
        gc.OverviewAimatorObj.GetComponent<StartOverViewHandler>()!.onOverviewSkip();
        Context.RunFrame(Frame);
        Assert.False(gc.Game_Elements.OverViewSkipButton!.ActiveSelf);
        Assert.False(gc.OverviewAimatorObj.ActiveSelf);
        Assert.Equal(1, Countdown.cameraIndex);
        RunToRide();
    }

    [Fact]
    public void FlyOver_RunsToItsEnd_ThenTheCountdownStartsByItself()
    {
        var gc = Start(GameMode.GT_MODE, 2);
        Assert.True(RunUntil(() => gc.OverviewAimatorObj!.ActiveSelf, 10));
        // GT mode has its own level array and its own parent object, and the parent of the other
        // levels is switched off. Level 2 sits at index 1, so index 0 must stay hidden.
        Assert.False(gc.otherLevelsParentObj!.ActiveSelf);
        Assert.True(gc.gtLevelObjParent!.ActiveSelf);
        Assert.Same(gc.Gt_Mode_Levels, gc.currentModeLevelDataArray);
        Assert.True(gc.Gt_Mode_Levels[1].LevelObject!.ActiveSelf);
        Assert.False(gc.Gt_Mode_Levels[0].LevelObject!.ActiveSelf);
        // Nothing is pressed in this test, so the countdown can only come from the fly-over
        // reaching its end.
        Assert.True(RunUntil(() => Countdown.cameraIndex == 1, 15));
        Assert.False(gc.Game_Elements.OverViewSkipButton!.ActiveSelf);
        Assert.False(gc.OverviewAimatorObj!.ActiveSelf);
        RunToRide();
    }

    [Fact]
    public void Objectives_ThreeGates_AreShownOneAfterAnotherAndTheLastStartsTheOutro()
    {
        var gc = Start(GameMode.CAREER, 2);
        RunToRide();
        var objectives = gc.CurrentLevelData!.Objectives;
        Assert.Equal(3, GameManager.Instance.Objectives);
        Assert.True(objectives[0].FinishPoint!.ActiveSelf);
        Assert.False(objectives[1].FinishPoint!.ActiveSelf);

        // Reports the objective without moving the bike, which leaves the gate's trigger and fade
        // out of this test. Each call closes the current gate and opens the next, until the third
        // call finds none left and starts the outro.
        GameManager.Instance.TaskComplete();
        Assert.False(objectives[0].FinishPoint!.ActiveSelf);
        Assert.True(objectives[1].FinishPoint!.ActiveSelf);
        Assert.Equal(objectives[1].Instruction, gc.Game_Elements.InstructionText!.Content);
        GameManager.Instance.TaskComplete();
        Assert.True(objectives[2].FinishPoint!.ActiveSelf);
        Assert.Equal(objectives[2].Instruction, gc.Game_Elements.InstructionText.Content);

        GameManager.Instance.TaskComplete();
        Assert.False(objectives[2].FinishPoint!.ActiveSelf);
        // There is no further instruction to show, so the last one stays on the HUD.
        Assert.Equal(objectives[2].Instruction, gc.Game_Elements.InstructionText.Content);
        Assert.True(gc.CurrentLevelData.endCutSceneObj!.ActiveSelf);
        // The road goes off in the same call that brings the outro on, and the bike moves to the
        // outro's mount, found with the same helper as the intro's.
        Assert.False(gc.CurrentLevelData.LevelObject!.ActiveSelf);
        Assert.Same(Orvo_GameController.IntroMount(gc.CurrentLevelData.endCutSceneObj), gc.player!.Parent);
        // One frame runs before the check, which allows the removal of the body to be deferred
        // until then.
        Context.RunFrame(Frame);
        Assert.Null(gc.player.GetComponent<RigidBody>());
        Assert.True(RunUntil(() => gc.Game_Elements.careerMode_LevelComplete!.ActiveSelf, 12));
        Assert.Contains("career_lvl_complete2", VantorAnalytics.Events);
    }

    [Fact]
    public void FinishGate_BikeArrives_StopsItAndReportsTheObjectiveDuringTheFade()
    {
        var gc = Start(GameMode.CAREER, 1);
        RunToRide();
        var gate = gc.CurrentLevelData!.Objectives[0].FinishPoint!;
        // Places the bike 0.3 above the gate's origin and 0.2 short of it along its forward axis,
        // facing the same way as the gate. After these two frames the objective must still be
        // open, because the report comes later.
        PutBike(gate.Transform.Position + Vector3.UnitY * 0.3f - gate.Transform.Forward * 0.2f, gate.Transform.Rotation, steps: 2);
        var body = gc.player!.GetComponent<RigidBody>()!;
        Assert.Equal(1, GameManager.Instance.Objectives);
        // Arrival has two stages: the body turns kinematic within a second, and only then, up to
        // three seconds later, does the objective count drop.
        Assert.True(RunUntil(() => body.IsKinematic, 1.0));
        Assert.True(RunUntil(() => GameManager.Instance.Objectives == 0, 3.0));
        Assert.True(RunUntil(() => gc.Game_Elements.careerMode_LevelComplete!.ActiveSelf, 12));
    }

    [Fact]
    public void FinishGate_NotTheLastObjective_TheRiderGoesBackToRidingAndTheRideGoesOn()
    {
        var gc = Start(GameMode.CAREER, 2);
        RunToRide();
        var gate = gc.CurrentLevelData!.Objectives[0].FinishPoint!;
        var rider = gc.player!.GetComponentInChildren<MotoStunt.Game.Bike.BikeAnimation>(includeHidden: true)!;
        PutBike(gate.Transform.Position + Vector3.UnitY * 0.3f - gate.Transform.Forward * 0.2f, gate.Transform.Rotation, steps: 2);
        Assert.Equal("FinishStunt", rider.animator!.CurrentStateName);

        // Level 2 begins with three objectives, so a count of 2 means that the first gate has been
        // reported.
        Assert.True(RunUntil(() => GameManager.Instance.Objectives == 2, 4.0));
        Run(1.0);

        // Reaching the gate put the rider into FinishStunt. If the state, the IK flags or the
        // bike's controls were not restored, the player could not ride on to the second gate
        // properly.
        Assert.Equal(rider.animator.Controller!.DefaultState, rider.animator.CurrentStateName);
        Assert.True(rider.defaultIK);
        Assert.False(rider.onlyFootIK);
        Assert.True(gc.playerBikeScript!.activeControl);
        Assert.False(gc.TimerPaused);
    }

    [Fact]
    public void FailZone_Career_LosesWithReasonOneAndShowsTheFailurePanel()
    {
        var gc = Start(GameMode.CAREER, 1);
        RunToRide();
        var zone = gc.CurrentLevelData!.LevelObject!.FindDescendant("FailZone")!;
        // The frames that PutBike runs afterwards let the zone notice the bike, so the loss is
        // already set when it returns.
        PutBike(zone.Transform.Position, Quaternion.Identity);
        Assert.Equal(GameManager.LooseStatus, GameManager.Instance.GameStatus);
        // Reason 1 selects the text. On a mismatch the message prints the text that was shown and
        // the last eight log entries, which tell what else ended the run.
        Assert.True(GamePlayScene.FailureReasons[1] == gc.Game_Elements.GameOverText!.Content, gc.Game_Elements.GameOverText.Content + " / " + string.Join(" | ", LogLines.Entries.Select(e => e.Message).TakeLast(8)));
        Assert.False(gc.Game_Elements.hud!.ActiveSelf);
        // The HUD goes at once but the failure panel waits for LooseDelay, so the panel must still
        // be hidden here and appear within half a second of that delay.
        Assert.False(gc.Game_Elements.LevelFailed!.ActiveSelf);
        Assert.True(RunUntil(() => gc.Game_Elements.LevelFailed.ActiveSelf, GamePlayScene.LooseDelay + 0.5));
        Assert.Contains("career_lvl_failed_1", VantorAnalytics.Events);
        Assert.Equal(0, SaveData.Instance!.Coins);
    }

    [Fact]
    public void FailZone_Free_PutsTheBikeBackOnTheStartThenOnTheLastCheckpoint()
    {
        var gc = Start(GameMode.FREE, 1);
        RunToRide();
        var zone = gc.CurrentLevelData!.LevelObject!.FindDescendant("FailZone")!;
        PutBike(zone.Transform.Position, Quaternion.Identity);
        // The same zone that loses a career level leaves the status null in free mode and only
        // moves the bike.
        Assert.Null(GameManager.Instance.GameStatus);
        Assert.True(LogHas("Resetting player Bike..."));
        // The tolerance of 0.6 leaves room for the bike to settle in the frames that follow the
        // reset.
        Assert.True(Vector3.Distance(gc.CurrentLevelData.playerSpawnPoint.Position, gc.player!.GetComponent<RigidBody>()!.Position) < 0.6f);

        var cp = gc.CurrentLevelData.LevelObject.FindDescendant("Checkpoint_1")!;
        PutBike(cp.Transform.Position + Vector3.UnitY * 0.5f, cp.Transform.Rotation);
        Assert.NotNull(Orvo_GameController.LastSpawnPoint);
        // The second fall uses the checkpoint just passed. The bike must land at the checkpoint's
        // playerSpawnPosition, which is a transform of its own, and not at the level's start.
        PutBike(zone.Transform.Position, Quaternion.Identity);
        Assert.True(LogHas("Found Last spawn"));
        var spawn = cp.GetComponent<CheckPoint>()!.playerSpawnPosition!;
        Assert.True(Vector3.Distance(spawn.Position, gc.player.GetComponent<RigidBody>()!.Position) < 0.6f);
    }

    [Fact]
    public void Retry_AfterACheckpoint_TheNewAttemptForgetsIt()
    {
        var gc = Start(GameMode.CAREER, 1);
        RunToRide();
        var cp = gc.CurrentLevelData!.LevelObject!.FindDescendant("Checkpoint_1")!;
        PutBike(cp.Transform.Position + Vector3.UnitY * 0.5f, cp.Transform.Rotation);
        Assert.NotNull(Orvo_GameController.LastSpawnPoint);
        gc.RetryLevel();
        Assert.True(RunUntil(() => FindController() != gc, 5));
        // LastSpawnPoint is static, so loading a new scene does not clear it by itself. If it were
        // kept, a fall in the new attempt could put the bike at a checkpoint it had not reached.
        Assert.Null(Orvo_GameController.LastSpawnPoint);
    }

    [Fact]
    public void TimeLimit_TwentySeconds_CountsDownTurnsRedWithWarningAndLosesAtZero()
    {
        var gc = Start(GameMode.TIME_TRIAL, 1, beforeStart: c =>
        {
            // Changed before the first frame, and so before the end of the intro, when the limit
            // is copied into LevelTime. Index 0 is level 1.
            c.Levels[0].Minutes = 0;
            c.Levels[0].Seconds = 20;
        });
        Assert.True(gc.Game_Elements.Timer!.ActiveSelf);
        // The level's limit is loaded when the intro ends; from then each tick takes a second off.
        Assert.True(RunUntil(() => gc.LevelTime == 20f, 10));
        var shown = new List<string>();
        var txt = gc.Game_Elements.Timer_txt!;
        var warning = gc.SFX_Elements.CountDown!;
        // Both flags start true and are only combined with &=, so a single wrong sample makes them
        // false for good.
        bool redFrom15 = true;
        bool warnFrom15 = true;
        // The result is not checked here; if 40 s pass without a loss, the status assertion after
        // the loop fails.
        RunUntil(() =>
        {
            // A text is recorded only when it differs from the previous one, so the many frames
            // that show 00:19 leave one entry.
            if (shown.Count == 0 || shown[^1] != txt.Content)
            {
                shown.Add(txt.Content);
                // Checks the seconds from 15 down to just above 0. The status condition leaves out
                // a frame on which the level is already lost, since the warning is switched off by
                // then.
                if (gc.LevelTime is > 0 and <= 15 && GameManager.Instance.GameStatus == null)
                {
                    redFrom15 &= txt.Color == Color.Red;
                    warnFrom15 &= warning.ActiveSelf;
                }
                if (gc.LevelTime > 15)
                {
                    redFrom15 &= txt.Color != Color.Red;
                }
            }
            return GameManager.Instance.GameStatus != null;
        }, 40);
        // Earlier texts may come first in the list, so the comparison starts at 00:19.
        int at19 = shown.IndexOf("00:19");
        Assert.True(at19 >= 0, string.Join(",", shown));
        // Index 0 gives 00:19 and index 19 gives 00:00, so the twenty texts must follow each other
        // with no second skipped or repeated.
        var expected = Enumerable.Range(0, 20).Select(i => "00:" + (19 - i).ToString("00")).ToList();
        Assert.Equal(expected, shown.Skip(at19).Take(20).ToList());
        Assert.True(redFrom15);
        Assert.True(warnFrom15);
        Assert.Equal(GameManager.LooseStatus, GameManager.Instance.GameStatus);
        Assert.Equal(GamePlayScene.FailureReasons[0], gc.Game_Elements.GameOverText!.Content);
        Assert.False(warning.ActiveSelf);
        Assert.True(gc.TimerPaused);
    }

    [Theory]
    [InlineData(true, false, PlaceholderName.OnFailed)]
    [InlineData(false, true, PlaceholderName.OnPause)]
    public void RetryLevel_AsksForThePlacementOfItsSituation(bool lost, bool paused, PlaceholderName expected)
    {
        // The ad facade lets a request through (and logs it) only with the ad services in the game.
        AdServices.Install(Context);
        var gc = Start(GameMode.CAREER, 1);
        RunToRide();
        if (lost)
        {
            GameManager.Instance.GameLoose(1);
        }
        if (paused)
        {
            gc.PauseGame(false);
            // RetryLevel has to set the time scale back to 1 itself; left at 0, the game clock
            // would stay stopped.
            Assert.Equal(0f, Context.Clock.TimeScale);
            Assert.True(Context.Audio.Listener.Paused);
        }
        gc.RetryLevel();
        Assert.Equal(1f, Context.Clock.TimeScale);
        Assert.True(gc.Game_Elements.LoadingScreen!.ActiveSelf);
        Assert.True(RunUntil(() => Orvo_AdsManager.Requests.Count > 0, 1));
        Assert.Equal(expected, Orvo_AdsManager.Requests[^1]);
        Assert.True(LogHas("Show Ad Called ----------> Sequence ID : " + expected + " | Scene : Game Play - Level : 1"));
        Assert.True(RunUntil(() => FindController() != gc, 5));
        Assert.Equal(1, GameManager.Instance.CurrentLevel);
    }

    [Fact]
    public void NextLevel_NotTheLast_CountsTheLevelUpAndAsksForOnComplete()
    {
        var gc = Start(GameMode.FREE, 1);
        gc.NextLevel();
        // The second call must change nothing: the level goes from 1 to 2, not to 3, and only one
        // ad request is logged.
        gc.NextLevel();
        Assert.Equal(2, GameManager.Instance.CurrentLevel);
        Assert.True(GameManager.Instance.randomizeVehicleInFreeMode);
        var fills = new List<float>();
        bool fullBeforeDone = false;
        Assert.True(RunUntil(() =>
        {
            // Samples the bar of the controller that started the load, and stops once that
            // controller is destroyed with its scene.
            if (gc.async != null && !gc.IsDestroyed)
            {
                float fill = gc.Game_Elements.loadingBar!.FillAmount;
                fills.Add(fill);
                fullBeforeDone |= fill == 1f && !gc.async.IsDone;
            }
            return FindController() != gc;
        }, 5));
        // The bar follows the load and shows full from 0.9 on, before the load has finished.
        Assert.True(fullBeforeDone, string.Join(",", fills));
        Assert.Contains(fills, f => f > 0f && f < 0.9f);
        // Sorting must leave the samples as they are, which means the bar never moves backwards.
        Assert.Equal(fills.OrderBy(f => f), fills);
        Assert.Equal(new[] { PlaceholderName.OnComplete }, Orvo_AdsManager.Requests);
        Assert.Equal(2, FindController().currentLevel);
    }

    [Fact]
    public void NextLevel_OnTheLastLevel_GoesToTheMenuWithOnPause()
    {
        var gc = Start(GameMode.GT_MODE, 8);
        RunToRide();
        Assert.Equal(8, gc.PlayableLevels);
        gc.NextLevel();
        Assert.True(RunUntil(() => Context.Scenes.ActiveName == nameof(Scenes.MainMenu), 5));
        // Level 8 is the last playable one, so the level number stays, and the request is OnPause
        // instead of OnComplete.
        Assert.Equal(8, GameManager.Instance.CurrentLevel);
        Assert.Equal(new[] { PlaceholderName.OnPause }, Orvo_AdsManager.Requests);
    }

    /// <summary>
    /// 0.89 comes back unchanged while 0.9 gives 1. The 0.8999999 row also expects 1, so a float
    /// that lands just under the threshold still fills the bar.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.89f, 0.89f)]
    [InlineData(0.8999999f, 1f)]
    [InlineData(0.9f, 1f)]
    [InlineData(1f, 1f)]
    public void LoadingBarFill_JumpsToFullAtNinetyPercent(float progress, float fill) =>
        Assert.Equal(fill, Orvo_GameController.LoadingBarFill(progress));

    [Fact]
    public void Pickups_CoinPaysOnceStarCountsNothing_AndAReusableCoinPaysEachEntry()
    {
        var gc = Start(GameMode.CAREER, 1);
        RunToRide();
        var pickups = gc.CurrentLevelData!.LevelObject!.FindDescendant("Pickups")!;
        var coin = pickups.FindDescendant("Coin_0")!.GetComponent<Pickup>()!;
        var star = pickups.FindDescendant("Star_0")!.GetComponent<Pickup>()!;
        var reusable = pickups.FindDescendant("Coin_10")!.GetComponent<Pickup>()!;
        // Must be set before the bike first touches this coin, so that it is not used up by one
        // entry.
        reusable.destroyAfterUse = false;
        // A spot near the start of the road, away from the pickups under test. The bike has to
        // leave a pickup before coming back can count as a new entry.
        var away = Line.Place(3f, 0f, 0.3f);

        PutBike(coin.Transform.Position - Vector3.UnitY * 0.7f, Line.YawAt(40));
        Assert.Equal(coin.pickupAmount, gc.CollectedCoins);
        Assert.True(coin.consumed);
        Assert.False(coin.GetComponent<MeshRenderer>()!.Enabled);
        PutBike(away, Quaternion.Identity);
        // The second visit to a consumed coin must leave the total as it was.
        PutBike(coin.Transform.Position - Vector3.UnitY * 0.7f, Line.YawAt(40));
        Assert.Equal(coin.pickupAmount, gc.CollectedCoins);
        Assert.Equal(coin.pickupAmount.ToString(), gc.CollectedCoinsText!.Content);

        PutBike(star.Transform.Position - Vector3.UnitY * 0.8f, Quaternion.Identity);
        // The star disappears like a coin, but the total stays the same.
        Assert.Equal(coin.pickupAmount, gc.CollectedCoins);
        Assert.False(star.GetComponent<MeshRenderer>()!.Enabled);

        // The total already holds the first coin, so only the growth from here is compared. With
        // 10 collected and a reusable coin worth 10, three entries must give 40.
        int before = gc.CollectedCoins;
        for (int i = 0; i < 3; i++)
        {
            PutBike(away, Quaternion.Identity);
            PutBike(reusable.Transform.Position - Vector3.UnitY * 0.7f, Quaternion.Identity);
        }
        Assert.Equal(before + 3 * reusable.pickupAmount, gc.CollectedCoins);
    }
}
