namespace Kestrelmoor.Engine;

/// <summary>What the game hands a host: its scenes, templates and services, set up on a fresh engine.</summary>
public interface IGame
{
    /// <summary>Registers scenes (the first one registered starts), templates and services.</summary>
    void Setup(EngineCore engine, HostOptions options);

    /// <summary>Called once after the last frame (saves are already on disk).</summary>
    void Shutdown() { }
}

/// <summary>
/// The loop both hosts share. A frame: input is read (device, then script), UI events are handled,
/// the engine runs its frame and the host draws inside it. Hosts only swap the window, the clock and
/// the sound device.
/// </summary>
public abstract class GameHost
{
    protected GameHost(HostOptions options) => Options = options;

    public HostOptions Options { get; }
    public EngineCore? Engine { get; private set; }
    public ScriptRunner? Script { get; private set; }

    /// <summary>Set by a script's quit, a window close or the game's quit service.</summary>
    public bool QuitRequested { get; set; }
    public int ExitCode { get; set; }

    /// <summary>
    /// Frame time of the next frame chosen by the game (a replay plays its recorded frames); null leaves
    /// it to the host. <see cref="FramesPerDraw"/> runs several frames per drawn one (fast playback).
    /// </summary>
    public static Func<float?>? FrameTimeOverride { get; set; }
    public static int FramesPerDraw { get; set; } = 1;

    /// <summary>The host running now (the game's quit service reaches it).</summary>
    public static GameHost? Current { get; private set; }

    /// <summary>Frame time of the next frame: fixed for scripted runs and the headless host.</summary>
    protected abstract float NextFrameTime();
    protected abstract void PollInput();
    protected abstract void Draw();
    /// <summary>
    /// Opens the window and nothing else: it runs while the game sets up on another thread, so it may touch
    /// only the window library. The rest of the host's opening goes in <see cref="Open"/>.
    /// </summary>
    protected virtual void OpenWindow() { }
    protected virtual void Open() { }
    /// <summary>After the frame's input (devices and script): host keys such as full screen.</summary>
    protected virtual void AfterInput() { }
    protected virtual void Close() { }
    protected virtual bool WindowClosing => false;

    /// <summary>Why the last queued screenshot could not be written (a script fails its line), or null.</summary>
    public string? ScreenshotError { get; set; }

    /// <summary>Saves a PNG of the frame being drawn; false when the host draws nothing.</summary>
    public abstract bool QueueScreenshot(string path);

    public bool IsHeadless => this is HeadlessHost;

    static string? SetFocus(bool focused)
    {
        Application.SetFocus(focused);
        return null;
    }

    /// <summary>From the process start to the end of the first frame (drawn and swapped in a window).</summary>
    public static TimeSpan? FirstFrameAfter { get; private set; }

    public int Run(IGame game)
    {
        Current = this;
        FirstUseWarmUp.Start();
        var dataDir = Options.ResolveDataDir();
        Directory.CreateDirectory(dataDir);
        Log.ResetCounters();
        Log.OpenFile(Path.Combine(dataDir, "kestrelmoor.log"));
        Log.Info($"Kestrelmoor starting ({(IsHeadless ? "headless" : "window")}); data in {dataDir}");
        Prefs.Open(dataDir);
        Input.Reset();
        UIEvents.Reset();
        AudioListener.Reset();
        UserSettings.Open(Options.ResolveConfigDir());
        Application.Reset();
        RenderSettings.Reset();
        Screen.SetSize(Options.Width, Options.Height);
        FrameTimeOverride = null;
        FramesPerDraw = 1;

        Engine = new EngineCore();
        Engine.BeforeFrame += UIEvents.Process;
        // A fixed frame time is replayed exactly; the stall cap is for real clocks only.
        Time.maximumDeltaTime = MathF.Max(Time.maximumDeltaTime, Options.FrameDt);
        ScriptRunner.ResetExtensions();
        // A scripted run ignores the real window's focus; "focus off" plays another window taking it.
        ScriptRunner.AddCommand("focus", state => state switch
        {
            "on" => SetFocus(true),
            "off" => SetFocus(false),
            _ => "focus needs on or off",
        });
        try
        {
            if (IsHeadless) game.Setup(Engine, Options);
            else
            {
                // The window library spends a good part of the start-up opening the window; the game's
                // set-up (no drawing, no sound) goes on meanwhile.
                var engine = Engine;
                var setup = Task.Run(() => game.Setup(engine, Options));
                try { OpenWindow(); }
                finally { ((IAsyncResult)setup).AsyncWaitHandle.WaitOne(); }
                setup.GetAwaiter().GetResult();
            }
            Open();
            UserSettings.ApplyBindings();
            QualitySettings.Apply(UserSettings.Current.QualityPreset);
            if (Options.ScriptPath is { } path)
            {
                Script = ScriptRunner.FromFile(path, this)!;
                if (Script.Validate() is { } problem)
                {
                    Console.Error.WriteLine(problem);
                    ExitCode = 1;
                    return ExitCode;
                }
            }
            if (SceneManager.sceneCountInBuildSettings == 0) throw new InvalidOperationException("The game registered no scenes.");
            SceneManager.LoadImmediately(SceneManager.SceneNames[0]);
            // Stored values a script sets first are read by the scene it starts in, which is then built
            // before the first frame, so the script's first command already finds that scene's objects.
            if (Script is not null && !Script.RunLeadingSets()) return ExitCode = Script.ExitCode;
            SceneManager.FinishImmediateLoads();

            var frames = 0;
            // One delegate for the whole run: a method group passed each frame would be a new one each time.
            Action draw = Draw;
            while (!QuitRequested && !WindowClosing)
            {
                if (Options.MaxFrames is { } max && frames >= max) break;
                FrameProfiler.BeginFrame();
                Input.NewFrame();
                PollInput();
                if (Script is not null && !Script.BeforeFrame()) break;
                AfterInput();
                var hostDt = Script is not null || Options.ProfileSeconds is not null ? Options.FrameDt : NextFrameTime();
                for (var extra = Script is null ? FramesPerDraw - 1 : 0; extra > 0; extra--)
                {
                    Engine.Frame(FrameTimeOverride?.Invoke() ?? hostDt);
                    Input.NewFrame();
                }
                Engine.Frame(FrameTimeOverride?.Invoke() ?? hostDt, draw);
                AudioListener.Backend.Update();
                FrameProfiler.EndFrame();
                if (frames++ == 0)
                {
                    FirstFrameAfter = DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime;
                    Log.Debug(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"First frame {FirstFrameAfter.Value.TotalMilliseconds:0} ms after launch"));
                }
            }
            if (Script is not null) ExitCode = Script.ExitCode;
        }
        catch (Exception e)
        {
            Log.Error($"Fatal: {e}");
            ExitCode = 1;
        }
        finally
        {
            try { game.Shutdown(); } catch (Exception e) { Log.Error($"Shutdown: {e.Message}"); }
            Engine.Shutdown();
            Resources.Reset();
            Close();
            Log.Info("Kestrelmoor stopped");
            Log.CloseFile();
            Current = null;
        }
        return ExitCode;
    }
}

/// <summary>No window, no sound device, no native calls: a clock that advances a fixed amount per frame.</summary>
public sealed class HeadlessHost(HostOptions options) : GameHost(options)
{
    protected override float NextFrameTime() => Options.FrameDt;
    protected override void PollInput() { }
    protected override void Draw() { }
    public override bool QueueScreenshot(string path) => false;
}
