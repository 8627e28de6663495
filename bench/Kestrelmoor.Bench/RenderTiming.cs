/*
 * Draws a series of built scenes in one window and prints how long their frames take. Run opens
 * the window and creates a single renderer, then hands each scene's builder to Time, which gives
 * it a fresh engine, warms it up, measures it and shuts the engine down. Objects and FullUi fill
 * the scenes, both through Camera for the view and the sun. The filter is shared static state and
 * has to be set before the first call to Time.
 */
using System.Diagnostics;
using System.Numerics;
using Kestrelmoor.Engine;
using Raylib = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using ConfigFlags = Raylib_cs.ConfigFlags;
using TraceLogLevel = Raylib_cs.TraceLogLevel;

namespace Kestrelmoor.Bench;

/// <summary>
/// Frame time of the desktop renderer in a real window (software GL under Xvfb on the build machine):
///   xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Kestrelmoor.Bench -- render
/// Each scene runs warm-up frames, then timed frames (engine frame + draw + buffer swap); median and p99 are printed.
/// BenchmarkDotNet can't time this: a window belongs to one process and one thread.
/// </summary>
public static class RenderTiming
{
    /// <summary>
    /// Arguments are positional after the command word: "render 600 boxes" times 600 frames of
    /// scenes whose label contains "boxes". A count that is missing or not a number falls back to
    /// 300, so a filter needs some word before it.
    /// </summary>
    public static int Run(string[] args)
    {
        var frames = args.Length > 1 && int.TryParse(args[1], out var n) ? n : 300;
        filter = args.Length > 2 ? args[2] : null;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Window flags only count if they are set before InitWindow creates the GL context.
        if (System.Environment.GetEnvironmentVariable("KM_MSAA") == "1") Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(1280, 720, "render timing");
        Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Console.WriteLine($"GL renderer: {Rlgl.GetVersion()} {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}");
        // Created after the window because it needs a GL context, and disposed before CloseWindow
        // takes that context away.
        var renderer = new RaylibRenderer();
        try
        {
            Time("2,000 mesh objects (5 meshes x 4 materials), sun + shadows + fog", () => Objects(2000), renderer, frames);
            Time("2,000 boxes and ramps (course blocks)", () => Objects(2000, blocks: true), renderer, frames);
            Time("200 mesh objects", () => Objects(200), renderer, frames);
            // Runs a third of the frames, 100 for the default 300, to keep the slowest case short.
            Time("2,000 mesh objects, every one its own mesh (worst case)", () => Objects(2000, unique: true), renderer, frames / 3);
            Time("full UI screen (48 panels, buttons, toggles, sliders, 60 labels) over a lit scene", FullUi, renderer, frames);
            Time("look book scene (terrain, 330 props, particles, UI)", () => LookBookScene.Build(null!), renderer, frames);
        }
        finally
        {
            renderer.Dispose();
            Raylib.CloseWindow();
        }
        return 0;
    }

    /// <summary>
    /// Null runs every scene; otherwise Time skips labels that don't contain this text, ignoring
    /// case.
    /// </summary>
    static string? filter;

    static void Time(string label, Action build, RaylibRenderer renderer, int frames)
    {
        if (filter is not null && !label.Contains(filter, StringComparison.OrdinalIgnoreCase)) return;
        var engine = new EngineCore();
        // Hooks the UI pass into the frame so that its cost is part of the measured time.
        engine.BeforeFrame += UIEvents.Process;
        // The same name is registered again for each timed scene, so the load below depends on
        // getting the builder just passed in.
        SceneManager.Register("Timing", _ => build());
        SceneManager.LoadImmediately("Timing");
        var split = new Stopwatch();
        double issue = 0, swap = 0;
        // Splits the drawing part of a frame in two: issue adds up the time in Render, swap the
        // time in EndDrawing. BeginDrawing falls in neither sum, though it does count in the
        // whole-frame time.
        void Frame() => engine.Frame(1 / 60f, () =>
        {
            Raylib.BeginDrawing();
            split.Restart();
            renderer.Render();
            issue += split.Elapsed.TotalMilliseconds;
            split.Restart();
            Raylib.EndDrawing();
            swap += split.Elapsed.TotalMilliseconds;
        });
        // These 30 frames stay out of ms but still add to issue and swap, which is why those sums
        // are divided by frames + 30 below.
        for (var i = 0; i < 30; i++) Frame();
        var ms = new double[frames];
        var sw = new Stopwatch();
        for (var i = 0; i < frames; i++)
        {
            sw.Restart();
            Input.NewFrame();
            Frame();
            ms[i] = sw.Elapsed.TotalMilliseconds;
        }
        // Sorting turns percentiles into plain indexes: with 300 frames the median is ms[150] and
        // p99 is ms[297]; with 100 frames p99 is ms[99], the slowest one.
        Array.Sort(ms);
        // Read once after the loop, so these three figures describe a single frame and not an
        // average.
        var (c, sh, mn) = renderer.LastTimings;
        Console.WriteLine($"  last frame: gather {c:F1} ms, shadow map {sh:F1} ms, main view {mn:F1} ms");
        Console.WriteLine($"  issuing draws {issue / (frames + 30):F1} ms, swap {swap / (frames + 30):F1} ms a frame");
        Console.WriteLine($"{label}: median {ms[frames / 2]:F1} ms, p99 {ms[(int)(frames * 0.99)]:F1} ms, " +
                          $"{renderer.DrawCalls} draw calls, {renderer.VisibleObjects} objects in view");
        engine.Shutdown();
    }

    static void Camera(Vector3 pos, Vector3 at)
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        // The full name is needed because this method's own name hides the Camera type here.
        cam.AddComponent<Kestrelmoor.Engine.Camera>().farClipPlane = 400;
        cam.transform.position = pos;
        cam.transform.LookAt(at);
        var sun = new GameObject("Sun");
        sun.AddComponent<Light>();
        sun.transform.rotation = Rotations.Euler(45, 60, 0);
    }

    /// <summary>
    /// Places the props on a near-square grid in front of the camera. For 2,000 props side is 45,
    /// so x runs from -36 to 34.4 and z from 0 to 70.4.
    /// </summary>
    static void Objects(int count, bool unique = false, bool blocks = false)
    {
        Camera(new Vector3(0, 18, -30), new Vector3(0, 0, 25));
        // The box and the wedge must stay first, since the blocks case picks only from indexes 0
        // and 1.
        Mesh[] meshes = [MeshBuilder.CreateBox(Vector3.One), MeshBuilder.CreateWedge(new Vector3(1, 0.6f, 1.4f)), MeshBuilder.CreateCylinder(0.45f, 1f, 16),
            MeshBuilder.CreateSphere(0.5f, 16, 10), MeshBuilder.CreateTorus(0.4f, 0.15f, 16, 8)];
        Material[] mats = [new("Red", Color.Bytes(210, 60, 50)), new("Wood", Color.Bytes(170, 120, 70)), new("Steel", Color.Bytes(150, 160, 175)),
            new("Grass", Color.white, GroundTextures.GreenGrass)];
        var ground = new GameObject("Ground").AddComponent<MeshRenderer>();
        ground.mesh = MeshBuilder.CreatePlane(new Vector2(200, 200));
        ground.sharedMaterial = new Material("Dirt", Color.white, GroundTextures.DirtTrack) { mainTextureScale = new Vector2(0.25f) };
        var side = (int)MathF.Ceiling(MathF.Sqrt(count));
        for (var i = 0; i < count; i++)
        {
            var go = new GameObject($"Prop {i}");
            go.transform.position = new Vector3((i % side - side / 2f) * 1.6f, 0.5f, (i / side) * 1.6f);
            go.transform.rotation = Rotations.Euler(0, i * 37 % 360, 0);
            var r = go.AddComponent<MeshRenderer>();
            var mesh = blocks ? meshes[i % 2] : meshes[i % meshes.Length];
            // Rebuilding the mesh gives each prop a Mesh object of its own, so no two props share
            // one.
            r.mesh = unique ? new MeshBuilder().Append(mesh).ToMesh() : mesh;
            // The material changes every seven props while the mesh changes with each one, so
            // neighbours differ in shape and all 20 pairs of five meshes and four materials turn
            // up within 140 props.
            r.sharedMaterial = mats[i / 7 % mats.Length];
        }
    }

    /// <summary>
    /// Lays a dense UI over a 200-prop scene, so the figure includes the 3D drawing beneath it.
    /// </summary>
    static void FullUi()
    {
        Objects(200);
        var canvas = UIFactory.Canvas("Canvas");
        UIFactory.Panel(canvas, "Top", UIFactory.Top, new Vector2(0, 16), new Vector2(900, 90), UIFactory.PanelColor, 26);
        UIFactory.Label(canvas, "Title", "SELECT YOUR RIDE", UIFactory.Top, new Vector2(0, 30), new Vector2(860, 60), 44, bold: true);
        for (var i = 0; i < 15; i++)
        {
            // Cards form three rows of five around the centre: card 7 gets column 0 and row 0, so
            // it sits at x 0, y 40.
            var x = (i % 5 - 2) * 230f;
            var y = (i / 5 - 1) * 170f + 40;
            var card = UIFactory.Panel(canvas, $"Card{i}", UIFactory.Center, new Vector2(x, y), new Vector2(210, 150), UIFactory.PanelColor, 20);
            UIFactory.Label(card.gameObject, "Name", $"LEVEL {i + 1}", UIFactory.Top, new Vector2(0, 12), new Vector2(190, 40), 26, bold: true);
            UIFactory.Label(card.gameObject, "Info", "Best 1:42.7  ★★☆", UIFactory.Center, new Vector2(0, 4), new Vector2(190, 30), 18, UIFactory.MutedTextColor);
            UIFactory.Button(card.gameObject, "Go", "RIDE", UIFactory.Bottom, new Vector2(0, -12), new Vector2(150, 44), fontSize: 22);
        }
        var side = UIFactory.Panel(canvas, "Side", UIFactory.Left, new Vector2(16, 0), new Vector2(150, 420), UIFactory.PanelColor, 20);
        // A step of 64 leaves 10 units between toggles 54 high.
        for (var i = 0; i < 4; i++) UIFactory.Toggle(side.gameObject, $"T{i}", $"Opt {i}", UIFactory.Top, new Vector2(0, 16 + i * 64), new Vector2(130, 54));
        for (var i = 0; i < 2; i++) UIFactory.Slider(side.gameObject, $"S{i}", UIFactory.Bottom, new Vector2(0, -20 - i * 50), new Vector2(120, 26)).value = 0.3f + i * 0.4f;
        // Lines sit 50 apart and are 48 high, so each wrapped text has to fit its box to stay
        // clear of the next.
        for (var i = 0; i < 10; i++)
            UIFactory.Label(canvas, $"Line{i}", $"Diagnostics line {i}: a longer label that wraps inside its box", UIFactory.Right,
                new Vector2(-20, -250 + i * 50), new Vector2(160, 48), 14, align: TextAnchor.MiddleRight);
    }
}
