/*
 * Drives the level selection screen in a running game context and checks which levels open, what
 * each button shows and how a press or Back leaves the screen. Scene-based tests mostly go through
 * Open, which prepares the save first and loads the scene after it, so the screen starts from the
 * progress the test wrote. The button order test builds a small scene by hand instead, because it
 * needs control over button names and nesting. Game time advances as the tests run frames, which
 * lets them look just before and just after a delay.
 */
using MotoStunt.Engine;
using MotoStunt.Game.Ads;
using MotoStunt.Game.Content;
using MotoStunt.Game.Content.Scenes;
using MotoStunt.Game.Core;
using MotoStunt.Game.Menus;

namespace MotoStunt.Game.Tests.Menus;

/// <summary>Level selection: which levels open per mode, best times, button order and the way into the ride.</summary>
[Collection(SingletonCollection.Name)]
public sealed class LevelSelectionTests : GameTestBase
{
    private const double Frame = 1.0 / 60.0;

    /// <summary>
    /// The order matters: EnsureInitialized has to come before the progress callback, which
    /// dereferences SaveData.Instance, and the callback has to come before LoadNow so that the
    /// screen opens with the changed save. One frame then runs before the component is handed to
    /// the test.
    /// </summary>
    private Orvo_LevelSelection Open(GameMode mode, Action<SaveData> progress)
    {
        GameBootstrap.Register(Context, new LaunchOptions { Mode = mode.ToString() });
        GameManager.Instance.EnsureInitialized();
        progress(SaveData.Instance!);
        Context.Scenes.LoadNow(LevelSelectionScene.Name);
        Context.RunFrame(Frame);
        return Context.FindObjectOfType<Orvo_LevelSelection>()!;
    }

    private static string TextOf(Button b, string name) => Helper.FindChild(b.Owner, name)!.GetComponent<Text>()!.Content;

    /// <summary>
    /// In each row the expected count differs from the counters of the other two modes, so reading
    /// the wrong counter fails. For example, TIME_TRIAL with 3, 2, 1 must open 2 levels: buttons 1
    /// and 2 are pressable, and button 3 is locked with an empty number.
    /// </summary>
    [Theory]
    [InlineData(GameMode.CAREER, 1, 3, 3, 1)]
    [InlineData(GameMode.CAREER, 2, 1, 1, 2)]
    [InlineData(GameMode.TIME_TRIAL, 3, 2, 1, 2)]
    [InlineData(GameMode.GT_MODE, 3, 3, 1, 1)]
    public void EachModeOpensItsOwnProgress(GameMode mode, int career, int timeTrial, int gt, int open)
    {
        var sel = Open(mode, s =>
        {
            s.Level = career;
            s.Time_Levels = timeTrial;
            s.gtLevels = gt;
        });
        Assert.Equal(open, sel.PlayableLevels);
        Assert.Equal(sel.LevelButtons.Count, GameManager.totalLevelsCount);
        for (int i = 0; i < sel.LevelButtons.Count; i++)
        {
            var b = sel.LevelButtons[i];
            bool isOpen = i < open;
            Assert.Equal((i + 1).ToString(), b.Owner.Name);
            Assert.Equal(isOpen, b.Interactable);
            Assert.Equal(isOpen ? Orvo_LevelSelection.OpenText : Orvo_LevelSelection.LockedText, TextOf(b, "Text"));
            Assert.Equal(isOpen ? (i + 1).ToString() : "", TextOf(b, "LevelNo"));
            Assert.Equal(!isOpen, Helper.FindChild(b.Owner, "Lock")!.ActiveSelf);
        }
        Assert.Contains("levelselection_started", VantorAnalytics.Events);
    }

    /// <summary>
    /// Fractions are cut, not rounded, so 59.6 stays at 00:59. Minutes wrap at the hour: 3725
    /// seconds is 62 minutes and 5 seconds, which shows as 02:05.
    /// </summary>
    [Theory]
    [InlineData(59.6f, "BEST: 00:59")]
    [InlineData(3725f, "BEST: 02:05")]
    [InlineData(0f, "BEST: 00:00")]
    [InlineData(125.99f, "BEST: 02:05")]
    public void BestTime_ShowsWholeMinutesAndSeconds(float seconds, string text) =>
        Assert.Equal(text, Orvo_LevelSelection.BestTimeText(seconds));

    [Fact]
    public void TimeTrial_ShowsTheBestTimeOfOpenLevelsOnly()
    {
        var sel = Open(GameMode.TIME_TRIAL, s =>
        {
            s.Time_Levels = 1;
            // Both levels get a stored time although one is open, so the empty text on the second
            // button comes from the lock and not from a missing time.
            s.careerLevelBestTime![0] = 59.6f;
            s.careerLevelBestTime[1] = 70f;
        });
        Assert.Equal("BEST: 00:59", TextOf(sel.LevelButtons[0], "BestTime"));
        Assert.Equal("", TextOf(sel.LevelButtons[1], "BestTime"));
    }

    [Fact]
    public void Buttons_AreOrderedByTheNumberInTheirNamesAndStartTheLevelOfTheirPlace()
    {
        GameManager.Instance.EnsureInitialized();
        SaveData.Instance!.Level = 3;
        LoadScene(scene =>
        {
            var sel = scene.CreateObject("LevelSelection").AddComponent<Orvo_LevelSelection>();
            var panel = UiBuilder.Canvas(scene, "Canvas").Owner;
            sel.LevelsPanel = UiBuilder.Group(panel, "LevelsPanel", UiPlace.Fill()).Owner;
            var row = UiBuilder.Group(sel.LevelsPanel, "Row", UiPlace.Fill()).Owner;
            // The buttons are created as 10, 2, 1, with 1 outside the row, so neither creation
            // order nor nesting yields the expected result. Sorting the names as text would give
            // 1, 10, 2.
            foreach (var name in new[] { "10", "2" })
            {
                UiBuilder.Button(row, name, name, UiPlace.Fill());
            }
            UiBuilder.Button(sel.LevelsPanel, "1", "1", UiPlace.Fill());
        });
        Context.RunFrame(Frame);
        var sel = Context.FindObjectOfType<Orvo_LevelSelection>()!;
        Assert.Equal(new[] { "1", "2", "10" }, sel.LevelButtons.Select(b => b.Owner.Name));
        // The button named 10 stands third, so it starts level 3. Level was set to 3 above so that
        // this third button is open.
        Context.FindByName("10")!.GetComponent<Button>()!.Click();
        Assert.Equal(3, GameManager.Instance.CurrentLevel);
        Assert.Equal(3, GameManager.totalLevelsCount);
    }

    [Fact]
    public void PlayLevel_SetsTheLevelAndAsksForTheAdAtOnce_LoadsTwoSecondsLater()
    {
        var sel = Open(GameMode.CAREER, s => s.Level = 3);
        // The service is put in place after the screen has opened but before the click, so the
        // closing event is written to a file the test can read back.
        var analytics = new AnalyticsService(DataFolder, Context.Log);
        analytics.SetAnalyticsCollectionEnabled(true);
        AnalyticsService.Use(analytics);
        VantorAnalytics.isReady = true;
        sel.LevelButtons[1].Click();
        Assert.Equal(2, GameManager.Instance.CurrentLevel);
        Assert.True(sel.LoadingScreen!.ActiveSelf);
        Context.RunFrame(Frame);
        Assert.Equal(PlaceholderName.LevelSelection, Assert.Single(Orvo_AdsManager.Requests));
        // The event keeps the parameter name the analytics dashboards already count under.
        Assert.Contains(File.ReadAllLines(analytics.FilePath), l => l.Contains("\"levelselection_closed\"", StringComparison.Ordinal)
            && l.Contains("\"parameter\":\"levelselection_clesed\"", StringComparison.Ordinal) && l.Contains("\"closed\"", StringComparison.Ordinal));
        // With the single frame above, about 1.92 seconds have passed since the press, so the load
        // has not begun and async is still null.
        Context.RunFor(1.9);
        Assert.Null(sel.async);
        // A second press during the wait must be ignored: the level stays 2. The next 0.2 seconds
        // carry the clock past two seconds, and the load appears.
        sel.LevelButtons[0].Click();
        Assert.Equal(2, GameManager.Instance.CurrentLevel);
        Context.RunFor(0.2);
        Assert.Equal("GamePlay", sel.async!.SceneName);
    }

    [Fact]
    public void BackKey_LeavesForTheGarageAtOnce_BackButtonAfterASecond()
    {
        var sel = Open(GameMode.CAREER, s => s.Level = 1);
        var input = new ScriptedInputSource();
        Context.Input.Source = input;
        Context.FindByName("BackBtn")!.GetComponent<Button>()!.Click();
        Context.RunFor(0.9);
        Assert.Equal(LevelSelectionScene.Name, Context.Scenes.ActiveName);
        Assert.True(sel.IsLeaving);

        // The first screen is already leaving, so the scene is loaded again to give the Escape key
        // a screen that is not.
        Context.Scenes.LoadNow(LevelSelectionScene.Name);
        Context.RunFrame(Frame);
        input.Tap(Key.Escape);
        Context.RunFrame(Frame);
        Context.RunFrame(Frame);
        Assert.Equal(PlayerSelectionScene.Name, Context.Scenes.ActiveName);
    }
}
