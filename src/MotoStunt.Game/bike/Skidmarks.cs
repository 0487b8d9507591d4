using System.Numerics;
using MotoStunt.Engine;

namespace MotoStunt.Game.Bike;

/// <summary>One section of a skid-mark trail: its centre, the strip's two edges, how dark it is and the section before it.</summary>
public sealed class markSection
{
    public Vector3 pos;
    public Vector3 normal;
    public Vector4 tangent;
    public Vector3 posl;
    public Vector3 posr;
    public float intensity;

    /// <summary>Running number of the previous section of the same trail; −1 starts a trail.</summary>
    public int lastIndex;
}

/// <summary>
/// The scene's skid marks: one mesh in world coordinates holding a ring of <see cref="maxMarks"/> sections
/// that the wheels' recorders append to. Once the ring is full the oldest sections are overwritten, and a
/// trail whose predecessor is gone stops drawing. The mesh is rebuilt after the frame updates, and only in
/// frames that added a section, into arrays sized once for the whole ring, so the marks cost one draw call,
/// one upload per changed frame and no garbage.
/// </summary>
public sealed class Skidmarks : Component
{
    public int maxMarks = 1024;
    public float markWidth = 0.275f;
    public float groundOffset = 0.02f;
    public float minDistance = 0.1f;
    public int indexShift;

    /// <summary>Sections added so far; the ring index is this modulo <see cref="maxMarks"/>.</summary>
    public int numMarks;
    public markSection[] skidmarks = [];
    public bool updated;

    /// <summary>The wheel recorders have been attached.</summary>
    public bool skidmake;

    private Mesh? _mesh;
    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private Vector4[] _tangents = [];
    private Color[] _colors = [];
    private Vector2[] _uvs = [];
    private int[] _triangles = [];

    /// <summary>Segments in the mesh as of its last rebuild.</summary>
    public int SegmentCount { get; private set; }

    /// <summary>The mesh the marks are drawn with.</summary>
    public Mesh? Mesh => _mesh;

    protected override void OnCreate()
    {
        maxMarks = Math.Max(1, maxMarks);
        skidmarks = new markSection[maxMarks];
        for (int i = 0; i < maxMarks; i++)
        {
            skidmarks[i] = new markSection { lastIndex = -1 };
        }
        var renderer = GetComponent<MeshRenderer>();
        _mesh = renderer?.Mesh;
        if (_mesh == null)
        {
            _mesh = new Mesh("Skidmarks");
            if (renderer != null)
            {
                renderer.Mesh = _mesh;
            }
        }
        _mesh.IsDynamic = true;
        int v = maxMarks * 4;
        _vertices = new Vector3[v];
        _normals = new Vector3[v];
        _tangents = new Vector4[v];
        _colors = new Color[v];
        _uvs = new Vector2[v];
        _triangles = new int[maxMarks * 6];
        _mesh.SetData(_vertices, _triangles, _normals, _colors, _uvs, _tangents);
    }

    protected override void OnStart()
    {
        if (Transform.Position != Vector3.Zero)
        {
            // The sections are in world coordinates.
            Transform.Position = Vector3.Zero;
        }
    }

    /// <summary>
    /// Appends a section at <paramref name="pos"/> (lifted off the ground along <paramref name="normal"/>) that
    /// continues the trail of section <paramref name="lastIndex"/> (−1: a new trail). Returns the section's
    /// running number, or −1 when <paramref name="intensity"/> is negative and nothing is added.
    /// </summary>
    public int AddSkidMark(Vector3 pos, Vector3 normal, float intensity, int lastIndex)
    {
        if (intensity > 1f)
        {
            intensity = 1f;
        }
        if (intensity < 0f || skidmarks.Length == 0)
        {
            return -1;
        }
        var cur = skidmarks[numMarks % maxMarks];
        cur.pos = pos + normal * groundOffset;
        cur.normal = normal;
        cur.intensity = intensity;
        cur.lastIndex = lastIndex;
        if (lastIndex != -1)
        {
            var last = skidmarks[lastIndex % maxMarks];
            var x = Vector3.Cross(cur.pos - last.pos, normal);
            x = x.LengthSquared() > 1e-12f ? Vector3.Normalize(x) : Vector3.Zero;
            float half = markWidth * 0.5f;
            cur.posl = cur.pos + x * half;
            cur.posr = cur.pos - x * half;
            cur.tangent = new Vector4(x, 1f);
            if (last.lastIndex == -1)
            {
                last.tangent = cur.tangent;
                last.posl = cur.pos + x * half;
                last.posr = cur.pos - x * half;
            }
        }
        int number = numMarks;
        numMarks++;
        updated = true;
        return number;
    }

    protected override void OnLateFrame()
    {
        if (!skidmake)
        {
            AttachRecorders();
        }
        if (updated)
        {
            updated = false;
            Rebuild();
        }
    }

    private void AttachRecorders()
    {
        var wheels = Context.FindObjectsOfType<WheelCollider>();
        if (wheels.Count == 0)
        {
            // No bike yet (it is spawned with the intro): look again next frame.
            return;
        }
        foreach (var w in wheels)
        {
            if (w.Owner.GetComponent<WheelSkidmarks>() == null)
            {
                w.Owner.AddComponent<WheelSkidmarks>();
            }
        }
        skidmake = true;
    }

    /// <summary>Rebuilds the mesh from the stored sections (done after the frame when a section was added).</summary>
    public void Rebuild()
    {
        if (_mesh == null)
        {
            return;
        }
        int stored = Math.Min(numMarks, maxMarks);
        int k = 0;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < stored; i++)
        {
            var s = skidmarks[i];
            if (s.lastIndex == -1 || s.lastIndex < numMarks - maxMarks)
            {
                continue;
            }
            var last = skidmarks[s.lastIndex % maxMarks];
            int v = k * 4;
            _vertices[v] = last.posl;
            _vertices[v + 1] = last.posr;
            _vertices[v + 2] = s.posl;
            _vertices[v + 3] = s.posr;
            _normals[v] = last.normal;
            _normals[v + 1] = last.normal;
            _normals[v + 2] = s.normal;
            _normals[v + 3] = s.normal;
            _tangents[v] = last.tangent;
            _tangents[v + 1] = last.tangent;
            _tangents[v + 2] = s.tangent;
            _tangents[v + 3] = s.tangent;
            _colors[v] = new Color(0f, 0f, 0f, last.intensity);
            _colors[v + 1] = new Color(0f, 0f, 0f, last.intensity);
            _colors[v + 2] = new Color(0f, 0f, 0f, s.intensity);
            _colors[v + 3] = new Color(0f, 0f, 0f, s.intensity);
            _uvs[v] = new Vector2(0f, 0f);
            _uvs[v + 1] = new Vector2(1f, 0f);
            _uvs[v + 2] = new Vector2(0f, 1f);
            _uvs[v + 3] = new Vector2(1f, 1f);
            int t = k * 6;
            _triangles[t] = v;
            _triangles[t + 1] = v + 2;
            _triangles[t + 2] = v + 1;
            _triangles[t + 3] = v + 2;
            _triangles[t + 4] = v + 3;
            _triangles[t + 5] = v + 1;
            min = Vector3.Min(min, Vector3.Min(Vector3.Min(last.posl, last.posr), Vector3.Min(s.posl, s.posr)));
            max = Vector3.Max(max, Vector3.Max(Vector3.Max(last.posl, last.posr), Vector3.Max(s.posl, s.posr)));
            k++;
        }
        // Past the last segment the triangles collapse onto vertex 0, so the arrays never change size.
        Array.Clear(_triangles, k * 6, _triangles.Length - k * 6);
        SegmentCount = k;
        _mesh.Bounds = k == 0 ? Bounds.Empty : Bounds.FromMinMax(min, max);
        _mesh.MarkChanged();
    }
}

/// <summary>
/// The per-wheel skid-mark recorder the scene's <see cref="Skidmarks"/> attaches to every wheel collider. The
/// bike enables it while its wheel touches the ground and disables it while airborne. Each physics step a
/// slip above <see cref="startSlipValue"/> extends the wheel's trail a little ahead of the contact
/// (so the mark keeps up with the wheel as drawn); a lower slip ends the trail.
/// </summary>
public sealed class WheelSkidmarks : Component
{
    public const string NoSkidmarksMessage = "No skidmarks object found. Skidmarks will not be drawn";

    /// <summary>The bike root object the wheel belongs to.</summary>
    public SceneObject? skidCaller;

    /// <summary>Sideways slip from which a mark is laid.</summary>
    public float startSlipValue = 0.4f;
    public Skidmarks? skidmarks;
    public int lastSkidmark = -1;
    public WheelCollider? wheel_col;

    private RigidBody? _body;

    protected override void OnStart()
    {
        skidCaller = Owner.Root;
        wheel_col = GetComponent<WheelCollider>();
        _body = skidCaller.GetComponent<RigidBody>();
        skidmarks = Context.FindObjectOfType<Skidmarks>();
        if (skidmarks == null)
        {
            Context.Log.Warning(NoSkidmarksMessage);
        }
    }

    protected override void OnPhysicsStep()
    {
        if (wheel_col == null)
        {
            return;
        }
        if (!wheel_col.GetGroundHit(out var hit))
        {
            hit = default;
        }
        lastSkidmark = Record(skidmarks, hit, _body?.Velocity ?? Vector3.Zero, Context.Clock.FixedDeltaTime, startSlipValue, lastSkidmark);
    }

    /// <summary>
    /// One step of a recorder: with a slip (the larger of the sideways one and a braking wheel's lengthwise
    /// one: a slide or a locked, skidding wheel) above <paramref name="startSlip"/> a section of intensity
    /// slip × 0.5 is added to <paramref name="marks"/> at the contact led by 2 × <paramref name="velocity"/> ×
    /// <paramref name="step"/>, continuing trail <paramref name="last"/>; otherwise the trail ends. Returns the
    /// new last section (−1: no trail).
    /// </summary>
    public static int Record(Skidmarks? marks, in WheelHit hit, Vector3 velocity, float step, float startSlip, int last)
    {
        // A locked wheel skidding straight on marks the road as much as one sliding sideways (a spinning one does not).
        float s = MathF.Max(MathF.Abs(hit.SidewaysSlip), -hit.ForwardSlip);
        if (s <= startSlip || marks == null)
        {
            return -1;
        }
        return marks.AddSkidMark(hit.Point + 2f * velocity * step, hit.Normal, s * 0.5f, last);
    }
}
