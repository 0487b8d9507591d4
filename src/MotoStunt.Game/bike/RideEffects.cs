using MotoStunt.Engine;

namespace MotoStunt.Game.Bike;

/// <summary>
/// The per-wheel skid-mark recorder the scene's skid-mark builder attaches to every wheel collider. The bike
/// enables it while its wheel touches the ground and disables it while airborne; the marks it lays are the
/// skid-mark builder's business.
/// </summary>
public sealed class WheelSkidmarks : Component
{
    /// <summary>The bike root object the wheel belongs to.</summary>
    public SceneObject? skidCaller;

    /// <summary>Sideways slip from which a mark is laid.</summary>
    public float startSlipValue = 0.4f;
    public int lastSkidmark = -1;
    public WheelCollider? wheel_col;
}

/// <summary>Flashing red/blue lights on the bikes that carry them; the camera's light switch turns them on and off.</summary>
public sealed class PoliceLights : Component
{
    public bool activeLight = true;

    /// <summary>Flash rate.</summary>
    public float time = 20f;
    public Light[] RedLights = [];
    public Light[] BlueLights = [];
    public float timer;
    public int lightNum;

    protected override void OnFrame()
    {
        timer += Context.Clock.FrameDeltaTime * time;
        if (timer >= 1f)
        {
            timer = 0f;
            lightNum = (lightNum + 1) % 2;
        }
        for (int i = 0; i < RedLights.Length; i++)
        {
            RedLights[i].Enabled = activeLight && lightNum == 0;
        }
        for (int i = 0; i < BlueLights.Length; i++)
        {
            BlueLights[i].Enabled = activeLight && lightNum == 1;
        }
    }
}
