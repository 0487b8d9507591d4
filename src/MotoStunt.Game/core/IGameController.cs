namespace MotoStunt.Game.Core;

/// <summary>
/// What <see cref="GameManager"/> needs of the gameplay scene's controller (the component on the object
/// tagged "GameController"). The controller implements it, so the game state does not depend on the
/// gameplay code.
/// </summary>
public interface IGameController
{
    /// <summary>Moves on after an objective was reached (0) or the level was lost (the failure reason index).</summary>
    void OnLevelCheck(int reason);

    /// <summary>While true the level's time limit does not run.</summary>
    bool TimerPaused { get; set; }
}
