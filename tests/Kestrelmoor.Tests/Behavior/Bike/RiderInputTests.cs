/*
 * Feeds overridden axes and keys to a lone MotoController and reads its smoothed fields after a
 * set number of frames. At 60 frames a second and a rate of 3, a frame moves the steer axis by 3 /
 * 60 = 0.05, which is where the frame counts come from. The constructor gives each test a new
 * scene and controller; Dispose puts back the console log level, which is static and would
 * otherwise stay raised for later tests. The last test needs no controller and drives a mobile
 * button directly.
 */
using System.Numerics;
using Kestrelmoor.Engine;
using TorvikScripts;

namespace Kestrelmoor.Tests.Behavior.Bike;

/// <summary>The controller's per-frame axis smoothing, on a bare controller (no bike parts needed).</summary>
public sealed class RiderInputTests : IDisposable
{
    readonly EngineFixture f = new() { FrameDt = 1f / 60f };
    readonly MotoController moto;

    public RiderInputTests()
    {
        f.Empty();
        var go = new GameObject("Bike");
        moto = go.AddComponent<MotoController>();
        // Sensitivity and gravity are both 3, so an axis takes the same 20 frames to fill as to
        // empty.
        moto.steerControls = new Vector2(3, 3);
        Log.ConsoleLevel = LogLevel.Warning + 1; // the bare controller's steps log missing parts
    }

    public void Dispose()
    {
        Log.ConsoleLevel = LogLevel.Info;
        f.Dispose();
    }

    [Fact]
    public void Sensitivity_3_takes_the_steer_axis_to_1_in_a_third_of_a_second_and_holds_it()
    {
        Input.SetAxisOverride("Horizontal", 1);
        f.Frames(10);
        Assert.Equal(0.5f, moto.customSteerAxis, 3);
        f.Frames(10);
        Assert.Equal(1f, moto.customSteerAxis, 3);
        f.Frames(30);
        // Compared without a tolerance: the axis must be held at exactly 1 and not creep past it
        // or hover round it.
        Assert.Equal(1f, moto.customSteerAxis);
        Assert.Equal(moto.customSteerAxis, moto.customLeanAxis);
    }

    [Fact]
    public void Gravity_brings_a_released_axis_back_to_0_and_it_stays_there()
    {
        Input.SetAxisOverride("Horizontal", -1);
        f.Frames(30);
        Assert.Equal(-1f, moto.customSteerAxis);
        Input.SetAxisOverride("Horizontal", null);
        f.Frames(10);
        Assert.Equal(-0.5f, moto.customSteerAxis, 3);
        f.Frames(10);
        Assert.Equal(0f, moto.customSteerAxis, 3);
        f.Frames(20);
        // Exactly 0 again, since a fixed step of 0.05 that was not stopped at 0 would swing the
        // axis to the other side.
        Assert.Equal(0f, moto.customSteerAxis);
    }

    [Fact]
    public void Reversing_the_input_sweeps_through_0_at_the_sensitivity_rate()
    {
        Input.SetAxisOverride("Horizontal", 1);
        f.Frames(30);
        Input.SetAxisOverride("Horizontal", -1);
        var seen = new List<float>();
        // Index 19 is the 20th frame, where 20 × 0.05 has used up the full 1; 20 more frames reach
        // -1. An axis that snapped to 0 on reversal would be near -1 by then.
        for (var i = 0; i < 40; i++) { f.Frame(); seen.Add(moto.customSteerAxis); }
        Assert.Equal(0f, seen[19], 3);      // 1 → 0 in 1/3 s
        Assert.Equal(-1f, seen[39], 3);
        for (var i = 1; i < 40; i++) Assert.True(seen[i] <= seen[i - 1] + 1e-6f);
    }

    [Fact]
    public void Throttle_smooths_at_1_per_second_while_the_raw_axis_follows_at_once()
    {
        Input.SetAxisOverride("Vertical", 1);
        f.Frame();
        Assert.Equal(1f, moto.rawCustomAccelerationAxis);
        f.Frames(29);
        // The single frame above and these 29 make 30, half a second at a rate of 1 per second.
        Assert.Equal(0.5f, moto.customAccelerationAxis, 3);
        f.Frames(30);
        Assert.Equal(1f, moto.customAccelerationAxis, 3);
        Input.SetAxisOverride("Vertical", 0.5f);
        f.Frame();
        Assert.Equal(0.5f, moto.rawCustomAccelerationAxis);
    }

    [Fact]
    public void Analogue_half_throttle_rises_at_half_rate()
    {
        Input.SetAxisOverride("Vertical", 0.5f);
        f.Frames(60);
        // The deflection scales the rate: 0.5 × 1 per second over 60 frames gives 0.5.
        Assert.Equal(0.5f, moto.customAccelerationAxis, 3);
        Assert.Equal(0.5f, moto.rawCustomAccelerationAxis);
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(0f)]
    public void Smoothing_runs_on_real_time_in_slow_motion_and_pause(float scale)
    {
        // At scale 0 no game time passes at all, yet ten frames must still move the axis by the
        // usual 0.5.
        Time.timeScale = scale;
        Input.SetAxisOverride("Horizontal", 1);
        f.Frames(10);
        Assert.Equal(0.5f, moto.customSteerAxis, 3);
    }

    [Fact]
    public void Left_shift_holds_the_wheelie_input()
    {
        Input.SetKey(KeyCode.LeftShift, true);
        f.Frame();
        Assert.True(moto.wheelieInput);
        Input.SetKey(KeyCode.LeftShift, false);
        f.Frame();
        Assert.False(moto.wheelieInput);
    }

    [Fact]
    public void A_mobile_button_reports_its_direction_while_pressed()
    {
        var b = new GameObject("Left").AddComponent<MobileButtonHandler>();
        b.direction = -1;
        // The event argument is null, so the handler must work without reading it.
        b.OnPointerDown(default!);
        Assert.Equal(-1, b.buttonPressed);
        b.OnPointerUp(default!);
        Assert.Equal(0, b.buttonPressed);
    }
}
