using System.Numerics;
using Kestrelmoor.Engine;
using Kestrelmoor.Platform;
using Kestrelmoor.Flow;

namespace Kestrelmoor.Level;

/// <summary>
/// Plays a recorded ride back: the scene gets the recorded frame lengths, axes and ride keys, START at
/// the frame it was pressed and the time scale each frame ended with, so the same ride happens again.
/// In a window, Space pauses, 1 / 2 / 3 play at ×0.25 / ×1 / ×4, and O toggles a free orbit camera.
/// </summary>
public sealed class RidePlayback : Behaviour
{
    /// <summary>The replay the next gameplay scene plays back (set before loading it).</summary>
    public static ReplayFile? Pending;
    /// <summary>The replay being played in this scene (its bike is ridden, whatever the shop has chosen).</summary>
    public static ReplayFile? Playing { get; private set; }
    /// <summary>Where the player goes when he leaves a playback.</summary>
    public static string ReturnScene = "LevelSelection";

    [NotCopied] public ReplayFile? replay;
    public int frame;
    public bool paused;
    public int speedIndex = 1;
    public static readonly float[] Speeds = [0.25f, 1f, 4f];
    public bool orbit;
    /// <summary>Gate counts and the frames they were taken in this playback, for comparing with the recording.</summary>
    [NotCopied] public readonly List<int> gateFrames = new(32);
    public float? finishTime;

    int slowTick, gatesSeen;
    GamplayUI? ui;
    RideClock? clock;
    readonly object keySource = new();
    Text? status;

    public bool Done => replay is null || frame >= replay.FrameCount;

    internal static void ResetStatics() => Pending = Playing = null;

    /// <summary>Called by the gameplay scene: a pending replay takes over this ride.</summary>
    public static RidePlayback? AttachIfPending()
    {
        if (Pending is not { } r) return null;
        Pending = null;
        Playing = r;
        var p = new GameObject("RidePlayback").AddComponent<RidePlayback>();
        p.replay = r;
        return p;
    }

    /// <summary>
    /// Readies the best ride of <paramref name="level"/> for the next gameplay scene; false (and why in the
    /// log) when there is none this game can play.
    /// </summary>
    public static bool PrepareBest(string? dataDir, int level)
    {
        if (dataDir is null) return false;
        var path = Flow.ReplayFile.BestPath(dataDir, level);
        if (!File.Exists(path)) return false;
        try
        {
            var r = Flow.ReplayFile.Read(path);
            if (Mismatch(r) is { } why)
            {
                Log.Warning($"the best ride of level {level} can't be watched: {why}");
                return false;
            }
            Pending = r;
            KeyTable.LevelNumber = r.Level;
            if (r.Environment is 1 or 2) KeyTable.Scene = r.Environment;
            return true;
        }
        catch (InvalidDataException e)
        {
            Log.Warning(e.Message);
            return false;
        }
    }

    /// <summary>Why a replay would not ride the same in this game (another version, level or course), or null.</summary>
    public static string? Mismatch(Flow.ReplayFile r)
    {
        if (r.GameVersion != Flow.ReplayFile.Current)
            return $"recorded with game version {r.GameVersion}, this is {Flow.ReplayFile.Current}; it would not ride the same";
        if (r.Level is < 1 or > levelcontroller.Levels) return $"recorded on no level of this game ({r.Level})";
        if (r.CourseHash != CourseLoader.HashOf(r.Level)) return $"level {r.Level}'s course has changed since this replay was recorded";
        return null;
    }

    /// <summary>Whether <paramref name="level"/> has a best ride on disk.</summary>
    public static bool HasBest(string? dataDir, int level) => dataDir is not null && File.Exists(Flow.ReplayFile.BestPath(dataDir, level));

    protected override void Awake()
    {
        ui = FindObjectOfType<GamplayUI>();
        if (ui is not null) ui.watching = true;
        clock = FindObjectOfType<RideClock>();
        if (clock is not null) clock.Finished += OnFinished;
        if (EngineCore.IsRunning)
        {
            EngineCore.Current.BeforeFrame += Apply;
            EngineCore.Current.EndOfFrame += EndFrame;
        }
        GameHost.FrameTimeOverride = NextDt;
        StatusLabel();
    }

    protected override void OnDestroy()
    {
        if (clock is not null) clock.Finished -= OnFinished;
        if (EngineCore.IsRunning)
        {
            EngineCore.Current.BeforeFrame -= Apply;
            EngineCore.Current.EndOfFrame -= EndFrame;
        }
        if (GameHost.FrameTimeOverride == NextDt) GameHost.FrameTimeOverride = null;
        GameHost.FramesPerDraw = 1;
        if (Playing == replay) Playing = null;
        Release();
    }

    // A recorded ride needs no hands: the ride controls and the pause button give way to the replay's own.
    protected override void Start()
    {
        if (ui is null) return;
        foreach (var o in new[] { ui.objControlButton, ui.objControlJoystick, ui.objControlTilt, ui.PauseButton })
            o?.SetActive(false);
    }

    void OnFinished(int level, float seconds, bool best) => finishTime = seconds;

    /// <summary>The next frame's length: recorded while playing; nothing while paused or between slow frames.</summary>
    float? NextDt()
    {
        advance = !Done && !paused && (speedIndex != 0 || slowTick++ % 4 == 0);
        if (Done) return null;
        return advance ? replay!.Frames[frame].Dt : 0f;
    }

    // The scene's first frame is recorded too, before the host asked for any length.
    bool advance = true;

    void Apply()
    {
        if (Done || !advance) return;
        ref readonly var f = ref replay!.Frames[frame];
        Input.SetAxisOverride("Horizontal", f.Horizontal);
        Input.SetAxisOverride("Vertical", f.Vertical);
        Input.SetVirtualKey(keySource, KeyCode.R, (f.Keys & ReplayFrame.KeyReset) != 0);
        Input.SetVirtualKey(keySource, KeyCode.LeftShift, (f.Keys & ReplayFrame.KeyWheelie) != 0);
        Input.SetVirtualKey(keySource, KeyCode.Return, (f.Keys & ReplayFrame.KeyReturn) != 0);
        if ((f.Event & ReplayFrame.EventStart) != 0 && ui?.StartButton is { } start) ui.myClick(start);
    }

    void EndFrame()
    {
        if (Done || !advance) return;
        Time.timeScale = replay!.Frames[frame].ScaleAfter;
        while (GamplayUI.Pickpointnumber > gatesSeen)
        {
            gatesSeen++;
            gateFrames.Add(frame);
        }
        frame++;
        if (Done) Release();
    }

    void Release()
    {
        Input.SetAxisOverride("Horizontal", null);
        Input.SetAxisOverride("Vertical", null);
        Input.ClearSource(keySource);
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Space)) paused = !paused;
        if (Input.GetKeyDown(KeyCode.Alpha1)) SetSpeed(0);
        if (Input.GetKeyDown(KeyCode.Alpha2)) SetSpeed(1);
        if (Input.GetKeyDown(KeyCode.Alpha3)) SetSpeed(2);
        if (Input.GetKeyDown(KeyCode.O)) orbit = !orbit;
        ShowState();
    }

    public void Leave()
    {
        Time.timeScale = 1;
        SceneManager.LoadScene(ReturnScene);
    }

    public void SetSpeed(int index)
    {
        speedIndex = Math.Clamp(index, 0, Speeds.Length - 1);
        GameHost.FramesPerDraw = speedIndex == 2 ? 4 : 1;
    }

    protected override void LateUpdate()
    {
        if (!orbit || Camera.main is not { } cam || FindObjectOfType<levelcontroller>()?.MOJODABIKE is not { } bike) return;
        // Free orbit: the mouse wheel and the right button turn a view around the bike.
        orbitYaw += Input.GetMouseButton(1) ? Input.mouseDelta.X * 0.3f : 10f * Time.unscaledDeltaTime;
        orbitPitch = Math.Clamp(orbitPitch - (Input.GetMouseButton(1) ? Input.mouseDelta.Y * 0.2f : 0), 5, 80);
        orbitDistance = Math.Clamp(orbitDistance - Input.mouseWheel, 3, 30);
        var target = bike.transform.position + new Vector3(0, 0.8f, 0);
        var dir = Vector3.Transform(Vector3.UnitZ, Rotations.Euler(orbitPitch, orbitYaw, 0));
        cam.transform.position = target - dir * orbitDistance;
        cam.transform.LookAt(target);
    }

    float orbitYaw, orbitPitch = 20, orbitDistance = 9;

    Button? pauseButton;
    readonly Button?[] speedButtons = new Button?[3];
    static readonly Color Idle = new(0.05f, 0.07f, 0.10f, 0.85f), Lit = Color.Bytes(255, 160, 30);
    int shownSpeed = -1;
    bool shownPaused, shownDone;

    /// <summary>The pressed look of the speed in use and a play sign while paused.</summary>
    void ShowState()
    {
        if (shownSpeed == speedIndex && shownPaused == paused && shownDone == Done) return;
        shownSpeed = speedIndex;
        shownPaused = paused;
        shownDone = Done;
        if (status is not null)
            status.text = Done ? "REPLAY ENDED" : paused ? "REPLAY  ·  PAUSED" : $"REPLAY  ·  ×{Speeds[speedIndex]:0.##}";
        for (var i = 0; i < speedButtons.Length; i++)
            if (speedButtons[i]?.GetComponent<Image>() is { } img) img.color = i == speedIndex ? Lit : Idle;
        if (pauseButton?.transform.Find("Text")?.GetComponent<Text>() is { } t) t.text = paused ? "▶" : "II";
    }

    void StatusLabel()
    {
        var canvas = UIFactory.Canvas("ReplayCanvas", sortingOrder: 20);
        canvas.transform.SetParent(transform, false);
        var pill = UIFactory.Panel(canvas, "ReplayPill", UIFactory.Bottom, new Vector2(0, -20), new Vector2(560, 56), new Color(0.05f, 0.07f, 0.10f, 0.78f), 28);
        pill.raycastTarget = false;
        status = UIFactory.Label(pill.gameObject, "ReplayStatus", "REPLAY", UIFactory.Top, new Vector2(0, 4), new Vector2(500, 30), 22, Color.Bytes(255, 214, 60), bold: true);
        UIFactory.Label(pill.gameObject, "ReplayKeys", "Space pause  ·  1 2 3 speed  ·  O orbit camera", UIFactory.Top, new Vector2(0, 32), new Vector2(500, 20), 15, Color.white);
        // The same controls for the mouse: pause and the three speeds, left of the pill.
        var pause = pauseButton = UIFactory.Button(canvas, "ReplayPauseButton", "II", UIFactory.BottomLeft, new Vector2(24, -20), new Vector2(64, 56), new Color(0.05f, 0.07f, 0.10f, 0.85f), 24);
        pause.onClick.AddListener(() => paused = !paused);
        string[] labels = ["×¼", "×1", "×4"];
        for (var i = 0; i < labels.Length; i++)
        {
            var index = i;
            var b = UIFactory.Button(canvas, $"ReplaySpeed{i}", labels[i], UIFactory.BottomLeft, new Vector2(96 + i * 72, -20), new Vector2(64, 56), new Color(0.05f, 0.07f, 0.10f, 0.85f), 22);
            b.onClick.AddListener(() => SetSpeed(index));
            speedButtons[i] = b;
        }
        var exit = UIFactory.Button(canvas, "ReplayExitButton", "LEAVE REPLAY", UIFactory.BottomRight, new Vector2(-24, -20), new Vector2(200, 56), Color.Bytes(255, 160, 30), 22);
        exit.onClick.AddListener(Leave);
    }
}
