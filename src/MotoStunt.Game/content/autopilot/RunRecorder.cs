/*
 * Polls the game controller on each frame and copies the ride's state into the session's record,
 * which outlives the scene. OnStart resets that record to "running", which SoakRun waits for
 * before timing its next ride.
 */
using MotoStunt.Engine;
using MotoStunt.Game.Core;
using MotoStunt.Game.Gameplay;

namespace MotoStunt.Game.Content.Autopilot;

/// <summary>Keeps <see cref="RunRecord"/> up to date while the gameplay scene runs (no allocation per frame).</summary>
public sealed class RunRecorder : Component
{
    private Orvo_GameController? _gc;
    private CountdownCameras? _countdown;
    private bool _riding;
    private RunRecord _record = null!;

    protected override void OnStart()
    {
        _gc = Context.FindWithTag(GameManager.GameControllerTag)?.GetComponent<Orvo_GameController>();
        _countdown = Context.FindObjectOfType<CountdownCameras>();
        var gm = GameManager.Instance;
        _record = GameSession.For(Context).Run;
        _record.Begin(gm.currentGameMode.ToString(), gm.CurrentLevel);
    }

    protected override void OnFrame()
    {
        if (_gc == null)
        {
            return;
        }
        _record.CollectedCoins = _gc.CollectedCoins;
        var gm = GameManager.Instance;
        // A loss is tested first and returns, so it overrides "completed" and its frame adds no
        // time.
        if (gm.GameStatus == GameManager.LooseStatus)
        {
            _record.Outcome = "lost";
            _riding = false;
            return;
        }
        if (_gc.IsResultShown)
        {
            _record.Outcome = "completed";
        }
        // Without a countdown object riding never starts, so time and top speed stay at 0.
        if (_countdown != null && _countdown.IsFinished && !_gc.TimerPaused && !_gc.IsLevelOver)
        {
            _riding = true;
        }
        // Pausing stops the clock but keeps the total: 10 s ridden, 5 s paused and 3 s ridden give
        // 13.
        if (_gc.TimerPaused || _gc.IsLevelOver)
        {
            _riding = false;
        }
        if (_riding)
        {
            _record.LevelTime += Context.Clock.FrameDeltaTime;
            if (_gc.playerBikeScript != null)
            {
                _record.TopSpeed = MathF.Max(_record.TopSpeed, _gc.playerBikeScript.speed);
            }
        }
    }
}
