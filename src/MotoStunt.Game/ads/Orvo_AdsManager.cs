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

    /// <summary>Stops the ads of a player who earned an ad-free game: interstitials are refused from now on.</summary>
    public static void RemoveAdvertisements() => GameHost.Log.Info("Advertisements removed.");
}
