/*
 * Puts the showroom scene and three script commands on offer, and builds the scene in code each
 * time it is loaded. Register hands Build to SceneManager, and a load runs Build, which sets up
 * the view, ground, props, figure, trees, particles and overlay in turn. Page is static, so the
 * "lookbook" command can set it before a load, and Overlay reads it while the scene is being
 * built. Height is shared by Terrain and Trees, which keeps the trunks on the hills. After the
 * build, two small behaviours do the per-frame work: Replay restarts the explosion and
 * OverlayLabel draws the frame counter.
 */
using System.Numerics;
using Kestrelmoor.Content;
using Kestrelmoor.Engine;

namespace Kestrelmoor.Dev;

/// <summary>
/// A showroom of the look: rolling grass terrain with a dirt track and a road, ramps, props, a rider-sized
/// figure, fireworks and an explosion under the sun, with a sample of every UI control on top.
/// Not part of the game's flow; scripts/lookbook.script visits it and the five screens and saves PNGs.
/// </summary>
public static class LookBookScene
{
    public const string Name = "LookBook";

    /// <summary>What sits on top of the 3D view: 0 a sample of every UI control, 1–3 the ride control sets.</summary>
    public static int Page { get; set; }

    public static void Register()
    {
        SceneManager.Register(Name, Build);
        // "scene NAME" in a script loads any registered scene at once.
        ScriptRunner.AddCommand("scene", name =>
        {
            // The commands answer null when done and a message when refused, so an unknown name
            // comes back as text instead of reaching LoadScene.
            if (!SceneManager.SceneNames.Contains(name)) return $"no scene named '{name}'";
            SceneManager.LoadScene(name);
            return null;
        });
        // "move NAME X Y Z" puts a scene object somewhere else, so a look check can see what follows it (its shadow).
        ScriptRunner.AddCommand("move", arg =>
        {
            // Empty entries are dropped, so extra spaces between the parts do no harm. An object
            // name with a space in it makes more than four parts and is refused.
            var parts = arg.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            float x = 0, y = 0, z = 0;
            if (parts.Length != 4 || !ScriptRunner.TryFloat(parts[1], out x) || !ScriptRunner.TryFloat(parts[2], out y) || !ScriptRunner.TryFloat(parts[3], out z))
                return "move needs an object's name and three numbers";
            if (GameObject.Find(parts[0]) is not { } go) return $"no object named '{parts[0]}'";
            go.transform.position = new Vector3(x, y, z);
            return null;
        });
        // "lookbook N" picks the page the next load of the scene shows.
        ScriptRunner.AddCommand("lookbook", arg =>
        {
            // The range matches the cases in Overlay. A page of 4 would build the ride controls
            // and then switch all three sets off.
            if (!int.TryParse(arg, out var page) || page is < 0 or > 3) return "lookbook needs a page number 0 to 3";
            Page = page;
            return null;
        });
    }

    /// <summary>
    /// World height of the hills at a world x and z. The clamp flattens the middle: the factor is 0
    /// up to 8 units either side of x = 0, 0.5 at 23 and 1 from 38 outwards, so the track, which
    /// reaches 5 units each way, lies on level ground.
    /// </summary>
    static float Height(float x, float z) =>
        (Noise.Fractal(x * 0.02f + 50, z * 0.02f + 50, 4, 5) - 0.5f) * 14f * Math.Clamp((MathF.Abs(x) - 8) / 30f, 0, 1);

    /// <summary>
    /// The steps hand each other no objects, but Trees relies on Height describing the same ground
    /// that Terrain has built.
    /// </summary>
    public static void Build(Scene scene)
    {
        CameraAndSun();
        Terrain();
        RampsAndProps();
        Figure();
        Trees();
        Particles();
        Overlay();
    }

    /// <summary>A fogged view down the track from behind its left verge, under a high sun.</summary>
    static void CameraAndSun()
    {
        // Reset comes before the fog is set, so that values left by the scene before are cleared
        // and the density below is not cleared with them.
        RenderSettings.Reset();
        RenderSettings.fogDensity = 0.0085f;

        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.fieldOfView = 55;
        camera.farClipPlane = 600;
        cam.transform.position = new Vector3(-9, 6.5f, -14);
        // The aim point is above the track's centre line at z = 8, where Ramp1 stands. The camera
        // is 4 units outside the track's left edge at x = -5.
        cam.transform.LookAt(new Vector3(0, 1.2f, 8));

        var sun = new GameObject("Sun");
        sun.AddComponent<Light>().intensity = 1.05f;
        sun.transform.rotation = Rotations.Euler(new Vector3(42, 65, 0));
    }

    /// <summary>Rolling grass either side of a flat dirt track along +Z, a dry field and a paved road.</summary>
    static void Terrain()
    {
        // The texture scales are reciprocals of a tile length: 1/6 repeats the dirt once in 6 UV
        // units, and 1/10 repeats the road once in 10.
        var grass = new Material("Grass", Color.white, GroundTextures.GreenGrass) { mainTextureScale = new Vector2(1f / GroundTextures.TileMetres) };
        var dryGrass = new Material("DryGrass", Color.white, GroundTextures.YellowGrass) { mainTextureScale = new Vector2(1f / GroundTextures.TileMetres) };
        var dirt = new Material("Dirt", Color.white, GroundTextures.DirtTrack) { mainTextureScale = new Vector2(1f / 6f) };
        var road = new Material("Road", Color.white, GroundTextures.PavedRoad) { mainTextureScale = new Vector2(1f / 10f, 1f / 10f) };
        // The field covers x -120 to 120 and z -100 to 220 in cells of 2.5 units. Its callback
        // takes z from the field's centre, so 60 is added to ask Height in world z, as Trees does.
        // Without that the trunks would float or sink. The -0.05 keeps the level grass below the
        // track and the dry field.
        Renderer("Terrain", new MeshBuilder().Heightfield(new Vector3(0, -0.05f, 60), new Vector2(240, 320), 96, 128,
            (x, z) => Height(x, z + 60)).ToMesh("Terrain"), grass, Vector3.Zero);
        Renderer("DryField", new MeshBuilder().Heightfield(Vector3.Zero, new Vector2(20, 30), 4, 4, (_, _) => 0).ToMesh("Field"), dryGrass, new Vector3(-16, 0.02f, 20));
        // The box is 0.1 high and centred on y = 0, so its top is at 0.05, clear of the level
        // grass at -0.05. The two surfaces would flicker if they shared a height.
        Renderer("Track", new MeshBuilder().Box(Vector3.Zero, new Vector3(10, 0.1f, 240)).ToMesh("Track"), dirt, new Vector3(0, 0, 100));
        Renderer("Road", new MeshBuilder().Box(Vector3.Zero, new Vector3(10, 0.1f, 200)).ToMesh("Road"), road, new Vector3(17, 0.0f, 80));
    }

    /// <summary>Ramps, tyres, barrels, cones, crates, a ball and a glowing gate like the pick points.</summary>
    static void RampsAndProps()
    {
        var wood = new Material("Wood", Color.Bytes(176, 120, 70));
        var red = new Material("RedPaint", Color.Bytes(210, 50, 40));
        var white = new Material("WhitePaint", Color.Bytes(235, 235, 228));
        var rubber = new Material("Rubber", Color.Bytes(38, 38, 42));
        var steel = new Material("Steel", Color.Bytes(150, 160, 172));
        var glow = new Material("Glow", Color.Bytes(90, 230, 255, 200)) { emission = 0.8f };
        // Props are placed by their centres, so y is half the height for whatever stands on the
        // ground: 0.8 for this 1.6 high wedge, 1.3 for the 2.6 high one.
        var ramp = MeshBuilder.CreateWedge(new Vector3(4, 1.6f, 5));
        Renderer("Ramp1", ramp, wood, new Vector3(0, 0.8f, 8));
        // Same mesh as Ramp1, turned half round so that the two slopes face opposite ways.
        Renderer("Ramp2", ramp, wood, new Vector3(0, 0.8f, 26)).transform.rotation = Rotations.Euler(new Vector3(0, 180, 0));
        Renderer("Ramp3", MeshBuilder.CreateWedge(new Vector3(4, 2.6f, 7)), red, new Vector3(0, 1.3f, 40));
        var tyre = MeshBuilder.CreateTorus(0.45f, 0.22f);
        var barrel = new MeshBuilder().Cylinder(Vector3.Zero, 0.4f, 1.1f, 18).ToMesh("Barrel");
        for (var i = 0; i < 8; i++)
        {
            // The remainder picks the layer and the whole-number division picks the pile, giving
            // four piles of two. Tyre 5 is the upper one of the third pile: y = 0.22 + 0.44 = 0.66
            // and z = 4 + 2 = 6.
            Renderer($"Tyre{i}", tyre, rubber, new Vector3(-4.6f, 0.22f + (i % 2) * 0.44f, 4 + (i / 2) * 1.0f));
            Renderer($"Barrel{i}", barrel, i % 2 == 0 ? red : white, new Vector3(4.8f, 0.55f, 3 + i * 1.6f));
        }
        for (var i = 0; i < 12; i++)
        {
            // Even cones are red on the left, odd ones white on the right, each 3 units further on
            // than the last. Cone 3 is white at x = 4.2, z = 23.
            Renderer($"Cone{i}", new MeshBuilder().Frustum(Vector3.Zero, 0.22f, 0.02f, 0.6f, 14).ToMesh("Cone"), i % 2 == 0 ? red : white,
                new Vector3(i % 2 == 0 ? -4.2f : 4.2f, 0.3f, 14 + i * 3f));
        }
        Renderer("Crate", MeshBuilder.CreateBox(new Vector3(1.2f, 1.2f, 1.2f)), wood, new Vector3(3.4f, 0.6f, 1.2f));
        // Rests on the first crate: that one's top is at 1.2, and half of this one's height makes
        // 1.7.
        Renderer("Crate2", MeshBuilder.CreateBox(new Vector3(1.0f, 1.0f, 1.0f)), wood, new Vector3(3.2f, 1.7f, 1.3f)).transform.rotation = Rotations.Euler(new Vector3(0, 25, 0));
        Renderer("Ball", MeshBuilder.CreateSphere(0.7f, 24, 14), steel, new Vector3(-3, 0.7f, 0));
        // A gate like the glowing pick points.
        var gate = new MeshBuilder();
        gate.Torus(Vector3.Zero, 1.6f, 0.12f, 32, 10);
        // A torus lies flat as built, like the stacked tyres, so a quarter turn about X stands it
        // up across the track. Its lowest point is then 2.2 - 1.6 - 0.12 = 0.48 above zero.
        Renderer("Gate", gate.ToMesh("Gate"), glow, new Vector3(0, 2.2f, 18)).transform.rotation = Rotations.Euler(new Vector3(90, 0, 0));
    }

    /// <summary>A rider-sized figure: capsule body, sphere head, on a bike-sized frame of boxes and tyres.</summary>
    static void Figure()
    {
        var figure = new GameObject("Figure");
        figure.transform.position = new Vector3(-1.5f, 0, 2.5f);
        figure.transform.rotation = Rotations.Euler(new Vector3(0, 20, 0));
        // The whole figure is one mesh. The builder's Color applies to the shapes added after it
        // is set, so the order of these lines decides which part gets which colour.
        var body = new MeshBuilder();
        body.Color = Color.Bytes(40, 110, 220);
        body.Capsule(new Vector3(0, 1.35f, 0), 0.22f, 0.5f);
        body.Color = Color.Bytes(250, 205, 170);
        body.Sphere(new Vector3(0, 1.95f, 0.02f), 0.16f);
        body.Color = Color.Bytes(30, 30, 34);
        // Push moves and turns the shapes that follow, here to stand a wheel upright with its axle
        // across the bike. Each Push needs its Pop, or the later shapes would be placed in the
        // wheel's frame.
        body.Push(new Vector3(0, 0.36f, 0.65f), Rotations.Euler(new Vector3(0, 0, 90))).Torus(Vector3.Zero, 0.3f, 0.07f).Pop();
        body.Push(new Vector3(0, 0.36f, -0.65f), Rotations.Euler(new Vector3(0, 0, 90))).Torus(Vector3.Zero, 0.3f, 0.07f).Pop();
        body.Color = Color.Bytes(240, 120, 20);
        body.Box(new Vector3(0, 0.75f, 0), new Vector3(0.25f, 0.3f, 1.1f));
        var fr = figure.AddComponent<MeshRenderer>();
        fr.mesh = body.ToMesh("Figure");
        // White leaves the colours stored in the mesh as they are.
        fr.sharedMaterial = new Material("Figure", Color.white);
    }

    /// <summary>Trunk and crown, many copies (instanced), on the hills either side.</summary>
    static void Trees()
    {
        // The meshes and materials are made once and shared by all the trees, which is what lets
        // the copies be drawn as instances.
        var trunk = MeshBuilder.CreateCylinder(0.18f, 2f, 10);
        var crown = MeshBuilder.CreateSphere(1.3f, 14, 10);
        var bark = new Material("Bark", Color.Bytes(100, 72, 48));
        var leaves = new Material("Leaves", Color.Bytes(58, 120, 50));
        // A fixed seed gives the same wood on every load, so pictures from two runs can be
        // compared. Each tree takes four numbers in a set order, and one more or one fewer would
        // move all the trees after it.
        var rng = new Random(4);
        for (var i = 0; i < 160; i++)
        {
            // A side is drawn first, then a distance of 24 to 94, which keeps the trees clear of
            // the track and of the road, whose far edge is at x = 22.
            var x = (rng.NextDouble() < 0.5 ? -1 : 1) * (24 + (float)rng.NextDouble() * 70);
            var z = -20 + (float)rng.NextDouble() * 220;
            var y = Height((float)x, z);
            var s = 0.8f + (float)rng.NextDouble() * 0.7f;
            // The trunk is 2 high before scaling, so its centre is s above the ground. The crown's
            // radius is 1.3 and its centre is at 2.6 * s: at s = 1 it spans 1.3 to 3.9 and hides
            // the trunk's top at 2.
            Renderer($"Trunk{i}", trunk, bark, new Vector3((float)x, y + s, z)).transform.localScale = new Vector3(s);
            Renderer($"Crown{i}", crown, leaves, new Vector3((float)x, y + 2.6f * s, z)).transform.localScale = new Vector3(s);
        }
    }

    /// <summary>Looping fireworks over the track and an explosion that goes off again every few seconds.</summary>
    static void Particles()
    {
        var fw = new GameObject("Fireworks");
        fw.transform.position = new Vector3(2, 9, 30);
        var fireworks = ParticlePresets.Fireworks(fw);
        fireworks.loop = true;
        fireworks.playOnAwake = true;
        var ex = new GameObject("Explosion");
        ex.transform.position = new Vector3(7, 0.5f, 16);
        var boom = ParticlePresets.Explosion(ex);
        boom.playOnAwake = true;
        // The fireworks loop by themselves, while the explosion is started again by Replay, which
        // finds its system only through this field.
        fw.AddComponent<Replay>().target = boom;
    }

    /// <summary>What sits on top of the 3D view: page 0 a sample of every UI control, pages 1–3 the ride control sets.</summary>
    static void Overlay()
    {
        if (Page == 0)
        {
            BuildUI();
            return;
        }
        var canvas = UIFactory.Canvas("Canvas");
        // All three control sets are built, and the one that matches Page stays active.
        var (buttons, joystick, tilt) = RideControls.Build(canvas);
        buttons.SetActive(Page == 1);
        joystick.SetActive(Page == 2);
        tilt.SetActive(Page == 3);
    }

    /// <summary>
    /// Makes an object at pos that draws the given mesh. It returns the object so that callers can
    /// go on to turn or scale it.
    /// </summary>
    static GameObject Renderer(string name, Mesh mesh, Material mat, Vector3 pos)
    {
        var go = new GameObject(name);
        go.transform.position = pos;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.sharedMaterial = mat;
        return go;
    }

    /// <summary>
    /// Offsets count right and down from the anchor, so a panel on the right edge needs a negative
    /// x and a label at the bottom a negative y to stay on screen.
    /// </summary>
    static void BuildUI()
    {
        var canvas = UIFactory.Canvas("Canvas");
        var top = UIFactory.Panel(canvas, "TopBar", UIFactory.Top, new Vector2(0, 16), new Vector2(620, 84), UIFactory.PanelColor, 26);
        UIFactory.Label(top.gameObject, "Title", "LOOK BOOK", UIFactory.Center, new Vector2(0, -10), new Vector2(600, 50), 40, bold: true);
        UIFactory.Label(top.gameObject, "Subtitle", "Sun, shadows, fog, ramps, props and particles", UIFactory.Center, new Vector2(0, 24), new Vector2(600, 30), 20,
            UIFactory.MutedTextColor);

        // The rows are placed by hand from the panel's top. The last one ends at 374 + 32 = 406 of
        // 420, so another row needs a taller panel.
        var side = UIFactory.Panel(canvas, "SidePanel", UIFactory.Right, new Vector2(-24, 40), new Vector2(300, 420), UIFactory.PanelColor, 24);
        UIFactory.Label(side.gameObject, "SettingsTitle", "Settings", UIFactory.Top, new Vector2(0, 18), new Vector2(260, 40), 30, bold: true);
        UIFactory.Toggle(side.gameObject, "MusicToggle", "Music", UIFactory.Top, new Vector2(0, 78), new Vector2(260, 56)).isOn = true;
        UIFactory.Toggle(side.gameObject, "TiltToggle", "Tilt steering", UIFactory.Top, new Vector2(0, 144), new Vector2(260, 56));
        var s = UIFactory.Slider(side.gameObject, "Volume", UIFactory.Top, new Vector2(0, 232), new Vector2(240, 30));
        s.value = 0.65f;
        UIFactory.Button(side.gameObject, "PlayButton", "PLAY", UIFactory.Top, new Vector2(0, 290), new Vector2(240, 72), fontSize: 34);
        var locked = UIFactory.Button(side.gameObject, "LockedButton", "LOCKED", UIFactory.Top, new Vector2(0, 374), new Vector2(240, 32), UIFactory.SecondaryColor, 20);
        locked.interactable = false;

        var coins = UIFactory.Panel(canvas, "Coins", UIFactory.TopLeft, new Vector2(24, 24), new Vector2(220, 60), UIFactory.PanelColor, 30);
        UIFactory.Label(coins.gameObject, "CoinText", "12,450", UIFactory.Center, new Vector2(20, 0), new Vector2(160, 50), 30, UIFactory.AccentColor, bold: true);
        var dot = UIFactory.Panel(coins.gameObject, "CoinIcon", UIFactory.Left, new Vector2(14, 0), new Vector2(36, 36), UIFactory.AccentColor, 18);
        // With the pivot on the left edge, the 14 above is the gap between the panel's side and
        // the icon.
        dot.rectTransform.pivot = new Vector2(0, 0.5f);
        dot.outlineColor = Color.Bytes(200, 120, 10);
        dot.outlineWidth = 3;

        // The four ground surfaces as sprites.
        (string name, Texture2D tex)[] swatches =
            [("Dirt track", GroundTextures.DirtTrack), ("Paved road", GroundTextures.PavedRoad), ("Green grass", GroundTextures.GreenGrass), ("Yellow grass", GroundTextures.YellowGrass)];
        var shelf = UIFactory.Panel(canvas, "Swatches", UIFactory.TopLeft, new Vector2(24, 110), new Vector2(220, 300), UIFactory.PanelColor, 20);
        // Rows are 70 apart. The fourth ends at 14 + 210 + 60 = 284 of the shelf's 300, so a fifth
        // swatch needs a taller shelf.
        for (var i = 0; i < swatches.Length; i++)
        {
            var img = UIFactory.Panel(shelf.gameObject, $"Swatch{i}", UIFactory.TopLeft, new Vector2(14, 14 + i * 70), new Vector2(60, 60), Color.white, 0);
            img.sprite = new Sprite(swatches[i].tex, swatches[i].name);
            UIFactory.Label(shelf.gameObject, $"SwatchName{i}", swatches[i].name, UIFactory.TopLeft, new Vector2(86, 14 + i * 70), new Vector2(126, 60), 20,
                align: TextAnchor.MiddleLeft);
        }

        UIFactory.Label(canvas, "Hint", "Long labels wrap inside their rectangle and keep a soft shadow for legibility over the 3D view.",
            UIFactory.BottomLeft, new Vector2(28, -24), new Vector2(560, 80), 24, align: TextAnchor.LowerLeft);
        canvas.AddComponent<OverlayLabel>();
    }

    /// <summary>Shows the immediate-mode label in the corner, as the diagnostics overlay would.</summary>
    sealed class OverlayLabel : Behaviour
    {
        readonly GUIStyle style = new() { fontSize = 18, normal = { textColor = Color.Bytes(200, 255, 200) } };

        /// <summary>
        /// An immediate-mode label lasts one frame, so it is issued again in every Update. On a
        /// 1280 by 720 screen it starts at 1050, 684 and ends 10 short of the right edge.
        /// </summary>
        protected override void Update() =>
            GUI.Label(new Rect(Screen.width - 230, Screen.height - 36, 220, 30), $"frame {Time.frameCount}", style);
    }

    /// <summary>Sets the explosion off again every few seconds.</summary>
    sealed class Replay : Behaviour
    {
        public ParticleSystem? target;
        float next = 3f;

        protected override void Update()
        {
            next -= Time.deltaTime;
            // Without a target the timer still runs down, so a target set late is played on the
            // next Update.
            if (next > 0 || target is null) return;
            // The wait starts afresh from 3 and drops any overshoot, so the gap is 3 seconds
            // rounded up to a whole frame.
            next = 3f;
            target.Play();
        }
    }
}
