/*
 * Checks the rendering side of the engine without drawing: which renderers, cameras and lights are
 * registered, how cameras map points, how particles live, and how quality levels apply. Most tests
 * register a scene, load it with LoadNow and catch the created components in local variables,
 * which are set by the time LoadNow returns. Time passes through RunFrame and RunFor. xUnit
 * creates a new instance for each test, so the engine held in the field is not shared and is
 * disposed afterwards.
 */
using System.Numerics;
using MotoStunt.Engine;

namespace MotoStunt.Engine.Tests.Rendering;

public sealed class RenderWorldTests : IDisposable
{
    private readonly TestEngine _engine = new();

    private EngineContext Ctx => _engine.Context;

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void Registration_EnableDisableDeactivateDestroy_KeepsListsExact()
    {
        MeshRenderer? a = null, b = null, c = null;
        Ctx.Scenes.Register("T", s =>
        {
            a = s.CreateObject("a").AddComponent<MeshRenderer>();
            b = s.CreateObject("b").AddComponent<MeshRenderer>();
            c = s.CreateObject("c").AddComponent<MeshRenderer>();
        });
        Ctx.Scenes.LoadNow("T");
        Ctx.RunFrame(1 / 60.0);
        Assert.Equal(3, Ctx.Rendering.Renderers.Count);

        a!.Enabled = false;
        // The order is part of the expectation: the last entry takes the place of the removed one,
        // so a, b, c becomes c, b.
        Assert.Equal(new[] { c!, b! }, Ctx.Rendering.Renderers);
        b!.Owner.SetActive(false);
        Assert.Equal(new[] { c! }, Ctx.Rendering.Renderers);
        a.Enabled = true;
        b.Owner.SetActive(true);
        Assert.Equal(3, Ctx.Rendering.Renderers.Distinct().Count());
        Ctx.Destroy(c!.Owner);
        // The frame lets the destruction take effect before the list is read; enabling and
        // deactivating above needed none.
        Ctx.RunFrame(1 / 60.0);
        Assert.Equal(2, Ctx.Rendering.Renderers.Count);
        Assert.DoesNotContain(c, Ctx.Rendering.Renderers);

        Ctx.Scenes.Register("Empty2", _ => { });
        Ctx.Scenes.LoadNow("Empty2");
        Ctx.RunFrame(1 / 60.0);
        Assert.Empty(Ctx.Rendering.Renderers);
    }

    [Fact]
    public void MainCamera_SeveralEnabled_IsTheHighestDepth()
    {
        Camera? low = null, high = null;
        Ctx.Scenes.Register("T", s =>
        {
            low = s.CreateObject("low").AddComponent<Camera>();
            high = s.CreateObject("high").AddComponent<Camera>();
            high.Depth = 5;
        });
        Ctx.Scenes.LoadNow("T");
        // The first camera keeps its default depth, so 5 wins. No frame runs between the changes,
        // so the answer must follow Enabled at once, down to null when no camera is left.
        Assert.Same(high, Ctx.Rendering.MainCamera);
        high!.Enabled = false;
        Assert.Same(low, Ctx.Rendering.MainCamera);
        low!.Enabled = false;
        Assert.Null(Ctx.Rendering.MainCamera);
    }

    [Fact]
    public void RaiseBeforeRender_HandlerThrows_LoggedOnceAndTheFrameGoesOn()
    {
        var log = new MemoryLogSink();
        Ctx.Log.AddSink(log);
        Camera? cam = null;
        Ctx.Scenes.Register("T", s => cam = s.CreateObject("cam").AddComponent<Camera>());
        Ctx.Scenes.LoadNow("T");
        int after = 0;
        cam!.BeforeRender += _ => throw new InvalidOperationException("fog switch broke");
        cam.AfterRender += _ => after++;
        cam.RaiseBeforeRender();
        // The handler is raised a second time to show that a repeated failure is not logged again.
        cam.RaiseBeforeRender();
        cam.RaiseAfterRender();
        Assert.Equal(1, log.Entries.Count(e => e.Message.Contains("fog switch broke")));
        Assert.Equal(1, after);
    }

    [Fact]
    public void Camera_ScreenAndWorld_RoundTripAndRightIsRight()
    {
        Camera? cam = null;
        Ctx.Scenes.Register("T", s =>
        {
            var o = s.CreateObject("cam");
            o.Transform.Position = new Vector3(0, 2, -10);
            o.Transform.EulerAngles = new Vector3(10, 30, 0);
            cam = o.AddComponent<Camera>();
        });
        Ctx.Scenes.LoadNow("T");
        var size = new Vector2(1280, 720);
        var ray = cam!.ScreenPointToRay(new Vector2(900, 200), size);
        // Going from pixel to ray to a point 25 along it and back must return the same pixel; the
        // turned and pitched camera keeps axis mix-ups from cancelling out.
        var back = cam.WorldToScreenPoint(ray.GetPoint(25f), size);
        Assert.Equal(900f, back.X, 1);
        Assert.Equal(200f, back.Y, 1);
        Assert.True(back.Z > 0f);

        var right = cam.WorldToScreenPoint(cam.Transform.Position + cam.Transform.Forward * 10 + cam.Transform.Right * 2, size);
        var up = cam.WorldToScreenPoint(cam.Transform.Position + cam.Transform.Forward * 10 + cam.Transform.Up * 2, size);
        // The middle of the picture is (640, 360). Screen y grows downward, so a point above the
        // middle has a smaller y.
        Assert.True(right.X > 640f);
        Assert.True(up.Y < 360f);
        Assert.True(cam.SphereInView(cam.Transform.Position + cam.Transform.Forward * 10, 0.5f, 16f / 9f));
        Assert.False(cam.SphereInView(cam.Transform.Position - cam.Transform.Forward * 10, 0.5f, 16f / 9f));
        // Ten ahead and 30 to the right is about 72 degrees off the view direction, too far out
        // for a radius of 1 to reach into view.
        Assert.False(cam.SphereInView(cam.Transform.Position + cam.Transform.Forward * 10 + cam.Transform.Right * 30, 1f, 16f / 9f));
    }

    /// <summary>
    /// Runs setup while the scene is being built, before any frame, so an emitter configured there
    /// has not yet emitted with its default values.
    /// </summary>
    private ParticleEmitter Fountain(Action<ParticleEmitter> setup)
    {
        ParticleEmitter? e = null;
        Ctx.Scenes.Register("P", s =>
        {
            e = s.CreateObject("fountain").AddComponent<ParticleEmitter>();
            setup(e);
        });
        Ctx.Scenes.LoadNow("P");
        return e!;
    }

    [Fact]
    public void Particles_EmissionOff_StopsEmittingAndTheRestDieAfterTheirLifetime()
    {
        var e = Fountain(p =>
        {
            p.Rate = 60;
            p.Lifetime = 1f;
            p.LifetimeJitter = 0f;
            p.MaxParticles = 500;
        });
        Ctx.RunFor(0.5);
        int alive = e.ParticleCount;
        // A rate of 60 for half a second gives about 30; the range leaves room for frame rounding.
        Assert.InRange(alive, 25, 31);
        e.Emitting = false;
        Ctx.RunFrame(1 / 60.0);
        Assert.True(e.ParticleCount <= alive);
        Ctx.RunFor(0.6);
        // About 1.1 seconds have passed, so particles from the first tenth of a second are dead
        // and later ones still live. Another half second outlasts the youngest.
        Assert.InRange(e.ParticleCount, 1, alive);
        Ctx.RunFor(0.5);
        Assert.Equal(0, e.ParticleCount);
        Assert.False(e.IsAlive);
    }

    [Fact]
    public void Particles_BurstPoolAndQuality_CapsTheLiveCount()
    {
        var e = Fountain(p =>
        {
            // With steady emission off, the count comes from Burst alone.
            p.Emitting = false;
            p.MaxParticles = 40;
            p.GravityFactor = 1f;
            p.StartSpeed = 0f;
            p.StartColor = Color.White;
            p.EndColor = Color.White.WithAlpha(0f);
        });
        e.Burst(100);
        Ctx.RunFrame(1 / 60.0);
        Assert.Equal(40, e.ParticleCount);
        Ctx.RunFor(0.5);
        foreach (var p in e.Particles)
        {
            // They start at rest, so the downward speed is gravity's work: half a second of free
            // fall gives nearly 5 under Earth's gravity.
            Assert.True(p.Velocity.Y < -3f);
            Assert.True(p.Color.A < 1f);
        }
        // Empties the pool first; otherwise survivors of the first burst would be counted against
        // the lower cap. At a share of 0.35 that cap is 14 of 40.
        e.Clear();
        Ctx.Rendering.Quality.SetLevel(0);
        e.Burst(100);
        Ctx.RunFrame(1 / 60.0);
        Assert.Equal((int)(40 * Ctx.Rendering.Quality.ParticleShare), e.ParticleCount);
    }

    [Fact]
    public void Quality_SetWithoutExpensiveChanges_KeepsAntiAliasingUntilApplied()
    {
        var q = Ctx.Rendering.Quality;
        q.SetLevel(2);
        int changes = 0;
        // Subscribed after the first SetLevel, so that call is not counted. The two expected
        // notifications match the moves from 2 to 0 and from 0 to 2.
        q.Changed += _ => changes++;
        q.SetLevel(0, applyExpensiveChanges: false);
        Assert.Equal(0, q.Level);
        Assert.Equal("Low", q.Name);
        Assert.Equal(4, q.MsaaSamples);
        // The level, its name and the particle share change at once, while the sample count waits
        // for a call that applies expensive changes, even one for the same level.
        Assert.True(q.ExpensiveChangesPending);
        Assert.Equal(0.35f, q.ParticleShare);
        q.SetLevel(0);
        Assert.Equal(0, q.MsaaSamples);
        Assert.False(q.ExpensiveChangesPending);
        // A level above the top one is clamped to 2.
        q.SetLevel(7);
        Assert.Equal(2, q.Level);
        Assert.Equal(2, changes);
    }

    [Fact]
    public void GetSun_DirectionalLightPresent_WinsOverTheSettings()
    {
        Light? sun = null;
        Ctx.Scenes.Register("L", s =>
        {
            var o = s.CreateObject("sun");
            o.Transform.Rotation = MathX.LookRotation(new Vector3(0, -1, 1));
            sun = o.AddComponent<Light>();
            sun.Intensity = 0.7f;
        });
        Ctx.Scenes.LoadNow("L");
        Ctx.Rendering.GetSun(out var dir, out _, out float intensity);
        Assert.Equal(0.7f, intensity);
        // The reported direction is the way the light shines, not the way toward the sun.
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(0, -1, 1)), dir) < 1e-4f);
        sun!.Enabled = false;
        Ctx.Rendering.GetSun(out dir, out _, out intensity);
        Assert.Equal(Ctx.Rendering.Settings.SunIntensity, intensity);
    }

    [Theory]
    [InlineData(2, 1f, 1f)]
    [InlineData(2, 0.5f, 0.5f)]
    [InlineData(0, 0.5f, 0.3f)]
    [InlineData(1, 0.5f, 0.5f)]
    [InlineData(1, 0.8f, 0.8f)]
    [InlineData(2, 0.2f, 0.5f)]
    [InlineData(2, 3f, 1f)]
    [InlineData(2, float.NaN, 1f)]
    public void Quality_PlayersResolutionFactor_MultipliesTheLevelsShare(int level, float factor, float scale)
    {
        // The factor is held between 0.5 and 1 before it multiplies the level's share: 0.2 counts
        // as 0.5 and 3 as 1, while NaN falls back to 1. Levels 1 and 2 have a share of 1 and level
        // 0 one of 0.6, so 0.5 gives 0.3 there.
        var q = Ctx.Rendering.Quality;
        q.SetLevel(level);
        q.ResolutionFactor = factor;
        Assert.Equal(scale, q.ResolutionScale, 4);
    }
}
