/*
 * Builds and runs a four-page settings dialog on a canvas of its own. Open creates the canvas, and
 * Build fills each page with rows whose delegates read and write the user's settings. Clicks and
 * the input polled in Update both end in a row's adjust or activate; a setting then goes through
 * Changed, which saves and redraws every row from the stored values. Key and pad bindings take a
 * longer path: Capture marks a cell as waiting, and a later Update binds the next press. The shown
 * page and the focus index are shared by all of this, with -1 standing for the tab row.
 */
using System.Globalization;
using System.Numerics;
using Kestrelmoor.Engine;
using Kestrelmoor.Flow;
using Kestrelmoor.Platform;

namespace Kestrelmoor.Menus;

/// <summary>
/// The settings screen, opened over the main menu (the gear button) and the pause panel: display, sound,
/// controls and camera. Mouse, keys and pad all work it: up and down move the focus, left and right change
/// a value, the main button acts, back closes. Every change is stored at once in the settings file.
/// </summary>
public sealed class SettingsScreen : Behaviour
{
    public const string CanvasName = "SettingsCanvas";
    /// <summary>
    /// The position of a name here is the page index used by pages, pageRoots, tabButtons and the
    /// Build calls, so another tab means growing those arrays of four and adding its rows in Build.
    /// </summary>
    static readonly string[] Tabs = ["Display", "Sound", "Controls", "Camera"];
    static readonly (int w, int h)[] WindowSizes = [(960, 540), (1280, 720), (1600, 900), (1920, 1080)];
    /// <summary>
    /// Runs parallel to UserSettings.ControlChoices: the index found there picks the label here, so
    /// both lists need the same order.
    /// </summary>
    static readonly string[] ControlLabels = ["By platform", "Shown", "Hidden"];

    /// <summary>One focusable line: how left/right change it and what the main button does.</summary>
    sealed class Row
    {
        public required GameObject root;
        public required Image back;
        /// <summary>
        /// Gets 1 for right and -1 for left. It stays null on the reset row, where left and right
        /// do nothing.
        /// </summary>
        public Action<int>? adjust;
        /// <summary>
        /// Stays null on slider rows, so the main button does nothing there.
        /// </summary>
        public Action? activate;
        /// <summary>
        /// Redraws the row from the stored value. It must not change a setting, because Changed
        /// calls it back through RefreshAll and the two would recurse.
        /// </summary>
        public Action? refresh;
        /// <summary>Binding rows have two cells (key, pad); the focus picks one.</summary>
        public Button[]? cells;
        public int cell;
    }

    /// <summary>
    /// Rows stand in the order they were added, which is also the order the focus moves through
    /// them.
    /// </summary>
    readonly List<Row>[] pages = [new(), new(), new(), new()];
    readonly GameObject[] pageRoots = new GameObject[4];
    readonly Button[] tabButtons = new Button[4];
    int page, focus = -1;
    /// <summary>
    /// True between the first and second press of the reset button; Highlight clears it as soon as
    /// the focus is on another row.
    /// </summary>
    bool resetAsked;
    /// <summary>The binding being changed: its action, slot (0 and 1 keys, 2 the pad) and cell text.</summary>
    (InputAction action, int slot, Text label)? capturing;
    Action? onClose;

    /// <summary>Opens the screen; <paramref name="closed"/> runs when it closes.</summary>
    public static SettingsScreen Open(Action? closed = null)
    {
        var canvas = UIFactory.Canvas(CanvasName, 900);
        var screen = canvas.AddComponent<SettingsScreen>();
        screen.onClose = closed;
        screen.Build(canvas);
        return screen;
    }

    /// <summary>
    /// Found by the canvas name, so there is no static reference to keep in step when the screen is
    /// destroyed.
    /// </summary>
    public static bool IsOpen => GameObject.Find(CanvasName) is not null;

    /// <summary>
    /// Destroys the whole canvas, since this component sits on it. Nothing is saved here because
    /// each change was stored when it was made.
    /// </summary>
    public void Close()
    {
        capturing = null;
        Destroy(gameObject);
        onClose?.Invoke();
    }

    // ----- layout -----

    void Build(GameObject canvas)
    {
        UIFactory.Backdrop(canvas, "SettingsBackdrop", new Color(0.02f, 0.03f, 0.06f, 0.72f));
        var card = UIFactory.Panel(canvas, "SettingsPanel", UIFactory.Center, Vector2.Zero, new Vector2(1060, 680), MenuArt.Card, 28);
        card.outlineColor = MenuArt.CardEdge;
        card.outlineWidth = 2;
        var c = card.gameObject;
        UIFactory.Label(c, "SettingsTitle", "SETTINGS", UIFactory.Top, new Vector2(0, 18), new Vector2(600, 60), 44, Color.white, bold: true)
            .outlineColor = new Color(0, 0, 0, 0.6f);

        for (var i = 0; i < Tabs.Length; i++)
        {
            // The handler needs its own copy: a for loop shares one i between its lambdas, and
            // after the loop each tab would ask for page 4.
            var index = i;
            var tab = MenuArt.ChunkyButton(c, "Tab" + Tabs[i], UIFactory.Top, new Vector2(-360 + i * 240, 88), new Vector2(220, 62), MenuArt.Steel, Tabs[i].ToUpperInvariant(), 26);
            tab.onClick.AddListener(() => ShowPage(index));
            tabButtons[i] = tab;
            var root = UIFactory.Group(c, "Page" + Tabs[i], UIFactory.Top, new Vector2(0, 170), new Vector2(1000, 420));
            root.GetComponent<RectTransform>()!.pivot = new Vector2(0.5f, 0);
            pageRoots[i] = root;
        }

        // All pages are filled before ShowPage runs at the end, because it refreshes the rows of
        // every page, hidden ones included.
        BuildDisplay(pages[0], pageRoots[0]);
        BuildSound(pages[1], pageRoots[1]);
        BuildControls(pages[2], pageRoots[2]);
        BuildCamera(pages[3], pageRoots[3]);

        var close = MenuArt.ChunkyButton(c, "SettingsClose", UIFactory.Bottom, new Vector2(0, -22), new Vector2(260, 76), MenuArt.Green, "DONE", 32);
        close.onClick.AddListener(Close);
        UIFactory.Label(c, "SettingsHint", "↑ ↓ choose   ← → change   Enter select   Esc close", UIFactory.BottomLeft, new Vector2(28, -40), new Vector2(380, 30), 16, MenuArt.Muted, TextAnchor.MiddleLeft);
        UIFactory.Label(c, "SettingsFile", "Saved as you go", UIFactory.BottomRight, new Vector2(-28, -40), new Vector2(300, 30), 16, MenuArt.Muted, TextAnchor.MiddleRight);
        ShowPage(0);
    }

    /// <summary>
    /// Adds the panel and label shared by all kinds of row, and registers the row for focus. The
    /// caller supplies the delegates; a missing one is skipped when input arrives.
    /// </summary>
    Row AddRow(List<Row> rows, GameObject parent, string name, string label, Vector2 at, float width = 1000, float height = 52)
    {
        var back = UIFactory.Panel(parent, name, UIFactory.TopLeft, at, new Vector2(width, height), new Color(1, 1, 1, 0.05f), 14);
        var text = UIFactory.Label(back.gameObject, "Label", label, UIFactory.Left, new Vector2(20, 0), new Vector2(width * 0.42f, height), 24, Color.white, TextAnchor.MiddleLeft, bold: true);
        text.rectTransform.pivot = new Vector2(0, 0.5f);
        var row = new Row { root = back.gameObject, back = back };
        rows.Add(row);
        return row;
    }

    static Vector2 Line(int i) => new(0, i * 62);

    /// <summary>
    /// With the pivot on the button's right edge, at.X is the distance from the row's right edge,
    /// so -16 leaves a margin of 16.
    /// </summary>
    Button SmallButton(GameObject parent, string name, string label, Vector2 at, Vector2 size, Color color, int font = 24)
    {
        var b = MenuArt.ChunkyButton(parent, name, UIFactory.Right, at, size, color, label, font);
        b.GetComponent<RectTransform>()!.pivot = new Vector2(1, 0.5f);
        return b;
    }

    /// <summary>An on/off pill on the right of the row; the main button and left/right flip it.</summary>
    void Switch(List<Row> rows, GameObject parent, string name, string label, int line, Func<bool> get, Action<bool> set)
    {
        var row = AddRow(rows, parent, name, label, Line(line));
        var b = SmallButton(row.root, name + "Switch", "", new Vector2(-16, 0), new Vector2(150, 44), MenuArt.Green, 22);
        var text = UIFactory.Label(MenuArt.FaceOf(b), "Text", "", UIFactory.Center, Vector2.Zero, new Vector2(150, 40), 22, Color.white, bold: true);
        // Reads the setting anew each time instead of remembering a state, so a value changed
        // elsewhere shows correctly at the next refresh.
        row.refresh = () =>
        {
            var on = get();
            text.text = on ? "ON" : "OFF";
            Recolour(b, on ? MenuArt.Green : MenuArt.Steel);
        };
        row.activate = () => { set(!get()); Changed(); };
        // The direction is ignored, as either way from one of two states leads to the other.
        row.adjust = _ => row.activate();
        b.onClick.AddListener(() => { Focus(row); row.activate(); });
    }

    /// <summary>◀ value ▶ on the right of the row.</summary>
    /// <param name="show">The value's text when it isn't one of <paramref name="labels"/> (get() gives -1 then), e.g. a window size set by dragging.</param>
    void Choice(List<Row> rows, GameObject parent, string name, string label, int line, string[] labels, Func<int> get, Action<int> set, Func<string>? show = null)
    {
        // Measured from the row's right edge, the next button covers 16 to 72, the value 82 to 302
        // and the previous button 312 to 368, so widening one means moving its neighbours.
        var row = AddRow(rows, parent, name, label, Line(line));
        var next = SmallButton(row.root, name + "Next", "▶", new Vector2(-16, 0), new Vector2(56, 44), MenuArt.Blue, 22);
        var value = UIFactory.Label(row.root, name + "Value", "", UIFactory.Right, new Vector2(-82, 0), new Vector2(220, 44), 24, MenuArt.Gold, bold: true);
        value.rectTransform.pivot = new Vector2(1, 0.5f);
        var prev = SmallButton(row.root, name + "Prev", "◀", new Vector2(-312, 0), new Vector2(56, 44), MenuArt.Blue, 22);
        // A negative index shows the text from show; without show it is clamped to 0 and the first
        // label appears.
        row.refresh = () => value.text = get() < 0 && show is not null ? show() : labels[Math.Clamp(get(), 0, labels.Length - 1)];
        // From a value off the list, either way goes to the list's first.
        row.adjust = d => { set(get() < 0 ? 0 : ((get() + d) % labels.Length + labels.Length) % labels.Length); Changed(); };
        // Steps forward and wraps: with three labels, index 2 goes to 3 % 3 = 0. Going back from 0
        // gives -1 % 3 = -1, and adding the length turns that into 2, which is why adjust takes
        // the remainder twice.
        row.activate = () => row.adjust(1);
        next.onClick.AddListener(() => { Focus(row); row.adjust(1); });
        prev.onClick.AddListener(() => { Focus(row); row.adjust(-1); });
    }

    /// <summary>A draggable 0…1 bar with its value as a percentage; left/right step by a tenth.</summary>
    void Level(List<Row> rows, GameObject parent, string name, string label, int line, Func<float> get, Action<float> set, Func<float, string> show)
    {
        var row = AddRow(rows, parent, name + "Row", label, Line(line));
        var slider = UIFactory.Slider(row.root, name, UIFactory.Right, new Vector2(-130, 0), new Vector2(360, 34), MenuArt.Orange);
        slider.GetComponent<RectTransform>()!.pivot = new Vector2(1, 0.5f);
        var value = UIFactory.Label(row.root, name + "Value", "", UIFactory.Right, new Vector2(-16, 0), new Vector2(100, 44), 24, MenuArt.Gold, TextAnchor.MiddleRight, bold: true);
        value.rectTransform.pivot = new Vector2(1, 0.5f);
        // Setting the slider without notifying matters: a notification would call set and Changed,
        // which refreshes again and would loop.
        row.refresh = () =>
        {
            slider.SetValueWithoutNotify(get());
            value.text = show(get());
        };
        // This runs for each value the drag passes through, so the settings are saved during the
        // drag and not just at its end.
        slider.onValueChanged.AddListener(v => { Focus(row); set(v); Changed(); });
        // Steps land on whole tenths even from a dragged value: 0.47 to the right is 0.57, which
        // rounds to 0.6. At either end the clamp holds the value, without wrapping.
        row.adjust = d => { set(Math.Clamp(MathF.Round((get() + d * 0.1f) * 10) / 10, 0, 1)); Changed(); };
    }

    void BuildDisplay(List<Row> rows, GameObject p)
    {
        // The delegates below hold on to this object, so they rely on UserSettings.Current staying
        // the same instance while the screen is open.
        var s = UserSettings.Current;
        Switch(rows, p, "Fullscreen", "Full screen  (F11)", 0, () => s.Fullscreen, v => s.Fullscreen = v);
        // Tuples compare by value, so a stored 1280 by 720 gives index 1, and a size missing from
        // the list gives -1, which makes Choice show the real numbers.
        Choice(rows, p, "WindowSize", "Window size", 1, WindowSizes.Select(z => $"{z.w} × {z.h}").ToArray(),
            () => Array.IndexOf(WindowSizes, (s.WindowWidth, s.WindowHeight)),
            i => (s.WindowWidth, s.WindowHeight) = WindowSizes[i],
            () => $"{s.WindowWidth} × {s.WindowHeight}");
        Switch(rows, p, "VSync", "Vertical sync", 2, () => s.VSync, v => s.VSync = v);
        // The labels are matched to UserSettings.QualityNames by position, so both must keep the
        // same order.
        Choice(rows, p, "Quality", "Quality", 3, ["Low", "Medium", "High"],
            () => Array.IndexOf(UserSettings.QualityNames, s.Quality),
            i =>
            {
                s.Quality = UserSettings.QualityNames[i];
                // Applied here so the new quality takes effect at once; Changed then saves it.
                QualitySettings.Apply(s.QualityPreset);
            });
        Switch(rows, p, "ShowFrameRate", "Show frame rate", 4, () => s.ShowFrameRate, v => s.ShowFrameRate = v);
    }

    void BuildSound(List<Row> rows, GameObject p)
    {
        var s = UserSettings.Current;
        // Rounds before the cast, which would otherwise drop the fraction: 0.996 shows as 100%,
        // not 99%.
        static string Percent(float v) => ((int)MathF.Round(v * 100)).ToString(CultureInfo.InvariantCulture) + "%";
        Level(rows, p, "MasterVolume", "Master volume", 0, () => s.MasterVolume, v => s.MasterVolume = v, Percent);
        Level(rows, p, "MusicVolume", "Music volume", 1, () => s.MusicVolume, v => s.MusicVolume = v, Percent);
        Level(rows, p, "EffectsVolume", "Effects volume", 2, () => s.EffectsVolume, v => s.EffectsVolume = v, Percent);
        // The same switch as the main menu's music button, which silences every sound of the game.
        Switch(rows, p, "Music", "Music and sound", 3, () => KeyTable.Music != 0, on =>
        {
            // With a MainUI and both its buttons present, the change goes through the menu's own
            // click handler. The buttons run opposite to the wanted value: switching on passes
            // MusicOffButton, switching off MusicOnButton.
            if (FindObjectOfType<MainUI>() is { MusicOnButton: { } onButton, MusicOffButton: { } offButton } menu)
                menu.MyClick(on ? offButton : onButton);
            else
            {
                // Both are set: the flag is what this switch reads back, and the listener's volume
                // is what can be heard.
                KeyTable.Music = on ? 1 : 0;
                AudioListener.volume = on ? 1 : 0;
            }
        });
    }

    void BuildControls(List<Row> rows, GameObject p)
    {
        // The second column starts at 510, which is the row width of 490 plus a gap of 20. The
        // captions sit at y = -24, above the page's top edge.
        foreach (var (x, caption) in new[] { (CellX[0], "KEY"), (CellX[1], "KEY 2"), (CellX[2], "PAD"), (510 + CellX[0], "KEY"), (510 + CellX[1], "KEY 2"), (510 + CellX[2], "PAD") })
            UIFactory.Label(p, "Column" + x.ToString(CultureInfo.InvariantCulture), caption, UIFactory.TopLeft, new Vector2(x, -24), new Vector2(CellWidth, 20), 15, MenuArt.Muted, bold: true);
        var ride = InputMap.Actions.Where(a => !a.menu).ToList();
        var menu = InputMap.Actions.Where(a => a.menu).ToList();
        // Rows 40 apart so all ten ride actions stay clear of DONE and the hint line.
        for (var i = 0; i < ride.Count; i++) Binding(rows, p, ride[i], new Vector2(0, i * 40));
        for (var i = 0; i < menu.Count; i++) Binding(rows, p, menu[i], new Vector2(510, i * 40));

        var s = UserSettings.Current;
        // The bindings above step by 40 but this offset counts 46 for each, so the gap grows with
        // the list: with four menu actions they end at 156 and this row starts at 204.
        var controls = AddRow(rows, p, "OnScreenControls", "Touch controls", new Vector2(510, menu.Count * 46 + 20), 490, 52);
        var value = UIFactory.Label(controls.root, "OnScreenControlsValue", "", UIFactory.Right, new Vector2(-16, 0), new Vector2(200, 44), 22, MenuArt.Gold, TextAnchor.MiddleRight, bold: true);
        value.rectTransform.pivot = new Vector2(1, 0.5f);
        // A stored value that is not among the choices gives -1, which is raised to 0 and shown as
        // the first label.
        controls.refresh = () => value.text = ControlLabels[Math.Max(0, Array.IndexOf(UserSettings.ControlChoices, s.OnScreenControls))];
        controls.adjust = d =>
        {
            var i = Math.Max(0, Array.IndexOf(UserSettings.ControlChoices, s.OnScreenControls));
            // The fixed 3 is the number of choices, so it has to change with the list. Left from
            // index 0 gives -1, then 2.
            s.OnScreenControls = UserSettings.ControlChoices[((i + d) % 3 + 3) % 3];
            Changed();
        };
        controls.activate = () => controls.adjust(1);
        controls.root.AddComponent<Button>().onClick.AddListener(() => { Focus(controls); controls.activate(); });

        // Highlight compares against this object name to keep the reset question open, so the two
        // strings must change together.
        var reset = AddRow(rows, p, "ResetBindingsRow", "", new Vector2(510, menu.Count * 46 + 86), 490, 52);
        var resetButton = MenuArt.ChunkyButton(reset.root, "ResetBindings", UIFactory.Center, Vector2.Zero, new Vector2(330, 46), MenuArt.Red, "RESET TO DEFAULTS", 22);
        var resetText = MenuArt.FaceOf(resetButton).GetComponentInChildren<Text>()!;
        // Every binding goes at once, so the first press only asks; the second, while it asks, resets.
        reset.refresh = () =>
        {
            resetText.text = resetAsked ? "PRESS AGAIN TO RESET" : "RESET TO DEFAULTS";
            Recolour(resetButton, resetAsked ? MenuArt.Orange : MenuArt.Red);
        };
        reset.activate = () =>
        {
            if (resetAsked)
            {
                InputMap.ResetAll();
                // The reset does not pass through Changed, so the bindings are stored here.
                UserSettings.StoreBindings();
            }
            resetAsked = !resetAsked;
            RefreshAll();
        };
        // The focus has to move first: with it on another row, the refresh inside activate would
        // reach Highlight, which would withdraw the question just asked.
        resetButton.onClick.AddListener(() => { Focus(reset); reset.activate(); });
    }

    void Binding(List<Row> rows, GameObject p, InputAction a, Vector2 at)
    {
        var row = AddRow(rows, p, "Bind_" + a.name, a.label, at, 490, 36);
        var label = row.root.transform.Find("Label")!.GetComponent<Text>()!;
        label.fontSize = 19;
        // The label starts at 20 and is cut to 188 wide, so it ends at 208, just before the first
        // cell at 214; AddRow's 42% of 490 would run to about 226.
        label.rectTransform.sizeDelta = new Vector2(CellX[0] - 26, 36);
        label.bestFit = true;
        // Two keyboard slots and the pad's: a rebinding replaces the one slot it was started on.
        string[] names = ["_Key", "_Key2", "_Pad"];
        var cells = new Button[3];
        var texts = new Text[3];
        for (var c = 0; c < 3; c++)
        {
            // A copy for the lambda: the shared c would be 3 by the time of a click, outside the
            // cells.
            var slot = c;
            cells[c] = Cell(row.root, "Bind_" + a.name + names[c], new Vector2(CellX[c], 0));
            texts[c] = cells[c].GetComponentInChildren<Text>()!;
            cells[c].onClick.AddListener(() => { Focus(row); row.cell = slot; Capture(a, slot, texts[slot]); });
        }
        row.cells = cells;
        row.refresh = () =>
        {
            // While this action is waiting for a press its texts are left alone, or a refresh
            // would wipe the prompt.
            if (capturing is not { } cap || cap.action != a)
            {
                texts[0].text = a.keys.Length > 0 ? KeyNames.Label(a.keys[0]) : "—";
                // The second cell lists every key after the first, so an action with three keys
                // shows the last two together.
                texts[1].text = a.keys.Length > 1 ? string.Join(" ", a.keys.Skip(1).Select(KeyNames.Label)) : "—";
                texts[2].text = a.pad.Length == 0 ? "—" : string.Join(" ", a.pad.Select(InputMap.PadLabel));
            }
            // Checked at each refresh and for each action, since rebinding one action can start or
            // end a clash on another's row.
            var clash = InputMap.Conflicts(a).Count > 0;
            row.back.color = clash ? new Color(0.9f, 0.25f, 0.2f, 0.28f) : new Color(1, 1, 1, 0.05f);
            foreach (var t in texts) t.color = clash ? MenuArt.Gold : Color.white;
        };
        // Left and right only choose the cell here, stopping at the ends. No setting changes, so
        // the highlight is redrawn without saving.
        row.adjust = d => { row.cell = Math.Clamp(row.cell + d, 0, cells.Length - 1); Highlight(); };
        row.activate = () => Capture(a, row.cell, texts[row.cell]);
    }

    /// <summary>Where a binding row's key, second key and pad cells start.</summary>
    static readonly float[] CellX = [214, 306, 398];
    /// <summary>
    /// Cells start 92 apart, which leaves 6 between them; the last ends at 398 + 86 = 484, inside
    /// the 490-wide row.
    /// </summary>
    const float CellWidth = 86;

    /// <summary>The list with <paramref name="value"/> in place <paramref name="slot"/> (appended past the end), found nowhere else.</summary>
    internal static T[] WithSlot<T>(T[] list, int slot, T value) where T : struct
    {
        // Works on a copy, so the action's current array stays as it was until InputMap.Bind gets
        // the new one.
        var rest = list.ToList();
        // A slot beyond the end becomes an append: slot 1 of an empty list gives 0, and the value
        // becomes its first entry.
        var at = Math.Min(slot, rest.Count);
        if (at < rest.Count) rest[at] = value;
        else rest.Add(value);
        // Runs backwards so a removal shifts only entries already checked. Putting A in slot 1 of
        // [A, B] gives [A, A], then index 0 goes and [A] is left.
        for (var i = rest.Count - 1; i >= 0; i--)
            if (i != at && EqualityComparer<T>.Default.Equals(rest[i], value)) rest.RemoveAt(i);
        return rest.ToArray();
    }

    /// <summary>A chunky button in another colour: face, rim, gradient and base together.</summary>
    static void Recolour(Button b, Color c)
    {
        // Uses the same shade and tint factors as MenuArt.ChunkyButton, so a recoloured button
        // matches one built in that colour; change them in both places.
        var face = MenuArt.FaceOf(b).GetComponent<Image>()!;
        face.color = c;
        face.gradientBottom = MenuArt.Shade(c, 0.85f);
        face.outlineColor = MenuArt.Tint(c, 0.5f);
        if (b.transform.Find("Base")?.GetComponent<Image>() is { } under) under.color = MenuArt.Shade(c);
    }

    /// <summary>A gear drawn from rounded shapes: a toothed ring around a hole.</summary>
    public static void Gear(GameObject slot, float d, Color c, Color hole)
    {
        // All parts share one centre, so the order matters: the ring covers the crossing of the
        // two bars and the hole is painted last. At d = 100 the ring is 74 wide, and each bar end
        // shows as a tooth 13 long.
        Image Part(string name, Vector2 size, Color colour, float radius)
        {
            var img = UIFactory.Panel(slot, name, UIFactory.Center, Vector2.Zero, size, colour, radius);
            img.raycastTarget = false;
            img.shadowColor = Color.clear;
            return img;
        }
        var tooth = new Vector2(d * 0.24f, d);
        Part("ToothV", tooth, c, d * 0.06f);
        Part("ToothH", new Vector2(d, d * 0.24f), c, d * 0.06f);
        Part("Ring", new Vector2(d * 0.74f, d * 0.74f), c, d * 0.37f);
        // Nothing is cut out: the hole is a disc in the given colour, which has to match whatever
        // lies behind the gear.
        Part("Hole", new Vector2(d * 0.3f, d * 0.3f), hole, d * 0.15f);
    }

    /// <summary>
    /// A flat button, not a chunky one: Highlight draws the outline on the Image of the button
    /// object itself, while a chunky button has its images on children.
    /// </summary>
    static Button Cell(GameObject row, string name, Vector2 at)
    {
        var b = UIFactory.Button(row, name, "", UIFactory.Left, at, new Vector2(CellWidth, 30), new Color(0.05f, 0.08f, 0.13f, 0.95f), 18);
        b.GetComponent<RectTransform>()!.pivot = new Vector2(0, 0.5f);
        var t = UIFactory.Label(b.gameObject, "Text", "", UIFactory.Center, Vector2.Zero, new Vector2(CellWidth - 6, 30), 18, Color.white, bold: true);
        t.bestFit = true;
        return b;
    }

    void BuildCamera(List<Row> rows, GameObject p)
    {
        // Each getter must undo its setter, or the bar would jump at the refresh after a drag. At
        // the middle of the bar, 0.5 is stored as a distance of 1.1 and read back as 0.5.
        var s = UserSettings.Current;
        // Stored as a share of each view's own distance (0.7…1.5) and in degrees (45…90); the bars run 0…1.
        Level(rows, p, "CameraDistance", "Camera distance", 0, () => (s.CameraDistance - 0.7f) / 0.8f, v => s.CameraDistance = 0.7f + v * 0.8f,
            v => (0.7f + v * 0.8f).ToString("0.0×", CultureInfo.InvariantCulture));
        // Stored in whole degrees, so a dragged bar settles on the nearest one. A step right from
        // 60 goes from 0.33 to 0.43, rounds to 0.4 and stores 63.
        Level(rows, p, "FieldOfView", "Field of view", 1, () => (s.FieldOfView - 45) / 45, v => s.FieldOfView = MathF.Round(45 + v * 45),
            v => MathF.Round(45 + v * 45).ToString(CultureInfo.InvariantCulture) + "°");
        Switch(rows, p, "Ghost", "Ghost rider", 2, () => s.Ghost, v => s.Ghost = v);
    }

    // ----- behaviour -----

    void ShowPage(int index)
    {
        page = index;
        for (var i = 0; i < pageRoots.Length; i++)
        {
            pageRoots[i].SetActive(i == index);
            Recolour(tabButtons[i], i == index ? MenuArt.Orange : MenuArt.Steel);
        }
        // Cleared before the refresh, since an index from the old page may lie past the end of the
        // new page's rows. It also withdraws a pending reset question.
        focus = -1;
        RefreshAll();
    }

    /// <summary>
    /// Expects a row of the shown page; for any other, IndexOf gives -1 and the focus falls to the
    /// tab row.
    /// </summary>
    void Focus(Row row)
    {
        focus = pages[page].IndexOf(row);
        Highlight();
    }

    /// <summary>
    /// Call after the setting has been written: it saves first, then redraws each row from what is
    /// now stored.
    /// </summary>
    void Changed()
    {
        UserSettings.Save();
        RefreshAll();
    }

    void RefreshAll()
    {
        foreach (var list in pages)
            foreach (var r in list) r.refresh?.Invoke();
        Highlight();
    }

    void Highlight()
    {
        var rows = pages[page];
        // Testing focus < 0 first keeps the tab row's -1 from being used as an index.
        if (resetAsked && (focus < 0 || rows[focus].root.name != "ResetBindingsRow"))
        {
            // Cleared before the rows refresh, because the reset button takes its text and colour
            // from this flag.
            resetAsked = false;
            foreach (var r in rows) r.refresh?.Invoke();
        }
        for (var i = 0; i < rows.Count; i++)
        {
            var on = i == focus;
            rows[i].back.outlineColor = on ? MenuArt.Gold : new Color(1, 1, 1, 0.08f);
            rows[i].back.outlineWidth = on ? 3 : 1.5f;
            if (rows[i].cells is { } cells)
                for (var c = 0; c < cells.Length; c++)
                {
                    var img = cells[c].GetComponent<Image>()!;
                    img.outlineColor = on && rows[i].cell == c ? MenuArt.Gold : new Color(1, 1, 1, 0.25f);
                    img.outlineWidth = on && rows[i].cell == c ? 2.5f : 1.5f;
                }
        }
    }

    /// <summary>
    /// Binds nothing itself: it records what is waiting and shows the prompt, and Update handles
    /// the press.
    /// </summary>
    void Capture(InputAction a, int slot, Text label)
    {
        capturing = (a, slot, label);
        label.text = slot == 2 ? "press a button" : "press a key";
    }

    protected override void Update()
    {
        if (capturing is { } cap)
        {
            var (key, button) = Input.FirstPressed();
            // Until something is pressed, the rest of the screen's polling is held up here, so
            // arrows and Back do not act while a cell waits.
            if (key == KeyCode.None && button == PadButton.None) return;
            // Cleared before RefreshAll below, as the row would otherwise keep its prompt instead
            // of showing the binding.
            capturing = null;
            // A key while waiting for a pad button (or the pad's B while waiting for a key) gives up.
            var pad = cap.slot == 2;
            // The slot decides which half of the action changes, and the other half is passed back
            // as it was. A pad button goes to place 0. For a key slot, mouse buttons are refused
            // and end the wait, while Escape is bound like other keys.
            if (pad && button != PadButton.None) InputMap.Bind(cap.action, cap.action.keys, WithSlot(cap.action.pad, 0, button));
            else if (!pad && key != KeyCode.None && key is not (KeyCode.Mouse0 or KeyCode.Mouse1 or KeyCode.Mouse2))
                InputMap.Bind(cap.action, WithSlot(cap.action.keys, cap.slot, key), cap.action.pad);
            // Also reached when the wait was given up; the bindings are then stored as they stand
            // and the refresh brings back the old text.
            UserSettings.StoreBindings();
            RefreshAll();
            // The key that was bound must not also act on this screen.
            return;
        }
        if (InputMap.Pressed(GameBindings.Back))
        {
            KeyShortcut.Take(GameBindings.Back);
            Close();
            return;
        }
        var rows = pages[page];
        // The pointer moving over a row gives it the focus, so mouse, keys and pad share one highlight.
        if (Input.mouseDelta != Vector2.Zero)
            for (var i = 0; i < rows.Count; i++)
                if (i != focus && rows[i].root.GetComponentsInChildren<Selectable>().Any(c => c.IsHovered))
                {
                    // Needs pointer movement, so a mouse left resting on a row does not pull the
                    // focus back after an arrow key.
                    focus = i;
                    Highlight();
                    break;
                }
        // The arrows, Tab and the pad's directions are read directly instead of through InputMap,
        // so rebinding actions does not change how the focus moves.
        var up = Input.PhysicalPressed(KeyCode.UpArrow) || Input.PadPressed(PadButton.DPadUp);
        var down = Input.PhysicalPressed(KeyCode.DownArrow) || Input.PadPressed(PadButton.DPadDown) || Input.PhysicalPressed(KeyCode.Tab);
        var left = Input.PhysicalPressed(KeyCode.LeftArrow) || Input.PadPressed(PadButton.DPadLeft);
        var right = Input.PhysicalPressed(KeyCode.RightArrow) || Input.PadPressed(PadButton.DPadRight);
        if (Input.PadPressed(PadButton.LeftBumper) || Input.PadPressed(PadButton.RightBumper))
        {
            // Adding Tabs.Length - 1 goes one page back without a negative remainder: from page 0,
            // 3 % 4 = 3. With both bumpers pressed the right one wins.
            ShowPage((page + (Input.PadPressed(PadButton.RightBumper) ? 1 : Tabs.Length - 1)) % Tabs.Length);
            return;
        }
        // Vertical movement is tested first, so a left or right press in the same frame is
        // dropped. The focus stops at the tab row and at the last row.
        if (up || down)
        {
            // Focus -1 is the tab row: left and right there change the page.
            focus = Math.Clamp(focus + (down ? 1 : -1), -1, rows.Count - 1);
            Highlight();
        }
        else if (left || right)
        {
            if (focus < 0) ShowPage((page + (right ? 1 : Tabs.Length - 1)) % Tabs.Length);
            else rows[focus].adjust?.Invoke(right ? 1 : -1);
        }
        else if (InputMap.Pressed(GameBindings.Confirm) && focus >= 0)
        {
            KeyShortcut.Take(GameBindings.Confirm);
            // Not reached from the tab row, where focus is -1 and the main button does nothing.
            rows[focus].activate?.Invoke();
        }
    }
}
