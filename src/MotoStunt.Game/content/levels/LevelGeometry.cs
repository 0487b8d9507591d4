using System.Numerics;
using MotoStunt.Engine;

namespace MotoStunt.Game.Content.Levels;

/// <summary>
/// The meshes of a course, each merged into one large mesh (the renderer pays per draw call, not per
/// triangle): the road with its kerbs and markings, the ramps, the pillars, the terrain, the water and the
/// scenery. Pure geometry: no scene objects, no physics.
/// </summary>
internal static class LevelGeometry
{
    public const float RoadThickness = 0.8f;
    public const float KerbWidth = 0.7f;
    private const float Step = 2f;

    /// <summary>The road surface, its sides and underside, kerbs and centre dashes, from station 0 to the end.</summary>
    public static Mesh Road(CourseLine line, Palette pal, out Mesh collision)
    {
        var b = new MeshBuilder();
        var top = new MeshBuilder();
        float half = line.Width * 0.5f;
        int n = Math.Max(1, (int)MathF.Ceiling(line.Length / Step));
        for (int i = 0; i < n; i++)
        {
            float s0 = i * line.Length / n;
            float s1 = (i + 1) * line.Length / n;
            Vector3 c0 = line.PointAt(s0), c1 = line.PointAt(s1);
            Vector3 r0 = line.RightAt(s0), r1 = line.RightAt(s1);
            Vector3 down = -Vector3.UnitY * RoadThickness;

            Vector3 l0 = c0 - r0 * half, rr0 = c0 + r0 * half;
            Vector3 l1 = c1 - r1 * half, rr1 = c1 + r1 * half;
            Vector3 up = Vector3.Normalize(Vector3.Cross(c1 - c0, r0));
            if (up.Y < 0)
            {
                up = -up;
            }
            Color asphalt = (i % 2 == 0) ? pal.Asphalt : pal.Asphalt.MultiplyRgb(1.04f);
            Quad(b, l0, rr0, rr1, l1, up, asphalt);
            Quad(top, l0, rr0, rr1, l1, up, asphalt);

            // Sides and underside.
            Quad(b, rr0, rr1, rr1 + down, rr0 + down, r0, pal.RoadSide);
            Quad(b, l0, l1, l1 + down, l0 + down, -r0, pal.RoadSide);
            Quad(b, l0 + down, rr0 + down, rr1 + down, l1 + down, -Vector3.UnitY, pal.RoadSide.MultiplyRgb(0.6f));

            // Kerbs, alternating red and white, a hair above the road.
            Color kerb = ((int)(s0 / 4f) % 2 == 0) ? pal.KerbA : pal.KerbB;
            Vector3 lift = up * 0.04f;
            Quad(b, l0 + lift, l0 + r0 * KerbWidth + lift, l1 + r1 * KerbWidth + lift, l1 + lift, up, kerb);
            Quad(b, rr0 - r0 * KerbWidth + lift, rr0 + lift, rr1 + lift, rr1 - r1 * KerbWidth + lift, up, kerb);

            // Centre dashes: 3 m of white every 8 m.
            if ((int)(s0 / 4f) % 2 == 0)
            {
                Vector3 d = up * 0.03f;
                Quad(b, c0 - r0 * 0.15f + d, c0 + r0 * 0.15f + d, c1 + r1 * 0.15f + d, c1 - r1 * 0.15f + d, up, Color.FromHex("#f3f1e6"));
            }
        }

        // End caps.
        CapEnd(b, line, 0f, -1f, half, pal);
        CapEnd(b, line, line.Length, 1f, half, pal);
        collision = top.ToMesh("RoadCollision");
        return b.ToMesh("Road");
    }

    private static void CapEnd(MeshBuilder b, CourseLine line, float s, float sign, float half, Palette pal)
    {
        Vector3 c = line.PointAt(s);
        Vector3 r = line.RightAt(s);
        Vector3 t = line.TangentAt(s) * sign;
        Vector3 down = -Vector3.UnitY * RoadThickness;
        Quad(b, c - r * half, c + r * half, c + r * half + down, c - r * half + down, t, pal.RoadSide);
    }

    /// <summary>Length of the flat top of a ramp's landing, from its lip.</summary>
    public const float LandingTable = 4f;

    /// <summary>Radius of a landing's crest: it bends down about as a bike's path does off a ramp at speed.</summary>
    public const float LandingCrestRadius = 40f;

    /// <summary>Radius of a landing's hollow back to the road.</summary>
    public const float LandingFootRadius = 40f;

    /// <summary>The landing's steepest slope, radians: where crest and hollow, meeting, come down the ramp's height.</summary>
    private static float LandingSlope(RampData r) =>
        MathF.Acos(Math.Clamp(1f - r.Height / (LandingCrestRadius + LandingFootRadius), -1f, 1f));

    /// <summary>
    /// Length of the landing behind a ramp's lip: a short table at the lip's height, a crest and a hollow down to
    /// the road, so a bike off the ramp comes down onto a slope close to its own path instead of onto flat road.
    /// </summary>
    public static float LandingLength(RampData r) =>
        LandingTable + (LandingCrestRadius + LandingFootRadius) * MathF.Sin(LandingSlope(r));

    /// <summary>Height of a ramp's landing <paramref name="past"/> metres beyond its lip (0 off the landing).</summary>
    public static float LandingHeightAt(RampData r, float past)
    {
        float length = LandingLength(r);
        if (past < 0f || past > length)
        {
            return 0f;
        }
        if (past <= LandingTable)
        {
            return r.Height;
        }
        float crestEnd = LandingTable + LandingCrestRadius * MathF.Sin(LandingSlope(r));
        if (past <= crestEnd)
        {
            float x = past - LandingTable;
            return r.Height - (LandingCrestRadius - MathF.Sqrt(LandingCrestRadius * LandingCrestRadius - x * x));
        }
        float u = length - past;
        return MathF.Max(0f, LandingFootRadius - MathF.Sqrt(MathF.Max(0f, LandingFootRadius * LandingFootRadius - u * u)));
    }

    /// <summary>A ramp's landing along the road: its top, and its sides down to the road.</summary>
    public static Mesh Landing(CourseLine line, RampData r, Color color)
    {
        var b = new MeshBuilder();
        float lip = r.At + r.Length;
        float length = LandingLength(r);
        int n = Math.Max(2, (int)MathF.Ceiling(length / 0.5f));
        float half = r.Width * 0.5f;
        var side = color.MultiplyRgb(0.8f);
        for (int i = 0; i < n; i++)
        {
            float d0 = length * i / n, d1 = length * (i + 1) / n;
            Vector3 c0 = line.PointAt(lip + d0), c1 = line.PointAt(lip + d1);
            Vector3 r0 = line.RightAt(lip + d0) * half, r1 = line.RightAt(lip + d1) * half;
            var t0 = c0 + Vector3.UnitY * LandingHeightAt(r, d0);
            var t1 = c1 + Vector3.UnitY * LandingHeightAt(r, d1);
            var n0 = Vector3.Normalize(Vector3.Cross(r0, t1 - t0));
            if (n0.Y < 0f)
            {
                n0 = -n0;
            }
            var stripe = (i / 4) % 2 == 0 ? color : color.MultiplyRgb(0.9f);
            b.AddQuad(t0 - r0, t0 + r0, t1 + r1, t1 - r1, n0, stripe, Vector2.Zero, Vector2.UnitX, Vector2.One, Vector2.UnitY);
            b.AddQuad(t0 + r0, c0 + r0, c1 + r1, t1 + r1, Vector3.Normalize(r0), side, Vector2.Zero, Vector2.UnitX, Vector2.One, Vector2.UnitY);
            b.AddQuad(t0 - r0, t1 - r1, c1 - r1, c0 - r0, -Vector3.Normalize(r0), side, Vector2.Zero, Vector2.UnitX, Vector2.One, Vector2.UnitY);
        }
        return b.ToMesh("RampLanding");
    }

    /// <summary>Ramps as wedges with warning stripes and their landings, merged.</summary>
    public static Mesh Ramps(CourseLine line, IReadOnlyList<RampData> ramps, Palette pal)
    {
        var parts = new List<MeshPart>();
        foreach (var r in ramps)
        {
            parts.Add(new MeshPart(Landing(line, r, pal.Ramp), Matrix4x4.Identity, Color.White));
            var wedge = MeshBuilder.Wedge(new Vector3(r.Width, r.Height, r.Length), pal.Ramp);
            parts.Add(new MeshPart(wedge, RampMatrix(line, r)));
            // Dark chevrons painted on the slope.
            for (int k = 0; k < 3; k++)
            {
                float f = (k + 0.5f) / 3f;
                float z = -r.Length * 0.5f + f * r.Length;
                float y = -r.Height * 0.5f + f * r.Height + 0.03f;
                float pitch = -MathF.Atan2(r.Height, r.Length) * MathX.Rad2Deg;
                var stripe = MeshBuilder.Box(new Vector3(r.Width * 0.8f, 0.02f, 0.5f), pal.RampStripe);
                parts.Add(new MeshPart(stripe, MeshBuilder.Trs(new Vector3(0, y, z), new Vector3(pitch, 0, 0)) * RampMatrix(line, r)));
            }
        }
        return MeshBuilder.Combine(parts, "Ramps");
    }

    /// <summary>Where a ramp's wedge sits: centred over its length, rising along the road.</summary>
    public static Matrix4x4 RampMatrix(CourseLine line, RampData r)
    {
        float mid = r.At + r.Length * 0.5f;
        Vector3 centre = line.PointAt(mid) + Vector3.UnitY * (r.Height * 0.5f);
        return Matrix4x4.CreateFromQuaternion(line.YawAt(mid)) * Matrix4x4.CreateTranslation(centre);
    }

    /// <summary>Pillars under the road down into the water.</summary>
    public static Mesh Pillars(CourseLine line, float bottomY, Palette pal)
    {
        var b = new MeshBuilder();
        for (float s = 6f; s < line.Length - 2f; s += 22f)
        {
            Vector3 c = line.PointAt(s);
            float topY = c.Y - RoadThickness;
            float h = topY - bottomY;
            if (h <= 0.5f)
            {
                continue;
            }
            b.AppendBox(new Vector3(c.X, bottomY + h * 0.5f, c.Z), new Vector3(2.2f, h, 2.2f), pal.Pillar);
            b.AppendBox(new Vector3(c.X, topY - 0.3f, c.Z), new Vector3(line.Width * 0.7f, 0.6f, 1.6f), pal.Pillar.MultiplyRgb(0.85f));
        }
        return b.ToMesh("Pillars");
    }

    /// <summary>Height of the terrain at a point: drowned near the road, rising to hills and mountains away from it.</summary>
    public static float TerrainHeight(CourseLine line, Vector2 p, float waterY, int seed)
    {
        float d = line.DistanceXZ(p);
        float land = Noise.Fractal(p / 160f, seed);
        float rise = MathX.Clamp01((d - 30f) / 110f);
        float hills = 6f + 80f * land * land + 30f * MathX.Clamp01((d - 260f) / 300f);
        return waterY - 7f + rise * hills + (land - 0.5f) * 12f * rise;
    }

    /// <summary>A coloured height field around the course.</summary>
    public static Mesh Terrain(CourseLine line, Vector2 centre, float size, int cells, float waterY, int seed, Palette pal)
    {
        var b = new MeshBuilder();
        float cell = size / cells;
        for (int z = 0; z <= cells; z++)
        {
            for (int x = 0; x <= cells; x++)
            {
                var p = new Vector2(centre.X - size * 0.5f + x * cell, centre.Y - size * 0.5f + z * cell);
                float h = TerrainHeight(line, p, waterY, seed);
                float above = h - waterY;
                float jitter = (Noise.Hash(x, z, seed) - 0.5f) * 0.08f;
                Color col = above < 1.5f ? pal.Sand
                    : above < 22f ? Color.Lerp(pal.Grass, pal.Grass.MultiplyRgb(0.8f), Noise.Value(p.X / 40f, p.Y / 40f, seed))
                    : above < 50f ? Color.Lerp(pal.Grass, pal.Rock, MathX.Clamp01((above - 22f) / 10f))
                    : Color.Lerp(pal.Rock, pal.Peak, MathX.Clamp01((above - 50f) / 12f));
                col = col.MultiplyRgb(1f + jitter);
                b.AddVertex(new Vector3(p.X, h, p.Y), Vector3.UnitY, col, new Vector2(x, z));
            }
        }
        for (int z = 0; z < cells; z++)
        {
            for (int x = 0; x < cells; x++)
            {
                int i0 = z * (cells + 1) + x;
                int i1 = i0 + 1, i2 = i0 + cells + 1, i3 = i2 + 1;
                b.AddTriangleFacingNormals(i0, i2, i3);
                b.AddTriangleFacingNormals(i0, i3, i1);
            }
        }
        var mesh = b.ToMesh("Terrain");
        mesh.RecalculateNormals();
        return mesh;
    }

    /// <summary>
    /// Guard rails on both edges of the road over each [from, to] stretch: posts every 4 m and a striped beam,
    /// merged; <paramref name="collision"/> gets the inner faces of the rails as walls from the road up.
    /// </summary>
    public static Mesh Rails(CourseLine line, IReadOnlyList<float[]> spans, Palette pal, out Mesh collision)
    {
        var b = new MeshBuilder();
        var walls = new MeshBuilder();
        float edge = line.Width * 0.5f + 0.15f;
        var post = Color.FromHex("#c9ccd2");
        foreach (var span in spans)
        {
            float from = MathX.Clamp(span[0], 0f, line.Length);
            float to = MathX.Clamp(span[1], 0f, line.Length);
            for (float s = from; s < to - 0.01f; s += Step)
            {
                float s1 = MathF.Min(s + Step, to);
                foreach (float side in Sides)
                {
                    Vector3 a0 = line.PointAt(s) + line.RightAt(s) * side * edge;
                    Vector3 a1 = line.PointAt(s1) + line.RightAt(s1) * side * edge;
                    Vector3 n = -line.RightAt(s) * side;
                    Color beam = ((int)(s / 4f) % 2 == 0) ? pal.KerbB : pal.KerbA;
                    Quad(b, a0 + Vector3.UnitY * 0.55f, a1 + Vector3.UnitY * 0.55f, a1 + Vector3.UnitY * 0.95f, a0 + Vector3.UnitY * 0.95f, n, beam);
                    Quad(b, a0 + Vector3.UnitY * 0.55f, a1 + Vector3.UnitY * 0.55f, a1 + Vector3.UnitY * 0.95f, a0 + Vector3.UnitY * 0.95f, -n, beam.MultiplyRgb(0.8f));
                    Quad(b, a0 + Vector3.UnitY * 0.95f, a1 + Vector3.UnitY * 0.95f, a1 + Vector3.UnitY * 0.95f - n * 0.12f, a0 + Vector3.UnitY * 0.95f - n * 0.12f, Vector3.UnitY, post);
                    if ((int)(s / Step) % 2 == 0)
                    {
                        b.AppendBox(a0 - n * 0.1f + Vector3.UnitY * 0.5f, new Vector3(0.14f, 1f, 0.14f), post);
                    }
                    // The wall the bike meets: from below the surface to above the beam, both faces.
                    Vector3 lo = -Vector3.UnitY * 0.3f, hi = Vector3.UnitY * 1.1f;
                    Quad(walls, a0 + lo, a1 + lo, a1 + hi, a0 + hi, n, post);
                    Quad(walls, a0 + lo, a0 + hi, a1 + hi, a1 + lo, -n, post);
                }
            }
        }
        collision = walls.ToMesh("RailWalls");
        return b.ToMesh("Rails");
    }

    private static readonly float[] Sides = { -1f, 1f };

    /// <summary>A gate over the road: two posts and a beam, in two colours (checkered for a finish).</summary>
    public static Mesh Gate(float roadWidth, Color a, Color b, bool checkered)
    {
        var mb = new MeshBuilder();
        float half = roadWidth * 0.5f + 0.7f;
        mb.AppendBox(new Vector3(-half, 3.2f, 0), new Vector3(0.8f, 6.4f, 0.8f), a);
        mb.AppendBox(new Vector3(half, 3.2f, 0), new Vector3(0.8f, 6.4f, 0.8f), a);
        if (checkered)
        {
            int cols = 14;
            float w = (2 * half + 0.8f) / cols;
            for (int row = 0; row < 2; row++)
            {
                for (int i = 0; i < cols; i++)
                {
                    var col = ((i + row) % 2 == 0) ? a : b;
                    mb.AppendBox(new Vector3(-half - 0.4f + w * (i + 0.5f), 6.2f + row * 0.6f, 0), new Vector3(w, 0.6f, 0.5f), col);
                }
            }
        }
        else
        {
            mb.AppendBox(new Vector3(0, 6.5f, 0), new Vector3(2 * half + 0.8f, 1.1f, 0.5f), b);
            mb.AppendBox(new Vector3(0, 6.5f, -0.27f), new Vector3(2 * half - 1f, 0.5f, 0.04f), a);
        }
        return mb.ToMesh("Gate");
    }

    /// <summary>
    /// A finish beacon around the origin: an open column of light of <paramref name="radius"/> rising
    /// <paramref name="height"/> metres, its vertex alpha fading from <paramref name="color"/>'s alpha at the
    /// ground to nothing at the top, and a brighter ring lying on the ground at its foot. Meant for a
    /// transparent, double-sided, glowing material.
    /// </summary>
    public static Mesh GlowColumn(float radius, float height, int segments, Color color)
    {
        int seg = Math.Max(8, segments);
        var b = new MeshBuilder();
        var clear = color.WithAlpha(0f);
        var ring = color.WithAlpha(MathF.Min(1f, color.A * 1.8f));
        float inner = radius * 0.9f, outer = radius * 1.04f;
        for (int i = 0; i <= seg; i++)
        {
            float a = MathF.Tau * i / seg;
            var dir = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            float u = (float)i / seg;
            b.AddVertex(dir * radius, dir, color, new Vector2(u, 0f));
            b.AddVertex(dir * radius + new Vector3(0f, height, 0f), dir, clear, new Vector2(u, 1f));
            b.AddVertex(dir * inner + new Vector3(0f, 0.03f, 0f), Vector3.UnitY, ring, new Vector2(u, 0f));
            b.AddVertex(dir * outer + new Vector3(0f, 0.03f, 0f), Vector3.UnitY, ring.WithAlpha(ring.A * 0.35f), new Vector2(u, 1f));
        }
        for (int i = 0; i < seg; i++)
        {
            int k = i * 4, n = k + 4;
            // The wall (its normals point outwards) and the ground ring (facing up).
            b.AddTriangleFacingNormals(k, k + 1, n + 1);
            b.AddTriangleFacingNormals(k, n + 1, n);
            b.AddTriangleFacingNormals(k + 2, k + 3, n + 3);
            b.AddTriangleFacingNormals(k + 2, n + 3, n + 2);
        }
        return b.ToMesh("GlowColumn");
    }

    /// <summary>A five-pointed star prism, facing +Z.</summary>
    public static Mesh Star(float radius, float depth, Color color)
    {
        var b = new MeshBuilder();
        var outline = new Vector3[10];
        for (int i = 0; i < 10; i++)
        {
            float a = MathF.PI / 2f + i * MathF.PI / 5f;
            float r = (i % 2 == 0) ? radius : radius * 0.45f;
            outline[i] = new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, 0f);
        }
        for (int sideSign = -1; sideSign <= 1; sideSign += 2)
        {
            var n = new Vector3(0, 0, sideSign);
            int c = b.AddVertex(new Vector3(0, 0, sideSign * depth * 0.5f), n, color, Vector2.Zero);
            for (int i = 0; i < 10; i++)
            {
                int v0 = b.AddVertex(outline[i] + n * depth * 0.5f, n, color, Vector2.Zero);
                int v1 = b.AddVertex(outline[(i + 1) % 10] + n * depth * 0.5f, n, color, Vector2.Zero);
                b.AddTriangleFacingNormals(c, v0, v1);
            }
        }
        for (int i = 0; i < 10; i++)
        {
            var p0 = outline[i];
            var p1 = outline[(i + 1) % 10];
            var n = Vector3.Normalize(Vector3.Cross(p1 - p0, Vector3.UnitZ));
            if (Vector3.Dot(n, (p0 + p1) * 0.5f) < 0)
            {
                n = -n;
            }
            var dz = new Vector3(0, 0, depth * 0.5f);
            Quad(b, p0 - dz, p1 - dz, p1 + dz, p0 + dz, n, color.MultiplyRgb(0.85f));
        }
        return b.ToMesh("Star");
    }

    private static void Quad(MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 n, Color c) =>
        b.AddQuad(p0, p1, p2, p3, n, c, new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1));
}
