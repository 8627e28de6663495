/*
 * Checks the level's outcome when a completion competes with a failure, an advert or a lost window
 * focus. Each test opens level 1 in a GameplayFixture, presses the real buttons, collects four
 * gates where a finished level is needed, and then lets game time run. The results are read from
 * panels, label texts, stored values and the time scale.
 */
using Kestrelmoor.Engine;

namespace Kestrelmoor.Tests.Regression.Level;

/// <summary>A finished level stays finished; adverts and a lost window focus never cost the rider time.</summary>
public sealed class LevelOutcomeTests
{
    static string T(string name) => GameplayFixture.Object(name).GetComponent<Text>()!.text;

    public static TheoryData<string> LateFailures => new() { "countdown", "fail volume", "crash" };

    /// <summary>
    /// Three ways to fail: let the clock run on for 121 s, call the fail method directly, or start
    /// the delayed failure as a coroutine, which only takes effect as later frames run.
    /// </summary>
    static void Fail(GameplayFixture g, string how)
    {
        switch (how)
        {
            case "countdown": g.F.Run(121f); break;
            case "fail volume": g.UI.LevelFail(); break;
            default: g.UI.StartCoroutine(g.UI.LevelFail(2)); break;
        }
    }

    [Theory]
    [MemberData(nameof(LateFailures))]
    public void A_failure_after_the_completion_check_never_shows_the_failed_panel_or_stores_LevelFailed(string how)
    {
        using var g = new GameplayFixture();
        g.Open(1);
        GameplayFixture.Click("StartButton");
        g.F.Run(100f);
        // The four gates complete the level first; the failure comes while the dialog is still
        // waiting to open.
        g.Collect(4);
        Fail(g, how);
        g.F.Run(6f);
        if (how == "countdown") Time.timeScale = 1; // the dialog holds the clock; let it run past zero anyway
        g.F.Run(25f);
        Assert.True(GameplayFixture.Shown("LevelUPPanel"));
        Assert.False(GameplayFixture.Shown("LevelFailedPanel"));
        Assert.False(Prefs.HasKey("LevelFailed"));
        Assert.Equal(1700, Prefs.GetInt("TotalCoins"));
        Assert.Equal("1700", T("TotalEarnedTxt"));
    }

    [Fact]
    public void A_timed_failure_that_is_still_waiting_when_the_level_completes_opens_nothing()
    {
        using var g = new GameplayFixture();
        g.Open(1);
        GameplayFixture.Click("StartButton");
        // The failure starts first and the gates follow one second into its wait. The 8 s after
        // that outlast the five-second completion wait, so whichever panel was going to open has
        // opened by the checks.
        g.UI.StartCoroutine(g.UI.LevelFail(2));
        g.F.Run(1f);
        g.Collect(4);
        g.F.Run(8f);
        Assert.True(GameplayFixture.Shown("LevelUPPanel"));
        Assert.False(GameplayFixture.Shown("LevelFailedPanel"));
    }

    [Fact]
    public void The_pause_advert_holds_the_countdown_the_bike_and_the_completion_wait()
    {
        using var g = new GameplayFixture(settings: ServiceFixture.TestSettings());
        // Marks the opening advert as already shown before the manager is built, so the advert
        // found later is the one the pause button brought.
        AdsManager.OpenAppShownInSession = true;
        g.Open(1);
        StartupScene.BuildAdsManager().SetActive(true);
        GameplayFixture.Click("StartButton");
        g.F.Run(10f);
        g.Collect(4);
        // Taken after the gates and before the pause, so the completion wait is already running
        // when the advert stops the clock.
        var label = T("counterLabel");
        var pose = g.Bike.transform.position;
        var level = Time.timeSinceLevelLoad;

        GameplayFixture.Click("PauseButton");
        g.F.Frame();
        Assert.False(GameplayFixture.Shown("PausePanel"));
        Assert.NotNull(((LocalAdNetwork)GameServices.Ads!).Showing);
        // Thirty seconds is far longer than the completion wait, so a wait that ignored the advert
        // would have set LevelUp by now.
        g.F.Run(30f);
        Assert.Equal(label, T("counterLabel"));
        Assert.Equal(pose, g.Bike.transform.position);
        // Allows a small step, since the clock may still move in the frame where the advert opens.
        Assert.InRange(Time.timeSinceLevelLoad - level, 0f, 0.05f);
        Assert.False(g.UI.LevelUp); // the 5-second completion wait has not run on behind the advert

        // The pause panel only appears once the advert is closed.
        SceneManager.FindObject("AdCloseButton")!.GetComponent<Button>()!.onClick.Invoke();
        g.F.Frames(3);
        Assert.True(GameplayFixture.Shown("PausePanel"));
        GameplayFixture.Click("Resume_Pause");
        g.F.Frame();
        Assert.Equal(label, T("counterLabel"));
    }

    [Theory]
    [InlineData("riding", true)]
    [InlineData("before start", false)]
    [InlineData("paused", true)]
    [InlineData("level complete", false)]
    public void Losing_the_window_focus_while_riding_opens_the_pause_panel_without_an_advert(string state, bool paused)
    {
        using var g = new GameplayFixture(settings: ServiceFixture.TestSettings());
        AdsManager.OpenAppShownInSession = true;
        g.Open(1);
        StartupScene.BuildAdsManager().SetActive(true);
        g.F.Run(1f);
        if (state != "before start") GameplayFixture.Click("StartButton");
        if (state == "paused")
        {
            // Paused by hand, because the pause button would bring up an advert and blur what the
            // focus loss did.
            Time.timeScale = 0;
            GameplayFixture.Object("PausePanel").SetActive(true);
        }
        if (state == "level complete")
        {
            g.Collect(4);
            // Just past the five-second completion wait, so the dialog is open when focus goes.
            g.F.Run(5.1f);
        }
        var scale = Time.timeScale;
        var advert = ((LocalAdNetwork)GameServices.Ads!).Showing;
        Application.SetFocus(false);
        g.F.Frame();
        // Compares with the advert from before the focus loss, which may be none, so a new one
        // fails the test.
        Assert.Same(advert, ((LocalAdNetwork)GameServices.Ads!).Showing);
        Assert.Equal(paused, GameplayFixture.Shown("PausePanel"));
        // Where no pause is expected, the time scale must stay as it was, whatever value the state
        // had given it.
        Assert.Equal(paused ? 0f : scale, Time.timeScale);
        // Getting the focus back must not close the panel; the rider resumes by choice.
        Application.SetFocus(true);
        Assert.Equal(paused, GameplayFixture.Shown("PausePanel"));
    }
}
