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

    /// <summary>"SUNNY", "SEA", "DESSERT", "CITY" or "MOUNTAINS"; null keeps the game's default.</summary>
    public string? Environment { get; init; }

    /// <summary>Let the autopilot ride the spawned bike.</summary>
    public bool Autopilot { get; init; }

    /// <summary>Ride every level of every mode with every bike in turn, with the autopilot, until the host stops.</summary>
    public bool Soak { get; init; }

    /// <summary>The course files of the gameplay scene's two level lists (tests use smaller ones); null means the shipped levels.</summary>
    public (string[] Levels, string[] GtLevels)? Courses { get; init; }

    /// <summary>The course files the gameplay scene builds: <see cref="Courses"/>, or the shipped levels.</summary>
    public (string[] Levels, string[] GtLevels) CourseFiles => Courses ?? (LevelBuilder.LevelFiles, LevelBuilder.GtLevelFiles);

    /// <summary>Hours the game's clock runs ahead of (or, negative, behind) the real one: how a player sees tomorrow's reward.</summary>
    public double ClockOffsetHours { get; init; }
}

/// <summary>
/// The one place where the game meets a host (the desktop executable, tests, benchmarks): it registers the
/// game's scenes and embedded content with an engine and says which scene comes first.
/// </summary>
public static class GameBootstrap
{
    /// <summary>The scene a player starts in when nothing else is asked for: the consent dialog, then the splash and the menu.</summary>
    public const string DefaultStartScene = ConsentScene.Name;

    /// <summary>Registers every scene of the game and its embedded content with <paramref name="context"/>.</summary>
    /// <exception cref="ArgumentException">The mode or environment is not one of the game's, or there is no such level or bike.</exception>
    public static void Register(EngineContext context, LaunchOptions options)
    {
        context.Resources.AddAssembly(typeof(GameBootstrap).Assembly);
        context.Ui.Theme = UiStyle.Theme;
        // The game's class-wide objects (game manager, save file) act through this engine and its data folder.
        GameHost.Attach(context);
        Orvo_SaveLoad.DataFolder = context.App.DataFolder;
        GameSession.For(context).Options = options;
        // A new save keeps a best time for every level of the longest level list.
        var files = options.CourseFiles;
        GameManager.totalLevelsCount = Math.Max(files.Levels.Length, files.GtLevels.Length);
        Orvo_SaveLoad.LevelCounts = (files.Levels.Length, files.GtLevels.Length);
        SaveFailureNotice.Attach(context);
        if (options.ClockOffsetHours != 0)
        {
            double hours = options.ClockOffsetHours;
            Helper.LocalNow = () => DateTime.Now.AddHours(hours);
        }
        ApplyChoices(options);
        // The settings store writes its file on a flush only: every scene change flushes what the scene left
        // (a quality picked in the pause settings, say); quitting flushes through the engine's shutdown.
        context.Scenes.SceneLoaded += _ => context.Settings.Flush();
        context.Scenes.Register(GamePlayScene.Name, GamePlayScene.Build);
        BikeContent.Register(context, options.Autopilot);
        context.Scenes.Register(ConsentScene.Name, ConsentScene.Build);
        context.Scenes.Register(SplashScene.Name, SplashScene.Build);
        context.Scenes.Register(MainMenuScene.Name, MainMenuScene.Build);
        context.Scenes.Register(TutorialTestScene.Name, TutorialTestScene.Build);
        context.Scenes.Register(PlayerSelectionScene.Name, PlayerSelectionScene.Build);
        context.Scenes.Register(LevelSelectionScene.Name, LevelSelectionScene.Build);
        PlaceholderScenes.Register(context);
        PanelPreviews.Register(context);
        DailyRewardsPanel.RegisterPreview(context);
        DailyRewardsPanel.RegisterOffersPreview(context);
        Showroom.Register(context);
        AdPreviewScene.Register(context);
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
            var files = options.CourseFiles;
            int count = gm.currentGameMode == GameMode.GT_MODE ? files.Item2.Length : files.Item1.Length;
            if (options.Level < 1 || options.Level > count)
            {
                throw new ArgumentException($"Level {options.Level} does not exist in {gm.currentGameMode}: its levels are 1 to {count}.");
            }
            gm.CurrentLevel = options.Level.Value;
        }
        if (options.Environment != null)
        {
            if (!Enum.TryParse<EnvironmentEnum>(options.Environment, ignoreCase: true, out var env) || !Enum.IsDefined(env) || int.TryParse(options.Environment, out _))
            {
                throw new ArgumentException($"Unknown environment \"{options.Environment}\": use SUNNY, SEA, DESSERT, CITY or MOUNTAINS.");
            }
            gm.currentSelectedEnvironment = env;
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

    /// <summary>
    /// The last chance to keep the run's progress when the game quits: progress a failing disk refused earlier
    /// is written once more. Returns false when it is still not on the disk (the host then says so).
    /// </summary>
    public static bool SaveBeforeQuit()
    {
        if (Orvo_SaveLoad.HasUnsavedProgress && SaveData.Instance != null)
        {
            Orvo_SaveLoad.SaveProgress();
        }
        return !Orvo_SaveLoad.HasUnsavedProgress;
    }

    /// <summary>Game facts for a run report: outcome, mode, level, coins, ride time and the saved progress.</summary>
    public static IReadOnlyDictionary<string, object?> ReportFields(EngineContext context)
    {
        var run = GameSession.For(context).Run;
        // While a replay plays, the player's own record (the replay rides on a copy that is never saved).
        var save = GameSession.For(context).Playback?.OwnSave ?? SaveData.Instance;
        var fields = new Dictionary<string, object?>
        {
            ["outcome"] = run.Outcome,
            ["mode"] = run.Mode.Length > 0 ? run.Mode : GameManager.Instance.currentGameMode.ToString(),
            ["level"] = run.Level > 0 ? run.Level : GameManager.Instance.CurrentLevel,
            ["collectedCoins"] = run.CollectedCoins,
            ["levelTime"] = Math.Round(run.LevelTime, 2),
            ["topSpeed"] = Math.Round(run.TopSpeed, 1),
            ["save"] = save == null ? null : new Dictionary<string, object?>
            {
                ["Coins"] = save.Coins,
                ["Level"] = save.Level,
                ["gtLevels"] = save.gtLevels,
                ["Time_Levels"] = save.Time_Levels,
            },
        };
        var playback = GameSession.For(context).Playback;
        if (playback != null)
        {
            fields["replay"] = new Dictionary<string, object?>
            {
                ["file"] = playback.Path,
                ["recordedOutcome"] = playback.Replay.Outcome,
                ["recordedLevelTime"] = Math.Round(playback.Replay.LevelTime, 2),
                ["frames"] = playback.Replay.FrameCount,
                ["framesPlayed"] = playback.NextFrame,
            };
        }
        var soak = context.FindObjectOfType<SoakRun>(includeHidden: true);
        if (soak != null)
        {
            fields["soak"] = soak.ReportFields();
        }
        return fields;
    }
}
