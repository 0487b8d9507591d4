using System.Collections;

namespace MotoStunt.Engine;

/// <summary>
/// Behaviour attached to a scene object. The engine calls the hooks a subclass overrides, in this order
/// within a frame: physics steps (<see cref="OnPhysicsStep"/>, then contacts), first-frame
/// (<see cref="OnStart"/>), <see cref="OnFrame"/>, routines and timed calls, the animators' IK pass
/// (<see cref="OnIkPass"/>), <see cref="OnLateFrame"/>. <see cref="OnCreate"/> and <see cref="OnEnabled"/>
/// run when the component first wakes in a loaded scene; <see cref="OnStart"/> runs once, on the first frame
/// the component is active and enabled, before its first <see cref="OnFrame"/>. A component added during a
/// frame starts on the next one. Exceptions thrown by a hook are logged and never reach other components.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    internal SceneObject? OwnerOrNull { get; set; }

    /// <summary>The object this component is attached to.</summary>
    /// <exception cref="InvalidOperationException">The component is not attached to an object.</exception>
    public SceneObject Owner => OwnerOrNull ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");

    public Transform Transform => Owner.Transform;

    public string Name => Owner.Name;

    /// <summary>The running game this component lives in. Throws while its object is outside any scene.</summary>
    /// <exception cref="InvalidOperationException">The component is not attached, or its object is outside any scene.</exception>
    public EngineContext Context => Owner.Context ?? throw new InvalidOperationException($"{GetType().Name} on '{Owner.Name}' is not in a scene.");

    /// <summary>
    /// The component's own switch. Turning it off stops its frame and physics hooks (routines keep running,
    /// as they belong to the object); turning it on again fires <see cref="OnEnabled"/>.
    /// </summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }
            _enabled = value;
            OwnerOrNull?.Context?.Lifecycle.EnabledChanged(this);
        }
    }

    /// <summary>Enabled, on an object active in the hierarchy of a loaded scene, and awake.</summary>
    public bool IsActiveAndEnabled => EnabledFired;

    public bool IsDestroyed { get; internal set; }

    internal bool Awoken { get; set; }

    internal bool EnabledFired { get; set; }

    internal bool Started { get; set; }

    internal bool StartQueued { get; set; }

    internal bool PendingDestroy { get; set; }

    internal HookMask Hooks { get; }

    protected Component()
    {
        Hooks = HookMaskCache.For(GetType());
    }

    /// <summary>Once, when the component first wakes (its object active in a loaded scene).</summary>
    protected internal virtual void OnCreate()
    {
    }

    protected internal virtual void OnEnabled()
    {
    }

    protected internal virtual void OnDisabled()
    {
    }

    /// <summary>Once, on the first frame the component is active and enabled, before its first <see cref="OnFrame"/>.</summary>
    protected internal virtual void OnStart()
    {
    }

    protected internal virtual void OnFrame()
    {
    }

    protected internal virtual void OnLateFrame()
    {
    }

    /// <summary>Every fixed physics step (0.02 s of game time), before the physics world moves.</summary>
    protected internal virtual void OnPhysicsStep()
    {
    }

    /// <summary>A collider entered a trigger on this object (or this object's collider entered a trigger).</summary>
    protected internal virtual void OnTriggerEnter(Collider other)
    {
    }

    protected internal virtual void OnTriggerExit(Collider other)
    {
    }

    protected internal virtual void OnCollisionEnter(Collision collision)
    {
    }

    /// <summary>During the animators' IK pass, after the animators have posed their figures.</summary>
    protected internal virtual void OnIkPass()
    {
    }

    protected internal virtual void OnDestroyed()
    {
    }

    /// <summary>Starts an iterator routine owned by this component; it runs to its first wait at once.</summary>
    public Routine StartRoutine(IEnumerator routine) => Context.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => OwnerOrNull?.Context?.Routines.StopAll(this);

    /// <summary>Calls <paramref name="action"/> once after <paramref name="delay"/> seconds of game time.</summary>
    public void Invoke(Action action, float delay) => Context.TimedCalls.Schedule(this, action, delay, 0f);

    /// <summary>Calls <paramref name="action"/> after <paramref name="firstDelay"/>, then every <paramref name="interval"/> seconds of game time.</summary>
    public void InvokeRepeating(Action action, float firstDelay, float interval) =>
        Context.TimedCalls.Schedule(this, action, firstDelay, Math.Max(interval, 1e-4f));

    public void CancelInvoke(Action action) => OwnerOrNull?.Context?.TimedCalls.Cancel(this, action);

    public void CancelInvoke() => OwnerOrNull?.Context?.TimedCalls.Cancel(this, null);

    public bool IsInvoking(Action action) => OwnerOrNull?.Context?.TimedCalls.IsScheduled(this, action) ?? false;

    public bool IsInvoking() => OwnerOrNull?.Context?.TimedCalls.IsScheduled(this, null) ?? false;

    public T? GetComponent<T>() where T : class => Owner.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeHidden = false) where T : class => Owner.GetComponentInChildren<T>(includeHidden);

    public T? GetComponentInParent<T>() where T : class => Owner.GetComponentInParent<T>();

    public override string ToString() => $"{GetType().Name} on '{OwnerOrNull?.Name}'";
}

[Flags]
internal enum HookMask
{
    None = 0,
    Frame = 1,
    LateFrame = 2,
    PhysicsStep = 4,
    Ik = 8,
    Start = 16,
}

/// <summary>Which hooks a component type overrides, so the loop visits only components that need a call.</summary>
internal static class HookMaskCache
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, HookMask> Cache = new();

    public static HookMask For(Type type) => Cache.GetOrAdd(type, Compute);

    private static HookMask Compute(Type type)
    {
        var mask = HookMask.None;
        if (Overrides(type, nameof(Component.OnFrame)))
        {
            mask |= HookMask.Frame;
        }
        if (Overrides(type, nameof(Component.OnLateFrame)))
        {
            mask |= HookMask.LateFrame;
        }
        if (Overrides(type, nameof(Component.OnPhysicsStep)))
        {
            mask |= HookMask.PhysicsStep;
        }
        if (Overrides(type, nameof(Component.OnIkPass)))
        {
            mask |= HookMask.Ik;
        }
        if (Overrides(type, nameof(Component.OnStart)))
        {
            mask |= HookMask.Start;
        }
        return mask;
    }

    private static bool Overrides(Type type, string method)
    {
        var m = type.GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public);
        return m != null && m.DeclaringType != typeof(Component);
    }
}
