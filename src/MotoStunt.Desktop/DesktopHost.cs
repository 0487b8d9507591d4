using System.Diagnostics;
using MotoStunt.Desktop.Rendering;
using MotoStunt.Desktop.UI;
using MotoStunt.Engine;
using MotoStunt.Game.Ads;
using MotoStunt.Game.Content;
using MotoStunt.Game.Content.Autopilot;
using MotoStunt.Game.Content.Levels;
using MotoStunt.Game.Content.Scenes;
using MotoStunt.Game.Content.Sounds;
using MotoStunt.Game.Core;
using MotoStunt.Game.Replays;
using R = Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace MotoStunt.Desktop;

/// <summary>No window could be opened (no display, or the driver refused): the program exits with code 3.</summary>
internal sealed class NoDisplayException : Exception
{
    public NoDisplayException(string message)
        : base(message)
    {
    }
}

/// <summary>
/// One run of the game on the desktop: the engine, the game's scenes and the showroom, and the frame loop —
/// windowed (real clock, 60 fps target, renderer, UI painter, devices) or headless (no window and no devices,
/// a fixed 1/60 s clock as fast as it goes).
/// </summary>
internal sealed class DesktopHost : IDisposable
{
    private const double HeadlessStep = 1.0 / 60.0;

    /// <summary>Game seconds of career level 1 before the rider is away (intro and countdown).</summary>
    private const double BenchmarkSkipSeconds = 12.0;

    private readonly LaunchConfig _cfg;
    private readonly FileStream? _logStream;

    // Made by MakeContext: in a windowed run on a worker thread while the window opens.
    private EngineContext _ctx = null!;
    private readonly RunStats _stats = new();
    // Processor time of the whole process over a headless run's frames (its report's "cpuMsPerFrame").
    private double? _headlessCpuMs;
    private readonly FrameProfile _profile = new();
    private readonly FrameRateMeter _fps = new();
    private readonly StartupTimes _startup = new();
    private bool _startupLogged;
    private readonly Action _draw;

    /// <summary>Frames to draw before the memory of a newly loaded scene is compacted again; 0 for none.</summary>
    private int _compactAfterFrames;
    private BenchmarkRun? _bench;
    private SceneRenderer? _renderer;
    private UiPainter? _painter;
    private RaylibInputSource? _input;
    private AudioOutput? _audio;
    private DebugOverlay? _overlay;
    private bool _screenshotTaken;
    private bool _clickDone;
    private int _nextClick;
    private bool _f12Requested;
    private string? _screenshotError;
    private ReplayPlayback? _replay;

    public DesktopHost(LaunchConfig cfg)
    {
        _cfg = cfg;
        CheckDataFolder(cfg.DataDir);
        _logStream = ClaimDataFolder(cfg.DataDir);
        _draw = Draw;
    }

    /// <summary>The run's engine, once <see cref="Run"/> has made it (null before).</summary>
    public EngineContext? Context => _ctx;

    /// <summary>The engine of the run, its log on the data folder claimed.</summary>
    private void MakeContext()
    {
        _ctx = new EngineContext(new EngineOptions { DataFolder = _cfg.DataDir, LogToConsole = true, LogToFile = true, LogStream = _logStream });
        _ctx.App.Headless = _cfg.Headless;
        _ctx.Scenes.SceneLoaded += s => _stats.Scenes.Add(s.Name);
    }

    /// <summary>
    /// Starts making, on worker threads, what the game reads or synthesises once (the course list, the ride's
    /// sounds) while the process opens its display and window; whoever needs them first waits only for the rest.
    /// </summary>
    public static void PrepareContent()
    {
        GameplaySounds.Prepare();
        LevelCatalogue.Prepare();
    }

    /// <summary>
    /// The data folder must exist (or be creatable) and take files, or every save of the run would be lost:
    /// better to say so before the game starts.
    /// </summary>
    private static void CheckDataFolder(string? asked)
    {
        string dir = asked ?? AppInfo.DefaultDataFolder();
        try
        {
            Directory.CreateDirectory(dir);
            string probe = Path.Combine(dir, $".write-test-{Environment.ProcessId}");
            File.WriteAllText(probe, "");
            File.Delete(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            string what = asked != null ? $"--data-dir '{asked}'" : $"The data folder '{dir}'";
            throw new CommandLineException($"{what} is not a folder the game can write to ({e.Message.TrimEnd('.')}).");
        }
    }

    /// <summary>
    /// One game at a time per data folder: two would write the same save and settings and remove each other's
    /// half-written files. The folder is claimed by holding its log file exclusively for the life of the
    /// process (no extra file is left behind); a second game on the same folder is refused with one line.
    /// A log that cannot be opened for another reason is left to the engine (which runs without one and says so).
    /// </summary>
    private static FileStream? ClaimDataFolder(string? asked)
    {
        string dir = asked ?? AppInfo.DefaultDataFolder();
        string log = Path.Combine(dir, EngineContext.LogFileName);
        try
        {
            return FileLogSink.Open(log, exclusive: true);
        }
        catch (IOException e) when (e.HResult is SharingViolation or WouldBlock)
        {
            throw new CommandLineException($"the data folder {dir} is in use by another MotoStunt that is running; close it first, or give this one its own --data-dir.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    // How the lock refusal shows: Windows' sharing violation, or the errno of a lock that would block on Unix.
    private const int SharingViolation = unchecked((int)0x80070020);
    private const int WouldBlock = 11;

    /// <summary>The scene the run starts in: the one asked for, else the game's first scene, else the showroom.</summary>
    public string StartScene { get; private set; } = Showroom.SceneName;

    public void Setup()
    {
        // The benchmark rides career level 1 with the autopilot unless it was given a scene of its own.
        bool benchRide = _cfg.Benchmark && _cfg.Scene == null;
        try
        {
            GameBootstrap.Register(_ctx, new LaunchOptions
            {
                StartScene = _cfg.Scene,
                Mode = benchRide ? _cfg.Mode ?? "CAREER" : _cfg.Mode,
                Level = benchRide ? _cfg.Level ?? 1 : _cfg.Level,
                Bike = _cfg.Bike,
                Environment = _cfg.Environment,
                Autopilot = _cfg.Autopilot || benchRide,
                Soak = _cfg.SoakMinutes != null,
                Courses = _cfg.LevelFile != null ? LevelCheck.LoadCustom(_ctx, _cfg.LevelFile) : null,
                ClockOffsetHours = _cfg.ClockOffsetHours,
            });
        }
        catch (ArgumentException e)
        {
            // A mode, level or bike the game does not have is a bad argument like any other.
            throw new CommandLineException(e.Message);
        }
        if (_cfg.Offline)
        {
            _ctx.App.Reachability = NetworkReachability.NotReachable;
        }
        RemoteConfigService.Source = _cfg.RemoteConfig;
        AdServices.Install(_ctx);
        if (_cfg.Scene != null)
        {
            if (!_ctx.Scenes.IsRegistered(_cfg.Scene))
            {
                throw new CommandLineException($"--scene '{_cfg.Scene}' is not a scene of this game (known: {string.Join(", ", _ctx.Scenes.RegisteredNames.OrderBy(n => n, StringComparer.Ordinal))}).");
            }
            StartScene = _cfg.Scene;
        }
        else if (_cfg.Mode != null || _cfg.Level != null || _cfg.Bike != null || _cfg.Autopilot || benchRide)
        {
            // A ride asked for (mode, level, bike or the autopilot) without a scene is a ride, as it always was.
            StartScene = nameof(Scenes.GamePlay);
        }
        else if (GameBootstrap.DefaultStartScene.Length > 0 && _ctx.Scenes.IsRegistered(GameBootstrap.DefaultStartScene))
        {
            StartScene = GameBootstrap.DefaultStartScene;
        }
        if (_cfg.ReplayPath != null)
        {
            try
            {
                _replay = ReplayPlayback.StartFile(_ctx, _cfg.ReplayPath);
            }
            catch (ReplayFileException e)
            {
                throw new CommandLineException(e.Message);
            }
            StartScene = nameof(Scenes.GamePlay);
        }
        if (StartScene == nameof(Scenes.GamePlay))
        {
            // What the ride's build would synthesise itself is made on workers while the window opens.
            TrackSounds.Prepare();
            BikeSoundBank.PrepareRide();
        }
        if (_cfg.Benchmark)
        {
            // The gameplay ride skips its intro and countdown undrawn; other scenes are measured from their start.
            _bench = new BenchmarkRun(StartScene == nameof(Scenes.GamePlay) ? BenchmarkSkipSeconds : 0);
        }
        int quality = _cfg.Quality ?? (_ctx.Settings.HasKey("GRAPHICS_QUALITY") ? _ctx.Settings.GetInt("GRAPHICS_QUALITY") : 1);
        _ctx.Rendering.Quality.SetLevel(quality, applyExpensiveChanges: true);
    }

    public int Run()
    {
        _startup.StageDone("runtime");
        try
        {
            if (_cfg.Headless)
            {
                MakeContext();
                Setup();
                _startup.StageDone("game set-up");
                return RunHeadless();
            }
            // The engine and the game are set up on a worker while the window opens (neither touches GL).
            return RunWindowed(Task.Run(() =>
            {
                MakeContext();
                Setup();
            }));
        }
        catch (Exception e) when (e is not (CommandLineException or NoDisplayException))
        {
            // The console gets one line (from Program); the whole story goes to crash.log in the data folder.
            try
            {
                File.AppendAllText(Path.Combine(_ctx?.App.DataFolder ?? _cfg.DataDir ?? AppInfo.DefaultDataFolder(), "crash.log"), $"{DateTime.Now:O} {e}{Environment.NewLine}");
            }
            catch (Exception io) when (io is IOException or UnauthorizedAccessException)
            {
                _ = io;
            }
            throw;
        }
    }

    private int RunHeadless()
    {
        if (_cfg.ScreenshotPath != null)
        {
            _ctx.Log.Warning("--screenshot needs a window; no screenshot is taken in a headless run.");
        }
        if (_cfg.Seconds == null)
        {
            _ctx.Log.Info("Headless run without --seconds: it ends when the game quits.");
        }
        if (_cfg.InputScript != null)
        {
            _ctx.Input.Source = new InputScriptSource(_ctx, _cfg.InputScript);
        }
        StartServices();
        _ctx.PhaseStarted = _profile.OnEnginePhase;
        // No one sees this run: particles and the rider's IK are left out, the ride is the same.
        _ctx.SkipsPresentation = true;
        using var self = Process.GetCurrentProcess();
        var cpuStart = self.TotalProcessorTime;
        var real = Stopwatch.StartNew();
        double limit = _cfg.Seconds ?? double.PositiveInfinity;
        double soakSeconds = (_cfg.SoakMinutes ?? 0) * 60.0;
        if (_cfg.SoakMinutes != null)
        {
            SoakRun.Start(_ctx);
        }
        else
        {
            _ctx.Scenes.LoadNow(StartScene);
        }
        long last = Stopwatch.GetTimestamp();
        while (_stats.GameSeconds < limit - 1e-9 && !_ctx.App.QuitRequested && (soakSeconds == 0 || real.Elapsed.TotalSeconds < soakSeconds))
        {
            double step = ReplayPlayback.FrameTime(_ctx, HeadlessStep);
            _ctx.RunFrame(step);
            _profile.EndFrame();
            _startup.FrameDrawn(_ctx.Scenes.ActiveName);
            _stats.GameSeconds += step;
            if (_replay is { Finished: true })
            {
                // A replay played without a window ends with its last recorded frame.
                break;
            }
            long now = Stopwatch.GetTimestamp();
            _stats.AddFrame((now - last) * 1000.0 / Stopwatch.Frequency);
            last = now;
        }
        _stats.RealSeconds = real.Elapsed.TotalSeconds;
        self.Refresh();
        _headlessCpuMs = (self.TotalProcessorTime - cpuStart).TotalMilliseconds;
        Finish();
        return ExitCode(ReportFailed ? 1 : 0);
    }

    /// <summary>
    /// The run's exit code once progress had its last chance to be written: progress a failing disk refused
    /// is never reported as a clean end.
    /// </summary>
    private int ExitCode(int code)
    {
        if (!GameBootstrap.SaveBeforeQuit())
        {
            Console.Error.WriteLine($"MotoStunt: the progress of this run could not be saved to {Orvo_SaveLoad.GetSavePath()} (see {EngineContext.LogFileName} in the data folder).");
            return 1;
        }
        return code;
    }

    /// <summary>
    /// The windowed run. <paramref name="setUp"/> makes the engine and sets the game up meanwhile: the window
    /// opens while it runs, unless the window's multisampling depends on the quality it sets (a hardware GL).
    /// </summary>
    private int RunWindowed(Task setUp)
    {
        var flags = R.ConfigFlags.ResizableWindow | (_cfg.Benchmark ? 0 : R.ConfigFlags.VSyncHint);
        bool software = SoftwareGl;
        if (!software)
        {
            Join(setUp);
            if (_ctx.Rendering.Quality.MsaaSamples >= 4)
            {
                flags |= R.ConfigFlags.Msaa4xHint;
            }
        }
        RL.SetTraceLogLevel(R.TraceLogLevel.None);
        RL.SetConfigFlags(flags);
        RL.InitWindow(_cfg.Width, _cfg.Height, "MotoStunt");
        if (!RL.IsWindowReady())
        {
            // The set-up ends first: nothing of it is left running when the process exits.
            ((IAsyncResult)setUp).AsyncWaitHandle.WaitOne();
            throw new NoDisplayException("MotoStunt: could not open a window (no usable display or OpenGL 3.3 driver).");
        }
        RL.SetTraceLogLevel(R.TraceLogLevel.Warning);
        ProcessMemory.FindCompiler();
        _startup.StageDone("window");
        try
        {
            Join(setUp);
        }
        catch
        {
            // A bad argument found by the set-up (a scene the game does not have) closes the window it came with.
            RL.CloseWindow();
            throw;
        }
        _startup.StageDone("game set-up");
        var quality = _ctx.Rendering.Quality;
        // A scene's build leaves garbage and freed upload space behind: given back before its first frame, and
        // again once its first frame has uploaded its meshes and cut its course for the shadows.
        _ctx.Scenes.SceneLoaded += _ =>
        {
            ProcessMemory.Compact();
            _compactAfterFrames = ProcessMemory.FramesToSettle;
        };
        try
        {
            RL.SetExitKey(R.KeyboardKey.Null);
            RL.SetWindowMinSize(640, 360);
            WindowIcon.Apply();
            RL.SetTargetFPS(0);
            // The player's window mode, vsync, frame limit and resolution scale, and again whenever the display page
            // changes them; a benchmark keeps its own uncapped, full-share window.
            var display = Game.Core.DisplayOptions.For(_ctx);
            if (_bench != null)
            {
                if (_cfg.Fullscreen)
                {
                    ToggleFullscreen();
                }
            }
            else
            {
                if (_cfg.Fullscreen || display.WindowMode != Game.Core.WindowMode.Windowed || !display.Vsync || display.FrameLimit != 0)
                {
                    WindowSettings.Apply(display, _cfg.Fullscreen);
                }
                quality.ResolutionFactor = display.ResolutionScale;
                display.Changed += d =>
                {
                    WindowSettings.Apply(d, forceFullscreen: false);
                    quality.ResolutionFactor = d.ResolutionScale;
                };
            }
            _ctx.App.Headless = false;
            var log = _ctx.Log;
            _ctx.App.UrlHandler = url => Browser.Open(url, log);
            _renderer = new SceneRenderer(_ctx) { WindowMultisampled = (flags & R.ConfigFlags.Msaa4xHint) != 0 };
            _startup.StageDone("renderer");
            _painter = new UiPainter(_ctx);
            _overlay = new DebugOverlay(_ctx, _painter.Fonts);
            _startup.StageDone("UI painter");
            var probe = new QualityProbe(_ctx);
            _ctx.Rendering.QualityProbe = probe;
            if (_cfg.Quality == null && _bench == null)
            {
                // First start (no stored quality): two seconds of drawn world pick the level (a splash may start it sooner).
                probe.Start(2.0);
            }
            _input = new RaylibInputSource();
            _ctx.Input.Source = _cfg.InputScript != null ? new InputScriptSource(_ctx, _cfg.InputScript, _input) : _input;
            _ctx.Input.SetScreenSize(RL.GetScreenWidth(), RL.GetScreenHeight());
            _audio = new AudioOutput(_ctx);
            bool msaa = quality.MsaaSamples >= 4;
            quality.Changed += _ =>
            {
                // Multisampling belongs to the window: a change of it waits for the next start (a software GL never has it).
                if (!software && (quality.MsaaSamples >= 4) != msaa)
                {
                    _ctx.Log.Info("Anti-aliasing changes take effect when the game is started again.");
                }
            };
            _startup.StageDone("input and sound");
            StartServices();
            _startup.StageDone("services");
            // What the set-up and the sound synthesis on the workers left behind goes before the first scene's
            // build makes its own garbage on top of it.
            ProcessMemory.Compact();
            _ctx.Scenes.LoadNow(StartScene);
            _startup.StageDone("scene " + StartScene);
            _ctx.PhaseStarted = _profile.OnEnginePhase;

            SkipUndrawn();
            var real = Stopwatch.StartNew();
            long last = Stopwatch.GetTimestamp();
            double limit = _cfg.Seconds ?? double.PositiveInfinity;
            while (!RL.WindowShouldClose() && !_ctx.App.QuitRequested && _stats.GameSeconds < limit - 1e-9 && _bench?.Stage is not (BenchmarkStage.Probe or BenchmarkStage.Done))
            {
                long start = Stopwatch.GetTimestamp();
                double dt = (start - last) / (double)Stopwatch.Frequency;
                if (_bench != null && _stats.Frames > 0)
                {
                    // The whole frame, from this start to the last one, is the benchmark's frame time.
                    _bench.AddFrame(dt * 1000.0, _renderer.DrawCalls, _renderer.Triangles, _profile);
                    if (_renderer.LastCamera is { IsDestroyed: false } seen)
                    {
                        _bench.NoteView(seen.Transform.Position, seen.Transform.Rotation);
                    }
                }
                last = start;
                _renderer.PassClock.Syncing = _bench?.Stage == BenchmarkStage.Passes;
                _fps.FrameStarted(start);
                if (_stats.Frames == 0 || _bench != null)
                {
                    dt = 1.0 / 60.0;
                }
                HandleHotkeys();
                _ctx.Input.SetScreenSize(RL.GetScreenWidth(), RL.GetScreenHeight());
                MaybeClick();
                MaybeClickWidgets();
                if (_bench?.Stage == BenchmarkStage.Skip)
                {
                    _ctx.RunFrame(dt);
                    _bench.GameTimeIs(_stats.GameSeconds + dt);
                }
                else if (ReplayPlayback.For(_ctx) is { Watching: true })
                {
                    // The replay viewer paces the recorded frames itself (slow motion, 2×, pause, seeking).
                    ReplayPlayback.RunHostFrame(_ctx, dt, _draw);
                    _startup.FrameDrawn(_ctx.Scenes.ActiveName);
                }
                else
                {
                    dt = ReplayPlayback.FrameTime(_ctx, dt);
                    _ctx.RunFrame(dt, _draw);
                    _startup.FrameDrawn(_ctx.Scenes.ActiveName);
                }
                _audio.Pump();
                if (_bench != null && !_startupLogged && _startup.StartupMs != null)
                {
                    _startupLogged = true;
                    _ctx.Log.Info(_startup.Describe());
                }
                _stats.GameSeconds += dt;
                long end = Stopwatch.GetTimestamp();
                double workMs = (end - start) * 1000.0 / Stopwatch.Frequency;
                _stats.AddFrame(workMs);
                _profile.EndFrame();
                _overlay.AddFrame(workMs, _fps.Fps);
                probe.AddFrame(workMs, _renderer.VisibleRenderers > 0);
                Pace(start);
            }
            _stats.RealSeconds = real.Elapsed.TotalSeconds;
            if (_bench != null)
            {
                RunProbe();
            }
            Finish();
        }
        finally
        {
            _audio?.Dispose();
            _painter?.Dispose();
            _renderer?.Dispose();
            ProcessMemory.ForgetCompiler();
            RL.CloseWindow();
        }
        if (_screenshotError != null)
        {
            Console.Error.WriteLine(_screenshotError);
            return ExitCode(1);
        }
        return ExitCode(ReportFailed ? 1 : 0);
    }

    /// <summary>Waits for <paramref name="task"/> and throws what it threw, as it was thrown.</summary>
    private static void Join(Task task) => task.GetAwaiter().GetResult();

    /// <summary>
    /// The benchmark's undrawn stretch (the ride's intro and countdown) runs at once, as a headless run would:
    /// nothing is shown, so the window is neither polled nor paced until the first measured frame.
    /// </summary>
    private void SkipUndrawn()
    {
        if (_bench == null)
        {
            return;
        }
        const double step = 1.0 / 60.0;
        bool first = true;
        while (_bench.Stage == BenchmarkStage.Skip && !_ctx.App.QuitRequested)
        {
            long start = Stopwatch.GetTimestamp();
            // The first frame is drawn, as a player sees it: the start-up ends there, not after the skip (a drawn
            // frame plays the same as an undrawn one).
            _ctx.RunFrame(step, first ? _draw : null);
            if (first)
            {
                first = false;
                _startup.FrameDrawn(_ctx.Scenes.ActiveName);
            }
            _bench.GameTimeIs(_stats.GameSeconds + step);
            _stats.GameSeconds += step;
            _stats.AddFrame((Stopwatch.GetTimestamp() - start) * 1000.0 / Stopwatch.Frequency);
            _profile.EndFrame();
        }
    }

    /// <summary>
    /// Whether GL will be drawn by Mesa's software rasteriser: the driver forced to it
    /// (<c>LIBGL_ALWAYS_SOFTWARE</c>, <c>GALLIUM_DRIVER=llvmpipe|softpipe</c>), or, on Linux, a machine with no
    /// GPU render node in <c>/dev/dri</c>. Multisampling there costs about as much as the rest of the frame, so
    /// the window is opened without it and the renderer smooths edges in its composite instead. Asked before
    /// the window exists, without touching the display (a query on the X connection ahead of the window
    /// layer's own could bring the process down).
    /// </summary>
    private static bool SoftwareGl
    {
        get
        {
            string? always = Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE");
            string? gallium = Environment.GetEnvironmentVariable("GALLIUM_DRIVER");
            if ((!string.IsNullOrEmpty(always) && always != "0") || gallium is "llvmpipe" or "softpipe")
            {
                return true;
            }
            if (!OperatingSystem.IsLinux())
            {
                return false;
            }
            try
            {
                return !Directory.Exists("/dev/dri") || !Directory.EnumerateFileSystemEntries("/dev/dri", "renderD*").Any();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return false;
            }
        }
    }

    /// <summary>Waits out the rest of the frame to the engine's target rate (vsync, where offered, does the rest).</summary>
    private void Pace(long frameStart)
    {
        int fps = _ctx.App.TargetFrameRate;
        if (fps <= 0 || _bench != null)
        {
            return;
        }
        double target = 1.0 / fps;
        while (true)
        {
            double elapsed = (Stopwatch.GetTimestamp() - frameStart) / (double)Stopwatch.Frequency;
            double left = target - elapsed;
            if (left <= 0)
            {
                return;
            }
            if (left > 0.002)
            {
                Thread.Sleep((int)((left - 0.0015) * 1000));
            }
            else
            {
                Thread.SpinWait(200);
            }
        }
    }

    private void HandleHotkeys()
    {
        if (RL.IsKeyPressed(R.KeyboardKey.F11))
        {
            ToggleFullscreen();
        }
        if (RL.IsKeyPressed(R.KeyboardKey.F3))
        {
            _overlay!.ShowFigures = !_overlay.ShowFigures;
        }
        if (RL.IsKeyPressed(R.KeyboardKey.F4))
        {
            _overlay!.ShowPhysics = !_overlay.ShowPhysics;
        }
        if (RL.IsKeyPressed(R.KeyboardKey.F12))
        {
            _f12Requested = true;
        }
    }

    private static void ToggleFullscreen()
    {
        if (RL.IsWindowFullscreen())
        {
            RL.ToggleFullscreen();
            RL.SetWindowSize(1280, 720);
        }
        else
        {
            int m = RL.GetCurrentMonitor();
            RL.SetWindowSize(RL.GetMonitorWidth(m), RL.GetMonitorHeight(m));
            RL.ToggleFullscreen();
        }
    }

    /// <summary>The showroom's --click-at: a real pointer click through the engine's routing, on its colour button.</summary>
    private void MaybeClick()
    {
        if (_clickDone || _cfg.ClickAt == null || _stats.GameSeconds < _cfg.ClickAt.Value)
        {
            return;
        }
        _clickDone = true;
        var target = Showroom.ClickTarget(_ctx);
        if (target == null)
        {
            _ctx.Log.Warning("--click-at: the showroom's colour button is not on screen.");
            return;
        }
        _input!.InjectClick(target.Value);
    }

    /// <summary>
    /// After the measured ride: the limit probe's frames, from each view the ride kept (the last view when it kept
    /// none). For each, one unmeasured frame from that view fills the renderer's queue with what it draws there;
    /// the probe is built from that and timed over an equal share of the probe's frames.
    /// </summary>
    private void RunProbe()
    {
        var bench = _bench!;
        bench.StopMeasuring();
        var cam = _ctx.Rendering.MainCamera;
        if (cam == null || cam.IsDestroyed)
        {
            return;
        }
        var t = cam.Transform;
        var (homePosition, homeRotation) = (t.Position, t.Rotation);
        int w = RL.GetScreenWidth();
        int h = RL.GetScreenHeight();
        float aspect = w / MathF.Max(1f, h);
        float far = MathF.Max(cam.Near + 1f, cam.Far * _ctx.Rendering.Quality.DrawDistanceShare);
        int views = Math.Max(1, bench.ProbeViewCount);
        int framesPerView = BenchmarkRun.ProbeFrames / views;
        long triangles = 0;
        int calls = 0;
        for (int v = 0; v < views && !RL.WindowShouldClose(); v++)
        {
            if (bench.ProbeViewCount > 0)
            {
                (t.Position, t.Rotation) = bench.ProbeView(v);
                RL.BeginDrawing();
                _renderer!.Render(w, h);
                RL.EndDrawing();
            }
            using var probe = new LimitProbe();
            probe.Build(_renderer!.MainQueue, _renderer.Cache, cam, aspect, far);
            triangles += probe.Triangles;
            calls = Math.Max(calls, probe.DrawCalls);
            long last = Stopwatch.GetTimestamp();
            for (int i = -5; i < framesPerView && !RL.WindowShouldClose(); i++)
            {
                RL.BeginDrawing();
                probe.Draw(cam, far);
                RL.EndDrawing();
                long now = Stopwatch.GetTimestamp();
                if (i >= 0)
                {
                    bench.AddProbeFrame((now - last) * 1000.0 / Stopwatch.Frequency);
                }
                last = now;
            }
        }
        (t.Position, t.Rotation) = (homePosition, homeRotation);
        bench.ProbeTriangles = (int)(triangles / views);
        bench.ProbeDrawCalls = calls;
    }

    /// <summary>
    /// Lets the services start before the first scene, as the splash screen gives them time to on a phone: one
    /// frame wakes them, then the analytics check is given up to a second, so the first scene's events are sent.
    /// </summary>
    private void StartServices()
    {
        _ctx.RunFrame(0);
        VantorAnalytics.WaitForCheck(TimeSpan.FromSeconds(1));
    }

    /// <summary>--click NAME@S: a real pointer click through the engine's routing on the named widget.</summary>
    private void MaybeClickWidgets()
    {
        while (_nextClick < _cfg.Clicks.Count && _stats.GameSeconds >= _cfg.Clicks[_nextClick].At)
        {
            var (name, _) = _cfg.Clicks[_nextClick++];
            var rt = _ctx.FindByName(name)?.GetComponent<RectTransform>();
            if (rt == null)
            {
                _ctx.Log.Warning($"--click: no widget named '{name}' is on screen.");
                continue;
            }
            _ctx.Log.Info($"--click: pressing '{name}'.");
            _input!.InjectClick(rt.ScreenRect.Center);
        }
    }

    private void Draw()
    {
        int w = RL.GetScreenWidth(), h = RL.GetScreenHeight();
        RL.BeginDrawing();
        _profile.Begin(ProfilePhase.SceneRender);
        // A new scene's first frame compiles its programs in three bouts (the shadow map's, the world's, the UI's),
        // each bringing the compiler's pages back and leaving garbage: compacted between them, so that the compiler
        // and what the frame made before do not stack (the frame's end compacts the rest).
        _renderer!.CompactsAfterShadows = _compactAfterFrames > 0;
        _renderer.Render(w, h);
        if (_compactAfterFrames > 0)
        {
            ProcessMemory.Compact();
        }
        _overlay!.DrawWorld(_renderer);
        _profile.Begin(ProfilePhase.UiLayout);
        _painter!.Layout();
        _profile.Begin(ProfilePhase.UiPaint);
        _painter.Paint(w, h);
        _renderer.PassClock.Mark(Rendering.RenderPass.Ui);
        _overlay.DrawScreen(w, h, _renderer, _profile);
        _renderer.PassClock.Mark(Rendering.RenderPass.Overlay);
        _profile.Begin(ProfilePhase.Present);
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        if (!_screenshotTaken && _cfg.ScreenshotPath != null && _stats.GameSeconds >= _cfg.ScreenshotAt)
        {
            _screenshotTaken = true;
            if (!SaveScreen(_cfg.ScreenshotPath))
            {
                _screenshotError = $"MotoStunt: could not save the screenshot to {_cfg.ScreenshotPath}.";
            }
        }
        if (_f12Requested)
        {
            _f12Requested = false;
            var dir = Path.Combine(_ctx.App.DataFolder, "screenshots");
            var path = Path.Combine(dir, $"motostunt-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png");
            if (SaveScreen(path))
            {
                _ctx.Log.Info($"Screenshot saved: {path}");
            }
        }
        RL.EndDrawing();
        _renderer.PassClock.MarkPresent();
        if (_compactAfterFrames > 0 && --_compactAfterFrames == 0)
        {
            ProcessMemory.Compact();
        }
    }

    private bool SaveScreen(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }
            var img = RL.LoadImageFromScreen();
            bool ok = RL.ExportImage(img, path);
            RL.UnloadImage(img);
            if (!ok)
            {
                _ctx.Log.Error($"Could not write the screenshot {path}.");
            }
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _ctx.Log.Error($"Could not write the screenshot {path}: {e.Message}");
            return false;
        }
    }

    private void Finish()
    {
        if (_bench != null)
        {
            FinishBenchmark(_bench);
            return;
        }
        if (_cfg.ReportPath == null)
        {
            return;
        }
        var extra = new Dictionary<string, object?>
        {
            ["startScene"] = StartScene,
            ["headless"] = _cfg.Headless,
            ["quality"] = _ctx.Rendering.Quality.Level,
            ["fpsAverage"] = _stats.RealSeconds > 0 ? Math.Round(_stats.Frames / _stats.RealSeconds, 1) : 0,
            ["drawCallsLastFrame"] = _ctx.Rendering.LastDrawCalls,
            ["phasesMs"] = PhaseMeans(),
            ["screenWidth"] = (int)_ctx.Rendering.ScreenSize.X,
            ["screenHeight"] = (int)_ctx.Rendering.ScreenSize.Y,
            ["startupMs"] = _startup.StartupMs,
            ["menuMs"] = _startup.MenuMs,
        };
        if (_headlessCpuMs is double cpuMs)
        {
            extra["cpuMsPerFrame"] = Math.Round(cpuMs / Math.Max(1, _stats.Frames), 4);
        }
        IReadOnlyDictionary<string, object?> game;
        try
        {
            game = GameBootstrap.ReportFields(_ctx);
        }
        catch (Exception e)
        {
            _ctx.Log.Error($"The game's report fields failed: {e.Message}");
            game = new Dictionary<string, object?>();
        }
        try
        {
            RunStats.Write(_cfg.ReportPath, _stats.ToJson(extra, game), _ctx.Log);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ReportFailed = true;
        }
    }

    private Dictionary<string, double> PhaseMeans()
    {
        var d = new Dictionary<string, double>();
        for (int i = 0; i < FrameProfile.PhaseCount; i++)
        {
            d[FrameProfile.Keys[i]] = Math.Round(_profile.MeanMs((ProfilePhase)i), 4);
        }
        return d;
    }

    private void FinishBenchmark(BenchmarkRun bench)
    {
        var extra = new Dictionary<string, object?>
        {
            ["quality"] = _ctx.Rendering.Quality.Level,
            ["qualityName"] = _ctx.Rendering.Quality.Name,
            ["screenWidth"] = RL.GetScreenWidth(),
            ["screenHeight"] = RL.GetScreenHeight(),
            ["startScene"] = StartScene,
            ["scenes"] = _stats.Scenes,
            ["gameSeconds"] = Math.Round(_stats.GameSeconds, 3),
            ["warmUpFrames"] = BenchmarkRun.WarmUpFrames,
            ["skipSeconds"] = bench.SkipSeconds,
            ["passFrames"] = _renderer!.PassClock.Frames,
            ["passesMs"] = _renderer.PassClock.MeansMs(),
        };
        bench.StartupMs = _startup.StartupMs ?? 0;
        string json = bench.ToJson(_profile, extra);
        if (bench.Measured < BenchmarkRun.MeasuredFrames)
        {
            _ctx.Log.Warning($"The benchmark ended after {bench.Measured} of its {BenchmarkRun.MeasuredFrames} measured frames.");
        }
        if (_cfg.ReportPath == null)
        {
            Console.WriteLine(json);
            return;
        }
        try
        {
            RunStats.Write(_cfg.ReportPath, json, _ctx.Log);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ReportFailed = true;
        }
    }

    /// <summary>The run asked for a report that could not be written (the exit code is then 1).</summary>
    public bool ReportFailed { get; private set; }

    public void Dispose()
    {
        if (_ctx != null)
        {
            _ctx.Dispose();
        }
        else
        {
            _logStream?.Dispose();
        }
    }
}
