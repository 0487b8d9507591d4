using MotoStunt.Engine;

namespace MotoStunt.Game.Content;

/// <summary>What the player (or a test) asked for on the command line.</summary>
public sealed record LaunchOptions
{
    /// <summary>Scene to start in; null means the game's normal first scene.</summary>
    public string? StartScene { get; init; }

    /// <summary>"FREE", "CAREER", "TIME_TRIAL" or "GT_MODE"; null keeps the game's default.</summary>
    public string? Mode { get; init; }

    /// <summary>1-based level number; null keeps the default.</summary>
    public int? Level { get; init; }

    /// <summary>0-based bike index; null keeps the default.</summary>
    public int? Bike { get; init; }

    /// <summary>Let the autopilot ride the spawned bike.</summary>
    public bool Autopilot { get; init; }
}

/// <summary>
/// The one place where the game meets a host (the desktop executable, tests, benchmarks): it registers the
/// game's scenes and embedded content with an engine and says which scene comes first.
/// </summary>
public static class GameBootstrap
{
    /// <summary>The scene a player starts in when nothing else is asked for.</summary>
    public static string DefaultStartScene { get; private set; } = "";

    /// <summary>Registers every scene of the game and its embedded content with <paramref name="context"/>.</summary>
    public static void Register(EngineContext context, LaunchOptions options)
    {
        context.Resources.AddAssembly(typeof(GameBootstrap).Assembly);
        // The game's class-wide objects (game manager, save file) act through this engine and its data folder.
        GameHost.Attach(context);
        Bikes.BikeContent.Register(context, options.Autopilot, options.Bike);
    }

    /// <summary>Game facts for a run report (outcome, coins, progress); empty until the game has them.</summary>
    public static IReadOnlyDictionary<string, object?> ReportFields(EngineContext context)
    {
        _ = context;
        return new Dictionary<string, object?>();
    }
}
