/*
 * Drives the button, joystick and tilt control sets through simulated input and reads the result
 * as the game does, from the axes and keys. Build creates all three sets on a canvas and shows one
 * of them. Pointer then places or lifts the finger and runs a frame, so that the controls have
 * reacted before a test looks at H, V or a key. Positions come from the laid-out screen
 * rectangles, so a set must be built before it can be touched.
 */
using System.Numerics;
using Kestrelmoor.Engine;

namespace Kestrelmoor.Tests.Behavior.InputLayer;


/// <summary>The three on-screen control sets, driven by the pointer (and keys for tilt) as a player would.</summary>
public sealed class ControlSetTests : IDisposable
{
    readonly EngineFixture f = new();
    GameObject buttons = null!, joystick = null!, tilt = null!;

    public void Dispose()
    {
        // The screen size is static and one test changes it, so it is put back for the tests that
        // follow.
        Screen.SetSize(1280, 720);
        f.Dispose();
    }

    /// <summary>
    /// Takes 0 for the buttons, 1 for the joystick and 2 for tilt. The closing frame lets the
    /// visible set run once before any input arrives.
    /// </summary>
    void Build(int show)
    {
        f.Empty();
        var canvas = UIFactory.Canvas("Canvas");
        (buttons, joystick, tilt) = RideControls.Build(canvas);
        buttons.SetActive(show == 0);
        joystick.SetActive(show == 1);
        tilt.SetActive(show == 2);
        f.Frame();
    }

    /// <summary>
    /// Measured at the time of the call, so it follows the current screen size.
    /// </summary>
    Vector2 CentreOf(GameObject set, string name) =>
        set.transform.FindDeep(name)!.GetComponent<RectTransform>()!.GetScreenRect().center;

    void Pointer(Vector2 at, bool down)
    {
        Input.SetPointer(at, down);
        f.Frame();
    }

    float H => Input.GetAxisRaw("Horizontal");
    float V => Input.GetAxisRaw("Vertical");

    [Theory]
    [InlineData("SteerLeft", -1, 0)]
    [InlineData("SteerRight", 1, 0)]
    [InlineData("Throttle", 0, 1)]
    [InlineData("Brake", 0, -1)]
    public void Buttons_HoldTheirAxisWhilePressed(string name, float h, float v)
    {
        Build(0);
        var at = CentreOf(buttons, name);
        Pointer(at, true);
        Assert.Equal((h, v), (H, V));
        f.Frame();
        Assert.Equal((h, v), (H, V)); // still held
        Pointer(at, false);
        Assert.Equal((0f, 0f), (H, V));
    }

    [Theory]
    [InlineData(0, "WheelieButton", KeyCode.LeftShift)]
    [InlineData(0, "ResetButton", KeyCode.R)]
    [InlineData(1, "WheelieButton", KeyCode.LeftShift)]
    [InlineData(2, "ResetButton", KeyCode.R)]
    public void ActionButtons_HoldTheirKey_InEverySet(int set, string name, KeyCode key)
    {
        Build(set);
        var root = set switch { 0 => buttons, 1 => joystick, _ => tilt };
        var at = CentreOf(root, name);
        // Input and engine are stepped by hand so that the press belongs to the frame being
        // checked; GetKeyDown holds for that one frame, GetKey until release.
        Input.NewFrame();
        Input.SetPointer(at, true);
        f.Engine.Frame(f.FrameDt);
        Assert.True(Input.GetKeyDown(key));
        Assert.True(Input.GetKey(key));
        f.Frame();
        Assert.False(Input.GetKeyDown(key));
        Assert.True(Input.GetKey(key));
        Pointer(at, false);
        Assert.False(Input.GetKey(key));
    }

    /// <summary>
    /// Screen y grows downwards, so a dy of -1 is a push upwards and gives a V of 1.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 1, 0)]
    [InlineData(-1, 0, -1, 0)]
    [InlineData(0, -1, 0, 1)]     // up on screen is throttle
    [InlineData(0, 1, 0, -1)]
    [InlineData(0.05f, 0.05f, 0, 0)] // inside the dead zone
    public void Joystick_GivesTheThumbOffsetFromItsCentre(float dx, float dy, float h, float v)
    {
        Build(1);
        var stick = joystick.transform.FindDeep("Joystick")!.GetComponent<RectTransform>()!.GetScreenRect();
        var radius = stick.width / 2;
        Pointer(stick.center, true);
        // A full row asks for 1.5 radii and must still read 1. The last row moves 0.075 radii each
        // way, about 0.106 in all, and must read 0.
        Pointer(stick.center + new Vector2(dx, dy) * radius * 1.5f, true); // dragged past the rim: clamped
        Assert.Equal(h, H, 2);
        Assert.Equal(v, V, 2);
        Pointer(stick.center, false);
        Assert.Equal((0f, 0f), (H, V));
    }

    [Fact]
    public void Joystick_WorksTheSameInA4By3Window()
    {
        // The size is set before the build, so the controls are laid out for this window from the
        // start.
        Screen.SetSize(1024, 768);
        Build(1);
        var stick = joystick.transform.FindDeep("Joystick")!.GetComponent<RectTransform>()!.GetScreenRect();
        Pointer(stick.center, true);
        // Exactly one radius to the right, which is full deflection without any clamping.
        Pointer(stick.center + new Vector2(stick.width / 2, 0), true);
        Assert.Equal(1f, H, 2);
    }

    [Fact]
    public void Tilt_QAndE_TiltTheDevice_AndSteer()
    {
        Build(2);
        Input.SetKey(KeyCode.E, true);
        // Half a second is long enough to reach full lock with the key held, and also to return to
        // level after release.
        f.Run(0.5f);
        Assert.Equal(1f, H);
        Assert.True(Input.acceleration.X > 0.4f);
        Input.SetKey(KeyCode.E, false);
        f.Run(0.5f);
        Assert.Equal(0f, H);
        Assert.Equal(0f, Input.acceleration.X, 3);
        Input.SetKey(KeyCode.Q, true);
        // A tenth of a second stops the tilt part of the way, so the steering must lie strictly
        // between centre and full left.
        f.Run(0.1f);
        Assert.InRange(H, -0.99f, -0.1f); // partial tilt, partial steer
    }

    [Fact]
    public void Tilt_ReadsTheAccelerometer_WhateverFeedsIt()
    {
        Build(2);
        // The emulator has to be off, or it could overwrite the acceleration set on the next line.
        tilt.GetComponent<TiltEmulator>()!.enabled = false; // a phone's sensor instead of the keys
        // Gravity of length 1 for a device rolled by 15°: X is about 0.259 and Z about -0.966.
        Input.acceleration = new Vector3(MathF.Sin(15 * MathF.PI / 180), 0, -MathF.Cos(15 * MathF.PI / 180));
        f.Frame();
        // With the dead zone taken off both ends, (15 - 3) / (30 - 3) is about 0.44.
        Assert.InRange(H, 0.4f, 0.5f); // 15° of 30° for full lock, past a 3° dead zone
    }

    [Fact]
    public void HidingASetWhilePressed_ReleasesItsAxesAndKeys()
    {
        Build(0);
        Pointer(CentreOf(buttons, "Throttle"), true);
        Assert.Equal(1f, V);
        // The pointer is still down, so no release event reaches the button; hiding the set must
        // itself let go of the throttle.
        buttons.SetActive(false);
        joystick.SetActive(true);
        f.Frame();
        Assert.Equal(0f, V);
    }
}
