namespace MotoStunt.Engine;

/// <summary>
/// A recipe for an object tree (a bike, a coin, a panel). Each <see cref="EngineContext.Instantiate(ObjectTemplate, SceneObject?)"/>
/// builds a fresh tree from it; the builder creates detached objects, which wake once they join the scene.
/// </summary>
public sealed class ObjectTemplate
{
    private readonly Func<EngineContext, SceneObject> _build;

    /// <summary>A template named <paramref name="name"/> whose objects <paramref name="build"/> makes.</summary>
    public ObjectTemplate(string name, Func<EngineContext, SceneObject> build)
    {
        Name = name;
        _build = build;
    }

    /// <summary>The name of the template (and of the objects it makes).</summary>
    public string Name { get; }

    /// <summary>Builds a detached copy; most callers want <see cref="EngineContext.Instantiate(ObjectTemplate, SceneObject?)"/>.</summary>
    public SceneObject Build(EngineContext context)
    {
        var o = _build(context);
        return o;
    }

    /// <summary>The template's name, for logs.</summary>
    public override string ToString() => $"Template '{Name}'";
}
