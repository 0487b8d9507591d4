using System.Numerics;

namespace MotoStunt.Engine;

/// <summary>
/// Turns an <see cref="Animator"/>'s parameters and current state into a pose of its object's children each
/// frame. Implemented in code for procedural figures, or by <see cref="ClipStateController"/> for clip-driven
/// rigs such as a level's fly-over camera.
/// </summary>
public interface IAnimatorController
{
    /// <summary>The state an animator enters when it gets this controller.</summary>
    string DefaultState { get; }

    /// <summary>
    /// Called once per frame in the animation phase, after the animator advanced <see cref="Animator.StateTime"/>
    /// by <paramref name="deltaTime"/> (already multiplied by <see cref="Animator.Speed"/>).
    /// </summary>
    void Update(Animator animator, float deltaTime);
}

/// <summary>The four humanoid IK goals.</summary>
public enum IkGoal
{
    /// <summary>The left hand.</summary>
    LeftHand,
    /// <summary>The right hand.</summary>
    RightHand,
    /// <summary>The left foot.</summary>
    LeftFoot,
    /// <summary>The right foot.</summary>
    RightFoot,
}

/// <summary>
/// Drives a figure from named parameters (float, int, bool, trigger) and named states through its
/// <see cref="Controller"/>, and carries the humanoid IK goals solved after the components' IK pass.
/// A disabled animator (<see cref="Component.Enabled"/> false) neither animates nor solves IK.
/// Reading a parameter never set gives its default (0, false). Setting an existing parameter allocates nothing.
/// <para>
/// IK: each goal has a target position and rotation (world space) and position and rotation weights 0..1,
/// kept until changed. The solver moves the limb from its animated pose toward the target by the weight;
/// weight 0 leaves the animated pose exactly. An optional hint (elbow/knee position) chooses the bend plane.
/// </para>
/// </summary>
public sealed class Animator : Component
{
    // Room for a controller's parameters from the start: the first stunt to set one, mid-ride, allocates nothing.
    private const int KeptParameters = 8;
    private readonly Dictionary<string, float> _floats = new(KeptParameters);
    private readonly Dictionary<string, int> _ints = new(KeptParameters);
    private readonly Dictionary<string, bool> _bools = new(KeptParameters);
    private readonly Dictionary<string, bool> _triggers = new(KeptParameters);
    private readonly Dictionary<string, Transform?> _bound = new();
    internal readonly IkGoalState[] Goals = { new(), new(), new(), new() };
    private IAnimatorController? _controller;
    private float _speed = 1f;
    private int _playSerial;

    /// <summary>What picks the state to play each frame from the parameters (null plays nothing).</summary>
    public IAnimatorController? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            if (value != null)
            {
                Play(value.DefaultState);
            }
        }
    }

    /// <summary>Multiplies the time the state advances by; 0 freezes it.</summary>
    public float Speed
    {
        get => _speed;
        set => _speed = float.IsNaN(value) ? 0f : value;
    }

    /// <summary>Advance by unscaled real time instead of game time.</summary>
    public bool UseUnscaledTime { get; set; }

    /// <summary>The figure's bones for humanoid IK (null: no IK).</summary>
    public HumanoidRig? Rig { get; set; }

    /// <summary>Receives the names of clip events the controller reaches.</summary>
    public Action<string>? EventReceiver { get; set; }

    /// <summary>The current state's name ("" before any).</summary>
    public string CurrentStateName { get; private set; } = string.Empty;

    /// <summary>Seconds spent in the current state (scaled by <see cref="Speed"/>).</summary>
    public float StateTime { get; private set; }

    /// <summary><see cref="StateTime"/> before this frame's advance.</summary>
    public float PreviousStateTime { get; private set; }

    /// <summary>True during the first update after <see cref="Play"/> (so events at time 0 fire).</summary>
    public bool StateJustEntered { get; private set; }

    /// <summary>Sets the float parameter <paramref name="name"/>.</summary>
    public void SetFloat(string name, float value) => _floats[name] = value;

    /// <summary>The float parameter <paramref name="name"/> (0 when never set).</summary>
    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;

    /// <summary>Sets the whole-number parameter <paramref name="name"/>.</summary>
    public void SetInteger(string name, int value) => _ints[name] = value;

    /// <summary>The whole-number parameter <paramref name="name"/> (0 when never set).</summary>
    public int GetInteger(string name) => _ints.TryGetValue(name, out var v) ? v : 0;

    /// <summary>Sets the switch parameter <paramref name="name"/>.</summary>
    public void SetBool(string name, bool value) => _bools[name] = value;

    /// <summary>The switch parameter <paramref name="name"/> (false when never set).</summary>
    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;

    /// <summary>Sets a trigger; it stays set until a controller consumes it or <see cref="ResetTrigger"/>.</summary>
    public void SetTrigger(string name) => _triggers[name] = true;

    /// <summary>Clears the trigger <paramref name="name"/>.</summary>
    public void ResetTrigger(string name)
    {
        if (_triggers.ContainsKey(name))
        {
            _triggers[name] = false;
        }
    }

    /// <summary>Whether the trigger <paramref name="name"/> is set.</summary>
    public bool GetTrigger(string name) => _triggers.TryGetValue(name, out var v) && v;

    /// <summary>True once if the trigger was set, clearing it (for controllers).</summary>
    public bool ConsumeTrigger(string name)
    {
        if (_triggers.TryGetValue(name, out var v) && v)
        {
            _triggers[name] = false;
            return true;
        }
        return false;
    }

    /// <summary>Enters <paramref name="stateName"/> at its start (even if already in it).</summary>
    public void Play(string stateName)
    {
        CurrentStateName = stateName ?? string.Empty;
        StateTime = 0f;
        PreviousStateTime = 0f;
        StateJustEntered = true;
        _playSerial++;
    }

    /// <summary>Whether the state now playing is <paramref name="stateName"/>.</summary>
    public bool IsInState(string stateName) => CurrentStateName == stateName;

    /// <summary>A child transform by slash-separated path ("" = this object), looked up once and cached.</summary>
    public Transform? Bind(string path)
    {
        if (_bound.TryGetValue(path, out var t) && (t == null || !t.Owner.IsDestroyed))
        {
            return t;
        }
        t = path.Length == 0 ? Transform : Owner.FindPath(path)?.Transform;
        _bound[path] = t;
        return t;
    }

    /// <summary>Where <paramref name="goal"/> should reach, in world space.</summary>
    public void SetIKPosition(IkGoal goal, Vector3 position) => Goals[(int)goal].Position = position;

    /// <summary>How <paramref name="goal"/> should turn, in world space.</summary>
    public void SetIKRotation(IkGoal goal, Quaternion rotation) => Goals[(int)goal].Rotation = Quaternion.Normalize(rotation);

    /// <summary>0..1 (clamped).</summary>
    public void SetIKPositionWeight(IkGoal goal, float weight) => Goals[(int)goal].PositionWeight = Clamp01(weight);

    /// <summary>0..1 (clamped).</summary>
    public void SetIKRotationWeight(IkGoal goal, float weight) => Goals[(int)goal].RotationWeight = Clamp01(weight);

    /// <summary>Where <paramref name="goal"/> is asked to reach.</summary>
    public Vector3 GetIKPosition(IkGoal goal) => Goals[(int)goal].Position;

    /// <summary>How <paramref name="goal"/> is asked to turn.</summary>
    public Quaternion GetIKRotation(IkGoal goal) => Goals[(int)goal].Rotation;

    /// <summary>How much <paramref name="goal"/>'s position counts, 0..1.</summary>
    public float GetIKPositionWeight(IkGoal goal) => Goals[(int)goal].PositionWeight;

    /// <summary>How much <paramref name="goal"/>'s rotation counts, 0..1.</summary>
    public float GetIKRotationWeight(IkGoal goal) => Goals[(int)goal].RotationWeight;

    /// <summary>Where the elbow (hand goals) or knee (foot goals) should point, world space.</summary>
    public void SetIKHintPosition(IkGoal goal, Vector3 position) => Goals[(int)goal].Hint = position;

    /// <summary>How much the hint decides the bend plane, 0..1 (0: keep the animated bend).</summary>
    public void SetIKHintPositionWeight(IkGoal goal, float weight) => Goals[(int)goal].HintWeight = Clamp01(weight);

    /// <summary>Registers with the animation system, which runs it each frame.</summary>
    protected internal override void OnEnabled() => Context.Animation.Register(this);

    /// <summary>Leaves the animation system.</summary>
    protected internal override void OnDisabled() => OwnerOrNull?.Context?.Animation.Unregister(this);

    /// <summary>Leaves the animation system.</summary>
    protected internal override void OnDestroyed() => OwnerOrNull?.Context?.Animation.Unregister(this);

    internal void Tick(float scaledDelta, float realDelta)
    {
        float dt = (UseUnscaledTime ? realDelta : scaledDelta) * _speed;
        PreviousStateTime = StateTime;
        StateTime += dt;
        int serial = _playSerial;
        _controller?.Update(this, dt);
        if (serial == _playSerial)
        {
            // A state entered during the update keeps its "just entered" flag for the next one.
            StateJustEntered = false;
        }
    }

    private static float Clamp01(float v) => float.IsNaN(v) ? 0f : MathX.Clamp01(v);

    internal sealed class IkGoalState
    {
        public Vector3 Position;
        public Quaternion Rotation = Quaternion.Identity;
        public float PositionWeight;
        public float RotationWeight;
        public Vector3 Hint;
        public float HintWeight;
    }
}
