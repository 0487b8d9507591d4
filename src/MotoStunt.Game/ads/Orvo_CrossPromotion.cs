using System.Xml;
using MotoStunt.Engine;
using MotoStunt.Game.Core;

namespace MotoStunt.Game.Ads;

/// <summary>The developer accounts whose games the panel promotes; a name is also its list's and its icon folder's name.</summary>
public enum Developers
{
    OrvoGames = 0,
    RedlineForge = 1,
    PixelPeaks = 2,
    TurboTortoise = 3,
    NorthwindPlay = 4,
}

/// <summary>The panel's layout.</summary>
public enum Promo
{
    /// <summary>Icon and name.</summary>
    Banner = 0,

    /// <summary>Icon only.</summary>
    Frame = 1,
}

/// <summary>
/// A panel that cycles through the maker's other games, read once per run from the list of the first panel
/// to start ("CrossPromotion/Developers/&lt;account&gt;", an XML document whose root holds one element per game
/// with <c>name</c>, <c>bundleid</c> and <c>appid</c>). Every later panel of the run shows that same list,
/// whatever account it names. The first game shows one second after the panel starts, then the next every
/// <see cref="RepeatRate"/> seconds of game time, wrapping round.
/// <para>
/// Lists are read with DTD processing prohibited and no resolver: a list with a DTD, an entity or malformed
/// text is "not well-formed" — nothing is added, one warning is written, and the next panel to start tries again.
/// </para>
/// </summary>
public sealed class Orvo_CrossPromotion : Component
{
    public const string ListFolder = "CrossPromotion/Developers/";

    /// <summary>The store's details page; the game's bundle id is the value of <c>id</c>.</summary>
    public const string StoreDetailsPage = "https://play.google.com/store/apps/details";

    public bool EnabePromotion = true;
    public Developers Developr = Developers.OrvoGames;
    public Promo PromoType = Promo.Banner;
    public float RepeatRate = 5f;
    public SceneObject? PromotionPanel;
    public SceneObject? BannerPanel;
    public SceneObject? FramePanel;
    public Image? Icon_banner;
    public Image? Icon_frame;
    public Text? Name_banner;
    public string? DeveloperFile;
    public static bool Initialized;
    public static List<Games> PromoGames = new();
    public string promoLink = "";
    public string promoName = "";
    public int index;

    static Orvo_CrossPromotion() => GameSingletons.Register(() =>
    {
        Initialized = false;
        PromoGames = new List<Games>();
    });

    protected override void OnStart()
    {
        if (!Initialized)
        {
            GetGames();
            if (!Initialized)
            {
                return;
            }
        }
        if (EnabePromotion)
        {
            InvokeRepeating(RepeatPromo, 1f, RepeatRate);
            PromotionPanel?.SetActive(true);
            BannerPanel?.SetActive(PromoType == Promo.Banner);
            FramePanel?.SetActive(PromoType == Promo.Frame);
        }
        else
        {
            PromotionPanel?.SetActive(false);
        }
    }

    /// <summary>Loads the list of <see cref="Developr"/> into the shared list (once per run; a broken list adds nothing).</summary>
    internal void GetGames()
    {
        string path = ListFolder + Developr;
        DeveloperFile = Context.Resources.LoadText(path);
        if (DeveloperFile == null)
        {
            Context.Log.Warning($"Cross-promotion list {path} was not found.");
            return;
        }
        var parsed = ParseList(DeveloperFile, out string? fault);
        if (parsed == null)
        {
            Context.Log.Warning($"Cross-promotion list {path} is not well-formed: {fault}");
            return;
        }
        foreach (var (name, bundle, app) in parsed)
        {
            PromoGames.Add(new Games
            {
                Name = name,
                BundleID = bundle,
                AppID = app,
                Icon = PromoIcons.Load(PromoIcons.Folder + Developr + "/" + bundle),
                StoreLink = StoreLinkOf(bundle),
            });
        }
        Initialized = true;
    }

    /// <summary>
    /// The games of a list, in document order, or null (and why) when the text is not a well-formed document:
    /// DTDs (and so entities) are refused and nothing outside the text is ever read.
    /// </summary>
    public static List<(string Name, string BundleId, string AppId)>? ParseList(string xml, out string? fault)
    {
        var settings = new XmlReaderSettings
        {
            DtdProcessing = DtdProcessing.Prohibit,
            XmlResolver = null,
            MaxCharactersInDocument = 1 << 20,
            IgnoreComments = true,
        };
        try
        {
            var doc = new XmlDocument { XmlResolver = null };
            using (var reader = XmlReader.Create(new StringReader(xml), settings))
            {
                doc.Load(reader);
            }
            var root = doc.DocumentElement;
            if (root == null)
            {
                fault = "no root element";
                return null;
            }
            var games = new List<(string, string, string)>();
            foreach (XmlNode node in root.ChildNodes)
            {
                if (node is XmlElement game)
                {
                    games.Add((Child(game, "name"), Child(game, "bundleid"), Child(game, "appid")));
                }
            }
            fault = null;
            return games;
        }
        catch (XmlException e)
        {
            fault = e.Message;
            return null;
        }
    }

    private static string StoreLinkOf(string bundle) => StoreDetailsPage + "?id=" + Uri.EscapeDataString(bundle);

    private static string Child(XmlElement game, string name) => game[name]?.InnerText ?? "";

    /// <summary>Shows the game at <see cref="index"/>, points the link at its store page and moves on (wrapping).</summary>
    internal void RepeatPromo()
    {
        if (PromoGames.Count == 0)
        {
            return;
        }
        if (index >= PromoGames.Count)
        {
            index = 0;
        }
        var g = PromoGames[index];
        if (PromoType == Promo.Banner)
        {
            if (Icon_banner != null)
            {
                Icon_banner.Sprite = g.Icon;
            }
            promoName = g.Name;
            if (Name_banner != null)
            {
                Name_banner.Content = g.Name;
            }
        }
        else
        {
            if (Icon_frame != null)
            {
                Icon_frame.Sprite = g.Icon;
            }
            promoName = g.Name;
        }
        promoLink = g.StoreLink ??= StoreLinkOf(g.BundleID);
        index = index == PromoGames.Count - 1 ? 0 : index + 1;
    }

    /// <summary>Opens the shown game's store page (through the opener that takes only http and https).</summary>
    public void OpenPromoGame() => Context.App.OpenUrl(promoLink);
}
