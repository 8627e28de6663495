using Kestrelmoor.Engine;

namespace Kestrelmoor.Content;

/// <summary>
/// The rider's three on-screen control sets, built under the gameplay screen's canvas and named after the
/// screen's fields. All three feed "Horizontal" and "Vertical"; the wheelie button holds Left Shift and the
/// reset button holds R, as the keyboard does. The screen shows one set and hides the other two.
/// </summary>
public static class RideControls
{
    public const string ButtonsName = "objControlButton";
    public const string JoystickName = "objControlJoystick";
    public const string TiltName = "objControlTilt";

    public static TouchLayout Layout() => new()
    {
        throttleLabel = "GAS",
        brakeLabel = "BRAKE",
        actions =
        {
            new TouchAction("WheelieButton", "WHEELIE", KeyCode.LeftShift),
            new TouchAction("ResetButton", "RESET", KeyCode.R),
        },
    };

    /// <summary>Builds the three sets under <paramref name="parent"/>; all start shown.</summary>
    public static (GameObject buttons, GameObject joystick, GameObject tilt) Build(GameObject parent)
    {
        var layout = Layout();
        return (TouchControlSets.Buttons(parent, ButtonsName, layout),
            TouchControlSets.Joystick(parent, JoystickName, layout),
            TouchControlSets.Tilt(parent, TiltName, layout));
    }
}
