/*
 * Assembles the bike shop in code: the stage with its bike models first, then the Bikeselection
 * component, then the canvases whose widgets are placed in that component's fields. Build fixes
 * the order, and the helpers share state through the shop object and the buttons they return. The
 * component has to exist before the interface, because the helpers fill its fields and hook its
 * methods to buttons. Once built, the scene is driven by that component, the button handlers and
 * the pieces joined up through FlowWiring.
 */
using System.Numerics;
using Kestrelmoor.AdsScripts;
using Kestrelmoor.Content;
using Kestrelmoor.Engine;
using Kestrelmoor.Flow;
using Kestrelmoor.Menus;
using Kestrelmoor.Platform;

namespace Kestrelmoor.Scenes;

/// <summary>Builds "Bike Selection": the bike shop with its turntable, ratings card and dialogs.</summary>
public static class BikeSelectionScene
{
    /// <summary>Shop names, prices and specs (acceleration, handling, brakes out of 10), bike 1 first.</summary>
    public static readonly string[] Names = ["MOOR CUB", "HEATHER SCRAMBLER", "TOR CLIMBER", "PEREGRINE 450", "KESTREL X"];

    // The first bike is free; each later one costs what a few of the levels it opens up pay.
    public static readonly int[] Prices = [0, 3000, 6000, 10000, 15000];

    // From the forgiving starter to the fast, twitchy top bike: power up, handling down, brakes up.
    public static readonly float[][] Specs =
    [
        [4f, 8.5f, 6f],
        [5.5f, 7.5f, 6.5f],
        [7f, 6.5f, 7f],
        [8.5f, 5.5f, 8f],
        [10f, 4f, 8.5f],
    ];

    /// <summary>
    /// The value that fills a spec bar. The figures in Specs have to stay between 0 and this; the
    /// top bike's acceleration of 10 reaches it.
    /// </summary>
    public const float SpecMax = 10f;

    public static void Build(Scene scene)
    {
        Showroom.Lighting();
        var slots = BikeSlots(Showroom.Stage());
        // The slots are children of the stand top, so the first one's parent is the stand itself.
        // This needs at least one bike.
        var orbit = ShopCamera(slots[0].parent!);
        ShopMusic();
        var shop = ShopComponent(slots);

        var canvas = UIFactory.Canvas("Canvas");
        // Holding the pointer on the bike turns the camera round it.
        var drag = UIFactory.Panel(canvas, "DragArea", UIFactory.Center, new Vector2(0, 50), new Vector2(540, 330), new Color(0, 0, 0, 0.004f), 0);
        // The panel's alpha of 0.004 is about one step in 255, so the area takes up space on the
        // canvas without being noticed.
        drag.gameObject.AddComponent<OrbitDragArea>().orbit = orbit;
        MenuArt.TitleLogo(canvas, new Vector2(0, 14), 0.55f, "BIKE SHOP");
        var back = BackButton(canvas);
        CoinCounter(canvas, shop);
        NameAndBadges(canvas, shop);
        Stepper(canvas, shop);
        SpecCard(canvas, shop);
        var (buy, ride) = BuyAndRide(canvas, shop);
        shop.btnBack = back.Key(GameBindings.Back).gameObject;

        // The banner slot: the rewarded-video offer brings a banner back here when it closes; Back takes it away.
        var bannerSlot = FlowWiring.BannerSlot(new GameObject("bannerConroller"),
            UIFactory.Group(canvas, "Banner1", UIFactory.BottomRight, new Vector2(-24, -24), new Vector2(420, 60)).GetComponent<RectTransform>()!);

        // Comes after the banner slot, because the rewarded offer in there is wired to it.
        Dialogs(shop, bannerSlot);
        // The three share one click handler with the FREE COINS button in Dialogs; the shop has
        // been given their objects as btnBuy, btnNext and btnBack.
        foreach (var b in new[] { buy, ride, back }) b.BindClick(shop.btnClick);
    }

    /// <summary>One slot per bike on the turntable, each with the bike's model; the stored bike shows first.</summary>
    static Transform[] BikeSlots(Transform standTop)
    {
        var stored = KeyTable.CurrentBike;
        // BikeCount has to agree with the lengths of Names, Prices and Specs. Another bike means a
        // new entry in each table and one more spec field filled in ShopComponent.
        var slots = new Transform[Bikeselection.BikeCount];
        for (var i = 0; i < slots.Length; i++)
        {
            var slot = standTop.gameObject.CreateChild("BikeSlot" + (i + 1));
            // Slots are indexed from 0, but object names and models count from 1: index 2 becomes
            // BikeSlot3 with model 3.
            Showroom.BikeModel(slot.transform, i + 1);
            // A stored number outside the range falls back to the first bike, so one slot is
            // always active. With five bikes, a stored 7 or -1 shows slot 0 and a stored 4 shows
            // the last.
            slot.SetActive(i == (stored is >= 0 and < Bikeselection.BikeCount ? stored : 0));
            slots[i] = slot.transform;
        }
        return slots;
    }

    /// <summary>The camera round the stand, framing the bike between the badges above and the buttons below.</summary>
    static MouseOrbit ShopCamera(Transform standTop)
    {
        // The camera circles an empty object 0.7 above the stand, so the view centres on the
        // bike's height and not on the surface it stands on.
        var focus = standTop.gameObject.CreateChild("target", new Vector3(0, 0.7f, 0));
        var orbit = Showroom.OrbitCamera(focus.transform, 4.6f, 11, 50, 0.2f, MenuArt.Night);
        orbit.AutoRotate = false; // turns by itself until the player drags it
        return orbit;
    }

    static void ShopMusic()
    {
        var musicObject = new GameObject("musicAud");
        var music = musicObject.AddComponent<AudioSource>();
        music.music = true;
        music.clip = SoundBank.Get(SoundBank.MenuMusic);
        music.loop = true;
        music.volume = 0.6f;
        // Handed over last, when the clip, loop and volume are already set; playback is not
        // started in this method.
        FlowWiring.ScreenMusic(musicObject, music);
    }

    /// <summary>The shop's one component with the models, names, prices and specs.</summary>
    static Bikeselection ShopComponent(Transform[] slots)
    {
        var shop = new GameObject("Bikeselection").AddComponent<Bikeselection>();
        shop.Bikes = slots;
        // Clones keep the shop's arrays apart from the static tables, which outlive the scene:
        // whatever the component does to its copies, the next Build starts from the same figures.
        shop.BikePrice = (int[])Prices.Clone();
        shop.bikeNames = (string[])Names.Clone();
        // One field per bike, each holding acceleration, handling and brakes in that order, the
        // same order as the rows in SpecCard.
        shop.bikeSpec1 = (float[])Specs[0].Clone();
        shop.bikeSpec2 = (float[])Specs[1].Clone();
        shop.bikeSpec3 = (float[])Specs[2].Clone();
        shop.bikeSpec4 = (float[])Specs[3].Clone();
        shop.bikeSpec5 = (float[])Specs[4].Clone();
        return shop;
    }

    /// <summary>
    /// Builds only the look. Build adds the Back key and the click, since both are tied to the
    /// shop.
    /// </summary>
    static Button BackButton(GameObject canvas)
    {
        var back = MenuArt.ChunkyButton(canvas, "btnBack", UIFactory.TopLeft, new Vector2(24, 24), new Vector2(176, 76), MenuArt.Steel);
        var backFace = MenuArt.FaceOf(back);
        MenuArt.Arrow(UIFactory.Group(backFace, "BackIcon", UIFactory.Left, new Vector2(40, 0), new Vector2(34, 34)), 34, right: false, Color.white);
        UIFactory.Label(backFace, "Text", "BACK", UIFactory.Right, new Vector2(-10, 0), new Vector2(100, 60), 30, Color.white, TextAnchor.MiddleRight, bold: true);
        return back;
    }

    /// <summary>
    /// Leaves the amount's label in shop.totalCoins, the one piece of the counter the shop can
    /// reach; the pill and the coin are not kept.
    /// </summary>
    static void CoinCounter(GameObject canvas, Bikeselection shop)
    {
        var (coinPill, coinSlot) = MenuArt.CounterPill(canvas, "CoinCounter", UIFactory.TopRight, new Vector2(-24, 24), new Vector2(250, 66));
        MenuArt.Coin(coinSlot, 46);
        shop.totalCoins = UIFactory.Label(coinPill, "totalCoins", "0", UIFactory.Left, new Vector2(68, 0), new Vector2(170, 66), 34, Color.white, TextAnchor.MiddleLeft, bold: true);
        shop.totalCoins.rectTransform.pivot = new Vector2(0, 0.5f);
    }

    /// <summary>
    /// The bike's name with the lock and price badges in one row under it, all above the bike: the camera
    /// keeps the bike below <see cref="BadgesBottom"/>.
    /// </summary>
    static void NameAndBadges(GameObject canvas, Bikeselection shop)
    {
        shop.bikeName = UIFactory.Label(canvas, "bikeName", Names[0], UIFactory.Top, new Vector2(0, 106), new Vector2(800, 54), 42, Color.white, bold: true);
        shop.bikeName.shadowColor = new Color(0, 0, 0, 0.6f);

        // The height follows from the two constants, 216 - 166 = 50, and the corner value of 25 is
        // half of that, so it has to follow if they change. Lock and price stand side by side
        // about the middle: one runs from -226 to -10, the other from 4 to 244.
        var lockObj = UIFactory.Panel(canvas, "LockObj", UIFactory.Top, new Vector2(-118, BadgesTop), new Vector2(216, BadgesBottom - BadgesTop), MenuArt.Red.WithAlpha(0.92f), 25);
        lockObj.raycastTarget = false;
        MenuArt.Padlock(UIFactory.Group(lockObj.gameObject, "LockIcon", UIFactory.Left, new Vector2(30, 0), new Vector2(34, 34)), 34, MenuArt.Gold, MenuArt.Red);
        UIFactory.Label(lockObj.gameObject, "LockText", "LOCKED", UIFactory.Right, new Vector2(-16, 0), new Vector2(140, 44), 25, Color.white, TextAnchor.MiddleRight, bold: true);
        shop.LockObj = lockObj.gameObject;

        var price = UIFactory.Panel(canvas, "bikePrice", UIFactory.Top, new Vector2(124, BadgesTop), new Vector2(240, BadgesBottom - BadgesTop), MenuArt.Pill, 25);
        price.raycastTarget = false;
        price.outlineColor = MenuArt.Gold;
        price.outlineWidth = 2;
        MenuArt.Coin(UIFactory.Group(price.gameObject, "PriceCoin", UIFactory.Left, new Vector2(28, 0), new Vector2(34, 34)), 34);
        // The price text sits on the pill's own object, so switching that object off hides the
        // pill, the coin and the figure together.
        shop.bikePrice = price.gameObject.AddComponent<Text>();
        shop.bikePrice.text = "0";
        shop.bikePrice.fontSize = 30;
        shop.bikePrice.font = UIFactory.BoldFont;
        shop.bikePrice.color = MenuArt.Gold;
        shop.bikePrice.shadowColor = new Color(0, 0, 0, 0.45f);
        // Set for the first bike, which is owned; the ownership controls take over from the first frame.
        price.gameObject.SetActive(false);
        lockObj.gameObject.SetActive(false);
    }

    /// <summary>Top and bottom of the badge row, in pixels from the top of a 720-high screen.</summary>
    public const float BadgesTop = 166, BadgesBottom = 216;

    static void Stepper(GameObject canvas, Bikeselection shop)
    {
        var prev = MenuArt.ChunkyButton(canvas, "PrevBikeButton", UIFactory.Center, new Vector2(-340, 0), new Vector2(100, 124), MenuArt.Orange);
        MenuArt.Arrow(UIFactory.Group(MenuArt.FaceOf(prev), "Icon", UIFactory.Center, Vector2.Zero, new Vector2(56, 56)), 56, right: false, Color.white);
        var next = MenuArt.ChunkyButton(canvas, "NextBikeButton", UIFactory.Center, new Vector2(340, 0), new Vector2(100, 124), MenuArt.Orange);
        MenuArt.Arrow(UIFactory.Group(MenuArt.FaceOf(next), "Icon", UIFactory.Center, Vector2.Zero, new Vector2(56, 56)), 56, right: true, Color.white);
        // The arrows call the shop's stepping methods directly and do not pass through btnClick;
        // the previous and next keys are tied to the same buttons.
        prev.Key(GameBindings.Previous).onClick.AddListener(shop.PrevBikeInSlot);
        next.Key(GameBindings.Next).onClick.AddListener(shop.NextBikeInSlot);
    }

    static (Button buy, Button ride) BuyAndRide(GameObject canvas, Bikeselection shop)
    {
        var buy = MenuArt.ChunkyButton(canvas, "btnBuy", UIFactory.Bottom, new Vector2(0, -30), new Vector2(360, 108), MenuArt.Orange, "BUY", 50);
        var ride = MenuArt.ChunkyButton(canvas, "btnNext", UIFactory.Bottom, new Vector2(0, -30), new Vector2(360, 108), MenuArt.Green);
        var rideFace = MenuArt.FaceOf(ride);
        UIFactory.Label(rideFace, "Text", "RIDE", UIFactory.Center, new Vector2(-24, 0), new Vector2(200, 90), 50, Color.white, bold: true);
        MenuArt.Arrow(UIFactory.Group(rideFace, "RideIcon", UIFactory.Center, new Vector2(110, 0), new Vector2(44, 44)), 44, right: true, Color.white);
        // One of the pair has to start hidden. RIDE is the one left on, which fits an owned bike,
        // as do the lock and price badges that start switched off.
        buy.gameObject.SetActive(false);
        // BUY and RIDE share the place and the key: only one shows at a time.
        shop.btnBuy = buy.Key(GameBindings.Confirm).gameObject;
        shop.btnNext = ride.Key(GameBindings.Confirm).gameObject;
        // Both go back without a click handler; Build binds them once the dialogs are in place.
        return (buy, ride);
    }

    static void SpecCard(GameObject canvas, Bikeselection shop)
    {
        var card = UIFactory.Panel(canvas, "SpecCard", UIFactory.BottomLeft, new Vector2(24, -24), new Vector2(310, 250), MenuArt.Card, 24);
        card.raycastTarget = false;
        card.outlineColor = MenuArt.CardEdge;
        card.outlineWidth = 2;
        UIFactory.Label(card.gameObject, "SpecTitle", "SPECS", UIFactory.Top, new Vector2(0, 10), new Vector2(280, 40), 28, MenuArt.Gold, bold: true);
        (Slider bar, Text value) Row(string caption, string barName, string textName, float top, Color fill)
        {
            var label = UIFactory.Label(card.gameObject, caption, caption, UIFactory.TopLeft, new Vector2(20, top), new Vector2(200, 30), 20, MenuArt.Muted, TextAnchor.MiddleLeft, bold: true);
            label.name = caption + "Caption";
            var value = UIFactory.Label(card.gameObject, textName, "0", UIFactory.TopRight, new Vector2(-20, top), new Vector2(80, 30), 24, Color.white, TextAnchor.MiddleRight, bold: true);
            // The bar starts 34 below its caption and rows are 62 apart. The last one, at 182,
            // ends at 182 + 34 + 18 = 234, inside the card's height of 250; a fourth row would
            // need a taller card.
            var bar = UIFactory.Bar(card.gameObject, barName, UIFactory.TopLeft, new Vector2(20, top + 34), new Vector2(270, 18), fill);
            // Lets the shop set the bar to the raw spec figure: a 7.5 fills three quarters of it.
            bar.maxValue = SpecMax;
            bar.fillImage!.gradientBottom = MenuArt.Shade(fill, 0.8f);
            return (bar, value);
        }
        (shop.acce, shop.txtAcce) = Row("ACCELERATION", "acce", "txtAcce", 58, MenuArt.Orange);
        (shop.handling, shop.txtHandling) = Row("HANDLING", "handling", "txtHandling", 120, MenuArt.Blue);
        (shop.brakes, shop.txtBrakes) = Row("BRAKES", "brakes", "txtBrakes", 182, MenuArt.Green);
    }

    /// <summary>
    /// Builds each dialog, wires its buttons, then hides it and hands it to the shop. The handlers
    /// capture the dialog object itself, so they work before the shop's fields are set at the end.
    /// </summary>
    static void Dialogs(Bikeselection shop, BannerConroller bannerSlot)
    {
        // Order 10 lies below the 900 and 1000 of ServiceOverlay, so service banners and
        // full-screen adverts are drawn over an open dialog.
        var canvas = UIFactory.Canvas("DialogCanvas", 10);

        var (insufficient, card) = MenuArt.Dialog(canvas, "inSufficientDialog", "NOT ENOUGH COINS", new Vector2(660, 390), MenuArt.Red);
        Body(card, "You need more coins for this bike.", "Win levels to earn them, or watch", "a short video for 1000 free coins.");
        var rewarded = MenuArt.ChunkyButton(card, "btnRewarded", UIFactory.Bottom, new Vector2(-150, -28), new Vector2(270, 92), MenuArt.Green, "FREE COINS", 32);
        var later = MenuArt.ChunkyButton(card, "btnLater", UIFactory.Bottom, new Vector2(150, -28), new Vector2(230, 92), MenuArt.Steel, "LATER", 32);
        // FREE COINS goes through the shop's common click handler, while LATER only dismisses this
        // dialog.
        rewarded.Key(GameBindings.Confirm).BindClick(shop.btnClick);
        later.Key(GameBindings.Back).onClick.AddListener(() => shop.dismissDialog(insufficient));

        var (unlocked, unlockedCard) = MenuArt.Dialog(canvas, "unlockedSuccessfullDialog", "BIKE UNLOCKED!", new Vector2(600, 360), MenuArt.Green);
        Body(unlockedCard, "It's in your garage now.", "Take it for a ride!");
        var ok = MenuArt.ChunkyButton(unlockedCard, "btnOKDialog", UIFactory.Bottom, new Vector2(0, -28), new Vector2(260, 92), MenuArt.Green, "GREAT!", 34);
        ok.Key(GameBindings.Confirm).onClick.AddListener(() => shop.dismissDialog(unlocked));

        var (offer, offerCard) = MenuArt.Dialog(canvas, "rewardedInfoDial", "FREE COINS", new Vector2(680, 420), MenuArt.Blue);
        var text = UIFactory.Label(offerCard, "text", "WATCH Short Video to Earn Free Coins", UIFactory.Top, new Vector2(0, 110), new Vector2(620, 50), 30, Color.white, bold: true);
        var info = UIFactory.Label(offerCard, "infotext", "Not Enough Coins? No Problem. You can have some free.", UIFactory.Top, new Vector2(0, 170), new Vector2(620, 40), 22, MenuArt.Muted);
        var animator = LoadingDots.Create(offerCard, "animator", UIFactory.Top, new Vector2(0, 222), 22, Color.white).gameObject;
        // The waiting dots start hidden; they are handed to both the offer wiring and the card's
        // layout.
        animator.SetActive(false);
        var video = MenuArt.ChunkyButton(offerCard, "BtnVideo", UIFactory.Bottom, new Vector2(-140, -28), new Vector2(300, 92), MenuArt.Green, "WATCH VIDEO", 30);
        var close = MenuArt.ChunkyButton(offerCard, "BtnClose", UIFactory.Bottom, new Vector2(165, -28), new Vector2(220, 92), MenuArt.Steel);
        var closeLabel = UIFactory.Label(MenuArt.FaceOf(close), "closeButton", "Close", UIFactory.Center, Vector2.Zero, new Vector2(200, 80), 32, Color.white, bold: true);
        close.Key(GameBindings.Back);
        video.Key(GameBindings.Confirm);
        // Needs the finished widgets, so it comes after them. No click handler is added here for
        // the video and close buttons; they are passed in with the rest of the card.
        FlowWiring.RewardedOffer(offer, close, video, text, info, closeLabel, animator, bannerSlot);
        // At 214 and 64 high, the picture covers the strip where the waiting dots sit at 222, so
        // the two would overlap if shown together. The layout component gets both, along with the
        // two buttons.
        var reward = UIFactory.Group(offerCard, "RewardPicture", UIFactory.Top, new Vector2(0, 214), new Vector2(260, 64));
        MenuArt.Coin(UIFactory.Group(reward, "Coin", UIFactory.Left, new Vector2(40, 0), new Vector2(60, 60)), 58);
        UIFactory.Label(reward, "RewardAmount", "+1000", UIFactory.Left, new Vector2(100, 0), new Vector2(170, 60), 44, MenuArt.Gold, TextAnchor.MiddleLeft, bold: true)
            .rectTransform.pivot = new Vector2(0, 0.5f);
        var layout = offer.AddComponent<OfferCardLayout>();
        (layout.video, layout.close, layout.reward, layout.waiting) = (video.gameObject, close.gameObject, reward, animator);

        var (success, successCard) = MenuArt.Dialog(canvas, "rewarededSuccessDialog", "COINS ADDED", new Vector2(560, 340), MenuArt.Green);
        // The 1000 is only wording here, as it is in the shortage dialog and on the offer's
        // picture. The amount paid is not set in this method, so the three texts have to be kept
        // in step with it by hand.
        Body(successCard, "1000 coins are yours.");
        MenuArt.ChunkyButton(successCard, "btnRewardedOk", UIFactory.Bottom, new Vector2(0, -28), new Vector2(220, 88), MenuArt.Green, "OK", 34).Key(GameBindings.Confirm)
            .onClick.AddListener(() => shop.dismissDialog(success));
        var (fail, failCard) = MenuArt.Dialog(canvas, "rewardedFailDialog", "NO VIDEO", new Vector2(560, 340), MenuArt.Red);
        Body(failCard, "No video right now. Try again later.");
        MenuArt.ChunkyButton(failCard, "btnRewardedFailOk", UIFactory.Bottom, new Vector2(0, -28), new Vector2(220, 88), MenuArt.Steel, "OK", 34).Key(GameBindings.Confirm)
            .onClick.AddListener(() => shop.dismissDialog(fail));

        var (loading, bar, percent) = MenuArt.LoadingPanel(canvas, "loading", "GETTING THE BIKE READY", "Tip: lean back on take-off and land on the rear wheel.");
        // The last argument names the scene that belongs to this loading screen, so a different
        // destination is set here.
        FlowWiring.TimedLoadingScreen(loading, bar, percent, GameScenes.LevelSelection);

        // A dialog added above belongs in this list too, since this is where they are closed
        // before the player sees the shop.
        foreach (var d in new[] { insufficient, unlocked, offer, success, fail }) d.SetActive(false);
        shop.inSufficientDialog = insufficient;
        shop.unlockedSuccessfullDialog = unlocked;
        shop.rewardedInfoDial = offer;
        shop.rewarededSuccessDialog = success;
        shop.rewardedFailDialog = fail;
        shop.btnRewarded = rewarded.gameObject;
        shop.btnOKDialog = ok.gameObject;
        shop.loading = loading;
        // Only a buy click that is also this button opens the offer straight away; ours is the dialog's button.
        shop.RewardedPopup = offer;
        // The same button is also held in btnRewarded, so replacing it means setting both fields.
        shop.RewardedButton = rewarded.gameObject;
    }

    /// <summary>Dialog text, one label a line so it reads the same whether or not the renderer wraps.</summary>
    static void Body(GameObject card, params string[] lines)
    {
        // Leaves 30 on each side of the text: a card 660 wide gives lines of 600.
        var width = card.GetComponent<RectTransform>()!.sizeDelta.X - 60;
        // Lines start at 106 and step by 36, so three of them end at 212. On the 390-high shortage
        // card the buttons begin at 270, which leaves room for one more line but not two.
        for (var i = 0; i < lines.Length; i++)
            UIFactory.Label(card, "Body" + (i + 1), lines[i], UIFactory.Top, new Vector2(0, 106 + i * 36), new Vector2(width, 34), 26, Color.white);
    }
}
