using System.Numerics;

namespace MotoStunt.Engine;

/// <summary>Start-up choices for one running game.</summary>
public sealed class EngineOptions
{
    /// <summary>The data folder; null means the platform's per-user folder.</summary>
    public string? DataFolder { get; init; }

    /// <summary>Seed of the game's random source.</summary>
    public int RandomSeed { get; init; } = 12345;

    /// <summary>Keep settings in memory only (tests).</summary>
    public bool InMemorySettings { get; init; }

    /// <summary>Also write the log to "motostunt.log" (<see cref="EngineContext.LogFileName"/>) in the data folder.</summary>
    public bool LogToFile { get; init; }

    /// <summary>Also write the log to the console.</summary>
    public bool LogToConsole { get; init; }

    /// <summary>
    /// The log file already opened by the host (see <see cref="FileLogSink.Open"/>; the host holds it to claim
    /// the data folder). The context writes the log there and closes it when disposed; it implies <see cref="LogToFile"/>.
    /// </summary>
    public Stream? LogStream { get; init; }
}

/// <summary>
/// One running game: its clock, scenes, services and subsystems, and the frame loop that drives them.
/// The loop runs, each frame: input → pending scene load → first-frame hooks of components already awake →
/// fixed physics steps (component physics hooks, then the world step and its contacts) → first-frame hooks
/// of components woken by the steps → frame hooks → routines and timed calls → particles →
/// animators and the IK pass → after-frame hooks → tweens → drawing (desktop) → deferred destroys
/// (particles and IK only while the run is seen: see <see cref="SkipsPresentation"/>).
/// Everything runs on the calling thread; nothing reads a stopwatch, so tests drive it with any frame times.
/// </summary>
public sealed class EngineContext : IDisposable
{
    /// <summary>The log file's name in the data folder.</summary>
    public const string LogFileName = "motostunt.log";

    private readonly FileLogSink? _fileLog;

    /// <summary>A headless engine: clock, log, services, scenes, physics, input, audio, animation and rendering data, set up by <paramref name="options"/> (the defaults when null).</summary>
    public EngineContext(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        Clock = new GameClock();
        Log = new Log(() => Clock.RealtimeSinceStartup);
        if (options.LogToConsole)
        {
            Log.AddSink(new ConsoleLogSink());
        }
        App = new AppInfo(Log, options.DataFolder);
        if (options.LogStream != null)
        {
            _fileLog = new FileLogSink(options.LogStream);
            Log.AddSink(_fileLog);
        }
        else if (options.LogToFile)
        {
            try
            {
                _fileLog = new FileLogSink(Path.Combine(App.DataFolder, LogFileName));
                Log.AddSink(_fileLog);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"No log file in {App.DataFolder}: {e.Message}");
            }
        }
        Settings = options.InMemorySettings ? new SettingsStore(Log) : new SettingsStore(Path.Combine(App.DataFolder, "settings.json"), Log);
        Random = new RandomSource(options.RandomSeed);
        Resources = new ResourceStore();
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineScheduler(this);
        TimedCalls = new TimedCalls(this);
        Tweens = new TweenSystem(Clock);
        Accumulator = new FixedStepAccumulator(Clock.FixedDeltaTime);
        Scenes = new SceneManager(this);
        Physics = new PhysicsWorld(this);
        Ui = new UiSystem(this);
        Input = new InputSystem(this);
        Audio = new AudioSystem(this);
        Animation = new AnimationSystem(this);
        Rendering = new RenderWorld(this);
    }

    /// <summary>Game and real time, frame and step counts.</summary>
    public GameClock Clock { get; }

    /// <summary>The log every part of the engine writes to.</summary>
    public Log Log { get; }

    /// <summary>The application: data folder, quitting, opening web pages.</summary>
    public AppInfo App { get; }

    /// <summary>The player's settings, kept in the data folder.</summary>
    public SettingsStore Settings { get; }

    /// <summary>The one source of chance of the run.</summary>
    public RandomSource Random { get; }

    /// <summary>The embedded resources, read by path.</summary>
    public ResourceStore Resources { get; }

    /// <summary>The registered scenes and the active one.</summary>
    public SceneManager Scenes { get; }

    /// <summary>The running tweens.</summary>
    public TweenSystem Tweens { get; }

    /// <summary>The running routines.</summary>
    public RoutineScheduler Routines { get; }

    /// <summary>The calls scheduled by <see cref="Component.Invoke"/>.</summary>
    public TimedCalls TimedCalls { get; }

    /// <summary>The rigid-body world.</summary>
    public PhysicsWorld Physics { get; }

    /// <summary>Keys, pointer, touches and gamepad, read once a frame.</summary>
    public InputSystem Input { get; }

    /// <summary>Canvases and the pointer routing to widgets (runs in the input phase, right after the poll).</summary>
    public UiSystem Ui { get; }

    /// <summary>The mixer and the audio sources.</summary>
    public AudioSystem Audio { get; }

    /// <summary>The animators and IK, run once a frame.</summary>
    public AnimationSystem Animation { get; }

    /// <summary>What the renderer draws: renderers, lights, cameras, particles and the look settings.</summary>
    public RenderWorld Rendering { get; }

    /// <summary>Turns frame times into fixed physics steps.</summary>
    public FixedStepAccumulator Accumulator { get; }

    internal Lifecycle Lifecycle { get; }

    /// <summary>
    /// Told as each phase of a frame begins (a host's frame profiler reads its own clock there); null costs
    /// nothing. The phases follow the loop's order: input and scene loads, physics, game logic, animation,
    /// late logic, drawing, and after the deferred destroys <see cref="FramePhase.End"/>.
    /// </summary>
    public Action<FramePhase>? PhaseStarted { get; set; }

    /// <summary>
    /// Nothing of the run is seen (a headless run): the loop then leaves out what only shapes the picture, the
    /// particle simulation and the IK pass (the component IK hooks and the solve), and so spends its time on
    /// the ride. Particles and IK move no body, collider or game state, so the ride, its inputs, contacts and
    /// outcome are the same either way. Default false.
    /// </summary>
    public bool SkipsPresentation { get; set; }

    /// <summary>Number of woken, not yet destroyed components.</summary>
    public int LiveComponentCount => Lifecycle.LiveComponentCount;

    /// <summary>Runs one frame that took <paramref name="realDelta"/> real seconds. <paramref name="draw"/> runs before the deferred destroys.</summary>
    public void RunFrame(double realDelta, Action? draw = null)
    {
        double clamped = Math.Min(Math.Max(realDelta, 0), Accumulator.MaxFrameTime);
        Clock.BeginFrame(realDelta, clamped * Clock.TimeScale);
        var marks = PhaseStarted;

        marks?.Invoke(FramePhase.Input);
        Input.BeginFrame();
        Scenes.ProcessPending();

        // Components that woke before this frame start before its first physics step, so a fresh scene's
        // bodies and controllers see every step; ones woken by the steps themselves start right after them.
        Lifecycle.RunStarts();
        marks?.Invoke(FramePhase.Physics);
        int steps = Accumulator.Advance(realDelta, Clock.TimeScale);
        float dt = Clock.FixedDeltaTime;
        Accumulator.Step = dt;
        for (int i = 0; i < steps; i++)
        {
            Clock.InPhysicsStep = true;
            Clock.CountPhysicsStep();
            Lifecycle.RunPhysicsStep();
            Physics.Step(dt);
            Clock.InPhysicsStep = false;
        }
        Clock.InterpolationAlpha = Accumulator.Alpha;
        Physics.Interpolate(Clock.InterpolationAlpha);

        marks?.Invoke(FramePhase.GameLogic);
        Lifecycle.RunStarts();
        Lifecycle.RunFrame();
        Routines.Update();
        TimedCalls.Update();
        Audio.Update(Clock.UnscaledDeltaTime);
        bool seen = !SkipsPresentation;
        if (seen)
        {
            Rendering.Update(Clock.FrameDeltaTime);
        }

        marks?.Invoke(FramePhase.Animation);
        Animation.Update(Clock.FrameDeltaTime);
        if (seen)
        {
            Lifecycle.RunIk();
            Animation.SolveIk();
        }

        marks?.Invoke(FramePhase.LateLogic);
        Lifecycle.RunLateFrame();
        Tweens.Update();

        marks?.Invoke(FramePhase.Draw);
        draw?.Invoke();

        marks?.Invoke(FramePhase.Destroys);
        Lifecycle.ProcessDestroys();
        marks?.Invoke(FramePhase.End);
    }

    /// <summary>Runs frames of <paramref name="frameTime"/> real seconds until <paramref name="seconds"/> real seconds have passed.</summary>
    public void RunFor(double seconds, double frameTime = 1.0 / 60.0)
    {
        int frames = (int)Math.Round(seconds / frameTime);
        for (int i = 0; i < frames; i++)
        {
            RunFrame(frameTime);
        }
    }

    /// <summary>Builds a template's object tree under <paramref name="parent"/> (or as a root of the active scene).</summary>
    public SceneObject Instantiate(ObjectTemplate template, SceneObject? parent = null)
    {
        var o = template.Build(this);
        if (parent != null)
        {
            o.SetParent(parent, keepWorldPose: false);
        }
        else
        {
            Scenes.Active.Add(o);
        }
        return o;
    }

    /// <summary>Builds a template's object tree at a world pose, under <paramref name="parent"/> or as a root.</summary>
    public SceneObject Instantiate(ObjectTemplate template, Vector3 position, Quaternion rotation, SceneObject? parent = null)
    {
        var o = template.Build(this);
        o.Transform.SetPositionAndRotation(position, rotation);
        if (parent != null)
        {
            o.SetParent(parent, keepWorldPose: true);
        }
        else
        {
            Scenes.Active.Add(o);
        }
        return o;
    }

    /// <summary>Destroys an object tree at the end of this frame (or after <paramref name="delay"/> game seconds). From now on it no longer starts or runs its hooks.</summary>
    public void Destroy(SceneObject? o, float delay = 0f)
    {
        if (o == null)
        {
            return;
        }
        if (delay > 0f)
        {
            DelayedDestroy.Schedule(this, o, delay);
            return;
        }
        if (o.Scene == null && !o.IsDestroyed)
        {
            // Never joined a scene: nothing woke, so it can go at once.
            Lifecycle.DestroyNow(o);
            return;
        }
        Lifecycle.QueueDestroy(o);
    }

    /// <summary>Removes one component at the end of this frame.</summary>
    public void Destroy(Component? c)
    {
        if (c != null)
        {
            Lifecycle.QueueDestroy(c);
        }
    }

    /// <summary>First active object with the tag, in the active scene, then among the objects kept across loads.</summary>
    public SceneObject? FindWithTag(string tag) => FindTagIn(Scenes.Active.Roots, tag) ?? FindTagIn(Scenes.Persistent.Roots, tag);

    // The finds walk the hierarchy in its order (parents before children) without an enumerator: a game that
    // looks something up in play allocates nothing.
    private static SceneObject? FindTagIn(IReadOnlyList<SceneObject> objects, string tag)
    {
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.ActiveInHierarchy)
            {
                continue;
            }
            if (o.Tag == tag && !o.PendingDestroy)
            {
                return o;
            }
            var found = FindTagIn(o.Children, tag);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    private static T? FindTypeIn<T>(IReadOnlyList<SceneObject> objects, bool includeHidden) where T : class
    {
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!includeHidden && !o.ActiveInHierarchy)
            {
                continue;
            }
            var c = o.GetComponent<T>();
            if (c != null && !o.PendingDestroy)
            {
                return c;
            }
            var found = FindTypeIn<T>(o.Children, includeHidden);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Every active object of the active scene and the persistent one with <paramref name="tag"/>, not those being destroyed.</summary>
    public List<SceneObject> FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        foreach (var scene in SearchOrder())
        {
            foreach (var o in scene.AllObjects())
            {
                if (o.Tag == tag && !o.PendingDestroy)
                {
                    list.Add(o);
                }
            }
        }
        return list;
    }

    /// <summary>First active object with the name.</summary>
    public SceneObject? FindByName(string name, bool includeHidden = false)
    {
        foreach (var scene in SearchOrder())
        {
            foreach (var o in scene.AllObjects(includeHidden))
            {
                if (o.Name == name && !o.PendingDestroy)
                {
                    return o;
                }
            }
        }
        return null;
    }

    /// <summary>First component of type T on an active object.</summary>
    public T? FindObjectOfType<T>(bool includeHidden = false) where T : class =>
        FindTypeIn<T>(Scenes.Active.Roots, includeHidden) ?? FindTypeIn<T>(Scenes.Persistent.Roots, includeHidden);

    /// <summary>Every component of type <typeparamref name="T"/> in the active scene and the persistent one; on hidden objects too with <paramref name="includeHidden"/>.</summary>
    public List<T> FindObjectsOfType<T>(bool includeHidden = false) where T : class
    {
        var list = new List<T>();
        foreach (var scene in SearchOrder())
        {
            foreach (var o in scene.AllObjects(includeHidden))
            {
                if (!o.PendingDestroy)
                {
                    o.GetComponents(list);
                }
            }
        }
        return list;
    }

    private IEnumerable<Scene> SearchOrder()
    {
        yield return Scenes.Active;
        yield return Scenes.Persistent;
    }

    internal void OnSceneUnloaded(Scene scene)
    {
        Physics.OnSceneUnloaded(scene);
    }

    /// <summary>Writes the settings out, stops the physics world and closes the log file.</summary>
    public void Dispose()
    {
        Settings.Flush();
        Physics.Dispose();
        _fileLog?.Dispose();
    }
}

/// <summary>The phases of one frame, in the order <see cref="EngineContext.RunFrame"/> runs them.</summary>
public enum FramePhase
{
    /// <summary>Input poll, UI pointer routing and a pending scene load.</summary>
    Input,

    /// <summary>Fixed physics steps (with the components' physics hooks) and the bodies' interpolation.</summary>
    Physics,

    /// <summary>Start and frame hooks, routines, timed calls, audio and particles.</summary>
    GameLogic,

    /// <summary>Animators and the IK pass.</summary>
    Animation,

    /// <summary>After-frame hooks and tweens.</summary>
    LateLogic,

    /// <summary>The host's drawing.</summary>
    Draw,

    /// <summary>Deferred destroys.</summary>
    Destroys,

    /// <summary>The frame is over.</summary>
    End,
}

/// <summary>Destroys an object after a delay in game time, carried by a tiny component on the persistent scene.</summary>
internal sealed class DelayedDestroy : Component
{
    public static void Schedule(EngineContext context, SceneObject target, float delay)
    {
        var holder = context.Scenes.Persistent.Roots.FirstOrDefault(r => r.Name == "(delayed destroys)")
            ?? context.Scenes.Persistent.CreateObject("(delayed destroys)");
        var d = holder.GetComponent<DelayedDestroy>() ?? holder.AddComponent<DelayedDestroy>();
        d.Invoke(() =>
        {
            if (!target.IsDestroyed)
            {
                context.Destroy(target);
            }
        }, delay);
    }
}
