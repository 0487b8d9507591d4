/*
 * Wraps a test engine with one loaded scene so that physics tests can build objects and advance
 * time in whole physics steps. The constructor loads the scene, which the builders then fill
 * through Scene, and the fixture must be disposed to release the engine.
 */
using System.Numerics;
using MotoStunt.Engine;

namespace MotoStunt.Engine.Tests.Physics;

/// <summary>A running game with one empty scene, and builders for the usual physics objects.</summary>
internal sealed class PhysicsFixture : IDisposable
{
    private readonly TestEngine _engine = new();

    public PhysicsFixture()
    {
        _engine.Load(_ => { }, "T");
    }

    public EngineContext Ctx => _engine.Context;

    public MemoryLogSink Log => _engine.LogLines;

    public PhysicsWorld World => Ctx.Physics;

    public Scene Scene => Ctx.Scenes.Active;

    /// <summary>
    /// The slab is 1 m thick and centred at y = -0.5, so its top is at y = 0 and heights in tests
    /// are heights above ground.
    /// </summary>
    public SceneObject Ground(float size = 200f, string tag = "street")
    {
        var g = Scene.CreateObject("Ground");
        g.Tag = tag;
        g.Transform.Position = new Vector3(0, -0.5f, 0);
        g.AddComponent<BoxCollider>().Size = new Vector3(size, 1f, size);
        return g;
    }

    public (SceneObject Obj, RigidBody Body) Box(Vector3 position, Vector3 size, float mass = 1f, string name = "Box")
    {
        var o = Scene.CreateObject(name);
        o.Transform.Position = position;
        o.AddComponent<BoxCollider>().Size = size;
        var rb = o.AddComponent<RigidBody>();
        rb.Mass = mass;
        return (o, rb);
    }

    /// <summary>Runs physics steps (frames of exactly one step each).</summary>
    public void Steps(int n)
    {
        for (int i = 0; i < n; i++)
        {
            Ctx.RunFrame(Ctx.Clock.FixedDeltaTime);
        }
    }

    /// <summary>
    /// Rounds to whole steps, so a time shorter than half a step runs nothing.
    /// </summary>
    public void Seconds(float s) => Steps((int)MathF.Round(s / Ctx.Clock.FixedDeltaTime));

    public void Dispose() => _engine.Dispose();
}
