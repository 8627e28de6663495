using System.Numerics;
using Kestrelmoor.Engine;

namespace Kestrelmoor.Menus;

/// <summary>
/// The menus' look: palette, chunky buttons, counters and icons drawn from rounded shapes, and the
/// title logo. Icons are built from rectangles only, so they read the same on every renderer.
/// </summary>
public static class MenuArt
{
    public static readonly Color Night = Color.Bytes(18, 28, 42);
    public static readonly Color Card = Color.Bytes(22, 34, 50, 235);
    public static readonly Color CardEdge = Color.Bytes(58, 82, 110);
    public static readonly Color Pill = Color.Bytes(10, 16, 26, 190);
    public static readonly Color Muted = Color.Bytes(170, 192, 214);
    public static readonly Color Orange = Color.Bytes(255, 138, 31);
    public static readonly Color Gold = Color.Bytes(255, 200, 58);
    public static readonly Color DarkGold = Color.Bytes(196, 128, 20);
    public static readonly Color Green = Color.Bytes(60, 195, 90);
    public static readonly Color Blue = Color.Bytes(46, 139, 255);
    public static readonly Color Red = Color.Bytes(232, 69, 60);
    public static readonly Color Purple = Color.Bytes(146, 84, 222);
    public static readonly Color Steel = Color.Bytes(84, 104, 128);

    /// <summary>Darker shade for a button's base and shadows.</summary>
    public static Color Shade(Color c, float f = 0.62f) => new(c.r * f, c.g * f, c.b * f, c.a);

    /// <summary>Lighter shade for highlights.</summary>
    public static Color Tint(Color c, float f = 0.35f) => Color.Lerp(c, Color.white, f);

    static Image Shape(GameObject parent, string name, Vector2 center, Vector2 size, Color color, float radius)
    {
        var img = UIFactory.Panel(parent, name, UIFactory.Center, center, size, color, radius);
        img.raycastTarget = false;
        return img;
    }

    /// <summary>
    /// A chunky button: a darker base under the face gives it depth, a soft shine on top. The named
    /// object carries the <see cref="Button"/>; its face is the tinted graphic.
    /// </summary>
    public static Button ChunkyButton(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color,
        string label = "", int fontSize = 34)
    {
        var root = UIFactory.Group(parent, name, anchor, position, size);
        var radius = MathF.Min(size.Y * 0.32f, 26f);
        var depth = MathF.Max(5f, size.Y * 0.07f);
        // The base only has to show below the face: start it low enough that the face still hides its top corners.
        var baseTop = MathF.Max(radius, size.Y - depth - 2 * radius);
        var baseImg = UIFactory.Panel(root, "Base", UIFactory.TopLeft, new Vector2(0, baseTop), new Vector2(size.X, size.Y - baseTop), Shade(color), radius);
        baseImg.rectTransform.pivot = Vector2.Zero;
        var face = UIFactory.Panel(root, "Face", UIFactory.TopLeft, Vector2.Zero, new Vector2(size.X, size.Y - depth), color, radius);
        face.rectTransform.pivot = Vector2.Zero;
        face.outlineColor = Tint(color, 0.5f);
        face.outlineWidth = 2;
        face.gradientBottom = Shade(color, 0.85f);
        var shine = UIFactory.Panel(face.gameObject, "Shine", UIFactory.Top, new Vector2(0, 6), new Vector2(size.X - 2 * radius, MathF.Max(4, size.Y * 0.14f)),
            new Color(1, 1, 1, 0.22f), size.Y * 0.07f);
        shine.raycastTarget = false;
        var button = root.AddComponent<Button>();
        button.targetGraphic = face;
        if (label.Length > 0)
        {
            var text = UIFactory.Label(face.gameObject, "Text", label, UIFactory.Center, Vector2.Zero, face.rectTransform.sizeDelta, fontSize, bold: true);
            text.shadowColor = new Color(0, 0, 0, 0.4f);
        }
        return button;
    }

    /// <summary>The face of a chunky button, for icons and labels laid on it.</summary>
    public static GameObject FaceOf(Button b) => b.transform.Find("Face")!.gameObject;

    /// <summary>A dark rounded counter with an icon slot on the left and a number on the right.</summary>
    public static (GameObject pill, GameObject iconSlot) CounterPill(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var pill = UIFactory.Panel(parent, name, anchor, position, size, Pill, size.Y / 2);
        pill.raycastTarget = false;
        pill.outlineColor = CardEdge;
        pill.outlineWidth = 2;
        var slot = UIFactory.Group(pill.gameObject, "Icon", UIFactory.Left, new Vector2(size.Y / 2, 0), new Vector2(size.Y, size.Y));
        slot.GetComponent<RectTransform>()!.pivot = new Vector2(0.5f, 0.5f);
        return (pill.gameObject, slot);
    }

    /// <summary>A gold coin: rim, face, a stamped bar and a glint.</summary>
    public static void Coin(GameObject parent, float d)
    {
        Shape(parent, "CoinRim", Vector2.Zero, new Vector2(d, d), DarkGold, d / 2);
        Shape(parent, "CoinFace", new Vector2(0, -d * 0.03f), new Vector2(d * 0.8f, d * 0.8f), Gold, d * 0.4f);
        Shape(parent, "CoinStamp", new Vector2(0, -d * 0.03f), new Vector2(d * 0.16f, d * 0.44f), DarkGold, d * 0.06f);
        Shape(parent, "CoinGlint", new Vector2(-d * 0.17f, -d * 0.2f), new Vector2(d * 0.22f, d * 0.12f), new Color(1, 1, 1, 0.55f), d * 0.06f);
    }

    /// <summary>A trophy cup: bowl, handles, stem and plinth.</summary>
    public static void Trophy(GameObject parent, float d, Color hole)
    {
        Shape(parent, "HandleL", new Vector2(-d * 0.3f, -d * 0.16f), new Vector2(d * 0.3f, d * 0.3f), DarkGold, d * 0.15f);
        Shape(parent, "HandleLHole", new Vector2(-d * 0.3f, -d * 0.16f), new Vector2(d * 0.16f, d * 0.16f), hole, d * 0.08f);
        Shape(parent, "HandleR", new Vector2(d * 0.3f, -d * 0.16f), new Vector2(d * 0.3f, d * 0.3f), DarkGold, d * 0.15f);
        Shape(parent, "HandleRHole", new Vector2(d * 0.3f, -d * 0.16f), new Vector2(d * 0.16f, d * 0.16f), hole, d * 0.08f);
        Shape(parent, "Bowl", new Vector2(0, -d * 0.12f), new Vector2(d * 0.56f, d * 0.5f), Gold, d * 0.22f);
        Shape(parent, "Rim", new Vector2(0, -d * 0.34f), new Vector2(d * 0.64f, d * 0.1f), Gold, d * 0.04f);
        Shape(parent, "Stem", new Vector2(0, d * 0.2f), new Vector2(d * 0.12f, d * 0.2f), DarkGold, 0);
        Shape(parent, "Plinth", new Vector2(0, d * 0.36f), new Vector2(d * 0.46f, d * 0.14f), DarkGold, d * 0.04f);
        Shape(parent, "Glint", new Vector2(-d * 0.12f, -d * 0.18f), new Vector2(d * 0.08f, d * 0.22f), new Color(1, 1, 1, 0.5f), d * 0.04f);
    }

    /// <summary>A padlock: shackle ring, body and keyhole.</summary>
    public static void Padlock(GameObject parent, float d, Color metal, Color hole)
    {
        Shape(parent, "Shackle", new Vector2(0, -d * 0.2f), new Vector2(d * 0.56f, d * 0.6f), Shade(metal, 0.8f), d * 0.28f);
        Shape(parent, "ShackleHole", new Vector2(0, -d * 0.16f), new Vector2(d * 0.32f, d * 0.44f), hole, d * 0.16f);
        Shape(parent, "Body", new Vector2(0, d * 0.18f), new Vector2(d * 0.76f, d * 0.56f), metal, d * 0.1f);
        Shape(parent, "Keyhole", new Vector2(0, d * 0.12f), new Vector2(d * 0.14f, d * 0.14f), Shade(metal, 0.35f), d * 0.07f);
        Shape(parent, "KeySlot", new Vector2(0, d * 0.24f), new Vector2(d * 0.06f, d * 0.16f), Shade(metal, 0.35f), 0);
    }

    /// <summary>A loudspeaker with sound waves, or with a red "off" badge.</summary>
    public static void Speaker(GameObject parent, float d, bool on)
    {
        var c = Color.white;
        Shape(parent, "Magnet", new Vector2(-d * 0.28f, 0), new Vector2(d * 0.18f, d * 0.3f), c, d * 0.03f);
        // The cone widens in steps away from the magnet.
        for (var i = 0; i < 5; i++)
            Shape(parent, "Cone" + i, new Vector2(-d * 0.17f + i * d * 0.05f, 0), new Vector2(d * 0.06f, d * (0.34f + i * 0.1f)), c, 0);
        if (on)
        {
            Shape(parent, "Wave1", new Vector2(d * 0.2f, 0), new Vector2(d * 0.06f, d * 0.3f), c, d * 0.03f);
            Shape(parent, "Wave2", new Vector2(d * 0.32f, 0), new Vector2(d * 0.06f, d * 0.52f), c, d * 0.03f);
        }
        else
        {
            Shape(parent, "OffBadge", new Vector2(d * 0.28f, d * 0.18f), new Vector2(d * 0.34f, d * 0.34f), Red, d * 0.17f);
            Shape(parent, "OffBar", new Vector2(d * 0.28f, d * 0.18f), new Vector2(d * 0.22f, d * 0.07f), Color.white, d * 0.03f);
        }
    }

    /// <summary>A three-step podium.</summary>
    public static void Podium(GameObject parent, float d)
    {
        Shape(parent, "Second", new Vector2(-d * 0.28f, d * 0.12f), new Vector2(d * 0.26f, d * 0.36f), Color.Bytes(210, 220, 232), d * 0.04f);
        Shape(parent, "First", new Vector2(0, d * 0.02f), new Vector2(d * 0.28f, d * 0.56f), Gold, d * 0.04f);
        Shape(parent, "Third", new Vector2(d * 0.28f, d * 0.18f), new Vector2(d * 0.26f, d * 0.24f), Color.Bytes(222, 150, 96), d * 0.04f);
        Shape(parent, "Star", new Vector2(0, -d * 0.38f), new Vector2(d * 0.16f, d * 0.16f), Color.white, d * 0.08f);
    }

    /// <summary>Four app tiles.</summary>
    public static void AppGrid(GameObject parent, float d)
    {
        var s = d * 0.3f;
        var o = d * 0.18f;
        Shape(parent, "TileA", new Vector2(-o, -o), new Vector2(s, s), Gold, s * 0.28f);
        Shape(parent, "TileB", new Vector2(o, -o), new Vector2(s, s), Green, s * 0.28f);
        Shape(parent, "TileC", new Vector2(-o, o), new Vector2(s, s), Red, s * 0.28f);
        Shape(parent, "TileD", new Vector2(o, o), new Vector2(s, s), Color.white, s * 0.28f);
    }

    /// <summary>A house: roof in steps, walls and a door.</summary>
    public static void House(GameObject parent, float d, Color hole)
    {
        var c = Color.white;
        for (var i = 0; i < 6; i++)
        {
            var w = d * (0.16f + i * 0.13f);
            Shape(parent, "Roof" + i, new Vector2(0, -d * 0.34f + i * d * 0.06f), new Vector2(w, d * 0.065f), c, 0);
        }
        Shape(parent, "Walls", new Vector2(0, d * 0.16f), new Vector2(d * 0.56f, d * 0.4f), c, d * 0.03f);
        Shape(parent, "Door", new Vector2(0, d * 0.24f), new Vector2(d * 0.16f, d * 0.24f), hole, d * 0.03f);
    }

    /// <summary>A solid triangle pointing left or right, built from thin slices.</summary>
    public static void Arrow(GameObject parent, float d, bool right, Color c)
    {
        const int slices = 10;
        var w = d * 0.6f / slices;
        for (var i = 0; i < slices; i++)
        {
            var h = d * 0.8f * (1f - i / (float)slices);
            var x = (-d * 0.3f + (i + 0.5f) * w) * (right ? 1 : -1);
            Shape(parent, "Slice" + i, new Vector2(x, 0), new Vector2(w + 0.6f, h), c, 0);
        }
    }

    /// <summary>A round spinner look: a ring of dots for "please wait".</summary>
    public static void Spinner(GameObject parent, float d, Color c)
    {
        for (var i = 0; i < 8; i++)
        {
            var a = i * MathF.PI / 4;
            var alpha = 0.25f + 0.75f * i / 7f;
            Shape(parent, "Dot" + i, new Vector2(MathF.Cos(a), MathF.Sin(a)) * d * 0.4f, new Vector2(d * 0.16f, d * 0.16f), c.WithAlpha(alpha), d * 0.08f);
        }
    }

    /// <summary>The game's name as a logo: a heavy drop shadow, the gold word, and a ribbon under it.</summary>
    public static GameObject TitleLogo(GameObject parent, Vector2 position, float scale = 1f, string subtitle = "MOTOCROSS TRIALS")
    {
        var logo = UIFactory.Group(parent, "TitleLogo", UIFactory.Top, position, new Vector2(900 * scale, 180 * scale));
        var size = new Vector2(900 * scale, 110 * scale);
        var font = (int)(96 * scale);
        UIFactory.Label(logo, "LogoShadow", "KESTRELMOOR", UIFactory.Top, new Vector2(5 * scale, 7 * scale), size, font, Color.Bytes(60, 22, 0, 210), bold: true);
        var word = UIFactory.Label(logo, "LogoWord", "KESTRELMOOR", UIFactory.Top, Vector2.Zero, size, font, Gold, bold: true);
        word.outlineColor = Color.Bytes(120, 50, 0);
        word.outlineWidth = 3;
        var ribbon = UIFactory.Panel(logo, "LogoRibbon", UIFactory.Top, new Vector2(0, 112 * scale), new Vector2(430 * scale, 48 * scale), Red, 10 * scale);
        ribbon.raycastTarget = false;
        ribbon.gradientBottom = Shade(Red, 0.8f);
        UIFactory.Label(ribbon.gameObject, "LogoSubtitle", subtitle, UIFactory.Center, Vector2.Zero, ribbon.rectTransform.sizeDelta, Math.Max(18, (int)(28 * scale)), Color.white, bold: true);
        return logo;
    }

    /// <summary>A centred dialog card over a dimmed screen; the backdrop object carries the name.</summary>
    public static (GameObject dialog, GameObject card) Dialog(GameObject canvas, string name, string title, Vector2 size, Color accent)
    {
        var back = UIFactory.Backdrop(canvas, name, new Color(0.02f, 0.04f, 0.08f, 0.72f));
        var card = UIFactory.Panel(back.gameObject, "Card", UIFactory.Center, Vector2.Zero, size, Card, 28);
        card.outlineColor = accent;
        card.outlineWidth = 3;
        var header = UIFactory.Panel(card.gameObject, "Header", UIFactory.Top, Vector2.Zero, new Vector2(size.X, 84), accent, 28);
        header.raycastTarget = false;
        UIFactory.Label(header.gameObject, "Title", title, UIFactory.Center, Vector2.Zero, new Vector2(size.X - 40, 84), 38, Color.white, bold: true);
        return (back.gameObject, card.gameObject);
    }

    /// <summary>A loading screen: logo, a bar with its percentage and a tip. Built hidden.</summary>
    public static (GameObject panel, Slider bar, Text percent) LoadingPanel(GameObject canvas, string name, string heading, string tip)
    {
        var panel = UIFactory.Backdrop(canvas, name, Night).gameObject;
        TitleLogo(panel, new Vector2(0, 150), 0.8f);
        UIFactory.Label(panel, "Heading", heading, UIFactory.Center, new Vector2(0, 60), new Vector2(800, 60), 40, Color.white, bold: true);
        var bar = UIFactory.Bar(panel, "LoadingBar", UIFactory.Center, new Vector2(0, 140), new Vector2(720, 34), Orange);
        bar.fillImage!.gradientBottom = Shade(Orange, 0.8f);
        var percent = UIFactory.Label(panel, "Percent", "00%", UIFactory.Center, new Vector2(0, 200), new Vector2(300, 50), 36, Gold, bold: true);
        // Under the bar, clear of the banner strips screens place along the bottom edge.
        UIFactory.Label(panel, "Tip", tip, UIFactory.Center, new Vector2(0, 262), new Vector2(1000, 40), 24, Muted);
        panel.SetActive(false);
        return (panel, bar, percent);
    }
}
