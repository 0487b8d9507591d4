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
        gc.player!.GetComponent<RigidBody>()!.Velocity = Line.RightAt(100f) * 6f;
        Assert.True(RunUntil(() => fall.falling, 1), "the fall is noticed");
        Assert.True(cam.stopFollowing, "the camera stops following");
        var camAt = cam.Transform.Position;
        Assert.True(camAt.Y > Line.PointAt(100f).Y + 2f, "the camera stays above the edge");
        Assert.Null(rider.player!.Parent);
        Assert.True(rider.timer > 0f, "the rider is off the bike for the recovery time");

        Run(0.5);
        var toBike = Vector3.Normalize(gc.player.Transform.Position - cam.Transform.Position);
        Assert.True(Vector3.Dot(cam.Transform.Forward, toBike) > 0.9f, "the camera looks at the falling bike");
        Assert.Equal(camAt, cam.Transform.Position);

        Assert.True(RunUntil(() => fall.landed, 6), "the bike meets the water");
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
            Assert.True(RunUntil(() => GameManager.Instance.GameStatus != null, 2), "the level is lost");
            Assert.True(cam.stopFollowing);
        }
    }
}
