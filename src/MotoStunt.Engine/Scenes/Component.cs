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

    /// <summary>The transform of the object it is attached to.</summary>
    public Transform Transform => Owner.Transform;

    /// <summary>The name of the object it is attached to.</summary>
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

    /// <summary>True once the component or its object was destroyed.</summary>
    public bool IsDestroyed { get; internal set; }

    internal bool Awoken { get; set; }

    internal bool EnabledFired { get; set; }

    internal bool Started { get; set; }

    internal bool StartQueued { get; set; }

    internal bool PendingDestroy { get; set; }

    internal HookMask Hooks { get; }

    /// <summary>A component not yet attached (see <see cref="SceneObject.AddComponent{T}()"/>).</summary>
    protected Component()
    {
        Hooks = HookMaskCache.For(GetType());
    }

    /// <summary>Once, when the component first wakes (its object active in a loaded scene).</summary>
    protected internal virtual void OnCreate()
    {
    }

    /// <summary>Each time the component becomes active and enabled.</summary>
    protected internal virtual void OnEnabled()
    {
    }

    /// <summary>Each time the component stops being active and enabled (and before it is destroyed).</summary>
    protected internal virtual void OnDisabled()
    {
    }

    /// <summary>Once, on the first frame the component is active and enabled, before its first <see cref="OnFrame"/>.</summary>
    protected internal virtual void OnStart()
    {
    }

    /// <summary>Every frame while the component is active and enabled.</summary>
    protected internal virtual void OnFrame()
    {
    }

    /// <summary>Every frame after every <see cref="OnFrame"/> and the animators (cameras follow here).</summary>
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

    /// <summary>A collider left a trigger on this object (or this object's collider left a trigger).</summary>
    protected internal virtual void OnTriggerExit(Collider other)
    {
    }

    /// <summary>A solid collider began touching one of this object's colliders.</summary>
    protected internal virtual void OnCollisionEnter(Collision collision)
    {
    }

    /// <summary>During the animators' IK pass, after the animators have posed their figures.</summary>
    protected internal virtual void OnIkPass()
    {
    }

    /// <summary>Once, when the component is destroyed (with its object or alone).</summary>
    protected internal virtual void OnDestroyed()
    {
    }

    /// <summary>Starts an iterator routine owned by this component; it runs to its first wait at once.</summary>
    public Routine StartRoutine(IEnumerator routine) => Context.Routines.Start(this, routine);

    /// <summary>Stops <paramref name="routine"/> (nothing for null).</summary>
    public void StopRoutine(Routine? routine) => routine?.Stop();

    /// <summary>Stops every routine this component started.</summary>
    public void StopAllRoutines() => OwnerOrNull?.Context?.Routines.StopAll(this);

    /// <summary>Calls <paramref name="action"/> once after <paramref name="delay"/> seconds of game time.</summary>
    public void Invoke(Action action, float delay) => Context.TimedCalls.Schedule(this, action, delay, 0f);

    /// <summary>Calls <paramref name="action"/> after <paramref name="firstDelay"/>, then every <paramref name="interval"/> seconds of game time.</summary>
    public void InvokeRepeating(Action action, float firstDelay, float interval) =>
        Context.TimedCalls.Schedule(this, action, firstDelay, Math.Max(interval, 1e-4f));

    /// <summary>Cancels every scheduled call of <paramref name="action"/> on this component.</summary>
    public void CancelInvoke(Action action) => OwnerOrNull?.Context?.TimedCalls.Cancel(this, action);

    /// <summary>Cancels every scheduled call on this component.</summary>
    public void CancelInvoke() => OwnerOrNull?.Context?.TimedCalls.Cancel(this, null);

    /// <summary>Whether a call of <paramref name="action"/> is scheduled on this component.</summary>
    public bool IsInvoking(Action action) => OwnerOrNull?.Context?.TimedCalls.IsScheduled(this, action) ?? false;

    /// <summary>Whether any call is scheduled on this component.</summary>
    public bool IsInvoking() => OwnerOrNull?.Context?.TimedCalls.IsScheduled(this, null) ?? false;

    /// <summary>The first component of type <typeparamref name="T"/> on this object, or null.</summary>
    public T? GetComponent<T>() where T : class => Owner.GetComponent<T>();

    /// <summary>The first component of type <typeparamref name="T"/> on this object or below it, or null; hidden objects too with <paramref name="includeHidden"/>.</summary>
    public T? GetComponentInChildren<T>(bool includeHidden = false) where T : class => Owner.GetComponentInChildren<T>(includeHidden);

    /// <summary>The first component of type <typeparamref name="T"/> on this object or above it, or null.</summary>
    public T? GetComponentInParent<T>() where T : class => Owner.GetComponentInParent<T>();

    /// <summary>The component's type and object, for logs.</summary>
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
