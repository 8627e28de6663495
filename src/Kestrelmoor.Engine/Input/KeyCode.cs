namespace Kestrelmoor.Engine;

/// <summary>Key codes; the numbers are the ones stored scripts and settings use (304 Left Shift, 114 R, 13 Return, 27 Escape).</summary>
public enum KeyCode
{
    None = 0,
    Backspace = 8,
    Tab = 9,
    Return = 13,
    Escape = 27,
    Space = 32,
    Alpha0 = 48, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    A = 97, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Delete = 127,
    UpArrow = 273, DownArrow = 274, RightArrow = 275, LeftArrow = 276,
    F1 = 282, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    RightShift = 303, LeftShift = 304, RightControl = 305, LeftControl = 306, RightAlt = 307, LeftAlt = 308,
    Mouse0 = 323, Mouse1 = 324, Mouse2 = 325,
}

public static class KeyNames
{
    static readonly Dictionary<string, KeyCode> aliases = new(StringComparer.OrdinalIgnoreCase)
    {
        ["Up"] = KeyCode.UpArrow, ["Down"] = KeyCode.DownArrow, ["Left"] = KeyCode.LeftArrow, ["Right"] = KeyCode.RightArrow,
        ["Enter"] = KeyCode.Return, ["Esc"] = KeyCode.Escape, ["Shift"] = KeyCode.LeftShift,
    };

    /// <summary>Parses "R", "Return", "LeftShift", "Up", "Space" or a number such as "304".</summary>
    public static bool TryParse(string text, out KeyCode key)
    {
        if (aliases.TryGetValue(text, out key)) return true;
        if (int.TryParse(text, out var n) && Enum.IsDefined(typeof(KeyCode), n)) { key = (KeyCode)n; return true; }
        return Enum.TryParse(text, ignoreCase: true, out key) && key != KeyCode.None;
    }

    /// <summary>How a key reads on a badge or in the settings: "Esc", "Enter", "↑", "Shift", "F11", "P".</summary>
    public static string Label(KeyCode key) => key switch
    {
        KeyCode.Escape => "Esc", KeyCode.Return => "Enter", KeyCode.Space => "Space", KeyCode.Backspace => "Bksp",
        KeyCode.UpArrow => "↑", KeyCode.DownArrow => "↓", KeyCode.LeftArrow => "←", KeyCode.RightArrow => "→",
        KeyCode.LeftShift => "L Shift", KeyCode.RightShift => "R Shift", KeyCode.LeftControl => "L Ctrl", KeyCode.RightControl => "R Ctrl",
        KeyCode.LeftAlt => "L Alt", KeyCode.RightAlt => "R Alt",
        >= KeyCode.Alpha0 and <= KeyCode.Alpha9 => ((char)('0' + (key - KeyCode.Alpha0))).ToString(),
        >= KeyCode.A and <= KeyCode.Z => ((char)('A' + (key - KeyCode.A))).ToString(),
        _ => key.ToString(),
    };
}
