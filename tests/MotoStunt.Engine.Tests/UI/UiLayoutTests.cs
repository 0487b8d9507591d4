/*
 * Checks where the UI layout puts rectangles on screen, in pixels with y growing downwards. Tests
 * build small widget trees under a test canvas, change the screen size, transforms or parents, and
 * read ScreenRect back. Sizes are given in canvas units, which equal pixels at 1280 by 720 and are
 * multiplied by the canvas scale elsewhere. The last test also clicks, to show that a dialog's
 * backdrop covers the area outside its panel.
 */
using System.Numerics;

namespace MotoStunt.Engine.Tests.UI;

public sealed class UiLayoutTests
{
    public static TheoryData<string> Places => new() { "centre", "topLeft", "bottomRight", "fill", "topBar", "nested" };

    /// <summary>
    /// The default arm serves "nested", a widget inside a 600 by 400 panel. A new name in Places
    /// needs its own arm here, or it will silently test the nested layout again.
    /// </summary>
    private static RectTransform Build(SceneObject root, string kind) => kind switch
    {
        "centre" => UiBuilder.Group(root, "w", UiPlace.Centre(300, 120, 40, -20)),
        "topLeft" => UiBuilder.Group(root, "w", UiPlace.TopLeft(200, 80, 24, 24)),
        "bottomRight" => UiBuilder.Group(root, "w", UiPlace.BottomRight(160, 64, -30, -30)),
        "fill" => UiBuilder.Group(root, "w", UiPlace.Fill(40)),
        "topBar" => UiBuilder.Group(root, "w", UiPlace.TopBar(90)),
        _ => UiBuilder.Group(UiBuilder.Group(root, "panel", UiPlace.Centre(600, 400)).Owner, "w", UiPlace.BottomCentre(200, 50, 0, -20)),
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void ScreenRect_LargerScreenSameAspect_KeepsRelativePlace(string kind)
    {
        using var bed = new UiTestBed();
        var rt = Build(bed.Root, kind);

        bed.Context.Input.SetScreenSize(1280, 720);
        var small = rt.ScreenRect;
        bed.Context.Input.SetScreenSize(1920, 1080);
        var large = rt.ScreenRect;

        // Both screens are 16:9, so one factor of 1.5 applies to both axes and each edge keeps its
        // fraction of the screen.
        Assert.Equal(small.X / 1280f, large.X / 1920f, 4);
        Assert.Equal(small.Y / 720f, large.Y / 1080f, 4);
        Assert.Equal(small.Width / 1280f, large.Width / 1920f, 4);
        Assert.Equal(small.Height / 720f, large.Height / 1080f, 4);
    }

    /// <summary>
    /// The expected angle is the negated sum of both turns, for example 30 + 15 gives -45.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(90f, 0f, -90f)]
    [InlineData(-90f, 0f, 90f)]
    [InlineData(175f, 0f, -175f)]
    [InlineData(30f, 15f, -45f)]
    [InlineData(180f, 180f, 0f)]
    public void ScreenAngle_TurnAboutViewAxis_IsClockwiseOnScreenAndAddsParents(float parentZ, float ownZ, float expected)
    {
        using var bed = new UiTestBed();
        var dial = UiBuilder.Group(bed.Root, "dial", UiPlace.Centre(100, 100));
        // The pivot (0.5, 1) is the middle of the bottom edge, so on a needle 40 high it lies 20
        // below the centre.
        var needle = UiBuilder.Group(dial.Owner, "needle", UiPlace.At(new Vector2(0.5f), new Vector2(6, 40), pivot: new Vector2(0.5f, 1f)));
        var before = needle.ScreenRect;
        dial.Transform.LocalRotation = MathX.Euler(0f, 0f, parentZ);
        needle.Transform.LocalRotation = MathX.Euler(0f, 0f, ownZ);

        // Comparing through DeltaAngle ignores full turns, so 180 + 180 matches an expected 0.
        Assert.Equal(0f, MathX.DeltaAngle(expected, needle.ScreenAngle), 2);
        // The turn is only drawn: the rectangle, and the pivot it turns about, stay where the layout put them.
        Assert.Equal(before, needle.ScreenRect);
        Assert.Equal(before.Center + new Vector2(0, 20), needle.ScreenPivot);
    }

    [Fact]
    public void ScreenRect_AnchorsPivotAndOffset_PlaceInScreenPixels()
    {
        using var bed = new UiTestBed();
        bed.Context.Input.SetScreenSize(1920, 1080);
        var topLeft = UiBuilder.Group(bed.Root, "a", UiPlace.TopLeft(200, 80, 24, 30));
        var bottomRight = UiBuilder.Group(bed.Root, "b", UiPlace.BottomRight(100, 50, -10, -20));
        var fill = UiBuilder.Group(bed.Root, "c", UiPlace.Fill(40));

        // The scale is 1.5, so offsets and sizes both grow: 24 becomes 36, 30 becomes 45 and 200
        // by 80 becomes 300 by 120. Bottom-right offsets are negative because they point inwards
        // from that corner.
        Assert.Equal(new UiRect(36, 45, 300, 120), topLeft.ScreenRect);
        Assert.Equal(new UiRect(1920 - 15 - 150, 1080 - 30 - 75, 150, 75), bottomRight.ScreenRect);
        Assert.Equal(new UiRect(60, 60, 1800, 960), fill.ScreenRect);
    }

    /// <summary>
    /// The scale is the smaller of width / 1280 and height / 720, so the reference area always
    /// fits. For 800 by 1200 that is min(0.625, 1.667) = 0.625.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(1920, 1080, 1.5f)]
    [InlineData(2560, 720, 1f)]
    [InlineData(800, 1200, 0.625f)]
    public void Scale_FitInside_IsSmallerRatio(int w, int h, float expected)
    {
        using var bed = new UiTestBed();
        bed.Context.Input.SetScreenSize(w, h);
        Assert.Equal(expected, bed.Canvas.Scale, 4);
    }

    [Fact]
    public void ScreenRect_ParentLocalScale_ShrinksChildrenAboutPivot()
    {
        using var bed = new UiTestBed();
        var panel = UiBuilder.Group(bed.Root, "panel", UiPlace.Centre(400, 200));
        var child = UiBuilder.Group(panel.Owner, "child", UiPlace.TopLeft(100, 50));
        panel.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);

        // The panel starts at (440, 260) and halves about its centre (640, 360), which moves its
        // corner to (540, 310). The child shrinks with it and stays in that corner.
        Assert.Equal(new UiRect(540, 310, 200, 100), panel.ScreenRect);
        Assert.Equal(new UiRect(540, 310, 50, 25), child.ScreenRect);
    }

    /// <summary>
    /// ScreenRect is read after each change on the same widgets, so a rectangle remembered from
    /// before a move, rescale, reparent or screen change would fail here.
    /// </summary>
    [Fact]
    public void ScreenRect_ParentOrScreenChanges_ChildFollows()
    {
        using var bed = new UiTestBed();
        var panel = UiBuilder.Group(bed.Root, "panel", UiPlace.TopLeft(400, 200));
        var child = UiBuilder.Group(panel.Owner, "child", UiPlace.Fill(10));
        var other = UiBuilder.Group(bed.Root, "other", UiPlace.BottomRight(100, 100));
        Assert.Equal(new UiRect(10, 10, 380, 180), child.ScreenRect);

        panel.AnchoredPosition = new Vector2(50, 60);
        Assert.Equal(new UiRect(60, 70, 380, 180), child.ScreenRect);

        panel.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        // The panel grows from its top-left corner at (50, 60), and the 10 unit margin doubles as
        // well, giving 70 and 80.
        Assert.Equal(new UiRect(70, 80, 760, 360), child.ScreenRect);

        child.Owner.SetParent(other.Owner, keepWorldPose: false);
        // The new parent starts at (1180, 620), so the margin of 10 puts the child at (1190, 630).
        // Without the old world pose, the child's layout is worked out afresh from its new parent.
        Assert.Equal(new UiRect(1190, 630, 80, 80), child.ScreenRect);

        bed.Context.Input.SetScreenSize(2560, 1440);
        Assert.Equal(new UiRect(2380, 1260, 160, 160), child.ScreenRect);

        bed.Canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        // Constant pixel size brings the scale from 2 back to 1, so the parent is 100 pixels wide
        // again and starts at (2460, 1340).
        Assert.Equal(new UiRect(2470, 1350, 80, 80), child.ScreenRect);
    }

    /// <summary>
    /// With 4 columns, a column step is 100 + 16 = 116 and a row step is 60 + 16 = 76. Index 9 is
    /// column 1, row 2, which gives (126, 172).
    /// </summary>
    [Theory]
    [InlineData(0, 10f, 20f)]
    [InlineData(3, 10f + 3 * 116f, 20f)]
    [InlineData(4, 10f, 20f + 76f)]
    [InlineData(9, 10f + 116f, 20f + 2 * 76f)]
    public void Cell_Index_FillsRowsLeftToRight(int index, float x, float y)
    {
        using var bed = new UiTestBed();
        var rt = UiBuilder.Group(bed.Root, "c", UiPlace.Cell(index, 4, 100, 60, 16, 10, 20));
        Assert.Equal(new UiRect(x, y, 100, 60), rt.ScreenRect);
    }

    [Fact]
    public void Dialog_Open_BlocksEverythingBehindIt()
    {
        int clicks = 0;
        using var bed = new UiTestBed(c => UiBuilder.Button(c.Owner, "Behind", "B", UiPlace.TopLeft(100, 100), () => clicks++));
        var panel = UiBuilder.Dialog(bed.Root, "Exit", "Quit the game?", 600, 300);
        bed.Engine.Frames(1);
        // The point (50, 50) lies outside the centred 600 by 300 panel, so what stops this click
        // is the dialog's outer object, the panel's parent. Hiding that parent lets the same click
        // through.
        bed.ClickAt(new Vector2(50, 50));
        Assert.Equal(0, clicks);
        panel.Owner.Parent!.SetActive(false);
        bed.ClickAt(new Vector2(50, 50));
        Assert.Equal(1, clicks);
    }
}
