/*
 * Checks which theme UiBuilder reads: the one set on the engine context, or UiTheme.Plain for an
 * object that belongs to no scene. Where a custom theme is used, it is assigned before the scene
 * loads, the widgets are built inside the load callback, and their colours and sizes are compared
 * afterwards. The icon test treats the theme's icon list as the set of permitted names and records
 * what an unlisted name throws.
 */
namespace MotoStunt.Engine.Tests.UI;

/// <summary>The UI builder draws its widgets from the theme of the context they are built in.</summary>
public sealed class UiThemeTests
{
    /// <summary>
    /// Members left out here keep the values UiTheme gives them, so the assertions compare only
    /// members that are set here.
    /// </summary>
    private static readonly UiTheme Bright = new()
    {
        Panel = new Color(0.1f, 0.2f, 0.3f, 0.9f),
        Accent = new Color(0.9f, 0.1f, 0.1f),
        Danger = new Color(0.2f, 0.9f, 0.2f),
        DangerBottom = new Color(0.1f, 0.5f, 0.1f),
        Text = new Color(0.9f, 0.9f, 0.1f),
        PanelRadius = 3f,
        BodySize = 30f,
        Icons = new[] { "check", "play" },
    };

    [Fact]
    public void Widgets_BuiltInAContextWithATheme_TakeItsColoursRadiiAndSizes()
    {
        using var t = new TestEngine();
        // Must come before Load, because the builder reads the theme while the callback creates
        // the widgets.
        t.Context.Ui.Theme = Bright;
        Image? panel = null;
        Button? danger = null;
        Text? label = null;
        Toggle? toggle = null;
        t.Load(s =>
        {
            var canvas = UiBuilder.Canvas(s, "Canvas");
            panel = UiBuilder.Panel(canvas.Owner, "Panel", UiPlace.Centre(200, 100));
            danger = UiBuilder.Button(canvas.Owner, "Quit", "QUIT", UiPlace.Centre(200, 60), style: ButtonStyle.Danger);
            label = UiBuilder.Label(canvas.Owner, "Label", "hello", UiPlace.Centre(200, 40));
            toggle = UiBuilder.Toggle(canvas.Owner, "Toggle", "On", UiPlace.Centre(200, 40));
        });

        Assert.Equal(Bright.Panel, panel!.Color);
        Assert.Equal(3f, panel.CornerRadius);
        var face = (Image)danger!.TargetGraphic!;
        Assert.Equal(Bright.Danger, face.Color);
        Assert.Equal(Bright.DangerBottom, face.GradientBottom);
        Assert.Equal(Bright.Text, label!.Color);
        Assert.Equal(30f, label.FontSize);
        Assert.Equal(Bright.Accent, toggle!.Checkmark!.Color);
    }

    [Fact]
    public void Widgets_OutsideAnyContext_UseThePlainTheme()
    {
        var loose = new SceneObject("Loose");
        var label = UiBuilder.Label(loose, "Label", "hello", UiPlace.Centre(200, 40));
        Assert.Equal(UiTheme.Plain.Text, label.Color);
        Assert.Equal(UiTheme.Plain.BodySize, label.FontSize);
    }

    /// <summary>
    /// "plya" is not among Bright's two icons, so it is refused with that theme yet accepted
    /// without it. The refusal therefore comes from the list.
    /// </summary>
    [Theory]
    [InlineData("play", true, true)]
    [InlineData("plya", true, false)]
    [InlineData("plya", false, true)]
    public void Icon_ThemeWithAnIconList_RefusesNamesNotOnIt(string icon, bool themed, bool accepted)
    {
        using var t = new TestEngine();
        if (themed)
        {
            t.Context.Ui.Theme = Bright;
        }
        Exception? error = null;
        t.Load(s =>
        {
            var canvas = UiBuilder.Canvas(s, "Canvas");
            // Recorded inside the callback, so the exception does not escape through Load and can
            // be examined afterwards.
            error = Record.Exception(() => UiBuilder.Icon(canvas.Owner, "Icon", icon, UiPlace.Centre(40, 40)));
        });
        if (accepted)
        {
            Assert.Null(error);
        }
        else
        {
            Assert.Contains("plya", Assert.IsType<ArgumentException>(error).Message);
        }
    }
}
