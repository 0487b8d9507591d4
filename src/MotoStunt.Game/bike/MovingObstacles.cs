using System.Numerics;
using MotoStunt.Engine;

namespace MotoStunt.Game.Bike;

/// <summary>
/// A path mover: eases towards each of <see cref="points"/> in turn (turning towards the matching
/// <see cref="orients"/>), and after the last one heads back to point 0 and stays there. Each frame it closes
/// 1 % of the gap at 60 frames per second; the step follows the frame's game time, so the mover keeps its
/// pace at any frame rate and stands still while the game is paused.
/// </summary>
public sealed class Move : Component
{
    /// <summary>World positions.</summary>
    public Vector3[] points = [];

    /// <summary>World Euler angles, one per point.</summary>
    public Vector3[] orients = [];

    /// <summary>A point is reached when the squared distance to it is below this.</summary>
    public float accuracy = 0.05f;

    public Vector3 currentPosiition;
    public Vector3 targetPos;
    public Vector3 targetOr;
    public int indexp;
    public int indexo;

    protected override void OnStart()
    {
        if (points.Length == 0 || orients.Length < points.Length)
        {
            Context.Log.Error($"Path mover '{Owner.Name}' needs points and an orientation for each; it stays where it is.");
            Enabled = false;
            return;
        }
        targetPos = points[0];
        targetOr = orients[0];
        indexp = 0;
        indexo = 0;
    }

    /// <summary>True when <paramref name="a"/> and <paramref name="b"/> are closer than <see cref="accuracy"/> (squared).</summary>
    public bool V3Equal(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < accuracy;

    protected override void OnFrame()
    {
        currentPosiition = Transform.Position;
        if (V3Equal(currentPosiition, targetPos))
        {
            int next = indexp + 1;
            if (next == points.Length)
            {
                next = 0;
            }
            else
            {
                indexp = next;
            }
            targetPos = points[next];
            int nextO = indexo + 1;
            if (nextO == points.Length)
            {
                nextO = 0;
            }
            else
            {
                indexo = nextO;
            }
            targetOr = orients[nextO];
        }
        float f = StepShare(Context.Clock.FrameDeltaTime);
        Transform.Position = currentPosiition + (targetPos - currentPosiition) * f;
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, MathX.Euler(targetOr.X, targetOr.Y, targetOr.Z), f);
    }

    /// <summary>The share of the gap closed in <paramref name="dt"/> seconds: 0.01 per 1/60 s, compounded.</summary>
    public static float StepShare(float dt) => dt <= 0f ? 0f : 1f - MathF.Pow(0.99f, dt * 60f);
}

/// <summary>
/// An axis tween: moves the object along world x, y and/or z over <see cref="duration"/> when
/// <see cref="DoRestart"/> is called (by a trigger mover's event). With <see cref="isFrom"/> the object starts
/// shifted by the values and tweens back to where it was placed; without it, it snaps back to where it was
/// placed and tweens to the values as absolute world coordinates.
/// </summary>
public sealed class DoMoveY : Component
{
    public float XValue;
    public float YValue;
    public float ZValue;
    public bool isX;
    public bool isY;
    public bool isZ;
    public float duration = 1f;
    public bool isFrom;
    public Vector3 initialPosition;

    private readonly Tween?[] _tweens = new Tween?[3];

    protected override void OnCreate()
    {
        initialPosition = Transform.Position;
        if (isFrom)
        {
            var p = initialPosition;
            Transform.Position = new Vector3(p.X + (isX ? XValue : 0f), p.Y + (isY ? YValue : 0f), p.Z + (isZ ? ZValue : 0f));
        }
    }

    /// <summary>Plays the tween from its start.</summary>
    public void DoRestart()
    {
        if (isX)
        {
            Axis(0, isFrom ? initialPosition.X : XValue);
        }
        if (isY)
        {
            Axis(1, isFrom ? initialPosition.Y : YValue);
        }
        if (isZ)
        {
            Axis(2, isFrom ? initialPosition.Z : ZValue);
        }
    }

    private void Axis(int axis, float to)
    {
        if (!isFrom)
        {
            Transform.Position = initialPosition;
        }
        _tweens[axis]?.Kill();
        float from = Component(Transform.Position, axis);
        _tweens[axis] = Context.Tweens.Float(from, to, duration, v =>
        {
            var p = Transform.Position;
            Transform.Position = axis switch
            {
                0 => new Vector3(v, p.Y, p.Z),
                1 => new Vector3(p.X, v, p.Z),
                _ => new Vector3(p.X, p.Y, v),
            };
        }).SetTarget(Owner);
    }

    private static float Component(Vector3 v, int axis) => axis switch { 0 => v.X, 1 => v.Y, _ => v.Z };
}

/// <summary>
/// A trigger volume that, when the bike enters (or leaves), restarts a tween placed in the scene and invokes
/// its event list (a falling bridge's <see cref="DoMoveY.DoRestart"/>, say).
/// </summary>
public sealed class Moving_Object : Component
{
    public TriggerType triggerType = TriggerType.OnEnter;
    public TweenComponent? obj;

    /// <summary>What the level binds to the trigger.</summary>
    public event Action? onTriggerEvent;

    protected override void OnTriggerEnter(Collider other)
    {
        if (triggerType == TriggerType.OnEnter)
        {
            Do(other);
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (triggerType == TriggerType.OnExit)
        {
            Do(other);
        }
    }

    /// <summary>The action of both trigger kinds, for the bike only.</summary>
    public void Do(Collider other)
    {
        if (other.Owner.Root.Tag != "Player")
        {
            return;
        }
        obj?.Restart();
        onTriggerEvent?.Invoke();
    }
}

/// <summary>
/// A burst of breakable pieces: on its first frame the bike is frozen (made kinematic) and every piece is
/// thrown from <see cref="pos"/> with an explosion of strength and radius <see cref="forceToAdd"/>. The level
/// enables it from a trigger as the bike reaches the crates. The freeze is a hit-stop: after
/// <see cref="timeAfterBreak"/> seconds the bike rides on with the velocity it had, so a burst never leaves
/// the ride stuck.
/// </summary>
public sealed class BreakObjects : Component
{
    public RigidBody[] allBreakableObjRB = [];
    public Transform? pos;
    public float timeAfterBreak = 3f;
    public int forceToAdd = 2;
    public int forceArea = 5;
    public SceneObject? player;

    private RigidBody? _frozen;
    private Vector3 _velocity;
    private Vector3 _spin;
    private readonly Action _unfreeze;

    // The burst wakes only as the rider reaches it: its timed call is made with the course, not mid-ride.
    public BreakObjects() => _unfreeze = Unfreeze;

    protected override void OnStart()
    {
        player = Context.FindWithTag("Player");
        var body = player?.GetComponent<RigidBody>();
        if (body != null && !body.IsKinematic)
        {
            _frozen = body;
            _velocity = body.Velocity;
            _spin = body.AngularVelocity;
            body.IsKinematic = true;
            Invoke(_unfreeze, timeAfterBreak);
        }
        var centre = (pos ?? Transform).Position;
        foreach (var rb in allBreakableObjRB)
        {
            rb?.AddExplosionForce(forceToAdd, centre, forceToAdd);
        }
    }

    /// <summary>Lets the bike go on as it came in (unless something else froze it meanwhile).</summary>
    public void Unfreeze()
    {
        var body = _frozen;
        _frozen = null;
        if (body == null || body.IsDestroyed || !body.IsKinematic)
        {
            return;
        }
        body.IsKinematic = false;
        body.Velocity = _velocity;
        body.AngularVelocity = _spin;
    }
}

/// <summary>A one-way runner: speeds up to 1 unit per frame and keeps moving along world forward.</summary>
public sealed class Runner : Component
{
    /// <summary>Distance per frame.</summary>
    public float speed = 0.01f;

    /// <summary>Added to <see cref="speed"/> per second.</summary>
    public float acceleration = 1f;

    protected override void OnFrame()
    {
        if (speed < 1f)
        {
            speed += acceleration * Context.Clock.FrameDeltaTime;
        }
        if (Context.Clock.FrameDeltaTime > 0f)
        {
            Transform.Position += new Vector3(0f, 0f, speed);
        }
    }
}

/// <summary>Each time it is enabled, activates one of <see cref="objects"/> at random (the others are left as they are).</summary>
public sealed class RandomObjectActivator : Component
{
    public SceneObject[] objects = [];

    protected override void OnEnabled()
    {
        if (objects.Length == 0)
        {
            Context.Log.Error($"Random variant '{Owner.Name}' has no objects to choose from.");
            return;
        }
        objects[Context.Random.Range(0, objects.Length)]?.SetActive(true);
    }
}
