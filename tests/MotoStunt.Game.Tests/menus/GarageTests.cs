/*
 * Runs the garage scene with its real bikes and checks it through its component, its widgets and
 * the save file. A test opens the garage, optionally over a prepared save, then calls the
 * component or clicks buttons and steps frames. Purchases and lock states are confirmed by reading
 * the file again, so a change made only in memory does not pass. Leaving the garage is timed, with
 * the ad request, the analytics event and the scene load checked separately.
 */
using System.Numerics;
using MotoStunt.Engine;
using MotoStunt.Game.Ads;
using MotoStunt.Game.Content;
using MotoStunt.Game.Content.Bikes;
using MotoStunt.Game.Content.Scenes;
using MotoStunt.Game.Core;
using MotoStunt.Game.Menus;

namespace MotoStunt.Game.Tests.Menus;

/// <summary>The real garage scene, headless: saved bike list, buying, progress locks, bars, turntable and leaving.</summary>
[Collection(SingletonCollection.Name)]
public sealed class GarageTests : GameTestBase
{
    private const double Frame = 1.0 / 60.0;

    private Orvo_PlayerSelection Garage { get; set; } = null!;

    private ScriptedInputSource Input { get; } = new();

    private Orvo_PlayerSelection Open(Action<SaveData>? before = null)
    {
        GameBootstrap.Register(Context, new LaunchOptions());
        Context.Input.Source = Input;
        if (before != null)
        {
            // Initializing creates the save object that the callback edits; the scene has not been
            // loaded yet at this point.
            GameManager.Instance.EnsureInitialized();
            before(SaveData.Instance!);
            // The edit goes to disk before the scene loads, so it also holds if the save is read
            // again on the way in.
            Orvo_SaveLoad.SaveProgress();
        }
        Context.Scenes.LoadNow(PlayerSelectionScene.Name);
        Context.RunFrame(Frame);
        Garage = Context.FindObjectOfType<Orvo_PlayerSelection>()!;
        return Garage;
    }

    /// <summary>The save file as a fresh run reads it.</summary>
    private static SaveData Reload()
    {
        // This replaces the shared save object, so later reads of the instance see the file's
        // contents and not the values the garage was working with.
        SaveData.Instance = new SaveData();
        Orvo_SaveLoad.LoadProgress();
        return SaveData.Instance;
    }

    [Fact]
    public void NewGame_SavesTheCataloguesLockStatesInOrder()
    {
        Open();
        var catalogue = BikeCatalogue.Create();
        var saved = Reload().players!;
        // Compared as ordered pairs, because a saved bike is matched to the catalogue by its
        // position.
        Assert.Equal(catalogue.Select(p => (p.Name, p.Locked)), saved.Select(p => (p.Name, p.Locked)));
        Assert.True(catalogue.Count >= 6);
        Assert.False(saved[0].Locked);
        Assert.True(saved[1].Locked && saved[2].Locked, "bikes 1 and 2 are coin bikes a new game has to buy");
    }

    [Fact]
    public void SavedListShorterThanTheCatalogue_KeepsEverySavedStateAndAppendsTheNewBikes()
    {
        var catalogue = BikeCatalogue.Create();
        // The three saved states are the reverse of a new game's: bike 0 locked, 1 and 2 unlocked.
        // Had the catalogue's values been copied over them, the check would fail.
        Open(save => save.players = new List<PlayerSaveableAttributes>
        {
            new(catalogue[0].Name, true),
            new(catalogue[1].Name, false),
            new(catalogue[2].Name, false),
        });
        var saved = Reload().players!;
        Assert.Equal(catalogue.Count, saved.Count);
        Assert.Equal(new[] { true, false, false }, saved.Take(3).Select(p => p.Locked));
        // From the fourth bike on, the save had no entry, so name and lock must come from the
        // catalogue.
        Assert.Equal(catalogue.Skip(3).Select(p => (p.Name, p.Locked)), saved.Skip(3).Select(p => (p.Name, p.Locked)));
        Assert.False(Garage.Players[1].Locked, "the bought bike stays bought");
    }

    /// <summary>
    /// The exact price is enough and leaves 0 coins. One coin less opens the panel instead, and the
    /// coins and the lock stay as they were.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void Buy_WithThePriceOrOneCoinLess(int coinsShort, bool bought)
    {
        Open();
        Garage.togglePlayer(1);
        int price = Garage.Players[1].cashPrice;
        Assert.True(price > 0);
        SaveData.Instance!.Coins = price - coinsShort;
        // Saved before the click so that the refused case, which has nothing new to write, still
        // finds the short amount in the file.
        Orvo_SaveLoad.SaveProgress();
        var panel = Context.FindByName("NotEnoughCoinsPanel", includeHidden: true)!;

        Context.FindByName("buyBtn")!.GetComponent<Button>()!.Click();
        Context.RunFrame(Frame);

        Assert.Equal(!bought, panel.ActiveSelf);
        Assert.Equal(bought, Context.FindByName("PlayLevelsBtn") != null);
        var saved = Reload();
        Assert.Equal(bought ? 0 : price - coinsShort, saved.Coins);
        Assert.Equal(!bought, saved.players![1].Locked);
    }

    /// <summary>
    /// The required level itself is enough: with 5 required, level 4 is locked and level 5 is open.
    /// </summary>
    [Theory]
    [InlineData(4, true)]
    [InlineData(5, false)]
    public void ProgressBike_LockedBelowItsLevelAndNeverForSale(int careerLevel, bool locked)
    {
        Open();
        int bike = Garage.Players.FindIndex(p => p.LevelRequired > 0);
        // The requirement is overwritten so the cases hold whatever level the catalogue asks for.
        Garage.Players[bike].LevelRequired = 5;
        SaveData.Instance!.Level = careerLevel;
        // Selecting the bike works out its lock from the level just set, so the level has to be
        // changed first.
        Garage.togglePlayer(bike);

        var ui = Garage.Selection_UI;
        Assert.Equal(locked, Garage.Players[bike].Locked);
        Assert.Equal(locked, ui.lockedIndicator!.ActiveSelf);
        Assert.Equal(!locked, ui.PlayLevelsBtn!.ActiveSelf);
        // The buy button stays hidden in both cases: a locked progress bike is earned, and an open
        // one has nothing left to buy.
        Assert.False(ui.buyBtn!.ActiveSelf);
        Assert.Equal(locked ? Garage.Players[bike].Info : "", ui.InfoText!.Content);
        Assert.NotEqual("", Garage.Players[bike].Info);
    }

    [Fact]
    public void Bars_AreTheAttributesOverTheirMaxima()
    {
        Open();
        var shown = Garage.Players[0];
        // The results show the scales: 250 fills half the bar, so speed runs to 500, and 50 fills
        // a quarter, so handling runs to 200.
        shown.Speed = 250;
        shown.Handling = 50;
        shown.Acceleration = 300;
        Garage.UpdateUI();
        Assert.Equal(0.5f, Garage.Selection_UI.Speed_Bar!.FillAmount, 3);
        Assert.Equal(0.25f, Garage.Selection_UI.Handling_Bar!.FillAmount, 3);
        Assert.Equal(1f, Garage.Selection_UI.Acceleration_Bar!.FillAmount, 3);
    }

    [Fact]
    public void Arrows_HideAtTheEndsAndNeverLeaveTheCatalogue()
    {
        Open();
        var ui = Garage.Selection_UI;
        Assert.False(ui.PrevBtn!.ActiveSelf);
        Garage.Previous();
        Assert.Equal(0, Garage.current);
        int last = Garage.Players.Count - 1;
        // Three presses more than needed, so the index must stop at the last bike instead of
        // wrapping or running past the list.
        for (int i = 0; i < last + 3; i++)
        {
            Garage.Next();
        }
        Assert.Equal(last, Garage.current);
        Assert.False(ui.NextBtn!.ActiveSelf);
        Assert.True(ui.PrevBtn.ActiveSelf);
        Assert.True(Garage.Players[last].PlayerObject!.ActiveSelf);
        // Exactly one model may be visible, or bikes would overlap on the stand.
        Assert.Single(Garage.Players, p => p.PlayerObject!.ActiveSelf);
        Assert.True(ui.playerButtons[last].Children[0].ActiveSelf);
    }

    [Fact]
    public void TurntableBikes_AreSilentFrozenAndThePoliceLightsOff()
    {
        Open();
        Context.RunFor(1.0);
        foreach (var p in Garage.Players)
        {
            // Hidden objects are searched too, because only the selected bike is active and the
            // others must be muted before they are shown.
            Assert.All(p.PlayerObject!.GetComponentsInChildren<AudioSource>(includeHidden: true), s => Assert.True(s.Mute));
            Assert.True(p.PlayerObject.GetComponent<RigidBody>()!.IsKinematic);
        }
        var police = Garage.Players.Select(p => p.PlayerObject!.GetComponent<MotoStunt.Game.Bike.PoliceLights>()).Where(l => l != null).ToList();
        Assert.NotEmpty(police);
        Assert.All(police, l => Assert.False(l!.activeLight));
        // Still on its stand after a second of auto-spin.
        Assert.Equal(0.28f, Garage.Players[0].PlayerObject!.Transform.Position.Y, 2);
    }

    [Theory]
    [InlineData(true, 300f, 1f)]
    [InlineData(true, 1000f, -1f)]
    [InlineData(false, 300f, 1f)]
    public void Turntable_ReleaseSideOfAPressOnTheBikeSetsTheSpin(bool pressOnBike, float releaseX, float expectedIfOnBike)
    {
        Open();
        // Start from the other direction, so a press elsewhere that wrongly applied the rule would show.
        Garage.rotateDir = -expectedIfOnBike;
        float before = Garage.rotateDir;
        var cam = Context.Rendering.MainCamera!;
        // Aims at a point 0.6 above the bike's origin and projects it to the screen, so the press
        // hits the body wherever the camera stands.
        var bikeAt = cam.WorldToScreenPoint(Garage.Players[0].PlayerObject!.Transform.Position + new Vector3(0f, 0.6f, 0f));
        var press = pressOnBike ? new Vector2(bikeAt.X, bikeAt.Y) : new Vector2(640f, 700f);
        Input.MovePointer(press);
        Input.PressPointer();
        Context.RunFrame(Frame);
        // A press on the bike takes hold of it and stops the automatic spin; a press elsewhere
        // changes neither.
        Assert.Equal(pressOnBike, Garage.raycastTarget);
        Assert.Equal(!pressOnBike, Garage.autoRotateVehicles);
        // The direction depends on where the pointer is let go: 300 gives 1 and 1000 gives -1,
        // although both presses start at the same spot.
        Input.MovePointer(releaseX, press.Y);
        Context.RunFrame(Frame);
        Input.ReleasePointer();
        Context.RunFrame(Frame);
        // After a press beside the bike the old direction must remain: it was set to -1, so a
        // result of 1 would mean the release rule was applied wrongly.
        Assert.Equal(pressOnBike ? expectedIfOnBike : before, Garage.rotateDir);
        Assert.True(Garage.autoRotateVehicles);
        Assert.False(Garage.raycastTarget);
    }

    [Theory]
    [InlineData(GameMode.FREE, "GamePlay")]
    [InlineData(GameMode.CAREER, "LevelSelection")]
    [InlineData(GameMode.TIME_TRIAL, "LevelSelection")]
    [InlineData(GameMode.GT_MODE, "LevelSelection")]
    public void Play_AsksForTheAdAtOnceAndLoadsTheModesSceneASecondLater(GameMode mode, string scene)
    {
        Open();
        // A level other than 1 is set so that free mode's reset to level 1 can be told apart from
        // the other modes, which keep 3.
        GameManager.Instance.CurrentLevel = 3;
        Garage.togglePlayer(4);
        switch (mode)
        {
            case GameMode.FREE: Garage.SelectFreeMode(); break;
            case GameMode.CAREER: Garage.SelectCareerLevels(); break;
            case GameMode.TIME_TRIAL: Garage.SelectTimeTrialLevels(); break;
            default: Garage.SelectGT_MOodeLevels(); break;
        }
        Garage.Play();
        Context.RunFrame(Frame);
        // The single request must be there after one frame, well before the scene load, which
        // gives the ad time to appear.
        Assert.Equal(PlaceholderName.PlayerSelection, Assert.Single(Orvo_AdsManager.Requests));
        Assert.True(Garage.Selection_UI.LoadingScreen!.ActiveSelf);
        Context.RunFor(0.9);
        // Still short of one second: no load has begun and the closing event is not recorded. Both
        // must follow within the next 0.2 s.
        Assert.Null(Garage.async);
        Assert.DoesNotContain("playerselection_closed", VantorAnalytics.Events);
        Context.RunFor(0.2);
        Assert.NotNull(Garage.async);
        Assert.Equal(scene, Garage.async!.SceneName);
        Assert.Equal(4, GameManager.Instance.CurrentPlayer);
        Assert.Equal(mode == GameMode.FREE ? 1 : 3, GameManager.Instance.CurrentLevel);
        Assert.Contains("playerselection_closed", VantorAnalytics.Events);
    }

    [Fact]
    public void Play_WithAModeOutsideTheGame_LogsAndStays()
    {
        Open();
        // The number 7 is no defined mode; C# allows the cast, so the garage has to reject it
        // itself.
        GameManager.Instance.currentGameMode = (GameMode)7;
        Garage.Play();
        Context.RunFor(1.5);
        Assert.Contains(LogLines.Entries, e => e.Message == Orvo_PlayerSelection.InvalidModeMessage);
        Assert.Equal(PlayerSelectionScene.Name, Context.Scenes.ActiveName);
        // The mode is checked before the ad is asked for, so a refused start costs the player no
        // ad.
        Assert.Empty(Orvo_AdsManager.Requests);
    }

    [Fact]
    public void BackKey_ClosesTheOpenPanelFirstThenLeavesForTheMenu()
    {
        Open();
        var modePanel = Context.FindByName("ModePanel", includeHidden: true)!;
        Context.FindByName("PlayLevelsBtn")!.GetComponent<Button>()!.Click();
        Assert.True(modePanel.ActiveSelf);
        Input.Tap(Key.Escape);
        Context.RunFrame(Frame);
        Assert.False(modePanel.ActiveSelf);
        Assert.False(Garage.IsLeaving);
        // A frame without a tap separates the two key presses, so the second counts as a new one.
        Context.RunFrame(Frame);
        Input.Tap(Key.Escape);
        Context.RunFrame(Frame);
        Assert.True(Garage.IsLeaving);
        Context.RunFor(1.5);
        Assert.Equal("MainMenu", Context.Scenes.ActiveName);
    }

    [Fact]
    public void Bars_FollowHowEachBikeRides()
    {
        // The table the garage reads must still be what the bikes do: ride each one again.
        foreach (var design in BikeTemplates.Designs)
        {
            Assert.True(BikeRatings.Measured.TryGetValue(design.Name, out var table), $"{design.Name} is missing from the measured table");
            // Rides the bike again in simulation and compares it with the stored figures. Each
            // tolerance is a share of the table's value: 5% for top speed, 8% for acceleration
            // time, 10% for turning, so a stored time of 5 s may differ by 0.4 s.
            var now = BikeRatings.Measure(design);
            string hint = $"{design.Name}: measured {now}, table {table}; regenerate the table (bench ratings)";
            Assert.True(MathF.Abs(now.TopSpeed - table.TopSpeed) <= 0.05f * table.TopSpeed, hint);
            Assert.True(MathF.Abs(now.ZeroTo100 - table.ZeroTo100) <= 0.08f * table.ZeroTo100, hint);
            Assert.True(MathF.Abs(now.TurnRate - table.TurnRate) <= 0.1f * table.TurnRate, hint);
        }
    }

    [Fact]
    public void UpdateProfile_ShowsTheNameAsStored()
    {
        Open(save =>
        {
            // The spaces at both ends are deliberate: the label must show the stored name
            // untrimmed and with its case unchanged.
            save.playerName = "  ace rider ";
            save.playerAvatarIndex = 2;
        });
        Assert.Equal("  ace rider ", Garage.playerName!.Content);
        Assert.Same(Garage.avaterImages[2], Garage.selectedAvatarFrame!.Sprite);
    }
}
