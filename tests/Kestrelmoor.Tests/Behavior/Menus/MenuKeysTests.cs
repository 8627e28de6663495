using Kestrelmoor.Engine;
using Kestrelmoor.Flow;

namespace Kestrelmoor.Tests.Behavior.Menus;

/// <summary>Every button of the menus and the ride's cards is reachable without a mouse: arrows move or step, Enter presses.</summary>
public sealed class MenuKeysTests : IDisposable
{
    // After the fixture: it starts the input map afresh.
    public void Dispose() => GameBindings.Register();

    // Each key pressed and let go, as a hand does, with frames between.
    static void Tap(EngineFixture f, params KeyCode[] keys)
    {
        foreach (var k in keys)
        {
            TestBike.Tap(f, k);
            f.Frames(2);
        }
    }

    [Fact]
    public void On_the_main_menu_the_arrows_reach_the_settings_and_Enter_still_plays()
    {
        using var m = new MenuFixture();
        GameBindings.Register();
        m.Open(GameScenes.MainMenu);
        m.Frames(2);
        Tap(m.F, KeyCode.UpArrow, KeyCode.Return);
        Assert.True(SettingsScreen.IsOpen, "up from PLAY is the settings");
        Tap(m.F, KeyCode.Escape);
        Assert.False(SettingsScreen.IsOpen);
        Assert.Equal(GameScenes.MainMenu, m.ActiveScene);

        Tap(m.F, KeyCode.DownArrow, KeyCode.Return);
        m.Frames(3);
        Assert.Equal(GameScenes.BikeSelection, m.ActiveScene);
    }

    [Fact]
    public void In_the_shop_the_arrows_step_through_the_bikes_and_Enter_buys_the_one_shown()
    {
        using var m = new MenuFixture();
        GameBindings.Register();
        Prefs.SetInt("TotalCoins", 3000);
        m.Open(GameScenes.BikeSelection);
        m.Frames(3);
        var shop = MenuFixture.Find<Bikeselection>();
        Tap(m.F, KeyCode.RightArrow);
        Assert.Equal(1, shop.index);
        Assert.True(shop.btnBuy!.activeSelf);

        Tap(m.F, KeyCode.Return);
        Assert.Equal(1, Prefs.GetInt(Bikeselection.BikeKey(shop.Bikes[1])));
        Assert.True(shop.unlockedSuccessfullDialog!.activeSelf);
        Tap(m.F, KeyCode.Return);
        Assert.False(shop.unlockedSuccessfullDialog.activeSelf);
        Assert.True(shop.btnNext!.activeSelf);

        Tap(m.F, KeyCode.LeftArrow);
        Assert.Equal(0, shop.index);

        // With the coins spent, the next locked bike's BUY asks, and Enter there takes the free-coins offer.
        Tap(m.F, KeyCode.RightArrow, KeyCode.RightArrow, KeyCode.Return);
        Assert.Equal(2, shop.index);
        Assert.True(shop.inSufficientDialog!.activeSelf);
        Tap(m.F, KeyCode.Return);
        Assert.True(GameplayFixture.Shown("rewardedInfoDial"), "Enter on NOT ENOUGH COINS is FREE COINS");
    }

    // Whatever a card shows, keys reach it: each button is in the card's focus or has a key of its own.
    [Theory]
    [InlineData("PausePanel")]
    [InlineData("LevelFailedPanel")]
    [InlineData("LevelUPPanel")]
    public void Every_button_of_a_ride_card_is_reachable_by_keys(string panel)
    {
        using var g = new GameplayFixture();
        GameBindings.Register();
        g.Open(1);
        var card = GameplayFixture.Object(panel).transform.Find("Card")!.gameObject;
        var ring = card.GetComponent<FocusRing>()!;
        var buttons = card.GetComponentsInChildren<Button>(true);
        Assert.NotEmpty(buttons);
        foreach (var b in buttons)
            Assert.True(ring.buttons.Contains(b) || b.GetComponent<KeyShortcut>() is not null, $"{b.name} on {panel} answers to no key");
    }

    [Theory]
    [InlineData(GameScenes.MainMenu)]
    [InlineData(GameScenes.BikeSelection)]
    [InlineData(GameScenes.LevelSelection)]
    public void Every_button_of_a_menu_is_reachable_by_keys(string scene)
    {
        using var m = new MenuFixture();
        GameBindings.Register();
        m.Open(scene);
        m.Frames(3);
        var rings = SceneManager.GetActiveScene().AllObjects().SelectMany(o => o.GetComponents<FocusRing>()).ToList();
        var buttons = SceneManager.GetActiveScene().AllObjects().SelectMany(o => o.GetComponents<Button>()).ToList();
        Assert.NotEmpty(buttons);
        foreach (var b in buttons)
            Assert.True(rings.Any(r => r.buttons.Contains(b)) || b.GetComponent<KeyShortcut>() is not null, $"{b.name} in {scene} answers to no key");
    }

    // The complete card's focus starts on NEXT LEVEL, so Enter goes on as it did when that button had the key.
    [Fact]
    public void On_the_complete_card_Enter_goes_to_the_next_level()
    {
        using var g = new GameplayFixture();
        GameBindings.Register();
        g.Open(1);
        GameplayFixture.Click("StartButton");
        g.Collect(4);
        g.F.Run(5.1f);
        Assert.True(GameplayFixture.Shown("LevelUPPanel"));
        Tap(g.F, KeyCode.Return);
        Assert.Equal(GameScenes.LevelSelection, SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void On_the_pause_card_the_arrows_reach_the_settings_and_Enter_resumes_by_default()
    {
        using var g = new GameplayFixture();
        GameBindings.Register();
        g.Open(1);
        GameplayFixture.Click("StartButton");
        g.F.Frames(5);
        Tap(g.F, KeyCode.Escape);
        Assert.True(GameplayFixture.Shown("PausePanel"));
        Tap(g.F, KeyCode.UpArrow, KeyCode.Return);
        Assert.True(SettingsScreen.IsOpen, "up from RESUME is the settings");
        Tap(g.F, KeyCode.Escape);
        Assert.False(SettingsScreen.IsOpen);
        Assert.True(GameplayFixture.Shown("PausePanel"));

        Tap(g.F, KeyCode.DownArrow, KeyCode.Return);
        Assert.False(GameplayFixture.Shown("PausePanel"));
    }
}
