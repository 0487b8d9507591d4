/*
 * Takes components from waking to destruction and calls their hooks for each phase of the loop.
 * Wake enters a component in the lists its hook mask asks for, runs its creation and enabled hooks
 * and queues its start; RunStarts then sets Started, without which the Run methods skip it. Flags
 * on the component carry this state and are set before the matching hook runs, except IsDestroyed,
 * which follows the destroyed hook. Destroy requests mark their targets pending at once, but the
 * work and the removal from the lists wait for ProcessDestroys.
 */
namespace MotoStunt.Engine;

/// <summary>
/// Keeps the woken components in creation order and calls their hooks for the loop. Lists are only
/// appended to during a frame and compacted after the deferred destroys, so a frame allocates nothing.
/// </summary>
internal sealed class Lifecycle
{
    private readonly EngineContext _context;
    private readonly List<Component> _frame = new();
    private readonly List<Component> _late = new();
    private readonly List<Component> _physics = new();
    private readonly List<Component> _ik = new();
    private readonly List<Component> _startQueue = new();
    private readonly List<SceneObject> _destroyQueue = new();
    private readonly List<Component> _destroyComponents = new();
    /// <summary>
    /// Set when a component is finished. After a direct DestroyNow the dead stay listed until the
    /// next ProcessDestroys, and Run passes over them because they are marked pending.
    /// </summary>
    private bool _needsCompaction;

    private static readonly Predicate<Component> IsGone = c => c.IsDestroyed;

    public Lifecycle(EngineContext context)
    {
        _context = context;
    }

    public int LiveComponentCount { get; private set; }

    /// <summary>
    /// Once a scene is built and awake: room in every hook list for as many components again (and some), so an
    /// object switched on later in play (a flock taking off, an offer shown) joins them without allocating.
    /// </summary>
    public void ReserveHeadroom()
    {
        foreach (var list in new[] { _frame, _late, _physics, _ik, _startQueue, _destroyComponents })
        {
            // A list of 10 gets a capacity of at least 52, which leaves room for 42 more.
            list.EnsureCapacity(list.Count * 2 + 32);
        }
        _destroyQueue.EnsureCapacity(_destroyQueue.Count * 2 + 32);
    }

    /// <summary>Wakes one component that joined an active object of a loaded scene.</summary>
    public void Wake(Component c)
    {
        if (c.IsDestroyed || c.PendingDestroy)
        {
            return;
        }
        if (!c.Awoken)
        {
            // Set before the creation hook, so a Wake reached from inside that hook cannot enter
            // the component in the lists twice.
            c.Awoken = true;
            LiveComponentCount++;
            var h = c.Hooks;
            if ((h & HookMask.Frame) != 0)
            {
                _frame.Add(c);
            }
            if ((h & HookMask.LateFrame) != 0)
            {
                _late.Add(c);
            }
            if ((h & HookMask.PhysicsStep) != 0)
            {
                _physics.Add(c);
            }
            if ((h & HookMask.Ik) != 0)
            {
                _ik.Add(c);
            }
            Call(c, static x => x.OnCreate(), "creation");
        }
        // Read after the creation hook, which may have switched off the component or its object.
        if (c.Enabled && !c.EnabledFired && c.Owner.ActiveInHierarchy && !c.IsDestroyed)
        {
            c.EnabledFired = true;
            Call(c, static x => x.OnEnabled(), "enabled");
            QueueStart(c);
        }
    }

    /// <summary>Wakes every component of one object (not its children), in component order.</summary>
    public void WakeObject(SceneObject o)
    {
        var list = o.ComponentList;
        // Indexed, with Count read each time, because a hook may add components to this object
        // while the loop runs.
        for (int i = 0; i < list.Count; i++)
        {
            if (!o.ActiveInHierarchy)
            {
                return;
            }
            Wake(list[i]);
        }
    }

    /// <summary>An object left the hierarchy's active part: its enabled components get their disabled hook and lose their routines.</summary>
    public void DisableObject(SceneObject o)
    {
        var list = o.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            // Done for disabled components too, since their routines outlive the component's own
            // switch. Timed calls are left scheduled here; FinishComponent cancels them.
            _context.Routines.StopAll(c);
            if (c.EnabledFired)
            {
                c.EnabledFired = false;
                Call(c, static x => x.OnDisabled(), "disabled");
            }
        }
    }

    public void EnabledChanged(Component c)
    {
        var o = c.OwnerOrNull;
        // Before the scene is loaded the switch only changes its value; Wake reads it when the
        // scene wakes.
        if (o == null || o.Scene is not { IsLoaded: true } || !o.ActiveInHierarchy)
        {
            return;
        }
        if (c.Enabled)
        {
            Wake(c);
        }
        else if (c.EnabledFired)
        {
            c.EnabledFired = false;
            Call(c, static x => x.OnDisabled(), "disabled");
        }
    }

    private void QueueStart(Component c)
    {
        // A component switched off and on again before its first frame keeps its single place in
        // the queue.
        if (!c.Started && !c.StartQueued)
        {
            c.StartQueued = true;
            _startQueue.Add(c);
        }
    }

    public void RunStarts()
    {
        // Starts queued by a start hook land past n and stay for the next call: with 3 queued and
        // 2 added meanwhile, removing the first 3 leaves those 2.
        int n = _startQueue.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _startQueue[i];
            c.StartQueued = false;
            // A component that is switched off by now loses its place, but with StartQueued
            // cleared, Wake can queue it again later.
            if (c.Started || !c.EnabledFired || c.PendingDestroy || c.IsDestroyed)
            {
                continue;
            }
            // Set even when the type has no start hook, because Run requires it. A start hook that
            // throws is not tried again, and the component still gets its frames.
            c.Started = true;
            if ((c.Hooks & HookMask.Start) != 0)
            {
                Call(c, static x => x.OnStart(), "first frame");
            }
        }
        _startQueue.RemoveRange(0, n);
    }

    public void RunPhysicsStep() => Run(_physics, static c => c.OnPhysicsStep(), "physics step");

    public void RunFrame() => Run(_frame, static c => c.OnFrame(), "frame");

    public void RunLateFrame() => Run(_late, static c => c.OnLateFrame(), "after-frame");

    public void RunIk() => Run(_ik, static c => c.OnIkPass(), "IK pass");

    private void Run(List<Component> list, Action<Component> hook, string what)
    {
        // Components that wake during the pass are appended past n, so they are not visited until
        // the next pass.
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            if (c.Started && c.EnabledFired && !c.PendingDestroy)
            {
                Call(c, hook, what);
            }
        }
    }

    /// <summary>Calls a hook; what it throws is logged with the component and object named, and goes no further.</summary>
    public void Call(Component c, Action<Component> hook, string what)
    {
        try
        {
            hook(c);
        }
        catch (Exception e)
        {
            _context.Log.Error($"{c.GetType().Name} on '{c.OwnerOrNull?.Name}' failed in its {what} hook: {e}");
        }
    }

    public void QueueDestroy(SceneObject o)
    {
        if (o.PendingDestroy || o.IsDestroyed)
        {
            return;
        }
        MarkPending(o);
        _destroyQueue.Add(o);
    }

    /// <summary>
    /// Marks the whole tree, so hooks stop for children too, and a later request to destroy one of
    /// them is ignored because it goes with its parent.
    /// </summary>
    private static void MarkPending(SceneObject o)
    {
        o.PendingDestroy = true;
        foreach (var c in o.ComponentList)
        {
            c.PendingDestroy = true;
        }
        foreach (var child in o.Children)
        {
            MarkPending(child);
        }
    }

    public void QueueDestroy(Component c)
    {
        if (c.PendingDestroy || c.IsDestroyed)
        {
            return;
        }
        c.PendingDestroy = true;
        _destroyComponents.Add(c);
    }

    /// <summary>Carries out the destroys asked for during the frame.</summary>
    public void ProcessDestroys()
    {
        // Count is read each time, so destroys asked for by the hooks run here are carried out in
        // the same loop. A component destroy requested during the object loop below waits for the
        // next call.
        for (int i = 0; i < _destroyComponents.Count; i++)
        {
            DestroyComponentNow(_destroyComponents[i]);
        }
        _destroyComponents.Clear();
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            DestroyNow(_destroyQueue[i]);
        }
        _destroyQueue.Clear();
        if (_needsCompaction)
        {
            _frame.RemoveAll(IsGone);
            _late.RemoveAll(IsGone);
            _physics.RemoveAll(IsGone);
            _ik.RemoveAll(IsGone);
            _startQueue.RemoveAll(IsGone);
            _needsCompaction = false;
        }
    }

    /// <summary>Destroys an object tree at once: disabled hooks, then destroyed hooks, parent before children.</summary>
    public void DestroyNow(SceneObject o)
    {
        if (o.IsDestroyed)
        {
            return;
        }
        MarkPending(o);
        // A snapshot, since hooks may rearrange the tree. Two passes over it let every disabled
        // hook run before the first destroyed hook.
        var all = o.Descendants(includeHidden: true, includeSelf: true).ToList();
        foreach (var x in all)
        {
            if (x.Scene is { IsLoaded: true })
            {
                DisableObject(x);
            }
        }
        foreach (var x in all)
        {
            foreach (var c in x.ComponentList)
            {
                FinishComponent(c);
            }
            x.IsDestroyed = true;
        }
        // Detached only after the hooks, which therefore still find the tree in its place.
        o.DetachFromSceneGraph();
        o.MoveToScene(null);
    }

    private void DestroyComponentNow(Component c)
    {
        // The component may have gone with its object after it was queued.
        if (c.IsDestroyed)
        {
            return;
        }
        _context.Routines.StopAll(c);
        if (c.EnabledFired)
        {
            c.EnabledFired = false;
            Call(c, static x => x.OnDisabled(), "disabled");
        }
        FinishComponent(c);
        c.OwnerOrNull?.ComponentList.Remove(c);
    }

    private void FinishComponent(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }
        // Stops routines that a disabled hook may have started, and those of objects that skipped
        // DisableObject because their scene was not loaded.
        _context.Routines.StopAll(c);
        _context.TimedCalls.Cancel(c, null);
        // A component that never woke gets no destroyed hook and was never counted.
        if (c.Awoken)
        {
            Call(c, static x => x.OnDestroyed(), "destroyed");
            LiveComponentCount--;
        }
        c.IsDestroyed = true;
        _needsCompaction = true;
    }
}
