/*
 * Checks how key and pad bindings are rebound, saved and read back, and how the tuning turns stick
 * and trigger travel into steer and throttle. The storage tests work on a RideBindings loaded from
 * a SettingsStore and need no scene. The last four load a plane or a track first; those that use
 * bindings or tuning change the objects RideSettings.For(Context) hands out, feed scripted input
 * and then step frames. Input has to be set before the frame that is meant to read it, since the
 * assertions look at what that frame left on the bike or camera.
 */
using System.Numerics;
using MotoStunt.Engine;
using MotoStunt.Game.Bike;

namespace MotoStunt.Game.Tests.Bike;

[Collection(SingletonCollection.Name)]
public sealed class RideBindingsTests : BikeTestBase
{
    private ScriptedInputSource Keys { get; } = new();

    [Fact]
    public void Rebinding_SavedAndReadBackThroughTheSettingsFile_KeepsEveryChangeAndLeavesTheRestDefault()
    {
        string file = Path.Combine(DataFolder, "bindings.json");
        var log = new Log();
        var store = new SettingsStore(file, log);
        var b = RideBindings.Load(store, log);
        b.SetKey(RideAction.Throttle, RideBindings.KeySlot1, Key.I);
        // Key.None empties a slot. The cleared second throttle key must survive the round trip as
        // empty rather than come back as the default Up.
        b.SetKey(RideAction.Throttle, RideBindings.KeySlot2, Key.None);
        b.SetPad(RideAction.CameraView, PadInput.DPadUp);
        b.SetKey(RideAction.Reload, RideBindings.KeySlot2, Key.F5);
        b.Save(store);
        // Flush has to come before the second store is made: that store shares just the file path
        // and the log with this one, so what it reads must already be on disk.
        store.Flush();

        var again = RideBindings.Load(new SettingsStore(file, log), log);

        Assert.Equal(new ActionBinding(Key.I, Key.None, PadInput.RightTrigger), again[RideAction.Throttle]);
        // A change to one slot leaves the others alone: Key.C was not set above, so it is the
        // default standing beside the new pad input.
        Assert.Equal(new ActionBinding(Key.C, Key.None, PadInput.DPadUp), again[RideAction.CameraView]);
        Assert.Equal(new ActionBinding(Key.R, Key.F5, PadInput.None), again[RideAction.Reload]);
        Assert.Equal(RideBindings.DefaultOf(RideAction.SteerLeft), again[RideAction.SteerLeft]);
        Assert.Contains("\"BIND_THROTTLE\"", File.ReadAllText(file));
    }

    [Fact]
    public void Conflict_KeyOrPadInputOfAnotherAction_MovesAndNamesWhereItWas()
    {
        var b = RideBindings.Load(new SettingsStore(new Log()), new Log());

        // The order of these calls matters. This one takes A from SteerLeft into Throttle's second
        // slot, so the last call finds A on Throttle itself and reports that slot as the conflict.
        var key = b.SetKey(RideAction.Throttle, RideBindings.KeySlot2, Key.A);
        var pad = b.SetPad(RideAction.Boost, PadInput.X);
        var none = b.SetKey(RideAction.Reload, RideBindings.KeySlot2, Key.F5);
        var self = b.SetKey(RideAction.Throttle, RideBindings.KeySlot1, Key.A);

        Assert.Equal(new BindingConflict(RideAction.SteerLeft, RideBindings.KeySlot1), key);
        // The losing action gives up just the slot that held the key; its other key, Left, still
        // steers.
        Assert.Equal(Key.None, b[RideAction.SteerLeft].Key1);
        Assert.Equal(Key.Left, b[RideAction.SteerLeft].Key2);
        Assert.Equal(new BindingConflict(RideAction.HandBrake, RideBindings.PadSlot), pad);
        Assert.Equal(PadInput.None, b[RideAction.HandBrake].Pad);
        // F5 was on no action, so nothing moved and there is no conflict to name.
        Assert.Null(none);
        // Moving a key between the two slots of one action leaves it on that action once.
        Assert.Equal(new BindingConflict(RideAction.Throttle, RideBindings.KeySlot2), self);
        Assert.Equal((Key.A, Key.None), (b[RideAction.Throttle].Key1, b[RideAction.Throttle].Key2));
        Assert.Equal("A was on Steer left: it is now only on Throttle.", Game.Menus.ControlsPage.Report(RideAction.Throttle, "A", key));
    }

    /// <summary>
    /// A stored binding is three names, key;key;pad. The rows break that with an empty text, two
    /// parts, four parts, an unknown pad name, a number as key, lower-case names and a number as
    /// pad. Enum.TryParse accepts numeric text such as 7 or -1, so the numeric rows guard against
    /// reading a binding by that call alone.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("W;Up")]
    [InlineData("W;Up;RightTrigger;X")]
    [InlineData("W;Up;Wheel")]
    [InlineData("7;Up;A")]
    [InlineData("w;up;a")]
    [InlineData("W;Up;-1")]
    public void BrokenStoredBinding_ThatActionFallsBackToItsDefault_TheOthersKeepTheirs(string broken)
    {
        var store = new SettingsStore(new Log());
        store.SetString("BIND_THROTTLE", broken);
        // A valid entry beside the broken ones: it must load as P, no second key and pad A, which
        // shows that one bad text does not reset the other actions.
        store.SetString("BIND_BOOST", "P;None;A");
        store.SetInt("BIND_PAUSE", 3); // a number where a text belongs

        var b = RideBindings.Load(store, Context.Log);

        Assert.Equal(RideBindings.DefaultOf(RideAction.Throttle), b[RideAction.Throttle]);
        Assert.Equal(RideBindings.DefaultOf(RideAction.Pause), b[RideAction.Pause]);
        Assert.Equal(new ActionBinding(Key.P, Key.None, PadInput.A), b[RideAction.Boost]);
        // The fallback has to leave a trace that names the stored entry, so a player's lost
        // binding can be explained from the log.
        Assert.Contains(LogLines.Entries, e => e.Message.Contains("BIND_THROTTLE") && e.Message.Contains("default"));
    }

    [Fact]
    public void HandEditedStore_OneKeyOnTwoActions_TheFirstKeepsIt()
    {
        var store = new SettingsStore(new Log());
        store.SetString("BIND_THROTTLE", "W;Up;RightTrigger");
        // W is already on Throttle, so BackPedal loses that slot and keeps S. Loading thus holds
        // to the same rule as SetKey: a key sits on one action at a time.
        store.SetString("BIND_BACK_PEDAL", "W;S;LeftTrigger");
        var b = RideBindings.Load(store, new Log());
        Assert.Equal(Key.W, b[RideAction.Throttle].Key1);
        Assert.Equal((Key.None, Key.S), (b[RideAction.BackPedal].Key1, b[RideAction.BackPedal].Key2));
    }

    /// <summary>
    /// The expected value is ((|stick| - dead zone) / (1 - dead zone)) to the power of the curve,
    /// with the stick's sign put back. For 0.575 and 0.15 that is 0.425 / 0.85 = 0.5, and curve 2
    /// makes it 0.25. A stick exactly on the edge gives 0, and so does NaN.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0.15f, 1f, 0f)]
    [InlineData(0.15f, 0.15f, 1f, 0f)]
    [InlineData(1f, 0.15f, 1f, 1f)]
    [InlineData(-1f, 0.15f, 2f, -1f)]
    [InlineData(0.575f, 0.15f, 1f, 0.5f)]
    [InlineData(0.575f, 0.15f, 2f, 0.25f)]
    [InlineData(-0.575f, 0.15f, 2f, -0.25f)]
    [InlineData(0.5f, 0f, 1f, 0.5f)]
    [InlineData(0.3f, 0.5f, 1f, 0f)]
    [InlineData(float.NaN, 0.15f, 1f, 0f)]
    public void Steering_DeadZoneAndCurve_ShapeTheStick(float stick, float deadZone, float curve, float steer)
    {
        var t = new RideTuning { DeadZone = deadZone, SteerCurve = curve };
        Assert.Equal(steer, t.Steer(stick), 4);
    }

    /// <summary>
    /// The middle analogue row fits a linear rescale past a dead zone of 0.06: (0.53 - 0.06) / 0.94
    /// = 0.5. With analogue off the pedal is 0 or 1, and the switch lies somewhere between 0.3 and
    /// 0.6 of travel.
    /// </summary>
    [Theory]
    [InlineData(true, 0.03f, 0f)]
    [InlineData(true, 0.53f, 0.5f)]
    [InlineData(true, 1f, 1f)]
    [InlineData(false, 0.3f, 0f)]
    [InlineData(false, 0.6f, 1f)]
    public void TriggerThrottle_AnaloguePastItsDeadZoneOrAllOrNothing(bool analogue, float travel, float pedal)
    {
        Assert.Equal(pedal, new RideTuning { TriggerThrottle = analogue }.Trigger(travel), 4);
    }

    [Fact]
    public void ReboundThrottleKey_RidesTheBike_AndTheOldKeyNoLonger()
    {
        LoadPlane();
        RideSettings.For(Context).Bindings.SetKey(RideAction.Throttle, RideBindings.KeySlot1, Key.I);
        Context.Input.Source = Keys;
        Keys.Press(Key.W);
        Context.RunFrame(1 / 60.0);
        Assert.Equal(0f, Bike.accelFwd);
        Keys.Release(Key.W);
        Keys.Press(Key.I);
        Context.RunFrame(1 / 60.0);
        Assert.Equal(1f, Bike.accelFwd);
    }

    [Fact]
    public void GamepadSteering_UsesTheTuning_NotTheEnginesDeadZone()
    {
        LoadPlane();
        var tuning = RideSettings.For(Context).Tuning;
        tuning.DeadZone = 0.15f;
        tuning.SteerCurve = 2f;
        Context.Input.Source = Keys;
        Keys.GamepadConnected = true;
        // With dead zone 0.15 and curve 2 this stick gives 0.5 squared, 0.25. The value is
        // expected after a single frame, so the stick must not ramp slowly as a steer key does.
        Keys.SetStick(0.575f, 0f);
        Context.RunFrame(1 / 60.0);
        Assert.Equal(0.25f, Bike.steerAmount, 3);
        Keys.SetStick(0.1f, 0f); // inside the dead zone: the bars come back to the centre
        Run(0.2);
        Assert.Equal(0f, Bike.steerAmount);
    }

    [Fact]
    public void RigShortcuts_FollowTheirBindings_CameraViewOnANewKey()
    {
        LoadPlane();
        RideSettings.For(Context).Bindings.SetKey(RideAction.CameraView, RideBindings.KeySlot1, Key.V);
        Context.Input.Source = Keys;
        Run(0.1);
        // Read after the first frames, so that just the two taps can account for a difference.
        int before = Cam.Switch;
        // V replaced C in the first key slot, so this tap must leave the camera view as it is.
        Keys.Tap(Key.C);
        Context.RunFrame(1 / 60.0);
        Assert.Equal(before, Cam.Switch);
        Keys.Tap(Key.V);
        Context.RunFrame(1 / 60.0);
        Assert.NotEqual(before, Cam.Switch);
    }

    [Fact]
    public void Camera_AtDefaults_IsAsTheBikeSetsIt_AndDistanceAndHeightScaleIt()
    {
        LoadTrack();
        Throttle(1f);
        Run(3.0);
        var cfg = Bike.GetComponent<BikeCameraConfig>()!;
        // Distance from the camera to a point above the bike, at the configured height times
        // heightScale. The scale has to match the height option in force, or the distance is
        // measured from the wrong point.
        float Behind(float heightScale) => Vector3.Distance(Bike.Transform.Position + new Vector3(0f, cfg.height * heightScale, 0f), Cam.Transform.Position);
        Assert.Equal(cfg.distance, Behind(1f), 1);
        // The expected field of view is worked out from the bike's speed at this moment, so the
        // test does not depend on how fast three seconds of throttle make it.
        Assert.Equal(BikeCamera.FieldOfViewFor(Bike.speed, BikeCamera.isNoseUsed), Cam.thisCamera!.FieldOfView, 1);

        Cam.Options.DistancePercent = 150f;
        Cam.Options.HeightPercent = 200f;
        Cam.Options.FovOffset = 10f;
        Run(0.1);
        // 150 per cent distance is 1.5 times the configured one, and 200 per cent height puts the
        // point twice as high, hence Behind(2f).
        Assert.Equal(1.5f * cfg.distance, Behind(2f), 1);
        Assert.Equal(cfg.distance, Cam.distance); // the bike's own value stays: the option scales it
        Assert.Equal(BikeCamera.FieldOfViewFor(Bike.speed, BikeCamera.isNoseUsed) + 10f, Cam.thisCamera.FieldOfView, 1);
    }
}
