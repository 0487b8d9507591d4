/*
 * Turns shape touches into trigger-enter, trigger-exit and collision-enter hooks. During a step
 * ContactRecorder.Filter, and DetectKinematicTriggers for pairs the solver skips, pass touches to
 * Record, which keeps one entry per collider pair in _pairs. ProcessPairs then compares each
 * entry's LastSeen with _stepIndex to tell new, lasting and ended touches apart, and QueueEvent
 * copies what the hooks need into _events. DeliverEvents comes last and calls the components on
 * both sides. ProcessPairs has to run once the solver has updated velocities, because
 * ContactImpulse compares them with those stored by Record.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace MotoStunt.Engine;

// Trigger and collision pairs: recorded in the narrow phase, turned into hook calls after the step.
public sealed partial class PhysicsWorld
{

    /// <summary>
    /// Lives in _pairs from step to step for as long as the touch lasts. A always has the lower Id,
    /// so one touch maps to one entry whichever order the narrow phase reports it in.
    /// </summary>
    private struct Pair
    {
        public Collider A;
        public Collider B;
        public int FirstSeen;
        /// <summary>
        /// Step index of the latest touch or renewal; a value behind _stepIndex marks the pair as a
        /// candidate for ending.
        /// </summary>
        public int LastSeen;
        public bool Trigger;
        /// <summary>
        /// Set once the enter event is queued, so a lasting touch enters once and only an entered
        /// trigger can exit.
        /// </summary>
        public bool Entered;
        public Vector3 Point;
        public Vector3 Normal; // from A toward B
        public float Separation;
        public Vector3 VelocityA;
        public Vector3 VelocityB;
        /// <summary>
        /// Centre-of-mass velocities as the narrow phase saw them, kept as the "before" values for
        /// ContactImpulse.
        /// </summary>
        public Vector3 ComVelocityA;
        public Vector3 ComVelocityB;
        /// <summary>
        /// Shape ids in ascending order, independent of the A/B order, for the arbiter lookup in
        /// ProcessPairs.
        /// </summary>
        public ulong ShapeLo;
        public ulong ShapeHi;
    }

    private enum EventKind
    {
        TriggerEnter,
        TriggerExit,
        CollisionEnter,
    }

    /// <summary>
    /// A copy of the pair's data taken when queued, since the pair may be removed from _pairs
    /// before the hooks run.
    /// </summary>
    private struct ContactEvent
    {
        public EventKind Kind;
        public Collider A;
        public Collider B;
        /// <summary>
        /// Looked up at queue time, because a collider may have lost its body by the time of
        /// delivery.
        /// </summary>
        public SceneObject? BodyObjectA;
        public SceneObject? BodyObjectB;
        public Vector3 Point;
        public Vector3 Normal;
        public float Separation;
        public Vector3 VelocityA;
        public Vector3 VelocityB;
        public float Impulse;
    }

    /// <summary>
    /// Puts a in the high 32 bits and b in the low 32: (3, 7) gives 3 * 2^32 + 7 = 12884901895. The
    /// uint casts stop a negative id from spreading its sign into the other half. Callers pass the
    /// lower id first.
    /// </summary>
    private static ulong PairKey(int a, int b) => ((ulong)(uint)a << 32) | (uint)b;

    /// <summary>Called by the narrow phase for each touching shape pair (single-threaded step).</summary>
    private void Record(RigidBodyShape sA, RigidBodyShape sB, Collider cA, Collider cB, in JVector pA, in JVector pB, in JVector normal, float penetration, bool trigger)
    {
        var n = PhysicsConvert.ToV(normal);
        // Orders the pair by Id and flips the normal with it, so it still points from A toward B.
        // The two contact points need no swap, as only their midpoint is used.
        if (cA.Id > cB.Id)
        {
            (cA, cB) = (cB, cA);
            (sA, sB) = (sB, sA);
            n = -n;
        }
        ulong key = PairKey(cA.Id, cB.Id);
        ref var p = ref CollectionsMarshal.GetValueRefOrAddDefault(_pairs, key, out bool exists);
        if (!exists || p.A == null)
        {
            p.A = cA;
            p.B = cB;
            p.FirstSeen = _stepIndex;
            p.Entered = false;
            // Differs from any non-zero step index, so the block below fills in the contact data
            // of a new pair.
            p.LastSeen = 0;
        }
        p.Trigger = trigger;
        // Written on each report, so with several touching shape pairs the last one reported is
        // remembered, while the contact data below stays that of the first.
        p.ShapeLo = Math.Min(sA.ShapeId, sB.ShapeId);
        p.ShapeHi = Math.Max(sA.ShapeId, sB.ShapeId);
        // Only the first report in a step writes geometry and velocities; later shape pairs of the
        // same two colliders just confirm the touch.
        if (p.LastSeen != _stepIndex)
        {
            var point = (PhysicsConvert.ToV(pA) + PhysicsConvert.ToV(pB)) * 0.5f;
            p.Point = point;
            p.Normal = n;
            // Separation is negative when overlapping: a penetration of 0.02 is stored as -0.02.
            p.Separation = -penetration;
            p.VelocityA = PointVelocity(sA.RigidBody, point);
            p.VelocityB = PointVelocity(sB.RigidBody, point);
            p.ComVelocityA = sA.RigidBody is { } ja ? PhysicsConvert.ToV(ja.Velocity) : Vector3.Zero;
            p.ComVelocityB = sB.RigidBody is { } jbb ? PhysicsConvert.ToV(jbb.Velocity) : Vector3.Zero;
        }
        p.LastSeen = _stepIndex;
    }

    /// <summary>
    /// Velocity of the body's material at a world point: linear velocity plus angular velocity
    /// crossed with the arm from the centre of mass. No body or a static one gives zero.
    /// </summary>
    private static Vector3 PointVelocity(JBody? jb, Vector3 point)
    {
        if (jb == null || jb.MotionType == MotionType.Static)
        {
            return Vector3.Zero;
        }
        return PhysicsConvert.ToV(jb.Velocity) + Vector3.Cross(PhysicsConvert.ToV(jb.AngularVelocity), point - PhysicsConvert.ToV(jb.Position));
    }

    /// <summary>Whether nothing tests this collider's touches this step (static, or a sleeping dynamic body); kinematic ones are tested here.</summary>
    private static bool Resting(Collider c)
    {
        // A collider with neither a static body nor a holder's body counts as resting.
        var jb = c.StaticBody ?? c.Holder?.State.Body;
        return jb == null || jb.MotionType == MotionType.Static || (jb.MotionType == MotionType.Dynamic && !jb.IsActive);
    }

    /// <summary>
    /// Collects the tree query's results in a caller-supplied list, so the reused _proxyHits buffer
    /// serves each query.
    /// </summary>
    private struct ProxySink : Jitter2.DataStructures.ISink<IDynamicTreeProxy>
    {
        public List<IDynamicTreeProxy> Hits;

        public void Add(in IDynamicTreeProxy item) => Hits.Add(item);
    }

    /// <summary>
    /// The solver never tests a kinematic body against static or sleeping ones, so trigger overlaps involving a
    /// moving kinematic body (a cut-scene rig carrying the bike through a gate, say) are found here.
    /// </summary>
    private void DetectKinematicTriggers()
    {
        var sink = new ProxySink { Hits = _proxyHits };
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            var st = b.State;
            if (!b.IsKinematic || st.Body == null)
            {
                continue;
            }
            var jbA = st.Body;
            for (int k = 0; k < st.Colliders.Count; k++)
            {
                var c = st.Colliders[k];
                for (int m = 0; m < c.Shapes.Count; m++)
                {
                    var shape = c.Shapes[m];
                    // Triangle shapes are left out on both sides, here and among the hits below.
                    if (shape is TriangleShape)
                    {
                        continue;
                    }
                    // The buffer holds the hits of one shape at a time; without this, candidates
                    // of the previous shape would be tested again.
                    _proxyHits.Clear();
                    var box = shape.WorldBoundingBox;
                    _world.DynamicTree.Query(ref sink, in box);
                    for (int h = 0; h < _proxyHits.Count; h++)
                    {
                        if (_proxyHits[h] is not RigidBodyShape other || other is TriangleShape || !_shapeOwner.TryGetValue(other, out var oc))
                        {
                            continue;
                        }
                        // Skips the collider itself, pairs where neither side is a trigger, and
                        // colliders carried by the same body.
                        if (oc == c || (!c.IsTrigger && !oc.IsTrigger) || oc.Holder == b)
                        {
                            continue;
                        }
                        var jbB = other.RigidBody;
                        if (jbB == null || (jbB.MotionType == MotionType.Dynamic && jbB.IsActive))
                        {
                            continue; // the solver tests awake dynamic bodies itself
                        }
                        var posA = jbA.Position;
                        var posB = jbB.Position;
                        var oriA = jbA.Orientation;
                        var oriB = jbB.Orientation;
                        // The tree query compares bounding boxes only, so the real shapes are
                        // tested here. Two kinematic bodies can be found from either side; Record
                        // folds both finds into one entry.
                        if (NarrowPhase.Overlap(shape, other, oriA, oriB, posA, posB))
                        {
                            // Overlap answers only yes or no, so the point is the midpoint of the
                            // two body positions and the normal is straight up. Trigger hooks
                            // receive just the other collider; these values show up in the debug
                            // drawing.
                            var mid = (posA + posB) * 0.5f;
                            var up = new JVector(0f, 1f, 0f);
                            Record(shape, other, c, oc, mid, mid, up, 0f, true);
                        }
                    }
                }
            }
        }
        _proxyHits.Clear();
    }

    /// <summary>
    /// Ages each pair once per step: a touch seen this step may enter, a sleeping or still-held one
    /// is renewed, and the rest end.
    /// </summary>
    private void ProcessPairs()
    {
        // Keys are copied first because the loop below removes entries from _pairs.
        _pairKeys.Clear();
        foreach (var kv in _pairs)
        {
            _pairKeys.Add(kv.Key);
        }
        for (int i = 0; i < _pairKeys.Count; i++)
        {
            ulong key = _pairKeys[i];
            ref var p = ref CollectionsMarshal.GetValueRefOrNullRef(_pairs, key);
            if (System.Runtime.CompilerServices.Unsafe.IsNullRef(ref p))
            {
                continue;
            }
            if (p.LastSeen == _stepIndex)
            {
                if (!p.Entered)
                {
                    p.Entered = true;
                    QueueEvent(ref p, p.Trigger ? EventKind.TriggerEnter : EventKind.CollisionEnter, true);
                }
                continue;
            }
            // Both sides must still belong to this world; a resting collider that has left it does
            // not keep the touch alive.
            bool asleep = Resting(p.A) && Resting(p.B) && p.A.World == this && p.B.World == this;
            if (asleep)
            {
                // Nothing moved, so nothing was tested: the touch goes on.
                p.LastSeen = _stepIndex;
                continue;
            }
            if (!p.Trigger)
            {
                // A resting contact is kept by the solver without new tests: it lasts while its arbiter does.
                if (_world.GetArbiter(p.ShapeLo, p.ShapeHi, out _) && p.A.World == this && p.B.World == this)
                {
                    p.LastSeen = _stepIndex;
                    continue;
                }
                // Bridges short gaps for solid contacts: last seen at step 40, a pair survives up
                // to step 40 + CollisionGraceSteps, and touching again within that time raises no
                // second enter.
                if (_stepIndex - p.LastSeen <= CollisionGraceSteps)
                {
                    continue;
                }
            }
            // Ended collisions are dropped silently, only triggers report an exit. Once removed,
            // the same two colliders start a fresh pair and enter again on the next touch.
            if (p.Entered && p.Trigger)
            {
                QueueEvent(ref p, EventKind.TriggerExit, false);
            }
            _pairs.Remove(key);
        }
    }

    /// <summary>
    /// The impulse is worked out here, while the body velocities are still those right after the
    /// step.
    /// </summary>
    private void QueueEvent(ref Pair p, EventKind kind, bool withImpulse)
    {
        float impulse = 0f;
        if (withImpulse && kind == EventKind.CollisionEnter)
        {
            impulse = ContactImpulse(p);
        }
        _events.Add(new ContactEvent
        {
            Kind = kind,
            A = p.A,
            B = p.B,
            BodyObjectA = p.A.AttachedRigidBody?.OwnerOrNull,
            BodyObjectB = p.B.AttachedRigidBody?.OwnerOrNull,
            Point = p.Point,
            Normal = p.Normal,
            Separation = p.Separation,
            VelocityA = p.VelocityA,
            VelocityB = p.VelocityB,
            Impulse = impulse,
        });
    }

    /// <summary>The contact impulse of the step the pair met: a dynamic side's momentum change along the normal, gravity taken out.</summary>
    private float ContactImpulse(in Pair p)
    {
        // Uses side A if it is dynamic, else side B, and returns 0 if neither is. Gravity's share
        // is subtracted because it would change the velocity without a contact. Example: mass 200,
        // vertical velocity from -5 to 0, gravity -9.81, step 0.02: change = 5 + 0.196 = 5.196,
        // times 200 gives about 1039.
        var body = DynamicBody(p.A);
        var before = p.ComVelocityA;
        if (body == null)
        {
            body = DynamicBody(p.B);
            before = p.ComVelocityB;
        }
        if (body?.State.Body is not { } jb)
        {
            return 0f;
        }
        var change = PhysicsConvert.ToV(jb.Velocity) - before - (body.UseGravity ? Gravity * _lastDt : Vector3.Zero);
        return MathF.Abs(Vector3.Dot(change, p.Normal)) * body.Mass;
    }

    /// <summary>
    /// Null for a collider without a holder, with a kinematic holder, or whose holder has no body
    /// in the simulation.
    /// </summary>
    private static RigidBody? DynamicBody(Collider c) => c.Holder is { IsKinematic: false } h && h.State.Body != null ? h : null;

    /// <summary>A collider left the world: the touches it had end (trigger exits are delivered at the next step).</summary>
    private void EndPairsOf(Collider c, SceneObject? holderObject)
    {
        // Uses the same key buffer as ProcessPairs; neither method calls hooks while filling or
        // walking it, so the two do not nest.
        _pairKeys.Clear();
        foreach (var kv in _pairs)
        {
            if (kv.Value.A == c || kv.Value.B == c)
            {
                _pairKeys.Add(kv.Key);
            }
        }
        for (int i = 0; i < _pairKeys.Count; i++)
        {
            ref var p = ref CollectionsMarshal.GetValueRefOrNullRef(_pairs, _pairKeys[i]);
            if (p.Entered && p.Trigger)
            {
                QueueEvent(ref p, EventKind.TriggerExit, false);
                // The collider is already detached at this point, so QueueEvent cannot find its
                // body any more; the holder object read earlier by Unregister is put in. The event
                // is a struct, so the changed copy must be written back.
                var e = _events[^1];
                if (p.A == c)
                {
                    e.BodyObjectA = holderObject;
                }
                else
                {
                    e.BodyObjectB = holderObject;
                }
                _events[^1] = e;
            }
            _pairs.Remove(_pairKeys[i]);
        }
    }

    private void DeliverEvents()
    {
        // Hooks may add or end contacts (a collider switched off queues its exits): those go out in this pass too.
        int guard = 0;
        // Count is read again on each pass to pick up events queued by hooks. The guard ends the
        // loop after 100000 events, should hooks keep causing new ones; what is left is cleared.
        for (int i = 0; i < _events.Count && guard < 100000; i++, guard++)
        {
            var e = _events[i];
            // Each side gets the event from its own view. The stored normal points from A to B, so
            // it is negated for A, making it point toward the receiver both times.
            Deliver(e, e.A, e.B, e.BodyObjectA, e.VelocityA, e.VelocityB, -e.Normal);
            Deliver(e, e.B, e.A, e.BodyObjectB, e.VelocityB, e.VelocityA, e.Normal);
        }
        _events.Clear();
    }

    /// <summary>
    /// Notifies the collider's own object, then the object of its body; if they are the same object
    /// it hears the event once.
    /// </summary>
    private void Deliver(in ContactEvent e, Collider self, Collider other, SceneObject? bodyObject, Vector3 selfVelocity, Vector3 otherVelocity, Vector3 normalTowardSelf)
    {
        var obj = self.OwnerOrNull;
        if (obj != null)
        {
            DeliverTo(obj, e, self, other, selfVelocity, otherVelocity, normalTowardSelf);
        }
        if (bodyObject != null && bodyObject != obj)
        {
            DeliverTo(bodyObject, e, self, other, selfVelocity, otherVelocity, normalTowardSelf);
        }
    }

    private void DeliverTo(SceneObject obj, in ContactEvent e, Collider self, Collider other, Vector3 selfVelocity, Vector3 otherVelocity, Vector3 normalTowardSelf)
    {
        // Checked at delivery, since an earlier hook in the same pass may have destroyed or
        // deactivated the object.
        if (obj.IsDestroyed || !obj.ActiveInHierarchy)
        {
            return;
        }
        var list = obj.ComponentList;
        int count = list.Count;
        // The count is fixed up front so components added by a hook do not receive this event; the
        // second test covers components removed by one.
        for (int i = 0; i < count && i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsDestroyed || !c.Awoken)
            {
                continue;
            }
            // A throwing hook is logged and the remaining components still get the event.
            try
            {
                switch (e.Kind)
                {
                    case EventKind.TriggerEnter:
                        c.OnTriggerEnter(other);
                        break;
                    case EventKind.TriggerExit:
                        c.OnTriggerExit(other);
                        break;
                    default:
                        // The single _collision field is refilled before each call, so nothing
                        // carries over from the previous receiver.
                        _collision.Reset(other, self);
                        // As seen from the receiver: moving at 10 into a wall gives -10 along its
                        // direction of travel.
                        _collision.RelativeVelocity = otherVelocity - selfVelocity;
                        _collision.Impulse = e.Impulse;
                        _collision.AddContact(new ContactPoint(e.Point, normalTowardSelf, e.Separation, self, other));
                        c.OnCollisionEnter(_collision);
                        break;
                }
            }
            catch (Exception ex)
            {
                _context.Log.Error($"{c.GetType().Name} on '{obj.Name}' failed in its {HookName(e.Kind)} hook: {ex}");
            }
        }
    }

    private static string HookName(EventKind k) => k switch
    {
        EventKind.TriggerEnter => "trigger-enter",
        EventKind.TriggerExit => "trigger-exit",
        _ => "collision-enter",
    };

    /// <summary>Records touching pairs for the contact hooks, turns trigger overlaps into reports only.</summary>
    private sealed class ContactRecorder : INarrowPhaseFilter
    {
        private readonly PhysicsWorld _owner;
        private readonly INarrowPhaseFilter? _inner;

        public ContactRecorder(PhysicsWorld owner, INarrowPhaseFilter? inner)
        {
            _owner = owner;
            _inner = inner;
        }

        /// <summary>
        /// Returning false drops the contact before the solver, true keeps it. That is how a
        /// trigger is recorded and yet pushes nothing.
        /// </summary>
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            // The inner filter goes first: it may veto the pair or change the contact values by
            // reference, and Record should see the result.
            if (_inner != null && !_inner.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration))
            {
                return false;
            }
            var map = _owner._shapeOwner;
            // Shapes that belong to no known collider still collide but raise no hooks.
            if (!map.TryGetValue(shapeA, out var cA) || !map.TryGetValue(shapeB, out var cB))
            {
                return true;
            }
            bool trigger = cA.IsTrigger || cB.IsTrigger;
            // Negative penetration means a gap, which is not yet an overlap for a trigger. Solid
            // pairs are recorded even then.
            if (trigger && penetration < 0f)
            {
                return false;
            }
            _owner.Record(shapeA, shapeB, cA, cB, pointA, pointB, normal, penetration, trigger);
            return !trigger;
        }
    }
}
