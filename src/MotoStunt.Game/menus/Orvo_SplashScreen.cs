using System.Collections;
using MotoStunt.Engine;
using MotoStunt.Game.Core;

namespace MotoStunt.Game.Menus;

/// <summary>
/// The splash scene: puts time and audio back to normal, keeps the screen awake for the run, asks for 60 frames
/// per second, loads the saved progress if nobody has yet, waits <see cref="WaitTime"/> and moves on.
/// </summary>
public sealed class Orvo_SplashScreen : Component
{
    /// <summary>The scene loaded after the wait.</summary>
    public Core.Scenes NextScene = Core.Scenes.MainMenu;

    /// <summary>Seconds of game time the splash stays.</summary>
    public float WaitTime = 2.5f;

    protected override void OnStart()
    {
        Context.Clock.TimeScale = 1f;
        Context.Audio.Listener.Paused = false;
        Context.App.KeepScreenAwake = true;
        Context.App.TargetFrameRate = 60;
        GameManager.Instance.EnsureInitialized();
        StartRoutine(StartGame());
    }

    private IEnumerator StartGame()
    {
        yield return Wait.Seconds(WaitTime);
        Context.Scenes.Load(NextScene.ToString());
    }
}
