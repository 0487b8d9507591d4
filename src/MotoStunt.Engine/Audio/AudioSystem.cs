namespace MotoStunt.Engine;

/// <summary>The listener and every audio source of the game, mixed in software.</summary>
public sealed class AudioSystem
{
    private readonly EngineContext _context;

    internal AudioSystem(EngineContext context)
    {
        _context = context;
    }

    internal void Update(float realDelta)
    {
        _ = _context;
        _ = realDelta;
    }
}
