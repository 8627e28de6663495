/*
 * Plays whole rides through the gameplay fixture: a level number is stored, the scene opened,
 * buttons clicked, gates or crashes fed in, and frames run until the panels, saved values and time
 * scale can be checked. Much of the state is static or stored in Prefs, so the order of setup
 * matters: values the scene reads while opening are set before it opens. Waits are mostly picked
 * to fall just before or just after a delay ends. The banner trace records the order of the show
 * and hide calls. A second class repeats the pause with a real interstitial in the way.
 */
using Kestrelmoor.Engine;

namespace Kestrelmoor.Tests.Behavior.Level;

public sealed class LevelFlowTests
{
    [Fact]
    public void Level1_WithBike0_SpawnsAtTheFirstStart_SwitchesLevel1On_AndShowsTarget4()
    {
        using var g = new GameplayFixture();
        g.Open(1);
        var c = g.Controller;
        Assert.Equal(c.BikePosition[0].localPosition, g.Bike.transform.position);
        Assert.True(c.Level1!.activeSelf);
        Assert.False(c.Level2!.activeSelf);
        Assert.Equal(4, levelcontroller.levelpicpointcounter);
        Assert.Same(c.BikePosition[0], levelcontroller.lastCheckPoint);
        Assert.Equal("0/4", GameplayFixture.Object("picpointTxt").GetComponent<Text>()!.text);
        // The scene waits at a tenth of normal speed until StartButton is clicked, which sets the
        // scale to 1.
        Assert.Equal(0.1f, Time.timeScale);
        Assert.Equal(4, g.Gates().Length);
        Assert.Contains(g.Logged, l => l.StartsWith("currentLevelel(", StringComparison.Ordinal));
    }

    [Fact]
    public void Level12_SwitchesItsOwnCourseOn_AndTheOthersOff()
    {
        using var g = new GameplayFixture();
        g.Open(12);
        var c = g.Controller;
        Assert.True(c.Level12!.activeSelf);
        Assert.All(new[] { c.Level3, c.Level4, c.Level5, c.Level8, c.Level9, c.Level11 }, l => Assert.False(l!.activeSelf));
        Assert.Equal(23, levelcontroller.levelpicpointcounter);
    }

    /// <summary>
    /// The scene is loaded by hand so that its first two frames can be looked at one by one. The
    /// countdown begins at its fallback of 45, the level's 120 is put in timer.counter during that
    /// same frame, and the countdown takes it over only in the second.
    /// </summary>
    [Fact]
    public void FirstFrame_CountsDownFrom45_WhenNoLevelHasSetTheLength()
    {
        using var g = new GameplayFixture();
        GamplayUI.ResetStatics();
        Prefs.SetInt("LevelNumber", 1);
        g.F.Load(GameScenes.Gameplay, _ => { });
        g.F.Frame();
        Assert.Equal(45, g.Timer.counterDown);
        Assert.Equal(120, timer.counter);
        g.F.Frame();
        Assert.Equal(120, g.Timer.counterDown);
    }

    /// <summary>
    /// 0 and 16 lie just outside levels 1 to 15, while -3 and 99 lie well outside.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(16)]
    [InlineData(-3)]
    [InlineData(99)]
    public void ALevelNumberOutsideTheLevels_RidesLevel1_WithALogLine(int stored)
    {
        using var g = new GameplayFixture();
        g.Open(stored);
        // The bad number is overwritten in Prefs, so code that reads it later in the ride gets
        // level 1 too.
        Assert.Equal(1, Prefs.GetInt("LevelNumber"));
        Assert.True(g.Controller.Level1!.activeSelf);
        Assert.NotNull(g.Controller.MOJODABIKE);
        Assert.Equal(4, levelcontroller.levelpicpointcounter);
        Assert.Contains(g.Logged, l => l.Contains($"LevelNumber {stored} is not a level", StringComparison.Ordinal));
        // The countdown and the screen's counter take the same level.
        g.F.Frame();
        // Lengths counts from zero, so level 1 has entry 0.
        Assert.Equal(timer.Lengths[0], timer.counter);
        Assert.Equal("0/4", g.UI.picpointTxt!.text);
    }

    [Fact]
    public void AMissingBikeTemplate_RidesBike1_WithALogLine()
    {
        using var g = new GameplayFixture();
        // The stored bike counts from zero and the templates from one: 3 asks for DirtBike4. It
        // must be stored before Open, which spawns the bike.
        Prefs.SetInt("CurrentBike", 3);
        g.Open(2);
        Assert.Equal("PlainBike", g.Bike.name);
        Assert.Contains(g.Logged, l => l.Contains("NewBikes/DirtBike4' is missing; riding NewBikes/DirtBike1", StringComparison.Ordinal));
    }

    [Fact]
    public void Level1_FourthPickPoint_CompletesWithRewards_AndNextLevelDoesNotRaiseLevelIdAgain()
    {
        using var g = new GameplayFixture();
        g.Open(1);
        GameplayFixture.Click("StartButton");
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(1, Prefs.GetInt("LevelId"));
        g.Collect(4);
        Assert.Equal(4, GamplayUI.Pickpointnumber);
        g.F.Frame();
        Assert.Equal("4/4", GameplayFixture.Object("picpointTxt").GetComponent<Text>()!.text);
        // The last gate starts a completion sequence of about five seconds. The counter reads 4/4
        // on the next frame, but LevelId rises only once the sequence has ended.
        Assert.Equal(1, Prefs.GetInt("LevelId"));
        g.F.Run(5.1f);
        Assert.Equal(2, Prefs.GetInt("LevelId"));
        Assert.True(GameplayFixture.Shown("LevelUPPanel"));
        Assert.Equal(0f, Time.timeScale);
        string T(string n) => GameplayFixture.Object(n).GetComponent<Text>()!.text;
        // The total is the level reward plus the time bonus, 500 + 1200 = 1700. The 5 fame points
        // are left out of it and saved under their own key.
        Assert.Equal(("500", "5", "1200", "1700"), (T("levelRewardTxt"), T("driverFameTxt"), T("timeBonusTxt"), T("TotalEarnedTxt")));
        Assert.Equal(1700, Prefs.GetInt("TotalCoins"));
        Assert.Equal(5, Prefs.GetInt("DriverFame"));

        GameplayFixture.Click("NextLeve_But");
        g.F.Frame();
        Assert.Equal(GameScenes.LevelSelection, SceneManager.GetActiveScene().name);
        // LevelId went from 1 to 2 when the sequence ended, so a second raise by the button would
        // show here as 3.
        Assert.Equal(2, Prefs.GetInt("LevelId"));
    }

    [Fact]
    public void CameraButton_CyclesTheRideCameraViews_AndTheScreenItselfDoesNothingForIt()
    {
        using var g = new GameplayFixture();
        g.Open(1);
        GameplayFixture.Click("StartButton");
        var cam = EngineObject.FindObjectOfType<TorvikScripts.MotoCamera>(true)!;
        var seen = new List<float>();
        // One step more than there are views, with the distance read before each click, so the
        // last reading must be the first view again.
        for (var i = 0; i <= RideCameraViews.Views.Length; i++)
        {
            seen.Add(cam.distance);
            GameplayFixture.Click("ChangeCamera");
        }
        Assert.Equal(RideCameraViews.Views.Select(v => v.distance).Append(RideCameraViews.Views[0].distance), seen);
        Assert.Equal(1f, Time.timeScale);
        Assert.False(GameplayFixture.Shown("PausePanel"));
    }

    /// <summary>
    /// This level needs one pick point more than its counter shows as the target. The six seconds
    /// after the fifth are longer than the completion sequence, so a hidden panel means that no
    /// sequence was started.
    /// </summary>
    [Fact]
    public void Level2_FiveOfFiveIsNotComplete_TheSixthCompletesAndReads6Of5()
    {
        using var g = new GameplayFixture();
        g.Open(2);
        GameplayFixture.Click("StartButton");
        g.Collect(5);
        g.F.Run(6f);
        Assert.False(GameplayFixture.Shown("LevelUPPanel"));
        Assert.Equal("5/5", GameplayFixture.Object("picpointTxt").GetComponent<Text>()!.text);
        g.Collect(1);
        g.F.Frame();
        Assert.Equal("6/5", GameplayFixture.Object("picpointTxt").GetComponent<Text>()!.text);
        g.F.Run(5.1f);
        Assert.True(GameplayFixture.Shown("LevelUPPanel"));
        Assert.Equal("700", GameplayFixture.Object("levelRewardTxt").GetComponent<Text>()!.text);
    }

    /// <summary>
    /// The 16th call starts one completion sequence and the 17th, a second later, starts another.
    /// The first ends at about 5 s and stops game time, when the second has waited only 4 s.
    /// Setting the scale back to 1 and running 1.1 s covers the second that is left, which adds the
    /// last "hidden short".
    /// </summary>
    [Fact]
    public void Level14_CompletesAgainAtThe17thWithinFiveSeconds()
    {
        using var g = new GameplayFixture();
        g.Open(14);
        GameplayFixture.Click("StartButton");
        var ui = g.UI;
        for (var i = 0; i < 16; i++) ui.LevelUP();
        Assert.Equal(["shown"], ui.bannerTrace); // no completion sequence has ended yet
        g.F.Run(1f);
        ui.LevelUP();
        g.F.Run(4.1f);
        Assert.True(ui.LevelUp);
        Assert.Equal(0f, Time.timeScale); // the first dialog is up; the second sequence waits in game time
        Assert.Equal(["shown", "hidden short"], ui.bannerTrace);
        Time.timeScale = 1;
        g.F.Run(1.1f);
        Assert.Equal(["shown", "hidden short", "hidden short"], ui.bannerTrace);
    }

    [Fact]
    public void CountdownAtZero_ShowsTheFailedPanelOnce_AtTimeScaleTenth()
    {
        using var g = new GameplayFixture();
        g.Open(1);
        GameplayFixture.Click("StartButton");
        var panel = GameplayFixture.Object("LevelFailedPanel");
        // Counts changes from hidden to shown, not frames on screen, so a panel that closed and
        // opened again would give 2.
        var shown = 0;
        var wasShown = false;
        // Half a second short of level 1's 120 s, so neither the panel nor the saved failure may
        // be there yet.
        g.F.Run(119.5f);
        Assert.False(panel.activeSelf);
        Assert.False(Prefs.HasKey("LevelFailed"));
        for (var i = 0; i < 60 * 6; i++)
        {
            g.F.Frame();
            if (panel.activeSelf && !wasShown) shown++;
            wasShown = panel.activeSelf;
        }
        Assert.Equal(1, shown);
        // Running out of time leaves the game at a tenth of its speed, whereas a fail volume stops
        // it at 0.
        Assert.Equal(0.1f, Time.timeScale);
        Assert.Equal(1, Prefs.GetInt("LevelFailed"));
        Assert.Equal(0, g.Timer.counterDown);
        Assert.Equal("", GameplayFixture.Object("counterLabel").GetComponent<Text>()!.text);
        Assert.Equal(["shown", "hidden short"], g.UI.bannerTrace);
    }

    [Fact]
    public void AFailVolume_FailsAtOnce_AtTimeScaleZero_AndALaterCountdownFailureChangesNothing()
    {
        using var g = new GameplayFixture();
        g.Open(2);
        GameplayFixture.Click("StartButton");
        // Inactive objects are searched too, and the first trigger box tagged "fail" is taken.
        var water = g.Controller.Level2!.GetComponentsInChildren<BoxCollider>(true).First(b => b.isTrigger && b.gameObject.CompareTag("fail")).gameObject;
        g.Enter(water);
        Assert.True(GameplayFixture.Shown("LevelFailedPanel"));
        Assert.Equal(0f, Time.timeScale);
        // Starts the late failure by hand, then lets game time run so that its wait can end. Had
        // it taken effect, the scale would have dropped from 1 and the trace would have gained
        // another entry.
        g.UI.StartCoroutine(g.UI.LevelFail(2));
        Time.timeScale = 1;
        g.F.Run(3f);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(["shown", "hidden"], g.UI.bannerTrace);
    }

    [Fact]
    public void Pause_ShowsThePanelAfterTheAdvert_AndResumeRestoresTimeScale1()
    {
        using var g = new GameplayFixture();
        g.Open(1);
        GameplayFixture.Click("StartButton");
        GameplayFixture.Click("PauseButton");
        Assert.True(GameplayFixture.Shown("PausePanel"));
        Assert.Equal(0f, Time.timeScale);
        Assert.True(GameplayFixture.Object("toggControlButton").GetComponent<Toggle>()!.isOn);
        GameplayFixture.Click("Resume_Pause");
        Assert.False(GameplayFixture.Shown("PausePanel"));
        Assert.Equal(1f, Time.timeScale);
        // Pausing hides the banner and resuming shows it again, after the "shown" already there
        // from before the pause.
        Assert.Equal(["shown", "hidden", "shown"], g.UI.bannerTrace);
    }

    [Fact]
    public void TiltToggle_StoresControlType2_AndShowsTheTiltSet_AndTheNextSceneStartsWithIt()
    {
        using var g = new GameplayFixture();
        g.Open(1);
        Assert.True(GameplayFixture.Shown("objControlButton"));
        GameplayFixture.Click("PauseButton");
        // Setting isOn raises the toggle's change event, which stores the choice and swaps the
        // control sets at once, while the pause panel is still open.
        GameplayFixture.Object("toggControlTilt").GetComponent<Toggle>()!.isOn = true;
        Assert.Equal(2, Prefs.GetInt("ControlType"));
        Assert.True(GameplayFixture.Shown("objControlTilt"));
        Assert.False(GameplayFixture.Shown("objControlButton"));
        // Replay loads the scene afresh, so the tilt set can only come back from the stored
        // ControlType.
        GameplayFixture.Click("Replay_Pause");
        g.F.Frames(3);
        Assert.True(GameplayFixture.Shown("objControlTilt"));
        Assert.False(GameplayFixture.Shown("objControlJoystick"));
    }

    /// <summary>
    /// Some buttons appear twice because the scale they leave depends on the one they found:
    /// NextLeve_But keeps 0 at 0 but turns 0.1 into 1, and so does Home_Levelfail. Home_Pause goes
    /// from 0 to 1.
    /// </summary>
    public static TheoryData<string, float, string[], float, string?> ButtonRows() => new()
    {
        // button, time scale before, banner calls, time scale after, scene loaded
        { "Replay_Pause", 0f, ["shown"], 1f, GameScenes.Gameplay },
        { "Home_Pause", 0f, ["hidden"], 1f, GameScenes.BikeSelection },
        { "NextLeve_But", 0f, ["hidden"], 0f, GameScenes.LevelSelection },
        { "NextLeve_But", 0.1f, ["hidden"], 1f, GameScenes.LevelSelection },
        { "Replay_LevelUP", 0f, ["hidden"], 1f, GameScenes.Gameplay },
        { "Home_LevelUP", 0f, ["hidden"], 0f, GameScenes.BikeSelection },
        { "Retry_levelFail", 0.1f, ["hidden"], 1f, GameScenes.Gameplay },
        { "Home_Levelfail", 0.1f, ["hidden"], 1f, GameScenes.BikeSelection },
        { "Home_Levelfail", 0f, ["hidden"], 0f, GameScenes.BikeSelection },
        { "ChangeCamera", 1f, [], 1f, null },
    };

    [Theory]
    [MemberData(nameof(ButtonRows))]
    public void EachButtonRow_HandlesBannerTimeScaleAndScene(string button, float before, string[] banner, float after, string? scene)
    {
        using var g = new GameplayFixture();
        g.Open(1);
        var ui = g.UI;
        // Emptied so that only this button's banner calls are compared.
        ui.bannerTrace.Clear();
        Time.timeScale = before;
        ui.myClick(GameplayFixture.Object(button));
        Assert.Equal(banner, ui.bannerTrace);
        Assert.Equal(after, Time.timeScale);
        // The prefix matches Home_LevelUP and Home_Levelfail but not Home_Pause, which must leave
        // GoingHome unset.
        if (button.StartsWith("Home_L", StringComparison.Ordinal)) Assert.Equal(1, Prefs.GetInt("GoingHome"));
        if (button == "Home_Pause") Assert.False(Prefs.HasKey("GoingHome"));
        // Some rows end at scale 0, which would hold up anything waiting in game time while the
        // next scene loads.
        Time.timeScale = 1;
        g.F.Frames(12);
        Assert.Equal(scene ?? GameScenes.Gameplay, SceneManager.GetActiveScene().name);
        // The default of -1 makes a missing key fail: 0 has to have been stored.
        if (scene is not null) Assert.Equal(0, Prefs.GetInt("loadingFlag", -1));
    }

    [Fact]
    public void AHardCrash_ThrowsTheRiderOff_AndTheRiderIsBackTwoSecondsLaterAtTheLastPickPoint()
    {
        using var g = new GameplayFixture();
        g.Open(1);
        GameplayFixture.Click("StartButton");
        var gate = g.Gates()[0];
        // Touching the gate makes it the last checkpoint, so the respawn can be told from the
        // level's start.
        g.Enter(gate);
        Assert.Same(gate.transform, levelcontroller.lastCheckPoint);
        var threshold = g.Status.impactThreshold;
        g.Hit(threshold);
        Assert.False(g.Status.dislodged); // exactly at the threshold stays on
        g.Hit(threshold + 0.01f);
        Assert.True(g.Status.dislodged);
        // 1.9 s and then 0.2 s more put the checks on either side of the two-second return.
        g.F.Run(1.9f);
        Assert.True(g.Status.dislodged);
        g.F.Run(0.2f);
        Assert.False(g.Status.dislodged);
        Assert.Equal(gate.transform.position, g.Bike.transform.position);
    }

    [Fact]
    public void AHurdleCrash_ThrowsTheRiderOffAtAnySpeed_AndAPickPointTouchedMeanwhileIsTheRespawn()
    {
        using var g = new GameplayFixture();
        g.Open(1);
        GameplayFixture.Click("StartButton");
        // The hit is named HurdleCrash, and that throws the rider without the threshold test that
        // a plain hit has to pass.
        g.Hit(0.5f, "HurdleCrash");
        Assert.True(g.Status.dislodged);
        var gate = g.Gates()[0];
        // A gate still counts and is used up while the rider is off. The respawn place is
        // therefore the checkpoint held when the two seconds end, not the one held at the crash.
        g.Enter(gate);
        Assert.Equal(1, GamplayUI.Pickpointnumber);
        Assert.False(gate.activeSelf);
        g.F.Run(2.1f);
        Assert.False(g.Status.dislodged);
        Assert.Equal(gate.transform.position, g.Bike.transform.position);
    }
}

public sealed class LevelAdvertTests
{
    [Fact]
    public void Pause_WaitsForTheInterstitialToClose_BeforeItsPanelOpens()
    {
        var settings = ServiceFixture.TestSettings();
        using var g = new GameplayFixture(settings: settings);
        g.Open(1);
        AdsManager.OpenAppShownInSession = true;
        var holder = new GameObject("AdsManager");
        // The object is inactive while the component is added, so its start-up code runs only at
        // SetActive(true), when the ad ids are already filled in.
        holder.SetActive(false);
        var m = holder.AddComponent<AdsManager>();
        m.interestitialId_android = settings.Ads.Android.Interstitial;
        m.bannerId_android = settings.Ads.Android.Banner;
        m.ThirdPary = true;
        holder.SetActive(true);
        g.F.Run(1f);
        // An interstitial has to be ready before the pause, or there would be nothing for the
        // panel to wait for.
        Assert.NotNull(m.interstitialAd);
        GameplayFixture.Click("StartButton");
        GameplayFixture.Click("PauseButton");
        // The panel stays hidden for the whole 1.5 s the advert is up, so it is the closing that
        // opens it, by the next frame, and not a delay.
        g.F.Run(1.5f);
        Assert.False(GameplayFixture.Shown("PausePanel"));
        Assert.True(((LocalAdNetwork)GameServices.Ads!).CloseShowing());
        g.F.Frame();
        Assert.True(GameplayFixture.Shown("PausePanel"));
        Assert.Equal(0f, Time.timeScale);
        GameplayFixture.Click("Resume_Pause");
        Assert.Equal(1f, Time.timeScale);
    }
}
