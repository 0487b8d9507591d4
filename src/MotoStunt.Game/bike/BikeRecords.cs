using System.Numerics;
using MotoStunt.Engine;

namespace MotoStunt.Game.Bike;

/// <summary>Where a bike's inputs come from. There is deliberately no member with value 0.</summary>
public enum ControlMode
{
    /// <summary>Keyboard / joystick axes and keys, read by the bike itself.</summary>
    simple = 1,

    /// <summary>On-screen controls (and the keyboard / gamepad mapped onto them) write the bike's inputs.</summary>
    touch = 2,
}

/// <summary>The wheel transforms of a bike and their shared dimensions.</summary>
public sealed class BikeWheels
{
    public ConnectWheel wheels = new();
    public WheelSetting setting = new();
}

/// <summary>The visual wheels (spun about local x) and the axles that carry them (moved along local y for suspension).</summary>
public sealed class ConnectWheel
{
    public Transform? wheelFront;
    public Transform? wheelBack;
    public Transform? AxleFront;
    public Transform? AxleBack;
}

/// <summary>Shared wheel dimensions.</summary>
public sealed class WheelSetting
{
    /// <summary>Wheel radius in metres.</summary>
    public float Radius = 0.3f;

    /// <summary>Mass of each wheel collider.</summary>
    public float Weight = 1000f;

    /// <summary>Suspension travel in metres, and the half-range of the visual axle travel.</summary>
    public float Distance = 0.2f;
}

/// <summary>Lights that glow while braking.</summary>
public sealed class BikeLights
{
    public Light[] brakeLights = [];
}

/// <summary>The audio sources of a bike.</summary>
public sealed class BikeSounds
{
    public AudioSource? IdleEngine;
    public AudioSource? LowEngine;
    public AudioSource? HighEngine;
    public AudioSource? lowCrash;
    public AudioSource? nitro;
    public AudioSource? switchGear;
}

/// <summary>The per-wheel dust/skid emitter template and the boost exhaust flames.</summary>
public sealed class BikeParticles
{
    /// <summary>Template of the per-wheel emitter (a particle emitter on its root); may be absent.</summary>
    public ObjectTemplate? brakeParticlePrefab;
    public ParticleEmitter? shiftParticle1;
    public ParticleEmitter? shiftParticle2;
}

/// <summary>One surface kind of the surface table, matched by the ground collider's tag.</summary>
public sealed class HitGround
{
    public string tag = "street";

    /// <summary>Whether rolling (not skidding) on this surface raises dust.</summary>
    public bool grounded;
    public AudioClip? brakeSound;
    public AudioClip? groundSound;
    public Color brakeColor = Color.White;
}

/// <summary>The tuning of one bike. Defaults are the stock bike's.</summary>
public sealed class BikeSetting
{
    public bool showNormalGizmos;
    public HitGround[] hitGround = [];
    public Transform? bikerMan;
    public List<Transform> cameraSwitchView = [];
    public Transform? MainBody;
    public Transform? bikeSteer;
    public float maxWheelie = 40f;
    public float speedWheelie = 30f;

    /// <summary>
    /// Share of the spin each wheel's brake takes off it in the air that the bike's body takes (the wheel collider's
    /// air brake reaction): letting go of the throttle, which brakes, turns the nose down over a jump.
    /// </summary>
    public float frontAirBrakeReaction = 1f;

    /// <inheritdoc cref="frontAirBrakeReaction"/>
    public float rearAirBrakeReaction = 1f;

    /// <summary>The most pitch spin (radians a second) the air brake reaction gives: a nudge, not a somersault.</summary>
    public float airBrakeSpinLimit = 1.2f;

    /// <summary>The boost key and throttle lift the front below this speed; above it the wheelie comes down.</summary>
    public float wheelieTopSpeed = 45f;
    public float slipBrake = 3f;
    public float springs = 35000f;
    public float dampers = 4000f;
    public float bikePower = 120f;
    public float shiftPower = 150f;
    public float brakePower = 8000f;
    public Vector3 shiftCentre = new(0f, -0.6f, 0f);
    public float maxSteerAngle = 30f;
    public float maxTurn = 1.5f;
    public float shiftDownRPM = 1500f;
    public float shiftUpRPM = 4000f;
    public float idleRPM = 700f;
    public float stiffness = 1f;
    public bool automaticGear = true;
    public float[] gears = [-10f, 9f, 6f, 4.5f, 3f, 2.5f];
    public float LimitBackwardSpeed = 60f;
    public float LimitForwardSpeed = 220f;

    /// <summary>Traction control of the driven wheel: the most slip the motor may spin it to (0 = off).</summary>
    public float tractionSlip;

    /// <summary>Anti-lock brake of the front wheel: the most slip its brake may hold it at (0 = off, it may lock).</summary>
    public float frontAntiLockSlip;

    /// <summary>Anti-lock brake of the rear wheel, off while the hand brake is held (that skid is wanted); 0 = off.</summary>
    public float rearAntiLockSlip;

    /// <summary>The most either damper pushes, newtons (0 = no limit).</summary>
    public float maxDamperForce;

    /// <summary>The bump stop at the end of both wheels' travel (a zero spring = a hard end of travel).</summary>
    public WheelBumpStop bumpStop;
}

/// <summary>One wheel as the bike drives it, built at creation.</summary>
public sealed class WheelComponent
{
    public Transform? wheel;
    public Transform? axle;
    public WheelCollider? collider;
    public Vector3 startPos;

    /// <summary>Visual spin angle in degrees, in [0, 360).</summary>
    public float rotation;
    public float maxSteer;
    public bool drive;

    /// <summary>Local height of the created collider object; recorded, not read.</summary>
    public float pos_y;
}
