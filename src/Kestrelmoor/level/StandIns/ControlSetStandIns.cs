using System.Numerics;
using Kestrelmoor.Engine;

namespace Kestrelmoor;

// STAND-INS: the look/UI branch builds the engine's on-screen control components (buttons,
// joystick, tilt). These small ones feed the same virtual axes so the gameplay screen's three
// control sets work until those land.

/// <summary>Holds a virtual axis at a value while pressed.</summary>
public sealed class HoldAxisButton : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public string axis = "Vertical";
    public float value = 1f;

    public void OnPointerDown(PointerEvent e) => Input.SetVirtualAxis(this, axis, value);
    public void OnPointerUp(PointerEvent e) => Input.SetVirtualAxis(this, axis, 0);
    protected override void OnDisable() => Input.ClearSource(this);
}

/// <summary>Holds a key while pressed (wheelie, reset).</summary>
public sealed class HoldKeyButton : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public KeyCode key = KeyCode.LeftShift;

    public void OnPointerDown(PointerEvent e) => Input.SetVirtualKey(this, key, true);
    public void OnPointerUp(PointerEvent e) => Input.SetVirtualKey(this, key, false);
    protected override void OnDisable() => Input.ClearSource(this);
}

/// <summary>A thumb stick: the knob's offset from the centre gives both axes.</summary>
public sealed class ThumbStick : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public RectTransform? knob;
    public float radius = 80f;

    public void OnPointerDown(PointerEvent e) => Move(e.position);
    public void OnDrag(PointerEvent e) => Move(e.position);

    public void OnPointerUp(PointerEvent e)
    {
        Input.ClearSource(this);
        if (knob is not null) knob.anchoredPosition = Vector2.Zero;
    }

    void Move(Vector2 screen)
    {
        var rt = GetComponent<RectTransform>();
        if (rt is null) return;
        var r = rt.GetScreenRect();
        var scale = rt.lossyScale.X;
        var d = (screen - r.center) / MathF.Max(1e-3f, radius * scale);
        if (d.Length() > 1) d = Vector2.Normalize(d);
        Input.SetVirtualAxis(this, "Horizontal", d.X);
        Input.SetVirtualAxis(this, "Vertical", -d.Y);
        if (knob is not null) knob.anchoredPosition = d * radius;
    }

    protected override void OnDisable() => Input.ClearSource(this);
}

/// <summary>Steers from the device tilt while its control set is shown.</summary>
public sealed class TiltSteering : Behaviour
{
    public float fullTilt = 0.5f;

    protected override void Update() => Input.SetVirtualAxis(this, "Horizontal", Math.Clamp(Input.acceleration.X / fullTilt, -1f, 1f));
    protected override void OnDisable() => Input.ClearSource(this);
}
