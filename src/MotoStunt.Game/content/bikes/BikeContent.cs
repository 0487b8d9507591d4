using MotoStunt.Engine;
using MotoStunt.Game.Content.Scenes;
using MotoStunt.Game.Core;

namespace MotoStunt.Game.Content.Bikes;

/// <summary>Registers the bike content with an engine: the "BikeTestTrack" course scene.</summary>
public static class BikeContent
{
    public const string TestTrackScene = "BikeTestTrack";

    /// <summary>Registers the test course; the bike spawned there is <c>BikeTemplates.All[GameManager.CurrentPlayer]</c>.</summary>
    public static void Register(EngineContext context) => Register(context, demoRide: false);

    /// <summary>As <see cref="Register(EngineContext)"/>; with <paramref name="demoRide"/> a demo rider rides the course.</summary>
    /// <summary>As <see cref="Register(EngineContext)"/>; <paramref name="bike"/> (when given) picks the bike instead of the game state.</summary>
    public static void Register(EngineContext context, bool demoRide, int? bike = null)
    {
        context.Scenes.Register(TestTrackScene, scene =>
            BikeTestTrackScene.Build(scene, BikeTemplates.ForIndex(bike ?? GameManager.Instance.CurrentPlayer), demoRide));
    }
}
