using System.Numerics;
using MotoStunt.Desktop.Rendering;
using MotoStunt.Desktop.UI;
using MotoStunt.Engine;
using R = Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace MotoStunt.Desktop;

/// <summary>
/// F3: frame time, frame rate, draw calls, triangles and quality in a corner panel (its text is rebuilt four
/// times a second, only while shown). F4: the physics world's debug shapes, when the physics layer offers them.
/// </summary>
internal sealed class DebugOverlay
{
    private readonly EngineContext _ctx;
    private readonly Fonts _fonts;
    private readonly float[] _ms = new float[60];
    private int _n;
    private double _nextText;
    private byte[] _text = new byte[] { 0 };

    public DebugOverlay(EngineContext ctx, Fonts fonts)
    {
        _ctx = ctx;
        _fonts = fonts;
    }

    public bool ShowFigures { get; set; }

    public bool ShowPhysics { get; set; }

    public void AddFrame(double ms, int drawCalls)
    {
        _ms[_n % _ms.Length] = (float)ms;
        _n++;
        _ = drawCalls;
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

    public void DrawScreen(int width, int height, SceneRenderer renderer)
    {
        if (!ShowFigures)
        {
            return;
        }
        double now = _ctx.Clock.RealtimeSinceStartup;
        if (now >= _nextText)
        {
            _nextText = now + 0.25;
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
            string s = $"{avg:0.0} ms (max {max:0.0})  {RL.GetFPS()} fps\n{renderer.DrawCalls} draw calls  {renderer.Triangles / 1000.0:0.0}k triangles\n{renderer.VisibleRenderers}/{_ctx.Rendering.Renderers.Count} meshes  {particles} particles\nquality {q.Level} {q.Name}  {width}x{height}  {_ctx.Scenes.ActiveName}";
            _text = System.Text.Encoding.UTF8.GetBytes(s + "\0");
        }
        // Bottom right, clear of the game's usual top bars.
        var panel = new R.Rectangle(width - 450, height - 138, 430, 118);
        RL.DrawRectangleRounded(panel, 0.15f, 8, new R.Color(10, 14, 22, 210));
        _fonts.Draw(_text, new Vector2(panel.X + 12, panel.Y + 8), 20f, false, new R.Color(230, 240, 255, 255));
    }
}
