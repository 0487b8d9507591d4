/*
 * Exercises the renderer's decisions on real scene objects without drawing. Load builds a scene
 * with a camera and runs one frame, then Collect fills a fresh queue from the engine's renderers,
 * and the tests read its opaque and transparent lists. Load has to come first, since it assigns
 * the camera that Collect and the particle test use. Fog ranges are computed from plain settings,
 * while lights and particles are taken from a loaded scene and handed to their picker and batch
 * directly.
 */
using System.Numerics;
using MotoStunt.Desktop.Rendering;
using MotoStunt.Engine;

namespace MotoStunt.Desktop.Tests.Rendering;

/// <summary>The renderer's pure parts, headless: what a view draws and in what order, its fog, its lights, its particles.</summary>
public sealed class RenderQueueTests : IDisposable
{
    private readonly EngineContext _ctx = new(new EngineOptions { InMemorySettings = true, DataFolder = Path.GetTempPath() });
    /// <summary>
    /// Two meshes of the same shape but separate objects, so the tests can see whether draws are
    /// grouped by mesh identity.
    /// </summary>
    private readonly Mesh _box = MeshBuilder.Box(Color.White);
    private readonly Mesh _other = MeshBuilder.Box(Color.White);
    /// <summary>
    /// Assigned inside the scene callback in Load, hence null until a test has loaded its scene.
    /// </summary>
    private Camera _cam = null!;

    public void Dispose() => _ctx.Dispose();

    /// <summary>A camera at the origin looking along +Z, and what <paramref name="build"/> adds.</summary>
    private void Load(Action<Scene> build)
    {
        _ctx.Scenes.Register("T", s =>
        {
            _cam = s.CreateObject("cam").AddComponent<Camera>();
            _cam.Far = 100f;
            build(s);
        });
        _ctx.Scenes.LoadNow("T");
        _ctx.RunFrame(1 / 60.0);
    }

    private MeshRenderer Put(Scene s, string name, Vector3 at, Mesh mesh, Material mat, int layer = 0)
    {
        var o = s.CreateObject(name);
        o.Layer = layer;
        o.Transform.Position = at;
        return o.AddComponent<MeshRenderer>().Set(mesh, mat);
    }

    /// <summary>
    /// The far distance is passed separately from the camera's own Far of 100, which lets a test
    /// look further without changing the camera.
    /// </summary>
    private RenderQueue Collect(float far = 100f)
    {
        var q = new RenderQueue();
        q.Collect(_ctx.Rendering.Renderers, _cam, Vector3.Zero, 16f / 9f, far);
        return q;
    }

    [Fact]
    public void Collect_KeepsOnlyWhatTheViewSees()
    {
        var mat = new Material(Color.White);
        MeshRenderer hidden = null!;
        Load(s =>
        {
            Put(s, "ahead", new Vector3(0, 0, 10), _box, mat);
            Put(s, "behind", new Vector3(0, 0, -10), _box, mat);
            Put(s, "beyond the far cut", new Vector3(0, 0, 150), _box, mat);
            Put(s, "far to the side", new Vector3(80, 0, 10), _box, mat);
            Put(s, "other layer", new Vector3(0, 1, 10), _box, mat, layer: 5);
            hidden = Put(s, "hidden", new Vector3(0, 2, 10), _box, mat);
            s.CreateObject("no mesh").AddComponent<MeshRenderer>().Material = mat;
        });
        // Set after loading, as is the mask below, so the queue has to read both at collection
        // time. The mask clears bit 5 alone; the object on layer 5 stands in plain view and can
        // only be dropped for its layer.
        hidden.Visible = false;
        _cam.CullingMask = ~(1 << 5);

        var q = Collect();

        Assert.Equal(new[] { "ahead" }, q.Opaque.ToArray().Select(i => i.Renderer.Owner.Name));
        Assert.Empty(q.Transparent.ToArray());
    }

    [Fact]
    public void Collect_SortsOpaqueIntoRunsAndTransparentFarToNear()
    {
        var red = new Material(Color.Red);
        // The two ways into the transparent list: glass gets there by its alpha of 0.5 alone,
        // tinted by its flag although its colour is opaque.
        var glass = new Material(new Color(1, 1, 1, 0.5f));
        var tinted = new Material(Color.Blue) { Transparent = true };
        Load(s =>
        {
            // Interleaved on purpose: the same mesh and material must end side by side, nearest first.
            Put(s, "box 30", new Vector3(0, 0, 30), _box, red);
            Put(s, "other 20", new Vector3(0, 0, 20), _other, red);
            Put(s, "box 10", new Vector3(0, 0, 10), _box, red);
            Put(s, "glass 5", new Vector3(0, 0, 5), _box, glass);
            Put(s, "tinted 40", new Vector3(0, 0, 40), _box, tinted);
            Put(s, "glass 25", new Vector3(0, 0, 25), _box, glass);
        });

        var q = Collect();

        var opaque = q.Opaque.ToArray();
        Assert.Equal(3, opaque.Length);
        // Which mesh's run comes first is left open, so the test looks for the first box instead
        // of assuming an index.
        int firstBox = Array.FindIndex(opaque, i => ReferenceEquals(i.Mesh, _box));
        Assert.Equal(2, RenderQueue.RunLength(q.Opaque, firstBox));
        Assert.Equal("box 10", opaque[firstBox].Renderer.Owner.Name);
        Assert.Equal("box 30", opaque[firstBox + 1].Renderer.Owner.Name);
        // Distance alone decides here: the tinted box leads at 40, and materials are not gathered
        // into runs, because blending needs the farther surface drawn first.
        Assert.Equal(new[] { "tinted 40", "glass 25", "glass 5" }, q.Transparent.ToArray().Select(i => i.Renderer.Owner.Name));
    }

    [Fact]
    public void Collect_KeepsWhatOneProgramDrawsTogether()
    {
        // Lit and unlit materials mixed: each change of program between two draws costs a software GL a
        // pipeline flush, so all the lit ones come in one stretch and all the unlit ones in another.
        var lit = Enumerable.Range(0, 4).Select(i => new Material(new Color(0.2f * i, 0.5f, 0.5f))).ToArray();
        var glow = Enumerable.Range(0, 4).Select(i => new Material(new Color(1f, 0.2f * i, 0f)) { Unlit = true }).ToArray();
        Load(s =>
        {
            // The two kinds alternate in creation order and overlap in depth, 10 to 13 against 12
            // to 15, so neither order would separate them by chance.
            for (int i = 0; i < 4; i++)
            {
                Put(s, $"lit {i}", new Vector3(i, 0, 10 + i), _box, lit[i]);
                Put(s, $"glow {i}", new Vector3(-i, 0, 12 + i), _other, glow[i]);
            }
        });

        var unlit = Collect().Opaque.ToArray().Select(i => i.Material.Unlit).ToArray();

        Assert.Equal(8, unlit.Length);
        // Counts the neighbours that differ in Unlit. One change among eight draws means two
        // unbroken stretches, whichever comes first.
        int changes = Enumerable.Range(1, unlit.Length - 1).Count(k => unlit[k] != unlit[k - 1]);
        Assert.Equal(1, changes);
    }

    [Fact]
    public void Collect_DrawsSprawlingMeshesLast_TheLeastFarReachingFirst()
    {
        // A course's road, its hills and its sea each lie around the camera: drawn in the order they are
        // listed (or by material), the sea and hills would be shaded under the road and props that hide them.
        var mat = new Material(Color.White);
        // Materials are dealt crosswise: sea, road and the near prop share one, hills and the far
        // prop the other. Grouping by material alone therefore cannot give the expected order.
        var other = new Material(Color.Green);
        Load(s =>
        {
            Put(s, "sea", new Vector3(0, -5, 0), MeshBuilder.Plane(new Vector2(3000, 3000), Color.Blue), other);
            Put(s, "hills", new Vector3(0, -2, 0), MeshBuilder.Plane(new Vector2(1200, 1200), Color.Green), mat);
            Put(s, "road", new Vector3(0, -1, 40), MeshBuilder.Box(new Vector3(8, 1, 300), Color.Gray), other);
            Put(s, "prop far", new Vector3(0, 0, 60), _box, mat);
            Put(s, "prop near", new Vector3(0, 0, 10), _other, other);
        });

        var names = Collect(2000f).Opaque.ToArray().Select(i => i.Renderer.Owner.Name).ToArray();

        // The road reaches about 190 m from the camera, the hills' edges lie 600 m out and the
        // sea's 1500 m, which gives this order.
        Assert.Equal(new[] { "road", "hills", "sea" }, names[2..]);
        // Only the props' place ahead of the sprawling meshes is fixed, so their names are sorted
        // before comparing.
        Assert.Equal(new[] { "prop far", "prop near" }, names[..2].Order());
    }

    [Fact]
    public void CastsInto_OnlyShadowCastersNearTheShadowedArea()
    {
        var mat = new Material(Color.White);
        MeshRenderer noCast = null!;
        Load(s =>
        {
            Put(s, "near", new Vector3(0, 0, 20), _box, mat);
            Put(s, "far", new Vector3(0, 0, 95), _box, mat);
            noCast = Put(s, "no shadow", new Vector3(1, 0, 20), _box, mat);
        });
        noCast.CastShadows = false;

        // All three boxes are in view, the one at 95 included, so it is CastsInto that rejects two
        // of them: one lies 77 from the centre with a range of 45, the other has casting turned
        // off.
        var q = Collect();
        var casters = q.Opaque.ToArray().Where(i => RenderQueue.CastsInto(i, new Vector3(0, 0, 18), 45f)).Select(i => i.Renderer.Owner.Name);

        Assert.Equal(new[] { "near" }, casters);
    }

    /// <summary>
    /// In the third row the end closes in from 350 to 200, which would leave the start of 300
    /// behind it, so the start becomes 180, nine tenths of the end. In the fourth, fog is off but
    /// the share is below 1, so a fade runs from 450, three quarters of 600.
    /// </summary>
    [Theory]
    // fog on, far, share → start, end: closed in to the drawing distance, start kept below the end
    [InlineData(true, 60f, 350f, 1000f, 1f, true, 60f, 350f)]
    [InlineData(true, 60f, 350f, 200f, 0.8f, true, 60f, 200f)]
    [InlineData(true, 300f, 350f, 200f, 0.8f, true, 180f, 200f)]
    // no fog: a shortened view fades its last quarter; a full one has none
    [InlineData(false, 60f, 350f, 600f, 0.6f, true, 450f, 600f)]
    [InlineData(false, 60f, 350f, 1000f, 1f, false, 60f, 350f)]
    public void FogRange_ClosesInToTheDrawingDistance(bool fog, float start, float end, float far, float share, bool on, float expStart, float expEnd)
    {
        var s = new RenderSettings { FogEnabled = fog, FogStart = start, FogEnd = end };

        var f = FogRange.For(s, far, share);

        Assert.Equal(on, f.On);
        Assert.Equal(expStart, f.Start, 3);
        Assert.Equal(expEnd, f.End, 3);
        Assert.True(f.Start < f.End || !f.On);
        // Fog that only hides a shortened view takes the horizon's colour, so distant things fade
        // into the sky; otherwise the fog's own colour is kept.
        Assert.Equal(fog ? s.FogColor : on ? s.SkyHorizon : s.FogColor, f.Color);
    }

    [Fact]
    public void PointLightPicker_TakesTheNearestLitPointLightsUpToTheMaximum()
    {
        var lights = new List<Light>();
        Load(s =>
        {
            foreach (var (name, z, type, intensity) in new[]
            {
                ("p30", 30f, LightType.Point, 1f), ("p5", 5f, LightType.Point, 1f), ("dark", 1f, LightType.Point, 0f),
                ("sun", 0f, LightType.Directional, 1f), ("p12", 12f, LightType.Point, 1f), ("p8", 8f, LightType.Point, 1f),
            })
            {
                var o = s.CreateObject(name);
                o.Transform.Position = new Vector3(0, 0, z);
                var l = o.AddComponent<Light>();
                l.Type = type;
                l.Intensity = intensity;
                lights.Add(l);
            }
        });
        var picker = new PointLightPicker();

        // The sun at 0 and the dark light at 1 are the nearest of all, yet neither is taken: one
        // is not a point light, the other has no intensity.
        Assert.Equal(3, picker.Pick(lights, Vector3.Zero, 3));
        Assert.Equal(new[] { "p5", "p8", "p12", null }, picker.Chosen.ToArray().Select(l => l?.Owner.Name));
        // Asking for none must also empty the slots filled by the call before, or old lights would
        // go on shining.
        Assert.Equal(0, picker.Pick(lights, Vector3.Zero, 0));
        Assert.All(picker.Chosen.ToArray(), l => Assert.Null(l));
        // Four lit point lights exist and Chosen has four slots, so asking for nine gives four.
        Assert.Equal(4, picker.Pick(lights, Vector3.Zero, 9));
    }

    [Fact]
    public void ParticleBatch_BlendedBeforeAdditive_FogFadesAdditiveAlphaAndTintsBlended()
    {
        ParticleEmitter smoke = null!, sparks = null!;
        Load(s =>
        {
            var a = s.CreateObject("smoke");
            a.Transform.Position = new Vector3(0, 0, 50);
            smoke = a.AddComponent<ParticleEmitter>();
            var b = s.CreateObject("sparks");
            b.Transform.Position = new Vector3(0, 0, 50);
            sparks = b.AddComponent<ParticleEmitter>();
            sparks.Additive = true;
        });
        foreach (var e in new[] { sparks, smoke })
        {
            // Emission is stopped before the burst, so the particles come from the burst alone.
            // Sparks go first here, though the batch must still put smoke ahead of them.
            e.Emitting = false;
            e.Burst(5);
        }
        _ctx.RunFrame(1 / 60.0);
        // Black fog from 0 to 100 with emitters at 50 covers the particles about halfway, enough
        // for a change in colour or alpha to show.
        var fog = new FogRange(true, 0f, 100f, Color.Black);
        var batch = new ParticleBatch();

        batch.Build(_ctx.Rendering.Emitters, _cam, Vector3.Zero, Vector3.UnitX, Vector3.UnitY, 100f, fog);

        Assert.Equal(smoke.ParticleCount, batch.BlendedQuads);
        Assert.Equal(smoke.ParticleCount + sparks.ParticleCount, batch.Quads);
        Assert.True(batch.BlendedQuads > 0 && batch.Quads > batch.BlendedQuads);
        var blended = batch.Colors[0];
        // Colours are stored one per quad with the blended ones first, so the blended count is
        // also the index of the first additive quad.
        var additive = batch.Colors[batch.BlendedQuads];
        var born = smoke.Particles[0].Color;
        Assert.True(blended.R < born.R || born.R == 0f, "the blended particle took none of the fog's colour");
        // Blended particles are tinted towards the fog and keep their alpha. Additive ones add
        // light, so they have to lose alpha to disappear in it.
        Assert.Equal(born.A, blended.A, 3);
        Assert.True(additive.A < sparks.Particles[0].Color.A, "the additive particle kept its alpha in the fog");
        // Corners are mirrored in X for GL, around a centre near the emitter.
        var c = batch.Corners;
        var centre = (c[0] + c[2]) * 0.5f;
        // Each quad has four corners, and corners 0 and 2 are opposite, so their midpoint is the
        // particle's centre. The first additive quad therefore starts at four times the blended
        // count.
        Assert.Equal(-sparks.Particles[0].Position.X, (c[batch.BlendedQuads * 4] + c[batch.BlendedQuads * 4 + 2]).X * 0.5f, 3);
        Assert.InRange(centre.Z, 45f, 55f);
    }
}
