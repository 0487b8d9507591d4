using System.Numerics;

namespace MotoStunt.Engine;

/// <summary>One point of contact between two colliders.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation, Collider ThisCollider, Collider OtherCollider);

/// <summary>
/// What a collision-enter hook is told: the other collider, its body, how fast the two met and where.
/// The engine reuses these objects: read what you need inside the hook and do not keep the instance.
/// </summary>
public sealed class Collision
{
    private readonly List<ContactPoint> _contacts = new(4);

    /// <summary>A collision with <paramref name="collider"/> and no contact points yet.</summary>
    public Collision(Collider collider)
    {
        Collider = collider;
    }

    /// <summary>The other collider (the one this object's collider touched).</summary>
    public Collider Collider { get; private set; }

    /// <summary>This object's collider that took part.</summary>
    public Collider? ThisCollider { get; private set; }

    /// <summary>The other collider's object.</summary>
    public SceneObject Other => Collider.Owner;

    /// <summary>The root of the other collider's object (the object the game's tag tests look at).</summary>
    public SceneObject OtherRoot => Collider.Root;

    /// <summary>The other collider's body, or null when it is static.</summary>
    public RigidBody? RigidBody => Collider.AttachedRigidBody;

    /// <summary>Velocity of the other side relative to this side at the first contact, just before the collision was resolved.</summary>
    public Vector3 RelativeVelocity { get; internal set; }

    /// <summary>Magnitude of the impulse (N·s) the contact solver applied in the step the collision began.</summary>
    public float Impulse { get; internal set; }

    /// <summary>The contact points, normals pointing from the other collider toward this one.</summary>
    public IReadOnlyList<ContactPoint> Contacts => _contacts;

    /// <summary>How many contact points the collision has.</summary>
    public int ContactCount => _contacts.Count;

    /// <summary>The contact point at <paramref name="index"/>.</summary>
    public ContactPoint GetContact(int index) => _contacts[index];

    internal void Reset(Collider other, Collider self)
    {
        Collider = other;
        ThisCollider = self;
        RelativeVelocity = Vector3.Zero;
        Impulse = 0f;
        _contacts.Clear();
    }

    internal void AddContact(ContactPoint c) => _contacts.Add(c);
}
