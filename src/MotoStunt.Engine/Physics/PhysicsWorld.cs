namespace MotoStunt.Engine;

/// <summary>The rigid-body world, stepped once per fixed step by the loop.</summary>
public sealed class PhysicsWorld
{
    private readonly EngineContext _context;

    internal PhysicsWorld(EngineContext context)
    {
        _context = context;
    }

    /// <summary>Gravity in m/s².</summary>
    public System.Numerics.Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    /// <summary>Moves the world one fixed step and delivers its trigger and collision contacts.</summary>
    internal void Step(float dt)
    {
        _ = _context;
        _ = dt;
    }

    /// <summary>Places interpolated bodies between their last two physics poses for drawing.</summary>
    internal void Interpolate(float alpha)
    {
        _ = alpha;
    }

    internal void OnSceneUnloaded(Scene scene)
    {
        _ = scene;
    }
}

/// <summary>A shape on a scene object that collides or, as a trigger, reports what passes through it.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }
}

/// <summary>What a collision-enter hook is told: the other collider and the contact.</summary>
public sealed class Collision
{
    public Collision(Collider collider)
    {
        Collider = collider;
    }

    public Collider Collider { get; }

    public SceneObject Other => Collider.Owner;
}
