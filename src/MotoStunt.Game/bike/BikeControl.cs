using System.Numerics;
using MotoStunt.Engine;

namespace MotoStunt.Game.Bike;

/// <summary>
/// The rideable motorbike: a roll-locked rigid body on two wheel colliders. Each physics step turns the inputs
/// into wheel torques, brakes, grip and steer and runs the automatic gearbox, the boost reserve and the wheel
/// effects; each frame leans the visual body (<see cref="BikeSetting.MainBody"/>) and turns the body back upright.
/// Lives on the root object of a bike template, next to its <see cref="RigidBody"/>.
/// </summary>
public sealed class BikeControl : Component
{
    /// <summary>Full efficiency at 1750–2249 rpm; the last entry covers 5250 and above.</summary>
    public static readonly float[] DefaultEfficiencyTable =
    [
        0.60f, 0.65f, 0.70f, 0.75f, 0.80f, 0.85f, 0.90f, 1.00f, 1.00f, 0.95f, 0.80f,
        0.70f, 0.60f, 0.50f, 0.45f, 0.40f, 0.36f, 0.33f, 0.30f, 0.20f, 0.10f, 0.05f,
    ];

    /// <summary>Ground speed per metre per second.</summary>
    public const float SpeedFactor = 2.7f;

    /// <summary>Engine speed the wheel-speed limit and the rev limiter work from.</summary>
    public const float MaxRpm = 5500f;

    public ControlMode controlMode = ControlMode.touch;
    public bool activeControl;
    public bool isExternalControl;
    public BikeWheels bikeWheels = new();
    public BikeLights bikeLights = new();
    public BikeSounds bikeSounds = new();
    public BikeParticles bikeParticles = new();

    /// <summary>Per-wheel emitter instances, index = wheel index (slots 2 and 3 stay empty).</summary>
    public SceneObject?[] Particle = new SceneObject?[4];
    public BikeSetting bikeSetting = new();
    public Quaternion SteerRotation = Quaternion.Identity;
    public bool grounded = true;
    public float MotorRotation;
    public bool crash;
    public float steer;
    public bool brake;
    public float slip;
    public bool Backward;
    public float steer2;
    public float accel;
    public bool shifmotor;
    public float curTorque = 100f;
    public float powerShift = 100f;
    public float powerShiftDecreasingSpeedMultiplier = 20f;
    public bool shift;
    public float flipRotate;
    public float speed;
    public float[] efficiencyTable = (float[])DefaultEfficiencyTable.Clone();
    public float efficiencyTableStep = 250f;
    public float shiftDelay;
    public float Pitch;
    public float PitchDelay;
    public float shiftTime;
    public int currentGear;
    public bool NeutralGear = true;
    public float motorRPM;
    public float wantedRPM;
    public float w_rotate;
    public RigidBody? myRigidbody;
    public bool shifting;
    public float Wheelie;
    public Quaternion deltaRotation1 = Quaternion.Identity;
    public Quaternion deltaRotation2 = Quaternion.Identity;
    public float accelFwd;
    public float accelBack;
    public float steerAmount;
    public WheelComponent[] wheels = [];

    // Cached per wheel so the physics step looks nothing up.
    private readonly ParticleEmitter?[] _particleEmitters = new ParticleEmitter?[4];
    private readonly AudioSource?[] _particleAudio = new AudioSource?[4];
    private readonly Collider?[] _meshColliders = new Collider?[2];
    private readonly WheelSkidmarks?[] _skidmarks = new WheelSkidmarks?[2];

    /// <summary>Game seconds since the level was loaded: the clock the gear-change debounce runs on.</summary>
    private float Now => (float)Context.Clock.TimeSinceLevelLoad;

    /// <summary>Builds the wheel colliders from the template (runs once, when the bike is created).</summary>
    protected override void OnCreate()
    {
        if (bikeSetting.automaticGear)
        {
            NeutralGear = false;
        }
        myRigidbody = GetComponent<RigidBody>();
        if (myRigidbody == null)
        {
            Context.Log.Error($"Bike '{Owner.Name}' has no rigid body on its root; it cannot ride.");
        }
        if (bikeSetting.bikeSteer != null)
        {
            SteerRotation = bikeSetting.bikeSteer.LocalRotation;
        }
        var w = bikeWheels.wheels;
        if (w.wheelFront == null || w.wheelBack == null || w.AxleFront == null || w.AxleBack == null || bikeSetting.gears.Length == 0)
        {
            Context.Log.Error($"Bike '{Owner.Name}' is missing a wheel, an axle or its gears; it cannot ride.");
            Enabled = false;
            return;
        }
        wheels =
        [
            SetWheelComponent(w.wheelFront, w.AxleFront, false, bikeSetting.maxSteerAngle, 0f, true),
            SetWheelComponent(w.wheelBack, w.AxleBack, true, 0f, 0f, false),
        ];
        for (int i = 0; i < wheels.Length; i++)
        {
            var colTransform = wheels[i].collider!.Transform;
            var lp = colTransform.LocalPosition;
            colTransform.LocalPosition = new Vector3(0f, lp.Y, lp.Z);

            var col = wheels[i].collider!;
            col.SuspensionDistance = bikeWheels.setting.Distance;
            var spring = col.Suspension;
            spring.Spring = bikeSetting.springs;
            spring.Damper = bikeSetting.dampers;
            spring.MaxDamperForce = bikeSetting.maxDamperForce;
            col.Suspension = spring;
            col.Radius = bikeWheels.setting.Radius;
            col.Mass = bikeWheels.setting.Weight;

            var fwd = col.ForwardFriction;
            fwd.ExtremumSlip = 0.4f;
            fwd.AsymptoteSlip = 0.8f;
            fwd.AsymptoteValue = 0.5f;
            fwd.Stiffness = bikeSetting.stiffness;
            col.ForwardFriction = fwd;

            var side = col.SidewaysFriction;
            side.ExtremumSlip = 0.2f;
            side.AsymptoteSlip = 0.5f;
            side.AsymptoteValue = 0.75f;
            side.Stiffness = bikeSetting.stiffness;
            col.SidewaysFriction = side;

            // The wheel aids and the bump stop of this bike's tuning.
            col.TractionSlip = i == 1 ? bikeSetting.tractionSlip : 0f;
            col.AntiLockSlip = i == 0 ? bikeSetting.frontAntiLockSlip : bikeSetting.rearAntiLockSlip;
            col.BumpStop = bikeSetting.bumpStop;
            col.AirBrakeReaction = i == 0 ? bikeSetting.frontAirBrakeReaction : bikeSetting.rearAirBrakeReaction;
            col.AirBrakeSpinLimit = bikeSetting.airBrakeSpinLimit;

            _meshColliders[i] = wheels[i].wheel!.Owner.GetComponent<Collider>();
        }
    }

    /// <summary>
    /// Creates the wheel collider object of one wheel, named after the wheel with "WheelCollider" appended: under
    /// <see cref="BikeSetting.bikeSteer"/> for the front wheel (so it turns with the bars), under the root otherwise.
    /// <paramref name="pos_y"/> is not used.
    /// </summary>
    public WheelComponent SetWheelComponent(Transform wheel, Transform axle, bool drive, float maxSteer, float pos_y, bool isfront)
    {
        _ = pos_y;
        var o = new SceneObject(wheel.Owner.Name + "WheelCollider");
        var parent = isfront && bikeSetting.bikeSteer != null ? bikeSetting.bikeSteer.Owner : Owner;
        o.SetParent(parent, keepWorldPose: false);
        o.Transform.SetPositionAndRotation(wheel.Position, Transform.Rotation);
        var collider = o.AddComponent<WheelCollider>();
        return new WheelComponent
        {
            drive = drive,
            wheel = wheel,
            axle = axle,
            collider = collider,
            maxSteer = maxSteer,
            pos_y = o.Transform.LocalPosition.Y,
            startPos = axle.LocalPosition,
        };
    }

    protected override void OnPhysicsStep()
    {
        var rb = myRigidbody;
        if (rb == null || wheels.Length < 2)
        {
            return;
        }
        float dt = Context.Clock.DeltaTime;
        var s = bikeSetting;

        // 1. Speed.
        speed = rb.Velocity.Length() * SpeedFactor;

        // 2. Roll lock, and the riding centre of mass.
        if (crash)
        {
            SetConstraints(rb, BodyConstraints.None);
            rb.CenterOfMass = Vector3.Zero;
        }
        else
        {
            SetConstraints(rb, BodyConstraints.FreezeRotationZ);
            rb.CenterOfMass = s.shiftCentre;
        }

        // 3. Inputs.
        ReadInputs();
        // The rear brake's anti-lock lets go while the hand brake is held: that skid is the point of it.
        wheels[1].collider!.AntiLockSlip = brake ? 0f : s.rearAntiLockSlip;

        // 4. Brake lights.
        float lightTarget = accel < 0f || speed < 1f ? 8f : 0f;
        var lights = bikeLights.brakeLights;
        for (int i = 0; i < lights.Length; i++)
        {
            if (lights[i] != null)
            {
                lights[i].Intensity = MathX.Lerp(lights[i].Intensity, lightTarget, 0.1f);
            }
        }

        // 5. Automatic gearbox.
        if (s.automaticGear)
        {
            if (currentGear == 0 && accel > 0f)
            {
                if (speed < 5f)
                {
                    ShiftUp();
                }
            }
            else if (currentGear == 1 && accel < 0f)
            {
                if (speed < 1f)
                {
                    ShiftDown();
                }
            }
            else if (motorRPM > s.shiftUpRPM && accel > 0f && speed > 10f && !brake)
            {
                ShiftUp();
            }
            else if (motorRPM < s.shiftDownRPM && currentGear >= 2)
            {
                ShiftDown();
            }
        }

        // 6. Reverse: nearly stopped in gear 0, the pedals swap roles.
        if (speed < 1f)
        {
            Backward = true;
        }
        if (currentGear == 0 && Backward)
        {
            if (speed < s.gears[0] * -10f)
            {
                accel = -accel;
            }
        }
        else
        {
            Backward = false;
        }

        // 7. Wheel-speed limit.
        wantedRPM = MaxRpm * accel * 0.1f + wantedRPM * 0.9f;

        float rpmSample = 0f;
        int rpmCount = 0;
        for (int i = 0; i < wheels.Length; i++)
        {
            var w = wheels[i];
            var col = w.collider!;

            // a. Engine-speed sample from the driven wheel.
            if (w.drive)
            {
                if (NeutralGear)
                {
                    rpmSample += 2f * s.idleRPM * accel;
                }
                else if (brake && currentGear <= 1)
                {
                    rpmSample += s.idleRPM * accel;
                }
                else
                {
                    rpmSample += col.Rpm;
                }
                rpmCount++;
            }

            // b. A crashed bike rolls on its wheels' own colliders.
            col.Enabled = !crash;
            if (_meshColliders[i] != null)
            {
                _meshColliders[i]!.Enabled = crash;
            }

            // c. Brakes and grip.
            if (!brake && accel >= 0f)
            {
                col.BrakeTorque = accel == 0f ? 3000f : 0f;
                slip = MathX.Lerp(slip, 1f, 0.02f);
                w_rotate = w.rotation;
            }
            else if (accel < 0f || i == 1)
            {
                slip = accel > 0f
                    ? MathX.Lerp(slip, s.slipBrake, accel * 0.01f)
                    : MathX.Lerp(slip, 1f, speed > 1f ? 0.002f : 0.02f);
                wantedRPM = 0f;
                col.BrakeTorque = s.brakePower;
                w.rotation = w_rotate;
            }

            // d. Rear grip loosens with slip (power-slide while braking with throttle).
            if (i == 1)
            {
                float stiff = s.stiffness / MathF.Max(slip, 1e-4f);
                var fwd = col.ForwardFriction;
                fwd.Stiffness = stiff;
                col.ForwardFriction = fwd;
                var side = col.SidewaysFriction;
                side.Stiffness = stiff;
                col.SidewaysFriction = side;
            }

            // e. Boost.
            StepBoost(dt);

            // f. Visual spin.
            w.rotation = MathX.Repeat(w.rotation + dt * col.Rpm * 360f / 60f, 360f);
            w.wheel!.LocalRotation = MathX.Euler(w.rotation, 0f, 0f);

            // g. Contact: a front wheel in a wheelie counts as airborne.
            var axleTarget = w.axle!.LocalPosition;
            bool touches = col.GetGroundHit(out var hit) && (i != 0 || Wheelie == 0f);
            var skid = SkidmarksOf(i);
            if (!touches)
            {
                // h. Airborne wheel.
                grounded = false;
                if (skid != null)
                {
                    skid.Enabled = false;
                }
                if (Particle[i] != null && _particleEmitters[i] != null)
                {
                    _particleEmitters[i]!.Emitting = false;
                }
                axleTarget.Y = w.startPos.Y - bikeWheels.setting.Distance;
                if (!wheels[0].collider!.IsGrounded && !wheels[1].collider!.IsGrounded)
                {
                    rb.CenterOfMass = new Vector3(0f, 0.2f, 0f);
                    rb.AngularDrag = 1f;
                    rb.AddForce(new Vector3(0f, -10000f, 0f), ForceMode.Force);
                }
            }
            else
            {
                // i. Wheel on the ground.
                GroundEffects(i, w, in hit, dt);
                float lift = Vector3.Dot(w.wheel.Position - hit.Point, Transform.Up) - col.Radius;
                axleTarget.Y = MathX.Clamp(w.axle.LocalPosition.Y - lift, w.startPos.Y - bikeWheels.setting.Distance, w.startPos.Y + bikeWheels.setting.Distance);
                rb.AngularDrag = crash ? 0f : 10f;
                grounded = true;
                if (skid != null)
                {
                    skid.Enabled = true;
                }
            }

            // j. Visual suspension.
            w.axle.LocalPosition = axleTarget;
        }

        // 9. Engine speed, with the rev limiter.
        if (rpmCount > 1)
        {
            rpmSample /= rpmCount;
        }
        motorRPM = 0.95f * motorRPM + 0.05f * MathF.Abs(rpmSample * s.gears[currentGear]);
        if (motorRPM > MaxRpm)
        {
            motorRPM = 5200f;
        }

        // 10. Torque from the efficiency table.
        float torque = curTorque * s.gears[currentGear] * efficiencyTable[EfficiencyIndex(motorRPM)];

        // 11. Drive and steering.
        for (int i = 0; i < wheels.Length; i++)
        {
            var w = wheels[i];
            var col = w.collider!;
            if (w.drive)
            {
                if (MathF.Abs(col.Rpm) > MathF.Abs(wantedRPM))
                {
                    col.MotorTorque = 0f;
                }
                else if (brake || accel == 0f || NeutralGear)
                {
                    col.MotorTorque = 0f;
                }
                else if ((speed < s.LimitForwardSpeed && currentGear > 0) || (speed < s.LimitBackwardSpeed && currentGear == 0))
                {
                    col.MotorTorque = 0.9f * col.MotorTorque + torque;
                }
                else
                {
                    col.MotorTorque = 0f;
                    col.BrakeTorque = 2000f;
                }
            }
            col.SteerAngle = steer * w.maxSteer / MathX.Clamp(speed / s.maxSteerAngle, 1f, s.maxSteerAngle);
        }

        // 12. Engine sound.
        StepEngineSound();
    }

    /// <summary>Index of <paramref name="rpm"/> into the efficiency table: one entry per <see cref="efficiencyTableStep"/>, clamped to the table.</summary>
    public int EfficiencyIndex(float rpm)
    {
        float step = efficiencyTableStep > 0f ? efficiencyTableStep : 250f;
        float raw = rpm / step;
        int index = float.IsFinite(raw) ? (int)MathX.Clamp(raw, 0f, 1e6f) : 0;
        return Math.Clamp(index, 0, efficiencyTable.Length - 1);
    }

    /// <summary>Efficiency of the engine at <paramref name="rpm"/>.</summary>
    public float Efficiency(float rpm) => efficiencyTable[EfficiencyIndex(rpm)];

    private static void SetConstraints(RigidBody rb, BodyConstraints c)
    {
        if (rb.Constraints != c)
        {
            rb.Constraints = c;
        }
    }

    private void ReadInputs()
    {
        if (!activeControl)
        {
            accel = 0f;
            steer = 0f;
            shift = false;
            brake = false;
            return;
        }
        if (controlMode == ControlMode.touch)
        {
            accel = accelFwd != 0f ? accelFwd : accelBack;
            steer = MathX.MoveTowards(steer, steerAmount, 0.07f);
            return;
        }
        accel = 0f;
        shift = false;
        brake = false;
        if (crash)
        {
            steer = 0f;
        }
        else if (!isExternalControl)
        {
            var input = Context.Input;
            steer = MathX.MoveTowards(steer, input.GetAxis("Horizontal"), 0.075f);
            accel = input.GetAxis("Vertical");
            brake = input.GetButton("Jump");
            shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        }
    }

    private void StepBoost(float dt)
    {
        var s = bikeSetting;
        var nitro = bikeSounds.nitro;
        if (shift && currentGear >= 2 && shifmotor)
        {
            shifting = true;
            if (powerShift == 0f)
            {
                shifmotor = false;
            }
            powerShift = MathX.MoveTowards(powerShift, 0f, dt * powerShiftDecreasingSpeedMultiplier);
            if (nitro != null)
            {
                nitro.Volume = MathX.Lerp(nitro.Volume, 1f, dt * 10f);
                if (!nitro.IsPlaying)
                {
                    nitro.Play();
                }
            }
            curTorque = powerShift > 0f ? s.shiftPower : s.bikePower;
            SetExhaust(powerShift > 0f ? 50f : 0f, dt);
        }
        else
        {
            shifting = false;
            if (powerShift > 20f)
            {
                shifmotor = true;
            }
            if (nitro != null)
            {
                nitro.Volume = MathX.MoveTowards(nitro.Volume, 0f, dt * 2f);
                if (nitro.Volume == 0f && nitro.IsPlaying)
                {
                    nitro.Stop();
                }
            }
            powerShift = MathX.MoveTowards(powerShift, 100f, dt * 5f);
            curTorque = s.bikePower;
            SetExhaust(0f, dt);
        }
    }

    private void SetExhaust(float target, float dt)
    {
        var p1 = bikeParticles.shiftParticle1;
        if (p1 != null)
        {
            p1.Rate = MathX.Lerp(p1.Rate, target, dt * 10f);
        }
        var p2 = bikeParticles.shiftParticle2;
        if (p2 != null)
        {
            p2.Rate = MathX.Lerp(p2.Rate, target, dt * 10f);
        }
    }

    private WheelSkidmarks? SkidmarksOf(int i)
    {
        // The scene's skid-mark builder attaches its recorder once, after the bike exists; look until found.
        if (_skidmarks[i] == null || _skidmarks[i]!.IsDestroyed)
        {
            _skidmarks[i] = wheels[i].collider!.GetComponent<WheelSkidmarks>();
        }
        return _skidmarks[i];
    }

    private void GroundEffects(int i, WheelComponent w, in WheelHit hit, float dt)
    {
        if (bikeParticles.brakeParticlePrefab == null)
        {
            return;
        }
        if (Particle[i] == null || Particle[i]!.IsDestroyed)
        {
            var p = Context.Instantiate(bikeParticles.brakeParticlePrefab, w.wheel!.Position, Quaternion.Identity);
            p.Name = "WheelParticle";
            p.SetParent(Owner, keepWorldPose: true);
            _particleAudio[i] = p.AddComponent<AudioSource>();
            _particleEmitters[i] = p.GetComponentInChildren<ParticleEmitter>(includeHidden: true);
            Particle[i] = p;
        }
        var emitter = _particleEmitters[i];
        var audio = _particleAudio[i]!;
        bool dust = false;
        float sideSlip = MathF.Abs(hit.SidewaysSlip);
        var table = bikeSetting.hitGround;
        var ground = hit.Collider != null ? hit.Collider.Owner : null;
        if (ground != null)
        {
            for (int k = 0; k < table.Length; k++)
            {
                var h = table[k];
                if (!ground.CompareTag(h.tag))
                {
                    continue;
                }
                dust = h.grounded;
                if ((brake || sideSlip > 0.5f) && speed > 1f)
                {
                    audio.Clip = h.brakeSound;
                }
                else if (audio.Clip != h.groundSound && !audio.IsPlaying)
                {
                    audio.Clip = h.groundSound;
                }
                if (emitter != null)
                {
                    emitter.StartColor = h.brakeColor;
                }
            }
        }

        if (dust && speed > 5f && !brake)
        {
            SetEmitting(emitter, true);
            audio.Volume = 0.5f;
            PlayIfIdle(audio);
        }
        else if ((brake || sideSlip > 0.6f) && speed > 1f)
        {
            if (i == 1 || accel < 0f)
            {
                PlayIfIdle(audio);
                SetEmitting(emitter, true);
                audio.Volume = MathX.Clamp(speed / 60f, 0f, 1f);
            }
        }
        else
        {
            SetEmitting(emitter, false);
            audio.Volume = MathX.Lerp(audio.Volume, 0f, dt * 10f);
        }
    }

    private static void SetEmitting(ParticleEmitter? e, bool on)
    {
        if (e != null)
        {
            e.Emitting = on;
        }
    }

    private static void PlayIfIdle(AudioSource a)
    {
        if (!a.IsPlaying && a.Clip != null)
        {
            a.Play();
        }
    }

    private void StepEngineSound()
    {
        var s = bikeSetting;
        var snd = bikeSounds;
        Pitch = MathX.Clamp((motorRPM - s.idleRPM) / (s.shiftUpRPM - s.idleRPM) + 1.2f, 1f, 10f);
        shiftTime = MathX.MoveTowards(shiftTime, 0f, 0.1f);
        if (Pitch == 1f || currentGear == 0)
        {
            LerpVolume(snd.IdleEngine, 1f, 0.1f);
            LerpVolume(snd.LowEngine, 0f, 0.1f);
            LerpVolume(snd.HighEngine, 0f, 0.1f);
            return;
        }
        LerpVolume(snd.IdleEngine, 1.8f - Pitch, 0.1f);
        if ((Pitch > PitchDelay || accel > 0f) && shiftTime == 0f)
        {
            LerpVolume(snd.LowEngine, 0f, 0.2f);
            LerpVolume(snd.HighEngine, 1f, 0.2f);
        }
        else if (accel < 1f)
        {
            LerpVolume(snd.LowEngine, 0.5f, 0.2f);
            LerpVolume(snd.HighEngine, 0f, 0.2f);
        }
        else
        {
            LerpVolume(snd.LowEngine, 0.1f, 0.2f);
        }
        if (snd.HighEngine != null)
        {
            snd.HighEngine.Pitch = Pitch;
        }
        if (snd.LowEngine != null)
        {
            snd.LowEngine.Pitch = Pitch;
        }
        PitchDelay = Pitch;
    }

    private static void LerpVolume(AudioSource? a, float target, float t)
    {
        if (a != null)
        {
            a.Volume = MathX.Lerp(a.Volume, target, t);
        }
    }

    protected override void OnFrame()
    {
        var rb = myRigidbody;
        if (rb == null || wheels.Length < 2)
        {
            return;
        }
        float dt = Context.Clock.FrameDeltaTime;
        var s = bikeSetting;

        // 1. Manual gear keys.
        if (activeControl && !s.automaticGear && !isExternalControl)
        {
            if (Context.Input.GetKeyDown(Key.PageUp))
            {
                ShiftUp();
            }
            if (Context.Input.GetKeyDown(Key.PageDown))
            {
                ShiftDown();
            }
        }

        // 2. Handlebar angle and 3. lean.
        steer2 = MathX.LerpAngle(steer2, -steer * s.maxSteerAngle, dt * 10f);
        MotorRotation = MathX.LerpAngle(MotorRotation, steer2 * s.maxTurn * MathX.Clamp(speed / 100f, 0f, 1f), dt * 5f);

        // 4. The fork follows the front wheel's steer.
        if (s.bikeSteer != null)
        {
            s.bikeSteer.LocalRotation = SteerRotation * MathX.Euler(0f, wheels[0].collider!.SteerAngle, 0f);
        }

        // 5. A crashed bike shows no lean.
        if (crash)
        {
            if (s.MainBody != null)
            {
                s.MainBody.LocalRotation = Quaternion.Identity;
            }
            Wheelie = 0f;
            return;
        }

        // 6. Upright or upside-down.
        float rootZ = Transform.EulerAngles.Z;
        flipRotate = rootZ > 90f && rootZ < 270f ? 180f : 0f;

        // 7, 8. Wheelie and boost push. The wheelie: the boost held with the throttle from a slow roll (the boost
        // itself only starts in second gear) lifts the front; past the wheelie's top speed it comes down.
        Wheelie = MathX.Clamp(Wheelie, 0f, s.maxWheelie);
        bool rearDown = wheels[1].collider!.IsGrounded;
        bool lifting = shift && accel > 0f && speed < s.wheelieTopSpeed && rearDown;
        if (shifting)
        {
            BikeCamera.isNoseUsed = true;
            if (speed < 120f)
            {
                rb.AddForce(Transform.Forward * 6f, ForceMode.Acceleration);
            }
            if (!lifting && (speed >= s.wheelieTopSpeed || !rearDown))
            {
                Wheelie = MathX.MoveTowards(Wheelie, 0f, 2f * s.speedWheelie * dt * 1.3f);
            }
        }
        else
        {
            BikeCamera.isNoseUsed = false;
            if (!lifting)
            {
                Wheelie = MathX.MoveTowards(Wheelie, 0f, 2f * s.speedWheelie * dt * 1.3f);
            }
        }
        if (lifting)
        {
            Wheelie = MathX.MoveTowards(Wheelie, s.maxWheelie, s.speedWheelie * dt);
        }

        // 9–11. Lean the visual body; bring the root's roll back to 0 (or 180).
        float localZ = Transform.LocalEulerAngles.Z;
        // The bike is built facing +Z, where a positive angle about X dips the nose: the wheelie lifts it.
        deltaRotation1 = MathX.Euler(-Wheelie, 0f, MotorRotation + flipRotate - localZ);
        deltaRotation2 = MathX.Euler(0f, 0f, flipRotate - localZ);
        rb.MoveRotation(rb.Rotation * deltaRotation2);
        if (s.MainBody != null)
        {
            s.MainBody.LocalRotation = deltaRotation1;
            PivotOnTheRearTyre(s.MainBody);
        }
    }

    private Vector3? _mainBodyRest;

    /// <summary>In a wheelie the visual body turns about the rear tyre's contact, so that wheel stays on the road.</summary>
    private void PivotOnTheRearTyre(Transform body)
    {
        _mainBodyRest ??= body.LocalPosition;
        var rest = _mainBodyRest.Value;
        if (Wheelie <= 0f)
        {
            body.LocalPosition = rest;
            return;
        }
        var contact = wheels[1].startPos - new Vector3(0f, bikeWheels.setting.Radius, 0f);
        body.LocalPosition = rest + contact - Vector3.Transform(contact, MathX.Euler(-Wheelie, 0f, 0f));
    }

    /// <summary>Next higher gear (manual: from reverse to neutral, from neutral to 1); blocks further changes for 1 s.</summary>
    public void ShiftUp()
    {
        float now = Now;
        if (now < shiftDelay)
        {
            return;
        }
        if (currentGear < bikeSetting.gears.Length - 1)
        {
            bikeSounds.switchGear?.Play();
            if (bikeSetting.automaticGear || currentGear != 0)
            {
                currentGear++;
            }
            else if (NeutralGear)
            {
                currentGear = 1;
                NeutralGear = false;
            }
            else
            {
                NeutralGear = true;
            }
            shiftDelay = now + 1.0f;
            shiftTime = 1.0f;
        }
    }

    /// <summary>Next lower gear (manual: from 1 to neutral, from neutral to reverse); blocks further changes for 0.1 s.</summary>
    public void ShiftDown()
    {
        float now = Now;
        if (now < shiftDelay)
        {
            return;
        }
        if (currentGear > 0 || NeutralGear)
        {
            bikeSounds.switchGear?.Play();
            if (bikeSetting.automaticGear)
            {
                currentGear--;
            }
            else if (currentGear == 0)
            {
                NeutralGear = false;
            }
            else if (currentGear == 1 && !NeutralGear)
            {
                currentGear = 0;
                NeutralGear = true;
            }
            else
            {
                currentGear--;
            }
            shiftDelay = now + 0.1f;
            shiftTime = 2.0f;
        }
    }

    /// <summary>Each new collision of the bike body plays the crash knock from its start.</summary>
    protected override void OnCollisionEnter(Collision collision)
    {
        var crashSound = bikeSounds.lowCrash;
        // A bike whose sounds are switched off (cut-scenes, the finish) bumps in silence.
        if (crashSound != null && crashSound.Enabled)
        {
            crashSound.Stop();
            crashSound.Play();
        }
    }

    /// <summary>Switches every audio source on the bike and its active children off (<c>true</c>) or on (<c>false</c>).</summary>
    public void DisableBikeSounds(bool soundmute)
    {
        foreach (var a in Owner.GetComponentsInChildren<AudioSource>())
        {
            a.Enabled = !soundmute;
        }
    }

    /// <summary>The physics step, called directly (benchmarks).</summary>
    internal void RunPhysicsStep() => OnPhysicsStep();

    /// <summary>The frame step, called directly (benchmarks).</summary>
    internal void RunFrameStep() => OnFrame();
}
