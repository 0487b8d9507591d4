namespace MotoStunt.Game.Core;

/// <summary>
/// The state that crosses scenes: what the player chose in the menus (mode, level, bike, environment) and
/// the state of the level being played. One instance per process, created on first use; never saved.
/// </summary>
public sealed class GameManager
{
    /// <summary>The value of <see cref="GameStatus"/> once the level is lost.</summary>
    public const string LooseStatus = "Loose";

    /// <summary>The tag of the gameplay scene's controller object.</summary>
    public const string GameControllerTag = "GameController";

    private static GameManager? _instance;

    /// <summary>Number of levels per mode; the length of a new save's best-time list. Level selection replaces it.</summary>
    public static int totalLevelsCount = 30;

    /// <summary>True once the saved progress has been loaded in this run.</summary>
    public bool Initialized;

    /// <summary>The mode chosen in bike and mode selection.</summary>
    public GameMode currentGameMode = GameMode.CAREER;

    /// <summary>The environment chosen in environment selection.</summary>
    public EnvironmentEnum currentSelectedEnvironment = EnvironmentEnum.SUNNY;

    /// <summary>1-based number of the level to play in the current mode.</summary>
    public int CurrentLevel = 1;

    /// <summary>0-based index of the chosen bike (bike templates and bike catalogue).</summary>
    public int CurrentPlayer = 1;

    /// <summary>Null while a level is being played; "Loose" once it is lost.</summary>
    public string? GameStatus;

    /// <summary>In FREE mode, spawn a randomly chosen bike instead of <see cref="CurrentPlayer"/>'s.</summary>
    public bool randomizeVehicleInFreeMode;

    /// <summary>Whether the next ride's bike is drawn by lot rather than <see cref="CurrentPlayer"/>'s (free mode with <see cref="randomizeVehicleInFreeMode"/>).</summary>
    public bool RidesRandomBike => currentGameMode == GameMode.FREE && randomizeVehicleInFreeMode;

    /// <summary>Objectives of the current level not yet reached.</summary>
    public int Objectives;

    /// <summary>Run-scoped flag set by a rewarded offer and read by the ad facade.</summary>
    public bool SessionAd;

    private GameManager()
    {
    }

    /// <summary>The one game manager; created with the initial values on first use.</summary>
    public static GameManager Instance => _instance ??= new GameManager();

    /// <summary>
    /// The start-up of every scene: while the saved progress has not been loaded in this run, a new save
    /// record becomes current, the save file is loaded into it (or created) and <see cref="Initialized"/> is set.
    /// </summary>
    public void EnsureInitialized()
    {
        if (Initialized)
        {
            return;
        }
        Initialize();
    }

    /// <summary>A new save record becomes current, the save file is loaded into it (or created) and <see cref="Initialized"/> is set, whether or not it was.</summary>
    internal void Initialize()
    {
        SaveData.Instance = new SaveData();
        Orvo_SaveLoad.LoadProgress();
        Initialized = true;
    }

    /// <summary>One objective has been reached: the count goes down by one (never below 0), then the controller checks the level.</summary>
    public void TaskComplete()
    {
        if (Objectives >= 1)
        {
            Objectives--;
        }
        var controller = FindController(nameof(TaskComplete));
        controller?.OnLevelCheck(0);
    }

    /// <summary>The level is lost for the reason at <paramref name="reasonIndex"/>. Only the first call of a level counts.</summary>
    public void GameLoose(int reasonIndex)
    {
        if (GameStatus == LooseStatus)
        {
            GameHost.Log.Warning("Game loose being called multiple times !");
            return;
        }
        GameStatus = LooseStatus;
        var controller = FindController(nameof(GameLoose));
        controller?.OnLevelCheck(reasonIndex);
    }

    /// <summary>Holds the level's time limit.</summary>
    public void PauseTimer()
    {
        var controller = FindController(nameof(PauseTimer));
        if (controller != null)
        {
            controller.TimerPaused = true;
        }
    }

    /// <summary>Lets the level's time limit run again.</summary>
    public void ResumeTimer()
    {
        var controller = FindController(nameof(ResumeTimer));
        if (controller != null)
        {
            controller.TimerPaused = false;
        }
    }

    /// <summary>The gameplay controller, looked up at each call; null (with a warning) outside the gameplay scene.</summary>
    private static IGameController? FindController(string operation)
    {
        var context = GameHost.Context;
        var controller = context?.FindWithTag(GameControllerTag)?.GetComponent<IGameController>();
        if (controller == null)
        {
            GameHost.Log.Warning($"{operation}: no game controller (object tagged \"{GameControllerTag}\") in the scene; nothing to notify.");
        }
        return controller;
    }

    /// <summary>A fresh game manager and the default level count, as at process start (tests).</summary>
    internal static void ResetForTests()
    {
        _instance = null;
        totalLevelsCount = 30;
    }
}
