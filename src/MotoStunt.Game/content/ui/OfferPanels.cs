/*
 * Builds four rewarded-offer panels and wires each to the offerwall component that runs it. Each
 * public method adds the component to a full-size holder first, because the buttons bind to its
 * ShowRewardedVideo and Decline methods, then builds the widgets and hands their references back
 * to the component. The double-reward and revive offers share the private Dialog, TimerBar and
 * Buttons helpers, while the coins and ad-free offers lay out a small card of their own. All but
 * the coins card are set inactive before the method returns.
 */
using MotoStunt.Engine;
using MotoStunt.Game.Ads.Offers;
using MotoStunt.Game.Gameplay;

namespace MotoStunt.Game.Content.UI;

/// <summary>
/// The rewarded offers as the player sees them: each a panel with the reward drawn large, the timer bar where
/// the offer runs out, a WATCH VIDEO button ("ShowRewardedVideo") and a NO THANKS button ("Decline").
/// </summary>
public static class OfferPanels
{
    /// <summary>The coins offer of the menus: a card at <paramref name="place"/> on <paramref name="canvas"/>.</summary>
    public static CoinsRewardOfferwall Coins(SceneObject canvas, UiPlace place)
    {
        var holder = UiBuilder.Group(canvas, "CoinsRewardOffer", UiPlace.Fill()).Owner;
        var offer = holder.AddComponent<CoinsRewardOfferwall>();
        var card = UiBuilder.Panel(holder, "OfferWallDialog", place);
        UiBuilder.Icon(card.Owner, "CoinIcon", "coin", UiPlace.MiddleLeft(56, 56, 16, -18), UiStyle.Gold);
        // The amount is read from the new component once, here, so changing coinsToGive on the
        // returned offer later leaves this label as it was.
        UiBuilder.Label(card.Owner, "Amount", "+" + offer.coinsToGive, UiPlace.TopLeft(150, 40, 82, 14), UiStyle.HeadingSize, TextAlignment.MiddleLeft, UiStyle.Gold);
        UiBuilder.Label(card.Owner, "Caption", "FREE COINS", UiPlace.TopLeft(150, 26, 84, 52), UiStyle.SmallSize, TextAlignment.MiddleLeft, UiStyle.TextMuted);
        var watch = UiBuilder.Button(card.Owner, "ShowRewardedVideo", "WATCH", UiPlace.BottomLeft(150, 48, 14, -12), offer.ShowRewardedVideo, ButtonStyle.Success, UiStyle.SmallSize);
        UiBuilder.Icon(watch.Owner, "VideoIcon", "video", UiPlace.MiddleLeft(24, 24, 10, 0));
        // WATCH takes 150 units from 14 in at the left and this button 110 from 14 in at the
        // right, so a card narrower than 288 makes them overlap.
        UiBuilder.Button(card.Owner, "Decline", "NO THANKS", UiPlace.BottomRight(110, 48, -14, -12), offer.Decline, ButtonStyle.Secondary, UiStyle.SmallSize);
        // The message hangs on the holder and not on the card, so it can still show while the card
        // is hidden.
        var info = UiBuilder.Group(holder, "InfoText", UiPlace.TopCentre(700, 50, 0, 110)).Owner;
        UiBuilder.Label(info, "Message", "", UiPlace.Fill(), UiStyle.HeadingSize, TextAlignment.Middle, UiStyle.Gold);
        offer.OfferWallDialog = card.Owner;
        offer.watchAdButton = watch;
        offer.infoText = info;
        return offer;
    }

    /// <summary>
    /// The double-reward offer of a result panel: built inside <paramref name="resultPanel"/>, so its checks
    /// start when the panel shows; a completed video pays through <paramref name="payDouble"/> (the controller's double reward).
    /// </summary>
    public static DoubleCoinsOfferwall DoubleCoins(SceneObject resultPanel, Action payDouble)
    {
        var holder = UiBuilder.Group(resultPanel, "DoubleCoinsOffer", UiPlace.Fill()).Owner;
        var offer = holder.AddComponent<DoubleCoinsOfferwall>();
        var (wall, panel) = Dialog(holder, "OfferWall", "DOUBLE YOUR REWARD", "coin", "x2", "Watch a short video and the level pays its reward twice.");
        var bar = TimerBar(panel, out var count);
        Buttons(panel, offer.ShowRewardedVideo, offer.Decline);
        offer.OfferWall = wall;
        offer.timerProgressBar = bar;
        offer.timerCountDown = count;
        // The WATCH VIDEO button only calls the offer; payment hangs on this event, so pressing
        // the button does not by itself run payDouble.
        offer.OnRewardedVideoComplete.AddListener(payDouble);
        // Only the wall is switched off. The component sits on the holder, which stays active
        // under the result panel.
        wall.SetActive(false);
        return offer;
    }

    /// <summary>The revive offer of the gameplay scene; the fail zones find it.</summary>
    public static ReviveOfferWall Revive(SceneObject canvas, Orvo_GameController? gc)
    {
        var holder = UiBuilder.Group(canvas, "ReviveOffer", UiPlace.Fill()).Owner;
        var offer = holder.AddComponent<ReviveOfferWall>();
        var (wall, panel) = Dialog(holder, "OfferWall", "KEEP RIDING?", "heart", "", "Watch a short video and ride on from your last checkpoint.");
        var bar = TimerBar(panel, out var count);
        Buttons(panel, offer.ShowRewardedVideo, offer.Decline);
        // The controller may be null and is passed on as it is; nothing here checks it.
        offer.gameController = gc;
        offer.OfferWall = wall;
        offer.timerProgressBar = bar;
        offer.timerCountDown = count;
        wall.SetActive(false);
        return offer;
    }

    /// <summary>The ad-free run offer of the main menu: a card at <paramref name="place"/> that does not cover the menu.</summary>
    public static Orvo_OfferWall AdFree(SceneObject canvas, UiPlace place)
    {
        var holder = UiBuilder.Group(canvas, "AdFreeOffer", UiPlace.Fill()).Owner;
        var offer = holder.AddComponent<Orvo_OfferWall>();
        var card = UiBuilder.Panel(holder, "OfferWall", place);
        UiBuilder.Icon(card.Owner, "VideoIcon", "video", UiPlace.MiddleLeft(48, 48, 16, -16), UiStyle.Gold);
        // The text starts 78 units in and is 90 narrower than the card, leaving 12 free at the
        // right: a card 400 wide gives 310, from 78 to 388. This needs a place whose SizeDelta.X
        // is a real width, not a stretched one.
        UiBuilder.Label(card.Owner, "Title", "RIDE WITHOUT BREAKS", UiPlace.TopLeft(place.SizeDelta.X - 90, 30, 78, 8), UiStyle.BodySize, TextAlignment.MiddleLeft, UiStyle.Gold);
        UiBuilder.Label(card.Owner, "Text", "One video, no ads between rides.", UiPlace.TopLeft(place.SizeDelta.X - 90, 22, 78, 36), UiStyle.SmallSize, TextAlignment.MiddleLeft, UiStyle.TextMuted, bold: false);
        var watch = UiBuilder.Button(card.Owner, "ShowRewardedVideo", "WATCH", UiPlace.BottomRight(150, 42, -136, -10), offer.ShowRewardedVideo, ButtonStyle.Success, UiStyle.SmallSize);
        UiBuilder.Icon(watch.Owner, "VideoIcon", "video", UiPlace.MiddleLeft(22, 22, 10, 0));
        UiBuilder.Button(card.Owner, "Decline", "NO THANKS", UiPlace.BottomRight(110, 42, -14, -10), offer.Decline, ButtonStyle.Secondary, UiStyle.SmallSize);
        offer.OfferWall = card.Owner;
        card.Owner.SetActive(false);
        return offer;
    }

    /// <summary>
    /// Returns the wall to show or hide and the panel to fill. The rows run down the 440-high
    /// panel: disc 78 to 198, text 206 to 266, timer 272 to 312, buttons 348 to 414. Moving one
    /// means checking its neighbours, some of which are placed in TimerBar and Buttons.
    /// </summary>
    private static (SceneObject Wall, SceneObject Panel) Dialog(SceneObject holder, string name, string title, string icon, string badge, string text)
    {
        var panel = UiBuilder.Dialog(holder, name, title, 620, 440);
        // Opaque, so a result panel behind the offer does not show through its text.
        panel.Color = new Color(UiStyle.Panel.R, UiStyle.Panel.G, UiStyle.Panel.B, 0.98f);
        panel.GradientBottom = new Color(UiStyle.PanelBottom.R, UiStyle.PanelBottom.G, UiStyle.PanelBottom.B, 0.99f);
        // UiBuilder.Dialog hands back the inner panel, so the object to hide is reached through
        // its parent.
        var wall = panel.Owner.Parent!;
        var disc = UiBuilder.Image(panel.Owner, "RewardDisc", UiPlace.TopCentre(120, 120, 0, 78), UiStyle.Inset, Sprite.Circle());
        disc.RaycastTarget = false;
        UiBuilder.Icon(disc.Owner, "RewardIcon", icon, UiPlace.Centre(76, 76), icon == "heart" ? UiStyle.Danger : UiStyle.Gold);
        // An empty badge, as the revive offer passes, leaves the label out.
        if (badge.Length > 0)
        {
            UiBuilder.Label(disc.Owner, "Badge", badge, UiPlace.BottomRight(64, 44, 18, 8), UiStyle.HeadingSize, TextAlignment.Middle, UiStyle.TextColor);
        }
        var body = UiBuilder.Label(panel.Owner, "Text", text, UiPlace.TopCentre(540, 60, 0, 206), UiStyle.BodySize, TextAlignment.Middle, UiStyle.TextMuted, bold: false);
        body.Wrap = true;
        return (wall, panel.Owner);
    }

    /// <summary>
    /// The bar is shifted 24 left to make room for the number: it spans -254 to 206 about the
    /// centre and the number 232 to 280. Both are centred at height 292.
    /// </summary>
    private static Image TimerBar(SceneObject panel, out Text count)
    {
        var bar = UiBuilder.ProgressBar(panel, "TimerBar", UiPlace.TopCentre(460, 16, -24, 284), 1f);
        count = UiBuilder.Label(panel, "TimerCountDown", "5", UiPlace.TopCentre(48, 40, 256, 272), UiStyle.HeadingSize, TextAlignment.Middle, UiStyle.Gold);
        return bar;
    }

    /// <summary>
    /// The buttons sit either side of the centre, decline from -245 to -25 and accept from 10 to
    /// 260, leaving a gap of 35.
    /// </summary>
    private static void Buttons(SceneObject panel, Action accept, Action decline)
    {
        var watch = UiBuilder.Button(panel, "ShowRewardedVideo", "WATCH VIDEO", UiPlace.BottomCentre(250, 66, 135, -26), accept, ButtonStyle.Success);
        UiBuilder.Icon(watch.Owner, "VideoIcon", "video", UiPlace.MiddleLeft(28, 28, 14, 0));
        UiBuilder.Button(panel, "Decline", "NO THANKS", UiPlace.BottomCentre(220, 66, -135, -26), decline, ButtonStyle.Secondary);
    }
}
