using System.Numerics;
using MotoStunt.Engine;
using MotoStunt.Game.Bike;
using R = Raylib_cs;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace MotoStunt.Desktop.Rendering;

/// <summary>
/// The ride camera's full-screen effects, applied while the 3D picture is copied to the window: bloom (the
/// bright parts, blurred at quarter size and added back) and camera motion blur (each pixel smeared towards
/// where it was in the previous frame's view, the picture taken as lying at one distance). Which are drawn is
/// the camera's <see cref="MobileBloom"/> and <see cref="FastMotionBlur"/> components' choice (quality 2 and
/// the settings' switches). One full-screen pass writes the window with the smear, the glow and the edge
/// smoothing the offscreen picture needs (it has no multisampling). Every pass replaces all its pixels and is
/// drawn without blending. Targets are made once per size; nothing is allocated per frame.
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

    /// <summary>
    /// The pass that writes the window, compiled per effect set (<c>BLOOM</c>, <c>BLUR</c>, <c>SMOOTH</c>): the
    /// picture, edge-smoothed where the camera stands still, smeared along the camera's motion, with the glow added.
    /// </summary>
    private const string CompositeBody = """
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        out vec4 finalColor;
        #ifdef BLOOM
        uniform sampler2D bloomTex;
        uniform float bloomAmount;
        #endif
        #ifdef BLUR
        uniform float blurStrength;
        uniform float blurDistance;
        uniform vec2 tanHalf;
        uniform vec2 prevTanHalf;
        uniform vec3 toPrevX;
        uniform vec3 toPrevY;
        uniform vec3 toPrevZ;
        uniform vec3 toPrevT;
        #endif
        #ifdef SMOOTH

        """ + Shaders.SmoothFunction + """

        #endif
        void main()
        {
            vec2 uv = fragTexCoord;
            vec3 c;
        #ifdef BLUR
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
        #ifdef SMOOTH
            // A smear of under a pixel leaves the edges as sharp as a still picture: smooth them instead.
            if (dot(d / texel, d / texel) < 1.0)
            {
                c = smoothAt(texture0, uv);
            }
            else
        #endif
            {
                vec3 acc = texture(texture0, uv).rgb;
                for (int i = 1; i < 6; i++)
                {
                    acc += texture(texture0, uv - d * (float(i) / 5.0)).rgb;
                }
                c = acc / 6.0;
            }
        #elif defined(SMOOTH)
            c = smoothAt(texture0, uv);
        #else
            c = texture(texture0, uv).rgb;
        #endif
        #ifdef BLOOM
            c += texture(bloomTex, uv).rgb * bloomAmount;
        #endif
            finalColor = vec4(c, 1.0);
        }
        """;

    private const int BloomVariant = 1, BlurVariant = 2, SmoothVariant = 4;

    /// <summary>One compiled set of the window pass and its uniform locations.</summary>
    private struct CompositeProgram
    {
        public R.Shader Shader;
        public bool Loaded;

        /// <summary>Compiled as asked: a fragment stage that fails is replaced by Raylib's plain one, which has none of these uniforms.</summary>
        public bool Valid;
        public int BloomTex, BloomAmount, BlurStrength, BlurDistance, TanHalf, PrevTanHalf, ToPrevX, ToPrevY, ToPrevZ, ToPrevT, Texel, Sharpen;
    }

    private readonly CompositeProgram[] _composites = new CompositeProgram[8];

    private ref CompositeProgram Composite(int variant)
    {
        ref var p = ref _composites[variant];
        if (!p.Loaded)
        {
            string defines = ((variant & BloomVariant) != 0 ? "#define BLOOM\n" : "")
                + ((variant & BlurVariant) != 0 ? "#define BLUR\n" : "")
                + ((variant & SmoothVariant) != 0 ? "#define SMOOTH\n" : "");
            var s = RL.LoadShaderFromMemory(Shaders.ScreenVertex, "#version 330\n" + defines + CompositeBody);
            p.Shader = s;
            p.Loaded = true;
            p.BloomTex = RL.GetShaderLocation(s, "bloomTex");
            p.BloomAmount = RL.GetShaderLocation(s, "bloomAmount");
            p.BlurStrength = RL.GetShaderLocation(s, "blurStrength");
            p.BlurDistance = RL.GetShaderLocation(s, "blurDistance");
            p.TanHalf = RL.GetShaderLocation(s, "tanHalf");
            p.PrevTanHalf = RL.GetShaderLocation(s, "prevTanHalf");
            p.ToPrevX = RL.GetShaderLocation(s, "toPrevX");
            p.ToPrevY = RL.GetShaderLocation(s, "toPrevY");
            p.ToPrevZ = RL.GetShaderLocation(s, "toPrevZ");
            p.ToPrevT = RL.GetShaderLocation(s, "toPrevT");
            p.Texel = RL.GetShaderLocation(s, "texel");
            p.Sharpen = RL.GetShaderLocation(s, "sharpen");
            p.Valid = RL.IsShaderValid(s)
                && ((variant & BloomVariant) == 0 || p.BloomAmount >= 0)
                && ((variant & BlurVariant) == 0 || p.BlurStrength >= 0)
                && ((variant & SmoothVariant) == 0 || p.Sharpen >= 0);
        }
        return ref p;
    }

    private R.Shader _bright;
    private R.Shader _blur;
    private int _brightTexel;
    private int _brightFade;
    private int _blurStep;
    private R.RenderTexture2D _a;
    private R.RenderTexture2D _b;

    private Camera? _lastCamera;
    private Vector3 _prevPos;
    private Quaternion _prevRot = Quaternion.Identity;
    private float _prevFov;

    /// <summary>
    /// The effect programs, compiled when a camera first asks for an effect: a ride without effects (quality 0
    /// and 1) never holds them (each compiled program costs a software GL over a megabyte).
    /// </summary>
    private bool Load()
    {
        if (_loaded)
        {
            return Ready;
        }
        _loaded = true;
        _bright = RL.LoadShaderFromMemory(Shaders.ScreenVertex, BrightFragment);
        _blur = RL.LoadShaderFromMemory(Shaders.ScreenVertex, BlurFragment);
        Ready = RL.IsShaderValid(_bright) && RL.IsShaderValid(_blur) && Composite(BloomVariant | BlurVariant).Valid;
        _brightTexel = RL.GetShaderLocation(_bright, "texel");
        _brightFade = RL.GetShaderLocation(_bright, "fadeAmount");
        _blurStep = RL.GetShaderLocation(_blur, "step");
        return Ready;
    }

    private bool _loaded;

    /// <summary>The effect programs compiled (false until an effect was first asked for).</summary>
    public bool Ready { get; private set; }

    /// <summary>Full-screen passes drawn in the last frame (for the draw-call figures).</summary>
    public int Passes { get; private set; }

    /// <summary>Whether <paramref name="cam"/> draws any effect now.</summary>
    public bool Wants(Camera cam)
    {
        var o = cam.Owner;
        bool asked = (o.GetComponent<MobileBloom>()?.IsDrawn ?? false) || (o.GetComponent<FastMotionBlur>()?.IsDrawn ?? false);
        return asked && Load();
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

        // One pass writes the window: smoothing, smear and glow together (the offscreen picture has no multisampling).
        int variant = (bloomOn ? BloomVariant : 0) | (blurOn ? BlurVariant : 0) | (Smoothing ? SmoothVariant : 0);
        bool fresh = !_composites[variant].Loaded;
        ref var p = ref Composite(variant);
        var s = p.Shader;
        if (!p.Valid)
        {
            if (fresh)
            {
                cam.Context.Log.Warning($"The effects pass with {(bloomOn ? "bloom " : "")}{(blurOn ? "motion blur " : "")}and smoothing did not compile; it is drawn without smoothing.");
            }
            p = ref Composite(variant & ~SmoothVariant);
            s = p.Shader;
        }
        if (bloomOn)
        {
            RL.SetShaderValue(s, p.BloomAmount, MathF.Max(0f, bloom!.BloomAmount), R.ShaderUniformDataType.Float);
        }
        if (blurOn)
        {
            // The smear shows the motion of 1/60 s whatever the frame rate, so a slow frame does not smear more.
            float dt = cam.Context.Clock.UnscaledDeltaTime;
            float shutter = dt > 1e-4f ? MathX.Clamp((1f / 60f) / dt, 0f, 1f) : 1f;
            RL.SetShaderValue(s, p.BlurStrength, MathX.Clamp01(blur!.Strength) * shutter, R.ShaderUniformDataType.Float);
            RL.SetShaderValue(s, p.BlurDistance, MathF.Max(0.5f, blur.Distance), R.ShaderUniformDataType.Float);
            RL.SetShaderValue(s, p.TanHalf, new Vector2(tan * aspect, tan), R.ShaderUniformDataType.Vec2);
            RL.SetShaderValue(s, p.PrevTanHalf, new Vector2(prevTan * aspect, prevTan), R.ShaderUniformDataType.Vec2);
            RL.SetShaderValue(s, p.ToPrevX, toPrevX, R.ShaderUniformDataType.Vec3);
            RL.SetShaderValue(s, p.ToPrevY, toPrevY, R.ShaderUniformDataType.Vec3);
            RL.SetShaderValue(s, p.ToPrevZ, toPrevZ, R.ShaderUniformDataType.Vec3);
            RL.SetShaderValue(s, p.ToPrevT, toPrevT, R.ShaderUniformDataType.Vec3);
        }
        if (p.Sharpen >= 0)
        {
            RL.SetShaderValue(s, p.Texel, new Vector2(1f / sw, 1f / sh), R.ShaderUniformDataType.Vec2);
            RL.SetShaderValue(s, p.Sharpen, 0f, R.ShaderUniformDataType.Float);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        RL.BeginShaderMode(s);
        if (bloomOn)
        {
            RL.SetShaderValueTexture(s, p.BloomTex, _a.Texture);
        }
        RL.DrawTexturePro(scene, new R.Rectangle(0, 0, sw, -sh), new R.Rectangle(0, 0, width, height), Vector2.Zero, 0f, R.Color.White);
        RL.EndShaderMode();
        Rlgl.EnableColorBlend();
        Passes++;
    }

    /// <summary>Whether the effects' result is smoothed on its way to the window.</summary>
    public bool Smoothing { get; set; } = true;

    /// <summary>One full-screen pass into the bound target; it replaces every pixel, so without blending.</summary>
    private void Blit(R.Shader shader, R.Texture2D source, int sw, int sh, int dw, int dh)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        RL.BeginShaderMode(shader);
        RL.DrawTexturePro(source, new R.Rectangle(0, 0, sw, -sh), new R.Rectangle(0, 0, dw, dh), Vector2.Zero, 0f, R.Color.White);
        RL.EndShaderMode();
        Rlgl.EnableColorBlend();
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
        foreach (var rt in new[] { _a, _b })
        {
            if (rt.Id != 0)
            {
                RL.UnloadRenderTexture(rt);
            }
        }
        if (_loaded)
        {
            RL.UnloadShader(_bright);
            RL.UnloadShader(_blur);
        }
        foreach (var p in _composites)
        {
            if (p.Loaded)
            {
                RL.UnloadShader(p.Shader);
            }
        }
    }
}
