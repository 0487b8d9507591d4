/*
 * Builds a drivable two-wheeler for physics tests from a root object with a rigid body, a box
 * collider on a child and two wheel colliders. The constructor does it all; tests then steer by
 * turning Steer, act on the wheels and read ForwardSpeed or the body.
 */
using System.Numerics;
using MotoStunt.Engine;

namespace MotoStunt.Engine.Tests.Physics;

/// <summary>
/// A two-wheeled body arranged like the game's bike: roll locked, centre of mass low, front wheel steerable
/// under a steering pivot, rear wheel driven, spring 35000 and damper 4000, travel 0.2, radius 0.3.
/// </summary>
internal sealed class BikeRig
{
    public const float WheelBase = 1.4f;

    public BikeRig(PhysicsFixture f, Vector3 position, float mass = 250f, float wheelMass = 1000f, float yawDegrees = 0f)
    {
        Root = f.Scene.CreateObject("Bike");
        Root.Transform.SetPositionAndRotation(position, MathX.Euler(0f, yawDegrees, 0f));
        var body = Root.CreateChild("Body");
        // The box is centred 0.9 above the root and 0.6 high, so it spans 0.6 to 1.2 and stays
        // clear of the wheels' mounts at 0.3.
        body.Transform.LocalPosition = new Vector3(0f, 0.9f, 0f);
        var box = body.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.5f, 0.6f, 1.6f);
        Body = Root.AddComponent<RigidBody>();
        Body.Mass = mass;
        Body.Constraints = BodyConstraints.FreezeRotationZ;
        Body.CenterOfMass = new Vector3(0f, -0.6f, 0f);
        Body.AngularDrag = 10f;
        Body.Interpolate = true;

        Steer = Root.CreateChild("Steer");
        Steer.Transform.LocalPosition = new Vector3(0f, 0.3f, WheelBase / 2f);
        // The front wheel sits at the pivot's own origin, so turning Steer turns the wheel on the
        // spot without shifting it sideways.
        Front = MakeWheel(Steer, "FrontWheelCollider", Vector3.Zero, wheelMass);
        Rear = MakeWheel(Root, "RearWheelCollider", new Vector3(0f, 0.3f, -WheelBase / 2f), wheelMass);
    }

    public SceneObject Root { get; }

    public SceneObject Steer { get; }

    public RigidBody Body { get; }

    public WheelCollider Front { get; }

    public WheelCollider Rear { get; }

    /// <summary>
    /// Signed speed along the way the bike faces: sideways sliding adds nothing and rolling
    /// backwards is negative. Facing +X with a velocity of (5, 0, 0) gives 5.
    /// </summary>
    public float ForwardSpeed => Vector3.Dot(Body.Velocity, Vector3.Transform(Vector3.UnitZ, Body.Rotation));

    private static WheelCollider MakeWheel(SceneObject parent, string name, Vector3 local, float mass)
    {
        var o = parent.CreateChild(name);
        o.Transform.LocalPosition = local;
        var w = o.AddComponent<WheelCollider>();
        w.Radius = 0.3f;
        w.Mass = mass;
        w.SuspensionDistance = 0.2f;
        // Suspension and friction are read, changed and assigned back, so settings not named here
        // keep the values they came with.
        var s = w.Suspension;
        s.Spring = 35000f;
        s.Damper = 4000f;
        w.Suspension = s;
        var ff = w.ForwardFriction;
        ff.ExtremumSlip = 0.4f;
        ff.AsymptoteSlip = 0.8f;
        ff.AsymptoteValue = 0.5f;
        ff.Stiffness = 1f;
        w.ForwardFriction = ff;
        var sf = w.SidewaysFriction;
        sf.ExtremumSlip = 0.2f;
        sf.AsymptoteSlip = 0.5f;
        sf.AsymptoteValue = 0.75f;
        sf.Stiffness = 1f;
        w.SidewaysFriction = sf;
        return w;
    }
}
