/*
 * Holds the colour sets a course can be drawn in, and looks one up by name. Each look is one
 * shared instance, built when the type is initialised and fixed afterwards by its init-only
 * properties. Named compares case-sensitively and sends null or an unlisted name to the meadow, so
 * a new look needs a static field, an arm in that switch and an entry in Names, which nothing here
 * ties together. The scenery kits read some of these colours directly and derive others from them,
 * so one edit can show in several places.
 */
using System.Numerics;
using MotoStunt.Engine;

namespace MotoStunt.Game.Content.Levels;

/// <summary>The colours of one look of the world: sky, fog, sun, ground, water, road and scenery.</summary>
public sealed class Palette
{
    /// <summary>
    /// Required, like the twelve colours after it: a look that leaves one out does not compile, so
    /// a missing sky or ground colour cannot slip through as a default.
    /// </summary>
    public required Color SkyTop { get; init; }

    public required Color SkyHorizon { get; init; }

    public required Color SkyBottom { get; init; }

    /// <summary>
    /// Distant land fades towards this colour, so it works best near SkyHorizon, where land meets
    /// sky. The meadow, for one, pairs #c9e3f4 with a horizon of #bfe0f7.
    /// </summary>
    public required Color Fog { get; init; }

    public required Color Sun { get; init; }

    public required Color Ambient { get; init; }

    public required Color Water { get; init; }

    /// <summary>
    /// Also reaches the scenery: dunes use it slightly brightened, and the pale strata of the cliff
    /// wall are rock mixed 45% of the way towards it.
    /// </summary>
    public required Color Sand { get; init; }

    /// <summary>
    /// The ground cover, which need not be green: ochre in the desert, nearly white in the snow.
    /// The ledge on top of the cliff wall takes it too, so the ledge follows the land.
    /// </summary>
    public required Color Grass { get; init; }

    /// <summary>
    /// Boulders use this as it is, while the cliff wall first mixes in 30% of Trunk and then makes
    /// its darker and lighter bands from the result.
    /// </summary>
    public required Color Rock { get; init; }

    public required Color Peak { get; init; }

    /// <summary>
    /// Crowns and fronds are multiples of this, from 0.95 for alternate palm fronds to about 1.38
    /// for the upper ball of a round tree. A very bright value therefore leaves little room for
    /// those highlights.
    /// </summary>
    public required Color Foliage { get; init; }

    /// <summary>
    /// More than bark: the cliff wall borrows it as its earth tone, and the ball under a palm's
    /// crown is this colour at 0.7 strength.
    /// </summary>
    public required Color Trunk { get; init; }

    /// <summary>
    /// The first of seven colours with a default. A look sets them only where it differs, so
    /// changing a default here recolours the looks that leave it alone.
    /// </summary>
    public Color Asphalt { get; init; } = Color.FromHex("#3a3d44");

    /// <summary>
    /// None of the looks below sets this, nor Ramp or RampStripe, so those three are the same
    /// whichever look is named.
    /// </summary>
    public Color RoadSide { get; init; } = Color.FromHex("#8a8f99");

    /// <summary>
    /// KerbA and KerbB are overridden separately, so a new KerbA must still contrast with the
    /// default near-white KerbB unless both are set. The coast changes only this one and gets blue
    /// with near-white.
    /// </summary>
    public Color KerbA { get; init; } = Color.FromHex("#e23b3b");

    public Color KerbB { get; init; } = Color.FromHex("#f2f2f2");

    public Color Pillar { get; init; } = Color.FromHex("#b9b4a8");

    public Color Ramp { get; init; } = Color.FromHex("#f2a51a");

    public Color RampStripe { get; init; } = Color.FromHex("#1f2430");

    /// <summary>
    /// The look is a time of day of its own (an evening, a night): its sky, sun, fog colour and ambient light
    /// stay whichever environment the player chose, and the environment shows through its scenery and its fog
    /// distances. A day look (the default) takes the chosen environment's sky.
    /// </summary>
    public bool OwnSky { get; init; }

    /// <summary>Where the light of an <see cref="OwnSky"/> look comes from (a low sun, the moon), pointing down at the world.</summary>
    public Vector3 SunDirection { get; init; } = new(-0.45f, -0.75f, 0.5f);

    /// <summary>The strength of that light.</summary>
    public float SunIntensity { get; init; } = 1.15f;

    /// <summary>The names a course file may give in <c>"palette"</c>, in the order the docs list them.</summary>
    public static readonly string[] Names = { "meadow", "coast", "autumn", "desert", "dunes", "canyon", "dusk", "alpine", "snow", "city", "night" };

    /// <summary>The palette named in a course file (one of <see cref="Names"/>); unknown names get the meadow.</summary>
    public static Palette Named(string name) => name switch
    {
        "coast" => Coast,
        "autumn" => Autumn,
        "desert" => Desert,
        "dunes" => Dunes,
        "canyon" => Canyon,
        "dusk" => Dusk,
        "alpine" => Alpine,
        "snow" => Snow,
        "city" => City,
        "night" => Night,
        _ => Meadow,
    };

    /// <summary>
    /// The fallback of Named as well as a look of its own, so an edit here also shows on courses
    /// whose palette name is not recognised. It sets just the required colours and so shows the
    /// defaults unchanged.
    /// </summary>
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

    /// <summary>
    /// Grass is a sandy brown here, which keeps the ground dry-looking wherever the terrain or a
    /// cliff ledge asks for grass.
    /// </summary>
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

    /// <summary>
    /// Brings its own light. The direction drops 0.3 over a horizontal run of about 0.96, which
    /// puts the sun roughly 17 degrees above the horizon, against about 48 for the default
    /// direction. Raising the Y part towards zero lowers the sun further.
    /// </summary>
    public static readonly Palette Dusk = new()
    {
        OwnSky = true,
        SunDirection = new Vector3(0.75f, -0.3f, 0.6f),
        SunIntensity = 0.95f,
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

    /// <summary>
    /// A day look, since OwnSky stays false; SunDirection and SunIntensity keep their defaults for
    /// the same reason.
    /// </summary>
    public static readonly Palette Coast = new()
    {
        SkyTop = Color.FromHex("#1f86d1"),
        SkyHorizon = Color.FromHex("#aee8ee"),
        SkyBottom = Color.FromHex("#dff6f6"),
        Fog = Color.FromHex("#b7e4ea"),
        Sun = Color.FromHex("#fffaf0"),
        Ambient = Color.FromHex("#5f8fa6"),
        Water = Color.FromHex("#1c9cc4"),
        Sand = Color.FromHex("#f1e0a8"),
        Grass = Color.FromHex("#7bb35a"),
        Rock = Color.FromHex("#a39b8c"),
        Peak = Color.FromHex("#e9efe9"),
        Foliage = Color.FromHex("#3f9a4a"),
        Trunk = Color.FromHex("#8a6a45"),
        KerbA = Color.FromHex("#1f6fd1"),
        Pillar = Color.FromHex("#d9d4c4"),
    };

    /// <summary>
    /// The season sits mainly in Foliage: the tree crowns are tinted from it, so this one orange
    /// value turns pines and round trees alike.
    /// </summary>
    public static readonly Palette Autumn = new()
    {
        SkyTop = Color.FromHex("#5a86c0"),
        SkyHorizon = Color.FromHex("#f3dcc0"),
        SkyBottom = Color.FromHex("#f6e8d8"),
        Fog = Color.FromHex("#e6d2b8"),
        Sun = Color.FromHex("#ffe2b8"),
        Ambient = Color.FromHex("#7a6a5a"),
        Water = Color.FromHex("#3f7d94"),
        Sand = Color.FromHex("#cdb68a"),
        Grass = Color.FromHex("#9a8a3a"),
        Rock = Color.FromHex("#7d7265"),
        Peak = Color.FromHex("#efe9e0"),
        Foliage = Color.FromHex("#d4651f"),
        Trunk = Color.FromHex("#5a3b24"),
        KerbA = Color.FromHex("#d8a21a"),
    };

    /// <summary>
    /// Sets both kerb colours, because a near-white KerbA beside the default near-white KerbB would
    /// lose the stripes.
    /// </summary>
    public static readonly Palette Dunes = new()
    {
        SkyTop = Color.FromHex("#3b4f9a"),
        SkyHorizon = Color.FromHex("#ffb36b"),
        SkyBottom = Color.FromHex("#ffd29a"),
        Fog = Color.FromHex("#f0b98a"),
        Sun = Color.FromHex("#ffc27a"),
        Ambient = Color.FromHex("#8a6656"),
        Water = Color.FromHex("#2f8f9a"),
        Sand = Color.FromHex("#f0b874"),
        Grass = Color.FromHex("#e0a462"),
        Rock = Color.FromHex("#b8784a"),
        Peak = Color.FromHex("#f3c48e"),
        Foliage = Color.FromHex("#5f8a3a"),
        Trunk = Color.FromHex("#7a5534"),
        Asphalt = Color.FromHex("#4a4038"),
        KerbA = Color.FromHex("#f2f2f2"),
        KerbB = Color.FromHex("#2a2a2a"),
    };

    /// <summary>
    /// Rock, Grass and Sand are all reddish, so boulders, cliff bands and ledge stay within one
    /// family of colour.
    /// </summary>
    public static readonly Palette Canyon = new()
    {
        SkyTop = Color.FromHex("#2f78c8"),
        SkyHorizon = Color.FromHex("#f2c9a0"),
        SkyBottom = Color.FromHex("#f3d6b8"),
        Fog = Color.FromHex("#e8b48a"),
        Sun = Color.FromHex("#fff0d8"),
        Ambient = Color.FromHex("#8a5f4a"),
        Water = Color.FromHex("#3a8a8a"),
        Sand = Color.FromHex("#d99060"),
        Grass = Color.FromHex("#b8643a"),
        Rock = Color.FromHex("#9e4a2a"),
        Peak = Color.FromHex("#d8885a"),
        Foliage = Color.FromHex("#6c8a3a"),
        Trunk = Color.FromHex("#6a4a2a"),
        Asphalt = Color.FromHex("#4d3f3a"),
        Pillar = Color.FromHex("#b86a44"),
    };

    /// <summary>
    /// The white here is Peak alone. The snow caps on the pines have a fixed colour in the scenery
    /// kit and do not follow the palette.
    /// </summary>
    public static readonly Palette Alpine = new()
    {
        SkyTop = Color.FromHex("#2f5f9f"),
        SkyHorizon = Color.FromHex("#d8e6f2"),
        SkyBottom = Color.FromHex("#eef3f8"),
        Fog = Color.FromHex("#d0dde9"),
        Sun = Color.FromHex("#f2f6ff"),
        Ambient = Color.FromHex("#76849c"),
        Water = Color.FromHex("#3f7fa0"),
        Sand = Color.FromHex("#a8a090"),
        Grass = Color.FromHex("#4f8a4a"),
        Rock = Color.FromHex("#7f8288"),
        Peak = Color.FromHex("#ffffff"),
        Foliage = Color.FromHex("#1f5a3a"),
        Trunk = Color.FromHex("#4f3a28"),
        KerbA = Color.FromHex("#e23b3b"),
        Pillar = Color.FromHex("#9a9ca0"),
    };

    /// <summary>
    /// Grass is almost white, so flat ground and cliff ledges read as snow, while the dark Foliage
    /// keeps the trees visible against it.
    /// </summary>
    public static readonly Palette Snow = new()
    {
        SkyTop = Color.FromHex("#5a7fb0"),
        SkyHorizon = Color.FromHex("#e6edf5"),
        SkyBottom = Color.FromHex("#f4f7fb"),
        Fog = Color.FromHex("#e3eaf2"),
        Sun = Color.FromHex("#f6f8ff"),
        Ambient = Color.FromHex("#8894aa"),
        Water = Color.FromHex("#6d98b5"),
        Sand = Color.FromHex("#dfe6ee"),
        Grass = Color.FromHex("#eef3f8"),
        Rock = Color.FromHex("#8a909a"),
        Peak = Color.FromHex("#ffffff"),
        Foliage = Color.FromHex("#28503f"),
        Trunk = Color.FromHex("#4a3828"),
        Asphalt = Color.FromHex("#44474f"),
        KerbA = Color.FromHex("#2f7dd8"),
    };

    /// <summary>
    /// Choosing this look does not bring the buildings: they come from the scenery style of the
    /// same name, which is set separately. Their walls and windows have fixed colours that this
    /// palette does not alter.
    /// </summary>
    public static readonly Palette City = new()
    {
        SkyTop = Color.FromHex("#4f86c6"),
        SkyHorizon = Color.FromHex("#d6e0ea"),
        SkyBottom = Color.FromHex("#e8edf2"),
        Fog = Color.FromHex("#c8d2dc"),
        Sun = Color.FromHex("#fff6e6"),
        Ambient = Color.FromHex("#6f7686"),
        Water = Color.FromHex("#3d6f8f"),
        Sand = Color.FromHex("#b4b0a6"),
        Grass = Color.FromHex("#6d8f55"),
        Rock = Color.FromHex("#8e8a84"),
        Peak = Color.FromHex("#dcdcdc"),
        Foliage = Color.FromHex("#3f7a3a"),
        Trunk = Color.FromHex("#5a4432"),
        Asphalt = Color.FromHex("#33363c"),
        KerbA = Color.FromHex("#f2c21a"),
        KerbB = Color.FromHex("#2a2d33"),
        Pillar = Color.FromHex("#a8a8a8"),
    };

    /// <summary>
    /// The light falls at about 52 degrees, steeper than at dusk, and at 0.6 is roughly half the
    /// default 1.15. The kerbs are bright pink and cyan, which stand out from the dark asphalt.
    /// </summary>
    public static readonly Palette Night = new()
    {
        OwnSky = true,
        SunDirection = new Vector3(-0.3f, -0.7f, 0.45f),
        SunIntensity = 0.6f,
        SkyTop = Color.FromHex("#0b1030"),
        SkyHorizon = Color.FromHex("#5a3f8a"),
        SkyBottom = Color.FromHex("#2a2350"),
        Fog = Color.FromHex("#3a2f5c"),
        Sun = Color.FromHex("#c8c8ff"),
        Ambient = Color.FromHex("#4a4a78"),
        Water = Color.FromHex("#1a2a5a"),
        Sand = Color.FromHex("#5a5468"),
        Grass = Color.FromHex("#2f4a4a"),
        Rock = Color.FromHex("#4f4a5a"),
        Peak = Color.FromHex("#9a96b0"),
        Foliage = Color.FromHex("#1f3f3a"),
        Trunk = Color.FromHex("#3a2a2a"),
        Asphalt = Color.FromHex("#2a2c36"),
        KerbA = Color.FromHex("#ff3fa8"),
        KerbB = Color.FromHex("#3fe0ff"),
        Pillar = Color.FromHex("#6a6a80"),
    };
}
