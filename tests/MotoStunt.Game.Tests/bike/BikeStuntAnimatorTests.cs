/*
 * Plays the bike's body stunt through a CameraAngleChanger zone and measures the pose of the body,
 * wheels and rider. Both tests let the bike settle, record the resting pose, hand the bike to the
 * zone with setplayer, and only then call playBikeStunt. The first follows the whole track at two
 * time scales up to the zone's own reset; the second switches the BikeControl off, calls the reset
 * by hand and plays the stunt again.
 */
using System.Numerics;
using MotoStunt.Engine;
using MotoStunt.Game.Bike;

namespace MotoStunt.Game.Tests.Bike;

/// <summary>The bike's own stunt, played by a stunt zone on a real bike.</summary>
[Collection(SingletonCollection.Name)]
public sealed class BikeStuntAnimatorTests : BikeTestBase
{
    private Transform BodyPart => Bike.bikeSetting.MainBody!;

    private CameraAngleChanger Zone()
    {
        var o = Context.Scenes.Active.CreateObject("StuntZone");
        var zone = o.AddComponent<CameraAngleChanger>();
        zone.stuntAniType = stuntType.BikeStunt;
        zone.camPosInBikeStunt = o.Transform;
        return zone;
    }

    /// <summary>
    /// Turns the forward axis by the body's local rotation and reads angles from the result: (0,
    /// 0.5, 0.866) gives a pitch of 30° nose up and a yaw of 0°, and positive yaw points towards
    /// +X. Roll about the forward axis does not show. The clamp keeps a rounding error just above 1
    /// from making Asin return NaN.
    /// </summary>
    private (float Pitch, float Yaw) BodyTurn()
    {
        var f = Vector3.Transform(Vector3.UnitZ, BodyPart.LocalRotation);
        return (MathF.Asin(Math.Clamp(f.Y, -1f, 1f)) * MathX.Rad2Deg, MathF.Atan2(f.X, f.Z) * MathX.Rad2Deg);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    public void BikeStuntZone_PlaysTheWheelieInGameTimeAndSetsTheBikeDownBeforeTheReset(float timeScale)
    {
        LoadPlane();
        var zone = Zone();
        Run(0.3);
        var body = BodyPart;
        var rest = body.LocalPosition;
        var front = body.Owner.FindDescendant("WheelFront")!.Transform;
        var back = body.Owner.FindDescendant("WheelBack")!.Transform;
        float frontY = front.Position.Y, backY = back.Position.Y;
        var hips = Bike.bikeSetting.bikerMan!.Owner.GetComponent<Animator>()!.Rig!.Hips!;
        float seated = hips.LocalPosition.Y;
        var animator = Bike.Owner.GetComponent<Animator>()!;
        Assert.False(animator.Enabled, "off until a zone plays it");

        Context.Clock.TimeScale = timeScale;
        zone.setplayer(Bike.Owner);
        zone.playBikeStunt();
        // The -1 values mean "not seen yet", so only the first crossing is stored; a movement that
        // never happens leaves -1 and fails its range check.
        float game = 0f, firstUp = -1f, rightAt = -1f, leftAt = -1f, highest = 0f, frontRise = 0f, backMove = 0f;
        float pitchBeforeReset = float.NaN;
        // Counts the clock's game time, so at scale 0.5 the loop needs twice as many frames. It
        // has to stop short of the reset, because the last pitch sampled must come from the track
        // itself.
        while (game < 2.48f)
        {
            Context.RunFrame(1 / 60.0);
            game += Context.Clock.FrameDeltaTime;
            var (pitch, yaw) = BodyTurn();
            if (pitch > 20f && firstUp < 0f)
            {
                firstUp = game;
            }
            if (yaw > 15f && rightAt < 0f)
            {
                rightAt = game;
            }
            if (yaw < -15f && leftAt < 0f)
            {
                leftAt = game;
            }
            highest = MathF.Max(highest, hips.LocalPosition.Y - seated);
            frontRise = MathF.Max(frontRise, front.Position.Y - frontY);
            backMove = MathF.Max(backMove, MathF.Abs(back.Position.Y - backY));
            pitchBeforeReset = pitch;
        }

        // The same moments of the track in game seconds, whatever the time scale.
        Assert.InRange(firstUp, 0.3f, 0.6f);
        Assert.InRange(rightAt, 0.6f, 1.1f);
        Assert.InRange(leftAt, rightAt + 0.2f, 1.6f);
        Assert.True(frontRise > 0.3f, $"the front wheel comes up ({frontRise:0.00} m)");
        Assert.True(backMove < 0.12f, $"the body turns about the rear tyre ({backMove:0.00} m)");
        Assert.True(highest > 0.15f, $"the rider stands on the pegs ({highest:0.00} m)");
        Assert.True(MathF.Abs(pitchBeforeReset) < 2f, $"set down before the reset, at {pitchBeforeReset:0.0}°");
        Assert.True(animator.Enabled);

        // Run counts unscaled seconds, so dividing by the scale gives 0.2 game seconds either way:
        // 0.4 s at scale 0.5. The reset must therefore fall between about 2.48 and 2.68 game
        // seconds.
        Run(0.2 / timeScale);
        Assert.False(animator.Enabled, "the zone's reset switches it off");
        Assert.Equal(rest, body.LocalPosition);
        Assert.True(MathF.Abs(BodyTurn().Pitch) < 1f);
    }

    [Fact]
    public void Stunt_WithTheBikeSwitchedOff_DoesNotPileUpAndRestGivesTheBodyBack()
    {
        LoadPlane();
        var zone = Zone();
        Run(0.3);
        Bike.Enabled = false;
        var body = BodyPart;
        var before = body.LocalRotation;
        var rest = body.LocalPosition;
        zone.setplayer(Bike.Owner);
        zone.playBikeStunt();
        Run(1.0);
        var (pitch, _) = BodyTurn();
        Assert.True(pitch is > 20f and < 35f, $"nose up {pitch:0.0}° in the wheelie");
        Run(1.35); // past the track's end, before the reset
        // A dot product near 1 means equal orientations; 0.9999 allows about 1.6° of difference.
        Assert.True(Quaternion.Dot(before, body.LocalRotation) > 0.9999f, "the turns did not pile up");
        zone.ResetCam();
        Assert.Equal(rest, body.LocalPosition);
        Assert.True(Quaternion.Dot(before, body.LocalRotation) > 0.9999f);

        // Played again, it starts from its beginning.
        zone.playBikeStunt();
        Run(0.1);
        // A stunt resumed from where it was stopped, or from the wheelie, would miss this narrow
        // range around level.
        Assert.True(BodyTurn().Pitch is > -6f and < 1f, $"{BodyTurn().Pitch:0.0}° just after the start");
    }
}
