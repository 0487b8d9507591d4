using System.Numerics;

namespace MotoStunt.Game.Replays;

/// <summary>The ride-control inputs a replay keeps: the bike camera rig's entry points, and the intro skip.</summary>
public enum RideInputKind : byte
{
    Throttle = 0,
    Back = 1,
    Steer = 2,
    HandBrakeOn = 3,
    HandBrakeOff = 4,
    BoostOn = 5,
    BoostOff = 6,
    CameraSwitch = 7,
    Reset = 8,
    Lights = 9,
    SkipIntro = 10,
    Pause = 11,
    Resume = 12,
}

/// <summary>Where in its frame an input was given, which is where playback gives it again.</summary>
public enum RideInputPhase : byte
{
    /// <summary>Before the frame's physics steps (a click on an on-screen button).</summary>
    BeforeSteps = 0,

    /// <summary>During one of the frame's physics steps (the autopilot).</summary>
    InStep = 1,

    /// <summary>After the frame's physics steps (keys and gamepad, read in the frame hooks).</summary>
    AfterSteps = 2,
}

/// <summary>One input of a ride: what, how much, and the frame (and step within it) it was given in.</summary>
public readonly record struct RideInput(int Frame, RideInputPhase Phase, byte StepInFrame, RideInputKind Kind, float Value)
{
    /// <summary>Whether the kind carries a value (the axes); the others are presses or on/off.</summary>
    public static bool HasValue(RideInputKind kind) => kind is RideInputKind.Throttle or RideInputKind.Back or RideInputKind.Steer;
}

/// <summary>The bike's pose at one moment of the ride (the ghost is drawn from these).</summary>
public readonly record struct GhostPose(float Time, Vector3 Position, Quaternion Rotation);

/// <summary>
/// One recorded ride: what it was ridden on (level, mode, bike, environment, game version, course checksum,
/// the seed of the game's random source), every frame's time and time scale, every ride-control input with the
/// frame it came in, and what the ride came to (outcome, the ride's own time, the time at each checkpoint),
/// with a sparse track of the bike's pose for the ghost. Feeding the frames and inputs back to the same game
/// rides the same ride, step for step.
/// </summary>
public sealed class RideReplay
{
    /// <summary>Seconds between two samples of the pose track.</summary>
    public const float PoseInterval = 0.1f;

    public string GameVersion { get; set; } = "";

    /// <summary>SHA-256 (hex) of the course file the ride was ridden on.</summary>
    public string CourseChecksum { get; set; } = "";

    /// <summary>The mode's name ("CAREER", "TIME_TRIAL", …).</summary>
    public string Mode { get; set; } = "";

    /// <summary>1-based level number in the mode's list.</summary>
    public int Level { get; set; }

    /// <summary>0-based bike index.</summary>
    public int Bike { get; set; }

    /// <summary>The environment chosen for the ride ("SUNNY", …), which playback chooses again.</summary>
    public string Environment { get; set; } = "";

    /// <summary>The seed the game's random source was started with when the ride's scene was built.</summary>
    public int Seed { get; set; }

    /// <summary>The game clock (seconds since start-up) in the ride's first frame; playback sets its clock to it.</summary>
    public double StartTime { get; set; }

    /// <summary>Seconds since the scene's load in the ride's first frame.</summary>
    public double StartSinceLoad { get; set; }

    /// <summary>The real clock (seconds since start-up) in the ride's first frame.</summary>
    public double StartRealtime { get; set; }

    /// <summary>The player's save record as it stood when the ride began (bikes, upgrades and progress the ride may depend on), as JSON; empty when there was none.</summary>
    public string SaveAtStart { get; set; } = "";

    /// <summary>"completed", "lost" or "running" (the ride was left before it ended).</summary>
    public string Outcome { get; set; } = "running";

    /// <summary>The ride's own time: seconds from the countdown's end to the finish (or to where it stopped).</summary>
    public float LevelTime { get; set; }

    /// <summary>Real seconds of every frame, in order.</summary>
    public List<double> FrameTimes { get; } = new();

    /// <summary>The game's time scale at the end of every frame (playback checks it has not left the recording).</summary>
    public List<float> TimeScales { get; } = new();

    /// <summary>Every input, in the order given.</summary>
    public List<RideInput> Inputs { get; } = new();

    /// <summary>The ride's time at each checkpoint passed, in order.</summary>
    public List<float> Splits { get; } = new();

    /// <summary>The bike's pose every <see cref="PoseInterval"/> seconds of riding.</summary>
    public List<GhostPose> Poses { get; } = new();

    /// <summary>Number of frames recorded.</summary>
    public int FrameCount => FrameTimes.Count;

    /// <summary>Seconds the recording plays for: its frame times, each cut to the game loop's longest frame (0.25 s).</summary>
    public double Duration
    {
        get
        {
            double t = 0;
            foreach (var d in FrameTimes)
            {
                t += Math.Min(d, 0.25);
            }
            return t;
        }
    }

    /// <summary>The ghost's pose at ride time <paramref name="time"/>: between the two nearest samples, held at the ends.</summary>
    public GhostPose PoseAt(float time)
    {
        if (Poses.Count == 0)
        {
            return default;
        }
        if (time <= Poses[0].Time)
        {
            return Poses[0];
        }
        if (time >= Poses[^1].Time)
        {
            return Poses[^1];
        }
        int lo = 0, hi = Poses.Count - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) / 2;
            if (Poses[mid].Time <= time)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }
        var a = Poses[lo];
        var b = Poses[hi];
        float k = (time - a.Time) / MathF.Max(1e-6f, b.Time - a.Time);
        return new GhostPose(time, Vector3.Lerp(a.Position, b.Position, k), Quaternion.Slerp(a.Rotation, b.Rotation, k));
    }
}
