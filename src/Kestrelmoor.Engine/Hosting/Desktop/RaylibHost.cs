using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Kestrelmoor.Engine;

/// <summary>The desktop host: a resizable Raylib window, keyboard, mouse and gamepad, and the renderer.</summary>
public sealed class RaylibHost(HostOptions options) : GameHost(options)
{
    RaylibRenderer? renderer;
    string? screenshotPath;

    // Wall time between frame ends while a script's "frametimes start" is in force.
    readonly List<double> frameTimes = new();
    readonly System.Diagnostics.Stopwatch frameClock = new();
    bool timingFrames;
    TimeSpan cpuAtStart;
    long allocatedAtStart, drawAllocated;

    /// <summary>
    /// A player's window waits for the display's rate; scripted and profiled runs don't, so their frame
    /// times are what a frame costs rather than the 60 Hz the display asks for.
    /// </summary>
    bool Paced => Options.ScriptPath is null && Options.ProfileSeconds is null;

    protected override void OpenWindow()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Multisampling doubles the frame time under software GL; panels and text smooth their own edges,
        // so it is only asked for on request (KESTRELMOOR_MSAA=1).
        var msaa = Environment.GetEnvironmentVariable("KESTRELMOOR_MSAA") == "1" ? ConfigFlags.Msaa4xHint : 0;
        var settings = UserSettings.Current;
        var vsync = Paced && settings.VSync ? ConfigFlags.VSyncHint : 0;
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | msaa | vsync);
        var (w, h) = Options.SizeGiven ? (Options.Width, Options.Height) : (settings.WindowWidth, settings.WindowHeight);
        Raylib.InitWindow(w, h, Options.Title);
        if (!Raylib.IsWindowReady()) throw new HostSetupException("the window could not be opened (no usable display or OpenGL driver)");
        if (Options.Icon is { } icon) SetIcon(icon());
    }

    protected override void Open()
    {
        var settings = UserSettings.Current;
        if (Options.Fullscreen && !settings.Fullscreen) settings.Fullscreen = true;
        appliedFullscreen = false;
        ApplyDisplay();
        UserSettings.Changed += ApplyDisplay;
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key
        Raylib.SetWindowMinSize(640, 360);
        if (Paced) Raylib.SetTargetFPS(60);
        UpdateScreen();
        renderer = new RaylibRenderer();
        ScriptRunner.AddCommand("frametimes", FrameTimesCommand);
        ScriptRunner.AddCommand("quality", QualityCommand);
        // No sound card: the silent backend keeps every source's state, so the game can't tell.
        AlsaQuiet.Apply();
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        var opened = RaylibAudioBackend.TryOpen();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (opened is { } audio) AudioListener.Backend = audio;
        else
        {
            AudioListener.Backend = new SilentAudioBackend();
            Log.Info("No sound device; playing silently.");
        }
    }

    bool appliedFullscreen;
    (int w, int h) windowedSize;

    // The first apply keeps a --size window; later ones follow the settings screen.
    bool sizeFromSettings;

    /// <summary>Brings the window in line with the display settings (full screen, size, vsync).</summary>
    void ApplyDisplay()
    {
        if (!Raylib.IsWindowReady()) return;
        var s = UserSettings.Current;
        if (s.Fullscreen != appliedFullscreen)
        {
            // Borderless full screen: the window takes the monitor's size without a mode switch.
            if (s.Fullscreen) windowedSize = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            Raylib.ToggleBorderlessWindowed();
            appliedFullscreen = s.Fullscreen;
            if (!s.Fullscreen && windowedSize.w > 0) Raylib.SetWindowSize(windowedSize.w, windowedSize.h);
            Log.Info(s.Fullscreen ? "Full screen on" : "Full screen off");
        }
        else if (!s.Fullscreen && sizeFromSettings && (s.WindowWidth, s.WindowHeight) != (Raylib.GetScreenWidth(), Raylib.GetScreenHeight()))
            Raylib.SetWindowSize(s.WindowWidth, s.WindowHeight);
        if (Paced)
        {
            if (s.VSync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
        sizeFromSettings = true;
        UpdateScreen();
    }

    protected override void AfterInput()
    {
        var alt = Input.PhysicalHeld(KeyCode.LeftAlt) || Input.PhysicalHeld(KeyCode.RightAlt);
        if (Input.PhysicalPressed(KeyCode.F11) || (alt && Input.PhysicalPressed(KeyCode.Return)))
        {
            UserSettings.Current.Fullscreen = !UserSettings.Current.Fullscreen;
            UserSettings.Save();
        }
        if (Input.PhysicalPressed(KeyCode.F12)) SaveScreenshotToPictures();
        KeepResizedSize();
    }

    double resizedAt = -1;

    /// <summary>
    /// A window the player resized by hand opens at that size next time, as the settings screen's size does:
    /// saved once the drag has been still for half a second. A --size run leaves the settings alone.
    /// </summary>
    void KeepResizedSize()
    {
        var s = UserSettings.Current;
        if (Raylib.IsWindowResized() && !s.Fullscreen && !Options.SizeGiven) resizedAt = Raylib.GetTime();
        if (resizedAt < 0 || Raylib.GetTime() - resizedAt < 0.5) return;
        resizedAt = -1;
        var size = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (s.Fullscreen || (s.WindowWidth, s.WindowHeight) == size) return;
        (s.WindowWidth, s.WindowHeight) = size;
        UserSettings.Save();
        Log.Info($"Window size {size.Item1}x{size.Item2} kept for the next start");
    }

    string? pendingToast;
    GameObject? toastCanvas;
    double toastUntil;

    /// <summary>F12: the next frame goes to ~/Pictures/kestrelmoor under a new name, and a short note says where.</summary>
    void SaveScreenshotToPictures()
    {
        try
        {
            var dir = HostOptions.PicturesDir();
            Directory.CreateDirectory(dir);
            var stem = $"kestrelmoor-{DateTime.Now:yyyyMMdd-HHmmss}";
            var file = Path.Combine(dir, stem + ".png");
            for (var n = 2; File.Exists(file); n++) file = Path.Combine(dir, $"{stem}-{n}.png");
            screenshotPath = file;
            ShowToast($"Screenshot saved: {file}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or HostSetupException)
        {
            Log.Error($"Could not save a screenshot: {e.Message}");
            ShowToast("Screenshot not saved: " + e.Message);
        }
    }

    /// <summary>The note is built after the frame's picture is taken, so it never shows in the screenshot.</summary>
    void ShowToast(string text) => pendingToast = text;

    /// <summary>The note in the game's own UI: its font, top centre under the read-outs, clear of the ride buttons.</summary>
    void UpdateToast()
    {
        if (pendingToast is { } text)
        {
            pendingToast = null;
            if (EngineObject.IsAlive(toastCanvas)) EngineObject.Destroy(toastCanvas);
            toastCanvas = UIFactory.Canvas("ScreenshotToast", 5000);
            var pill = UIFactory.Panel(toastCanvas, "ScreenshotToastPill", UIFactory.Top, new Vector2(0, 96), new Vector2(900, 44), new Color(0.05f, 0.07f, 0.10f, 0.9f), 22);
            pill.raycastTarget = false;
            var label = UIFactory.Label(pill.gameObject, "ScreenshotToastText", text, UIFactory.Center, Vector2.Zero, new Vector2(860, 40), 18, Color.white);
            label.bestFit = true;
            toastUntil = Raylib.GetTime() + 2.5;
        }
        else if (toastCanvas is not null && (Raylib.GetTime() > toastUntil || !EngineObject.IsAlive(toastCanvas)))
        {
            if (EngineObject.IsAlive(toastCanvas)) EngineObject.Destroy(toastCanvas);
            toastCanvas = null;
        }
    }

    static unsafe void SetIcon((int width, int height, byte[] rgba) icon)
    {
        fixed (byte* p = icon.rgba)
        {
            var img = new Raylib_cs.Image { Data = p, Width = icon.width, Height = icon.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.SetWindowIcon(img);
        }
    }

    protected override void Close()
    {
        UserSettings.Changed -= ApplyDisplay;
        renderer?.Dispose();
        renderer = null;
        if (AudioListener.Backend is RaylibAudioBackend)
        {
            AudioListener.Backend.Dispose();
            AudioListener.Backend = new SilentAudioBackend();
        }
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
    }

    protected override bool WindowClosing => Raylib.WindowShouldClose();

    protected override float NextFrameTime() => Raylib.GetFrameTime();

    static void UpdateScreen()
    {
        var scale = Raylib.GetWindowScaleDPI();
        Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), 96f * MathF.Max(1f, scale.X));
    }

    protected override void PollInput()
    {
        UpdateScreen();
        if (Script is null) Application.SetFocus(Raylib.IsWindowFocused());
        DesktopInput.Poll(scripted: Script is not null);
    }

    protected override void Draw()
    {
        Raylib.BeginDrawing();
        if (screenshotPath is not null) renderer!.Cache.FinishFarCopies();
        var before = GC.GetAllocatedBytesForCurrentThread();
        renderer!.Render();
        if (timingFrames) drawAllocated += GC.GetAllocatedBytesForCurrentThread() - before;
        if (screenshotPath is not null)
        {
            Rlgl.DrawRenderBatchActive(); // flush batched 2D draws before reading pixels
            var img = Raylib.LoadImageFromScreen();
            try
            {
                var dir = Path.GetDirectoryName(screenshotPath);
                if (dir is not null) Directory.CreateDirectory(dir);
                if (!Raylib.ExportImage(img, screenshotPath)) ScreenshotError = $"could not write the screenshot {screenshotPath}";
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                ScreenshotError = $"could not write the screenshot {screenshotPath}: {e.Message}";
            }
            if (ScreenshotError is not null && Script is not null) Log.ErrorShown(ScreenshotError);
            else if (ScreenshotError is not null)
            {
                Log.Error(ScreenshotError);
                ShowToast("Screenshot not saved");
                ScreenshotError = null;
            }
            Raylib.UnloadImage(img);
            screenshotPath = null;
        }
        UpdateToast();
        FrameProfiler.Enter(FramePhase.Swap);
        Raylib.EndDrawing();
        if (timingFrames)
        {
            if (frameClock.IsRunning) frameTimes.Add(frameClock.Elapsed.TotalMilliseconds);
            frameClock.Restart();
        }
    }

    /// <summary>
    /// "frametimes start" begins timing every frame (update, draw and swap); "frametimes report LABEL"
    /// prints the median and p99 since then to standard output and stops.
    /// </summary>
    string? FrameTimesCommand(string rest)
    {
        var space = rest.IndexOf(' ');
        var verb = space < 0 ? rest : rest[..space];
        switch (verb)
        {
            case "start":
                cpuAtStart = System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime;
                allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
                drawAllocated = 0;
                frameTimes.Clear();
                frameClock.Reset();
                timingFrames = true;
                return null;
            case "report":
                timingFrames = false;
                var label = space < 0 ? "frames" : rest[(space + 1)..].Trim();
                if (frameTimes.Count == 0) return "frametimes report: no frames timed since frametimes start";
                var sorted = frameTimes.OrderBy(v => v).ToArray();
                var median = sorted[sorted.Length / 2];
                var p99 = sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.99))];
                // Processor time over all threads (the software rasteriser's too): steadier than wall time on a busy machine.
                var cpu = (System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime - cpuAtStart).TotalMilliseconds / sorted.Length;
                var allocated = (GC.GetAllocatedBytesForCurrentThread() - allocatedAtStart) / sorted.Length;
                var stats = RenderStats.LastFrame;
                var msg = string.Create(System.Globalization.CultureInfo.InvariantCulture,
                    $"{label}: median {median:F1} ms, p99 {p99:F1} ms over {sorted.Length} frames, {cpu:F1} ms processor time and {allocated} bytes allocated a frame ({drawAllocated / sorted.Length} drawing), {stats.drawCalls} draw calls, {stats.triangles} triangles");
                Console.WriteLine(msg);
                Log.Info(msg);
                return null;
            default:
                return "frametimes needs start or report LABEL";
        }
    }

    /// <summary>"quality low|medium|high" picks the drawing preset for the rest of the run.</summary>
    static string? QualityCommand(string rest)
    {
        if (!Enum.TryParse<QualityPreset>(rest.Trim(), ignoreCase: true, out var preset) || !Enum.IsDefined(preset))
            return "quality needs low, medium or high";
        QualitySettings.Apply(preset);
        return null;
    }

    public override bool QueueScreenshot(string path)
    {
        screenshotPath = path;
        return true;
    }
}

/// <summary>Reads the keyboard, mouse and first gamepad into the engine's input layer.</summary>
internal static class DesktopInput
{
    static readonly (KeyboardKey rl, KeyCode key)[] keys = BuildKeyMap();

    static (KeyboardKey, KeyCode)[] BuildKeyMap()
    {
        var list = new List<(KeyboardKey, KeyCode)>
        {
            (KeyboardKey.Enter, KeyCode.Return), (KeyboardKey.Escape, KeyCode.Escape), (KeyboardKey.Space, KeyCode.Space),
            (KeyboardKey.Backspace, KeyCode.Backspace), (KeyboardKey.Tab, KeyCode.Tab),
            (KeyboardKey.Up, KeyCode.UpArrow), (KeyboardKey.Down, KeyCode.DownArrow),
            (KeyboardKey.Left, KeyCode.LeftArrow), (KeyboardKey.Right, KeyCode.RightArrow),
            (KeyboardKey.LeftShift, KeyCode.LeftShift), (KeyboardKey.RightShift, KeyCode.RightShift),
            (KeyboardKey.LeftControl, KeyCode.LeftControl), (KeyboardKey.RightControl, KeyCode.RightControl),
            (KeyboardKey.LeftAlt, KeyCode.LeftAlt), (KeyboardKey.RightAlt, KeyCode.RightAlt), (KeyboardKey.Delete, KeyCode.Delete),
        };
        for (var i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, KeyCode.A + i));
        for (var i = 0; i < 10; i++) list.Add((KeyboardKey.Zero + i, KeyCode.Alpha0 + i));
        for (var i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, KeyCode.F1 + i));
        return list.ToArray();
    }

    static readonly (GamepadButton rl, PadButton pad)[] padButtons =
    [
        (GamepadButton.RightFaceDown, PadButton.A), (GamepadButton.RightFaceRight, PadButton.B),
        (GamepadButton.RightFaceLeft, PadButton.X), (GamepadButton.RightFaceUp, PadButton.Y),
        (GamepadButton.MiddleRight, PadButton.Start), (GamepadButton.MiddleLeft, PadButton.Back),
        (GamepadButton.LeftTrigger1, PadButton.LeftBumper), (GamepadButton.RightTrigger1, PadButton.RightBumper),
        (GamepadButton.LeftFaceUp, PadButton.DPadUp), (GamepadButton.LeftFaceDown, PadButton.DPadDown),
        (GamepadButton.LeftFaceLeft, PadButton.DPadLeft), (GamepadButton.LeftFaceRight, PadButton.DPadRight),
        (GamepadButton.LeftThumb, PadButton.LeftStick), (GamepadButton.RightThumb, PadButton.RightStick),
    ];

    static readonly HashSet<KeyboardKey> tapped = new();

    public static void Poll(bool scripted)
    {
        // A scripted run replays exactly: the real devices are ignored.
        if (scripted) return;
        // Keys pressed and let go between two frames only show in raylib's queue: they become taps.
        tapped.Clear();
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed()) tapped.Add((KeyboardKey)k);
        foreach (var (rl, key) in keys)
        {
            var down = Raylib.IsKeyDown(rl);
            if (down) Input.SetKey(key, true);
            else if (tapped.Contains(rl) && !Input.PhysicalHeld(key)) Input.TapKey(key);
            else Input.SetKey(key, false);
        }
        QuickClicks.Feed(Raylib.GetMousePosition(), Raylib.IsMouseButtonDown(MouseButton.Left), Raylib.IsWindowFocused());
        Input.AddWheel(Raylib.GetMouseWheelMove());
        var delta = Raylib.GetMouseDelta();
        // A drag looks around, unless it is working an on-screen control (a joystick, a slider).
        var dragging = Raylib.IsMouseButtonDown(MouseButton.Right) || (Raylib.IsMouseButtonDown(MouseButton.Left) && !UIEvents.PointerCaptured);
        var lookX = dragging ? delta.X * 0.1f : 0;
        var lookY = dragging ? -delta.Y * 0.1f : 0;

        var pad = Raylib.IsGamepadAvailable(0);
        if (pad)
        {
            float Dead(float v) => MathF.Abs(v) < 0.15f ? 0 : v;
            var lx = Dead(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX));
            var rt = (Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger) + 1) / 2;
            var lt = (Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger) + 1) / 2;
            Input.SetDeviceAxis("Horizontal", lx);
            Input.SetDeviceAxis("Vertical", Dead(rt - lt) - Dead(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY)) * (rt + lt > 0.05f ? 0 : 1));
            if (lx != 0 || rt > 0.2f || lt > 0.2f) Input.lastDevice = InputDevice.Pad;
            lookX += Dead(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX));
            lookY -= Dead(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY));
        }
        else
        {
            // Unplugged: nothing may stay held from its last state.
            Input.SetDeviceAxis("Horizontal", 0);
            Input.SetDeviceAxis("Vertical", 0);
        }
        foreach (var (rl, b) in padButtons) Input.SetPadButton(b, pad && Raylib.IsGamepadButtonDown(0, rl));
        Input.SetDeviceAxis("Mouse X", lookX);
        Input.SetDeviceAxis("Mouse Y", lookY);
    }
}
