using System.Numerics;
using MotoStunt.Engine;
using MotoStunt.Game.Bike;
using MotoStunt.Game.Content.Bikes;
using MotoStunt.Game.Content.Scenes;

namespace MotoStunt.Game.Tests.Bike;

/// <summary>A bike on the test course (or on a bare plane), with its camera rig, driven in game time.</summary>
public abstract class BikeTestBase : GameTestBase
{
    protected BikeControl Bike { get; set; } = null!;

    protected BikeCamera Cam { get; set; } = null!;

    protected RigidBody Body => Bike.myRigidbody!;

    /// <summary>Loads the test course with bike <paramref name="index"/> at <paramref name="at"/> facing <paramref name="yaw"/>.</summary>
    protected void LoadTrack(int index = 1, Vector3? at = null, float yaw = 0f)
    {
        LoadScene(scene =>
        {
            BikeTestTrackScene.Build(scene, BikeTemplates.ForIndex(index), demoRide: false);
            var bike = scene.Context.FindWithTag("Player")!;
            bike.Transform.SetPositionAndRotation(at ?? BikeTestTrackScene.Start, MathX.Euler(0f, yaw, 0f));
        });
        Bind();
    }

    /// <summary>A bike alone on a flat tarmac plane (no camera rig unless asked).</summary>
    protected void LoadPlane(int index = 1, bool rig = true, Action<BikeControl>? tune = null)
    {
        LoadScene(scene =>
        {
            var ground = scene.CreateObject("Ground");
            ground.Tag = BikeSurfaces.Street;
            ground.Transform.LocalPosition = new Vector3(0f, -0.5f, 0f);
            ground.AddComponent<BoxCollider>().Size = new Vector3(2000f, 1f, 2000f);
            var bike = BikeTemplates.ForIndex(index).Build(scene.Context);
            tune?.Invoke(bike.GetComponent<BikeControl>()!);
            scene.Add(bike);
            if (rig)
            {
                RideCameraRig.Build(scene, bike);
            }
        });
        Bind();
    }

    /// <summary>A bike alone high in an empty sky (no ground, no camera rig).</summary>
    protected void LoadSky(float height = 50f, int index = 1)
    {
        LoadScene(scene =>
        {
            var bike = BikeTemplates.ForIndex(index).Build(scene.Context);
            bike.Transform.Position = new Vector3(0f, height, 0f);
            scene.Add(bike);
        });
        Bike = Context.FindObjectOfType<BikeControl>()!;
    }

    private void Bind()
    {
        Bike = Context.FindObjectOfType<BikeControl>()!;
        Cam = Context.FindObjectOfType<BikeCamera>()!;
        Context.RunFrame(1 / 60.0);
    }

    protected void Throttle(float amount) => Cam.BikeAccelForward(amount);

    /// <summary>Runs until <paramref name="until"/> holds or <paramref name="maxSeconds"/> pass; returns the game seconds run.</summary>
    protected float RunUntil(Func<bool> until, float maxSeconds, Action? eachFrame = null)
    {
        float t = 0f;
        while (t < maxSeconds && !until())
        {
            eachFrame?.Invoke();
            Context.RunFrame(1 / 60.0);
            t += 1f / 60f;
        }
        return t;
    }

    /// <summary>The root's roll in degrees, in (−180, 180].</summary>
    protected float Roll => MathX.WrapAngle180(Bike.Transform.EulerAngles.Z);

    protected float Pitch => MathX.WrapAngle180(Bike.Transform.EulerAngles.X);
}
