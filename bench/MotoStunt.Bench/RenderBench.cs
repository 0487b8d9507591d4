using System.Numerics;
using MotoStunt.Engine;
using MotoStunt.Game.Core;

namespace MotoStunt.Bench;

/// <summary>
/// The rendering data's own costs, headless: merging a course's worth of static shapes into one mesh (done once
/// per level build), a frame of particle simulation with a busy scene's emitters, and rebuilding a dynamic
/// ribbon mesh in place (the skid-mark path). The window's frame times come from the game's own
/// <c>--report</c> under Xvfb (see the desktop notes), not from here.
/// </summary>
public static class RenderBench
{
    public static void Run(string[] args)
    {
        _ = args;
        var box = MeshBuilder.Box(new Vector3(2, 0.5f, 4), Color.Gray);
        var wedge = MeshBuilder.Wedge(new Vector3(4, 1, 5), Color.Red);
        var parts = new MeshPart[2000];
        for (int i = 0; i < parts.Length; i++)
        {
            parts[i] = new MeshPart(i % 3 == 0 ? wedge : box, MeshBuilder.Trs(new Vector3(i % 40 * 5f, 0, i / 40 * 6f), new Vector3(0, i * 7f, 0)), Color.White);
        }
        Console.WriteLine($"combine 2000 shapes into one mesh: {Measure.Run(() => MeshBuilder.Combine(parts), 2, 20)}");

        var dir = Path.Combine(Path.GetTempPath(), "ms-renderbench");
        using var ctx = new EngineContext(new EngineOptions { DataFolder = dir, InMemorySettings = true });
        ctx.Scenes.Register("P", s =>
        {
            for (int i = 0; i < 12; i++)
            {
                var e = s.CreateObject("Emitter " + i).AddComponent<ParticleEmitter>();
                e.MaxParticles = 300;
                e.Rate = 120;
                e.Lifetime = 2f;
                e.GravityFactor = 0.5f;
                e.Drag = 0.5f;
            }
        });
        ctx.Scenes.LoadNow("P");
        ctx.RunFor(3.0);
        Console.WriteLine($"frame with 12 emitters (~3,000 live particles): {Measure.Run(() => ctx.RunFrame(1 / 60.0), 60, 600)}");

        const int quads = 1000;
        var ribbon = new Mesh("Ribbon") { IsDynamic = true };
        var v = new Vector3[quads * 4];
        var idx = new int[quads * 6];
        for (int q = 0; q < quads; q++)
        {
            int b = q * 4;
            idx[q * 6] = b;
            idx[q * 6 + 1] = b + 1;
            idx[q * 6 + 2] = b + 2;
            idx[q * 6 + 3] = b;
            idx[q * 6 + 4] = b + 2;
            idx[q * 6 + 5] = b + 3;
        }
        ribbon.SetData(v, idx);
        float t = 0f;
        Console.WriteLine($"rebuild a 1,000-quad ribbon in place: {Measure.Run(() =>
        {
            t += 0.016f;
            var verts = ribbon.Vertices;
            for (int q = 0; q < quads; q++)
            {
                float z = q * 0.3f;
                float x = MathF.Sin(z * 0.1f + t);
                verts[q * 4] = new Vector3(x - 0.1f, 0, z);
                verts[q * 4 + 1] = new Vector3(x - 0.1f, 0, z + 0.3f);
                verts[q * 4 + 2] = new Vector3(x + 0.1f, 0, z + 0.3f);
                verts[q * 4 + 3] = new Vector3(x + 0.1f, 0, z);
            }
            ribbon.RecalculateNormals();
            ribbon.RecalculateBounds();
        }, 10, 200)}");
    }
}
