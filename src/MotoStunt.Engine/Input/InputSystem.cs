namespace MotoStunt.Engine;

/// <summary>Keys, axes, buttons, touches and the pointer, polled from a pluggable source at the start of each frame.</summary>
public sealed class InputSystem
{
    private readonly EngineContext _context;

    internal InputSystem(EngineContext context)
    {
        _context = context;
    }

    internal void BeginFrame()
    {
        _ = _context;
    }
}
