/*
 * Shows house ads as UI trees built in code, with no more than one full-screen ad at a time and
 * any number of banners. TryShow takes an ad, builds the tree for its format and holds the game's
 * input and sound; OnFrame then adds to the ad's Elapsed time and works out countdown, progress
 * and movement from it. Close tears the tree down and reports to the ad's Closed callback, while
 * the hold itself ends later, in OnLateFrame. Banners run apart from this: AddBanner builds one,
 * OnFrame follows its visibility and RemoveBanner destroys it. OnCreate must have run first, since
 * it makes both canvases and the sound source.
 */
using System.Numerics;
using MotoStunt.Engine;
using MotoStunt.Game.Content.Sounds;
using MotoStunt.Game.Content.UI;

namespace MotoStunt.Game.Ads;

/// <summary>
/// Draws the house ads in the game window, in the game's one style. Full-screen ads sit on their own canvas
/// above every scene's ("AdOverlay", sort order 1000) and take the whole screen: an interstitial
/// ("InterstitialAd") is a card promoting one of the game's bikes, modes or courses whose "CloseButton"
/// appears after two seconds; a rewarded video ("RewardedVideoAd") is a full-screen fly-over of a course with
/// a bike riding it, a "ProgressBar", a "TimeLeft" label and a "CloseButton" that is there from the start
/// (closing early ends the clip unwatched). Banners ("Banner", and "NativeBanner" for custom sizes) sit on a
/// canvas just below ("AdBanners", sort order 900). Clips, close delays and animation run in real time.
/// <para>
/// While a full-screen ad is up, the game's keys, buttons and axes read as released and the listener is held
/// silent; both are let go when the player closes it (the close button, or Escape once that button is there). Nothing here allocates per frame except when a
/// label's whole seconds change.
/// </para>
/// </summary>
public sealed class HouseAdOverlay : Component
{
    public const int OverlaySortOrder = 1000;
    public const int BannerSortOrder = 900;

    /// <summary>
    /// Pairs each view with the scene object built for it, so that visibility changes and removal
    /// can find the right object.
    /// </summary>
    private readonly List<(KavoBannerView View, SceneObject Ui)> _banners = new();
    private Canvas _overlay = null!;
    private Canvas _bannerCanvas = null!;
    /// <summary>
    /// This and the nullable widget fields below belong to the ad on screen: the Build methods set
    /// them and Close nulls them. An interstitial leaves _progress, _timeLeft and _bike null, hence
    /// the null checks in OnFrame.
    /// </summary>
    private SceneObject? _root;
    private Button? _close;
    private Text? _closeTimer;
    private Image? _progress;
    private Text? _timeLeft;
    private RectTransform? _bike;
    /// <summary>
    /// Close leaves these two arrays as they are. Only Animate reads them, and BuildRewarded
    /// replaces both before it calls Animate.
    /// </summary>
    private RectTransform[] _far = Array.Empty<RectTransform>();
    private RectTransform[] _near = Array.Empty<RectTransform>();
    /// <summary>
    /// The whole second last written to the countdown label. The countdowns only write values of 1
    /// or more, so -1 makes the first one count as a change.
    /// </summary>
    private int _shownSeconds = -1;
    private bool _closing;
    /// <summary>
    /// Escape's state in the previous frame, which lets OnFrame tell a new press from a key that
    /// stays down.
    /// </summary>
    private bool _backWasHeld;
    private bool _releasePending;
    private AudioSource _sound = null!;

    /// <summary>The full-screen ad on screen, or null.</summary>
    public FullScreenAd? Current { get; private set; }

    /// <summary>Screen pixels per reference pixel.</summary>
    public float Scale => _overlay.Scale;

    /// <summary>Banners loaded and not destroyed, oldest first.</summary>
    public IEnumerable<KavoBannerView> Banners => _banners.Select(b => b.View);

    protected override void OnCreate()
    {
        _overlay = UiBuilder.Canvas(Owner, "AdOverlay", OverlaySortOrder);
        _bannerCanvas = UiBuilder.Canvas(Owner, "AdBanners", BannerSortOrder);
        // The ads' own sound plays through the hold that silences the game.
        _sound = Owner.CreateChild("AdSound").AddComponent<AudioSource>();
        _sound.IgnoreListenerPause = true;
        _sound.Volume = 0.55f;
    }

    /// <summary>Builds the ad's screen and holds the game's input and sound; false while another ad is up.</summary>
    public bool TryShow(FullScreenAd ad)
    {
        // Refused before any state is touched, so the ad already on screen carries on undisturbed.
        if (Current != null)
        {
            return false;
        }
        Current = ad;
        // An ad may open in the same frame in which another closed, before OnLateFrame has run.
        // Dropping the pending release keeps the hold on across the change.
        _releasePending = false;
        _shownSeconds = -1;
        _closing = false;
        var sounds = GameplaySounds.Shared;
        if (ad.Format == HouseAdFormat.Interstitial)
        {
            BuildInterstitial(ad);
            _sound.PlayOneShot(sounds.Star);
        }
        else
        {
            BuildRewarded(ad);
            _sound.Clip = sounds.MusicB;
            // Looped so that the music lasts as long as the ad does; OnFrame stops it at the
            // clip's end, or Close does if the player leaves early.
            _sound.Loop = true;
            _sound.Play();
        }
        Hold(true);
        return true;
    }

    /// <summary>Closes the full-screen ad as the player's close button does.</summary>
    public void Close()
    {
        // Kept in a local because Current is cleared before the ad's callback runs.
        var ad = Current;
        if (ad == null || _closing)
        {
            return;
        }
        _closing = true;
        Current = null;
        _sound.Stop();
        Context.Destroy(_root);
        _root = null;
        _close = null;
        _closeTimer = null;
        _progress = null;
        _timeLeft = null;
        _bike = null;
        // The game gets its input back after this frame's hooks, so the press that closed the ad does nothing else.
        _releasePending = true;
        // Called last because the handler may show another ad straight away. TryShow needs Current
        // to be null, and the fields it fills would be wiped if the clearing above came after this
        // call.
        ad.Closed?.Invoke(ad.WatchedToEnd);
    }

    protected override void OnLateFrame()
    {
        // Checks Current as well, so the hold is never lifted under an ad that is on screen.
        if (_releasePending && Current == null)
        {
            _releasePending = false;
            Hold(false);
        }
    }

    internal void AddBanner(KavoBannerView view)
    {
        // Size, position and creative are read once, here. Afterwards the overlay follows only the
        // view's IsVisible.
        var b = BuildBanner(view);
        _banners.Add((view, b));
    }

    internal void RemoveBanner(KavoBannerView view)
    {
        // Runs backwards so that RemoveAt does not shift entries still to be checked. A view that
        // is not in the list changes nothing.
        for (int i = _banners.Count - 1; i >= 0; i--)
        {
            if (_banners[i].View == view)
            {
                Context.Destroy(_banners[i].Ui);
                _banners.RemoveAt(i);
            }
        }
    }

    /// <summary>
    /// Sets both switches outright and keeps no count, so a single Hold(false) releases the game
    /// however often Hold(true) was called.
    /// </summary>
    private void Hold(bool on)
    {
        Context.Input.GameInputSuspended = on;
        Context.Audio.Listener.Held = on;
    }

    protected override void OnFrame()
    {
        for (int i = 0; i < _banners.Count; i++)
        {
            var (view, ui) = _banners[i];
            if (ui.ActiveSelf != view.IsVisible)
            {
                ui.SetActive(view.IsVisible);
            }
        }
        var ad = Current;
        // The game's keys are held from it, so the overlay reads the raw back key itself: Escape closes the ad
        // whenever its close button is there, as a click on it would.
        bool back = Context.Input.RawState.IsKeyHeld(Key.Escape);
        // True only in the frame the key goes down. The held state is stored even while no ad is
        // up, so an Escape already down when an ad opens does not close it.
        bool backPressed = back && !_backWasHeld;
        _backWasHeld = back;
        if (ad == null)
        {
            return;
        }
        // An interstitial's button is inactive until its delay is over, so Escape does nothing
        // before then.
        if (backPressed && _close != null && _close.Owner.ActiveInHierarchy)
        {
            Close();
            return;
        }
        float dt = Context.Clock.UnscaledDeltaTime;
        ad.Elapsed += dt;
        if (ad.Format == HouseAdFormat.Interstitial)
        {
            // Rounds up, so with a delay of 2 an Elapsed of 0.5 gives 2, 1.2 gives 1, and 2.0
            // gives 0, which brings in the close button.
            int left = (int)MathF.Ceiling(HouseAdService.InterstitialCloseDelay - ad.Elapsed);
            if (left <= 0 && _close != null && !_close.Owner.ActiveSelf)
            {
                _close.Owner.SetActive(true);
                _closeTimer?.Owner.SetActive(false);
            }
            else if (left > 0 && left != _shownSeconds && _closeTimer != null)
            {
                _shownSeconds = left;
                _closeTimer.SetNumber(left);
            }
            return;
        }
        Animate(ad.Elapsed);
        // Clamped because Elapsed goes on growing after the clip has ended: 3 of 12 seconds gives
        // 0.25, and 14 of 12 gives 1. A duration of zero counts as finished.
        float t = ad.Duration > 0 ? Math.Clamp(ad.Elapsed / ad.Duration, 0f, 1f) : 1f;
        if (_progress != null)
        {
            _progress.FillAmount = t;
        }
        // WatchedToEnd makes this block run once per ad. It is set before Ended is called, so a
        // handler that closes the ad there already reports a full watch.
        if (!ad.WatchedToEnd && ad.Elapsed >= ad.Duration)
        {
            ad.WatchedToEnd = true;
            _sound.Stop();
            _sound.PlayOneShot(GameplaySounds.Shared.Star);
            if (_timeLeft != null)
            {
                _timeLeft.Content = "REWARD EARNED · CLOSE TO COLLECT";
                _timeLeft.Color = UiStyle.Gold;
            }
            if (_close?.TargetGraphic is Image img)
            {
                img.Color = UiStyle.Success;
                img.GradientBottom = UiStyle.SuccessBottom;
            }
            ad.Ended?.Invoke();
            // Leaves at once, as the Ended handler may have closed the ad and cleared the fields
            // used below.
            return;
        }
        // Rounds up too: with 12.4 seconds left the label says 13, and it says 1 until the clip
        // ends. The WatchedToEnd test below keeps the reward message from being overwritten.
        int secs = (int)MathF.Ceiling(ad.Duration - ad.Elapsed);
        if (!ad.WatchedToEnd && secs != _shownSeconds && _timeLeft != null)
        {
            _shownSeconds = secs;
            _timeLeft.Content = "REWARD IN " + secs + " S";
        }
    }

    private void Animate(float time)
    {
        // The far row moves at 40 units a second and the near row at 140, which gives the view its
        // depth.
        Scroll(_far, time * 40f);
        Scroll(_near, time * 140f);
        if (_bike != null)
        {
            // Two sines of different speed add up to a sway of at most 7 units either way, which
            // does not look like a plain repeat.
            float bob = MathF.Sin(time * 9f) * 3f + MathF.Sin(time * 2.3f) * 4f;
            _bike.AnchoredPosition = new Vector2(-120 + MathF.Sin(time * 0.7f) * 60f, -118 + bob);
            // Max cuts off the negative half of the wave, so the bike stays level for half of each
            // cycle and otherwise tilts by up to 0.22 radians.
            float wheelie = MathF.Max(0f, MathF.Sin(time * 0.9f)) * 0.22f;
            _bike.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, wheelie);
        }
    }

    private static void Scroll(RectTransform[] tiles, float offset)
    {
        if (tiles.Length == 0)
        {
            return;
        }
        float w = tiles[0].SizeDelta.X;
        // The remainder keeps x above -w and at most 0. With tiles 1000 wide and an offset of
        // 2300, x is -300 and three tiles start at -300, 700 and 1700. When x wraps, each tile
        // takes its neighbour's place.
        float x = -(offset % w);
        for (int i = 0; i < tiles.Length; i++)
        {
            var p = tiles[i].AnchoredPosition;
            tiles[i].AnchoredPosition = new Vector2(x + (i * w), p.Y);
        }
    }

    private void BuildInterstitial(FullScreenAd ad)
    {
        var c = ad.Creative;
        var dim = UiBuilder.Dimmer(_overlay.Owner, "InterstitialAd", 0.82f);
        // The dimmer is the root of the whole ad, so destroying it in Close takes the card and its
        // buttons along.
        _root = dim.Owner;
        var card = UiBuilder.Panel(_root, "Card", UiPlace.Centre(880, 560)).Owner;
        var pic = UiBuilder.Image(card, "Picture", UiPlace.TopCentre(832, 330, 0, 24), Color.White, HouseAdArt.Picture(c));
        pic.CornerRadius = 12f;
        pic.RaycastTarget = false;
        Badge(card, UiPlace.TopLeft(64, 34, 40, 38));
        UiBuilder.Label(card, "Title", c.Title, UiPlace.TopCentre(820, 56, 0, 366), UiStyle.TitleSize, TextAlignment.Middle, UiStyle.Gold);
        var tag = UiBuilder.Label(card, "Tagline", c.Tagline, UiPlace.TopCentre(780, 40, 0, 424), UiStyle.BodySize, TextAlignment.Middle, UiStyle.TextMuted, bold: false);
        tag.Wrap = true;
        // Runs the same Close as the close button and is active from the start, so it can end the
        // ad before the delay is over.
        UiBuilder.Button(card, "PlayButton", c.CallToAction, UiPlace.BottomCentre(300, 62, 0, -22), Close);
        _close = UiBuilder.IconButton(card, "CloseButton", "close", UiPlace.TopRight(56, 56, -18, 18), Close);
        _close.Owner.SetActive(false);
        var timer = UiBuilder.Image(card, "CloseTimer", UiPlace.TopRight(56, 56, -18, 18), UiStyle.Inset, Sprite.Circle());
        timer.RaycastTarget = false;
        // The text matches the two-second delay until OnFrame writes its first number.
        _closeTimer = UiBuilder.Label(timer.Owner, "Seconds", "2", UiPlace.Fill(), UiStyle.BodySize);
    }

    private void BuildRewarded(FullScreenAd ad)
    {
        var c = ad.Creative;
        // A creative that shows a bike spends its two colours on the bike and gets a fixed blue
        // sky and green hills. Any other creative colours the scenery, and the bike falls back to
        // ShowPaint and ShowAccent.
        var sky = c.ShowsBike ? Color.FromHex("#4f8fd6") : c.Paint;
        var hill = c.ShowsBike ? Color.FromHex("#3d6b4a") : c.Accent;
        var root = UiBuilder.Image(_overlay.Owner, "RewardedVideoAd", UiPlace.Fill(), Color.White, HouseAdArt.Sky(sky));
        _root = root.Owner;
        var sun = UiBuilder.Image(_root, "Sun", UiPlace.TopRight(130, 130, -220, 110), Color.FromHex("#ffe39a"), Sprite.Circle());
        sun.RaycastTarget = false;
        // Mixed 45% towards the sky so that the far row looks hazy. The near row uses another
        // seed, so the two outlines are generated separately.
        _far = Tiles(_root, "FarHills", HouseAdArt.Hills(Color.Lerp(hill, sky, 0.45f), c.Seed, 0.4f), 1400, 300, -130);
        _near = Tiles(_root, "NearHills", HouseAdArt.Hills(hill, c.Seed + 7, 1f), 1000, 240, -96);
        var road = UiBuilder.Image(_root, "Road", UiPlace.BottomBar(110), Color.FromHex("#34373d"));
        road.RaycastTarget = false;
        var edge = UiBuilder.Image(road.Owner, "Edge", UiPlace.TopBar(8), Color.FromHex("#d8d8d0"));
        edge.RaycastTarget = false;
        var bike = UiBuilder.Image(_root, "Bike", UiPlace.BottomCentre(360, 225, -120, -118), Color.White, HouseAdArt.Bike(ShowPaint(c), ShowAccent(c)));
        bike.RaycastTarget = false;
        // Puts the pivot in the middle of the lower edge, so the tilt in Animate turns the bike
        // about its base and not its centre.
        bike.Rect.Pivot = new Vector2(0.5f, 1f);
        _bike = bike.Rect;
        Badge(_root, UiPlace.TopLeft(64, 34, 32, 30));
        UiBuilder.Label(_root, "Title", c.Title, UiPlace.TopLeft(900, 56, 110, 18), UiStyle.TitleSize, TextAlignment.MiddleLeft, UiStyle.TextColor);
        UiBuilder.Label(_root, "Tagline", c.Tagline, UiPlace.TopLeft(1000, 34, 112, 74), UiStyle.BodySize, TextAlignment.MiddleLeft, UiStyle.TextColor, bold: false);
        var bar = UiBuilder.Panel(_root, "ClipBar", UiPlace.BottomCentre(1000, 76, 0, -16)).Owner;
        UiBuilder.Icon(bar, "Icon", "video", UiPlace.MiddleLeft(40, 40, 20, 0), UiStyle.Gold);
        _progress = UiBuilder.ProgressBar(bar, "ProgressBar", UiPlace.MiddleLeft(560, 22, 76, 0));
        // Starts empty; the first OnFrame fills it, because _shownSeconds is -1 by then.
        _timeLeft = UiBuilder.Label(bar, "TimeLeft", "", UiPlace.MiddleRight(330, 40, -20, 0), UiStyle.BodySize, TextAlignment.MiddleRight);
        _close = UiBuilder.IconButton(_root, "CloseButton", "close", UiPlace.TopRight(60, 60, -24, 22), Close);
        // Sets hills and bike to their pose at time zero, so they are in place before the first
        // OnFrame.
        Animate(0f);
    }

    private static Color ShowPaint(HouseAdCreative c) => c.ShowsBike ? c.Paint : UiStyle.Accent;

    private static Color ShowAccent(HouseAdCreative c) => c.ShowsBike ? c.Accent : Color.White;

    private static RectTransform[] Tiles(SceneObject parent, string name, Sprite sprite, float width, float height, float bottom)
    {
        var group = UiBuilder.Group(parent, name, UiPlace.Fill()).Owner;
        // Scroll shifts the row left by up to one tile, so three tiles always leave about two tile
        // widths covered from the left edge.
        var tiles = new RectTransform[3];
        for (int i = 0; i < tiles.Length; i++)
        {
            // Anchored and pivoted at the lower left, where y grows downwards, so a bottom of -130
            // lifts the row by 130.
            var img = UiBuilder.Image(group, name + i, UiPlace.At(new Vector2(0, 1), new Vector2(width + 2, height), new Vector2(i * width, bottom), new Vector2(0, 1)), Color.White, sprite);
            img.RaycastTarget = false;
            tiles[i] = img.Rect;
        }
        return tiles;
    }

    private static void Badge(SceneObject parent, UiPlace place)
    {
        var b = UiBuilder.Image(parent, "AdBadge", place, UiStyle.Gold);
        b.CornerRadius = 8f;
        b.RaycastTarget = false;
        UiBuilder.Label(b.Owner, "Label", "AD", UiPlace.Fill(), UiStyle.SmallSize, TextAlignment.Middle, new Color(0.1f, 0.08f, 0.02f)).Outline = false;
    }

    private SceneObject BuildBanner(KavoBannerView view)
    {
        // A view without a creative shows the first one in the catalogue.
        var c = view.Creative ?? HouseAdArt.Catalogue[0];
        float w = view.Size.Width, h = view.Size.Height;
        // Height alone picks the layout: 320 by 50 gets the flat bar, 300 by 250 the stacked one
        // with its picture on top.
        bool square = h > 100;
        // Keeps a gap of 8 to the screen edge. Offsets are positive from the left and top and
        // negative from the right and bottom; a position not listed goes to the bottom centre.
        var place = view.Position switch
        {
            KavoAdPosition.Top => UiPlace.TopCentre(w, h, 0, 8),
            KavoAdPosition.TopLeft => UiPlace.TopLeft(w, h, 8, 8),
            KavoAdPosition.TopRight => UiPlace.TopRight(w, h, -8, 8),
            KavoAdPosition.BottomLeft => UiPlace.BottomLeft(w, h, 8, -8),
            KavoAdPosition.BottomRight => UiPlace.BottomRight(w, h, -8, -8),
            KavoAdPosition.Center => UiPlace.Centre(w, h),
            _ => UiPlace.BottomCentre(w, h, 0, -8),
        };
        var panel = UiBuilder.Panel(_bannerCanvas.Owner, square ? "NativeBanner" : "Banner", place);
        var o = panel.Owner;
        // The whole panel is one button that calls the view's Press, which is why the pictures and
        // the action box on it do not take clicks themselves.
        var hit = o.AddComponent<Button>();
        hit.TargetGraphic = panel;
        hit.PressedScale = 0.98f;
        hit.HoverScale = 1f;
        hit.OnClick.AddListener(view.Press);
        if (square)
        {
            // 0.5625 is 9/16, so a banner 300 wide gets a picture of 288 by 162.
            var pic = UiBuilder.Image(o, "Picture", UiPlace.TopCentre(w - 12, (w - 12) * 0.5625f, 0, 6), Color.White, HouseAdArt.Picture(c));
            pic.CornerRadius = 8f;
            pic.RaycastTarget = false;
            UiBuilder.Label(o, "Title", c.Title, UiPlace.Fill(6, h * 0.5f, 6, h * 0.2f), UiStyle.SmallSize, TextAlignment.Middle, UiStyle.Gold);
            UiBuilder.Label(o, "Action", c.CallToAction, UiPlace.Fill(6, h * 0.8f, 6, 4), UiStyle.SmallSize * 0.8f, TextAlignment.Middle, UiStyle.TextMuted, bold: false);
            Badge(o, UiPlace.TopLeft(34, 20, 10, 10));
        }
        else
        {
            var pic = UiBuilder.Image(o, "Picture", UiPlace.MiddleLeft((h - 12) * 16f / 9f, h - 12, 6, 0), Color.White, HouseAdArt.Picture(c));
            pic.CornerRadius = 8f;
            pic.RaycastTarget = false;
            // The picture's width plus its left margin of 6 and a gap of 12. For a height of 50
            // the picture is about 67.6 wide and the text starts at about 85.6.
            float x = (h - 12) * 16f / 9f + 18;
            // The right inset of 150 keeps the text off the action box, which takes 124 plus a
            // margin of 12.
            UiBuilder.Label(o, "Title", c.Title, UiPlace.Fill(x, 6, 150, h * 0.5f), UiStyle.BodySize, TextAlignment.MiddleLeft, UiStyle.Gold);
            UiBuilder.Label(o, "Tagline", c.Tagline, UiPlace.Fill(x, h * 0.5f, 150, 6), UiStyle.SmallSize * 0.85f, TextAlignment.MiddleLeft, UiStyle.TextMuted, bold: false);
            var cta = UiBuilder.Image(o, "Action", UiPlace.MiddleRight(124, h - 28, -12, 0), UiStyle.Accent);
            cta.GradientBottom = UiStyle.AccentBottom;
            cta.CornerRadius = UiStyle.ButtonRadius;
            cta.RaycastTarget = false;
            UiBuilder.Label(cta.Owner, "Label", c.CallToAction, UiPlace.Fill(6), UiStyle.SmallSize);
            Badge(o, UiPlace.TopLeft(34, 20, 10, 8));
        }
        // Applied at once, so a banner that is loaded while hidden does not show until the next
        // OnFrame.
        o.SetActive(view.IsVisible);
        return o;
    }
}
