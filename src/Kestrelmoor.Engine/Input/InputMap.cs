namespace Kestrelmoor.Engine;

/// <summary>Gamepad buttons by position (the south face button is A on most pads).</summary>
public enum PadButton
{
    None = 0, A, B, X, Y, Start, Back, LeftBumper, RightBumper, DPadUp, DPadDown, DPadLeft, DPadRight, LeftStick, RightStick,
}

/// <summary>Where the player's last input came from: on-screen buttons show their keys unless it was the pointer.</summary>
public enum InputDevice { Pointer, Keyboard, Pad }

/// <summary>
/// One rebindable action: the keys and pad buttons that trigger it, and what it stands for to readers:
/// a key the game asks about (<see cref="stands"/>), a push on a virtual axis, or neither (read by name).
/// </summary>
public sealed class InputAction
{
    public required string name;
    public required string label;
    /// <summary>Menu actions and ride actions may share keys; within one group a shared key is a conflict.</summary>
    public bool menu;
    public KeyCode stands;
    public string? axis;
    public float sign;
    public KeyCode[] defaultKeys = [];
    public PadButton[] defaultPad = [];
    public KeyCode[] keys = [];
    public PadButton[] pad = [];

    public void ResetToDefaults()
    {
        keys = [.. defaultKeys];
        pad = [.. defaultPad];
    }
}

/// <summary>
/// The table between devices and what the game reads, like a desktop game's control settings. A key the
/// game asks for (R, Left Shift, Escape…) answers for whatever is bound to its action, so rebinding needs
/// no change to the readers. Keys no action stands for answer for themselves.
/// </summary>
public static class InputMap
{
    static readonly List<InputAction> actions = new();
    static readonly Dictionary<KeyCode, InputAction> byStands = new();

    public static IReadOnlyList<InputAction> Actions => actions;

    /// <summary>Raised after a binding changed (the settings store it).</summary>
    public static event Action? Changed;

    public static InputAction Define(string name, string label, bool menu, KeyCode stands, KeyCode[] keys, PadButton[] pad, string? axis = null, float sign = 0)
    {
        actions.RemoveAll(a => a.name == name);
        var a = new InputAction { name = name, label = label, menu = menu, stands = stands, axis = axis, sign = sign, defaultKeys = keys, defaultPad = pad };
        a.ResetToDefaults();
        actions.Add(a);
        Reindex();
        return a;
    }

    public static InputAction? Find(string name)
    {
        // A loop, not a predicate: the shortcuts ask every frame, and a capturing lambda allocates each time.
        foreach (var a in actions)
            if (a.name == name) return a;
        return null;
    }

    public static void Clear()
    {
        actions.Clear();
        Reindex();
    }

    /// <summary>The engine's own table: arrows and WASD on the two axes, as a plain keyboard expects.</summary>
    public static void UseDefaults()
    {
        Clear();
        Define("SteerLeft", "Steer left", false, KeyCode.None, [KeyCode.LeftArrow, KeyCode.A], [PadButton.DPadLeft], "Horizontal", -1);
        Define("SteerRight", "Steer right", false, KeyCode.None, [KeyCode.RightArrow, KeyCode.D], [PadButton.DPadRight], "Horizontal", 1);
        Define("Throttle", "Throttle", false, KeyCode.None, [KeyCode.UpArrow, KeyCode.W], [], "Vertical", 1);
        Define("Brake", "Brake / reverse", false, KeyCode.None, [KeyCode.DownArrow, KeyCode.S], [], "Vertical", -1);
    }

    public static void Bind(InputAction a, KeyCode[] keys, PadButton[] pad)
    {
        a.keys = keys;
        a.pad = pad;
        Changed?.Invoke();
    }

    public static void ResetAll()
    {
        foreach (var a in actions) a.ResetToDefaults();
        Changed?.Invoke();
    }

    static void Reindex()
    {
        byStands.Clear();
        foreach (var a in actions)
            if (a.stands != KeyCode.None) byStands[a.stands] = a;
    }

    internal static InputAction? StandsFor(KeyCode key) => byStands.GetValueOrDefault(key);

    /// <summary>Other actions of the same group that share a key or button with <paramref name="a"/>.</summary>
    public static List<InputAction> Conflicts(InputAction a) =>
        actions.Where(o => o != a && o.menu == a.menu && (o.keys.Intersect(a.keys).Any() || o.pad.Intersect(a.pad).Any())).ToList();

    /// <summary>Held by any of its keys or pad buttons.</summary>
    public static bool Held(string name) => Find(name) is { } a && Held(a);

    public static bool Held(InputAction a)
    {
        foreach (var k in a.keys) if (Input.PhysicalHeld(k)) return true;
        foreach (var b in a.pad) if (Input.PadHeld(b)) return true;
        return false;
    }

    /// <summary>One of its keys or pad buttons went down this frame.</summary>
    public static bool Pressed(string name) => Find(name) is { } a && Pressed(a);

    public static bool Pressed(InputAction a)
    {
        foreach (var k in a.keys) if (Input.PhysicalPressed(k)) return true;
        foreach (var b in a.pad) if (Input.PadPressed(b)) return true;
        return false;
    }

    /// <summary>The sum of the held actions on an axis, −1…1.</summary>
    internal static float Axis(string axis)
    {
        var v = 0f;
        foreach (var a in actions)
            if (a.axis == axis && Held(a)) v += a.sign;
        return Math.Clamp(v, -1f, 1f);
    }

    /// <summary>How a button's key hint reads: the first key, or the first pad button on a pad.</summary>
    public static string? Hint(InputAction a, InputDevice device) => device switch
    {
        InputDevice.Pad => a.pad.Length > 0 ? PadLabel(a.pad[0]) : null,
        InputDevice.Keyboard => a.keys.Length > 0 ? KeyNames.Label(a.keys[0]) : null,
        _ => null,
    };

    public static string PadLabel(PadButton b) => b switch
    {
        PadButton.LeftBumper => "LB", PadButton.RightBumper => "RB", PadButton.DPadUp => "D-pad ↑", PadButton.DPadDown => "D-pad ↓",
        PadButton.DPadLeft => "D-pad ←", PadButton.DPadRight => "D-pad →", PadButton.LeftStick => "L3", PadButton.RightStick => "R3",
        _ => b.ToString(),
    };
}
