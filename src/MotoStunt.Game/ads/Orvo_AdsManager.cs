using MotoStunt.Engine;
using MotoStunt.Game.Core;

namespace MotoStunt.Game.Ads;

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

    /// <summary>Starts the ad networks (once the player has answered the consent dialog).</summary>
    public static void InitializeAds() => GameHost.Log.Info("Ads: initialise");

    /// <summary>Shows the banner of a screen.</summary>
    public static void ShowBanner(int position, string SceneName) => GameHost.Log.Info("Ads: show banner " + position + " | Scene : " + SceneName);

    /// <summary>Hides the banner.</summary>
    public static void HideBanner() => GameHost.Log.Info("Ads: hide banner");
}
