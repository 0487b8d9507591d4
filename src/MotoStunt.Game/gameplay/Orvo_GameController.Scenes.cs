using System.Collections;
using System.Globalization;
using MotoStunt.Engine;
using MotoStunt.Game.Ads;
using MotoStunt.Game.Core;

namespace MotoStunt.Game.Gameplay;

// Pause, retry and scene changes; music and volume settings.
public sealed partial class Orvo_GameController
{
    /// <summary>The confirmation shown after saving the settings.</summary>
    public const string SettingsSavedMessage = "Settings Saved Successfully!";

    // The wait for the end of a background loop, made once: a loop ending mid-ride allocates nothing.
    private WaitUntil? _bgEnded;
    private AudioSource? _bgWatched;

    /// <summary>Told when the ride is paused and resumed (the ride's recording); null when nothing records.</summary>
    public Replays.IRideInputSink? inputSink;

    /// <summary>A scene change has started; the controller waits for the engine to replace the scene.</summary>
    public bool IsLoadingScene { get; private set; }

    /// <summary>Stops time and sound (<paramref name="showAd"/> is not used).</summary>
    public void PauseGame(bool showAd)
    {
        _ = showAd;
        inputSink?.Given(Replays.RideInputKind.Pause, 0f);
        Context.Clock.TimeScale = 0f;
        Context.Audio.Listener.Paused = true;
    }

    /// <summary>Lets time run again, asking for the pause placement's ad behind the loading overlay.</summary>
    public void ResumeGame()
    {
        inputSink?.Given(Replays.RideInputKind.Resume, 0f);
        Context.Clock.TimeScale = 1f;
        StartRoutine(ResumeRoutine());
    }

    private IEnumerator ResumeRoutine()
    {
        Game_Elements.LoadingScreen?.SetActive(true);
        yield return Wait.Seconds(0.1f);
        ShowAds(PlaceholderName.OnPause);
        yield return Wait.Seconds(0.2f);
        Game_Elements.LoadingScreen?.SetActive(false);
        Context.Audio.Listener.Paused = false;
    }

    /// <summary>Reloads this scene: placement <c>OnFailed</c> after a loss, <c>OnPause</c> otherwise.</summary>
    public void RetryLevel()
    {
        var holder = GameManager.Instance.GameStatus == GameManager.LooseStatus ? PlaceholderName.OnFailed : PlaceholderName.OnPause;
        StartLoad(holder, Context.Scenes.ActiveName);
    }

    /// <summary>Goes on to the next level of the mode, or to the menu after the last one.</summary>
    public void NextLevel()
    {
        // A second press while the first change loads would count the level up twice.
        if (IsLoadingScene)
        {
            return;
        }
        if (currentLevel == PlayableLevels)
        {
            MainMenu();
            return;
        }
        var gm = GameManager.Instance;
        gm.CurrentLevel++;
        if (gm.currentGameMode == GameMode.FREE)
        {
            gm.randomizeVehicleInFreeMode = true;
        }
        StartLoad(PlaceholderName.OnComplete, NextScene.ToString());
    }

    /// <summary>Back to the previous scene (the menu).</summary>
    public void MainMenu() => StartLoad(PlaceholderName.OnPause, PreviousScene.ToString());

    private void StartLoad(PlaceholderName holder, string sceneName)
    {
        // One scene change at a time: a second press while loading would queue a second load and ask for a second ad.
        if (IsLoadingScene)
        {
            return;
        }
        IsLoadingScene = true;
        StartRoutine(loadScene(holder, sceneName));
    }

    /// <summary>The scene change: loading overlay, the placement's ad, then an asynchronous load with a progress bar.</summary>
    public IEnumerator loadScene(PlaceholderName holder, string sceneName)
    {
        IsLoadingScene = true;
        Context.Clock.TimeScale = 1f;
        Game_Elements.LoadingScreen?.SetActive(true);
        yield return Wait.Seconds(0.2f);
        ShowAds(holder);
        yield return Wait.Seconds(0.2f);
        async = Context.Scenes.LoadAsync(sceneName);
        yield return async;
    }

    /// <summary>Asks the ad facade for the interstitial of <paramref name="id"/>.</summary>
    public void ShowAds(PlaceholderName id) =>
        Orvo_AdsManager.ShowInterstitial(id, "Game Play - Level : " + currentLevel.ToString(CultureInfo.InvariantCulture));

    /// <summary>Plays one random background loop from the start.</summary>
    public void playRandomBG()
    {
        if (bgSource == null || SFX_Elements.BGMusicLoops.Count == 0)
        {
            return;
        }
        bgSource.Stop();
        bgSource.Clip = SFX_Elements.BGMusicLoops[Context.Random.Range(0, SFX_Elements.BGMusicLoops.Count)];
        bgSource.Play();
    }

    /// <summary>Random background loops one after another for the rest of the level.</summary>
    public IEnumerator playRandomBg()
    {
        while (true)
        {
            if (bgSource == null || bgSource.IsPlaying || SFX_Elements.BGMusicLoops.Count == 0)
            {
                yield break;
            }
            bgSource.Clip = SFX_Elements.BGMusicLoops[Context.Random.Range(0, SFX_Elements.BGMusicLoops.Count)];
            bgSource.Play();
            _bgWatched = bgSource;
            yield return _bgEnded ??= new WaitUntil(BgLoopEnded);
        }
    }

    private bool BgLoopEnded() => _bgWatched is not { IsPlaying: true };

    /// <summary>Applies the master-volume slider.</summary>
    public void SetVolume()
    {
        if (soundVolumeSlider != null)
        {
            Context.Audio.Listener.Volume = soundVolumeSlider.Value;
        }
    }

    /// <summary>Applies the music-volume slider.</summary>
    public void setMusicVolume()
    {
        if (bgSource != null && MusicVolumeSlider != null)
        {
            bgSource.Volume = MusicVolumeSlider.Value;
        }
    }

    /// <summary>Stores both volumes, applies them and confirms.</summary>
    public void Save()
    {
        var settings = Context.Settings;
        if (soundVolumeSlider != null)
        {
            settings.SetFloat(MasterVolumeKey, soundVolumeSlider.Value);
        }
        if (MusicVolumeSlider != null)
        {
            settings.SetFloat(MusicVolumeKey, MusicVolumeSlider.Value);
        }
        settings.Flush();
        SetVolume();
        setMusicVolume();
        if (messageText != null)
        {
            Helper.ShowMessage(messageText, SettingsSavedMessage, Helper.SuccessColor, Helper.MessageStaySeconds);
        }
    }

    /// <summary>Opens <paramref name="link"/> with the platform's URL opener (which accepts only web addresses).</summary>
    public void openAppAd(string link) => Context.App.OpenUrl(link);
}
