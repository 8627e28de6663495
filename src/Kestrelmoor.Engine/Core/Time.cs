namespace Kestrelmoor.Engine;

/// <summary>
/// Frame and fixed-step time. Game time is scaled by <see cref="timeScale"/>; real time is not.
/// Inside a fixed step <see cref="deltaTime"/> reads the fixed step length.
/// While an overlay holds the screen (<see cref="EngineCore.TakeScreen"/>) every game clock holds, scaled
/// and unscaled; only <see cref="hostTimeAsDouble"/> runs on, for the overlay's own countdown.
/// </summary>
public static class Time
{
    internal static double gameTime, realTime, fixedTimeAcc, sceneStart, hostTime;
    internal static float frameDelta, unscaledFrameDelta;
    internal static bool inFixedStep;
    static float scale = 1f;

    public static float timeScale
    {
        get => scale;
        set => scale = value < 0 || float.IsNaN(value) ? 0 : value;
    }

    /// <summary>Length of one fixed physics step in seconds.</summary>
    public static float fixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Longest frame the game sees after a stall; the rest of the stall is dropped.</summary>
    public static float maximumDeltaTime { get; set; } = 1f / 3f;

    public static float deltaTime => inFixedStep ? fixedDeltaTime : frameDelta;
    public static float unscaledDeltaTime => unscaledFrameDelta;
    public static float fixedUnscaledDeltaTime => fixedDeltaTime;

    /// <summary>Scaled game time since start-up.</summary>
    public static float time => (float)gameTime;
    public static float fixedTime => (float)fixedTimeAcc;
    public static float timeSinceLevelLoad => (float)(gameTime - sceneStart);

    /// <summary>Real (unscaled) time since start-up; advances by the host's frame time.</summary>
    public static float realtimeSinceStartup => (float)realTime;
    public static double realtimeSinceStartupAsDouble => realTime;

    /// <summary>The host's clock: real time that keeps running while an overlay holds the game.</summary>
    public static double hostTimeAsDouble => hostTime;

    public static int frameCount { get; internal set; }

    internal static void Reset()
    {
        gameTime = realTime = fixedTimeAcc = sceneStart = hostTime = 0;
        frameDelta = unscaledFrameDelta = 0;
        inFixedStep = false;
        scale = 1f;
        fixedDeltaTime = 0.02f;
        maximumDeltaTime = 1f / 3f;
        frameCount = 0;
    }
}
