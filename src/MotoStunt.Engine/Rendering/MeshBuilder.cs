using System.Numerics;

namespace MotoStunt.Engine;

/// <summary>The local axis a round shape (cylinder, capsule, cone, ring) runs along.</summary>
public enum Axis
{
    /// <summary>The X axis.</summary>
    X,
    /// <summary>The Y axis.</summary>
    Y,
    /// <summary>The Z axis.</summary>
    Z,
}

/// <summary>One piece for <see cref="MeshBuilder.Combine(ReadOnlySpan{MeshPart}, string)"/>: a mesh, where it goes, and a colour that multiplies its vertex colours.</summary>
public readonly record struct MeshPart(Mesh Mesh, Matrix4x4 Transform, Color Tint)
{
    /// <summary><paramref name="mesh"/> placed by <paramref name="transform"/>.</summary>
    public MeshPart(Mesh mesh, Matrix4x4 transform)
        : this(mesh, transform, Color.White)
    {
    }
}

/// <summary>
/// Procedural shapes in local space (centred on the origin unless said otherwise) with a vertex colour, and a
/// builder that merges meshes into one. Merging is how a course's static geometry becomes a few large meshes
/// per material (each separate mesh costs a draw call) and how a bike part is put together from several shapes.
/// On software GL every draw call and every vertex costs main-thread time (a 66k-vertex ground plane alone
/// took ~20 ms a frame), so merge static pieces, share a mesh and material between repeated props (they are
/// drawn instanced), and keep segment counts modest.
/// Flat faces carry UVs in metres, so a tiling texture keeps its scale across sizes; round shapes carry 0..1 UVs.
/// Every triangle is wound clockwise seen from the front (see <see cref="Mesh"/>).
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _v = new();
    private readonly List<Vector3> _n = new();
    private readonly List<Color> _c = new();
    private readonly List<Vector2> _uv = new();
    private readonly List<int> _i = new();

    /// <summary>Vertices added so far.</summary>
    public int VertexCount => _v.Count;

    /// <summary>Triangles added so far.</summary>
    public int TriangleCount => _i.Count / 3;

    /// <summary>A 4×4 matrix that scales, then rotates, then moves (what <see cref="Add(Mesh, Matrix4x4, Color)"/> takes).</summary>
    public static Matrix4x4 Trs(Vector3 position, Quaternion rotation, Vector3 scale) =>
        Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);

    /// <summary>A matrix that rotates by Euler angles in degrees (Z, then X, then Y), then moves.</summary>
    public static Matrix4x4 Trs(Vector3 position, Vector3 eulerDegrees) =>
        Matrix4x4.CreateFromQuaternion(MathX.Euler(eulerDegrees)) * Matrix4x4.CreateTranslation(position);

    /// <summary>Adds a copy of <paramref name="mesh"/> as it is.</summary>
    public MeshBuilder Add(Mesh mesh) => Add(mesh, Matrix4x4.Identity, Color.White);

    /// <summary>Adds a copy of <paramref name="mesh"/> moved by <paramref name="transform"/>.</summary>
    public MeshBuilder Add(Mesh mesh, Matrix4x4 transform) => Add(mesh, transform, Color.White);

    /// <summary>
    /// Adds a copy of <paramref name="mesh"/> moved by <paramref name="transform"/> with its vertex colours
    /// multiplied by <paramref name="tint"/>. Normals follow the matrix (inverse transpose); a mirroring matrix
    /// reverses the triangles so they still face outwards.
    /// </summary>
    /// <exception cref="ArgumentNullException"><paramref name="mesh"/> is null.</exception>
    public MeshBuilder Add(Mesh mesh, Matrix4x4 transform, Color tint)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        int baseIndex = _v.Count;
        var verts = mesh.Vertices;
        var normals = mesh.Normals;
        if (normals == null || normals.Length != verts.Length)
        {
            var copy = mesh.Clone();
            copy.RecalculateNormals();
            normals = copy.Normals!;
        }
        var colors = mesh.Colors;
        var uvs = mesh.UVs;
        Matrix4x4.Invert(transform, out var inv);
        var normalMatrix = Matrix4x4.Transpose(inv);
        for (int k = 0; k < verts.Length; k++)
        {
            _v.Add(Vector3.Transform(verts[k], transform));
            var nn = Vector3.TransformNormal(normals[k], normalMatrix);
            float len = nn.Length();
            _n.Add(len > 1e-12f ? nn / len : Vector3.UnitY);
            var c = colors != null && k < colors.Length ? colors[k] : Color.White;
            _c.Add(new Color(c.R * tint.R, c.G * tint.G, c.B * tint.B, c.A * tint.A));
            _uv.Add(uvs != null && k < uvs.Length ? uvs[k] : Vector2.Zero);
        }
        bool mirrored = transform.GetDeterminant() < 0f;
        var idx = mesh.Indices;
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            if (mirrored)
            {
                _i.Add(baseIndex + idx[t]);
                _i.Add(baseIndex + idx[t + 2]);
                _i.Add(baseIndex + idx[t + 1]);
            }
            else
            {
                _i.Add(baseIndex + idx[t]);
                _i.Add(baseIndex + idx[t + 1]);
                _i.Add(baseIndex + idx[t + 2]);
            }
        }
        return this;
    }

    /// <summary>Adds one vertex and returns its index.</summary>
    public int AddVertex(Vector3 position, Vector3 normal, Color color, Vector2 uv)
    {
        _v.Add(position);
        _n.Add(normal);
        _c.Add(color);
        _uv.Add(uv);
        return _v.Count - 1;
    }

    /// <summary>Adds a triangle of existing vertices in the given (clockwise from the front) order.</summary>
    public void AddTriangle(int a, int b, int c)
    {
        _i.Add(a);
        _i.Add(b);
        _i.Add(c);
    }

    /// <summary>Adds a triangle, reversing it if needed so that its front faces the way its vertices' normals point.</summary>
    public void AddTriangleFacingNormals(int a, int b, int c)
    {
        var face = Vector3.Cross(_v[b] - _v[a], _v[c] - _v[a]);
        if (Vector3.Dot(face, _n[a] + _n[b] + _n[c]) < 0f)
        {
            (b, c) = (c, b);
        }
        AddTriangle(a, b, c);
    }

    /// <summary>Adds a flat quad (four new vertices), facing <paramref name="normal"/> whatever order the corners are in around it.</summary>
    public void AddQuad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 normal, Color color, Vector2 uv0, Vector2 uv1, Vector2 uv2, Vector2 uv3)
    {
        int a = AddVertex(p0, normal, color, uv0);
        int b = AddVertex(p1, normal, color, uv1);
        int c = AddVertex(p2, normal, color, uv2);
        int d = AddVertex(p3, normal, color, uv3);
        AddTriangleFacingNormals(a, b, c);
        AddTriangleFacingNormals(a, c, d);
    }

    /// <summary>Builds the mesh from everything added so far (bounds and data set, version bumped).</summary>
    public Mesh ToMesh(string name = "Mesh")
    {
        var m = new Mesh(name);
        m.SetData(_v.ToArray(), _i.ToArray(), _n.ToArray(), _c.ToArray(), _uv.ToArray());
        return m;
    }

    /// <summary>Forgets everything added (the builder can be reused).</summary>
    public void Clear()
    {
        _v.Clear();
        _n.Clear();
        _c.Clear();
        _uv.Clear();
        _i.Clear();
    }

    /// <summary>Merges parts into one mesh (one draw call instead of one per part).</summary>
    public static Mesh Combine(ReadOnlySpan<MeshPart> parts, string name = "Combined")
    {
        var b = new MeshBuilder();
        foreach (var p in parts)
        {
            b.Add(p.Mesh, p.Transform, p.Tint);
        }
        return b.ToMesh(name);
    }

    /// <summary>Merges parts into one mesh.</summary>
    public static Mesh Combine(IEnumerable<MeshPart> parts, string name = "Combined")
    {
        var b = new MeshBuilder();
        foreach (var p in parts)
        {
            b.Add(p.Mesh, p.Transform, p.Tint);
        }
        return b.ToMesh(name);
    }

    // ---- shapes ----

    /// <summary>A box of <paramref name="size"/> centred on the origin, flat-shaded (24 vertices).</summary>
    public static Mesh Box(Vector3 size, Color color)
    {
        var b = new MeshBuilder();
        b.AppendBox(Vector3.Zero, size, color);
        return b.ToMesh("Box");
    }

    /// <summary>A unit cube in <paramref name="color"/>.</summary>
    public static Mesh Box(Color color) => Box(Vector3.One, color);

    /// <summary>Adds a box of <paramref name="size"/> centred at <paramref name="center"/>.</summary>
    public void AppendBox(Vector3 center, Vector3 size, Color color)
    {
        var h = size * 0.5f;
        Face(center + new Vector3(h.X, 0, 0), Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, h.Z, h.Y, color);
        Face(center - new Vector3(h.X, 0, 0), -Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, h.Z, h.Y, color);
        Face(center + new Vector3(0, h.Y, 0), Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, h.X, h.Z, color);
        Face(center - new Vector3(0, h.Y, 0), -Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, h.X, h.Z, color);
        Face(center + new Vector3(0, 0, h.Z), Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, h.X, h.Y, color);
        Face(center - new Vector3(0, 0, h.Z), -Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, h.X, h.Y, color);
    }

    private void Face(Vector3 c, Vector3 n, Vector3 u, Vector3 v, float hu, float hv, Color color)
    {
        AddQuad(c - u * hu - v * hv, c - u * hu + v * hv, c + u * hu + v * hv, c + u * hu - v * hv, n, color,
            new Vector2(0, 0), new Vector2(0, 2 * hv), new Vector2(2 * hu, 2 * hv), new Vector2(2 * hu, 0));
    }

    /// <summary>
    /// A ramp of <paramref name="size"/> centred on the origin: its slope rises from the bottom edge at −Z to
    /// the full height at +Z, with a vertical back face at +Z.
    /// </summary>
    public static Mesh Wedge(Vector3 size, Color color)
    {
        var b = new MeshBuilder();
        var h = size * 0.5f;
        var p0 = new Vector3(-h.X, -h.Y, -h.Z);
        var p1 = new Vector3(h.X, -h.Y, -h.Z);
        var p2 = new Vector3(h.X, -h.Y, h.Z);
        var p3 = new Vector3(-h.X, -h.Y, h.Z);
        var t2 = new Vector3(h.X, h.Y, h.Z);
        var t3 = new Vector3(-h.X, h.Y, h.Z);
        float slopeLen = MathF.Sqrt(size.Y * size.Y + size.Z * size.Z);
        var slopeN = Vector3.Normalize(new Vector3(0, size.Z, -size.Y));
        b.AddQuad(p0, p1, p2, p3, -Vector3.UnitY, color, new(0, 0), new(size.X, 0), new(size.X, size.Z), new(0, size.Z));
        b.AddQuad(p3, p2, t2, t3, Vector3.UnitZ, color, new(0, 0), new(size.X, 0), new(size.X, size.Y), new(0, size.Y));
        b.AddQuad(p0, p1, t2, t3, slopeN, color, new(0, 0), new(size.X, 0), new(size.X, slopeLen), new(0, slopeLen));
        int a = b.AddVertex(p1, Vector3.UnitX, color, new(0, 0));
        int bb = b.AddVertex(p2, Vector3.UnitX, color, new(size.Z, 0));
        int c = b.AddVertex(t2, Vector3.UnitX, color, new(size.Z, size.Y));
        b.AddTriangleFacingNormals(a, bb, c);
        a = b.AddVertex(p0, -Vector3.UnitX, color, new(0, 0));
        bb = b.AddVertex(p3, -Vector3.UnitX, color, new(size.Z, 0));
        c = b.AddVertex(t3, -Vector3.UnitX, color, new(size.Z, size.Y));
        b.AddTriangleFacingNormals(a, bb, c);
        return b.ToMesh("Wedge");
    }

    /// <summary>A flat ground piece of <paramref name="size"/> (X by Z) facing +Y, split into <paramref name="subdivisions"/>² cells.</summary>
    public static Mesh Plane(Vector2 size, int subdivisions, Color color)
    {
        int s = Math.Max(1, subdivisions);
        var b = new MeshBuilder();
        for (int z = 0; z <= s; z++)
        {
            for (int x = 0; x <= s; x++)
            {
                float fx = (float)x / s - 0.5f, fz = (float)z / s - 0.5f;
                b.AddVertex(new Vector3(fx * size.X, 0, fz * size.Y), Vector3.UnitY, color, new Vector2((fx + 0.5f) * size.X, (fz + 0.5f) * size.Y));
            }
        }
        for (int z = 0; z < s; z++)
        {
            for (int x = 0; x < s; x++)
            {
                int i0 = z * (s + 1) + x;
                int i1 = i0 + 1, i2 = i0 + s + 1, i3 = i2 + 1;
                b.AddTriangleFacingNormals(i0, i2, i3);
                b.AddTriangleFacingNormals(i0, i3, i1);
            }
        }
        return b.ToMesh("Plane");
    }

    /// <summary>A flat ground piece of <paramref name="size"/> facing +Y.</summary>
    public static Mesh Plane(Vector2 size, Color color) => Plane(size, 1, color);

    /// <summary>A closed cylinder of <paramref name="radius"/> and <paramref name="height"/> centred on the origin along <paramref name="axis"/>; smooth sides, flat caps.</summary>
    public static Mesh Cylinder(float radius, float height, int segments, Axis axis, Color color) =>
        Frustum(radius, radius, height, segments, axis, color, "Cylinder");

    /// <summary>A cylinder along Y with 24 segments.</summary>
    public static Mesh Cylinder(float radius, float height, Color color) => Cylinder(radius, height, 24, Axis.Y, color);

    /// <summary>A cone with its base at −height/2 and its tip at +height/2 along <paramref name="axis"/>.</summary>
    public static Mesh Cone(float radius, float height, int segments, Axis axis, Color color) =>
        Frustum(radius, 0f, height, segments, axis, color, "Cone");

    private static Mesh Frustum(float bottomRadius, float topRadius, float height, int segments, Axis axis, Color color, string name)
    {
        int seg = Math.Max(3, segments);
        var b = new MeshBuilder();
        float hh = height * 0.5f;
        float slope = (bottomRadius - topRadius) / Math.Max(height, 1e-6f);
        for (int i = 0; i <= seg; i++)
        {
            float a = MathF.Tau * i / seg;
            float cs = MathF.Cos(a), sn = MathF.Sin(a);
            var n = Vector3.Normalize(new Vector3(cs, slope, sn));
            b.AddVertex(new Vector3(cs * bottomRadius, -hh, sn * bottomRadius), n, color, new Vector2((float)i / seg, 0));
            b.AddVertex(new Vector3(cs * topRadius, hh, sn * topRadius), n, color, new Vector2((float)i / seg, 1));
        }
        for (int i = 0; i < seg; i++)
        {
            int a0 = i * 2, a1 = a0 + 1, b0 = a0 + 2, b1 = a0 + 3;
            b.AddTriangleFacingNormals(a0, a1, b1);
            b.AddTriangleFacingNormals(a0, b1, b0);
        }
        b.Cap(-hh, bottomRadius, seg, -Vector3.UnitY, color);
        if (topRadius > 0f)
        {
            b.Cap(hh, topRadius, seg, Vector3.UnitY, color);
        }
        b.Orient(axis);
        return b.ToMesh(name);
    }

    private void Cap(float y, float radius, int seg, Vector3 n, Color color)
    {
        int center = AddVertex(new Vector3(0, y, 0), n, color, new Vector2(0.5f, 0.5f));
        int first = _v.Count;
        for (int i = 0; i <= seg; i++)
        {
            float a = MathF.Tau * i / seg;
            float cs = MathF.Cos(a), sn = MathF.Sin(a);
            AddVertex(new Vector3(cs * radius, y, sn * radius), n, color, new Vector2(0.5f + cs * 0.5f, 0.5f + sn * 0.5f));
        }
        for (int i = 0; i < seg; i++)
        {
            AddTriangleFacingNormals(center, first + i, first + i + 1);
        }
    }

    /// <summary>A smooth sphere of <paramref name="radius"/> with <paramref name="segments"/> around and half as many rings.</summary>
    public static Mesh Sphere(float radius, int segments, Color color) => Capsule(radius, 2 * radius, segments, Axis.Y, color, "Sphere");

    /// <summary>A sphere with 24 segments.</summary>
    public static Mesh Sphere(float radius, Color color) => Sphere(radius, 24, color);

    /// <summary>A capsule of <paramref name="radius"/> and total <paramref name="height"/> (caps included) along <paramref name="axis"/>.</summary>
    public static Mesh Capsule(float radius, float height, int segments, Axis axis, Color color) => Capsule(radius, height, segments, axis, color, "Capsule");

    private static Mesh Capsule(float radius, float height, int segments, Axis axis, Color color, string name)
    {
        int seg = Math.Max(4, segments);
        int rings = Math.Max(2, seg / 2);
        if (rings % 2 == 1)
        {
            rings++;
        }
        float half = MathF.Max(0f, height * 0.5f - radius);
        var b = new MeshBuilder();
        int stride = seg + 1;
        // Rings from the top pole to the bottom pole; the equator is doubled so the straight part can stretch.
        int ringCount = rings + (half > 0f ? 2 : 1);
        int ring = 0;
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            float y = MathF.Cos(phi), rr = MathF.Sin(phi);
            int copies = half > 0f && r == rings / 2 ? 2 : 1;
            for (int k = 0; k < copies; k++)
            {
                float offset = half > 0f ? (r < rings / 2 || (r == rings / 2 && k == 0) ? half : -half) : 0f;
                for (int i = 0; i <= seg; i++)
                {
                    float a = MathF.Tau * i / seg;
                    var n = new Vector3(MathF.Cos(a) * rr, y, MathF.Sin(a) * rr);
                    b.AddVertex(n * radius + new Vector3(0, offset, 0), n, color, new Vector2((float)i / seg, (float)ring / (ringCount - 1)));
                }
                ring++;
            }
        }
        for (int r = 0; r < ringCount - 1; r++)
        {
            for (int i = 0; i < seg; i++)
            {
                int a0 = r * stride + i, a1 = a0 + 1, b0 = a0 + stride, b1 = b0 + 1;
                if (r > 0)
                {
                    b.AddTriangleFacingNormals(a0, a1, b1);
                }
                if (r < ringCount - 2)
                {
                    b.AddTriangleFacingNormals(a0, b1, b0);
                }
            }
        }
        b.Orient(axis);
        return b.ToMesh(name);
    }

    /// <summary>
    /// A ring (torus) of <paramref name="majorRadius"/> to the tube's centre and tube <paramref name="minorRadius"/>,
    /// around <paramref name="axis"/>: a tyre is <c>Torus(0.3f, 0.08f, 32, 12, Axis.X, rubber)</c>.
    /// </summary>
    public static Mesh Torus(float majorRadius, float minorRadius, int majorSegments, int minorSegments, Axis axis, Color color)
    {
        int ms = Math.Max(3, majorSegments), ns = Math.Max(3, minorSegments);
        var b = new MeshBuilder();
        for (int i = 0; i <= ms; i++)
        {
            float a = MathF.Tau * i / ms;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            for (int j = 0; j <= ns; j++)
            {
                float t = MathF.Tau * j / ns;
                var n = dir * MathF.Cos(t) + Vector3.UnitY * MathF.Sin(t);
                b.AddVertex(dir * majorRadius + n * minorRadius, n, color, new Vector2((float)i / ms, (float)j / ns));
            }
        }
        int stride = ns + 1;
        for (int i = 0; i < ms; i++)
        {
            for (int j = 0; j < ns; j++)
            {
                int a0 = i * stride + j, a1 = a0 + 1, b0 = a0 + stride, b1 = b0 + 1;
                b.AddTriangleFacingNormals(a0, a1, b1);
                b.AddTriangleFacingNormals(a0, b1, b0);
            }
        }
        b.Orient(axis);
        return b.ToMesh("Torus");
    }

    /// <summary>Turns everything added so far from running along Y to running along <paramref name="axis"/>.</summary>
    private void Orient(Axis axis)
    {
        if (axis == Axis.Y)
        {
            return;
        }
        var m = axis == Axis.X ? Matrix4x4.CreateRotationZ(-MathF.PI / 2) : Matrix4x4.CreateRotationX(MathF.PI / 2);
        for (int k = 0; k < _v.Count; k++)
        {
            _v[k] = Vector3.Transform(_v[k], m);
            _n[k] = Vector3.TransformNormal(_n[k], m);
        }
    }
}
