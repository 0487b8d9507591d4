using MotoStunt.Engine;

namespace MotoStunt.Game.Core;

/// <summary>
/// One level of a mode, as the gameplay scene is configured. The controller keeps two ordered lists of
/// these; level n is element n - 1.
/// </summary>
public sealed class Level_Data
{
    /// <summary>The level's course and props; shown when the level is activated.</summary>
    public SceneObject? LevelObject;

    /// <summary>Drives the level's fly-over camera; null means the level has no fly-over.</summary>
    public IAnimatorController? OverViewAnimator;

    /// <summary>Where the bike starts, and where it is put back when no checkpoint has been passed.</summary>
    public SpawnPose playerSpawnPoint = SpawnPose.Origin;

    /// <summary>The intro cut-scene; the bike rides at its first child's first child while it plays.</summary>
    public SceneObject? startCutSceneObj;

    /// <summary>The outro cut-scene; the bike is mounted at its first child's first child when it starts.</summary>
    public SceneObject? endCutSceneObj;

    /// <summary>The objectives in the order they must be reached; the count is the level's objective count.</summary>
    public List<Objectives_Info> Objectives = new();

    /// <summary>True exactly when the mode is TIME_TRIAL (set when the level starts); switches the time limit on.</summary>
    public bool isTimeBased;

    /// <summary>Time limit: <see cref="Minutes"/> × 60 + <see cref="Seconds"/> seconds.</summary>
    public int Minutes;

    public int Seconds;

    /// <summary>Whether completing the level pays the coin reward (the last level of a mode always pays).</summary>
    public bool GiveReward;

    /// <summary>Coins paid for completing the level in CAREER, TIME_TRIAL and GT_MODE.</summary>
    public int coinsReward;
}

/// <summary>One objective of a level.</summary>
public sealed class Objectives_Info
{
    /// <summary>The objective's target: holds the finish trigger; shown only while the objective is current.</summary>
    public SceneObject? FinishPoint;

    /// <summary>Put into the instruction label when the objective becomes current.</summary>
    public string Instruction = "";
}

/// <summary>One reason a level can be lost, indexed by the reason passed to <see cref="GameManager.GameLoose"/>.</summary>
public sealed class GameOver
{
    /// <summary>Shown in the failure panel's reason label.</summary>
    public string Reason = "";
}

/// <summary>The gameplay controller's sound set.</summary>
public sealed class SFX_Objects
{
    /// <summary>Background music; one loop plays at a time, chosen at random.</summary>
    public List<AudioClip> BGMusicLoops = new();

    public AudioClip? LevelCompleteSFX;

    public AudioClip? LevelFailedSFX;

    /// <summary>Carries the warning sound of the last 15 seconds of a time limit; shown and hidden, never played directly.</summary>
    public SceneObject? CountDown;
}

/// <summary>The gameplay controller's panels and labels.</summary>
public sealed class Game_Dialogues
{
    /// <summary>The in-ride overlay.</summary>
    public SceneObject? hud;

    public SceneObject? freeMode_LevelComplete;

    public SceneObject? careerMode_LevelComplete;

    public SceneObject? gtMode_LevelComplete;

    public SceneObject? timeTrialMode_LevelComplete;

    /// <summary>The result panel after the last level of a mode.</summary>
    public SceneObject? FinalComplete;

    /// <summary>The failure panel.</summary>
    public SceneObject? LevelFailed;

    /// <summary>The reason label on the failure panel.</summary>
    public Text? GameOverText;

    public SceneObject? GameExit;

    public SceneObject? PauseMenu;

    public SceneObject? HelpScreen;

    /// <summary>The loading overlay and its fill image.</summary>
    public SceneObject? LoadingScreen;

    public Image? loadingBar;

    /// <summary>The time-limit display and its label.</summary>
    public SceneObject? Timer;

    public Text? Timer_txt;

    /// <summary>The objective instruction label.</summary>
    public Text? InstructionText;

    /// <summary>The button object that skips the fly-over (shown and hidden).</summary>
    public SceneObject? OverViewSkipButton;
}

/// <summary>One bike of the catalogue shown in bike selection; catalogue index i is gameplay bike template i.</summary>
public sealed class PlayerAttributes
{
    public string Name = "";

    /// <summary>Shown while the bike is locked by progress.</summary>
    public string Info = "";

    /// <summary>Preview model of the bike.</summary>
    public SceneObject? PlayerObject;

    /// <summary>Preview model of the rider.</summary>
    public SceneObject? RiderObject;

    public int Speed;

    public int Handling;

    public int Acceleration;

    public bool Locked;

    /// <summary>Coins to buy the bike.</summary>
    public int cashPrice;

    /// <summary>Colour of the preview background.</summary>
    public Color playerBgColor = Color.White;

    /// <summary>Above 0: the bike opens once the saved career level reaches this value; 0 or less: it is bought with coins.</summary>
    public int LevelRequired;
}

/// <summary>The bike selection's panels, labels and bars.</summary>
public sealed class Selection_Elements
{
    /// <summary>The loading panel and its bar.</summary>
    public SceneObject? LoadingScreen;

    public Image? FillBar;

    /// <summary>The lock badge.</summary>
    public SceneObject? lockedIndicator;

    /// <summary>The player's coins.</summary>
    public Text? availableCashText;

    /// <summary>One button object per bike; the first child of each is its selection highlight.</summary>
    public List<SceneObject> playerButtons = new();

    /// <summary>The shown bike's name; may be absent.</summary>
    public Text? nameText;

    /// <summary>Rating bars (filled images).</summary>
    public Image? Speed_Bar;

    public Image? Handling_Bar;

    public Image? Acceleration_Bar;

    public Text? InfoText;

    /// <summary>Leads on from the garage; shown only while the shown bike is unlocked.</summary>
    public SceneObject? PlayLevelsBtn;

    public SceneObject? NextBtn;

    public SceneObject? PrevBtn;

    /// <summary>Buy with coins; its child text shows the price.</summary>
    public SceneObject? buyBtn;
}

/// <summary>One cross-promoted game.</summary>
public sealed class Games
{
    public string Name = "";

    public Sprite? Icon;

    public string BundleID = "";

    public string AppID = "";

    /// <summary>The link to the game's store page, made once (showing the game every few seconds allocates nothing).</summary>
    public string? StoreLink;
}
