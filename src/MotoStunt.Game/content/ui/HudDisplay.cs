using System.Numerics;
using MotoStunt.Engine;
using MotoStunt.Game.Core;

namespace MotoStunt.Game.Content.UI;

/// <summary>
/// Applies the display options to the ride HUD each frame: every element of the HUD grows by the UI scale about
/// its own corner, and the on-screen ride buttons fade out after a key or gamepad press and come back with a
/// touch or mouse press (still taking presses while faded, so a press on one both shows and works it), unless
/// the player forced them on or off.
/// <para>
/// An element grows about the corner or edge it is anchored to, and its distance from there grows with it, so
/// the layout keeps its gaps. A few are held back so nothing overlaps at 150 %: the wide objective line moves
/// below the coin counter and the gauges grow a quarter at most.
/// </para>
/// </summary>
public sealed class HudDisplay : Component
{
    /// <summary>The HUD elements that scale (the direct children of the ride overlay).</summary>
    public readonly List<SceneObject> scaled = new();

    /// <summary>Elements that grow less than the rest: the most they grow.</summary>
    public readonly Dictionary<SceneObject, float> caps = new();

    /// <summary>Elements that move down by this many reference pixels per unit of growth (a full 100 % more).</summary>
    public readonly Dictionary<SceneObject, float> pushDown = new();

    private readonly Dictionary<SceneObject, Vector2> _basePositions = new();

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
                var rt = o.IsDestroyed ? null : o.GetComponent<RectTransform>();
                if (rt == null)
                {
                    continue;
                }
                if (!_basePositions.TryGetValue(o, out var basePos))
                {
                    basePos = rt.AnchoredPosition;
                    _basePositions[o] = basePos;
                }
                float e = caps.TryGetValue(o, out float cap) ? MathF.Min(s, cap) : s;
                float down = pushDown.TryGetValue(o, out float push) ? push * (s - 1f) : 0f;
                o.Transform.LocalScale = new Vector3(e, e, 1f);
                rt.AnchoredPosition = basePos * e + new Vector2(0f, down);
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
