using System.Numerics;

namespace MotoStunt.Engine;

/// <summary>One effector of a <see cref="BipedIk"/>: a target (a transform, or a position and rotation) and two weights.</summary>
public sealed class BipedEffector
{
    private float _positionWeight;
    private float _rotationWeight;

    /// <summary>Follow this transform's world pose; null uses <see cref="Position"/> and <see cref="Rotation"/>.</summary>
    public Transform? Target { get; set; }

    /// <summary>Where the limb end (or the hips) should be, world space.</summary>
    public Vector3 Position { get; set; }

    /// <summary>How the limb end (or the hips) should turn, world space.</summary>
    public Quaternion Rotation { get; set; } = Quaternion.Identity;

    /// <summary>0..1 (clamped).</summary>
    public float PositionWeight
    {
        get => _positionWeight;
        set => _positionWeight = float.IsNaN(value) ? 0f : MathX.Clamp01(value);
    }

    /// <summary>0..1 (clamped).</summary>
    public float RotationWeight
    {
        get => _rotationWeight;
        set => _rotationWeight = float.IsNaN(value) ? 0f : MathX.Clamp01(value);
    }

    /// <summary>Where a weighted limb should point its middle joint (elbow/knee), world space; used when <see cref="BendGoalWeight"/> &gt; 0.</summary>
    public Vector3 BendGoal { get; set; }

    /// <summary>How much <see cref="BendGoal"/> counts, 0..1.</summary>
    public float BendGoalWeight { get; set; }

    internal Vector3 TargetPosition => Target?.Position ?? Position;

    internal Quaternion TargetRotation => Target?.Rotation ?? Rotation;
}

/// <summary>
/// A full-body biped solver: effectors for both hands, both feet and the body (hips). In the IK pass, after
/// the animator's goals, it first moves the body toward the body effector and lets hand and foot targets
/// beyond reach pull the body toward them (by <see cref="BodyPull"/>), then solves each weighted limb with
/// the two-bone solver. Weight 0 everywhere leaves the animated pose. Uses <see cref="Rig"/>, or the rig of
/// an <see cref="Animator"/> on the same object, or bones found by their standard names below this object.
/// </summary>
public sealed class BipedIk : Component
{
    private HumanoidRig? _rig;

    /// <summary>The left hand's target.</summary>
    public BipedEffector LeftHand { get; } = new();

    /// <summary>The right hand's target.</summary>
    public BipedEffector RightHand { get; } = new();

    /// <summary>The left foot's target.</summary>
    public BipedEffector LeftFoot { get; } = new();

    /// <summary>The right foot's target.</summary>
    public BipedEffector RightFoot { get; } = new();

    /// <summary>The hips: position weight moves them to the target, rotation weight turns them.</summary>
    public BipedEffector Body { get; } = new();

    /// <summary>How much out-of-reach hand and foot targets drag the body, 0..1.</summary>
    public float BodyPull { get; set; } = 0.5f;

    /// <summary>The bones the solver moves (null solves nothing).</summary>
    public HumanoidRig? Rig
    {
        get => _rig;
        set => _rig = value;
    }

    /// <summary>The effector for a goal.</summary>
    public BipedEffector Effector(IkGoal goal) => goal switch
    {
        IkGoal.LeftHand => LeftHand,
        IkGoal.RightHand => RightHand,
        IkGoal.LeftFoot => LeftFoot,
        _ => RightFoot,
    };

    /// <summary>Registers with the animation system, which runs it each frame.</summary>
    protected internal override void OnEnabled() => Context.Animation.Register(this);

    /// <summary>Leaves the animation system.</summary>
    protected internal override void OnDisabled() => OwnerOrNull?.Context?.Animation.Unregister(this);

    /// <summary>Leaves the animation system.</summary>
    protected internal override void OnDestroyed() => OwnerOrNull?.Context?.Animation.Unregister(this);

    internal HumanoidRig ResolveRig()
    {
        if (_rig == null)
        {
            _rig = Owner.GetComponent<Animator>()?.Rig ?? HumanoidRig.FromHierarchy(Owner);
        }
        return _rig;
    }

    internal bool AnyWeight()
    {
        return Any(LeftHand) || Any(RightHand) || Any(LeftFoot) || Any(RightFoot) || Any(Body);

        static bool Any(BipedEffector e) => e.PositionWeight > 0f || e.RotationWeight > 0f;
    }

    internal void Solve(HumanoidRig rig)
    {
        var hips = rig.Hips;
        if (hips != null)
        {
            var move = Vector3.Zero;
            if (Body.PositionWeight > 0f)
            {
                move += (Body.TargetPosition - hips.Position) * Body.PositionWeight;
            }
            float pull = MathX.Clamp01(BodyPull);
            if (pull > 0f)
            {
                move += Excess(rig, IkGoal.LeftHand, LeftHand) * pull;
                move += Excess(rig, IkGoal.RightHand, RightHand) * pull;
                move += Excess(rig, IkGoal.LeftFoot, LeftFoot) * pull;
                move += Excess(rig, IkGoal.RightFoot, RightFoot) * pull;
            }
            if (move != Vector3.Zero && MathX.IsFinite(move))
            {
                hips.Position += move;
            }
            if (Body.RotationWeight > 0f)
            {
                hips.Rotation = Quaternion.Slerp(hips.Rotation, Body.TargetRotation, Body.RotationWeight);
            }
        }
        SolveLimb(rig, IkGoal.LeftFoot, LeftFoot);
        SolveLimb(rig, IkGoal.RightFoot, RightFoot);
        SolveLimb(rig, IkGoal.LeftHand, LeftHand);
        SolveLimb(rig, IkGoal.RightHand, RightHand);
    }

    private static Vector3 Excess(HumanoidRig rig, IkGoal goal, BipedEffector e)
    {
        if (e.PositionWeight <= 0f)
        {
            return Vector3.Zero;
        }
        var (u, _, _) = rig.Limb(goal);
        float reach = rig.LimbLength(goal);
        if (u == null || reach <= 0f)
        {
            return Vector3.Zero;
        }
        var to = e.TargetPosition - u.Position;
        float d = to.Length();
        if (d <= reach * 0.999f)
        {
            return Vector3.Zero;
        }
        return to / d * ((d - reach * 0.999f) * e.PositionWeight);
    }

    private static void SolveLimb(HumanoidRig rig, IkGoal goal, BipedEffector e)
    {
        if (e.PositionWeight <= 0f && e.RotationWeight <= 0f)
        {
            return;
        }
        var (u, l, end) = rig.Limb(goal);
        if (u == null || l == null || end == null)
        {
            return;
        }
        bool leg = goal is IkGoal.LeftFoot or IkGoal.RightFoot;
        var fwd = rig.Forward;
        TwoBoneIk.Solve(u, l, end, e.TargetPosition, e.TargetRotation, e.PositionWeight, e.RotationWeight,
            e.BendGoal, e.BendGoalWeight, leg ? fwd : -fwd - Vector3.UnitY * 0.5f);
    }
}
