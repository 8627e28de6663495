using System.Numerics;

namespace Kestrelmoor.Engine;

/// <summary>
/// The touch-input layer the game reads: held and pressed keys, virtual axes ("Horizontal", "Vertical",
/// "Mouse X", "Mouse Y") with raw values in −1…1, the pointer and the number of touches. Devices, on-screen
/// controls and scripts all feed it; the game never sees where a value came from.
/// </summary>
public static class Input
{
    static readonly HashSet<KeyCode> held = new(), pressed = new(), released = new(), queuedUp = new();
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

    public static bool anyKey => held.Count > 0 || virtualKeys.Count > 0;

    public static bool GetKey(KeyCode key) => held.Contains(key) || VirtualHeld(key);
    public static bool GetKeyDown(KeyCode key) => pressed.Contains(key);
    public static bool GetKeyUp(KeyCode key) => released.Contains(key);

    public static bool GetMouseButton(int button) => button == 0 ? pointerDown : held.Contains(KeyCode.Mouse0 + button);
    public static bool GetMouseButtonDown(int button) => button == 0 ? pointerDown && !pointerWasDown : pressed.Contains(KeyCode.Mouse0 + button);
    public static bool GetMouseButtonUp(int button) => button == 0 ? !pointerDown && pointerWasDown : released.Contains(KeyCode.Mouse0 + button);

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

    static float KeyboardAxis(string axis) => axis switch
    {
        "Horizontal" => (Held(KeyCode.RightArrow) || Held(KeyCode.D) ? 1 : 0) - (Held(KeyCode.LeftArrow) || Held(KeyCode.A) ? 1 : 0),
        "Vertical" => (Held(KeyCode.UpArrow) || Held(KeyCode.W) ? 1 : 0) - (Held(KeyCode.DownArrow) || Held(KeyCode.S) ? 1 : 0),
        _ => 0,
    };

    static bool Held(KeyCode k) => held.Contains(k);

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
        foreach (var k in queuedUp) SetKey(k, false);
        queuedUp.Clear();
        pointerWasDown = pointerDown;
        mouseDelta = Vector2.Zero;
        mouseWheel = 0;
    }

    public static void SetKey(KeyCode key, bool down)
    {
        var was = GetKey(key);
        if (down) held.Add(key);
        else held.Remove(key);
        var now = GetKey(key);
        if (now && !was) pressed.Add(key);
        else if (!now && was) released.Add(key);
    }

    /// <summary>Press now, release at the start of the next frame: a tap that every reader sees once.</summary>
    public static void TapKey(KeyCode key)
    {
        SetKey(key, true);
        queuedUp.Add(key);
    }

    public static void SetPointer(Vector2 position, bool down)
    {
        mouseDelta += position - mousePosition;
        mousePosition = position;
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
        if (key == KeyCode.None) return;
        var was = GetKey(key);
        if (down) virtualKeys.Add((source, key));
        else virtualKeys.Remove((source, key));
        var now = GetKey(key);
        if (now && !was) pressed.Add(key);
        else if (!now && was) released.Add(key);
    }

    /// <summary>Drops every contribution of one source (a control set hidden or destroyed).</summary>
    public static void ClearSource(object source)
    {
        foreach (var k in virtualAxes.Keys.Where(k => k.source == source).ToList()) virtualAxes.Remove(k);
        foreach (var (_, key) in virtualKeys.Where(k => k.source == source).ToList()) SetVirtualKey(source, key, false);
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
        held.Clear(); pressed.Clear(); released.Clear(); queuedUp.Clear();
        deviceAxes.Clear(); virtualAxes.Clear(); overrides.Clear(); virtualKeys.Clear();
        touchOverride = null;
        pointerDown = pointerWasDown = false;
        mousePosition = mouseDelta = Vector2.Zero;
        acceleration = new Vector3(0, 0, -1);
    }
}
