using System.Numerics;

namespace MotoStunt.Engine;

/// <summary>
/// A tire's grip against slip: rising from zero to <see cref="ExtremumValue"/> at <see cref="ExtremumSlip"/>,
/// falling to <see cref="AsymptoteValue"/> at <see cref="AsymptoteSlip"/> and flat beyond, all times
/// <see cref="Stiffness"/>. Values are friction coefficients (force / load); slips are dimensionless (slip ratio
/// forward, slip angle in radians sideways). The default is the forward curve (0.4, 1, 0.8, 0.5, 1).
/// </summary>
public struct WheelFrictionCurve
{
    public float ExtremumSlip = 0.4f;
    public float ExtremumValue = 1f;
    public float AsymptoteSlip = 0.8f;
    public float AsymptoteValue = 0.5f;
    public float Stiffness = 1f;

    public WheelFrictionCurve()
    {
    }

    public WheelFrictionCurve(float extremumSlip, float extremumValue, float asymptoteSlip, float asymptoteValue, float stiffness)
    {
        ExtremumSlip = extremumSlip;
        ExtremumValue = extremumValue;
        AsymptoteSlip = asymptoteSlip;
        AsymptoteValue = asymptoteValue;
        Stiffness = stiffness;
    }

    /// <summary>The engine's forward default: extremum (0.4, 1), asymptote (0.8, 0.5), stiffness 1.</summary>
    public static WheelFrictionCurve DefaultForward => new(0.4f, 1f, 0.8f, 0.5f, 1f);

    /// <summary>The engine's sideways default: extremum (0.2, 1), asymptote (0.5, 0.75), stiffness 1.</summary>
    public static WheelFrictionCurve DefaultSideways => new(0.2f, 1f, 0.5f, 0.75f, 1f);

    /// <summary>
    /// Grip coefficient at <paramref name="slip"/>, with the sign of the slip (the curve is odd) and the stiffness
    /// applied. Rises smoothly (slope 1.5 × extremum value / extremum slip at zero) to the extremum, eases down to
    /// the asymptote, then stays there.
    /// </summary>
    public readonly float Evaluate(float slip)
    {
        if (!float.IsFinite(slip))
        {
            return 0f;
        }
        float s = MathF.Abs(slip);
        float es = MathF.Max(ExtremumSlip, 1e-4f);
        float asl = MathF.Max(AsymptoteSlip, es + 1e-4f);
        float value;
        if (s <= es)
        {
            float x = s / es;
            value = ExtremumValue * x * (1.5f - 0.5f * x * x);
        }
        else if (s < asl)
        {
            float t = (s - es) / (asl - es);
            value = ExtremumValue + (AsymptoteValue - ExtremumValue) * (t * t * (3f - 2f * t));
        }
        else
        {
            value = AsymptoteValue;
        }
        value *= MathF.Max(Stiffness, 0f);
        return slip < 0f ? -value : value;
    }

    /// <summary>The largest grip the curve gives (at or before the extremum), stiffness applied.</summary>
    public readonly float Peak => MathF.Max(MathF.Max(ExtremumValue, AsymptoteValue), 0f) * MathF.Max(Stiffness, 0f);
}

/// <summary>
/// The suspension spring: force = <see cref="Spring"/> × (compression − <see cref="TargetPosition"/> × travel)
/// + <see cref="Damper"/> × compression speed, never pulling. Compression is measured from full extension, so
/// with the default target 0 a wheel at rest sinks by load / spring.
/// </summary>
public struct SuspensionSpring
{
    /// <summary>Spring rate, N/m. Default 35000.</summary>
    public float Spring = 35000f;

    /// <summary>Damping, N·s/m. Default 4500.</summary>
    public float Damper = 4500f;

    /// <summary>Fraction of the travel (0 = fully extended, 1 = fully compressed) at which the spring pushes nothing. Default 0.</summary>
    public float TargetPosition;

    /// <summary>
    /// The most the damper pushes or holds back, newtons, like a damper's blow-off valve: a hard hit is not met
    /// by a force that grows without end with its speed. 0 (the default) is no limit.
    /// </summary>
    public float MaxDamperForce;

    public SuspensionSpring()
    {
    }

    public SuspensionSpring(float spring, float damper, float targetPosition)
    {
        Spring = spring;
        Damper = damper;
        TargetPosition = targetPosition;
    }
}

/// <summary>
/// The bump stop at the end of a wheel's suspension travel: over <see cref="Length"/> past the travel it pushes
/// with <see cref="Spring"/> × depth + <see cref="Damper"/> × compression speed (never pulling), at most
/// <see cref="MaxForce"/>. A <see cref="Spring"/> of 0 means no bump stop: the travel ends hard.
/// </summary>
public struct WheelBumpStop
{
    /// <summary>Stiffness of the stop, N/m; 0 = no bump stop (a hard end of travel).</summary>
    public float Spring;

    /// <summary>Damping of the stop while it compresses, N·s/m.</summary>
    public float Damper;

    /// <summary>The most the stop pushes, newtons (the end of its length stays hard).</summary>
    public float MaxForce;

    /// <summary>How far past the travel the stop reaches, metres; at most 0.8 of the wheel's radius is used.</summary>
    public float Length;

    public WheelBumpStop(float spring, float damper, float maxForce, float length)
    {
        Spring = spring;
        Damper = damper;
        MaxForce = maxForce;
        Length = length;
    }

    /// <summary>Whether there is a stop at all.</summary>
    public readonly bool IsSoft => Spring > 0f && Length > 0f && MaxForce > 0f && float.IsFinite(Spring) && float.IsFinite(Length) && float.IsFinite(MaxForce);
}

/// <summary>What a wheel touches: the contact, the ground's directions there, the slips and the load.</summary>
public struct WheelHit
{
    /// <summary>World contact point on the ground.</summary>
    public Vector3 Point;

    /// <summary>Ground normal at the contact.</summary>
    public Vector3 Normal;

    /// <summary>The wheel's rolling direction along the ground (steer applied).</summary>
    public Vector3 ForwardDir;

    /// <summary>The wheel's right-hand direction along the ground.</summary>
    public Vector3 SidewaysDir;

    /// <summary>The ground collider under the wheel.</summary>
    public Collider? Collider;

    /// <summary>
    /// Slip ratio along <see cref="ForwardDir"/>: (wheel surface speed − ground speed) / |ground speed| (the ground
    /// speed floored at 1 m/s). Positive while spinning up, −1 for a locked wheel sliding forward.
    /// </summary>
    public float ForwardSlip;

    /// <summary>Slip angle in radians: atan(sideways speed / |forward speed|), positive while sliding toward <see cref="SidewaysDir"/>.</summary>
    public float SidewaysSlip;

    /// <summary>Suspension force pressing the wheel on the ground, newtons.</summary>
    public float Force;
}
