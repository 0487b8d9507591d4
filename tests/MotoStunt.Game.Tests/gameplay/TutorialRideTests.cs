/*
 * Plays career level 1 as a tutorial and checks when each message appears, what passes it, and
 * that the finish is reported and paid once. StartRide brings the game to message 1, and
 * AcknowledgeByRoad moves it on one step at a time by placing the bike, so a test can begin at the
 * step it needs. Steps, places and actions are read from the course data rather than repeated
 * here. Most waits are built from the tutorial's own time constants, with small margins on either
 * side.
 */
using MotoStunt.Engine;
using MotoStunt.Game.Ads;
using MotoStunt.Game.Bike;
using MotoStunt.Game.Content;
using MotoStunt.Game.Content.Levels;
using MotoStunt.Game.Core;
using MotoStunt.Game.Gameplay;
using MotoStunt.Game.Menus;

namespace MotoStunt.Game.Tests.Gameplay;

/// <summary>Career level 1 as a guided ride: its steps, what acknowledges them, and one report of the level's end.</summary>
[Collection(SingletonCollection.Name)]
public sealed class TutorialRideTests : GameplaySceneTestBase
{
    private const int Steps = 7;

    private GameTutorial Tutorial => Context.FindObjectOfType<GameTutorial>(includeHidden: true)!;

    /// <summary>
    /// Gives the number of the message that is up, counted from 1, or 0 in the pause between two
    /// messages.
    /// </summary>
    private int Shown => Tutorial.nextMsg ? Tutorial.x : 0;

    private int Count(string text) => LogLines.Entries.Count(e => e.Message.Contains(text, StringComparison.Ordinal));

    [Fact]
    public void AutopilotCareerRide_ShowsTheStepsInOrder_AndTheLevelEndsOnceWithOneReward()
    {
        var gc = Start(GameMode.CAREER, 1, autopilot: true);
        int coinsBefore = SaveData.Instance!.Coins;
        var seen = new List<int>();
        int panelsShown = 0;
        bool panelWasUp = false;
        // Runs as the wait condition, so it sees the state each time the condition is tested. A
        // step is added only when it differs from the last one noted, so a message that stays up
        // counts once.
        bool Watch()
        {
            if (Shown != 0 && (seen.Count == 0 || seen[^1] != Shown))
            {
                seen.Add(Shown);
            }
            bool up = gc.ResultPanel()?.ActiveSelf == true;
            // Counts only the change from hidden to shown: the states off, on, on, off, on give 2.
            panelsShown += up && !panelWasUp ? 1 : 0;
            panelWasUp = up;
            return gc.IsResultShown;
        }
        Assert.True(RunUntil(Watch, 90), "the ride never ended");
        // A few more seconds: a second report would show a second panel or pay again.
        Assert.False(RunUntil(() => Watch() && panelsShown > 1, 6));

        // The autopilot rides faster than a learner reads: it may reach the finish before the last messages.
        Assert.Equal(Enumerable.Range(1, seen.Count), seen);
        // The seen steps must already run 1, 2, 3 and so on without a gap; here at least four of
        // the seven must have appeared.
        Assert.InRange(seen.Count, 4, Steps);
        Assert.True(Tutorial.IsOver);
        Assert.Equal(0, GameManager.Instance.Objectives);
        Assert.Equal(1, panelsShown);
        Assert.Equal("careerMode_LevelComplete", gc.ResultPanel()!.Name);
        Assert.Equal(1, VantorAnalytics.Events.Count(e => e == "career_lvl_complete1"));
        Assert.Equal(1, Count("Reward Availed = 250"));
        Assert.Equal(coinsBefore + 250 + gc.CollectedCoins, SaveData.Instance.Coins);
    }

    [Theory]
    [InlineData(GameMode.FREE)]
    [InlineData(GameMode.TIME_TRIAL)]
    public void OtherModes_RideLevel1WithoutMessages_AndTheFinishReportsTheLevel(GameMode mode)
    {
        var gc = Start(mode, 1, autopilot: true);
        Assert.Null(Context.FindObjectOfType<GameTutorial>(includeHidden: true));
        Assert.Null(Context.FindObjectOfType<TutorialRide>(includeHidden: true));
        bool messageSeen = false;
        Assert.True(RunUntil(() =>
        {
            messageSeen |= Context.FindByName("MsgPanel") != null;
            return gc.IsResultShown;
        }, 90), "the ride never ended");
        Assert.False(messageSeen);
        Assert.Null(GameManager.Instance.GameStatus);
        // The finish targets must not refer to a tutorial either, since in these modes they report
        // the level without one.
        Assert.All(gc.CurrentLevelData!.Objectives, o => Assert.Null(o.FinishPoint!.GetComponentInChildren<Target>(includeHidden: true)!.tutorial));
    }

    /// <summary>
    /// Pairs the action word of a course step with a control call that should satisfy it. Brake is
    /// listed twice because either of its two controls has to be accepted.
    /// </summary>
    public static TheoryData<string, Action<BikeCamera>> Doings => new()
    {
        { "throttle", c => c.BikeAccelForward(1f) },
        { "steer", c => c.BikeSteer(-1f) },
        { "brake", c => c.BikeAccelBack(-1f) },
        { "brake", c => c.BikeHandBrake(true) },
        { "boost", c => c.BikeShift(true) },
    };

    [Theory]
    [MemberData(nameof(Doings))]
    public void DoingWhatTheStepAsks_AcknowledgesIt_OnceItsMessageHasBeenRead(string act, Action<BikeCamera> doIt)
    {
        var gc = StartRide();
        var cam = gc.bikeCamRef!;
        // An action missing from the course gives step 0; the loop is then skipped and the check
        // below fails, because message 1 is up.
        int step = StepThatDoes(act);
        for (int s = 1; s < step; s++)
        {
            AcknowledgeByRoad(s);
        }
        Assert.Equal(step, Shown);
        Run(0.2);
        doIt(cam);
        // The action comes about 0.2 seconds after the message. This run ends roughly 0.3 seconds
        // short of the reading time, and the next half second passes it.
        Run(TutorialRide.MinShownSeconds - 0.5);
        Assert.Equal(step, Shown); // up too briefly to have been read
        Run(0.5);
        Assert.Equal(0, Shown);
        // Instruction counts from 0, so step - 1 is the message just passed and step is the one
        // that follows. The Message object names looked up below count from 1.
        Assert.False(Tutorial.Instruction[step - 1].ActiveSelf);
        Run(GameTutorial.NextMessageDelay + 0.1);
        Assert.Equal(step + 1, Shown);
        Assert.True(Tutorial.Instruction[step].ActiveInHierarchy);
        Assert.Equal(1f, Context.FindByName("Message" + (step + 1))!.GetComponent<CanvasGroup>()!.Alpha);
        Assert.Equal(0f, Context.FindByName("Message" + step)!.GetComponent<CanvasGroup>()!.Alpha);
    }

    [Fact]
    public void DoingAnotherStepsThing_OrNothing_LeavesTheMessageUp()
    {
        var gc = StartRide();
        int steer = StepThatDoes("steer");
        for (int s = 1; s < steer; s++)
        {
            AcknowledgeByRoad(s);
        }
        Assert.Equal(steer, Shown);
        // Boost and brake are real actions of the ride but not what this step asks for, so the
        // message must outlast both of them and 5 more seconds.
        gc.bikeCamRef!.BikeShift(true);
        gc.bikeCamRef.BikeAccelBack(-1f);
        Run(5);
        Assert.Equal(steer, Shown);
    }

    [Fact]
    public void APlaceRiddenThroughBeforeItsMessage_StillPassesIt_AfterTheMessageWasUp()
    {
        StartRide();
        // Through the places of steps 1 and 2 while step 1 shows: step 2 is then passed as soon as it has been read.
        Context.FindObjectOfType<TutorialRide>()!.Reached(2);
        AcknowledgeByRoad(1);
        Assert.Equal(2, Shown);
        Run(TutorialRide.MinShownSeconds + 0.1);
        Assert.Equal(0, Shown);
        // No margin is needed: the 0.1 seconds already run beyond the reading time count towards
        // the delay.
        Run(GameTutorial.NextMessageDelay);
        Assert.Equal(3, Shown);
    }

    [Fact]
    public void Paused_NothingIsAcknowledged_AndTheGameStaysPaused()
    {
        var gc = StartRide();
        // The message has been up long enough before the pause, so the stopped game is what holds
        // back the acknowledgement.
        Run(TutorialRide.MinShownSeconds + 0.1);
        gc.PauseGame(false);
        Assert.Equal(0f, Context.Clock.TimeScale);
        gc.bikeCamRef!.BikeAccelForward(1f);
        Context.FindObjectOfType<TutorialRide>()!.Reached(1);
        // Both the asked action and the reached place are already in by now; neither may pass the
        // message or restart the clock during these 60 frames.
        for (int i = 0; i < 60; i++)
        {
            Context.RunFrame(Frame);
        }
        Assert.Equal(0f, Context.Clock.TimeScale);
        Assert.Equal(1, Shown);
        gc.ResumeGame();
        // Once the game runs again the message goes without any new input.
        Run(0.2);
        Assert.Equal(0, Shown);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(4, true)]
    [InlineData(Steps, false)]
    public void ReachingTheFinish_AtAnyStep_EndsTheTutorialAndTheLevelOnce(int stepShown, bool inSlowMotion)
    {
        var gc = StartRide();
        for (int s = 1; s < stepShown; s++)
        {
            AcknowledgeByRoad(s);
        }
        Assert.Equal(stepShown, Shown);
        int coinsBefore = SaveData.Instance!.Coins;
        // Gives the clock an unusual speed, so that a finish which resets it to 1 would be
        // noticed.
        if (inSlowMotion)
        {
            Context.Clock.TimeScale = 0.3f;
        }
        PutBikeAt(499f);
        Assert.True(RunUntil(() => Tutorial.IsOver, 1));
        // The finish leaves the speed of the game alone: a slow motion ends by itself.
        Assert.Equal(inSlowMotion ? 0.3f : 1f, Context.Clock.TimeScale);
        Context.Clock.TimeScale = 1f;
        Assert.All(Tutorial.Instruction, o => Assert.False(o.ActiveSelf));
        // The report is bracketed: the objective is still open 0.2 seconds before ReportSeconds
        // and closed 0.1 seconds after it. The clock was set back to normal speed first, so these
        // waits are not stretched.
        Run(Target.ReportSeconds - 0.2);
        Assert.Equal(1, GameManager.Instance.Objectives); // reported under the covered screen, as any finish
        Run(0.3);
        Assert.Equal(0, GameManager.Instance.Objectives);
        Assert.True(RunUntil(() => gc.IsResultShown, 30), "no result panel");
        // Leaves time for a second report, which would show as another event, log line or payment
        // in the checks below.
        Run(6);
        Assert.Equal(0, GameManager.Instance.Objectives);
        Assert.Equal(1, VantorAnalytics.Events.Count(e => e == "career_lvl_complete1"));
        Assert.Equal(1, Count("Reward Availed = 250"));
        Assert.Equal(coinsBefore + 250 + gc.CollectedCoins, SaveData.Instance.Coins);
    }

    [Fact]
    public void LostLevel_ClosesTheTutorial_AndNothingIsReportedAfter()
    {
        StartRide();
        AcknowledgeByRoad(1);
        Run(0.5); // inside the pause before step 2
        GameManager.Instance.GameLoose(1);
        // This is longer than the pause before step 2, so a tutorial that was still running would
        // have shown its next message by now.
        Run(GameTutorial.NextMessageDelay + 1);
        Assert.True(Tutorial.IsOver);
        Assert.False(Tutorial.MsgPanel!.ActiveSelf);
        Assert.All(Tutorial.Instruction, o => Assert.False(o.ActiveSelf));
        Assert.Equal(1, GameManager.Instance.Objectives);
    }

    [Fact]
    public void Messages_NameTheKeysOfTheDeviceInUse_AndFollowARebinding()
    {
        StartRide();
        // The gamepad is connected from the start, so the text has to follow the device last used,
        // not merely the one that is present.
        var keys = new ScriptedInputSource { GamepadConnected = true };
        Context.Input.Source = keys;
        var text = Context.FindByName("Message1")!.FindChild("Text")!.GetComponent<Text>()!;

        keys.Tap(Key.W);
        Run(0.05);
        Assert.Equal("Hold W / ↑ to ride off", text.Content);
        RideSettings.For(Context).Bindings.SetKey(RideAction.Throttle, RideBindings.KeySlot1, Key.I);
        Run(0.05);
        Assert.Equal("Hold I / ↑ to ride off", text.Content);
        // Any pad input is meant to switch the device: A is pressed, yet the message names RT, the
        // pad's throttle.
        keys.SetGamepadButton(GamepadButton.A, true);
        Run(0.05);
        Assert.Equal("Hold RT to ride off", text.Content);
    }

    /// <summary>Career level 1 up to the ride, its first message up.</summary>
    private Orvo_GameController StartRide()
    {
        var gc = Start(GameMode.CAREER, 1);
        RunToRide();
        Run(0.1);
        Assert.Equal(1, Shown);
        Assert.True(Tutorial.MsgPanel!.ActiveInHierarchy);
        return gc;
    }

    /// <summary>Rides through step <paramref name="step"/>'s place once its message has been read, and waits for the next one.</summary>
    private void AcknowledgeByRoad(int step)
    {
        // The previous message may just have closed, so this allows for the pause before the
        // wanted one appears.
        Assert.True(RunUntil(() => Shown == step, GameTutorial.NextMessageDelay + 1), $"step {step} never showed");
        var course = GameplayCourse();
        // Steps count from 1 and the list from 0, so step 1 uses entry 0. The bike is set 1.5
        // units short of the place, so that it still has to pass through it.
        PutBikeAt(course.Tutorial[step - 1].At - 1.5f);
        Run(TutorialRide.MinShownSeconds + 0.1);
        // Waits for a following message, so this helper cannot be used for the last step.
        Assert.True(RunUntil(() => Shown == step + 1, GameTutorial.NextMessageDelay + 0.5), $"step {step + 1} never followed");
    }

    /// <summary>The 1-based step of level 1 that <paramref name="act"/> acknowledges.</summary>
    private int StepThatDoes(string act) => GameplayCourse().Tutorial.FindIndex(s => s.Do == act) + 1;

    /// <summary>
    /// Reads the first course file named in the session's options, so the step order and places
    /// used by the tests follow the course data.
    /// </summary>
    private CourseData GameplayCourse() =>
        LevelBuilder.Load(Context, GameSession.For(Context).Options.CourseFiles.Levels[0]);
}
