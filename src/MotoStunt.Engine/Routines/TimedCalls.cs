/*
 * Holds the delayed and repeating calls components ask for and makes them once the game clock
 * reaches their due time. Schedule appends an entry, reusing a spare one if it can; Update walks
 * the list in that order and fires due entries through the Lifecycle, which logs what they throw.
 * Cancel only flags entries, since an action may call it while Update is walking the list. Flagged
 * entries return to the spares after the walk.
 */
namespace MotoStunt.Engine;

/// <summary>Calls of a component's operation once after a delay, or repeatedly, in game time.</summary>
public sealed class TimedCalls
{
    private sealed class Entry
    {
        public Component Owner = null!;
        public Action Action = null!;
        public double Due;
        public float Interval;
        public bool Cancelled;
    }

    private readonly List<Entry> _entries = new();

    // Entries whose call is done, kept for the next ones: scheduling a call in steady play allocates nothing.
    private const int SpareAtStart = 32;
    private readonly Stack<Entry> _spare = new(SpareAtStart);
    private readonly EngineContext _context;
    private readonly Action<Component> _fire;
    private Entry? _firing;

    internal TimedCalls(EngineContext context)
    {
        _context = context;
        _fire = _ => _firing!.Action();
        for (int i = 0; i < SpareAtStart; i++)
        {
            _spare.Push(new Entry());
        }
    }

    internal void Schedule(Component owner, Action action, float delay, float interval)
    {
        var e = _spare.Count > 0 ? _spare.Pop() : new Entry();
        e.Owner = owner;
        e.Action = action;
        e.Due = _context.Clock.Time + Math.Max(0f, delay);
        e.Interval = interval;
        e.Cancelled = false;
        _entries.Add(e);
    }

    /// <summary>
    /// A null action matches every entry of the owner. Equals compares delegates by target and
    /// method, so a new delegate made from the same method still matches.
    /// </summary>
    internal void Cancel(Component owner, Action? action)
    {
        foreach (var e in _entries)
        {
            if (e.Owner == owner && (action == null || e.Action.Equals(action)))
            {
                e.Cancelled = true;
            }
        }
    }

    internal bool IsScheduled(Component owner, Action? action)
    {
        foreach (var e in _entries)
        {
            if (!e.Cancelled && e.Owner == owner && (action == null || e.Action.Equals(action)))
            {
                return true;
            }
        }
        return false;
    }

    internal void Update()
    {
        double now = _context.Clock.Time;
        // Calls scheduled by an action land past n and wait for the next Update, even with a delay
        // of zero.
        int n = _entries.Count;
        bool anyCancelled = false;
        for (int i = 0; i < n; i++)
        {
            var e = _entries[i];
            if (e.Cancelled || e.Owner.IsDestroyed)
            {
                e.Cancelled = true;
                anyCancelled = true;
                continue;
            }
            // Small tolerance so that 0.02 s steps summed in floating point still fire on the intended frame.
            if (now + 1e-6 < e.Due)
            {
                continue;
            }
            if (e.Interval <= 0)
            {
                // Flagged before firing, so the action no longer counts as scheduled while it runs
                // and may schedule itself again.
                e.Cancelled = true;
                anyCancelled = true;
            }
            else
            {
                // Adding to Due keeps the rhythm: due 1.0, interval 0.5, now 1.2 gives 1.5. At now
                // 2.2 that is already past, so the next call is at 2.7 and the missed ones are
                // dropped.
                e.Due += e.Interval;
                if (e.Due < now)
                {
                    e.Due = now + e.Interval;
                }
            }
            Fire(e);
        }
        if (anyCancelled)
        {
            RemoveCancelled();
        }
    }

    private void RemoveCancelled()
    {
        int kept = 0;
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (e.Cancelled)
            {
                // Cleared so that a spare entry does not keep its old component and delegate
                // reachable.
                e.Owner = null!;
                e.Action = null!;
                _spare.Push(e);
            }
            else
            {
                _entries[kept++] = e;
            }
        }
        _entries.RemoveRange(kept, _entries.Count - kept);
    }

    // One hook for every call (the entry being fired is a field): a lambda per call would allocate each time.
    private void Fire(Entry e)
    {
        var outer = _firing;
        _firing = e;
        try
        {
            _context.Lifecycle.Call(e.Owner, _fire, "timed call");
        }
        finally
        {
            _firing = outer;
        }
    }
}
