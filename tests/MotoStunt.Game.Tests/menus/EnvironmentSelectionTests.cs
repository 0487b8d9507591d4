/*
 * Checks the choice of environment from the garage panel through to the ride. The first tests set
 * the saved progress, open the panel and look at its locks, buttons and the delayed departure. The
 * others store a choice in the game manager, which carries it between scenes, and check the sky,
 * fog, light and objects that the skybox switcher turns on.
 */
using MotoStunt.Engine;
using MotoStunt.Game.Content;
using MotoStunt.Game.Content.Scenes;
using MotoStunt.Game.Core;
using MotoStunt.Game.Gameplay;
using MotoStunt.Game.Menus;

namespace MotoStunt.Game.Tests.Menus;

/// <summary>The garage's environment panel and the look the gameplay scene then shows.</summary>
[Collection(SingletonCollection.Name)]
public sealed class EnvironmentSelectionTests : GameTestBase
{
    private const double Frame = 1.0 / 60.0;

    private EnvironmentSelection OpenPanel(GameMode mode, int career, int gt)
    {
        GameBootstrap.Register(Context, new LaunchOptions());
        // The save object is needed on the next line, so the manager is initialized before the
        // scene would do it.
        GameManager.Instance.EnsureInitialized();
        SaveData.Instance!.Level = career;
        SaveData.Instance.gtLevels = gt;
        Context.Scenes.LoadNow(PlayerSelectionScene.Name);
        Context.RunFrame(Frame);
        GameManager.Instance.currentGameMode = mode;
        var panel = Context.FindByName("EnvironmentPanel", includeHidden: true)!;
        // The mode is set before the panel is shown, and callers read the locks without running
        // another frame, so showing the panel has to bring them up to date.
        panel.SetActive(true);
        return panel.GetComponent<EnvironmentSelection>()!;
    }

    /// <summary>
    /// A level equal to the threshold of 2 is enough. Time trial and free mode follow career
    /// progress, while GT mode looks only at its own: career 3 with GT 1 stays locked, and career 1
    /// with GT 2 is open.
    /// </summary>
    [Theory]
    [InlineData(GameMode.CAREER, 2, 1, false, "UNLOCKED")]
    [InlineData(GameMode.CAREER, 1, 3, true, "Unlocks after Level 2")]
    [InlineData(GameMode.TIME_TRIAL, 1, 3, true, "Unlocks after Level 2")]
    [InlineData(GameMode.FREE, 3, 1, false, "UNLOCKED")]
    [InlineData(GameMode.GT_MODE, 3, 1, true, "Unlocks after Level 2")]
    [InlineData(GameMode.GT_MODE, 1, 2, false, "UNLOCKED")]
    public void City_FollowsTheProgressOfTheMode(GameMode mode, int career, int gt, bool locked, string text)
    {
        var sel = OpenPanel(mode, career, gt);
        var city = sel.environments.Single(e => e.environmentType == EnvironmentEnum.CITY);
        // The cases above rest on both thresholds being 2, so a change in the content fails here
        // first with a clear cause.
        Assert.Equal(2, city.unlockAfterCareerLevels);
        Assert.Equal(2, city.unlockAfterGtLevels);
        Assert.Equal(locked, city.locked);
        Assert.Equal(!locked, city.environmentSelectBtn!.Interactable);
        Assert.Equal(locked, Helper.FindChild(city.environmentSelectBtn.Owner, "Lock")!.ActiveSelf);
        Assert.Equal(text, city.environmentSelectBtn.Owner.GetComponentInChildren<Text>()!.Content);
    }

    [Fact]
    public void Select_RecordsAtThePressHighlightsAndPlaysASecondLater()
    {
        var sel = OpenPanel(GameMode.CAREER, 3, 1);
        var garage = Context.FindObjectOfType<Orvo_PlayerSelection>()!;
        Context.FindByName("Env_DESSERT")!.GetComponent<Button>()!.Click();
        // No frame has run since the click, so the choice must be stored by the click itself and
        // not by the delayed departure.
        Assert.Equal(EnvironmentEnum.DESSERT, GameManager.Instance.currentSelectedEnvironment);
        // Only the chosen button's animator may run, so the highlight has to be taken off the
        // others as well.
        Assert.All(sel.environments, e => Assert.Equal(e.environmentType == EnvironmentEnum.DESSERT, e.environmentSelectBtn!.Owner.GetComponent<Animator>()!.Enabled));
        // The departure is due after one second; the checks at 0.9 s and 1.1 s bracket it.
        Context.RunFor(0.9);
        Assert.False(garage.IsLeaving);
        Context.RunFor(0.2);
        Assert.True(garage.IsLeaving);
    }

    [Theory]
    [InlineData(EnvironmentEnum.SUNNY)]
    [InlineData(EnvironmentEnum.SEA)]
    [InlineData(EnvironmentEnum.DESSERT)]
    [InlineData(EnvironmentEnum.CITY)]
    [InlineData(EnvironmentEnum.MOUNTAINS)]
    public void GamePlay_ShowsTheChosenEnvironment(EnvironmentEnum env)
    {
        GameBootstrap.Register(Context, new LaunchOptions { Mode = "CAREER", Level = 1 });
        // The choice is made after registration and before the load, because the scene applies it
        // while starting.
        GameManager.Instance.currentSelectedEnvironment = env;
        Context.Scenes.LoadNow(GamePlayScene.Name);
        Context.RunFrame(Frame);
        var switcher = Context.FindObjectOfType<SkyboxSwitcher>()!;
        Assert.Equal((int)env, switcher.Current);
        var look = switcher.skyboxs.Single(s => s.environment == env);
        var rs = Context.Rendering.Settings;
        Assert.Equal(look.Sky!.Top, rs.SkyTop);
        Assert.Equal(look.fogColor, rs.FogColor);
        // The renderer must use this look's own light as its sun, not merely one with equal
        // values.
        Assert.Same(look.Light!.GetComponent<Light>(), rs.Sun);
        // Goes through the looks that were not chosen too, since a light or object left on would
        // mix two environments.
        foreach (var s in switcher.skyboxs)
        {
            bool on = s.environment == env;
            Assert.Equal(on, s.Light!.ActiveSelf);
            Assert.All(s.objectsToEnable, o => Assert.Equal(on, o.ActiveSelf));
        }
        // Five looks that really differ.
        Assert.Equal(5, switcher.skyboxs.Select(s => s.Sky!.Top).Distinct().Count());
        Assert.Equal(5, switcher.skyboxs.Select(s => s.fogColor).Distinct().Count());
    }

    [Fact]
    public void Switcher_WithNoEntryForTheChoice_DrawsOneOfItsOwn()
    {
        // Neither entry below offers mountains, so the switcher has to fall back on what it has.
        GameManager.Instance.currentSelectedEnvironment = EnvironmentEnum.MOUNTAINS;
        LoadScene(scene =>
        {
            var sw = scene.CreateObject("Sky").AddComponent<SkyboxSwitcher>();
            sw.skyboxs = new[]
            {
                new GameplaySkybox { environment = EnvironmentEnum.SUNNY, Sky = new SkyMaterial(Color.Red, Color.Red, Color.Red) },
                new GameplaySkybox { environment = EnvironmentEnum.SEA, Sky = new SkyMaterial(Color.Blue, Color.Blue, Color.Blue) },
            };
        });
        Context.RunFrame(Frame);
        var switcher = Context.FindObjectOfType<SkyboxSwitcher>()!;
        // Either entry is accepted, since the test does not fix which one is drawn; the sky colour
        // then confirms that the pick was really applied.
        Assert.InRange(switcher.Current, 1, 2);
        Assert.Contains(Context.Rendering.Settings.SkyTop, new[] { Color.Red, Color.Blue });
    }
}
