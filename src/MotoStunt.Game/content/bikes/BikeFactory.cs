using System.Numerics;
using MotoStunt.Engine;
using MotoStunt.Game.Bike;
using MotoStunt.Game.Content.Levels;
using MotoStunt.Game.Content.Sounds;

namespace MotoStunt.Game.Content.Bikes;

/// <summary>
/// Builds one bike template's object tree. Layout (bike faces +Z, origin on the ground under the middle):
/// <code>
/// Bike_X (tag "Player": RigidBody, BoxCollider, BikeControl, BikeCameraConfig, Animator of its stunt)
///   Sounds/…            the six audio sources
///   bikeSteer           level pivot of the front wheel collider (the front "…WheelCollider" appears here)
///   CamView1, CamView2  camera mount points
///   MainBody            the visual bike, rolled for the lean
///     Chassis           frame, tank, seat, engine, exhaust, lights, pegs
///     Fork              turns with bikeSteer (SteerFollower): forks, bars, grips, headlight
///       AxleFront/WheelFront
///     AxleBack/WheelBack
///     Rider (tag "Rider": Animator, BikeAnimation)
/// </code>
/// </summary>
public static class BikeFactory
{
    public const float WheelRadius = 0.3f;

    /// <summary>Height of the wheel centres above the bike origin with the suspension at rest.</summary>
    public const float WheelY = 0.36f;

    public const float FrontZ = 0.74f;
    public const float RearZ = -0.72f;

    /// <summary>Layer of the bike's own colliders (kept out of the camera's line-of-sight test).</summary>
    public const int BikeLayer = 8;

    public static SceneObject Build(EngineContext ctx, BikeDesign d)
    {
        var root = new SceneObject(d.TemplateName) { Tag = "Player", Layer = BikeLayer };
        var rb = root.AddComponent<RigidBody>();
        rb.Mass = d.Mass;
        rb.Drag = 0f;
        rb.AngularDrag = 10f;
        rb.Interpolate = true;
        var box = root.AddComponent<BoxCollider>();
        // The body reaches down below the wheel centres and out over both axles: a hard, nose-first landing
        // lands on the body before a wheel's suspension ray can start below the ground.
        box.Center = new Vector3(0f, 0.62f, -0.05f);
        box.Size = new Vector3(0.45f, 0.64f, 1.6f);

        var bike = root.AddComponent<BikeControl>();
        bike.activeControl = true;
        bike.controlMode = ControlMode.touch;
        var cfg = root.AddComponent<BikeCameraConfig>();
        cfg.distance = d.CameraDistance;
        cfg.height = d.CameraHeight;

        var s = bike.bikeSetting;
        s.bikePower = d.BikePower;
        s.shiftPower = d.ShiftPower;
        s.brakePower = d.BrakePower;
        s.maxSteerAngle = d.MaxSteerAngle;
        s.maxTurn = d.MaxTurn;
        s.springs = d.Springs;
        s.dampers = d.Dampers;
        s.stiffness = d.Stiffness;
        s.shiftCentre = d.CentreOfMass;
        s.LimitForwardSpeed = d.LimitForwardSpeed;
        s.tractionSlip = d.TractionSlip;
        s.frontAntiLockSlip = d.FrontAntiLockSlip;
        s.rearAntiLockSlip = d.RearAntiLockSlip;
        s.bumpStop = d.BumpStop;
        s.maxDamperForce = d.MaxDamperForce;
        s.gears = (float[])d.Gears.Clone();
        s.hitGround = BikeSurfaces.Table();
        bike.bikeWheels.setting.Radius = WheelRadius;
        bike.bikeWheels.setting.Weight = d.WheelWeight;
        bike.bikeWheels.setting.Distance = 0.2f;

        var mat = BikeLooks.Materials(d);

        // Sounds.
        var sounds = root.CreateChild("Sounds");
        var bank = BikeSoundBank.For(d);
        bike.bikeSounds.IdleEngine = Source(sounds, "IdleEngine", bank.Idle, loop: true, volume: 1f);
        bike.bikeSounds.LowEngine = Source(sounds, "LowEngine", bank.Low, loop: true, volume: 0f);
        bike.bikeSounds.HighEngine = Source(sounds, "HighEngine", bank.High, loop: true, volume: 0f);
        bike.bikeSounds.lowCrash = Source(sounds, "lowCrash", bank.Crash, loop: false, volume: 0.9f);
        bike.bikeSounds.nitro = Source(sounds, "nitro", bank.Nitro, loop: true, volume: 0f);
        bike.bikeSounds.switchGear = Source(sounds, "switchGear", bank.GearClick, loop: false, volume: 0.7f);

        // Steering pivot of the front wheel collider: level with the root, on the front axle.
        var steer = root.CreateChild("bikeSteer");
        steer.Transform.LocalPosition = new Vector3(0f, WheelY, FrontZ);
        s.bikeSteer = steer.Transform;

        // Camera mount points: a low side chase view and the rider's view.
        var cam1 = root.CreateChild("CamView1");
        cam1.Transform.LocalPosition = new Vector3(1.9f, 1.0f, -2.4f);
        cam1.Transform.LocalRotation = MathX.LookRotation(new Vector3(-1.9f, -0.2f, 3.6f));
        var cam2 = root.CreateChild("CamView2");
        cam2.Transform.LocalPosition = new Vector3(0f, 1.72f, 0.3f);
        cam2.Transform.LocalRotation = MathX.Euler(10f, 0f, 0f);
        s.cameraSwitchView = [cam1.Transform, cam2.Transform];

        // The visual bike.
        var body = root.CreateChild("MainBody");
        s.MainBody = body.Transform;
        BikeLooks.Chassis(body, d, mat);

        var fork = body.CreateChild("Fork");
        fork.Transform.LocalPosition = new Vector3(0f, WheelY, FrontZ);
        var follower = fork.AddComponent<SteerFollower>();
        follower.source = steer.Transform;
        BikeLooks.Fork(fork, d, mat);

        var axleFront = fork.CreateChild("AxleFront");
        var wheelFront = BikeLooks.Wheel(axleFront, "WheelFront", d, mat);
        var axleBack = body.CreateChild("AxleBack");
        axleBack.Transform.LocalPosition = new Vector3(0f, WheelY, RearZ);
        var wheelBack = BikeLooks.Wheel(axleBack, "WheelBack", d, mat);
        BikeLooks.SwingArm(axleBack, mat);
        bike.bikeWheels.wheels.wheelFront = wheelFront.Transform;
        bike.bikeWheels.wheels.wheelBack = wheelBack.Transform;
        bike.bikeWheels.wheels.AxleFront = axleFront.Transform;
        bike.bikeWheels.wheels.AxleBack = axleBack.Transform;

        // Lights.
        var brakeLight = body.CreateChild("BrakeLight");
        brakeLight.Transform.LocalPosition = new Vector3(0f, 0.86f, -0.98f);
        var bl = brakeLight.AddComponent<Light>();
        bl.Type = LightType.Point;
        bl.Color = new Color(1f, 0.1f, 0.05f);
        bl.Range = 3f;
        bl.Intensity = 0f;
        bike.bikeLights.brakeLights = [bl];
        var head = fork.CreateChild("HeadLight");
        head.Transform.LocalPosition = new Vector3(0f, 0.62f, 0.16f);
        var hl = head.AddComponent<Light>();
        hl.Type = LightType.Point;
        hl.Color = new Color(1f, 0.95f, 0.8f);
        hl.Range = 9f;
        hl.Intensity = 1.6f;

        if (d.FlashingLights)
        {
            AddFlashingLights(root, body, d, mat);
        }

        // Exhaust flames and the per-wheel dust emitter.
        bike.bikeParticles.shiftParticle1 = BikeLooks.Flame(body, "ExhaustFlame1", new Vector3(0.19f, 0.5f, -0.98f));
        bike.bikeParticles.shiftParticle2 = BikeLooks.Flame(body, "ExhaustFlame2", new Vector3(-0.19f, 0.5f, -0.98f));
        bike.bikeParticles.brakeParticlePrefab = DustTemplate;

        // The rider, and the sparks a stunt throws from the rear of the bike.
        var rider = RiderFactory.Build(body, root, d, mat);
        s.bikerMan = rider.Transform;
        rider.GetComponent<BikeAnimation>()!.stuntsparks = [BikeLooks.Sparks(body, "StuntSparks", new Vector3(0f, 0.25f, -0.9f))];
        // The bike's own stunt, played by a stunt zone: off until then.
        var stunt = root.AddComponent<Animator>();
        stunt.Controller = new BikeStuntAnimator(body.Transform, new Vector3(0f, 0f, RearZ), rider.GetComponent<Animator>());
        stunt.Enabled = false;
        return root;
    }

    /// <summary>The per-wheel dust and skid smoke emitter, shared by every bike.</summary>
    public static ObjectTemplate DustTemplate { get; } = new("WheelDust", _ =>
    {
        var o = new SceneObject("WheelDust");
        var e = o.AddComponent<ParticleEmitter>();
        e.Emitting = false;
        e.Rate = 45f;
        e.StartColor = new Color(0.75f, 0.72f, 0.66f, 0.7f);
        e.EndColor = new Color(0.8f, 0.78f, 0.72f, 0f);
        e.StartSize = 0.25f;
        e.EndSize = 1.3f;
        e.Lifetime = 1.1f;
        e.StartSpeed = 1.2f;
        e.Spread = 55f;
        e.Direction = new Vector3(0f, 0.6f, -1f);
        e.ShapeRadius = 0.15f;
        e.GravityFactor = -0.05f;
        e.Drag = 1.5f;
        e.SimulationSpace = SimulationSpace.World;
        e.MaxParticles = 120;
        return o;
    });

    /// <summary>A light bar over the tail with a red and a blue lamp and a siren, flashed by <see cref="PoliceLights"/>; off until switched on.</summary>
    private static void AddFlashingLights(SceneObject root, SceneObject body, BikeDesign d, BikeMaterials m)
    {
        PoliceLights.Fit(root, body, new Vector3(0f, 1.02f, -0.78f), TrackSounds.Shared.Sirens);
        if (d.LightBar)
        {
            BikeLooks.LightBar(body, m);
        }
    }

    private static AudioSource Source(SceneObject parent, string name, AudioClip? clip, bool loop, float volume)
    {
        var o = parent.CreateChild(name);
        var a = o.AddComponent<AudioSource>();
        a.Clip = clip;
        a.Volume = volume;
        BikeSoundBank.Configure(a, loop);
        return a;
    }
}
