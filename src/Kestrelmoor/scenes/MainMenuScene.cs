/*
 * Builds the main menu in one pass: first the 3D showroom with the bike, then the looping music,
 * then a canvas with counters, buttons and a loading cover. Build creates the MainUI component
 * early and fills its references as the matching objects are made, so all of them are set by the
 * time it returns. Clicks go to MainUI.MyClick, except that settings opens its own screen and the
 * ranks button also submits the score. SideButton gives the right-hand column its common shape.
 */
using System.Numerics;
using Kestrelmoor.AdsScripts;
using Kestrelmoor.Content;
using Kestrelmoor.Engine;
using Kestrelmoor.Flow;
using Kestrelmoor.Menus;
using Kestrelmoor.Platform;

namespace Kestrelmoor.Scenes;

/// <summary>Builds "MainGUI": the bike last ridden turning on its stand behind the main menu.</summary>
public static class MainMenuScene
{
    public static void Build(Scene scene)
    {
        Showroom.Lighting();
        var standTop = Showroom.Stage();
        var bike = standTop.gameObject.CreateChild("DisplayBike");
        // The stored bike index counts from 0 while the model number counts from 1. Clamping comes
        // before the + 1, so a stored value outside the range still yields a bike: -1 becomes
        // index 0 and model 1, and anything past the end becomes the last model.
        Showroom.BikeModel(bike.transform, Math.Clamp(KeyTable.CurrentBike, 0, Bikeselection.BikeCount - 1) + 1);
        // The camera orbits this empty child rather than the stand itself, so it looks at a point
        // 0.58 above the stand's top.
        var focus = standTop.gameObject.CreateChild("target", new Vector3(0, 0.58f, 0));
        Showroom.OrbitCamera(focus.transform, 4.7f, 7, 35, 0.2f, MenuArt.Night);

        var musicObject = new GameObject("_mainmenueMusic");
        var music = musicObject.AddComponent<AudioSource>();
        music.music = true;
        music.clip = SoundBank.Get(SoundBank.MenuMusic);
        music.loop = true;
        music.volume = 0.7f;

        // Objects made while a scene is being built wake with the scene afterwards, so MainUI's
        // fields can still be filled in further down. Outside a scene build, adding the component
        // would wake it before they were set.
        var ui = new GameObject("MainUI").AddComponent<MainUI>();
        ui._mainmenueMusic = music;
        ui.AndroidDeveloperPage = GameServices.Settings.Store.AndroidDeveloperPage;
        ui.IosDeveloperPage = GameServices.Settings.Store.IosDeveloperPage;
        // Signs the player in to the leaderboard once per run (this is the first scene after start-up).
        var leaderboardLink = FlowWiring.Leaderboard(new GameObject("LeaderBoardCounter"));

        var canvas = UIFactory.Canvas("Canvas");
        MenuArt.TitleLogo(canvas, new Vector2(0, 34));

        var (cashPill, coinSlot) = MenuArt.CounterPill(canvas, "CoinCounter", UIFactory.TopLeft, new Vector2(24, 24), new Vector2(236, 66));
        MenuArt.Coin(coinSlot, 46);
        ui.totalCash = UIFactory.Label(cashPill, "totalCash", "0", UIFactory.Left, new Vector2(62, 0), new Vector2(110, 66), 34, Color.white, TextAnchor.MiddleLeft, bold: true);
        ui.totalCash.rectTransform.pivot = new Vector2(0, 0.5f);

        // Starts at 102 because the coin pill above takes 24 to 90 (24 plus its height of 66),
        // which leaves a gap of 12.
        var (famePill, fameSlot) = MenuArt.CounterPill(canvas, "FameCounter", UIFactory.TopLeft, new Vector2(24, 102), new Vector2(236, 66));
        MenuArt.Trophy(fameSlot, 52, Color.Bytes(14, 22, 34));
        ui.driverFame = UIFactory.Label(famePill, "driverFame", "0", UIFactory.Left, new Vector2(62, 0), new Vector2(110, 66), 34, Color.white, TextAnchor.MiddleLeft, bold: true);
        ui.driverFame.rectTransform.pivot = new Vector2(0, 0.5f);
        UIFactory.Label(famePill, "FameCaption", "FAME", UIFactory.Right, new Vector2(-14, 0), new Vector2(58, 30), 15, MenuArt.Muted, TextAnchor.MiddleRight, bold: true);
        UIFactory.Label(cashPill, "CoinCaption", "COINS", UIFactory.Right, new Vector2(-14, 0), new Vector2(58, 30), 15, MenuArt.Muted, TextAnchor.MiddleRight, bold: true);

        // The two music buttons share the same place at 24, so only one of them may be active at a
        // time. The other buttons follow in steps of 128: a height of 116 plus a gap of 12 gives
        // 24, 152, 280 and 408. A new button in this column needs the next step.
        var musicOn = SideButton(canvas, "MusicOnButton", 24, MenuArt.Blue, "MUSIC ON", slot => MenuArt.Speaker(slot, 54, on: true));
        var musicOff = SideButton(canvas, "MusicOffButton", 24, MenuArt.Steel, "MUSIC OFF", slot => MenuArt.Speaker(slot, 54, on: false));
        var leaderboard = SideButton(canvas, "LeaderBoard", 152, MenuArt.Purple, "RANKS", slot => MenuArt.Podium(slot, 56));
        var moreGames = SideButton(canvas, "MoreGamesButton", 280, MenuArt.Red, "MORE GAMES", slot => MenuArt.AppGrid(slot, 54));
        var settings = SideButton(canvas, "SettingsButton", 408, MenuArt.Steel, "SETTINGS", slot => SettingsScreen.Gear(slot, 52, Color.white, MenuArt.Steel));
        settings.onClick.AddListener(() => SettingsScreen.Open());
        // Until set-up, the scene shows music on; a stored value other than 0 or 1 keeps this.
        musicOff.gameObject.SetActive(false);

        var play = MenuArt.ChunkyButton(canvas, "PlayButton", UIFactory.Bottom, new Vector2(0, -44), new Vector2(420, 132), MenuArt.Green);
        var face = MenuArt.FaceOf(play);
        var icon = UIFactory.Group(face, "PlayIcon", UIFactory.Center, new Vector2(-110, 0), new Vector2(70, 70));
        MenuArt.Arrow(icon, 70, right: true, Color.white);
        UIFactory.Label(face, "Text", "PLAY", UIFactory.Center, new Vector2(30, 0), new Vector2(240, 110), 64, Color.white, bold: true);

        UIFactory.Label(canvas, "Version", "v1.0", UIFactory.BottomRight, new Vector2(-20, -14), new Vector2(120, 28), 18, MenuArt.Muted, TextAnchor.LowerRight);

        // Made after the other canvas elements, so that it can cover them. Build passes it to
        // MainUI below and doesn't change its active state itself.
        var loadingBg = UIFactory.Backdrop(canvas, "LoadingBG", MenuArt.Night);
        UIFactory.Label(loadingBg.gameObject, "LoadingText", "LOADING...", UIFactory.Center, Vector2.Zero, new Vector2(600, 80), 48, Color.white, bold: true);

        ui.PlayButton = play.gameObject;
        // Keys and a pad reach every button, not just PLAY: the arrows move the focus, Enter presses it.
        FocusRing.Add(canvas, [musicOn, musicOff, leaderboard, moreGames, settings, play], 1, GameBindings.Confirm, focused: 5);
        ui.MusicOnButton = musicOn.gameObject;
        ui.MusicOffButton = musicOff.gameObject;
        ui.MoreGamesButton = moreGames.gameObject;
        ui.LeaderBoard = leaderboard.gameObject;
        ui.LoadingBG = loadingBg.gameObject;
        // The ranks button sends the current fame before the leaderboard opens, so it is up to date.
        leaderboard.onClick.AddListener(leaderboardLink.SubmitleaderBoardScore);
        // These five share one handler. Settings is left out because its click was already bound
        // to SettingsScreen.Open; a new button has to join this list before MyClick hears of it.
        foreach (var b in new[] { play, musicOn, musicOff, leaderboard, moreGames }) b.BindClick(ui.MyClick);
    }

    /// <summary>
    /// The caller draws the icon through a callback, so each button can use its own drawing and
    /// size inside the same 60 by 60 slot. Offsets grow downwards: -12 lifts the slot above the
    /// centre of the face, which leaves room for the caption along the bottom edge.
    /// </summary>
    static Button SideButton(GameObject canvas, string name, float top, Color color, string caption, Action<GameObject> drawIcon)
    {
        var b = MenuArt.ChunkyButton(canvas, name, UIFactory.TopRight, new Vector2(-24, top), new Vector2(132, 116), color);
        var face = MenuArt.FaceOf(b);
        var slot = UIFactory.Group(face, "Icon", UIFactory.Center, new Vector2(0, -12), new Vector2(60, 60));
        drawIcon(slot);
        UIFactory.Label(face, "Caption", caption, UIFactory.Bottom, new Vector2(0, -6), new Vector2(128, 26), 17, Color.white, bold: true);
        return b;
    }
}
