namespace MotoStunt.Engine;

/// <summary>An asynchronous scene load: progress climbs to 0.9 while loading, then 1 once the new scene is active.</summary>
public sealed class SceneLoadOperation : IAwaitable
{
    internal SceneLoadOperation(string sceneName)
    {
        SceneName = sceneName;
    }

    /// <summary>The scene being loaded.</summary>
    public string SceneName { get; }

    /// <summary>0..0.9 while the scene loads, 1 once it is active.</summary>
    public float Progress { get; internal set; }

    /// <summary>True once the scene is active (or the load failed).</summary>
    public bool IsDone { get; internal set; }

    /// <summary>True when the name was not a registered scene; the load then does nothing.</summary>
    public bool Failed { get; internal set; }

    internal int FramesElapsed { get; set; }
}

/// <summary>
/// The catalogue of scenes and the one active scene. Scenes are registered by name with a builder that
/// creates their objects; loading replaces the active scene at the start of the next frame (or, for an
/// asynchronous load, after a few frames of progress). Objects kept across loads live in a scene of their
/// own and are found as if they were in the active one.
/// </summary>
public sealed class SceneManager
{
    /// <summary>How many frames an asynchronous load spends climbing to 0.9 before it activates.</summary>
    public const int AsyncLoadFrames = 6;

    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    private readonly EngineContext _context;
    private string? _pendingName;
    private SceneLoadOperation? _pendingAsync;

    internal SceneManager(EngineContext context)
    {
        _context = context;
        Persistent = new Scene("KeptAcrossLoads", context) { IsLoaded = true };
        Active = new Scene("Empty", context) { IsLoaded = true };
    }

    /// <summary>The scene the player is in.</summary>
    public Scene Active { get; private set; }

    /// <summary>The name of the active scene.</summary>
    public string ActiveName => Active.Name;

    /// <summary>Holds the objects that survive scene loads.</summary>
    public Scene Persistent { get; }

    /// <summary>Raised after a scene has been built and woken.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>The names of every registered scene.</summary>
    public IEnumerable<string> RegisteredNames => _builders.Keys;

    /// <summary>Registers (or replaces) the scene <paramref name="name"/>, built by <paramref name="builder"/> each time it loads.</summary>
    public void Register(string name, Action<Scene> builder) => _builders[name] = builder;

    /// <summary>Whether a scene of that name is registered.</summary>
    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    /// <summary>True while a load has been asked for and not yet carried out.</summary>
    public bool IsLoadPending => _pendingName != null || _pendingAsync != null;

    /// <summary>Replaces the active scene at the start of the next frame. An unknown name logs an error and does nothing.</summary>
    public void Load(string name)
    {
        if (!CheckKnown(name))
        {
            return;
        }
        _pendingName = name;
    }

    /// <summary>Loads a scene over several frames, reporting progress; the old scene stays until the new one activates.</summary>
    public SceneLoadOperation LoadAsync(string name)
    {
        var op = new SceneLoadOperation(name);
        if (!CheckKnown(name))
        {
            op.Failed = true;
            op.IsDone = true;
            return op;
        }
        _pendingAsync = op;
        return op;
    }

    /// <summary>Moves an object's whole tree into the scene that survives loads.</summary>
    public void KeepAcrossLoads(SceneObject o)
    {
        var root = o.Root;
        if (root.Scene == Persistent)
        {
            return;
        }
        root.Scene?.RemoveRoot(root);
        Persistent.AddRoot(root);
        root.MoveToScene(Persistent);
    }

    /// <summary>Builds a scene right now and makes it active (used at start-up and by the loop).</summary>
    public Scene LoadNow(string name)
    {
        if (!_builders.TryGetValue(name, out var builder))
        {
            _context.Log.Error($"Scene '{name}' is not registered.");
            return Active;
        }
        var old = Active;
        old.IsAlive = false;
        foreach (var root in old.Roots.ToArray())
        {
            _context.Lifecycle.DestroyNow(root);
        }
        _context.OnSceneUnloaded(old);
        var scene = new Scene(name, _context);
        Active = scene;
        _context.Clock.LevelLoadTime = _context.Clock.Time;
        try
        {
            builder(scene);
        }
        catch (Exception e)
        {
            _context.Log.Error($"Building scene '{name}' failed: {e}");
        }
        scene.WakeAll();
        _context.Lifecycle.ReserveHeadroom();
        _context.Rendering.ReserveHeadroom();
        SceneLoaded?.Invoke(scene);
        return scene;
    }

    internal void ProcessPending()
    {
        if (_pendingName != null)
        {
            var name = _pendingName;
            _pendingName = null;
            _pendingAsync = null;
            LoadNow(name);
            return;
        }
        var op = _pendingAsync;
        if (op == null)
        {
            return;
        }
        op.FramesElapsed++;
        if (op.FramesElapsed <= AsyncLoadFrames)
        {
            op.Progress = Math.Min(0.9f, 0.9f * op.FramesElapsed / AsyncLoadFrames);
            return;
        }
        _pendingAsync = null;
        LoadNow(op.SceneName);
        op.Progress = 1f;
        op.IsDone = true;
    }

    private bool CheckKnown(string name)
    {
        if (_builders.ContainsKey(name))
        {
            return true;
        }
        _context.Log.Error($"Scene '{name}' is not registered.");
        return false;
    }
}
