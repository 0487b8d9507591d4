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
internal readonly record struct FramePlan(float Scale, bool Offscreen, bool EdgeSmoothing, float Sharpen, bool Shadows, int ShadowSize, float ShadowRange, bool WideShadowFilter, bool OpaqueInParts)
{
    /// <summary>Below this share of the window the bilinear scale-up already softens edges: no smoothing pass is paid for.</summary>
    public const float SmoothingMinScale = 0.7f;

    /// <summary>The applied level from which a full-size picture is smoothed too (below it, one goes straight to the window).</summary>
    public const int SmoothFullSizeFromLevel = 2;

    /// <summary>
    /// The plan for <paramref name="q"/>: the resolution share the quality asks for; edge smoothing where the
    /// window has no multisampling and the picture is not so small that its scale-up blurs the edges anyway,
    /// for a full-size picture only from <see cref="SmoothFullSizeFromLevel"/> (below it, a full-size picture
    /// without post passes is drawn straight into the window: on a software GL a composite cannot start before
    /// the whole picture is rasterised, and that wait costs a medium frame more than the smoothing gives it);
    /// sharpening of a scaled-up picture; a 1024 shadow map over 45 m at shadow detail 1 and a 2048 one over
    /// 70 m with the wide filter at detail 2; the opaque pass sent in parts (see
    /// <see cref="SceneRenderer.FlushEveryTriangles"/>) below level 2, where the rasteriser shades a part faster
    /// than the next one is set up (at level 2 its pixels cost more than the set-up, so there is nothing to
    /// overlap and each part only adds a reload of the target: measured slower).
    /// </summary>
    public static FramePlan For(QualitySettings q, bool windowMultisampled, bool postPasses)
    {
        float scale = Math.Clamp(q.ResolutionScale, 0.25f, 1f);
        bool upscaled = scale < 0.999f;
        bool composited = upscaled || postPasses || q.AppliedExpensiveLevel >= SmoothFullSizeFromLevel;
        bool smoothing = composited && !windowMultisampled && scale >= SmoothingMinScale;
        return new FramePlan(
            Scale: scale,
            Offscreen: upscaled || smoothing || postPasses,
            EdgeSmoothing: smoothing,
            Sharpen: upscaled && smoothing ? 0.45f : 0f,
            Shadows: q.ShadowDetail >= 1,
            ShadowSize: q.ShadowDetail >= 2 ? 2048 : 1024,
            ShadowRange: q.ShadowDetail >= 2 ? 70f : 45f,
            WideShadowFilter: q.ShadowDetail >= 2,
            OpaqueInParts: q.Level < 2);
    }
}
