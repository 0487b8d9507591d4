/*
 * Drives the bike through trigger boxes on the road and checks what brake zones and stunt zones do
 * to it, to the camera and to the clock. Each test loads the plane, places its zones with Zone or
 * StuntZone, runs briefly, then uses Launch to send the bike along +z into the box. RunUntil waits
 * for the zone to react, and the checks follow in simulated time. Time-scale checks depend on
 * order, because a slowed clock makes game time lag behind the seconds passed to Run.
 */
using System.Numerics;
using MotoStunt.Engine;
using MotoStunt.Game.Bike;
using MotoStunt.Game.Gameplay;

namespace MotoStunt.Game.Tests.Bike;

/// <summary>
/// The tests reach shared state such as SoundManager.Instance, and xUnit does not run classes of
/// one collection in parallel.
/// </summary>
[Collection(SingletonCollection.Name)]
public sealed class TrackZoneTests : BikeTestBase
{
    /// <summary>A trigger box across the road from <paramref name="fromZ"/> to <paramref name="toZ"/>.</summary>
    private T Zone<T>(string name, float fromZ, float toZ) where T : Component, new()
    {
        // The box is centred between the two ends: 5 to 80 gives a centre at z = 42.5 and a length
        // of 75 m. It is 12 m wide and reaches from y = -1 to 3, so it takes in a bike on the
        // ground.
        var o = Context.Scenes.Active.CreateObject(name);
        o.Transform.Position = new Vector3(0f, 1f, (fromZ + toZ) * 0.5f);
        var box = o.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(12f, 4f, toZ - fromZ);
        return o.AddComponent<T>();
    }

    /// <summary>Puts the bike at <paramref name="z"/> rolling forward at <paramref name="speed"/> m/s.</summary>
    private void Launch(float z, float speed)
    {
        // Identity rotation faces the bike along +z, the same way as the velocity. Calling this
        // again in mid-test teleports the bike, which is how a test leaves one zone and approaches
        // the next.
        Bike.Transform.SetPositionAndRotation(new Vector3(0f, 0.05f, z), Quaternion.Identity);
        Body.Velocity = new Vector3(0f, 0f, speed);
    }

    private float Z => Bike.Transform.Position.Z;

    [Fact]
    public void BrakeZone_EnteredAt30_BrakesWithDrag5InFirstGearUntil10ThenReleasesWhileStillInside()
    {
        LoadPlane();
        var zone = Zone<BrakeZone>("BrakeZone", 5f, 80f);
        Run(0.1);
        // Starts in a gear other than first, so that the later check for gear 1 proves the zone
        // shifted down.
        Bike.currentGear = 4;
        Launch(0f, 30f);
        RunUntil(() => zone.inBrakeZone, 2f);
        Context.RunFrame(1 / 60.0);
        Assert.True(Body.Velocity.Length() > 20f, "still fast right after entering");
        Assert.True(Bike.brake);
        Assert.Equal(5f, Body.Drag);
        Assert.Equal(1, Bike.currentGear);

        // Drag 5 takes about 5 × v off the speed each second, so falling from 30 to 10 m/s needs
        // some 4 m at most. The zone is 75 m long, so the bike is still inside when the brake lets
        // go.
        RunUntil(() => Body.Velocity.Length() <= 10f, 5f);
        Context.RunFrame(1 / 60.0);
        Assert.True(zone.inBrakeZone, "still inside the zone");
        Assert.False(Bike.brake);
        Assert.Equal(0f, Body.Drag);
    }

    /// <summary>
    /// The rows create the zones in opposite orders, so a zone the bike is not in must not undo the
    /// braking of the other, whichever is updated last.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TwoBrakeZones_EitherOrder_TheBikeBrakesOnlyInsideAZoneAndKeepsItsHandBrakeOutside(bool secondZoneFirst)
    {
        LoadPlane();
        BrakeZone a, b;
        if (secondZoneFirst)
        {
            b = Zone<BrakeZone>("ZoneB", 150f, 200f);
            a = Zone<BrakeZone>("ZoneA", 10f, 60f);
        }
        else
        {
            a = Zone<BrakeZone>("ZoneA", 10f, 60f);
            b = Zone<BrakeZone>("ZoneB", 150f, 200f);
        }
        Run(0.1);
        Launch(0f, 30f);
        RunUntil(() => a.inBrakeZone, 2f);
        for (int i = 0; i < 5; i++)
        {
            Context.RunFrame(1 / 60.0);
            Assert.True(Bike.brake, "zone A holds the brake whichever zone runs last");
        }

        // Moves the bike into the gap between zone A, which ends at 60, and zone B, which starts
        // at 150.
        Launch(100f, 30f);
        RunUntil(() => !a.inBrakeZone, 1f);
        Context.RunFrame(1 / 60.0);
        Assert.False(Bike.brake, "released between the zones");
        // Pressed outside both zones, so a zone that kept clearing the brake every frame would
        // show up within the 0.3 s.
        Cam.BikeHandBrake(true);
        Run(0.3);
        Assert.True(Bike.brake, "the rider's hand brake is not released by the zones");
        Cam.BikeHandBrake(false);

        Launch(140f, 30f);
        RunUntil(() => b.inBrakeZone, 2f);
        Context.RunFrame(1 / 60.0);
        Assert.True(Bike.brake);
        Assert.Equal(5f, Body.Drag);
    }

    /// <summary>
    /// One camera pose serves both stunt types: as an entry in cameraPositionsToReach and as
    /// camPosInBikeStunt. The SoundManager made here gives the zone's voice line a source to play
    /// on.
    /// </summary>
    private CameraAngleChanger StuntZone(stuntType type)
    {
        var zone = Zone<CameraAngleChanger>("StuntZone", 3f, 6f);
        zone.stuntAniType = type;
        var pose = zone.Owner.CreateChild("CamPose");
        pose.Transform.LocalPosition = new Vector3(2.5f, -0.3f, 0.5f);
        pose.Transform.LocalRotation = MathX.Euler(-5f, -20f, 0f);
        zone.cameraPositionsToReach.Add(pose.Transform);
        zone.camPosInBikeStunt = pose.Transform;
        zone.voiceOvers.Add(ClipSynth.Tone("vo", Waveform.Sine, 440f, 0.4f));
        var sm = Context.Scenes.Active.CreateObject("SFXController").AddComponent<SoundManager>();
        sm.VoiceOverSource = sm.Owner.AddComponent<AudioSource>();
        return zone;
    }

    [Fact]
    public void CamAnimationZone_SlowsTimeToHalfAndSwingsThePivotUntilResetTimeScaledSecondsThenResets()
    {
        LoadPlane();
        var zone = StuntZone(stuntType.CamAnimation);
        var voice = SoundManager.Instance!.VoiceOverSource!;
        Run(0.1);
        Launch(0f, 15f);
        RunUntil(() => Context.Clock.TimeScale < 1f, 2f);
        // Stops the bike where it triggered the zone; at 15 m/s it would be some 30 m further on
        // when the effect ends.
        Body.Velocity = Vector3.Zero;
        Assert.Equal(0.5f, Context.Clock.TimeScale);
        Assert.Equal(new Vector3(2.5f, -0.3f, 0.5f), Cam.newPivotPos);
        Assert.False(voice.IsPlaying);

        Run(1.1); // 0.55 s of game time: the voice line has started.
        Assert.True(voice.IsPlaying);
        Run(2.6); // 1.85 s of game time in all.
        Assert.Equal(0.5f, Context.Clock.TimeScale);
        // 1.1 + 2.6 + 0.4 = 4.1 s at half speed make 2.05 s of game time.
        Run(0.4); // past 2 s of game time.
        Assert.Equal(1f, Context.Clock.TimeScale);
        Assert.Equal(Vector3.Zero, Cam.newPivotPos);
        Assert.Equal(Quaternion.Identity, Cam.newPivotRotation);
        _ = zone;
    }

    [Fact]
    public void BikeStuntZone_KicksTheBikeUpAndShowsTheStuntCameraFor2Point5Seconds()
    {
        LoadPlane();
        var zone = StuntZone(stuntType.BikeStunt);
        Run(0.1);
        Launch(0f, 15f);
        RunUntil(() => Cam.isInStunt, 2f);
        float rise = 0f;
        // The condition never holds, so this runs for the full 0.1 s and the callback keeps the
        // highest upward speed seen.
        RunUntil(() => false, 0.1f, () => rise = MathF.Max(rise, Body.Velocity.Y));
        Assert.True(rise > 0.7f, $"an upward kick of 1.1 m/s on flat ground, rose at {rise} m/s");
        Assert.Same(zone.camPosInBikeStunt, Cam.camPos);
        Assert.Equal(1f, Context.Clock.TimeScale);
        // Together with the 0.1 s above this makes 2.3 s, just short of the 2.5 s limit; the next
        // 0.3 s goes past it.
        Run(2.2);
        Assert.True(Cam.isInStunt);
        Run(0.3);
        Assert.False(Cam.isInStunt);
    }

    [Fact]
    public void Zones_IgnoreObjectsThatAreNotTheBike()
    {
        LoadPlane();
        var zone = StuntZone(stuntType.CamAnimation);
        var brake = Zone<BrakeZone>("BrakeZone", 3f, 6f);
        var ball = Context.Scenes.Active.CreateObject("Ball");
        ball.Transform.Position = new Vector3(0f, 1f, 0f);
        var rb = ball.AddComponent<RigidBody>();
        // Without gravity the ball keeps its height of 1 m and crosses the boxes at mid-height.
        rb.UseGravity = false;
        ball.AddComponent<SphereCollider>().Radius = 0.3f;
        Run(0.1);
        rb.Velocity = new Vector3(0f, 0f, 15f);
        // The ball covers about 22 m. Had it set off the slow motion, 1.5 s would be too short for
        // the two seconds of game time to pass, and the scale would still read 0.5.
        Run(1.5);
        Assert.True(ball.Transform.Position.Z > 6f, "the ball went through both zones");
        Assert.Equal(1f, Context.Clock.TimeScale);
        Assert.False(brake.inBrakeZone);
        _ = zone;
    }
}
