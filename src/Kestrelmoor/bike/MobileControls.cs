using Kestrelmoor.Engine;

namespace TorvikScripts;

/// <summary>An on-screen control that reports its <see cref="direction"/> while a pointer holds it down.</summary>
public sealed class MobileButtonHandler : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public int buttonPressed;
    public int direction;

    public void OnPointerDown(PointerEvent e) => buttonPressed = direction;

    public void OnPointerUp(PointerEvent e) => buttonPressed = 0;
}

/// <summary>
/// Marks a bike whose controls come from elsewhere: while it sits on the body, the controller samples
/// no input and its axes keep their values.
/// </summary>
public sealed class MobileController : Behaviour
{
    public MotoController? motoController;
    public MobileButtonHandler? forward;
    public MobileButtonHandler? backward;
    public MobileButtonHandler? left;
    public MobileButtonHandler? right;
    public MobileButtonHandler? wheelie;

    protected override void Start() => motoController = GetComponent<MotoController>();

    protected override void FixedUpdate() { }
}
