using MotoStunt.Engine;

namespace MotoStunt.Game.Content.Bikes;

/// <summary>
/// The rideable bikes of the game, in garage order: <c>All[GameManager.CurrentPlayer]</c> is the chosen one.
/// Each template builds a complete bike (root tagged "Player" with its <see cref="Bike.BikeControl"/>, rigid body,
/// wheels, sounds, lights and exhaust flames) with its rider (tagged "Rider") seated on it.
/// </summary>
public static class BikeTemplates
{
    private static IReadOnlyList<ObjectTemplate>? _all;

    /// <summary>The tuning and looks of every bike, in garage order.</summary>
    public static IReadOnlyList<BikeDesign> Designs { get; } = BikeDesign.Catalogue();

    /// <summary>One template per bike, in garage order.</summary>
    public static IReadOnlyList<ObjectTemplate> All => _all ??= Build();

    /// <summary>The template for a garage index; out-of-range indices fall back to the nearest bike.</summary>
    public static ObjectTemplate ForIndex(int index) => All[Math.Clamp(index, 0, All.Count - 1)];

    private static ObjectTemplate[] Build()
    {
        var list = new ObjectTemplate[Designs.Count];
        for (int i = 0; i < list.Length; i++)
        {
            var design = Designs[i];
            list[i] = new ObjectTemplate(design.TemplateName, ctx => BikeFactory.Build(ctx, design));
        }
        return list;
    }
}
