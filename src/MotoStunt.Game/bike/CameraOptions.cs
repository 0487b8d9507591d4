using MotoStunt.Engine;

namespace MotoStunt.Game.Bike;

/// <summary>
/// The player's offsets of the follow camera: distance and height scale the bike's own configuration, the
/// field of view adds to the one the camera computes from speed, smoothing scales the follow smoothing time,
/// and the starting view picks follow (0) or a mount point (1 and up). At the defaults the camera is exactly
/// as the bike configures it. Kept in the settings store; the rig reads them every frame, so a change shows at once.
/// </summary>
public sealed class CameraOptions
{
    public const string DistanceKey = "CAM_DISTANCE";
    public const string HeightKey = "CAM_HEIGHT";
    public const string FovKey = "CAM_FOV";
    public const string SmoothingKey = "CAM_SMOOTHING";
    public const string StartViewKey = "CAM_START_VIEW";

    public const float MinPercent = 50f;
    public const float MaxPercent = 200f;
    public const float MaxFovOffset = 20f;
    public const float MaxSmoothingPercent = 200f;
    public const int MaxStartView = 3;

    private float _distance = 100f;
    private float _height = 100f;
    private float _fov;
    private float _smoothing = 100f;
    private int _startView;

    /// <summary>Follow distance in percent of the bike's, 50..200.</summary>
    public float DistancePercent
    {
        get => _distance;
        set => _distance = Percent(value, MinPercent, MaxPercent);
    }

    /// <summary>Look-point height in percent of the bike's, 50..200.</summary>
    public float HeightPercent
    {
        get => _height;
        set => _height = Percent(value, MinPercent, MaxPercent);
    }

    /// <summary>Degrees added to the computed field of view, −20..20.</summary>
    public float FovOffset
    {
        get => _fov;
        set => _fov = float.IsFinite(value) ? Math.Clamp(value, -MaxFovOffset, MaxFovOffset) : 0f;
    }

    /// <summary>Follow smoothing time in percent of the rig's, 0 (none)..200.</summary>
    public float SmoothingPercent
    {
        get => _smoothing;
        set => _smoothing = Percent(value, 0f, MaxSmoothingPercent);
    }

    /// <summary>The view a ride starts in: 0 follow, k the bike's k-th mount point (follow when the bike has fewer).</summary>
    public int StartView
    {
        get => _startView;
        set => _startView = Math.Clamp(value, 0, MaxStartView);
    }

    public float DistanceScale => _distance / 100f;

    public float HeightScale => _height / 100f;

    public float SmoothingScale => _smoothing / 100f;

    public static CameraOptions Load(SettingsStore store) => new()
    {
        DistancePercent = store.GetFloat(DistanceKey, 100f),
        HeightPercent = store.GetFloat(HeightKey, 100f),
        FovOffset = store.GetFloat(FovKey, 0f),
        SmoothingPercent = store.GetFloat(SmoothingKey, 100f),
        StartView = store.GetInt(StartViewKey, 0),
    };

    public void Save(SettingsStore store)
    {
        store.SetFloat(DistanceKey, _distance);
        store.SetFloat(HeightKey, _height);
        store.SetFloat(FovKey, _fov);
        store.SetFloat(SmoothingKey, _smoothing);
        store.SetInt(StartViewKey, _startView);
    }

    public void ResetToDefaults()
    {
        _distance = 100f;
        _height = 100f;
        _fov = 0f;
        _smoothing = 100f;
        _startView = 0;
    }

    private static float Percent(float v, float min, float max) => float.IsFinite(v) ? Math.Clamp(v, min, max) : 100f;
}
