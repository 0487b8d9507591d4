/*
 * Supplies the bike, camera and rider-animation components the gameplay code binds to: their
 * fields hold whatever callers write, while their methods discard their arguments or have empty
 * bodies, so calling them changes no state.
 */
using System.Numerics;
using MotoStunt.Engine;

namespace MotoStunt.Game.Bike;

public sealed class BikeControl : Component
{
    /// <summary>
    /// While false, TutorialRide.Doing reports no act as done, whatever the inputs below hold;
    /// Target clears it on arrival.
    /// </summary>
    public bool activeControl;
    public float speed;
    public bool brake;
    public bool shift;
    public float accelFwd;
    /// <summary>
    /// Braking is negative here: Doing counts -0.6 as a brake, but not -0.5 or 0.6.
    /// </summary>
    public float accelBack;
    public float steerAmount;
    public int currentGear;
    public float powerShift = 100;
    public RigidBody? myRigidbody;

    public void DisableBikeSounds(bool soundmute) => _ = soundmute;
}

public sealed class BikeUIClass
{
    public Image? tachometerNeedle;
    public Image? barShiftGUI;
    public Text? speedText;
    public Text? GearText;
}

public sealed class BikeCamera : Component
{
    public Transform? target;
    public Transform? cameraPivot;
    public BikeUIClass BikeUI = new();

    public void SwitchPivotAngle(Vector3 p, Quaternion r)
    {
        _ = p;
        _ = r;
    }

    public void RestBike()
    {
    }

    public void StopFollow()
    {
    }

    public void BikeAccelForward(float amount) => _ = amount;

    public void BikeAccelBack(float amount) => _ = amount;

    public void BikeSteer(float amount) => _ = amount;

    public void BikeHandBrake(bool b) => _ = b;

    public void BikeShift(bool b) => _ = b;
}

public sealed class BikeCameraConfig : Component
{
}

public sealed class BikeAnimation : Component
{
    /// <summary>
    /// Target calls this on arrival, before it clears activeControl and sets the brake.
    /// </summary>
    public void finishAnim()
    {
    }

    public void lastPointAnim(int n) => _ = n;

    public void reverseToDefault()
    {
    }
}

public static class TempBikeTemplates
{
}
