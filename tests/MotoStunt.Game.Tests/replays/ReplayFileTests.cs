/*
 * Checks the replay codec, the store that keeps replay files and the check made before a replay is
 * played. TwoMinuteRide makes a large synthetic ride, which is encoded, decoded and compared, or
 * encoded and then spoiled by Damage. The refusal tests pair a named defect with a piece of the
 * message it must cause. A file's last 32 bytes are a SHA-256 digest of what precedes them, so a
 * defect meant for a later check needs the digest redone.
 */
using System.Numerics;
using System.Security.Cryptography;
using MotoStunt.Game.Content;
using MotoStunt.Game.Content.Levels;
using MotoStunt.Game.Replays;

namespace MotoStunt.Game.Tests.Replays;

/// <summary>The replay file: what goes in comes out exactly; a damaged, cut or foreign file is refused with its line and kept.</summary>
[Collection(SingletonCollection.Name)]
public sealed class ReplayFileTests : GameTestBase
{
    /// <summary>Two minutes at an uneven desktop frame rate, an axis change at every step, a pose every tenth of a second.</summary>
    private static RideReplay TwoMinuteRide()
    {
        var r = new RideReplay { GameVersion = "1.0.0", CourseChecksum = new string('a', 64), Mode = "TIME_TRIAL", Level = 2, Bike = 1, Environment = "dusk", Seed = 424242, Outcome = "completed", LevelTime = 118.5f };
        // A fixed seed makes repeated calls build the same ride, so the tests can change one field
        // and know that nothing else differs.
        var rng = new Random(5);
        int frame = 0;
        // Runs on summed time and not on a frame count: at about 16 ms a frame, 120 s come to some
        // 7500 frames. Those after frame 7000 therefore get the 0.3 time scale, which puts a
        // change of value near the end of that list.
        for (double t = 0; t < 120; frame++)
        {
            // Whole microseconds, as a desktop clock gives them, with the odd frame of another kind.
            double dt = frame % 500 == 7 ? 1 / 60.0 : (16_000 + rng.Next(-1500, 1500)) / 1e6;
            r.FrameTimes.Add(dt);
            r.TimeScales.Add(frame > 7000 ? 0.3f : 1f);
            t += dt;
            r.Inputs.Add(new RideInput(frame, RideInputPhase.InStep, 0, RideInputKind.Steer, (float)(rng.NextDouble() * 2 - 1)));
            // Frames 0, 80, 160 get full throttle and boost on; frames 40, 120, 200 get half
            // throttle and boost off.
            if (frame % 40 == 0)
            {
                r.Inputs.Add(new RideInput(frame, RideInputPhase.AfterSteps, 0, RideInputKind.Throttle, frame % 80 == 0 ? 1f : 0.5f));
                r.Inputs.Add(new RideInput(frame, RideInputPhase.AfterSteps, 0, frame % 80 == 0 ? RideInputKind.BoostOn : RideInputKind.BoostOff, 0f));
            }
            if (frame % 6 == 0)
            {
                var q = Quaternion.Normalize(new Quaternion((float)rng.NextDouble(), (float)rng.NextDouble(), 0.1f, 1f));
                r.Poses.Add(new GhostPose((float)t, new Vector3(frame * 0.37f, 1.5f, frame * 0.11f), q));
            }
        }
        // Added last although it belongs to frame 3, so the sort below is needed to put the inputs
        // in order of frame and then phase.
        r.Inputs.Add(new RideInput(3, RideInputPhase.BeforeSteps, 0, RideInputKind.SkipIntro, 0f));
        // List.Sort is not stable, so the throttle and boost inputs of one frame, equal in frame
        // and phase, may change places. That does no harm, as the decoded list is compared with
        // this very list.
        r.Inputs.Sort((a, b) => a.Frame != b.Frame ? a.Frame.CompareTo(b.Frame) : a.Phase.CompareTo(b.Phase));
        r.Splits.AddRange(new[] { 31.5f, 64.25f, 99.125f });
        return r;
    }

    [Fact]
    public void TwoMinuteRide_EncodedAndDecoded_IsTheSameRideAndWellUnder100KB()
    {
        var ride = TwoMinuteRide();
        byte[] bytes = ReplayCodec.Encode(ride);
        Assert.True(bytes.Length < 100_000, $"a two-minute ride takes {bytes.Length} bytes");

        var back = ReplayCodec.Decode(bytes);
        Assert.Equal((ride.GameVersion, ride.CourseChecksum, ride.Mode, ride.Level, ride.Bike, ride.Environment, ride.Seed, ride.Outcome, ride.LevelTime),
            (back.GameVersion, back.CourseChecksum, back.Mode, back.Level, back.Bike, back.Environment, back.Seed, back.Outcome, back.LevelTime));
        // Frame times are compared as exact doubles, with no tolerance, so the 1/60 frames must
        // survive as well as those of whole microseconds.
        Assert.Equal(ride.FrameTimes, back.FrameTimes);
        Assert.Equal(ride.TimeScales, back.TimeScales);
        Assert.Equal(ride.Inputs, back.Inputs);
        Assert.Equal(ride.Splits, back.Splits);
        Assert.Equal(ride.Poses, back.Poses);
    }

    /// <summary>
    /// Each row names a case of Damage and a piece of the message expected for it.
    /// </summary>
    public static TheoryData<string, string> Damages => new()
    {
        { "one byte flipped", "digest does not match" },
        { "cut in half", "digest does not match" },
        { "last byte cut", "digest does not match" },
        { "empty", "not a replay file" },
        { "a save file", "not a replay file" },
        { "a later format", "format 2" },
        { "garbled body, digest redone", "damaged" },
    };

    /// <summary>
    /// Works on a clone, so the good bytes stay as they were. A name without its own case falls to
    /// the default, which garbles the body.
    /// </summary>
    private static byte[] Damage(byte[] good, string how)
    {
        byte[] b = (byte[])good.Clone();
        switch (how)
        {
            case "one byte flipped":
                // Changes a single bit in the middle and leaves the digest alone, so the two no
                // longer agree.
                b[b.Length / 2] ^= 0x40;
                return b;
            case "cut in half":
                // After a cut, the last 32 bytes are no longer the digest of those before them,
                // which is how a short file is found out.
                return b[..(b.Length / 2)];
            case "last byte cut":
                return b[..^1];
            case "empty":
                return Array.Empty<byte>();
            case "a save file":
                return "{\"Coins\": 5, \"hashOfSaveData\": \"00\"}"u8.ToArray();
            case "a later format":
                // Byte 4 carries the format number. With the digest redone, the file is whole in
                // itself and is refused for its format.
                b[4] = 2;
                return Redigest(b);
            default:
                // Spares the first 6 bytes and the 32 of the digest. Since the digest is then
                // redone, the header and digest checks pass and the decoder itself has to cope
                // with a senseless body.
                for (int i = 6; i < b.Length - 32; i++)
                {
                    b[i] = (byte)(b[i] * 31 + 7);
                }
                return Redigest(b);
        }
    }

    /// <summary>
    /// Overwrites the last 32 bytes in place and returns the same array; the input must be at least
    /// 32 bytes long.
    /// </summary>
    private static byte[] Redigest(byte[] b)
    {
        SHA256.HashData(b.AsSpan(0, b.Length - 32)).CopyTo(b.AsSpan(b.Length - 32));
        return b;
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void DamagedFile_InTheReplaysFolder_IsRefusedWithOneLineAndKeptAside(string how, string said)
    {
        var store = new ReplayStore(DataFolder, Context.Log);
        Directory.CreateDirectory(store.Folder);
        byte[] bad = Damage(ReplayCodec.Encode(TwoMinuteRide()), how);
        File.WriteAllBytes(store.BestRunPath(2), bad);

        // Load both throws and moves the file: the original path is empty afterwards and the same
        // bytes lie beside it with .damaged added.
        var e = Assert.Throws<ReplayFileException>(() => store.Load(store.BestRunPath(2)));
        Assert.Contains(said, e.Message);
        Assert.DoesNotContain('\n', e.Message);
        Assert.False(File.Exists(store.BestRunPath(2)));
        Assert.Equal(bad, File.ReadAllBytes(store.BestRunPath(2) + ".damaged"));

        // The ghost's way in only logs it; the game goes on without a ghost.
        File.WriteAllBytes(store.BestRunPath(2), bad);
        Assert.Null(store.TryLoadBest(2));
        Assert.Contains(LogLines.Entries, l => l.Message.Contains(said, StringComparison.Ordinal));
    }

    [Fact]
    public void Keep_KeepsTheLastRideAlwaysAndTheBestTimeTrialRunOnlyWhenFaster()
    {
        var store = new ReplayStore(DataFolder, Context.Log);
        var first = TwoMinuteRide();
        // Keep returns whether the ride became the best run, not whether it was written: the
        // slower ride gives false and is still stored as the last ride.
        Assert.True(store.Keep(first));
        var slower = TwoMinuteRide();
        slower.LevelTime = 130f;
        Assert.False(store.Keep(slower));
        Assert.Equal(130f, store.Load(store.LastRidePath).LevelTime);
        Assert.Equal(118.5f, store.TryLoadBest(2)!.LevelTime);
        var lost = TwoMinuteRide();
        // At 50 s this would beat 118.5 s, so its refusal rests on the outcome alone.
        lost.LevelTime = 50f;
        lost.Outcome = "lost";
        Assert.False(store.Keep(lost));
        var faster = TwoMinuteRide();
        faster.LevelTime = 100f;
        Assert.True(store.Keep(faster));
        Assert.Equal(100f, store.TryLoadBest(2)!.LevelTime);
        // No temporary file may be left in the folder after four rides have been kept.
        Assert.Empty(Directory.GetFiles(store.Folder, "*.tmp*"));
    }

    public static TheoryData<string, string> Mismatches => new()
    {
        { "version", "recorded with version 0.9.0 and this game is version" },
        { "course", "level 1 of CAREER has changed since it was recorded" },
        { "level", "level 99 or bike 0 does not exist" },
        { "mode", "names no mode of this game" },
    };

    [Theory]
    [MemberData(nameof(Mismatches))]
    public void ReplayOfAnotherVersionOrCourse_IsRefusedWithItsLine(string what, string said)
    {
        GameBootstrap.Register(Context, new LaunchOptions());
        var course = Context.Resources.LoadBytes(LevelBuilder.LevelFiles[0])!;
        var r = new RideReplay { GameVersion = Context.App.Version, CourseChecksum = ReplayStore.Checksum(course), Mode = "CAREER", Level = 1, Bike = 0 };
        // The unchanged replay must pass first; the exception further down can then come only from
        // the field changed in the switch.
        ReplayPlayback.Check(Context, r, "x.replay");
        switch (what)
        {
            case "version":
                r.GameVersion = "0.9.0";
                break;
            case "course":
                // Leaving out one byte of the course is enough to give another checksum.
                r.CourseChecksum = ReplayStore.Checksum(course[..^1]);
                break;
            case "level":
                r.Level = 99;
                break;
            default:
                // A number is a harder case than a wrong word, because Enum.TryParse accepts
                // numeric text; Check has to refuse it all the same.
                r.Mode = "7";
                break;
        }
        var e = Assert.Throws<ReplayFileException>(() => ReplayPlayback.Check(Context, r, "x.replay"));
        Assert.Contains(said, e.Message);
        Assert.StartsWith("The replay x.replay is refused: ", e.Message);
    }
}
