namespace MotoStunt.Engine;

/// <summary>
/// Plays one <see cref="AnimationClip"/> on its object (tracks are paths below this object). Time advances in
/// game time (or real time) times <see cref="Speed"/> during the animation phase of the frame. Each event
/// fires once per pass when time reaches it (an event at the clip's end fires as the clip ends); looping
/// starts a new pass, and <see cref="Play()"/> restarts so every event fires again. A non-looping clip stops
/// at its end, keeps its last pose and raises <see cref="Finished"/>.
/// </summary>
public sealed class ClipPlayer : Component
{
    private readonly Dictionary<AnimationClip, Transform?[]> _bindings = new();
    private AnimationClip? _clip;
    private bool _fromStart;
    private float _speed = 1f;
    private int _serial;

    /// <summary>The clip; changing it stops playback.</summary>
    public AnimationClip? Clip
    {
        get => _clip;
        set
        {
            if (_clip != value)
            {
                _clip = value;
                IsPlaying = false;
                Time = 0f;
            }
        }
    }

    /// <summary>Plays the clip again from the start at its end.</summary>
    public bool Loop { get; set; }

    /// <summary>Playback rate, 0 or more.</summary>
    public float Speed
    {
        get => _speed;
        set => _speed = float.IsNaN(value) ? 0f : Math.Max(0f, value);
    }

    /// <summary>Position in the current pass, seconds.</summary>
    public float Time { get; set; }

    /// <summary>True from <see cref="Play()"/> until the clip ends or is stopped.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Start the clip when the component first runs.</summary>
    public bool PlayOnStart { get; set; }

    /// <summary>Advance by unscaled real time (plays while the game is paused).</summary>
    public bool UseUnscaledTime { get; set; }

    /// <summary>Called with each event's name as it is reached.</summary>
    public Action<string>? EventReceiver { get; set; }

    /// <summary>Raised once when a non-looping clip reaches its end (after its end events).</summary>
    public event Action<ClipPlayer>? Finished;

    /// <summary>Plays <see cref="Clip"/> from the start.</summary>
    public void Play()
    {
        if (_clip == null)
        {
            OwnerOrNull?.Context?.Log.Warning($"Clip player on '{OwnerOrNull?.Name}' has no clip to play.");
            return;
        }
        Time = 0f;
        IsPlaying = true;
        _fromStart = true;
        _serial++;
        Pose();
    }

    /// <summary>Sets the clip and plays it from the start.</summary>
    public void Play(AnimationClip clip)
    {
        Clip = clip;
        Play();
    }

    /// <summary>Stops where it is (the pose stays).</summary>
    public void Stop() => IsPlaying = false;

    /// <summary>Poses the object at <paramref name="time"/> without playing or firing events.</summary>
    public void SampleAt(float time)
    {
        Time = time;
        Pose();
    }

    /// <summary>Plays the clip when <see cref="PlayOnStart"/> is set.</summary>
    protected internal override void OnStart()
    {
        if (PlayOnStart && !IsPlaying && _clip != null)
        {
            Play();
        }
    }

    /// <summary>Registers with the animation system, which runs it each frame.</summary>
    protected internal override void OnEnabled() => Context.Animation.Register(this);

    /// <summary>Leaves the animation system.</summary>
    protected internal override void OnDisabled() => OwnerOrNull?.Context?.Animation.Unregister(this);

    /// <summary>Leaves the animation system.</summary>
    protected internal override void OnDestroyed() => OwnerOrNull?.Context?.Animation.Unregister(this);

    internal void Tick(float scaledDelta, float realDelta)
    {
        var clip = _clip;
        if (!IsPlaying || clip == null)
        {
            return;
        }
        float dt = (UseUnscaledTime ? realDelta : scaledDelta) * _speed;
        float length = clip.Length;
        float from = Time;
        float to = from + dt;
        bool includeFrom = _fromStart;
        _fromStart = false;
        int serial = _serial;
        if (length <= 0f)
        {
            clip.FireEvents(0f, 0f, true, EventReceiver);
            Time = 0f;
            Finish(clip);
            return;
        }
        int passes = 0;
        while (to >= length && passes < 64)
        {
            clip.FireEvents(from, length, includeFrom, EventReceiver);
            if (serial != _serial || !IsPlaying)
            {
                return; // an event restarted or stopped the clip
            }
            if (!Loop)
            {
                Time = length;
                Pose();
                Finish(clip);
                return;
            }
            to -= length;
            from = 0f;
            includeFrom = true;
            passes++;
        }
        if (to >= length)
        {
            to %= length;
        }
        clip.FireEvents(from, to, includeFrom, EventReceiver);
        if (serial != _serial || !IsPlaying)
        {
            return;
        }
        Time = to;
        Pose();
    }

    private void Finish(AnimationClip clip)
    {
        IsPlaying = false;
        if (_clip == clip)
        {
            Finished?.Invoke(this);
        }
    }

    private void Pose()
    {
        var clip = _clip;
        if (clip == null || OwnerOrNull == null)
        {
            return;
        }
        if (!_bindings.TryGetValue(clip, out var b))
        {
            b = clip.Bind(Owner);
            _bindings[clip] = b;
        }
        clip.Sample(Time, b);
    }
}
