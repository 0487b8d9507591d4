/*
 * Plays the consent dialog, splash, tutorial and a spinning object in a real engine and checks
 * what is shown, loaded and counted. A test loads a scene, which also runs one frame, clicks
 * widgets by object name, then advances time and asserts. Timed behaviour is bracketed by one
 * check shortly before the limit and one shortly after. State lives in the shared singletons and
 * in the data folder, so a test that needs only the saved part restarts the engine first.
 */
using MotoStunt.Engine;
using MotoStunt.Game.Ads;
using MotoStunt.Game.Content.Scenes;
using MotoStunt.Game.Core;
using MotoStunt.Game.Menus;
using Axis = MotoStunt.Game.Menus.Axis;

namespace MotoStunt.Game.Tests.Menus;

[Collection(SingletonCollection.Name)]
public sealed class ConsentSplashTests : FrontDoorTestBase
{
    /// <summary>
    /// "Yes" is remembered across a restart, so the second start hides the dialog and goes on to
    /// the splash. "No" is not a lasting answer, so the dialog returns and the consent scene stays
    /// active.
    /// </summary>
    [Theory]
    [InlineData("Yes", false)]
    [InlineData("No", true)]
    public void Consent_FirstStartAsks_NextStartAsksAgainOnlyAfterNo(string answer, bool asksAgain)
    {
        Load(ConsentScene.Name);
        Assert.True(IsShown("dialog"));

        Click(answer);
        Context.RunFrame(1.0 / 60.0);
        Assert.Equal(SplashScene.Name, Context.Scenes.ActiveName);

        Restart();
        Load(ConsentScene.Name);
        Assert.Equal(asksAgain, IsShown("dialog"));
        Context.RunFrame(1.0 / 60.0);
        Assert.Equal(asksAgain ? ConsentScene.Name : SplashScene.Name, Context.Scenes.ActiveName);
    }

    [Fact]
    public void Consent_LinksOpenOnlyThroughTheWebOpener()
    {
        Load(ConsentScene.Name);
        var opened = new List<string>();
        // Leaving headless mode and catching addresses in a list lets the test see exactly which
        // links get through, without a browser.
        Context.App.Headless = false;
        Context.App.UrlHandler = opened.Add;
        var consent = Context.FindObjectOfType<ConsentScript>()!;
        // A file address stands in for the terms link. Both buttons are clicked, but only the
        // privacy link may reach the handler, so the list must end with one entry.
        consent.TermConditionsLink = "file:///etc/passwd";

        Click("openPrivacyPolicy");
        Click("openTermPolicy");

        Assert.Equal(new[] { ConsentScene.PrivacyPolicyLink }, opened);
        Assert.Equal(ConsentScene.Name, Context.Scenes.ActiveName);
    }

    [Fact]
    public void Splash_RestoresTimeAndWaitsItsTimeThenLoadsTheMenu()
    {
        // Time is frozen and sound paused beforehand, as a scene left in a paused state would do;
        // otherwise the checks below would pass on the default values.
        Context.Clock.TimeScale = 0f;
        Context.Audio.Listener.Paused = true;
        Load(SplashScene.Name);
        Assert.Equal(1f, Context.Clock.TimeScale);
        Assert.False(Context.Audio.Listener.Paused);
        Assert.True(Context.App.KeepScreenAwake);
        Assert.Equal(60, Context.App.TargetFrameRate);
        Assert.True(GameManager.Instance.Initialized);
        Assert.NotNull(SaveData.Instance);

        // The load has already used one frame, so this stops a little under 0.1 s before the
        // limit, and the next 0.2 s crosses it.
        Run(SplashScene.WaitTime - 0.1);
        Assert.Equal(SplashScene.Name, Context.Scenes.ActiveName);
        Run(0.2);
        Assert.Equal(MainMenuScene.Name, Context.Scenes.ActiveName);
    }

    [Fact]
    public void Tutorial_ThreeSteps_InOrderWithThreeSecondPauses()
    {
        Load(TutorialTestScene.Name);
        var tutorial = Context.FindObjectOfType<GameTutorial>()!;
        // One open objective makes the final report visible as a drop from 1 to 0.
        GameManager.Instance.Objectives = 1;
        Assert.True(IsShown("Instruction1"));

        tutorial.ShowInstruction(2); // not the step shown
        Assert.True(IsShown("Instruction1"));
        Click("ShowInstruction1");
        Assert.False(IsShown("Instruction1"));
        Assert.False(IsShown("MsgPanel"));
        // A call during the pause must neither show step 2 early nor disturb the wait, which still
        // ends between 2.8 and 3.1 s after the click.
        tutorial.ShowInstruction(2); // during the pause
        Run(2.8);
        Assert.False(IsShown("Instruction2"));
        Run(0.3);
        Assert.True(IsShown("Instruction2"));
        Click("ShowInstruction2");
        Run(3.1);
        Assert.True(IsShown("Instruction3"));
        Click("ShowInstruction3");
        Run(2.8);
        Assert.False(IsShown("Done"));
        Run(0.3);

        Assert.True(IsShown("Done"));
        Assert.Equal(0, GameManager.Instance.Objectives);
        Assert.False(IsShown("MsgPanel"));
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    public void Tutorial_AcknowledgeLast_FromAnyStep_ReportsOnceAfterThePause(int shownStep, bool duringPause)
    {
        Load(TutorialTestScene.Name);
        var tutorial = Context.FindObjectOfType<GameTutorial>()!;
        GameManager.Instance.Objectives = 2;
        // Walks to the wanted step; for step 3 this acknowledges steps 1 and 2 and waits out the
        // pause after each.
        for (int s = 1; s < shownStep; s++)
        {
            Click("ShowInstruction" + s);
            Run(3.1);
        }
        if (duringPause)
        {
            Click("ShowInstruction" + shownStep);
            // One second of the old pause is gone here. If the end reused that pause, it would
            // report 2 s later, and the check after 2.8 s would already find 1 objective.
            Run(1);
        }

        tutorial.AcknowledgeLast();
        // The repeated call must not take a second objective: the count goes from 2 to 1 and stays
        // there.
        tutorial.AcknowledgeLast();
        Assert.True(tutorial.IsOver);
        Assert.False(IsShown("MsgPanel"));
        Run(2.8);
        Assert.Equal(2, GameManager.Instance.Objectives);
        Run(0.3);
        Assert.Equal(1, GameManager.Instance.Objectives);
        // The pause that was running when the end came reports nothing more, nor does a late step.
        tutorial.ShowInstruction(3);
        Run(4);
        Assert.Equal(1, GameManager.Instance.Objectives);
        Assert.False(IsShown("Instruction3"));
    }

    [Fact]
    public void Tutorial_Stop_DuringThePause_ShowsAndReportsNothingMore()
    {
        Load(TutorialTestScene.Name);
        var tutorial = Context.FindObjectOfType<GameTutorial>()!;
        GameManager.Instance.Objectives = 1;
        Click("ShowInstruction1");
        Run(1);
        tutorial.Stop();
        tutorial.ShowInstruction(2);
        tutorial.AcknowledgeLast();
        // Four seconds outlast the three-second pause, so a step or report that survived the stop
        // would have shown by now.
        Run(4);
        Assert.False(IsShown("MsgPanel"));
        Assert.False(IsShown("Instruction2"));
        Assert.Equal(1, GameManager.Instance.Objectives);
    }

    /// <summary>
    /// The turned axis starts from zero, not from its placed angle: Z was placed at 20, yet -90
    /// degrees a second gives -90 after one second, not -70. In the second case 90 × 4.5 = 405,
    /// which is 45 after a full turn.
    /// </summary>
    [Theory]
    [InlineData(Axis.Y, 90f, 1.0, 10f, 90f, 20f)]
    [InlineData(Axis.Y, 90f, 4.5, 10f, 45f, 20f)]
    [InlineData(Axis.Z, -90f, 1.0, 10f, 0f, -90f)]
    public void ObjectRotator_TurnsOneAxisAndKeepsTheOthers(Axis axis, float speed, double seconds, float x, float y, float z)
    {
        ObjectRotator? r = null;
        Context.Scenes.Register("Spin", s =>
        {
            var o = s.CreateObject("Spinner");
            o.Transform.LocalEulerAngles = new System.Numerics.Vector3(10f, 0f, 20f);
            r = o.AddComponent<ObjectRotator>();
            r.RotateAxis = axis;
            r.RotarSpeed = speed;
        });
        Load("Spin");
        // Loading already ran one frame, so one frame is taken off to make the total turning time
        // match the case.
        Run(seconds - 1.0 / 60.0);

        Assert.Equal(x, Angle(r!.Transform.LocalEulerAngles.X), 1);
        Assert.Equal(Angle(y), Angle(r.Transform.LocalEulerAngles.Y), 1);
        Assert.Equal(Angle(z), Angle(r.Transform.LocalEulerAngles.Z), 1);
        Assert.Equal(speed < 0, r.rotateDegree < 0);
    }

    /// <summary>
    /// Brings an angle into 0 up to 360 so equal directions compare equal: -90 becomes 270 and 405
    /// becomes 45. The added 360 is needed because the remainder of a negative number is negative
    /// in C#.
    /// </summary>
    private static float Angle(float a) => ((a % 360f) + 360f) % 360f;

    [Fact]
    public void Consent_IsTheFirstSceneAndOrdersNoInterstitial()
    {
        Assert.Equal(ConsentScene.Name, MotoStunt.Game.Content.GameBootstrap.DefaultStartScene);
        Load(ConsentScene.Name);
        Click("No");
        Assert.Empty(Orvo_AdsManager.Requests);
    }
}
