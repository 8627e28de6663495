using Kestrelmoor.Engine;
using Kestrelmoor.Platform;
using Kestrelmoor.Flow;

namespace Kestrelmoor.Level;

/// <summary>
/// Records the ride from the scene's first frame: each frame's length, the time scale it ends with,
/// the steering and throttle axes and the ride keys, START, the gates taken and the bike's pose for
/// the ghost. Buffers are made once, so a ride allocates nothing per frame. The last ride is saved as
/// replays/last.kreplay, a level's new best as replays/levelNN-best.kreplay.
/// </summary>
public sealed class RideRecorder : Behaviour
{
    /// <summary>Where replays go (the data directory); null records without saving.</summary>
    public static string? DataDir;

    const int Capacity = 60 * 60 * 12;   // twelve minutes at 60 frames a second
    const float PoseInterval = 0.05f;

    [NotCopied] public ReplayFile replay = new();
    GamplayUI? ui;
    RideClock? clock;
    levelcontroller? level;
    bool startThisFrame, saved, newBest, finished;
    int gatesSeen;
    float finishedAt = -1, nextPoseAt;
    readonly List<int> gateFrames = new(32);

    protected override void Awake()
    {
        replay.Frames = new ReplayFrame[Capacity];
        replay.Poses = new ReplayPose[(int)(Capacity / 60f / PoseInterval) + 8];
        ui = FindObjectOfType<GamplayUI>();
        clock = FindObjectOfType<RideClock>();
        level = FindObjectOfType<levelcontroller>();
        if (ui is not null) ui.RideStarted += OnStart;
        if (clock is not null) clock.Finished += OnFinished;
        if (EngineCore.IsRunning) EngineCore.Current.EndOfFrame += Sample;
    }

    protected override void OnDestroy()
    {
        if (ui is not null) ui.RideStarted -= OnStart;
        if (clock is not null) clock.Finished -= OnFinished;
        if (EngineCore.IsRunning) EngineCore.Current.EndOfFrame -= Sample;
        if (!saved && clock is { startedAt: >= 0 }) Save();
    }

    void OnStart() => startThisFrame = true;

    void OnFinished(int lvl, float seconds, bool best)
    {
        finished = true;
        newBest = best;
        replay.FinishTime = seconds;
        replay.FinishFrame = replay.FrameCount;
        finishedAt = Time.realtimeSinceStartup;
    }

    void Sample()
    {
        var n = replay.FrameCount;
        if (n >= replay.Frames.Length) return;
        ref var f = ref replay.Frames[n];
        f.Dt = Time.unscaledDeltaTime;
        f.ScaleAfter = Time.timeScale;
        f.Horizontal = Input.GetAxisRaw("Horizontal");
        f.Vertical = Input.GetAxisRaw("Vertical");
        f.Keys = (byte)((Input.GetKey(KeyCode.R) ? ReplayFrame.KeyReset : 0) | (Input.GetKey(KeyCode.LeftShift) ? ReplayFrame.KeyWheelie : 0)
                        | (Input.GetKey(KeyCode.Return) ? ReplayFrame.KeyReturn : 0));
        f.Event = startThisFrame ? ReplayFrame.EventStart : (byte)0;
        startThisFrame = false;
        replay.FrameCount = n + 1;

        while (GamplayUI.Pickpointnumber > gatesSeen)
        {
            gatesSeen++;
            if (gateFrames.Count < gateFrames.Capacity) gateFrames.Add(n);
        }
        SamplePose();
        // The ride is saved once the level's completion wait is over (or when the scene goes).
        if (finished && !saved && Time.realtimeSinceStartup - finishedAt > 5.5f) Save();
    }

    void SamplePose()
    {
        if (clock is not { startedAt: >= 0 } || level?.MOJODABIKE is not { } bike || !IsAlive(bike) || replay.PoseCount >= replay.Poses.Length) return;
        var t = Time.time - clock.startedAt;
        if (t < nextPoseAt) return;
        nextPoseAt = t + PoseInterval;
        ref var p = ref replay.Poses[replay.PoseCount++];
        p.Time = t;
        p.Position = bike.transform.position;
        p.Rotation = bike.transform.rotation;
    }

    void Save()
    {
        saved = true;
        replay.GateFrames = gateFrames.ToArray();
        replay.Level = level?.currentLevelNumber ?? 0;
        replay.Bike = level?.currentBikeNumber ?? 0;
        replay.Environment = KeyTable.Scene;
        replay.CourseHash = CourseLoader.HashOf(replay.Level);
        if (DataDir is not { } dir) return;
        replay.Write(ReplayFile.LastPath(dir));
        if (newBest) replay.Write(ReplayFile.BestPath(dir, replay.Level));
    }
}
