using System.Numerics;
using MotoStunt.Engine;

namespace MotoStunt.Game.Bike;

/// <summary>
/// The rider's animator controller: a seated riding pose that tucks in with "speed", leans into the turn with
/// "right", rises off the seat while not "grounded", and the stunt ("StuntAnim" 0–3) and finish poses
/// ("FinishStunt", "FinishAnim0".."FinishAnim3"). The IK pass then pins hands and feet to the bike.
/// </summary>
public sealed class RiderPoseController : IAnimatorController
{
    private readonly HumanoidRig _rig;
    private readonly Vector3 _hipsRest;
    private float _tuck;
    private float _lean;
    private float _rise;
    private float _stuntBlend;
    private int _lastStunt = -1;
    private float _footDown;

    /// <summary>How far the shoulders turn with the bars at full lock, degrees.</summary>
    private const float BarTurn = 24f;

    public RiderPoseController(HumanoidRig rig)
    {
        _rig = rig;
        _hipsRest = rig.Hips?.LocalPosition ?? Vector3.Zero;
    }

    public string DefaultState => "Ride";

    public void Update(Animator animator, float deltaTime)
    {
        float dt = MathF.Min(deltaTime, 0.1f);
        float speed = animator.GetFloat("speed");
        float right = animator.GetFloat("right");
        bool grounded = animator.GetBool("grounded");
        int stunt = animator.GetInteger("StuntAnim");
        string state = animator.CurrentStateName;
        float t = animator.StateTime;

        _tuck = MathX.Lerp(_tuck, MathX.Clamp01(MathF.Abs(speed) / 140f), dt * 3f);
        _lean = MathX.Lerp(_lean, right, dt * 6f);
        _rise = MathX.Lerp(_rise, grounded ? 0f : 1f, dt * 5f);
        bool stunting = stunt >= 0 && stunt <= 3 && state == DefaultState;
        if (stunting)
        {
            _lastStunt = stunt;
        }
        _stuntBlend = MathX.Lerp(_stuntBlend, stunting ? 1f : 0f, dt * 6f);

        // Seated riding pose.
        float spine = 40f + 12f * _tuck - 15f * _rise;
        float hipRoll = -10f * _lean;
        var hips = _hipsRest + new Vector3(0.06f * _lean, 0.1f * _rise, 0.04f * _rise);
        float thigh = -78f + 20f * _rise;
        float shin = 95f - 25f * _rise;
        float upperArm = -55f - 10f * _tuck;
        float lowerArm = -25f;
        float armSpread = 0f;
        float legSpread = 0f;
        float headPitch = -30f - 14f * _tuck;

        // Stunts blend over the riding pose.
        float b = _stuntBlend;
        float wave = MathF.Sin(t * 9f);
        switch (_lastStunt)
        {
            case 0: // Legs kicked out behind ("superman").
                thigh = MathX.Lerp(thigh, 25f, b);
                shin = MathX.Lerp(shin, 10f, b);
                spine = MathX.Lerp(spine, 55f, b);
                break;
            case 1: // Legs spread wide.
                legSpread = 55f * b;
                thigh = MathX.Lerp(thigh, -40f, b);
                shin = MathX.Lerp(shin, 20f, b);
                break;
            case 2: // Both arms thrown up.
                upperArm = MathX.Lerp(upperArm, -170f, b);
                lowerArm = MathX.Lerp(lowerArm, -10f, b);
                armSpread = 20f * b;
                spine = MathX.Lerp(spine, 0f, b);
                break;
            case 3: // Standing on the pegs, arms wide.
                upperArm = MathX.Lerp(upperArm, -20f, b);
                armSpread = 80f * b;
                hips += new Vector3(0f, 0.3f * b, 0f);
                thigh = MathX.Lerp(thigh, -20f, b);
                shin = MathX.Lerp(shin, 30f, b);
                spine = MathX.Lerp(spine, 5f, b);
                break;
        }

        // Finish poses.
        if (state == "FinishStunt")
        {
            upperArm = -165f;
            lowerArm = -15f - 20f * wave;
            armSpread = 25f;
            spine = 5f;
        }
        else if (state.StartsWith("FinishAnim", StringComparison.Ordinal))
        {
            int k = state.Length > 10 ? state[10] - '0' : 0;
            switch (k)
            {
                case 0:
                    upperArm = -170f + 20f * wave;
                    armSpread = 15f;
                    break;
                case 1:
                    upperArm = -90f;
                    armSpread = 70f + 15f * wave;
                    break;
                case 2:
                    spine = 40f + 15f * wave;
                    upperArm = -120f;
                    break;
                default:
                    upperArm = -150f;
                    lowerArm = -90f - 30f * wave;
                    armSpread = 40f;
                    break;
            }
        }

        Set(_rig.Hips, MathX.Euler(0f, 0f, hipRoll), hips);
        // The shoulders turn with the bars, so the outer hand still reaches its grip at full lock.
        Set(_rig.Spine, MathX.Euler(spine * 0.6f, BarTurn * _lean * 0.4f, 0f));
        Set(_rig.Chest, MathX.Euler(spine * 0.4f, BarTurn * _lean * 0.6f, 0f));
        Set(_rig.Neck, MathX.Euler(headPitch * 0.5f, -8f * _lean, 0f));
        Set(_rig.Head, MathX.Euler(headPitch * 0.5f, 0f, 0f));
        Set(_rig.LeftUpperArm, MathX.Euler(upperArm, 0f, -armSpread - 12f));
        Set(_rig.RightUpperArm, MathX.Euler(upperArm, 0f, armSpread + 12f));
        Set(_rig.LeftLowerArm, MathX.Euler(lowerArm, 0f, 0f));
        Set(_rig.RightLowerArm, MathX.Euler(lowerArm, 0f, 0f));
        // Nearly stopped, the left foot comes off its peg and reaches for the ground.
        _footDown = MathX.Lerp(_footDown, MathF.Abs(speed) <= 5f && grounded && state == DefaultState ? 1f : 0f, dt * 6f);
        float leftThigh = MathX.Lerp(thigh, -25f, _footDown);
        float leftShin = MathX.Lerp(shin, 15f, _footDown);
        Set(_rig.LeftUpperLeg, MathX.Euler(leftThigh, 0f, -legSpread - 12f - 14f * _footDown));
        Set(_rig.RightUpperLeg, MathX.Euler(thigh, 0f, legSpread + 12f));
        Set(_rig.LeftLowerLeg, MathX.Euler(leftShin, 0f, 0f));
        Set(_rig.RightLowerLeg, MathX.Euler(shin, 0f, 0f));
        Set(_rig.LeftFoot, MathX.Euler(-15f, 0f, 0f));
        Set(_rig.RightFoot, MathX.Euler(-15f, 0f, 0f));
    }

    private static void Set(Transform? bone, Quaternion rotation)
    {
        if (bone != null)
        {
            bone.LocalRotation = rotation;
        }
    }

    private static void Set(Transform? bone, Quaternion rotation, Vector3 position)
    {
        if (bone != null)
        {
            bone.LocalRotation = rotation;
            bone.LocalPosition = position;
        }
    }
}
