/*
 * Drives the level selection scene through its LevelSlectionWidow: which tiles open for a stored
 * LevelId, what a click stores, and where the screen leads next. Progress and choices pass through
 * Prefs, so a test writes LevelId before Open and reads LevelNumber, Scene and the numbered level
 * flags afterwards. Clicks go either through MenuFixture.Click on a real button or straight to
 * MyOnClick with a made-up object, which shows whether a button is matched by name or by identity.
 */
using System.Text.RegularExpressions;
using Kestrelmoor.Engine;

namespace Kestrelmoor.Tests.Behavior.Menus;

public class LevelSelectionTests
{
    static LevelSlectionWidow Open(MenuFixture m)
    {
        m.Open(GameScenes.LevelSelection);
        m.Frames(2);
        return MenuFixture.Find<LevelSlectionWidow>();
    }

    /// <summary>
    /// The pattern must match the whole key, so Level12 counts but LevelId and LevelNumber do not.
    /// Numbers are parsed before sorting, which puts 10 after 9 rather than after 1.
    /// </summary>
    static int[] LevelFlags() => Prefs.All.Keys
        .Select(k => Regex.Match(k, "^Level([0-9]+)$"))
        .Where(x => x.Success)
        .Select(x => int.Parse(x.Groups[1].Value))
        .Order()
        .ToArray();

    /// <summary>
    /// open counts the interactable tiles and flags lists the stored level keys, and the two do not
    /// always agree. LevelId 3 opens three tiles yet stores only Level1, while 4 opens four and
    /// stores Level1 to Level5. Missing, negative and zero values all open one tile, and values
    /// above 15 behave as 15.
    /// </summary>
    [Theory]
    [InlineData(null, 1, new[] { 1 })]
    [InlineData(-3, 1, new[] { 1 })]
    [InlineData(0, 1, new[] { 1 })]
    [InlineData(1, 1, new[] { 1, 2 })]
    [InlineData(2, 2, new[] { 1 })]
    [InlineData(3, 3, new[] { 1 })]
    [InlineData(4, 4, new[] { 1, 2, 3, 4, 5 })]
    [InlineData(9, 9, new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 })]
    [InlineData(13, 13, new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14 })]
    [InlineData(14, 14, new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14 })]
    [InlineData(15, 15, new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15 })]
    [InlineData(16, 15, new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15 })]
    [InlineData(20, 15, new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15 })]
    public void UnlockStep_OpensLevelsUpToK_AndStoresTheTablesFlags(int? levelId, int open, int[] flags)
    {
        using var m = new MenuFixture();
        if (levelId is { } id) Prefs.SetInt("LevelId", id);
        var window = Open(m);
        var buttons = window.LevelButtons;
        for (var i = 0; i < buttons.Length; i++) Assert.Equal(i < open, buttons[i]!.interactable);
        Assert.Equal(flags, LevelFlags());
        Assert.All(flags, f => Assert.Equal(1, Prefs.GetInt("Level" + f)));
    }

    /// <summary>
    /// LevelId 2 puts the border between tiles two and three, so one open and one locked neighbour
    /// are enough to check.
    /// </summary>
    [Fact]
    public void LockedTiles_ShowTheLock_AndOpenOnesDont()
    {
        using var m = new MenuFixture();
        Prefs.SetInt("LevelId", 2);
        var window = Open(m);
        Assert.False(window.twoButton!.transform.FindDeep("Lock")!.gameObject.activeSelf);
        Assert.True(window.threeButton!.transform.FindDeep("Lock")!.gameObject.activeSelf);
    }

    /// <summary>
    /// Each row pairs a level with the value its click must store under Scene. The pairs follow no
    /// regular pattern, so each level has its own row.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 1)]
    [InlineData(3, 2)]
    [InlineData(4, 2)]
    [InlineData(5, 2)]
    [InlineData(6, 1)]
    [InlineData(7, 1)]
    [InlineData(8, 2)]
    [InlineData(9, 2)]
    [InlineData(10, 1)]
    [InlineData(11, 2)]
    [InlineData(12, 2)]
    [InlineData(13, 1)]
    [InlineData(14, 2)]
    [InlineData(15, 1)]
    public void ChoosingALevel_StoresItsNumberAndEnvironment_AndShowsTheLoadingPanel(int level, int environment)
    {
        using var m = new MenuFixture();
        Prefs.SetInt("LevelId", 15);
        var window = Open(m);
        // Slowed only after the screen has opened, so the full speed checked below must come from
        // the click and not from start-up.
        Time.timeScale = 0.1f;
        MenuFixture.Click(window.LevelButtons[level - 1]!.gameObject);
        Assert.Equal(level, Prefs.GetInt("LevelNumber"));
        Assert.Equal(environment, Prefs.GetInt("Scene"));
        Assert.Equal(1f, Time.timeScale);
        Assert.True(window.LoadingPanelSprite!.activeSelf);
        Assert.False(window.LevelSelectionPanel!.activeSelf);
    }

    [Fact]
    public void TheLoadingPanel_GoesOnToTheGameplayScene()
    {
        using var m = new MenuFixture();
        Prefs.SetInt("LevelId", 3);
        var window = Open(m);
        MenuFixture.Click(window.threeButton!.gameObject);
        m.Frames(3);
        Assert.Equal(GameScenes.Gameplay, m.ActiveScene);
    }

    [Fact]
    public void LevelButtons_AreTestedByName_InLevelOrder_FirstMatchDecides()
    {
        using var m = new MenuFixture();
        var window = Open(m);
        // This object is not part of the screen, so only its name can select level 3. No LevelId
        // is stored and level 3 is locked, but a direct call does not pass through the button's
        // interactable state.
        window.MyOnClick(new GameObject("threeButton"));
        Assert.Equal(3, Prefs.GetInt("LevelNumber"));

        // Two buttons with one name: the lower level wins.
        window.Level12_Button!.gameObject.name = "fiveButton";
        window.MyOnClick(window.Level12_Button.gameObject);
        Assert.Equal(5, Prefs.GetInt("LevelNumber"));
        Assert.Equal(2, Prefs.GetInt("Scene"));
    }

    [Fact]
    public void Home_IsTestedByIdentity_AndGoesBackToTheShopAtFullSpeed()
    {
        using var m = new MenuFixture();
        var lines = new List<string>();
        void OnLog(LogLevel _, string line) => lines.Add(line);
        // Log.Written belongs to the type and not to the fixture, so the handler is removed in the
        // finally block. Otherwise it would go on collecting lines after a failed assertion.
        Log.Written += OnLog;
        try
        {
            var window = Open(m);
            // Neither a lookalike with the home button's name nor an unknown object may do
            // anything. The two frames give a wrongly started scene load time to show.
            window.MyOnClick(new GameObject("homeButton"));
            window.MyOnClick(new GameObject("Somewhere"));
            m.Frames(2);
            Assert.Equal(GameScenes.LevelSelection, m.ActiveScene);
            Assert.False(Prefs.HasKey("LevelNumber"));

            Time.timeScale = 0;
            MenuFixture.Click(window.homeButton!);
            Assert.Equal(1f, Time.timeScale);
            Assert.Contains("BackPresed", lines);
            m.Frames(1);
            Assert.Equal(GameScenes.BikeSelection, m.ActiveScene);
        }
        finally { Log.Written -= OnLog; }
    }

    /// <summary>
    /// Only 1 counts as a request for the loading panel and is reset to 0; 0 and 2 are left as
    /// stored. LevelId 4 with the fourth tile open shows that unlocking happens on both paths.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    public void LoadingFlag_OpensOnTheLoadingPanel_ResetsTheFlag_AndStillUnlocks(int flag, bool loadingFirst)
    {
        using var m = new MenuFixture();
        Prefs.SetInt("loadingFlag", flag);
        Prefs.SetInt("LevelId", 4);
        // Open is not used here, because its two frames would give the loading panel time to move
        // on before it is checked.
        m.Open(GameScenes.LevelSelection);
        var window = MenuFixture.Find<LevelSlectionWidow>();
        Assert.Equal(loadingFirst, window.LoadingPanelSprite!.activeSelf);
        Assert.Equal(!loadingFirst, window.LevelSelectionPanel!.activeSelf);
        Assert.Equal(loadingFirst ? 0 : flag, Prefs.GetInt("loadingFlag"));
        Assert.True(window.fourButton!.interactable);
    }

    /// <summary>
    /// The table leaves out Level1, which the opened screen stores as well. The second argument of
    /// Range is a count, so Range(2, 13) ends at Level14 and serves both 13 and 14, while Range(2,
    /// 14) ends at Level15.
    /// </summary>
    [Fact]
    public void FlagsFor_MatchesTheTable()
    {
        Assert.Equal(["Level2"], LevelSlectionWidow.FlagsFor(1));
        Assert.Empty(LevelSlectionWidow.FlagsFor(2));
        Assert.Empty(LevelSlectionWidow.FlagsFor(3));
        Assert.Equal(["Level2", "Level3", "Level4", "Level5"], LevelSlectionWidow.FlagsFor(4));
        Assert.Equal(Enumerable.Range(2, 13).Select(i => "Level" + i), LevelSlectionWidow.FlagsFor(13));
        Assert.Equal(Enumerable.Range(2, 13).Select(i => "Level" + i), LevelSlectionWidow.FlagsFor(14));
        Assert.Equal(Enumerable.Range(2, 14).Select(i => "Level" + i), LevelSlectionWidow.FlagsFor(15));
    }

    /// <summary>
    /// Level clicks are matched by object name, so a renamed button would select another level or
    /// none. ButtonNames must also keep the order of LevelButtons, since the sequences are compared
    /// position by position.
    /// </summary>
    [Fact]
    public void ButtonObjects_CarryTheirFieldNames()
    {
        using var m = new MenuFixture();
        var window = Open(m);
        Assert.Equal(LevelSelectionScene.ButtonNames, window.LevelButtons.Select(b => b!.gameObject.name));
        Assert.Equal("homeButton", window.homeButton!.name);
        Assert.Equal("LoadingPanelSprite", window.LoadingPanelSprite!.name);
        Assert.Equal("LevelSelectionPanel", window.LevelSelectionPanel!.name);
    }
}
