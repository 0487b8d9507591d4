using System.Numerics;
using MotoStunt.Engine;

namespace MotoStunt.Game.Bike;

/// <summary>
/// The thrown rider as a jointed ragdoll, on the rider object next to its <see cref="Animator"/>. A chain of
/// points at the rig's joints (pelvis, spine, chest, neck, head, shoulders, elbows, hands, hips, knees, feet
/// and toes) is moved by position-based (Verlet) dynamics in the physics step: gravity, fixed bone lengths,
/// a trunk braced in the bend it had when thrown, a limited nod of the head, knees and elbows that only bend their
/// own way, cones for hips and shoulders, and contact with the ground under the figure with friction. The
/// chain starts from the pose the rider had and the velocity it was thrown with, and after each frame's
/// animation it turns the rig's bones to follow the points (interpolated between physics steps). Once every
/// point has been still for <see cref="SleepTime"/> the figure rests and costs nothing. <see cref="Release"/>
/// hands the bones back to the riding pose.
/// <para>A throw takes the bones from the animator on this object, which is switched off until <see cref="Release"/>
/// or until someone else switches it on again (the rider seated on the recovery). The chain is laid out once,
/// when the component starts (or at its first throw); later throws and every step allocate nothing. Without
/// <see cref="groundHeight"/> the ground is the plane y = 0.</para>
/// </summary>
public sealed class RiderRagdoll : Component
{
    /// <summary>Height of the ground under a world point (the figure's ground is a plane fitted to three samples per step).</summary>
    public Func<Vector3, float>? groundHeight;

    /// <summary>How many sub-steps each physics step is cut into.</summary>
    public int subSteps = 3;

    /// <summary>Constraint passes per sub-step.</summary>
    public int iterations = 20;

    /// <summary>The ragdoll drives the bones (between a throw and its release).</summary>
    public bool active;

    /// <summary>Every point has come to rest; the simulation stands still until the next throw.</summary>
    public bool resting;

    /// <summary>Seconds every point must stay slower than <see cref="SleepSpeed"/> before the figure rests.</summary>
    public const float SleepTime = 0.5f;

    /// <summary>Speed below which a point counts as still, m/s.</summary>
    public const float SleepSpeed = 0.06f;

    /// <summary>Knees and elbows bend from a little past straight to this far, degrees.</summary>
    public const float HingeMax = 150f;

    /// <summary>How far a knee or elbow may bend the wrong way, degrees.</summary>
    public const float HingeMin = -5f;

    private const float Gravity = -9.81f;
    private const float Damping = 0.998f;
    private const float Friction = 0.55f;

    /// <summary>Share of a bend limit's excess taken back in one pass (bone lengths and the ground are exact).</summary>
    private const float JointStiffness = 0.5f;

    // Point indices.
    internal const int Hips = 0, Spine = 1, Chest = 2, Neck = 3, Head = 4, Crown = 5;
    internal const int LShoulder = 6, LElbow = 7, LHand = 8, RShoulder = 9, RElbow = 10, RHand = 11;
    internal const int LHip = 12, LKnee = 13, LFoot = 14, RHip = 15, RKnee = 16, RFoot = 17, LToe = 18, RToe = 19;
    internal const int PointCount = 20;

    private static readonly float[] Radii =
    [
        0.14f, 0.13f, 0.14f, 0.09f, 0.12f, 0.15f,
        0.08f, 0.07f, 0.09f, 0.08f, 0.07f, 0.09f,
        0.1f, 0.09f, 0.08f, 0.1f, 0.09f, 0.08f, 0.05f, 0.05f,
    ];

    /// <summary>The point each point hangs from in the rig (−1: the pelvis, the root); parents come first.</summary>
    private static readonly int[] Parent =
    [
        -1, Hips, Spine, Chest, Neck, Head,
        Chest, LShoulder, LElbow, Chest, RShoulder, RElbow,
        Hips, LHip, LKnee, Hips, RHip, RKnee, LFoot, RFoot,
    ];

    /// <summary>Where the helmet's middle and the boot's toe sit in the head's and the foot's frames.</summary>
    private static readonly Vector3 CrownLocal = new(0f, 0.1f, 0f);
    private static readonly Vector3 ToeLocal = new(0f, -0.04f, 0.16f);

    private readonly Vector3[] _pos = new Vector3[PointCount];
    private readonly Vector3[] _prev = new Vector3[PointCount];
    private readonly Vector3[] _stepStart = new Vector3[PointCount];
    private readonly Vector3[] _shown = new Vector3[PointCount];
    private Link[] _links = [];
    private int _trunkLinks;
    private int _trunkLinksEnd;

    /// <summary>The points of the braced trunk.</summary>
    private static readonly int[] Trunk = [Hips, Spine, Chest, Neck, LShoulder, RShoulder, LHip, RHip];
    private readonly Transform?[] _bones = new Transform?[PointCount];
    private readonly Quaternion[] _restFrame = new Quaternion[PointCount];
    private HumanoidRig? _rig;
    private Animator? _animator;
    private float _still;
    private Vector3 _groundPoint;
    private Vector3 _groundNormal = Vector3.UnitY;

    /// <summary>A distance kept between two points: exactly (a bone, a brace) or within a range (a bend limit).</summary>
    private struct Link
    {
        public int A, B;
        public float Min, Max;
    }

    /// <summary>The rig being driven (from the animator on this object unless set).</summary>
    public HumanoidRig? Rig
    {
        get => _rig ??= (_animator ??= GetComponent<Animator>())?.Rig;
        set
        {
            _rig = value;
            _links = [];
        }
    }

    /// <summary>World position of point <paramref name="i"/> after the last physics step.</summary>
    internal Vector3 Point(int i) => _pos[i];

    /// <summary>Contact radius of point <paramref name="i"/>.</summary>
    internal static float Radius(int i) => Radii[i];

    /// <summary>
    /// Starts the ragdoll from the rig's current pose: every point moves with <paramref name="velocity"/> plus
    /// the spin <paramref name="spin"/> (radians per second, world axes) about the pelvis.
    /// </summary>
    public bool Throw(Vector3 velocity, Vector3 spin)
    {
        var rig = Rig;
        if (rig?.Hips == null || !Prepare(rig))
        {
            return false;
        }
        for (int i = 0; i < PointCount; i++)
        {
            _pos[i] = PoseOf(i);
        }
        for (int k = _trunkLinks; k < _trunkLinksEnd; k++)
        {
            ref var l = ref _links[k];
            l.Min = l.Max = Vector3.Distance(_pos[l.A], _pos[l.B]);
        }
        float dt = StepLength;
        var centre = _pos[Hips];
        for (int i = 0; i < PointCount; i++)
        {
            var v = velocity + Vector3.Cross(spin, _pos[i] - centre);
            _prev[i] = _pos[i] - v * dt;
            _stepStart[i] = _pos[i];
        }
        active = true;
        resting = false;
        _still = 0f;
        _animator ??= GetComponent<Animator>();
        if (_animator != null)
        {
            _animator.Enabled = false;
        }
        return true;
    }

    /// <summary>Gives the bones back to the animator (the riding pose takes them again this frame).</summary>
    public void Release()
    {
        active = false;
        resting = false;
        if (_animator != null)
        {
            _animator.Enabled = true;
        }
    }

    protected override void OnStart()
    {
        // The chain is laid out before the first throw, so a throw allocates nothing.
        if (Rig is { } rig)
        {
            Prepare(rig);
        }
    }

    private float StepLength => Context.Clock.FixedDeltaTime / Math.Max(1, subSteps);

    protected override void OnPhysicsStep()
    {
        if (!active || resting)
        {
            return;
        }
        Step(Context.Clock.FixedDeltaTime);
    }

    /// <summary>One physics step of <paramref name="dt"/> seconds.</summary>
    internal void Step(float dt)
    {
        Array.Copy(_pos, _stepStart, PointCount);
        int n = Math.Max(1, subSteps);
        float h = dt / n;
        FitGround();
        float fastest = 0f;
        for (int s = 0; s < n; s++)
        {
            fastest = MathF.Max(fastest, Integrate(h));
            for (int k = 0; k < iterations; k++)
            {
                SolveJoints();
                SolveGround();
                SolveLinks();
            }
            SolveGround();
            GroundFriction();
        }
        _still = fastest < SleepSpeed ? _still + dt : 0f;
        if (_still >= SleepTime)
        {
            resting = true;
            Array.Copy(_pos, _stepStart, PointCount);
        }
    }

    protected override void OnLateFrame()
    {
        if (!active)
        {
            return;
        }
        if (_animator is { Enabled: true })
        {
            // The rider was seated again (recovery): the riding pose has the bones.
            active = false;
            resting = false;
            return;
        }
        ShowPose(Context.Clock.InterpolationAlpha);
    }

    /// <summary>Turns the bones to the chain <paramref name="alpha"/> of the way from the last step's start to its end.</summary>
    internal void ShowPose(float alpha)
    {
        if (resting)
        {
            alpha = 1f;
        }
        for (int i = 0; i < PointCount; i++)
        {
            _shown[i] = Vector3.Lerp(_stepStart[i], _pos[i], alpha);
        }
        Pose(_shown);
    }

    /// <summary>Moves every point by its velocity and gravity; returns the fastest point's speed before the move.</summary>
    private float Integrate(float h)
    {
        float fastest = 0f;
        var g = new Vector3(0f, Gravity * h * h, 0f);
        for (int i = 0; i < PointCount; i++)
        {
            var step = (_pos[i] - _prev[i]) * Damping;
            fastest = MathF.Max(fastest, step.Length() / h);
            _prev[i] = _pos[i];
            _pos[i] += step + g;
        }
        return fastest;
    }

    private void SolveLinks()
    {
        var links = _links;
        for (int i = 0; i < links.Length; i++)
        {
            ref var l = ref links[i];
            var d = _pos[l.B] - _pos[l.A];
            float len = d.Length();
            if (len < 1e-6f)
            {
                continue;
            }
            float target = len < l.Min ? l.Min : len > l.Max ? l.Max : len;
            if (target == len)
            {
                continue;
            }
            var fix = d * ((len - target) / len * 0.5f);
            _pos[l.A] += fix;
            _pos[l.B] -= fix;
        }
    }

    private void SolveJoints()
    {
        Frame(LHip, RHip, Hips, Spine, out var pelvisRight, out var pelvisUp, out var pelvisForward);
        Frame(LShoulder, RShoulder, Chest, Neck, out var chestRight, out var chestUp, out var chestForward);

        // The head nods at most so far from the chest.
        Cone(Neck, Crown, chestUp + chestForward * 0.2f, 60f);

        // Hips swing mostly forward, shoulders nearly anywhere but behind the back.
        Cone(LHip, LKnee, -pelvisUp + pelvisForward * 0.8f - pelvisRight * 0.15f, 80f);
        Cone(RHip, RKnee, -pelvisUp + pelvisForward * 0.8f + pelvisRight * 0.15f, 80f);
        Cone(LShoulder, LElbow, -chestUp + chestForward * 0.4f - chestRight * 0.5f, 115f);
        Cone(RShoulder, RElbow, -chestUp + chestForward * 0.4f + chestRight * 0.5f, 115f);

        Hinge(LHip, LKnee, LFoot, KneeHint(_pos, LHip, LKnee, pelvisRight, pelvisForward));
        Hinge(RHip, RKnee, RFoot, KneeHint(_pos, RHip, RKnee, pelvisRight, pelvisForward));
        Hinge(LShoulder, LElbow, LHand, ElbowHint(_pos, LShoulder, LElbow, chestRight, chestForward));
        Hinge(RShoulder, RElbow, RHand, ElbowHint(_pos, RShoulder, RElbow, chestRight, chestForward));
    }

    /// <summary>A body part's right, up and forward from its two sides and its lower and upper middle.</summary>
    private void Frame(int left, int right, int low, int high, out Vector3 r, out Vector3 up, out Vector3 forward)
    {
        r = MathX.NormalizeSafe(_pos[right] - _pos[left]);
        up = _pos[high] - _pos[low];
        up = MathX.NormalizeSafe(up - r * Vector3.Dot(up, r));
        forward = Vector3.Cross(r, up);
    }

    /// <summary>Keeps the bone from <paramref name="joint"/> to <paramref name="child"/> within <paramref name="maxDegrees"/> of <paramref name="axis"/>.</summary>
    private void Cone(int joint, int child, Vector3 axis, float maxDegrees)
    {
        axis = MathX.NormalizeSafe(axis);
        var d = _pos[child] - _pos[joint];
        float len = d.Length();
        if (len < 1e-6f || axis == Vector3.Zero)
        {
            return;
        }
        var dir = d / len;
        float cosMax = MathF.Cos(maxDegrees * MathX.Deg2Rad);
        float cos = Vector3.Dot(dir, axis);
        if (cos >= cosMax)
        {
            return;
        }
        var side = dir - axis * cos;
        float sl = side.Length();
        side = sl > 1e-5f ? side / sl : AnyPerpendicular(axis);
        var limited = axis * cosMax + side * MathF.Sin(maxDegrees * MathX.Deg2Rad);
        // The joint belongs to the braced pelvis or chest: only the limb (or the part above) moves.
        _pos[child] += (limited * len - d) * JointStiffness;
    }

    /// <summary>A knee or elbow: the lower bone turns about <paramref name="axisHint"/> only, between <see cref="HingeMin"/> and <see cref="HingeMax"/>.</summary>
    private void Hinge(int upper, int joint, int lower, Vector3 axisHint)
    {
        var u = _pos[joint] - _pos[upper];
        float ul = u.Length();
        var v = _pos[lower] - _pos[joint];
        float vl = v.Length();
        if (ul < 1e-6f || vl < 1e-6f)
        {
            return;
        }
        u /= ul;
        var axis = axisHint - u * Vector3.Dot(axisHint, u);
        float al = axis.Length();
        if (al < 1e-4f)
        {
            return;
        }
        axis /= al;
        var flat = v - axis * Vector3.Dot(v, axis);
        float angle = MathF.Atan2(Vector3.Dot(Vector3.Cross(u, flat), axis), Vector3.Dot(u, flat)) * MathX.Rad2Deg;
        if (angle >= HingeMin && angle <= HingeMax)
        {
            return;
        }
        // Folded the wrong way or too far: turned back about the axis, keeping any sideways give.
        float clamped = Math.Clamp(angle, HingeMin, HingeMax);
        var target = Vector3.Transform(u, Quaternion.CreateFromAxisAngle(axis, clamped * MathX.Deg2Rad)) * flat.Length() + axis * Vector3.Dot(v, axis);
        var fix = (target - v) * JointStiffness;
        _pos[lower] += fix * 0.7f;
        _pos[joint] -= fix * 0.3f;
    }

    private static Vector3 AnyPerpendicular(Vector3 a) =>
        MathX.NormalizeSafe(Vector3.Cross(a, MathF.Abs(a.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));

    /// <summary>The ground under the figure as a plane through three height samples around its middle.</summary>
    private void FitGround()
    {
        var c = Vector3.Zero;
        for (int i = 0; i < PointCount; i++)
        {
            c += _pos[i];
        }
        c /= PointCount;
        var f = groundHeight;
        if (f == null)
        {
            _groundPoint = new Vector3(c.X, 0f, c.Z);
            _groundNormal = Vector3.UnitY;
            return;
        }
        float h0 = f(c);
        float hx = f(c + Vector3.UnitX);
        float hz = f(c + Vector3.UnitZ);
        _groundPoint = new Vector3(c.X, h0, c.Z);
        _groundNormal = Vector3.Normalize(new Vector3(h0 - hx, 1f, h0 - hz));
    }

    /// <summary>World height of the fitted ground under <paramref name="p"/>.</summary>
    internal float GroundUnder(Vector3 p)
    {
        var n = _groundNormal;
        var d = p - _groundPoint;
        return _groundPoint.Y - (n.X * d.X + n.Z * d.Z) / n.Y;
    }

    private void SolveGround()
    {
        var n = _groundNormal;
        for (int i = 0; i < PointCount; i++)
        {
            float depth = Radii[i] - Vector3.Dot(_pos[i] - _groundPoint, n);
            if (depth > 0f)
            {
                _pos[i] += n * depth;
            }
        }
    }

    /// <summary>Points touching the ground lose part of their sliding speed and nearly all of their bounce.</summary>
    private void GroundFriction()
    {
        var n = _groundNormal;
        for (int i = 0; i < PointCount; i++)
        {
            float gap = Vector3.Dot(_pos[i] - _groundPoint, n) - Radii[i];
            if (gap > 0.01f)
            {
                continue;
            }
            var moved = _pos[i] - _prev[i];
            float into = Vector3.Dot(moved, n);
            var along = moved - n * into;
            _prev[i] = _pos[i] - along * (1f - Friction) - n * (MathF.Max(into, 0f) * 0.2f);
        }
    }

    /// <summary>Finds the bones and works out the chain's lengths and limits from the rig's rest pose.</summary>
    private bool Prepare(HumanoidRig rig)
    {
        _bones[Hips] = rig.Hips;
        _bones[Spine] = rig.Spine;
        _bones[Chest] = rig.Chest;
        _bones[Neck] = rig.Neck;
        _bones[Head] = rig.Head;
        _bones[Crown] = rig.Head;
        _bones[LShoulder] = rig.LeftUpperArm;
        _bones[LElbow] = rig.LeftLowerArm;
        _bones[LHand] = rig.LeftHand;
        _bones[RShoulder] = rig.RightUpperArm;
        _bones[RElbow] = rig.RightLowerArm;
        _bones[RHand] = rig.RightHand;
        _bones[LHip] = rig.LeftUpperLeg;
        _bones[LKnee] = rig.LeftLowerLeg;
        _bones[LFoot] = rig.LeftFoot;
        _bones[RHip] = rig.RightUpperLeg;
        _bones[RKnee] = rig.RightLowerLeg;
        _bones[RFoot] = rig.RightFoot;
        _bones[LToe] = rig.LeftFoot;
        _bones[RToe] = rig.RightFoot;
        for (int i = 0; i < PointCount; i++)
        {
            if (_bones[i] == null)
            {
                return false;
            }
        }
        if (_links.Length > 0)
        {
            return true;
        }

        // The rest pose: every bone unturned, positions in the hips' parent space.
        var rest = new Vector3[PointCount];
        for (int i = 0; i < PointCount; i++)
        {
            var local = i == Crown ? CrownLocal : i is LToe or RToe ? ToeLocal : _bones[i]!.LocalPosition;
            rest[i] = Parent[i] < 0 ? local : rest[Parent[i]] + local;
        }

        var links = new List<Link>(64);
        void Rigid(int a, int b) => links.Add(new Link { A = a, B = b, Min = Vector3.Distance(rest[a], rest[b]), Max = Vector3.Distance(rest[a], rest[b]) });
        void Range(int a, int b, float min, float max)
        {
            float d = Vector3.Distance(rest[a], rest[b]);
            links.Add(new Link { A = a, B = b, Min = d * min, Max = d * max });
        }
        void AtLeast(int a, int b, float min) => links.Add(new Link { A = a, B = b, Min = min, Max = float.MaxValue });

        // Bones.
        Rigid(Neck, Head);
        Rigid(Head, Crown);
        Rigid(LShoulder, LElbow);
        Rigid(LElbow, LHand);
        Rigid(RShoulder, RElbow);
        Rigid(RElbow, RHand);
        Rigid(LHip, LKnee);
        Rigid(LKnee, LFoot);
        Rigid(RHip, RKnee);
        Rigid(RKnee, RFoot);
        Rigid(LFoot, LToe);
        Rigid(RFoot, RToe);
        // The ankles are stiff: toe, heel and knee keep their triangle.
        Rigid(LKnee, LToe);
        Rigid(RKnee, RToe);
        // The trunk is braced into one solid block, in the bend it had when thrown (see Throw); the head nods.
        _trunkLinks = links.Count;
        for (int i = 0; i < Trunk.Length; i++)
        {
            for (int j = i + 1; j < Trunk.Length; j++)
            {
                Rigid(Trunk[i], Trunk[j]);
            }
        }
        _trunkLinksEnd = links.Count;
        Range(Chest, Crown, 0.85f, 1.01f);
        // Limbs keep out of the body and each other where it shows most.
        Range(LHip, LFoot, 0.35f, 1f);
        Range(RHip, RFoot, 0.35f, 1f);
        Range(LShoulder, LHand, 0.3f, 1f);
        Range(RShoulder, RHand, 0.3f, 1f);
        AtLeast(LKnee, RKnee, 0.16f);
        AtLeast(LFoot, RFoot, 0.14f);
        AtLeast(LHand, Chest, 0.2f);
        AtLeast(RHand, Chest, 0.2f);
        AtLeast(LHand, Hips, 0.2f);
        AtLeast(RHand, Hips, 0.2f);
        _links = links.ToArray();

        // Each driven bone's frame at rest: the way to the point it aims at, and the axis it keeps beside it.
        for (int i = 0; i < PointCount; i++)
        {
            _restFrame[i] = Quaternion.Identity;
        }
        _restFrame[Hips] = MathX.LookRotation(rest[Spine] - rest[Hips], Vector3.UnitX);
        _restFrame[Spine] = MathX.LookRotation(rest[Chest] - rest[Spine], Vector3.UnitX);
        _restFrame[Chest] = MathX.LookRotation(rest[Neck] - rest[Chest], Vector3.UnitX);
        _restFrame[Neck] = MathX.LookRotation(rest[Head] - rest[Neck], Vector3.UnitX);
        _restFrame[Head] = MathX.LookRotation(rest[Crown] - rest[Head], Vector3.UnitX);
        _restFrame[LShoulder] = MathX.LookRotation(rest[LElbow] - rest[LShoulder], -Vector3.UnitX);
        _restFrame[LElbow] = MathX.LookRotation(rest[LHand] - rest[LElbow], -Vector3.UnitX);
        _restFrame[RShoulder] = MathX.LookRotation(rest[RElbow] - rest[RShoulder], -Vector3.UnitX);
        _restFrame[RElbow] = MathX.LookRotation(rest[RHand] - rest[RElbow], -Vector3.UnitX);
        _restFrame[LHip] = MathX.LookRotation(rest[LKnee] - rest[LHip], Vector3.UnitX);
        _restFrame[LKnee] = MathX.LookRotation(rest[LFoot] - rest[LKnee], Vector3.UnitX);
        _restFrame[LFoot] = MathX.LookRotation(ToeLocal, Vector3.UnitX);
        _restFrame[RHip] = MathX.LookRotation(rest[RKnee] - rest[RHip], Vector3.UnitX);
        _restFrame[RKnee] = MathX.LookRotation(rest[RFoot] - rest[RKnee], Vector3.UnitX);
        _restFrame[RFoot] = MathX.LookRotation(ToeLocal, Vector3.UnitX);
        return true;
    }

    /// <summary>Where point <paramref name="i"/> is in the rig's current (animated) pose.</summary>
    private Vector3 PoseOf(int i) => i switch
    {
        Crown => _bones[i]!.TransformPoint(CrownLocal),
        LToe or RToe => _bones[i]!.TransformPoint(ToeLocal),
        _ => _bones[i]!.Position,
    };

    /// <summary>Turns the bones so each points where the chain is; the pelvis goes where its point is.</summary>
    private void Pose(Vector3[] p)
    {
        var pelvisRight = MathX.NormalizeSafe(p[RHip] - p[LHip]);
        var chestRight = MathX.NormalizeSafe(p[RShoulder] - p[LShoulder]);
        var pelvisUp = MathX.NormalizeSafe(p[Spine] - p[Hips]);
        var chestUp = MathX.NormalizeSafe(p[Neck] - p[Chest]);
        var pelvisForward = MathX.NormalizeSafe(Vector3.Cross(pelvisRight, pelvisUp));
        var chestForward = MathX.NormalizeSafe(Vector3.Cross(chestRight, chestUp));

        _bones[Hips]!.Position = p[Hips];
        Aim(Hips, p[Spine] - p[Hips], pelvisRight);
        Aim(Spine, p[Chest] - p[Spine], pelvisRight + chestRight);
        Aim(Chest, p[Neck] - p[Chest], chestRight);
        Aim(Neck, p[Head] - p[Neck], chestRight);
        Aim(Head, p[Crown] - p[Head], chestRight);
        Limb(p, LShoulder, LElbow, LHand, BendAxis(p, LShoulder, LElbow, LHand, ElbowHint(p, LShoulder, LElbow, chestRight, chestForward)));
        Limb(p, RShoulder, RElbow, RHand, BendAxis(p, RShoulder, RElbow, RHand, ElbowHint(p, RShoulder, RElbow, chestRight, chestForward)));
        var lKnee = BendAxis(p, LHip, LKnee, LFoot, KneeHint(p, LHip, LKnee, pelvisRight, pelvisForward));
        var rKnee = BendAxis(p, RHip, RKnee, RFoot, KneeHint(p, RHip, RKnee, pelvisRight, pelvisForward));
        Limb(p, LHip, LKnee, LFoot, lKnee);
        Limb(p, RHip, RKnee, RFoot, rKnee);
        Aim(LFoot, p[LToe] - p[LFoot], lKnee);
        Aim(RFoot, p[RToe] - p[RFoot], rKnee);
        _bones[LHand]!.LocalRotation = Quaternion.Identity;
        _bones[RHand]!.LocalRotation = Quaternion.Identity;
    }

    /// <summary>The axis a knee bends about (positive angles fold the shin back under the thigh).</summary>
    private static Vector3 KneeHint(Vector3[] p, int hip, int knee, Vector3 right, Vector3 forward) =>
        Vector3.Cross(forward, MathX.NormalizeSafe(p[knee] - p[hip])) + right * 0.35f;

    /// <summary>The axis an elbow bends about (positive angles fold the forearm forward and up).</summary>
    private static Vector3 ElbowHint(Vector3[] p, int shoulder, int elbow, Vector3 right, Vector3 forward) =>
        Vector3.Cross(MathX.NormalizeSafe(p[elbow] - p[shoulder]), forward) - right * 0.35f;

    /// <summary>The axis a limb bends about: its actual bend once it is bent, the body's hint while it is straight.</summary>
    private static Vector3 BendAxis(Vector3[] p, int upper, int joint, int lower, Vector3 hint)
    {
        var u = MathX.NormalizeSafe(p[joint] - p[upper]);
        var v = MathX.NormalizeSafe(p[lower] - p[joint]);
        var a = Vector3.Cross(u, v) + MathX.NormalizeSafe(hint) * 0.15f;
        return MathX.NormalizeSafe(a - u * Vector3.Dot(a, u));
    }

    private void Limb(Vector3[] p, int upper, int joint, int lower, Vector3 axis)
    {
        Aim(upper, p[joint] - p[upper], axis);
        Aim(joint, p[lower] - p[joint], axis);
    }

    /// <summary>Turns bone <paramref name="i"/> so its rest aim points along <paramref name="dir"/> with its side axis toward <paramref name="side"/>.</summary>
    private void Aim(int i, Vector3 dir, Vector3 side)
    {
        if (dir.LengthSquared() < 1e-10f || side.LengthSquared() < 1e-10f)
        {
            return;
        }
        var world = MathX.LookRotation(dir, side);
        _bones[i]!.Rotation = Quaternion.Normalize(world * Quaternion.Inverse(_restFrame[i]));
    }
}
