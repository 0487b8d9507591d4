namespace MotoStunt.Engine;

/// <summary>
/// A state machine of clips: each state plays one clip (looping or once, at its own speed) on the
/// animator's object; a state that plays once may go on to a next state at its end; transitions with
/// conditions on the parameters are checked in the order added ("*" as the source matches every state).
/// Clip events go to the animator's <see cref="Animator.EventReceiver"/>, once per pass.
/// </summary>
public sealed class ClipStateController : IAnimatorController
{
    private readonly Dictionary<string, State> _states = new();
    private readonly List<Transition> _transitions = new();
    private readonly Dictionary<Animator, Dictionary<AnimationClip, Transform?[]>> _bindings = new();
    private readonly HashSet<string> _warned = new();
    private string _default = string.Empty;

    /// <summary>The state played when no rule picks another.</summary>
    public string DefaultState => _default;

    /// <summary>The names of every state.</summary>
    public IReadOnlyCollection<string> StateNames => _states.Keys;

    /// <summary>Adds a state; the first one added is the default. <paramref name="clip"/> may be null (an empty state).</summary>
    public ClipStateController AddState(string name, AnimationClip? clip, bool loop = true, string? next = null, float speed = 1f)
    {
        _states[name] = new State(clip, loop, next, speed);
        if (_default.Length == 0)
        {
            _default = name;
        }
        return this;
    }

    /// <summary>Goes from <paramref name="from"/> (or any state with "*") to <paramref name="to"/> when <paramref name="condition"/> holds.</summary>
    public ClipStateController AddTransition(string from, string to, Func<Animator, bool> condition)
    {
        _transitions.Add(new Transition(from, to, condition));
        return this;
    }

    /// <summary>The clip length of a state (0 for unknown or empty states).</summary>
    public float StateLength(string name) => _states.TryGetValue(name, out var s) && s.Clip != null ? s.Clip.Length / Math.Max(s.Speed, 1e-6f) : 0f;

    /// <summary>Takes the first transition out of the current state whose condition holds, then poses the state's clip at the state time and fires its events.</summary>
    public void Update(Animator animator, float deltaTime)
    {
        var name = animator.CurrentStateName;
        for (int i = 0; i < _transitions.Count; i++)
        {
            var tr = _transitions[i];
            if ((tr.From == "*" || tr.From == name) && tr.To != name && tr.Condition(animator))
            {
                animator.Play(tr.To);
                name = tr.To;
                break;
            }
        }
        if (!_states.TryGetValue(name, out var state))
        {
            if (name.Length > 0 && _warned.Add(name))
            {
                animator.OwnerOrNull?.Context?.Log.Warning($"Animator on '{animator.OwnerOrNull?.Name}' is in state '{name}', which its controller does not have.");
            }
            return;
        }
        if (state.Clip == null)
        {
            return;
        }
        var clip = state.Clip;
        float len = clip.Length;
        float from = animator.PreviousStateTime * state.Speed;
        float to = animator.StateTime * state.Speed;
        bool entered = animator.StateJustEntered;
        if (entered)
        {
            from = 0f;
            to = animator.StateTime * state.Speed;
        }
        float local;
        if (len <= 0f)
        {
            local = 0f;
            clip.FireEvents(0f, 0f, true, entered ? animator.EventReceiver : null);
        }
        else if (state.Loop)
        {
            long passFrom = (long)MathF.Floor(from / len);
            long passTo = (long)MathF.Floor(to / len);
            float a = from - passFrom * len;
            local = to - passTo * len;
            if (passTo == passFrom)
            {
                clip.FireEvents(a, local, entered, animator.EventReceiver);
            }
            else
            {
                clip.FireEvents(a, len, entered, animator.EventReceiver);
                for (long p = passFrom + 1; p < passTo && p < passFrom + 64; p++)
                {
                    clip.FireEvents(0f, len, true, animator.EventReceiver);
                }
                clip.FireEvents(0f, local, true, animator.EventReceiver);
            }
        }
        else
        {
            local = Math.Min(to, len);
            if (from < len || entered)
            {
                clip.FireEvents(Math.Min(from, len), local, entered, animator.EventReceiver);
            }
        }
        Sample(animator, clip, local);
        if (!state.Loop && to >= len && state.Next != null && animator.CurrentStateName == name)
        {
            animator.Play(state.Next);
        }
    }

    private void Sample(Animator animator, AnimationClip clip, float time)
    {
        if (!_bindings.TryGetValue(animator, out var map))
        {
            map = new Dictionary<AnimationClip, Transform?[]>();
            _bindings[animator] = map;
        }
        if (!map.TryGetValue(clip, out var b))
        {
            b = clip.Bind(animator.Owner);
            map[clip] = b;
        }
        clip.Sample(time, b);
    }

    private sealed record State(AnimationClip? Clip, bool Loop, string? Next, float Speed);

    private sealed record Transition(string From, string To, Func<Animator, bool> Condition);
}
