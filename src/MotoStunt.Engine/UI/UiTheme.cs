namespace MotoStunt.Engine;

/// <summary>
/// The look <see cref="UiBuilder"/> gives its widgets: colours, corner radii, text sizes, and the names of the
/// vector icons the host's painter can draw. The engine has only a plain grey <see cref="Plain"/> theme; a game
/// sets its own on <see cref="UiSystem.Theme"/> before it builds its UI.
/// </summary>
public sealed record UiTheme
{
    /// <summary>A neutral grey theme with no icon list (any icon name is accepted).</summary>
    public static UiTheme Plain { get; } = new();

    /// <summary>Panel background.</summary>
    public Color Panel { get; init; } = new(0.2f, 0.2f, 0.2f, 0.9f);

    /// <summary>Bottom of the panel gradient.</summary>
    public Color PanelBottom { get; init; } = new(0.15f, 0.15f, 0.15f, 0.9f);

    /// <summary>A darker inset (slider tracks, input boxes, progress bars).</summary>
    public Color Inset { get; init; } = new(0.08f, 0.08f, 0.08f, 0.8f);

    /// <summary>Primary buttons, check marks, slider and progress fills.</summary>
    public Color Accent { get; init; } = new(0.55f, 0.55f, 0.55f);

    /// <summary>Bottom of the accent gradient.</summary>
    public Color AccentBottom { get; init; } = new(0.45f, 0.45f, 0.45f);

    /// <summary>Secondary buttons.</summary>
    public Color Secondary { get; init; } = new(0.35f, 0.35f, 0.35f);

    /// <summary>Bottom of the secondary gradient.</summary>
    public Color SecondaryBottom { get; init; } = new(0.28f, 0.28f, 0.28f);

    /// <summary>Destructive actions.</summary>
    public Color Danger { get; init; } = new(0.6f, 0.3f, 0.3f);

    /// <summary>Bottom of the danger gradient.</summary>
    public Color DangerBottom { get; init; } = new(0.5f, 0.22f, 0.22f);

    /// <summary>Confirmations.</summary>
    public Color Success { get; init; } = new(0.3f, 0.55f, 0.3f);

    /// <summary>Bottom of the success gradient.</summary>
    public Color SuccessBottom { get; init; } = new(0.22f, 0.45f, 0.22f);

    /// <summary>Text and icons.</summary>
    public Color Text { get; init; } = Color.White;

    /// <summary>Secondary text (placeholders).</summary>
    public Color TextMuted { get; init; } = new(0.7f, 0.7f, 0.7f);

    /// <summary>The icon of an icon label.</summary>
    public Color Highlight { get; init; } = Color.White;

    /// <summary>Thin outline of panels and progress bars.</summary>
    public Color Border { get; init; } = new(1f, 1f, 1f, 0.12f);

    /// <summary>Corner radius of panels, in reference pixels.</summary>
    public float PanelRadius { get; init; } = 8f;

    /// <summary>Corner radius of buttons.</summary>
    public float ButtonRadius { get; init; } = 6f;

    /// <summary>Dialog titles.</summary>
    public float HeadingSize { get; init; } = 32f;

    /// <summary>Labels, buttons and fields.</summary>
    public float BodySize { get; init; } = 24f;

    /// <summary>The icon names the painter draws; empty accepts any name.</summary>
    public IReadOnlyCollection<string> Icons { get; init; } = Array.Empty<string>();

    /// <summary>The top colour of a button of <paramref name="style"/>.</summary>
    public Color ButtonTop(ButtonStyle style) => style switch
    {
        ButtonStyle.Secondary => Secondary,
        ButtonStyle.Danger => Danger,
        ButtonStyle.Success => Success,
        _ => Accent,
    };

    /// <summary>The bottom colour of a button of <paramref name="style"/>.</summary>
    public Color ButtonBottom(ButtonStyle style) => style switch
    {
        ButtonStyle.Secondary => SecondaryBottom,
        ButtonStyle.Danger => DangerBottom,
        ButtonStyle.Success => SuccessBottom,
        _ => AccentBottom,
    };

    /// <summary>Checks that the painter can draw <paramref name="icon"/>, so a typo shows at once.</summary>
    /// <exception cref="ArgumentException">The theme lists its icons and <paramref name="icon"/> is not one of them.</exception>
    public void CheckIcon(string icon)
    {
        if (Icons.Count > 0 && !Icons.Contains(icon))
        {
            throw new ArgumentException($"Unknown icon '{icon}'.", nameof(icon));
        }
    }
}
