/*
 * Times whole engine frames over a scene of spinning objects, so the figure covers the hook calls
 * together with the rest of the frame. The scene is registered, loaded at once, then stepped by a
 * fixed 1/60 s.
 */
using MotoStunt.Engine;
using MotoStunt.Game.Content.Levels;
using MotoStunt.Game.Core;

namespace MotoStunt.Bench;

/// <summary>One engine frame for 2,000 objects that each have one frame hook.</summary>
public static class EngineBench
{
    private sealed class Spinner : Component
    {
        private float _angle;

        protected internal override void OnFrame()
        {
            _angle += Context.Clock.DeltaTime * 90f;
            Transform.LocalRotation = MathX.Euler(0, _angle, 0);
        }
    }

    public static void Run(string[] args)
    {
        _ = args;
        using var ctx = new EngineContext(new EngineOptions { DataFolder = Path.Combine(Path.GetTempPath(), "motostunt-bench"), InMemorySettings = true });
        ctx.Scenes.Register("Bench", scene =>
        {
            for (int i = 0; i < 2000; i++)
            {
                var o = scene.CreateObject("spinner" + i);
                // Integer division lays the objects out in rows of 50: i = 1999 gives x = 49, z =
                // 39, so no two share a place.
                o.Transform.Position = new System.Numerics.Vector3(i % 50, 0, i / 50);
                o.AddComponent<Spinner>();
            }
        });
        ctx.Scenes.LoadNow("Bench");
        var r = Measure.Run(() => ctx.RunFrame(1.0 / 60.0), warmup: 300, calls: 3000);
        Console.WriteLine($"engine frame, 2000 objects with a frame hook: {r}");
    }
}
