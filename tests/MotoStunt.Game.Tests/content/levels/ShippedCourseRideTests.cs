/*
 * Rides the level files of the game's catalogue in a real gameplay scene with the autopilot on,
 * and holds each ride against the course's own time limit and coin count. Rides supplies pairs of
 * file and mode, StartOnly launches the scene with that one file to play, and the test steps
 * frames until a result shows, the game is lost or the time runs out. The frame callback leaves
 * its findings in captured locals, which the assertions read afterwards.
 */
using System.Numerics;
using MotoStunt.Engine;
using MotoStunt.Game.Content;
using MotoStunt.Game.Content.Levels;
using MotoStunt.Game.Content.Scenes;
using MotoStunt.Game.Core;
using MotoStunt.Game.Gameplay;
using MotoStunt.Game.Tests.Gameplay;

namespace MotoStunt.Game.Tests.Content.Levels;

/// <summary>
/// Every shipped course, ridden by the autopilot in every mode that plays it: it finishes inside the time
/// limit with room for a human (the limit is at least 1.3 times the autopilot's time), picks up at least half
/// the coins, never drops below the road it rides on and never goes NaN.
/// </summary>
[Collection(SingletonCollection.Name)]
public sealed class ShippedCourseRideTests : GameplaySceneTestBase
{
    /// <summary>
    /// GT levels ride in GT mode alone and the others in three modes, so two ordinary files and one
    /// GT file give 2 * 3 + 1 = 7 cases.
    /// </summary>
    public static TheoryData<string, GameMode> Rides()
    {
        var data = new TheoryData<string, GameMode>();
        foreach (var file in LevelCatalogue.Game.Levels)
        {
            data.Add(file, GameMode.FREE);
            data.Add(file, GameMode.CAREER);
            data.Add(file, GameMode.TIME_TRIAL);
        }
        foreach (var file in LevelCatalogue.Game.GtLevels)
        {
            data.Add(file, GameMode.GT_MODE);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Rides))]
    public void Autopilot_RidesTheCourse_FinishesInTimeWithHalfTheCoinsOnTheRoad(string file, GameMode mode)
    {
        var gc = StartOnly(file, mode);
        // Loaded beside the scene's own copy just for its figures: 2 minutes 30 seconds make a
        // limit of 150.
        var course = LevelBuilder.Load(Context, file);
        int limit = course.Minutes * 60 + course.Seconds;
        int coins = course.Coins.Sum(r => r.Count * r.Amount);
        var line = gc.CurrentLevelData!.LevelObject!.GetComponent<CourseLine>()!;
        var bike = gc.player!;
        float station = -1f;
        float worstDrop = 0f;
        bool finite = true;
        RunToRide();
        bool done = RunUntil(() =>
        {
            var p = bike.Transform.Position;
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z))
            {
                finite = false;
                // Stopping here keeps a broken position out of the projection below; since it also
                // makes done true, finite has to be asserted first.
                return true;
            }
            // Each frame hands the last station back in as the starting point for the next
            // projection; -1 stands there before the first one.
            station = line.Project(p, station, 30f);
            var centre = line.PointAt(station);
            // Distance is taken flat, without height, so a bike beside the road is not measured
            // against it. A bike at 9.4 over a centre at 10 counts as a drop of 0.6; one above the
            // road leaves the maximum alone.
            if (Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(centre.X, centre.Z)) < line.Width * 0.5f)
            {
                worstDrop = MathF.Max(worstDrop, centre.Y - p.Y);
            }
            return gc.IsResultShown || GameManager.Instance.GameStatus != null;
        }, limit + 40);

        Assert.True(finite, $"{file} ({mode}): the bike's position went NaN near {station:0} m");
        Assert.True(done, $"{file} ({mode}): no result after {limit + 40} s; stuck at {station:0} of {line.Length:0} m");
        Assert.True(GameManager.Instance.GameStatus == null, $"{file} ({mode}): lost at {station:0} m of {line.Length:0}");
        Assert.True(gc.IsResultShown);
        float ride = gc.levelElapsedTime;
        Assert.True(ride * 1.3f <= limit, $"{file} ({mode}): the autopilot took {ride:0.0} s; a limit of {limit} s leaves a human less than 1.3 times that");
        // Doubling the pickups avoids rounding half down: of 7 coins, 4 are needed, not 3.
        Assert.True(gc.CollectedCoins * 2 >= coins, $"{file} ({mode}): the autopilot picked up {gc.CollectedCoins} of {coins} coins");
        Assert.True(worstDrop < 1.5f, $"{file} ({mode}): the bike sank {worstDrop:0.0} m below the road");
    }

    /// <summary>Starts the gameplay scene with only <paramref name="file"/> in its mode's list.</summary>
    private Orvo_GameController StartOnly(string file, GameMode mode)
    {
        // The pair holds ordinary courses first and GT courses second; with a single file in the
        // list, Level = 1 picks it.
        var courses = mode == GameMode.GT_MODE ? (Array.Empty<string>(), new[] { file }) : (new[] { file }, Array.Empty<string>());
        GameBootstrap.Register(Context, new LaunchOptions { Mode = mode.ToString(), Level = 1, Autopilot = true, Courses = courses });
        Context.Scenes.LoadNow(GamePlayScene.Name);
        var gc = FindController();
        Context.RunFrame(Frame);
        return gc;
    }
}
