namespace MotoStunt.Engine;

/// <summary>Rendering state of the game: render settings, quality level, and the particle simulation.</summary>
public sealed class RenderWorld
{
    private readonly EngineContext _context;

    internal RenderWorld(EngineContext context)
    {
        _context = context;
    }

    internal void Update(float dt)
    {
        _ = _context;
        _ = dt;
    }
}
