using MotoStunt.Engine;
using MotoStunt.Game.Content.UI;

namespace MotoStunt.Game.Ads;

/// <summary>
/// Puts the ad and analytics services into a running game: one object kept across scene loads ("AdServices")
/// carrying the ad manager, the placement switches, analytics and the user-reporting start-up, with the
/// manager's first child, a small "ONLINE" badge that shows when the device is reachable at start and fades
/// out a few seconds later, so it never sits over a screen's own widgets.
/// Hosts call <see cref="Install"/> once, before the first scene loads.
/// </summary>
public static class AdServices
{
    public const string ObjectName = "AdServices";

    /// <summary>Creates the services object (once per game); returns it.</summary>
    public static SceneObject Install(EngineContext context)
    {
        foreach (var root in context.Scenes.Persistent.Roots)
        {
            if (root.Name == ObjectName && !root.IsDestroyed)
            {
                return root;
            }
        }
        var o = new SceneObject(ObjectName);
        BuildOnlineBadge(o);
        o.AddComponent<MyAdsManager>();
        o.AddComponent<AdsRemoteConfigManager>();
        o.AddComponent<VantorAnalytics>();
        o.AddComponent<UserReportingStartup>();
        context.Scenes.Persistent.Add(o);
        return o;
    }

    private static void BuildOnlineBadge(SceneObject services)
    {
        var badge = services.CreateChild("OnlineBadge");
        badge.AddComponent<RectTransform>().Set(UiPlace.Fill());
        badge.AddComponent<Canvas>().SortOrder = HouseAdOverlay.BannerSortOrder - 1;
        // Top left under the coin counter: clear of the ride controls along the bottom of the screen.
        var chip = UiBuilder.Panel(badge, "Chip", UiPlace.TopLeft(104, 28, 24, 88));
        chip.RaycastTarget = false;
        badge.AddComponent<FadeAfterShowing>().Group = chip.Owner.AddComponent<CanvasGroup>();
        var dot = UiBuilder.Image(chip.Owner, "Dot", UiPlace.MiddleLeft(12, 12, 10, 0), UiStyle.Success, Sprite.Circle());
        dot.RaycastTarget = false;
        UiBuilder.Label(chip.Owner, "Label", "ONLINE", UiPlace.Fill(28, 2, 8, 2), UiStyle.SmallSize * 0.8f, TextAlignment.MiddleLeft, UiStyle.TextMuted).RaycastTarget = false;
        badge.SetActive(false);
    }
}

/// <summary>
/// Shows its group fully for <see cref="HoldSeconds"/> of real time after it is enabled, then fades it out over
/// <see cref="FadeSeconds"/>; the object itself stays active.
/// </summary>
public sealed class FadeAfterShowing : Component
{
    public CanvasGroup? Group;
    public float HoldSeconds = 4f;
    public float FadeSeconds = 1f;

    private float _shown;

    protected override void OnEnabled()
    {
        _shown = 0f;
        if (Group != null)
        {
            Group.Alpha = 1f;
        }
    }

    protected override void OnFrame()
    {
        if (Group == null || Group.Alpha <= 0f)
        {
            return;
        }
        _shown += Context.Clock.UnscaledDeltaTime;
        Group.Alpha = 1f - ((_shown - HoldSeconds) / FadeSeconds);
    }
}
