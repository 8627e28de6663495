namespace Kestrelmoor.Engine;

/// <summary>Something the UI draws in its rectangle. Hidden when disabled or when its object is inactive.</summary>
public abstract class Graphic : Behaviour
{
    public Color color = Color.white;

    /// <summary>Takes part in pointer hit-testing.</summary>
    public bool raycastTarget = true;

    public RectTransform rectTransform => GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    public bool IsVisible => isActiveAndEnabled && color.a > 0.001f;
}

public enum ImageFill { Full, Horizontal, Vertical }

/// <summary>A filled, optionally rounded rectangle with an optional sprite.</summary>
public sealed class Image : Graphic
{
    public Sprite? sprite;
    public float cornerRadius;
    public float fillAmount = 1f;
    public ImageFill fillMethod = ImageFill.Full;
    public bool preserveAspect;

    /// <summary>Optional outline drawn around the shape.</summary>
    public Color outlineColor = Color.clear;
    public float outlineWidth;

    /// <summary>A soft vertical gradient: the bottom edge is drawn in this colour (alpha 0 = none).</summary>
    public Color gradientBottom = Color.clear;

    /// <summary>A soft drop shadow behind the shape: its colour (alpha 0 = none), blur in reference pixels and offset.</summary>
    public Color shadowColor = Color.clear;
    public float shadowSize;
    public System.Numerics.Vector2 shadowOffset = new(0, 4);
}

/// <summary>A font by file path; the renderer loads it once per size, falling back to its own font.</summary>
public sealed class Font : Asset
{
    public Font(string path, bool bold = false)
    {
        this.path = path;
        this.bold = bold;
        name = Path.GetFileNameWithoutExtension(path);
    }

    public string path { get; }
    public bool bold { get; }
}

/// <summary>A text label. Outline or shadow keep it legible over the 3D view.</summary>
public sealed class Text : Graphic
{
    string content = "";

    public string text
    {
        get => content;
        set => content = value ?? "";
    }

    public Font? font;
    public int fontSize = 28;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public Color outlineColor = Color.clear;
    public float outlineWidth;
    public Color shadowColor = Color.clear;
    public bool wrap = true;

    /// <summary>Shrinks the font until the text fits its rectangle.</summary>
    public bool bestFit;

    /// <summary>Line height as a multiple of the normal spacing.</summary>
    public float lineSpacing = 1f;

    public Text() => raycastTarget = false;
}
