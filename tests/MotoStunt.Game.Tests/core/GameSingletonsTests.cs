/*
 * Checks where the game's state lives. ResetAll must clear the statics held by the controller, the
 * camera and the game manager, while launch options and run records belong to one engine context
 * each. The first test dirties the statics and resets them; the second registers two contexts and
 * plays just one.
 */
using MotoStunt.Engine;
using MotoStunt.Game.Bike;
using MotoStunt.Game.Content;
using MotoStunt.Game.Content.Scenes;
using MotoStunt.Game.Core;
using MotoStunt.Game.Gameplay;

namespace MotoStunt.Game.Tests.Core;

/// <summary>Class-wide state goes back to its start between tests, and what belongs to one engine stays with it.</summary>
[Collection(SingletonCollection.Name)]
public sealed class GameSingletonsTests : GameTestBase
{
    [Fact]
    public void ResetAll_ForgetsTheLastCheckpointAndTheSharedBoostView()
    {
        var scene = LoadScene(s => s.CreateObject("SpawnPosition"));
        Orvo_GameController.lastSpawnPoint = scene.Roots[0].Transform;
        BikeCamera.isNoseUsed = true;
        GameManager.Instance.CurrentLevel = 3;
        // Proves the checkpoint was really set, so that the null after the reset means something.
        Assert.NotNull(Orvo_GameController.LastSpawnPoint);

        GameSingletons.ResetAll();

        Assert.Null(Orvo_GameController.lastSpawnPoint);
        Assert.False(BikeCamera.isNoseUsed);
        Assert.Equal(1, GameManager.Instance.CurrentLevel);
    }

    [Fact]
    public void TwoEngines_KeepTheirOwnLaunchOptionsAndRunRecords()
    {
        using var other = new EngineContext(new EngineOptions { DataFolder = DataFolder, InMemorySettings = true });
        GameBootstrap.Register(Context, new LaunchOptions { Mode = "CAREER", Level = 1 });
        // Registered last and with the autopilot on: if the options were shared, these would win
        // and the first engine's bike would ride itself.
        GameBootstrap.Register(other, new LaunchOptions { Mode = "CAREER", Level = 1, Autopilot = true });
        GameHost.Attach(Context);
        GameSession.For(other).Run.Begin("CAREER", 1);
        // A marker for the other engine: loading and running a ride on this one must leave it at
        // 12 and its own time at 0.
        GameSession.For(other).Run.LevelTime = 12f;

        Context.Scenes.LoadNow(GamePlayScene.Name);
        Run(0.1);

        // This engine asked for no autopilot: its bike is ridden from the keyboard, whatever the other engine asked for.
        Assert.True(Context.FindObjectOfType<RideControls>(includeHidden: true)!.Enabled);
        Assert.False(Context.FindObjectOfType<AutopilotSpawner>(includeHidden: true)!.Enabled);
        Assert.Equal(0f, GameSession.For(Context).Run.LevelTime);
        Assert.Equal(12f, GameSession.For(other).Run.LevelTime);
    }
}
