using MotoStunt.Engine;
using MotoStunt.Game.Bike;
using MotoStunt.Game.Core;
using MotoStunt.Game.Menus;

namespace MotoStunt.Game.Gameplay;

/// <summary>What the player does that acknowledges a tutorial step, besides riding through its place.</summary>
public enum TutorialAct
{
    /// <summary>Only the road acknowledges the step.</summary>
    None,
    Throttle,
    Steer,
    Brake,
    Boost,
}

/// <summary>
/// Runs a guided ride's <see cref="GameTutorial"/>: starts it when the ride begins (the countdown is over),
/// acknowledges the step shown once its message has been up for <see cref="MinShownSeconds"/> and the player has
/// ridden through the step's place or done what it asks, and closes the tutorial when the level is lost. The
/// last finish point acknowledges the last step (<see cref="Target.tutorial"/>).
/// <para>
/// A place ridden through before its message came up still counts (a quick rider is never stuck behind a step):
/// the message shows, is read, and passes. No step is acknowledged while the game is paused or in slow motion,
/// since acknowledging puts the game back to normal speed.
/// </para>
/// </summary>
public sealed class TutorialRide : Component
{
    /// <summary>Seconds of game time a message stays up at least, however soon its step is done.</summary>
    public const float MinShownSeconds = 1.2f;

    public GameTutorial? tutorial;

    public Orvo_GameController? gc;

    /// <summary>The tutorial starts when this countdown is over (at once when null).</summary>
    public CountdownCameras? countdown;

    /// <summary>Per step (0-based): what the player does that acknowledges it.</summary>
    public TutorialAct[] acts = [];

    /// <summary>Per step (0-based): its place on the road has been ridden through.</summary>
    public bool[] reached = [];

    private bool _started;
    private bool _closed;
    private int _shownStep;
    private double _shownAt;
    private bool _done;

    /// <summary>The bike rode through the place of step <paramref name="step"/> (1-based).</summary>
    public void Reached(int step)
    {
        if (step >= 1 && step <= reached.Length)
        {
            reached[step - 1] = true;
        }
    }

    /// <summary>Whether the bike's inputs do <paramref name="act"/> now.</summary>
    public static bool Doing(BikeControl bike, TutorialAct act) => bike.activeControl && act switch
    {
        TutorialAct.Throttle => bike.accelFwd > 0.5f,
        TutorialAct.Steer => MathF.Abs(bike.steerAmount) > 0.5f,
        TutorialAct.Brake => bike.accelBack < -0.5f || bike.brake,
        TutorialAct.Boost => bike.shift,
        _ => false,
    };

    protected override void OnFrame()
    {
        if (tutorial == null || _closed)
        {
            return;
        }
        if (GameManager.Instance.GameStatus == GameManager.LooseStatus)
        {
            tutorial.Stop();
            _closed = true;
            return;
        }
        if (!_started)
        {
            if (countdown == null || countdown.IsFinished)
            {
                _started = true;
                tutorial.Owner.SetActive(true);
            }
            return;
        }
        if (tutorial.IsOver)
        {
            _closed = true;
            return;
        }
        if (!tutorial.nextMsg)
        {
            _shownStep = 0;
            return;
        }
        int step = tutorial.x;
        var clock = Context.Clock;
        if (step != _shownStep)
        {
            _shownStep = step;
            _shownAt = clock.Time;
            _done = false;
        }
        if (step < 1 || step > acts.Length)
        {
            return;
        }
        var bike = gc?.playerBikeScript;
        _done |= bike != null && Doing(bike, acts[step - 1]);
        if (clock.TimeScale != 1f || clock.Time - _shownAt < MinShownSeconds)
        {
            return;
        }
        if (_done || (step <= reached.Length && reached[step - 1]))
        {
            tutorial.ShowInstruction(step);
        }
    }
}
