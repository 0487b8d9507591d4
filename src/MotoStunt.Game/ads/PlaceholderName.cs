namespace MotoStunt.Game.Ads;

/// <summary>The game's ad placements (the points in the flow that ask for an ad).</summary>
public enum PlaceholderName
{
    MainMenu = 0,
    ModeSelection = 1,
    LevelSelection = 2,
    PlayerSelection = 3,
    PlayerSelection2 = 4,
    LoadingScreen1 = 5,
    LoadingScreen2 = 6,
    Gameplay = 7,
    OnPause = 8,
    OnComplete = 9,
    OnFailed = 10,
    onReward = 11,
    Native = 12,
    MenuToPlayerSelectionLoading = 13,
    PlayerSelectionToLevelSelectionLoading = 14,
    LevelSelectionToCutSceneLoading = 15,
    CutSceneToGamePlay = 16,
    ModeSelectionToLevelSelection = 17,
    OnlyBanner = 18,
}
