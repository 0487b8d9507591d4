using MotoStunt.Engine;
using MotoStunt.Game.Bike;
using MotoStunt.Game.Core;

namespace MotoStunt.Game.Gameplay;

/// <summary>
/// The gameplay scene's one controller (its object is tagged "GameController"): sets the level up, spawns the
/// bike into the intro, runs the time limit, decides the outcome, pays rewards and changes scenes. Its
/// operations are spread over the partial files beside this one; this file holds the fields.
/// </summary>
public sealed partial class Orvo_GameController : Component, IGameController
{
    static Orvo_GameController() => GameSingletons.Register(() => lastSpawnPoint = null);

    // ---- Set in the scene ----

    /// <summary>The gameplay UI panels.</summary>
    public Game_Dialogues Game_Elements = new();

    /// <summary>Master volume and music volume settings.</summary>
    public Slider? soundVolumeSlider;

    public Slider? MusicVolumeSlider;

    /// <summary>Plays the background music.</summary>
    public AudioSource? bgSource;

    /// <summary>Short confirmation messages.</summary>
    public Text? messageText;

    /// <summary>The in-ride coin counter.</summary>
    public Text? CollectedCoinsText;

    /// <summary>Graphics quality choice (levels 0, 1, 2).</summary>
    public Toggle? low;

    public Toggle? medium;

    public Toggle? high;

    /// <summary>Music and sound clips.</summary>
    public SFX_Objects SFX_Elements = new();

    /// <summary>Bike templates; index = <see cref="GameManager.CurrentPlayer"/>.</summary>
    public List<ObjectTemplate> allPlayers = new();

    /// <summary>The start countdown.</summary>
    public CountdownCameras? countDownRef;

    /// <summary>The camera that follows the bike.</summary>
    public BikeCamera? bikeCamRef;

    /// <summary>Scene loaded by <c>MainMenu</c>.</summary>
    public Scenes PreviousScene = Scenes.MainMenu;

    /// <summary>Scene loaded by <c>NextLevel</c>.</summary>
    public Scenes NextScene = Scenes.GamePlay;

    /// <summary>Play random background loops one after another.</summary>
    public bool isRadioBg;

    /// <summary>Number of levels of the current mode; replaced by the mode's list length when the level is activated.</summary>
    public int PlayableLevels = 6;

    /// <summary>Levels of FREE, CAREER and TIME_TRIAL; level n is element n - 1.</summary>
    public List<Level_Data> Levels = new();

    /// <summary>Levels of GT_MODE.</summary>
    public List<Level_Data> Gt_Mode_Levels = new();

    /// <summary>Show the failure reason on the failure panel.</summary>
    public bool ReasonBased = true;

    /// <summary>Failure reasons by reason index (0 time up, 1 fell off).</summary>
    public List<GameOver> States = new();

    /// <summary>Seconds between the end of a won level and its result panel (FREE always waits 1 s).</summary>
    public float GameWinDelay = 1.5f;

    /// <summary>Seconds between a loss and the failure panel.</summary>
    public float GameLooseDelay = 2f;

    /// <summary>Parent of every GT-mode level object.</summary>
    public SceneObject? gtLevelObjParent;

    /// <summary>Parent of the level objects of the other modes.</summary>
    public SceneObject? otherLevelsParentObj;

    /// <summary>The fly-over camera rig.</summary>
    public SceneObject? OverviewAimatorObj;

    /// <summary>Stops both level clocks. The gameplay scene starts with it set; the countdown's end clears it.</summary>
    public bool TimerPaused { get; set; }

    /// <summary>Seconds left of the time limit. The scene starts it high so the count-down cannot end the level before the intro loads the real limit.</summary>
    public float LevelTime = 999f;

    /// <summary>Developer override of mode, level and bike.</summary>
    public bool isdebug;

    public GameMode debugMode = GameMode.CAREER;

    public int StartLevel = 1;

    public int StartPlayer;

    // ---- Run-time state ----

    /// <summary><see cref="Gt_Mode_Levels"/> in GT_MODE, else <see cref="Levels"/>.</summary>
    public List<Level_Data> currentModeLevelDataArray = new();

    /// <summary>Copy of <see cref="GameManager.CurrentLevel"/> taken at start.</summary>
    public int currentLevel;

    /// <summary>The level's intro cut-scene.</summary>
    public SceneObject? currentStartCutSceneObj;

    /// <summary>The spawned bike.</summary>
    public SceneObject? player;

    /// <summary>The spawned bike's controller.</summary>
    public BikeControl? playerBikeScript;

    /// <summary>Every audio source of the scene, taken at start.</summary>
    public List<AudioSource> allAudioSources = new();

    /// <summary>The sound-effect holder ("SFXController") and the one-shot source object created under it.</summary>
    public SceneObject? AudioSource_Parent;

    public SceneObject? FX_AudioSource;

    /// <summary>Objectives whose instruction has been shown; the index of the next one to show.</summary>
    public int FinishCount;

    /// <summary>Copy of <see cref="GameManager.Objectives"/>.</summary>
    public int ObjectivesLeft;

    /// <summary>The time limit runs in this level.</summary>
    public bool isTimerEnabled;

    /// <summary>Last displayed time left.</summary>
    public int minutes;

    public int seconds;

    public string time = "";

    /// <summary>Seconds taken so far (TIME_TRIAL).</summary>
    public float levelElapsedTime;

    /// <summary>Coins and stars picked up in this level.</summary>
    public int CollectedCoins;

    public int starsCatched;

    /// <summary>The pending scene load of a scene change.</summary>
    public SceneLoadOperation? async;

    /// <summary>
    /// Respawn marker of the last checkpoint passed. A marker whose scene is gone (after a retry or any scene
    /// change) counts as absent: read it through <see cref="LastSpawnPoint"/>.
    /// </summary>
    public static Transform? lastSpawnPoint;

    /// <summary>The last checkpoint's respawn marker, or null when none was passed in the live scene.</summary>
    public static Transform? LastSpawnPoint
    {
        get
        {
            var t = lastSpawnPoint;
            if (t == null)
            {
                return null;
            }
            var owner = t.Owner;
            if (owner.IsDestroyed || owner.Scene == null || !owner.Scene.IsAlive || !owner.Scene.IsLoaded)
            {
                return null;
            }
            return t;
        }
    }

    /// <summary>Stars picked up in this level.</summary>
    public int StarsCatched => starsCatched;

    /// <summary>Seconds taken so far (measured in TIME_TRIAL only).</summary>
    public float ElapsedTime => levelElapsedTime;

}
