using System.Numerics;
using MotoStunt.Engine;
using MotoStunt.Game.Content;
using MotoStunt.Game.Content.Levels;
using MotoStunt.Game.Content.Scenes;
using MotoStunt.Game.Core;
using MotoStunt.Game.Gameplay;

namespace MotoStunt.Game.Tests.Gameplay;

/// <summary>
/// Runs the real "GamePlay" scene headless: registers the game like the desktop does, starts a mode and
/// level, and offers the few moves a test needs (run until something holds, put the bike somewhere).
/// </summary>
public abstract class GameplaySceneTestBase : GameTestBase
{
    protected const double Frame = 1.0 / 60.0;

    protected Orvo_GameController Controller { get; private set; } = null!;

    protected Orvo_GameController Start(GameMode mode, int level, bool autopilot = false, Action<Orvo_GameController>? beforeStart = null)
    {
        GameBootstrap.Register(Context, new LaunchOptions { Mode = mode.ToString(), Level = level, Autopilot = autopilot });
        Context.Scenes.Register("StartProbe", s => s.CreateObject("Empty"));
        Context.Scenes.LoadNow(GamePlayScene.Name);
        Controller = FindController();
        beforeStart?.Invoke(Controller);
        Context.RunFrame(Frame);
        return Controller;
    }

    protected Orvo_GameController FindController() =>
        Context.FindWithTag(GameManager.GameControllerTag)!.GetComponent<Orvo_GameController>()!;

    /// <summary>Runs frames until <paramref name="condition"/> holds; false if <paramref name="maxSeconds"/> of frames passed first.</summary>
    protected bool RunUntil(Func<bool> condition, double maxSeconds)
    {
        int frames = (int)(maxSeconds / Frame);
        for (int i = 0; i < frames; i++)
        {
            if (condition())
            {
                return true;
            }
            Context.RunFrame(Frame);
        }
        return condition();
    }

    protected CountdownCameras Countdown => Context.FindObjectOfType<CountdownCameras>(includeHidden: true)!;

    protected CourseLine Line => Controller.CurrentLevelData!.LevelObject!.GetComponent<CourseLine>()!;

    /// <summary>Plays through the intro (and fly-over) and the countdown, until the ride controls are on.</summary>
    protected void RunToRide()
    {
        Assert.True(RunUntil(() => Countdown.IsFinished, 40), "the countdown never ended");
    }

    /// <summary>Puts the bike at a pose with no speed (as if it rode there), and lets physics see it.</summary>
    protected void PutBike(Vector3 position, Quaternion rotation, int steps = 3)
    {
        var bike = Controller.player!;
        var body = bike.GetComponent<RigidBody>();
        if (body != null)
        {
            body.Velocity = Vector3.Zero;
            body.Position = position;
            body.Rotation = rotation;
        }
        else
        {
            bike.Transform.SetPositionAndRotation(position, rotation);
        }
        for (int i = 0; i < steps; i++)
        {
            Context.RunFrame(Frame);
        }
    }

    /// <summary>Puts the bike on the road at a station.</summary>
    protected void PutBikeAt(float station, float height = 0.3f) => PutBike(Line.Place(station, 0f, height), Line.YawAt(station));

    protected bool LogHas(string text) => LogLines.Entries.Any(e => e.Message.Contains(text, StringComparison.Ordinal));

}
