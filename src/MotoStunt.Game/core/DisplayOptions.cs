using System.Runtime.CompilerServices;
using MotoStunt.Engine;

namespace MotoStunt.Game.Core;

/// <summary>How the game's window is shown.</summary>
public enum WindowMode
{
    Windowed,
    Borderless,
    Fullscreen,
}

/// <summary>When the on-screen ride buttons show.</summary>
public enum TouchButtonsMode
{
    /// <summary>Hidden after a key or gamepad press, shown again by a touch or mouse press.</summary>
    Auto,
    AlwaysOn,
    AlwaysOff,
}

/// <summary>
/// The player's display settings of one running game: window mode, resolution scale, vsync, frame limit, UI scale,
/// the colour-safe palette and the touch buttons. Kept in the settings store under keys of their own; the
/// desktop host applies the window's part whenever <see cref="Changed"/> fires, the HUD reads the rest each frame.
/// </summary>
public sealed class DisplayOptions
{
    public const string WindowModeKey = "WINDOW_MODE";
    public const string ResolutionScaleKey = "RESOLUTION_SCALE";
    public const string VsyncKey = "VSYNC";
    public const string FrameLimitKey = "FRAME_LIMIT";
    public const string UiScaleKey = "UI_SCALE";
    public const string ColourSafeKey = "COLOUR_SAFE";
    public const string TouchButtonsKey = "TOUCH_BUTTONS";

    /// <summary>The frame limits offered, 0 for none.</summary>
    public static readonly int[] FrameLimits = { 30, 60, 120, 144, 0 };

    private static readonly ConditionalWeakTable<EngineContext, DisplayOptions> Sessions = new();

    private float _resolutionScale = 1f;
    private int _uiScale = 100;
    private int _frameLimit;

    public WindowMode WindowMode { get; set; }

    /// <summary>Fraction of the window's pixels the 3D view is drawn at, 0.5..1.</summary>
    public float ResolutionScale
    {
        get => _resolutionScale;
        set => _resolutionScale = float.IsFinite(value) ? Math.Clamp(value, 0.5f, 1f) : 1f;
    }

    public bool Vsync { get; set; } = true;

    /// <summary>Frames per second at most; 0 leaves it to vsync.</summary>
    public int FrameLimit
    {
        get => _frameLimit;
        set => _frameLimit = Array.IndexOf(FrameLimits, value) >= 0 ? value : 0;
    }

    /// <summary>Size of the ride HUD in percent, 100..150.</summary>
    public int UiScalePercent
    {
        get => _uiScale;
        set => _uiScale = Math.Clamp(value, 100, 150);
    }

    /// <summary>The HUD's good and bad colours come from a palette that colour-blind players tell apart.</summary>
    public bool ColourSafe { get; set; }

    public TouchButtonsMode TouchButtons { get; set; }

    /// <summary>Fired by <see cref="NotifyChanged"/> after a page changed something.</summary>
    public event Action<DisplayOptions>? Changed;

    /// <summary>The options of <paramref name="context"/>, read from its store on first use.</summary>
    public static DisplayOptions For(EngineContext context) => Sessions.GetValue(context, static c => Load(c.Settings));

    public static DisplayOptions Load(SettingsStore s) => new()
    {
        WindowMode = (WindowMode)Math.Clamp(s.GetInt(WindowModeKey, 0), 0, 2),
        ResolutionScale = s.GetFloat(ResolutionScaleKey, 1f),
        Vsync = s.GetInt(VsyncKey, 1) != 0,
        FrameLimit = s.GetInt(FrameLimitKey, 0),
        UiScalePercent = s.GetInt(UiScaleKey, 100),
        ColourSafe = s.GetInt(ColourSafeKey, 0) != 0,
        TouchButtons = (TouchButtonsMode)Math.Clamp(s.GetInt(TouchButtonsKey, 0), 0, 2),
    };

    /// <summary>Writes every option into <paramref name="s"/> and flushes it.</summary>
    public void Save(SettingsStore s)
    {
        s.SetInt(WindowModeKey, (int)WindowMode);
        s.SetFloat(ResolutionScaleKey, _resolutionScale);
        s.SetInt(VsyncKey, Vsync ? 1 : 0);
        s.SetInt(FrameLimitKey, _frameLimit);
        s.SetInt(UiScaleKey, _uiScale);
        s.SetInt(ColourSafeKey, ColourSafe ? 1 : 0);
        s.SetInt(TouchButtonsKey, (int)TouchButtons);
        s.Flush();
    }

    public void NotifyChanged() => Changed?.Invoke(this);

    /// <summary>The colour a HUD message or gauge shows for <paramref name="colour"/>: itself, or its colour-safe stand-in.</summary>
    public Color Hud(Color colour) => ColourSafe ? HudPalette.Safe(colour) : colour;
}

/// <summary>
/// The HUD's good, bad and notice colours and their colour-safe stand-ins (blue for green, vermilion for red,
/// a clear yellow for yellow), which stay apart for the common kinds of colour blindness.
/// </summary>
public static class HudPalette
{
    public static readonly Color SafeGood = new(0.34f, 0.71f, 0.91f);
    public static readonly Color SafeBad = new(0.84f, 0.37f, 0f);
    public static readonly Color SafeNotice = new(0.94f, 0.89f, 0.26f);

    /// <summary>The mark that goes before a message of <paramref name="c"/>: a tick for success (green, yellow), a cross for a refusal (red).</summary>
    public static string CueOf(Color c)
    {
        if ((c.G > c.R + 0.2f && c.G > c.B + 0.2f) || (c.R > 0.7f && c.G > 0.7f && c.B < 0.4f))
        {
            return "✓ ";
        }
        return c.R > c.G + 0.3f && c.R > c.B + 0.3f ? "✗ " : "";
    }

    /// <summary>Green-leaning colours become blue, red-leaning vermilion, yellow a clear yellow; others stay.</summary>
    public static Color Safe(Color c)
    {
        if (c.G > c.R + 0.2f && c.G > c.B + 0.2f)
        {
            return SafeGood.WithAlpha(c.A);
        }
        if (c.R > c.G + 0.3f && c.R > c.B + 0.3f)
        {
            return SafeBad.WithAlpha(c.A);
        }
        if (c.R > 0.7f && c.G > 0.7f && c.B < 0.4f)
        {
            return SafeNotice.WithAlpha(c.A);
        }
        return c;
    }
}
