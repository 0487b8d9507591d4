using System.Numerics;
using MotoStunt.Engine;

namespace MotoStunt.Desktop.Rendering;

/// <summary>
/// Which shadow casters stand still. The casters drawn into the still map are remembered as they were then
/// (pose, mesh and its version, material and its sides); each frame <see cref="Update"/> compares them with
/// now, and one that changed in any of these, was hidden, stopped casting, was disabled or destroyed leaves
/// the still set at once — the caller then draws the still map again without it, so no shadow stays behind.
/// A caster drawn live (it moved, or came after the still map was drawn) is watched as well, and joins the
/// still set at the next redraw only once it has kept still for <see cref="StillFrames"/> frames, so a crate
/// rocking to rest or a platform between strokes does not bring a redraw every frame. Slots are kept in an
/// array and found through a dictionary made roomy at each scene's start: a steady frame allocates nothing.
/// </summary>
internal sealed class ShadowCasters
{
    /// <summary>Frames a caster must keep still before it is drawn into the still map.</summary>
    public const int StillFrames = 50;

    /// <summary>Frames a watched caster outside the still map stays watched after the main view last saw it near.</summary>
    public const int ForgetFrames = 120;

    private struct Entry
    {
        public MeshRenderer Renderer;
        public Mesh? Mesh;
        public int Version;
        public Material? Material;
        public bool DoubleSided;
        public Matrix4x4 World;
        public bool Still;
        public long Changed;
        public long Seen;
    }

    private Entry[] _entries = new Entry[256];
    private int _count;
    private readonly Dictionary<MeshRenderer, int> _slots = new(256, ReferenceEqualityComparer.Instance);

    /// <summary>Casters in the still set.</summary>
    public int StillCount { get; private set; }

    /// <summary>Casters watched in all (still and moving).</summary>
    public int Count => _count;

    /// <summary>Forgets every caster (a new scene, a new map), with room for <paramref name="capacity"/> without growing.</summary>
    public void Reset(int capacity)
    {
        Array.Clear(_entries, 0, _count);
        _count = 0;
        StillCount = 0;
        _slots.Clear();
        _slots.EnsureCapacity(capacity);
        if (_entries.Length < capacity)
        {
            _entries = new Entry[capacity];
        }
    }

    /// <summary>
    /// Compares every watched caster with how it was; returns whether one of the still set changed (it is now
    /// moving: the still map shows it where it no longer is). Casters gone from the world are forgotten.
    /// </summary>
    public bool Update(long frame)
    {
        bool stillChanged = false;
        int i = 0;
        while (i < _count)
        {
            ref var e = ref _entries[i];
            var r = e.Renderer;
            if (r.IsDestroyed || !r.IsActiveAndEnabled || !r.Visible || !r.CastShadows)
            {
                if (e.Still)
                {
                    stillChanged = true;
                    StillCount--;
                }
                Forget(i);
                continue;
            }
            if (!e.Still && frame - e.Seen > ForgetFrames)
            {
                // Left behind: watched again if it comes back.
                Forget(i);
                continue;
            }
            var world = r.Transform.LocalToWorld;
            var mesh = r.Mesh;
            var mat = r.Material;
            if (!ReferenceEquals(mesh, e.Mesh) || (mesh != null && mesh.Version != e.Version) || !ReferenceEquals(mat, e.Material)
                || (mat != null && mat.DoubleSided != e.DoubleSided) || world != e.World)
            {
                stillChanged |= e.Still;
                if (e.Still)
                {
                    e.Still = false;
                    StillCount--;
                }
                Remember(ref e, r, world, frame);
            }
            i++;
        }
        return stillChanged;
    }

    /// <summary>Whether <paramref name="r"/> is in the still map as it is now (valid after this frame's <see cref="Update"/>).</summary>
    public bool IsStill(MeshRenderer r) => _slots.TryGetValue(r, out int i) && _entries[i].Still;

    /// <summary>
    /// Notes a caster the main view sees near the map (drawn live, or about to come into the map); one not yet
    /// watched is watched from now, as if it had just moved, so a coin spinning in place is known to move
    /// before a redraw would take it for still.
    /// </summary>
    public void Watch(MeshRenderer r, long frame)
    {
        if (_slots.TryGetValue(r, out int i))
        {
            _entries[i].Seen = frame;
            return;
        }
        i = Add(r);
        Remember(ref _entries[i], r, r.Transform.LocalToWorld, frame);
        _entries[i].Seen = frame;
    }

    /// <summary>
    /// Whether <paramref name="mesh"/> drawn with <paramref name="mat"/> at <paramref name="world"/> writes no
    /// depth into a map lit along <paramref name="sunDir"/>: one-sided, and every normal turned to the sun (the
    /// map keeps only faces turned away from it) — a sheet of water, say, however far it spreads.
    /// </summary>
    public static bool CastsNothing(Mesh mesh, Material mat, in Matrix4x4 world, Vector3 sunDir)
    {
        var normals = mesh.Normals;
        if (mat.DoubleSided || normals == null || normals.Length == 0 || normals.Length > MaxSheetVertices)
        {
            return false;
        }
        for (int i = 0; i < normals.Length; i++)
        {
            if (Vector3.Dot(Vector3.TransformNormal(normals[i], world), sunDir) >= 0f)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Meshes with more vertices than this are not looked through by <see cref="CastsNothing"/>.</summary>
    public const int MaxSheetVertices = 1024;

    /// <summary>Before the still map is drawn again: every caster leaves the still set (those still moving stay watched).</summary>
    public void BeginStill()
    {
        int i = 0;
        while (i < _count)
        {
            if (_entries[i].Still)
            {
                Forget(i);
                continue;
            }
            i++;
        }
        StillCount = 0;
    }

    /// <summary>
    /// Whether <paramref name="r"/> goes into the still map being drawn: it does unless it moved within the
    /// last <see cref="StillFrames"/> frames or has a mesh that changes by itself. One that does joins the still set.
    /// </summary>
    public bool TryAddStill(MeshRenderer r, in Matrix4x4 world, long frame)
    {
        if (r.Mesh is { IsDynamic: true })
        {
            return false;
        }
        if (_slots.TryGetValue(r, out int i))
        {
            ref var e = ref _entries[i];
            if (e.Still)
            {
                return true;
            }
            if (frame - e.Changed < StillFrames)
            {
                return false;
            }
            e.Still = true;
            StillCount++;
            return true;
        }
        i = Add(r);
        ref var n = ref _entries[i];
        Remember(ref n, r, world, long.MinValue / 2);
        n.Seen = frame;
        n.Still = true;
        StillCount++;
        return true;
    }

    /// <summary>Takes back a caster just added by <see cref="TryAddStill"/> that could not be drawn after all (its mesh is not on the GPU).</summary>
    public void Withdraw(MeshRenderer r)
    {
        if (_slots.TryGetValue(r, out int i) && _entries[i].Still)
        {
            Forget(i);
            StillCount--;
        }
    }

    private static void Remember(ref Entry e, MeshRenderer r, in Matrix4x4 world, long frame)
    {
        e.Renderer = r;
        e.Mesh = r.Mesh;
        e.Version = r.Mesh?.Version ?? 0;
        e.Material = r.Material;
        e.DoubleSided = r.Material?.DoubleSided ?? false;
        e.World = world;
        e.Changed = frame;
    }

    private int Add(MeshRenderer r)
    {
        if (_count == _entries.Length)
        {
            Array.Resize(ref _entries, _entries.Length * 2);
        }
        int i = _count++;
        _entries[i] = new Entry { Renderer = r };
        _slots[r] = i;
        return i;
    }

    private void Forget(int i)
    {
        _slots.Remove(_entries[i].Renderer);
        int last = --_count;
        if (i != last)
        {
            _entries[i] = _entries[last];
            _slots[_entries[i].Renderer] = i;
        }
        _entries[last] = default;
    }
}
