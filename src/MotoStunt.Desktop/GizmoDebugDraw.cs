using System.Numerics;
using MotoStunt.Desktop.Rendering;
using MotoStunt.Engine;
using MotoStunt.Game.Bike;
using R = Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace MotoStunt.Desktop;

/// <summary>
/// F4, with the physics shapes: every <see cref="GizmoObject"/> marker of the scene drawn in its colour as a
/// wire cube of its size and a short ray along its forward axis. Only drawn while the debug view is on.
/// </summary>
internal static class GizmoDebugDraw
{
    private static readonly List<GizmoObject> Found = new();

    public static void Draw(EngineContext ctx, SceneRenderer renderer)
    {
        Found.Clear();
        Found.AddRange(ctx.FindObjectsOfType<GizmoObject>());
        if (Found.Count == 0 || !renderer.BeginCameraMode())
        {
            return;
        }
        foreach (var g in Found)
        {
            var c = g.GColor;
            var col = new R.Color((byte)(Math.Clamp(c.R, 0f, 1f) * 255f), (byte)(Math.Clamp(c.G, 0f, 1f) * 255f), (byte)(Math.Clamp(c.B, 0f, 1f) * 255f), (byte)255);
            var t = g.Transform;
            var p = t.Position;
            RL.DrawCubeWires(M(p), g.GSize, g.GSize, g.GSize, col);
            RL.DrawLine3D(M(p), M(p + t.Forward * (g.GSize * 1.5f)), col);
        }
        R.Rlgl.DrawRenderBatchActive();
        RL.EndMode3D();
    }

    private static Vector3 M(Vector3 v) => new(-v.X, v.Y, v.Z);
}
