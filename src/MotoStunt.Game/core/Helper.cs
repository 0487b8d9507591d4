using System.Collections;
using System.Globalization;
using System.Runtime.CompilerServices;
using MotoStunt.Engine;

namespace MotoStunt.Game.Core;

/// <summary>
/// Small operations shared by the menus and the gameplay scene: unlocking every saved bike, finding a named
/// object under a panel, the short fading on-screen message and the real-time countdown label.
/// </summary>
public static class Helper
{
    /// <summary>Seconds a message takes to fade in, and again to fade out.</summary>
    public const float MessageFadeSeconds = 0.3f;

    /// <summary>How long success and refusal messages stay.</summary>
    public const float MessageStaySeconds = 1.5f;

    /// <summary>Colour of a success message.</summary>
    public static readonly Color SuccessColor = Color.Yellow;

    /// <summary>Colour of a refusal message: a warm red that stays readable on the dark panels.</summary>
    public static readonly Color RefusalColor = new(1f, 0.3f, 0.26f);

    /// <summary>Colour of the coin offer's message (shown 2 s): a bright, not glaring, green.</summary>
    public static readonly Color RewardColor = new(0.36f, 0.95f, 0.42f);

    // The fades of the message each label shows now, so that a newer message replaces an older one.
    private static readonly ConditionalWeakTable<Text, MessageFades> Fades = new();

    private sealed class MessageFades
    {
        public Tween? FadeIn;
        public Tween? FadeOut;

        public void Kill()
        {
            FadeIn?.Kill();
            FadeOut?.Kill();
            FadeIn = FadeOut = null;
        }
    }

    /// <summary>The local date and time the countdowns measure against; tests and debug clocks replace it.</summary>
    public static Func<DateTime> LocalNow { get; set; } = static () => DateTime.Now;

    /// <summary>Unlocks every bike of the saved progress and saves (also when the list is empty).</summary>
    public static void UnlockAllPlayers()
    {
        var players = SaveData.Instance?.players;
        if (players != null)
        {
            foreach (var p in players)
            {
                if (p != null)
                {
                    p.Locked = false;
                }
            }
        }
        Orvo_SaveLoad.SaveProgress();
    }

    /// <summary>
    /// The first object named exactly <paramref name="name"/> among <paramref name="parent"/> and all its
    /// descendants, hidden ones included, in hierarchy order (the parent first, then depth first in child
    /// order); null when there is none.
    /// </summary>
    public static SceneObject? FindChild(SceneObject? parent, string name)
    {
        if (parent == null)
        {
            return null;
        }
        foreach (var o in parent.Descendants(includeHidden: true, includeSelf: true))
        {
            if (o.Name == name)
            {
                return o;
            }
        }
        return null;
    }

    /// <summary>
    /// Shows <paramref name="msg"/> on <paramref name="messageUi"/> in <paramref name="textClr"/>: it fades in
    /// over 0.3 s, stays <paramref name="stayDuration"/> seconds, fades out over 0.3 s and its object is hidden.
    /// The fades run in real time, so a message from a paused screen shows too; a newer message on the same
    /// label replaces the one still showing. With the colour-safe palette on, the colour is its colour-safe
    /// stand-in and a success starts with a tick, a refusal with a cross.
    /// </summary>
    public static void ShowMessage(Text? messageUi, string msg, Color textClr, float stayDuration)
    {
        var owner = messageUi == null || messageUi.IsDestroyed ? null : messageUi.Owner;
        if (messageUi == null || owner?.Context == null)
        {
            GameHost.Log.Warning($"ShowMessage: no label in a scene to show \"{msg}\" on.");
            return;
        }
        var display = DisplayOptions.For(owner.Context);
        if (display.ColourSafe)
        {
            // The colour-safe palette: colours colour-blind players tell apart, and a mark as a second cue.
            msg = HudPalette.CueOf(textClr) + msg;
            textClr = display.Hud(textClr);
        }
        var tweens = owner.Context.Tweens;
        var fades = Fades.GetOrCreateValue(messageUi);
        fades.Kill();

        messageUi.Content = msg;
        owner.SetActive(true);
        messageUi.Color = textClr.WithAlpha(0f);

        fades.FadeIn = tweens.Float(0f, 1f, MessageFadeSeconds, a => messageUi.Color = messageUi.Color.WithAlpha(a))
            .SetRealTime()
            .SetTarget(owner)
            .OnComplete(() =>
            {
                fades.FadeIn = null;
                fades.FadeOut = tweens.Float(1f, 0f, MessageFadeSeconds, a => messageUi.Color = messageUi.Color.WithAlpha(a))
                    .SetDelay(Math.Max(0f, stayDuration))
                    .SetRealTime()
                    .SetTarget(owner)
                    .OnComplete(() =>
                    {
                        fades.FadeOut = null;
                        owner.SetActive(false);
                    });
            });
    }

    /// <summary>
    /// Starts, on <paramref name="instance"/> (the countdown lives as long as that component), a label that
    /// counts down once per real-time second from <paramref name="totalCountdownDurationInMinutes"/> (whole
    /// minutes) after <paramref name="countdownStartTime"/>. <paramref name="stringToConcat"/> is a format
    /// pattern whose {0} becomes hours:minutes:seconds without leading zeros; <paramref name="onCountdownEnd"/>
    /// runs once the time is up.
    /// </summary>
    /// <returns>The running countdown, so its owner can stop it.</returns>
    public static Routine StartRealtimeCountdown(
        Component instance,
        DateTime countdownStartTime,
        float totalCountdownDurationInMinutes,
        string stringToConcat,
        Text? countdownUi,
        Action? onCountdownEnd = null) =>
        instance.StartRoutine(RealtimeCountdown(countdownStartTime, totalCountdownDurationInMinutes, stringToConcat, countdownUi, onCountdownEnd));

    private static IEnumerator RealtimeCountdown(DateTime countdownStartTime, float totalMinutes, string pattern, Text? countdownUi, Action? onCountdownEnd)
    {
        var remaining = TimeSpan.FromMinutes(Math.Truncate(totalMinutes)) - (LocalNow() - countdownStartTime);
        GameHost.Log.Info((long)remaining.TotalSeconds + " total seconds...");
        var second = TimeSpan.FromSeconds(1);
        while (true)
        {
            if ((long)remaining.TotalSeconds < 1)
            {
                onCountdownEnd?.Invoke();
                yield break;
            }
            remaining -= second;
            if (countdownUi != null && !countdownUi.IsDestroyed)
            {
                countdownUi.Content = FormatCountdown(pattern, remaining);
            }
            yield return Wait.RealSeconds(1f);
        }
    }

    /// <summary>"{hours}:{minutes}:{seconds}" without leading zeros (5 h 3 min 7 s → "5:3:7") put into <paramref name="pattern"/>.</summary>
    internal static string FormatCountdown(string pattern, TimeSpan remaining)
    {
        var time = string.Create(CultureInfo.InvariantCulture, $"{(long)remaining.TotalHours}:{remaining.Minutes}:{remaining.Seconds}");
        try
        {
            return string.Format(CultureInfo.CurrentCulture, pattern, time);
        }
        catch (FormatException)
        {
            // A pattern with a stray brace still shows the time rather than stopping the countdown.
            return pattern + " " + time;
        }
    }

    /// <summary>Puts the clock back to the real one (tests).</summary>
    internal static void ResetForTests() => LocalNow = static () => DateTime.Now;
}
