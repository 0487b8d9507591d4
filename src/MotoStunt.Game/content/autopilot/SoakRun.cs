using System.Diagnostics;
using MotoStunt.Engine;
using MotoStunt.Game.Content.Bikes;
using MotoStunt.Game.Content.Levels;
using MotoStunt.Game.Content.Scenes;
using MotoStunt.Game.Core;

namespace MotoStunt.Game.Content.Autopilot;

/// <summary>
/// A long unattended run of the whole game in one process: the autopilot rides every shipped level in every
/// mode with every bike, one after the other and round again, while the log's warnings and errors, bodies that
/// went non-finite and the process's resident memory are counted. A ride that has not ended after
/// <see cref="RideLimitSeconds"/> of game time counts as "stuck" and the next one starts.
/// </summary>
public sealed class SoakRun : Component, ILogSink
{
    /// <summary>Game seconds after which a ride that has not ended is given up as stuck.</summary>
    public const float RideLimitSeconds = 400f;

    /// <summary>Rides that did not complete are listed up to this many (all are counted).</summary>
    public const int MaxListed = 200;

    private static readonly GameMode[] ModeOrder = { GameMode.CAREER, GameMode.TIME_TRIAL, GameMode.FREE, GameMode.GT_MODE };

    private readonly List<(GameMode Mode, int Level, int Bike)> _plan = new();
    private readonly Dictionary<string, int> _outcomes = new(StringComparer.Ordinal);
    private readonly List<string> _troubles = new();
    private readonly List<double> _memoryMb = new();
    private readonly Stopwatch _clock = new();
    private int _next;
    private float _rideSeconds;
    private bool _loading;

    /// <summary>Rides ended so far.</summary>
    public int Runs { get; private set; }

    /// <summary>Warnings logged since the soak began.</summary>
    public int Warnings { get; private set; }

    /// <summary>Errors logged since the soak began (a hook that threw is logged as one).</summary>
    public int Errors { get; private set; }

    /// <summary>Bodies the physics found non-finite and put back.</summary>
    public int NonFinite { get; private set; }

    /// <summary>Starts a soak in <paramref name="context"/>: the first ride loads at once.</summary>
    public static SoakRun Start(EngineContext context)
    {
        var o = context.Scenes.Persistent.CreateObject("SoakRun");
        context.Scenes.KeepAcrossLoads(o);
        var soak = o.AddComponent<SoakRun>();
        soak.Plan();
        context.Log.AddSink(soak);
        soak._clock.Start();
        soak.SampleMemory();
        soak.LoadNext();
        return soak;
    }

    private void Plan()
    {
        int bikes = BikeTemplates.All.Count;
        foreach (var mode in ModeOrder)
        {
            int levels = mode == GameMode.GT_MODE ? LevelBuilder.GtLevelFiles.Length : LevelBuilder.LevelFiles.Length;
            for (int level = 1; level <= levels; level++)
            {
                for (int bike = 0; bike < bikes; bike++)
                {
                    _plan.Add((mode, level, bike));
                }
            }
        }
    }

    protected override void OnFrame()
    {
        if (_clock.Elapsed.TotalMinutes >= _memoryMb.Count)
        {
            SampleMemory();
        }
        if (_loading)
        {
            // The outcome of the last ride is kept until the new scene has started its own.
            if (Context.Scenes.Active.Name == GamePlayScene.Name && GameSession.For(Context).Run.Outcome == "running")
            {
                _loading = false;
                _rideSeconds = 0f;
            }
            return;
        }
        _rideSeconds += Context.Clock.FrameDeltaTime;
        string outcome = GameSession.For(Context).Run.Outcome;
        if (outcome == "running" && _rideSeconds < RideLimitSeconds)
        {
            return;
        }
        if (outcome == "running")
        {
            outcome = "stuck";
        }
        var ride = _plan[(_next + _plan.Count - 1) % _plan.Count];
        Runs++;
        _outcomes[outcome] = _outcomes.TryGetValue(outcome, out int n) ? n + 1 : 1;
        if (outcome != "completed" && _troubles.Count < MaxListed)
        {
            _troubles.Add($"{ride.Mode} level {ride.Level} bike {ride.Bike}: {outcome}");
        }
        LoadNext();
    }

    private void LoadNext()
    {
        var ride = _plan[_next];
        _next = (_next + 1) % _plan.Count;
        var gm = GameManager.Instance;
        gm.currentGameMode = ride.Mode;
        gm.CurrentLevel = ride.Level;
        gm.CurrentPlayer = ride.Bike;
        _loading = true;
        Context.Scenes.LoadNow(GamePlayScene.Name);
    }

    private void SampleMemory()
    {
        using var self = Process.GetCurrentProcess();
        _memoryMb.Add(Math.Round(self.WorkingSet64 / (1024.0 * 1024.0), 1));
    }

    /// <summary>Counts the log's lines while the soak runs.</summary>
    public void Write(in LogEntry entry)
    {
        if (entry.Level == LogLevel.Warning)
        {
            Warnings++;
        }
        else if (entry.Level == LogLevel.Error)
        {
            Errors++;
        }
        if (entry.Message.Contains("non-finite", StringComparison.Ordinal))
        {
            NonFinite++;
        }
    }

    /// <summary>The soak's figures for the run report.</summary>
    public IReadOnlyDictionary<string, object?> ReportFields() => new Dictionary<string, object?>
    {
        ["runs"] = Runs,
        ["outcomes"] = new Dictionary<string, int>(_outcomes),
        ["notCompleted"] = _troubles.ToList(),
        ["warnings"] = Warnings,
        ["errors"] = Errors,
        ["nonFinite"] = NonFinite,
        ["residentMbPerMinute"] = _memoryMb.ToList(),
        ["realMinutes"] = Math.Round(_clock.Elapsed.TotalMinutes, 2),
    };
}
