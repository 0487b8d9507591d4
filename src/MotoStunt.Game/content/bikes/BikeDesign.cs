using MotoStunt.Engine;

namespace MotoStunt.Game.Content.Bikes;

/// <summary>What makes one bike itself: its name, colours, engine voice and tuning.</summary>
public sealed record BikeDesign
{
    public required string Name { get; init; }

    /// <summary>Name of the template (and of the spawned root object).</summary>
    public string TemplateName => "Bike_" + Name.Replace(' ', '_');

    public required Color Paint { get; init; }

    public required Color Accent { get; init; }

    public Color Frame { get; init; } = new(0.16f, 0.17f, 0.19f);

    public Color Seat { get; init; } = new(0.08f, 0.08f, 0.09f);

    public Color RiderSuit { get; init; } = new(0.15f, 0.16f, 0.2f);

    public Color Helmet { get; init; } = Color.White;

    /// <summary>Carries flashing red and blue lights (switched with the ride controls' lights button).</summary>
    public bool FlashingLights { get; init; }

    /// <summary>Police look: a light bar over the tail carrying the flashing lamps (needs <see cref="FlashingLights"/>).</summary>
    public bool LightBar { get; init; }

    /// <summary>Dirt-bike look: knobbly tyres, high fender, number plate.</summary>
    public bool Offroad { get; init; }

    /// <summary>Fundamental of the engine's idle voice in Hz (lower is a bigger engine).</summary>
    public float EngineHz { get; init; } = 38f;

    /// <summary>Cylinders firing per crank turn: shapes the engine's timbre.</summary>
    public int Cylinders { get; init; } = 2;

    public float Mass { get; init; } = 900f;

    public float BikePower { get; init; } = 120f;

    public float ShiftPower { get; init; } = 150f;

    public float BrakePower { get; init; } = 8000f;

    /// <summary>
    /// Full lock of the front wheel, and the speed from which the bike's own steering reduction sets in; the ride
    /// controls shrink the steer target further with speed so a held key never asks more than the tyres hold.
    /// </summary>
    public float MaxSteerAngle { get; init; } = 16f;

    /// <summary>
    /// Lean per degree of bar angle. The ride controls' steer target shrinks with speed, so this is sized for the
    /// bars a held key gives: about 45° of lean in a 1 g turn at 60, a little less at higher speeds.
    /// </summary>
    public float MaxTurn { get; init; } = 9.5f;

    public float Springs { get; init; } = 55000f;

    public float Dampers { get; init; } = 5000f;

    /// <summary>Tyre grip factor (both friction curves of both wheels).</summary>
    public float Stiffness { get; init; } = 1.4f;

    /// <summary>Mass of each wheel: its spin inertia (a light wheel spins up and locks quickly).</summary>
    public float WheelWeight { get; init; } = 40f;

    /// <summary>
    /// Riding centre of mass, bike and rider together: about 0.45 m above the road, a little ahead of the middle,
    /// so braking dips the nose, the throttle lifts it, and a full-throttle launch raises the front a little.
    /// </summary>
    public System.Numerics.Vector3 CentreOfMass { get; init; } = new(0f, 0.4f, 0.1f);

    public float LimitForwardSpeed { get; init; } = 220f;

    /// <summary>Traction control of the rear wheel: the most slip ratio the engine may spin it to.</summary>
    public float TractionSlip { get; init; } = 0.2f;

    /// <summary>Anti-lock of the front brake: the most slip ratio the brake may hold the front wheel at.</summary>
    public float FrontAntiLockSlip { get; init; } = 0.08f;

    /// <summary>Anti-lock of the rear brake (let go while the hand brake is held): letting off in a bend does not lock the rear and spin the bike.</summary>
    public float RearAntiLockSlip { get; init; } = 0.04f;

    /// <summary>The bump stop past each wheel's travel: a hard landing is caught over several steps and rebounds a little.</summary>
    public WheelBumpStop BumpStop { get; init; } = new(spring: 150000f, damper: 8000f, maxForce: 45000f, length: 0.24f);

    /// <summary>The most each damper pushes: a hard landing is not met by a damping force that grows with its speed.</summary>
    public float MaxDamperForce { get; init; } = 24000f;

    public float[] Gears { get; init; } = [-10f, 9f, 6f, 4.5f, 3f, 2.5f];

    public float CameraDistance { get; init; } = 4f;

    public float CameraHeight { get; init; } = 1.5f;

    /// <summary>The garage line-up.</summary>
    public static IReadOnlyList<BikeDesign> Catalogue() =>
    [
        new BikeDesign
        {
            Name = "Viper 250",
            Paint = new Color(0.86f, 0.12f, 0.1f),
            Accent = new Color(0.95f, 0.95f, 0.92f),
            RiderSuit = new Color(0.75f, 0.1f, 0.08f),
            Helmet = new Color(0.95f, 0.95f, 0.95f),
            EngineHz = 46f,
            Cylinders = 1,
            Mass = 800f,
            CentreOfMass = new System.Numerics.Vector3(0f, 0.3f, 0.1f),
            BikePower = 110f,
            ShiftPower = 140f,
            MaxSteerAngle = 17f,
            MaxTurn = 9f,
            LimitForwardSpeed = 165f,
        },
        new BikeDesign
        {
            Name = "Thunder 600",
            Paint = new Color(0.1f, 0.34f, 0.86f),
            Accent = new Color(1f, 0.8f, 0.15f),
            RiderSuit = new Color(0.1f, 0.2f, 0.5f),
            Helmet = new Color(1f, 0.8f, 0.15f),
            EngineHz = 40f,
            Cylinders = 2,
            Mass = 900f,
            LimitForwardSpeed = 195f,
        },
        new BikeDesign
        {
            Name = "Desert Raptor",
            Paint = new Color(1f, 0.5f, 0.05f),
            Accent = new Color(0.1f, 0.1f, 0.1f),
            RiderSuit = new Color(0.2f, 0.22f, 0.2f),
            Helmet = new Color(1f, 0.5f, 0.05f),
            Offroad = true,
            EngineHz = 50f,
            Cylinders = 1,
            Mass = 820f,
            BikePower = 115f,
            ShiftPower = 145f,
            Stiffness = 1.45f,
            MaxSteerAngle = 18f,
            MaxTurn = 8.5f,
            LimitForwardSpeed = 145f,
        },
        new BikeDesign
        {
            Name = "Night Hawk 1000",
            FlashingLights = true,
            Paint = new Color(0.08f, 0.08f, 0.1f),
            Accent = new Color(0.95f, 0.72f, 0.2f),
            RiderSuit = new Color(0.12f, 0.12f, 0.12f),
            Helmet = new Color(0.15f, 0.15f, 0.17f),
            EngineHz = 32f,
            Cylinders = 4,
            Mass = 1000f,
            BikePower = 135f,
            ShiftPower = 170f,
            BrakePower = 9000f,
            MaxSteerAngle = 15f,
            MaxTurn = 10f,
            LimitForwardSpeed = 240f,
            CameraDistance = 4.4f,
        },
        new BikeDesign
        {
            Name = "Hornet 125",
            Paint = new Color(0.55f, 0.85f, 0.12f),
            Accent = new Color(0.12f, 0.12f, 0.14f),
            RiderSuit = new Color(0.3f, 0.45f, 0.1f),
            Helmet = new Color(0.95f, 0.95f, 0.9f),
            EngineHz = 60f,
            Cylinders = 1,
            Mass = 780f,
            CentreOfMass = new System.Numerics.Vector3(0f, 0.3f, 0.1f),
            BikePower = 110f,
            ShiftPower = 140f,
            MaxSteerAngle = 17f,
            MaxTurn = 9f,
            LimitForwardSpeed = 175f,
            CameraDistance = 3.7f,
        },
        new BikeDesign
        {
            Name = "Interceptor",
            FlashingLights = true,
            LightBar = true,
            Paint = new Color(0.94f, 0.95f, 0.97f),
            Accent = new Color(0.1f, 0.25f, 0.75f),
            RiderSuit = new Color(0.08f, 0.12f, 0.3f),
            Helmet = new Color(0.95f, 0.95f, 0.97f),
            EngineHz = 34f,
            Cylinders = 4,
            Mass = 1000f,
            BikePower = 135f,
            ShiftPower = 170f,
            BrakePower = 9000f,
            MaxSteerAngle = 15f,
            MaxTurn = 10f,
            LimitForwardSpeed = 225f,
            CameraDistance = 4.4f,
        },
    ];
}
