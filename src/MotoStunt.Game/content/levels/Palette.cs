using MotoStunt.Engine;

namespace MotoStunt.Game.Content.Levels;

/// <summary>The colours of one look of the world: sky, fog, sun, ground, water, road and scenery.</summary>
public sealed class Palette
{
    public required Color SkyTop { get; init; }

    public required Color SkyHorizon { get; init; }

    public required Color SkyBottom { get; init; }

    public required Color Fog { get; init; }

    public required Color Sun { get; init; }

    public required Color Ambient { get; init; }

    public required Color Water { get; init; }

    public required Color Sand { get; init; }

    public required Color Grass { get; init; }

    public required Color Rock { get; init; }

    public required Color Peak { get; init; }

    public required Color Foliage { get; init; }

    public required Color Trunk { get; init; }

    public Color Asphalt { get; init; } = Color.FromHex("#3a3d44");

    public Color RoadSide { get; init; } = Color.FromHex("#8a8f99");

    public Color KerbA { get; init; } = Color.FromHex("#e23b3b");

    public Color KerbB { get; init; } = Color.FromHex("#f2f2f2");

    public Color Pillar { get; init; } = Color.FromHex("#b9b4a8");

    public Color Ramp { get; init; } = Color.FromHex("#f2a51a");

    public Color RampStripe { get; init; } = Color.FromHex("#1f2430");

    /// <summary>The palette named in a course file ("meadow", "desert", "dusk"); unknown names get the meadow.</summary>
    public static Palette Named(string name) => name switch
    {
        "desert" => Desert,
        "dusk" => Dusk,
        _ => Meadow,
    };

    public static readonly Palette Meadow = new()
    {
        SkyTop = Color.FromHex("#3d7fd6"),
        SkyHorizon = Color.FromHex("#bfe0f7"),
        SkyBottom = Color.FromHex("#e6f2fa"),
        Fog = Color.FromHex("#c9e3f4"),
        Sun = Color.FromHex("#fff3dc"),
        Ambient = Color.FromHex("#6f7f96"),
        Water = Color.FromHex("#2f86b8"),
        Sand = Color.FromHex("#e3d29c"),
        Grass = Color.FromHex("#5fa347"),
        Rock = Color.FromHex("#8b857a"),
        Peak = Color.FromHex("#f4f6f8"),
        Foliage = Color.FromHex("#2f7d3a"),
        Trunk = Color.FromHex("#6b4a2f"),
    };

    public static readonly Palette Desert = new()
    {
        SkyTop = Color.FromHex("#4a8fd8"),
        SkyHorizon = Color.FromHex("#f5dcb0"),
        SkyBottom = Color.FromHex("#f7e7c8"),
        Fog = Color.FromHex("#f0d9b2"),
        Sun = Color.FromHex("#fff0d0"),
        Ambient = Color.FromHex("#8a7a68"),
        Water = Color.FromHex("#2aa3b0"),
        Sand = Color.FromHex("#e8c283"),
        Grass = Color.FromHex("#c99a5b"),
        Rock = Color.FromHex("#a8673f"),
        Peak = Color.FromHex("#d8a070"),
        Foliage = Color.FromHex("#6c8f3a"),
        Trunk = Color.FromHex("#7a5534"),
        Asphalt = Color.FromHex("#45403c"),
    };

    public static readonly Palette Dusk = new()
    {
        SkyTop = Color.FromHex("#27306b"),
        SkyHorizon = Color.FromHex("#f08a5d"),
        SkyBottom = Color.FromHex("#f7b27a"),
        Fog = Color.FromHex("#d98a72"),
        Sun = Color.FromHex("#ffc89a"),
        Ambient = Color.FromHex("#5a4f6e"),
        Water = Color.FromHex("#3b4f86"),
        Sand = Color.FromHex("#caa581"),
        Grass = Color.FromHex("#4f7f4a"),
        Rock = Color.FromHex("#6f6470"),
        Peak = Color.FromHex("#e8d7d0"),
        Foliage = Color.FromHex("#2f5f3f"),
        Trunk = Color.FromHex("#4f3828"),
    };
}
