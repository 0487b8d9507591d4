using MotoStunt.Engine;

namespace MotoStunt.Game.Bike;

/// <summary>
/// How the gamepad's analogue inputs turn into ride controls: the stick's dead zone, the steering response
/// curve (1 is linear; higher is gentler near the centre and still full at the edge) and whether a trigger
/// throttles by how far it is pulled or only fully past half way. Kept in the settings store.
/// </summary>
public sealed class RideTuning
{
    public const string DeadZoneKey = "PAD_DEADZONE";
    public const string SteerCurveKey = "STEER_CURVE";
    public const string TriggerThrottleKey = "TRIGGER_THROTTLE";

    /// <summary>The default dead zone: the engine's own for its sticks.</summary>
    public const float DefaultDeadZone = InputSystem.StickDeadZone;
    public const float MinDeadZone = 0f;
    public const float MaxDeadZone = 0.5f;
    public const float MinCurve = 1f;
    public const float MaxCurve = 3f;

    private float _deadZone = DefaultDeadZone;
    private float _steerCurve = 1f;

    /// <summary>Stick travel, 0..<see cref="MaxDeadZone"/>, below which the stick reads as centred.</summary>
    public float DeadZone
    {
        get => _deadZone;
        set => _deadZone = float.IsFinite(value) ? Math.Clamp(value, MinDeadZone, MaxDeadZone) : DefaultDeadZone;
    }

    /// <summary>Exponent of the steering response, <see cref="MinCurve"/>..<see cref="MaxCurve"/>.</summary>
    public float SteerCurve
    {
        get => _steerCurve;
        set => _steerCurve = float.IsFinite(value) ? Math.Clamp(value, MinCurve, MaxCurve) : 1f;
    }

    /// <summary>True: a trigger bound to a pedal gives as much as it is pulled; false: all or nothing at half travel.</summary>
    public bool TriggerThrottle { get; set; } = true;

    /// <summary>One stick axis (−1..1) through the dead zone, rescaled so the edge still reads ±1.</summary>
    public float Axis(float stick)
    {
        if (!float.IsFinite(stick))
        {
            return 0f;
        }
        float a = MathF.Abs(stick);
        if (a <= _deadZone)
        {
            return 0f;
        }
        return MathF.Sign(stick) * Math.Min((a - _deadZone) / (1f - _deadZone), 1f);
    }

    /// <summary>A steering stick axis (−1..1): dead zone, then the response curve.</summary>
    public float Steer(float stick)
    {
        float v = Axis(stick);
        return MathF.Sign(v) * MathF.Pow(MathF.Abs(v), _steerCurve);
    }

    /// <summary>A trigger's travel (0..1) as a pedal amount.</summary>
    public float Trigger(float travel)
    {
        travel = float.IsFinite(travel) ? Math.Clamp(travel, 0f, 1f) : 0f;
        if (TriggerThrottle)
        {
            return travel < 0.02f ? 0f : travel;
        }
        return travel >= RideBindings.PressThreshold ? 1f : 0f;
    }

    public static RideTuning Load(SettingsStore store) => new()
    {
        DeadZone = store.GetFloat(DeadZoneKey, DefaultDeadZone),
        SteerCurve = store.GetFloat(SteerCurveKey, 1f),
        TriggerThrottle = store.GetInt(TriggerThrottleKey, 1) != 0,
    };

    public void Save(SettingsStore store)
    {
        store.SetFloat(DeadZoneKey, _deadZone);
        store.SetFloat(SteerCurveKey, _steerCurve);
        store.SetInt(TriggerThrottleKey, TriggerThrottle ? 1 : 0);
    }

    public void ResetToDefaults()
    {
        _deadZone = DefaultDeadZone;
        _steerCurve = 1f;
        TriggerThrottle = true;
    }
}
