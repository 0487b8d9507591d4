using System.Collections;

namespace MotoStunt.Engine;

/// <summary>
/// An iterator routine owned by a component. It runs on the main thread, once a frame after the frame
/// hooks, and ends when its iterator ends, when stopped, when its component is destroyed or when its
/// object is hidden.
/// </summary>
public sealed class Routine : IAwaitable
{
    private readonly Stack<IEnumerator> _stack = new();
    internal double ResumeGameTime;
    internal double ResumeRealTime;
    internal Func<bool>? ResumeWhen;
    internal IAwaitable? ResumeAfter;
    internal long ResumeStep = -1;
    internal long LastRunFrame;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    /// <summary>The component the routine runs on; it ends with it.</summary>
    public Component Owner { get; }

    /// <summary>True once the routine has ended, by finishing or by being stopped.</summary>
    public bool IsDone { get; private set; }

    /// <summary>Ends the routine before its next step.</summary>
    public void Stop() => IsDone = true;

    internal bool IsWaiting(GameClock clock)
    {
        if (clock.Time < ResumeGameTime || clock.RealtimeSinceStartup < ResumeRealTime)
        {
            return true;
        }
        if (ResumeStep >= 0 && clock.PhysicsStepCount < ResumeStep)
        {
            return true;
        }
        if (ResumeAfter is { IsDone: false })
        {
            return true;
        }
        if (ResumeWhen != null && !ResumeWhen())
        {
            return true;
        }
        return false;
    }

    /// <summary>Runs the routine to its next wait.</summary>
    internal void Advance(GameClock clock, Log log)
    {
        ResumeWhen = null;
        ResumeAfter = null;
        ResumeStep = -1;
        ResumeGameTime = 0;
        ResumeRealTime = 0;
        LastRunFrame = clock.FrameCount;
        while (!IsDone)
        {
            if (_stack.Count == 0)
            {
                IsDone = true;
                return;
            }
            var top = _stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                log.Error($"Routine of {Owner.GetType().Name} on '{Owner.OwnerOrNull?.Name}' failed: {e}");
                IsDone = true;
                return;
            }
            if (!more)
            {
                _stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    return;
                case WaitSeconds s:
                    ResumeGameTime = clock.Time + s.Duration;
                    return;
                case WaitRealSeconds r:
                    ResumeRealTime = clock.RealtimeSinceStartup + r.Duration;
                    return;
                case WaitUntil u:
                    ResumeWhen = u.Condition;
                    if (u.Condition())
                    {
                        ResumeWhen = null;
                        continue;
                    }
                    return;
                case WaitPhysicsStep:
                    ResumeStep = clock.PhysicsStepCount + 1;
                    return;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                case IAwaitable a:
                    if (a.IsDone)
                    {
                        continue;
                    }
                    ResumeAfter = a;
                    return;
                default:
                    // Any other value just waits a frame.
                    return;
            }
        }
    }
}

/// <summary>All running routines of one game, advanced once a frame in start order.</summary>
public sealed class RoutineScheduler
{
    private readonly List<Routine> _routines = new();
    private readonly EngineContext _context;
    private static readonly Predicate<Routine> IsFinished = r => r.IsDone;

    internal RoutineScheduler(EngineContext context)
    {
        _context = context;
    }

    /// <summary>Routines running now.</summary>
    public int Count => _routines.Count;

    internal Routine Start(Component owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        if (owner.IsDestroyed || owner.PendingDestroy || !owner.Owner.ActiveInHierarchy)
        {
            _context.Log.Warning($"Routine not started: {owner.GetType().Name} on '{owner.Owner.Name}' is inactive or destroyed.");
            r.Stop();
            return r;
        }
        r.Advance(_context.Clock, _context.Log);
        if (!r.IsDone)
        {
            _routines.Add(r);
        }
        return r;
    }

    internal void StopAll(Component owner)
    {
        for (int i = 0; i < _routines.Count; i++)
        {
            if (_routines[i].Owner == owner)
            {
                _routines[i].Stop();
            }
        }
    }

    internal void Update()
    {
        var clock = _context.Clock;
        int n = _routines.Count;
        bool anyDone = false;
        for (int i = 0; i < n; i++)
        {
            var r = _routines[i];
            if (r.IsDone)
            {
                anyDone = true;
                continue;
            }
            if (r.Owner.IsDestroyed)
            {
                r.Stop();
                anyDone = true;
                continue;
            }
            // A routine that ran this frame (just started, say) waits at least until the next one.
            if (r.LastRunFrame == clock.FrameCount || r.IsWaiting(clock))
            {
                continue;
            }
            r.Advance(clock, _context.Log);
            anyDone |= r.IsDone;
        }
        if (anyDone)
        {
            _routines.RemoveAll(IsFinished);
        }
    }
}
