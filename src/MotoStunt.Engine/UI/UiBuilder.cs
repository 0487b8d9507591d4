using System.Numerics;

namespace MotoStunt.Engine;

/// <summary>Colour scheme of a button made by <see cref="UiBuilder"/>.</summary>
public enum ButtonStyle
{
    Primary,
    Secondary,
    Danger,
    Success,
}

/// <summary>
/// Builds UI with one call per widget, in the <see cref="UiTheme"/> of the context the parent lives in
/// (<see cref="UiSystem.Theme"/>; the plain theme for an object outside any scene). Each method creates a
/// named child object with a <see cref="RectTransform"/> placed by a <see cref="UiPlace"/> and returns the
/// main component; the object is its <see cref="Component.Owner"/>.
/// </summary>
public static class UiBuilder
{
    /// <summary>The theme widgets under <paramref name="parent"/> are built in.</summary>
    public static UiTheme ThemeOf(SceneObject parent) => parent.Context?.Ui.Theme ?? UiTheme.Plain;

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
        var theme = ThemeOf(parent);
        var img = Image(parent, name, place, colour ?? theme.Panel);
        img.CornerRadius = theme.PanelRadius;
        img.BorderWidth = 1.5f;
        img.BorderColor = theme.Border;
        if (colour == null)
        {
            img.GradientBottom = theme.PanelBottom;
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
        Label(panel.Owner, "Title", title, UiPlace.Fill(24, 18, 24, height - 18 - 56), ThemeOf(parent).HeadingSize);
        return panel;
    }

    /// <summary>An icon with a number or word beside it (coins, timer, lives) on a small panel; returns the label to update.</summary>
    public static Text IconLabel(SceneObject parent, string name, string icon, string text, UiPlace place, Color? iconColour = null)
    {
        var theme = ThemeOf(parent);
        var chip = Panel(parent, name, place);
        float h = place.SizeDelta.Y;
        Icon(chip.Owner, "Icon", icon, UiPlace.MiddleLeft(h * 0.7f, h * 0.7f, h * 0.2f, 0), iconColour ?? theme.Highlight);
        return Label(chip.Owner, "Value", text, UiPlace.Fill(h * 1.05f, 0, h * 0.3f, 0), Math.Min(theme.HeadingSize, h * 0.55f), TextAlignment.MiddleLeft);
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

    /// <summary>A vector icon (one of the theme's <see cref="UiTheme.Icons"/>); it does not block clicks.</summary>
    /// <exception cref="ArgumentException">The theme lists its icons and <paramref name="icon"/> is not one of them.</exception>
    public static Image Icon(SceneObject parent, string name, string icon, UiPlace place, Color? colour = null)
    {
        var theme = ThemeOf(parent);
        theme.CheckIcon(icon);
        var img = Image(parent, name, place, colour ?? theme.Text, Sprite.Icon(icon));
        img.RaycastTarget = false;
        img.PreserveAspect = true;
        return img;
    }

    /// <summary>Bold outlined text in the theme's text colour, in the given size (the theme's body size when null) and alignment.</summary>
    public static Text Label(SceneObject parent, string name, string text, UiPlace place, float? size = null,
        TextAlignment alignment = TextAlignment.Middle, Color? colour = null, bool bold = true)
    {
        var theme = ThemeOf(parent);
        var o = parent.CreateChild(name);
        o.AddComponent<RectTransform>().Set(place);
        var t = o.AddComponent<Text>();
        t.Content = text;
        t.FontSize = size ?? theme.BodySize;
        t.Alignment = alignment;
        t.Color = colour ?? theme.Text;
        t.Bold = bold;
        t.Outline = true;
        t.ShrinkToFit = true;
        return t;
    }

    /// <summary>A rounded gradient button with a centred label; <paramref name="onClick"/> (if any) is its first listener.</summary>
    public static Button Button(SceneObject parent, string name, string label, UiPlace place, Action? onClick = null,
        ButtonStyle style = ButtonStyle.Primary, float? fontSize = null)
    {
        var theme = ThemeOf(parent);
        var img = Image(parent, name, place, theme.ButtonTop(style));
        img.GradientBottom = theme.ButtonBottom(style);
        img.CornerRadius = theme.ButtonRadius;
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
        var theme = ThemeOf(parent);
        var rt = Group(parent, name, place);
        var box = Image(rt.Owner, "Box", UiPlace.MiddleLeft(36, 36, 0, 0), theme.Inset);
        box.CornerRadius = 8f;
        box.BorderWidth = 2f;
        box.BorderColor = theme.Accent;
        var check = Image(box.Owner, "Checkmark", UiPlace.Fill(3f), theme.Accent);
        check.GradientBottom = theme.AccentBottom;
        check.CornerRadius = 6f;
        check.RaycastTarget = false;
        Icon(check.Owner, "Check", "check", UiPlace.Fill(4f), theme.Text);
        Label(rt.Owner, "Label", label, UiPlace.Fill(48, 0, 0, 0), theme.BodySize, TextAlignment.MiddleLeft);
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
        var theme = ThemeOf(parent);
        var rt = Group(parent, name, place);
        var hit = rt.Owner.AddComponent<Image>();
        hit.Color = Color.Clear;
        var track = Image(rt.Owner, "Track", new UiPlace(new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f), new Vector2(0, 12), Vector2.Zero), theme.Inset);
        track.CornerRadius = 6f;
        track.RaycastTarget = false;
        var fill = Image(track.Owner, "Fill", UiPlace.Fill(), theme.Accent);
        fill.GradientBottom = theme.AccentBottom;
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
        var theme = ThemeOf(parent);
        var box = Image(parent, name, place, theme.Inset);
        box.CornerRadius = 10f;
        box.BorderWidth = 2f;
        box.BorderColor = new Color(1, 1, 1, 0.25f);
        var text = Label(box.Owner, "Text", string.Empty, UiPlace.Fill(14, 4, 14, 4), theme.BodySize, TextAlignment.MiddleLeft);
        text.ShrinkToFit = false;
        var ph = Label(box.Owner, "Placeholder", placeholder, UiPlace.Fill(14, 4, 14, 4), theme.BodySize, TextAlignment.MiddleLeft, theme.TextMuted, bold: false);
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
        var theme = ThemeOf(parent);
        var bg = Image(parent, name, place, theme.Inset);
        bg.CornerRadius = place.SizeDelta.Y * 0.5f;
        bg.BorderWidth = 1.5f;
        bg.BorderColor = theme.Border;
        var fill = Image(bg.Owner, "Fill", UiPlace.Fill(3f), theme.Accent);
        fill.GradientBottom = theme.AccentBottom;
        fill.CornerRadius = Math.Max(0, place.SizeDelta.Y * 0.5f - 3f);
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = amount;
        fill.RaycastTarget = false;
        bg.RaycastTarget = false;
        return fill;
    }
}
