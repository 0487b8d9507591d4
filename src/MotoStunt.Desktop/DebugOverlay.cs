using System.Globalization;
using System.Numerics;
using System.Text.Unicode;
using MotoStunt.Desktop.Rendering;
using MotoStunt.Desktop.UI;
using MotoStunt.Engine;
using R = Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace MotoStunt.Desktop;

/// <summary>
/// F3: the frame's figures in a panel on the left edge, below the HUD's top row and above its bottom
/// controls, scaled with the window height: the mean frame time (and worst) of the last second, the real
/// frame rate (pacing and waits included), the time of each phase of the frame, draw calls, triangles,
/// draw calls per pass, meshes drawn, particles, quality and scene. Its text is rewritten in place four times a second, only
/// while shown, and allocates nothing. F4: the physics world's debug shapes.
/// </summary>
internal sealed class DebugOverlay
{
    private readonly EngineContext _ctx;
    private readonly Fonts _fonts;
    private readonly float[] _ms = new float[60];
    private readonly byte[] _text = new byte[1024];
    private int _n;
    private double _fps;
    private double _nextText;

    public DebugOverlay(EngineContext ctx, Fonts fonts)
    {
        _ctx = ctx;
        _fonts = fonts;
        _text[0] = 0;
    }

    public bool ShowFigures { get; set; }

    public bool ShowPhysics { get; set; }

    /// <summary>One frame: its work in milliseconds and the real frame rate as the host measures it.</summary>
    public void AddFrame(double ms, double fps)
    {
        _ms[_n % _ms.Length] = (float)ms;
        _n++;
        _fps = fps;
    }

    /// <summary>World-space debug drawing (inside no 3D mode: it opens its own).</summary>
    public void DrawWorld(SceneRenderer renderer)
    {
        if (!ShowPhysics)
        {
            _ctx.Physics.DebugEnabled = false;
            return;
        }
        PhysicsDebugDraw.Draw(_ctx, renderer);
        GizmoDebugDraw.Draw(_ctx, renderer);
    }

    public void DrawScreen(int width, int height, SceneRenderer renderer, FrameProfile profile)
    {
        if (!ShowFigures)
        {
            return;
        }
        double now = _ctx.Clock.RealtimeSinceStartup;
        if (now >= _nextText)
        {
            _nextText = now + 0.25;
            WriteText(width, height, renderer, profile);
        }
        var box = Place(width, height);
        float size = 17f * box.Scale;
        RL.DrawRectangleRounded(new R.Rectangle(box.X, box.Y, box.Width, box.Height), 0.06f, 8, new R.Color(10, 14, 22, 200));
        _fonts.Draw(_text, new Vector2(box.X + 10f * box.Scale, box.Y + 8f * box.Scale), size, false, new R.Color(230, 240, 255, 255));
    }

    /// <summary>
    /// Where the panel goes in a window of <paramref name="width"/> × <paramref name="height"/>: on the left,
    /// from 12 % of the height down (clear of the HUD's top row), at most 300 × 240 units of a 720-pixel-high
    /// window, never wider than 40 % of the window.
    /// </summary>
    public static (float X, float Y, float Width, float Height, float Scale) Place(int width, int height)
    {
        float scale = Math.Clamp(height / 720f, 0.5f, 3f);
        scale = MathF.Min(scale, width * 0.4f / 300f);
        return (12f * scale, height * 0.12f, 300f * scale, 240f * scale, scale);
    }

    private void WriteText(int width, int height, SceneRenderer renderer, FrameProfile profile)
    {
        int count = Math.Min(_n, _ms.Length);
        float sum = 0f, max = 0f;
        for (int i = 0; i < count; i++)
        {
            sum += _ms[i];
            max = MathF.Max(max, _ms[i]);
        }
        float avg = count > 0 ? sum / count : 0f;
        var q = _ctx.Rendering.Quality;
        int particles = 0;
        for (int i = 0; i < _ctx.Rendering.Emitters.Count; i++)
        {
            particles += _ctx.Rendering.Emitters[i].ParticleCount;
        }
        var inv = CultureInfo.InvariantCulture;
        var span = _text.AsSpan(0, _text.Length - 1);
        Utf8.TryWrite(span, inv, $"{avg:0.0} ms (max {max:0.0})  {_fps:0} fps\nlogic {profile.RecentMs(ProfilePhase.GameLogic):0.00}  physics {profile.RecentMs(ProfilePhase.Physics):0.00}\nanimation {profile.RecentMs(ProfilePhase.Animation):0.00}  scene {profile.RecentMs(ProfilePhase.SceneRender):0.00}\nui layout {profile.RecentMs(ProfilePhase.UiLayout):0.00}  paint {profile.RecentMs(ProfilePhase.UiPaint):0.00}\npresent {profile.RecentMs(ProfilePhase.Present):0.00} ms\n{renderer.DrawCalls} calls  {renderer.Triangles / 1000.0:0.0}k triangles\nshadow {renderer.PassDrawCalls(RenderPass.Shadow)}  opaque {renderer.PassDrawCalls(RenderPass.Opaque)}  sky {renderer.PassDrawCalls(RenderPass.Sky)}  glass {renderer.PassDrawCalls(RenderPass.Transparent)}\nparticles {renderer.PassDrawCalls(RenderPass.Particles)}  post {renderer.PassDrawCalls(RenderPass.Post)}  composite {renderer.PassDrawCalls(RenderPass.Composite)}\n{renderer.VisibleRenderers}/{_ctx.Rendering.Renderers.Count} meshes  {particles} particles\nquality {q.Level} {q.Name}  {width}x{height}\n{_ctx.Scenes.ActiveName}", out int written);
        _text[written] = 0;
    }
}
