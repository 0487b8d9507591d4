using System.Numerics;
using MotoStunt.Engine;

namespace MotoStunt.Game.Bike;

/// <summary>One key of a stunt: the bike body's turn about the rear tyre's contact and the rider's stance.</summary>
/// <param name="time">Seconds from the stunt's start (game time).</param>
/// <param name="pitch">Nose up, degrees.</param>
/// <param name="yaw">Front swung to the right, degrees.</param>
/// <param name="roll">Body rolled to the right, degrees.</param>
/// <param name="stand">0 seated … 1 standing on the pegs.</param>
/// <param name="lean">Rider's upper body leant back, degrees.</param>
public readonly record struct StuntKey(float time, float pitch, float yaw, float roll, float stand, float lean);

/// <summary>
/// A keyed pose track: keys in time order, eased between (smooth in and out of each key); before the first
/// key and after the last the track holds those keys.
/// </summary>
public sealed class StuntTrack
{
    private readonly StuntKey[] _keys;

    public StuntTrack(params StuntKey[] keys)
    {
        if (keys.Length == 0)
        {
            throw new ArgumentException("A stunt track needs at least one key.", nameof(keys));
        }
        for (int i = 1; i < keys.Length; i++)
        {
            if (keys[i].time <= keys[i - 1].time)
            {
                throw new ArgumentException($"Stunt key {i} at {keys[i].time} s is not after the key before it.", nameof(keys));
            }
        }
        _keys = keys;
    }

    /// <summary>Time of the last key, seconds.</summary>
    public float Length => _keys[^1].time;

    /// <summary>The pose at <paramref name="t"/> seconds.</summary>
    public StuntKey Sample(float t)
    {
        var k = _keys;
        if (t <= k[0].time)
        {
            return k[0];
        }
        if (t >= k[^1].time)
        {
            return k[^1];
        }
        int i = 1;
        while (k[i].time < t)
        {
            i++;
        }
        var a = k[i - 1];
        var b = k[i];
        float u = (t - a.time) / (b.time - a.time);
        u = u * u * (3f - 2f * u);
        return new StuntKey(t,
            MathX.Lerp(a.pitch, b.pitch, u),
            MathX.Lerp(a.yaw, b.yaw, u),
            MathX.Lerp(a.roll, b.roll, u),
            MathX.Lerp(a.stand, b.stand, u),
            MathX.Lerp(a.lean, b.lean, u));
    }

    /// <summary>
    /// The bike's own stunt: a dip, the front up into a standing wheelie, the bars whipped right and left at
    /// the top, and the front set down again, all within the stunt zone's 2.5 s.
    /// </summary>
    public static StuntTrack Wheelie { get; } = new(
        new StuntKey(0f, 0f, 0f, 0f, 0f, 0f),
        new StuntKey(0.2f, -4f, 0f, 0f, 0.3f, 0f),
        new StuntKey(0.55f, 28f, 0f, 0f, 0.8f, 15f),
        new StuntKey(0.95f, 30f, 22f, -10f, 1f, 20f),
        new StuntKey(1.35f, 26f, -22f, 10f, 1f, 20f),
        new StuntKey(1.7f, 24f, 0f, 0f, 0.8f, 12f),
        new StuntKey(2.05f, -3f, 0f, 0f, 0.2f, 0f),
        new StuntKey(2.3f, 0f, 0f, 0f, 0f, 0f));
}

/// <summary>
/// The animator controller on the bike root that plays its stunt (state "BikeStunt"): each frame, after the
/// bike has leant its visual body, the body is turned by the track's pose about the rear tyre's contact
/// point and the rider stands and leans back over it (hands and feet stay pinned to the bike by the IK pass).
/// The track runs in game time, so slow motion slows it. <see cref="Rest"/> puts the body back where it
/// rides; the stunt zone calls it when it switches the animator off.
/// </summary>
public sealed class BikeStuntAnimator : IAnimatorController
{
    private readonly Transform _body;
    private readonly Animator? _rider;
    private readonly Vector3 _bodyRest;
    private readonly Vector3 _pivot;
    private Quaternion _base = Quaternion.Identity;
    private Quaternion _written = new(0f, 0f, 0f, 0f);

    /// <summary>
    /// The stunt on <paramref name="body"/> (the leaning visual body), turning about <paramref name="pivot"/> in
    /// the body's parent space, with the rider posed by <paramref name="rider"/> standing over it.
    /// </summary>
    public BikeStuntAnimator(Transform body, Vector3 pivot, Animator? rider, StuntTrack? track = null)
    {
        _body = body;
        _rider = rider;
        _bodyRest = body.LocalPosition;
        _pivot = pivot;
        Track = track ?? StuntTrack.Wheelie;
    }

    /// <summary>The pose track played.</summary>
    public StuntTrack Track { get; }

    /// <summary>The pose of the last update.</summary>
    public StuntKey Current { get; private set; }

    public string DefaultState => "BikeStunt";

    public void Update(Animator animator, float deltaTime)
    {
        if (animator.CurrentStateName != DefaultState)
        {
            return;
        }
        var k = Track.Sample(animator.StateTime);
        Current = k;
        // The bike leans its body afresh every frame; when it did not this frame (it is switched off), the
        // turn goes on the lean it had, so the stunt never piles up on itself.
        var lean = _body.LocalRotation == _written ? _base : _body.LocalRotation;
        // The bike faces +Z with +X to its right: nose up turns about -X, a swing to the right about +Y.
        var turn = MathX.Euler(-k.pitch, k.yaw, -k.roll);
        _base = lean;
        _body.LocalRotation = turn * lean;
        _written = _body.LocalRotation;
        _body.LocalPosition = _pivot + Vector3.Transform(_bodyRest - _pivot, turn);
        // The rider's pose is rewritten every frame by its own animator, which ran first.
        var rig = _rider is { Enabled: true } ? _rider.Rig : null;
        if (rig?.Hips != null && k.stand > 0f)
        {
            rig.Hips.LocalPosition += new Vector3(0f, 0.22f * k.stand, -0.05f * k.stand);
        }
        if (rig?.Spine != null && k.lean != 0f)
        {
            rig.Spine.LocalRotation = MathX.Euler(-k.lean, 0f, 0f) * rig.Spine.LocalRotation;
        }
    }

    /// <summary>The body back at its riding place (its turn is rewritten by the bike every frame).</summary>
    public void Rest()
    {
        _body.LocalPosition = _bodyRest;
        if (_body.LocalRotation == _written)
        {
            _body.LocalRotation = _base;
        }
        _written = new Quaternion(0f, 0f, 0f, 0f);
        Current = default;
    }
}
