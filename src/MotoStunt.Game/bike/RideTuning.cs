using MotoStunt.Engine;

namespace MotoStunt.Game.Bike;

/// <summary>
/// The player's side of the gamepad's input shaping, kept in the settings store: the stick's dead zone and
/// response curve (1 is linear; higher is gentler near the centre and still full at the edge), which are the ride
/// feel's <see cref="RideInputTuning"/> values, and whether a trigger throttles by how far it is pulled or only
/// fully past half way. <see cref="Shaping"/> is the tuning the ride controls read, so a change is live at once.
/// </summary>
public sealed class RideTuning
{
    public const string DeadZoneKey = "PAD_DEADZONE";
    public const string SteerCurveKey = "STEER_CURVE";
    public const string TriggerThrottleKey = "TRIGGER_THROTTLE";

    public const float MinDeadZone = 0f;
    public const float MaxDeadZone = 0.5f;
    public const float MinCurve = 1f;
    public const float MaxCurve = 3f;

    private static readonly RideInputTuning Factory = new();

    /// <summary>The ride feel's default dead zone.</summary>
    public static float DefaultDeadZone => Factory.StickDeadzone;

    /// <summary>The ride feel's default curve.</summary>
    public static float DefaultCurve => Factory.StickCurve;

    /// <summary>The shaping values the ride controls use.</summary>
    public RideInputTuning Shaping { get; } = new();

    /// <summary>Stick travel, 0..<see cref="MaxDeadZone"/>, below which the stick reads as centred.</summary>
    public float DeadZone
    {
        get => Shaping.StickDeadzone;
        set => Shaping.StickDeadzone = float.IsFinite(value) ? Math.Clamp(value, MinDeadZone, MaxDeadZone) : DefaultDeadZone;
    }

    /// <summary>Exponent of the steering response, <see cref="MinCurve"/>..<see cref="MaxCurve"/>.</summary>
    public float SteerCurve
    {
        get => Shaping.StickCurve;
        set => Shaping.StickCurve = float.IsFinite(value) ? Math.Clamp(value, MinCurve, MaxCurve) : DefaultCurve;
    }

    /// <summary>True: a trigger bound to a pedal gives as much as it is pulled; false: all or nothing at half travel.</summary>
    public bool TriggerThrottle { get; set; } = true;

    /// <summary>One stick axis (−1..1) through the dead zone only, rescaled so the edge still reads ±1 (a stick bound to a pedal).</summary>
    public float Axis(float stick)
    {
        if (!float.IsFinite(stick))
        {
            return 0f;
        }
        float a = MathF.Abs(Math.Clamp(stick, -1f, 1f));
        float dz = DeadZone;
        return a <= dz ? 0f : MathF.Sign(stick) * (a - dz) / (1f - dz);
    }

    /// <summary>A steering stick axis (−1..1): dead zone, then the response curve.</summary>
    public float Steer(float stick) => RideInputShaping.Stick(stick, Shaping);

    /// <summary>A trigger's travel (0..1) as a pedal amount.</summary>
    public float Trigger(float travel)
    {
        if (TriggerThrottle)
        {
            return RideInputShaping.Trigger(travel, Shaping);
        }
        return float.IsFinite(travel) && travel >= RideBindings.PressThreshold ? 1f : 0f;
    }

    public static RideTuning Load(SettingsStore store) => new()
    {
        DeadZone = store.GetFloat(DeadZoneKey, DefaultDeadZone),
        SteerCurve = store.GetFloat(SteerCurveKey, DefaultCurve),
        TriggerThrottle = store.GetInt(TriggerThrottleKey, 1) != 0,
    };

    public void Save(SettingsStore store)
    {
        store.SetFloat(DeadZoneKey, DeadZone);
        store.SetFloat(SteerCurveKey, SteerCurve);
        store.SetInt(TriggerThrottleKey, TriggerThrottle ? 1 : 0);
    }

    public void ResetToDefaults()
    {
        DeadZone = DefaultDeadZone;
        SteerCurve = DefaultCurve;
        TriggerThrottle = true;
    }
}
