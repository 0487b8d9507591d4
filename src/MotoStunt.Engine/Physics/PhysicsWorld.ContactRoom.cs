using JBody = Jitter2.Dynamics.RigidBody;

namespace MotoStunt.Engine;

// Room made ahead in the simulation's own growing stores, so that a ride does not grow (allocate) them.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// The contacts every body has room for at once from the world's first step. The simulation keeps each
    /// body's contacts in a set of its own that grows (allocates) the first time the body touches more things
    /// at once than ever before: crates thrown onto ground nothing had touched yet, mid-ride. A set that has
    /// held eight has room for seventeen, which covers a stack of crates landing together on one piece of ground.
    /// </summary>
    internal const int ContactRoom = 8;

    // Keys of the placeholder contacts: far above any number the simulation gives its shapes.
    private const ulong RoomKey = ulong.MaxValue;

    private readonly List<ulong> _roomKeys = new();
    private JBody[] _spareBodies = [];
    private bool _worldRoomMade;

    /// <summary>
    /// Once per world, before its first step (the course is built by then), the simulation is given room it would
    /// otherwise make mid-ride: every body and every solid fixed collider gets <see cref="ContactRoom"/> placeholder
    /// contacts with the world's fixed body; every body as many more, each with a different spare body (so that its
    /// list of the moving bodies it touches has room too: crates first landing on each other grew it mid-ride); and
    /// the spare bodies, one for every body of the course, are chained one to the next. They go through the first
    /// step (empty, they push nothing), so that the bodies' contact sets and lists of touched bodies, the world's
    /// table, store and per-step lists of contacts, its store of groups of bodies moving together ("islands") and
    /// the search that splits a group all grow to their size once, here; then <see cref="EndWorldRoom"/> takes them
    /// away, last first. Spare bodies have no shape, feel no gravity, push nothing and are numbered after every body
    /// of the course. Taking a placeholder away wakes its body for the next step, so the course's bodies first fall
    /// asleep one step later than they otherwise would.
    /// </summary>
    private void BeginWorldRoom()
    {
        _worldRoomMade = true;
        int count = Math.Max(1, _bodies.Count);
        _spareBodies = new JBody[count];
        for (int i = 0; i < count; i++)
        {
            var spare = _world.CreateRigidBody();
            spare.AffectedByGravity = false;
            _spareBodies[i] = spare;
        }
        var fixedBody = _world.NullBody;
        for (int i = 0; i + 1 < count; i++)
        {
            AddPlaceholder(_spareBodies[i], _spareBodies[i + 1]);
        }
        for (int i = 0; i < _bodies.Count; i++)
        {
            if (_bodies[i].State.Body is { } jb)
            {
                AddPlaceholders(jb, fixedBody);
                for (int k = 0; k < Math.Min(ContactRoom, count); k++)
                {
                    AddPlaceholder(jb, _spareBodies[(i + k) % count]);
                }
            }
        }
        for (int i = 0; i < _colliders.Count; i++)
        {
            // A fixed trigger (a coin, a checkpoint) only ever meets the rider: it needs no room.
            if (_colliders[i] is { IsTrigger: false, StaticBody: { } sb })
            {
                AddPlaceholders(sb, fixedBody);
            }
        }
    }

    /// <summary>After the world's first step: the placeholders and the spare bodies go, last first.</summary>
    private void EndWorldRoom()
    {
        if (_spareBodies.Length == 0)
        {
            return;
        }
        for (int i = _roomKeys.Count - 1; i >= 0; i--)
        {
            if (_world.GetArbiter(_roomKeys[i], RoomKey, out var placeholder))
            {
                _world.Remove(placeholder);
            }
        }
        for (int i = _spareBodies.Length - 1; i >= 0; i--)
        {
            _world.Remove(_spareBodies[i]);
        }
        _spareBodies = [];
        _roomKeys.Clear();
        _roomKeys.TrimExcess();
    }

    private void AddPlaceholders(JBody jb, JBody fixedBody)
    {
        for (int k = 0; k < ContactRoom; k++)
        {
            AddPlaceholder(jb, fixedBody);
        }
    }

    private void AddPlaceholder(JBody a, JBody b)
    {
        ulong key = RoomKey - 1 - (ulong)_roomKeys.Count;
        _roomKeys.Add(key);
        _world.GetOrCreateArbiter(key, RoomKey, a, b, out _);
    }
}
