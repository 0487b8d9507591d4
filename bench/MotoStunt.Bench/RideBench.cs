/*
 * Drives a series of riding measurements and prints them per bike. Run picks the bikes from the
 * arguments and makes two passes: OneBike takes the lab figures, then Courses rides whole levels
 * unless the run is quick. Each lab figure goes through Fresh, which builds an engine and a
 * RideLab, measures and disposes the engine, so no measurement inherits another's speed, position
 * or damage. Courses sets up the full game instead and samples it frame by frame, handing the
 * chassis to a LandingWatch that keeps the hardest landing.
 */
using System.Globalization;
using MotoStunt.Engine;
using MotoStunt.Game.Bike;
using MotoStunt.Game.Content;
using MotoStunt.Game.Content.Bikes;
using MotoStunt.Game.Content.Scenes;
using MotoStunt.Game.Core;
using MotoStunt.Game.Gameplay;

namespace MotoStunt.Bench;

/// <summary>
/// The ride lab: per bike, what riding it feels like, in game time (60 frames, 50 physics steps a second),
/// driven through the keyboard and the ride controls. Acceleration with and without boost, top speeds, braking
/// per method, gear-change speeds, launch wheelspin, the steer level that spins the bike out, lean against
/// sideways g, the front wheel after lifting off in a bend, heading after a steer tap, landings, the rider's
/// hands and feet, and the follow camera's clearance over the ground on the shipped courses (autopilot).
/// <c>ride</c> runs every bike; <c>ride --bike N</c> one; <c>--quick</c> skips the slow parts (60 s runs, courses).
/// </summary>
public static class RideBench
{
    public static void Run(string[] args)
    {
        bool quick = args.Contains("--quick");
        // A negative value means every bike; a number beyond the last bike matches none, and
        // nothing is measured.
        int only = -1;
        int at = Array.IndexOf(args, "--bike");
        // A trailing "--bike" without a value is ignored, while a value that is not a whole number
        // makes the parse throw.
        if (at >= 0 && at + 1 < args.Length)
        {
            only = int.Parse(args[at + 1], CultureInfo.InvariantCulture);
        }
        var dir = Path.Combine(Path.GetTempPath(), "motostunt-bench-ride-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        try
        {
            var tops = new List<float>();
            for (int bike = 0; bike < BikeTemplates.All.Count; bike++)
            {
                if (only >= 0 && bike != only)
                {
                    continue;
                }
                tops.Add(OneBike(dir, bike, quick));
            }
            // A spread needs at least two bikes, so a run with "--bike" prints none.
            if (tops.Count > 1)
            {
                Console.WriteLine($"top speeds spread over {tops.Max() - tops.Min():F0} units");
            }
            if (!quick)
            {
                for (int bike = 0; bike < BikeTemplates.All.Count; bike++)
                {
                    if (only < 0 || bike == only)
                    {
                        Courses(dir, bike);
                    }
                }
            }
        }
        finally
        {
            try
            {
                // A folder that cannot be removed is left behind, so that an IOException here does
                // not hide an error from the measurements.
                Directory.Delete(dir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>
    /// The singletons are reset before the new engine is attached, as they outlive a context. The
    /// caller owns the result and must dispose it.
    /// </summary>
    private static EngineContext NewContext(string dir)
    {
        GameSingletons.ResetAll();
        var ctx = new EngineContext(new EngineOptions { DataFolder = dir, InMemorySettings = true });
        GameHost.Attach(ctx);
        return ctx;
    }

    /// <summary>
    /// Shows NaN as a dash, and formats with a decimal point whatever the machine's culture:
    /// 3.14159 gives "3.1", or "3" with "F0".
    /// </summary>
    private static string F(float v, string format = "F1") => float.IsNaN(v) ? "—" : v.ToString(format, CultureInfo.InvariantCulture);

    /// <summary>One measurement on a fresh engine, as the ride-feel tests take it.</summary>
    private static T Fresh<T>(string dir, int bike, Func<RideLab, T> measure)
    {
        // The engine is gone once this returns, so a measurement should hand back plain figures
        // and nothing that still needs the context.
        using var ctx = NewContext(dir);
        return measure(new RideLab(ctx, bike));
    }

    /// <summary>
    /// Prints all lab figures of one bike and returns the speed that Run compares between bikes:
    /// the 30 s mark when quick, otherwise the 60 s mark.
    /// </summary>
    private static float OneBike(string dir, int bike, bool quick)
    {
        Console.WriteLine($"-- {BikeTemplates.Designs[bike].Name} (bike {bike})");
        float seconds = quick ? 20f : 60f;
        var plain = Fresh(dir, bike, lab => lab.Launch(boost: false, seconds));
        // The boosted run stays at 20 s in both modes, as only its times to 50, 100 and 150 are
        // printed.
        var boost = Fresh(dir, bike, lab => lab.Launch(boost: true, 20f));
        Console.WriteLine($"  0→50/100/150: {F(plain.To50)} / {F(plain.To100)} / {F(plain.To150)} s; with boost {F(boost.To50)} / {F(boost.To100)} / {F(boost.To150)} s");
        Console.WriteLine($"  top speed: {F(plain.At30s, "F0")} at 30 s, {(quick ? "—" : F(plain.At60s, "F0"))} at 60 s");
        Console.WriteLine($"  up-shifts (gear@speed): {string.Join(", ", plain.UpShifts.Select(s => $"{s.Gear}@{s.Speed:F0}"))}");
        Console.WriteLine($"  launch slip ratio at 0.5 s: {F(plain.SlipAtHalfSecond, "F2")}");
        foreach (var how in new[] { LabBrake.HandBrake, LabBrake.BackPedal, LabBrake.Coast })
        {
            var (m, g) = Fresh(dir, bike, lab => lab.Brake(how));
            Console.WriteLine($"  braking from 100, {how}: {F(m)} m, peak {F(g, "F2")} g");
        }
        foreach (float speed in new[] { 60f, 100f, 150f })
        {
            float keySlip = Fresh(dir, bike, lab => lab.KeyboardSlip(speed));
            var key = Fresh(dir, bike, lab => lab.Turn(speed, null));
            // Finding the spin-out level is left out of a quick run, which prints a dash in its
            // place.
            string spin = quick ? "—" : F(Fresh(dir, bike, lab => lab.SpinOutLevel(speed)), "F1");
            Console.WriteLine($"  at {speed:F0}: full steer key, worst body slip {F(keySlip)}°, lean {F(key.Lean, "F0")}° at {F(key.LateralG, "F2")} g; steer level first past 15° slip: {spin}");
        }
        foreach (float lv in new[] { 0.1f, 0.2f, 0.3f })
        {
            var t = Fresh(dir, bike, lab => lab.Turn(80f, lv));
            Console.WriteLine($"  steady turn at 80, steer {lv:F1}: lean {F(t.Lean, "F0")}° at {F(t.LateralG, "F2")} g, body slip {F(t.MaxBodySlip)}°");
        }
        Console.WriteLine($"  lift-off in a bend at 100: front wheel at {F(Fresh(dir, bike, lab => lab.LiftOffFrontRatio()) * 100f, "F0")} % of ground speed (worst)");
        Console.WriteLine($"  heading rate 1–3 s after a 0.1 s steer tap: at 30 {F(Fresh(dir, bike, lab => lab.HeadingRateAfterTap(30f)), "F2")}°/s, at 60 {F(Fresh(dir, bike, lab => lab.HeadingRateAfterTap(60f)), "F2")}°/s");
        var drop = Fresh(dir, bike, lab => lab.Drop(1f));
        Console.WriteLine($"  1 m drop: pitch step {F(drop.PitchStep50ms)}° / 50 ms, peak {F(drop.PeakDecelG, "F1")} g over 50 ms ({F(drop.StepPeakDecelG, "F1")} g in one step), rebound {drop.Rebounded}, bottomed at rest {drop.BottomedAtRest}, settled {drop.Settled}");
        // Both values must come from the same lab, in this order: tuple elements are evaluated
        // left to right, so the camera's lowest point is read after the kicker has been ridden.
        var (kick, lowest) = Fresh(dir, bike, lab => (lab.Kicker(), lab.LowestCamera));
        Console.WriteLine($"  kicker landing: pitch step {F(kick.PitchStep50ms)}° / 50 ms, peak {F(kick.PeakDecelG, "F1")} g over 50 ms ({F(kick.StepPeakDecelG, "F1")} g in one step); follow camera at least {F(lowest, "F2")} m above the ground over the kicker");
        float feet = Fresh(dir, bike, lab => lab.FeetFromPegsReversing());
        float hands = Fresh(dir, bike, lab => lab.HandsFromGripsAtFullLock());
        // The distances are in metres and printed in centimetres: 0.034 becomes 3.4.
        Console.WriteLine($"  feet from pegs while reversing: {F(feet * 100f)} cm; hands from grips at full lock: {F(hands * 100f)} cm");
        return quick ? plain.At30s : plain.At60s;
    }

    /// <summary>Every shipped course ridden by the autopilot: the follow camera's lowest clearance over the ground.</summary>
    private static void Courses(string dir, int bike)
    {
        var runs = new (string Mode, int Level)[] { ("CAREER", 1), ("CAREER", 2), ("CAREER", 3), ("GT_MODE", 1), ("GT_MODE", 2) };
        foreach (var (mode, level) in runs)
        {
            GameSingletons.ResetAll();
            // Removes the save file of the course before, so its progress does not carry over;
            // deleting a missing file does nothing.
            File.Delete(Path.Combine(dir, Orvo_SaveLoad.SaveFileName));
            using var ctx = new EngineContext(new EngineOptions { DataFolder = dir, InMemorySettings = true });
            GameBootstrap.Register(ctx, new LaunchOptions { Mode = mode, Level = level, Autopilot = true, Bike = bike });
            ctx.Scenes.LoadNow(GamePlayScene.Name);
            var gc = ctx.FindWithTag(GameManager.GameControllerTag)!.GetComponent<Orvo_GameController>()!;
            var countdown = ctx.FindObjectOfType<CountdownCameras>(includeHidden: true)!;
            // Starts at infinity so that the first sampled clearance replaces it.
            float lowest = float.PositiveInfinity;
            int frames = 0;
            var landings = new LandingWatch();
            // Gives up after 14,400 frames, 240 s of game time, and the line then says "not
            // finished".
            while (!gc.IsResultShown && frames < 60 * 240)
            {
                ctx.RunFrame(1.0 / 60.0);
                frames++;
                var cam = ctx.FindObjectOfType<BikeCamera>();
                // Samples only normal following: after the countdown, before the level is over,
                // and outside stunts, other camera views and moments when the camera has stopped
                // following.
                if (cam != null && countdown.IsFinished && !gc.IsLevelOver && cam.Switch == 0 && !cam.isInStunt && !cam.stopFollowing)
                {
                    lowest = MathF.Min(lowest, RideLab.CameraClearance(ctx, cam));
                }
                var ride = ctx.FindObjectOfType<BikeControl>();
                if (ride?.myRigidbody != null && countdown.IsFinished && !gc.IsLevelOver)
                {
                    landings.Frame(ride, ctx.Physics.Gravity);
                }
            }
            Console.WriteLine($"  bike {bike}, {mode} {level}: {(gc.IsResultShown ? "finished" : "not finished")} in {frames / 60f:F0} s; follow camera at least {F(lowest, "F2")} m above the ground; {landings.Count} landings, the hardest {F(landings.Peak, "F1")} g over 50 ms");
        }
    }
}

/// <summary>
/// The landings of a ride: after at least 0.2 s with both wheels off the ground, the chassis' deceleration over
/// 50 ms (three frames, gravity taken out) for the next half second; the hardest of them.
/// </summary>
internal sealed class LandingWatch
{
    /// <summary>
    /// The velocities of up to three previous frames, oldest first.
    /// </summary>
    private readonly Queue<System.Numerics.Vector3> _velocities = new();
    private float _airborne;
    /// <summary>
    /// Seconds since the last counted landing; infinity until there is one, which keeps the
    /// measuring window closed.
    /// </summary>
    private float _since = float.PositiveInfinity;

    public int Count { get; private set; }

    public float Peak { get; private set; }

    /// <summary>
    /// Must be called once per frame of 1/60 s, because the times are added up from that constant
    /// and not from a clock.
    /// </summary>
    public void Frame(BikeControl bike, System.Numerics.Vector3 gravity)
    {
        const float frame = 1f / 60f;
        var v = bike.myRigidbody!.Velocity;
        bool down = bike.wheels[0].collider!.IsGrounded || bike.wheels[1].collider!.IsGrounded;
        if (!down)
        {
            _airborne += frame;
        }
        else
        {
            // Shorter hops are not landings: the air time is cleared below without counting or
            // opening the window.
            if (_airborne >= 0.2f)
            {
                Count++;
                _since = 0f;
            }
            _airborne = 0f;
        }
        if (_velocities.Count == 3)
        {
            // Free fall comes out as zero once gravity is subtracted. Going from 5 m/s downwards
            // to rest in 0.05 s is 100 m/s², plus 9.81 for gravity, so about 11.2 g.
            var dv = (v - _velocities.Dequeue()) / (3f * frame) - gravity;
            // Frames in which the bike has bounced off the ground again are skipped, though the
            // half second keeps running.
            if (_since <= 0.5f && down)
            {
                Peak = MathF.Max(Peak, dv.Length() / 9.81f);
            }
        }
        // Queued after the comparison, so the oldest entry is exactly three frames back and the
        // queue never exceeds three.
        _velocities.Enqueue(v);
        _since += frame;
    }
}
