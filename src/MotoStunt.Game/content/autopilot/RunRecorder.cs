using MotoStunt.Engine;
using MotoStunt.Game.Core;
using MotoStunt.Game.Gameplay;

namespace MotoStunt.Game.Content.Autopilot;

/// <summary>What a run of the gameplay scene came to, for the run report (kept after the scene is left).</summary>
public static class RunRecord
{
    static RunRecord() => GameSingletons.Register(Reset);

    /// <summary>"completed", "lost" or "running".</summary>
    public static string Outcome { get; internal set; } = "running";

    public static string Mode { get; internal set; } = "";

    public static int Level { get; internal set; }

    public static int CollectedCoins { get; internal set; }

    /// <summary>Seconds of riding from the end of the countdown to the finish (or the loss).</summary>
    public static float LevelTime { get; internal set; }

    /// <summary>Forgets the last run.</summary>
    public static void Reset()
    {
        Outcome = "running";
        Mode = "";
        Level = 0;
        CollectedCoins = 0;
        LevelTime = 0f;
    }
}

/// <summary>Keeps <see cref="RunRecord"/> up to date while the gameplay scene runs (no allocation per frame).</summary>
public sealed class RunRecorder : Component
{
    private Orvo_GameController? _gc;
    private CountdownCameras? _countdown;
    private bool _riding;

    protected override void OnStart()
    {
        _gc = Context.FindWithTag(GameManager.GameControllerTag)?.GetComponent<Orvo_GameController>();
        _countdown = Context.FindObjectOfType<CountdownCameras>();
        var gm = GameManager.Instance;
        RunRecord.Outcome = "running";
        RunRecord.Mode = gm.currentGameMode.ToString();
        RunRecord.Level = gm.CurrentLevel;
        RunRecord.CollectedCoins = 0;
        RunRecord.LevelTime = 0f;
    }

    protected override void OnFrame()
    {
        if (_gc == null)
        {
            return;
        }
        RunRecord.CollectedCoins = _gc.CollectedCoins;
        var gm = GameManager.Instance;
        if (gm.GameStatus == GameManager.LooseStatus)
        {
            RunRecord.Outcome = "lost";
            _riding = false;
            return;
        }
        if (_gc.IsResultShown)
        {
            RunRecord.Outcome = "completed";
        }
        if (_countdown != null && _countdown.IsFinished && !_gc.TimerPaused && !_gc.IsLevelOver)
        {
            _riding = true;
        }
        if (_gc.TimerPaused || _gc.IsLevelOver)
        {
            _riding = false;
        }
        if (_riding)
        {
            RunRecord.LevelTime += Context.Clock.FrameDeltaTime;
        }
    }
}
