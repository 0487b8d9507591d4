using MotoStunt.Engine;

namespace MotoStunt.Desktop.Rendering;

/// <summary>What a lit program is compiled with; a view's features and a material's together pick one.</summary>
[Flags]
internal enum LitFeatures
{
    None = 0,
    Shadows = 1,
    WideShadows = 2,
    Specular = 4,
    PointLights = 8,
    Unlit = 16,
    Textured = 32,
    VertexColors = 64,
    Fog = 128,
    Instanced = 256,

    /// <summary>Lit and fogged per vertex, not per pixel: for what lies beyond the shadow map, where no shadow or highlight is seen.</summary>
    VertexLit = 512,

    /// <summary>Four point-light slots instead of two (with <see cref="PointLights"/>).</summary>
    MorePointLights = 1024,

    /// <summary>One more than the largest combination: the size of a table indexed by features.</summary>
    Count = 2048,
}

/// <summary>Which lit program draws what: the view's features, narrowed and widened by each material. Pure.</summary>
internal static class LitVariants
{
    /// <summary>The features of a view: its shadow map and filter, specular highlights, point lights, fog.</summary>
    public static LitFeatures ForView(bool shadows, bool wideShadows, bool specular, int pointLights, bool fog)
    {
        var f = LitFeatures.None;
        if (shadows)
        {
            f |= wideShadows ? LitFeatures.Shadows | LitFeatures.WideShadows : LitFeatures.Shadows;
        }
        if (specular)
        {
            f |= LitFeatures.Specular;
        }
        if (pointLights > 0)
        {
            f |= pointLights > 2 ? LitFeatures.PointLights | LitFeatures.MorePointLights : LitFeatures.PointLights;
        }
        if (fog)
        {
            f |= LitFeatures.Fog;
        }
        return f;
    }

    /// <summary>
    /// Below this shininess a material is drawn without highlights: they would add a few hundredths of the
    /// sun's colour at most, and their reflection and power cost every pixel of the ground and rock they cover.
    /// </summary>
    public const float MinSpecularShininess = 0.08f;

    /// <summary>
    /// A number that two materials share exactly when every view draws them with the same program: the
    /// program they get in a view with all its features (a material only ever keeps or drops a view's
    /// features and adds its own, so what it does to the fullest view is what it does to any).
    /// </summary>
    public static int ProgramKey(Material m) => (int)ForMaterial(LitFeatures.Shadows | LitFeatures.WideShadows | LitFeatures.Specular | LitFeatures.PointLights | LitFeatures.MorePointLights | LitFeatures.Fog, m, false);

    /// <summary>
    /// The program a material is drawn with in a view of <paramref name="view"/> features: an unlit material
    /// keeps only the fog, one that ignores fog loses the fog, a barely shiny one (below
    /// <see cref="MinSpecularShininess"/>) loses the highlights; a texture, vertex colours and instancing add theirs.
    /// </summary>
    public static LitFeatures ForMaterial(LitFeatures view, Material m, bool instanced)
    {
        var f = view;
        if (m.Shininess < MinSpecularShininess)
        {
            f &= ~LitFeatures.Specular;
        }
        if (m.Unlit)
        {
            f = (f & LitFeatures.Fog) | LitFeatures.Unlit;
        }
        if (m.IgnoreFog)
        {
            f &= ~LitFeatures.Fog;
        }
        if (m.Texture != null)
        {
            f |= LitFeatures.Textured;
        }
        if (m.UseVertexColors)
        {
            f |= LitFeatures.VertexColors;
        }
        if (instanced)
        {
            f |= LitFeatures.Instanced;
        }
        return f;
    }

    /// <summary>The features a vertex-lit program keeps of a material's program: no shadow map and no highlights.</summary>
    public const LitFeatures KeptPerVertex = LitFeatures.PointLights | LitFeatures.MorePointLights | LitFeatures.Unlit | LitFeatures.Textured | LitFeatures.VertexColors | LitFeatures.Fog | LitFeatures.Instanced;

    /// <summary>
    /// The program that draws, lit per vertex, what <paramref name="f"/> draws near: the same lights, colours,
    /// texture and fog, without the shadow map (which does not reach that far) and the highlights (a few pixels
    /// at that distance). A vertex-lit program hands the pixels one colour and the fog's share instead of a
    /// position, a normal and a colour. An unlit material without fog already hands on only its colour: it
    /// keeps its program (one more would cost memory and save nothing).
    /// </summary>
    public static LitFeatures ForFar(LitFeatures f) =>
        (f & (LitFeatures.Unlit | LitFeatures.Fog)) == LitFeatures.Unlit ? f : (f & KeptPerVertex) | LitFeatures.VertexLit;

    /// <summary>
    /// How far from the camera (metres) a mesh or a cell must begin to be drawn lit per vertex
    /// (<see cref="ForFar"/>): past the whole shadow map where the view has one (it lies
    /// <paramref name="shadowRange"/> across, centred 0.4 of that ahead of the camera, so its farthest corner is
    /// 1.11 of it away), else past <paramref name="plainDistance"/>, where highlights are too small to miss.
    /// </summary>
    public static float VertexLitFrom(bool shadows, float shadowRange, float plainDistance) =>
        shadows ? MathF.Max(shadowRange * 1.2f, plainDistance) : plainDistance;
}

/// <summary>The GLSL 330 programs of the desktop renderer.</summary>
internal static class Shaders
{
    /// <summary>
    /// The point lights' share of the light on a surface at <c>p</c> facing <c>n</c>, <c>pointLights(p, n)</c>,
    /// for either stage: a fixed number of slots, the loop unrolled (one to a uniform count costs a software GL
    /// its bookkeeping on every pixel); an empty slot has no colour, and w holds one over the light's range.
    /// </summary>
    private const string PointLightsFunction = """
        #ifdef POINT_LIGHTS
        uniform vec4 pointPos[4];
        uniform vec3 pointColor[4];
        vec3 pointLights(vec3 p, vec3 n)
        {
            vec3 light = vec3(0.0);
            for (int i = 0; i < POINT_SLOTS; i++)
            {
                vec3 l = pointPos[i].xyz - p;
                float d2 = dot(l, l);
                float inv = inversesqrt(max(d2, 1e-8));
                float att = clamp(1.0 - d2 * inv * pointPos[i].w, 0.0, 1.0);
                light += pointColor[i] * (max(dot(n, l) * inv, 0.0) * att * att);
            }
            return light;
        }
        #endif

        """;

    /// <summary>
    /// The sun's and the sky's light and the fog's share, for either stage: <c>sunAndSky(n, sun)</c> is the
    /// hemisphere's light on a surface facing <c>n</c> plus the sun's colour times <c>sun</c> (its angle, times
    /// the shadow where there is one); <c>fogShare(dist)</c> how much of the fog's colour a point that far away takes.
    /// </summary>
    private const string SunAndFogFunctions = """
        #ifndef UNLIT
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        vec3 sunAndSky(vec3 n, float sun)
        {
            return mix(ambientGround, ambientSky, n.y * 0.5 + 0.5) + sunColor * sun;
        }
        #endif
        #ifdef FOG
        uniform vec3 fogParams;
        float fogShare(float dist)
        {
            float f = clamp((dist - fogParams.x) / max(fogParams.y - fogParams.x, 0.001), 0.0, 1.0);
            return f * f * (3.0 - 2.0 * f);
        }
        #endif

        """;

    // Every output of the vertex stage is set up per triangle and interpolated per pixel, and a software GL
    // does the set-up on the drawing thread: the stage hands on only what the fragment stage cannot work out
    // itself (the shadow map's coordinates, say, come from the world position and the light's matrix there).
    private const string LitVertexBody = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        #ifdef INSTANCED
        in mat4 instanceTransform;
        #else
        uniform mat4 matModel;
        uniform mat4 matNormal;
        #endif
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        #ifdef VERTEX_LIT
        // The colour lit, before the texture; its alpha is the fog's share.
        out vec4 fragLight;
        uniform vec4 colDiffuse;
        uniform float twoSided;
        uniform vec3 viewPos;

        """ + SunAndFogFunctions + """
        #ifndef UNLIT

        """ + PointLightsFunction + """

        #endif
        #else
        out vec3 fragPos;
        out vec3 fragNormal;
        out vec4 fragColor;
        #endif
        void main()
        {
        #ifdef INSTANCED
            mat4 model = instanceTransform;
            // Instanced props are scaled evenly, so the model matrix turns normals right (an inverse per vertex is dear in software GL).
            vec3 n = mat3(model) * vertexNormal;
            gl_Position = mvp * model * vec4(vertexPosition, 1.0);
        #else
            mat4 model = matModel;
            vec3 n = mat3(matNormal) * vertexNormal;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #endif
            vec3 wp = (model * vec4(vertexPosition, 1.0)).xyz;
            fragTexCoord = vertexTexCoord;
        #ifdef VERTEX_LIT
            vec4 base = colDiffuse;
        #ifdef VERTEX_COLORS
            base *= vertexColor;
        #endif
        #ifdef UNLIT
            fragLight.rgb = base.rgb;
        #else
            n = normalize(n);
            // A face seen from behind is lit on the side the camera sees, as the pixels do it near.
            if (twoSided > 0.5 && dot(n, viewPos - wp) < 0.0) n = -n;
            vec3 light = sunAndSky(n, max(dot(n, sunDir), 0.0));
        #ifdef POINT_LIGHTS
            light += pointLights(wp, n);
        #endif
            fragLight.rgb = base.rgb * light;
        #endif
        #ifdef FOG
            fragLight.a = fogShare(length(viewPos - wp));
        #else
            fragLight.a = 0.0;
        #endif
        #else
            fragPos = wp;
            fragNormal = n;
            fragColor = vertexColor;
        #endif
        }
        """;

    /// <summary>The lit program's vertex stage (its outputs the fragment stage does not read are dropped when linked).</summary>
    public static string LitVertex(LitFeatures f) => "#version 330\n" + LitFeatureDefines(f) + LitVertexBody;

    /// <summary>
    /// The lit program's fragment stage for the features <paramref name="f"/> asks for (see <see cref="LitFeatures"/>):
    /// sun and hemisphere ambient per pixel, optional shadow map (four taps, or nine with the wide filter),
    /// point lights, Blinn specular with a rim, a texture, vertex colours, linear fog. Each feature is compiled in
    /// or out rather than switched by a uniform: a software GL runs both sides of a branch, so a feature switched
    /// off still costs every pixel.
    /// </summary>
    public static string LitFragment(LitFeatures f) => "#version 330\n" + LitFeatureDefines(f) + LitFragmentBody;

    /// <summary>The <c>#define</c> lines of <paramref name="f"/>.</summary>
    public static string LitFeatureDefines(LitFeatures f)
    {
        var sb = new System.Text.StringBuilder();
        foreach (var (flag, name) in FeatureNames)
        {
            if ((f & flag) != 0)
            {
                sb.Append("#define ").Append(name).Append('\n');
            }
        }
        if ((f & LitFeatures.PointLights) != 0)
        {
            sb.Append("#define POINT_SLOTS ").Append((f & LitFeatures.MorePointLights) != 0 ? 4 : 2).Append('\n');
        }
        return sb.ToString();
    }

    private static readonly (LitFeatures Flag, string Name)[] FeatureNames =
    {
        (LitFeatures.Shadows, "SHADOWS"),
        (LitFeatures.WideShadows, "WIDE_SHADOWS"),
        (LitFeatures.Specular, "SPECULAR"),
        (LitFeatures.PointLights, "POINT_LIGHTS"),
        (LitFeatures.Unlit, "UNLIT"),
        (LitFeatures.Textured, "TEXTURED"),
        (LitFeatures.VertexColors, "VERTEX_COLORS"),
        (LitFeatures.Fog, "FOG"),
        (LitFeatures.Instanced, "INSTANCED"),
        (LitFeatures.VertexLit, "VERTEX_LIT"),
    };

    private const string LitFragmentBody = VertexLitFragment + """
        #ifndef VERTEX_LIT
        in vec3 fragPos;
        in vec3 fragNormal;

        """ + MaterialInputs + """
        #ifdef VERTEX_COLORS
        in vec4 fragColor;
        #endif

        """ + SunAndFogFunctions + """
        #if defined(SPECULAR) || defined(FOG)
        uniform vec3 viewPos;
        #endif
        #ifdef SPECULAR
        uniform float shininess;
        #endif

        """ + PointLightsFunction + """

        #ifdef SHADOWS
        uniform mat4 lightVP;
        uniform sampler2D shadowMap;
        uniform float shadowTexel;
        #endif
        out vec4 finalColor;

        #ifdef SHADOWS
        float shadowAt(vec3 n)
        {
            vec4 lp = lightVP * vec4(fragPos, 1.0);
            vec3 p = lp.xyz / lp.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float bias = max(0.0025 * (1.0 - dot(n, sunDir)), 0.0008);
            float lit = 0.0;
        #ifdef WIDE_SHADOWS
            for (int x = -1; x <= 1; x++)
            for (int y = -1; y <= 1; y++)
            {
                float d = texture(shadowMap, p.xy + vec2(x, y) * shadowTexel).r;
                lit += (p.z - bias > d) ? 0.0 : 1.0;
            }
            lit *= 1.0 / 9.0;
        #else
            for (int k = 0; k < 4; k++)
            {
                vec2 o = vec2((k & 1) == 0 ? -0.75 : 0.75, k < 2 ? -0.75 : 0.75);
                float d = texture(shadowMap, p.xy + o * shadowTexel).r;
                lit += (p.z - bias > d) ? 0.0 : 1.0;
            }
            lit *= 0.25;
        #endif
            float edge = smoothstep(0.0, 0.08, min(min(p.x, 1.0 - p.x), min(p.y, 1.0 - p.y)));
            return mix(1.0, lit, edge);
        }
        #endif

        void main()
        {
            vec4 base = colDiffuse;
        #ifdef TEXTURED
            base *= texture(texture0, fragTexCoord * texScale);
        #endif
        #ifdef VERTEX_COLORS
            base *= fragColor;
        #endif
        #ifdef UNLIT
            vec3 col = base.rgb;
        #else
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            float ndl = max(dot(n, sunDir), 0.0);
        #ifdef SHADOWS
            float sh = ndl > 0.0 ? shadowAt(n) : 1.0;
        #else
            float sh = 1.0;
        #endif
            vec3 light = sunAndSky(n, ndl * sh);
        #ifdef POINT_LIGHTS
            light += pointLights(fragPos, n);
        #endif
            vec3 col = base.rgb * light;
        #ifdef SPECULAR
            vec3 v = normalize(viewPos - fragPos);
            vec3 h = normalize(sunDir + v);
            // Schlick's stand-in for pow(nh, e): one division where a power costs a software GL a logarithm
            // and an exponential on every pixel, with the same peak and much the same falloff.
            float nh = max(dot(n, h), 0.0);
            float e = 8.0 + 120.0 * shininess;
            float spec = nh / (e - e * nh + nh) * shininess;
            col += sunColor * (spec * sh * step(0.0, ndl));
            float r = 1.0 - max(dot(n, v), 0.0);
            r *= r;
            col += ambientSky * (r * r * 0.12 * shininess);
        #endif
        #endif
            col += emissive;
        #ifdef FOG
            col = mix(col, fogColor, fogShare(length(viewPos - fragPos)));
        #endif
            finalColor = vec4(col, base.a);
        }
        #endif
        """;

    /// <summary>What either fragment stage reads of the material: its colour, its glow, its texture; and the fog's colour.</summary>
    private const string MaterialInputs = """
        uniform vec4 colDiffuse;
        uniform vec3 emissive;
        #ifdef TEXTURED
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 texScale;
        #endif
        #ifdef FOG
        uniform vec3 fogColor;
        #endif

        """;

    /// <summary>The pixels of a vertex-lit program: its colour times the texture, the glow, the fog.</summary>
    private const string VertexLitFragment = """
        #ifdef VERTEX_LIT
        in vec4 fragLight;

        """ + MaterialInputs + """
        out vec4 finalColor;
        void main()
        {
            vec3 col = fragLight.rgb;
            float a = colDiffuse.a;
        #ifdef TEXTURED
            vec4 t = texture(texture0, fragTexCoord * texScale);
            col *= t.rgb;
            a *= t.a;
        #endif
            col += emissive;
        #ifdef FOG
            col = mix(col, fogColor, fragLight.a);
        #endif
            finalColor = vec4(col, a);
        }
        #endif

        """;

    /// <summary>Depth only, for the sun's shadow map.</summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    /// <summary>One flat colour: the benchmark's limit probe, the cheapest shading a pixel can have.</summary>
    public const string FlatFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(0.45, 0.5, 0.55, 1.0); }
        """;

    /// <summary>
    /// A full-screen quad shading the sky from the view ray: gradient, sun disc and glow, hazy horizon. Its
    /// corners come in clip space and it sits on the far plane, so drawn after the opaque world with the
    /// depth test on, only the pixels nothing covers are shaded.
    /// </summary>
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        void main() { gl_Position = vec4(vertexPosition.xy, 1.0, 1.0); }
        """;

    public const string SkyFragment = """
        #version 330
        uniform vec4 viewport;
        uniform vec3 camForward;
        uniform vec3 camRight;
        uniform vec3 camUp;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 skyBottom;
        uniform vec3 toSun;
        uniform vec3 sunColor;
        uniform vec4 haze;
        out vec4 finalColor;
        void main()
        {
            vec2 uv = (gl_FragCoord.xy - viewport.xy) / viewport.zw * 2.0 - 1.0;
            vec3 dir = normalize(camForward + camRight * uv.x + camUp * uv.y);
            float t = dir.y;
            // One power for either half: a software GL would work out both sides of a choice between two.
            bool above = t > 0.0;
            vec3 col = mix(skyHorizon, above ? skyTop : skyBottom, pow(abs(t), above ? 0.55 : 0.35));
            float s = max(dot(dir, toSun), 0.0);
            // Powers by repeated squaring: software GL pays dearly for pow().
            float s2 = s * s;
            float s4 = s2 * s2;
            float s8 = s4 * s4;
            float s16 = s8 * s8;
            float s32 = s16 * s16;
            float s64 = s32 * s32;
            float disc = smoothstep(0.99955, 0.9998, s);
            col += sunColor * (disc * 3.0 + s64 * 0.35 + s4 * s2 * 0.12);
            float a = 1.0 - abs(t);
            float a2 = a * a;
            float a4 = a2 * a2;
            float h = a4 * a4 * a2 * haze.w;
            col = mix(col, haze.rgb, h);
            finalColor = vec4(col, 1.0);
        }
        """;

    /// <summary>The plain textured-quad vertex stage, for the full-screen passes.</summary>
    public const string ScreenVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Edge smoothing as a function, <c>smoothAt(tex, uv)</c>, for any full-screen pass that reads the 3D
    /// picture, from five reads and no choice between two paths (a software GL works out both sides of one on
    /// every pixel, so the dearer side is paid everywhere): where the centre and its four diagonal neighbours
    /// differ in luma (an edge), the centre is blended towards their mean, up to half way as the contrast
    /// grows, which softens the stairs of a hard edge; elsewhere the picture is sharpened by <c>sharpen</c>
    /// against that same mean, so a picture drawn at a lower resolution keeps crisp detail.
    /// </summary>
    public const string SmoothFunction = """
        uniform vec2 texel;
        uniform float sharpen;
        vec3 smoothAt(sampler2D tex, vec2 uv)
        {
            vec3 luma = vec3(0.299, 0.587, 0.114);
            vec3 rgbM = texture(tex, uv).rgb;
            // The four neighbours read unfiltered: a fetch of one texel costs a software GL a quarter of a filtered read.
            ivec2 at = ivec2(uv * vec2(textureSize(tex, 0)));
            vec3 cNW = texelFetchOffset(tex, at, 0, ivec2(-1, -1)).rgb;
            vec3 cNE = texelFetchOffset(tex, at, 0, ivec2(1, -1)).rgb;
            vec3 cSW = texelFetchOffset(tex, at, 0, ivec2(-1, 1)).rgb;
            vec3 cSE = texelFetchOffset(tex, at, 0, ivec2(1, 1)).rgb;
            float lNW = dot(cNW, luma);
            float lNE = dot(cNE, luma);
            float lSW = dot(cSW, luma);
            float lSE = dot(cSE, luma);
            float lM = dot(rgbM, luma);
            float lMin = min(lM, min(min(lNW, lNE), min(lSW, lSE)));
            float lMax = max(lM, max(max(lNW, lNE), max(lSW, lSE)));
            float threshold = max(0.0312, lMax * 0.125);
            float edge = clamp((lMax - lMin - threshold) / threshold, 0.0, 1.0);
            vec3 mean = (cNW + cNE + cSW + cSE) * 0.25;
            vec3 sharp = clamp(rgbM + (rgbM - mean) * sharpen, 0.0, 1.0);
            return mix(sharp, mix(rgbM, mean, 0.5), edge);
        }
        """;

    /// <summary>The edge smoothing (<see cref="SmoothFunction"/>) applied while the 3D picture is copied (and scaled up) to the window.</summary>
    public const string FxaaFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        out vec4 finalColor;

        """ + SmoothFunction + """

        void main()
        {
            finalColor = vec4(smoothAt(texture0, fragTexCoord), 1.0);
        }
        """;
}
