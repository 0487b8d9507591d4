/*
 * Checks the choice of lit shader programs as a set of feature flags, without opening a window.
 * ForView turns a view's settings into flags, ForMaterial narrows or widens them for one material,
 * and ForFar reduces the result to the program used at a distance. The source tests then build
 * GLSL text from such flags and read its defines and its stage inputs and outputs. Compiled plays
 * a small preprocessor for them, so that only the lines a given flag set leaves live are compared.
 */
using MotoStunt.Desktop.Rendering;
using MotoStunt.Engine;

namespace MotoStunt.Desktop.Tests.Rendering;

/// <summary>Which lit program a view and a material pick, and the defines each is compiled with.</summary>
public sealed class LitProgramTests
{
    /// <summary>
    /// Short names for the flags keep the rows below readable. They have to be constants because
    /// attribute arguments take nothing else, and the rows pass them as int, cast back in each
    /// assert.
    /// </summary>
    private const LitFeatures Shadows = LitFeatures.Shadows;
    private const LitFeatures Wide = LitFeatures.WideShadows;
    private const LitFeatures Spec = LitFeatures.Specular;
    private const LitFeatures Points = LitFeatures.PointLights;
    private const LitFeatures Fog = LitFeatures.Fog;
    private const LitFeatures Vc = LitFeatures.VertexColors;

    /// <summary>
    /// The last two rows with lights show the step in slot count: two lights give Points alone,
    /// while three no longer fit two slots and add MorePointLights.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, 0, false, (int)LitFeatures.None)]
    [InlineData(false, true, false, 0, true, (int)Fog)]
    [InlineData(true, false, true, 0, true, (int)(Shadows | Spec | Fog))]
    [InlineData(true, true, true, 2, true, (int)(Shadows | Wide | Spec | Points | Fog))]
    [InlineData(true, false, false, 3, false, (int)(Shadows | Points | LitFeatures.MorePointLights))]
    public void View_CompilesInOnlyWhatItUses(bool shadows, bool wide, bool specular, int points, bool fog, int expected)
    {
        // The wide filter without a shadow map is nothing: no taps are paid for a map that is not drawn.
        Assert.Equal((LitFeatures)expected, LitVariants.ForView(shadows, wide, specular, points, fog));
    }

    /// <summary>
    /// Each row holds a material kind, the view's flags, whether the draw is instanced, and the
    /// flags expected. VertexColors, Textured, Unlit and Instanced come from the material or the
    /// draw, so a plain material adds Vc even to a view without it. Unlit removes shadows,
    /// highlights and point lights but leaves the view's fog.
    /// </summary>
    public static TheoryData<string, int, bool, int> Materials => new()
    {
        { "plain", (int)(Shadows | Spec | Points | Fog), false, (int)(Shadows | Spec | Points | Fog | Vc) },
        { "unlit", (int)(Shadows | Wide | Spec | Points | Fog), false, (int)(LitFeatures.Unlit | Fog | Vc) },
        { "unlit, no fog", (int)(Shadows | Spec), false, (int)(LitFeatures.Unlit | Vc) },
        { "ignores fog", (int)(Shadows | Fog), false, (int)(Shadows | Vc) },
        { "textured", (int)(Fog), false, (int)(Fog | Vc | LitFeatures.Textured) },
        { "no vertex colours", (int)(Fog), false, (int)(Fog) },
        { "barely shiny", (int)(Shadows | Spec | Fog), false, (int)(Shadows | Fog | Vc) },
        { "plain", (int)(Shadows), true, (int)(Shadows | Vc | LitFeatures.Instanced) },
    };

    [Theory]
    [MemberData(nameof(Materials))]
    public void Material_NarrowsOrWidensTheViewsProgram(string kind, int view, bool instanced, int expected)
    {
        // A kind without a case in the switch, such as "plain", keeps the material's defaults,
        // whose shininess is high enough to keep the view's Specular flag.
        var m = new Material(Color.White);
        switch (kind)
        {
            case "unlit":
                m.Unlit = true;
                break;
            case "unlit, no fog":
                m.Unlit = true;
                m.IgnoreFog = true;
                break;
            case "ignores fog":
                m.IgnoreFog = true;
                break;
            case "textured":
                m.Texture = new Texture2D(2, 2);
                break;
            case "no vertex colours":
                m.UseVertexColors = false;
                break;
            case "barely shiny":
                // This small a shininess counts as no highlight: Shadows, Spec and Fog go in, and
                // only Shadows and Fog come out, with Vc added.
                m.Shininess = 0.05f;
                break;
        }
        Assert.Equal((LitFeatures)expected, LitVariants.ForMaterial((LitFeatures)view, m, instanced));
    }

    [Fact]
    public void ProgramKey_IsSharedExactlyByMaterialsEveryViewDrawsWithOneProgram()
    {
        // The list pairs materials that must share a key with ones that must not. White and shiny
        // red differ only in values, so they share. Unlit with and without low shininess share
        // too, since unlit drops highlights anyway. Unlit with and without IgnoreFog differ as
        // soon as a view has fog.
        var kinds = new[]
        {
            new Material(Color.White),
            new Material(Color.Red) { Shininess = 0.9f },
            new Material(Color.White) { Shininess = 0.02f },
            new Material(Color.White) { Unlit = true },
            new Material(Color.White) { Unlit = true, Shininess = 0.02f },
            new Material(Color.White) { Unlit = true, IgnoreFog = true },
            new Material(Color.White) { IgnoreFog = true },
            new Material(Color.White) { Texture = new Texture2D(2, 2) },
            new Material(Color.White) { UseVertexColors = false },
        };
        // Every view a frame can have: each of its five features on or off.
        var views = Enumerable.Range(0, 32).Select(b => LitVariants.ForView((b & 1) != 0, (b & 2) != 0, (b & 4) != 0, (b & 8) != 0 ? 1 : 0, (b & 16) != 0)).Distinct().ToArray();
        // Wide without shadows yields the same flags as neither, so Distinct leaves fewer than 32
        // views. Every ordered pair of kinds is compared, a kind with itself included.
        foreach (var a in kinds)
        {
            foreach (var b in kinds)
            {
                // Two materials count as equal only if no view tells them apart; a single
                // differing view is enough to demand different keys.
                bool samePrograms = views.All(v => LitVariants.ForMaterial(v, a, false) == LitVariants.ForMaterial(v, b, false));
                // The equality works in both directions: a key that is too coarse would join
                // materials needing different programs, and one that is too fine would split
                // materials that could be drawn together.
                Assert.True(samePrograms == (LitVariants.ProgramKey(a) == LitVariants.ProgramKey(b)), $"{a} and {b}: same programs {samePrograms}, keys {LitVariants.ProgramKey(a)} and {LitVariants.ProgramKey(b)}.");
            }
        }
    }

    [Fact]
    public void Sources_DefineExactlyTheChosenFeatures_InBothStages()
    {
        var f = Shadows | Wide | LitFeatures.Instanced;
        foreach (var src in new[] { Shaders.LitVertex(f), Shaders.LitFragment(f) })
        {
            // GLSL wants the version directive ahead of the other code, so the defines have to be
            // inserted after it and not simply put in front of the source.
            var lines = src.Split('\n');
            Assert.Equal("#version 330", lines[0]);
            var defines = lines.Where(l => l.StartsWith("#define ", StringComparison.Ordinal)).Select(l => l[8..]).ToArray();
            // The comparison is ordered and complete: an extra define fails it as surely as a
            // missing one. No slot count appears, because Points is not among the flags.
            Assert.Equal(new[] { "SHADOWS", "WIDE_SHADOWS", "INSTANCED" }, defines);
        }
        Assert.DoesNotContain("#define ", Shaders.LitFragment(LitFeatures.None));
        // Point lights come in a fixed number of slots, two or four, the loop over them unrolled.
        Assert.Contains("#define POINT_SLOTS 2\n", Shaders.LitFragment(Points));
        // With VertexLit the lights are summed in the vertex stage, so that stage needs the slot
        // count as well.
        Assert.Contains("#define POINT_SLOTS 4\n", Shaders.LitVertex(Points | LitFeatures.MorePointLights | LitFeatures.VertexLit));
        Assert.DoesNotContain("POINT_SLOTS", Shaders.LitFeatureDefines(Shadows));
    }
    /// <summary>
    /// Marks a program as the distant, per-vertex one; a row whose expected value lacks this bit
    /// keeps its near program.
    /// </summary>
    private const LitFeatures Far = LitFeatures.VertexLit;

    [Theory]
    [InlineData((int)(Shadows | Wide | Spec | Points | Fog | Vc), (int)(Far | Points | Fog | Vc))]
    [InlineData((int)(Shadows | Fog | LitFeatures.Textured), (int)(Far | Fog | LitFeatures.Textured))]
    [InlineData((int)(LitFeatures.Unlit | Fog | Vc), (int)(Far | LitFeatures.Unlit | Fog | Vc))]
    [InlineData((int)(Spec | Points | LitFeatures.MorePointLights | LitFeatures.Instanced), (int)(Far | Points | LitFeatures.MorePointLights | LitFeatures.Instanced))]
    [InlineData((int)(LitFeatures.Unlit | Vc), (int)(LitFeatures.Unlit | Vc))]
    public void Far_KeepsTheLightsColoursAndFog_DropsTheShadowMapAndHighlights(int near, int expected)
    {
        // An unlit material without fog hands the pixels only its colour already: it keeps its own program.
        Assert.Equal((LitFeatures)expected, LitVariants.ForFar((LitFeatures)near));
        // Whatever a view asks for, one far program per lit material kind: the shadow filter and highlights make no more.
        if ((expected & (int)Far) != 0)
        {
            // Adding the three flags a far program drops must not change the result. The unlit row
            // without fog never gets here, as its result has no Far bit.
            Assert.Equal((LitFeatures)expected, LitVariants.ForFar((LitFeatures)near | Shadows | Wide | Spec));
        }
    }

    [Theory]
    [InlineData(45f)]
    [InlineData(70f)]
    public void VertexLitFrom_BeginsPastTheShadowMapsFarthestCorner(float range)
    {
        // The map lies range across, centred 0.4 range ahead of the camera: its far corners are this far away.
        float corner = new System.Numerics.Vector2(0.4f * range + range / 2f, range / 2f).Length();
        // For a range of 45 the corner lies at (40.5, 22.5), about 46.3 m away, so the 40 m passed
        // in would be too near and has to be pushed out. For 70 it is about 72.1 m. Switching
        // earlier would cut shadows off inside the map.
        Assert.True(LitVariants.VertexLitFrom(true, range, 40f) >= corner, $"Lit per vertex from {LitVariants.VertexLitFrom(true, range, 40f)} m, the map reaches {corner} m.");
        Assert.Equal(40f, LitVariants.VertexLitFrom(false, range, 40f));
    }

    [Fact]
    public void VertexLitSources_HandThePixelsOneColourAndTheFogsShare_NotAPositionNormalAndColour()
    {
        // Shadows and Spec fall away here, leaving the far bit, Points, Fog and Vc.
        var f = LitVariants.ForFar(Shadows | Spec | Points | Fog | Vc);
        var vs = Compiled(Shaders.LitVertex(f));
        var fs = Compiled(Shaders.LitFragment(f));
        // The vertex stage still writes a texture coordinate, though this untextured fragment
        // stage reads only fragLight; GLSL allows an output that nobody reads.
        Assert.Equal(new[] { "out vec2 fragTexCoord;", "out vec4 fragLight;" }, vs.Where(l => l.StartsWith("out ", StringComparison.Ordinal)));
        Assert.Equal(new[] { "in vec4 fragLight;" }, fs.Where(l => l.StartsWith("in ", StringComparison.Ordinal)));
        Assert.DoesNotContain(fs, l => l.Contains("shadowMap", StringComparison.Ordinal));
        // Exactly one entry point may stay live after the conditionals: none or two would not
        // build.
        Assert.Single(fs, l => l == "void main()");
        // The near program still lights per pixel, from a position, a normal and a colour.
        Assert.Equal(new[] { "in vec3 fragPos;", "in vec3 fragNormal;", "in vec4 fragColor;" }, Compiled(Shaders.LitFragment(Shadows | Fog | Vc)).Where(l => l.StartsWith("in ", StringComparison.Ordinal)));
    }

    /// <summary>The lines of <paramref name="source"/> the GLSL compiler keeps after its <c>#ifdef</c>s, trimmed.</summary>
    private static List<string> Compiled(string source)
    {
        // Holds the text after "#define " whole, so a define with a value is stored together with
        // that value.
        var defined = new HashSet<string>();
        // One entry per open conditional: whether the code around it was live, and whether its
        // current branch is chosen. Outer is what the closing directive restores.
        var live = new Stack<(bool Outer, bool On)>();
        bool on = true;
        var kept = new List<string>();
        foreach (var raw in source.Split('\n'))
        {
            var l = raw.Trim();
            if (l.StartsWith("#define ", StringComparison.Ordinal))
            {
                // A define inside a dead branch must not count, or later conditionals would open
                // wrongly.
                if (on)
                {
                    defined.Add(l[8..]);
                }
            }
            else if (l.StartsWith("#ifdef ", StringComparison.Ordinal) || l.StartsWith("#ifndef ", StringComparison.Ordinal) || l.StartsWith("#if ", StringComparison.Ordinal))
            {
                // An #if is read as a list of defined(...) terms joined by ||. For example "#if
                // defined(SHADOWS) || defined(FOG)" is split in two, each term is stripped to its
                // bare name, and one match is enough.
                bool cond = l.StartsWith("#ifdef ", StringComparison.Ordinal) ? defined.Contains(l[7..])
                    : l.StartsWith("#ifndef ", StringComparison.Ordinal) ? !defined.Contains(l[8..])
                    : l[4..].Split("||").Any(d => defined.Contains(d.Trim().Replace("defined(", "", StringComparison.Ordinal).TrimEnd(')')));
                live.Push((on, cond));
                on = on && cond;
            }
            else if (l == "#else")
            {
                // The entry goes back with its branch flipped, so the closing directive still
                // finds it. A branch inside dead code stays dead whichever side is chosen.
                var (outer, was) = live.Pop();
                live.Push((outer, !was));
                on = outer && !was;
            }
            else if (l == "#endif")
            {
                on = live.Pop().Outer;
            }
            else if (on && l.Length > 0)
            {
                kept.Add(l);
            }
        }
        // A leftover entry means a conditional that was never closed, which would make the kept
        // lines meaningless.
        Assert.Empty(live);
        return kept;
    }
}
