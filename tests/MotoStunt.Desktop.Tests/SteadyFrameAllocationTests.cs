using System.Numerics;
using MotoStunt.Desktop.Rendering;
using MotoStunt.Engine;
using MotoStunt.Game.Ads;
using MotoStunt.Game.Bike;
using MotoStunt.Game.Content;
using MotoStunt.Game.Content.Scenes;
using MotoStunt.Game.Core;
using MotoStunt.Game.Gameplay;

namespace MotoStunt.Desktop.Tests;

/// <summary>
/// A steady frame of the ride allocates nothing: career level 1 with the autopilot, run headless through the
/// intro and the countdown, then two seconds of riding with everything the window's frame does on the
/// processor besides GL calls — the engine frame, the frame profile, the main view's render queue, its point
/// lights and particles. A frame that allocates fails the test with the bytes of each phase. Later on the
/// frames that pick up a coin or pass a checkpoint must allocate nothing either.
/// </summary>
[Collection(GameSingletonsCollection.Name)]
public sealed class SteadyFrameAllocationTests : IDisposable
{
    private const double Frame = 1.0 / 60.0;

    /// <summary>Two seconds of the ride's first straight, before the first coins.</summary>
    private const int RideFrames = 120;

    /// <summary>Then eight more seconds (coin rows, the first checkpoint, the first stunt zone, the end of the first music loop): every frame is counted.</summary>
    private const int LaterFrames = 480;
    private static readonly string[] PhaseNames = Enum.GetNames<FramePhase>();

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "motostunt-alloc-" + Guid.NewGuid().ToString("N"));
    private readonly long[] _phaseBytes = new long[PhaseNames.Length];
    private long _mark;
    private int _open = -1;

    [Fact]
    public void RidingFrame_AfterWarmUp_AllocatesNothing()
    {
        GameSingletons.ResetAll();
        Directory.CreateDirectory(_dir);
        var ctx = new EngineContext(new EngineOptions { DataFolder = _dir, InMemorySettings = true });
        try
        {
            GameBootstrap.Register(ctx, new LaunchOptions { Mode = "CAREER", Level = 1, Autopilot = true });
            ctx.Scenes.LoadNow(GamePlayScene.Name);
            var countdown = ctx.FindObjectOfType<CountdownCameras>(includeHidden: true)!;
            var profile = new FrameProfile();
            var queue = new RenderQueue();
            var lights = new PointLightPicker();
            var particles = new ParticleBatch();
            long viewBytes = 0;
            bool countView = false;
            void ViewWork()
            {
                long v0 = GC.GetAllocatedBytesForCurrentThread();
                var cam = ctx.Rendering.MainCamera;
                if (cam == null)
                {
                    return;
                }
                var t = cam.Transform;
                var settings = ctx.Rendering.Settings;
                float far = cam.Far * ctx.Rendering.Quality.DrawDistanceShare;
                var fog = FogRange.For(settings, far, ctx.Rendering.Quality.DrawDistanceShare);
                queue.Collect(ctx.Rendering.Renderers, cam, t.Position, 16f / 9f, far);
                lights.Pick(ctx.Rendering.Lights, t.Position, 4);
                particles.Build(ctx.Rendering.Emitters, cam, t.Position, Vector3.UnitX, Vector3.UnitY, far, fog);
                if (countView)
                {
                    viewBytes += GC.GetAllocatedBytesForCurrentThread() - v0;
                }
            }
            Action draw = ViewWork;
            for (int i = 0; i < 60 * 40 && !countdown.IsFinished; i++)
            {
                ctx.RunFrame(Frame, draw);
            }
            Assert.True(countdown.IsFinished, "the countdown never ended");
            // One second of riding lets the pools, the caches and the tiers of the JIT settle.
            for (int i = 0; i < 60; i++)
            {
                ctx.RunFrame(Frame, draw);
                profile.EndFrame();
            }
            Action<FramePhase> marks = profile.OnEnginePhase;
            marks += Count;
            ctx.PhaseStarted = marks;
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < RideFrames; i++)
            {
                ctx.RunFrame(Frame, draw);
                profile.EndFrame();
            }
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(queue.Count > 0, "the main view saw nothing: the test would prove nothing");
            string detail = string.Join(", ", PhaseNames.Select((n, i) => $"{n} {_phaseBytes[i]}"));
            Assert.True(bytes == 0, $"{RideFrames} riding frames allocated {bytes} bytes ({detail}).");

            // Coins, checkpoints, sparks and new contacts come and go later on: the view's work stays free of garbage,
            // and so does every frame, those whose physics step picks up a coin or passes a checkpoint (the trigger,
            // the counter's text, the sound, the marker and its timed hiding) and those of the stunt zone (its slow
            // motion, the stunt set in the rider's animator and its timed end) and of the background loop's end.
            countView = true;
            var gc = ctx.FindObjectOfType<Orvo_GameController>(includeHidden: true)!;
            int particleFrames = 0;
            int coinFrames = 0;
            int checkpointFrames = 0;
            int slowFrames = 0;
            int musicEnds = 0;
            var music = gc.bgSource!;
            long eventBytes = 0;
            var eventDetail = new List<string>();
            var frameDetail = new List<string>();
            for (int i = 0; i < LaterFrames; i++)
            {
                int coins = gc.CollectedCoins;
                var spawn = Orvo_GameController.lastSpawnPoint;
                Array.Clear(_phaseBytes);
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                ctx.RunFrame(Frame, draw);
                long frameBytes = GC.GetAllocatedBytesForCurrentThread() - b0;
                particleFrames += particles.Quads > 0 ? 1 : 0;
                bool coin = gc.CollectedCoins != coins;
                bool checkpoint = !ReferenceEquals(Orvo_GameController.lastSpawnPoint, spawn);
                coinFrames += coin ? 1 : 0;
                checkpointFrames += checkpoint ? 1 : 0;
                slowFrames += ctx.Clock.TimeScale < 1f ? 1 : 0;
                musicEnds += music.IsPlaying ? 0 : 1;
                if (frameBytes > 0 && !coin && !checkpoint)
                {
                    frameDetail.Add($"frame {i}: {frameBytes} bytes ({string.Join(", ", PhaseNames.Select((n, k) => $"{n} {_phaseBytes[k]}"))})");
                }
                if ((coin || checkpoint) && frameBytes > 0)
                {
                    eventBytes += frameBytes;
                    eventDetail.Add($"frame {i} ({(coin ? "coin" : "")}{(checkpoint ? " checkpoint" : "")}): {frameBytes} bytes ({string.Join(", ", PhaseNames.Select((n, k) => $"{n} {_phaseBytes[k]}"))})");
                }
            }
            ctx.PhaseStarted = null;
            Assert.True(particleFrames > 0, "no particles were seen: the particle batch went untested");
            Assert.True(coinFrames >= 5, $"only {coinFrames} frames picked up a coin: the pickups went untested");
            Assert.True(checkpointFrames >= 1, "no checkpoint was passed: the checkpoints went untested");
            Assert.True(eventBytes == 0, "frames with a pickup or a checkpoint allocated: " + string.Join("; ", eventDetail));
            Assert.Equal(0, viewBytes);
            Assert.True(slowFrames > 0, "no stunt zone was ridden through: its frames went untested");
            Assert.True(musicEnds > 0, "no background loop ended: the wait for the next went untested");
            Assert.True(frameDetail.Count == 0, "later frames allocated: " + string.Join("; ", frameDetail));
        }
        finally
        {
            ctx.Dispose();
            GameSingletons.ResetAll();
        }
    }

    [Fact]
    public void CrateBurst_PhysicsOfTheRide_AllocatesNothing()
    {
        // Career level 1 is ridden from one second after the countdown through its crate burst, two seconds on: the
        // crates are thrown apart and land on ground nothing had touched, the rider rides on. The physics of every
        // frame, those of the burst included, allocates nothing.
        var ctx = RideFromCountdownEnd(1);
        try
        {
            var burst = ctx.FindObjectOfType<BreakObjects>(includeHidden: true);
            Assert.True(burst != null, "level 1 has no crate burst: the test would prove nothing");
            var crate = burst!.allBreakableObjRB[0];
            var crateAt = crate.Transform.Position;
            ctx.PhaseStarted = Count;
            var frameDetail = new List<string>();
            int after = 0;
            for (int i = 0; i < 60 * 60 && after < 120; i++)
            {
                Array.Clear(_phaseBytes);
                ctx.RunFrame(Frame);
                // Counted from the frame the first crate has flown half a metre.
                after += after > 0 || Vector3.Distance(crate.Transform.Position, crateAt) > 0.5f ? 1 : 0;
                long physics = _phaseBytes[(int)FramePhase.Physics];
                if (physics > 0)
                {
                    frameDetail.Add($"frame {i}{(after > 0 ? $" ({after} after the burst)" : "")}: {physics} bytes");
                }
            }
            ctx.PhaseStarted = null;
            Assert.True(after >= 120, "the crates never burst: the burst went untested");
            Assert.True(frameDetail.Count == 0, "the physics of riding frames allocated: " + string.Join("; ", frameDetail));
        }
        finally
        {
            ctx.Dispose();
            GameSingletons.ResetAll();
        }
    }

    [Fact]
    public void StuntCourse_ThingsSwitchedOnMidRide_AllocateNothing()
    {
        // Career level 14 is ridden from the countdown's end (one second to settle) to just after its stunt ramp switches
        // the bike's stunt animator on: the course shows what it kept hidden, its checkpoints and slow motion come and go.
        var ctx = RideFromCountdownEnd(14);
        try
        {
            ctx.PhaseStarted = Count;
            int animatorsOn = 0;
            var frameDetail = new List<string>();
            // Up to one second after the stunt animator is switched on (the stunt's first frames), before the finish.
            int after = 0;
            for (int i = 0; i < 60 * 30 && after < 60; i++)
            {
                int animators = ctx.Animation.Animators.Count;
                Array.Clear(_phaseBytes);
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                ctx.RunFrame(Frame);
                long frameBytes = GC.GetAllocatedBytesForCurrentThread() - b0;
                animatorsOn += ctx.Animation.Animators.Count > animators ? 1 : 0;
                after += animatorsOn > 0 ? 1 : 0;
                if (frameBytes > 0)
                {
                    frameDetail.Add($"frame {i}: {frameBytes} bytes ({string.Join(", ", PhaseNames.Select((n, k) => $"{n} {_phaseBytes[k]}"))})");
                }
            }
            ctx.PhaseStarted = null;
            Assert.True(animatorsOn > 0, "no animator was switched on during the ride: the stunt went untested");
            Assert.True(frameDetail.Count == 0, "riding frames allocated: " + string.Join("; ", frameDetail));
        }
        finally
        {
            ctx.Dispose();
            GameSingletons.ResetAll();
        }
    }

    [Fact]
    public void MenuFrame_AfterWarmUp_AllocatesNothing()
    {
        // The main menu idles: its cross-promotion shows the next game every few seconds, the music plays on.
        GameSingletons.ResetAll();
        Directory.CreateDirectory(_dir);
        var ctx = new EngineContext(new EngineOptions { DataFolder = _dir, InMemorySettings = true });
        try
        {
            GameBootstrap.Register(ctx, new LaunchOptions());
            ctx.Scenes.LoadNow(MainMenuScene.Name);
            for (int i = 0; i < 120; i++)
            {
                ctx.RunFrame(Frame);
            }
            var promo = ctx.FindObjectOfType<Orvo_CrossPromotion>(includeHidden: true);
            Assert.True(promo is { EnabePromotion: true }, "the menu shows no cross-promotion: the test would prove nothing");
            string shownFirst = promo!.promoName;
            int changes = 0;
            Action<FramePhase> marks = Count;
            ctx.PhaseStarted = marks;
            var frameDetail = new List<string>();
            for (int i = 0; i < 60 * 12; i++)
            {
                Array.Clear(_phaseBytes);
                string shown = promo.promoName;
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                ctx.RunFrame(Frame);
                long frameBytes = GC.GetAllocatedBytesForCurrentThread() - b0;
                changes += ReferenceEquals(shown, promo.promoName) ? 0 : 1;
                if (frameBytes > 0)
                {
                    frameDetail.Add($"frame {i}: {frameBytes} bytes ({string.Join(", ", PhaseNames.Select((n, k) => $"{n} {_phaseBytes[k]}"))})");
                }
            }
            ctx.PhaseStarted = null;
            Assert.True(changes >= 2, $"the promotion moved on {changes} times from {shownFirst}: its frames went untested");
            Assert.True(frameDetail.Count == 0, "menu frames allocated: " + string.Join("; ", frameDetail));
        }
        finally
        {
            ctx.Dispose();
            GameSingletons.ResetAll();
        }
    }

    /// <summary>Career level <paramref name="level"/> with the autopilot, run headless through the intro and the countdown and one second of riding to settle.</summary>
    private EngineContext RideFromCountdownEnd(int level)
    {
        GameSingletons.ResetAll();
        Directory.CreateDirectory(_dir);
        var ctx = new EngineContext(new EngineOptions { DataFolder = _dir, InMemorySettings = true });
        try
        {
            GameBootstrap.Register(ctx, new LaunchOptions { Mode = "CAREER", Level = level, Autopilot = true });
            ctx.Scenes.LoadNow(GamePlayScene.Name);
            var countdown = ctx.FindObjectOfType<CountdownCameras>(includeHidden: true)!;
            for (int i = 0; i < 60 * 40 && !countdown.IsFinished; i++)
            {
                ctx.RunFrame(Frame);
            }
            Assert.True(countdown.IsFinished, "the countdown never ended");
            for (int i = 0; i < 60; i++)
            {
                ctx.RunFrame(Frame);
            }
            return ctx;
        }
        catch
        {
            ctx.Dispose();
            GameSingletons.ResetAll();
            throw;
        }
    }

    private void Count(FramePhase phase)
    {
        long now = GC.GetAllocatedBytesForCurrentThread();
        if (_open >= 0)
        {
            _phaseBytes[_open] += now - _mark;
        }
        _open = phase == FramePhase.End ? -1 : (int)phase;
        // Read again: the count itself must not be charged to the next phase.
        _mark = GC.GetAllocatedBytesForCurrentThread();
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Tests in this project that run the game in-process share its class-wide singletons: one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameSingletonsCollection
{
    public const string Name = "Game singletons";
}
