/*
 * Checks the frame rate overlay: its smoothed reading, the text it puts on screen, the hold
 * gesture that switches on a second, immediate-mode label, and its single-instance rule. Most
 * tests build a bare overlay with the Overlay helper, while two use the start-up scene's own
 * builder. The gesture switch and the instance reference are static, so state is reset around each
 * test. Frame length and input are set first, then frames are run through the engine fixture to
 * let the overlay react.
 */
using Kestrelmoor.Engine;

namespace Kestrelmoor.Tests.Behavior.Ads;

public class FPSDebugTests : IDisposable
{
    readonly EngineFixture f = new();

    public FPSDebugTests()
    {
        // Resetting both here and in Dispose keeps a switched-on overlay or an old instance from
        // leaking into this test or out of it.
        GameStatics.ResetAll();
        f.Empty();
    }

    public void Dispose()
    {
        GameStatics.ResetAll();
        f.Dispose();
    }

    /// <summary>
    /// The text reference is set only after the component has been added, so callers must not run a
    /// frame until this returns.
    /// </summary>
    static FPSDebug Overlay()
    {
        var go = new GameObject("FPSDebug");
        var d = go.AddComponent<FPSDebug>();
        var label = go.CreateChild("fpsCount");
        label.AddComponent<RectTransform>();
        d.fpsCount = label.AddComponent<Text>();
        return d;
    }

    [Fact]
    public void The_start_up_overlay_shows_the_reading_on_screen_from_the_first_frame_without_the_gesture()
    {
        f.Load("WithOverlay", _ => StartupScene.BuildFpsDebug());
        f.Frames(2);
        var label = SceneManager.FindObject("fpsCount");
        Assert.NotNull(label);
        // The on-screen text must show while the gesture switch is off, which proves that the two
        // do not depend on each other.
        Assert.False(FPSDebug.show_);
        var text = label!.GetComponent<Text>()!;
        Assert.True(text.IsVisible);
        Assert.StartsWith("FPS:", text.text);
        Assert.NotNull(label.GetComponentInParent<Canvas>());
    }

    /// <summary>
    /// The first number is 1000 / fps to at most one decimal, without a leading or trailing zero:
    /// 50 gives 20 and 1250 gives .8. The rate is rounded to a whole number with halves going to
    /// the even side, so 59.5 and 60.5 both read 60 while 61.5 reads 62.
    /// </summary>
    [Theory]
    [InlineData(60f, "16.7 msf\n(60 FPS)")]
    [InlineData(50f, "20 msf\n(50 FPS)")]
    [InlineData(1250f, ".8 msf\n(1250 FPS)")]
    [InlineData(59.5f, "16.8 msf\n(60 FPS)")]
    [InlineData(60.5f, "16.5 msf\n(60 FPS)")]
    [InlineData(61.5f, "16.3 msf\n(62 FPS)")]
    public void Reading_format(float fps, string reading) => Assert.Equal(reading, FPSDebug.Reading(fps));

    [Fact]
    public void A_steady_60_fps_reads_16_7_msf_and_the_first_reading_starts_from_60()
    {
        var d = Overlay();
        f.FrameDt = 1f / 30f;
        f.Frame();
        Assert.InRange(d.fps, 58.1f, 58.2f); // 60 moved a sixteenth of the way toward 30
        f.FrameDt = 1f / 60f;
        // Ten seconds at 60 FPS is about 600 smoothing steps, each removing a sixteenth of the
        // gap, so nothing of the first slow frame is left in the reading.
        f.Run(10f);
        Assert.Equal("FPS:16.7 msf\n(60 FPS)", d.fpsCount!.text);
        Assert.Equal("16.7 msf\n(60 FPS)", d.fps_s);
    }

    [Fact]
    public void A_steady_rate_makes_no_new_text_and_a_new_rate_a_new_reading()
    {
        var d = Overlay();
        f.Run(10f);
        var (reading, shown) = (d.fps_s, d.fpsCount!.text);
        // The same 30 frames are measured with the overlay off to learn what the engine itself
        // allocates. Three frames after switching it back on absorb any one-time cost, so equal
        // totals mean the overlay adds no bytes.
        d.enabled = false;
        var b0 = GC.GetAllocatedBytesForCurrentThread();
        f.Frames(30);
        var idle = GC.GetAllocatedBytesForCurrentThread() - b0;
        d.enabled = true;
        f.Frames(3);
        var before = GC.GetAllocatedBytesForCurrentThread();
        f.Frames(30);
        Assert.Equal(idle, GC.GetAllocatedBytesForCurrentThread() - before);
        // Same compares references, so a rebuilt string with equal text would fail.
        Assert.Same(reading, d.fps_s);
        Assert.Same(shown, d.fpsCount.text);
        f.FrameDt = 1f / 30f;
        f.Run(10f);
        Assert.Equal("33.3 msf\n(30 FPS)", d.fps_s);
        Assert.Equal("FPS:33.3 msf\n(30 FPS)", d.fpsCount.text);
    }

    [Fact]
    public void Holding_escape_for_5_s_switches_on_and_holding_again_leaves_it_on()
    {
        var d = Overlay();
        Input.SetKey(KeyCode.Escape, true);
        f.Run(4.9f);
        Assert.False(FPSDebug.show_);
        f.Run(0.2f);
        Assert.True(FPSDebug.show_);
        // The hold now totals 10.3 s, past a second 5 s mark. Escape can only switch on, unlike
        // the finger gesture, which flips each time.
        f.Run(5.2f);
        Assert.True(FPSDebug.show_);
        Input.SetKey(KeyCode.Escape, false);
        f.Frame();
        Assert.Equal(0f, d.timer_);
    }

    /// <summary>
    /// With four fingers the switch turns on at 5 s and off again at 10 s, so 5.2 s ends on and
    /// 10.2 s ends off. Three fingers never count, however long they stay.
    /// </summary>
    [Theory]
    [InlineData(4, 5.2f, true)]
    [InlineData(4, 10.2f, false)]
    [InlineData(5, 5.2f, true)]
    [InlineData(3, 12f, false)]
    public void Four_or_more_fingers_flip_the_switch_every_5_s(int fingers, float seconds, bool on)
    {
        Overlay();
        Input.SetTouchOverride(fingers);
        f.Run(seconds);
        Assert.Equal(on, FPSDebug.show_);
    }

    [Fact]
    public void Releasing_before_5_s_resets_the_hold()
    {
        var d = Overlay();
        // Two holds of 3 s add up to 6 s, so the switch would turn on if the release between them
        // did not clear the timer.
        for (var i = 0; i < 2; i++)
        {
            Input.SetKey(KeyCode.Escape, true);
            f.Run(3f);
            Input.SetKey(KeyCode.Escape, false);
            f.Frame();
            Assert.Equal(0f, d.timer_);
        }
        Input.SetTouchOverride(4);
        f.Run(3f);
        // Dropping from four fingers to three counts as a release, although the screen is still
        // touched.
        Input.SetTouchOverride(3);
        f.Frame();
        Assert.Equal(0f, d.timer_);
        Assert.False(FPSDebug.show_);
    }

    [Fact]
    public void The_hold_works_while_the_game_is_paused()
    {
        Overlay();
        // A zero time scale stops scaled time, so the hold has to be timed by unscaled time to
        // reach 5 s.
        Time.timeScale = 0;
        Input.SetKey(KeyCode.Escape, true);
        f.Run(5.2f);
        Assert.True(FPSDebug.show_);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_frame_rate_setting_backs_the_one_reading_and_draws_no_second(bool setting)
    {
        // The setting is shared static state, so it is reopened in the finally block even when an
        // assertion fails. Only the pill's image follows the setting; the text is visible either
        // way.
        try
        {
            UserSettings.Current.ShowFrameRate = setting;
            // Labels kept from another test's frame of the same number are dropped by this read.
            _ = GUI.CommandsThisFrame.Count;
            f.Load("WithOverlay", _ => StartupScene.BuildFpsDebug());
            f.Frames(2);
            Assert.Empty(GUI.CommandsThisFrame);
            Assert.Equal(setting, SceneManager.FindObject("FrameRatePill")!.GetComponent<Image>()!.IsVisible);
            var text = SceneManager.FindObject("fpsCount")!.GetComponent<Text>()!;
            Assert.True(text.IsVisible);
            Assert.StartsWith("FPS:", text.text);
        }
        finally { UserSettings.Open(null); }
    }

    [Fact]
    public void While_on_the_reading_is_drawn_as_an_immediate_mode_label()
    {
        var d = Overlay();
        f.Frame();
        Assert.Empty(GUI.CommandsThisFrame);
        // Labels are collected per frame, so the switch and font size must be set before the next
        // frame is run.
        FPSDebug.show_ = true;
        d.font_size = 40;
        f.Frame();
        var label = Assert.Single(GUI.CommandsThisFrame);
        Assert.Equal(d.fps_s, label.text);
        Assert.Equal(d.fps_rect, label.rect);
        Assert.Equal(40, label.style.fontSize);
    }

    [Fact]
    public void A_second_overlay_removes_itself_before_it_starts()
    {
        var first = Overlay();
        f.Frame();
        // The first overlay has to survive this scene load, and the newcomer must give way to it.
        // Inactive objects are searched too, so a duplicate that was merely disabled would be
        // caught.
        f.Load("Next", _ => Overlay());
        f.Frame();
        Assert.Same(first, FPSDebug.instanceRef);
        var all = EngineObject.FindObjectsOfType<FPSDebug>(includeInactive: true);
        Assert.Single(all);
        Assert.NotNull(first.fps_label);
    }

    [Fact]
    public void AutoResize_scales_to_the_reference_screen()
    {
        FPSDebug.AutoResize(640, 360);
        // Both screen axes are doubled for a 640 by 360 argument, while depth keeps a factor of 1.
        Assert.Equal(System.Numerics.Matrix4x4.CreateScale(2, 2, 1), GUI.matrix);
    }
}
