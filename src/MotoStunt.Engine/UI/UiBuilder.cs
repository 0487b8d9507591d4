using System.Numerics;

namespace MotoStunt.Engine;

/// <summary>The game's one visual style for menus and overlays: dark translucent rounded panels, a warm accent, white bold text.</summary>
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
}

/// <summary>Colour scheme of a button made by <see cref="UiBuilder"/>.</summary>
public enum ButtonStyle
{
    Primary,
    Secondary,
    Danger,
    Success,
}

/// <summary>
/// Builds UI in the game's style with one call per widget. Each method creates a named child object with a
/// <see cref="RectTransform"/> placed by a <see cref="UiPlace"/> and returns the main component; the object is
/// its <see cref="Component.Owner"/>.
/// </summary>
public static class UiBuilder
{
    /// <summary>A full-screen canvas as a root of <paramref name="scene"/>.</summary>
    public static Canvas Canvas(Scene scene, string name, int sortOrder = 0)
    {
        var o = scene.CreateObject(name);
        return SetUpCanvas(o, sortOrder);
    }

    /// <summary>A canvas on a new child of <paramref name="parent"/> (a nested canvas lays out in its parent's rectangle).</summary>
    public static Canvas Canvas(SceneObject parent, string name, int sortOrder = 0)
    {
        var o = parent.CreateChild(name);
        return SetUpCanvas(o, sortOrder);
    }

    private static Canvas SetUpCanvas(SceneObject o, int sortOrder)
    {
        var rt = o.AddComponent<RectTransform>();
        rt.Set(UiPlace.Fill());
        var c = o.AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        return c;
    }

    /// <summary>An empty rectangle to group and lay out children.</summary>
    public static RectTransform Group(SceneObject parent, string name, UiPlace place)
    {
        var o = parent.CreateChild(name);
        var rt = o.AddComponent<RectTransform>();
        rt.Set(place);
        return rt;
    }

    /// <summary>A dark translucent rounded panel (or one of <paramref name="colour"/>) that blocks clicks to what is behind it.</summary>
    public static Image Panel(SceneObject parent, string name, UiPlace place, Color? colour = null)
    {
        var img = Image(parent, name, place, colour ?? UiStyle.Panel);
        img.CornerRadius = UiStyle.PanelRadius;
        img.BorderWidth = 1.5f;
        img.BorderColor = UiStyle.Border;
        if (colour == null)
        {
            img.GradientBottom = UiStyle.PanelBottom;
        }
        return img;
    }

    /// <summary>
    /// A modal dialog: a full-screen dimmer (named <paramref name="name"/>, returned object) that blocks the
    /// screen behind it, a centred panel ("Panel") and a title ("Title") along the panel's top. Put the
    /// dialog's content and buttons on the returned panel; hide the dialog with the dimmer's object.
    /// </summary>
    public static Image Dialog(SceneObject parent, string name, string title, float width, float height)
    {
        var dim = Dimmer(parent, name);
        var panel = Panel(dim.Owner, "Panel", UiPlace.Centre(width, height));
        Label(panel.Owner, "Title", title, UiPlace.Fill(24, 18, 24, height - 18 - 56), UiStyle.HeadingSize);
        return panel;
    }

    /// <summary>An icon with a number or word beside it (coins, timer, lives) on a small panel; returns the label to update.</summary>
    public static Text IconLabel(SceneObject parent, string name, string icon, string text, UiPlace place, Color? iconColour = null)
    {
        var chip = Panel(parent, name, place);
        float h = place.SizeDelta.Y;
        Icon(chip.Owner, "Icon", icon, UiPlace.MiddleLeft(h * 0.7f, h * 0.7f, h * 0.2f, 0), iconColour ?? UiStyle.Gold);
        return Label(chip.Owner, "Value", text, UiPlace.Fill(h * 1.05f, 0, h * 0.3f, 0), Math.Min(UiStyle.HeadingSize, h * 0.55f), TextAlignment.MiddleLeft);
    }

    /// <summary>A full-screen dimmer behind a dialog; blocks clicks.</summary>
    public static Image Dimmer(SceneObject parent, string name = "Dimmer", float alpha = 0.55f) =>
        Image(parent, name, UiPlace.Fill(), new Color(0, 0, 0, alpha));

    /// <summary>A plain or sprite image.</summary>
    public static Image Image(SceneObject parent, string name, UiPlace place, Color colour, Sprite? sprite = null)
    {
        var o = parent.CreateChild(name);
        o.AddComponent<RectTransform>().Set(place);
        var img = o.AddComponent<Image>();
        img.Color = colour;
        img.Sprite = sprite;
        return img;
    }

    /// <summary>A vector icon (see <see cref="Sprite.IconNames"/>); it does not block clicks.</summary>
    public static Image Icon(SceneObject parent, string name, string icon, UiPlace place, Color? colour = null)
    {
        var img = Image(parent, name, place, colour ?? UiStyle.TextColor, Sprite.Icon(icon));
        img.RaycastTarget = false;
        img.PreserveAspect = true;
        return img;
    }

    /// <summary>White bold text with an outline, in the given size and alignment.</summary>
    public static Text Label(SceneObject parent, string name, string text, UiPlace place, float size = UiStyle.BodySize,
        TextAlignment alignment = TextAlignment.Middle, Color? colour = null, bool bold = true)
    {
        var o = parent.CreateChild(name);
        o.AddComponent<RectTransform>().Set(place);
        var t = o.AddComponent<Text>();
        t.Content = text;
        t.FontSize = size;
        t.Alignment = alignment;
        t.Color = colour ?? UiStyle.TextColor;
        t.Bold = bold;
        t.Outline = true;
        t.ShrinkToFit = true;
        return t;
    }

    /// <summary>A rounded gradient button with a centred label; <paramref name="onClick"/> (if any) is its first listener.</summary>
    public static Button Button(SceneObject parent, string name, string label, UiPlace place, Action? onClick = null,
        ButtonStyle style = ButtonStyle.Primary, float fontSize = UiStyle.BodySize)
    {
        var img = Image(parent, name, place, Top(style));
        img.GradientBottom = Bottom(style);
        img.CornerRadius = UiStyle.ButtonRadius;
        img.BorderWidth = 1.5f;
        img.BorderColor = new Color(1, 1, 1, 0.22f);
        var b = img.Owner.AddComponent<Button>();
        b.TargetGraphic = img;
        if (label.Length > 0)
        {
            Label(img.Owner, "Label", label, UiPlace.Fill(8f), fontSize);
        }
        if (onClick != null)
        {
            b.OnClick.AddListener(onClick);
        }
        return b;
    }

    /// <summary>A round button with a vector icon.</summary>
    public static Button IconButton(SceneObject parent, string name, string icon, UiPlace place, Action? onClick = null,
        ButtonStyle style = ButtonStyle.Secondary)
    {
        var b = Button(parent, name, string.Empty, place, onClick, style);
        var img = (Image)b.TargetGraphic!;
        img.Sprite = Sprite.Circle();
        Icon(b.Owner, "Icon", icon, UiPlace.Fill(place.SizeDelta.X * 0.22f));
        return b;
    }

    /// <summary>A check box with a label to its right.</summary>
    public static Toggle Toggle(SceneObject parent, string name, string label, UiPlace place, bool isOn = false, ToggleGroup? group = null)
    {
        var rt = Group(parent, name, place);
        var box = Image(rt.Owner, "Box", UiPlace.MiddleLeft(36, 36, 0, 0), UiStyle.Inset);
        box.CornerRadius = 8f;
        box.BorderWidth = 2f;
        box.BorderColor = UiStyle.Accent;
        var check = Image(box.Owner, "Checkmark", UiPlace.Fill(3f), UiStyle.Accent);
        check.GradientBottom = UiStyle.AccentBottom;
        check.CornerRadius = 6f;
        check.RaycastTarget = false;
        Icon(check.Owner, "Check", "check", UiPlace.Fill(4f), UiStyle.TextColor);
        Label(rt.Owner, "Label", label, UiPlace.Fill(48, 0, 0, 0), UiStyle.BodySize, TextAlignment.MiddleLeft);
        // The whole row is the hit area.
        var hit = rt.Owner.AddComponent<Image>();
        hit.Color = Color.Clear;
        var t = rt.Owner.AddComponent<Toggle>();
        t.TargetGraphic = box;
        t.Checkmark = check;
        check.Owner.SetActive(false);
        t.SetIsOnWithoutNotify(isOn);
        t.Group = group;
        return t;
    }

    /// <summary>A horizontal slider: inset track, accent fill, round handle.</summary>
    public static Slider Slider(SceneObject parent, string name, UiPlace place, float min = 0f, float max = 1f, float value = 1f)
    {
        var rt = Group(parent, name, place);
        var hit = rt.Owner.AddComponent<Image>();
        hit.Color = Color.Clear;
        var track = Image(rt.Owner, "Track", new UiPlace(new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f), new Vector2(0, 12), Vector2.Zero), UiStyle.Inset);
        track.CornerRadius = 6f;
        track.RaycastTarget = false;
        var fill = Image(track.Owner, "Fill", UiPlace.Fill(), UiStyle.Accent);
        fill.GradientBottom = UiStyle.AccentBottom;
        fill.CornerRadius = 6f;
        fill.RaycastTarget = false;
        var handle = Image(rt.Owner, "Handle", UiPlace.At(new Vector2(1, 0.5f), new Vector2(30, 30), Vector2.Zero, new Vector2(0.5f)), Color.White, Sprite.Circle());
        handle.RaycastTarget = false;
        var s = rt.Owner.AddComponent<Slider>();
        s.TargetGraphic = handle;
        s.FillImage = fill;
        s.Handle = handle.Rect;
        s.SetValueWithoutNotify(0f);
        s.MinValue = min;
        s.MaxValue = max;
        s.SetValueWithoutNotify(value);
        return s;
    }

    /// <summary>A text box with a placeholder.</summary>
    public static InputField InputField(SceneObject parent, string name, UiPlace place, string placeholder = "", int characterLimit = 0)
    {
        var box = Image(parent, name, place, UiStyle.Inset);
        box.CornerRadius = 10f;
        box.BorderWidth = 2f;
        box.BorderColor = new Color(1, 1, 1, 0.25f);
        var text = Label(box.Owner, "Text", string.Empty, UiPlace.Fill(14, 4, 14, 4), UiStyle.BodySize, TextAlignment.MiddleLeft);
        text.ShrinkToFit = false;
        var ph = Label(box.Owner, "Placeholder", placeholder, UiPlace.Fill(14, 4, 14, 4), UiStyle.BodySize, TextAlignment.MiddleLeft, UiStyle.TextMuted, bold: false);
        ph.Outline = false;
        var f = box.Owner.AddComponent<InputField>();
        f.TargetGraphic = box;
        f.TextComponent = text;
        f.Placeholder = ph;
        f.CharacterLimit = characterLimit;
        return f;
    }

    /// <summary>A progress bar: inset background and an accent image filled horizontally by <see cref="Image.FillAmount"/> (returned).</summary>
    public static Image ProgressBar(SceneObject parent, string name, UiPlace place, float amount = 0f)
    {
        var bg = Image(parent, name, place, UiStyle.Inset);
        bg.CornerRadius = place.SizeDelta.Y * 0.5f;
        bg.BorderWidth = 1.5f;
        bg.BorderColor = UiStyle.Border;
        var fill = Image(bg.Owner, "Fill", UiPlace.Fill(3f), UiStyle.Accent);
        fill.GradientBottom = UiStyle.AccentBottom;
        fill.CornerRadius = Math.Max(0, place.SizeDelta.Y * 0.5f - 3f);
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = amount;
        fill.RaycastTarget = false;
        bg.RaycastTarget = false;
        return fill;
    }

    private static Color Top(ButtonStyle s) => s switch
    {
        ButtonStyle.Secondary => UiStyle.Secondary,
        ButtonStyle.Danger => UiStyle.Danger,
        ButtonStyle.Success => UiStyle.Success,
        _ => UiStyle.Accent,
    };

    private static Color Bottom(ButtonStyle s) => s switch
    {
        ButtonStyle.Secondary => UiStyle.SecondaryBottom,
        ButtonStyle.Danger => UiStyle.DangerBottom,
        ButtonStyle.Success => UiStyle.SuccessBottom,
        _ => UiStyle.AccentBottom,
    };
}
