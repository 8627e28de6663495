using System.Numerics;

namespace Kestrelmoor.Engine;

/// <summary>
/// The touch-input layer the game reads: held and pressed keys, virtual axes ("Horizontal", "Vertical",
/// "Mouse X", "Mouse Y") with raw values in −1…1, the pointer and the number of touches. Devices, on-screen
/// controls and scripts all feed it; the game never sees where a value came from.
/// </summary>
public static class Input
{
    // Physical keys (keyboard and scripts); what the game reads goes through the InputMap.
    static readonly HashSet<KeyCode> held = new(), queuedUp = new();
    static readonly HashSet<PadButton> padHeld = new(), queuedPadUp = new();
    // What went down or up this frame: the keys the game reads, the physical keys and the pad buttons.
    static readonly HashSet<KeyCode> pressed = new(), released = new(), physicalPressed = new();
    static readonly HashSet<PadButton> padPressed = new();
    static readonly List<KeyCode> affected = new();
    static readonly List<bool> affectedWas = new();
    static readonly List<(Vector2 position, bool down)> pointerEvents = new();
    static bool pointerPressedThisFrame, pointerReleasedThisFrame;
    static readonly Dictionary<string, float> deviceAxes = new(StringComparer.Ordinal);
    static readonly Dictionary<(object source, string axis), float> virtualAxes = new();
    static readonly Dictionary<string, float> overrides = new(StringComparer.Ordinal);
    static readonly HashSet<(object source, KeyCode key)> virtualKeys = new();
    static int? touchOverride;
    static bool pointerDown, pointerWasDown;

    /// <summary>Pointer position in window pixels, origin at the top left.</summary>
    public static Vector2 mousePosition { get; private set; }

    /// <summary>Pointer movement this frame in window pixels.</summary>
    public static Vector2 mouseDelta { get; private set; }

    public static float mouseWheel { get; private set; }

    /// <summary>Emulated device tilt: x to the right, y up, z out of the screen, in g.</summary>
    public static Vector3 acceleration { get; set; } = new(0, 0, -1);

    /// <summary>Fingers on the screen: the held pointer counts as one; scripts may set any count.</summary>
    public static int touchCount => touchOverride ?? (pointerDown ? 1 : 0);

    public static bool anyKey => held.Count > 0 || virtualKeys.Count > 0 || padHeld.Count > 0;

    /// <summary>The last kind of device the player used (on-screen buttons show their keys unless it was the pointer).</summary>
    public static InputDevice lastDevice { get; set; } = InputDevice.Pointer;

    /// <summary>
    /// Held: a key an action stands for (R, Left Shift…) is held while any key or pad button bound to
    /// that action is; other keys answer for themselves. On-screen controls hold keys directly.
    /// </summary>
    public static bool GetKey(KeyCode key)
    {
        if (VirtualHeld(key)) return true;
        return InputMap.StandsFor(key) is { } a ? InputMap.Held(a) : held.Contains(key);
    }

    public static bool GetKeyDown(KeyCode key) => pressed.Contains(key);
    public static bool GetKeyUp(KeyCode key) => released.Contains(key);

    /// <summary>The key itself, whatever it is bound to (for the binding table and key capture).</summary>
    public static bool PhysicalHeld(KeyCode key) => held.Contains(key);
    public static bool PhysicalPressed(KeyCode key) => physicalPressed.Contains(key);

    public static bool PadHeld(PadButton b) => padHeld.Contains(b);
    public static bool PadPressed(PadButton b) => padPressed.Contains(b);

    /// <summary>
    /// Before a change of device state: notes the keys the game reads that it can move (the key itself and
    /// the keys its actions stand for), so <see cref="Tracked"/> can record which went down or up. Not a
    /// callback: a lambda capturing the changed key would be allocated on every call, changed or not.
    /// </summary>
    static void Track(KeyCode key, PadButton pad)
    {
        affected.Clear();
        affectedWas.Clear();
        if (key != KeyCode.None) affected.Add(key);
        var actions = InputMap.Actions;
        for (var i = 0; i < actions.Count; i++)
            if (actions[i] is var a && a.stands != KeyCode.None && ((key != KeyCode.None && Array.IndexOf(a.keys, key) >= 0) || (pad != PadButton.None && Array.IndexOf(a.pad, pad) >= 0)))
                affected.Add(a.stands);
        foreach (var k in affected) affectedWas.Add(GetKey(k));
    }

    /// <summary>After the change <see cref="Track"/> was called for: the keys it pressed or released.</summary>
    static void Tracked()
    {
        for (var i = 0; i < affected.Count; i++)
        {
            var now = GetKey(affected[i]);
            if (now && !affectedWas[i]) pressed.Add(affected[i]);
            else if (!now && affectedWas[i]) released.Add(affected[i]);
        }
    }

    /// <summary>The first physical key or pad button that went down this frame (rebinding listens with it).</summary>
    public static (KeyCode key, PadButton pad) FirstPressed()
    {
        foreach (var k in held) if (PhysicalPressed(k)) return (k, PadButton.None);
        foreach (var b in padHeld) if (PadPressed(b)) return (KeyCode.None, b);
        return (KeyCode.None, PadButton.None);
    }

    public static bool GetMouseButton(int button) => button == 0 ? pointerDown : held.Contains(KeyCode.Mouse0 + button);
    public static bool GetMouseButtonDown(int button) => button == 0 ? pointerPressedThisFrame : GetKeyDown(KeyCode.Mouse0 + button);
    public static bool GetMouseButtonUp(int button) => button == 0 ? pointerReleasedThisFrame : GetKeyUp(KeyCode.Mouse0 + button);

    /// <summary>This frame's pointer changes in the order they happened; the UI takes them all, so a quick click is never lost.</summary>
    internal static List<(Vector2 position, bool down)> PointerEvents => pointerEvents;

    /// <summary>The axis value with no smoothing, clamped to −1…1 ("Mouse X"/"Mouse Y" are not clamped).</summary>
    public static float GetAxisRaw(string axis)
    {
        if (overrides.TryGetValue(axis, out var o)) return o;
        var v = deviceAxes.TryGetValue(axis, out var d) ? d : 0f;
        v += KeyboardAxis(axis);
        foreach (var ((_, name), value) in virtualAxes)
            if (name == axis) v += value;
        return axis.StartsWith("Mouse", StringComparison.Ordinal) ? v : Math.Clamp(v, -1f, 1f);
    }

    /// <summary>Same as <see cref="GetAxisRaw"/>: smoothing is the reader's business.</summary>
    public static float GetAxis(string axis) => GetAxisRaw(axis);

    static float KeyboardAxis(string axis) => InputMap.Axis(axis);

    static bool VirtualHeld(KeyCode key)
    {
        foreach (var (_, k) in virtualKeys)
            if (k == key) return true;
        return false;
    }

    // ----- feeding -----

    /// <summary>Starts a frame: the pressed and released sets are cleared, queued releases happen.</summary>
    public static void NewFrame()
    {
        pressed.Clear();
        released.Clear();
        physicalPressed.Clear();
        padPressed.Clear();
        foreach (var k in queuedUp) SetKey(k, false);
        queuedUp.Clear();
        foreach (var b in queuedPadUp) SetPadButton(b, false);
        queuedPadUp.Clear();
        pointerEvents.Clear();
        pointerPressedThisFrame = pointerReleasedThisFrame = false;
        pointerWasDown = pointerDown;
        mouseDelta = Vector2.Zero;
        mouseWheel = 0;
    }

    public static void SetKey(KeyCode key, bool down)
    {
        if (down == held.Contains(key)) return;
        Track(key, PadButton.None);
        if (down) held.Add(key);
        else held.Remove(key);
        Tracked();
        if (!down) return;
        physicalPressed.Add(key);
        if (key is not (KeyCode.Mouse0 or KeyCode.Mouse1 or KeyCode.Mouse2)) lastDevice = InputDevice.Keyboard;
    }

    /// <summary>A gamepad button, set by the host every frame.</summary>
    public static void SetPadButton(PadButton b, bool down)
    {
        if (b == PadButton.None || down == padHeld.Contains(b)) return;
        Track(KeyCode.None, b);
        if (down) padHeld.Add(b);
        else padHeld.Remove(b);
        Tracked();
        if (!down) return;
        padPressed.Add(b);
        lastDevice = InputDevice.Pad;
    }

    /// <summary>Press a pad button now, release it at the start of the next frame.</summary>
    public static void TapPad(PadButton b)
    {
        SetPadButton(b, true);
        queuedPadUp.Add(b);
    }

    /// <summary>Press now, release at the start of the next frame: a tap that every reader sees once.</summary>
    public static void TapKey(KeyCode key)
    {
        SetKey(key, true);
        queuedUp.Add(key);
    }

    public static void SetPointer(Vector2 position, bool down)
    {
        if (position != mousePosition || down != pointerDown) lastDevice = InputDevice.Pointer;
        mouseDelta += position - mousePosition;
        mousePosition = position;
        if (down && !pointerDown) pointerPressedThisFrame = true;
        if (!down && pointerDown) pointerReleasedThisFrame = true;
        if (down != pointerDown || pointerEvents.Count == 0 || pointerEvents[^1].position != position) pointerEvents.Add((position, down));
        pointerDown = down;
    }

    public static void AddWheel(float amount) => mouseWheel += amount;

    /// <summary>A device axis (gamepad stick, mouse motion), replaced every frame by the host.</summary>
    public static void SetDeviceAxis(string axis, float value) => deviceAxes[axis] = value;

    /// <summary>An on-screen control's contribution to an axis; 0 removes it.</summary>
    public static void SetVirtualAxis(object source, string axis, float value)
    {
        if (value == 0) virtualAxes.Remove((source, axis));
        else virtualAxes[(source, axis)] = value;
    }

    /// <summary>
    /// An on-screen control or gamepad button holding a key. The first holder makes it pressed in this
    /// frame and the last one to let go makes it released, exactly as a keyboard key would.
    /// </summary>
    public static void SetVirtualKey(object source, KeyCode key, bool down)
    {
        // Held again, or let go again: nothing changes (a source that re-states its keys every frame costs nothing).
        if (key == KeyCode.None || virtualKeys.Contains((source, key)) == down) return;
        ChangeVirtualKey(source, key, down);
    }

    static void ChangeVirtualKey(object source, KeyCode key, bool down)
    {
        Track(key, PadButton.None);
        if (down) virtualKeys.Add((source, key));
        else virtualKeys.Remove((source, key));
        Tracked();
    }

    static readonly List<string> clearing = new();
    static readonly List<KeyCode> clearingKeys = new();

    /// <summary>Drops every contribution of one source (a control set hidden or destroyed).</summary>
    public static void ClearSource(object source)
    {
        clearing.Clear();
        foreach (var k in virtualAxes.Keys)
            if (k.source == source) clearing.Add(k.axis);
        foreach (var axis in clearing) virtualAxes.Remove((source, axis));
        clearingKeys.Clear();
        foreach (var (s, key) in virtualKeys)
            if (s == source) clearingKeys.Add(key);
        foreach (var key in clearingKeys) SetVirtualKey(source, key, false);
    }

    /// <summary>Holds an axis at a value regardless of devices (scripted runs); null releases it.</summary>
    public static void SetAxisOverride(string axis, float? value)
    {
        if (value is { } v) overrides[axis] = v;
        else overrides.Remove(axis);
    }

    public static void SetTouchOverride(int? count) => touchOverride = count;

    public static void Reset()
    {
        held.Clear(); queuedUp.Clear(); padHeld.Clear(); queuedPadUp.Clear(); pointerEvents.Clear();
        pressed.Clear(); released.Clear(); physicalPressed.Clear(); padPressed.Clear();
        pointerPressedThisFrame = pointerReleasedThisFrame = false;
        lastDevice = InputDevice.Pointer;
        InputMap.UseDefaults();
        deviceAxes.Clear(); virtualAxes.Clear(); overrides.Clear(); virtualKeys.Clear();
        touchOverride = null;
        pointerDown = pointerWasDown = false;
        mousePosition = mouseDelta = Vector2.Zero;
        acceleration = new Vector3(0, 0, -1);
    }
}
