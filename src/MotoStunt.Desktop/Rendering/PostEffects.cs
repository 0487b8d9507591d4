using System.Numerics;
using MotoStunt.Engine;
using MotoStunt.Game.Bike;
using R = Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace MotoStunt.Desktop.Rendering;

/// <summary>
/// The ride camera's full-screen effects, applied while the 3D picture is copied to the window: bloom (the
/// bright parts, blurred at quarter size and added back) and camera motion blur (each pixel smeared towards
/// where it was in the previous frame's view, the picture taken as lying at one distance). Which are drawn is
/// the camera's <see cref="MobileBloom"/> and <see cref="FastMotionBlur"/> components' choice (quality 2 and
/// the settings' switches). Their result reaches the window through <see cref="PostSmoothing"/>, so edges stay
/// smooth. Targets are made once per size; nothing is allocated per frame.
/// </summary>
internal sealed class PostEffects : IDisposable
{
    private const string BrightFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 texel;
        uniform float fadeAmount;
        out vec4 finalColor;
        void main()
        {
            // Four taps: a box-filtered quarter-size copy, so thin highlights do not flicker.
            vec3 c = texture(texture0, fragTexCoord + vec2(-1.0, -1.0) * texel).rgb
                   + texture(texture0, fragTexCoord + vec2(1.0, -1.0) * texel).rgb
                   + texture(texture0, fragTexCoord + vec2(-1.0, 1.0) * texel).rgb
                   + texture(texture0, fragTexCoord + vec2(1.0, 1.0) * texel).rgb;
            c *= 0.25;
            // Only what is brighter than the threshold glows: white paint, lamps, the sun's haze, emissive lenses.
            float l = dot(c, vec3(0.2126, 0.7152, 0.0722));
            float k = max(l - fadeAmount, 0.0) / max(1.0 - fadeAmount, 0.001);
            finalColor = vec4(c * k * k, 1.0);
        }
        """;

    private const string BlurFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 step;
        out vec4 finalColor;
        void main()
        {
            vec3 c = texture(texture0, fragTexCoord).rgb * 0.227;
            c += (texture(texture0, fragTexCoord + step * 1.385).rgb + texture(texture0, fragTexCoord - step * 1.385).rgb) * 0.316;
            c += (texture(texture0, fragTexCoord + step * 3.231).rgb + texture(texture0, fragTexCoord - step * 3.231).rgb) * 0.070;
            finalColor = vec4(c, 1.0);
        }
        """;

    private const string CompositeFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform sampler2D bloomTex;
        uniform float bloomAmount;
        uniform float blurOn;
        uniform float blurStrength;
        uniform float blurDistance;
        uniform vec2 tanHalf;
        uniform vec2 prevTanHalf;
        uniform vec3 toPrevX;
        uniform vec3 toPrevY;
        uniform vec3 toPrevZ;
        uniform vec3 toPrevT;
        out vec4 finalColor;
        void main()
        {
            vec2 uv = fragTexCoord;
            vec3 c = texture(texture0, uv).rgb;
            if (blurOn > 0.5)
            {
                // The pixel as a point blurDistance ahead, carried into the previous frame's view.
                vec2 ndc = uv * 2.0 - 1.0;
                vec3 p = vec3(ndc * tanHalf, 1.0) * blurDistance;
                vec3 q = toPrevX * p.x + toPrevY * p.y + toPrevZ * p.z + toPrevT;
                vec2 prevUv = uv;
                if (q.z > 0.05)
                {
                    prevUv = (q.xy / (q.z * prevTanHalf)) * 0.5 + 0.5;
                }
                vec2 d = (uv - prevUv) * blurStrength;
                float len = length(d);
                if (len > 0.035)
                {
                    d *= 0.035 / len;
                }
                vec3 acc = c;
                for (int i = 1; i < 6; i++)
                {
                    acc += texture(texture0, uv - d * (float(i) / 5.0)).rgb;
                }
                c = acc / 6.0;
            }
            c += texture(bloomTex, uv).rgb * bloomAmount;
            finalColor = vec4(c, 1.0);
        }
        """;

    private R.Shader _bright;
    private R.Shader _blur;
    private R.Shader _composite;
    private readonly int _brightTexel;
    private readonly int _brightFade;
    private readonly int _blurStep;
    private readonly int _bloomTex;
    private readonly int _bloomAmount;
    private readonly int _blurOn;
    private readonly int _blurStrength;
    private readonly int _blurDistance;
    private readonly int _tanHalf;
    private readonly int _prevTanHalf;
    private readonly int _toPrevX;
    private readonly int _toPrevY;
    private readonly int _toPrevZ;
    private readonly int _toPrevT;
    private R.RenderTexture2D _a;
    private R.RenderTexture2D _b;
    private R.RenderTexture2D _black;
    private readonly PostSmoothing _smoothing = new();

    private Camera? _lastCamera;
    private Vector3 _prevPos;
    private Quaternion _prevRot = Quaternion.Identity;
    private float _prevFov;

    public PostEffects()
    {
        _bright = RL.LoadShaderFromMemory(Shaders.ScreenVertex, BrightFragment);
        _blur = RL.LoadShaderFromMemory(Shaders.ScreenVertex, BlurFragment);
        _composite = RL.LoadShaderFromMemory(Shaders.ScreenVertex, CompositeFragment);
        Ready = RL.IsShaderValid(_bright) && RL.IsShaderValid(_blur) && RL.IsShaderValid(_composite);
        _brightTexel = RL.GetShaderLocation(_bright, "texel");
        _brightFade = RL.GetShaderLocation(_bright, "fadeAmount");
        _blurStep = RL.GetShaderLocation(_blur, "step");
        _bloomTex = RL.GetShaderLocation(_composite, "bloomTex");
        _bloomAmount = RL.GetShaderLocation(_composite, "bloomAmount");
        _blurOn = RL.GetShaderLocation(_composite, "blurOn");
        _blurStrength = RL.GetShaderLocation(_composite, "blurStrength");
        _blurDistance = RL.GetShaderLocation(_composite, "blurDistance");
        _tanHalf = RL.GetShaderLocation(_composite, "tanHalf");
        _prevTanHalf = RL.GetShaderLocation(_composite, "prevTanHalf");
        _toPrevX = RL.GetShaderLocation(_composite, "toPrevX");
        _toPrevY = RL.GetShaderLocation(_composite, "toPrevY");
        _toPrevZ = RL.GetShaderLocation(_composite, "toPrevZ");
        _toPrevT = RL.GetShaderLocation(_composite, "toPrevT");
    }

    /// <summary>The effect programs compiled.</summary>
    public bool Ready { get; }

    /// <summary>Full-screen passes drawn in the last frame (for the draw-call figures).</summary>
    public int Passes { get; private set; }

    /// <summary>Whether <paramref name="cam"/> draws any effect now.</summary>
    public bool Wants(Camera cam)
    {
        if (!Ready)
        {
            return false;
        }
        var o = cam.Owner;
        return (o.GetComponent<MobileBloom>()?.IsDrawn ?? false) || (o.GetComponent<FastMotionBlur>()?.IsDrawn ?? false);
    }

    /// <summary>
    /// Draws <paramref name="scene"/> (a render target of <paramref name="sw"/> × <paramref name="sh"/>, the view of
    /// <paramref name="cam"/>) over the window's <paramref name="width"/> × <paramref name="height"/> with the effects on.
    /// </summary>
    public void Present(R.Texture2D scene, int sw, int sh, int width, int height, Camera cam)
    {
        Passes = 0;
        var bloom = cam.Owner.GetComponent<MobileBloom>();
        var blur = cam.Owner.GetComponent<FastMotionBlur>();
        bool bloomOn = bloom != null && bloom.IsDrawn;
        bool blurOn = blur != null && blur.IsDrawn;
        int qw = Math.Max(8, sw / 4), qh = Math.Max(8, sh / 4);
        R.Texture2D glow;
        if (bloomOn)
        {
            Target(ref _a, qw, qh);
            Target(ref _b, qw, qh);
            RL.BeginTextureMode(_a);
            RL.SetShaderValue(_bright, _brightTexel, new Vector2(1f / sw, 1f / sh), R.ShaderUniformDataType.Vec2);
            RL.SetShaderValue(_bright, _brightFade, MathX.Clamp(bloom!.FadeAmount, 0f, 0.98f), R.ShaderUniformDataType.Float);
            Blit(_bright, scene, sw, sh, qw, qh);
            RL.EndTextureMode();
            float spread = MathF.Max(0f, bloom.BlurAmount);
            RL.BeginTextureMode(_b);
            RL.SetShaderValue(_blur, _blurStep, new Vector2(spread / qw, 0f), R.ShaderUniformDataType.Vec2);
            Blit(_blur, _a.Texture, qw, qh, qw, qh);
            RL.EndTextureMode();
            RL.BeginTextureMode(_a);
            RL.SetShaderValue(_blur, _blurStep, new Vector2(0f, spread / qh), R.ShaderUniformDataType.Vec2);
            Blit(_blur, _b.Texture, qw, qh, qw, qh);
            RL.EndTextureMode();
            glow = _a.Texture;
        }
        else
        {
            if (_black.Id == 0)
            {
                _black = RL.LoadRenderTexture(8, 8);
                RL.BeginTextureMode(_black);
                RL.ClearBackground(R.Color.Black);
                RL.EndTextureMode();
            }
            glow = _black.Texture;
        }

        // The camera's move since the previous frame, as the current view's axes seen from the previous view.
        var t = cam.Transform;
        var pos = t.Position;
        var rot = t.Rotation;
        float aspect = sw / MathF.Max(1f, sh);
        float tan = MathF.Tan(cam.FieldOfView * 0.5f * MathX.Deg2Rad);
        if (!ReferenceEquals(_lastCamera, cam))
        {
            _lastCamera = cam;
            _prevPos = pos;
            _prevRot = rot;
            _prevFov = cam.FieldOfView;
        }
        float prevTan = MathF.Tan(_prevFov * 0.5f * MathX.Deg2Rad);
        var inv = Quaternion.Conjugate(_prevRot);
        var toPrevX = Vector3.Transform(Vector3.Transform(Vector3.UnitX, rot), inv);
        var toPrevY = Vector3.Transform(Vector3.Transform(Vector3.UnitY, rot), inv);
        var toPrevZ = Vector3.Transform(Vector3.Transform(Vector3.UnitZ, rot), inv);
        var toPrevT = Vector3.Transform(pos - _prevPos, inv);
        _prevPos = pos;
        _prevRot = rot;
        _prevFov = cam.FieldOfView;

        var s = _composite;
        RL.SetShaderValue(s, _bloomAmount, bloomOn ? MathF.Max(0f, bloom!.BloomAmount) : 0f, R.ShaderUniformDataType.Float);
        RL.SetShaderValue(s, _blurOn, blurOn ? 1f : 0f, R.ShaderUniformDataType.Float);
        // The smear shows the motion of 1/60 s whatever the frame rate, so a slow frame does not smear more.
        float dt = cam.Context.Clock.UnscaledDeltaTime;
        float shutter = dt > 1e-4f ? MathX.Clamp((1f / 60f) / dt, 0f, 1f) : 1f;
        RL.SetShaderValue(s, _blurStrength, blurOn ? MathX.Clamp01(blur!.Strength) * shutter : 0f, R.ShaderUniformDataType.Float);
        RL.SetShaderValue(s, _blurDistance, blurOn ? MathF.Max(0.5f, blur!.Distance) : 10f, R.ShaderUniformDataType.Float);
        RL.SetShaderValue(s, _tanHalf, new Vector2(tan * aspect, tan), R.ShaderUniformDataType.Vec2);
        RL.SetShaderValue(s, _prevTanHalf, new Vector2(prevTan * aspect, prevTan), R.ShaderUniformDataType.Vec2);
        RL.SetShaderValue(s, _toPrevX, toPrevX, R.ShaderUniformDataType.Vec3);
        RL.SetShaderValue(s, _toPrevY, toPrevY, R.ShaderUniformDataType.Vec3);
        RL.SetShaderValue(s, _toPrevZ, toPrevZ, R.ShaderUniformDataType.Vec3);
        RL.SetShaderValue(s, _toPrevT, toPrevT, R.ShaderUniformDataType.Vec3);
        // The result goes through the edge smoothing when it can (the offscreen picture has no multisampling).
        bool smooth = Smoothing && _smoothing.Ready;
        if (smooth)
        {
            _smoothing.Begin(sw, sh);
        }
        RL.BeginShaderMode(s);
        RL.SetShaderValueTexture(s, _bloomTex, glow);
        RL.DrawTexturePro(scene, new R.Rectangle(0, 0, sw, -sh), smooth ? new R.Rectangle(0, 0, sw, sh) : new R.Rectangle(0, 0, width, height), Vector2.Zero, 0f, R.Color.White);
        RL.EndShaderMode();
        Passes++;
        if (smooth)
        {
            _smoothing.Present(sw, sh, width, height);
            Passes++;
        }
    }

    /// <summary>Whether the effects' result is smoothed on its way to the window.</summary>
    public bool Smoothing { get; set; } = true;

    private void Blit(R.Shader shader, R.Texture2D source, int sw, int sh, int dw, int dh)
    {
        RL.BeginShaderMode(shader);
        RL.DrawTexturePro(source, new R.Rectangle(0, 0, sw, -sh), new R.Rectangle(0, 0, dw, dh), Vector2.Zero, 0f, R.Color.White);
        RL.EndShaderMode();
        Passes++;
    }

    private static void Target(ref R.RenderTexture2D rt, int w, int h)
    {
        SceneRenderer.EnsureTarget(ref rt, w, h);
        // The blur reads past the edges: repeat the border rather than wrap to the far side.
        RL.SetTextureWrap(rt.Texture, R.TextureWrap.Clamp);
    }

    public void Dispose()
    {
        foreach (var rt in new[] { _a, _b, _black })
        {
            if (rt.Id != 0)
            {
                RL.UnloadRenderTexture(rt);
            }
        }
        _smoothing.Dispose();
        RL.UnloadShader(_bright);
        RL.UnloadShader(_blur);
        RL.UnloadShader(_composite);
    }
}
