using System.Numerics;

namespace Kestrelmoor.Engine;

public sealed class GUIStyleState
{
    public Color textColor = Color.white;
}

/// <summary>The look of an immediate-mode label.</summary>
public sealed class GUIStyle
{
    public GUIStyleState normal = new();
    public int fontSize;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public Font? font;

    public GUIStyle() { }

    public GUIStyle(GUIStyle other)
    {
        normal = new GUIStyleState { textColor = other.normal.textColor };
        fontSize = other.fontSize;
        alignment = other.alignment;
        font = other.font;
    }
}

/// <summary>One label drawn this frame: its rectangle in GUI units, the style's values and the transform in force.</summary>
public readonly record struct GUILabelCall(Rect position, string text, int fontSize, Color color, TextAnchor alignment, Font? font, Matrix4x4 matrix);

/// <summary>
/// Immediate-mode labels: components call <see cref="Label"/> during the frame and the renderer draws
/// this frame's list after the canvases. The list starts empty every frame. Rectangles are window
/// pixels (origin top left) before <see cref="matrix"/> is applied.
/// </summary>
public static class GUI
{
    static readonly List<GUILabelCall> labels = new();
    static int recordedFrame = -1;

    public static Matrix4x4 matrix { get; set; } = Matrix4x4.Identity;

    public static void Label(Rect position, string text, GUIStyle? style = null)
    {
        Begin();
        var s = style ?? new GUIStyle();
        labels.Add(new GUILabelCall(position, text ?? "", s.fontSize > 0 ? s.fontSize : 14, s.normal.textColor, s.alignment, s.font, matrix));
    }

    /// <summary>The labels recorded in the current frame.</summary>
    public static IReadOnlyList<GUILabelCall> LabelsThisFrame => recordedFrame == Time.frameCount ? labels : [];

    static void Begin()
    {
        if (recordedFrame == Time.frameCount) return;
        labels.Clear();
        recordedFrame = Time.frameCount;
    }

    internal static void Reset()
    {
        labels.Clear();
        recordedFrame = -1;
        matrix = Matrix4x4.Identity;
    }
}
