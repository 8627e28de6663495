using System.Numerics;

namespace Kestrelmoor.Engine;

/// <summary>
/// An on-screen button that holds an axis value and/or a key while a pointer is down on it
/// (steer left = "Horizontal" −1, throttle = "Vertical" +1, wheelie = Left Shift…). Letting go, or the
/// control being hidden, releases both.
/// </summary>
public sealed class HoldButton : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public string axis = "";
    public float axisValue;
    public KeyCode key = KeyCode.None;

    [NotCopied] bool down;

    public bool isPressed => down;

    public void OnPointerDown(PointerEvent e) => SetPressed(true);
    public void OnPointerUp(PointerEvent e) => SetPressed(false);

    /// <summary>Presses or releases the button as a pointer would.</summary>
    public void SetPressed(bool pressed)
    {
        if (down == pressed) return;
        down = pressed;
        if (axis.Length > 0) Input.SetVirtualAxis(this, axis, pressed ? axisValue : 0);
        if (key != KeyCode.None) Input.SetVirtualKey(this, key, pressed);
    }

    protected internal override void OnDisable()
    {
        down = false;
        Input.ClearSource(this);
    }

    protected internal override void OnDestroy() => Input.ClearSource(this);
}

/// <summary>
/// A thumb stick: dragging inside its round area moves the knob and sets two axes to the offset from the
/// centre (right and up positive, length at most 1). Letting go recentres it.
/// </summary>
public sealed class VirtualJoystick : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public string horizontalAxis = "Horizontal";
    public string verticalAxis = "Vertical";

    /// <summary>Offsets below this fraction of the radius read as 0.</summary>
    public float deadZone = 0.12f;

    /// <summary>The knob; moved within the stick's rectangle.</summary>
    public RectTransform? knob;

    [NotCopied] Vector2 current;

    /// <summary>The stick's value: x right, y up, each −1…1.</summary>
    public Vector2 value => current;

    public void OnPointerDown(PointerEvent e) => Move(e.position);
    public void OnDrag(PointerEvent e) => Move(e.position);
    public void OnPointerUp(PointerEvent e) => Set(Vector2.Zero);

    /// <summary>Points the stick at a window position, as a drag would.</summary>
    public void Move(Vector2 screenPoint)
    {
        var rt = GetComponent<RectTransform>();
        if (rt is null) return;
        var r = rt.GetScreenRect();
        var radius = MathF.Max(1, MathF.Min(r.width, r.height) / 2);
        var d = (screenPoint - r.center) / radius;
        d = new Vector2(d.X, -d.Y); // screen y grows down; the stick's up is positive
        if (d.Length() > 1) d = Vector2.Normalize(d);
        Set(d);
    }

    /// <summary>Sets the stick directly (x right, y up).</summary>
    public void Set(Vector2 v)
    {
        var len = v.Length();
        if (len > 1) v /= len;
        // Rescale past the dead zone so the value still reaches 1 at the rim.
        var shaped = len < deadZone ? Vector2.Zero : v * ((MathF.Min(1, len) - deadZone) / (1 - deadZone) / MathF.Max(len, 1e-6f));
        current = shaped;
        Input.SetVirtualAxis(this, horizontalAxis, shaped.X);
        Input.SetVirtualAxis(this, verticalAxis, shaped.Y);
        if (knob is not null && GetComponent<RectTransform>() is { } rt)
        {
            var size = rt.rect.size;
            var travel = MathF.Min(size.X, size.Y) / 2 - MathF.Min(knob.sizeDelta.X, knob.sizeDelta.Y) * 0.25f;
            knob.anchoredPosition = new Vector2(v.X, -v.Y) * travel;
        }
    }

    protected internal override void OnDisable()
    {
        current = Vector2.Zero;
        if (knob is not null) knob.anchoredPosition = Vector2.Zero;
        Input.ClearSource(this);
    }

    protected internal override void OnDestroy() => Input.ClearSource(this);
}

/// <summary>
/// Desktop stand-in for tilting the device: holding Q tilts it to the left and E to the right (up to
/// <see cref="maxAngle"/>, at <see cref="tiltSpeed"/> degrees a second); letting go levels it again.
/// The result goes into <see cref="Input.acceleration"/> as a phone's accelerometer would report it,
/// so tilt steering reads the same value on every platform.
/// </summary>
public sealed class TiltEmulator : Behaviour
{
    public KeyCode tiltLeftKey = KeyCode.Q;
    public KeyCode tiltRightKey = KeyCode.E;
    public float maxAngle = 45f;
    public float tiltSpeed = 160f;
    public float levelSpeed = 200f;

    [NotCopied] float angle;

    /// <summary>Current emulated roll in degrees; positive is tilted to the right.</summary>
    public float angleDegrees => angle;

    protected internal override void Update()
    {
        var dir = (Input.GetKey(tiltRightKey) ? 1 : 0) - (Input.GetKey(tiltLeftKey) ? 1 : 0);
        var dt = Time.unscaledDeltaTime;
        if (dir != 0) angle = Math.Clamp(angle + dir * tiltSpeed * dt, -maxAngle, maxAngle);
        else angle = MathF.Abs(angle) <= levelSpeed * dt ? 0 : angle - MathF.Sign(angle) * levelSpeed * dt;
        SetAngle(angle);
    }

    /// <summary>Holds the emulated device at a roll angle (degrees, right positive).</summary>
    public void SetAngle(float degrees)
    {
        angle = Math.Clamp(degrees, -maxAngle, maxAngle);
        var a = angle * Mathf.Deg2Rad;
        // Held in landscape, face up towards the player: gravity is mostly −z; rolling right moves it to +x.
        Input.acceleration = new Vector3(MathF.Sin(a), 0, -MathF.Cos(a));
    }

    protected internal override void OnDisable()
    {
        angle = 0;
        Input.acceleration = new Vector3(0, 0, -1);
    }
}

/// <summary>Turns the device's sideways tilt (<see cref="Input.acceleration"/>.x) into an axis: full lock at <see cref="fullTiltAngle"/>.</summary>
public sealed class TiltSteering : Behaviour
{
    public string axis = "Horizontal";
    public float fullTiltAngle = 30f;
    public float deadZoneAngle = 3f;

    [NotCopied] float current;
    public float value => current;

    protected internal override void Update()
    {
        var x = Math.Clamp(Input.acceleration.X, -1f, 1f);
        var deg = MathF.Asin(x) * Mathf.Rad2Deg;
        var mag = MathF.Max(0, MathF.Abs(deg) - deadZoneAngle) / MathF.Max(0.01f, fullTiltAngle - deadZoneAngle);
        current = MathF.Sign(deg) * MathF.Min(1, mag);
        Input.SetVirtualAxis(this, axis, current);
    }

    protected internal override void OnDisable()
    {
        current = 0;
        Input.ClearSource(this);
    }

    protected internal override void OnDestroy() => Input.ClearSource(this);
}

/// <summary>An extra on-screen action button of a control set: object name, label and the key it holds.</summary>
public sealed record TouchAction(string name, string label, KeyCode key);

/// <summary>What a control set feeds and how its buttons are labelled.</summary>
public sealed class TouchLayout
{
    public string horizontalAxis = "Horizontal";
    public string verticalAxis = "Vertical";
    public string leftLabel = "◀";
    public string rightLabel = "▶";
    public string throttleLabel = "GAS";
    public string brakeLabel = "BRAKE";
    public List<TouchAction> actions = new();
}

/// <summary>
/// Builds the three on-screen control sets under a UI parent: buttons (steer left/right, throttle, brake
/// and the actions), a joystick (one stick for both axes, plus the actions) and tilt (emulated device
/// tilt steers; throttle, brake and the actions stay on screen). All feed the same axes and keys; a screen
/// shows one set and hides the others.
/// </summary>
public static class TouchControlSets
{
    static readonly Color Glass = new(1, 1, 1, 0.16f);
    static readonly Color Rim = new(1, 1, 1, 0.35f);

    public static GameObject Buttons(GameObject parent, string name, TouchLayout layout)
    {
        var root = UIFactory.Fill(parent, name);
        Hold(root, "SteerLeft", layout.leftLabel, UIFactory.BottomLeft, new Vector2(40, -36), new Vector2(130, 130), layout.horizontalAxis, -1);
        Hold(root, "SteerRight", layout.rightLabel, UIFactory.BottomLeft, new Vector2(200, -36), new Vector2(130, 130), layout.horizontalAxis, 1);
        Pedals(root, layout);
        Actions(root, layout);
        return root;
    }

    public static GameObject Joystick(GameObject parent, string name, TouchLayout layout)
    {
        var root = UIFactory.Fill(parent, name);
        var baseImg = UIFactory.Panel(root, "Joystick", UIFactory.BottomLeft, new Vector2(50, -40), new Vector2(240, 240), Glass, 120);
        baseImg.outlineColor = Rim;
        baseImg.outlineWidth = 3;
        baseImg.shadowColor = Color.clear;
        var stick = baseImg.gameObject.AddComponent<VirtualJoystick>();
        stick.horizontalAxis = layout.horizontalAxis;
        stick.verticalAxis = layout.verticalAxis;
        var knob = UIFactory.Panel(baseImg.gameObject, "Knob", UIFactory.Center, Vector2.Zero, new Vector2(104, 104), new Color(1, 1, 1, 0.85f), 52);
        knob.gradientBottom = new Color(0.82f, 0.85f, 0.9f, 0.85f);
        knob.raycastTarget = false;
        UIFactory.WithShadow(knob, 10, 4);
        stick.knob = knob.rectTransform;
        Actions(root, layout, joystick: true);
        return root;
    }

    public static GameObject Tilt(GameObject parent, string name, TouchLayout layout)
    {
        var root = UIFactory.Fill(parent, name);
        root.AddComponent<TiltEmulator>();
        root.AddComponent<TiltSteering>().axis = layout.horizontalAxis;
        Pedals(root, layout);
        // The brake sits bottom left in this set, where the steering buttons would be.
        var brake = root.transform.Find("Brake")!.GetComponent<RectTransform>()!;
        brake.Anchor(UIFactory.BottomLeft, new Vector2(40, -36), brake.sizeDelta);
        Actions(root, layout);
        // A dark pill under the hint keeps it readable over sunlit dirt and sky alike.
        var pill = UIFactory.Panel(root, "TiltHintPill", UIFactory.Bottom, new Vector2(0, -34), new Vector2(380, 56), new Color(0.04f, 0.06f, 0.10f, 0.78f), 28);
        pill.raycastTarget = false;
        var hint = UIFactory.Label(pill.gameObject, "TiltHint", "Tilt to steer  (Q / E)", UIFactory.Center, Vector2.Zero, new Vector2(360, 52), 28, Color.white, bold: true);
        hint.outlineColor = new Color(0, 0, 0, 0.6f);
        hint.outlineWidth = 1.5f;
        hint.raycastTarget = false;
        return root;
    }

    static void Pedals(GameObject root, TouchLayout layout)
    {
        Hold(root, "Brake", layout.brakeLabel, UIFactory.BottomRight, new Vector2(-200, -36), new Vector2(130, 130), layout.verticalAxis, -1);
        Hold(root, "Throttle", layout.throttleLabel, UIFactory.BottomRight, new Vector2(-40, -36), new Vector2(130, 150), layout.verticalAxis, 1);
    }

    static void Actions(GameObject root, TouchLayout layout, bool joystick = false)
    {
        var x = -40f;
        var y = joystick ? -40f : -206f;
        foreach (var a in layout.actions)
        {
            var b = Hold(root, a.name, a.label, UIFactory.BottomRight, new Vector2(x, y), new Vector2(120, 76), "", 0, 26);
            b.key = a.key;
            y -= 92;
            if (y < -520) { y = joystick ? -40f : -206f; x -= 136; }
        }
    }

    static HoldButton Hold(GameObject root, string name, string label, Vector2 anchor, Vector2 pos, Vector2 size, string axis, float value, int fontSize = 40)
    {
        var img = UIFactory.Panel(root, name, anchor, pos, size, Glass, MathF.Min(size.X, size.Y) * 0.3f);
        img.outlineColor = Rim;
        img.outlineWidth = 3;
        img.shadowColor = new Color(0, 0, 0, 0.2f);
        var t = UIFactory.Label(img.gameObject, "Text", label, UIFactory.Center, Vector2.Zero, size, fontSize, Color.white, bold: true);
        t.rectTransform.Stretch(6, 0, 6, 0);
        t.bestFit = true;
        t.outlineColor = new Color(0, 0, 0, 0.35f);
        t.outlineWidth = 1.5f;
        var h = img.gameObject.AddComponent<HoldButton>();
        h.axis = axis;
        h.axisValue = value;
        // Pressed: the glass lights up (a Selectable tints it; it never clicks anything).
        var look = img.gameObject.AddComponent<PressLook>();
        look.targetGraphic = img;
        return h;
    }
}

/// <summary>Hover and press tints for a graphic that is not a button (on-screen controls).</summary>
public sealed class PressLook : Selectable
{
    public PressLook()
    {
        highlightedColor = new Color(1.3f, 1.3f, 1.3f, 1.2f);
        pressedColor = new Color(2.2f, 2.0f, 1.5f, 2.4f);
    }
}
