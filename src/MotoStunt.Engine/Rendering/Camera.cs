using System.Numerics;

namespace MotoStunt.Engine;

/// <summary>A half-line from <see cref="Origin"/> along the unit <see cref="Direction"/>.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    /// <summary>The point <paramref name="distance"/> along the ray.</summary>
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>A part of the window in 0..1 units from the top-left corner (a camera's viewport).</summary>
public readonly record struct ViewportRect(float X, float Y, float Width, float Height)
{
    /// <summary>The whole window.</summary>
    public static readonly ViewportRect Full = new(0, 0, 1, 1);

    /// <summary>Whether it covers the whole window.</summary>
    public bool IsFull => X <= 0f && Y <= 0f && Width >= 1f && Height >= 1f;
}

/// <summary>
/// A view into the world from its object's pose, looking along the object's forward (+Z) with its up (+Y).
/// The main camera is the enabled one with the highest <see cref="Depth"/>; cameras with a smaller viewport
/// (a rear-view mirror) are drawn after it, in depth order. Screen points are window pixels from the top-left.
/// </summary>
public sealed class Camera : Component, IRegistered
{
    int IRegistered.RegistryIndex { get; set; } = -1;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    /// <summary>The nearest distance drawn, in metres.</summary>
    public float Near { get; set; } = 0.1f;

    /// <summary>The farthest distance drawn, in metres.</summary>
    public float Far { get; set; } = 1000f;

    /// <summary>Drawing order: higher is drawn later and wins the main-camera choice.</summary>
    public float Depth { get; set; }

    /// <summary>Bit mask of the object layers this camera draws (bit n = layer n); all by default.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>Where on the window this camera draws.</summary>
    public ViewportRect Viewport { get; set; } = ViewportRect.Full;

    /// <summary>Just before this camera draws (switch fog off for it, say).</summary>
    public event Action<Camera>? BeforeRender;

    /// <summary>Just after this camera has drawn (put back what <see cref="BeforeRender"/> changed).</summary>
    public event Action<Camera>? AfterRender;

    private bool _hookFailed;

    /// <summary>Called by the renderer before drawing with this camera. A failing handler is logged (once) and never stops the frame.</summary>
    public void RaiseBeforeRender() => Raise(BeforeRender, "before-render");

    /// <summary>Called by the renderer after drawing with this camera.</summary>
    public void RaiseAfterRender() => Raise(AfterRender, "after-render");

    private void Raise(Action<Camera>? handlers, string what)
    {
        if (handlers == null)
        {
            return;
        }
        try
        {
            handlers(this);
        }
        catch (Exception e)
        {
            if (!_hookFailed)
            {
                _hookFailed = true;
                OwnerOrNull?.Context?.Log.Error($"Camera '{OwnerOrNull?.Name}' {what} hook failed: {e.Message}");
            }
        }
    }

    /// <summary>Width / height of this camera's viewport on the current screen.</summary>
    public float Aspect
    {
        get
        {
            var s = OwnerOrNull?.Context?.Rendering.ScreenSize ?? new Vector2(1280, 720);
            float w = s.X * Viewport.Width, h = s.Y * Viewport.Height;
            return h > 0f ? w / h : 16f / 9f;
        }
    }

    /// <summary>Whether <paramref name="layer"/> is in <see cref="CullingMask"/>.</summary>
    public bool DrawsLayer(int layer) => layer < 0 || layer > 31 || (CullingMask & (1 << layer)) != 0;

    /// <summary>The ray from the camera through a screen point (pixels from the top-left of <paramref name="screenSize"/>).</summary>
    public Ray ScreenPointToRay(Vector2 screenPoint, Vector2 screenSize)
    {
        var vp = Viewport;
        float vx = (screenPoint.X - vp.X * screenSize.X) / MathF.Max(1f, vp.Width * screenSize.X);
        float vy = (screenPoint.Y - vp.Y * screenSize.Y) / MathF.Max(1f, vp.Height * screenSize.Y);
        float tanHalf = MathF.Tan(FieldOfView * 0.5f * MathX.Deg2Rad);
        float aspect = vp.Height * screenSize.Y > 0 ? vp.Width * screenSize.X / (vp.Height * screenSize.Y) : 16f / 9f;
        float nx = vx * 2f - 1f, ny = 1f - vy * 2f;
        var rot = Transform.Rotation;
        var dir = Vector3.Transform(new Vector3(nx * tanHalf * aspect, ny * tanHalf, 1f), rot);
        return new Ray(Transform.Position, Vector3.Normalize(dir));
    }

    /// <summary>The ray through a screen point of the current screen size.</summary>
    public Ray ScreenPointToRay(Vector2 screenPoint) => ScreenPointToRay(screenPoint, Context.Rendering.ScreenSize);

    /// <summary>
    /// Where a world point lands on a screen of <paramref name="screenSize"/>: x and y in pixels from the
    /// top-left, z the distance in front of the camera (negative behind it, where x and y mean nothing).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world, Vector2 screenSize)
    {
        var local = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        var vp = Viewport;
        float w = vp.Width * screenSize.X, h = vp.Height * screenSize.Y;
        float tanHalf = MathF.Tan(FieldOfView * 0.5f * MathX.Deg2Rad);
        float aspect = h > 0 ? w / h : 16f / 9f;
        float z = local.Z;
        float safeZ = MathF.Abs(z) < 1e-6f ? 1e-6f : z;
        float nx = local.X / (safeZ * tanHalf * aspect);
        float ny = local.Y / (safeZ * tanHalf);
        return new Vector3(vp.X * screenSize.X + (nx + 1f) * 0.5f * w, vp.Y * screenSize.Y + (1f - ny) * 0.5f * h, z);
    }

    /// <summary>Where a world point lands on the current screen.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world) => WorldToScreenPoint(world, Context.Rendering.ScreenSize);

    /// <summary>
    /// Whether a sphere is at least partly inside the view volume (what the renderer culls with).
    /// <paramref name="aspect"/> is the viewport's width / height.
    /// </summary>
    public bool SphereInView(Vector3 center, float radius, float aspect)
    {
        var local = Vector3.Transform(center - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        if (local.Z + radius < Near || local.Z - radius > Far)
        {
            return false;
        }
        float tanV = MathF.Tan(FieldOfView * 0.5f * MathX.Deg2Rad);
        float tanH = tanV * aspect;
        // Distance from each side plane through the apex; the planes' normals point out of the volume.
        float invV = 1f / MathF.Sqrt(1f + tanV * tanV);
        float invH = 1f / MathF.Sqrt(1f + tanH * tanH);
        if ((local.Y - local.Z * tanV) * invV > radius || (-local.Y - local.Z * tanV) * invV > radius)
        {
            return false;
        }
        return !((local.X - local.Z * tanH) * invH > radius || (-local.X - local.Z * tanH) * invH > radius);
    }

    /// <summary>Is drawn through from now on.</summary>
    protected internal override void OnEnabled() => Context.Rendering.CameraList.Add(this);

    /// <summary>Is no longer drawn through.</summary>
    protected internal override void OnDisabled() => OwnerOrNull?.Context?.Rendering.CameraList.Remove(this);

    /// <summary>Is no longer drawn through.</summary>
    protected internal override void OnDestroyed() => OwnerOrNull?.Context?.Rendering.CameraList.Remove(this);
}
