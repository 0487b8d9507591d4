/*
 * Sends a bike over the right-hand edge of the course and follows the fall through CourseFall,
 * BikeCamera, BikeAnimation and RiderRagdoll. Both tests start a level, run until riding begins,
 * place the bike beyond the edge and then give it an outward speed. RunUntil advances the game
 * until a condition holds or its limit is reached, so each check starts from the state the one
 * before it left, and their order matters.
 */
using System.Numerics;
using MotoStunt.Engine;
using MotoStunt.Game.Bike;
using MotoStunt.Game.Content.Levels;
using MotoStunt.Game.Core;

namespace MotoStunt.Game.Tests.Gameplay;

/// <summary>A bike that goes over the edge of the course: what is shown, then what the mode does.</summary>
[Collection(SingletonCollection.Name)]
public sealed class CourseFallTests : GameplaySceneTestBase
{
    [Theory]
    [InlineData(GameMode.FREE)]
    [InlineData(GameMode.CAREER)]
    public void OffTheEdge_CameraHoldsAboveTheEdgeRiderIsThrownSplashThenTheModeActs(GameMode mode)
    {
        var gc = Start(mode, 1);
        RunToRide();
        var fall = gc.CurrentLevelData!.LevelObject!.GetComponent<CourseFall>()!;
        var cam = Context.FindObjectOfType<BikeCamera>()!;
        var rider = Context.FindWithTag("Rider")!.GetComponent<BikeAnimation>()!;
        // Over the right-hand edge at station 100, a little below the road, moving outwards.
        PutBike(Line.Place(100f, Line.Width * 0.5f + 2f, -3.5f), Line.YawAt(100f), steps: 1);
        // The bike starts 2 units beyond the edge and keeps moving outwards, so it cannot drift
        // back onto the road.
        gc.player!.GetComponent<RigidBody>()!.Velocity = Line.RightAt(100f) * 6f;
        Assert.True(RunUntil(() => fall.falling, 1), "the fall is noticed");
        Assert.True(cam.stopFollowing, "the camera stops following");
        // Taken once the camera has stopped following; the later comparison shows that it turns
        // towards the bike without moving.
        var camAt = cam.Transform.Position;
        Assert.True(camAt.Y > Line.PointAt(100f).Y + 2f, "the camera stays above the edge");
        Assert.Null(rider.player!.Parent);
        Assert.True(rider.timer > 0f, "the rider is off the bike for the recovery time");

        Run(0.5);
        var toBike = Vector3.Normalize(gc.player.Transform.Position - cam.Transform.Position);
        // For unit vectors the dot product is the cosine of the angle, so 0.9 allows the bike
        // about 26 degrees off the centre of view.
        Assert.True(Vector3.Dot(cam.Transform.Forward, toBike) > 0.9f, "the camera looks at the falling bike");
        Assert.Equal(camAt, cam.Transform.Position);

        Assert.True(RunUntil(() => fall.landed, 6), "the bike meets the water");
        // The particles may already be there at the moment of landing; if not, they get a short
        // time to appear.
        Assert.True(fall.splash!.ParticleCount > 0 || RunUntil(() => fall.splash.ParticleCount > 0, 0.2), "a splash bursts");
        if (mode == GameMode.FREE)
        {
            Assert.True(RunUntil(() => !fall.falling, 2), "the bike is put back on the road");
            Run(0.2);
            Assert.False(cam.stopFollowing);
            Assert.NotNull(rider.player.Parent);
            Assert.Null(GameManager.Instance.GameStatus);
        }
        else
        {
            // In career mode the fall ends the level and the camera stays held, while free mode
            // above puts the bike back and sets no status.
            Assert.True(RunUntil(() => GameManager.Instance.GameStatus != null, 2), "the level is lost");
            Assert.True(cam.stopFollowing);
        }
    }

    [Fact]
    public void OffTheEdge_TheRiderFlailsAsARagdollLandsOnTheWaterAndIsSeatedWhenTheBikeIsBack()
    {
        // Free mode is needed here, since it returns the bike to the road and so lets the test see
        // the ragdoll end.
        var gc = Start(GameMode.FREE, 1);
        RunToRide();
        var fall = gc.CurrentLevelData!.LevelObject!.GetComponent<CourseFall>()!;
        var rider = Context.FindWithTag("Rider")!.GetComponent<BikeAnimation>()!;
        var rig = rider.animator!.Rig!;
        PutBike(Line.Place(100f, Line.Width * 0.5f + 2f, -3.5f), Line.YawAt(100f), steps: 1);
        gc.player!.GetComponent<RigidBody>()!.Velocity = Line.RightAt(100f) * 6f;
        Assert.True(RunUntil(() => fall.falling, 1), "the fall is noticed");
        var doll = rider.Owner.GetComponent<RiderRagdoll>()!;
        Assert.True(doll.active, "the rider is thrown as a ragdoll");
        Assert.False(rider.animator.Enabled);

        // Jointed: the knees and the arms move on their own while it flies.
        float kneeMin = 180f, kneeMax = 0f, lowest = float.MaxValue;
        float waterY = fall.waterY;
        // The condition also takes the samples: each time it is evaluated it updates the knee
        // range and the lowest hip height. The result is ignored here because falling is asserted
        // afterwards.
        RunUntil(() =>
        {
            var thigh = rig.LeftLowerLeg!.Position - rig.LeftUpperLeg!.Position;
            var shin = rig.LeftFoot!.Position - rig.LeftLowerLeg.Position;
            // The angle between thigh and shin is 0 for a straight leg and 90 for a right-angled
            // knee. Rounding can push the dot product just past 1, where Acos gives NaN, hence the
            // clamp.
            float knee = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(thigh), Vector3.Normalize(shin)), -1f, 1f)) * MathX.Rad2Deg;
            kneeMin = MathF.Min(kneeMin, knee);
            kneeMax = MathF.Max(kneeMax, knee);
            lowest = MathF.Min(lowest, rig.Hips!.Position.Y);
            return !fall.falling;
        }, 6);
        Assert.True(kneeMax - kneeMin > 10f, $"the knee bends as it flies ({kneeMin:0}°…{kneeMax:0}°)");
        // The hips may dip up to half a unit below the surface before this counts as sinking.
        Assert.True(lowest > waterY - 0.5f, $"the rider stays on the water ({lowest:0.00} against {waterY:0.00})");

        // Put back on the road: the ragdoll lets go and the rider rides again.
        Assert.False(fall.falling);
        Run(0.2);
        Assert.False(doll.active);
        Assert.True(rider.animator.Enabled);
        Assert.NotNull(rider.player!.Parent);
    }
}
