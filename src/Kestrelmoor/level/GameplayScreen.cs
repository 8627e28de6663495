/*
 * Builds the gameplay interface in code and hands the finished objects to a GamplayUI component on
 * the canvas, which then runs the level. Build makes the read-outs, controls and help, then calls
 * one method per panel, and each stores its objects in the GamplayUI fields through which they are
 * later shown and filled. The dialogs and the loading panel start inactive. The start, pause,
 * camera and card-row buttons report to GamplayUI.myClick, while the skip and watch buttons carry
 * listeners of their own. The order of the panel calls matters, because the skip offer extends
 * cards that must already exist.
 */
using System.Numerics;
using Kestrelmoor.AdsScripts;
using Kestrelmoor.Content;
using Kestrelmoor.Engine;
using Kestrelmoor.Platform;
using Kestrelmoor.Flow;

namespace Kestrelmoor.Level;

/// <summary>
/// Lays out the gameplay screen: the ride read-outs along the top edge, the controls in the bottom
/// corners (the road ahead stays clear), and the pause, level-complete, level-failed and loading panels.
/// Every object a screen field reaches is named after the field.
/// </summary>
public static class GameplayScreen
{
    static readonly Color Glass = new(0.05f, 0.07f, 0.10f, 0.70f);
    /// <summary>
    /// Almost opaque, so a little of the scene shows through a card; the skip offer raises the
    /// alpha to 1 because it opens over another card.
    /// </summary>
    static readonly Color Card = new(0.09f, 0.11f, 0.16f, 0.96f);
    static readonly Color Orange = Color.Bytes(255, 160, 30);
    static readonly Color Green = Color.Bytes(70, 190, 90);
    static readonly Color Blue = Color.Bytes(60, 140, 230);
    static readonly Color Red = Color.Bytes(220, 70, 60);
    static readonly Color Gold = Color.Bytes(255, 214, 60);

    /// <summary>
    /// Must run in an order where each field is set before a later step reads it: the banner slot,
    /// the pause and failed panels and the loading panel all come before SkipLevelOffer. The
    /// returned component is the only handle the caller gets to the screen.
    /// </summary>
    public static GamplayUI Build()
    {
        var canvas = UIFactory.Canvas("GameplayUI", sortingOrder: 10);
        var ui = canvas.AddComponent<GamplayUI>();
        // The countdown lives on the canvas beside GamplayUI and gets its label below, once the
        // label exists.
        var countdown = canvas.AddComponent<timer>();
        canvas.AddComponent<InstantRestart>();

        // Read-outs: countdown and pick points, top left.
        var timePill = UIFactory.Panel(canvas, "TimePill", UIFactory.TopLeft, new Vector2(20, 16), new Vector2(176, 66), Glass, 33);
        UIFactory.Label(timePill.gameObject, "TimeCaption", "TIME", UIFactory.Left, new Vector2(18, 0), new Vector2(60, 30), 16, Color.Bytes(200, 210, 225), bold: true)
            .rectTransform.pivot = new Vector2(0, 0.5f);
        var clock = UIFactory.Label(timePill.gameObject, "counterLabel", "", UIFactory.Right, new Vector2(-18, 0), new Vector2(100, 60), 40, Color.white, TextAnchor.MiddleRight, bold: true);
        // The pivot on the right edge makes the -18 offset count from the pill's right end, so the
        // digits stay aligned there as their number changes.
        clock.rectTransform.pivot = new Vector2(1, 0.5f);
        Outline(clock);
        countdown.counterLabel = clock;

        // The time pill starts at 20 and is 176 wide, so 206 leaves a gap of 10 between the two;
        // widening the first means moving this one.
        var pickPill = UIFactory.Panel(canvas, "PickPointPill", UIFactory.TopLeft, new Vector2(206, 16), new Vector2(190, 66), Glass, 33);
        // A dark disc inside the gold ring: a wholly clear graphic would not be drawn, ring and all.
        var ring = UIFactory.Panel(pickPill.gameObject, "GateIcon", UIFactory.Left, new Vector2(14, 0), new Vector2(38, 38), new Color(0, 0, 0, 0.3f), 19);
        ring.rectTransform.pivot = new Vector2(0, 0.5f);
        ring.outlineColor = Gold;
        ring.outlineWidth = 5;
        ring.raycastTarget = false;
        var picks = UIFactory.Label(pickPill.gameObject, "picpointTxt", "0/0", UIFactory.Right, new Vector2(-18, 0), new Vector2(120, 60), 36, Gold, TextAnchor.MiddleRight, bold: true);
        picks.rectTransform.pivot = new Vector2(1, 0.5f);
        Outline(picks);
        // GamplayUI.PickPointUI replaces the "0/0" with the taken and needed counts, and skips its
        // work while this field is null.
        ui.picpointTxt = picks;

        // Top right: pause and camera.
        ui.PauseButton = RoundButton(canvas, "PauseButton", "II", UIFactory.TopRight, new Vector2(-20, 16), 66, Glass).gameObject;
        // Offset by 78 from the pause button: its width of 66 plus a gap of 12. The smaller font
        // fits three letters into the circle.
        ui.ChangeCamera = RoundButton(canvas, "ChangeCamera", "CAM", UIFactory.TopRight, new Vector2(-98, 16), 66, Glass, 18).gameObject;

        // Banner slot, top centre, over the sky.
        var bannerGo = UIFactory.Panel(canvas, "Banner1", UIFactory.Top, new Vector2(0, 8), new Vector2(468, 60), Color.clear, 6);
        // The panel only marks out the banner's rectangle, so it must not catch pointer presses
        // meant for what lies under it.
        bannerGo.raycastTarget = false;
        var banner = FlowWiring.BannerSlot(canvas.CreateChild("BannerSlot"), bannerGo.rectTransform);
        ui.bannerConroller = banner;

        (ui.objControlButton, ui.objControlJoystick, ui.objControlTilt) = RideControls.Build(canvas);
        // Only one control set should show at a time. The buttons, scheme 0, are left on here, and
        // GamplayUI.ApplyControlSets switches between the three for schemes 0 to 2, ignoring any
        // other value.
        ui.objControlJoystick.SetActive(false);
        ui.objControlTilt.SetActive(false);
        canvas.AddComponent<RideControlsVisibility>().sets = [ui.objControlButton, ui.objControlJoystick, ui.objControlTilt];

        // Before the start: help and the start button. The help sits on the left, under the read-outs, so the
        // rider in the middle and the start gantry's posts stay clear; the goal line heads the card.
        var help = UIFactory.Panel(canvas, "helpingWindow", UIFactory.TopLeft, new Vector2(20, 100), new Vector2(440, 344), Glass, 20);
        // A child of the canvas and not of the help panel, so its position is the panel's (20,
        // 100) plus a margin of (22, 12) and must be changed along with it. For the same reason
        // GamplayUI hides the two objects separately when START is pressed.
        var helpWord = UIFactory.Label(canvas, "helpingWord", "Ride through every glowing gate before the clock runs out",
            UIFactory.TopLeft, new Vector2(42, 112), new Vector2(396, 72), 25, Color.white, TextAnchor.MiddleLeft, bold: true);
        Outline(helpWord);
        ui.helpingWord = helpWord.gameObject;
        // The keys are the player's own bindings, as the settings screen shows them.
        HelpLine(help.gameObject, 0, "Throttle and brake", $"right-hand buttons  ·  {KeyOf("Throttle")} / {KeyOf("Brake")}");
        HelpLine(help.gameObject, 1, "Steer and lean", $"left-hand buttons  ·  {KeyOf("SteerLeft")} / {KeyOf("SteerRight")}");
        HelpLine(help.gameObject, 2, "Wheelie", $"WHEELIE button  ·  {KeyOf("Wheelie")}");
        HelpLine(help.gameObject, 3, "Back to the last gate", $"RESET button  ·  {KeyOf("Reset")}");
        ui.helpingWindow = help.gameObject;
        var start = UIFactory.Button(canvas, "StartButton", "START", UIFactory.Center, new Vector2(0, 215), new Vector2(300, 92), Green, 40);
        start.BindClick(ui.myClick).Key(GameBindings.Confirm);
        ui.StartButton = start.gameObject;

        ui.PauseButton.GetComponent<Button>()!.BindClick(ui.myClick).Key(GameBindings.Pause);
        ui.ChangeCamera.GetComponent<Button>()!.BindClick(ui.myClick).Key(GameBindings.Camera);
        // The branch for this button in GamplayUI.myClick is empty, so the click has no effect
        // through that route.
        ui.ChangeCamera.AddComponent<RideCameraViews>();

        NextGateGuide.Build(canvas);
        PausePanel(canvas, ui);
        LevelUpPanel(canvas, ui);
        LevelFailedPanel(canvas, ui);
        LoadingPanel(canvas, ui);
        // Comes last because it looks up the cards of the pause and failed panels and passes on
        // ui.Loading_Panel; called earlier, it would meet fields that are still null.
        SkipLevelOffer(canvas, ui);
        return ui;
    }

    static void Outline(Text t)
    {
        t.outlineColor = new Color(0, 0, 0, 0.85f);
        t.outlineWidth = 2;
    }

    /// <summary>
    /// Half the side as corner radius turns the square into a circle: a size of 66 gives 33. A
    /// button without an Image is returned unstyled.
    /// </summary>
    static Button RoundButton(GameObject parent, string name, string label, Vector2 anchor, Vector2 pos, float size, Color colour, int font = 26)
    {
        var b = UIFactory.Button(parent, name, label, anchor, pos, new Vector2(size, size), colour, font);
        if (b.GetComponent<Image>() is { } img)
        {
            img.cornerRadius = size / 2;
            img.outlineColor = new Color(1, 1, 1, 0.5f);
            img.outlineWidth = 2;
        }
        return b;
    }

    /// <summary>
    /// Names only the first key bound to the action, and gives "unbound" both for an unknown action
    /// and for one with an empty key list. The text is read once, while the screen is built, so the
    /// help lines do not follow a later rebinding.
    /// </summary>
    static string KeyOf(string action) =>
        InputMap.Find(action) is { keys.Length: > 0 } a ? KeyNames.Label(a.keys[0]) : "unbound";

    static void HelpLine(GameObject help, int row, string what, string how)
    {
        // Rows are 60 apart below the goal line. Row 3 starts at 276 and its second line at 302,
        // ending at 328 inside the panel's height of 344; a fifth row would need a taller panel.
        var y = 96 + row * 60;
        UIFactory.Label(help, $"HelpWhat{row}", what, UIFactory.TopLeft, new Vector2(22, y), new Vector2(400, 28), 21, Gold, TextAnchor.MiddleLeft, bold: true);
        UIFactory.Label(help, $"HelpHow{row}", how, UIFactory.TopLeft, new Vector2(22, y + 26), new Vector2(400, 26), 19, Color.white, TextAnchor.MiddleLeft);
    }

    /// <summary>
    /// Makes a dimming backdrop with a titled card in the middle and returns both: callers fill the
    /// card and store the panel, since switching the panel on or off takes the card with it. The
    /// child name "Card" is a contract, because SkipLevelOffer finds the card by it.
    /// </summary>
    static (GameObject panel, GameObject card) Dialog(GameObject canvas, string name, string title, Color titleColour, Vector2 size)
    {
        var panel = UIFactory.Backdrop(canvas, name, new Color(0, 0, 0, 0.55f)).gameObject;
        var card = UIFactory.Panel(panel, "Card", UIFactory.Center, Vector2.Zero, size, Card, 26);
        card.outlineColor = new Color(1, 1, 1, 0.12f);
        card.outlineWidth = 2;
        var t = UIFactory.Label(card.gameObject, "Title", title, UIFactory.Top, new Vector2(0, 22), new Vector2(size.X - 40, 60), 44, titleColour, bold: true);
        Outline(t);
        panel.SetActive(false);
        return (panel, card.gameObject);
    }

    static void PausePanel(GameObject canvas, GamplayUI ui)
    {
        var (panel, card) = Dialog(canvas, "PausePanel", "PAUSED", Color.white, new Vector2(600, 480));
        UIFactory.Label(card, "ControlsCaption", "Controls", UIFactory.Top, new Vector2(0, 100), new Vector2(400, 32), 24, Color.Bytes(190, 200, 215));
        // The shared group keeps the three toggles exclusive, so choosing one scheme releases the
        // previous one.
        var group = card.AddComponent<ToggleGroup>();
        ui.toggControlButton = UIFactory.Toggle(card, "toggControlButton", "Buttons", UIFactory.Top, new Vector2(-190, 140), new Vector2(176, 56), group);
        ui.toggControlJoysticks = UIFactory.Toggle(card, "toggControlJoysticks", "Joystick", UIFactory.Top, new Vector2(0, 140), new Vector2(176, 56), group);
        ui.toggControlTilt = UIFactory.Toggle(card, "toggControlTilt", "Tilt", UIFactory.Top, new Vector2(190, 140), new Vector2(176, 56), group);
        // The listeners are added only after all three fields are set. The new value is ignored:
        // GamplayUI.onValueChanged checks which toggle is on, in this order, and stores 0, 1 or 2,
        // so a toggle switching off cannot store its own scheme.
        foreach (var t in new[] { ui.toggControlButton, ui.toggControlJoysticks, ui.toggControlTilt })
            t.onValueChanged.AddListener(_ => ui.onValueChanged());
        ui.Resume_Pause = Row(card, "Resume_Pause", "RESUME", new Vector2(0, 250), new Vector2(360, 76), Green, ui).Key(GameBindings.Pause);
        ui.Replay_Pause = Row(card, "Replay_Pause", "RESTART", new Vector2(-95, 345), new Vector2(170, 64), Blue, ui).Key(GameBindings.Restart);
        ui.Home_Pause = Row(card, "Home_Pause", "GARAGE", new Vector2(95, 345), new Vector2(170, 64), Orange, ui);
        // The gear opens the settings; the scene wires it (the settings screen is a menu).
        var settings = UIFactory.Button(card, "SettingsButton", "SETTINGS", UIFactory.TopRight, new Vector2(-20, 24), new Vector2(150, 48), Blue, 20);
        // The main index 1 is RESUME, because SETTINGS is passed first. Inserting a button ahead
        // of it would shift the starting focus.
        Ring(card, 1, settings.gameObject, ui.Resume_Pause, ui.Replay_Pause, ui.Home_Pause);
        ui.PausePanel = panel;
    }

    /// <summary>
    /// Keys and a pad reach every button of a card, in the order given, as one column: up and down (and Tab)
    /// move the focus, Enter presses it. It starts on the card's main button.
    /// </summary>
    static void Ring(GameObject card, int main, params GameObject[] buttons) =>
        FocusRing.Add(card, [.. buttons.Select(b => b.GetComponent<Button>()!)], 1, GameBindings.Confirm, focused: main);

    /// <summary>
    /// The object name is what GamplayUI.myClick compares with its stored buttons, so each name
    /// must be unique among the buttons it handles; with a duplicate, the first matching branch
    /// would run. The larger font needs a height above 70: RESUME at 76 gets 32, while NEXT LEVEL
    /// at exactly 70 gets 24.
    /// </summary>
    static GameObject Row(GameObject card, string name, string label, Vector2 pos, Vector2 size, Color colour, GamplayUI ui)
    {
        var b = UIFactory.Button(card, name, label, UIFactory.Top, pos, size, colour, size.Y > 70 ? 32 : 24);
        b.BindClick(ui.myClick);
        return b.gameObject;
    }

    static void LevelUpPanel(GameObject canvas, GamplayUI ui)
    {
        var (panel, card) = Dialog(canvas, "LevelUPPanel", "LEVEL COMPLETE!", Gold, new Vector2(640, 620));
        // Adds a caption and a value on one row and returns only the value, which shows "0" until
        // GamplayUI.showLevelUpDialog writes the result. The caption can be reached later only by
        // its name, the field name plus "Caption".
        Text Line(int row, string caption, string field, Color colour)
        {
            var y = 190 + row * 58;
            UIFactory.Label(card, field + "Caption", caption, UIFactory.Top, new Vector2(-110, y), new Vector2(300, 48), 28, Color.Bytes(200, 210, 225), TextAnchor.MiddleLeft);
            var value = UIFactory.Label(card, field, "0", UIFactory.Top, new Vector2(150, y), new Vector2(200, 48), 34, colour, TextAnchor.MiddleRight, bold: true);
            return value;
        }
        // The ride clock is added to the canvas, not to the card, so it does not depend on a card
        // that stays inactive until the level is won.
        RideStrip(card, canvas.AddComponent<RideClock>());
        ui.levelRewardTxt = Line(0, "Level reward", "levelRewardTxt", Color.white);
        ui.driverFameTxt = Line(1, "Driver fame", "driverFameTxt", Color.Bytes(130, 200, 255));
        ui.timeBonusTxt = Line(2, "Time bonus", "timeBonusTxt", Color.white);
        var rule = UIFactory.Panel(card, "Rule", UIFactory.Top, new Vector2(0, 370), new Vector2(520, 3), new Color(1, 1, 1, 0.25f), 1);
        rule.raycastTarget = false;
        ui.TotalEarnedTxt = Line(4, "Total coins", "TotalEarnedTxt", Gold);
        // Row 4 works out at 190 + 4 * 58 = 422, too far below the rule at 370, so the value and
        // its caption are both pulled up to 384. They must move together to stay on one line.
        ui.TotalEarnedTxt.rectTransform.anchoredPosition = new Vector2(150, 384);
        card.transform.Find("TotalEarnedTxtCaption")!.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(-110, 384);
        ui.NextLeve_But = Row(card, "NextLeve_But", "NEXT LEVEL", new Vector2(0, 464), new Vector2(300, 70), Green, ui);
        ui.Replay_LevelUP = Row(card, "Replay_LevelUP", "REPLAY", new Vector2(-225, 470), new Vector2(140, 58), Blue, ui).Key(GameBindings.Restart);
        ui.Home_LevelUP = Row(card, "Home_LevelUP", "GARAGE", new Vector2(225, 470), new Vector2(140, 58), Orange, ui).Key(GameBindings.Back);
        var watch = UIFactory.Button(card, "WatchBestButton", "WATCH BEST RIDE", UIFactory.Top, new Vector2(0, 552), new Vector2(260, 44), new Color(1, 1, 1, 0.14f), 20);
        // Bypasses myClick. When no best ride can be prepared, the card simply stays open;
        // otherwise the time scale, which showLevelUpDialog set to 0, goes back to 1 before the
        // current scene is loaded again.
        watch.onClick.AddListener(() =>
        {
            if (!RidePlayback.PrepareBest(Ghost.DataDir, KeyTable.ChosenLevel)) return;
            Time.timeScale = 1;
            SceneManager.LoadScene(SceneManager.GetActiveScene().name);
        });
        // The order follows the layout, left to right and then the button below, with the focus
        // starting on NEXT LEVEL at index 1.
        Ring(card, 1, ui.Replay_LevelUP, ui.NextLeve_But, ui.Home_LevelUP, watch.gameObject);
        ui.LevelUPPanel = panel;
    }

    /// <summary>This ride's time, the level's best and the medal, in a strip under the title.</summary>
    static void RideStrip(GameObject card, RideClock clock)
    {
        var strip = UIFactory.Panel(card, "RideStrip", UIFactory.Top, new Vector2(0, 88), new Vector2(580, 94), new Color(1, 1, 1, 0.06f), 16);
        strip.raycastTarget = false;
        // Cells are 180 wide and 190 apart, so three of them span 560 of the strip's 580. The dash
        // stands until a value is written.
        Text Cell(string caption, string field, float x, Color colour)
        {
            UIFactory.Label(strip.gameObject, field + "Caption", caption, UIFactory.Top, new Vector2(x, 6), new Vector2(180, 24), 16, Color.Bytes(170, 180, 200), bold: true);
            return UIFactory.Label(strip.gameObject, field, "–", UIFactory.Top, new Vector2(x, 28), new Vector2(180, 40), 30, colour, bold: true);
        }
        clock.RideTimeTxt = Cell("TIME", "RideTimeTxt", -190, Color.white);
        clock.BestTimeTxt = Cell("BEST", "BestTimeTxt", 0, Color.Bytes(130, 200, 255));
        clock.MedalTxt = Cell("MEDAL", "MedalTxt", 190, Gold);
        // Under the best time, inside the strip, so it never covers a caption.
        var badge = UIFactory.Panel(strip.gameObject, "NewBestBadge", UIFactory.Top, new Vector2(0, 70), new Vector2(120, 22), Red, 11);
        badge.raycastTarget = false;
        UIFactory.Label(badge.gameObject, "NewBestTxt", "NEW BEST", UIFactory.Center, Vector2.Zero, new Vector2(120, 22), 15, Color.white, bold: true);
        // Starts hidden, so the badge appears only if something switches it on through the clock's
        // reference.
        badge.gameObject.SetActive(false);
        clock.NewBestBadge = badge.gameObject;
    }

    /// <summary>
    /// Opened by both LevelFail methods of GamplayUI, one stopping time and the other leaving it at
    /// 0.1. The buttons end at 266 on a card 350 high, which leaves room for the SKIP LEVEL button
    /// that SkipLevelOffer places at 276.
    /// </summary>
    static void LevelFailedPanel(GameObject canvas, GamplayUI ui)
    {
        var (panel, card) = Dialog(canvas, "LevelFailedPanel", "LEVEL FAILED", Red, new Vector2(560, 350));
        UIFactory.Label(card, "FailHint", "Ride through the gates before the clock runs out", UIFactory.Top, new Vector2(0, 100), new Vector2(500, 40), 22, Color.Bytes(200, 210, 225));
        ui.Retry_levelFail = Row(card, "Retry_levelFail", "RETRY", new Vector2(-100, 190), new Vector2(180, 76), Green, ui);
        ui.Home_Levelfail = Row(card, "Home_Levelfail", "GARAGE", new Vector2(100, 190), new Vector2(180, 76), Orange, ui).Key(GameBindings.Back);
        Ring(card, 0, ui.Retry_levelFail, ui.Home_Levelfail);
        ui.LevelFailedPanel = panel;
    }

    /// <summary>The rewarded-video offer to skip the level, opened from the failed and pause panels.</summary>
    static void SkipLevelOffer(GameObject canvas, GamplayUI ui)
    {
        // Opened over the pause card, so it must be at least as large or the card below peeks out.
        var (panel, card) = Dialog(canvas, "RewardVideoPanel", "SKIP THIS LEVEL?", Gold, new Vector2(640, 510));
        var cardImage = card.GetComponent<Image>()!;
        cardImage.color = new Color(Card.r, Card.g, Card.b, 1f);   // nothing of the card below shows through
        var infotext = UIFactory.Label(card, "infotext", "Having Trouble in Clearing Level?", UIFactory.Top, new Vector2(0, 126), new Vector2(560, 36), 24, Color.Bytes(200, 210, 225));
        var text = UIFactory.Label(card, "text", "WATCH a Short Video to Skip Level.", UIFactory.Top, new Vector2(0, 176), new Vector2(560, 44), 26, Color.white, bold: true);
        var video = UIFactory.Button(card, "BtnVideo", "WATCH VIDEO", UIFactory.Top, new Vector2(0, 262), new Vector2(300, 70), Green, 28).Key(GameBindings.Confirm);
        var close = UIFactory.Button(card, "BtnClose", "Close", UIFactory.Top, new Vector2(0, 380), new Vector2(200, 52), Blue, 24).Key(GameBindings.Back);
        // Takes the same place as the video button, so it starts hidden and is handed to
        // RewardedOffer together with that button.
        var spinner = UIFactory.Label(card, "animator", "Loading…", UIFactory.Top, new Vector2(0, 262), new Vector2(300, 60), 28, Gold, bold: true);
        spinner.gameObject.SetActive(false);
        FlowWiring.RewardedOffer(panel, close, video, text, infotext, close.transform.Find("Text")!.GetComponent<Text>()!, spinner.gameObject,
            ui.bannerConroller, ui.Loading_Panel, pulse: false);

        foreach (var (host, pos) in new[] { (ui.LevelFailedPanel!, new Vector2(0, 276)), (ui.PausePanel!, new Vector2(0, 418)) })
        {
            // Relies on Dialog having named the card, and below on Ring having given it a
            // FocusRing; a panel built without either would fail here.
            var cardOf = host.transform.Find("Card")!.gameObject;
            var skip = UIFactory.Button(cardOf, "SkipLevel", "SKIP LEVEL", UIFactory.Top, pos, new Vector2(240, 44), new Color(1, 1, 1, 0.14f), 20);
            // The host panel is left open underneath, so closing the offer returns to it. Both
            // buttons can share the name "SkipLevel" because they do not go through myClick.
            skip.onClick.AddListener(() => panel.SetActive(true));
            // Last in the card's focus order, below the rest.
            var ring = cardOf.GetComponent<FocusRing>()!;
            // Appending leaves the earlier positions alone, so the main index given to Ring still
            // points at RESUME or RETRY.
            ring.buttons = [.. ring.buttons, skip];
        }
    }

    /// <summary>
    /// Fully opaque, unlike the dialog backdrops, so it hides the scene while the next one loads.
    /// GamplayUI switches it on just before its asynchronous scene loads.
    /// </summary>
    static void LoadingPanel(GameObject canvas, GamplayUI ui)
    {
        var panel = UIFactory.Backdrop(canvas, "Loading_Panel", new Color(0.04f, 0.05f, 0.08f, 1f)).gameObject;
        UIFactory.Label(panel, "LoadingText", "Loading…", UIFactory.Center, new Vector2(0, -30), new Vector2(600, 60), 40, Color.white, bold: true);
        panel.SetActive(false);
        ui.Loading_Panel = panel;
    }
}
