/*
 * Checks the bookkeeping that decides which casters may go into the kept shadow map and which are
 * drawn live, using an engine context without a window. The test runner builds a new instance for
 * every case, so the context, the two boxes and the caster set start fresh. DrawStill imitates a
 * redraw through BeginStill and TryAddStill, and Update is then asked whether a caster in that
 * still set has changed. Frame numbers are passed in by hand, so a test can jump far ahead without
 * running those frames.
 */
using System.Numerics;
using MotoStunt.Desktop.Rendering;
using MotoStunt.Engine;

namespace MotoStunt.Desktop.Tests.Rendering;

/// <summary>Which casters stand still in the sun's shadow map, and that one that stops doing so leaves it at once (headless).</summary>
public sealed class ShadowCastersTests : IDisposable
{
    private readonly EngineContext _ctx = new(new EngineOptions { InMemorySettings = true, DataFolder = Path.GetTempPath() });
    private readonly ShadowCasters _casters = new();
    /// <summary>
    /// Null until the scene callback below has run, which the constructor sees to before any test
    /// body starts.
    /// </summary>
    private MeshRenderer _crate = null!;
    private MeshRenderer _post = null!;

    public ShadowCastersTests()
    {
        _ctx.Scenes.Register("T", s =>
        {
            _crate = Put(s, "crate", new Vector3(0, 0.5f, 10));
            _post = Put(s, "post", new Vector3(3, 1f, 12));
        });
        _ctx.Scenes.LoadNow("T");
        _ctx.RunFrame(1 / 60.0);
        _casters.Reset(16);
    }

    public void Dispose() => _ctx.Dispose();

    /// <summary>
    /// Gives every object its own mesh and material, so editing the crate's mesh or material in a
    /// test cannot also change the post.
    /// </summary>
    private static MeshRenderer Put(Scene s, string name, Vector3 at)
    {
        var o = s.CreateObject(name);
        o.Transform.Position = at;
        return o.AddComponent<MeshRenderer>().Set(MeshBuilder.Box(Color.White), new Material(Color.White));
    }

    /// <summary>Draws both into the still map at <paramref name="frame"/>, as a redraw does.</summary>
    private void DrawStill(long frame)
    {
        _casters.BeginStill();
        foreach (var r in new[] { _crate, _post })
        {
            _casters.TryAddStill(r, r.Transform.LocalToWorld, frame);
        }
    }

    public static TheoryData<string> Changes => new()
    {
        "moved a millimetre", "turned", "hidden", "stopped casting", "disabled", "destroyed", "mesh swapped", "mesh edited", "material swapped", "material made double-sided",
    };

    /// <summary>
    /// The first Update must be quiet, which shows that the true from the second comes from the
    /// change alone. A name in Changes without a matching case alters nothing and so fails at that
    /// second Update.
    /// </summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void AStillCasterThatChanges_LeavesTheStillSetAtOnce_TheOtherStays(string change)
    {
        DrawStill(1);
        Assert.False(_casters.Update(2));
        Assert.True(_casters.IsStill(_crate));
        switch (change)
        {
            case "moved a millimetre": _crate.Transform.Position += new Vector3(0.001f, 0, 0); break;
            // 0.01 radians is about 0.6 degrees, with the position left alone, so comparing
            // positions would miss it.
            case "turned": _crate.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.01f); break;
            case "hidden": _crate.Visible = false; break;
            case "stopped casting": _crate.CastShadows = false; break;
            case "disabled": _crate.Enabled = false; break;
            case "destroyed": _ctx.Destroy(_crate.Owner); _ctx.RunFrame(1 / 60.0); break;
            // The new box is built just like the old one: a different mesh object counts as a
            // change even when its shape is equal.
            case "mesh swapped": _crate.Mesh = MeshBuilder.Box(Color.White); break;
            case "mesh edited": _crate.Mesh!.MarkChanged(); break;
            case "material swapped": _crate.Material = new Material(Color.White); break;
            case "material made double-sided": _crate.Material!.DoubleSided = true; break;
        }
        Assert.True(_casters.Update(3), $"{change}: the still map would keep its old shadow");
        Assert.False(_casters.IsStill(_crate));
        Assert.True(_casters.IsStill(_post));
        Assert.Equal(1, _casters.StillCount);
        // Seen once, the change is not news: no redraw every frame after it.
        Assert.False(_casters.Update(4));
    }

    [Fact]
    public void AMovingCaster_JoinsTheStillMapOnlyOnceItHasKeptStill()
    {
        DrawStill(1);
        _crate.Transform.Position += Vector3.UnitY;
        Assert.True(_casters.Update(2));
        // It moves on for a while: drawn live, never news again.
        for (long f = 3; f < 20; f++)
        {
            _crate.Transform.Position += new Vector3(0, 0, 0.1f);
            Assert.False(_casters.Update(f));
            _casters.Watch(_crate, f);
        }
        // At rest since frame 19: a redraw soon after leaves it out, one after the still frames takes it in.
        Assert.False(_casters.Update(20));
        // The last move was at frame 19, so this redraw comes StillFrames - 1 frames later, one
        // too few. The next comes StillFrames + 1 frames later and takes the crate in. The exact
        // boundary between them is not tested.
        DrawStill(20 + ShadowCasters.StillFrames - 2);
        Assert.False(_casters.IsStill(_crate));
        Assert.True(_casters.IsStill(_post));
        DrawStill(20 + ShadowCasters.StillFrames);
        Assert.True(_casters.IsStill(_crate));
        Assert.Equal(2, _casters.StillCount);
    }

    [Fact]
    public void ACasterFirstSeenLive_IsWatched_AndAResetForgetsEverything()
    {
        var late = Put(_ctx.Scenes.Active!, "late", new Vector3(1, 0.5f, 8));
        _ctx.RunFrame(1 / 60.0);
        DrawStill(1);
        _casters.Watch(late, 1);
        Assert.False(_casters.IsStill(late));
        // Two casters came from DrawStill and one from Watch: the count covers watched casters as
        // well as still ones.
        Assert.Equal(3, _casters.Count);
        // Its mesh changes by itself every frame: never drawn still however long it rests.
        late.Mesh!.IsDynamic = true;
        // Frame 1000 is 999 frames after it was first watched, so the refusal comes from IsDynamic
        // and not from too short a rest.
        Assert.False(_casters.TryAddStill(late, late.Transform.LocalToWorld, 1000));
        _casters.Reset(16);
        Assert.Equal(0, _casters.Count);
        Assert.Equal(0, _casters.StillCount);
        Assert.False(_casters.IsStill(_post));
        Assert.False(_casters.Update(1001));
    }

    /// <summary>
    /// The sun vector is the way the light travels, so a sheet faces the sun when its normal points
    /// against it. Flat, the high sun gives a dot product of about -0.94 with the upward normal.
    /// </summary>
    [Theory]
    [InlineData("sheet under a high sun", true)]
    [InlineData("sheet under a low sun", true)]
    [InlineData("double-sided sheet", false)]
    [InlineData("sheet turned over", false)]
    [InlineData("sheet stood on edge", false)]
    [InlineData("box", false)]
    public void CastsNothing_OnlyForAOneSidedSheetFacingTheSun(string shape, bool expected)
    {
        var sun = Vector3.Normalize(new Vector3(0.3f, -1f, 0.2f));
        var mesh = shape == "box" ? MeshBuilder.Box(Color.White) : MeshBuilder.Plane(new Vector2(500, 500), Color.White);
        var mat = new Material(Color.White) { DoubleSided = shape == "double-sided sheet" };
        var world = shape switch
        {
            "sheet turned over" => Matrix4x4.CreateRotationX(MathF.PI),
            "sheet stood on edge" => Matrix4x4.CreateRotationX(MathF.PI / 2),
            _ => Matrix4x4.CreateTranslation(40, -2, 7),
        };
        if (shape == "sheet under a low sun")
        {
            // Still just above the sheet's plane: the dot product with the upward normal is about
            // -0.1, so a grazing sun counts as facing too.
            sun = Vector3.Normalize(new Vector3(1f, -0.1f, 0f));
        }
        Assert.Equal(expected, ShadowCasters.CastsNothing(mesh, mat, world, sun));
    }
}
