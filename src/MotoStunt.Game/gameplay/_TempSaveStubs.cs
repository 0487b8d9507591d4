/*
 * Finishes screen fades, messages and counts within the call itself: callbacks run synchronously,
 * text takes its final value at once, and durations, delays and colours are discarded.
 */
using MotoStunt.Engine;

namespace MotoStunt.Game;

public sealed class ScreenFader : Component
{
    public static ScreenFader? Instance { get; set; }

    public void FadeOut(float duration, Action? onEnd, bool disable)
    {
        _ = duration;
        _ = disable;
        onEnd?.Invoke();
    }

    /// <summary>
    /// Runs mid before onEnd, and both have finished when this returns.
    /// </summary>
    public void FadeInOut(float duration, float delay, Action? mid, Action? onEnd)
    {
        _ = duration;
        _ = delay;
        mid?.Invoke();
        onEnd?.Invoke();
    }
}

public static class Helper
{
    public static SceneObject? FindChild(SceneObject parent, string name) => parent.FindDescendant(name);

    public static void ShowMessage(Text messageUi, string msg, Color c, float stay)
    {
        messageUi.Content = msg;
        _ = c;
        _ = stay;
    }
}

public sealed class DelayedCounter : Component
{
    /// <summary>
    /// Counting from 0 to 500 shows 500 straight away; without a Text on the same object nothing
    /// happens.
    /// </summary>
    public void StartCounting(int start, int end)
    {
        var t = GetComponent<Text>();
        if (t != null)
        {
            t.Content = end.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        _ = start;
    }
}
