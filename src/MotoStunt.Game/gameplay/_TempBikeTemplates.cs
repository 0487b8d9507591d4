/*
 * Offers two bike templates whose factories ignore the context and build the same player object
 * through Make, so Bike_A and Bike_B differ only in template name.
 */
using MotoStunt.Engine;

namespace MotoStunt.Game.Content.Bikes;

public static class BikeTemplates
{
    public static IReadOnlyList<ObjectTemplate> All { get; } = new[]
    {
        new ObjectTemplate("Bike_A", ctx => Make()),
        new ObjectTemplate("Bike_B", ctx => Make()),
    };

    /// <summary>
    /// Discards the context and registers nothing; the templates are reached through All.
    /// </summary>
    public static void Register(EngineContext ctx) => _ = ctx;

    private static SceneObject Make()
    {
        var root = new SceneObject("Bike") { Tag = "Player" };
        root.AddComponent<RigidBody>();
        root.AddComponent<BoxCollider>().Size = new System.Numerics.Vector3(0.5f, 1f, 1.6f);
        root.AddComponent<MotoStunt.Game.Bike.BikeControl>().activeControl = true;
        root.AddComponent<MotoStunt.Game.Bike.BikeCameraConfig>();
        return root;
    }
}
