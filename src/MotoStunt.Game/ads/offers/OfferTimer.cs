using System.Globalization;
using MotoStunt.Engine;

namespace MotoStunt.Game.Ads.Offers;

/// <summary>
/// The draining bar of a timed offer: fill 1 → 0 over the offer's life in real time (whatever the time scale),
/// the seconds left shown as whole numbers (5, 4, 3, 2, 1, 0 for five seconds), and one call when it runs out.
/// </summary>
internal sealed class OfferTimer
{
    private Tween? _tween;

    /// <summary>The running bar; null before it starts and after it was stopped.</summary>
    public Tween? Tween => _tween;

    public void Start(EngineContext context, Image? bar, Text? countdown, float lifetime, Action onRunOut)
    {
        Stop();
        if (bar != null)
        {
            bar.FillAmount = 1f;
        }
        var t = context.Tweens.Float(1f, 0f, lifetime, fill =>
        {
            if (bar != null)
            {
                bar.FillAmount = fill;
            }
        }).SetRealTime();
        t.OnStep(() =>
        {
            if (countdown != null)
            {
                countdown.Content = Math.Max(0, (int)(lifetime - Math.Truncate(t.Elapsed))).ToString(CultureInfo.InvariantCulture);
            }
        });
        t.OnComplete(onRunOut);
        _tween = t;
        if (countdown != null)
        {
            countdown.Content = ((int)lifetime).ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Stops the bar where it is, without running it out.</summary>
    public void Stop()
    {
        _tween?.Kill();
        _tween = null;
    }

    /// <summary>Holds the bar where it is (it can go on with <see cref="Resume"/>).</summary>
    public void Pause() => _tween?.Pause();

    public void Resume() => _tween?.Play();
}
