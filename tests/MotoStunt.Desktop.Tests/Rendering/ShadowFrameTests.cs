/*
 * Tests the placing of the shadow map as plain arithmetic on a focus, a sun direction, a size in
 * texels and a range in metres. Place turns these into a frame that lies on a grid of whole cells,
 * Decide compares the drawn frame with the next one and names the reason for a redraw, and Cover
 * gives the rectangle of texels that a sphere shades. The tests share one sun, focus and
 * resolution, and the constants for texel and cell are derived from them, so changing Size or
 * Range shifts the distances used throughout.
 */
using System.Numerics;
using MotoStunt.Desktop.Rendering;

namespace MotoStunt.Desktop.Tests.Rendering;

/// <summary>Where the sun's shadow map lies and when it must be drawn again (pure, no GL).</summary>
public sealed class ShadowFrameTests
{
    private static readonly Vector3 Sun = Vector3.Normalize(new Vector3(-0.4f, -0.8f, 0.35f));
    private static readonly Vector3 Focus = new(12.3f, 4.1f, -37.9f);
    private const int Size = 1024;
    private const float Range = 45f;
    /// <summary>
    /// Metres per texel: 45 / 1024 is about 0.044.
    /// </summary>
    private const float Texel = Range / Size;
    private const float Cell = Texel * ShadowFrame.CellTexels;

    /// <summary>
    /// Each row pairs a change with the name of the expected reason. The last row sets two reasons
    /// at once and fixes their order: a new scene wins over a moved caster.
    /// </summary>
    public static TheoryData<string, string> Changes => new()
    {
        { "nothing", nameof(ShadowRefresh.None) },
        { "focus a tenth of a cell on", nameof(ShadowRefresh.None) },
        { "sun a tenth of a degree round", nameof(ShadowRefresh.None) },
        { "never drawn", nameof(ShadowRefresh.First) },
        { "new scene", nameof(ShadowRefresh.NewScene) },
        { "higher quality", nameof(ShadowRefresh.NewSize) },
        { "sun a degree round", nameof(ShadowRefresh.SunMoved) },
        { "focus a cell on", nameof(ShadowRefresh.FocusMoved) },
        { "focus climbed 30 m", nameof(ShadowRefresh.FocusMoved) },
        { "a still caster moved", nameof(ShadowRefresh.CasterChanged) },
        { "new scene and a caster moved", nameof(ShadowRefresh.NewScene) },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Decide_RedrawsOnlyWhenTheDrawnMapNoLongerStands(string change, string expected)
    {
        ShadowFrame? drawn = ShadowFrame.Place(Focus, Sun, Size, Range);
        var focus = Focus;
        var sun = Sun;
        int size = Size;
        float range = Range;
        bool scene = false, moved = false;
        switch (change)
        {
            case "focus a tenth of a cell on": focus += new Vector3(Cell * 0.1f, 0, 0); break;
            // Turning about the vertical moves only the level part of the direction, about 0.55 of
            // its length. This row therefore swings the sun by some 0.055 degrees, and the
            // one-degree row by some 0.55, so the tolerance lies between the two.
            case "sun a tenth of a degree round": sun = Vector3.Transform(Sun, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.1f * MathF.PI / 180f)); break;
            case "never drawn": drawn = null; break;
            case "new scene": scene = true; break;
            case "higher quality": size = 2048; range = 70f; break;
            case "sun a degree round": sun = Vector3.Transform(Sun, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 180f)); break;
            // Seen along the sun this step is about 2.1 cells long, so at least one map axis
            // shifts by about 1.5 cells, however the axes are turned.
            case "focus a cell on": focus += new Vector3(Cell * 1.5f, 0, Cell * 1.5f); break;
            // Goes 30 m back up the sun's ray, which is about 25 m in height. The focus stays over
            // the same texels, so the redraw must come from its distance along the ray.
            case "focus climbed 30 m": focus -= Sun * 30f; break;
            case "a still caster moved": moved = true; break;
            case "new scene and a caster moved": scene = true; moved = true; break;
        }
        var next = ShadowFrame.Place(focus, sun, size, range);
        Assert.Equal(expected, ShadowFrame.Decide(drawn, next, scene, moved).ToString());
    }

    [Fact]
    public void Place_KeepsTheTexelSize_AndTheAskedSquareAroundTheFocusInsideTheMap()
    {
        // The fixed seed gives the same 200 focus points in every run.
        var rng = new Random(7);
        for (int k = 0; k < 200; k++)
        {
            var focus = new Vector3((float)(rng.NextDouble() * 400 - 200), (float)(rng.NextDouble() * 40), (float)(rng.NextDouble() * 400 - 200));
            var f = ShadowFrame.Place(focus, Sun, Size, Range);
            // The map is one cell larger than asked, and its range grows in step, so a texel keeps
            // its size. That spare cell gives half a cell on each side, just what the focus can be
            // off the middle.
            Assert.Equal(Size + ShadowFrame.CellTexels, f.Size);
            Assert.Equal(Texel, f.Range / f.Size, 5);
            // The focus's texel is within half a cell of the middle: the asked square of Size texels around it fits.
            var r = f.Cover(focus, 0f);
            float cx = (r.X0 + r.X1) * 0.5f - f.Size * 0.5f, cy = (r.Y0 + r.Y1) * 0.5f - f.Size * 0.5f;
            Assert.True(MathF.Abs(cx) <= ShadowFrame.CellTexels / 2 + 1 && MathF.Abs(cy) <= ShadowFrame.CellTexels / 2 + 1, $"focus {focus}: {cx}, {cy} texels off the middle");
        }
    }

    [Fact]
    public void Place_MovesByWholeCells_SoAStillCasterKeepsItsTexelPhase()
    {
        var a = ShadowFrame.Place(Focus, Sun, Size, Range);
        var b = ShadowFrame.Place(Focus + new Vector3(Cell * 3.2f, 0, -Cell * 2.1f), Sun, Size, Range);
        Assert.NotEqual((a.CellX, a.CellY), (b.CellX, b.CellY));
        var post = new Vector3(20f, 1f, -30f);
        var ra = a.Cover(post, 0.5f);
        var rb = b.Cover(post, 0.5f);
        // A fixed post slides against the map's own movement: if the map goes on by two cells, the
        // post's X0 falls by 2 * CellTexels. The post is about 11 m from the first focus, well
        // inside the map, as clamping at the edge would break this equality.
        Assert.Equal((a.CellX - b.CellX) * ShadowFrame.CellTexels, rb.X0 - ra.X0);
        Assert.Equal((a.CellY - b.CellY) * ShadowFrame.CellTexels, rb.Y0 - ra.Y0);
        Assert.Equal((ra.Width, ra.Height), (rb.Width, rb.Height));
    }

    [Fact]
    public void Cover_FollowsTheSunsRays_AndIsEmptyOffTheMap()
    {
        var f = ShadowFrame.Place(Focus, Sun, Size, Range);
        var mid = f.Cover(f.Centre, 1f);
        Assert.Equal(f.Size / 2, (mid.X0 + mid.X1) / 2, 1.0);
        Assert.Equal(f.Size / 2, (mid.Y0 + mid.Y1) / 2, 1.0);
        // A metre's sphere is about a metre's texels each side, with one spare.
        Assert.InRange(mid.Width, 2 * (int)(1f / Texel), 2 * (int)(1f / Texel) + 4);
        // Up or down the ray it shades the same texels.
        Assert.Equal(mid, f.Cover(f.Centre - Sun * 25f, 1f));
        var side = Vector3.Normalize(Vector3.Cross(Sun, Vector3.UnitY));
        Assert.NotEqual(mid, f.Cover(f.Centre + side * 3f, 1f));
        // Half the map is little more than 22.5 m across, so 200 m sideways is far outside it.
        Assert.True(f.Cover(f.Centre + side * 200f, 1f).IsEmpty);
        // Half off the edge: clamped to the map.
        var edge = f.Cover(f.Centre + side * (f.Range * 0.5f), 2f);
        Assert.False(edge.IsEmpty);
        Assert.True(edge.X0 >= 0 && edge.X1 <= f.Size && edge.Y0 >= 0 && edge.Y1 <= f.Size);
    }
}
