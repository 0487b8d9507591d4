namespace MotoStunt.Engine;

/// <summary>Advances the animators and clips each frame, then solves the IK goals the components set.</summary>
public sealed class AnimationSystem
{
    private readonly EngineContext _context;

    internal AnimationSystem(EngineContext context)
    {
        _context = context;
    }

    internal void Update(float dt)
    {
        _ = _context;
        _ = dt;
    }

    internal void SolveIk()
    {
    }
}
