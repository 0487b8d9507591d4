using MotoStunt.Engine;

namespace MotoStunt.Desktop;

/// <summary>Draws the physics world's debug shapes over the view (F4); nothing until the physics layer publishes its debug data.</summary>
internal static class PhysicsDebugDraw
{
    public static void Draw(EngineContext ctx, Camera? camera)
    {
        _ = ctx;
        _ = camera;
    }
}
