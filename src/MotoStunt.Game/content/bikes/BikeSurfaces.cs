using MotoStunt.Engine;
using MotoStunt.Game.Bike;
using MotoStunt.Game.Content.Sounds;

namespace MotoStunt.Game.Content.Bikes;

/// <summary>The surface table every bike carries: the ground tags of the courses and what each does to the wheels.</summary>
public static class BikeSurfaces
{
    /// <summary>Tarmac: no dust while rolling, grey tyre smoke and squeal when skidding.</summary>
    public const string Street = "street";

    /// <summary>Dirt and gravel: a dust trail while rolling, brown spray and crunch when sliding.</summary>
    public const string Dirt = "dirt";

    public const string Grass = "grass";

    public const string Sand = "sand";

    public static HitGround[] Table() =>
    [
        new HitGround { tag = Street, grounded = false, brakeSound = BikeSoundBank.Squeal, groundSound = BikeSoundBank.RollStreet, brakeColor = new Color(0.82f, 0.82f, 0.84f, 0.75f) },
        new HitGround { tag = Dirt, grounded = true, brakeSound = BikeSoundBank.SlideDirt, groundSound = BikeSoundBank.RollDirt, brakeColor = new Color(0.62f, 0.48f, 0.32f, 0.8f) },
        new HitGround { tag = Grass, grounded = false, brakeSound = BikeSoundBank.SlideDirt, groundSound = BikeSoundBank.RollDirt, brakeColor = new Color(0.45f, 0.52f, 0.3f, 0.7f) },
        new HitGround { tag = Sand, grounded = true, brakeSound = BikeSoundBank.SlideDirt, groundSound = BikeSoundBank.RollDirt, brakeColor = new Color(0.86f, 0.76f, 0.55f, 0.8f) },
    ];
}
