/*
 * Checks how an ad slot requests a banner, shows a loader while hiding it, and calls back once the
 * hide is done. Each test builds a ServiceFixture, empties the scene, settles the ad manager and,
 * last, creates a slot through the shared Controller helper. Time moves only when the fixture runs
 * frames, so waits are measured against Time.realtimeSinceStartup rather than a wall clock. The
 * timed hides cover an answered, a failed, a late and a missing ad request, and the remaining
 * tests cover immediate hiding, on-demand showing and scene changes.
 */
using System.Numerics;
using Kestrelmoor.Engine;

namespace Kestrelmoor.Tests.Behavior.Ads;

public class BannerConrollerTests
{
    /// <summary>
    /// The fraction is cut, not rounded, to a whole percent and padded to two digits: 0.999 gives
    /// 99%, 0.05 gives 05%, and only a full 1 reaches 100%.
    /// </summary>
    [Theory]
    [InlineData(0f, "00%")]
    [InlineData(0.05f, "05%")]
    [InlineData(0.07f, "07%")]
    [InlineData(0.5f, "50%")]
    [InlineData(0.999f, "99%")]
    [InlineData(1f, "100%")]
    public void Percentage_text(float value, string text) => Assert.Equal(text, BannerConroller.PercentText(value));

    /// <summary>
    /// Builds a slot with all its references in place before the component wakes. The object stays
    /// inactive while the fields are assigned, because activation already uses them: the loader is
    /// hidden by the time this returns, with no frame run.
    /// </summary>
    static BannerConroller Controller()
    {
        var go = new GameObject("BannerSlot");
        go.SetActive(false);
        var c = go.AddComponent<BannerConroller>();
        c.Banner1 = ServiceFixture.Slot(new Vector2(0, 620), new Vector2(1280, 100));
        // The loader shares the canvas of the banner slot, so the slot must have a parent here.
        var canvas = c.Banner1.transform.parent!.gameObject;
        c.AdLoader = UIFactory.Group(canvas, "AdLoader", UIFactory.Center, Vector2.Zero, new Vector2(400, 100));
        c.LoadingSlider = UIFactory.Bar(c.AdLoader, "LoadingSlider", UIFactory.Center, Vector2.Zero, new Vector2(400, 20), Color.white);
        c.SliderText = UIFactory.Label(c.AdLoader, "SliderText", "", UIFactory.Center, new Vector2(0, 40), new Vector2(200, 30));
        go.SetActive(true);
        return c;
    }

    [Fact]
    public void Creation_hides_the_loader_and_ShowAds_resets_it()
    {
        using var s = new ServiceFixture();
        s.F.Empty();
        s.SettledManager();
        var c = Controller();
        Assert.False(c.AdLoader!.activeSelf);
        // A leftover value makes the reset by ShowAds visible; a slider already at zero would
        // prove nothing.
        c.LoadingSlider!.value = 0.4f;
        c.ShowAds();
        Assert.True(c.adsRequested);
        Assert.False(c.AnyRequestServed);
        Assert.Equal(0f, c.LoadingSlider.value);
        Assert.Equal("00%", c.SliderText!.text);
        // Right after ShowAds no request has been answered; 0.3 s is enough for the fixture's
        // default latency to pass and the banner to appear.
        s.F.Run(0.3f);
        Assert.True(c.AnyRequestServed);
        Assert.NotNull(ScriptRunner.FindVisible("AdBanner"));
    }

    /// <summary>
    /// The expected waits come from a minimum display time of 2 s for a short hide and 10 s for a
    /// long one. Half a second is already used up when the hide starts, leaving 1.5 s and 9.5 s.
    /// </summary>
    [Theory]
    [InlineData(true, 1.5f)]
    [InlineData(false, 9.5f)]
    public void A_timed_hide_half_a_second_after_a_shown_banner_runs_for_the_rest_of_the_minimum(bool shortHide, float expected)
    {
        using var s = new ServiceFixture();
        s.F.Empty();
        s.SettledManager();
        var c = Controller();
        c.ShowAds();
        s.F.Run(0.3f);
        // The loop below steps frames until the banner has been up for 0.5 s; its small tolerance
        // keeps float rounding from costing one more frame.
        var shownAt = c.TimeAdShownAt[0];
        while (Time.realtimeSinceStartup < shownAt + 0.5f - 1e-4f) s.F.Frame();

        var start = Time.realtimeSinceStartup;
        float? doneAt = null;
        c.HideAds(() => doneAt = Time.realtimeSinceStartup, shortHide);
        Assert.True(c.AdLoader!.activeSelf);
        s.F.Run(expected / 2);
        Assert.True(doneAt is null, $"shown {shownAt} start {start} done {doneAt} target {c.targetTime} dif {c.timeDif} t {c.TimeAdShownAt[0]},{c.TimeAdShownAt[1]}");
        // The loader fills over the whole minimum, so it starts part-way when the banner has been up a while.
        var half = 1 - expected / 2 / c.timeDif;
        // With half the wait left, a short hide should read 1 - 0.75 / 2 = 0.625 and a long one 1
        // - 4.75 / 10 = 0.525. A bar that started at zero when the hide began would read 0.5 and
        // fail.
        Assert.InRange(c.LoadingSlider!.value, half - 0.02f, half + 0.02f);
        Assert.Equal(BannerConroller.PercentText(c.LoadingSlider.value), c.SliderText!.text);
        s.F.Run(expected / 2 + 0.1f);
        Assert.True(doneAt is not null, $"shown {shownAt} start {start} target {c.targetTime} dif {c.timeDif} t {c.TimeAdShownAt[0]},{c.TimeAdShownAt[1]}");
        // The upper margin is wider because the end can only be noticed on a frame, which may fall
        // slightly after the target time.
        Assert.InRange(doneAt!.Value - start, expected - 0.02f, expected + 0.04f);
        Assert.Equal(1f, c.LoadingSlider.value);
        Assert.False(c.AdLoader.activeSelf);
        Assert.False(c.adsRequested);
        Assert.Null(ScriptRunner.FindVisible("AdBanner"));
        Assert.Equal(c.TimeAdShownAt[0], c.TimeAdShownAt[1]);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void After_a_failed_banner_late_in_the_run_a_timed_hide_finishes_at_its_first_check(bool shortHide)
    {
        using var s = new ServiceFixture(c => c.StandIns.AdFill = "never");
        s.F.Empty();
        s.SettledManager();
        // Running 10.5 s first puts more time behind the slot than even the long minimum needs.
        s.F.Run(10.5f);
        var c = Controller();
        c.ShowAds();
        s.F.Run(0.3f);
        // A failed answer counts as served too, so the hide has nothing left to wait for.
        Assert.True(c.AnyRequestServed);
        var done = false;
        c.HideAds(() => done = true, shortHide);
        // No frame runs after HideAds, so the callback must have been called before that method
        // returned.
        Assert.True(done);
    }

    [Fact]
    public void A_timed_hide_waits_for_a_missing_answer_then_counts_down_from_it()
    {
        using var s = new ServiceFixture();
        s.F.Empty();
        s.SettledManager();
        s.Ads.Latency = 3f;
        var c = Controller();
        c.ShowAds();
        var start = Time.realtimeSinceStartup;
        float? doneAt = null;
        c.HideAds(() => doneAt = Time.realtimeSinceStartup, true);
        s.F.Run(2.9f);
        Assert.Null(doneAt);
        // The run reaches 5.9 s, long enough for a 2 s countdown begun at the answer to finish as
        // well. Only the range check below tells the two apart, since such a countdown would end
        // near 5 s.
        s.F.Run(3f);
        // Its end time was fixed before the answer came in, so the countdown is already over.
        Assert.NotNull(doneAt);
        Assert.InRange(doneAt!.Value - start, 3f, 3.2f);
    }

    [Fact]
    public void A_timed_hide_gives_up_waiting_after_ten_seconds()
    {
        using var s = new ServiceFixture();
        s.F.Empty();
        s.SettledManager();
        // An answer after 60 s lies far beyond this run, so only the 10 s limit can end the wait.
        s.Ads.Latency = 60f;
        var c = Controller();
        c.ShowAds();
        var start = Time.realtimeSinceStartup;
        float? doneAt = null;
        c.HideAds(() => doneAt = Time.realtimeSinceStartup, false);
        s.F.Run(9.9f);
        Assert.Null(doneAt);
        s.F.Run(0.3f);
        Assert.NotNull(doneAt);
        Assert.InRange(doneAt!.Value - start, 10f, 10.1f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void HideAdsFromUI_hides_at_once_for_both_durations(bool shortDuration)
    {
        using var s = new ServiceFixture();
        s.F.Empty();
        var m = s.SettledManager();
        var c = Controller();
        c.ShowAds();
        s.F.Run(0.3f);
        Assert.NotNull(m.AdaptiveBannerView);
        c.HideAdsFromUI(shortDuration);
        // The manager drops its view within the call itself, whichever duration is passed, while
        // the ad service's own list is checked one frame later.
        Assert.Null(m.AdaptiveBannerView);
        s.F.Frame();
        Assert.Empty(s.Ads.Banners);
    }

    [Fact]
    public void ShowAdsOnDemand_switches_the_slot_image_off_first()
    {
        using var s = new ServiceFixture();
        s.F.Empty();
        s.SettledManager();
        var c = Controller();
        var img = c.Banner1!.GetComponent<Image>()!;
        Assert.True(img.enabled);
        // Both effects are checked without running a frame, so they must happen inside the call.
        c.ShowAdsOnDemand();
        Assert.False(img.enabled);
        Assert.True(c.adsRequested);
    }

    [Fact]
    public void A_slot_takes_its_banner_away_when_its_scene_goes()
    {
        using var s = new ServiceFixture();
        s.F.Empty();
        var m = s.SettledManager();
        var c = Controller();
        c.ShowAds();
        // The scene changes while the request is still unanswered. The later 0.5 s run gives that
        // answer time to arrive and shows that it leaves no banner behind.
        s.F.Load("Next", _ => { });
        Assert.Null(m.AdaptiveBannerView);
        s.F.Run(0.5f);
        Assert.Empty(s.Ads.Banners);
    }
}
