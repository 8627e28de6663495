using System.Numerics;

namespace Kestrelmoor.Engine;

/// <summary>
/// Short ways to build UI in scene code. Positions are reference pixels (1280×720 layout) from the
/// anchor; anchors and pivots are (0,0) top left … (1,1) bottom right.
/// </summary>
public static class UIFactory
{
    public static readonly Vector2 TopLeft = new(0, 0), Top = new(0.5f, 0), TopRight = new(1, 0);
    public static readonly Vector2 Left = new(0, 0.5f), Center = new(0.5f, 0.5f), Right = new(1, 0.5f);
    public static readonly Vector2 BottomLeft = new(0, 1), Bottom = new(0.5f, 1), BottomRight = new(1, 1);

    /// <summary>The UI's default font face; the renderer falls back to its own when the file is missing.</summary>
    public static Font DefaultFont { get; set; } = new("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf");
    public static Font BoldFont { get; set; } = new("/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf", bold: true);

    // The house style: dark glassy panels, warm orange actions, white bold labels.
    public static Color PanelColor { get; set; } = Color.Bytes(24, 32, 52, 232);
    public static Color PrimaryColor { get; set; } = Color.Bytes(255, 166, 28);
    public static Color SecondaryColor { get; set; } = Color.Bytes(70, 150, 235);
    public static Color AccentColor { get; set; } = Color.Bytes(255, 214, 64);
    public static Color MutedTextColor { get; set; } = Color.Bytes(190, 200, 220);
    public static Color ShadowColor { get; set; } = new(0, 0, 0, 0.38f);

    /// <summary>A darker shade for gradients and outlines.</summary>
    public static Color Shade(Color c, float f) => new(c.r * f, c.g * f, c.b * f, c.a);

    /// <summary>Gives an image the soft drop shadow panels and buttons use.</summary>
    public static Image WithShadow(Image img, float size = 14, float offsetY = 6)
    {
        img.shadowColor = ShadowColor;
        img.shadowSize = size;
        img.shadowOffset = new Vector2(0, offsetY);
        return img;
    }

    public static GameObject Canvas(string name, int sortingOrder = 0)
    {
        var go = new GameObject(name);
        go.AddComponent<Canvas>().sortingOrder = sortingOrder;
        return go;
    }

    /// <summary>An empty UI object (a group) laid out in its parent.</summary>
    public static GameObject Group(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = parent.CreateChild(name);
        go.AddComponent<RectTransform>().Anchor(anchor, position, size);
        return go;
    }

    /// <summary>An empty UI object stretched over its parent.</summary>
    public static GameObject Fill(GameObject parent, string name)
    {
        var go = parent.CreateChild(name);
        go.AddComponent<RectTransform>().Stretch();
        return go;
    }

    public static Image Panel(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color, float radius = 18)
    {
        var go = Group(parent, name, anchor, position, size);
        var img = go.AddComponent<Image>();
        img.color = color;
        img.cornerRadius = radius;
        // Opaque-ish rounded panels float above the scene on a soft shadow with a faint rim.
        if (radius > 0 && color.a > 0.5f && size.X >= 48 && size.Y >= 48)
        {
            WithShadow(img, 18, 8);
            img.outlineColor = new Color(1, 1, 1, 0.10f);
            img.outlineWidth = 1.5f;
        }
        return img;
    }

    /// <summary>A full-window dimmed backdrop that also catches the pointer, so nothing behind it is clicked.</summary>
    public static Image Backdrop(GameObject parent, string name, Color color)
    {
        var go = Fill(parent, name);
        var img = go.AddComponent<Image>();
        img.color = color;
        return img;
    }

    public static Text Label(GameObject parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size,
        int fontSize = 28, Color? color = null, TextAnchor align = TextAnchor.MiddleCenter, bool bold = false)
    {
        var go = Group(parent, name, anchor, position, size);
        var t = go.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.color = color ?? Color.white;
        t.alignment = align;
        t.font = bold ? BoldFont : DefaultFont;
        t.shadowColor = new Color(0, 0, 0, 0.45f);
        return t;
    }

    /// <summary>A rounded button with a centred label child named "Text".</summary>
    public static Button Button(GameObject parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size,
        Color? color = null, int fontSize = 28, Color? textColor = null)
    {
        var c = color ?? PrimaryColor;
        var img = Panel(parent, name, anchor, position, size, c, MathF.Min(size.Y / 2, 22));
        // A glossy face: lighter top, deeper bottom, a darker rim and a shadow that the press squashes.
        img.color = Color.Lerp(c, Color.white, 0.12f).WithAlpha(c.a);
        img.gradientBottom = Shade(c, 0.82f);
        img.outlineColor = Shade(c, 0.62f).WithAlpha(0.9f * c.a);
        img.outlineWidth = 2f;
        WithShadow(img, 10, 5);
        var b = img.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        if (label.Length > 0)
        {
            var t = Label(img.gameObject, "Text", label, Center, Vector2.Zero, size, fontSize, textColor ?? Color.white, bold: true);
            t.rectTransform.Stretch(10, 0, 10, 0);
            t.bestFit = true;
            var tc = t.color;
            if (0.3f * tc.r + 0.59f * tc.g + 0.11f * tc.b > 0.55f)
            {
                // Light text: a thin rim of the button's own deep shade and a drop shadow.
                t.shadowColor = new Color(0, 0, 0, 0.3f);
                t.outlineColor = Shade(c, 0.55f).WithAlpha(0.55f);
                t.outlineWidth = 1f;
            }
            else t.shadowColor = new Color(1, 1, 1, 0.35f); // dark text: a faint highlight below, no rim
        }
        return b;
    }

    public static Toggle Toggle(GameObject parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size, ToggleGroup? group = null)
    {
        var back = Panel(parent, name, anchor, position, size, new Color(1, 1, 1, 0.10f), 14);
        back.outlineColor = new Color(1, 1, 1, 0.12f);
        back.outlineWidth = 1.5f;
        var toggle = back.gameObject.AddComponent<Toggle>();
        toggle.targetGraphic = back;
        toggle.group = group;
        var box = Panel(back.gameObject, "Background", Left, new Vector2(14, 0), new Vector2(size.Y - 16, size.Y - 16), Color.white, 8);
        box.rectTransform.pivot = new Vector2(0, 0.5f);
        box.gradientBottom = Color.Bytes(214, 220, 232);
        box.raycastTarget = false;
        var check = Panel(box.gameObject, "Checkmark", Center, Vector2.Zero, new Vector2(size.Y - 30, size.Y - 30), PrimaryColor, 5);
        check.gradientBottom = Shade(PrimaryColor, 0.8f);
        check.raycastTarget = false;
        toggle.graphic = check;
        var text = Label(back.gameObject, "Label", label, Left, new Vector2(size.Y + 10, 0), new Vector2(size.X - size.Y - 20, size.Y), 24, align: TextAnchor.MiddleLeft);
        text.rectTransform.pivot = new Vector2(0, 0.5f);
        return toggle;
    }

    /// <summary>A progress bar: a rounded track with a fill child named "Fill".</summary>
    public static Slider Bar(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color fill)
    {
        var track = Panel(parent, name, anchor, position, size, new Color(0, 0, 0, 0.45f), size.Y / 2);
        track.outlineColor = new Color(1, 1, 1, 0.12f);
        track.outlineWidth = 1.5f;
        var slider = track.gameObject.AddComponent<Slider>();
        slider.interactable = false;
        var f = Panel(track.gameObject, "Fill", TopLeft, Vector2.Zero, size, fill, size.Y / 2);
        f.rectTransform.Stretch();
        f.fillMethod = ImageFill.Horizontal;
        f.fillAmount = 0;
        f.raycastTarget = false;
        f.gradientBottom = Shade(fill, 0.78f);
        slider.fillImage = f;
        return slider;
    }

    /// <summary>A draggable 0…1 slider: a bar with a round knob named "Handle" that follows the value.</summary>
    public static Slider Slider(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color? fill = null)
    {
        var slider = Bar(parent, name, anchor, position, new Vector2(size.X, size.Y * 0.5f), fill ?? PrimaryColor);
        slider.interactable = true;
        slider.targetGraphic = slider.GetComponent<Image>();
        var area = Group(slider.gameObject, "HandleArea", Center, Vector2.Zero, Vector2.Zero);
        area.GetComponent<RectTransform>()!.Stretch();
        var knob = Panel(area, "Handle", Left, Vector2.Zero, new Vector2(size.Y, size.Y), Color.white, size.Y / 2);
        knob.rectTransform.pivot = new Vector2(0.5f, 0.5f);
        knob.gradientBottom = Color.Bytes(210, 216, 228);
        // The knob stands out past the bar's ends and edges; it takes the pointer too, so a full bar can be grabbed by it.
        WithShadow(knob, 8, 3);
        slider.handleRect = knob.rectTransform;
        return slider;
    }
}
