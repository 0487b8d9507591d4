using System.Numerics;

namespace MotoStunt.Engine;

/// <summary>
/// The bones of a humanoid figure the IK solvers move. Any bone may be missing; a limb is solved only when
/// its three bones (upper, lower, end) are present. The rig remembers the animated pose of its bones before
/// IK changed them, so a bone nobody re-animated returns to that pose before the next solve: a goal whose
/// weight drops to 0 leaves the figure exactly as animated.
/// </summary>
public sealed class HumanoidRig
{
    private Transform?[] _bones = Array.Empty<Transform?>();
    private Quaternion[] _animated = Array.Empty<Quaternion>();
    private Quaternion[] _written = Array.Empty<Quaternion>();
    private Vector3 _animatedHips;
    private Vector3 _writtenHips;
    private bool _applied;
    private long _frame = -1;

    /// <summary>The hips bone.</summary>
    public Transform? Hips { get; set; }

    /// <summary>The lower spine bone.</summary>
    public Transform? Spine { get; set; }

    /// <summary>The chest bone.</summary>
    public Transform? Chest { get; set; }

    /// <summary>The neck bone.</summary>
    public Transform? Neck { get; set; }

    /// <summary>The head bone.</summary>
    public Transform? Head { get; set; }

    /// <summary>The left upper arm bone.</summary>
    public Transform? LeftUpperArm { get; set; }

    /// <summary>The left forearm bone.</summary>
    public Transform? LeftLowerArm { get; set; }

    /// <summary>The left hand bone.</summary>
    public Transform? LeftHand { get; set; }

    /// <summary>The right upper arm bone.</summary>
    public Transform? RightUpperArm { get; set; }

    /// <summary>The right forearm bone.</summary>
    public Transform? RightLowerArm { get; set; }

    /// <summary>The right hand bone.</summary>
    public Transform? RightHand { get; set; }

    /// <summary>The left thigh bone.</summary>
    public Transform? LeftUpperLeg { get; set; }

    /// <summary>The left shin bone.</summary>
    public Transform? LeftLowerLeg { get; set; }

    /// <summary>The left foot bone.</summary>
    public Transform? LeftFoot { get; set; }

    /// <summary>The right thigh bone.</summary>
    public Transform? RightUpperLeg { get; set; }

    /// <summary>The right shin bone.</summary>
    public Transform? RightLowerLeg { get; set; }

    /// <summary>The right foot bone.</summary>
    public Transform? RightFoot { get; set; }

    /// <summary>The bone names <see cref="FromHierarchy"/> looks for (the names <see cref="HumanoidFigure"/> gives).</summary>
    public static readonly IReadOnlyList<string> StandardNames = new[]
    {
        "Hips", "Spine", "Chest", "Neck", "Head",
        "LeftUpperArm", "LeftLowerArm", "LeftHand", "RightUpperArm", "RightLowerArm", "RightHand",
        "LeftUpperLeg", "LeftLowerLeg", "LeftFoot", "RightUpperLeg", "RightLowerLeg", "RightFoot",
    };

    /// <summary>Finds the bones below <paramref name="root"/> by the <see cref="StandardNames"/>.</summary>
    public static HumanoidRig FromHierarchy(SceneObject root)
    {
        Transform? F(string n) => root.Name == n ? root.Transform : root.FindDescendant(n)?.Transform;
        return new HumanoidRig
        {
            Hips = F("Hips"),
            Spine = F("Spine"),
            Chest = F("Chest"),
            Neck = F("Neck"),
            Head = F("Head"),
            LeftUpperArm = F("LeftUpperArm"),
            LeftLowerArm = F("LeftLowerArm"),
            LeftHand = F("LeftHand"),
            RightUpperArm = F("RightUpperArm"),
            RightLowerArm = F("RightLowerArm"),
            RightHand = F("RightHand"),
            LeftUpperLeg = F("LeftUpperLeg"),
            LeftLowerLeg = F("LeftLowerLeg"),
            LeftFoot = F("LeftFoot"),
            RightUpperLeg = F("RightUpperLeg"),
            RightLowerLeg = F("RightLowerLeg"),
            RightFoot = F("RightFoot"),
        };
    }

    /// <summary>The upper, lower and end bone of a goal's limb (any may be null).</summary>
    public (Transform? Upper, Transform? Lower, Transform? End) Limb(IkGoal goal) => goal switch
    {
        IkGoal.LeftHand => (LeftUpperArm, LeftLowerArm, LeftHand),
        IkGoal.RightHand => (RightUpperArm, RightLowerArm, RightHand),
        IkGoal.LeftFoot => (LeftUpperLeg, LeftLowerLeg, LeftFoot),
        _ => (RightUpperLeg, RightLowerLeg, RightFoot),
    };

    /// <summary>Total length of a goal's limb in its current pose (0 when incomplete).</summary>
    public float LimbLength(IkGoal goal)
    {
        var (u, l, e) = Limb(goal);
        if (u == null || l == null || e == null)
        {
            return 0f;
        }
        return Vector3.Distance(u.Position, l.Position) + Vector3.Distance(l.Position, e.Position);
    }

    /// <summary>The figure's forward direction (the hips', else world +Z).</summary>
    public Vector3 Forward => Hips?.Forward ?? Vector3.UnitZ;

    /// <summary>
    /// Once per frame before the first solve: bones still in the pose IK left them in go back to their animated
    /// pose, then the current pose is remembered as this frame's animated pose.
    /// </summary>
    internal void BeginSolve(long frame)
    {
        if (_frame == frame)
        {
            return;
        }
        _frame = frame;
        EnsureBones();
        if (_applied)
        {
            for (int i = 0; i < _bones.Length; i++)
            {
                var b = _bones[i];
                if (b != null && b.LocalRotation == _written[i])
                {
                    b.LocalRotation = _animated[i];
                }
            }
            if (Hips != null && Hips.LocalPosition == _writtenHips)
            {
                Hips.LocalPosition = _animatedHips;
            }
        }
        for (int i = 0; i < _bones.Length; i++)
        {
            var b = _bones[i];
            _animated[i] = b?.LocalRotation ?? Quaternion.Identity;
        }
        _animatedHips = Hips?.LocalPosition ?? Vector3.Zero;
        _applied = false;
    }

    /// <summary>After solving: remember what IK wrote, to recognise it next frame.</summary>
    internal void EndSolve()
    {
        for (int i = 0; i < _bones.Length; i++)
        {
            var b = _bones[i];
            _written[i] = b?.LocalRotation ?? Quaternion.Identity;
        }
        _writtenHips = Hips?.LocalPosition ?? Vector3.Zero;
        _applied = true;
    }

    private void EnsureBones()
    {
        if (_bones.Length != 17)
        {
            _bones = new Transform?[17];
            _animated = new Quaternion[17];
            _written = new Quaternion[17];
        }
        FillBones();
    }

    private void FillBones()
    {
        _bones[0] = Hips;
        _bones[1] = Spine;
        _bones[2] = Chest;
        _bones[3] = Neck;
        _bones[4] = Head;
        _bones[5] = LeftUpperArm;
        _bones[6] = LeftLowerArm;
        _bones[7] = LeftHand;
        _bones[8] = RightUpperArm;
        _bones[9] = RightLowerArm;
        _bones[10] = RightHand;
        _bones[11] = LeftUpperLeg;
        _bones[12] = LeftLowerLeg;
        _bones[13] = LeftFoot;
        _bones[14] = RightUpperLeg;
        _bones[15] = RightLowerLeg;
        _bones[16] = RightFoot;
    }
}

/// <summary>The analytic two-bone solver (shoulder–elbow–hand, hip–knee–foot).</summary>
public static class TwoBoneIk
{
    /// <summary>
    /// Rotates <paramref name="upper"/> and <paramref name="lower"/> so the end bone reaches toward
    /// <paramref name="target"/>: the end moves from where it is toward the target by
    /// <paramref name="positionWeight"/>. A target beyond reach straightens the limb pointing at it; a target
    /// too close folds it as far as the bone lengths allow. The bend stays in the plane through the limb's
    /// root, the target and the bend reference: the current middle joint, blended toward
    /// <paramref name="hint"/> by <paramref name="hintWeight"/>; a straight limb with no hint bends toward
    /// <paramref name="defaultBend"/>. Then the end bone's world rotation turns toward
    /// <paramref name="targetRotation"/> by <paramref name="rotationWeight"/>. Bone lengths never change.
    /// </summary>
    public static void Solve(Transform upper, Transform lower, Transform end, Vector3 target, Quaternion targetRotation,
        float positionWeight, float rotationWeight, Vector3 hint, float hintWeight, Vector3 defaultBend)
    {
        if (positionWeight > 0f && MathX.IsFinite(target))
        {
            var a = upper.Position;
            var b = lower.Position;
            var c = end.Position;
            var t = Vector3.Lerp(c, target, MathX.Clamp01(positionWeight));
            float lab = Vector3.Distance(a, b);
            float lbc = Vector3.Distance(b, c);
            var toT = t - a;
            float dist = toT.Length();
            if (lab > 1e-5f && lbc > 1e-5f && dist > 1e-6f)
            {
                var dir = toT / dist;
                float minReach = MathF.Abs(lab - lbc) + 1e-4f;
                float maxReach = lab + lbc - 1e-5f;
                float d = Math.Clamp(dist, minReach, Math.Max(minReach, maxReach));

                var bendRef = b - a;
                if (hintWeight > 0f)
                {
                    bendRef = Vector3.Lerp(bendRef, hint - a, MathX.Clamp01(hintWeight));
                }
                var bendDir = bendRef - dir * Vector3.Dot(bendRef, dir);
                if (bendDir.LengthSquared() < 1e-8f * Math.Max(bendRef.LengthSquared(), 1e-6f))
                {
                    bendDir = defaultBend - dir * Vector3.Dot(defaultBend, dir);
                }
                if (bendDir.LengthSquared() < 1e-10f)
                {
                    bendDir = Vector3.Cross(dir, MathF.Abs(dir.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
                }
                bendDir = Vector3.Normalize(bendDir);

                float cosA = Math.Clamp((lab * lab + d * d - lbc * lbc) / (2f * lab * d), -1f, 1f);
                float sinA = MathF.Sqrt(Math.Max(0f, 1f - cosA * cosA));
                var elbow = a + dir * (cosA * lab) + bendDir * (sinA * lab);

                upper.Rotation = Quaternion.Normalize(MathX.FromToRotation(b - a, elbow - a) * upper.Rotation);
                var b2 = lower.Position;
                var c2 = end.Position;
                var goal = a + dir * d;
                lower.Rotation = Quaternion.Normalize(MathX.FromToRotation(c2 - b2, goal - b2) * lower.Rotation);
            }
        }
        if (rotationWeight > 0f && MathX.IsFinite(targetRotation))
        {
            end.Rotation = Quaternion.Slerp(end.Rotation, Quaternion.Normalize(targetRotation), MathX.Clamp01(rotationWeight));
        }
    }
}
