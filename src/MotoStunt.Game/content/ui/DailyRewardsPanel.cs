using MotoStunt.Engine;
using MotoStunt.Game.Content.Bikes;
using MotoStunt.Game.Core;
using MotoStunt.Game.Menus;

namespace MotoStunt.Game.Content.UI;

/// <summary>
/// The reward calendar of the main menu: ten cards in two rows (coins, two bikes, no more ads, every bike,
/// everything), the due line, the claim and close buttons, the panel that tells what was received, a debug
/// panel with "next day", and the calendar button that opens it. The calendar component sits on the panel's
/// root ("DailyRewards"), which stays active so the calendar can open itself when a reward is due.
/// </summary>
public static class DailyRewardsPanel
{
    /// <summary>The object name of the button that opens the calendar.</summary>
    public const string ButtonName = "ShowDailyRewardsPanel";

    /// <summary>The cards of the calendar, in day order: (kind, coins, name).</summary>
    public static IReadOnlyList<(RewardType Kind, float Coins, string Name)> Cards()
    {
        var designs = BikeTemplates.Designs;
        string Bike(int i) => i < designs.Count ? designs[i].Name.ToUpperInvariant() : "A NEW BIKE";
        return new (RewardType, float, string)[]
        {
            (RewardType.COINS, 100, "COINS"),
            (RewardType.PLAYER, 0, Bike(1)),
            (RewardType.COINS, 250, "COINS"),
            (RewardType.REMOVE_ADS, 0, "NO ADS"),
            (RewardType.COINS, 500, "COINS"),
            (RewardType.COINS, 750, "COINS"),
            (RewardType.PLAYER, 0, Bike(2)),
            (RewardType.COINS, 1000, "COINS"),
            (RewardType.UNLOCK_PLAYERS, 0, "ALL BIKES"),
            (RewardType.UNLOCK_EVERYTHING, 0, "EVERYTHING"),
        };
    }

    /// <summary>Builds the calendar on <paramref name="canvas"/>; the calendar button goes at <paramref name="buttonPlace"/> (null: none).</summary>
    public static Orvo_DailyRewards Build(SceneObject canvas, UiPlace? buttonPlace = null)
    {
        var root = UiBuilder.Group(canvas, "DailyRewards", UiPlace.Fill()).Owner;

        var panel = UiBuilder.Dialog(root, "DailyRewardsPanel", "DAILY REWARDS", 1080, 560);
        // A little above the middle, clear of a banner along the bottom of the screen.
        panel.Owner.GetComponent<RectTransform>()!.Set(UiPlace.Centre(1080, 560, 0, -28));
        var dialog = panel.Owner.Parent!;
        var cardsRow = UiBuilder.Group(panel.Owner, "Cards", UiPlace.TopCentre(1000, 370, 0, 82)).Owner;
        var items = new List<Orvo_RewardItem>();
        var cards = Cards();
        for (int i = 0; i < cards.Count; i++)
        {
            items.Add(Card(cardsRow, i, cards[i]));
        }
        var due = UiBuilder.Label(panel.Owner, "TimeDueText", "", UiPlace.BottomCentre(900, 40, 0, -92), UiStyle.BodySize, TextAlignment.Middle, UiStyle.Gold);
        var claim = UiBuilder.Button(panel.Owner, "ClaimReward", "CLAIM", UiPlace.BottomCentre(260, 64, -150, -20), style: ButtonStyle.Success);
        UiBuilder.Button(panel.Owner, "CloseDailyRewards", "CLOSE", UiPlace.BottomCentre(260, 64, 150, -20), () => dialog.SetActive(false), ButtonStyle.Secondary);
        dialog.AddComponent<BackHandler>().OnBack = () => dialog.SetActive(false);

        var collect = UiBuilder.Dialog(root, "RewardCollectPanel", "REWARD COLLECTED", 640, 420);
        var collectDim = collect.Owner.Parent!;
        UiBuilder.Image(collect.Owner, "Image Reward", UiPlace.TopCentre(140, 140, 0, 84), UiStyle.Gold);
        UiBuilder.Label(collect.Owner, "Text Info", "", UiPlace.TopCentre(580, 80, 0, 236), UiStyle.HeadingSize, TextAlignment.Middle);
        UiBuilder.Button(collect.Owner, "CollectOk", "GREAT!", UiPlace.BottomCentre(240, 60, 0, -22), () => collectDim.SetActive(false), ButtonStyle.Success);
        collectDim.AddComponent<BackHandler>().OnBack = () => collectDim.SetActive(false);

        var debug = UiBuilder.Panel(root, "DailyRewardsDebug", UiPlace.BottomLeft(300, 84, 20, -20));
        var calendar = root.AddComponent<Orvo_DailyRewards>();
        UiBuilder.Button(debug.Owner, "AdvanceOneDay", "NEXT DAY", UiPlace.Fill(12), calendar.AdvanceOneDay, ButtonStyle.Secondary);

        calendar.rewards = items;
        calendar.dailyRewardsPanel = dialog;
        calendar.rewardCollectPanel = collectDim;
        calendar.debugPanel = debug.Owner;
        calendar.timeDueText = due;
        calendar.claimBtn = claim;
        claim.OnClick.AddListener(calendar.ClaimReward);

        if (buttonPlace != null)
        {
            UiBuilder.IconButton(canvas, ButtonName, "star", buttonPlace.Value, () => calendar.ShowDailyRewardsPanel(true));
        }
        dialog.SetActive(false);
        collectDim.SetActive(false);
        debug.Owner.SetActive(false);
        return calendar;
    }

    /// <summary>The calendar alone on the menu's backdrop, for layout checks ("PanelPreview_DailyRewards").</summary>
    public const string PreviewScene = "PanelPreview_DailyRewards";

    /// <summary>Registers <see cref="PreviewScene"/>.</summary>
    public static void RegisterPreview(EngineContext context) => context.Scenes.Register(PreviewScene, scene =>
    {
        GameManager.Instance.EnsureInitialized();
        var cam = scene.CreateObject("Camera").AddComponent<Camera>();
        cam.Transform.LocalPosition = new System.Numerics.Vector3(0f, 2f, -6f);
        var canvas = UiBuilder.Canvas(scene, "Canvas");
        UiBuilder.Image(canvas.Owner, "Backdrop", UiPlace.Fill(), UiStyle.PanelBottom);
        Build(canvas.Owner, UiPlace.TopRight(72, 72, -24, 24)).ShowDailyRewardsPanel(true);
    });

    /// <summary>The menu's two video offers on the menu's backdrop ("PanelPreview_MenuOffers").</summary>
    public const string OffersPreviewScene = "PanelPreview_MenuOffers";

    /// <summary>Registers <see cref="OffersPreviewScene"/>.</summary>
    public static void RegisterOffersPreview(EngineContext context) => context.Scenes.Register(OffersPreviewScene, scene =>
    {
        GameManager.Instance.EnsureInitialized();
        scene.CreateObject("Camera").AddComponent<Camera>();
        var canvas = UiBuilder.Canvas(scene, "Canvas");
        UiBuilder.Image(canvas.Owner, "Backdrop", UiPlace.Fill(), UiStyle.PanelBottom);
        OfferPanels.Coins(canvas.Owner, UiPlace.TopLeft(300, 140, 24, 24));
        OfferPanels.AdFree(canvas.Owner, UiPlace.TopLeft(400, 120, 24, 190));
    });

    private static Orvo_RewardItem Card(SceneObject row, int i, (RewardType Kind, float Coins, string Name) card)
    {
        const float w = 184, h = 160, gap = 20;
        int col = i % 5, line = i / 5;
        var place = UiPlace.TopLeft(w, h, col * (w + gap), line * (h + 16));
        var o = UiBuilder.Panel(row, "Card" + (i + 1), place, UiStyle.Secondary).Owner;
        UiBuilder.Label(o, "Text Day", "", UiPlace.TopCentre(w - 16, 30, 0, 8), UiStyle.SmallSize, TextAlignment.Middle, UiStyle.TextMuted);
        var icon = card.Kind switch
        {
            RewardType.COINS => "coin",
            RewardType.PLAYER => "gear",
            RewardType.REMOVE_ADS => "video",
            RewardType.UNLOCK_PLAYERS => "lock",
            _ => "trophy",
        };
        var sprite = Sprite.Icon(icon);
        UiBuilder.Image(o, "Image Reward", UiPlace.Centre(60, 60, 0, -4), card.Kind == RewardType.COINS ? UiStyle.Gold : Color.White, sprite);
        UiBuilder.Label(o, "Text Reward", "", UiPlace.BottomCentre(w - 12, 44, 0, -8), UiStyle.SmallSize, TextAlignment.Middle);
        return new Orvo_RewardItem
        {
            day = "DAY " + (i + 1),
            rewardName = card.Name,
            rewardImage = sprite,
            rewardType = card.Kind,
            rewardAmount = card.Coins,
            playerIndexToUnlock = card.Kind == RewardType.PLAYER ? (i == 1 ? 1 : 2) : 0,
            rewardUiObject = o,
        };
    }
}
