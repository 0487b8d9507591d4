/*
 * Checks the full-screen fader: that one instance persists across scenes, and that its image's
 * alpha, enabled flag and callbacks follow the requested times. FadeOut reveals the scene, FadeIn
 * covers it, and FadeInOut does both with an action in between. Tests take the shared
 * ScreenFader.Instance after loading a scene that holds a fader, start a fade, and then sample the
 * image after running frames.
 */
using MotoStunt.Engine;
using MotoStunt.Game.Core;
using MotoStunt.Game.Menus;

namespace MotoStunt.Game.Tests.Menus;

[Collection(SingletonCollection.Name)]
public sealed class ScreenFaderTests : GameTestBase
{
    private static void BuildFader(Scene s, string canvasName)
    {
        var canvas = UiBuilder.Canvas(s, canvasName, sortOrder: 100);
        var fader = canvas.Owner.CreateChild("Fader");
        fader.AddComponent<Image>().Color = new Color(0.02f, 0.02f, 0.05f);
        fader.AddComponent<ScreenFader>();
    }

    private ScreenFader LoadFaderScene()
    {
        LoadScene(s => ScreenFader.AddTo(s));
        return ScreenFader.Instance!;
    }

    [Fact]
    public void Creation_LaterSceneWithFader_FirstSurvivesLaterDestroysItsCanvas()
    {
        LoadScene(s => BuildFader(s, "FaderCanvas"));
        var first = ScreenFader.Instance!;
        Assert.NotNull(first);
        Assert.False(first.FadeImage!.Enabled);

        // The second canvas has its own name, so the lookups below can tell which one was
        // destroyed. Hidden objects are included so that a merely hidden canvas does not count as
        // gone.
        Context.Scenes.Register("Menu", s => BuildFader(s, "MenuFaderCanvas"));
        Context.Scenes.LoadNow("Menu");
        Context.RunFrame(1 / 60.0);

        Assert.Same(first, ScreenFader.Instance);
        Assert.False(first.IsDestroyed);
        Assert.Null(Context.FindByName("MenuFaderCanvas", includeHidden: true));
        Assert.NotNull(Context.FindByName("FaderCanvas", includeHidden: true));
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void FadeOut_OneSecond_RevealsThenSwitchesImageAsAsked(bool disableOnEnd, bool enabledAfter)
    {
        var fader = LoadFaderScene();
        int ended = 0;

        fader.FadeOut(1f, () => ended++, disableOnEnd);
        Assert.True(fader.FadeImage!.Enabled);
        Assert.Equal(1f, fader.FadeImage.Color.A);
        // Halfway through one second the alpha should be near 0.5, with 0.05 allowed either way.
        // The next run ends at 1.05 seconds, just past the end, where the callback must have fired
        // exactly once.
        Run(0.5);
        Assert.InRange(fader.FadeImage.Color.A, 0.45f, 0.55f);
        Run(0.55);

        Assert.Equal(1, ended);
        Assert.Equal(0f, fader.FadeImage.Color.A);
        Assert.Equal(enabledAfter, fader.FadeImage.Enabled);
        Assert.Equal(ScreenFader.CoverColor, fader.FadeImage.Color with { A = 1f });
    }

    [Fact]
    public void FadeInOut_DelayShorterThanCover_ActionAtDelayFullCoverAtHalfThenReveal()
    {
        var fader = LoadFaderScene();
        // The value -1 means the callback never ran, which fails the range checks below. Since t
        // grows after each frame, a callback records the time before its frame, hence the
        // tolerance of a frame or two.
        double t = 0, actionAt = -1, endAt = -1;
        var alpha = new List<(double T, float A, bool On)>();

        // A total of 1 second splits into 0.5 covering and 0.5 revealing. The action is due at
        // 0.2, in the middle of covering, and must not cut it short: alpha is about half at 0.25,
        // full at 0.5 and about half again at 0.75.
        fader.FadeInOut(1f, 0.2f, () => actionAt = t, () => endAt = t);
        for (int i = 0; i < 90; i++)
        {
            Context.RunFrame(1 / 60.0);
            t += 1 / 60.0;
            alpha.Add((t, fader.FadeImage!.Color.A, fader.FadeImage.Enabled));
        }

        const double frame = 1 / 60.0;
        Assert.InRange(actionAt, 0.2 - frame, 0.2 + 2 * frame);
        Assert.All(alpha.Where(s => s.T < 0.5 - frame), s => Assert.True(s.A < 1f));
        Assert.InRange(alpha.First(s => s.T >= 0.25).A, 0.45f, 0.55f);
        var full = alpha.First(s => s.A >= 1f);
        Assert.InRange(full.T, 0.5 - frame, 0.5 + frame);
        Assert.True(full.On);
        Assert.InRange(alpha.First(s => s.T >= 0.75 + frame).A, 0.4f, 0.55f);
        Assert.InRange(endAt, 1.0 - frame, 1.0 + 2 * frame);
        Assert.False(fader.FadeImage!.Enabled);
    }

    [Fact]
    public void FadeInOut_DelayLongerThanCover_StaysBlackUntilActionThenReveals()
    {
        var fader = LoadFaderScene();
        bool acted = false, ended = false;

        // The delay of 0.8 outlasts the 0.5 second cover, so the image stays black from 0.5 until
        // the action. The half second of revealing then ends near 1.3, inside the 1.45 seconds run
        // in total.
        fader.FadeInOut(1f, 0.8f, () => acted = true, () => ended = true);
        Run(0.7);
        Assert.False(acted);
        Assert.True(fader.FadeImage!.Enabled);
        Assert.Equal(1f, fader.FadeImage.Color.A);
        Run(0.15);
        Assert.True(acted);
        Run(0.6);

        Assert.True(ended);
        Assert.False(fader.FadeImage.Enabled);
    }

    [Fact]
    public void FadeIn_GameTime_HeldWhilePaused()
    {
        var fader = LoadFaderScene();
        // A time scale of zero stops the fade, so a full second of frames leaves alpha at 0. Once
        // the scale is back at 1, 0.6 seconds completes the 0.5 second fade, and the image stays
        // enabled to keep the screen covered.
        Context.Clock.TimeScale = 0f;

        fader.FadeIn(0.5f);
        Run(1);

        Assert.Equal(0f, fader.FadeImage!.Color.A);
        Context.Clock.TimeScale = 1f;
        Run(0.6);
        Assert.Equal(1f, fader.FadeImage.Color.A);
        Assert.True(fader.FadeImage.Enabled);
    }
}
