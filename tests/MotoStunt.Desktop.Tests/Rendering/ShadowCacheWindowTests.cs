using System.Numerics;
using System.Runtime.InteropServices;
using MotoStunt.Desktop.Rendering;
using MotoStunt.Engine;
using R = Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace MotoStunt.Desktop.Tests.Rendering;

/// <summary>
/// The sun's shadow map in a real window, drawn by the scene renderer in this process: a post that stands and
/// a crate that is knocked aside, then pushed along, under a sun from the side. Once the crate moves its old
/// shadow is gone at once and its new one is there, and so frame after frame while the still map is not drawn again; the
/// post's shadow stays where it was throughout.
/// </summary>
[Collection(WindowTests.Collection)]
public sealed class ShadowCacheWindowTests : IClassFixture<DisplayFixture>
{
    private const int W = 320;
    private const int H = 240;
    private static readonly Vector3 SunDir = Vector3.Normalize(new Vector3(1f, -1f, 0f));

    private readonly DisplayFixture _display;

    public ShadowCacheWindowTests(DisplayFixture display)
    {
        _display = display;
    }

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv(string name, string value, int overwrite);

    [Fact]
    public void AMovingCrateTakesItsShadowAlong_AStandingPostKeepsIts()
    {
        Assert.True(_display.Display != null, _display.Problem);
        // The window library reads the process's own environment, which .NET does not write through.
        SetEnv("DISPLAY", _display.Display!, 1);
        using var ctx = new EngineContext(new EngineOptions { InMemorySettings = true, DataFolder = ProgramRunner.TempDir("shadow-cache") });
        MeshRenderer crate = null!;
        Camera cam = null!;
        ctx.Scenes.Register("T", s =>
        {
            var c = s.CreateObject("cam");
            c.Transform.Position = new Vector3(0, 16, -9);
            c.Transform.Forward = Vector3.Normalize(new Vector3(0, -16, 9));
            cam = c.AddComponent<Camera>();
            cam.Far = 200f;
            var sun = s.CreateObject("sun");
            sun.Transform.Forward = SunDir;
            sun.AddComponent<Light>().Type = LightType.Directional;
            var ground = s.CreateObject("ground");
            ground.AddComponent<MeshRenderer>().Set(MeshBuilder.Plane(new Vector2(60, 60), new Color(0.8f, 0.8f, 0.8f, 1f)), new Material(Color.White));
            var post = s.CreateObject("post");
            post.Transform.Position = new Vector3(-5, 1, 0);
            post.AddComponent<MeshRenderer>().Set(MeshBuilder.Box(new Vector3(2, 2, 2), Color.White), new Material(new Color(0.9f, 0.3f, 0.2f, 1f)));
            var box = s.CreateObject("crate");
            box.Transform.Position = new Vector3(2, 1, -3);
            crate = box.AddComponent<MeshRenderer>().Set(MeshBuilder.Box(new Vector3(2, 2, 2), Color.White), new Material(new Color(0.3f, 0.5f, 0.9f, 1f)));
        });
        InWindow(ctx, "shadow cache", renderer =>
            {
                R.Image Frame() => Shot(ctx, renderer);

                double Shade(R.Image img, Vector3 cube) => ShadeUnder(img, cam, cube);

                var post = new Vector3(-5, 1, 0);
                var a = crate.Transform.Position;
                var b = a + new Vector3(0, 0, 4.5f);
                var c = b + new Vector3(4.5f, 0, 0);
                for (int i = 0; i < 3; i++)
                {
                    RL.UnloadImage(Frame());
                }
                var img = Frame();
                double postBefore = Shade(img, post), crateAtA = Shade(img, a);
                RL.UnloadImage(img);
                Assert.True(postBefore < 0.8, $"the post throws no shadow ({postBefore:F2})");
                Assert.True(crateAtA < 0.8, $"the crate throws no shadow ({crateAtA:F2})");
                int redraws = renderer.Shadows.Redraws;

                // Knocked from A to B: it leaves the still map at once, no shadow left at A, its shadow at B.
                crate.Transform.Position = b;
                img = Frame();
                double ghostA = Shade(img, a), nowB = Shade(img, b);
                RL.UnloadImage(img);
                Assert.True(ghostA > 0.9, $"the crate's shadow stayed behind at A after it moved ({ghostA:F2})");
                Assert.True(nowB < 0.8, $"no shadow under the crate at B ({nowB:F2})");
                Assert.Equal(redraws + 1, renderer.Shadows.Redraws);

                // Then pushed along a little each frame from B to C: drawn live over a copy of the still map.
                for (int i = 1; i <= 15; i++)
                {
                    crate.Transform.Position = Vector3.Lerp(b, c, i / 15f);
                    RL.UnloadImage(Frame());
                    Assert.Equal(ShadowRefresh.None, renderer.Shadows.LastRefresh);
                }
                img = Frame();
                double atA = Shade(img, a), atB = Shade(img, b), atC = Shade(img, c), postAfter = Shade(img, post);
                RL.UnloadImage(img);
                Assert.True(atA > 0.9 && atB > 0.9, $"a shadow stayed behind at A ({atA:F2}) or B ({atB:F2})");
                Assert.True(atC < 0.8, $"no shadow under the crate at C ({atC:F2})");
                Assert.True(Math.Abs(postAfter - postBefore) < 0.03, $"the post's shadow changed: {postBefore:F2} then {postAfter:F2}");
                // Only the first move drew the still map again (without the crate).
                Assert.Equal(redraws + 1, renderer.Shadows.Redraws);
                Assert.True(renderer.Shadows.LiveCasters >= 1);
            });
    }

    /// <summary>Loads the scene "T" at medium quality and hands a scene renderer in a hidden window of its own to <paramref name="run"/>.</summary>
    private static void InWindow(EngineContext ctx, string title, Action<SceneRenderer> run)
    {
        ctx.Rendering.Quality.SetLevel(1);
        ctx.Scenes.LoadNow("T");
        RL.SetConfigFlags(R.ConfigFlags.HiddenWindow);
        RL.InitWindow(W, H, title);
        try
        {
            Assert.True(RL.IsWindowReady(), "no window");
            using var renderer = new SceneRenderer(ctx);
            Assert.True(renderer.ShadersReady);
            run(renderer);
        }
        finally
        {
            RL.CloseWindow();
        }
    }

    /// <summary>Runs a frame and draws it; the picture on the screen.</summary>
    private static R.Image Shot(EngineContext ctx, SceneRenderer renderer)
    {
        ctx.RunFrame(1 / 60.0);
        RL.BeginDrawing();
        renderer.Render(W, H);
        var shot = RL.LoadImageFromScreen();
        RL.EndDrawing();
        return shot;
    }

    /// <summary>
    /// Brightness of the ground in the middle of the shadow a 2 m cube standing at <paramref name="cube"/> throws
    /// under this sun (2 m towards it along X, past the cube's own foot), and of open ground beside it, as a ratio.
    /// </summary>
    private static double ShadeUnder(R.Image img, Camera cam, Vector3 cube)
    {
        double At(Vector3 p)
        {
            var rc = new R.Camera3D
            {
                Position = ParticleBatch.Mirror(cam.Transform.Position),
                Target = ParticleBatch.Mirror(cam.Transform.Position + cam.Transform.Forward),
                Up = ParticleBatch.Mirror(cam.Transform.Up),
                FovY = cam.FieldOfView,
                Projection = R.CameraProjection.Perspective,
            };
            var sp = RL.GetWorldToScreenEx(ParticleBatch.Mirror(p), rc, W, H);
            double sum = 0;
            for (int dy = -2; dy <= 2; dy++)
            {
                for (int dx = -2; dx <= 2; dx++)
                {
                    var c = RL.GetImageColor(img, (int)sp.X + dx, (int)sp.Y + dy);
                    sum += c.R + c.G + c.B;
                }
            }
            return sum;
        }
        var inShadow = new Vector3(cube.X + 2f, 0, cube.Z);
        var open = new Vector3(cube.X + 2f, 0, cube.Z - 3.5f);
        double lit = At(open);
        Assert.True(lit > 25 * 3 * 80, $"the open ground beside {cube} is dark: nothing was drawn");
        return At(inShadow) / lit;
    }

    [Fact]
    public void ACourseInOneMesh_ThrowsTheShadowsOfItsPartsNearTheFocus_WhereverTheFocusGoes()
    {
        Assert.True(_display.Display != null, _display.Problem);
        SetEnv("DISPLAY", _display.Display!, 1);
        using var ctx = new EngineContext(new EngineOptions { InMemorySettings = true, DataFolder = ProgramRunner.TempDir("shadow-course") });
        // 240 m of ground and three posts merged into one static mesh, as a course's scenery is: the still map
        // draws only its cells near the focus, from the one index buffer the view draws it from.
        var posts = new[] { new Vector3(-90, 1, -90), new Vector3(5, 1, 0), new Vector3(95, 1, 70) };
        var parts = new List<MeshPart> { new(MeshBuilder.Plane(new Vector2(240, 240), 24, Color.White), Matrix4x4.Identity, new Color(0.8f, 0.8f, 0.8f, 1f)) };
        foreach (var p in posts)
        {
            parts.Add(new(MeshBuilder.Box(new Vector3(2, 2, 2), Color.White), Matrix4x4.CreateTranslation(p), new Color(0.9f, 0.3f, 0.2f, 1f)));
        }
        var course = MeshBuilder.Combine(parts, "Course");
        Assert.True(MeshCells.Wants(course));
        Camera cam = null!;
        ctx.Scenes.Register("T", s =>
        {
            var c = s.CreateObject("cam");
            cam = c.AddComponent<Camera>();
            cam.Far = 200f;
            var sun = s.CreateObject("sun");
            sun.Transform.Forward = SunDir;
            sun.AddComponent<Light>().Type = LightType.Directional;
            s.CreateObject("course").AddComponent<MeshRenderer>().Set(course, new Material(Color.White));
        });
        InWindow(ctx, "shadow course", renderer =>
        {
            foreach (var post in posts)
            {
                // The camera goes to look at the post from above: the map follows the focus there.
                cam.Transform.Position = post + new Vector3(0, 15, -9);
                cam.Transform.Forward = Vector3.Normalize(new Vector3(0, -16, 9));
                int redraws = renderer.Shadows.Redraws;
                RL.UnloadImage(Shot(ctx, renderer));
                RL.UnloadImage(Shot(ctx, renderer));
                var shot = Shot(ctx, renderer);
                double shade = ShadeUnder(shot, cam, post);
                RL.UnloadImage(shot);
                Assert.True(renderer.Shadows.Redraws > redraws, $"the still map was not drawn again for the post at {post}");
                Assert.True(shade < 0.8, $"the post at {post} throws no shadow ({shade:F2})");
            }
        });
    }
}
