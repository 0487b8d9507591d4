using MotoStunt.Engine;

namespace MotoStunt.Desktop.Rendering;

/// <summary>
/// The named passes of a desktop frame, in the order they run: the sun's shadow map, the opaque world, the
/// sky (on the far plane, behind what was drawn), transparent meshes far to near, particles, then the picture
/// goes to the window either through the post effects (<see cref="PostEffects"/>: bloom and motion blur, which
/// draw it there themselves) or through the composite (scaled up, smoothed, sharpened); then the UI and the
/// debug overlay at the window's full size.
/// </summary>
internal enum RenderPass
{
    Shadow,
    Opaque,
    Sky,
    Transparent,
    Particles,
    Post,
    Composite,
    Ui,
    Overlay,
}

/// <summary>
/// How a frame is drawn at a quality: the 3D picture's share of the window, whether it goes through an
/// offscreen picture, edge smoothing and sharpening in the composite, and the sun's shadow map. Pure: the
/// renderer follows it, tests check it.
/// </summary>
internal readonly record struct FramePlan(float Scale, bool Offscreen, bool EdgeSmoothing, float Sharpen, bool Shadows, int ShadowSize, float ShadowRange, bool WideShadowFilter)
{
    /// <summary>Below this share of the window the bilinear scale-up already softens edges: no smoothing pass is paid for.</summary>
    public const float SmoothingMinScale = 0.7f;

    /// <summary>
    /// The plan for <paramref name="q"/>: the resolution share the quality asks for; edge smoothing where the
    /// window has no multisampling and the picture is not so small that its scale-up blurs the edges anyway;
    /// sharpening of a scaled-up picture; a 1024 shadow map over 45 m at shadow detail 1 and a 2048 one over
    /// 70 m with the wide filter at detail 2.
    /// </summary>
    public static FramePlan For(QualitySettings q, bool windowMultisampled, bool postPasses)
    {
        float scale = Math.Clamp(q.ResolutionScale, 0.25f, 1f);
        bool upscaled = scale < 0.999f;
        bool smoothing = !windowMultisampled && scale >= SmoothingMinScale;
        return new FramePlan(
            Scale: scale,
            Offscreen: upscaled || smoothing || postPasses,
            EdgeSmoothing: smoothing,
            Sharpen: upscaled && smoothing ? 0.45f : 0f,
            Shadows: q.ShadowDetail >= 1,
            ShadowSize: q.ShadowDetail >= 2 ? 2048 : 1024,
            ShadowRange: q.ShadowDetail >= 2 ? 70f : 45f,
            WideShadowFilter: q.ShadowDetail >= 2);
    }
}
