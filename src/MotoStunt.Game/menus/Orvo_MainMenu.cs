using System.Collections;
using MotoStunt.Engine;
using MotoStunt.Game.Ads;
using MotoStunt.Game.Core;

namespace MotoStunt.Game.Menus;

/// <summary>
/// The controller of "MainMenu": coins, avatar and name in the header; the settings panel (sound and music
/// volume, graphics quality), help, the exit dialog and the first-run profile prompt; the play button, which
/// moves on behind a loading panel with an interstitial; rating, more games and resetting the progress.
/// </summary>
public sealed class Orvo_MainMenu : Component
{
    public const string MasterVolumeKey = "MASTER_VOLUME";
    public const string MusicVolumeKey = "BG_VOLUME";
    public const string GraphicsQualityKey = "GRAPHICS_QUALITY";
    public const string FirstTimeKey = "FIRST_TIME";

    /// <summary>Seconds of game time between the play press and the interstitial, and between it and the load.</summary>
    public const float PlayStepDelay = 0.3f;

    /// <summary>Load progress from which the bar shows full (the last part of a load reports no progress).</summary>
    public const float LoadFullAt = 0.9f;

    private Action<bool>? _lowToggled;
    private Action<bool>? _mediumToggled;
    private Action<bool>? _highToggled;
    private bool _avatarWarned;
    private bool _leaving;

    public Core.Scenes NextScene = Core.Scenes.PlayerSelection;
    public Text? availableCoinsText;
    public SceneObject? HelpScreen;
    public SceneObject? ExitDialogue;
    public SceneObject? profileSetAskPanel;
    public Slider? soundVolumeSlider;
    public Slider? MusicVolumeSlider;
    public AudioSource? bgSource;
    public Toggle? low;
    public Toggle? medium;
    public Toggle? high;
    public SceneObject? LoadingScreen;
    public Image? FillBar;
    public List<Sprite> avaterImages = new();
    public Image? selectedAvatarFrame;
    public Text? playerName;
    public Text? messageText;
    public SceneLoadOperation? async;

    /// <summary>The store's details-page address; the running game's identifier is appended.</summary>
    public string RateUsLinkPrefix = string.Empty;

    /// <summary>The maker's page of games in the store.</summary>
    public string MoreGamesLink = string.Empty;

    /// <summary>
    /// The picture of avatar <paramref name="index"/> in <paramref name="avatars"/>. An index outside the list
    /// (a hand-edited save) shows avatar 0 rather than failing; null only when the list is empty.
    /// </summary>
    public static Sprite? AvatarAt(IReadOnlyList<Sprite> avatars, int index)
    {
        if (avatars.Count == 0)
        {
            return null;
        }
        return (uint)index < (uint)avatars.Count ? avatars[index] : avatars[0];
    }

    protected override void OnCreate()
    {
        if (!GameManager.Instance.Initialized)
        {
            InitializeGame();
        }
        _lowToggled = on => Quality(on, 0);
        _mediumToggled = on => Quality(on, 1);
        _highToggled = on => Quality(on, 2);
        low?.OnValueChanged.AddListener(_lowToggled);
        medium?.OnValueChanged.AddListener(_mediumToggled);
        high?.OnValueChanged.AddListener(_highToggled);
    }

    private void Quality(bool on, int index)
    {
        if (on)
        {
            SetGraphicsQuality(index);
        }
    }

    protected override void OnEnabled()
    {
        var settings = Context.Settings;
        if (settings.HasKey(MasterVolumeKey) && soundVolumeSlider != null)
        {
            soundVolumeSlider.Value = settings.GetFloat(MasterVolumeKey);
        }
        if (settings.HasKey(MusicVolumeKey) && MusicVolumeSlider != null)
        {
            MusicVolumeSlider.Value = settings.GetFloat(MusicVolumeKey);
        }
        if (settings.HasKey(GraphicsQualityKey))
        {
            if (high != null)
            {
                high.IsOn = false;
            }
            if (medium != null)
            {
                medium.IsOn = false;
            }
            if (low != null)
            {
                low.IsOn = false;
            }
            int index = settings.GetInt(GraphicsQualityKey);
            SetGraphicsQuality(index);
            var on = index switch
            {
                0 => low,
                1 => medium,
                2 => high,
                _ => null,
            };
            if (on != null)
            {
                on.IsOn = true;
            }
        }
    }

    protected override void OnStart()
    {
        ScreenFader.Instance?.FadeOut(1f, null, true);
        Context.Clock.TimeScale = 1f;
        Context.Audio.Listener.Paused = false;
        if (!GameManager.Instance.Initialized)
        {
            InitializeGame();
        }
        if (!Context.Settings.HasKey(FirstTimeKey))
        {
            Context.Settings.SetInt(FirstTimeKey, 1);
            Context.Settings.Flush();
            profileSetAskPanel?.SetActive(true);
        }
        InitializeUI();
        UpdateProfile();
        Orvo_AdsManager.HideBanner();
        Orvo_AdsManager.ShowBanner(1, "menu");
        VantorAnalytics.Event("mainmenu_started", "mainmenu_started", "started");
    }

    protected override void OnFrame()
    {
        if (async != null && FillBar != null)
        {
            FillBar.FillAmount = async.Progress >= LoadFullAt ? 1f : async.Progress;
        }
        UpdateCoins();
    }

    /// <summary>A new save record becomes current and is filled from the save file (or starts a new game).</summary>
    public void InitializeGame() => GameManager.Instance.Initialize();

    /// <summary>Hides help and the exit dialog.</summary>
    public void InitializeUI()
    {
        HelpScreen?.SetActive(false);
        ExitDialogue?.SetActive(false);
    }

    /// <summary>Shows the saved avatar and the saved name, trimmed and in capitals.</summary>
    public void UpdateProfile()
    {
        var save = SaveData.Instance;
        if (save == null)
        {
            return;
        }
        if (selectedAvatarFrame != null)
        {
            if ((uint)save.playerAvatarIndex >= (uint)avaterImages.Count && !_avatarWarned)
            {
                _avatarWarned = true;
                Context.Log.Warning($"The saved avatar {save.playerAvatarIndex} does not exist; showing avatar 0.");
            }
            selectedAvatarFrame.Sprite = AvatarAt(avaterImages, save.playerAvatarIndex);
        }
        if (playerName != null)
        {
            playerName.Content = (save.playerName ?? string.Empty).Trim().ToUpperInvariant();
        }
    }

    /// <summary>Shows the coins.</summary>
    public void UpdateCoins()
    {
        if (availableCoinsText != null && SaveData.Instance != null)
        {
            availableCoinsText.SetNumber(SaveData.Instance.Coins);
        }
    }

    /// <summary>The play button: the loading panel, then the interstitial and the load of <see cref="NextScene"/>.</summary>
    public void PlayBtn()
    {
        if (_leaving)
        {
            // A second press (a key held down, a double click before the panel covers the button) would ask for
            // a second interstitial and start a second load.
            return;
        }
        _leaving = true;
        VantorAnalytics.Event("mainmenu_closed", "mainmenu_closed", "closed");
        LoadingScreen?.SetActive(true);
        StartRoutine(loadScene());
    }

    private IEnumerator loadScene()
    {
        yield return Wait.Seconds(PlayStepDelay);
        ShowAds(PlaceholderName.MainMenu);
        yield return Wait.Seconds(PlayStepDelay);
        async = Context.Scenes.LoadAsync(NextScene.ToString());
        yield return async;
    }

    /// <summary>Asks for the interstitial of a placement.</summary>
    public void ShowAds(PlaceholderName id) => Orvo_AdsManager.ShowInterstitial(id, "Main Menu");

    /// <summary>The settings panel's save: stores both volumes, applies them and says so.</summary>
    public void Save()
    {
        float sound = soundVolumeSlider?.Value ?? Context.Audio.Listener.Volume;
        float music = MusicVolumeSlider?.Value ?? bgSource?.Volume ?? 1f;
        Context.Settings.SetFloat(MasterVolumeKey, sound);
        Context.Settings.SetFloat(MusicVolumeKey, music);
        Context.Settings.Flush();
        Context.Audio.Listener.Volume = sound;
        if (bgSource != null)
        {
            bgSource.Volume = music;
        }
        if (messageText != null)
        {
            Helper.ShowMessage(messageText, "Settings Saved Successfully!", Helper.SuccessColor, Helper.MessageStaySeconds);
        }
    }

    /// <summary>The sound slider moved: the overall volume follows at once (stored only by Save).</summary>
    public void SetVolume()
    {
        if (soundVolumeSlider != null)
        {
            Context.Audio.Listener.Volume = soundVolumeSlider.Value;
        }
    }

    /// <summary>The music slider moved: the music follows at once (stored only by Save).</summary>
    public void setMusicVolume()
    {
        if (bgSource != null && MusicVolumeSlider != null)
        {
            bgSource.Volume = MusicVolumeSlider.Value;
        }
    }

    /// <summary>Sets the quality level (the costly changes wait for the next start) and stores it, unflushed.</summary>
    public void SetGraphicsQuality(int index)
    {
        Context.Rendering.Quality.SetLevel(index, applyExpensiveChanges: false);
        Context.Settings.SetInt(GraphicsQualityKey, index);
    }

    /// <summary>Opens the game's own page in the store.</summary>
    public void ShowRateUs() => Context.App.OpenUrl(RateUsLinkPrefix + Context.App.Identifier);

    /// <summary>Opens the maker's page of games.</summary>
    public void MoreFunBtn() => Context.App.OpenUrl(MoreGamesLink);

    /// <summary>The exit dialog's confirm button: quits.</summary>
    public void Exit() => Context.App.Quit();

    /// <summary>Deletes the save file and starts a new game in memory; the settings stay.</summary>
    public void ResetSaveData()
    {
        SaveData.Instance = null;
        Orvo_SaveLoad.DeleteProgress();
        SaveData.Instance = new SaveData();
        Orvo_SaveLoad.LoadProgress();
    }
}

/// <summary>
/// The menu music: the first copy survives scene loads and later copies remove themselves. It never plays in
/// "GamePlay"; anywhere else it plays, starting from the beginning whenever it had stopped.
/// </summary>
public sealed class BGDontDestory : Component
{
    static BGDontDestory() => GameSingletons.Register(static () => instance = null);

    /// <summary>The surviving copy, none at first.</summary>
    public static BGDontDestory? instance;

    /// <summary>The music.</summary>
    public AudioSource? bg;

    protected override void OnStart()
    {
        if (instance != null && !instance.IsDestroyed && instance != this)
        {
            Context.Destroy(Owner);
            return;
        }
        instance = this;
        Context.Scenes.KeepAcrossLoads(Owner);
    }

    protected override void OnFrame()
    {
        if (bg == null || instance != this)
        {
            return;
        }
        if (Context.Scenes.ActiveName == nameof(Core.Scenes.GamePlay))
        {
            if (bg.IsPlaying)
            {
                bg.Stop();
            }
        }
        else if (!bg.IsPlaying)
        {
            bg.Play();
        }
    }
}

/// <summary>Takes one object out of its parent and puts it back (bound to UI events).</summary>
#pragma warning disable CS8981 // the component keeps the name the scenes know it by
public sealed class parentsettinghandler : Component
{
    public SceneObject? parent1;
    public SceneObject? child1;

    /// <summary><see cref="child1"/> becomes a root object.</summary>
    public void exitparent() => child1?.SetParent(null, keepWorldPose: true);

    /// <summary><see cref="child1"/> goes under <see cref="parent1"/>, keeping its world pose when <paramref name="vlaue"/> is true and its local one otherwise.</summary>
    public void inparent(bool vlaue) => child1?.SetParent(parent1, keepWorldPose: vlaue);
}
#pragma warning restore CS8981
