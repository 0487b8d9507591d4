/*
 * Rides a level on autopilot to produce a best run, then rides it again and checks the ghost that
 * is built from the stored file. Ride starts a run in the shared context and RunUntil steps frames
 * until a condition holds. Between the rides a test edits the stored run or a setting, which has
 * to happen before the next Ride, since that is when the ghost is or is not created. The last test
 * checks the text format of a split alone.
 */
using System.Numerics;
using MotoStunt.Engine;
using MotoStunt.Game.Content;
using MotoStunt.Game.Content.Scenes;
using MotoStunt.Game.Core;
using MotoStunt.Game.Gameplay;
using MotoStunt.Game.Replays;

namespace MotoStunt.Game.Tests.Replays;

/// <summary>The best time-trial run rides as a ghost beside the next one, with the time difference at each checkpoint.</summary>
[Collection(SingletonCollection.Name)]
public sealed class GhostTests : GameTestBase
{
    /// <summary>
    /// Can be called again in the same test to start a new run; the controller returned belongs to
    /// the scene just loaded, so one kept from an earlier call is out of date.
    /// </summary>
    private Orvo_GameController Ride(int level)
    {
        GameBootstrap.Register(Context, new LaunchOptions { Mode = "TIME_TRIAL", Level = level, Autopilot = true });
        Context.Scenes.LoadNow(GamePlayScene.Name);
        return Context.FindWithTag(GameManager.GameControllerTag)!.GetComponent<Orvo_GameController>()!;
    }

    /// <summary>
    /// The limit is in game time: 120 seconds allow at most 7200 frames. The condition is tested
    /// before each frame, so one that already holds costs no frame.
    /// </summary>
    private void RunUntil(Func<bool> done, double seconds)
    {
        for (int i = 0; i < seconds * 60 && !done(); i++)
        {
            Context.RunFrame(1 / 60.0);
        }
        Assert.True(done(), "it never happened");
    }

    private ReplayStore Store => new(DataFolder, Context.Log);

    /// <summary>
    /// The sign is the player's view: a ghost made 5 s slower leaves the player ahead, shown with a
    /// minus, and one made 5 s faster leaves the player behind, shown with a plus.
    /// </summary>
    [Theory]
    [InlineData(5f, "-", true)]
    [InlineData(-5f, "+", false)]
    public void SecondRun_RidesWithTheBestRunsGhost_AndShowsEachSplitInItsColour(float ghostSlowerBy, string sign, bool ahead)
    {
        var first = Ride(1);
        RunUntil(() => Context.FindObjectOfType<ReplayRecorder>()!.IsDone, 120);
        var best = Store.TryLoadBest(1)!;
        Assert.NotEmpty(best.Splits);
        Assert.NotEmpty(best.Poses);
        Assert.Null(Context.FindObjectOfType<GhostRider>());

        // The kept best run, made slower (or faster) at every checkpoint than the autopilot rides.
        for (int i = 0; i < best.Splits.Count; i++)
        {
            best.Splits[i] += ghostSlowerBy;
        }
        File.WriteAllBytes(Store.BestRunPath(1), ReplayCodec.Encode(best));

        var gc = Ride(1);
        var ghost = Context.FindObjectOfType<GhostRider>(includeHidden: true)!;
        Assert.NotNull(ghost);
        // Without colliders, hidden ones included, the ghost cannot push the player's bike or set
        // off triggers.
        Assert.Empty(ghost.Owner.GetComponentsInChildren<Collider>(includeHidden: true));
        // LastSplit is NaN until the first checkpoint has been compared, so this waits for that
        // moment.
        Assert.True(RunUntilBool(() => !float.IsNaN(ghost.LastSplit), 120), "no checkpoint split was shown");
        Assert.True(ghost.SplitText!.Owner.ActiveInHierarchy);
        Assert.StartsWith(sign, ghost.SplitText.Content);
        Assert.Equal(ahead ? GhostRider.AheadColour : GhostRider.BehindColour, ghost.SplitText.Color);
        // Both runs are ridden by the autopilot, so the difference should be the 5 s put in, with
        // 1 s of leeway either way.
        Assert.InRange(MathF.Abs(ghost.LastSplit), 4f, 6f);
        // The ghost rides the recorded line: near the player, who rides the same line again.
        Assert.True(Vector3.Distance(ghost.Transform.Position, gc.player!.Transform.Position) < 15f);
        Assert.True(ghost.Owner.Children[0].ActiveSelf);
    }

    /// <summary>
    /// Returns the outcome instead of asserting, so the caller can give its own failure message.
    /// </summary>
    private bool RunUntilBool(Func<bool> done, double seconds)
    {
        for (int i = 0; i < seconds * 60 && !done(); i++)
        {
            Context.RunFrame(1 / 60.0);
        }
        return done();
    }

    [Fact]
    public void GhostSwitchedOff_OrBestRunOfAnotherVersion_NoGhostRides()
    {
        Ride(1);
        RunUntil(() => Context.FindObjectOfType<ReplayRecorder>()!.IsDone, 120);

        // The best run is on disk by now, so the missing ghost can be put down to the setting
        // alone.
        Context.Settings.SetInt(GhostRider.SettingKey, 0);
        Ride(1);
        Assert.Null(Context.FindObjectOfType<GhostRider>(includeHidden: true));

        Context.Settings.SetInt(GhostRider.SettingKey, 1);
        var best = Store.TryLoadBest(1)!;
        // The file is encoded anew with a valid digest, so it is turned down for its version and
        // not as damaged; the log line checked below confirms the reason.
        best.GameVersion = "0.1.0";
        File.WriteAllBytes(Store.BestRunPath(1), ReplayCodec.Encode(best));
        Ride(1);
        Assert.Null(Context.FindObjectOfType<GhostRider>(includeHidden: true));
        Assert.Contains(LogLines.Entries, l => l.Message.Contains("recorded with version 0.1.0", StringComparison.Ordinal));
    }

    /// <summary>
    /// The sign follows the rounded value: -0.001 rounds to zero and is shown as +0.00, while
    /// -1.237 becomes -1.24.
    /// </summary>
    [Theory]
    [InlineData(-1.237f, "-1.24")]
    [InlineData(0.8f, "+0.80")]
    [InlineData(-0.001f, "+0.00")]
    [InlineData(12.5f, "+12.50")]
    public void FormatSplit_AlwaysSignedWithTwoDecimals(float seconds, string shown) => Assert.Equal(shown, GhostRider.FormatSplit(seconds));
}
