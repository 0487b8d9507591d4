using MotoStunt.Engine;

namespace MotoStunt.Game.Bike;

/// <summary>
/// How the keyboard, the on-screen buttons and a gamepad become ride inputs. Plain values with their defaults;
/// the controls settings may change them.
/// </summary>
public sealed class RideInputTuning
{
    /// <summary>Steer level per second a held key or button moves the bars toward its target.</summary>
    public float SteerRate = 2.5f;

    /// <summary>Steer level per second the bars come back toward the centre (or the other way) when let go.</summary>
    public float SteerReturnRate = 5f;

    /// <summary>
    /// The sideways acceleration, in g, that full steer asks for (by the wheel's angle and the wheelbase) once the
    /// bike is fast enough that full lock would ask for more; the steer target shrinks with speed to keep to it.
    /// The tyres' slip makes the turn wider than asked: the default gives about 0.8 g, well inside their grip.
    /// </summary>
    public float CorneringG = 1.3f;

    /// <summary>Share of the stick's travel around the centre that reads as no steer.</summary>
    public float StickDeadzone = 0.12f;

    /// <summary>Exponent of the stick's response past the dead zone (1 = straight; higher is finer near the centre).</summary>
    public float StickCurve = 1.6f;

    /// <summary>Share of a trigger's travel that reads as no throttle (or no back pedal).</summary>
    public float TriggerDeadzone = 0.06f;
}

/// <summary>The pure parts of the input shaping: the steer ramp, the speed-dependent steer target, the stick and trigger curves.</summary>
public static class RideInputShaping
{
    private const float Gravity = 9.81f;

    /// <summary>
    /// The largest steer level that turns no tighter than <paramref name="corneringG"/> at <paramref name="speed"/>
    /// (the bike's speed units). The front tyre's angle is the bike's <c>steer × maxSteer / Clamp(speed /
    /// maxSteerAngle, 1, maxSteerAngle)</c>; the turn it gives follows from the wheelbase. 1 at low speed; above,
    /// the wheel angle allowed falls with the square of the speed, of which the bike's own reduction takes one power.
    /// </summary>
    public static float SteerLimit(float speed, float maxSteerAngle, float wheelBase, float corneringG)
    {
        float v = speed / BikeControl.SpeedFactor;
        if (!(v > 0.5f) || !(maxSteerAngle > 0f) || !(wheelBase > 0f) || !(corneringG > 0f))
        {
            return 1f;
        }
        float fullLock = maxSteerAngle / MathX.Clamp(speed / maxSteerAngle, 1f, maxSteerAngle);
        float wanted = MathF.Atan(corneringG * Gravity * wheelBase / (v * v)) * MathX.Rad2Deg;
        return MathX.Clamp(wanted / fullLock, 0f, 1f);
    }

    /// <summary>One frame of the steer ramp: moves <paramref name="current"/> toward <paramref name="target"/>, faster when centring or reversing.</summary>
    public static float StepSteer(float current, float target, float dt, RideInputTuning tuning)
    {
        bool centring = MathF.Abs(target) < MathF.Abs(current) || target * current < 0f;
        float rate = centring ? tuning.SteerReturnRate : tuning.SteerRate;
        return MathX.MoveTowards(current, target, MathF.Max(rate, 0f) * MathF.Max(dt, 0f));
    }

    /// <summary>A stick axis (−1..1) with the dead zone taken out and the curve applied; the sign is kept.</summary>
    public static float Stick(float raw, RideInputTuning tuning)
    {
        if (!float.IsFinite(raw))
        {
            return 0f;
        }
        float a = MathF.Abs(Math.Clamp(raw, -1f, 1f));
        float dz = Math.Clamp(tuning.StickDeadzone, 0f, 0.95f);
        if (a <= dz)
        {
            return 0f;
        }
        float x = (a - dz) / (1f - dz);
        return MathF.Sign(raw) * MathF.Pow(x, MathF.Max(tuning.StickCurve, 0.1f));
    }

    /// <summary>A trigger (0..1) with its dead zone taken out, rescaled to 0..1.</summary>
    public static float Trigger(float raw, RideInputTuning tuning)
    {
        if (!float.IsFinite(raw))
        {
            return 0f;
        }
        float dz = Math.Clamp(tuning.TriggerDeadzone, 0f, 0.95f);
        float a = Math.Clamp(raw, 0f, 1f);
        return a <= dz ? 0f : (a - dz) / (1f - dz);
    }
}
