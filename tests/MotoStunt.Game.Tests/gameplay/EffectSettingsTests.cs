/*
 * Starts a career level, flips one effect toggle in the settings panel and checks three results:
 * the stored integer, the effect component on the ride camera, and the toggle in a freshly loaded
 * scene. The theory runs the same body for bloom and for motion blur, and the settings key decides
 * which component is read.
 */
using MotoStunt.Engine;
using MotoStunt.Game.Bike;
using MotoStunt.Game.Core;

namespace MotoStunt.Game.Tests.Gameplay;

/// <summary>The settings panel's switches for the ride camera's bloom and motion blur.</summary>
[Collection(SingletonCollection.Name)]
public sealed class EffectSettingsTests : GameplaySceneTestBase
{
    [Theory]
    [InlineData("Bloom", ScreenEffectSettings.BloomKey)]
    [InlineData("MotionBlur", ScreenEffectSettings.MotionBlurKey)]
    public void EffectToggle_Flipped_IsStoredAndTurnsTheRideCameraEffectOff(string toggleName, string key)
    {
        Start(GameMode.CAREER, 1);
        var panel = Context.FindByName("SettingsPanel", includeHidden: true)!;
        var toggle = panel.FindDescendant(toggleName)!.GetComponent<Toggle>()!;
        var cam = Context.FindObjectOfType<MobileBloom>()!.Owner;
        Assert.NotNull(cam.GetComponent<Camera>());
        Assert.True(toggle.IsOn);
        Assert.True(cam.GetComponent<MobileBloom>()!.IsDrawn && cam.GetComponent<FastMotionBlur>()!.IsDrawn);
        toggle.IsOn = false;
        // The fallback is 1, so a key that was never written fails here as well.
        Assert.Equal(0, Context.Settings.GetInt(key, 1));
        bool drawn = key == ScreenEffectSettings.BloomKey ? cam.GetComponent<MobileBloom>()!.IsDrawn : cam.GetComponent<FastMotionBlur>()!.IsDrawn;
        Assert.False(drawn);

        // A new scene shows the stored switch.
        Start(GameMode.CAREER, 1);
        panel = Context.FindByName("SettingsPanel", includeHidden: true)!;
        Assert.False(panel.FindDescendant(toggleName)!.GetComponent<Toggle>()!.IsOn);
    }
}
