using System.Globalization;
using MotoStunt.Engine;
using MotoStunt.Game.Ads;
using MotoStunt.Game.Bike;
using MotoStunt.Game.Core;
using MotoStunt.Game.Menus;

namespace MotoStunt.Game.Gameplay;

// Level set-up and spawn: settings restore, start-up, spawning the bike into the intro, objectives, activation.
public sealed partial class Orvo_GameController
{
    /// <summary>Settings key of the master volume.</summary>
    public const string MasterVolumeKey = "MASTER_VOLUME";

    /// <summary>Settings key of the music volume.</summary>
    public const string MusicVolumeKey = "BG_VOLUME";

    /// <summary>Settings key of the graphics quality (0–2).</summary>
    public const string GraphicsQualityKey = "GRAPHICS_QUALITY";

    private Action? _gameTimer;
    private Action<bool>? _lowToggled;
    private Action<bool>? _mediumToggled;
    private Action<bool>? _highToggled;

    /// <summary>The level record being played (element <see cref="currentLevel"/> - 1 of the mode's list), or null when out of range.</summary>
    public Level_Data? CurrentLevelData =>
        currentLevel >= 1 && currentLevel <= currentModeLevelDataArray.Count ? currentModeLevelDataArray[currentLevel - 1] : null;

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
            int q = settings.GetInt(GraphicsQualityKey);
            SetGraphicsQuality(q);
            ShowQuality(q);
        }
        else
        {
            // Nothing stored yet (a first run): the toggles show the quality the game is running at.
            ShowQuality(Context.Rendering.Quality.Level);
        }
        if (isdebug)
        {
            var gm = GameManager.Instance;
            gm.currentGameMode = debugMode;
            gm.CurrentLevel = StartLevel;
            gm.CurrentPlayer = StartPlayer;
        }
    }

    /// <summary>Turns on the toggle of quality <paramref name="level"/> and the others off, without applying anything.</summary>
    private void ShowQuality(int level)
    {
        SetToggle(low, level == 0);
        SetToggle(medium, level == 1);
        SetToggle(high, level == 2);
    }

    private static void SetToggle(Toggle? toggle, bool on)
    {
        if (toggle != null)
        {
            toggle.SetIsOnWithoutNotify(on);
        }
    }

    protected override void OnStart()
    {
        GameManager.Instance.GameStatus = null;
        Context.Clock.TimeScale = 1f;
        Context.Audio.Listener.Paused = false;
        Init();
        _lowToggled ??= on => { if (on) { SetGraphicsQuality(0); } };
        _mediumToggled ??= on => { if (on) { SetGraphicsQuality(1); } };
        _highToggled ??= on => { if (on) { SetGraphicsQuality(2); } };
        low?.OnValueChanged.AddListener(_lowToggled);
        medium?.OnValueChanged.AddListener(_mediumToggled);
        high?.OnValueChanged.AddListener(_highToggled);
        allAudioSources = Context.FindObjectsOfType<AudioSource>(includeHidden: true);
        ScreenFader.Instance?.FadeOut(1f, null, true);
    }

    /// <summary>Loads the progress if no earlier scene did, makes the sound-effect source, spawns the bike and prepares the level.</summary>
    public void Init()
    {
        if (!GameManager.Instance.Initialized)
        {
            InitializeGame();
        }
        InitializeAudio(null, "FX_AudioSource");
        SpecifyCurrentLevel();
        InitializeLevel();
        SpawnPlayer();
        LevelSpecificDecisions();
        string n = currentLevel.ToString(CultureInfo.InvariantCulture);
        VantorAnalytics.Event("gameplay_started_" + n, "gameplay_started" + n, "started");
    }

    /// <summary>A fresh save record becomes current, the save file is loaded into it and the game counts as initialised.</summary>
    public void InitializeGame() => GameManager.Instance.Initialize();

    /// <summary>Creates the one-shot effect source named <paramref name="name"/> under the "SFXController" object (<paramref name="obj"/> is not used).</summary>
    public void InitializeAudio(SceneObject? obj, string name)
    {
        _ = obj;
        AudioSource_Parent = Context.FindByName("SFXController", includeHidden: true);
        if (AudioSource_Parent == null)
        {
            Context.Log.Error("The gameplay scene has no \"SFXController\" object; level sounds stay silent.");
            return;
        }
        var fx = AudioSource_Parent.CreateChild(name);
        fx.Transform.SetPositionAndRotation(AudioSource_Parent.Transform.Position, AudioSource_Parent.Transform.Rotation);
        var source = fx.AddComponent<AudioSource>();
        source.Priority = 128;
        FX_AudioSource = Context.FindByName(name, includeHidden: true);
    }

    /// <summary>Takes the level number chosen in the menus.</summary>
    public void SpecifyCurrentLevel() => currentLevel = GameManager.Instance.CurrentLevel;

    /// <summary>Hides every panel that must not show at level start and shows the coin count.</summary>
    public void InitializeLevel()
    {
        Context.Clock.TimeScale = 1f;
        var ui = Game_Elements;
        ui.careerMode_LevelComplete?.SetActive(false);
        ui.FinalComplete?.SetActive(false);
        ui.LevelFailed?.SetActive(false);
        ui.GameExit?.SetActive(false);
        ui.LoadingScreen?.SetActive(false);
        ui.PauseMenu?.SetActive(false);
        ui.HelpScreen?.SetActive(false);
        ui.OverViewSkipButton?.SetActive(false);
        SetText(CollectedCoinsText, CollectedCoins);
    }

    /// <summary>Instantiates the chosen bike into the level's intro cut-scene, muted until the countdown ends.</summary>
    public void SpawnPlayer()
    {
        var gm = GameManager.Instance;
        currentModeLevelDataArray = gm.currentGameMode == GameMode.GT_MODE ? Gt_Mode_Levels : Levels;
        var level = CurrentLevelData;
        if (level == null)
        {
            Context.Log.Error($"Level {currentLevel} does not exist in mode {gm.currentGameMode} ({currentModeLevelDataArray.Count} levels); no bike is spawned.");
            return;
        }
        currentStartCutSceneObj = level.startCutSceneObj;
        if (allPlayers.Count == 0)
        {
            Context.Log.Error("The gameplay scene has no bike templates; no bike is spawned.");
            return;
        }
        int index = gm.RidesRandomBike
            ? Context.Random.Range(0, allPlayers.Count)
            : gm.CurrentPlayer;
        if (index < 0 || index >= allPlayers.Count)
        {
            Context.Log.Error($"Bike {index} does not exist ({allPlayers.Count} bikes); the first one rides instead.");
            index = 0;
        }
        var mount = IntroMount(currentStartCutSceneObj);
        player = Context.Instantiate(allPlayers[index], mount);
        if (mount == null)
        {
            player.Transform.SetPositionAndRotation(level.playerSpawnPoint.Position, level.playerSpawnPoint.Rotation);
        }
        if (countDownRef != null)
        {
            countDownRef.player = player;
        }
        if (bikeCamRef != null)
        {
            bikeCamRef.target = player.Transform;
        }
        currentStartCutSceneObj?.SetActive(true);
        playerBikeScript = player.GetComponent<BikeControl>();
        playerBikeScript?.DisableBikeSounds(true);
    }

    /// <summary>The mount of a cut-scene: the first child of its first child.</summary>
    internal static SceneObject? IntroMount(SceneObject? cutScene)
    {
        if (cutScene == null || cutScene.Children.Count == 0 || cutScene.Children[0].Children.Count == 0)
        {
            return null;
        }
        return cutScene.Children[0].Children[0];
    }

    /// <summary>Shows the first objective, switches the time limit on in time trial and schedules its ticks.</summary>
    public void LevelSpecificDecisions()
    {
        var level = CurrentLevelData;
        if (level == null)
        {
            return;
        }
        if (level.Objectives.Count >= 1)
        {
            ActivateFinishPoint();
        }
        level.isTimeBased = GameManager.Instance.currentGameMode == GameMode.TIME_TRIAL;
        isTimerEnabled = level.isTimeBased;
        Game_Elements.Timer?.SetActive(isTimerEnabled);
        if (isTimerEnabled)
        {
            _gameTimer ??= GameTimer;
            InvokeRepeating(_gameTimer, 0f, 1f);
        }
    }

    /// <summary>Moves the shown finish point on to the next objective (objectives are reached in order).</summary>
    public void ActivateFinishPoint()
    {
        var level = CurrentLevelData;
        if (level == null)
        {
            return;
        }
        var objectives = level.Objectives;
        if (FinishCount == 0)
        {
            if (objectives.Count > 0)
            {
                objectives[0].FinishPoint?.SetActive(true);
                ShowInstruction();
            }
            return;
        }
        objectives[FinishCount - 1].FinishPoint?.SetActive(false);
        if (FinishCount == objectives.Count)
        {
            return;
        }
        objectives[FinishCount].FinishPoint?.SetActive(true);
        ShowInstruction();
    }

    /// <summary>Shows the current objective's instruction and moves on to the next one.</summary>
    public void ShowInstruction()
    {
        var level = CurrentLevelData;
        if (level == null || FinishCount >= level.Objectives.Count)
        {
            return;
        }
        if (Game_Elements.InstructionText != null)
        {
            Game_Elements.InstructionText.Content = level.Objectives[FinishCount].Instruction;
        }
        FinishCount++;
    }

    /// <summary>Runs when the intro ends: shows the level, loads its objective count and time limit, starts the music.</summary>
    public void ActivateLevel()
    {
        var gm = GameManager.Instance;
        for (int i = 0; i < currentModeLevelDataArray.Count; i++)
        {
            currentModeLevelDataArray[i].LevelObject?.SetActive(i == currentLevel - 1);
        }
        if (gm.currentGameMode == GameMode.GT_MODE)
        {
            otherLevelsParentObj?.SetActive(false);
        }
        else
        {
            gtLevelObjParent?.SetActive(false);
        }
        PlayableLevels = currentModeLevelDataArray.Count;
        var level = CurrentLevelData;
        if (level == null)
        {
            return;
        }
        gm.Objectives = level.Objectives.Count;
        ObjectivesLeft = gm.Objectives;
        LevelTime = level.Minutes * 60 + level.Seconds;
        if (isRadioBg)
        {
            StartRoutine(playRandomBg());
        }
    }

    /// <summary>Sets the engine's quality level (without the expensive changes) and remembers it.</summary>
    public void SetGraphicsQuality(int index)
    {
        Context.Rendering.Quality.SetLevel(index, applyExpensiveChanges: false);
        Context.Settings.SetInt(GraphicsQualityKey, index);
    }

    private static void SetText(Text? label, int value)
    {
        if (label != null)
        {
            label.SetNumber(value);
        }
    }
}
