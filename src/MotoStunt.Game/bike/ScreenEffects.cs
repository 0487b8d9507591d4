using MotoStunt.Engine;

namespace MotoStunt.Game.Bike;

/// <summary>
/// Which full-screen effects of the ride camera are drawn. Bloom and motion blur cost two to four extra
/// full-screen passes, so they are drawn only at the highest graphics quality (2), and each has its own
/// switch in the settings ("BLOOM" and "MOTION_BLUR", 1 = on, the default).
/// </summary>
public static class ScreenEffectSettings
{
    /// <summary>Settings key of the bloom switch (integer, 1 on, 0 off).</summary>
    public const string BloomKey = "BLOOM";

    /// <summary>Settings key of the motion-blur switch (integer, 1 on, 0 off).</summary>
    public const string MotionBlurKey = "MOTION_BLUR";

    /// <summary>The graphics quality from which the effects are drawn.</summary>
    public const int MinimumQuality = 2;

    /// <summary>The switch under <paramref name="key"/> (on when never set).</summary>
    public static bool IsSwitchedOn(EngineContext context, string key) => !context.Settings.HasKey(key) || context.Settings.GetInt(key) != 0;

    /// <summary>Stores the switch under <paramref name="key"/>.</summary>
    public static void SetSwitch(EngineContext context, string key, bool on)
    {
        context.Settings.SetInt(key, on ? 1 : 0);
        context.Settings.Flush();
    }

    /// <summary>Whether an effect with the switch <paramref name="key"/> is drawn now.</summary>
    public static bool Active(EngineContext context, string key) => context.Rendering.Quality.Level >= MinimumQuality && IsSwitchedOn(context, key);
}

/// <summary>
/// Bloom on the camera it sits on: the bright parts of the picture, blurred at quarter size and added back.
/// <see cref="BloomAmount"/> is how much glow is added, <see cref="BlurAmount"/> how far it spreads and
/// <see cref="FadeAmount"/> how bright a pixel must be to glow (the threshold on the pixel's luminance, 0–1).
/// </summary>
public sealed class MobileBloom : Component
{
    public float BloomAmount = 0.8f;
    public float BlurAmount = 1.5f;
    public float FadeAmount = 0.78f;

    /// <summary>Drawn now: enabled, at quality 2 and switched on in the settings.</summary>
    public bool IsDrawn => IsActiveAndEnabled && ScreenEffectSettings.Active(Context, ScreenEffectSettings.BloomKey);
}

/// <summary>
/// Camera motion blur on the camera it sits on: each pixel is taken as lying <see cref="Distance"/> metres
/// away, carried back to where it was in the previous frame's view (the current-to-previous
/// view-projection), and the picture is smeared along that path. Cheap, and strong only while the camera
/// turns or races.
/// </summary>
public sealed class FastMotionBlur : Component
{
    /// <summary>Assumed depth of the picture, metres.</summary>
    public float Distance = 12f;

    /// <summary>Share of the frame-to-frame motion that is smeared (0–1).</summary>
    public float Strength = 0.6f;

    /// <summary>Drawn now: enabled, at quality 2 and switched on in the settings.</summary>
    public bool IsDrawn => IsActiveAndEnabled && ScreenEffectSettings.Active(Context, ScreenEffectSettings.MotionBlurKey);
}
