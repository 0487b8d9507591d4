/*
 * Drives the game controller's pause menu, settings panel and resume overlay, and compares
 * widgets, stored settings, audio and clock. Stored values are set before Start, since they are
 * restored while the scene starts. One test builds a second engine with its own data folder,
 * because it has to follow the settings file through a scene change and a shutdown.
 */
using MotoStunt.Engine;
using MotoStunt.Game.Ads;
using MotoStunt.Game.Content;
using MotoStunt.Game.Content.Scenes;
using MotoStunt.Game.Core;
using MotoStunt.Game.Gameplay;

namespace MotoStunt.Game.Tests.Gameplay;

/// <summary>The pause menu and its settings panel: what is restored at start, what Save keeps, what resuming does.</summary>
[Collection(SingletonCollection.Name)]
public sealed class SettingsAndPauseTests : GameplaySceneTestBase
{
    /// <summary>
    /// Quality 7 matches no toggle, so all three must stay off; the rendering level is compared for
    /// 0 to 2 only.
    /// </summary>
    [Theory]
    [InlineData(0, true, false, false)]
    [InlineData(1, false, true, false)]
    [InlineData(2, false, false, true)]
    [InlineData(7, false, false, false)]
    public void Start_StoredSettings_RestoreSlidersAndOnlyTheStoredQualityToggle(int quality, bool low, bool medium, bool high)
    {
        Context.Settings.SetInt(Orvo_GameController.GraphicsQualityKey, quality);
        Context.Settings.SetFloat(Orvo_GameController.MasterVolumeKey, 0.3f);
        Context.Settings.SetFloat(Orvo_GameController.MusicVolumeKey, 0.2f);
        var gc = Start(GameMode.CAREER, 1);
        Assert.Equal((low, medium, high), (gc.low!.IsOn, gc.medium!.IsOn, gc.high!.IsOn));
        Assert.Equal(0.3f, gc.soundVolumeSlider!.Value, 3);
        Assert.Equal(0.2f, gc.MusicVolumeSlider!.Value, 3);
        if (quality <= 2)
        {
            Assert.Equal(quality, Context.Rendering.Quality.Level);
        }
    }

    [Theory]
    [InlineData(0, true, false, false)]
    [InlineData(1, false, true, false)]
    [InlineData(2, false, false, true)]
    public void Start_NoStoredQuality_TogglesShowTheRunningQualityAndStoreNothing(int running, bool low, bool medium, bool high)
    {
        // With no stored choice the toggles mirror the running level: level 1 turns medium on. The
        // key must stay absent, so that displaying a level is not taken for the player picking it.
        Context.Rendering.Quality.SetLevel(running, applyExpensiveChanges: true);
        var gc = Start(GameMode.CAREER, 1);
        Assert.Equal((low, medium, high), (gc.low!.IsOn, gc.medium!.IsOn, gc.high!.IsOn));
        Assert.Equal(running, Context.Rendering.Quality.Level);
        Assert.False(Context.Settings.HasKey(Orvo_GameController.GraphicsQualityKey));
    }

    [Fact]
    public void Save_StoresBothVolumesAppliesThemAndConfirms()
    {
        var gc = Start(GameMode.CAREER, 1);
        // The values go into the widgets, not the settings, so what is found in the store and in
        // the audio afterwards got there through the controller. The low toggle corresponds to a
        // stored quality of 0.
        gc.soundVolumeSlider!.Value = 0.4f;
        gc.MusicVolumeSlider!.Value = 0.25f;
        gc.low!.IsOn = true;
        gc.Save();
        Assert.Equal(0.4f, Context.Settings.GetFloat(Orvo_GameController.MasterVolumeKey), 3);
        Assert.Equal(0.25f, Context.Settings.GetFloat(Orvo_GameController.MusicVolumeKey), 3);
        Assert.Equal(0, Context.Settings.GetInt(Orvo_GameController.GraphicsQualityKey));
        Assert.Equal(0.4f, Context.Audio.Listener.Volume, 3);
        Assert.Equal(0.25f, gc.bgSource!.Volume, 3);
        Assert.True(gc.messageText!.Owner.ActiveSelf);
        Assert.Equal(Orvo_GameController.SettingsSavedMessage, gc.messageText.Content);
        // The confirmation hides by itself, and 2.5 seconds must be enough for that.
        Run(2.5);
        Assert.False(gc.messageText.Owner.ActiveSelf);
    }

    [Fact]
    public void QualityPickedInThePause_ReachesTheDiskOnTheNextSceneChangeAndOnQuit()
    {
        string folder = Path.Combine(DataFolder, "own");
        string file = Path.Combine(folder, "settings.json");
        var engine = new EngineContext(new EngineOptions { DataFolder = folder });
        try
        {
            GameBootstrap.Register(engine, new LaunchOptions { Mode = "CAREER", Level = 1 });
            engine.Scenes.LoadNow(GamePlayScene.Name);
            engine.RunFrame(Frame);
            var gc = engine.FindWithTag(GameManager.GameControllerTag)!.GetComponent<Orvo_GameController>()!;
            gc.low!.IsOn = true;
            // The file may not exist yet, and the check for it comes first so that a missing file
            // is not read. Either way the picked quality must not be on disk at this point.
            Assert.False(File.Exists(file) && File.ReadAllText(file).Contains(Orvo_GameController.GraphicsQualityKey, StringComparison.Ordinal));

            gc.RetryLevel();
            // A retry loads the scene again, so a controller that is no longer the old instance
            // marks the change. The limit of 120 frames keeps a failed reload from looping
            // forever.
            for (int i = 0; i < 120 && engine.FindWithTag(GameManager.GameControllerTag)!.GetComponent<Orvo_GameController>() == gc; i++)
            {
                engine.RunFrame(Frame);
            }
            // A separate store reads the file itself, so values held by the engine cannot hide a
            // missing write. The default of -1 tells an absent key from the low quality, which is
            // 0.
            Assert.Equal(0, new SettingsStore(file, engine.Log).GetInt(Orvo_GameController.GraphicsQualityKey, -1));

            // This is set on the new controller with no scene change after it, so the shutdown
            // below is left to write it.
            engine.FindWithTag(GameManager.GameControllerTag)!.GetComponent<Orvo_GameController>()!.high!.IsOn = true;
        }
        finally
        {
            // Disposal is the quit under test, so the file is read again only after it. Being in
            // the finally block, it also runs when an assertion fails, and GameHost is then
            // attached to the fixture's own context again.
            engine.Dispose();
            GameHost.Attach(Context);
        }
        Assert.Equal(2, new SettingsStore(file, Context.Log).GetInt(Orvo_GameController.GraphicsQualityKey, -1));
    }

    [Fact]
    public void EscapeKey_PausesThenOnTheSettingsPanelGoesBackToThePauseMenuThenResumes()
    {
        var keys = new ScriptedInputSource();
        var gc = Start(GameMode.CAREER, 1);
        Context.Input.Source = keys;
        RunToRide();
        var pause = gc.Game_Elements.PauseMenu!;
        var settings = pause.Parent!.FindDescendant("SettingsPanel")!;

        keys.Tap(Key.Escape);
        Run(0.05);
        Assert.True(pause.ActiveSelf);
        Assert.Equal(0f, Context.Clock.TimeScale);

        // Opening the settings swaps the two panels while the clock stays stopped. The next Escape
        // must undo just that step, and a further one resumes the ride.
        Assert.True(pause.FindDescendant("SettingsButton")!.GetComponent<Button>()!.Click());
        Assert.True(settings.ActiveSelf);
        Assert.False(pause.ActiveSelf);
        keys.Tap(Key.Escape);
        Run(0.05);
        Assert.False(settings.ActiveSelf);
        Assert.True(pause.ActiveSelf);
        Assert.Equal(0f, Context.Clock.TimeScale);

        keys.Tap(Key.Escape);
        Run(0.05);
        Assert.False(pause.ActiveSelf);
        Assert.False(settings.ActiveSelf);
        Assert.Equal(1f, Context.Clock.TimeScale);
    }

    [Fact]
    public void ResumeGame_AfterPause_ShowsTheLoadingOverlayAboutAThirdOfASecondAroundTheAd()
    {
        var gc = Start(GameMode.CAREER, 1);
        RunToRide();
        gc.PauseGame(false);
        Run(0.5);
        Assert.Equal(0f, Context.Clock.TimeScale);
        gc.ResumeGame();
        Assert.Equal(1f, Context.Clock.TimeScale);
        Assert.True(gc.Game_Elements.LoadingScreen!.ActiveSelf);
        double shown = 0;
        // The overlay's time is added up frame by frame. The 2 second cap makes an overlay that
        // never closes fail the range check instead of hanging the test.
        while (gc.Game_Elements.LoadingScreen.ActiveSelf && shown < 2)
        {
            Context.RunFrame(Frame);
            shown += Frame;
        }
        Assert.InRange(shown, 0.28, 0.36);
        // Pausing and resuming together must make exactly one ad request, the one for the pause.
        Assert.Equal(new[] { PlaceholderName.OnPause }, Orvo_AdsManager.Requests);
        Assert.False(Context.Audio.Listener.Paused);
    }
}
