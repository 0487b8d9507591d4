using System.Numerics;
using MotoStunt.Engine;
using MotoStunt.Game.Core;

namespace MotoStunt.Game.Bike;

/// <summary>The ride gauges the camera rig refreshes each frame.</summary>
public sealed class BikeUIClass
{
    /// <summary>The rev-counter needle, rotated.</summary>
    public Image? tachometerNeedle;

    /// <summary>The boost gauge, filled.</summary>
    public Image? barShiftGUI;
    public Text? speedText;
    public Text? GearText;
}

/// <summary>
/// The camera rig of a ride: follows the bike from behind with smoothed angles, widens its field of view with
/// speed, shows the gauges, and offers the entry points the ride controls call (throttle, back pedal, steer,
/// hand brake, boost, camera view, reset, lights). Track triggers steer it into stunt views or an offset pivot.
/// </summary>
public sealed class BikeCamera : Component
{
    static BikeCamera() => GameSingletons.Register(() => isNoseUsed = false);

    /// <summary>Set by the bike while boosting: forces the wide field of view. Shared by every rig.</summary>
    public static bool isNoseUsed;

    public Transform? target;
    public Transform? BikerMan;
    public float smooth = 0.3f;
    public float distance = 5f;
    public float height = 1f;
    public float Angle = 20f;
    public Transform? cameraPivot;
    public List<Transform> cameraSwitchView = [];
    public BikeUIClass BikeUI = new();
    public float camMaxFov = 80f;
    public int lineOfSightMask;
    public float yVelocity;
    public float xVelocity;
    public int Switch;
    public int gearst;
    public float thisAngle = -150f;
    public float restTime;
    public Camera? thisCamera;
    public RigidBody? myRigidbody;
    public BikeControl? bikeScript;
    public int PLValue;
    public Vector3 newPivotPos = Vector3.Zero;
    public Quaternion newPivotRotation = Quaternion.Identity;
    public bool stopFollowing;
    public bool isInStunt;
    public Transform? camPos;
    public int yAngle = 20;
    public float oldyAngleValue;

    /// <summary>Told of every ride-control input that reaches the rig (the ride's recording); null when nothing records.</summary>
    public Replays.IRideInputSink? inputSink;

    /// <summary>Whether the rig reads its own shortcut keys (reset, restart, lights, camera view); a replay's playback turns them off.</summary>
    public bool readsKeys = true;

    /// <summary>The player's offsets of distance, height, field of view, smoothing and the starting view (neutral by default).</summary>
    public CameraOptions Options = new();

    /// <summary>The player's keys for reset, restart and camera view; the defaults are G, R and C.</summary>
    public RideBindings? Bindings;

    /// <summary>The least height the follow view keeps over the ground right under the camera, metres.</summary>
    public float minGroundHeight = 0.5f;

    /// <summary>Layers that count as ground for <see cref="minGroundHeight"/> (the bike's and the rig's own layers never do).</summary>
    public int groundMask = ~0;

    private static readonly Color GearGreen = new(0.35f, 0.95f, 0.4f, 1f);
    private static readonly Color GearRed = new(1f, 0.3f, 0.25f, 1f);
    private static readonly string[] NumberTexts = BuildNumberTexts(1000);
    private bool _warnedNoRider;
    private bool _startViewTaken;
    private DisplayOptions? _display;

    protected override void OnCreate()
    {
        thisCamera = Owner.GetComponentInChildren<Camera>(includeHidden: true);
        var settings = RideSettings.For(Context);
        Options = settings.Camera;
        Bindings = settings.Bindings;
    }

    protected override void OnStart()
    {
        if (target != null)
        {
            TakeTarget(target, null);
        }
    }

    private void TakeTarget(Transform t, Transform? rider)
    {
        target = t;
        bikeScript = t.Owner.GetComponent<BikeControl>();
        myRigidbody = t.Owner.GetComponent<RigidBody>();
        if (bikeScript != null)
        {
            cameraSwitchView = bikeScript.bikeSetting.cameraSwitchView;
            BikerMan = rider ?? bikeScript.bikeSetting.bikerMan ?? BikerMan;
            if (!_startViewTaken)
            {
                // The ride starts in the player's chosen view, or follows when the bike has no such mount point.
                _startViewTaken = true;
                Switch = Options.StartView <= cameraSwitchView.Count ? Options.StartView : 0;
            }
        }
        else if (rider != null)
        {
            BikerMan = rider;
        }
    }

    protected override void OnLateFrame()
    {
        float dt = Context.Clock.FrameDeltaTime;

        // 1. Find the bike.
        if (target == null || target.Owner.IsDestroyed)
        {
            target = null;
            var player = Context.FindWithTag("Player");
            if (player != null)
            {
                var rider = Context.FindWithTag("Rider");
                if (rider == null && !_warnedNoRider)
                {
                    _warnedNoRider = true;
                    Context.Log.Warning("The bike tagged \"Player\" has no rider tagged \"Rider\".");
                }
                TakeTarget(player.Transform, rider?.Transform);
            }
            return;
        }

        // 2. The bike fell out of the course: only look at it.
        if (stopFollowing)
        {
            Transform.Rotation = MathX.LookRotation(target.Position - Transform.Position);
            return;
        }

        // 3. Stunt view.
        if (isInStunt)
        {
            var p = target.Position;
            var b = Vector3.Transform(-Vector3.UnitZ, Transform.Rotation);
            Transform.Position = new Vector3(p.X + 5f + 15f * b.X, p.Y + height + 15f * b.Y, p.Z + 15f * b.Z);
            if (camPos != null)
            {
                var e = camPos.LocalEulerAngles;
                Transform.EulerAngles = new Vector3(e.X, e.Y, 0f);
            }
            return;
        }

        // 4. Following: refresh the bike, read the shortcuts.
        bikeScript = target.Owner.GetComponent<BikeControl>();
        myRigidbody = target.Owner.GetComponent<RigidBody>();
        // Reset, restart and the camera view are the player's bindings (G, R and C by default); boost and the
        // hand brake are held inputs that the ride controls read from the same bindings.
        var input = Context.Input;
        var keys = readsKeys ? Bindings : null;
        if (keys != null && keys.Pressed(Context, RideAction.Reset))
        {
            RestBike();
        }
        if (keys != null && keys.Pressed(Context, RideAction.Reload))
        {
            Context.Scenes.Load(Context.Scenes.ActiveName);
        }
        if (readsKeys && input.GetKeyDown(Key.E))
        {
            PoliceLightSwitch();
        }

        // 5. Reset cool-down.
        if (restTime != 0f)
        {
            restTime = MathX.MoveTowards(restTime, 0f, dt);
        }

        // 6, 7. Gauges and field of view.
        ShowBikeUI();
        if (thisCamera != null)
        {
            thisCamera.FieldOfView = FieldOfViewFor(bikeScript?.speed ?? 0f, isNoseUsed) + Options.FovOffset;
        }

        // 8. Camera view key.
        if (keys != null && keys.Pressed(Context, RideAction.CameraView))
        {
            CameraSwitch();
        }

        // 9. Placement.
        if (bikeScript != null && bikeScript.crash && BikerMan != null)
        {
            Transform.Rotation = MathX.LookRotation(BikerMan.Position - Transform.Position);
        }
        else if (Switch != 0 && Switch - 1 < cameraSwitchView.Count)
        {
            var mount = cameraSwitchView[Switch - 1];
            Transform.Position = mount.Position;
            Transform.Rotation = Quaternion.Slerp(Transform.Rotation, mount.Rotation, MathX.Clamp01(dt * 5f));
        }
        else
        {
            Follow(dt);
        }

        // 10. Pivot easing.
        if (cameraPivot != null)
        {
            float f = MathX.Clamp01(dt * 5f);
            cameraPivot.LocalPosition = Vector3.Lerp(cameraPivot.LocalPosition, newPivotPos, f);
            cameraPivot.LocalRotation = Quaternion.Slerp(cameraPivot.LocalRotation, newPivotRotation, f);
        }
    }

    private void Follow(float dt)
    {
        var t = target!;
        var rigEuler = Transform.EulerAngles;
        var targetEuler = t.EulerAngles;
        float smoothTime = smooth * Options.SmoothingScale;
        float pitch = SmoothDampAngle(rigEuler.X, targetEuler.X + Angle, ref xVelocity, smoothTime, dt);
        bool boosting = bikeScript != null && bikeScript.shift;
        float nose = MathX.WrapAngle360(targetEuler.X);
        if (!boosting && nose > 10f && nose < 90f)
        {
            // A descent is looked at twice as steeply.
            pitch = SmoothDampAngle(rigEuler.X, 2f * targetEuler.X + Angle, ref xVelocity, smoothTime, dt);
        }
        float yaw = SmoothDampAngle(rigEuler.Y, targetEuler.Y, ref yVelocity, smoothTime, dt);
        Transform.EulerAngles = new Vector3(pitch, yaw, 0f);
        var back = Vector3.Transform(-Vector3.UnitZ, Transform.Rotation);
        var look = t.Position + new Vector3(0f, height * Options.HeightScale, 0f);
        float d = AdjustLineOfSight(look, back);
        Transform.Position = KeepAboveGround(look + back * d, look);
    }

    /// <summary>
    /// <paramref name="position"/>, raised where needed to stay <see cref="minGroundHeight"/> above the ground under
    /// it (a ramp's edge behind a climbing bike, a crest); the ground is looked for from the look point's height down.
    /// </summary>
    private Vector3 KeepAboveGround(Vector3 position, Vector3 look)
    {
        if (!(minGroundHeight > 0f) || target == null)
        {
            return position;
        }
        int mask = groundMask & ~(1 << target.Owner.Layer) & ~(1 << Owner.Layer);
        float top = MathF.Max(look.Y, position.Y) + 1f;
        var from = new Vector3(position.X, top, position.Z);
        if (Context.Physics.Raycast(from, -Vector3.UnitY, out var hit, top - position.Y + minGroundHeight + 1f, mask)
            && position.Y < hit.Point.Y + minGroundHeight)
        {
            position.Y = hit.Point.Y + minGroundHeight;
        }
        return position;
    }

    /// <summary>Field of view of the follow camera: 60 standing, widening by 1° per 10 speed to 90; 90 while boosting.</summary>
    public static float FieldOfViewFor(float speed, bool boosting) => boosting ? 90f : MathX.Clamp(speed / 10f + 60f, 60f, 90f);

    /// <summary>Tachometer needle angle for an engine speed: −175 at 0 rpm, pinned at 90 from 5300 rpm.</summary>
    public static float NeedleAngleFor(float rpm) => MathX.Clamp(rpm / 20f - 175f, -180f, 90f);

    /// <summary>Critically damped smoothing of an angle toward <paramref name="targetAngle"/> along the shorter way.</summary>
    public static float SmoothDampAngle(float current, float targetAngle, ref float velocity, float smoothTime, float dt)
    {
        float goal = current + MathX.DeltaAngle(current, targetAngle);
        return SmoothDamp(current, goal, ref velocity, smoothTime, dt);
    }

    private static float SmoothDamp(float current, float goal, ref float velocity, float smoothTime, float dt)
    {
        if (dt <= 0f)
        {
            return current;
        }
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - goal;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float result = goal + (change + temp) * exp;
        // Never overshoot the goal.
        if ((goal - current > 0f) == (result > goal))
        {
            result = goal;
            velocity = dt > 0f ? (result - goal) / dt : 0f;
        }
        return float.IsFinite(result) ? result : goal;
    }

    /// <summary>Takes the bike and its body from <see cref="target"/> if the first frame has not done so yet.</summary>
    private void Resolve()
    {
        if (target != null && !target.Owner.IsDestroyed)
        {
            bikeScript ??= target.Owner.GetComponent<BikeControl>();
            myRigidbody ??= target.Owner.GetComponent<RigidBody>();
        }
    }

    /// <summary>Throttle: the bike's forward pedal amount.</summary>
    public void BikeAccelForward(float amount)
    {
        inputSink?.Given(Replays.RideInputKind.Throttle, amount);
        Resolve();
        if (bikeScript != null)
        {
            bikeScript.accelFwd = amount;
        }
    }

    /// <summary>Back pedal (negative while pressed); a pressed back pedal adds air drag.</summary>
    public void BikeAccelBack(float amount)
    {
        inputSink?.Given(Replays.RideInputKind.Back, amount);
        Resolve();
        if (bikeScript != null)
        {
            bikeScript.accelBack = amount;
        }
        if (myRigidbody != null)
        {
            myRigidbody.Drag = amount < 0f ? 1f : 0f;
        }
    }

    /// <summary>Steering target in [−1, 1].</summary>
    public void BikeSteer(float amount)
    {
        inputSink?.Given(Replays.RideInputKind.Steer, amount);
        Resolve();
        if (bikeScript != null)
        {
            bikeScript.steerAmount = amount;
        }
    }

    /// <summary>Hand brake: brakes the bike and adds heavy drag while held.</summary>
    public void BikeHandBrake(bool HBrakeing)
    {
        inputSink?.Given(HBrakeing ? Replays.RideInputKind.HandBrakeOn : Replays.RideInputKind.HandBrakeOff, 0f);
        Resolve();
        if (bikeScript != null)
        {
            bikeScript.brake = HBrakeing;
        }
        if (myRigidbody != null)
        {
            myRigidbody.Drag = HBrakeing ? 5f : 0f;
        }
    }

    /// <summary>Boost button.</summary>
    public void BikeShift(bool Shifting)
    {
        inputSink?.Given(Shifting ? Replays.RideInputKind.BoostOn : Replays.RideInputKind.BoostOff, 0f);
        Resolve();
        if (bikeScript != null)
        {
            bikeScript.shift = Shifting;
        }
    }

    /// <summary>Next camera view: follow, then each mount point of the bike, then follow again.</summary>
    public void CameraSwitch()
    {
        inputSink?.Given(Replays.RideInputKind.CameraSwitch, 0f);
        Switch++;
        if (Switch > cameraSwitchView.Count)
        {
            Switch = 0;
        }
    }

    /// <summary>Puts a stuck or fallen bike back on its wheels: a hop and an upright turn. Acts once per 2 s.</summary>
    public void RestBike()
    {
        inputSink?.Given(Replays.RideInputKind.Reset, 0f);
        Resolve();
        if (restTime != 0f || myRigidbody == null)
        {
            return;
        }
        myRigidbody.AddForce(new Vector3(0f, 500000f, 0f), ForceMode.Force);
        myRigidbody.MoveRotation(MathX.Euler(0f, Transform.EulerAngles.Y, 0f));
        restTime = 2f;
    }

    /// <summary>Toggles the flashing lights of a bike that carries them.</summary>
    public void PoliceLightSwitch()
    {
        inputSink?.Given(Replays.RideInputKind.Lights, 0f);
        var lights = target?.Owner.GetComponent<PoliceLights>();
        if (lights == null)
        {
            return;
        }
        PLValue = PLValue == 0 ? 1 : 0;
        lights.activeLight = PLValue == 1;
    }

    /// <summary>Refreshes speed, gear, tachometer and boost gauge.</summary>
    public void ShowBikeUI()
    {
        var bike = bikeScript;
        if (bike == null)
        {
            return;
        }
        // The colour-safe palette swaps green and red for colours colour-blind players tell apart; the letter
        // and the number stay the second cue.
        var display = _display ??= DisplayOptions.For(Context);
        var good = display.Hud(GearGreen);
        var bad = display.Hud(GearRed);
        gearst = bike.currentGear;
        if (BikeUI.speedText != null)
        {
            BikeUI.speedText.Content = NumberText((int)bike.speed);
        }
        if (BikeUI.GearText != null)
        {
            var g = BikeUI.GearText;
            if (bike.bikeSetting.automaticGear)
            {
                if (gearst >= 1 && bike.speed > 1f)
                {
                    g.Color = good;
                    g.Content = NumberText(gearst);
                }
                else if (bike.speed > 1f)
                {
                    g.Color = bad;
                    g.Content = "R";
                }
                else
                {
                    g.Color = Color.White;
                    g.Content = "N";
                }
            }
            else if (bike.NeutralGear)
            {
                g.Color = Color.White;
                g.Content = "N";
            }
            else if (gearst == 0)
            {
                g.Color = bad;
                g.Content = "R";
            }
            else
            {
                g.Color = good;
                g.Content = NumberText(gearst);
            }
        }
        thisAngle = NeedleAngleFor(bike.motorRPM);
        if (BikeUI.tachometerNeedle != null)
        {
            BikeUI.tachometerNeedle.Transform.Rotation = MathX.Euler(0f, 0f, -thisAngle);
        }
        if (BikeUI.barShiftGUI != null)
        {
            BikeUI.barShiftGUI.FillAmount = bike.powerShift / 100f;
        }
    }

    /// <summary>Moves the camera pivot's targets (the finish trigger's offset view).</summary>
    public void SwitchPivotAngle(Vector3 positionToReach, Quaternion rotationToReach)
    {
        newPivotPos = positionToReach;
        newPivotRotation = rotationToReach;
    }

    /// <summary>The bike fell out of the course: from now on only look at it.</summary>
    public void StopFollow() => stopFollowing = true;

    /// <summary>Switches to the stunt view oriented like <paramref name="pos"/>.</summary>
    public void camToReachInStunt(Transform pos)
    {
        isInStunt = true;
        camPos = pos;
    }

    /// <summary>
    /// How far the camera may sit from <paramref name="target"/> along <paramref name="direction"/> before something
    /// on the line-of-sight layers blocks the view: the follow distance (scaled by the player's distance option) at most.
    /// </summary>
    public float AdjustLineOfSight(Vector3 target, Vector3 direction)
    {
        float far = distance * Options.DistanceScale;
        if (lineOfSightMask != 0 && Context.Physics.Raycast(target, direction, out var hit, far, lineOfSightMask))
        {
            return hit.Distance;
        }
        return far;
    }

    /// <summary>Slope markers: entering one lowers the camera pitch until its exit marker.</summary>
    protected override void OnTriggerEnter(Collider other)
    {
        var o = other.Owner;
        if (o.CompareTag("SlopeEnter") || o.Root.CompareTag("SlopeEnter"))
        {
            oldyAngleValue = Angle;
            Angle -= yAngle;
        }
        else if (o.CompareTag("SlopeExit") || o.Root.CompareTag("SlopeExit"))
        {
            Angle = oldyAngleValue;
        }
    }

    /// <summary>The frame step, called directly (benchmarks).</summary>
    internal void RunFrameStep() => OnLateFrame();

    private static string NumberText(int n) => n >= 0 && n < NumberTexts.Length ? NumberTexts[n] : n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static string[] BuildNumberTexts(int count)
    {
        var a = new string[count];
        for (int i = 0; i < count; i++)
        {
            a[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        return a;
    }
}

/// <summary>Per-bike follow distance and height of the scene's camera rig.</summary>
public sealed class BikeCameraConfig : Component
{
    public float distance = 4f;
    public float height = 1.5f;
    private BikeCamera? _camera;

    protected override void OnStart()
    {
        _camera = Context.FindObjectOfType<BikeCamera>();
        if (_camera != null)
        {
            _camera.height = height;
            _camera.distance = distance;
        }
    }
}
