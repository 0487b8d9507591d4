/*
 * Draws the physics debug data as lines and small spheres inside the renderer's camera mode. Draw
 * walks the boxes, wheel rays and contacts in turn and passes each point through M before it
 * reaches Raylib. Corners is scratch space refilled for each box, so calls must not overlap.
 */
using System.Numerics;
using MotoStunt.Desktop.Rendering;
using MotoStunt.Engine;
using R = Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace MotoStunt.Desktop;

/// <summary>
/// F4: the physics world's last step drawn over the view from the main camera — collider boxes coloured by
/// kind (static grey, dynamic green, kinematic blue, sleeping dark green, trigger yellow), wheel rays (red
/// when hitting) and contact normals.
/// </summary>
internal static class PhysicsDebugDraw
{
    private static readonly Vector3[] Corners = new Vector3[8];

    public static void Draw(EngineContext ctx, SceneRenderer renderer)
    {
        var physics = ctx.Physics;
        // Set before the camera check, so it stays on even when this call draws nothing.
        physics.DebugEnabled = true;
        if (!renderer.BeginCameraMode())
        {
            return;
        }
        // Without the depth test, shapes inside or behind the world's meshes stay visible.
        R.Rlgl.DisableDepthTest();
        var data = physics.DebugData;
        foreach (ref readonly var b in data.ColliderBoxes)
        {
            var col = b.Kind switch
            {
                DebugBoxKind.Dynamic => new R.Color(80, 240, 110, 255),
                DebugBoxKind.Kinematic => new R.Color(80, 170, 255, 255),
                DebugBoxKind.Sleeping => new R.Color(40, 130, 60, 255),
                DebugBoxKind.Trigger => new R.Color(255, 220, 60, 255),
                _ => new R.Color(190, 190, 200, 200),
            };
            var h = b.Size * 0.5f;
            for (int i = 0; i < 8; i++)
            {
                // Bits 0, 1 and 2 of i pick the sign on X, Y and Z: i = 5 (binary 101) gives
                // (+h.X, -h.Y, +h.Z).
                var local = new Vector3((i & 1) != 0 ? h.X : -h.X, (i & 2) != 0 ? h.Y : -h.Y, (i & 4) != 0 ? h.Z : -h.Z);
                Corners[i] = M(b.Center + Vector3.Transform(local, b.Rotation));
            }
            for (int i = 0; i < 8; i++)
            {
                for (int bit = 1; bit < 8; bit <<= 1)
                {
                    // Joins corners one bit apart, skipping bits already set, so each of the 12
                    // edges is drawn once: corner 5 links only to 7.
                    int j = i | bit;
                    if (j != i)
                    {
                        RL.DrawLine3D(Corners[i], Corners[j], col);
                    }
                }
            }
        }
        foreach (ref readonly var w in data.WheelRays)
        {
            RL.DrawLine3D(M(w.Start), M(w.End), w.Hit ? new R.Color(255, 70, 60, 255) : new R.Color(255, 255, 255, 160));
            if (w.Hit)
            {
                RL.DrawSphere(M(w.HitPoint), 0.05f, new R.Color(255, 70, 60, 255));
            }
        }
        foreach (ref readonly var c in data.Contacts)
        {
            var col = c.IsTrigger ? new R.Color(255, 220, 60, 255) : new R.Color(255, 120, 255, 255);
            RL.DrawLine3D(M(c.Point), M(c.Point + c.Normal * 0.4f), col);
            RL.DrawSphere(M(c.Point), 0.04f, col);
        }
        // Raylib queues the shapes, so they must be flushed before the depth test returns, or they
        // would be drawn with it on.
        R.Rlgl.DrawRenderBatchActive();
        R.Rlgl.EnableDepthTest();
        RL.EndMode3D();
    }

    private static Vector3 M(Vector3 v) => new(-v.X, v.Y, v.Z);
}
