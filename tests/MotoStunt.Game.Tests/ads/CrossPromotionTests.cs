/*
 * Checks the cross-promotion panel at two levels. Some tests build panels into a scene, let
 * simulated time pass with Run and read the panel's fields; others call the list parser and the
 * icon loader directly. The list of games is static, so panels alive together show the same games,
 * and a test has to let the first second pass before a panel has a name or a link.
 */
using MotoStunt.Engine;
using MotoStunt.Game.Ads;
using MotoStunt.Game.Content.UI;

namespace MotoStunt.Game.Tests.Ads;

[Collection(SingletonCollection.Name)]
public sealed class CrossPromotionTests : GameTestBase
{
    public CrossPromotionTests()
    {
        // Lists and icons are resources of the game's assembly, so it has to be registered before
        // any panel or icon loads.
        Context.Resources.AddAssembly(typeof(Orvo_CrossPromotion).Assembly);
    }

    /// <summary>
    /// Has to run inside LoadScene, because the canvas needs the scene being built; rate is the
    /// number of seconds between two games.
    /// </summary>
    private Orvo_CrossPromotion Panel(Scene scene, Developers dev, Promo type, float rate = 5f, string name = "Canvas")
    {
        var canvas = UiBuilder.Canvas(scene, name).Owner;
        return AdsUi.CrossPromotionPanel(canvas, UiPlace.Centre(340, 150), dev, type, rate);
    }

    [Fact]
    public void ThreeGames_ShowInOrderFromOneSecondEveryRepeatRate_AndWrapRound()
    {
        Orvo_CrossPromotion? p = null;
        LoadScene(s => p = Panel(s, Developers.OrvoGames, Promo.Banner, rate: 2f));
        // Still short of the first game at one second, so the name must be empty.
        Run(0.9);
        Assert.Equal("", p!.promoName);
        var names = Orvo_CrossPromotion.PromoGames.Select(g => g.Name).ToArray();
        Assert.Equal(new[] { "Harbour Drift", "Sky Trials", "Dune Buggy Rush" }, names);
        var seen = new List<string>();
        // Samples fall at 1.1, 3.1, 5.1 and 7.1 s, each 0.1 s after a change at 1, 3, 5 and 7 s;
        // the fourth proves the wrap to the first game.
        for (int i = 0; i < 4; i++)
        {
            Run(i == 0 ? 0.2 : 2.0);
            seen.Add(p.Name_banner!.Content);
            Assert.Equal(p.promoName, p.Name_banner.Content);
        }
        Assert.Equal(new[] { names[0], names[1], names[2], names[0] }, seen);
        Assert.True(p.PromotionPanel!.ActiveSelf);
        Assert.True(p.BannerPanel!.ActiveSelf);
        Assert.False(p.FramePanel!.ActiveSelf);
        Assert.NotNull(p.Icon_banner!.Sprite);
        Assert.Equal("https://play.google.com/store/apps/details?id=com.orvogames.harbourdrift", p.promoLink);
    }

    [Fact]
    public void SecondPanelWithAnotherAccount_ShowsTheFirstList_AndFrameLayoutLeavesTheNameUnwritten()
    {
        Orvo_CrossPromotion? first = null, second = null;
        LoadScene(s =>
        {
            first = Panel(s, Developers.RedlineForge, Promo.Banner);
            second = Panel(s, Developers.PixelPeaks, Promo.Frame, name: "Second");
        });
        Run(1.1);
        Assert.Equal(4, Orvo_CrossPromotion.PromoGames.Count);
        Assert.Equal("Redline Karts", first!.promoName);
        Assert.Equal("Redline Karts", second!.promoName);
        // The frame layout still follows promoName but only fills its icon.
        Assert.Equal("", second.Name_banner!.Content);
        Assert.True(second.FramePanel!.ActiveSelf);
        Assert.False(second.BannerPanel!.ActiveSelf);
        Assert.Same(Orvo_CrossPromotion.PromoGames[0].Icon, second.Icon_frame!.Sprite);
    }

    /// <summary>
    /// An internal entity, an external DTD, a mismatched end tag and plain text: each gives null
    /// with a fault text, not an exception.
    /// </summary>
    [Theory]
    [InlineData("<!DOCTYPE games [<!ENTITY x \"boom\">]><games><game><name>&x;</name></game></games>")]
    [InlineData("<!DOCTYPE games SYSTEM \"file:///etc/passwd\"><games/>")]
    [InlineData("<games><game><name>Unclosed</name></games>")]
    [InlineData("not xml at all")]
    public void ListWithDtdEntityOrBrokenText_IsNotWellFormed(string xml)
    {
        Assert.Null(Orvo_CrossPromotion.ParseList(xml, out string? fault));
        Assert.False(string.IsNullOrEmpty(fault));
    }

    [Fact]
    public void ParseList_TakesEachChildOfTheRootInOrder_TextAsIs()
    {
        // Element names of the root and its children don't matter, spaces are kept, and a missing
        // bundleid or appid becomes an empty string.
        var games = Orvo_CrossPromotion.ParseList("<?xml version=\"1.0\"?><!-- c --><list><g><name> A b </name><bundleid>x.y</bundleid><appid>1</appid></g><g><name>C</name></g></list>", out _);
        Assert.Equal(new[] { (" A b ", "x.y", "1"), ("C", "", "") }, games);
    }

    [Fact]
    public void EveryAccount_HasAListWhoseGamesAllHaveIcons()
    {
        foreach (var dev in Enum.GetValues<Developers>())
        {
            // Paths are built from the enum name, so a new account without a list and icons fails
            // here.
            var text = Context.Resources.LoadText(Orvo_CrossPromotion.ListFolder + dev);
            Assert.NotNull(text);
            var games = Orvo_CrossPromotion.ParseList(text!, out _);
            Assert.True(games is { Count: >= 3 }, dev.ToString());
            Assert.All(games!, g => Assert.NotNull(PromoIcons.Load(PromoIcons.Folder + dev + "/" + g.BundleId)));
        }
        Assert.Null(PromoIcons.Load(PromoIcons.Folder + "OrvoGames/com.unknown"));
    }

    [Fact]
    public void OpenPromoGame_BeforeTheFirstGame_OpensNothing_AfterIt_OpensTheStorePage()
    {
        Orvo_CrossPromotion? p = null;
        LoadScene(s => p = Panel(s, Developers.NorthwindPlay, Promo.Banner));
        // No game has been shown at 0.1 s, so the link is empty and the warning quotes nothing; at
        // 1.1 s the first game is set.
        Run(0.1);
        p!.OpenPromoGame();
        Assert.Contains(LogLines.Messages(LogLevel.Warning), m => m.StartsWith("Not opening ''", StringComparison.Ordinal));
        Run(1.0);
        p.OpenPromoGame();
        Assert.True(LogLines.Contains("Would open https://play.google.com/store/apps/details?id=com.northwindplay.fjordferry (no window, not opened)."));
    }
}
