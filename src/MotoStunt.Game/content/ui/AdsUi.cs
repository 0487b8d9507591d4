using MotoStunt.Engine;
using MotoStunt.Game.Ads;

namespace MotoStunt.Game.Content.UI;

/// <summary>The ads' pieces of the menus: the cross-promotion panel and what the main menu adds at its start.</summary>
public static class AdsUi
{
    /// <summary>
    /// Builds a cross-promotion panel under <paramref name="parent"/> (an object below a canvas) at
    /// <paramref name="place"/>: "CrossPromotion" carries the component; its "CrossPromotionPanel" holds the
    /// "BannerPanel" layout (icon, name, "MORE GAMES", an "OpenPromoGame" button) and the "FramePanel" layout
    /// (the icon alone, pressable). Both layouts start hidden; the component shows the one it uses.
    /// </summary>
    public static Orvo_CrossPromotion CrossPromotionPanel(SceneObject parent, UiPlace place, Developers developer = Developers.OrvoGames, Promo type = Promo.Banner, float repeatRate = 5f)
    {
        var holder = UiBuilder.Group(parent, "CrossPromotion", place).Owner;
        var promo = holder.AddComponent<Orvo_CrossPromotion>();
        promo.Developr = developer;
        promo.PromoType = type;
        promo.RepeatRate = repeatRate;
        var panel = UiBuilder.Panel(holder, "CrossPromotionPanel", UiPlace.Fill());
        promo.PromotionPanel = panel.Owner;

        var banner = UiBuilder.Group(panel.Owner, "BannerPanel", UiPlace.Fill()).Owner;
        promo.BannerPanel = banner;
        UiBuilder.Label(banner, "Heading", "MORE GAMES", UiPlace.TopCentre(260, 30, 0, 10), UiStyle.SmallSize, TextAlignment.Middle, UiStyle.Gold);
        promo.Icon_banner = UiBuilder.Image(banner, "Icon", UiPlace.MiddleLeft(96, 96, 16, 14), Color.White);
        promo.Icon_banner.RaycastTarget = false;
        promo.Icon_banner.PreserveAspect = true;
        promo.Name_banner = UiBuilder.Label(banner, "Name", "", UiPlace.Fill(124, 50, 14, 58), UiStyle.BodySize, TextAlignment.MiddleLeft);
        UiBuilder.Button(banner, "OpenPromoGame", "GET IT", UiPlace.BottomRight(120, 42, -14, -14), promo.OpenPromoGame, ButtonStyle.Success, UiStyle.SmallSize);
        banner.SetActive(false);

        var frame = UiBuilder.Group(panel.Owner, "FramePanel", UiPlace.Fill()).Owner;
        promo.FramePanel = frame;
        promo.Icon_frame = UiBuilder.Image(frame, "Icon", UiPlace.Fill(10), Color.White);
        promo.Icon_frame.PreserveAspect = true;
        var press = promo.Icon_frame.Owner.AddComponent<Button>();
        press.TargetGraphic = promo.Icon_frame;
        press.OnClick.AddListener(promo.OpenPromoGame);
        frame.SetActive(false);
        return promo;
    }

    /// <summary>
    /// What the main menu adds for ads: the cross-promotion panel at the lower right of its canvas, and at its
    /// start the banner calls (hide the old banner, then ask for a new one).
    /// </summary>
    public static Orvo_CrossPromotion AddToMainMenu(SceneObject canvas)
    {
        var promo = CrossPromotionPanel(canvas, UiPlace.BottomRight(340, 150, -24, -110));
        canvas.AddComponent<MenuBannerRequest>();
        return promo;
    }
}

/// <summary>At its first frame: <c>HideBanner</c>, then <c>ShowBanner(1, "menu")</c>, as the main menu does at its start.</summary>
public sealed class MenuBannerRequest : Component
{
    protected override void OnStart()
    {
        Orvo_AdsManager.HideBanner();
        Orvo_AdsManager.ShowBanner(1, "menu");
    }
}
