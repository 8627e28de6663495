using Kestrelmoor.Engine;

namespace Kestrelmoor.Flow;

/// <summary>
/// The game's rebindable actions. Ride actions stand for the keys the bike reads (Left Shift, R, Return),
/// so a rebinding reaches it without a change there; menu actions press on-screen buttons.
/// </summary>
public static class GameBindings
{
    public const string Confirm = "Confirm", Back = "Back", Pause = "Pause", Camera = "Camera", Restart = "Restart",
        Previous = "Previous", Next = "Next";

    public static void Register()
    {
        InputMap.UseDefaults();
        InputMap.Define("Wheelie", "Wheelie", false, KeyCode.LeftShift, [KeyCode.LeftShift], [PadButton.A]);
        InputMap.Define("Reset", "Back to the last gate", false, KeyCode.R, [KeyCode.R], [PadButton.X]);
        InputMap.Define("GetOff", "Get off / on", false, KeyCode.Return, [KeyCode.Return], [PadButton.Y]);
        InputMap.Define(Restart, "Restart the level", false, KeyCode.Backspace, [KeyCode.Backspace], [PadButton.Back]);
        InputMap.Define(Pause, "Pause / resume", false, KeyCode.None, [KeyCode.Escape, KeyCode.P], [PadButton.Start]);
        InputMap.Define(Camera, "Change camera", false, KeyCode.None, [KeyCode.C], [PadButton.RightBumper]);
        InputMap.Define(Confirm, "Main button", true, KeyCode.None, [KeyCode.Return, KeyCode.Space], [PadButton.A]);
        InputMap.Define(Back, "Back / close", true, KeyCode.Escape, [KeyCode.Escape], [PadButton.B]);
        // The shop's arrows: keys and a pad step through the bikes as the pointer does.
        InputMap.Define(Previous, "Previous bike", true, KeyCode.None, [KeyCode.LeftArrow], [PadButton.DPadLeft]);
        InputMap.Define(Next, "Next bike", true, KeyCode.None, [KeyCode.RightArrow], [PadButton.DPadRight]);
    }

    /// <summary>Gives an on-screen button its key (and its badge while keys or a pad are in use).</summary>
    public static Button Key(this Button button, string action)
    {
        KeyShortcut.Add(button, action);
        return button;
    }

    public static GameObject Key(this GameObject button, string action)
    {
        if (button.GetComponent<Button>() is { } b) KeyShortcut.Add(b, action);
        return button;
    }
}
