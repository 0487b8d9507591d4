/*
 * Covers the game manager's starting values, its calls that advance or lose a level, and its hold
 * on the level timer. The manager looks for its controller in the scene by tag, so
 * LoadGameplayScene puts a recording component under that tag and the tests read back what it was
 * told. The manager is reached through a static Instance, so the class joins the shared
 * collection, whose tests do not run in parallel with each other.
 */
using MotoStunt.Engine;
using MotoStunt.Game.Core;

namespace MotoStunt.Game.Tests.Core;

[Collection(SingletonCollection.Name)]
public sealed class GameManagerTests : GameTestBase
{
    /// <summary>Stands in for the gameplay controller: records what the game manager asked of it.</summary>
    private sealed class RecordingController : Component, IGameController
    {
        /// <summary>
        /// Keeps the reasons in call order, so comparing with [0] proves both the reason and that
        /// there was a single call.
        /// </summary>
        public List<int> Checks { get; } = new();

        public bool TimerPaused { get; set; }

        public void OnLevelCheck(int reason) => Checks.Add(reason);
    }

    /// <summary>
    /// The builder runs within LoadScene, so the captured controller is set by the time it is
    /// returned.
    /// </summary>
    private RecordingController LoadGameplayScene()
    {
        RecordingController? controller = null;
        LoadScene(s =>
        {
            var o = s.CreateObject("Controller");
            o.Tag = GameManager.GameControllerTag;
            controller = o.AddComponent<RecordingController>();
        });
        return controller!;
    }

    [Fact]
    public void Instance_FreshRun_HoldsInitialValues()
    {
        var gm = GameManager.Instance;

        Assert.Same(gm, GameManager.Instance);
        // Reading Instance does not initialise the manager; that takes a call of its own. Level
        // and player count from 1.
        Assert.False(gm.Initialized);
        Assert.Equal(GameMode.CAREER, gm.currentGameMode);
        Assert.Equal(EnvironmentEnum.SUNNY, gm.currentSelectedEnvironment);
        Assert.Equal(30, GameManager.totalLevelsCount);
        Assert.Equal(1, gm.CurrentLevel);
        Assert.Equal(1, gm.CurrentPlayer);
        Assert.Null(gm.GameStatus);
        Assert.False(gm.randomizeVehicleInFreeMode);
        Assert.Equal(0, gm.Objectives);
        Assert.False(gm.SessionAd);
    }

    /// <summary>
    /// A count of 0 stays at 0 instead of going to -1, and the level check is still asked for, with
    /// reason 0.
    /// </summary>
    [Theory]
    [InlineData(3, 2)]
    [InlineData(1, 0)]
    [InlineData(0, 0)]
    public void TaskComplete_AnyCount_LowersToNoLessThanZeroAndChecksLevel(int before, int after)
    {
        var controller = LoadGameplayScene();
        GameManager.Instance.Objectives = before;

        GameManager.Instance.TaskComplete();

        Assert.Equal(after, GameManager.Instance.Objectives);
        Assert.Equal([0], controller.Checks);
    }

    [Fact]
    public void GameLoose_CalledTwice_KeepsFirstReasonAndWarns()
    {
        var controller = LoadGameplayScene();

        GameManager.Instance.GameLoose(0);
        // The second call gives another reason on purpose: had it gone through, Checks would read
        // [0, 1].
        GameManager.Instance.GameLoose(1);

        Assert.Equal("Loose", GameManager.Instance.GameStatus);
        Assert.Equal([0], controller.Checks);
        Assert.True(LogLines.Contains(LogLevel.Warning, "Game loose being called multiple times !"));
    }

    [Fact]
    public void PauseAndResumeTimer_WithController_SwitchItsTimer()
    {
        var controller = LoadGameplayScene();

        GameManager.Instance.PauseTimer();
        Assert.True(controller.TimerPaused);

        GameManager.Instance.ResumeTimer();
        Assert.False(controller.TimerPaused);
    }

    [Fact]
    public void ControllerCalls_NoGameController_LogAndDoNothing()
    {
        // The scene has an object but none with the controller's tag, so each lookup comes back
        // empty.
        LoadScene(s => s.CreateObject("Nothing here"));
        GameManager.Instance.Objectives = 2;

        GameManager.Instance.TaskComplete();
        GameManager.Instance.GameLoose(1);
        GameManager.Instance.PauseTimer();
        GameManager.Instance.ResumeTimer();

        // The objective is counted down from 2 to 1 even with no controller to tell, and each of
        // the four calls leaves one warning naming the tag.
        Assert.Equal(1, GameManager.Instance.Objectives);
        Assert.Equal(4, LogLines.Messages(LogLevel.Warning).Count(m => m.Contains("\"GameController\"", StringComparison.Ordinal)));
    }

    [Fact]
    public void Fields_SceneChange_AreKept()
    {
        var gm = GameManager.Instance;
        // Each value differs from its default, so a manager made afresh by a scene load would show
        // up in the comparison.
        gm.currentGameMode = GameMode.GT_MODE;
        gm.CurrentLevel = 7;
        gm.CurrentPlayer = 3;
        gm.currentSelectedEnvironment = EnvironmentEnum.CITY;
        Context.Scenes.Register("A", s => s.CreateObject("a"));
        Context.Scenes.Register("B", s => s.CreateObject("b"));

        Context.Scenes.LoadNow("A");
        Context.Scenes.LoadNow("B");

        Assert.Same(gm, GameManager.Instance);
        Assert.Equal((GameMode.GT_MODE, 7, 3, EnvironmentEnum.CITY), (gm.currentGameMode, gm.CurrentLevel, gm.CurrentPlayer, gm.currentSelectedEnvironment));
    }
}
