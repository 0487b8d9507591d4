using MotoStunt.Engine;
using MotoStunt.Game.Core;

namespace MotoStunt.Game.Ads;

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
