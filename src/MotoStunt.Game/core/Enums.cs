namespace MotoStunt.Game.Core;

/// <summary>The way a level is played. Stored as a 32-bit int.</summary>
public enum GameMode
{
    FREE = 0,
    CAREER = 1,
    TIME_TRIAL = 2,
    GT_MODE = 3,
}

/// <summary>The game's scenes; a member's name is also the name the scene is registered under.</summary>
public enum Scenes
{
    SplashScreen = 0,
    MainMenu = 1,
    LevelSelection = 2,
    PlayerSelection = 3,
    GamePlay = 4,
}

/// <summary>The look of the world around the course. There is deliberately no member 0.</summary>
public enum EnvironmentEnum
{
    SUNNY = 1,
    SEA = 2,
    DESSERT = 3,
    CITY = 4,
    MOUNTAINS = 5,
}

/// <summary>What a pickup on the course gives.</summary>
public enum PickupType
{
    Star = 0,
    Coin = 1,
    Magnet = 2,
}
