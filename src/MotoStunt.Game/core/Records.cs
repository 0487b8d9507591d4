using MotoStunt.Engine;

namespace MotoStunt.Game;

/// <summary>
/// One level of a mode, as the gameplay scene is configured. The controller keeps two ordered lists of
/// these; level n is element n - 1.
/// </summary>
public sealed class Level_Data
{
    /// <summary>The level's course and props; shown when the level is activated.</summary>
    public SceneObject? LevelObject;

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

/// <summary>One cross-promoted game.</summary>
public sealed class Games
{
    public string Name = "";

    public string BundleID = "";

    public string AppID = "";
}
