/*
 * Rides career level 1 with scripted arrows, pad A and Enter, and records any sign that the menus
 * reacted. Step runs the game briefly and then notes a focused widget or an open pause menu in one
 * shared list, which must still be empty at the end.
 */
using MotoStunt.Engine;
using MotoStunt.Game.Core;

namespace MotoStunt.Game.Tests.Gameplay;

/// <summary>The ride's keys and pad buttons ride the bike; the menus' focus navigation never takes them over.</summary>
[Collection(SingletonCollection.Name)]
public sealed class RideNavigationTests : GameplaySceneTestBase
{
    [Fact]
    public void ArrowsPadAAndEnter_WhileRiding_NeverFocusOrPressAnOnScreenButton()
    {
        var input = new ScriptedInputSource();
        Start(GameMode.CAREER, 1);
        Context.Input.Source = input;
        RunToRide();
        var pause = Context.FindByName("PauseButton")!.GetComponent<Button>()!;
        var centre = pause.Owner.GetComponent<RectTransform>()!.ScreenRect.Center;
        // The button has to be reachable first; if something still covered it, the test could pass
        // without proving anything.
        Assert.True(RunUntil(() => Context.Ui.WidgetAt(centre) == pause, 10), "the pause button never came within reach");
        var pauseMenu = Context.FindByName("PauseMenu", includeHidden: true)!;

        var seen = new List<string>();
        void Step(double seconds)
        {
            Run(seconds);
            if (Context.Ui.Navigation.Focused != null)
            {
                seen.Add("focus " + Context.Ui.Navigation.Focused.Owner.Name);
            }
            if (pauseMenu.ActiveSelf)
            {
                seen.Add("paused");
            }
        }
        for (int i = 0; i < 4; i++)
        {
            // Even rounds tap Left and odd rounds Up, so both arrows come before a press of A and
            // Enter that would activate a focused button.
            input.Tap(i % 2 == 0 ? Key.Left : Key.Up);
            Step(0.05);
            input.SetGamepadButton(GamepadButton.A, true);
            Step(0.1);
            input.SetGamepadButton(GamepadButton.A, false);
            Step(0.05);
            input.Tap(Key.Enter);
            Step(0.05);
        }

        Assert.Empty(seen);
    }
}
