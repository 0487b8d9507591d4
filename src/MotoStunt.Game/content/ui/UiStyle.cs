using MotoStunt.Engine;

namespace MotoStunt.Game.Content.UI;

/// <summary>
/// The game's one visual style for menus and overlays: dark translucent rounded panels, a warm accent, white
/// bold text. <see cref="Theme"/> hands it to the engine's UI builder; the game's own builders use the
/// colours and sizes directly.
/// </summary>
public static class UiStyle
{
    /// <summary>Panel background: deep blue-grey, 85 % opaque.</summary>
    public static readonly Color Panel = new(0.075f, 0.09f, 0.13f, 0.86f);

    /// <summary>Bottom of the panel gradient.</summary>
    public static readonly Color PanelBottom = new(0.045f, 0.055f, 0.085f, 0.9f);

    /// <summary>A darker inset (slider tracks, input boxes).</summary>
    public static readonly Color Inset = new(0.02f, 0.025f, 0.04f, 0.75f);

    /// <summary>The warm accent: amber-orange.</summary>
    public static readonly Color Accent = new(1f, 0.55f, 0.12f);

    /// <summary>Bottom of the accent gradient.</summary>
    public static readonly Color AccentBottom = new(0.9f, 0.32f, 0.05f);

    /// <summary>Secondary buttons: slate.</summary>
    public static readonly Color Secondary = new(0.24f, 0.29f, 0.38f);

    public static readonly Color SecondaryBottom = new(0.16f, 0.2f, 0.27f);

    /// <summary>Destructive actions: red.</summary>
    public static readonly Color Danger = new(0.9f, 0.24f, 0.2f);

    public static readonly Color DangerBottom = new(0.68f, 0.12f, 0.1f);

    /// <summary>Confirmations and rewards: green.</summary>
    public static readonly Color Success = new(0.3f, 0.8f, 0.35f);

    public static readonly Color SuccessBottom = new(0.15f, 0.58f, 0.2f);

    public static readonly Color TextColor = Color.White;

    /// <summary>Secondary text: light grey-blue.</summary>
    public static readonly Color TextMuted = new(0.72f, 0.77f, 0.86f);

    /// <summary>Coins, stars and highlights: gold.</summary>
    public static readonly Color Gold = new(1f, 0.82f, 0.2f);

    public static readonly Color Border = new(1f, 1f, 1f, 0.12f);

    public const float PanelRadius = 18f;
    public const float ButtonRadius = 14f;
    public const float TitleSize = 46f;
    public const float HeadingSize = 32f;
    public const float BodySize = 24f;
    public const float SmallSize = 18f;

    /// <summary>The style as the engine's UI builder takes it, with the icons the game draws.</summary>
    public static UiTheme Theme { get; } = new()
    {
        Panel = Panel,
        PanelBottom = PanelBottom,
        Inset = Inset,
        Accent = Accent,
        AccentBottom = AccentBottom,
        Secondary = Secondary,
        SecondaryBottom = SecondaryBottom,
        Danger = Danger,
        DangerBottom = DangerBottom,
        Success = Success,
        SuccessBottom = SuccessBottom,
        Text = TextColor,
        TextMuted = TextMuted,
        Highlight = Gold,
        Border = Border,
        PanelRadius = PanelRadius,
        ButtonRadius = ButtonRadius,
        HeadingSize = HeadingSize,
        BodySize = BodySize,
        Icons = GameIcons.Names,
    };
}
