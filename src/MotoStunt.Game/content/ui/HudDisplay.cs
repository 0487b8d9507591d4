using System.Numerics;
using MotoStunt.Engine;
using MotoStunt.Game.Core;

namespace MotoStunt.Game.Content.UI;

/// <summary>
/// Applies the display options to the ride HUD each frame: every element of the HUD grows by the UI scale about
/// its own corner, and the on-screen ride buttons fade out after a key or gamepad press and come back with a
/// touch or mouse press (still taking presses while faded, so a press on one both shows and works it), unless
/// the player forced them on or off.
/// </summary>
public sealed class HudDisplay : Component
{
    /// <summary>The HUD elements that scale (the direct children of the ride overlay).</summary>
    public readonly List<SceneObject> scaled = new();

    /// <summary>The on-screen ride buttons' groups.</summary>
    public readonly List<CanvasGroup> touchButtons = new();

    private DisplayOptions? _options;
    private float _appliedScale = -1f;
    private float _touchAlpha = -1f;

    /// <summary>Whether the touch buttons show for <paramref name="mode"/> after the player last used <paramref name="device"/>.</summary>
    public static bool TouchButtonsShown(TouchButtonsMode mode, InputDevice device) => mode switch
    {
        TouchButtonsMode.AlwaysOn => true,
        TouchButtonsMode.AlwaysOff => false,
        _ => device is not (InputDevice.Keyboard or InputDevice.Gamepad),
    };

    protected override void OnFrame()
    {
        _options ??= DisplayOptions.For(Context);
        float s = _options.UiScalePercent / 100f;
        if (s != _appliedScale)
        {
            _appliedScale = s;
            foreach (var o in scaled)
            {
                if (!o.IsDestroyed)
                {
                    o.Transform.LocalScale = new Vector3(s, s, 1f);
                }
            }
        }
        bool shown = TouchButtonsShown(_options.TouchButtons, Context.Input.LastDevice);
        float alpha = shown ? 1f : 0f;
        float state = alpha + 10f * (int)_options.TouchButtons;
        if (state != _touchAlpha)
        {
            _touchAlpha = state;
            bool takesPresses = _options.TouchButtons != TouchButtonsMode.AlwaysOff;
            foreach (var g in touchButtons)
            {
                g.Alpha = alpha;
                g.BlocksRaycasts = takesPresses;
                g.Interactable = takesPresses;
            }
        }
    }
}
