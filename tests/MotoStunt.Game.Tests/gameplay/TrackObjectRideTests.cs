/*
 * Rides shipped courses on autopilot and checks that their zones, runners, tweens, crates and
 * variants took part, then checks how broken track data is refused. Most effects last only a
 * moment, so RunUntilEach calls an observer before each frame, and the observer gathers what it
 * sees in flags and sets. These are judged after the ride has ended. The parser test needs no ride
 * and works on a small course built as text.
 */
using System.Numerics;
using MotoStunt.Engine;
using MotoStunt.Game.Bike;
using MotoStunt.Game.Content.Levels;
using MotoStunt.Game.Core;

namespace MotoStunt.Game.Tests.Gameplay;

/// <summary>The shipped courses ridden by the autopilot through their zones and obstacles.</summary>
[Collection(SingletonCollection.Name)]
public sealed class TrackObjectRideTests : GameplaySceneTestBase
{
    [Theory]
    [InlineData(GameMode.CAREER, 1)]
    [InlineData(GameMode.CAREER, 2)]
    [InlineData(GameMode.CAREER, 3)]
    [InlineData(GameMode.GT_MODE, 1)]
    [InlineData(GameMode.GT_MODE, 2)]
    public void AutopilotRide_MeetsEveryTrackObjectOfTheCourseAndStillFinishes(GameMode mode, int level)
    {
        var gc = Start(mode, level, autopilot: true);
        var root = gc.CurrentLevelData!.LevelObject!;
        var track = root.FindDescendant("TrackObjects")!;
        Assert.NotNull(track);
        // Looked up anew on every call and allowed to be null, so the observer does not depend on
        // the player object being there.
        var bike = () => Context.FindWithTag("Player")?.GetComponent<BikeControl>();
        // These flags are only ever switched on, so one frame in which the effect is seen is
        // enough.
        bool braked = false, slowed = false, stuntCam = false;
        var tweens = track.GetComponentsInChildren<DoMoveY>(includeHidden: true);
        var starts = new Dictionary<DoMoveY, float>();
        var runners = track.GetComponentsInChildren<Runner>(includeHidden: true);
        var flown = new HashSet<Runner>();
        var bursts = track.GetComponentsInChildren<BreakObjects>(includeHidden: true);
        // The resting place of each crate is taken before the ride, as the reference for spotting
        // a stack that moves too early.
        var cratesAtStart = bursts.SelectMany(b => b.allBreakableObjRB).ToDictionary(c => c, c => c.Transform.Position);
        var movedEarly = new HashSet<BreakObjects>();
        // A decided game status also ends the wait, so a lost ride shows up in the status check at
        // once instead of running out the 150 seconds.
        bool finished = RunUntilEach(() => gc.IsResultShown || GameManager.Instance.GameStatus != null, 150, () =>
        {
            var b = bike();
            foreach (var zone in track.GetComponentsInChildren<BrakeZone>())
            {
                braked |= zone.inBrakeZone && b != null && b.brake;
            }
            slowed |= Context.Clock.TimeScale == 0.5f && Context.FindObjectOfType<BikeCamera>()?.newPivotPos != Vector3.Zero;
            stuntCam |= Context.FindObjectOfType<BikeCamera>()?.isInStunt ?? false;
            foreach (var burst in bursts)
            {
                // The crates sit where they were stacked until the rider sets them off.
                if (!burst.Owner.ActiveSelf && burst.allBreakableObjRB.Any(c => Vector3.Distance(c.Transform.Position, cratesAtStart[c]) > 0.3f))
                {
                    movedEarly.Add(burst);
                }
            }
            foreach (var r in runners)
            {
                if (r.IsActiveAndEnabled)
                {
                    flown.Add(r);
                }
            }
            foreach (var t in tweens)
            {
                // The height is noted in the first frame the tween is seen active. A tween that
                // starts at 2 must therefore end above 7 or below -3 to count as moved.
                if (t.IsActiveAndEnabled && !starts.ContainsKey(t))
                {
                    starts[t] = t.Transform.Position.Y;
                }
            }
        });
        Assert.True(finished, "the ride ends");
        Assert.Null(GameManager.Instance.GameStatus);
        Assert.True(braked, "a brake zone held the brake");
        Assert.True(slowed, "a stunt zone slowed time and swung the camera");
        Assert.True(stuntCam, "a stunt zone showed the stunt camera");
        Assert.Empty(movedEarly);
        foreach (var burst in bursts)
        {
            Assert.True(burst.Owner.ActiveSelf, $"{burst.Owner.Parent!.Name} burst");
            // One crate more than 4 units from the burst's own position is enough to show that the
            // stack flew apart.
            Assert.Contains(burst.allBreakableObjRB, c => Vector3.Distance(c.Transform.Position, burst.Transform.Position) > 4f);
        }
        foreach (var t in tweens)
        {
            Assert.True(starts.ContainsKey(t));
            Assert.True(MathF.Abs(t.Transform.Position.Y - starts[t]) > 5f, $"{t.Owner.Name} moved");
        }
        // Without this, a course with no runners would pass the comparison of the counts as 0
        // against 0.
        Assert.NotEmpty(runners);
        Assert.Equal(runners.Count, flown.Count);
        foreach (var v in track.GetComponentsInChildren<RandomObjectActivator>(includeHidden: true))
        {
            // Hidden variants are included in the search, and each must have exactly one of its
            // looks switched on.
            Assert.Single(v.objects, o => o.ActiveSelf);
        }
    }

    /// <summary>
    /// The condition is tested before the observer, so the observer does not see the state that
    /// ends the run. The last test after the loop catches a condition that became true in the final
    /// frame.
    /// </summary>
    private bool RunUntilEach(Func<bool> condition, double maxSeconds, Action each)
    {
        for (double t = 0; t < maxSeconds; t += Frame)
        {
            if (condition())
            {
                return true;
            }
            each();
            Context.RunFrame(Frame);
        }
        return condition();
    }

    /// <summary>
    /// Objects without a name are expected to be reported by their kind and a number counted from
    /// 1, such as StuntZone_1 or Variant_1.
    /// </summary>
    [Theory]
    [InlineData("\"stuntZones\": [{ \"name\": \"Swing\", \"at\": 50, \"type\": \"CamAnimation\", \"cameraPositions\": [], \"voiceOvers\": [\"whoosh\"] }]", "Swing: cameraPositionsToReach is empty")]
    [InlineData("\"stuntZones\": [{ \"at\": 50, \"type\": \"BikeStunt\", \"voiceOvers\": [] }]", "StuntZone_1: voiceOvers is empty")]
    [InlineData("\"variants\": [{ \"name\": \"Ads\", \"at\": 50, \"looks\": [] }]", "Ads: objects is empty")]
    [InlineData("\"movers\": [{ \"name\": \"Gate\", \"points\": [[10, 6, 0], [20, 6, 0]], \"orients\": [[0, 0, 0]] }]", "Gate: orients has 1 entries for 2 points")]
    [InlineData("\"variants\": [{ \"at\": 50, \"looks\": [\"castle\"] }]", "Variant_1: look \"castle\" is not one of")]
    public void Course_BrokenTrackObject_IsRefusedWithALineNamingTheFileAndTheObject(string track, string message)
    {
        // The course around the broken part is small: a 100 unit centre line with one objective at
        // 90. The expected message then has to come from the track section put in.
        string json = "{ \"centre\": [[0, 0, 0], [0, 0, 100]], \"objectives\": [{ \"at\": 90 }], \"track\": { " + track + " } }";
        var e = Assert.Throws<CourseFormatException>(() => CourseData.Parse(json, "content/levels/broken.json"));
        // Only the beginning is fixed, so the message may go on with details as long as it stays
        // on one line.
        Assert.StartsWith("content/levels/broken.json: " + message, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }
}
