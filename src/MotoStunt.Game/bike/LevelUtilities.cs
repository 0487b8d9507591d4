using System.Numerics;
using MotoStunt.Engine;

namespace MotoStunt.Game.Bike;

/// <summary>
/// On a camera: turns the scene's fog to <see cref="AllowFog"/> just before the camera draws and back to what
/// it was just after (a map or mirror camera that should see through the haze).
/// </summary>
public sealed class NoFogOnCamera : Component
{
    public bool AllowFog;

    /// <summary>The scene's fog flag as it was before this camera drew.</summary>
    public bool FogOn;

    private Camera? _camera;
    private Action<Camera>? _before;
    private Action<Camera>? _after;

    protected override void OnEnabled()
    {
        _camera = GetComponent<Camera>();
        if (_camera == null)
        {
            return;
        }
        _before ??= OnPreRender;
        _after ??= OnPostRender;
        _camera.BeforeRender += _before;
        _camera.AfterRender += _after;
    }

    protected override void OnDisabled()
    {
        if (_camera != null)
        {
            _camera.BeforeRender -= _before;
            _camera.AfterRender -= _after;
        }
    }

    private void OnPreRender(Camera _)
    {
        var settings = Context.Rendering.Settings;
        FogOn = settings.FogEnabled;
        settings.FogEnabled = AllowFog;
    }

    private void OnPostRender(Camera _) => Context.Rendering.Settings.FogEnabled = FogOn;
}

/// <summary>Kept for the level objects that carry it; it does nothing.</summary>
public sealed class PEDestoryTimed : Component
{
}

/// <summary>
/// An editing aid: <see cref="Rename"/> names the object's children from <see cref="Name"/>, putting each
/// child's 1-based index, padded with leading zeros to <see cref="digits"/> places, in place of "%d".
/// </summary>
public sealed class ChildRenaming : Component
{
    public new string Name = "Level-%d";

    /// <summary>The index is written with at least this many digits (0 or 1: no padding).</summary>
    public int digits;

    /// <summary>Renames the children in order.</summary>
    public void Rename()
    {
        var children = Owner.Children;
        for (int i = 0; i < children.Count; i++)
        {
            children[i].Name = NameFor(Name, i + 1, digits);
        }
    }

    /// <summary>The name of the child at 1-based <paramref name="index"/>.</summary>
    public static string NameFor(string pattern, int index, int digits) =>
        pattern.Replace("%d", index.ToString(new string('0', Math.Max(1, digits)), System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
}

/// <summary>An editing marker drawn in the debug view: a short ray along its forward axis and a cube of <see cref="GSize"/>.</summary>
public sealed class GizmoObject : Component
{
    public Color GColor = Color.White;
    public float GSize = 1f;
}

/// <summary>A rear-view aid: each frame it looks along its own local position minus the target's, plus <see cref="position"/>.</summary>
public sealed class RearLookAt : Component
{
    public Transform? target;
    public Vector3 position;

    protected override void OnFrame()
    {
        if (target == null)
        {
            return;
        }
        var dir = Transform.LocalPosition - target.LocalPosition + position;
        if (dir.LengthSquared() > 1e-10f)
        {
            Transform.LocalRotation = MathX.LookRotation(dir, Vector3.UnitY);
        }
    }
}

/// <summary>For a scene with several bikes: makes one of them the ridden one and points the camera rig at it.</summary>
public sealed class BikeSwitch : Component
{
    public Transform[] Bikes = [];

    /// <summary>The camera rig (it carries the <see cref="BikeCamera"/>).</summary>
    public Transform? MyCamera;

    /// <summary>Bike <paramref name="current"/> is ridden from now on; every other bike's controls go off.</summary>
    public void CurrentBikeActive(int current)
    {
        var cam = MyCamera?.Owner.GetComponent<BikeCamera>();
        for (int i = 0; i < Bikes.Length; i++)
        {
            var control = Bikes[i]?.Owner.GetComponent<BikeControl>();
            if (i == current)
            {
                if (cam != null)
                {
                    cam.target = Bikes[i];
                    cam.Switch = 0;
                    if (control != null)
                    {
                        cam.cameraSwitchView = control.bikeSetting.cameraSwitchView;
                        cam.BikerMan = control.bikeSetting.bikerMan;
                    }
                }
                if (control != null)
                {
                    control.activeControl = true;
                }
            }
            else if (control != null)
            {
                control.activeControl = false;
            }
        }
    }
}

/// <summary>
/// Scrolls a mesh's texture along x or y at <see cref="Speed"/> × elapsed game time (water, a conveyor, a
/// flag). The texture coordinates of the mesh are shifted in place, so the material and its shader stay the
/// same; the mesh is marked dynamic and re-sent only when the offset moved.
/// </summary>
public sealed class MoveMaterials : Component
{
    public float Speed = 0.1f;

    /// <summary>Scroll along y instead of x.</summary>
    public bool alongY;

    /// <summary>The mesh whose texture moves (by default the one on this object's renderer).</summary>
    public Mesh? mesh;

    private Vector2[]? _base;
    private float _offset;

    protected override void OnStart()
    {
        mesh ??= GetComponent<MeshRenderer>()?.Mesh;
        if (mesh?.UVs == null)
        {
            Context.Log.Warning($"'{Owner.Name}' has no textured mesh to scroll.");
            Enabled = false;
            return;
        }
        mesh.IsDynamic = true;
        _base = (Vector2[])mesh.UVs.Clone();
    }

    protected override void OnFrame()
    {
        float dt = Context.Clock.FrameDeltaTime;
        if (dt <= 0f || mesh?.UVs == null || _base == null || mesh.UVs.Length != _base.Length)
        {
            return;
        }
        // Kept in one period so the coordinates stay precise however long the level runs.
        _offset = MathX.Repeat(_offset + Speed * dt, 1f);
        var shift = alongY ? new Vector2(0f, _offset) : new Vector2(_offset, 0f);
        var uvs = mesh.UVs;
        for (int i = 0; i < uvs.Length; i++)
        {
            uvs[i] = _base[i] + shift;
        }
        mesh.MarkChanged();
    }

    /// <summary>The current offset (0–1).</summary>
    public float Offset => _offset;
}
