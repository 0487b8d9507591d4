namespace MotoStunt.Engine;

/// <summary>A loaded scene: its name and its root objects in order.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();

    internal Scene(string name, EngineContext context)
    {
        Name = name;
        Context = context;
    }

    /// <summary>The name the scene was registered under.</summary>
    public string Name { get; }

    /// <summary>The engine the scene runs in.</summary>
    public EngineContext Context { get; }

    /// <summary>False while the scene's builder runs: nothing wakes before the whole scene exists.</summary>
    public bool IsLoaded { get; internal set; }

    /// <summary>False once the scene has been replaced by another.</summary>
    public bool IsAlive { get; internal set; } = true;

    /// <summary>The objects without a parent, in order.</summary>
    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>Creates an object in this scene, as a root or under <paramref name="parent"/>.</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(name);
        if (parent != null)
        {
            o.SetParent(parent, keepWorldPose: false);
        }
        else
        {
            Add(o);
        }
        return o;
    }

    /// <summary>Adds a detached object tree as a root of this scene; in a loaded scene it wakes at once.</summary>
    public void Add(SceneObject root)
    {
        if (root.Scene == this && root.Parent == null)
        {
            return;
        }
        if (root.Parent != null)
        {
            root.SetParent(null);
        }
        root.Scene?.RemoveRoot(root);
        AddRoot(root);
        root.MoveToScene(this);
        root.UpdateActiveInHierarchy();
    }

    internal void AddRoot(SceneObject o)
    {
        if (!_roots.Contains(o))
        {
            _roots.Add(o);
        }
    }

    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);

    internal int RootIndexOf(SceneObject o) => _roots.IndexOf(o);

    /// <summary>Every object of the scene in hierarchy order.</summary>
    public IEnumerable<SceneObject> AllObjects(bool includeHidden = false)
    {
        for (int i = 0; i < _roots.Count; i++)
        {
            foreach (var o in _roots[i].Descendants(includeHidden, includeSelf: true))
            {
                yield return o;
            }
        }
    }

    /// <summary>Wakes every object of a freshly built scene, roots in order, parents before children.</summary>
    internal void WakeAll()
    {
        IsLoaded = true;
        foreach (var root in _roots.ToArray())
        {
            WakeTree(root);
        }
    }

    private void WakeTree(SceneObject o)
    {
        if (!o.ActiveInHierarchy || o.Scene != this)
        {
            return;
        }
        Context.Lifecycle.WakeObject(o);
        foreach (var c in o.Children.ToArray())
        {
            WakeTree(c);
        }
    }

    /// <summary>The scene's name, for logs.</summary>
    public override string ToString() => $"Scene '{Name}'";
}
