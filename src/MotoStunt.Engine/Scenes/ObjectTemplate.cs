namespace MotoStunt.Engine;

/// <summary>
/// A recipe for an object tree (a bike, a coin, a panel). Each <see cref="EngineContext.Instantiate(ObjectTemplate, SceneObject?)"/>
/// builds a fresh tree from it; the builder creates detached objects, which wake once they join the scene.
/// </summary>
public sealed class ObjectTemplate
{
    private readonly Func<EngineContext, SceneObject> _build;

    public ObjectTemplate(string name, Func<EngineContext, SceneObject> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }

    /// <summary>Builds a detached copy; most callers want <see cref="EngineContext.Instantiate(ObjectTemplate, SceneObject?)"/>.</summary>
    public SceneObject Build(EngineContext context)
    {
        var o = _build(context);
        return o;
    }

    public override string ToString() => $"Template '{Name}'";
}
