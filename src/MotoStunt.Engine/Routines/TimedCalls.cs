namespace MotoStunt.Engine;

/// <summary>Calls of a component's operation once after a delay, or repeatedly, in game time.</summary>
public sealed class TimedCalls
{
    private sealed class Entry
    {
        public required Component Owner;
        public required Action Action;
        public double Due;
        public float Interval;
        public bool Cancelled;
    }

    private readonly List<Entry> _entries = new();
    private readonly EngineContext _context;
    private static readonly Predicate<Entry> IsCancelled = e => e.Cancelled;

    internal TimedCalls(EngineContext context)
    {
        _context = context;
    }

    internal void Schedule(Component owner, Action action, float delay, float interval) =>
        _entries.Add(new Entry { Owner = owner, Action = action, Due = _context.Clock.Time + Math.Max(0f, delay), Interval = interval });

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
                e.Cancelled = true;
                anyCancelled = true;
            }
            else
            {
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
            _entries.RemoveAll(IsCancelled);
        }
    }

    // Kept out of the loop: a lambda capturing the loop's entry there made every pending call allocate every frame.
    private void Fire(Entry e) => _context.Lifecycle.Call(e.Owner, _ => e.Action(), "timed call");
}
