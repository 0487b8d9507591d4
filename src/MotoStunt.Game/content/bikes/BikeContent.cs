using MotoStunt.Engine;

namespace MotoStunt.Game.Content.Bikes;

/// <summary>Registers the bike content with an engine: the "BikeTestTrack" course scene.</summary>
public static class BikeContent
{
    public const string TestTrackScene = "BikeTestTrack";

    public static void Register(EngineContext context)
    {
        context.Scenes.Register(TestTrackScene, BikeTestTrack.Build);
    }
}
