/*
 * Checks how AdsManager answers its callers for interstitial, rewarded, banner and app-open
 * adverts, and how the manager lives across scenes. Each test builds a ServiceFixture, which gives
 * it an engine fixture (F), an advert network it can steer (Ads) and app services (App), then
 * creates a manager. Manager() returns one whose launch step may still be running, while
 * SettledManager() returns one already past it. Time passes only as frames run, so an assertion
 * straight after a call checks an immediate answer, and one after Run or Frame checks a later one.
 */
using System.Numerics;
using Kestrelmoor.Engine;

namespace Kestrelmoor.Tests.Behavior.Ads;

/// <summary>
/// The rule under test is that ShowInterstitial's callback lets the game go on, so it must run
/// whether or not an advert appears. The exception is a callback replaced by a newer request.
/// </summary>
public class AdsManagerInterstitialTests
{
    [Fact]
    public void Closed_interstitial_runs_OnClosed_once_before_hiding_the_panel_and_reloading()
    {
        using var s = new ServiceFixture();
        s.F.Empty();
        var m = s.SettledManager();
        Assert.NotNull(m.interstitialAd);
        var loadsBefore = s.Ads.LoadRequests[AdFormat.Interstitial];

        var calls = 0;
        bool panelUpInCallback = false;
        // Starts at a value no load count can have, so a callback that never ran cannot pass the
        // comparison below.
        var loadsInCallback = -1;
        // The callback notes the panel and the load count as they are at that moment, which is how
        // the test proves that both change only after it returns.
        m.ShowInterstitial(() =>
        {
            calls++;
            panelUpInCallback = m.LoadingPanel!.activeSelf;
            loadsInCallback = s.Ads.LoadRequests[AdFormat.Interstitial];
        });
        Assert.True(m.LoadingPanel!.activeSelf);
        Assert.Equal(AdFormat.Interstitial, s.Ads.Showing?.Format);
        Assert.False(s.Ads.CloseShowing()); // the close button waits out its countdown
        s.F.Run(1.1f);
        Assert.Equal(0, calls);

        Assert.True(s.Ads.CloseShowing());
        // The close is reported to the manager with the next frame, not inside CloseShowing.
        s.F.Frame();
        Assert.Equal(1, calls);
        Assert.True(panelUpInCallback);
        Assert.Equal(loadsBefore, loadsInCallback);
        Assert.False(m.LoadingPanel.activeSelf);
        Assert.Equal(loadsBefore + 1, s.Ads.LoadRequests[AdFormat.Interstitial]);

        // A further second shows that the callback is not repeated and gives the replacement
        // advert time to load.
        s.F.Run(1f);
        Assert.Equal(1, calls);
        Assert.NotNull(m.interstitialAd); // the next one is ready
    }

    [Fact]
    public void Nothing_ready_runs_OnClosed_at_once_hides_the_panel_and_starts_no_load()
    {
        using var s = new ServiceFixture(c => c.StandIns.AdFill = "never");
        s.F.Empty();
        var m = s.SettledManager();
        Assert.Null(m.interstitialAd);
        var loads = s.Ads.LoadRequests[AdFormat.Interstitial];
        // Puts the panel up by hand, so that hiding it is a visible effect of the call.
        m.LoadingPanel!.SetActive(true);

        var calls = 0;
        m.ShowInterstitial(() => calls++);
        Assert.Equal(1, calls);
        Assert.False(m.LoadingPanel.activeSelf);
        // Time for a delayed load to show up in the count; none may start.
        s.F.Run(1f);
        Assert.Equal(loads, s.Ads.LoadRequests[AdFormat.Interstitial]);

        // After one failed load every request takes the same path.
        m.ShowInterstitial(() => calls++);
        Assert.Equal(2, calls);
    }

    /// <summary>
    /// An advert can already be loaded in the offline case, because the connection is cut after the
    /// manager has settled. The callback must still run inside the call, with nothing shown.
    /// </summary>
    [Theory]
    [InlineData("offline")]
    [InlineData("remove-ads")]
    public void No_network_or_no_ads_answers_at_once(string why)
    {
        using var s = new ServiceFixture();
        s.F.Empty();
        var m = s.SettledManager(a => a.RemoveAds = why == "remove-ads");
        if (why == "offline") s.App.Offline = true;
        var calls = 0;
        m.ShowInterstitial(() => calls++);
        Assert.Equal(1, calls);
        Assert.Null(s.Ads.Showing);
    }

    [Fact]
    public void A_show_failure_runs_OnClosed_once_and_loads_again()
    {
        using var s = new ServiceFixture();
        s.F.Empty();
        var m = s.SettledManager();
        var loads = s.Ads.LoadRequests[AdFormat.Interstitial];
        // Makes the network accept the next show and then report a failure, so the callback comes
        // a frame later and a new load replaces the failed advert.
        s.Ads.FailNextShow = true;
        var calls = 0;
        m.ShowInterstitial(() => calls++);
        Assert.Equal(0, calls); // the failure arrives from the network, later
        s.F.Frame();
        Assert.Equal(1, calls);
        Assert.False(m.LoadingPanel!.activeSelf);
        Assert.Equal(loads + 1, s.Ads.LoadRequests[AdFormat.Interstitial]);
        s.F.Run(1f);
        Assert.Equal(1, calls);
    }

    /// <summary>
    /// With no advert to wait for, each call is answered before it returns, so the second request
    /// cannot take the first one's callback.
    /// </summary>
    [Fact]
    public void Each_request_without_an_advert_answers_its_own_callback()
    {
        using var s = new ServiceFixture(c => c.StandIns.AdFill = "never");
        s.F.Empty();
        var m = s.SettledManager();
        var first = 0;
        var second = 0;
        m.ShowInterstitial(() => first++);
        m.ShowInterstitial(() => second++);
        Assert.Equal((1, 1), (first, second));
    }

    [Fact]
    public void A_request_while_one_is_showing_answers_at_once_and_drops_the_first_callback()
    {
        using var t = new ServiceFixture();
        t.F.Empty();
        var n = t.SettledManager();
        var a = 0;
        var b = 0;
        // This advert goes up and stays up, so the next request finds one showing.
        n.ShowInterstitial(() => a++);
        n.ShowInterstitial(() => b++);
        Assert.Equal(1, b);
        // Long enough for the close button to become usable. Closing then must not bring back the
        // first callback, so the count stays at 0.
        t.F.Run(2f);
        t.Ads.CloseShowing();
        t.F.Run(0.5f);
        Assert.Equal((0, 1), (a, b));
    }
}

/// <summary>
/// A rewarded request ends in exactly one of two callbacks, failed or rewarded, and the tests
/// compare both counts as a pair to catch a missing, doubled or mixed answer.
/// </summary>
public class AdsManagerRewardedTests
{
    /// <summary>
    /// Starts a rewarded request and counts its callbacks. The returned pair is a snapshot taken as
    /// ShowRewarded returns, while read looks at the captured counters again and so sees callbacks
    /// that arrive in later frames.
    /// </summary>
    static (int failed, int rewarded) Counts(AdsManager m, out Func<(int, int)> read)
    {
        var f = 0;
        var r = 0;
        m.ShowRewarded(() => f++, () => r++);
        read = () => (f, r);
        return (f, r);
    }

    [Fact]
    public void A_full_view_pays_once_and_never_fails()
    {
        using var s = new ServiceFixture();
        s.F.Empty();
        var m = s.SettledManager();
        Counts(m, out var read);
        s.F.Run(0.3f);
        Assert.Equal(AdFormat.Rewarded, s.Ads.Showing?.Format);
        // The reward is paid while the advert is still up, 2.5 seconds after the request; closing
        // it afterwards must add neither a failure nor a second reward.
        s.F.Run(2.2f);
        Assert.Equal((0, 1), read());
        Assert.True(m.IsRewarded);
        Assert.True(s.Ads.CloseShowing());
        s.F.Run(0.5f);
        Assert.Equal((0, 1), read());
        Assert.Null(m.rewardedAd);
    }

    [Fact]
    public void Closing_early_fails_once()
    {
        using var s = new ServiceFixture();
        s.F.Empty();
        var m = s.SettledManager();
        Counts(m, out var read);
        // Late enough for the close to be accepted, but before the reward is due. The 3 seconds
        // that follow would expose a reward arriving after the close.
        s.F.Run(1f);
        Assert.True(s.Ads.CloseShowing());
        s.F.Run(3f);
        Assert.Equal((1, 0), read());
    }

    /// <summary>
    /// Two paths are refused inside the call and the other two may take some frames; all four must
    /// end at one failure and no reward.
    /// </summary>
    [Theory]
    [InlineData("not-initialised")]
    [InlineData("no-fill")]
    [InlineData("show-fault")]
    [InlineData("offline")]
    public void Failure_paths_run_OnFailed_once(string path)
    {
        using var s = new ServiceFixture(c => c.StandIns.AdFill = path == "no-fill" ? "never" : "always");
        s.F.Empty();
        AdsManager m;
        if (path == "not-initialised")
        {
            // No frame has run yet, so initialisation cannot have finished.
            m = s.Manager();
            Assert.False(m.IsInitialized);
        }
        else m = s.SettledManager();
        if (path == "show-fault") s.Ads.FailNextShow = true;
        if (path == "offline") s.App.Offline = true;

        Counts(m, out var read);
        if (path is "not-initialised" or "offline") Assert.Equal((1, 0), read()); // at once
        s.F.Run(3f);
        Assert.Equal((1, 0), read());
        // Compares the format instead of expecting null, because in the not-initialised case the
        // launch goes on during the 3 seconds and an app-open advert may be showing.
        Assert.NotEqual(AdFormat.Rewarded, s.Ads.Showing?.Format);
    }
}

public class AdsManagerBannerTests
{
    /// <summary>
    /// Each case breaks one condition and leaves the others met. The platform must be Android here:
    /// both "ios" and "desktop" are refused. The answer comes before the call returns, and no view
    /// is created.
    /// </summary>
    [Theory]
    [InlineData("not-initialised")]
    [InlineData("remove-ads")]
    [InlineData("no-container")]
    [InlineData("offline")]
    [InlineData("ios")]
    [InlineData("desktop")]
    public void Unmet_preconditions_answer_false_at_once_without_a_view(string why)
    {
        using var s = new ServiceFixture(c => c.StandIns.Platform = why is "ios" or "desktop" ? why : "android");
        s.F.Empty();
        var m = why == "not-initialised" ? s.Manager() : s.SettledManager(a => a.RemoveAds = why == "remove-ads");
        if (why == "offline") s.App.Offline = true;
        var slot = why == "no-container" ? null : ServiceFixture.Slot(new Vector2(100, 600), new Vector2(640, 100));
        var answers = new List<bool>();
        m.ShowAdaptiveBanner(slot!, answers.Add);
        Assert.Equal([false], answers);
        Assert.Empty(s.Ads.Banners);
        Assert.Null(m.AdaptiveBannerView);
    }

    /// <summary>
    /// One dp is dpi / 160 pixels. At 320 dpi the divisor is 2, so 100, 600, 640, 100 becomes 50,
    /// 300, 320, 50; at 240 it is 1.5, so y 660 becomes 440 and height 60 becomes 40.
    /// </summary>
    [Theory]
    // dpi, slot x, y, w, h (reference units = pixels at 1280x720) → dp x, y, width, height
    [InlineData(320f, 100f, 600f, 640f, 100f, 50, 300, 320, 50)]
    [InlineData(160f, 10f, 20f, 333f, 55f, 10, 20, 333, 55)]
    [InlineData(0.5f, 10f, 20f, 333f, 55f, 10, 20, 333, 55)] // dpi below 1: pixels used as they are
    [InlineData(240f, 0f, 660f, 0f, 60f, 0, 440, AdSize.FullWidth, 40)] // zero width: full-width marker
    public void The_banner_is_placed_over_the_container_in_dp(float dpi, float x, float y, float w, float h, int dpX, int dpY, int dpW, int dpH)
    {
        using var s = new ServiceFixture();
        Screen.SetSize(1280, 720, dpi);
        s.F.Empty();
        var m = s.SettledManager();
        m.ShowAdaptiveBanner(ServiceFixture.Slot(new Vector2(x, y), new Vector2(w, h)), _ => { });
        var view = Assert.Single(s.Ads.Banners);
        Assert.Equal((dpX, dpY, dpW, dpH), (view.X, view.Y, view.Size.Width, view.Size.Height));
        Screen.SetSize(1280, 720);
    }

    /// <summary>
    /// The slot is centred and its scale halves it to 200x40 around its pivot, so its top left
    /// corner is (640 - 100, 360 - 20) = (540, 340), not the (440, 320) of the unscaled slot.
    /// </summary>
    [Fact]
    public void Container_pixels_follow_pivot_and_scale()
    {
        using var s = new ServiceFixture();
        s.F.Empty();
        var canvas = UIFactory.Canvas("C");
        var slot = UIFactory.Panel(canvas, "Banner1", UIFactory.Center, Vector2.Zero, new Vector2(400, 80), Color.gray, 0).rectTransform;
        slot.transform.localScale = new Vector3(0.5f, 0.5f, 1);
        var (x, y, w, h) = AdsManager.ContainerPixels(slot);
        Assert.Equal((540f, 340f, 200f, 40f), (x, y, w, h));
    }

    [Fact]
    public void Loaded_banner_is_shown_and_answers_true_once()
    {
        using var s = new ServiceFixture();
        s.F.Empty();
        var m = s.SettledManager();
        var answers = new List<bool>();
        m.ShowAdaptiveBanner(ServiceFixture.Slot(new Vector2(0, 620), new Vector2(1280, 100)), answers.Add);
        // The load has only begun, so there is no answer yet.
        Assert.Empty(answers);
        s.F.Run(0.3f);
        Assert.Equal([true], answers);
        Assert.True(Assert.Single(s.Ads.Banners).IsVisible);
        // The stored callback is cleared once answered, so a later event has nothing left to call.
        Assert.Null(m.AdaptiveBannerCallback);
        Assert.NotNull(ScriptRunner.FindVisible("AdBanner"));

        m.HideAdaptiveBanner();
        s.F.Frame();
        // Hiding removes the view from the network altogether; showing a banner again takes a new
        // request.
        Assert.Empty(s.Ads.Banners);
        Assert.Null(ScriptRunner.FindVisible("AdBanner"));
    }

    [Fact]
    public void A_failed_load_answers_false_and_a_request_without_callback_stays_hidden()
    {
        using var s = new ServiceFixture(c => c.StandIns.AdFill = "never");
        s.F.Empty();
        var m = s.SettledManager();
        var answers = new List<bool>();
        m.ShowAdaptiveBanner(ServiceFixture.Slot(new Vector2(0, 620), new Vector2(1280, 100)), answers.Add);
        s.F.Run(0.3f);
        Assert.Equal([false], answers);

        // Lets the next load succeed on the same manager, so the second half differs in its
        // missing callback.
        s.Ads.FillMode = "always";
        m.ShowAdaptiveBanner(ServiceFixture.Slot(new Vector2(0, 620), new Vector2(1280, 100)), null!);
        s.F.Run(0.3f);
        // One view in all: the one from the failed load is gone. The new one is loaded but not
        // shown, because without a callback the manager leaves it hidden.
        var view = Assert.Single(s.Ads.Banners);
        Assert.True(view.IsLoaded);
        Assert.False(view.IsVisible);
    }

    [Fact]
    public void A_new_request_destroys_the_old_view_and_drops_its_callback()
    {
        using var s = new ServiceFixture();
        s.F.Empty();
        var m = s.SettledManager();
        var first = new List<bool>();
        var second = new List<bool>();
        m.ShowAdaptiveBanner(ServiceFixture.Slot(new Vector2(0, 620), new Vector2(1280, 100)), first.Add);
        // Sent before any frame runs, while the first banner is still loading. The first caller
        // gets no answer at all, not even false.
        m.ShowAdaptiveBanner(ServiceFixture.Slot(new Vector2(0, 0), new Vector2(1280, 100)), second.Add);
        s.F.Run(0.5f);
        Assert.Empty(first);
        Assert.Equal([true], second);
        Assert.Single(s.Ads.Banners);
    }
}

/// <summary>
/// The launch step keeps the loading panel up until an app-open advert is closed or turns out not
/// to be coming. OpenAppShownInSession marks the end of that step, not that an advert was seen: it
/// also turns true when there is no fill, no network or a time-out.
/// </summary>
public class AdsManagerAppOpenTests
{
    [Fact]
    public void A_filled_app_open_advert_shows_at_launch_and_its_close_ends_the_step()
    {
        using var s = new ServiceFixture();
        s.F.Empty();
        var m = s.Manager();
        Assert.True(m.LoadingPanel!.activeSelf);
        // Covers initialisation and loading; the advert then shows without the game asking for it.
        s.F.Run(0.4f);
        Assert.True(m.IsInitialized);
        Assert.Equal(AdFormat.AppOpen, s.Ads.Showing?.Format);
        Assert.True(m.isOpenAppShowingAd);
        Assert.False(AdsManager.OpenAppShownInSession);

        s.F.Run(20f); // the advert stays up until the player closes it; no time-out while it shows
        Assert.False(AdsManager.OpenAppShownInSession);
        Assert.True(s.Ads.CloseShowing());
        s.F.Frame();
        Assert.True(AdsManager.OpenAppShownInSession);
        Assert.False(m.isOpenAppShowingAd);
        Assert.Null(m.appOpenAd);
        Assert.False(m.LoadingPanel.activeSelf);
    }

    /// <summary>
    /// Whatever stops the advert, the step must still end and take the panel down, or the player
    /// would be stuck at the loading panel.
    /// </summary>
    [Theory]
    [InlineData("no-fill")]
    [InlineData("offline")]
    [InlineData("remove-ads")]
    [InlineData("show-fault")]
    public void The_step_ends_without_an_advert(string why)
    {
        using var s = new ServiceFixture(c =>
        {
            c.StandIns.AdFill = why == "no-fill" ? "never" : "always";
            c.StandIns.Offline = why == "offline";
        });
        s.F.Empty();
        // Set before the manager exists, because the launch step starts with it.
        s.Ads.FailNextShow = why == "show-fault";
        var m = s.Manager(a => a.RemoveAds = why == "remove-ads");
        s.F.Run(0.5f);
        Assert.True(AdsManager.OpenAppShownInSession);
        Assert.Null(s.Ads.Showing);
        Assert.False(m.LoadingPanel!.activeSelf);
    }

    [Fact]
    public void Already_done_when_initialised_loads_no_app_open_advert()
    {
        using var s = new ServiceFixture();
        s.F.Empty();
        var m = s.SettledManager();
        // The format has no entry if it was never requested, so a missing key counts as 0.
        Assert.Equal(0, s.Ads.LoadRequests.GetValueOrDefault(AdFormat.AppOpen));
        Assert.False(m.LoadingPanel!.activeSelf);
    }

    [Fact]
    public void Third_party_off_on_a_device_ends_the_step_at_once()
    {
        using var s = new ServiceFixture();
        s.F.Empty();
        // The asserts that follow come before any frame, so the step ends inside the manager's
        // start-up.
        var m = s.Manager(thirdParty: false);
        Assert.True(AdsManager.OpenAppShownInSession);
        Assert.False(m.LoadingPanel!.activeSelf);
        s.F.Run(1f);
        Assert.False(m.IsInitialized);
        Assert.NotNull(m.interstitialAd); // interstitials don't wait for the SDK
    }

    /// <summary>
    /// The same setting as in the test above, but on the "editor" platform it does not hold back
    /// initialisation.
    /// </summary>
    [Fact]
    public void Third_party_off_in_the_editor_still_initialises()
    {
        using var s = new ServiceFixture(c => c.StandIns.Platform = "editor");
        s.F.Empty();
        var m = s.Manager(thirdParty: false);
        s.F.Run(0.5f);
        Assert.True(m.IsInitialized);
    }

    [Fact]
    public void A_network_that_never_answers_times_out_and_a_late_advert_is_dropped()
    {
        // The network's 12 second delay outlasts the 5 second time-out, so the step has to end on
        // its own clock: still open at 4.5 seconds, over at 5.5.
        using var s = new ServiceFixture(c => c.StandIns.AdLatency = 12f);
        s.F.Empty();
        var m = s.Manager(a => a.OpenAppTimeout = 5f);
        s.F.Run(4.5f);
        Assert.False(AdsManager.OpenAppShownInSession);
        s.F.Run(1f);
        Assert.True(AdsManager.OpenAppShownInSession);
        Assert.False(m.LoadingPanel!.activeSelf);
        // Runs on to 15.5 seconds, past the network's delay, so a late advert would be on screen
        // by now if the manager still accepted it.
        s.F.Run(10f);
        Assert.Null(s.Ads.Showing);
    }

    /// <summary>
    /// The time-out has to cover initialisation as well as loading: here the network never gets as
    /// far as a load, and the step still ends after 3 seconds.
    /// </summary>
    [Fact]
    public void A_hanging_initialisation_times_out()
    {
        using var s = new ServiceFixture();
        s.F.Empty();
        s.Ads.HangInitialisation = true;
        s.Manager(a => a.OpenAppTimeout = 3f);
        s.F.Run(3.2f);
        Assert.True(AdsManager.OpenAppShownInSession);
    }

    [Fact]
    public void MoveOnWithoutOpenAd_hides_the_panel_and_raises_done_to_the_single_handler()
    {
        using var s = new ServiceFixture(c => c.StandIns.AdFill = "never");
        s.F.Empty();
        var m = s.Manager();
        var extra = 0;
        // Added after the manager has started, and no frame runs before the check, so the count of
        // 1 comes from the direct call below.
        m.OnOpenAppDone += () => extra++;
        m.LoadingPanel!.SetActive(true);
        m.MoveOnWithoutOpenAd();
        Assert.True(AdsManager.OpenAppShownInSession);
        Assert.False(m.LoadingPanel.activeSelf);
        Assert.Equal(1, extra);
    }
}

/// <summary>
/// AdsManager is a single object that outlives scenes: the first one stays as Instance, and a later
/// copy must give way without disturbing it.
/// </summary>
public class AdsManagerLifetimeTests
{
    [Fact]
    public void The_first_manager_survives_scene_loads_and_a_second_copy_removes_itself()
    {
        using var s = new ServiceFixture();
        s.F.Empty();
        var first = s.SettledManager();
        s.F.Load("Other", _ => { });
        var second = s.Manager();
        // The copy's removal takes effect by the end of this frame, so the checks have to wait for
        // it.
        s.F.Frame();
        Assert.Same(first, AdsManager.Instance);
        Assert.True(EngineObject.IsAlive(first.gameObject));
        Assert.False(EngineObject.IsAlive(second.gameObject));
        Assert.Equal(Screen.NeverSleep, Screen.sleepTimeout);
    }

    [Fact]
    public void Destroy_clears_the_instance_and_removes_the_object()
    {
        using var s = new ServiceFixture();
        s.F.Empty();
        var m = s.SettledManager();
        m.Destroy();
        s.F.Frame();
        Assert.Null(AdsManager.Instance);
        // The C# reference is still there after destruction, so IsAlive is what tells whether the
        // engine object is gone.
        Assert.False(EngineObject.IsAlive(m.gameObject));
    }

    /// <summary>
    /// Passes calls on to the wrapped services but throws when the sleep time-out is set, to
    /// imitate a device that refuses the setting.
    /// </summary>
    sealed class RefusingApp(IAppServices inner) : IAppServices
    {
        public int SleepTimeout { get => inner.SleepTimeout; set => throw new InvalidOperationException("sleep setting refused"); }
        public RuntimePlatform Platform => inner.Platform;
        public NetworkReachability Reachability => inner.Reachability;
        public bool OpenURL(string url) => inner.OpenURL(url);
        public void Quit() => inner.Quit();
    }

    [Fact]
    public void A_refused_sleep_setting_is_logged_and_ignored()
    {
        using var s = new ServiceFixture();
        s.F.Empty();
        // Must be in place before the manager is created, because the manager sets the sleep
        // time-out while starting up.
        GameServices.App = new RefusingApp(s.App);
        var lines = new List<string>();
        void Collect(LogLevel l, string msg) { if (l == LogLevel.Error) lines.Add(msg); }
        Log.Written += Collect;
        try
        {
            var m = s.Manager();
            s.F.Run(0.5f);
            // Start-up must go on past the exception and reach initialisation.
            Assert.True(m.IsInitialized);
        }
        finally { Log.Written -= Collect; }
        // Compares whole entries, so the error line must be the exception's message with nothing
        // added.
        Assert.Contains("sleep setting refused", lines);
    }

    [Fact]
    public void Test_mode_uses_the_network_sample_units()
    {
        using var s = new ServiceFixture();
        s.F.Empty();
        var m = s.SettledManager(a => a.TestModeEnabled = true);
        Assert.Equal(s.Ads.SampleUnitId(AdFormat.Banner), m.bannerId);
        // Changed on a running manager: the ID must be chosen when bannerId is read, not fixed at
        // start-up.
        m.TestModeEnabled = false;
        Assert.Equal("u-banner", m.bannerId);
    }
}
