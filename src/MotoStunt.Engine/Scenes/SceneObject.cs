namespace MotoStunt.Engine;

/// <summary>
/// A node of the scene graph: a name, a tag, a layer, an active flag, ordered children and components.
/// An object built outside any scene (a template being built, say) is inert: its components wake only
/// when it joins a loaded scene while active in the hierarchy.
/// </summary>
public sealed class SceneObject
{
    /// <summary>The tag of an object that was given none.</summary>
    public const string Untagged = "Untagged";

    private readonly List<SceneObject> _children = new();
    internal readonly List<Component> ComponentList = new();
    private bool _activeSelf = true;

    /// <summary>An empty active object outside any scene, with a transform.</summary>
    public SceneObject(string name = "Object")
    {
        Name = name;
        Transform = new Transform(this);
    }

    /// <summary>The object's name (found by name look-ups).</summary>
    public string Name { get; set; }

    /// <summary>The object's tag (found by tag look-ups).</summary>
    public string Tag { get; set; } = Untagged;

    /// <summary>Layer 0..31, used by ray-cast masks and cameras.</summary>
    public int Layer { get; set; }

    /// <summary>Where the object is, relative to its parent.</summary>
    public Transform Transform { get; }

    /// <summary>The object it is a child of, or null for a root.</summary>
    public SceneObject? Parent { get; private set; }

    /// <summary>The objects under it, in order.</summary>
    public IReadOnlyList<SceneObject> Children => _children;

    /// <summary>The components attached to it, in order (the transform is not one of them).</summary>
    public IReadOnlyList<Component> Components => ComponentList;

    /// <summary>The scene this object belongs to, or null while it is detached.</summary>
    public Scene? Scene { get; private set; }

    /// <summary>The engine of the scene it is in, or null while it is outside any scene.</summary>
    public EngineContext? Context => Scene?.Context;

    /// <summary>True once <see cref="EngineContext.Destroy(SceneObject, float)"/> has reached it (or is about to, at the end of this frame).</summary>
    public bool IsDestroyed { get; internal set; }

    internal bool PendingDestroy { get; set; }

    /// <summary>The object's own flag, whatever its parents are.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every ancestor active.</summary>
    public bool ActiveInHierarchy { get; private set; } = true;

    /// <summary>The topmost ancestor (the object itself for a root).</summary>
    public SceneObject Root
    {
        get
        {
            var o = this;
            while (o.Parent != null)
            {
                o = o.Parent;
            }
            return o;
        }
    }

    /// <summary>Whether the object's tag is <paramref name="tag"/>.</summary>
    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>Shows or hides the object. Enabled/disabled hooks fire once per component, in hierarchy order.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active)
        {
            return;
        }
        _activeSelf = active;
        UpdateActiveInHierarchy();
    }

    /// <summary>Adds a new component. On an awake object in a loaded scene its creation and enabled hooks run at once.</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    /// <summary>Attaches a component built elsewhere (with its fields already set).</summary>
    /// <exception cref="InvalidOperationException"><paramref name="component"/> already belongs to an object.</exception>
    public T AddComponent<T>(T component) where T : Component
    {
        AttachComponent(component);
        return component;
    }

    private void AttachComponent(Component c)
    {
        if (c.OwnerOrNull != null)
        {
            throw new InvalidOperationException($"Component {c.GetType().Name} already belongs to '{c.OwnerOrNull.Name}'.");
        }
        c.OwnerOrNull = this;
        ComponentList.Add(c);
        if (Scene is { IsLoaded: true } && ActiveInHierarchy)
        {
            Scene.Context.Lifecycle.Wake(c);
        }
    }

    /// <summary>The first component of type <typeparamref name="T"/> on the object, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in ComponentList)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }
        return null;
    }

    /// <summary>The first component of type <typeparamref name="T"/> on the object; false when there is none.</summary>
    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    /// <summary>Adds every component of type <typeparamref name="T"/> on the object to <paramref name="results"/> (no new list).</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in ComponentList)
        {
            if (c is T t && !c.IsDestroyed)
            {
                results.Add(t);
            }
        }
    }

    /// <summary>Every component of type <typeparamref name="T"/> on the object.</summary>
    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    /// <summary>First component of type T on this object or a descendant, in hierarchy order.</summary>
    public T? GetComponentInChildren<T>(bool includeHidden = false) where T : class
    {
        // A walk in hierarchy order without an enumerator: looking a part up in play allocates nothing.
        if (!includeHidden && !ActiveInHierarchy)
        {
            return null;
        }
        var own = GetComponent<T>();
        if (own != null)
        {
            return own;
        }
        for (int i = 0; i < _children.Count; i++)
        {
            var found = _children[i].GetComponentInChildren<T>(includeHidden);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Every component of type <typeparamref name="T"/> on the object and below it; hidden objects too with <paramref name="includeHidden"/>.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeHidden = false) where T : class
    {
        var list = new List<T>();
        foreach (var o in Descendants(includeHidden, includeSelf: true))
        {
            o.GetComponents(list);
        }
        return list;
    }

    /// <summary>First component of type T on this object or an ancestor.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c != null)
            {
                return c;
            }
        }
        return null;
    }

    /// <summary>
    /// This object's descendants in hierarchy order: a parent before its children, children depth first
    /// in their order. Hidden objects (and everything under them) are skipped unless asked for.
    /// </summary>
    public IEnumerable<SceneObject> Descendants(bool includeHidden = false, bool includeSelf = false)
    {
        if (includeSelf)
        {
            if (!includeHidden && !ActiveInHierarchy)
            {
                yield break;
            }
            yield return this;
        }
        var stack = new Stack<(SceneObject, int)>();
        stack.Push((this, 0));
        while (stack.Count > 0)
        {
            var (node, index) = stack.Pop();
            if (index >= node._children.Count)
            {
                continue;
            }
            stack.Push((node, index + 1));
            var child = node._children[index];
            if (!includeHidden && !child.ActiveInHierarchy)
            {
                continue;
            }
            yield return child;
            stack.Push((child, 0));
        }
    }

    /// <summary>First descendant (hierarchy order) with the given name, hidden ones included.</summary>
    public SceneObject? FindDescendant(string name, bool includeHidden = true)
    {
        foreach (var o in Descendants(includeHidden))
        {
            if (o.Name == name)
            {
                return o;
            }
        }
        return null;
    }

    /// <summary>The direct child with the given name, or null.</summary>
    public SceneObject? FindChild(string name)
    {
        foreach (var c in _children)
        {
            if (c.Name == name)
            {
                return c;
            }
        }
        return null;
    }

    /// <summary>A child by a slash-separated path of names ("Body/Seat").</summary>
    public SceneObject? FindPath(string path)
    {
        var o = this;
        foreach (var part in path.Split('/'))
        {
            o = o.FindChild(part);
            if (o == null)
            {
                return null;
            }
        }
        return o;
    }

    /// <summary>The object's place among its siblings (or among the scene's roots).</summary>
    public int SiblingIndex => Parent == null ? (Scene?.RootIndexOf(this) ?? 0) : Parent._children.IndexOf(this);

    /// <summary>
    /// Re-parents this object. With <paramref name="keepWorldPose"/> its world position and rotation stay
    /// where they are; otherwise its local values are kept and the world pose follows the new parent.
    /// A null parent makes it a root of its scene. Joining a loaded scene wakes its components.
    /// </summary>
    /// <exception cref="InvalidOperationException"><paramref name="parent"/> is this object or one of its descendants.</exception>
    public void SetParent(SceneObject? parent, bool keepWorldPose = true)
    {
        if (parent == Parent)
        {
            return;
        }
        for (var p = parent; p != null; p = p.Parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{parent!.Name}'.");
            }
        }
        var worldPos = Transform.Position;
        var worldRot = Transform.Rotation;
        var worldScale = Transform.LossyScale;

        if (Parent != null)
        {
            Parent._children.Remove(this);
        }
        else
        {
            Scene?.RemoveRoot(this);
        }
        Parent = parent;
        if (parent != null)
        {
            parent._children.Add(this);
        }

        var targetScene = parent != null ? parent.Scene : Scene;
        if (parent == null && Scene != null)
        {
            Scene.AddRoot(this);
        }

        if (keepWorldPose)
        {
            Transform.SetPositionAndRotation(worldPos, worldRot);
            var ps = parent?.Transform.LossyScale ?? System.Numerics.Vector3.One;
            Transform.LocalScale = new System.Numerics.Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }
        else
        {
            Transform.MarkDirty();
        }

        if (targetScene != Scene)
        {
            MoveToScene(targetScene);
        }
        UpdateActiveInHierarchy();
    }

    /// <summary>Inserts this object among its parent's children at <paramref name="index"/>.</summary>
    public void SetSiblingIndex(int index)
    {
        if (Parent == null)
        {
            return;
        }
        Parent._children.Remove(this);
        Parent._children.Insert(Math.Clamp(index, 0, Parent._children.Count), this);
    }

    /// <summary>Makes <paramref name="child"/> a child of this object, keeping its local pose unless <paramref name="keepWorldPose"/>.</summary>
    public void AddChild(SceneObject child, bool keepWorldPose = false) => child.SetParent(this, keepWorldPose);

    /// <summary>Creates an empty child object.</summary>
    public SceneObject CreateChild(string name)
    {
        var child = new SceneObject(name);
        child.SetParent(this, keepWorldPose: false);
        return child;
    }

    internal void MoveToScene(Scene? scene)
    {
        Scene = scene;
        foreach (var c in _children)
        {
            c.MoveToScene(scene);
        }
    }

    internal void DetachFromSceneGraph()
    {
        if (Parent != null)
        {
            Parent._children.Remove(this);
            Parent = null;
        }
        else
        {
            Scene?.RemoveRoot(this);
        }
    }

    internal void UpdateActiveInHierarchy()
    {
        bool now = _activeSelf && (Parent == null || Parent.ActiveInHierarchy);
        bool loaded = Scene is { IsLoaded: true };
        if (now != ActiveInHierarchy)
        {
            ActiveInHierarchy = now;
            if (!now && loaded)
            {
                Scene!.Context.Lifecycle.DisableObject(this);
            }
        }
        // Also when nothing changed here: a subtree that just joined a loaded scene still has to wake.
        if (now && loaded)
        {
            Scene!.Context.Lifecycle.WakeObject(this);
        }
        int n = _children.Count;
        if (n == 0)
        {
            return;
        }
        // A hook may add, move or destroy children: the walk goes over a copy, rented so that showing or hiding
        // an object in play allocates nothing.
        var copy = System.Buffers.ArrayPool<SceneObject>.Shared.Rent(n);
        try
        {
            _children.CopyTo(copy);
            for (int i = 0; i < n; i++)
            {
                copy[i].UpdateActiveInHierarchy();
            }
        }
        finally
        {
            Array.Clear(copy, 0, n);
            System.Buffers.ArrayPool<SceneObject>.Shared.Return(copy);
        }
    }

    /// <summary>The object's name, for logs.</summary>
    public override string ToString() => $"SceneObject '{Name}'";

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? 0f : a / b;
}
