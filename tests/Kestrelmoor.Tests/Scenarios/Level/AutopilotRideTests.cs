/*
 * Plays levels in process through the autopilot and measures each ride against timer.Lengths. Both
 * tests go through AutopilotRide.Ride, which opens the gameplay scene on a new engine, presses
 * start, engages the autopilot and steps frames until the dialog, a failure or a time limit. Ride
 * asserts nothing and hands back a Result, so the tests decide what passes. The theory judges one
 * ride per case, while the matrix test gathers the failures of all its rides before it asserts.
 * The autopilot switch is static, so Ride releases it even when a ride throws.
 */
using System.Numerics;
using Kestrelmoor.Engine;

namespace Kestrelmoor.Tests.Scenarios.Level;

/// <summary>
/// Bike 1 under the autopilot rides every level to its level-complete dialog within the countdown.
/// The autopilot only moves the virtual axes (and the reset key), as a player's controls would.
/// </summary>
public sealed class AutopilotRideTests(Xunit.Abstractions.ITestOutputHelper output)
{
    /// <summary>Seconds after the scene loads at which the ride is started.</summary>
    public static readonly float[] Starts = [0.2f, 0.5f, 1.0f];

    /// <summary>
    /// Gives 15 levels × 3 starts = 45 cases.
    /// </summary>
    public static TheoryData<int, float> Levels()
    {
        var d = new TheoryData<int, float>();
        for (var level = 1; level <= 15; level++)
            foreach (var start in Starts) d.Add(level, start);
        return d;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Bike1_OnAutopilot_CompletesTheLevelWithinItsCountdown(int level, float start)
    {
        var lines = new List<string>();
        void OnLog(LogLevel l, string m) { if (m.StartsWith("autopilot:", StringComparison.Ordinal)) lines.Add(m); }
        Log.Written += OnLog;
        var result = AutopilotRide.Ride(level, 0, start);
        Log.Written -= OnLog;
        foreach (var l in lines) output.WriteLine(l);
        output.WriteLine(result.ToString());
        Assert.True(result.Completed, result.ToString());
        // Ride runs up to a second past the countdown, so a late finish can still count as
        // Completed. With a length of 60, a finish at 60.5 passes the line above and fails here.
        Assert.True(result.Seconds < timer.Lengths[level - 1], result.ToString());
    }

    /// <summary>
    /// Every bike on every level at every start (225 rides): run by scripts/level/autopilot_matrix.sh, which
    /// sets KESTRELMOOR_MATRIX to the file the table of seconds left goes to. Without it this does nothing.
    /// </summary>
    [Fact]
    public void EveryBike_EveryLevel_EveryStart_Completes()
    {
        // With the variable unset or empty the test passes without riding.
        if (System.Environment.GetEnvironmentVariable("KESTRELMOOR_MATRIX") is not { Length: > 0 } file) return;
        var table = new System.Text.StringBuilder();
        table.AppendLine("seconds left per level (slowest of the three starts 0.2/0.5/1.0 s); failed rides marked !");
        table.Append("bike ");
        for (var level = 1; level <= 15; level++) table.Append($"{level,6}");
        table.AppendLine("   done");
        var failures = new List<string>();
        for (var bike = 0; bike < BikeTemplates.Count; bike++)
        {
            table.Append($"{bike + 1,4} ");
            var done = 0;
            for (var level = 1; level <= 15; level++)
            {
                // Holds the fewest seconds left over the three starts: 12, 9 and 15 left would put
                // 9 in the cell.
                var worst = float.MaxValue;
                var ok = true;
                foreach (var start in Starts)
                {
                    var r = AutopilotRide.Ride(level, bike, start);
                    // A ride that fails early also leaves many seconds here, so the next line
                    // tests Completed as well.
                    var left = timer.Lengths[level - 1] - r.Seconds;
                    if (r.Completed && left > 0) done++;
                    else { ok = false; failures.Add($"bike {bike + 1} start {start}: {r}"); }
                    worst = MathF.Min(worst, left);
                }
                table.Append(ok ? $"{worst,6:0}" : $"{"!" + worst.ToString("0", System.Globalization.CultureInfo.InvariantCulture),6}");
            }
            table.AppendLine($"   {done}/45");
        }
        foreach (var f in failures) table.AppendLine(f);
        // The table is written before the assertion, so a failing matrix still leaves its file.
        File.WriteAllText(file, table.ToString());
        output.WriteLine(table.ToString());
        Assert.Empty(failures);
    }
}

/// <summary>The test helper: one level ridden by the autopilot on a fresh engine.</summary>
public static class AutopilotRide
{
    public sealed record Result(int Level, bool Completed, float Seconds, int Picked, int Resets, int Crashes, bool Failed, string Missed = "")
    {
        public override string ToString() =>
            $"level {Level}: {(Completed ? "complete" : "not complete")} after {Seconds:0.0} s of {timer.Lengths[Level - 1]}, {Picked} gates, {Resets} resets, {Crashes} crashes{(Failed ? ", failed" : "")}{(Missed.Length > 0 ? ", missed " + Missed : "")}";
    }

    /// <summary>
    /// Finds the course piece the bike is on, or nearest to, by taking the piece of the closest
    /// course line point. Squared distance gives the same order as distance.
    /// </summary>
    static int Piece(levelcontroller lc, int level)
    {
        var line = lc.Course(level)!.GetComponent<CourseLine>()!;
        var pos = lc.MOJODABIKE!.transform.position;
        return line.points.MinBy(p => Vector3.DistanceSquared(p.Position, pos)).Piece;
    }

    public static Result Ride(int level, int bike = 0, float startAfter = 0.06f)
    {
        using var f = new EngineFixture();
        // The fixture runs 50 frames a second, so starts of 0.2, 0.5 and 1.0 s become 10, 25 and
        // 50 frames. The default 0.06 gives 3, which is also the minimum.
        GameplayFixture.OpenWithRealBike(f, level, bike, scene: level is 3 or 4 or 5 or 8 or 9 or 11 or 12 or 14 ? 2 : 1,
            frames: Math.Max(3, (int)MathF.Round(startAfter * 50f)));
        var ui = EngineObject.FindObjectOfType<GamplayUI>()!;
        ui.myClick(ui.StartButton!);
        Autopilot.Engage(true);
        var crashes = 0;
        var wasOff = false;
        var seconds = 0f;
        float? completedAt = null;
        var limit = timer.Lengths[level - 1] + 1;
        try
        {
            while (seconds < limit && !ui.LevelUp && !ui.levelfailflag)
            {
                f.Frame();
                // Counts game time, not frames: with timeScale at 0 a frame adds nothing.
                seconds += f.FrameDt * Time.timeScale;
                // Only the first frame that meets the gate count sets the time, so the wait for
                // the dialog is not charged to the ride.
                if (completedAt is null && GamplayUI.Completes(level, GamplayUI.Pickpointnumber)) completedAt = seconds;
                var off = EngineObject.FindObjectOfType<TorvikScripts.MotoStatus>()?.dislodged ?? false;
                // Counts the change from seated to dislodged, so a rider who stays off for many
                // frames is one crash.
                if (off && !wasOff) crashes++;
                wasOff = off;
            }
            var pilot = EngineObject.FindObjectOfType<Autopilot>()!;
            // Completion is decided at the gate; the dialog follows five seconds later.
            var lc = EngineObject.FindObjectOfType<levelcontroller>()!;
            var missed = string.Join(", ", lc.Course(level)!.GetComponentsInChildren<pickpoint>(true).Where(p => p.gameObject.activeSelf).Select(p => p.name));
            if (ui.levelfailflag) missed += $"; failed at {lc.MOJODABIKE!.transform.position} in pieces[{Piece(lc, level)}]";
            // Completion rests on the gate count and no failure, not on the dialog: a ride that
            // takes its last gate just before the limit still completes. Without completion,
            // Seconds is the time at which the loop stopped.
            return new Result(level, completedAt is not null && !ui.levelfailflag, completedAt ?? seconds, GamplayUI.Pickpointnumber, pilot.Resets, crashes, ui.levelfailflag, missed);
        }
        finally { Autopilot.Engage(false); }
    }
}
