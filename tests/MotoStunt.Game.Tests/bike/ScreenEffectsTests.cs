/*
 * Checks when the camera's bloom and motion blur draw: at quality level 2, unless their stored
 * setting is 0.
 */
using MotoStunt.Engine;
using MotoStunt.Game.Bike;
using MotoStunt.Game.Core;

namespace MotoStunt.Game.Tests.Bike;

[Collection(SingletonCollection.Name)]
public sealed class ScreenEffectsTests : GameTestBase
{
    /// <summary>
    /// A null row stores nothing, so its true result at quality 2 shows that a missing setting
    /// counts as on.
    /// </summary>
    [Theory]
    [InlineData(2, null, true)]
    [InlineData(2, 1, true)]
    [InlineData(2, 0, false)]
    [InlineData(1, null, false)]
    [InlineData(0, 1, false)]
    public void BloomAndMotionBlur_DrawnOnlyAtQuality2AndWhileSwitchedOn(int quality, int? stored, bool drawn)
    {
        var scene = LoadScene(_ => { });
        var cam = scene.CreateObject("MainCamera");
        cam.AddComponent<Camera>();
        var bloom = cam.AddComponent<MobileBloom>();
        var blur = cam.AddComponent<FastMotionBlur>();
        Context.Rendering.Quality.SetLevel(quality);
        if (stored is int v)
        {
            Context.Settings.SetInt(ScreenEffectSettings.BloomKey, v);
            Context.Settings.SetInt(ScreenEffectSettings.MotionBlurKey, v);
        }
        Context.RunFrame(1 / 60.0);
        Assert.Equal(drawn, bloom.IsDrawn);
        Assert.Equal(drawn, blur.IsDrawn);
        // No frame runs before the next check, so IsDrawn must follow Enabled at once.
        bloom.Enabled = false;
        Assert.False(bloom.IsDrawn);
    }
}
