/*
 * Opens the level grid built by LevelSelectionScene.BuildLevelGrid as a scene of its own and
 * checks its buttons, icons, music and scene changes. The tests share state through Prefs,
 * AudioListener and Time, so each makes its MenuFixture first, then sets the values it needs, and
 * only then calls OpenGrid. Values set later would miss the start-up that most of these tests look
 * at.
 */
using Kestrelmoor.Engine;

namespace Kestrelmoor.Tests.Behavior.Menus;

public class LevelManagerTests
{
    /// <summary>
    /// manager is filled inside the Load callback, so it is returned only after that has run and
    /// one frame has passed. beforeLive gets the built grid inside the callback, which lets a test
    /// change objects before that frame.
    /// </summary>
    static LevelManager OpenGrid(MenuFixture m, Action<LevelManager>? beforeLive = null)
    {
        LevelManager? manager = null;
        m.F.Load("Grid", _ =>
        {
            manager = LevelSelectionScene.BuildLevelGrid(UIFactory.Canvas("Canvas"));
            beforeLive?.Invoke(manager);
        });
        m.Frames(1);
        return manager!;
    }

    static Text Label(GameObject button) => button.transform.FindDeep("Label")!.gameObject.GetComponent<Text>()!;

    /// <summary>
    /// A null levelId stores no key and opens one level, while a stored 0 opens none, and 30 opens
    /// no more than 15. With 4, indexes 0 to 3 carry the race icon and index 4 onwards the lock.
    /// </summary>
    [Theory]
    [InlineData(null, 1)]
    [InlineData(0, 0)]
    [InlineData(4, 4)]
    [InlineData(30, 15)]
    public void LevelsBelowLevelId_AreOpenWithTheRaceIcon_OthersLocked(int? levelId, int open)
    {
        using var m = new MenuFixture();
        if (levelId is { } id) Prefs.SetInt("LevelId", id);
        var grid = OpenGrid(m);
        for (var i = 0; i < grid.levelButtons.Length; i++)
        {
            Assert.Equal(i < open, grid.levelButtons[i].GetComponent<Button>()!.interactable);
            Assert.Same(i < open ? grid.imgRaceIcon : grid.imglock, grid.locks[i].GetComponent<Image>()!.sprite);
            Assert.Equal("Level " + (i + 1), Label(grid.levelButtons[i]).text);
        }
        Assert.False(grid.levelsPanle!.activeSelf);
        Assert.False(Prefs.HasKey("Scene"));
    }

    [Fact]
    public void OpenLevels_EnableTheirText_LockedOnesKeepTheirs()
    {
        using var m = new MenuFixture();
        Prefs.SetInt("LevelId", 2);
        // Labels are switched off before the frame runs, so one found on at index 0 or 1 was
        // enabled by the grid. Index 5 is locked but switched on by hand, which shows that locked
        // labels are left as they were.
        var grid = OpenGrid(m, g =>
        {
            foreach (var b in g.levelButtons) Label(b).enabled = false;
            Label(g.levelButtons[5]).enabled = true;
        });
        Assert.True(Label(grid.levelButtons[0]).enabled);
        Assert.True(Label(grid.levelButtons[1]).enabled);
        Assert.False(Label(grid.levelButtons[2]).enabled);
        Assert.True(Label(grid.levelButtons[5]).enabled);
    }

    /// <summary>
    /// Volume starts at 0.5, so a result of 1 or 0 must come from the grid. The stored 5 leaves 0.5
    /// alone, and a missing key acts like 1.
    /// </summary>
    [Theory]
    [InlineData(null, 1f, true)]
    [InlineData(1, 1f, true)]
    [InlineData(0, 0f, false)]
    [InlineData(5, 0.5f, false)]
    public void Music_FollowsTheSetting_TheListenerVolumeSilencingEverything(int? music, float volume, bool playing)
    {
        using var m = new MenuFixture();
        if (music is { } v) Prefs.SetInt("Music", v);
        AudioListener.volume = 0.5f;
        var grid = OpenGrid(m);
        Assert.Equal(volume, AudioListener.volume);
        Assert.Equal(playing, grid.bgMusic!.isPlaying);
    }

    [Fact]
    public void ChoosingALevel_StoresOnlyItsNumber_AndShowsTheLoadingPanel()
    {
        using var m = new MenuFixture();
        Prefs.SetInt("LevelId", 15);
        // The other level screen stores 1 here for level 7, so a 2 that survives the click shows
        // this grid leaves Scene alone.
        Prefs.SetInt("Scene", 2);
        var grid = OpenGrid(m);
        MenuFixture.Click(grid.levelButtons[6]);
        Assert.Equal(7, Prefs.GetInt("LevelNumber"));
        Assert.Equal(2, Prefs.GetInt("Scene"));
        Assert.True(grid.loadingPanel!.activeSelf);
        m.Frames(3);
        Assert.Equal(GameScenes.Gameplay, m.ActiveScene);
    }

    [Fact]
    public void Starting_SetsFullSpeed_AndBackLoadsTheShop()
    {
        using var m = new MenuFixture();
        Time.timeScale = 0.1f;
        var grid = OpenGrid(m);
        Assert.Equal(1f, Time.timeScale);
        grid.Back();
        m.Frames(1);
        Assert.Equal(GameScenes.BikeSelection, m.ActiveScene);
    }
}
