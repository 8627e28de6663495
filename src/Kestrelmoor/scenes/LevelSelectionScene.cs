/*
 * Lays out a fifteen-tile level picker in code and hands its parts to a window component, whose
 * click handler receives the tile and home presses. Build creates that component first, so the
 * buttons can bind to it, and fills its fields last, once tiles, panel and loading screen exist.
 * LevelTile dresses one tile and calls RecordBadge for results already earned. Tiles count from 0
 * while records and rides count levels from 1, so the code converts between them by adding one.
 * BuildLevelGrid is a separate public builder that wires a LevelManager instead and shares the
 * colours and the loading helper.
 */
using System.Numerics;
using Kestrelmoor.Content;
using Kestrelmoor.Engine;
using Kestrelmoor.Level;
using Kestrelmoor.Flow;
using Kestrelmoor.Menus;

namespace Kestrelmoor.Scenes;

/// <summary>
/// Builds "LevelSelection". The scene carries the level-selection window (<see cref="LevelSlectionWidow"/>):
/// it is the one that stores each level's environment, which the gameplay scene dresses its road by.
/// </summary>
public static class LevelSelectionScene
{
    /// <summary>Track names shown on the tiles, level 1 first.</summary>
    public static readonly string[] TrackNames =
    [
        "MUDFLAT RUN", "HEATHER HILLS", "QUARRY ROAD", "OLD VIADUCT", "HARBOUR WALL",
        "BOG CROSSING", "TOR CLIMB", "MILL LANE", "DOCKLANDS", "PEAT CUTTING",
        "FOUNDRY YARD", "ROOFTOP DASH", "MOOR SUMMIT", "IRON BRIDGE", "KESTREL RIDGE",
    ];

    /// <summary>
    /// Object names of the tiles, level 1 first. LevelTile reads this list, TrackNames and
    /// SceneOfLevel with the same index, so all three need an entry for each tile; a shorter list
    /// would throw while the scene is being built.
    /// </summary>
    public static readonly string[] ButtonNames =
    [
        "oneButton", "twoButton", "threeButton", "fourButton", "fiveButton", "sixButton", "sevenButton", "eightButton",
        "nineButton", "tenButton", "Level11_Button", "Level12_Button", "Level13_Button", "Level14_Button", "Level15_Button",
    ];

    /// <summary>
    /// Shared by the tiles and the legend chips, so the legend keeps matching the tiles when a
    /// colour is changed here.
    /// </summary>
    static readonly Color OffRoad = Color.Bytes(92, 142, 58);
    static readonly Color Paved = Color.Bytes(66, 104, 150);

    /// <summary>
    /// The order matters in two places: the window has to exist before a button binds to its
    /// handler, and its fields stay unset until the end of this method, so nothing may rely on them
    /// earlier.
    /// </summary>
    public static void Build(Scene scene)
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.backgroundColor = MenuArt.Night;
        camera.drawSky = false;

        var musicObject = new GameObject("musicAud");
        var music = musicObject.AddComponent<AudioSource>();
        music.music = true;
        music.clip = SoundBank.Get(SoundBank.MenuMusic);
        music.loop = true;
        music.volume = 0.6f;
        FlowWiring.ScreenMusic(musicObject, music);

        var window = new GameObject("LevelSlectionWidow").AddComponent<LevelSlectionWidow>();
        var canvas = UIFactory.Canvas("Canvas");
        var panel = UIFactory.Fill(canvas, "LevelSelectionPanel");
        var bg = panel.AddComponent<Image>();
        bg.color = MenuArt.Night;
        bg.gradientBottom = Color.Bytes(30, 48, 70);
        bg.raycastTarget = false;
        // Faint diagonal stripes: a track-day banner feel behind the tiles.
        for (var i = 0; i < 7; i++)
        {
            // Seven stripes 90 wide start at x = -40 and step by 210, so the last begins at 6 *
            // 210 - 40 = 1220. They take no raycasts, which keeps them from catching clicks.
            var stripe = UIFactory.Panel(panel, "Stripe" + i, UIFactory.BottomLeft, new Vector2(i * 210 - 40, 0), new Vector2(90, 720), new Color(1, 1, 1, 0.025f), 0);
            stripe.raycastTarget = false;
        }

        var home = MenuArt.ChunkyButton(panel, "homeButton", UIFactory.TopLeft, new Vector2(24, 24), new Vector2(96, 88), MenuArt.Steel);
        MenuArt.House(UIFactory.Group(MenuArt.FaceOf(home), "Icon", UIFactory.Center, Vector2.Zero, new Vector2(52, 52)), 52, MenuArt.Steel);
        MenuArt.TitleLogo(panel, new Vector2(0, 14), 0.55f, "SELECT LEVEL");

        // The array length comes from LevelCount, but the assignments at the end of the method use
        // indexes 0 to 14, so a count below 15 would throw there.
        var buttons = new Button[LevelSlectionWidow.LevelCount];
        const float tileW = 206, tileH = 150, gap = 22;
        // Five tiles and the four gaps between them: 5 * 206 + 4 * 22 = 1118.
        var gridW = 5 * tileW + 4 * gap;
        for (var i = 0; i < buttons.Length; i++)
        {
            var col = i % 5;
            var row = i / 5;
            // Offsets are from the panel's centre to the tile's centre, with y growing downwards;
            // the 360 is half the 720 layout height, so the first row's top edge sits 150 below
            // the top. Tile 7 has col 2 and row 1: x = -559 + 103 + 2 * 228 = 0 and y = 150 + 75 +
            // 172 - 360 = 37.
            var pos = new Vector2(-gridW / 2 + tileW / 2 + col * (tileW + gap), 150 + tileH / 2 + row * (tileH + gap) - 360);
            buttons[i] = LevelTile(panel, i, pos, new Vector2(tileW, tileH));
            // The scene opens with level 1 only; the window opens the rest.
            buttons[i].interactable = i == 0;
            // Tiles and the home button share one handler, so that handler has to tell the buttons
            // apart.
            buttons[i].BindClick(window.MyOnClick);
        }
        home.BindClick(window.MyOnClick);
        // Keys and pad walk the grid; the focus starts on the newest open level.
        var ring = FocusRing.Add(panel, buttons, 5, GameBindings.Confirm);
        // Turns the 1-based level id into a 0-based tile index and keeps it inside the grid: an id
        // of 0 focuses tile 0, and 20 focuses tile 14.
        ring.focused = Math.Clamp(Kestrelmoor.Platform.KeyTable.LevelId, 1, buttons.Length) - 1;

        var legend = UIFactory.Group(panel, "Legend", UIFactory.Bottom, new Vector2(0, -22), new Vector2(520, 36));
        LegendChip(legend, "OffRoadChip", "OFF-ROAD", OffRoad, new Vector2(-120, 0));
        LegendChip(legend, "PavedChip", "PAVED", Paved, new Vector2(120, 0));

        var loadCanvas = UIFactory.Canvas("LoadingCanvas", 10);
        var (loading, bar, percent) = MenuArt.LoadingPanel(loadCanvas, "LoadingPanelSprite", "LOADING LEVEL", "Tip: pick points are your checkpoints. Crash and you are back at the last one.");
        GameplayLoader(loading, bar, percent);

        // Index n holds level n + 1, so each field must take the tile of its own level; swapping
        // two would make the window treat one level's tile as the other's.
        window.oneButton = buttons[0];
        window.twoButton = buttons[1];
        window.threeButton = buttons[2];
        window.fourButton = buttons[3];
        window.fiveButton = buttons[4];
        window.sixButton = buttons[5];
        window.sevenButton = buttons[6];
        window.eightButton = buttons[7];
        window.nineButton = buttons[8];
        window.tenButton = buttons[9];
        window.Level11_Button = buttons[10];
        window.Level12_Button = buttons[11];
        window.Level13_Button = buttons[12];
        window.Level14_Button = buttons[13];
        window.Level15_Button = buttons[14];
        window.homeButton = home.Key(GameBindings.Back).gameObject;
        window.LoadingPanelSprite = loading;
        window.LevelSelectionPanel = panel;
    }

    static Button LevelTile(GameObject parent, int i, Vector2 position, Vector2 size)
    {
        // The value 2 marks a paved level, the same test the gameplay scene applies to
        // KeyTable.Scene when it picks its sky.
        var paved = LevelSlectionWidow.SceneOfLevel[i] == 2;
        var color = paved ? Paved : OffRoad;
        var b = MenuArt.ChunkyButton(parent, ButtonNames[i], UIFactory.Center, position, size, color);
        var face = MenuArt.FaceOf(b);
        var number = UIFactory.Label(face, "Number", (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), UIFactory.Top, new Vector2(0, 8), new Vector2(size.X, 70), 60, Color.white, bold: true);
        var name = UIFactory.Label(face, "TrackName", TrackNames[i], UIFactory.Bottom, new Vector2(0, -30), new Vector2(size.X - 12, 26), 18, Color.white, bold: true);
        var kind = UIFactory.Label(face, "Surface", paved ? "PAVED" : "OFF-ROAD", UIFactory.Bottom, new Vector2(0, -8), new Vector2(size.X - 12, 20), 14, MenuArt.Tint(color, 0.6f), bold: true);
        // The badge covers the same top-centre area as the level number, which is why the number
        // goes into the hidden list below while the name and surface labels are only dimmed. A
        // corner radius of 37 on a 74 square makes it round.
        var lockBadge = UIFactory.Panel(face, "Lock", UIFactory.Top, new Vector2(0, 10), new Vector2(74, 74), new Color(0, 0, 0, 0.55f), 37);
        lockBadge.raycastTarget = false;
        MenuArt.Padlock(UIFactory.Group(lockBadge.gameObject, "Padlock", UIFactory.Center, Vector2.Zero, new Vector2(50, 50)), 50, MenuArt.Gold, Color.Bytes(40, 40, 44));
        // Starts switched off; LockedLook gets the badge together with the button it belongs to.
        lockBadge.gameObject.SetActive(false);
        RecordBadge(face, i + 1, size);
        var look = b.gameObject.AddComponent<LockedLook>();
        look.button = b;
        look.lockIcon = lockBadge.gameObject;
        look.dimmed = [name, kind];
        look.hidden = [number];
        return b;
    }

    /// <summary>The level's medal (a coloured disc) and best time in the tile's top corners, once it has been finished.</summary>
    static void RecordBadge(GameObject face, int level, Vector2 size)
    {
        // The level is 1-based here. Without a record the tile stays plain: no medal, no time and
        // no replay button.
        if (Kestrelmoor.Flow.RideRecords.Get(level) is not { } record) return;
        var disc = UIFactory.Panel(face, "MedalBadge", UIFactory.TopRight, new Vector2(-8, 8), new Vector2(38, 38), RideClock.MedalColour(record.Medal), 19);
        disc.outlineColor = new Color(0, 0, 0, 0.35f);
        disc.outlineWidth = 2;
        disc.raycastTarget = false;
        // A finished level without a medal still gets its disc, but with no letter; otherwise the
        // letter is the first one of the medal's name.
        UIFactory.Label(disc.gameObject, "MedalLetter", record.Medal == Kestrelmoor.Flow.Medal.None ? "" : record.Medal.ToString()[..1], UIFactory.Center, Vector2.Zero,
            new Vector2(38, 38), 20, Color.Bytes(40, 40, 44), bold: true);
        var best = UIFactory.Label(face, "BestTime", Kestrelmoor.Flow.RideRecords.Format(record.BestTime), UIFactory.TopLeft, new Vector2(10, 12), new Vector2(size.X / 2, 30), 20, Color.white, TextAnchor.MiddleLeft, bold: true);
        best.outlineColor = new Color(0, 0, 0, 0.6f);
        best.outlineWidth = 1;
        // A best time can exist without a stored ride, so the replay button is added only when
        // there is one to play.
        if (!RidePlayback.HasBest(Ghost.DataDir, level)) return;
        var watch = UIFactory.Button(face, $"WatchBest{level}", "▶", UIFactory.BottomRight, new Vector2(-8, -50), new Vector2(36, 36), new Color(0, 0, 0, 0.45f), 18);
        if (watch.GetComponent<Image>() is { } img) img.cornerRadius = 18;
        watch.onClick.AddListener(() =>
        {
            // The ride is prepared at the click, and the scene loads only if that succeeds;
            // otherwise the player stays here. When the gameplay scene attaches a pending
            // playback, it adds neither a recorder nor a ghost.
            if (RidePlayback.PrepareBest(Ghost.DataDir, level)) SceneManager.LoadScene("Gameplay");
        });
    }

    /// <summary>The loading screen of a level panel: loads "Gameplay" as soon as the panel shows.</summary>
    static void GameplayLoader(GameObject panel, Slider bar, Text percent) => FlowWiring.GameplayLoadingScreen(panel, bar, percent);

    static void LegendChip(GameObject parent, string name, string text, Color color, Vector2 position)
    {
        var chip = UIFactory.Panel(parent, name, UIFactory.Center, position, new Vector2(200, 34), MenuArt.Pill, 17);
        chip.raycastTarget = false;
        UIFactory.Panel(chip.gameObject, "Swatch", UIFactory.Left, new Vector2(12, 0), new Vector2(22, 22), color, 6).raycastTarget = false;
        // Shifted 14 to the right to clear the swatch: in the 200-wide chip the label starts at
        // 100 + 14 - 80 = 34, exactly where the swatch ends (12 + 22).
        UIFactory.Label(chip.gameObject, "Label", text, UIFactory.Center, new Vector2(14, 0), new Vector2(160, 30), 18, Color.white, bold: true);
    }

    /// <summary>
    /// The other level screen: a list-driven grid (<see cref="LevelManager"/>) with lock pictures and its
    /// own music, built under <paramref name="canvas"/>. The scene uses the window above; this grid stores
    /// no environment.
    /// </summary>
    public static LevelManager BuildLevelGrid(GameObject canvas, int levels = LevelSlectionWidow.LevelCount)
    {
        var manager = canvas.AddComponent<LevelManager>();
        var grid = UIFactory.Fill(canvas, "LevelGrid");
        manager.levelButtons = new GameObject[levels];
        manager.locks = new GameObject[levels];
        for (var i = 0; i < levels; i++)
        {
            // A fresh local for each pass, because the click lambda captures the variable itself.
            // Capturing i would make every button report the value left after the loop.
            var level = i + 1;
            // Integer division gives the row, so index 7 lands in column 2, row 1, at (0, 0).
            // Three rows sit at y = -150, 0 and 150; levels past 15 continue downwards.
            var pos = new Vector2(-470 + (i % 5) * 235, -150 + (i / 5) * 150);
            var b = MenuArt.ChunkyButton(grid, "LevelButton" + level, UIFactory.Center, pos, new Vector2(210, 130), OffRoad);
            var face = MenuArt.FaceOf(b);
            // Created empty: this builder writes no text into it and doesn't pass the label to the
            // manager separately, only the button object that contains it.
            UIFactory.Label(face, "Label", "", UIFactory.Bottom, new Vector2(0, -8), new Vector2(200, 36), 26, Color.white, bold: true);
            var lockPicture = UIFactory.Panel(face, "LockPicture", UIFactory.Top, new Vector2(0, 8), new Vector2(64, 64), Color.white, 8);
            lockPicture.raycastTarget = false;
            lockPicture.preserveAspect = true;
            b.onClick.AddListener(() => manager.myOnClick(level));
            manager.levelButtons[i] = b.gameObject;
            manager.locks[i] = lockPicture.gameObject;
        }
        manager.imgRaceIcon = MenuPictures.RaceFlag;
        manager.imglock = MenuPictures.Lock;
        var music = canvas.CreateChild("bgMusic").AddComponent<AudioSource>();
        music.music = true;
        music.clip = SoundBank.Get(SoundBank.MenuMusic);
        music.loop = true;
        manager.bgMusic = music;
        var levelsPanel = UIFactory.Panel(canvas, "levelsPanle", UIFactory.Top, new Vector2(0, 20), new Vector2(600, 80), MenuArt.Card, 20);
        UIFactory.Label(levelsPanel.gameObject, "Title", "LEVELS", UIFactory.Center, Vector2.Zero, new Vector2(560, 70), 40, Color.white, bold: true);
        manager.levelsPanle = levelsPanel.gameObject;
        var (loading, bar, percent) = MenuArt.LoadingPanel(canvas, "loadingPanel", "LOADING LEVEL", "");
        GameplayLoader(loading, bar, percent);
        manager.loadingPanel = loading;
        return manager;
    }
}
