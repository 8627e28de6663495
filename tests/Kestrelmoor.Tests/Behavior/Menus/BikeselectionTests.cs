/*
 * Drives the bike shop through a headless menu scene and checks what it shows, stores and loads. A
 * test fills the store through Prefs, opens the shop, steps through the bikes or clicks a button,
 * and then reads the shop's fields, the store, the recorded analytics or the active scene.
 * Stepping and clicks act at once, while buttons and labels follow on a later frame, which is why
 * many tests run one before asserting. What is stored before OpenShop decides how the shop opens;
 * what is stored afterwards is picked up while it runs.
 */
using Kestrelmoor.Engine;

namespace Kestrelmoor.Tests.Behavior.Menus;

public class BikeselectionTests
{
    /// <summary>
    /// Runs a few frames after opening so that the scene is up and has refreshed itself before the
    /// shop is looked up. A test that needs a stored bike or a resource in place at opening must
    /// set it before this call.
    /// </summary>
    static Bikeselection OpenShop(MenuFixture m, int frames = 3)
    {
        m.Open(GameScenes.BikeSelection);
        m.Frames(frames);
        return MenuFixture.Find<Bikeselection>();
    }

    /// <summary>
    /// The store key under which the bike in slot i is marked as owned, with the value 1. It comes
    /// from the shop's own method, so the tests follow its format, which
    /// BikeKeys_AreTheSlotsTextForm_StableAndDistinct pins down.
    /// </summary>
    static string Key(Bikeselection shop, int i) => Bikeselection.BikeKey(shop.Bikes[i]);

    [Fact]
    public void EmptyStore_FirstBikeIsOwnedAfterOneFrame_AndBalanceReadsZero()
    {
        using var m = new MenuFixture();
        var shop = OpenShop(m);
        Assert.Equal(0, shop.index);
        // Nothing was bought, so the shop itself must have written this 1.
        Assert.Equal(1, Prefs.GetInt(Key(shop, 0)));
        Assert.True(shop.btnNext!.activeSelf);
        Assert.False(shop.btnBuy!.activeSelf);
        Assert.False(shop.LockObj!.activeSelf);
        Assert.Equal("0", shop.totalCoins!.text);
        Assert.Equal(BikeSelectionScene.Names[0], shop.bikeName!.text);
    }

    [Fact]
    public void BikeKeys_AreTheSlotsTextForm_StableAndDistinct()
    {
        using var m = new MenuFixture();
        var shop = OpenShop(m);
        var keys = Enumerable.Range(0, Bikeselection.BikeCount).Select(i => Key(shop, i)).ToList();
        // Ownership is saved under this text, so renaming a slot or changing the text form would
        // leave earlier purchases unfound. The literal is here to make such a change fail.
        Assert.Equal("BikeSlot1 (Transform)", keys[0]);
        // Two bikes with one key would be bought together.
        Assert.Equal(keys.Count, keys.Distinct().Count());
    }

    /// <summary>
    /// The second bike costs 3000. The rows take a balance exactly at the price, one coin above,
    /// one coin below, and none at all: 3001 leaves 1 coin, while 2999 is refused and stays 2999.
    /// </summary>
    [Theory]
    [InlineData(3000, true)]
    [InlineData(3001, true)]
    [InlineData(2999, false)]
    [InlineData(0, false)]
    public void Buying_NeedsABalanceAtOrAboveThePrice(int balance, bool bought)
    {
        using var m = new MenuFixture();
        var shop = OpenShop(m);
        // Set with the shop already open, so the purchase has to go by the stored balance of the
        // moment and not by one remembered from opening.
        Prefs.SetInt("TotalCoins", balance);
        shop.NextBikeInSlot();
        m.Frames(1);
        Assert.True(shop.btnBuy!.activeSelf);
        Assert.True(shop.LockObj!.activeSelf);
        Assert.True(shop.bikePrice!.gameObject.activeSelf);
        Assert.Equal("3000", shop.bikePrice.text);

        MenuFixture.Click(shop.btnBuy);
        m.Frames(1);
        if (bought)
        {
            Assert.Equal(balance - 3000, Prefs.GetInt("TotalCoins"));
            Assert.Equal(1, Prefs.GetInt(Key(shop, 1)));
            Assert.True(shop.unlockedSuccessfullDialog!.activeSelf);
            Assert.False(shop.inSufficientDialog!.activeSelf);
            // The next frame shows the go-on button in place of the lock, price and buy button.
            Assert.True(shop.btnNext!.activeSelf);
            Assert.False(shop.btnBuy.activeSelf);
            Assert.False(shop.LockObj.activeSelf);
            Assert.False(shop.bikePrice.gameObject.activeSelf);
            Assert.Equal((balance - 3000).ToString(), shop.totalCoins!.text);
        }
        else
        {
            Assert.True(shop.inSufficientDialog!.activeSelf);
            Assert.False(shop.unlockedSuccessfullDialog!.activeSelf);
            Assert.Equal(balance, Prefs.GetInt("TotalCoins"));
            // A refusal must leave no key at all, not even one holding 0.
            Assert.False(Prefs.HasKey(Key(shop, 1)));
            Assert.Empty(m.Analytics.Events);
        }
    }

    [Fact]
    public void APurchase_SendsTheLevelCompleteEvent_WithBothParameterNamesEndingInABlank()
    {
        // Two steps select the third bike, which 6000 coins must cover, or the buy is refused and
        // no event is sent. No frame runs between the click and the check, so the event has to go
        // out within the click itself.
        using var m = new MenuFixture();
        Prefs.SetInt("LevelNumber", 7);
        Prefs.SetInt("TotalCoins", 6000);
        var shop = OpenShop(m);
        shop.NextBikeInSlot();
        shop.NextBikeInSlot();
        MenuFixture.Click(shop.btnBuy!);
        var (name, values) = Assert.Single(m.Analytics.Events);
        Assert.Equal("Level Complete", name);
        // The blanks at the end of both keys are part of the expected names; trimming them here or
        // in the shop breaks the match.
        Assert.Equal(new Dictionary<string, string> { ["Loaded Level Number "] = "7", ["Scene Name "] = "BikeSelection" }, values);
    }

    [Fact]
    public void APurchaseEvent_WithNoLevelPlayedYet_CarriesLevelZero()
    {
        using var m = new MenuFixture();
        Prefs.SetInt("TotalCoins", 3000);
        var shop = OpenShop(m);
        shop.NextBikeInSlot();
        MenuFixture.Click(shop.btnBuy!);
        // With LevelNumber missing from the store the parameter is still sent, as the text 0.
        Assert.Equal("0", Assert.Single(m.Analytics.Events).parameters["Loaded Level Number "]);
    }

    /// <summary>
    /// The first two rows cross the ends, from 4 on to 0 and from 0 back to 4; the other two step
    /// within the row of bikes. The starting bike is reached by stepping forward from 0, so the
    /// loop ends only while NextBikeInSlot passes through every index.
    /// </summary>
    [Theory]
    [InlineData(4, true, 0)]
    [InlineData(0, false, 4)]
    [InlineData(2, true, 3)]
    [InlineData(2, false, 1)]
    public void Stepping_WrapsRoundTheFiveBikes_AndShowsOnlyTheSelectedModel(int from, bool next, int to)
    {
        using var m = new MenuFixture();
        var shop = OpenShop(m);
        while (shop.index != from) shop.NextBikeInSlot();
        if (next) shop.NextBikeInSlot();
        else shop.PrevBikeInSlot();
        m.Frames(1);
        Assert.Equal(to, shop.index);
        for (var i = 0; i < Bikeselection.BikeCount; i++) Assert.Equal(i == to, shop.Bikes[i].gameObject.activeSelf);
        Assert.Equal(BikeSelectionScene.Names[to], shop.bikeName!.text);
        Assert.Equal(BikeSelectionScene.Prices[to].ToString(), shop.bikePrice!.text);
        // Each Specs row holds acceleration, handling and brakes in that order, and a swapped pair
        // would show up here.
        Assert.Equal(BikeSelectionScene.Specs[to][0], shop.acce!.value);
        Assert.Equal(BikeSelectionScene.Specs[to][1], shop.handling!.value);
        Assert.Equal(BikeSelectionScene.Specs[to][2], shop.brakes!.value);
        Assert.Equal(Bikeselection.SpecText(BikeSelectionScene.Specs[to][1]), shop.txtHandling!.text);
    }

    [Theory]
    [InlineData(1f, "1")]
    [InlineData(10f, "10")]
    [InlineData(6.5f, "6.5")]
    [InlineData(0.25f, "0.25")]
    public void SpecTexts_WriteWholeValuesWithoutDecimals(float value, string text) =>
        Assert.Equal(text, Bikeselection.SpecText(value));

    [Fact]
    public void GoingOn_StoresTheSelectionIndex_AndTheLoadingPanelReachesTheLevelSelection()
    {
        using var m = new MenuFixture();
        var shop = OpenShop(m);
        // The bike is marked as owned directly in the store, since the go-on button shows only for
        // an owned one. Two steps back from 0 then go over 4 to 3, and the frame after them
        // refreshes the button.
        Prefs.SetInt(Key(shop, 3), 1);
        shop.PrevBikeInSlot();
        shop.PrevBikeInSlot();
        m.Frames(1);
        Assert.True(shop.btnNext!.activeSelf);
        MenuFixture.Click(shop.btnNext);
        Assert.Equal(3, Prefs.GetInt("CurrentBike", -1));
        Assert.True(shop.loading!.activeSelf);
        // The shop is still active 1.4 seconds after the click and gone by 1.9, so the loading
        // panel has to hold for a time between the two.
        m.Run(1.4f);
        Assert.Equal(GameScenes.BikeSelection, m.ActiveScene);
        m.Run(0.5f);
        Assert.Equal(GameScenes.LevelSelection, m.ActiveScene);
    }

    [Fact]
    public void ReachedFromAFrozenLevelEnd_TheShopRunsAtNormalSpeed_AndItsLoadingPanelStillFinishes()
    {
        using var m = new MenuFixture();
        Time.timeScale = 0f; // the level-complete dialog's home button leaves the level like this
        var shop = OpenShop(m);
        // The scale is global and outlives the scene change, so the shop has to set it back to 1
        // itself.
        Assert.Equal(1f, Time.timeScale);
        MenuFixture.Click(shop.btnNext!);
        m.Run(2f);
        Assert.Equal(GameScenes.LevelSelection, m.ActiveScene);
    }

    [Fact]
    public void Back_LoadsTheMainMenu()
    {
        using var m = new MenuFixture();
        var shop = OpenShop(m);
        MenuFixture.Click(shop.btnBack!);
        m.Frames(2);
        Assert.Equal(GameScenes.MainMenu, m.ActiveScene);
    }

    [Fact]
    public void Buttons_AreTestedByIdentity_NotByName()
    {
        using var m = new MenuFixture();
        // Enough for the locked second bike, so a click matched by name would go through as a
        // purchase and lower the balance. The stand-alone objects share only their names with the
        // shop's buttons, and none of them may buy, go on, go back or open the offer.
        Prefs.SetInt("TotalCoins", 99999);
        var shop = OpenShop(m);
        shop.NextBikeInSlot();
        foreach (var name in new[] { "btnBuy", "btnNext", "btnBack", "btnRewarded" }) shop.btnClick(new GameObject(name));
        m.Frames(2);
        Assert.Equal(99999, Prefs.GetInt("TotalCoins"));
        Assert.False(Prefs.HasKey("CurrentBike"));
        Assert.False(shop.rewardedInfoDial!.activeSelf);
        Assert.Equal(GameScenes.BikeSelection, m.ActiveScene);
    }

    [Fact]
    public void ButtonTests_AreNotExclusive_OneObjectCanActAsSeveralButtons()
    {
        using var m = new MenuFixture();
        var shop = OpenShop(m);
        shop.NextBikeInSlot();
        // With the buy button also wired as the video offer: the refused buy opens the insufficient-coins
        // dialog, and the offer test then closes it and opens the offer.
        shop.btnRewarded = shop.btnBuy;
        shop.btnClick(shop.btnBuy!);
        Assert.False(shop.inSufficientDialog!.activeSelf);
        Assert.True(shop.rewardedInfoDial!.activeSelf);
    }

    /// <summary>
    /// RewardedButton and RewardedPopup are a separate pair from btnRewarded and its offer dialog.
    /// The store is empty, so the buy is refused first; the same click must then open the popup and
    /// leave the insufficient-coins dialog closed.
    /// </summary>
    [Fact]
    public void ARefusedBuy_ThatIsAlsoTheRewardedButton_OpensTheRewardedPopup()
    {
        using var m = new MenuFixture();
        var shop = OpenShop(m);
        shop.NextBikeInSlot();
        var popup = new GameObject("Popup");
        // Starts hidden, so that being active at the end proves the click opened it.
        popup.SetActive(false);
        shop.RewardedPopup = popup;
        shop.RewardedButton = shop.btnBuy;
        shop.btnClick(shop.btnBuy!);
        Assert.True(popup.activeSelf);
        Assert.False(shop.inSufficientDialog!.activeSelf);
    }

    [Fact]
    public void TheOfferButton_ClosesTheInsufficientDialog_AndOpensTheVideoOffer()
    {
        using var m = new MenuFixture();
        var shop = OpenShop(m);
        shop.NextBikeInSlot();
        MenuFixture.Click(shop.btnBuy!);
        Assert.True(shop.inSufficientDialog!.activeSelf);
        MenuFixture.Click(shop.btnRewarded!);
        Assert.False(shop.inSufficientDialog.activeSelf);
        Assert.True(shop.rewardedInfoDial!.activeSelf);
        // Passing null while the offer is open must neither throw nor close it.
        shop.showRewardedInfoDialog(null);
        Assert.True(shop.rewardedInfoDial.activeSelf);
        shop.dismissDialog(shop.rewardedInfoDial);
        Assert.False(shop.rewardedInfoDial.activeSelf);
    }

    [Fact]
    public void CoinsAddedElsewhere_ShowOnTheNextFrame()
    {
        using var m = new MenuFixture();
        var shop = OpenShop(m);
        // Only the store is touched and no shop method is called, so the label must be refreshed
        // from the stored balance by the frame itself.
        Prefs.SetInt("TotalCoins", Prefs.GetInt("TotalCoins", 0) + 1000);
        m.Frames(1);
        Assert.Equal("1000", shop.totalCoins!.text);
    }

    /// <summary>
    /// Index 3 is valid and is shown as stored; 7 lies past the last bike and -1 before the first,
    /// and both fall back to 0. The first bike is marked as owned in each case, even when another
    /// one is shown.
    /// </summary>
    [Theory]
    [InlineData(3, 3)]
    [InlineData(0, 0)]
    [InlineData(7, 0)]
    [InlineData(-1, 0)]
    public void TheShopOpensOnTheStoredBike_WhileTheFirstBikeStaysFree(int stored, int shown)
    {
        using var m = new MenuFixture();
        Prefs.SetInt("CurrentBike", stored);
        var shop = OpenShop(m);
        Assert.Equal(shown, shop.index);
        Assert.Equal(1, Prefs.GetInt(Key(shop, 0)));
        for (var i = 0; i < Bikeselection.BikeCount; i++) Assert.Equal(i == shown, shop.Bikes[i].gameObject.activeSelf);
        Assert.Equal(BikeSelectionScene.Names[shown], shop.bikeName!.text);
        // Stored but never bought (the store was changed by hand): shown locked, with its price.
        Assert.Equal(shown == 0, shop.btnNext!.activeSelf);
    }

    /// <summary>
    /// Checks the table without opening a scene. Prices and acceleration must rise strictly and
    /// handling must fall strictly from each bike to the next, so two neighbours with equal values
    /// fail as well.
    /// </summary>
    [Fact]
    public void ShopTable_FirstBikeFree_PricesRise_AndFasterBikesHandleLess()
    {
        Assert.Equal(0, BikeSelectionScene.Prices[0]);
        for (var i = 1; i < Bikeselection.BikeCount; i++)
        {
            Assert.True(BikeSelectionScene.Prices[i] > BikeSelectionScene.Prices[i - 1]);
            Assert.True(BikeSelectionScene.Specs[i][0] > BikeSelectionScene.Specs[i - 1][0], "acceleration rises");
            Assert.True(BikeSelectionScene.Specs[i][1] < BikeSelectionScene.Specs[i - 1][1], "handling falls");
        }
        Assert.All(BikeSelectionScene.Specs.SelectMany(s => s), v => Assert.InRange(v, 0, BikeSelectionScene.SpecMax));
        // The second bike costs about what the first two levels pay (1700 + 1900 with their time bonus).
        Assert.InRange(BikeSelectionScene.Prices[1], 1700, 3600);
    }

    [Fact]
    public void ARealBikeTemplate_IsShownByItsLookOnly()
    {
        using var m = new MenuFixture();
        // The two vertices are opposite corners, placed off centre on purpose. With Body raised by
        // 0.5 the lowest point lies at 0.5 - 0.3 = 0.2 and the middle along Z at (-1 + 1.2) / 2 =
        // 0.1, so a copy put in the slot without being moved would fail the placement checks
        // below.
        var mesh = new Mesh { name = "frame", vertices = [new(-0.2f, -0.3f, -1), new(0.2f, 0.6f, 1.2f)] };
        // Has to be registered before the shop opens. Template numbers start at 1, so path 2
        // belongs to the slot at index 1.
        Resources.Register(BikeTemplates.PathOf(2), () =>
        {
            var root = new GameObject("DirtBike2");
            root.AddComponent<Spinner>();
            var body = root.CreateChild("Body", new System.Numerics.Vector3(0, 0.5f, 0));
            body.AddComponent<MeshRenderer>().mesh = mesh;
            body.AddComponent<Spinner>();
            return root;
        });
        var shop = OpenShop(m);
        var slot = shop.Bikes[1];
        var copy = slot.FindDeep("Body");
        Assert.NotNull(copy);
        Assert.Same(mesh, copy!.gameObject.GetComponent<MeshRenderer>()!.mesh);
        // Set down on the stand and centred over it, wherever the template has its origin.
        var low = slot.InverseTransformPoint(copy.TransformPoint(mesh.vertices[0]));
        var high = slot.InverseTransformPoint(copy.TransformPoint(mesh.vertices[1]));
        Assert.Equal(0f, low.Y, 4);
        Assert.Equal(0f, (low.Z + high.Z) / 2, 4);
        // The root and the body each carried a Spinner. No behaviour may be left in the slot,
        // inactive ones included, and the zero count shows that none was woken on the way, so a
        // bike on show runs no game code.
        Assert.Empty(slot.gameObject.GetComponentsInChildren<Behaviour>(includeInactive: true));
        Assert.Equal(0, Spinner.Awakened);
        // The other bikes show their own templates' looks.
        Assert.NotNull(shop.Bikes[0].FindDeep("Model"));
    }

    /// <summary>
    /// Stands for a template's game scripts and counts how often one wakes. The count is static and
    /// is not reset, so another test that wakes a Spinner would disturb the check for zero.
    /// </summary>
    sealed class Spinner : Behaviour
    {
        public static int Awakened;
        protected internal override void Awake() => Awakened++;
    }
}
