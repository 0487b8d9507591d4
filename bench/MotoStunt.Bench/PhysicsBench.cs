using System.Numerics;
using MotoStunt.Engine;
using MotoStunt.Game.Core;

namespace MotoStunt.Bench;

/// <summary>
/// One physics step (and the drawing interpolation) of a course-sized world: 500 static boxes, 50 dynamic props and one two-wheeled body riding in a
/// circle. Measured twice: with the props left to settle (most fall asleep) and with the props kept bouncing.
/// </summary>
public static class PhysicsBench
{
    public static void Run(string[] args)
    {
        _ = args;
        RunCase(keepPropsBusy: false);
        RunCase(keepPropsBusy: true);
    }

    private static void RunCase(bool keepPropsBusy)
    {
        using var ctx = new EngineContext(new EngineOptions { DataFolder = Path.Combine(Path.GetTempPath(), "motostunt-bench"), InMemorySettings = true });
        var props = new List<RigidBody>();
        WheelCollider? rear = null;
        WheelCollider? front = null;
        ctx.Scenes.Register("Bench", scene =>
        {
            var ground = scene.CreateObject("Ground");
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>().Size = new Vector3(400f, 1f, 400f);
            var rnd = new Random(7);
            for (int i = 0; i < 500; i++)
            {
                var o = scene.CreateObject("static" + i);
                // A ring of scenery around the riding circle, with a few boxes on the track edge.
                float a = i * 0.0125f * MathF.PI * 2f;
                float r = 30f + (float)rnd.NextDouble() * 120f;
                o.Transform.SetPositionAndRotation(new Vector3(MathF.Cos(a) * r, 0.5f, MathF.Sin(a) * r), MathX.Euler(0, (float)rnd.NextDouble() * 90f, 0));
                o.AddComponent<BoxCollider>().Size = new Vector3(1f + (float)rnd.NextDouble() * 3f, 1f, 1f + (float)rnd.NextDouble() * 3f);
            }
            for (int i = 0; i < 50; i++)
            {
                var o = scene.CreateObject("prop" + i);
                o.Transform.Position = new Vector3(-20f + (i % 10) * 1.5f, 0.5f + (i / 10) * 1.1f, 25f);
                if (i % 2 == 0)
                {
                    o.AddComponent<BoxCollider>().Size = new Vector3(0.8f);
                }
                else
                {
                    o.AddComponent<SphereCollider>().Radius = 0.45f;
                }
                var rb = o.AddComponent<RigidBody>();
                rb.Mass = 20f;
                props.Add(rb);
            }
            var bike = scene.CreateObject("Bike");
            bike.Transform.Position = new Vector3(0, 0.2f, 0);
            var body = bike.CreateChild("Body");
            body.Transform.LocalPosition = new Vector3(0, 0.9f, 0);
            body.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.6f, 1.6f);
            var brb = bike.AddComponent<RigidBody>();
            brb.Mass = 500f;
            brb.Constraints = BodyConstraints.FreezeRotationZ;
            brb.CenterOfMass = new Vector3(0, -0.6f, 0);
            brb.AngularDrag = 10f;
            brb.Interpolate = true;
            front = Wheel(bike, "front", new Vector3(0, 0.3f, 0.7f));
            rear = Wheel(bike, "rear", new Vector3(0, 0.3f, -0.7f));
        });
        ctx.Scenes.LoadNow("Bench");
        rear!.MotorTorque = 600f;
        front!.SteerAngle = 10f;
        int step = 0;
        void Work()
        {
            step++;
            if (keepPropsBusy && step % 50 == 0)
            {
                for (int i = 0; i < props.Count; i++)
                {
                    props[i].AddForce(new Vector3(0, 3f, 0), ForceMode.VelocityChange);
                }
            }
            // The bike keeps its speed moderate, as the game's limiter would.
            rear.MotorTorque = rear.Rpm > 250f ? 0f : 600f;
            ctx.Physics.Step(0.02f);
            ctx.Physics.Interpolate(0.5f);
        }
        // A minute of riding first, so pools, lists and the broad phase have grown to their working size.
        var result = Measure.Run(Work, warmup: 3000, calls: 3000);
        int awake = 0;
        for (int i = 0; i < props.Count; i++)
        {
            awake += props[i].IsSleeping ? 0 : 1;
        }
        string label = keepPropsBusy ? "props kept bouncing" : "props left to settle";
        Console.WriteLine($"physics step, 1 wheeled body + 500 static boxes + 50 props ({label}, {awake} awake at the end): {result}");
    }

    private static WheelCollider Wheel(SceneObject bike, string name, Vector3 at)
    {
        var o = bike.CreateChild(name);
        o.Transform.LocalPosition = at;
        var w = o.AddComponent<WheelCollider>();
        w.Radius = 0.3f;
        w.Mass = 1000f;
        w.SuspensionDistance = 0.2f;
        w.Suspension = new SuspensionSpring(35000f, 4000f, 0f);
        return w;
    }
}
