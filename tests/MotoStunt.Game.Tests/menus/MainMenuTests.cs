/*
 * Exercises the main menu from first start to leaving it: the profile prompt, quality and volume
 * settings, play, progress reset, keyboard control, quitting and the music. Tests press buttons by
 * name, run frames for timed steps, then read the menu component, the settings store or the save
 * file. Settings and game progress are stored separately, and several tests rely on that. Where
 * persistence matters, a test calls Restart and loads the menu again, so what it then sees comes
 * from storage and not from the old objects.
 */
using MotoStunt.Engine;
using MotoStunt.Game.Ads;
using MotoStunt.Game.Content.Scenes;
using MotoStunt.Game.Content.UI;
using MotoStunt.Game.Core;
using MotoStunt.Game.Menus;

namespace MotoStunt.Game.Tests.Menus;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other. That matters here
/// because SaveData.Instance, Orvo_AdsManager.Requests and BGDontDestory.instance are static and
/// would be shared between running tests.
/// </summary>
[Collection(SingletonCollection.Name)]
public sealed class MainMenuTests : FrontDoorTestBase
{
    /// <summary>
    /// Looked up again on each use, so after a restart or scene load it gives the current menu and
    /// not a destroyed one. It throws or yields null once the menu scene is gone.
    /// </summary>
    private Orvo_MainMenu Menu => Context.FindObjectOfType<Orvo_MainMenu>()!;

    private void LoadMenu() => LoadMenuAndCloseTheCalendar();

    [Fact]
    public void FirstStart_ShowsTheProfilePromptOnce_AndStoresFirstTimeAtOnce()
    {
        LoadMenu();
        Assert.True(IsShown("profileSetAskPanel"));
        Assert.Equal(1, Context.Settings.GetInt(Orvo_MainMenu.FirstTimeKey));
        // Flushed at once: the settings file on disk already holds the key.
        Assert.Contains("\"FIRST_TIME\"", File.ReadAllText(Context.Settings.FilePath!));

        Restart();
        LoadMenu();
        Assert.False(IsShown("profileSetAskPanel"));
        Assert.Contains("mainmenu_started", VantorAnalytics.Events);
    }

    /// <summary>
    /// A stored value outside 0 to 2, such as 7, leaves all three toggles off. The expected level
    /// of -1 only tells the test to skip the level check.
    /// </summary>
    [Theory]
    [InlineData(0, true, false, false, 0)]
    [InlineData(1, false, true, false, 1)]
    [InlineData(2, false, false, true, 2)]
    [InlineData(7, false, false, false, -1)]
    public void StoredQuality_SetsTheToggles(int stored, bool low, bool medium, bool high, int level)
    {
        // Stored before the menu loads, since the toggles take their state from this key during
        // loading.
        Context.Settings.SetInt(Orvo_MainMenu.GraphicsQualityKey, stored);
        LoadMenu();

        Assert.Equal((low, medium, high), (Menu.low!.IsOn, Menu.medium!.IsOn, Menu.high!.IsOn));
        if (level >= 0)
        {
            Assert.Equal(level, Context.Rendering.Quality.Level);
        }
    }

    [Fact]
    public void QualityToggle_SetsTheLevelAndStoresIt()
    {
        LoadMenu();
        Click("BackBtn"); // the first-run prompt
        Click("SettingsBtn");
        Click("low");

        Assert.Equal(0, Context.Rendering.Quality.Level);
        Assert.Equal(0, Context.Settings.GetInt(Orvo_MainMenu.GraphicsQualityKey));
        Assert.True(Menu.low!.IsOn);
        Assert.False(Menu.medium!.IsOn || Menu.high!.IsOn);
    }

    /// <summary>
    /// Without Save, the restart must bring back the values the scene started with, which is why
    /// they are read before the sliders move. With Save, 0.25 and 0.4 must return.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Sliders_ApplyAtOnce_SurviveARestartOnlyAfterSave(bool save)
    {
        LoadMenu();
        float sceneSound = Menu.soundVolumeSlider!.Value, sceneMusic = Menu.MusicVolumeSlider!.Value;
        Menu.soundVolumeSlider.Value = 0.25f;
        Menu.MusicVolumeSlider.Value = 0.4f;
        Assert.Equal(0.25f, Context.Audio.Listener.Volume);
        Assert.Equal(0.4f, Menu.bgSource!.Volume);
        if (save)
        {
            Click("BackBtn");
            Click("SettingsBtn");
            Click("Save");
            Assert.Equal("Settings Saved Successfully!", Menu.messageText!.Content);
        }

        Restart();
        LoadMenu();

        Assert.Equal(save ? 0.25f : sceneSound, Menu.soundVolumeSlider!.Value);
        Assert.Equal(save ? 0.4f : sceneMusic, Menu.MusicVolumeSlider!.Value);
        Assert.Equal(save ? 0.25f : sceneSound, Context.Audio.Listener.Volume);
    }

    [Fact]
    public void Play_AdAfterAThirdOfASecond_LoadAThirdLater_BarFullFromNinetyPercent()
    {
        LoadMenu();
        Click("BackBtn");
        Click("PlayBtn");
        Menu.PlayBtn(); // a second press on the way out changes nothing
        Assert.True(IsShown("LoadingScreen"));
        Assert.Contains("mainmenu_closed", VantorAnalytics.Events);

        // The checks sit close around each wait: no request after 0.25 seconds, one after 0.32,
        // and still no load at 0.52.
        Run(0.25);
        Assert.Empty(Orvo_AdsManager.Requests);
        Run(0.07);
        Assert.Equal(new[] { PlaceholderName.MainMenu }, Orvo_AdsManager.Requests);
        Run(0.2);
        Assert.Null(Menu.async);

        var fills = new List<(float Progress, float Fill)>();
        // At most 30 frames, half a second, are allowed for the load. The menu is looked up into a
        // nullable local because it disappears when the next scene takes over.
        for (int i = 0; i < 30 && Context.Scenes.ActiveName == MainMenuScene.Name; i++)
        {
            Context.RunFrame(1.0 / 60.0);
            var mm = Context.FindObjectOfType<Orvo_MainMenu>();
            if (mm?.async != null && mm.async.Progress > 0f)
            {
                fills.Add((mm.async.Progress, mm.FillBar!.FillAmount));
            }
        }

        Assert.Equal(nameof(Scenes.PlayerSelection), Context.Scenes.ActiveName);
        // Assert.All passes on an empty list, so this line also proves that samples were taken,
        // and that some fell below 0.9. There the bar equals the progress; from 0.9 on it is full.
        Assert.Contains(fills, f => f.Progress < 0.9f);
        Assert.All(fills, f => Assert.Equal(f.Progress >= 0.9f ? 1f : f.Progress, f.Fill));
    }

    [Fact]
    public void ResetProgress_DeletesTheFileAndStartsANewGame_SettingsStay()
    {
        LoadMenu();
        Context.Settings.SetFloat(Orvo_MainMenu.MasterVolumeKey, 0.3f);
        // The starting coins are read before they are overwritten, so the test does not depend on
        // a fixed amount.
        int newGameCoins = SaveData.Instance!.Coins;
        SaveData.Instance.Coins = 12345;
        SaveData.Instance.playerName = "Racer";
        Orvo_SaveLoad.SaveProgress();
        var before = SaveData.Instance;

        Click("BackBtn");
        Click("ResetSaveData");

        Assert.NotSame(before, SaveData.Instance);
        Assert.Equal(newGameCoins, SaveData.Instance!.Coins);
        Assert.Equal(SaveData.DefaultPlayerName, SaveData.Instance.playerName);
        Assert.DoesNotContain("12345", File.ReadAllText(Orvo_SaveLoad.GetSavePath()));
        // Reset replaces the save only. The volume and the first-start key live in the settings
        // store and must survive, so the profile prompt does not return after a reset.
        Assert.Equal(0.3f, Context.Settings.GetFloat(Orvo_MainMenu.MasterVolumeKey));
        Assert.True(Context.Settings.HasKey(Orvo_MainMenu.FirstTimeKey));
        Run(0.1);
        Assert.Equal(newGameCoins.ToString(System.Globalization.CultureInfo.InvariantCulture), Menu.availableCoinsText!.Content);
    }

    [Theory]
    [InlineData("  abc  ", 3, "ABC")]
    [InlineData("Rider One", -1, "RIDER ONE")]
    [InlineData("x", 99, "X")]
    public void Header_ShowsTrimmedCapitalName_AndAnAvatarEvenForABadIndex(string stored, int avatar, string shown)
    {
        GameManager.Instance.EnsureInitialized();
        SaveData.Instance!.playerName = stored;
        SaveData.Instance.playerAvatarIndex = avatar;
        Orvo_SaveLoad.SaveProgress();
        LoadMenu();

        Assert.Equal(shown, Menu.playerName!.Content);
        // The cast to uint covers both bad ends with one comparison: -1 becomes 4294967295, which
        // is above the count just as a too large index is, and both fall back to the first avatar.
        Assert.Same(Avatars.All[(uint)avatar < Avatars.All.Count ? avatar : 0], Menu.selectedAvatarFrame!.Sprite);
    }

    /// <summary>
    /// The first press always goes to the first-run prompt. The second opens the exit dialogue if
    /// no panel is open; otherwise it closes the open panel, and the empty expected list proves
    /// that the dialogue does not appear as well.
    /// </summary>
    [Theory]
    [InlineData(Key.Escape, null, "ExitDialogue")]
    [InlineData(Key.Escape, "SettingsBtn", null)]
    [InlineData(Key.Escape, "HelpBtn", null)]
    [InlineData(Key.Escape, "ProfileBtn", null)]
    [InlineData(Key.Escape, "QuitBtn", null)]
    public void Escape_ClosesTheTopmostPanel_OrAsksToQuit(Key key, string? opened, string? expectShown)
    {
        LoadMenu();
        Tap(key); // closes the first-run prompt
        Assert.False(IsShown("profileSetAskPanel"));
        if (opened != null)
        {
            Click(opened);
        }

        Tap(key);

        string[] panels = { "SettingsPanel", "HelpScreen", "PlayerProfileWindow", "ExitDialogue" };
        Assert.Equal(expectShown == null ? Array.Empty<string>() : new[] { expectShown }, panels.Where(IsShown));
    }

    [Fact]
    public void KeyboardAlone_PlaysFromThePrompt()
    {
        LoadMenu();
        Tap(Key.Escape);
        Tap(Key.Down); // the focus lands on PLAY first
        Assert.Equal("PlayBtn", Context.Ui.Navigation.Focused?.Owner.Name);
        Tap(Key.Enter);
        // Long enough for both waits on the way out, about two thirds of a second, and for the
        // load itself.
        Run(1.5);
        Assert.Equal(nameof(Scenes.PlayerSelection), Context.Scenes.ActiveName);
    }

    [Fact]
    public void ExitDialog_QuitQuits()
    {
        LoadMenu();
        Tap(Key.Escape);
        Click("QuitBtn");
        Click("Exit");
        Assert.True(Context.App.QuitRequested);
    }

    [Fact]
    public void MenuMusic_SurvivesLoads_NeverPlaysInTheRide_RestartsOnReturn()
    {
        // An empty scene stands for the ride, so only the music's reaction to the scene name is
        // tested.
        Context.Scenes.Register(nameof(Scenes.GamePlay), _ => { });
        LoadMenu();
        var music = BGDontDestory.instance!;
        Assert.True(music.bg!.IsPlaying);
        Run(2);
        // The music has to be well past 1.5 seconds here; otherwise the later check for less than
        // 0.5 could not tell a restart from resumed playback.
        Assert.True(music.bg.Time > 1.5f);

        Load(nameof(Scenes.GamePlay));
        Run(0.1);
        Assert.False(music.bg.IsPlaying);
        Load(MainMenuScene.Name);
        Run(0.1);

        // Loading the menu a second time must not leave a second music object: the first stays,
        // and the new menu's bgSource points to it.
        Assert.Same(music, BGDontDestory.instance);
        Assert.Single(Context.FindObjectsOfType<BGDontDestory>());
        Assert.True(music.bg.IsPlaying);
        Assert.True(music.bg.Time < 0.5f);
        Assert.Same(music.bg, Menu.bgSource);
    }
}
