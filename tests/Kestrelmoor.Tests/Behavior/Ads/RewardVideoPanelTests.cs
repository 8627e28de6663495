/*
 * Tests the panel that offers a reward for watching a video: extra coins in the bike shop scene, a
 * skipped level in the riding scenes. Build wires a panel by hand and leaves it switched off, and
 * InScene loads an empty scene under the name that decides the texts and the reward. A test then
 * opens the panel with SetActive(true), clicks its buttons and runs frames so that the advert
 * service can answer. Results are read from the labels, the buttons, Prefs and the active scene.
 */
using System.Numerics;
using Kestrelmoor.Engine;

namespace Kestrelmoor.Tests.Behavior.Ads;

public class RewardVideoPanelTests
{
    sealed class Panel
    {
        public required RewardVideoPanel P;
        public required GameObject Loading;
    }

    /// <summary>
    /// Returns a closed panel with its fields set. Opening it is left to the test, because enabling
    /// is what runs the code under test.
    /// </summary>
    static Panel Build(bool withBanner = false)
    {
        var canvas = UIFactory.Canvas("Canvas");
        var loading = UIFactory.Panel(canvas, "loading", UIFactory.Center, Vector2.Zero, new Vector2(1280, 720), Color.black).gameObject;
        loading.SetActive(false);
        var root = UIFactory.Panel(canvas, "rewardedInfoDial", UIFactory.Center, Vector2.Zero, new Vector2(700, 420), Color.gray).gameObject;
        // Switched off before the component is added, so that its enable step doesn't run while
        // the fields below are still null.
        root.SetActive(false);
        var p = root.AddComponent<RewardVideoPanel>();
        p.BtnClose = UIFactory.Button(root, "BtnClose", "Close", UIFactory.Bottom, new Vector2(-150, -20), new Vector2(220, 60));
        // The root is inactive at this point, so a search that skips inactive objects would find
        // no label.
        p.closeButton = p.BtnClose.GetComponentInChildren<Text>(includeInactive: true);
        p.BtnVideo = UIFactory.Button(root, "BtnVideo", "Watch", UIFactory.Bottom, new Vector2(150, -20), new Vector2(220, 60));
        p.BtnVideo.gameObject.AddComponent<CallToActionPulse>();
        p.text = UIFactory.Label(root, "text", "WATCH Short Video to Earn Free Coins", UIFactory.Top, new Vector2(0, 30), new Vector2(640, 40));
        p.infotext = UIFactory.Label(root, "infotext", "", UIFactory.Top, new Vector2(0, 90), new Vector2(640, 40));
        p.animator = LoadingDots.Create(root, "animator", UIFactory.Center, Vector2.Zero, 16, Color.white).gameObject;
        if (withBanner)
        {
            var slot = new GameObject("BannerSlot");
            // Same order as for the panel: the controller gets its Banner1 before the slot is
            // switched on.
            slot.SetActive(false);
            p.bannerConroller = slot.AddComponent<BannerConroller>();
            p.bannerConroller.Banner1 = ServiceFixture.Slot(new Vector2(0, 620), new Vector2(1280, 100));
            slot.SetActive(true);
        }
        // The scene binds Done with its loading overlay; the panel adds its own close handler when enabled.
        p.BtnClose.onClick.AddListener(() => p.Done(loading));
        return new Panel { P = p, Loading = loading };
    }

    /// <summary>
    /// Sets up the services in a scene with the given name. The scene needs no content, as the
    /// panel goes by the name alone.
    /// </summary>
    static ServiceFixture InScene(string scene, Action<GameSettings>? configure = null)
    {
        var s = new ServiceFixture(configure);
        s.F.Load(scene, _ => { });
        // Done leads to LevelSelection, so a scene of that name must exist. One that is already
        // registered is left in place.
        if (!SceneManager.SceneNames.Contains("LevelSelection")) SceneManager.Register("LevelSelection", _ => { });
        s.SettledManager();
        return s;
    }

    [Theory]
    [InlineData("Bike Selection", "Not Enough Coins? No Problem. You can have some free.")]
    [InlineData("Gameplay", "Having Trouble in Clearing Level?")]
    [InlineData("MainGUI", "Having Trouble in Clearing Level?")]
    public void Opening_resets_the_buttons_and_sets_the_reason(string scene, string info)
    {
        using var s = InScene(scene);
        var ui = Build();
        // Nothing but enabling happens here, so the texts and button states below are all set by
        // that step, with no frame run.
        ui.P.gameObject.SetActive(true);
        Assert.Equal(info, ui.P.infotext!.text);
        Assert.False(ui.P.animator!.activeSelf);
        Assert.True(ui.P.BtnVideo!.gameObject.activeSelf && ui.P.BtnVideo.interactable);
        Assert.True(ui.P.BtnClose!.interactable);
        Assert.True(ui.P.BtnVideo.GetComponent<CallToActionPulse>()!.enabled);
    }

    [Fact]
    public void Watching_locks_the_panel_while_the_advert_loads()
    {
        using var s = InScene("Bike Selection");
        var ui = Build();
        ui.P.gameObject.SetActive(true);
        // No frame follows the click, so the whole lock has to happen inside the click handler.
        // Close is disabled too, which keeps the player on the panel until there is an outcome.
        ui.P.BtnVideo!.onClick.Invoke();
        Assert.Equal("Wait.. Loading Ad for you!", ui.P.text!.text);
        Assert.False(ui.P.BtnVideo.gameObject.activeSelf);
        Assert.False(ui.P.BtnClose!.interactable);
        Assert.True(ui.P.animator!.activeSelf);
        Assert.False(ui.P.infotext!.gameObject.activeSelf);
        Assert.False(ui.P.BtnVideo.GetComponent<CallToActionPulse>()!.enabled);
    }

    /// <summary>
    /// Coins grow by 1000, from nothing to 1000 or from 250 to 1250. LevelId rises by one unless it
    /// is already above LevelNumber: 3 with level 3 gives 4, 6 with level 7 gives 7, but 5 with
    /// level 2 stays 5. MainGUI has no reward, so its values and the loading text stay as they
    /// were.
    /// </summary>
    [Theory]
    // scene, stored TotalCoins (-1 absent), LevelNumber, LevelId → TotalCoins, LevelId, text
    [InlineData("Bike Selection", -1, 0, 0, 1000, 0, "Congratulations!! You Got 1000 Coins.")]
    [InlineData("Bike Selection", 250, 0, 0, 1250, 0, "Congratulations!! You Got 1000 Coins.")]
    [InlineData("Gameplay", 0, 3, 3, 0, 4, "Congratulations!! Level has been Skipped")]
    [InlineData("Gameplay", 0, 2, 5, 0, 5, "Congratulations!! Level has been Skipped")]
    [InlineData("HighWayOff", 0, 7, 6, 0, 7, "Congratulations!! Level has been Skipped")]
    [InlineData("MainGUI", 0, 3, 3, 0, 3, "Wait.. Loading Ad for you!")]
    public void A_full_video_credits_the_scene_reward_once(string scene, int coins, int level, int levelId, int coinsAfter, int levelIdAfter, string text)
    {
        using var s = InScene(scene);
        // A value of -1 leaves the key unset, to cover a player who has no stored coins.
        if (coins >= 0) Prefs.SetInt("TotalCoins", coins);
        Prefs.SetInt("LevelNumber", level);
        Prefs.SetInt("LevelId", levelId);
        var ui = Build();
        ui.P.gameObject.SetActive(true);
        ui.P.BtnVideo!.onClick.Invoke();
        // This gives the advert time to load and to play far enough to earn the reward. The advert
        // stays up until CloseShowing ends it, and the further half second lets the outcome reach
        // the panel.
        s.F.Run(2.5f);
        s.Ads.CloseShowing();
        s.F.Run(0.5f);
        // An exact total also catches a double credit, which would turn 250 into 2250.
        Assert.Equal(coinsAfter, Prefs.GetInt("TotalCoins"));
        Assert.Equal(levelIdAfter, Prefs.GetInt("LevelId"));
        Assert.Equal(text, ui.P.text!.text);
        Assert.Equal("Done", ui.P.closeButton!.text);
        Assert.True(ui.P.BtnClose!.interactable);
        Assert.False(ui.P.BtnVideo.gameObject.activeSelf);
        Assert.False(ui.P.animator!.activeSelf);
    }

    [Fact]
    public void No_video_shows_the_failure_and_credits_nothing()
    {
        using var s = InScene("Bike Selection", c => c.StandIns.AdFill = "never");
        var ui = Build();
        ui.P.gameObject.SetActive(true);
        ui.P.BtnVideo!.onClick.Invoke();
        s.F.Run(0.5f);
        Assert.Equal("No offer available right now, Try later.", ui.P.text!.text);
        Assert.Equal("", ui.P.infotext!.text);
        Assert.Equal("Done", ui.P.closeButton!.text);
        Assert.True(ui.P.BtnClose!.interactable);
        Assert.False(ui.P.BtnVideo.gameObject.activeSelf);
        // Checks for the key and not its value, so even storing a zero would fail.
        Assert.False(Prefs.HasKey("TotalCoins"));
    }

    [Fact]
    public void Closing_before_watching_only_closes_and_prepares_the_offer_text()
    {
        using var s = InScene("Gameplay");
        var ui = Build();
        ui.P.gameObject.SetActive(true);
        // One click runs both handlers, the scene's Done and the panel's own. With no outcome yet,
        // Done must neither show the overlay nor leave the scene.
        ui.P.BtnClose!.onClick.Invoke();
        // A scene change would take effect in this frame, so the scene check below means something
        // only after it.
        s.F.Frame();
        Assert.False(ui.P.gameObject.activeSelf);
        Assert.False(ui.Loading.activeSelf);
        Assert.Equal("WATCH a Short Video to Skip Level.", ui.P.text!.text);
        Assert.Equal("Gameplay", SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void Done_after_an_outcome_goes_to_level_selection_and_the_info_line_stays_hidden_on_reopening()
    {
        // An advert that never fills is the shortest way to an outcome.
        using var s = InScene("Gameplay", c => c.StandIns.AdFill = "never");
        var ui = Build();
        ui.P.gameObject.SetActive(true);
        ui.P.BtnVideo!.onClick.Invoke();
        s.F.Run(0.5f);
        ui.P.gameObject.SetActive(true); // still open
        // Off and on again is a real reopening, unlike the call above on a panel that is already
        // active.
        ui.P.gameObject.SetActive(false);
        ui.P.gameObject.SetActive(true);
        // Watching hid this line. Reopening writes its text again but doesn't show it.
        Assert.False(ui.P.infotext!.gameObject.activeSelf);
        Assert.Equal("Having Trouble in Clearing Level?", ui.P.infotext.text);

        ui.P.BtnClose!.onClick.Invoke();
        // The overlay appears within the click, while the scene changes only in the next frame.
        Assert.True(ui.Loading.activeSelf);
        s.F.Frame();
        Assert.Equal("LevelSelection", SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void Closing_the_panel_brings_the_screen_banner_back()
    {
        using var s = InScene("Gameplay");
        var ui = Build(withBanner: true);
        ui.P.gameObject.SetActive(true);
        Assert.False(ui.P.bannerConroller!.adsRequested);
        // Disabling the panel is what makes the banner controller ask for its advert; while the
        // panel was open it had not asked.
        ui.P.gameObject.SetActive(false);
        Assert.True(ui.P.bannerConroller.adsRequested);
        Assert.False(ui.P.bannerConroller.Banner1!.GetComponent<Image>()!.enabled);
        // The banner's answer needs frames too, so it becomes visible only after this run.
        s.F.Run(0.3f);
        Assert.NotNull(ScriptRunner.FindVisible("AdBanner"));
    }
}
