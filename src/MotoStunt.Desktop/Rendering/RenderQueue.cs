using System.Numerics;
using System.Runtime.CompilerServices;
using MotoStunt.Engine;

namespace MotoStunt.Desktop.Rendering;

/// <summary>One mesh renderer seen by a view this frame, with what drawing and sorting it needs.</summary>
internal struct DrawItem
{
    public MeshRenderer Renderer;
    public Mesh Mesh;
    public Material Material;
    public Matrix4x4 World;
    public Vector3 Center;
    public float Radius;
    public float DistanceSq;
    public int MaterialKey;

    /// <summary>Equal for materials drawn by one lit program in any view (see <see cref="LitVariants.ProgramKey"/>).</summary>
    public int ProgramKey;
    public int MeshKey;

    /// <summary>0 for an ordinary item; for a sprawling one (see <see cref="RenderQueue.SprawlRadius"/>) the farthest its bounds reach from the camera, in metres.</summary>
    public float Reach;
}

/// <summary>
/// What one view draws, worked out without the GPU: the renderers it sees (visible, with a mesh and a
/// material, on a layer the camera draws, inside its drawing distance and its frustum), split into opaque
/// ones and transparent ones (far to near). The opaque ones are drawn near to far where it counts: a pixel
/// the depth test rejects is never shaded, and a software GL spends most of a frame shading. Ordinary items
/// come first, sorted by the program that draws them, then material, then mesh, then near to far (programs
/// and materials change seldom, and repeated meshes sit side by side for instancing); then the sprawling
/// ones — a whole course's road, scenery, terrain and water, each one mesh around the camera — in the order
/// of how far their bounds reach, so the road and the roadside are drawn before the hills and the sea they
/// hide. The arrays grow and are kept: a steady frame
/// allocates nothing.
/// </summary>
internal sealed class RenderQueue
{
    /// <summary>Items whose bounds are at least this radius (metres) are drawn after the others, the least far-reaching first.</summary>
    public const float SprawlRadius = 60f;

    private static readonly Comparison<DrawItem> OpaqueComparer = CompareOpaque;
    private static readonly Comparison<DrawItem> TransparentComparer = CompareFarToNear;

    private DrawItem[] _opaque = new DrawItem[256];
    private DrawItem[] _transparent = new DrawItem[64];
    private int _opaqueCount;
    private int _transparentCount;

    public Span<DrawItem> Opaque => _opaque.AsSpan(0, _opaqueCount);

    public Span<DrawItem> Transparent => _transparent.AsSpan(0, _transparentCount);

    public int Count => _opaqueCount + _transparentCount;

    /// <summary>A material is drawn in the transparent pass when it says so or its colour is not fully opaque.</summary>
    public static bool IsTransparent(Material m) => m.Transparent || m.Color.A < 0.999f;

    /// <summary>Fills the queue with what <paramref name="cam"/> sees out to <paramref name="far"/> metres, then sorts it.</summary>
    public void Collect(IReadOnlyList<MeshRenderer> renderers, Camera cam, Vector3 camPos, float aspect, float far)
    {
        _opaqueCount = 0;
        _transparentCount = 0;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var mesh = r.Mesh;
            var mat = r.Material;
            if (!r.Visible || mesh == null || mat == null || mesh.VertexCount == 0 || !cam.DrawsLayer(r.Owner.Layer))
            {
                continue;
            }
            var world = r.Transform.LocalToWorld;
            var b = mesh.Bounds.Transform(world);
            float radius = b.Radius;
            float distSq = Vector3.DistanceSquared(camPos, b.Center);
            if (distSq > (far + radius) * (far + radius) || !cam.SphereInView(b.Center, radius, aspect))
            {
                continue;
            }
            var item = new DrawItem
            {
                Renderer = r,
                Mesh = mesh,
                Material = mat,
                World = world,
                Center = b.Center,
                Radius = radius,
                DistanceSq = distSq,
                MaterialKey = RuntimeHelpers.GetHashCode(mat),
                ProgramKey = LitVariants.ProgramKey(mat),
                MeshKey = RuntimeHelpers.GetHashCode(mesh),
                Reach = radius >= SprawlRadius ? MathF.Sqrt(distSq) + radius : 0f,
            };
            if (IsTransparent(mat))
            {
                Push(ref _transparent, ref _transparentCount, item);
            }
            else
            {
                Push(ref _opaque, ref _opaqueCount, item);
            }
        }
        Opaque.Sort(OpaqueComparer);
        Transparent.Sort(TransparentComparer);
    }

    /// <summary>How many items from <paramref name="start"/> share its mesh and material (one instanced call can draw them).</summary>
    public static int RunLength(ReadOnlySpan<DrawItem> items, int start)
    {
        int run = 1;
        var first = items[start];
        while (start + run < items.Length && ReferenceEquals(items[start + run].Mesh, first.Mesh) && ReferenceEquals(items[start + run].Material, first.Material))
        {
            run++;
        }
        return run;
    }

    /// <summary>
    /// Whether an opaque item throws a shadow into a sun shadow map centred on <paramref name="focus"/> and
    /// <paramref name="range"/> metres across: it casts shadows and its bounds come near enough, on the ground
    /// plane, to matter.
    /// </summary>
    public static bool CastsInto(in DrawItem it, Vector3 focus, float range)
    {
        if (!it.Renderer.CastShadows)
        {
            return false;
        }
        float d = Vector3.DistanceSquared(new Vector3(it.Center.X, focus.Y, it.Center.Z), focus);
        return d <= range * range * 1.2f + it.Radius * it.Radius * 4f;
    }

    /// <summary>Empties the queue and lets go of the renderers it held (a scene change).</summary>
    public void Clear()
    {
        Opaque.Clear();
        Transparent.Clear();
        _opaqueCount = 0;
        _transparentCount = 0;
    }

    private static void Push(ref DrawItem[] items, ref int count, in DrawItem item)
    {
        if (count == items.Length)
        {
            Array.Resize(ref items, items.Length * 2);
        }
        items[count++] = item;
    }

    private static int CompareOpaque(DrawItem a, DrawItem b)
    {
        int c = a.Reach.CompareTo(b.Reach);
        if (c != 0)
        {
            return c;
        }
        c = a.ProgramKey.CompareTo(b.ProgramKey);
        if (c != 0)
        {
            return c;
        }
        c = a.MaterialKey.CompareTo(b.MaterialKey);
        if (c != 0)
        {
            return c;
        }
        c = a.MeshKey.CompareTo(b.MeshKey);
        return c != 0 ? c : a.DistanceSq.CompareTo(b.DistanceSq);
    }

    private static int CompareFarToNear(DrawItem a, DrawItem b) => b.DistanceSq.CompareTo(a.DistanceSq);
}

/// <summary>The fog a view draws with: on or off, its start and end in metres, its colour.</summary>
internal readonly record struct FogRange(bool On, float Start, float End, Color Color)
{
    /// <summary>
    /// The settings' own fog, closed in to the drawing distance <paramref name="far"/> (its start kept below
    /// its end); without fog, a view that draws less than its camera's full distance
    /// (<paramref name="drawShare"/> below 1) fades its last quarter into the horizon so the cut never shows.
    /// </summary>
    public static FogRange For(RenderSettings s, float far, float drawShare)
    {
        if (s.FogEnabled)
        {
            float end = MathF.Min(s.FogEnd, far);
            float start = MathF.Min(s.FogStart, end * 0.9f);
            return new FogRange(true, start, end, s.FogColor);
        }
        if (drawShare < 1f)
        {
            return new FogRange(true, far * 0.75f, far, s.SkyHorizon);
        }
        return new FogRange(false, s.FogStart, s.FogEnd, s.FogColor);
    }

    /// <summary>How much fog covers a point <paramref name="distance"/> metres away, 0 to 1 (linear, as the particles use it).</summary>
    public float Amount(float distance) => On ? MathX.Clamp01((distance - Start) / MathF.Max(0.001f, End - Start)) : 0f;
}

/// <summary>The point lights a view shades with: the nearest lit ones, at most a quality-given number.</summary>
internal sealed class PointLightPicker
{
    public const int Slots = 4;

    private readonly Light?[] _chosen = new Light?[Slots];
    private readonly float[] _dist = new float[Slots];

    /// <summary>The lights chosen by the last <see cref="Pick"/>, nearest first; the rest of the slots are null.</summary>
    public ReadOnlySpan<Light?> Chosen => _chosen;

    /// <summary>Chooses up to <paramref name="max"/> (at most <see cref="Slots"/>) point lights with some intensity, nearest to <paramref name="viewPos"/> first.</summary>
    public int Pick(IReadOnlyList<Light> lights, Vector3 viewPos, int max)
    {
        max = Math.Clamp(max, 0, Slots);
        Array.Clear(_chosen);
        int n = 0;
        for (int i = 0; i < lights.Count && max > 0; i++)
        {
            var l = lights[i];
            if (l.Type != LightType.Point || l.Intensity <= 0f || !l.IsActiveAndEnabled)
            {
                continue;
            }
            float d = Vector3.DistanceSquared(l.Transform.Position, viewPos);
            if (n == max && d >= _dist[n - 1])
            {
                continue;
            }
            // Insertion into the sorted slots; the farthest falls off the end when they are full.
            int k = n < max ? n++ : n - 1;
            while (k > 0 && _dist[k - 1] > d)
            {
                _chosen[k] = _chosen[k - 1];
                _dist[k] = _dist[k - 1];
                k--;
            }
            _chosen[k] = l;
            _dist[k] = d;
        }
        return n;
    }
}

/// <summary>
/// The particles of a view as camera-facing quads in one vertex list (world positions already mirrored to
/// the GPU's axes, colours faded by the fog: additive ones lose their alpha, blended ones take the fog's
/// colour), in two groups — blended first, then additive — so each group is one draw.
/// </summary>
internal sealed class ParticleBatch
{
    private Vector3[] _pos = new Vector3[1024];
    private Color[] _color = new Color[256];
    private int _quads;

    /// <summary>Quads of the blended group (the first <see cref="BlendedQuads"/>), then the additive ones.</summary>
    public int BlendedQuads { get; private set; }

    public int Quads => _quads;

    /// <summary>Corner positions, four per quad: top left, bottom left, bottom right, top right.</summary>
    public ReadOnlySpan<Vector3> Corners => _pos.AsSpan(0, _quads * 4);

    public ReadOnlySpan<Color> Colors => _color.AsSpan(0, _quads);

    /// <summary>
    /// Builds the quads of <paramref name="emitters"/> that <paramref name="cam"/> draws; emitters in local
    /// space beyond <paramref name="far"/> are skipped whole. <paramref name="right"/> and <paramref name="up"/>
    /// are the camera's axes in the engine's world.
    /// </summary>
    public void Build(IReadOnlyList<ParticleEmitter> emitters, Camera cam, Vector3 camPos, Vector3 right, Vector3 up, float far, in FogRange fog)
    {
        _quads = 0;
        AddGroup(emitters, cam, camPos, right, up, far, fog, additive: false);
        BlendedQuads = _quads;
        AddGroup(emitters, cam, camPos, right, up, far, fog, additive: true);
    }

    private void AddGroup(IReadOnlyList<ParticleEmitter> emitters, Camera cam, Vector3 camPos, Vector3 right, Vector3 up, float far, in FogRange fog, bool additive)
    {
        var r = Mirror(right) * 0.5f;
        var u = Mirror(up) * 0.5f;
        for (int e = 0; e < emitters.Count; e++)
        {
            var em = emitters[e];
            bool local = em.SimulationSpace == SimulationSpace.Local;
            if (em.Additive != additive || em.ParticleCount == 0 || !cam.DrawsLayer(em.Owner.Layer)
                || (local && Vector3.DistanceSquared(em.Transform.Position, camPos) > far * far))
            {
                continue;
            }
            var toWorld = local ? em.Transform.LocalToWorld : Matrix4x4.Identity;
            var ps = em.Particles;
            for (int i = 0; i < ps.Length; i++)
            {
                ref readonly var p = ref ps[i];
                var wp = local ? Vector3.Transform(p.Position, toWorld) : p.Position;
                var c = p.Color;
                if (fog.On)
                {
                    float f = fog.Amount(Vector3.Distance(wp, camPos));
                    c = additive ? c.WithAlpha(c.A * (1f - f)) : new Color(c.R + (fog.Color.R - c.R) * f, c.G + (fog.Color.G - c.G) * f, c.B + (fog.Color.B - c.B) * f, c.A);
                }
                if (_quads == _color.Length)
                {
                    Array.Resize(ref _color, _color.Length * 2);
                    Array.Resize(ref _pos, _pos.Length * 2);
                }
                var center = Mirror(wp);
                var rr = r * p.Size;
                var uu = u * p.Size;
                int v = _quads * 4;
                _pos[v] = center - rr + uu;
                _pos[v + 1] = center - rr - uu;
                _pos[v + 2] = center + rr - uu;
                _pos[v + 3] = center + rr + uu;
                _color[_quads] = c;
                _quads++;
            }
        }
    }

    /// <summary>The engine's world is left-handed and GL's right-handed: X is mirrored on the way in.</summary>
    public static Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);
}
