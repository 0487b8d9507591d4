using System.Numerics;
using MotoStunt.Engine;
using MotoStunt.Game.Bike;
using MotoStunt.Game.Content.Scenes;

namespace MotoStunt.Game.Content.Bikes;

/// <summary>How a ride lab run brakes from speed.</summary>
public enum LabBrake
{
    /// <summary>Throttle let go: the idle brake of both wheels.</summary>
    Coast,

    /// <summary>The back pedal (S) held.</summary>
    BackPedal,

    /// <summary>The hand brake (space) held.</summary>
    HandBrake,
}

/// <summary>A straight-line run at full throttle from standstill.</summary>
public sealed record LabLaunch(float To50, float To100, float To150, float At30s, float At60s, float SlipAtHalfSecond, IReadOnlyList<(int Gear, float Speed)> UpShifts)
{
    /// <summary>The speed at which gear <paramref name="gear"/> was first selected (NaN if never).</summary>
    public float SpeedIntoGear(int gear)
    {
        foreach (var (g, s) in UpShifts)
        {
            if (g == gear)
            {
                return s;
            }
        }
        return float.NaN;
    }
}

/// <summary>A steady turn at a held speed: the worst body slip, and the lean and sideways acceleration once settled.</summary>
public sealed record LabTurn(float Speed, float Steer, float MaxBodySlip, float Lean, float LateralG);

/// <summary>
/// A landing: the largest pitch change within 50 ms; the peak deceleration of the chassis (the push of the ground
/// on it, gravity taken out) averaged over 50 ms, and within a single physics step; bottoming and rebound.
/// </summary>
public sealed record LabLanding(float PitchStep50ms, float PeakDecelG, float StepPeakDecelG, bool BottomedAtRest, bool Rebounded, bool Settled);

/// <summary>
/// The ride lab: drives one bike through the keyboard and the ride-control entry points in game time (60 frames
/// and 50 physics steps a second) on flat tarmac or on the test course, and measures what riding it feels like.
/// The benchmark's "ride" figures and the ride-feel tests both come from here.
/// </summary>
public sealed class RideLab
{
    private const float Frame = 1f / 60f;
    private const float G = 9.81f;
    private static int _sceneCount;
    private readonly EngineContext _ctx;
    private readonly int _bike;
    private readonly ScriptedInputSource _keys = new();

    /// <param name="context">An engine with the game attached (<c>GameHost.Attach</c>).</param>
    /// <param name="bike">Garage index of the bike.</param>
    public RideLab(EngineContext context, int bike)
    {
        _ctx = context;
        _bike = bike;
        _ctx.Input.Source = _keys;
    }

    public BikeControl Bike { get; private set; } = null!;

    public BikeCamera Camera { get; private set; } = null!;

    public ScriptedInputSource Keys => _keys;

    private RigidBody Body => Bike.myRigidbody!;

    /// <summary>The bike alone on a wide flat tarmac field, at rest on its wheels, with the camera rig and ride controls.</summary>
    public void LoadPlane(Vector3? at = null)
    {
        Load(scene =>
        {
            var ground = scene.CreateObject("Ground");
            ground.Tag = BikeSurfaces.Street;
            ground.Transform.LocalPosition = new Vector3(0f, -0.5f, 4000f);
            ground.AddComponent<BoxCollider>().Size = new Vector3(9000f, 1f, 9000f);
            var bike = BikeTemplates.ForIndex(_bike).Build(scene.Context);
            bike.Transform.Position = at ?? new Vector3(0f, 0.02f, 0f);
            scene.Add(bike);
            RideCameraRig.Build(scene, bike);
        });
    }

    /// <summary>The test course with the bike at <paramref name="at"/>.</summary>
    public void LoadTrack(Vector3 at)
    {
        Load(scene =>
        {
            BikeTestTrackScene.Build(scene, BikeTemplates.ForIndex(_bike), demoRide: false);
            scene.Context.FindWithTag("Player")!.Transform.SetPositionAndRotation(at, Quaternion.Identity);
        });
    }

    private void Load(Action<Scene> build)
    {
        ReleaseAll();
        string name = "RideLab" + Interlocked.Increment(ref _sceneCount);
        _ctx.Scenes.Register(name, build);
        _ctx.Scenes.LoadNow(name);
        Bike = _ctx.FindObjectOfType<BikeControl>()!;
        Camera = _ctx.FindObjectOfType<BikeCamera>()!;
        LowestCamera = float.PositiveInfinity;
        Step();
    }

    /// <summary>The follow camera's lowest clearance over the ground seen by <see cref="Step"/> since the last load.</summary>
    public float LowestCamera { get; private set; } = float.PositiveInfinity;

    public void Step()
    {
        _ctx.RunFrame(Frame);
        if (Camera.Switch == 0 && !Camera.isInStunt && !Camera.stopFollowing)
        {
            LowestCamera = MathF.Min(LowestCamera, CameraClearance(_ctx, Camera));
        }
    }

    public void Run(float seconds, Action? each = null)
    {
        for (float t = 0f; t < seconds; t += Frame)
        {
            each?.Invoke();
            Step();
        }
    }

    /// <summary>Runs until <paramref name="until"/> holds or <paramref name="maxSeconds"/> pass; returns the seconds run.</summary>
    public float RunUntil(Func<bool> until, float maxSeconds, Action? each = null)
    {
        float t = 0f;
        while (t < maxSeconds && !until())
        {
            each?.Invoke();
            Step();
            t += Frame;
        }
        return t;
    }

    private void ReleaseAll()
    {
        foreach (var k in new[] { Key.W, Key.S, Key.A, Key.D, Key.Space, Key.RightShift })
        {
            _keys.Release(k);
        }
    }

    private void Hold(Key key, bool held)
    {
        if (held)
        {
            _keys.Press(key);
        }
        else
        {
            _keys.Release(key);
        }
    }

    /// <summary>Ground speed in metres per second along the ground plane.</summary>
    private float PlanarSpeed => new Vector2(Body.Velocity.X, Body.Velocity.Z).Length();

    /// <summary>Angle between the bike's heading and its direction of travel, degrees.</summary>
    public float BodySlip
    {
        get
        {
            var v = Body.Velocity;
            var f = Bike.Transform.Forward;
            var vp = new Vector2(v.X, v.Z);
            var fp = new Vector2(f.X, f.Z);
            if (vp.Length() < 2f || fp.Length() < 1e-3f)
            {
                return 0f;
            }
            float c = Vector2.Dot(Vector2.Normalize(vp), Vector2.Normalize(fp));
            return MathF.Acos(Math.Clamp(c, -1f, 1f)) * MathX.Rad2Deg;
        }
    }

    private float Yaw => Bike.Transform.EulerAngles.Y;

    private float PitchAngle => MathX.WrapAngle180(Bike.Transform.EulerAngles.X);

    /// <summary>Holds the keyboard throttle on and off around <paramref name="speed"/>, the way a rider keeps a speed.</summary>
    private void Cruise(float speed) => Hold(Key.W, Bike.speed < speed);

    /// <summary>Full throttle from standstill on the plane for <paramref name="seconds"/>, with or without the boost key.</summary>
    public LabLaunch Launch(bool boost, float seconds = 60f)
    {
        LoadPlane();
        Hold(Key.W, true);
        Hold(Key.RightShift, boost);
        float t = 0f;
        float to50 = float.NaN, to100 = float.NaN, to150 = float.NaN, at30 = float.NaN, slip = float.NaN;
        var shifts = new List<(int, float)>();
        int gear = Bike.currentGear;
        while (t < seconds)
        {
            Step();
            t += Frame;
            if (Bike.currentGear > gear)
            {
                shifts.Add((Bike.currentGear, Bike.speed));
            }
            gear = Bike.currentGear;
            if (float.IsNaN(slip) && t >= 0.5f)
            {
                slip = Bike.wheels[1].collider!.GetGroundHit(out var hit) ? hit.ForwardSlip : float.NaN;
            }
            if (float.IsNaN(to50) && Bike.speed >= 50f)
            {
                to50 = t;
            }
            if (float.IsNaN(to100) && Bike.speed >= 100f)
            {
                to100 = t;
            }
            if (float.IsNaN(to150) && Bike.speed >= 150f)
            {
                to150 = t;
            }
            if (float.IsNaN(at30) && t >= 30f)
            {
                at30 = Bike.speed;
            }
        }
        ReleaseAll();
        return new LabLaunch(to50, to100, to150, at30, Bike.speed, slip, shifts);
    }

    /// <summary>Reaches <paramref name="speed"/> on the plane, riding straight.</summary>
    private bool ReachSpeed(float speed)
    {
        LoadPlane();
        Hold(Key.W, true);
        RunUntil(() => Bike.speed >= speed, 60f);
        return Bike.speed >= speed;
    }

    /// <summary>Brakes from <paramref name="from"/> to a stop: the distance in metres and the peak deceleration in g.</summary>
    public (float Metres, float PeakG) Brake(LabBrake how, float from = 100f)
    {
        if (!ReachSpeed(from))
        {
            return (float.NaN, float.NaN);
        }
        Hold(Key.W, false);
        Hold(how == LabBrake.BackPedal ? Key.S : Key.Space, how != LabBrake.Coast);
        var start = Bike.Transform.Position;
        float peak = 0f;
        var last = Body.Velocity;
        RunUntil(() => PlanarSpeed < 0.3f, 60f, () =>
        {
            var v = Body.Velocity;
            peak = MathF.Max(peak, (new Vector2(last.X, last.Z).Length() - new Vector2(v.X, v.Z).Length()) / Frame / G);
            last = v;
        });
        ReleaseAll();
        var d = Bike.Transform.Position - start;
        return (new Vector2(d.X, d.Z).Length(), peak);
    }

    /// <summary>
    /// Holds <paramref name="speed"/> and turns for <paramref name="seconds"/>: with the steer key held when
    /// <paramref name="steer"/> is null, else with that level given to the ride controls' steering entry point.
    /// </summary>
    public LabTurn Turn(float speed, float? steer, float seconds = 6f)
    {
        if (!ReachSpeed(speed))
        {
            return new LabTurn(speed, steer ?? 1f, float.NaN, float.NaN, float.NaN);
        }
        var controls = _ctx.FindObjectOfType<RideControls>()!;
        if (steer is float level)
        {
            controls.Enabled = false;
        }
        Hold(Key.D, steer == null);
        float worst = 0f;
        float leanSum = 0f, latSum = 0f;
        int n = 0;
        Run(seconds, () =>
        {
            if (steer is float lv)
            {
                Camera.BikeSteer(lv);
                Camera.BikeAccelForward(Bike.speed < speed ? 1f : 0f);
            }
            else
            {
                Cruise(speed);
            }
        });
        // Settled: measure over one more stretch.
        Run(2f, () =>
        {
            if (steer is float lv)
            {
                Camera.BikeAccelForward(Bike.speed < speed ? 1f : 0f);
            }
            else
            {
                Cruise(speed);
            }
            worst = MathF.Max(worst, BodySlip);
            float rate = Body.AngularVelocity.Y;
            leanSum += MathF.Abs(Bike.MotorRotation);
            latSum += MathF.Abs(rate * PlanarSpeed) / G;
            n++;
        });
        controls.Enabled = true;
        ReleaseAll();
        return new LabTurn(speed, steer ?? 1f, worst, leanSum / Math.Max(1, n), latSum / Math.Max(1, n));
    }

    /// <summary>The worst body slip over a held-key turn at <paramref name="speed"/>, from the first moment of steering.</summary>
    public float KeyboardSlip(float speed, float seconds = 6f)
    {
        if (!ReachSpeed(speed))
        {
            return float.NaN;
        }
        Hold(Key.D, true);
        float worst = 0f;
        Run(seconds, () =>
        {
            Cruise(speed);
            worst = MathF.Max(worst, BodySlip);
        });
        ReleaseAll();
        return worst;
    }

    /// <summary>The first steer level (in steps of 0.05) given to the steering entry point that passes 15° of body slip at <paramref name="speed"/>; NaN if none does.</summary>
    public float SpinOutLevel(float speed)
    {
        for (float level = 0.1f; level <= 1.001f; level += 0.1f)
        {
            var turn = Turn(speed, level, 4f);
            if (turn.MaxBodySlip > 15f)
            {
                return level;
            }
        }
        return float.NaN;
    }

    /// <summary>
    /// Turning gently at <paramref name="speed"/>, the throttle is let go: the front wheel's worst surface speed
    /// against the ground speed over the next two seconds (1 = rolling freely, 0 = locked).
    /// </summary>
    public float LiftOffFrontRatio(float speed = 100f)
    {
        if (!ReachSpeed(speed))
        {
            return float.NaN;
        }
        var controls = _ctx.FindObjectOfType<RideControls>()!;
        controls.Enabled = false;
        float gentle = 0.5f * RideInputShaping.SteerLimit(speed, Bike.bikeSetting.maxSteerAngle, 1.46f, controls.tuning.CorneringG);
        Camera.BikeAccelForward(1f);
        Camera.BikeSteer(gentle);
        Run(1.5f, () => Camera.BikeAccelForward(Bike.speed < speed ? 1f : 0f));
        Camera.BikeAccelForward(0f);
        float worst = 1f;
        var front = Bike.wheels[0].collider!;
        Run(2f, () =>
        {
            if (front.GetGroundHit(out var hit) && PlanarSpeed > 5f)
            {
                float surface = front.Rpm * 2f * MathF.PI / 60f * front.Radius;
                float ground = Vector3.Dot(Body.Velocity, hit.ForwardDir);
                worst = MathF.Min(worst, surface / ground);
            }
        });
        controls.Enabled = true;
        return worst;
    }

    /// <summary>A 0.1 s tap of the steer key while riding straight at <paramref name="speed"/>: the largest heading rate (°/s) from 1 s after the tap on.</summary>
    public float HeadingRateAfterTap(float speed)
    {
        if (!ReachSpeed(speed))
        {
            return float.NaN;
        }
        Run(1f, () => Cruise(speed));
        Hold(Key.D, true);
        Run(0.1f, () => Cruise(speed));
        Hold(Key.D, false);
        Run(1f, () => Cruise(speed));
        float worst = 0f;
        float last = Yaw;
        Run(2f, () =>
        {
            Cruise(speed);
            float yaw = Yaw;
            worst = MathF.Max(worst, MathF.Abs(MathX.DeltaAngle(last, yaw)) / Frame);
            last = yaw;
        });
        ReleaseAll();
        return worst;
    }

    /// <summary>Drops the bike from <paramref name="height"/> metres (tyres above the ground) on the plane and watches it land.</summary>
    public LabLanding Drop(float height = 1f)
    {
        LoadPlane(new Vector3(0f, height + 0.02f, 0f));
        return WatchLanding(4f);
    }

    /// <summary>Over the test course's kicker and gap at <paramref name="speed"/> (a jump that lands on the far ramp); the landing.</summary>
    public LabLanding Kicker(float speed = 60f)
    {
        LoadTrack(new Vector3(0f, 0.02f, 20f));
        RunUntil(() => Bike.Transform.Position.Z > BikeTestTrackScene.LipZ - 1f, 30f, () => Cruise(speed));
        Hold(Key.W, false);
        var landing = WatchLanding(4f);
        ReleaseAll();
        return landing;
    }

    /// <summary>Waits for the bike to leave the ground and touch it again, then watches <paramref name="seconds"/> of the landing.</summary>
    private LabLanding WatchLanding(float seconds)
    {
        // Wait until both wheels have left the ground, then until one touches.
        RunUntil(() => !Bike.wheels[0].collider!.IsGrounded && !Bike.wheels[1].collider!.IsGrounded, 2f);
        RunUntil(() => Bike.wheels[0].collider!.IsGrounded || Bike.wheels[1].collider!.IsGrounded, 6f);
        var pitches = new Queue<float>();
        var velocities = new Queue<Vector3>();
        float worstPitch = 0f;
        float peak = 0f;
        float stepPeak = 0f;
        var last = Body.Velocity;
        long lastStep = _ctx.Clock.PhysicsStepCount;
        bool rebounded = false;
        bool wasDown = false;
        velocities.Enqueue(last);
        Run(seconds, () =>
        {
            var v = Body.Velocity;
            // Per physics step: a frame without a step has not moved the body at all.
            long steps = _ctx.Clock.PhysicsStepCount - lastStep;
            if (steps > 0)
            {
                var dv = (v - last) / (steps * _ctx.Clock.FixedDeltaTime) - Physics.Gravity;
                stepPeak = MathF.Max(stepPeak, dv.Length() / G);
            }
            last = v;
            lastStep = _ctx.Clock.PhysicsStepCount;
            // Over 50 ms (three frames): what the rider's body feels, not a single step's spike.
            if (velocities.Count == 3)
            {
                var avg = (v - velocities.Dequeue()) / (3f * Frame) - Physics.Gravity;
                peak = MathF.Max(peak, avg.Length() / G);
            }
            velocities.Enqueue(v);
            if (v.Y < -0.2f)
            {
                wasDown = true;
            }
            else if (wasDown && v.Y > 0.05f)
            {
                rebounded = true;
            }
            float p = PitchAngle;
            foreach (var q in pitches)
            {
                worstPitch = MathF.Max(worstPitch, MathF.Abs(MathX.DeltaAngle(q, p)));
            }
            pitches.Enqueue(p);
            while (pitches.Count > 3)
            {
                pitches.Dequeue();
            }
        });
        // At rest: does either suspension sit on its stop?
        bool bottomed = false;
        bool settled = Body.Velocity.Length() < 0.3f || Bike.speed > 5f;
        for (int i = 0; i < 2; i++)
        {
            var c = Bike.wheels[i].collider!;
            bottomed |= c.SuspensionCompression >= c.SuspensionDistance - 0.005f;
        }
        return new LabLanding(worstPitch, peak, stepPeak, bottomed, rebounded, settled);
    }

    private PhysicsWorld Physics => _ctx.Physics;

    /// <summary>Holds the back pedal until reversing, then the worst distance of either foot from its peg (metres) over two seconds of reversing.</summary>
    public float FeetFromPegsReversing()
    {
        LoadPlane();
        Run(0.5f);
        Hold(Key.S, true);
        RunUntil(() => Bike.Backward && Bike.currentGear == 0 && Bike.speed > 3f, 8f);
        float worst = 0f;
        var rider = Bike.bikeSetting.bikerMan!.Owner.GetComponent<BikeAnimation>()!;
        var rig = rider.animator!.Rig!;
        Run(2f, () =>
        {
            worst = MathF.Max(worst, Vector3.Distance(rig.LeftFoot!.Position, rider.IKPoints.leftFoot!.Position));
            worst = MathF.Max(worst, Vector3.Distance(rig.RightFoot!.Position, rider.IKPoints.rightFoot!.Position));
        });
        ReleaseAll();
        return worst;
    }

    /// <summary>Rolling slowly with the steer key held to full lock: the worst distance of either hand from its grip (metres).</summary>
    public float HandsFromGripsAtFullLock()
    {
        LoadPlane();
        Hold(Key.W, true);
        RunUntil(() => Bike.speed > 8f, 5f);
        Hold(Key.W, false);
        Hold(Key.A, true);
        Run(1.5f);
        var rider = Bike.bikeSetting.bikerMan!.Owner.GetComponent<BikeAnimation>()!;
        var rig = rider.animator!.Rig!;
        float worst = 0f;
        Run(1f, () =>
        {
            worst = MathF.Max(worst, Vector3.Distance(rig.LeftHand!.Position, rider.IKPoints.leftHand!.Position));
            worst = MathF.Max(worst, Vector3.Distance(rig.RightHand!.Position, rider.IKPoints.rightHand!.Position));
        });
        ReleaseAll();
        return worst;
    }

    /// <summary>The follow camera's height over the ground right under it (cast down from well above the camera, past the bike's and the rig's layers).</summary>
    public static float CameraClearance(EngineContext ctx, BikeCamera cam)
    {
        var p = cam.Transform.Position;
        var pivot = cam.cameraPivot;
        if (pivot != null)
        {
            p = pivot.Position;
        }
        int mask = ~(1 << BikeFactory.BikeLayer) & ~(1 << 2);
        if (ctx.Physics.Raycast(p + new Vector3(0f, 30f, 0f), -Vector3.UnitY, out var hit, 200f, mask))
        {
            return p.Y - hit.Point.Y;
        }
        return float.PositiveInfinity;
    }
}
