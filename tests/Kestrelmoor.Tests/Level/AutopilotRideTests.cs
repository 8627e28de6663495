/*
 * Rides levels 1 to 15 headlessly, one per test case, and checks that each is finished before its
 * countdown ends. The test collects the autopilot's log lines and hands the level to
 * AutopilotRide.Ride, which builds a fresh engine, stores the level choice, loads the gameplay
 * scene, presses start and steps frames until the level ends or time is up. The returned Result
 * carries both the verdict and the figures for the failure message.
 */
using Kestrelmoor.Engine;

namespace Kestrelmoor.Tests.Level;

/// <summary>
/// Bike 1 under the autopilot rides every level to its level-complete dialog within the countdown.
/// The autopilot only moves the virtual axes (and the reset key), as a player's controls would.
/// </summary>
public sealed class AutopilotRideTests(Xunit.Abstractions.ITestOutputHelper output)
{
    public static TheoryData<int> Levels() => [.. Enumerable.Range(1, 15)];

    [Theory]
    [MemberData(nameof(Levels))]
    public void Bike1_OnAutopilot_CompletesTheLevelWithinItsCountdown(int level)
    {
        var lines = new List<string>();
        void OnLog(LogLevel l, string m) { if (m.StartsWith("autopilot:", StringComparison.Ordinal)) lines.Add(m); }
        Log.Written += OnLog;
        var result = AutopilotRide.Ride(level);
        Log.Written -= OnLog;
        foreach (var l in lines) output.WriteLine(l);
        output.WriteLine(result.ToString());
        Assert.True(result.Completed, result.ToString());
        Assert.True(result.Seconds < timer.Lengths[level - 1], result.ToString());
    }
}

/// <summary>The test helper: one level ridden by the autopilot on a fresh engine.</summary>
public static class AutopilotRide
{
    /// <summary>
    /// Seconds is the time of the completing gate, or the whole ridden time if that gate was never
    /// reached.
    /// </summary>
    public sealed record Result(int Level, bool Completed, float Seconds, int Picked, int Resets, int Crashes, bool Failed, string Missed = "")
    {
        public override string ToString() =>
            $"level {Level}: {(Completed ? "complete" : "not complete")} after {Seconds:0.0} s of {timer.Lengths[Level - 1]}, {Picked} gates, {Resets} resets, {Crashes} crashes{(Failed ? ", failed" : "")}{(Missed.Length > 0 ? ", missed " + Missed : "")}";
    }

    public static Result Ride(int level, int bike = 0)
    {
        using var f = new EngineFixture();
        GameServices.Install(f.Engine, new GameSettings());
        SceneBuilders.Register();
        BikeTemplates.Register();
        f.FrameDt = 1f / 50f;
        Prefs.SetInt("LevelNumber", level);
        Prefs.SetInt("CurrentBike", bike);
        // The gameplay scene finds its level, bike and scene number in these stored values, so
        // they must be set before the load.
        Prefs.SetInt("Scene", level is 3 or 4 or 5 or 8 or 9 or 11 or 12 or 14 ? 2 : 1);
        f.Load(GameScenes.Gameplay, _ => { });
        f.Frames(3);
        var ui = EngineObject.FindObjectOfType<GamplayUI>()!;
        ui.myClick(ui.StartButton!);
        Autopilot.Engage(true);
        var crashes = 0;
        var wasOff = false;
        var seconds = 0f;
        float? completedAt = null;
        // One second more than the countdown, so the loop ends even if neither outcome flag is
        // ever set.
        var limit = timer.Lengths[level - 1] + 1;
        try
        {
            while (seconds < limit && !ui.LevelUp && !ui.levelfailflag)
            {
                f.Frame();
                // Counts scaled time: a frame adds 0.02 s at time scale 1 and nothing while the
                // game is held.
                seconds += f.FrameDt * Time.timeScale;
                if (completedAt is null && GamplayUI.Completes(level, GamplayUI.Pickpointnumber)) completedAt = seconds;
                var off = EngineObject.FindObjectOfType<TorvikScripts.MotoStatus>()?.dislodged ?? false;
                // Counts only the change from seated to dislodged, so a rider lying off the bike
                // for 40 frames is one crash.
                if (off && !wasOff) crashes++;
                wasOff = off;
            }
            var pilot = EngineObject.FindObjectOfType<Autopilot>()!;
            // Completion is decided at the gate; the dialog follows five seconds later.
            var lc = EngineObject.FindObjectOfType<levelcontroller>()!;
            // A collected gate switches itself off, so those still active are the missed ones.
            var missed = string.Join(", ", lc.Course(level)!.GetComponentsInChildren<pickpoint>(true).Where(p => p.gameObject.activeSelf).Select(p => p.name));
            return new Result(level, completedAt is not null && !ui.levelfailflag, completedAt ?? seconds, GamplayUI.Pickpointnumber, pilot.Resets, crashes, ui.levelfailflag, missed);
        }
        finally { Autopilot.Engage(false); }
    }
}
