using MotoStunt.Engine;
using MotoStunt.Game.Content.Autopilot;
using MotoStunt.Game.Content.Bikes;
using MotoStunt.Game.Content.Levels;
using MotoStunt.Game.Content.Scenes;
using MotoStunt.Game.Content.UI;
using MotoStunt.Game.Core;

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
    /// <summary>The scene a player starts in when nothing else is asked for (the ride, until the menus exist).</summary>
    public static string DefaultStartScene { get; private set; } = GamePlayScene.Name;

    /// <summary>Registers every scene of the game and its embedded content with <paramref name="context"/>.</summary>
    /// <exception cref="ArgumentException">The mode is not one of the game's modes, or there is no such level or bike.</exception>
    public static void Register(EngineContext context, LaunchOptions options)
    {
        context.Resources.AddAssembly(typeof(GameBootstrap).Assembly);
        context.Ui.Theme = UiStyle.Theme;
        // The game's class-wide objects (game manager, save file) act through this engine and its data folder.
        GameHost.Attach(context);
        Orvo_SaveLoad.DataFolder = context.App.DataFolder;
        ApplyChoices(options);
        GamePlayScene.AutopilotEnabled = options.Autopilot;
        context.Scenes.Register(GamePlayScene.Name, GamePlayScene.Build);
        BikeContent.Register(context, options.Autopilot);
        PlaceholderScenes.Register(context);
        PanelPreviews.Register(context);
        Showroom.Register(context);
        DefaultStartScene = GamePlayScene.Name;
    }

    /// <summary>Puts the mode, level and bike asked for into the game manager, before the gameplay scene loads.</summary>
    public static void ApplyChoices(LaunchOptions options)
    {
        var gm = GameManager.Instance;
        if (options.Mode != null)
        {
            if (!Enum.TryParse<GameMode>(options.Mode, ignoreCase: true, out var mode) || !Enum.IsDefined(mode) || int.TryParse(options.Mode, out _))
            {
                throw new ArgumentException($"Unknown mode \"{options.Mode}\": use FREE, CAREER, TIME_TRIAL or GT_MODE.");
            }
            gm.currentGameMode = mode;
        }
        if (options.Level != null)
        {
            var files = GamePlayScene.CourseOverride ?? (LevelBuilder.LevelFiles, LevelBuilder.GtLevelFiles);
            int count = gm.currentGameMode == GameMode.GT_MODE ? files.Item2.Length : files.Item1.Length;
            if (options.Level < 1 || options.Level > count)
            {
                throw new ArgumentException($"Level {options.Level} does not exist in {gm.currentGameMode}: its levels are 1 to {count}.");
            }
            gm.CurrentLevel = options.Level.Value;
        }
        if (options.Bike != null)
        {
            int bikes = BikeTemplates.All.Count;
            if (options.Bike < 0 || options.Bike >= bikes)
            {
                throw new ArgumentException($"Bike {options.Bike} does not exist: the bikes are 0 to {bikes - 1}.");
            }
            gm.CurrentPlayer = options.Bike.Value;
        }
    }

    /// <summary>Game facts for a run report: outcome, mode, level, coins, ride time and the saved progress.</summary>
    public static IReadOnlyDictionary<string, object?> ReportFields(EngineContext context)
    {
        _ = context;
        var save = SaveData.Instance;
        return new Dictionary<string, object?>
        {
            ["outcome"] = RunRecord.Outcome,
            ["mode"] = RunRecord.Mode.Length > 0 ? RunRecord.Mode : GameManager.Instance.currentGameMode.ToString(),
            ["level"] = RunRecord.Level > 0 ? RunRecord.Level : GameManager.Instance.CurrentLevel,
            ["collectedCoins"] = RunRecord.CollectedCoins,
            ["levelTime"] = Math.Round(RunRecord.LevelTime, 2),
            ["save"] = save == null ? null : new Dictionary<string, object?>
            {
                ["Coins"] = save.Coins,
                ["Level"] = save.Level,
                ["gtLevels"] = save.gtLevels,
                ["Time_Levels"] = save.Time_Levels,
            },
        };
    }
}
