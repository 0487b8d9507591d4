using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;

namespace MotoStunt.Engine;

/// <summary>
/// The rigid-body world (on Jitter2), stepped once per fixed step by the loop. Each step: bodies take any pose
/// game code wrote to their transforms, wheels push their bodies, the gathered forces become velocity changes
/// (with drag), the world moves, poses go back to the transforms, and the trigger and collision contacts that
/// began or ended are delivered to the components of the objects involved (the collider's object and, when
/// different, its body's object). The world's first step also gives the simulation room for the contacts and
/// groups of bodies of a ride (see <see cref="BeginWorldRoom"/>). Contact hooks reach every live component of
/// an active object, switched off or not, so a component can wake itself in response. The step allocates
/// nothing once the world has settled.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Every layer: the default mask of <see cref="Raycast"/>.</summary>
    public const int AllLayers = -1;

    private const int CollisionGraceSteps = 3;
    private const float WheelMinSpeed = 1f;

    private readonly EngineContext _context;
    private World _world;
    private ContactRecorder _recorder;
    private readonly DynamicTree.RayCastFilterPre _rayPre;

    private readonly List<RigidBody> _bodies = new();
    private readonly List<Collider> _colliders = new();
    private readonly List<WheelCollider> _wheels = new();
    // The per-step working lists start at the size a ride reaches, so that they do not grow (allocate) in play.
    private readonly List<Collider> _pending = new(64);
    private readonly List<RigidBody> _massDirty = new(32);
    private readonly List<RigidBody> _lockedBodies = new(32);
    private readonly List<RigidBody> _spreading = new(32);
    private readonly List<IDynamicTreeProxy> _proxyHits = new(128);
    private readonly Dictionary<RigidBodyShape, Collider> _shapeOwner = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<ulong, Pair> _pairs = new(512);
    private readonly List<ulong> _pairKeys = new(512);
    private readonly List<ContactEvent> _events = new(128);
    private readonly Collision _collision;
    private readonly PhysicsDebugData _debug = new();

    private bool _reresolveAll;
    private bool _disposed;
    private bool _wheelsDirty;
    // Something in the simulation changed since its last step (a body woken, added or removed, a shape added or
    // removed, a static collider moved): the next step is taken even if every body sleeps.
    private bool _worldTouched = true;
    private int _stepIndex;
    private float _lastDt = 0.02f;
    private int _rayMask;
    private BodyState? _rayIgnore;

    internal PhysicsWorld(EngineContext context)
    {
        _context = context;
        (_world, _recorder) = CreateWorld();
        _rayPre = RayPreFilter;
        _collision = new Collision(null!);
    }

    private (World World, ContactRecorder Recorder) CreateWorld()
    {
        var world = new World();
        _worldRoomMade = false;
        world.SubstepCount = 2;
        world.AllowDeactivation = true;
        var recorder = new ContactRecorder(this, world.NarrowPhaseFilter);
        world.NarrowPhaseFilter = recorder;
        world.PreSubStep += OnPreSubStep;
        world.PostSubStep += OnPostSubStep;
        return (world, recorder);
    }

    /// <summary>
    /// Starts a fresh simulation when nothing is in the world (call it as a scene begins to build): the simulation
    /// numbers its bodies, and so orders its contacts, from the start again, so the scene plays the same whatever
    /// scenes ran before it — what a replay watched after its ride, or a seek that builds the scene again, needs.
    /// Returns false (and changes nothing) while any body or collider is still in the world.
    /// </summary>
    public bool StartAfresh()
    {
        if (_bodies.Count > 0 || _colliders.Count > 0 || _wheels.Count > 0 || _pending.Count > 0)
        {
            return false;
        }
        var old = _world;
        (_world, _recorder) = CreateWorld();
        _worldTouched = true;
        old.Dispose();
        _shapeOwner.Clear();
        _pairs.Clear();
        _pairKeys.Clear();
        _events.Clear();
        _massDirty.Clear();
        _lockedBodies.Clear();
        _spreading.Clear();
        return true;
    }

    /// <summary>Gravity in m/s². Default (0, −9.81, 0).</summary>
    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    /// <summary>Fill <see cref="DebugData"/> each step (the desktop's physics view turns this on).</summary>
    public bool DebugEnabled { get; set; }

    /// <summary>Contact points, wheel rays and collider boxes of the last step, while <see cref="DebugEnabled"/>.</summary>
    public PhysicsDebugData DebugData => _debug;

    /// <summary>Number of bodies in the world.</summary>
    public int BodyCount => _bodies.Count;

    /// <summary>Number of colliders in the world.</summary>
    public int ColliderCount => _colliders.Count;

    /// <summary>Physics steps taken so far.</summary>
    public int StepCount => _stepIndex;

    /// <summary>
    /// Casts a ray and reports the nearest solid collider it meets within <paramref name="maxDistance"/> on a layer
    /// of <paramref name="layerMask"/> (bit n = layer n). Triggers are ignored. A ray starting inside a collider hits
    /// it at distance 0 with the normal facing back along the ray. A zero or non-finite direction hits nothing.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        CastRay(origin, direction, out hit, maxDistance, layerMask, null);

    // ------------------------------------------------------------------ loop entry points

    /// <summary>Moves the world one fixed step and delivers its trigger and collision contacts.</summary>
    internal void Step(float dt)
    {
        if (!(dt > 0f) || !float.IsFinite(dt) || _disposed)
        {
            return;
        }
        _stepIndex++;
        _lastDt = dt;
        ResolvePending();
        _world.Gravity = PhysicsConvert.ToJ(Gravity);

        SyncFromTransforms();
        for (int i = 0; i < _bodies.Count; i++)
        {
            var st = _bodies[i].State;
            st.LastGroundedWheels = st.GroundedWheels;
            st.GroundedWheels = 0;
        }
        SimulateWheels(dt);
        for (int i = 0; i < _bodies.Count; i++)
        {
            BeforeWorldStep(_bodies[i], dt);
        }

        // A world where every body sleeps and nothing changed since the last step has nothing to move and no
        // contact to report (the simulation looks at no pair of sleeping bodies), yet its step still costs
        // about 10 µs: it is left out, and a settled scene costs next to nothing.
        if (_worldTouched || _world.RigidBodies.ActiveCount > 0)
        {
            bool first = !_worldRoomMade;
            if (first)
            {
                BeginWorldRoom();
            }
            _world.Step(dt, false);
            if (first)
            {
                EndWorldRoom();
            }
            _worldTouched = false;
        }
        _spreading.Clear();

        for (int i = 0; i < _bodies.Count; i++)
        {
            AfterWorldStep(_bodies[i]);
        }
        DetectKinematicTriggers();
        ProcessPairs();
        DeliverEvents();
        if (DebugEnabled)
        {
            FillDebug();
        }
    }

    /// <summary>Places interpolated bodies between their last two physics poses for drawing.</summary>
    internal void Interpolate(float alpha)
    {
        if (_disposed)
        {
            return;
        }
        alpha = MathX.Clamp01(alpha);
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            var st = b.State;
            if (!b.Interpolate || st.Body == null)
            {
                continue;
            }
            var t = b.Transform;
            if (t.Version != st.SyncedVersion)
            {
                // Game code placed the object since the last step: that pose wins, and the body takes it.
                if (b.IsKinematic)
                {
                    continue;
                }
                Teleport(b, t.Position, t.Rotation);
                st.SyncedVersion = t.Version;
                continue;
            }
            var pos = Vector3.Lerp(st.PrevPosition, st.CurPosition, alpha);
            var rot = Quaternion.Slerp(st.PrevRotation, st.CurRotation, alpha);
            WriteTransform(b, pos, rot);
        }
    }

    /// <summary>Frees the simulation's unmanaged memory (the game is closing); the world does nothing afterwards.</summary>
    internal void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        _world.Dispose();
    }

    internal void OnSceneUnloaded(Scene scene)
    {
        if (_disposed)
        {
            return;
        }
        // The scene's objects are destroyed first, which takes their parts out of the world; drop what is left.
        for (int i = _bodies.Count - 1; i >= 0; i--)
        {
            var b = _bodies[i];
            if (b.OwnerOrNull == null || b.IsDestroyed || b.Owner.Scene == null || b.Owner.Scene == scene)
            {
                Unregister(b);
            }
        }
        for (int i = _colliders.Count - 1; i >= 0; i--)
        {
            var c = _colliders[i];
            if (c.OwnerOrNull == null || c.IsDestroyed || c.Owner.Scene == null || c.Owner.Scene == scene)
            {
                Unregister(c);
            }
        }
        for (int i = _wheels.Count - 1; i >= 0; i--)
        {
            var w = _wheels[i];
            if (w.OwnerOrNull == null || w.IsDestroyed || w.Owner.Scene == null || w.Owner.Scene == scene)
            {
                Unregister(w);
            }
        }
        _events.RemoveAll(static e => !e.A.Owner.ActiveInHierarchy && !e.B.Owner.ActiveInHierarchy);
    }
}
