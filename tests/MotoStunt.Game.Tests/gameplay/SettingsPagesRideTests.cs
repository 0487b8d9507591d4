/*
 * Steps back through the pause screens with a scripted keyboard and gamepad, checking which panel
 * is active and whether the clock runs. Tap and Pad feed the input source and run the game long
 * enough for it to react, so the input source must be installed before either is used.
 */
using MotoStunt.Engine;
using MotoStunt.Game.Bike;
using MotoStunt.Game.Core;

namespace MotoStunt.Game.Tests.Gameplay;

/// <summary>The settings pages on the pause screens, reached and left by keyboard or gamepad alone.</summary>
[Collection(SingletonCollection.Name)]
public sealed class SettingsPagesRideTests : GameplaySceneTestBase
{
    private readonly ScriptedInputSource _input = new();

    /// <summary>
    /// Hidden objects are included because the panels are looked up before they are opened.
    /// </summary>
    private SceneObject Named(string name) => Context.FindByName(name, includeHidden: true)!;

    private void Tap(Key key)
    {
        _input.Tap(key);
        Run(0.05);
    }

    /// <summary>
    /// The button is released and the game run again, so that two calls in a row count as two
    /// separate presses.
    /// </summary>
    private void Pad(GamepadButton b)
    {
        _input.SetGamepadButton(b, true);
        Run(0.05);
        _input.SetGamepadButton(b, false);
        Run(0.05);
    }

    [Fact]
    public void PauseByPadStart_ControlsPageOpen_BackStepsPageThenSettingsThenPause_AndAWaitForAKeyKeepsEscape()
    {
        Start(GameMode.CAREER, 1);
        Context.Input.Source = _input;
        RunToRide();
        var pause = Named("PauseMenu");
        var settings = Named("SettingsPanel");
        var controls = Named("ControlsPage");

        Pad(GamepadButton.Start);
        Assert.True(pause.ActiveSelf, "pad Start pauses");
        // Sets the panels directly to the state of an open controls page: pause menu off, settings
        // and page on. The back steps below unwind this one level at a time.
        pause.SetActive(false);
        settings.SetActive(true);
        controls.SetActive(true);
        Run(0.05);

        // Waiting for a key: Escape cancels the wait and nothing else (no page closes, the ride stays paused).
        Assert.True(Named(Game.Content.UI.SettingsPages.SlotName(RideAction.Boost, RideBindings.KeySlot2)).GetComponent<Button>()!.Click());
        Run(0.05);
        Tap(Key.Escape);
        Assert.True(controls.ActiveInHierarchy && settings.ActiveSelf && !pause.ActiveSelf);
        Assert.Equal(0f, Time());

        // No wait is pending any more, so the same key now closes the page, while the settings
        // panel stays open.
        Tap(Key.Escape);
        Assert.True(!controls.ActiveSelf && settings.ActiveSelf, "Escape closes the page, back to the settings panel");
        Pad(GamepadButton.B);
        Assert.True(!settings.ActiveSelf && pause.ActiveSelf, "pad B goes back to the pause menu");
        Pad(GamepadButton.B);
        Assert.False(pause.ActiveSelf, "pad B resumes");
        Assert.Equal(1f, Time());
    }

    private float Time() => Context.Clock.TimeScale;
}
