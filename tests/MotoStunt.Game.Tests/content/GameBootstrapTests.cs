/*
 * Checks that the launch options reach the game and that the game can start from them. Register
 * validates mode, level and bike, stores them in GameManager and registers the scenes; it loads no
 * gameplay itself. Tests that need a live level therefore call Register first, then LoadNow, and
 * mostly run a few frames before reading the results. Those results are the level counts, the
 * save, the report fields, the UI and the scenes a level can lead to.
 */
using MotoStunt.Engine;
using MotoStunt.Game.Content;
using MotoStunt.Game.Content.Levels;
using MotoStunt.Game.Content.Scenes;
using MotoStunt.Game.Content.UI;
using MotoStunt.Game.Core;
using MotoStunt.Game.Gameplay;
using GameScenes = MotoStunt.Game.Core.Scenes;

namespace MotoStunt.Game.Tests.Content;

/// <summary>
/// GameManager.Instance and SaveData.Instance are shared by the whole process, so these tests must
/// not run beside others that use them.
/// </summary>
[Collection(SingletonCollection.Name)]
public sealed class GameBootstrapTests : GameTestBase
{
    /// <summary>
    /// The lower-case row shows that the mode's letter case does not matter.
    /// </summary>
    [Theory]
    [InlineData("GT_MODE", 2, 0, GameMode.GT_MODE)]
    [InlineData("time_trial", 3, 2, GameMode.TIME_TRIAL)]
    [InlineData("FREE", 1, 1, GameMode.FREE)]
    public void Register_ValidChoices_ReachTheGameManagerBeforeTheSceneLoads(string mode, int level, int bike, GameMode expected)
    {
        GameBootstrap.Register(Context, new LaunchOptions { Mode = mode, Level = level, Bike = bike });
        var gm = GameManager.Instance;
        Assert.Equal(expected, gm.currentGameMode);
        Assert.Equal(level, gm.CurrentLevel);
        Assert.Equal(bike, gm.CurrentPlayer);
        Assert.Equal(ConsentScene.Name, GameBootstrap.DefaultStartScene);
        Assert.True(Context.Scenes.IsRegistered("GamePlay"));
        Assert.True(Context.Scenes.IsRegistered("MainMenu"));
        Assert.True(Context.Scenes.IsRegistered("LevelSelection"));
        Assert.True(Context.Scenes.IsRegistered("PlayerSelection"));
    }

    /// <summary>
    /// A bare number is refused as a mode, though enum parsing alone would accept it. Levels count
    /// from 1 and the upper limit depends on the mode: 16 is one past the career list and 9 one
    /// past the GT list.
    /// </summary>
    [Theory]
    [InlineData("RALLY", null, null)]
    [InlineData("1", null, null)]
    [InlineData("CAREER", 0, null)]
    [InlineData("CAREER", 16, null)]
    [InlineData("GT_MODE", 9, null)]
    [InlineData("FREE", 1, -1)]
    [InlineData("FREE", 1, 99)]
    public void Register_NoSuchModeLevelOrBike_RefusesWithAClearMessage(string mode, int? level, int? bike)
    {
        // Assert.Throws wants exactly ArgumentException; a derived type such as
        // ArgumentOutOfRangeException would fail the test.
        var e = Assert.Throws<ArgumentException>(() => GameBootstrap.Register(Context, new LaunchOptions { Mode = mode, Level = level, Bike = bike }));
        Assert.Matches("Unknown mode|does not exist", e.Message);
    }

    [Theory]
    [InlineData("CAREER")]
    [InlineData("GT_MODE")]
    public void GameplayStartedDirectly_LevelCountIsTheModesAndANewSaveHasABestTimeForEveryLevel(string mode)
    {
        int modeLevels = mode == "GT_MODE" ? LevelBuilder.GtLevelFiles.Length : LevelBuilder.LevelFiles.Length;
        GameBootstrap.Register(Context, new LaunchOptions { Mode = mode, Level = 1 });
        Context.Scenes.LoadNow(GamePlayScene.Name);
        Run(0.1);
        // The level count follows the mode, but the best-time list is as long as the longer of the
        // two level lists, because both modes share it.
        Assert.Equal(modeLevels, GameManager.totalLevelsCount);
        Assert.Equal(Math.Max(LevelBuilder.LevelFiles.Length, LevelBuilder.GtLevelFiles.Length), SaveData.Instance!.careerLevelBestTime!.Count);
        // If both lists were equally long, the checks above could not tell the mode's own count
        // from the maximum.
        Assert.NotEqual(LevelBuilder.LevelFiles.Length, LevelBuilder.GtLevelFiles.Length);
    }

    [Fact]
    public void ReportFields_AfterStart_CarryOutcomeModeLevelAndTheSavedCounters()
    {
        GameBootstrap.Register(Context, new LaunchOptions { Mode = "CAREER", Level = 1 });
        Context.Scenes.LoadNow(GamePlayScene.Name);
        Run(0.1);
        var f = GameBootstrap.ReportFields(Context);
        Assert.Equal("running", f["outcome"]);
        Assert.Equal("CAREER", f["mode"]);
        Assert.Equal(1, f["level"]);
        // The save counters are a dictionary nested inside the report, so its exact type matters
        // to whoever reads it.
        var save = Assert.IsType<Dictionary<string, object?>>(f["save"]);
        Assert.Equal(1, save["Level"]);
        Assert.Equal(0, save["Coins"]);
    }

    [Fact]
    public void Register_GameplayScene_IsBuiltInTheGameStyleWithOnlyTheGameIcons()
    {
        GameBootstrap.Register(Context, new LaunchOptions { Mode = "CAREER", Level = 1 });
        Context.Scenes.LoadNow(GamePlayScene.Name);
        Assert.Same(UiStyle.Theme, Context.Ui.Theme);
        // Hidden images are included, so panels that are not yet on screen are held to the same
        // style and icon set.
        var images = Context.Scenes.Active.Roots.SelectMany(r => r.GetComponentsInChildren<Image>(includeHidden: true)).ToList();
        Assert.Contains(images, i => i.Color == UiStyle.Panel && i.GradientBottom == UiStyle.PanelBottom);
        var icons = images.Where(i => i.Sprite?.Kind == SpriteKind.Icon).Select(i => i.Sprite!.IconName!).Distinct().ToList();
        Assert.NotEmpty(icons);
        Assert.All(icons, n => Assert.Contains(n, GameIcons.Names));
    }

    [Fact]
    public void Register_TheScenesTheLevelLeavesTo_AreRegisteredUnderTheirNames()
    {
        GameBootstrap.Register(Context, new LaunchOptions { Mode = "CAREER", Level = 1 });
        Context.Scenes.LoadNow(GamePlayScene.Name);
        var gc = Context.FindObjectOfType<Orvo_GameController>()!;
        var goals = new[] { gc.PreviousScene, gc.NextScene, GameScenes.MainMenu, GameScenes.LevelSelection, GameScenes.PlayerSelection, GameScenes.GamePlay };
        // Scenes are looked up by the text of their value, so a value's name and the registered
        // name must stay the same.
        Assert.All(goals, s => Assert.True(Context.Scenes.IsRegistered(s.ToString()), $"no scene \"{s}\""));
    }
}
