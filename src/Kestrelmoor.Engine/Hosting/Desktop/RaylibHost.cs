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

    protected override void Open()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Multisampling doubles the frame time under software GL; panels and text smooth their own edges,
        // so it is only asked for on request (KESTRELMOOR_MSAA=1).
        var msaa = Environment.GetEnvironmentVariable("KESTRELMOOR_MSAA") == "1" ? ConfigFlags.Msaa4xHint : 0;
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | msaa | (Options.ScriptPath is null ? ConfigFlags.VSyncHint : 0));
        Raylib.InitWindow(Options.Width, Options.Height, Options.Title);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key
        Raylib.SetWindowMinSize(640, 360);
        if (Options.ScriptPath is null) Raylib.SetTargetFPS(60);
        UpdateScreen();
        renderer = new RaylibRenderer();
        ScriptRunner.AddCommand("frametimes", FrameTimesCommand);
        ScriptRunner.AddCommand("quality", QualityCommand);
        // No sound card: the silent backend keeps every source's state, so the game can't tell.
        if (RaylibAudioBackend.TryOpen() is { } audio) AudioListener.Backend = audio;
        else
        {
            AudioListener.Backend = new SilentAudioBackend();
            Log.Info("No sound device; playing silently.");
        }
    }

    protected override void Close()
    {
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
        DesktopInput.Poll(scripted: Script is not null);
    }

    protected override void Draw()
    {
        Raylib.BeginDrawing();
        renderer!.Render();
        if (screenshotPath is not null)
        {
            Rlgl.DrawRenderBatchActive(); // flush batched 2D draws before reading pixels
            var img = Raylib.LoadImageFromScreen();
            var dir = Path.GetDirectoryName(screenshotPath);
            if (dir is not null) Directory.CreateDirectory(dir);
            if (!Raylib.ExportImage(img, screenshotPath)) Log.Error($"Could not write screenshot {screenshotPath}");
            Raylib.UnloadImage(img);
            screenshotPath = null;
        }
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
                var stats = RenderStats.LastFrame;
                var msg = string.Create(System.Globalization.CultureInfo.InvariantCulture,
                    $"{label}: median {median:F1} ms, p99 {p99:F1} ms over {sorted.Length} frames, {cpu:F1} ms processor time a frame, {stats.drawCalls} draw calls, {stats.triangles} triangles");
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
        };
        for (var i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, KeyCode.A + i));
        for (var i = 0; i < 10; i++) list.Add((KeyboardKey.Zero + i, KeyCode.Alpha0 + i));
        for (var i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, KeyCode.F1 + i));
        return list.ToArray();
    }

    public static void Poll(bool scripted)
    {
        // A scripted run replays exactly: the real devices are ignored.
        if (scripted) return;
        foreach (var (rl, key) in keys)
        {
            var down = Raylib.IsKeyDown(rl);
            if (down != Input.GetKey(key) || Raylib.IsKeyPressed(rl)) Input.SetKey(key, down);
        }
        Input.SetPointer(Raylib.GetMousePosition(), Raylib.IsMouseButtonDown(MouseButton.Left));
        Input.AddWheel(Raylib.GetMouseWheelMove());
        var delta = Raylib.GetMouseDelta();
        // A drag looks around, unless it is working an on-screen control (a joystick, a slider).
        var dragging = Raylib.IsMouseButtonDown(MouseButton.Right) || (Raylib.IsMouseButtonDown(MouseButton.Left) && !UIEvents.PointerCaptured);
        var lookX = dragging ? delta.X * 0.1f : 0;
        var lookY = dragging ? -delta.Y * 0.1f : 0;

        if (Raylib.IsGamepadAvailable(0))
        {
            float Dead(float v) => MathF.Abs(v) < 0.15f ? 0 : v;
            var lx = Dead(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX));
            var rt = (Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger) + 1) / 2;
            var lt = (Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger) + 1) / 2;
            Input.SetDeviceAxis("Horizontal", lx);
            Input.SetDeviceAxis("Vertical", Dead(rt - lt) - Dead(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY)) * (rt + lt > 0.05f ? 0 : 1));
            lookX += Dead(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX));
            lookY -= Dead(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY));
            Pad(GamepadButton.RightFaceDown, KeyCode.LeftShift);   // A: wheelie
            Pad(GamepadButton.RightFaceLeft, KeyCode.R);           // X: reset to checkpoint
            Pad(GamepadButton.RightFaceUp, KeyCode.Return);        // Y: get off / on
            Pad(GamepadButton.MiddleRight, KeyCode.Escape);        // Start: back / pause
        }
        else
        {
            // Unplugged: nothing may stay held from its last state.
            Input.SetDeviceAxis("Horizontal", 0);
            Input.SetDeviceAxis("Vertical", 0);
            Input.ClearSource(typeof(DesktopInput));
        }
        Input.SetDeviceAxis("Mouse X", lookX);
        Input.SetDeviceAxis("Mouse Y", lookY);
    }

    static void Pad(GamepadButton b, KeyCode key)
    {
        var down = Raylib.IsGamepadButtonDown(0, b);
        Input.SetVirtualKey(typeof(DesktopInput), key, down);
    }
}

