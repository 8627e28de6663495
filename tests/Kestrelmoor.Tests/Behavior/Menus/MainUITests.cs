/*
 * Opens the main menu scene and checks what MainUI shows at start and what its buttons do. Stored
 * values come from Prefs, so a test sets them before opening the scene unless it means to show
 * when they are read. After a click, Prefs, the listener volume, the active scene and the
 * fixture's App and Leaderboard records tell what happened. Play and the music buttons are matched
 * by object name, but More Games and the leaderboard by identity, and the tests pin down both.
 */
using Kestrelmoor.Engine;

namespace Kestrelmoor.Tests.Behavior.Menus;

public class MainUITests
{
    [Fact]
    public void EmptyStore_ShowsNoCoinsNoFame_AndMusicOn()
    {
        using var m = new MenuFixture();
        m.Open(GameScenes.MainMenu);
        m.Frames(2);
        var ui = MenuFixture.Find<MainUI>();
        Assert.Equal("0", ui.totalCash!.text);
        Assert.Equal("0", ui.driverFame!.text);
        Assert.True(ui.MusicOnButton!.activeSelf);
        Assert.False(ui.MusicOffButton!.activeSelf);
        Assert.Equal(1f, AudioListener.volume);
        Assert.True(ui._mainmenueMusic!.isPlaying);
        Assert.False(ui.LoadingBG!.activeSelf);
        // Opening the menu must not write its defaults back, so a store that was empty stays
        // empty.
        Assert.Empty(Prefs.All);
    }

    [Fact]
    public void Totals_AreReadOnceWhenTheMenuOpens()
    {
        using var m = new MenuFixture();
        Prefs.SetInt("TotalCoins", 1700);
        Prefs.SetInt("DriverFame", 5);
        m.Open(GameScenes.MainMenu);
        m.Frames(1);
        // Changed after the first frame, so the label must still read 1700; the total is not
        // followed while the menu is open.
        Prefs.SetInt("TotalCoins", 99);
        m.Frames(2);
        var ui = MenuFixture.Find<MainUI>();
        Assert.Equal("1700", ui.totalCash!.text);
        Assert.Equal("5", ui.driverFame!.text);
    }

    [Theory]
    [InlineData(0, false, true, 0f, false)]
    [InlineData(1, true, false, 1f, true)]
    // Any other stored value leaves the scene's own set-up: music-on showing, nothing played.
    [InlineData(2, true, false, 0.5f, false)]
    public void StoredMusic_SetsButtonsVolumeAndMusic(int stored, bool onShown, bool offShown, float volume, bool playing)
    {
        using var m = new MenuFixture();
        Prefs.SetInt("Music", stored);
        // 0.5 is neither of the volumes the menu sets, so the row for 2 can show that the volume
        // was left alone.
        AudioListener.volume = 0.5f;
        m.Open(GameScenes.MainMenu);
        m.Frames(2);
        var ui = MenuFixture.Find<MainUI>();
        Assert.Equal(onShown, ui.MusicOnButton!.activeSelf);
        Assert.Equal(offShown, ui.MusicOffButton!.activeSelf);
        Assert.Equal(volume, AudioListener.volume);
        Assert.Equal(playing, ui._mainmenueMusic!.isPlaying);
    }

    /// <summary>
    /// The button on show tells the current state, and clicking it switches to the other one. The
    /// second half starts from the result of the first, so the order of the two clicks matters.
    /// </summary>
    [Fact]
    public void MusicButtons_StoreTheSetting_AndShowTheOppositeAction()
    {
        using var m = new MenuFixture();
        m.Open(GameScenes.MainMenu);
        m.Frames(2);
        var ui = MenuFixture.Find<MainUI>();

        MenuFixture.Click(ui.MusicOnButton!);
        // The default of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(0, Prefs.GetInt("Music", -1));
        Assert.False(ui.MusicOnButton!.activeSelf);
        Assert.True(ui.MusicOffButton!.activeSelf);
        Assert.Equal(0f, AudioListener.volume);
        Assert.False(ui._mainmenueMusic!.isPlaying);

        MenuFixture.Click(ui.MusicOffButton!);
        Assert.Equal(1, Prefs.GetInt("Music", -1));
        Assert.True(ui.MusicOnButton!.activeSelf);
        Assert.False(ui.MusicOffButton!.activeSelf);
        Assert.Equal(1f, AudioListener.volume);
        Assert.True(ui._mainmenueMusic!.isPlaying);
    }

    [Fact]
    public void Play_WithoutAnAdvert_GoesToTheShop_AndLocksThePlayButton()
    {
        using var m = new MenuFixture();
        m.Open(GameScenes.MainMenu);
        m.Frames(2);
        var ui = MenuFixture.Find<MainUI>();
        MenuFixture.Click(ui.PlayButton!);
        // Checked before any frame runs, while the menu is still the active scene; the lock comes
        // with the click itself.
        Assert.False(ui.PlayButton!.GetComponent<Button>()!.interactable);
        m.Frames(3);
        Assert.Equal(GameScenes.BikeSelection, m.ActiveScene);
    }

    [Fact]
    public void Play_IsTestedByName_AnyObjectNamedLikeThePlayButtonPlays()
    {
        using var m = new MenuFixture();
        m.Open(GameScenes.MainMenu);
        m.Frames(2);
        var ui = MenuFixture.Find<MainUI>();
        // The object is new and has no Button, so its name alone must start the game.
        ui.MyClick(new GameObject("PlayButton"));
        m.Frames(3);
        Assert.Equal(GameScenes.BikeSelection, m.ActiveScene);
    }

    [Fact]
    public void MusicButtons_AreTestedByName()
    {
        using var m = new MenuFixture();
        m.Open(GameScenes.MainMenu);
        m.Frames(2);
        MenuFixture.Find<MainUI>().MyClick(new GameObject("MusicOnButton"));
        Assert.Equal(0, Prefs.GetInt("Music", -1));
    }

    /// <summary>
    /// A null page means that no address may be opened at all, which is the case for desktop and
    /// editor.
    /// </summary>
    [Theory]
    [InlineData("android", MenuFixture.AndroidPage)]
    [InlineData("ios", MenuFixture.IosPage)]
    [InlineData("desktop", null)]
    [InlineData("editor", null)]
    public void MoreGames_OpensTheDeveloperPageOfThePhoneStore_FromTheSettings(string platform, string? page)
    {
        using var m = new MenuFixture(platform);
        m.Open(GameScenes.MainMenu);
        m.Frames(2);
        MenuFixture.Click(MenuFixture.Find<MainUI>().MoreGamesButton!);
        if (page is null) Assert.Empty(m.App.OpenedUrls);
        else Assert.Equal([page], m.App.OpenedUrls);
    }

    [Fact]
    public void MoreGamesAndLeaderboard_AreTestedByIdentity_NotByName()
    {
        using var m = new MenuFixture("android");
        m.Open(GameScenes.MainMenu);
        m.Frames(2);
        var ui = MenuFixture.Find<MainUI>();
        // Objects with the right names but not the menu's own must have no effect, unlike with
        // Play and the music buttons.
        ui.MyClick(new GameObject("MoreGamesButton"));
        ui.MyClick(new GameObject("LeaderBoard"));
        Assert.Empty(m.App.OpenedUrls);
        Assert.False(m.Leaderboard.IsScreenShowing);

        // Stored after the menu has opened, so the reported 45 must be read at the moment of the
        // click and not taken from the label.
        Prefs.SetInt("DriverFame", 45);
        MenuFixture.Click(ui.LeaderBoard!);
        Assert.True(m.Leaderboard.IsScreenShowing);
        // The ranks button also sends the current fame first.
        Assert.Equal([("fame_board", 45L)], m.Leaderboard.Reports);
    }

    /// <summary>
    /// Two checks share one open menu: the key sets QuitAsked without leaving the scene, so the
    /// scene change can follow in the same test.
    /// </summary>
    [Fact]
    public void HoldingTheBackKey_Quits_AndLeavingLogsTheSceneChange()
    {
        using var m = new MenuFixture();
        var lines = new List<string>();
        void OnLog(LogLevel _, string line) => lines.Add(line);
        Log.Written += OnLog;
        try
        {
            m.Open(GameScenes.MainMenu);
            m.Frames(2);
            Assert.False(m.App.QuitAsked);
            Input.SetKey(KeyCode.Escape, true);
            m.Frames(1);
            Assert.True(m.App.QuitAsked);
            // Input is shared by type, so the key is let go before going on; a key left down would
            // still count as held in the next frames.
            Input.SetKey(KeyCode.Escape, false);

            // Loaded directly and not through a button, so the logged line comes from leaving the
            // scene and not from a click.
            SceneManager.LoadScene(GameScenes.LevelSelection);
            m.Frames(1);
            Assert.Contains("scenechanged", lines);
        }
        finally { Log.Written -= OnLog; }
    }
}
