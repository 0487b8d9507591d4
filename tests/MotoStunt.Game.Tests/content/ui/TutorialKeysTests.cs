/*
 * Pins the words that replace placeholders such as {throttle} in tutorial lines, and the choice of
 * device whose inputs are named. Format takes the template, the bindings and a kind of device;
 * DeviceFor derives that kind from the last device used and the touch button setting. No engine or
 * scene is needed.
 */
using MotoStunt.Engine;
using MotoStunt.Game.Bike;
using MotoStunt.Game.Content.UI;
using MotoStunt.Game.Core;

namespace MotoStunt.Game.Tests.Content.UI;

/// <summary>The tutorial's words for the keys: the bound keys, the gamepad's inputs or the on-screen buttons.</summary>
public sealed class TutorialKeysTests
{
    /// <summary>
    /// Builds a new store on each call, so keys rebound in one test do not reach another.
    /// </summary>
    private static RideBindings Defaults() => RideBindings.Load(new SettingsStore(new Log()), new Log());

    [Theory]
    [InlineData(KeysDevice.Keyboard, "Hold {throttle}, then {brake}", "Hold W / ↑, then S / ↓")]
    [InlineData(KeysDevice.Keyboard, "Steer with {steer}", "Steer with A / D (or ← / →)")]
    [InlineData(KeysDevice.Keyboard, "{boost} and {handbrake}", "L-SHIFT / R-SHIFT and SPACE / B")]
    [InlineData(KeysDevice.Gamepad, "Hold {throttle}, then {brake}", "Hold RT, then LT")]
    [InlineData(KeysDevice.Gamepad, "Steer with {steer}", "Steer with L-STICK")]
    [InlineData(KeysDevice.Gamepad, "{boost} and {handbrake}", "RB and X")]
    [InlineData(KeysDevice.Buttons, "Hold {throttle}, then {brake}", "Hold the throttle button, then the brake button")]
    [InlineData(KeysDevice.Buttons, "Steer with {steer}", "Steer with the arrow buttons")]
    [InlineData(KeysDevice.Keyboard, "No keys here", "No keys here")]
    public void Format_DefaultBindings_NamesTheDevicesInputs(KeysDevice device, string template, string expected) =>
        Assert.Equal(expected, TutorialKeys.Format(template, Defaults(), device));

    [Fact]
    public void Format_Rebound_NamesTheNewInputs_AndSaysWhenOneIsMissing()
    {
        var b = Defaults();
        // Left keeps one key, so the bracketed second pair goes although right still has its
        // arrow. With one pad direction moved, the stick no longer covers both and each side is
        // named. Boost loses both slots and gets the hint instead of a key.
        b.SetKey(RideAction.SteerLeft, RideBindings.KeySlot1, Key.J);
        b.SetKey(RideAction.SteerLeft, RideBindings.KeySlot2, Key.None);
        b.SetPad(RideAction.SteerRight, PadInput.DPadRight);
        b.SetKey(RideAction.Boost, RideBindings.KeySlot1, Key.None);
        b.SetKey(RideAction.Boost, RideBindings.KeySlot2, Key.None);

        Assert.Equal("Steer with J / D", TutorialKeys.Format("Steer with {steer}", b, KeysDevice.Keyboard));
        Assert.Equal("Steer with L-STICK ← / D-PAD →", TutorialKeys.Format("Steer with {steer}", b, KeysDevice.Gamepad));
        Assert.Equal("Hold boost (no key set: see Controls)", TutorialKeys.Format("Hold {boost}", b, KeysDevice.Keyboard));
    }

    /// <summary>
    /// AlwaysOn does not outrank a keyboard in use, but decides when no device has been used yet. A
    /// pointer with the buttons off falls back to the keys.
    /// </summary>
    [Theory]
    [InlineData(InputDevice.Keyboard, TouchButtonsMode.AlwaysOn, KeysDevice.Keyboard)]
    [InlineData(InputDevice.Gamepad, TouchButtonsMode.Auto, KeysDevice.Gamepad)]
    [InlineData(InputDevice.Touch, TouchButtonsMode.Auto, KeysDevice.Buttons)]
    [InlineData(InputDevice.Pointer, TouchButtonsMode.AlwaysOff, KeysDevice.Keyboard)]
    [InlineData(InputDevice.None, TouchButtonsMode.AlwaysOn, KeysDevice.Buttons)]
    public void DeviceFor_TheLastDeviceUsed_ButtonsOnlyWhenTheyShow(InputDevice last, TouchButtonsMode mode, KeysDevice expected) =>
        Assert.Equal(expected, TutorialKeys.DeviceFor(last, mode));
}
