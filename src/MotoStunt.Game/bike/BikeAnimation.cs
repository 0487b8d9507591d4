using MotoStunt.Engine;

namespace MotoStunt.Game.Bike;

/// <summary>Grip and peg points on the bike that the rider's hands and feet are pinned to.</summary>
public sealed class IKPointsClass
{
    public Transform? rightHand;
    public Transform? leftHand;
    public Transform? rightFoot;
    public Transform? leftFoot;
}

/// <summary>
/// Keeps the rider seated on the bike, feeds the rider's animator with speed, steering and ground contact, pins
/// hands and feet to the grips and pegs through the IK pass, switches the IK mode for stunts and the finish,
/// and plays the stunt sparks. Sits on the rider object (tagged "Rider"), a child of the bike's leaning body.
/// </summary>
public sealed class BikeAnimation : Component
{
    // Made once: a stunt zone ridden through mid-ride schedules it without allocating.
    private readonly Action _reverseToDefault;

    public BikeAnimation() => _reverseToDefault = reverseToDefault;

    public Animator? animator;
    public bool ikActive;
    public float RestTime = 5f;
    public IKPointsClass IKPoints = new();
    public Transform? myBike;
    public Transform? player;
    public Transform? eventPoint;
    public AudioSource? crashSound;
    public bool defaultIK = true;
    public bool onlyHandIK;
    public bool onlyFootIK;
    public bool noIK;
    public bool isplayerInBike = true;
    public ParticleEmitter[] stuntsparks = [];
    public RigidBody? bikeRigidbody;
    public BikeControl? BikeScript;
    public System.Numerics.Vector3 myPosition;
    public System.Numerics.Quaternion myRotation = System.Numerics.Quaternion.Identity;
    public float timer;
    public float steer;
    public float speed;
    public float groundedTime;
    public bool grounded = true;
    public int aniNbr;

    private BipedIk? _biped;
    private SteerFollower? _fork;
    private readonly List<RigidBody> _ragdollBodies = [];
    private readonly List<Collider> _ragdollColliders = [];

    protected override void OnCreate()
    {
        if (myBike == null || player == null)
        {
            Context.Log.Error($"Rider '{Owner.Name}' has no bike or no body to animate.");
            Enabled = false;
            return;
        }
        BikeScript = myBike.Owner.GetComponent<BikeControl>();
        animator = player.Owner.GetComponent<Animator>();
        _biped = player.Owner.GetComponent<BipedIk>();
        myPosition = player.LocalPosition;
        myRotation = player.LocalRotation;
        _ragdollBodies.AddRange(player.Owner.GetComponentsInChildren<RigidBody>(includeHidden: true));
        _ragdollColliders.AddRange(player.Owner.GetComponentsInChildren<Collider>(includeHidden: true));
        DisableRagdoll(true);
        bikeRigidbody = myBike.Owner.GetComponent<RigidBody>();
        _fork = myBike.Owner.GetComponentInChildren<SteerFollower>(includeHidden: true);
        stopSparks();
    }

    protected override void OnFrame()
    {
        var bike = BikeScript;
        if (bike == null || player == null)
        {
            return;
        }
        float dt = Context.Clock.FrameDeltaTime;

        // 1. Recovery countdown.
        if (timer != 0f)
        {
            timer = MathX.MoveTowards(timer, 0f, dt);
        }

        // 2. Re-seat the rider.
        if (timer == 0f && isplayerInBike)
        {
            if (animator != null)
            {
                animator.Enabled = true;
            }
            DisableRagdoll(false);
            var body = bike.bikeSetting.MainBody;
            if (body != null && player.Parent != body)
            {
                player.Owner.SetParent(body.Owner, keepWorldPose: false);
            }
            player.LocalPosition = myPosition;
            player.LocalRotation = myRotation;
            if (bike.crash && bikeRigidbody != null)
            {
                bikeRigidbody.AddForce(new System.Numerics.Vector3(0f, 10000f, 0f), ForceMode.Force);
                bikeRigidbody.MoveRotation(MathX.Euler(0f, Transform.EulerAngles.Y, 0f));
                bike.crash = false;
            }
        }

        // 3. Nothing to feed while the animator is off.
        if (animator == null || !animator.Enabled)
        {
            return;
        }

        // 4. Steering.
        if (bike.speed > 1f && grounded)
        {
            steer = bike.steer;
        }
        else
        {
            steer = MathX.MoveTowards(steer, 0f, dt * 10f);
        }

        // 5. Ground contact, held for 0.2 s.
        if (bike.grounded)
        {
            grounded = true;
            groundedTime = 2f;
        }
        else
        {
            groundedTime = MathX.MoveTowards(groundedTime, 0f, dt * 10f);
            if (groundedTime == 0f)
            {
                grounded = false;
            }
        }

        // 6, 7. Signed speed and the animator parameters.
        speed = bike.currentGear <= 0 && bike.Backward ? -bike.speed : bike.speed;
        animator.SetFloat("speed", speed);
        animator.SetFloat("right", steer);
        animator.SetBool("grounded", grounded);
    }

    protected override void OnIkPass()
    {
        var a = animator;
        if (a == null || !a.Enabled)
        {
            return;
        }
        if (!ikActive)
        {
            if (_biped == null)
            {
                SetHandWeights(a, 0f);
                SetFootWeights(a, 0f);
            }
            else
            {
                SetBipedWeights(_biped, 0f, 0f);
            }
            return;
        }

        // The bars turn in this frame's step; the grips are read after that turn, not a frame late.
        _fork?.Follow();

        // 1. Mode.
        var p = IKPoints;
        if (_biped != null)
        {
            SetBipedWeights(_biped, 0f, 0f);
        }
        else if (defaultIK)
        {
            SetHandWeights(a, 1f);
            SetFootWeights(a, 1f);
            Pin(a, IkGoal.LeftHand, p.leftHand);
            Pin(a, IkGoal.RightHand, p.rightHand);
        }
        else if (onlyHandIK)
        {
            Pin(a, IkGoal.LeftHand, p.leftHand);
            Pin(a, IkGoal.RightHand, p.rightHand);
            SetHandWeights(a, 1f);
            SetFootWeights(a, 0f);
        }
        else if (onlyFootIK)
        {
            SetHandWeights(a, 0f);
            SetFootWeights(a, 1f);
            Pin(a, IkGoal.RightFoot, p.rightFoot);
            Pin(a, IkGoal.LeftFoot, p.leftFoot);
        }
        else if (noIK)
        {
            SetHandWeights(a, 0f);
            SetFootWeights(a, 0f);
        }

        // 2. Riding: hands on the bars, feet on the pegs; the left foot only once moving. Reversing skips the
        // riding step, but the feet keep their pegs: their goals still weigh 1 and must not stay at points the
        // bike has left behind.
        if (speed <= -1f)
        {
            if (_biped == null && (defaultIK || onlyFootIK))
            {
                Pin(a, IkGoal.RightFoot, p.rightFoot);
                Pin(a, IkGoal.LeftFoot, p.leftFoot);
            }
            return;
        }
        float bikeSpeed = BikeScript?.speed ?? 0f;
        if (_biped != null)
        {
            SetEffector(_biped.RightHand, 1f);
            if (bikeSpeed > 5f)
            {
                SetEffector(_biped.LeftFoot, 1f);
            }
            return;
        }
        Pin(a, IkGoal.RightHand, p.rightHand);
        Pin(a, IkGoal.RightFoot, p.rightFoot);
        if (p.leftFoot != null && bikeSpeed > 5f)
        {
            Pin(a, IkGoal.LeftFoot, p.leftFoot);
        }
        else if (a.GetIKPositionWeight(IkGoal.LeftFoot) > 0f)
        {
            // Nearly stopped the left foot is not pinned: it must not reach for a stale target either, so it
            // is let go and the riding pose puts it down beside the bike.
            SetGoalWeights(a, IkGoal.LeftFoot, 0f);
        }
    }

    /// <summary>The frame step and the IK pass, called directly (benchmarks).</summary>
    internal void RunFrameAndIk()
    {
        OnFrame();
        OnIkPass();
    }

    private static void Pin(Animator a, IkGoal goal, Transform? point)
    {
        if (point == null)
        {
            return;
        }
        a.SetIKPosition(goal, point.Position);
        a.SetIKRotation(goal, point.Rotation);
    }

    private static void SetHandWeights(Animator a, float w)
    {
        SetGoalWeights(a, IkGoal.LeftHand, w);
        SetGoalWeights(a, IkGoal.RightHand, w);
    }

    private static void SetFootWeights(Animator a, float w)
    {
        SetGoalWeights(a, IkGoal.LeftFoot, w);
        SetGoalWeights(a, IkGoal.RightFoot, w);
    }

    private static void SetGoalWeights(Animator a, IkGoal goal, float w)
    {
        a.SetIKPositionWeight(goal, w);
        a.SetIKRotationWeight(goal, w);
    }

    private static void SetBipedWeights(BipedIk biped, float rightHand, float leftFoot)
    {
        SetEffector(biped.RightHand, rightHand);
        SetEffector(biped.LeftFoot, leftFoot);
    }

    private static void SetEffector(BipedEffector e, float w)
    {
        e.PositionWeight = w;
        e.RotationWeight = w;
    }

    /// <summary>Draws one of the four stunts at random, sets its IK mode and plays the sparks.</summary>
    public void setStuntAnimation()
    {
        aniNbr = Context.Random.Range(0, 4);
        animator?.SetInteger("StuntAnim", aniNbr);
        defaultIK = false;
        if (aniNbr <= 1)
        {
            onlyHandIK = true;
        }
        else
        {
            noIK = true;
            if (aniNbr == 2)
            {
                Invoke(_reverseToDefault, 1f);
            }
        }
        playSparks();
    }

    /// <summary>Back to riding: no stunt, hands and feet pinned, sparks stopped.</summary>
    public void reverseToDefault()
    {
        animator?.SetInteger("StuntAnim", -1);
        defaultIK = true;
        onlyHandIK = false;
        onlyFootIK = false;
        noIK = false;
        stopSparks();
    }

    /// <summary>The last-point stunt: free animation <paramref name="nbr"/> and sparks.</summary>
    public void lastPointAnim(int nbr)
    {
        animator?.SetInteger("StuntAnim", nbr);
        noIK = true;
        defaultIK = false;
        playSparks();
    }

    /// <summary>The finish pose: feet stay on the pegs.</summary>
    public void finishAnim()
    {
        animator?.Play("FinishStunt");
        defaultIK = false;
        onlyHandIK = false;
        onlyFootIK = true;
        noIK = false;
    }

    /// <summary>One of the four ending animations, with IK off.</summary>
    public void playEndingAni()
    {
        animator?.Play(EndingStates[Context.Random.Range(0, 4)]);
        ikActive = false;
        defaultIK = false;
        onlyHandIK = false;
        onlyFootIK = false;
        noIK = true;
    }

    private static readonly string[] EndingStates = ["FinishAnim0", "FinishAnim1", "FinishAnim2", "FinishAnim3"];

    public void playSparks()
    {
        for (int i = 0; i < stuntsparks.Length; i++)
        {
            var s = stuntsparks[i];
            if (s != null)
            {
                s.Owner.SetActive(true);
                s.Play();
            }
        }
    }

    public void stopSparks()
    {
        for (int i = 0; i < stuntsparks.Length; i++)
        {
            stuntsparks[i]?.Stop();
        }
    }

    /// <summary>Makes the rider's ragdoll physical (<c>true</c>) or kinematic and collider-free (<c>false</c>).</summary>
    public void DisableRagdoll(bool active)
    {
        for (int i = 0; i < _ragdollBodies.Count; i++)
        {
            if (_ragdollBodies[i].IsKinematic != !active)
            {
                _ragdollBodies[i].IsKinematic = !active;
            }
        }
        for (int i = 0; i < _ragdollColliders.Count; i++)
        {
            if (_ragdollColliders[i].Enabled != active)
            {
                _ragdollColliders[i].Enabled = active;
            }
        }
    }
}

/// <summary>Switches a character between animated and ragdoll physics.</summary>
public sealed class RagdollEnableDisableHandler : Component
{
    public bool ragdollActive = true;

    protected override void OnStart() => RagdollActivate(ragdollActive);

    /// <summary>Ragdoll on (<c>true</c>): bodies physical, animator off; off: bodies kinematic, animator on.</summary>
    public void RagdollActivate(bool check)
    {
        foreach (var rb in Owner.GetComponentsInChildren<RigidBody>(includeHidden: true))
        {
            rb.IsKinematic = !check;
        }
        var a = GetComponent<Animator>();
        if (a != null)
        {
            a.Enabled = !check;
        }
    }
}
