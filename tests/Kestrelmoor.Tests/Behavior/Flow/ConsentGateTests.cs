/*
 * Tests the consent gate alone and inside the whole start-up scene. ConsentGateTests sets a stored
 * "consent" value and GDPRScript.CONSENT_STATE, builds a bare flowManager around three inactive
 * objects, runs frames and checks which objects came on. StartupConsentTests configures the local
 * consent service, loads the start-up scene and steps it until the main menu should be reached.
 * Prefs and the static state are shared, so the fixture comes first, then the reset and the
 * inputs, and the gate or scene last.
 */
using Kestrelmoor.Engine;

namespace Kestrelmoor.Tests.Behavior.Flow;

public class ConsentGateTests
{
    sealed record Gate(flowManager Flow, GameObject Consent, GameObject Ads, GameObject Splash);

    /// <summary>The gate alone: the consent, ad manager and splash objects are stand-in objects it switches on.</summary>
    static Gate Build()
    {
        // All three objects start inactive, so one found active later must have been switched on
        // by the gate.
        var consent = new GameObject("consent");
        consent.SetActive(false);
        var ads = new GameObject("AdsManger");
        ads.SetActive(false);
        var splash = new GameObject("Splash");
        splash.SetActive(false);
        // The component is added before its references are set, so they are in place for the first
        // frame but not during AddComponent.
        var flow = new GameObject("flowManager").AddComponent<flowManager>();
        flow.consent = consent;
        flow.AdsManger = ads;
        flow.Splash = splash;
        return new Gate(flow, consent, ads, splash);
    }

    /// <summary>
    /// A stored 1 or 4 hands over whatever the state is, and stays: (4, 1) still ends with 4. With
    /// anything else stored the state decides: 0 shows the consent object, 1 and 4 are stored and
    /// hand over, 3 hands over without writing, and 2 or 7 do nothing.
    /// </summary>
    [Theory]
    // stored "consent" (-1 absent), CONSENT_STATE → consent object shown, handed over, "consent" afterwards (-1 absent)
    [InlineData(-1, 0, true, false, -1)]
    [InlineData(-1, 1, false, true, 1)]
    [InlineData(-1, 3, false, true, -1)]
    [InlineData(-1, 4, false, true, 4)]
    [InlineData(-1, 2, false, false, -1)]
    [InlineData(-1, 7, false, false, -1)]
    [InlineData(0, 1, false, true, 1)]
    [InlineData(3, 0, true, false, 3)]
    [InlineData(3, 3, false, true, 3)]
    [InlineData(3, 4, false, true, 4)]
    [InlineData(1, 0, false, true, 1)]
    [InlineData(4, 0, false, true, 4)]
    [InlineData(4, 1, false, true, 4)]
    [InlineData(1, 3, false, true, 1)]
    public void The_gate_acts_on_the_stored_outcome_then_on_the_consent_state(int stored, int state, bool consentShown, bool handedOver, int storedAfter)
    {
        using var f = new EngineFixture();
        f.Empty();
        GameStatics.ResetAll();
        // A negative value leaves the key absent, which is a different case from a stored 0.
        if (stored >= 0) Prefs.SetInt("consent", stored);
        GDPRScript.CONSENT_STATE = state;
        var g = Build();

        f.Frame();
        Assert.Equal(consentShown, g.Consent.activeSelf);
        Assert.Equal(handedOver, g.Flow.adsActiveFlag);
        Assert.Equal(handedOver, g.Ads.activeSelf);
        Assert.Equal(handedOver, g.Splash.activeSelf);
        Assert.Equal(storedAfter, Prefs.HasKey("consent") ? Prefs.GetInt("consent") : -1);
        GameStatics.ResetAll();
    }

    [Fact]
    public void The_hand_over_waits_for_the_end_of_the_frame_and_happens_once()
    {
        using var f = new EngineFixture();
        f.Empty();
        GameStatics.ResetAll();
        Prefs.SetInt("consent", 4);
        var g = Build();
        var seenDuringFrame = true;
        // The hook samples the ad object inside the frame, and &= keeps a single early hand-over
        // visible after the frame ends.
        f.Engine.AfterLateUpdate += () => seenDuringFrame &= !g.Ads.activeSelf;
        f.Frame();
        Assert.True(seenDuringFrame);
        Assert.True(g.Ads.activeSelf);

        // Switching the objects off by hand exposes a repeat: a second hand-over in the next five
        // frames would turn them on again.
        g.Ads.SetActive(false);
        g.Splash.SetActive(false);
        f.Frames(5);
        Assert.False(g.Ads.activeSelf || g.Splash.activeSelf);
    }

    [Fact]
    public void A_first_launch_waits_with_the_consent_object_until_the_state_changes()
    {
        using var f = new EngineFixture();
        f.Empty();
        GameStatics.ResetAll();
        var g = Build();
        // Thirty frames with an unchanged state show that the gate keeps polling without handing
        // over; the change to 1 is then picked up within one frame.
        f.Frames(30);
        Assert.True(g.Consent.activeSelf);
        Assert.False(g.Flow.adsActiveFlag);
        GDPRScript.CONSENT_STATE = 1;
        f.Frame();
        Assert.True(g.Flow.adsActiveFlag);
        Assert.Equal(1, Prefs.GetInt("consent"));
        GameStatics.ResetAll();
    }
}

/// <summary>The whole start-up scene with the local consent service in each of its situations.</summary>
public class StartupConsentTests
{
    /// <summary>
    /// Declining stores 1 just as agreeing does, so 1 records an answered dialog and not a yes. A
    /// failure while showing the form stores 3, the earlier failures leave the key absent, and all
    /// rows must still reach the menu.
    /// </summary>
    [Theory]
    // region, fault, automatic answer → stored "consent" (-1 absent), dialog seen
    [InlineData("required", "none", "agree", 1, true)]
    [InlineData("required", "none", "decline", 1, true)]
    [InlineData("not-required", "none", "", 4, false)]
    [InlineData("required", "fetch-error", "", -1, false)]
    [InlineData("required", "no-form", "", -1, false)]
    [InlineData("required", "form-load-error", "", -1, false)]
    [InlineData("required", "form-show-error", "", 3, false)]
    public void Each_consent_situation_reaches_the_main_menu(string region, string fault, string answer, int stored, bool dialog)
    {
        using var s = new ServiceFixture(c =>
        {
            c.StandIns.Consent = region;
            c.StandIns.ConsentFault = fault;
            c.StandIns.ConsentAnswer = answer;
        });
        SceneBuilders.Register();
        SceneManager.LoadImmediately(GameScenes.Startup);
        var sawDialog = false;
        for (var i = 0; i < 60 * 6; i++)
        {
            s.F.Frame();
            // The configured answer closes the form during the run, so its appearance is latched
            // here; a check after the loop would miss it.
            sawDialog |= s.Consent.ShowingForm is not null;
            // The app-open advert holds the start-up below it until the player closes it.
            if (s.Ads.Showing is { Closable: true } advert) advert.RequestClose();
        }
        Assert.Equal(GameScenes.MainMenu, SceneManager.GetActiveScene().name);
        Assert.Equal(stored, Prefs.HasKey("consent") ? Prefs.GetInt("consent") : -1);
        Assert.Equal(dialog, sawDialog);
    }

    [Fact]
    public void Nothing_asks_for_an_advert_before_the_consent_step_is_over()
    {
        using var s = new ServiceFixture();
        SceneBuilders.Register();
        SceneManager.LoadImmediately(GameScenes.Startup);
        // No answer is configured here, so the form is still open after two seconds and the
        // start-up stays held at the consent step.
        s.F.Run(2f);
        Assert.NotNull(s.Consent.ShowingForm);
        Assert.Empty(s.Ads.LoadRequests);
        Assert.Null(AdsManager.Instance);
        // Answering by hand is the only thing that changes between the two halves, so the manager
        // and its load requests must follow from it.
        s.Consent.ShowingForm!.Answer(true);
        s.F.Run(1f);
        Assert.NotNull(AdsManager.Instance);
        Assert.NotEmpty(s.Ads.LoadRequests);
    }
}
