using System.Numerics;

namespace MotoStunt.Engine;

/// <summary>Easing curves for tweens.</summary>
public enum Ease
{
    /// <summary>Even speed.</summary>
    Linear,
    /// <summary>Starts slow.</summary>
    InQuad,
    /// <summary>Ends slow.</summary>
    OutQuad,
    /// <summary>Starts and ends slow.</summary>
    InOutQuad,
    /// <summary>Overshoots a little, then settles.</summary>
    OutBack,
    /// <summary>Bounces at the end.</summary>
    OutBounce,
}

/// <summary>
/// One running value change: from a start value to an end value over a duration, after an optional delay,
/// in game time (held by pause) or real time. It calls its per-step callback every frame it moves and its
/// completion callback once, at the end.
/// </summary>
public sealed class Tween
{
    private readonly Action<float> _apply;
    private Action? _onStep;
    private Action? _onComplete;

    internal Tween(float from, float to, float duration, Action<float> apply)
    {
        From = from;
        To = to;
        Duration = Math.Max(0f, duration);
        _apply = apply;
    }

    /// <summary>The value at the start.</summary>
    public float From { get; }

    /// <summary>The value at the end.</summary>
    public float To { get; }

    /// <summary>Seconds from start to end, after the delay.</summary>
    public float Duration { get; }

    /// <summary>Seconds before it starts.</summary>
    public float Delay { get; private set; }

    /// <summary>Whether it runs on real time.</summary>
    public bool RealTime { get; private set; }

    /// <summary>How the value moves from start to end.</summary>
    public Ease Ease { get; private set; } = Ease.Linear;

    /// <summary>Seconds since the tween began, its delay included.</summary>
    public float Elapsed { get; private set; }

    /// <summary>True while paused.</summary>
    public bool IsPaused { get; private set; }

    /// <summary>True once it reached its end or was killed.</summary>
    public bool IsDone { get; private set; }

    /// <summary>Neither finished nor paused.</summary>
    public bool IsPlaying => !IsDone && !IsPaused;

    /// <summary>An object whose destruction ends the tween silently (a panel scene object, say).</summary>
    public SceneObject? Target { get; private set; }

    /// <summary>Waits <paramref name="seconds"/> before starting.</summary>
    public Tween SetDelay(float seconds)
    {
        Delay = Math.Max(0f, seconds);
        return this;
    }

    /// <summary>Runs on real time, whatever the time scale (menus in a paused game).</summary>
    public Tween SetRealTime(bool realTime = true)
    {
        RealTime = realTime;
        return this;
    }

    /// <summary>Moves the value along <paramref name="ease"/>.</summary>
    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    /// <summary>Ends the tween silently when <paramref name="target"/> is destroyed.</summary>
    public Tween SetTarget(SceneObject target)
    {
        Target = target;
        return this;
    }

    /// <summary>Calls <paramref name="callback"/> after each update of the value.</summary>
    public Tween OnStep(Action callback)
    {
        _onStep += callback;
        return this;
    }

    /// <summary>Calls <paramref name="callback"/> once, when the end is reached (not when killed).</summary>
    public Tween OnComplete(Action callback)
    {
        _onComplete += callback;
        return this;
    }

    /// <summary>Holds the tween where it is.</summary>
    public void Pause() => IsPaused = true;

    /// <summary>Lets a paused tween go on.</summary>
    public void Play() => IsPaused = false;

    /// <summary>Stops the tween where it is; its completion callback does not run.</summary>
    public void Kill() => IsDone = true;

    /// <summary>Jumps to the end, applies the end value and runs the completion callback.</summary>
    public void Complete()
    {
        if (IsDone)
        {
            return;
        }
        Elapsed = Delay + Duration;
        _apply(To);
        _onStep?.Invoke();
        Finish();
    }

    internal void Advance(float gameDelta, float realDelta)
    {
        if (IsDone || IsPaused)
        {
            return;
        }
        if (Target is { IsDestroyed: true })
        {
            IsDone = true;
            return;
        }
        Elapsed += RealTime ? realDelta : gameDelta;
        if (Elapsed < Delay)
        {
            return;
        }
        float t = Duration <= 0 ? 1f : MathX.Clamp01((Elapsed - Delay) / Duration);
        _apply(MathX.LerpUnclamped(From, To, Evaluate(Ease, t)));
        _onStep?.Invoke();
        if (t >= 1f)
        {
            Finish();
        }
    }

    private void Finish()
    {
        IsDone = true;
        _onComplete?.Invoke();
    }

    /// <summary>The eased fraction of <paramref name="t"/> (0..1).</summary>
    public static float Evaluate(Ease ease, float t) => ease switch
    {
        Ease.InQuad => t * t,
        Ease.OutQuad => 1 - (1 - t) * (1 - t),
        Ease.InOutQuad => t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2,
        Ease.OutBack => 1 + 2.70158f * MathF.Pow(t - 1, 3) + 1.70158f * MathF.Pow(t - 1, 2),
        Ease.OutBounce => Bounce(t),
        _ => t,
    };

    private static float Bounce(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1 / d)
        {
            return n * t * t;
        }
        if (t < 2 / d)
        {
            t -= 1.5f / d;
            return n * t * t + 0.75f;
        }
        if (t < 2.5 / d)
        {
            t -= 2.25f / d;
            return n * t * t + 0.9375f;
        }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}

/// <summary>
/// Runs every tween of a game once a frame, after the after-frame hooks. Tweens on UI values (alpha,
/// fill amount) are built on <see cref="Float"/> with a setter; positions have their own helper.
/// </summary>
public sealed class TweenSystem
{
    private readonly List<Tween> _tweens = new();
    private readonly List<Tween> _added = new();
    private readonly GameClock _clock;
    private static readonly Predicate<Tween> IsFinished = t => t.IsDone;

    internal TweenSystem(GameClock clock)
    {
        _clock = clock;
    }

    /// <summary>Tweens running or about to start.</summary>
    public int ActiveCount => _tweens.Count + _added.Count;

    /// <summary>Tweens a float handed to <paramref name="apply"/> each frame.</summary>
    public Tween Float(float from, float to, float duration, Action<float> apply)
    {
        var t = new Tween(from, to, duration, apply);
        _added.Add(t);
        return t;
    }

    /// <summary>Moves a transform's world position to <paramref name="to"/>.</summary>
    public Tween Position(Transform transform, Vector3 to, float duration)
    {
        var from = transform.Position;
        return Float(0f, 1f, duration, t => transform.Position = Vector3.Lerp(from, to, t)).SetTarget(transform.Owner);
    }

    /// <summary>Moves a transform's local position to <paramref name="to"/>.</summary>
    public Tween LocalPosition(Transform transform, Vector3 to, float duration)
    {
        var from = transform.LocalPosition;
        return Float(0f, 1f, duration, t => transform.LocalPosition = Vector3.Lerp(from, to, t)).SetTarget(transform.Owner);
    }

    /// <summary>Waits, then calls <paramref name="action"/>: a tween of nothing, useful for timed UI steps.</summary>
    public Tween Delay(float seconds, Action action) => Float(0, 0, 0, static _ => { }).SetDelay(seconds).OnComplete(action);

    /// <summary>Kills every tween aimed at <paramref name="target"/>.</summary>
    public void KillTweensOf(SceneObject target)
    {
        foreach (var t in _tweens)
        {
            if (t.Target == target)
            {
                t.Kill();
            }
        }
        foreach (var t in _added)
        {
            if (t.Target == target)
            {
                t.Kill();
            }
        }
    }

    /// <summary>Ends every tween at once, calling none of them.</summary>
    public void KillAll()
    {
        foreach (var t in _tweens)
        {
            t.Kill();
        }
        foreach (var t in _added)
        {
            t.Kill();
        }
    }

    internal void Update()
    {
        if (_added.Count > 0)
        {
            _tweens.AddRange(_added);
            _added.Clear();
        }
        float game = _clock.FrameDeltaTime;
        float real = _clock.UnscaledDeltaTime;
        bool anyDone = false;
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            t.Advance(game, real);
            anyDone |= t.IsDone;
        }
        if (anyDone)
        {
            _tweens.RemoveAll(IsFinished);
        }
    }
}

/// <summary>
/// A tween placed on a scene object by a level designer: it plays its value change when the object is
/// enabled (or on <see cref="Restart"/>), optionally looping back and forth.
/// </summary>
public abstract class TweenComponent : Component
{
    private Tween? _tween;

    /// <summary>The value at the start.</summary>
    public float From { get; set; }

    /// <summary>The value at the end.</summary>
    public float To { get; set; } = 1f;

    /// <summary>Seconds from start to end.</summary>
    public float Duration { get; set; } = 1f;

    /// <summary>Seconds before it starts.</summary>
    public float Delay { get; set; }

    /// <summary>Whether it runs on real time.</summary>
    public bool RealTime { get; set; }

    /// <summary>Plays each time the component is enabled.</summary>
    public bool PlayOnEnable { get; set; } = true;

    /// <summary>Plays forward and back for ever.</summary>
    public bool PingPong { get; set; }

    /// <summary>How the value moves from start to end.</summary>
    public Ease Ease { get; set; } = Ease.Linear;

    /// <summary>True while a play of it runs.</summary>
    public bool IsPlaying => _tween is { IsDone: false };

    /// <summary>Applies one value of the tween to the object.</summary>
    protected abstract void Apply(float value);

    /// <summary>Plays from the start when <see cref="PlayOnEnable"/> is set.</summary>
    protected internal override void OnEnabled()
    {
        if (PlayOnEnable)
        {
            Restart();
        }
    }

    /// <summary>Stops the play.</summary>
    protected internal override void OnDisabled() => _tween?.Kill();

    /// <summary>Starts again from the beginning, delay included.</summary>
    public void Restart()
    {
        _tween?.Kill();
        Play(From, To, Delay);
    }

    private void Play(float from, float to, float delay)
    {
        _tween = Context.Tweens.Float(from, to, Duration, Apply).SetDelay(delay).SetRealTime(RealTime).SetEase(Ease).SetTarget(Owner);
        if (PingPong)
        {
            _tween.OnComplete(() => Play(to, from, 0f));
        }
    }
}
