using MotoStunt.Engine;

namespace MotoStunt.Game.Gameplay;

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

/// <summary>
/// The ad entry point, as far as the gameplay scene uses it: until the ad networks exist it writes the
/// request line and shows nothing. <see cref="Requests"/> keeps the placements asked for (tests read it).
/// </summary>
public static class Orvo_AdsManager
{
    private static readonly List<PlaceholderName> RequestList = new();

    static Orvo_AdsManager() => GameSingletons.Register(() => RequestList.Clear());

    /// <summary>Placements asked for since start (or the last test reset), oldest first.</summary>
    public static IReadOnlyList<PlaceholderName> Requests => RequestList;

    /// <summary>Asks for the interstitial of a placement.</summary>
    public static void ShowInterstitial(PlaceholderName sequenceID, string SceneName)
    {
        RequestList.Add(sequenceID);
        GameHost.Log.Info("Show Ad Called ----------> Sequence ID : " + sequenceID.ToString() + " | Scene : " + SceneName);
    }
}

/// <summary>
/// The analytics call, as far as the gameplay scene uses it: until the analytics service exists each event
/// is written to the engine log as "Analytics: name (parameter = value)".
/// </summary>
public static class VantorAnalytics
{
    private static readonly List<string> EventList = new();

    static VantorAnalytics() => GameSingletons.Register(() => EventList.Clear());

    /// <summary>Event names logged since start (or the last test reset), oldest first.</summary>
    public static IReadOnlyList<string> Events => EventList;

    /// <summary>Logs one event with one string parameter.</summary>
    public static void Event(string name, string parameterName, string parameterValue)
    {
        EventList.Add(name);
        GameHost.Log.Info("Analytics: " + name + " (" + parameterName + " = " + parameterValue + ")");
    }
}
