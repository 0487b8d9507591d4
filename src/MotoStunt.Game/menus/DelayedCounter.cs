using System.Collections;
using System.Globalization;
using MotoStunt.Engine;

namespace MotoStunt.Game.Menus;

/// <summary>
/// A label that counts a number up in whole steps (the reward figures of the result panels): about fifty
/// steps, never less than one per step, one every <see cref="countingDelay"/> seconds of real time so it runs
/// on a paused screen, blinking through its animator and ticking with its sound; it always ends on the
/// target number. A counter on a hidden object shows the target number at once.
/// </summary>
public sealed class DelayedCounter : Component
{
    /// <summary>The animator state played at every step.</summary>
    public const string BlinkState = "BLINK";

    /// <summary>Kept for the scenes that set it; the count does not use it.</summary>
    public float countingDuration = 2.0f;

    /// <summary>Real-time seconds between two steps.</summary>
    public float countingDelay = 0.1f;

    public Text? textUi;

    public Animator? animator;

    public AudioSource? audioSfx;

    private Routine? _count;

    private bool _started;

    /// <summary>True while a count runs.</summary>
    public bool IsCounting => _count is { IsDone: false };

    protected override void OnStart() => TakeParts();

    /// <summary>Counts from <paramref name="start"/> to <paramref name="end"/>, replacing a count already running.</summary>
    public void StartCounting(int start, int end)
    {
        if (!_started)
        {
            TakeParts();
        }
        if (animator != null)
        {
            animator.Speed = 2f;
        }
        else
        {
            Context.Log.Warning($"DelayedCounter on '{Owner.Name}' has no Animator; it counts without blinking.");
        }
        StopRoutine(_count);
        _count = null;
        if (!Owner.ActiveInHierarchy)
        {
            // A hidden label cannot run the count (routines need a shown object): it shows the final value at
            // once, so it is right whenever it is shown.
            Show(end);
            return;
        }
        _count = StartRoutine(Count(start, end));
    }

    private void TakeParts()
    {
        _started = true;
        textUi = GetComponent<Text>();
        animator = GetComponent<Animator>();
        audioSfx = GetComponent<AudioSource>();
    }

    private IEnumerator Count(int start, int end)
    {
        if (audioSfx != null)
        {
            audioSfx.Loop = true;
            audioSfx.Play();
        }
        // The whole step; the value is kept wide so a count near the largest int cannot wrap around.
        long step = (long)Math.Max((end - (double)start) / 50.0, 1.0);
        long value = start;
        while (true)
        {
            if (value > end)
            {
                Show(end);
                audioSfx?.Stop();
                yield break;
            }
            Show(value);
            animator?.Play(BlinkState);
            yield return Wait.RealSeconds(countingDelay);
            value += step;
        }
    }

    private void Show(long value)
    {
        if (textUi != null)
        {
            textUi.Content = value.ToString(CultureInfo.InvariantCulture);
        }
    }
}
