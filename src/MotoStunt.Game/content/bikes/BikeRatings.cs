using System.Numerics;
using MotoStunt.Engine;
using MotoStunt.Game.Bike;

namespace MotoStunt.Game.Content.Bikes;

/// <summary>How one bike really rides, measured on flat tarmac by <see cref="BikeRatings.Measure"/>.</summary>
/// <param name="TopSpeed">Highest speed reached at full throttle (the bike's speed units, m/s × 2.7).</param>
/// <param name="ZeroTo100">Seconds from standstill to speed 100 at full throttle.</param>
/// <param name="TurnRate">Heading change in degrees per second at full lock, riding at speed 60.</param>
public readonly record struct BikeFigures(float TopSpeed, float ZeroTo100, float TurnRate);

/// <summary>
/// The garage's three bars (Speed out of 500, Handling out of 200, Acceleration out of 300) from how each bike
/// really rides. The figures come from riding the real bike template on a flat plane; the garage reads them
/// from <see cref="Measured"/> so it never waits for a test ride. After a bike's tuning changes, print a fresh
/// table with <c>dotnet run -c Release --project bench/MotoStunt.Bench -- ratings</c> and paste it in;
/// a test rides every bike again and fails while the table no longer matches.
/// </summary>
public static class BikeRatings
{
    /// <summary>Bar maxima the attributes are scaled to.</summary>
    public const int SpeedMax = 500, HandlingMax = 200, AccelerationMax = 300;

    /// <summary>Top speed that fills the speed bar (speed units).</summary>
    public const float FullBarTopSpeed = 250f;

    /// <summary>Turn rate that fills the handling bar (degrees per second at speed 60).</summary>
    public const float FullBarTurnRate = 60f;

    /// <summary>0→100 time that fills the acceleration bar; a bike twice as slow fills half of it.</summary>
    public const float FullBarZeroTo100 = 3f;

    /// <summary>Figures by bike name, as last measured (see the class remarks to regenerate).</summary>
    public static readonly IReadOnlyDictionary<string, BikeFigures> Measured = new Dictionary<string, BikeFigures>
    {
        // measured-table-start
        ["Viper 250"] = new(165f, 6.28f, 28.7f),
        ["Thunder 600"] = new(195f, 5.76f, 28.8f),
        ["Desert Raptor"] = new(145f, 5.36f, 28.9f),
        ["Night Hawk 1000"] = new(202f, 5.8f, 28.8f),
        ["Hornet 125"] = new(175f, 6.26f, 28.7f),
        ["Interceptor"] = new(202f, 5.8f, 28.8f),
        // measured-table-end
    };

    /// <summary>Seconds of full throttle a top-speed measurement may take.</summary>
    public const float TopSpeedSeconds = 30f;

    /// <summary>The bar values of a bike: from the measured table, or measured now when the bike is not in it.</summary>
    public static (int Speed, int Handling, int Acceleration) Attributes(BikeDesign design) =>
        Attributes(Measured.TryGetValue(design.Name, out var f) ? f : Measure(design));

    /// <summary>The bar values of a set of figures, each proportional to the figure and clamped to its bar.</summary>
    public static (int Speed, int Handling, int Acceleration) Attributes(BikeFigures f)
    {
        int speed = (int)MathF.Round(Math.Clamp(f.TopSpeed / FullBarTopSpeed, 0f, 1f) * SpeedMax);
        int handling = (int)MathF.Round(Math.Clamp(f.TurnRate / FullBarTurnRate, 0f, 1f) * HandlingMax);
        float accel = f.ZeroTo100 > 0f ? FullBarZeroTo100 / f.ZeroTo100 : 0f;
        int acceleration = (int)MathF.Round(Math.Clamp(accel, 0f, 1f) * AccelerationMax);
        return (speed, handling, acceleration);
    }

    /// <summary>
    /// Rides <paramref name="design"/>'s real template alone on a flat plane in an engine of its own: full throttle
    /// from standstill (0→100 time, then top speed once the speed stops rising), then a fresh start held at speed 60
    /// with full lock (turn rate).
    /// </summary>
    public static BikeFigures Measure(BikeDesign design)
    {
        var (topSpeed, zeroTo100) = RideStraight(design);
        float turnRate = RideCircle(design);
        return new BikeFigures(topSpeed, zeroTo100, turnRate);
    }

    private const double Step = 1.0 / 50.0;

    private static (float TopSpeed, float ZeroTo100) RideStraight(BikeDesign design)
    {
        using var ctx = NewEngine();
        var bike = Spawn(ctx, design);
        bike.accelFwd = 1f;
        float t = 0f, zeroTo100 = float.PositiveInfinity, best = 0f, bestAt = 0f;
        while (t < TopSpeedSeconds)
        {
            ctx.RunFrame(Step);
            t += (float)Step;
            if (bike.speed >= 100f && float.IsPositiveInfinity(zeroTo100))
            {
                zeroTo100 = t;
            }
            if (bike.speed > best + 0.2f)
            {
                best = bike.speed;
                bestAt = t;
            }
            else if (t - bestAt > 3f)
            {
                // Three seconds without gaining: that is the top speed.
                break;
            }
        }
        return (MathF.Round(Math.Max(best, bike.speed)), MathF.Round(zeroTo100, 2));
    }

    private static float RideCircle(BikeDesign design)
    {
        using var ctx = NewEngine();
        var bike = Spawn(ctx, design);
        const float target = 60f;
        float t = 0f;
        // Up to speed, straight.
        while (bike.speed < target && t < 15f)
        {
            bike.accelFwd = 1f;
            ctx.RunFrame(Step);
            t += (float)Step;
        }
        // Full lock while holding the speed; the heading change over the last two seconds is the turn rate.
        float turned = 0f, measureFrom = 2f, measured = 0f;
        float lastYaw = bike.Transform.EulerAngles.Y;
        for (float s = 0f; s < measureFrom + 2f; s += (float)Step)
        {
            bike.steerAmount = 1f;
            bike.accelFwd = bike.speed < target ? 1f : 0f;
            ctx.RunFrame(Step);
            float yaw = bike.Transform.EulerAngles.Y;
            float d = MathX.WrapAngle180(yaw - lastYaw);
            lastYaw = yaw;
            if (s >= measureFrom)
            {
                measured += d;
            }
            turned += d;
        }
        _ = turned;
        return MathF.Round(MathF.Abs(measured) / 2f, 1);
    }

    private static EngineContext NewEngine() => new(new EngineOptions
    {
        DataFolder = Path.Combine(Path.GetTempPath(), "motostunt-ratings"),
        InMemorySettings = true,
    });

    private static BikeControl Spawn(EngineContext ctx, BikeDesign design)
    {
        ctx.Scenes.Register("Ratings", scene =>
        {
            var ground = scene.CreateObject("Ground");
            ground.Tag = BikeSurfaces.Street;
            ground.Transform.LocalPosition = new Vector3(0f, -0.5f, 0f);
            ground.AddComponent<BoxCollider>().Size = new Vector3(4000f, 1f, 4000f);
            scene.Add(BikeFactory.Build(scene.Context, design));
        });
        ctx.Scenes.LoadNow("Ratings");
        var bike = ctx.FindObjectOfType<BikeControl>()!;
        ctx.RunFrame(Step);
        return bike;
    }
}
