using System.Numerics;
using MotoStunt.Engine;
using MotoStunt.Game.Bike;
using MotoStunt.Game.Content.UI;

namespace MotoStunt.Game.Content.Bikes;

/// <summary>What <see cref="RideCameraRig.Build"/> made: the rig, its camera and the on-screen ride controls.</summary>
public sealed record BikeRigParts(BikeCamera Camera, Camera View, RideControls Controls, SceneObject Hud);

/// <summary>
/// Builds the ride's camera rig (rig → pivot → camera, with a small trigger body so the slope markers reach it),
/// the gauges (speed, gear, tachometer, boost) and the on-screen ride controls wired to the rig's entry points.
/// The gameplay scene and the test course both use it.
/// </summary>
public static class RideCameraRig
{
    /// <summary>Layers the follow camera keeps its view clear of (the course geometry).</summary>
    public const int LineOfSightMask = 1 << 0;

    public static BikeRigParts Build(Scene scene, SceneObject? target = null)
    {
        var (cam, view) = Rig(scene, far: 900f);
        var rigObj = cam.Owner;
        rigObj.Layer = 2;
        cam.lineOfSightMask = LineOfSightMask;
        cam.target = target?.Transform;

        // A weightless trigger ball: the slope markers of the course report to the rig through it. The body is
        // dynamic (static and kinematic bodies do not meet static markers) and is placed by the rig every frame.
        var body = rigObj.AddComponent<RigidBody>();
        body.UseGravity = false;
        body.Mass = 1f;
        var ball = rigObj.AddComponent<SphereCollider>();
        ball.Radius = 0.4f;
        ball.IsTrigger = true;

        var hud = BuildHud(scene, cam, out var controls);
        return new BikeRigParts(cam, view, controls, hud);
    }

    /// <summary>
    /// The follow rig itself: "BikeCameraRig" with the <see cref="BikeCamera"/> that moves it, its
    /// "CameraPivot", and on that the "MainCamera" that sees <paramref name="far"/> metres.
    /// </summary>
    public static (BikeCamera Rig, Camera View) Rig(Scene scene, float far)
    {
        var rigObj = scene.CreateObject("BikeCameraRig");
        var pivot = rigObj.CreateChild("CameraPivot");
        var view = SceneCameras.Add(pivot.CreateChild("MainCamera"), 60f, far);
        // Bloom and motion blur, drawn at high quality while switched on in the settings.
        view.Owner.AddComponent<MobileBloom>();
        view.Owner.AddComponent<FastMotionBlur>();
        var cam = rigObj.AddComponent<BikeCamera>();
        cam.cameraPivot = pivot.Transform;
        return (cam, view);
    }

    private static SceneObject BuildHud(Scene scene, BikeCamera cam, out RideControls controls)
    {
        var canvas = UiBuilder.Canvas(scene, "RideHud", sortOrder: 5);
        var root = canvas.Owner;

        // Gauges, top left: tachometer dial with needle, speed, gear and the boost bar.
        var gauge = UiBuilder.Panel(root, "Gauges", UiPlace.TopLeft(300f, 230f, 24f, 24f));
        gauge.CornerRadius = 24f;
        var dial = UiBuilder.Image(gauge.Owner, "TachoDial", UiPlace.At(new Vector2(0.28f, 0.4f), new Vector2(146f, 146f)), UiStyle.Inset, Sprite.Circle());
        var revs = UiBuilder.Image(dial.Owner, "TachoArc", UiPlace.Fill(6f), UiStyle.Accent, Sprite.Circle());
        revs.GradientBottom = UiStyle.AccentBottom;
        revs.FillMethod = FillMethod.Radial360;
        revs.FillOrigin = 2;
        revs.FillAmount = 0f;
        UiBuilder.Image(dial.Owner, "TachoFace", UiPlace.Fill(20f), UiStyle.Panel, Sprite.Circle());
        // Ticks every 1000 rpm along the arc, and the needle, turned by the rig about the dial's centre.
        for (int i = 0; i <= 5; i++)
        {
            var tick = DialMark(dial.Owner, "Tick" + i, 3f, 10f, 64f, UiStyle.TextColor.WithAlpha(0.8f));
            tick.Transform.LocalRotation = MathX.Euler(0f, 0f, -BikeCamera.NeedleAngleFor(i * 1000f));
        }
        var needle = DialMark(dial.Owner, "TachoNeedle", 6f, 72f, 60f, RideHudLook.Needle);
        needle.GradientBottom = RideHudLook.NeedleBottom;
        UiBuilder.Image(dial.Owner, "NeedleHub", UiPlace.At(new Vector2(0.5f), new Vector2(16f, 16f)), UiStyle.Gold, Sprite.Circle());
        // The needle never sweeps the lower right quarter of the dial, so the unit sits there.
        UiBuilder.Label(dial.Owner, "RpmLabel", "x1000", UiPlace.At(new Vector2(0.69f, 0.64f), new Vector2(50f, 20f), pivot: new Vector2(0.5f)), UiStyle.SmallSize * 0.8f, colour: UiStyle.TextMuted);
        var speed = UiBuilder.Label(gauge.Owner, "Speed", "0", UiPlace.At(new Vector2(0.8f, 0.22f), new Vector2(110f, 56f)), 50f);
        UiBuilder.Label(gauge.Owner, "SpeedUnit", "SPEED", UiPlace.At(new Vector2(0.8f, 0.4f), new Vector2(100f, 24f)), UiStyle.SmallSize, colour: UiStyle.TextMuted);
        var gearBox = UiBuilder.Image(gauge.Owner, "GearBox", UiPlace.At(new Vector2(0.8f, 0.62f), new Vector2(44f, 44f)), UiStyle.Inset);
        gearBox.CornerRadius = 10f;
        var gear = UiBuilder.Label(gearBox.Owner, "Gear", "N", UiPlace.Fill(2f), 34f);
        UiBuilder.Label(gauge.Owner, "BoostLabel", "BOOST", UiPlace.At(new Vector2(0.5f, 0.82f), new Vector2(260f, 20f)), UiStyle.SmallSize * 0.8f, colour: UiStyle.TextMuted);
        var boost = UiBuilder.ProgressBar(gauge.Owner, "BoostBar", UiPlace.At(new Vector2(0.5f, 0.92f), new Vector2(260f, 14f)), 1f);
        cam.BikeUI.tachometerNeedle = needle;
        cam.BikeUI.speedText = speed;
        cam.BikeUI.GearText = gear;
        cam.BikeUI.barShiftGUI = boost;
        var revGauge = root.AddComponent<RevArc>();
        revGauge.arc = revs;
        revGauge.bikeCamera = cam;

        // On-screen ride controls: steering bottom left, pedals, brake and boost bottom right.
        controls = root.AddComponent<RideControls>();
        controls.bikeCamera = cam;
        controls.leftButton = UiBuilder.IconButton(root, "SteerLeft", "arrow_left", UiPlace.BottomLeft(120f, 120f, 30f, -30f));
        controls.rightButton = UiBuilder.IconButton(root, "SteerRight", "arrow_right", UiPlace.BottomLeft(120f, 120f, 170f, -30f));
        controls.backButton = UiBuilder.IconButton(root, "BackPedal", "brake", UiPlace.BottomRight(110f, 110f, -36f, -30f), style: RideHudLook.BackPedal);
        controls.throttleButton = UiBuilder.IconButton(root, "Throttle", "arrow_up", UiPlace.BottomRight(120f, 120f, -30f, -156f), style: RideHudLook.Throttle);
        controls.brakeButton = UiBuilder.IconButton(root, "HandBrake", "arrow_down", UiPlace.BottomRight(100f, 100f, -170f, -36f), style: RideHudLook.HandBrake);
        controls.boostButton = UiBuilder.IconButton(root, "Boost", "boost", UiPlace.BottomRight(100f, 100f, -176f, -166f), style: RideHudLook.Boost);
        foreach (var b in new[] { controls.leftButton, controls.rightButton, controls.backButton, controls.throttleButton, controls.brakeButton, controls.boostButton })
        {
            RideHudLook.SeeThrough(b);
        }

        // Camera view, reset and lights, top right.
        UiBuilder.Button(root, "CameraView", "CAM", UiPlace.TopRight(90f, 56f, -24f, 24f), cam.CameraSwitch, ButtonStyle.Secondary, UiStyle.SmallSize);
        UiBuilder.IconButton(root, "ResetBike", "retry", UiPlace.TopRight(56f, 56f, -126f, 24f), cam.RestBike);
        UiBuilder.Button(root, "Lights", "LIGHTS", UiPlace.TopRight(110f, 56f, -194f, 24f), cam.PoliceLightSwitch, ButtonStyle.Secondary, UiStyle.SmallSize);
        return root;
    }

    /// <summary>
    /// A thin rounded bar that stands upright on the dial with its outer end <paramref name="reach"/> pixels
    /// above the dial's centre; it turns about that centre (a tick, or the needle with a short tail).
    /// </summary>
    internal static Image DialMark(SceneObject dial, string name, float width, float length, float reach, Color colour)
    {
        var mark = UiBuilder.Image(dial, name, UiPlace.At(new Vector2(0.5f), new Vector2(width, length), pivot: new Vector2(0.5f, reach / length)), colour);
        mark.CornerRadius = width * 0.5f;
        mark.RaycastTarget = false;
        return mark;
    }
}

/// <summary>Fills the tachometer's arc up to the needle (the needle itself is turned by the camera rig).</summary>
public sealed class RevArc : Component
{
    public Image? arc;
    public BikeCamera? bikeCamera;

    protected override void OnLateFrame()
    {
        var cam = bikeCamera;
        var bike = cam?.bikeScript;
        if (cam == null || bike == null)
        {
            return;
        }
        if (arc != null)
        {
            arc.FillAmount = FillFor(cam.thisAngle);
        }
    }

    /// <summary>
    /// The share of the ring filled clockwise from the bottom of the dial up to the needle at
    /// <paramref name="needleAngle"/> (the rig's angle, clockwise from straight up): the needle's tip leads the arc.
    /// </summary>
    public static float FillFor(float needleAngle) => MathX.Clamp01((needleAngle + 180f) / 360f);
}
