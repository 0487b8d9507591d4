/*
 * Builds the set of lit programs that combinations of view, material, instancing and distance lead
 * to, then compiles each in a hidden window. Reachable goes through the same LitVariants calls to
 * get the flags, and the test feeds each flag set to the shader sources. The display comes from
 * the shared fixture and must be set before the window opens, and shaders can only be loaded while
 * that window is open.
 */
using System.Runtime.InteropServices;
using MotoStunt.Desktop.Rendering;
using MotoStunt.Engine;
using R = Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace MotoStunt.Desktop.Tests.Rendering;

/// <summary>
/// Every lit program the renderer can ask for, compiled and linked by a real GL: a variant that fails falls back
/// to a plainer program at run time without a word, so only compiling them all shows a broken one.
/// </summary>
public sealed class LitProgramWindowTests : IClassFixture<DisplayFixture>
{
    private readonly DisplayFixture _display;

    public LitProgramWindowTests(DisplayFixture display)
    {
        _display = display;
    }

    /// <summary>
    /// Writes to the C library's environment. On Unix, .NET keeps its own copy of the variables, so
    /// setting one there would not reach native code that reads DISPLAY.
    /// </summary>
    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv(string name, string value, int overwrite);

    /// <summary>The programs of every view a quality can make, for every kind of material, near and far.</summary>
    private static HashSet<LitFeatures> Reachable()
    {
        // Five two-way choices give 32 materials; the two shininess values stand on either side of
        // the limit for highlights.
        var materials = new List<Material>();
        foreach (bool unlit in new[] { false, true })
        {
            foreach (bool ignoreFog in new[] { false, true })
            {
                foreach (bool textured in new[] { false, true })
                {
                    foreach (bool colours in new[] { false, true })
                    {
                        foreach (float shininess in new[] { 0f, 0.5f })
                        {
                            materials.Add(new Material(Color.White)
                            {
                                Unlit = unlit,
                                IgnoreFog = ignoreFog,
                                Texture = textured ? new Texture2D(2, 2) : null,
                                UseVertexColors = colours,
                                Shininess = shininess,
                            });
                        }
                    }
                }
            }
        }
        // 48 views times 32 materials times two for instancing make 3072 combinations, many with
        // equal flags. The set keeps one of each, so no program is compiled twice.
        var programs = new HashSet<LitFeatures>();
        foreach (bool shadows in new[] { false, true })
        {
            foreach (bool wide in new[] { false, true })
            {
                foreach (bool specular in new[] { false, true })
                {
                    foreach (int points in new[] { 0, 2, 4 })
                    {
                        foreach (bool fog in new[] { false, true })
                        {
                            var view = LitVariants.ForView(shadows, wide, specular, points, fog);
                            foreach (var m in materials)
                            {
                                foreach (bool instanced in new[] { false, true })
                                {
                                    var f = LitVariants.ForMaterial(view, m, instanced);
                                    programs.Add(f);
                                    // The far form is derived from the finished near flags, after
                                    // material and instancing have had their say.
                                    programs.Add(LitVariants.ForFar(f));
                                }
                            }
                        }
                    }
                }
            }
        }
        return programs;
    }

    [Fact]
    public void EveryReachableLitProgram_CompilesAndLinks()
    {
        Assert.True(_display.Display != null, _display.Problem);
        // The final 1 replaces a DISPLAY that is already set. This and the hidden-window flag only
        // take effect if they precede InitWindow.
        SetEnv("DISPLAY", _display.Display!, 1);
        RL.SetTraceLogLevel(R.TraceLogLevel.None);
        RL.SetConfigFlags(R.ConfigFlags.HiddenWindow);
        RL.InitWindow(64, 64, "lit programs");
        // Failures are gathered instead of asserted one by one, so a single run names every broken
        // variant.
        var broken = new List<LitFeatures>();
        try
        {
            Assert.True(RL.IsWindowReady(), "no window");
            foreach (var f in Reachable())
            {
                var shader = RL.LoadShaderFromMemory(Shaders.LitVertex(f), Shaders.LitFragment(f));
                // The window library hands back its default program in place of one that fails.
                if (!RL.IsShaderValid(shader) || shader.Id == Raylib_cs.Rlgl.GetShaderIdDefault())
                {
                    broken.Add(f);
                }
                // The default program belongs to the window library, so only programs made here
                // are unloaded.
                if (shader.Id != Raylib_cs.Rlgl.GetShaderIdDefault())
                {
                    RL.UnloadShader(shader);
                }
            }
        }
        finally
        {
            // Runs after a failed assert too, so the window does not outlive the test.
            RL.CloseWindow();
        }
        Assert.Empty(broken);
    }
}
