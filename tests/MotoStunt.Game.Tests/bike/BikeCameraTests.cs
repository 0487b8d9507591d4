/*
 * Covers the ride camera rig: its view angle and position, the gauges it drives, and the entry
 * points through which controls reach the bike. Tests of the gauges switch the bike's own step off
 * and write its fields directly, so the rig shows known values after a few frames. Tests of
 * position build ground, banks, walls or trigger boxes with round numbers, from which the expected
 * distance follows. The remaining tests call the rig's methods and read the result on the bike or
 * its body, in some cases without running a frame.
 */
using System.Numerics;
using MotoStunt.Engine;
using MotoStunt.Game.Bike;
using MotoStunt.Game.Content.Bikes;
using MotoStunt.Game.Content.Scenes;

namespace MotoStunt.Game.Tests.Bike;

[Collection(SingletonCollection.Name)]
public sealed class BikeCameraTests : BikeTestBase
{
    /// <summary>
    /// The rows without boost fit 60 + speed / 10, capped at 90: a speed of 100 gives 70, and 300
    /// already reaches the cap. Boost gives 90 at any of the speeds tried, even standing still.
    /// </summary>
    [Theory]
    [InlineData(0f, false, 60f)]
    [InlineData(100f, false, 70f)]
    [InlineData(300f, false, 90f)]
    [InlineData(1000f, false, 90f)]
    [InlineData(0f, true, 90f)]
    [InlineData(50f, true, 90f)]
    public void FieldOfView_SpeedAndBoost_WidensFromSixtyToNinety(float speed, bool boosting, float expected)
    {
        Assert.Equal(expected, BikeCamera.FieldOfViewFor(speed, boosting), 3);
    }

    [Fact]
    public void FieldOfView_BikeBoosting_CameraShowsNinety()
    {
        LoadPlane();
        Run(0.1);
        var view = Cam.thisCamera!;
        Assert.Equal(60f, view.FieldOfView, 0);
        BikeCamera.isNoseUsed = true;
        Bike.Enabled = false; // the bike would clear the flag on its next frame
        Run(0.05);
        Assert.Equal(90f, view.FieldOfView, 1);
        // The flag is static and outlives this scene, so it is put back for the tests that follow.
        BikeCamera.isNoseUsed = false;
    }

    [Theory]
    [InlineData(0f, 0.5f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1.5f, 1.5f)]
    public void FollowView_GroundRisingBehindTheBike_KeepsTheCameraAboveIt(float minHeight, float expectedClearance)
    {
        // A bank behind the bike, higher than the follow view would sit, on a layer the line of sight ignores
        // (as a ramp's edge behind a climbing bike is).
        LoadScene(scene =>
        {
            var ground = scene.CreateObject("Ground");
            ground.Transform.LocalPosition = new Vector3(0f, -0.5f, 0f);
            ground.AddComponent<BoxCollider>().Size = new Vector3(400f, 1f, 400f);
            var bank = scene.CreateObject("Bank");
            bank.Layer = 3;
            // The bank's top is at 1.4 + 2.8 / 2 = 2.8 and it spans z from -15 to -3. The checks
            // below use these numbers, so they have to change together with the box.
            bank.Transform.LocalPosition = new Vector3(0f, 1.4f, -9f);
            bank.AddComponent<BoxCollider>().Size = new Vector3(20f, 2.8f, 12f);
            var bike = BikeTemplates.ForIndex(1).Build(scene.Context);
            scene.Add(bike);
            RideCameraRig.Build(scene, bike).Camera.minGroundHeight = minHeight;
        });
        Cam = Context.FindObjectOfType<BikeCamera>()!;
        Run(2);
        var p = Cam.Transform.Position;
        // Clearance means something only while the camera is over the bank, so its z is checked
        // first.
        Assert.True(p.Z < -3f && p.Z > -15f, $"camera over the bank, z {p.Z}");
        float clearance = p.Y - 2.8f;
        if (minHeight == 0f)
        {
            // With no minimum there is no exact height to expect. An upper bound shows that the
            // bank does need the minimum, since the camera otherwise ends up lower than the other
            // rows allow.
            Assert.True(clearance < 0.4f, $"without a minimum the camera skims the bank ({clearance})");
        }
        else
        {
            Assert.Equal(expectedClearance, clearance, 2);
        }
    }

    /// <summary>
    /// The angle is rpm / 20 - 175, capped at 90: 3500 gives 175 - 175 = 0, 5300 gives 265 - 175 =
    /// 90, and 9000 stays at 90.
    /// </summary>
    [Theory]
    [InlineData(0f, -175f)]
    [InlineData(3500f, 0f)]
    [InlineData(5300f, 90f)]
    [InlineData(9000f, 90f)]
    public void Tachometer_EngineSpeed_TurnsTheNeedle(float rpm, float angle)
    {
        LoadPlane();
        Bike.Enabled = false;
        Bike.motorRPM = rpm;
        Run(0.05);
        Assert.Equal(angle, Cam.thisAngle, 2);
        float z = MathX.WrapAngle180(Cam.BikeUI.tachometerNeedle!.Transform.EulerAngles.Z);
        // The transform turns the opposite way to `thisAngle`, hence the minus. Both sides are
        // wrapped to the same half-turn range, because Euler angles may read 185 where -175 is
        // meant.
        Assert.Equal(MathX.WrapAngle180(-angle), z, 1);
        // The painter turns the needle clockwise on screen by the rig's angle, and the arc fills up to it.
        Assert.Equal(0f, MathX.DeltaAngle(angle, Cam.BikeUI.tachometerNeedle.Rect.ScreenAngle), 1);
        var arc = Context.FindObjectOfType<RevArc>()!.arc!;
        // The arc is a fraction of a full circle counted from -180: the needle at 90 gives 270 /
        // 360 = 0.75, and at -175 it gives 5 / 360, a thin sliver.
        Assert.Equal((angle + 180f) / 360f, arc.FillAmount, 3);
    }

    /// <summary>
    /// Gear zero stands for both neutral and reverse. An automatic bike tells them apart by speed,
    /// with 0 reading N and 20 reading R; a manual one has `NeutralGear` set for N. Higher gears
    /// show their number.
    /// </summary>
    [Theory]
    [InlineData(true, 0, 0f, false, "N")]
    [InlineData(true, 0, 20f, false, "R")]
    [InlineData(true, 3, 20f, false, "3")]
    [InlineData(false, 0, 0f, true, "N")]
    [InlineData(false, 0, 20f, false, "R")]
    [InlineData(false, 2, 20f, false, "2")]
    public void Gauges_GearAndSpeed_ShowTheGearLabelSpeedAndBoost(bool automatic, int gear, float speed, bool neutral, string label)
    {
        LoadPlane(tune: b => b.bikeSetting.automaticGear = automatic);
        Bike.Enabled = false;
        Bike.currentGear = gear;
        Bike.speed = speed;
        Bike.NeutralGear = neutral;
        Bike.powerShift = 40f;
        Run(0.05);
        Assert.Equal(label, Cam.BikeUI.GearText!.Content);
        Assert.Equal(((int)speed).ToString(System.Globalization.CultureInfo.InvariantCulture), Cam.BikeUI.speedText!.Content);
        // The boost reserve runs to 100, so 40 fills the bar to 0.4.
        Assert.Equal(0.4f, Cam.BikeUI.barShiftGUI!.FillAmount, 3);
    }

    [Fact]
    public void CameraSwitch_KeyC_CyclesFollowThenEachMountThenFollow()
    {
        var keys = new ScriptedInputSource();
        LoadPlane();
        Context.Input.Source = keys;
        Assert.Equal(2, Cam.cameraSwitchView.Count);
        var seen = new List<int>();
        for (int i = 0; i < 3; i++)
        {
            // Press and release each get a frame of their own, so every round is a new key press
            // rather than one long hold.
            keys.Press(Key.C);
            Context.RunFrame(1 / 60.0);
            keys.Release(Key.C);
            Context.RunFrame(1 / 60.0);
            seen.Add(Cam.Switch);
        }
        // Zero is the follow view and the two mounts are 1 and 2, so the third press wraps round
        // to zero.
        Assert.Equal([1, 2, 0], seen);
    }

    [Fact]
    public void CameraSwitch_MountView_PutsTheRigOnTheMountPoint()
    {
        LoadPlane();
        // One switch from the follow view selects view 1, which is entry 0 of the mount list.
        Cam.CameraSwitch();
        Run(0.1);
        Assert.True(Vector3.Distance(Cam.cameraSwitchView[0].Position, Cam.Transform.Position) < 0.01f);
    }

    [Fact]
    public void RestBike_TwiceWithinTwoSeconds_ActsOnce()
    {
        LoadPlane();
        Run(0.5);
        Cam.RestBike();
        Run(0.05);
        Assert.True(Body.Velocity.Y > 3f, "the first reset lifts the bike");
        Assert.Equal(2f, Cam.restTime, 1);
        Run(1.0);
        // About 0.95 s of the two seconds is left here. The refused call must leave the countdown
        // exactly as it was, so no frame is run between the two reads.
        float before = Cam.restTime;
        Cam.RestBike();
        Assert.Equal(before, Cam.restTime);
        // Outlasts the rest of the countdown, which stops at zero instead of going negative; the
        // next call is then accepted and starts it at 2 again.
        Run(1.5);
        Assert.Equal(0f, Cam.restTime);
        Cam.RestBike();
        Assert.Equal(2f, Cam.restTime);
    }

    [Fact]
    public void HandBrakeAndBackPedal_EntryPoints_SetTheBikesInputsAndDrag()
    {
        LoadPlane();
        Cam.BikeHandBrake(true);
        Assert.True(Bike.brake);
        // Drag changes inside the call, so no frame is needed: 5 for the hand brake, 1 for the
        // back pedal, and 0 once either is released.
        Assert.Equal(5f, Body.Drag);
        Cam.BikeHandBrake(false);
        Assert.Equal(0f, Body.Drag);
        Cam.BikeAccelBack(-1f);
        Assert.Equal((-1f, 1f), (Bike.accelBack, Body.Drag));
        Cam.BikeAccelBack(0f);
        Assert.Equal(0f, Body.Drag);
        Cam.BikeSteer(-0.5f);
        Cam.BikeAccelForward(0.8f);
        Cam.BikeShift(true);
        Assert.Equal((-0.5f, 0.8f, true), (Bike.steerAmount, Bike.accelFwd, Bike.shift));
    }

    [Fact]
    public void EntryPoints_BeforeTheRigsFirstFrame_StillReachTheBike()
    {
        LoadScene(scene => BikeTestTrackScene.Build(scene, BikeTemplates.ForIndex(0), demoRide: false));
        var cam = Context.FindObjectOfType<BikeCamera>()!;
        var bike = Context.FindObjectOfType<BikeControl>()!;
        // Called straight after loading, with no frame run by the test, so the entry points cannot
        // depend on anything the rig only finds while updating.
        cam.BikeAccelForward(1f);
        cam.BikeHandBrake(true);
        Assert.Equal(1f, bike.accelFwd);
        Assert.True(bike.brake);
        Assert.Equal(5f, bike.myRigidbody!.Drag);
    }

    [Fact]
    public void SlopeMarkers_EnterTwiceThenExit_LowerTwiceAndRestoreOnlyTheLastSavedAngle()
    {
        LoadScene(scene =>
        {
            foreach (var (tag, z) in new[] { ("SlopeEnter", 10f), ("SlopeEnter", 20f), ("SlopeExit", 30f) })
            {
                var m = scene.CreateObject(tag);
                m.Tag = tag;
                m.Transform.Position = new Vector3(0f, 0f, z);
                var box = m.AddComponent<BoxCollider>();
                box.Size = new Vector3(10f, 10f, 1f);
                box.IsTrigger = true;
            }
            // Built without a bike, so the rig has nothing to follow and the loop below can place
            // the camera by hand.
            RideCameraRig.Build(scene);
        });
        var cam = Context.FindObjectOfType<BikeCamera>()!;
        var angles = new List<float>();
        // Steps of 0.25 through boxes 1 deep put the camera inside each trigger for several
        // frames, so none is jumped over.
        for (float z = 0f; z <= 36f; z += 0.25f)
        {
            cam.Transform.Position = new Vector3(0f, 0f, z);
            Context.RunFrame(1 / 60.0);
            if (angles.Count == 0 || angles[^1] != cam.Angle)
            {
                angles.Add(cam.Angle);
            }
        }
        // Each enter marker saves the current angle and lowers it by 20. The second one overwrites
        // the saved 20 with 0, so the exit goes back to 0 and not to the starting angle.
        Assert.Equal([20f, 0f, -20f, 0f], angles);
    }

    [Fact]
    public void LineOfSight_WallBehindTheLookPoint_PullsTheCameraIn()
    {
        LoadScene(scene =>
        {
            var wall = scene.CreateObject("Wall");
            wall.Transform.Position = new Vector3(0f, 0f, -2.5f);
            wall.AddComponent<BoxCollider>().Size = new Vector3(10f, 10f, 1f);
            RideCameraRig.Build(scene);
        });
        var cam = Context.FindObjectOfType<BikeCamera>()!;
        Context.RunFrame(0.02);
        // The wall is centred at -2.5 and is 1 thick, so its near face is 2 from the origin. With
        // open space ahead, or with an empty mask, the full `distance` comes back.
        Assert.Equal(2f, cam.AdjustLineOfSight(Vector3.Zero, -Vector3.UnitZ), 2);
        Assert.Equal(cam.distance, cam.AdjustLineOfSight(Vector3.Zero, Vector3.UnitZ), 2);
        cam.lineOfSightMask = 0;
        Assert.Equal(cam.distance, cam.AdjustLineOfSight(Vector3.Zero, -Vector3.UnitZ), 2);
    }

    [Fact]
    public void Follow_BikeAhead_RigSitsBehindAndAboveAtTheConfiguredDistance()
    {
        LoadTrack();
        Throttle(1f);
        Run(3.0);
        // The distances come from the bike's own config component, so each bike can set its own;
        // the rig must have copied them by now.
        var cfg = Bike.GetComponent<BikeCameraConfig>()!;
        Assert.Equal(cfg.distance, Cam.distance);
        Assert.Equal(cfg.height, Cam.height);
        // The camera's distance is measured from a point `height` above the bike, not from the
        // bike itself.
        var look = Bike.Transform.Position + new Vector3(0f, Cam.height, 0f);
        Assert.Equal(Cam.distance, Vector3.Distance(look, Cam.Transform.Position), 1);
        Assert.True(Cam.Transform.Position.Z < Bike.Transform.Position.Z - 2f, "behind");
        Assert.True(Cam.Transform.Position.Y > look.Y, "above the look point");
    }

    [Fact]
    public void NoTarget_PlayerAppearsLater_RigFindsItByTag()
    {
        LoadScene(scene => RideCameraRig.Build(scene));
        var cam = Context.FindObjectOfType<BikeCamera>()!;
        Run(0.1);
        Assert.Null(cam.target);
        // Added after the rig has already run without a target, so it must keep searching. Finding
        // the bike also has to fill in the bike script and the rider.
        var bike = Context.Instantiate(BikeTemplates.ForIndex(0));
        Run(0.1);
        Assert.Same(bike.Transform, cam.target);
        Assert.Same(bike.GetComponent<BikeControl>(), cam.bikeScript);
        Assert.Equal("Rider", cam.BikerMan!.Owner.Tag);
    }
}
