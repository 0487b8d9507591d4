namespace MotoStunt.Engine;

/// <summary>
/// Draws a <see cref="Mesh"/> with a <see cref="Material"/> at its object's world pose. While it is active and
/// enabled it is listed in <see cref="RenderWorld.Renderers"/>, so the renderer reads a flat list instead of
/// walking the scene graph. The object's <see cref="SceneObject.Layer"/> is matched against the camera's
/// culling mask.
/// </summary>
public sealed class MeshRenderer : Component, IRegistered
{
    int IRegistered.RegistryIndex { get; set; } = -1;

    /// <summary>The shape drawn.</summary>
    public Mesh? Mesh { get; set; }

    /// <summary>How it is drawn.</summary>
    public Material? Material { get; set; }

    /// <summary>Whether this mesh darkens the ground under it (at the quality levels that draw shadows).</summary>
    public bool CastShadows { get; set; } = true;

    /// <summary>A switch for drawing only: a hidden renderer stays listed and keeps its object's behaviour.</summary>
    public bool Visible { get; set; } = true;

    /// <summary>World-space bounds of the mesh at the object's current pose (empty without a mesh).</summary>
    public Bounds WorldBounds => Mesh == null ? new Bounds(Transform.Position, System.Numerics.Vector3.Zero) : Mesh.Bounds.Transform(Transform.LocalToWorld);

    /// <summary>Sets mesh and material in one call; returns this renderer for chaining.</summary>
    public MeshRenderer Set(Mesh mesh, Material material)
    {
        Mesh = mesh;
        Material = material;
        return this;
    }

    /// <summary>Is drawn from now on.</summary>
    protected internal override void OnEnabled() => Context.Rendering.RendererList.Add(this);

    /// <summary>Is no longer drawn.</summary>
    protected internal override void OnDisabled() => OwnerOrNull?.Context?.Rendering.RendererList.Remove(this);

    /// <summary>Is no longer drawn.</summary>
    protected internal override void OnDestroyed() => OwnerOrNull?.Context?.Rendering.RendererList.Remove(this);
}

/// <summary>A component that keeps its own slot in a <see cref="Registry{T}"/>.</summary>
internal interface IRegistered
{
    int RegistryIndex { get; set; }
}

/// <summary>A list of registered components with O(1) add and swap-remove; each component keeps its own slot index.</summary>
internal sealed class Registry<T> where T : class, IRegistered
{
    private readonly List<T> _items = new();

    public IReadOnlyList<T> Items => _items;

    public int Count => _items.Count;

    public T this[int i] => _items[i];

    /// <summary>Room for as many again as are registered now (and some): what a scene shows later registers without allocating.</summary>
    public void ReserveHeadroom() => _items.EnsureCapacity(_items.Count * 2 + 32);

    public void Add(T item)
    {
        int index = item.RegistryIndex;
        if (index >= 0 && index < _items.Count && ReferenceEquals(_items[index], item))
        {
            return;
        }
        item.RegistryIndex = _items.Count;
        _items.Add(item);
    }

    public void Remove(T item)
    {
        int index = item.RegistryIndex;
        item.RegistryIndex = -1;
        if (index < 0 || index >= _items.Count || !ReferenceEquals(_items[index], item))
        {
            return;
        }
        int last = _items.Count - 1;
        var moved = _items[last];
        _items[index] = moved;
        _items.RemoveAt(last);
        if (!ReferenceEquals(moved, item))
        {
            moved.RegistryIndex = index;
        }
    }
}
