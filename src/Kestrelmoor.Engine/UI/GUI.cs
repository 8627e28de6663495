using System.Numerics;

namespace Kestrelmoor.Engine;

/// <summary>Colours of one state of an immediate-mode style.</summary>
public sealed class GUIStyleState
{
    public Color textColor = Color.white;
}

/// <summary>How an immediate-mode label looks.</summary>
public sealed class GUIStyle
{
    public GUIStyleState normal = new();
    public int fontSize = 20;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public bool wordWrap;
    public Font? font;

    public GUIStyle() { }

    public GUIStyle(GUIStyle other)
    {
        normal = new GUIStyleState { textColor = other.normal.textColor };
        fontSize = other.fontSize;
        alignment = other.alignment;
        wordWrap = other.wordWrap;
        font = other.font;
    }
}

/// <summary>
/// Immediate-mode drawing for diagnostics: labels asked for during a frame are drawn that frame, on top
/// of every canvas, then forgotten. Rectangles are window pixels, transformed by <see cref="matrix"/>.
/// </summary>
public static class GUI
{
    public readonly record struct LabelCommand(Rect rect, string text, GUIStyle style, Matrix4x4 matrix);

    static readonly List<LabelCommand> commands = new();
    static int recordedFrame = -1;

    /// <summary>Transform of immediate-mode drawing (a scale for layouts made for another screen size).</summary>
    public static Matrix4x4 matrix { get; set; } = Matrix4x4.Identity;

    public static GUIStyle DefaultLabelStyle { get; } = new();

    public static void Label(Rect position, string text) => Label(position, text, DefaultLabelStyle);

    public static void Label(Rect position, string text, GUIStyle style)
    {
        Begin();
        commands.Add(new LabelCommand(position, text ?? "", new GUIStyle(style), matrix));
    }

    /// <summary>The labels recorded in the current frame.</summary>
    public static IReadOnlyList<LabelCommand> CommandsThisFrame
    {
        get
        {
            Begin();
            return commands;
        }
    }

    static void Begin()
    {
        if (recordedFrame == Time.frameCount) return;
        recordedFrame = Time.frameCount;
        commands.Clear();
    }

    internal static void Reset()
    {
        commands.Clear();
        recordedFrame = -1;
        matrix = Matrix4x4.Identity;
    }
}
