using System.Text.RegularExpressions;

namespace Kestrelmoor.Tests.Regression.Level;

/// <summary>
/// The riding gate: the same scripted ride, replayed in two fresh game processes, ends in the same state
/// to the last byte of the dump (bike pose and speed, rider, autopilot, level, services).
/// </summary>
public sealed partial class RideDeterminismTests : IDisposable
{
    readonly TempDir dir = new();

    public void Dispose() => dir.Dispose();

    [Fact]
    public async Task AutopilotRideOfLevel8_EndsInTheSameDump_WhenReplayed()
    {
        var runs = Enumerable.Range(0, 2).Select(run => Path.Combine(dir.Path, $"run{run}")).ToArray();
        var rides = runs.Select(run =>
        {
            Directory.CreateDirectory(run);
            var script = Path.Combine(run, "ride.script");
            File.WriteAllText(script, string.Join('\n',
                "set LevelNumber 8", "set Scene 2", $"scene {GameScenes.Gameplay}", "wait 0.5",
                "click StartButton", "autopilot on", "wait 20", $"dump {Path.Combine(run, "dump.json")}", ""));
            return Task.Run(() => GameProcess.Run("--headless", "--data-dir", Path.Combine(run, "data"), "--frame-dt", "0.02",
                "--ad-fill", "never", "--scene", GameScenes.Gameplay, "--script", script));
        }).ToArray();
        foreach (var (code, _, stderr) in await Task.WhenAll(rides)) Assert.True(code == 0, stderr);

        var dumps = runs.Select(run => File.ReadAllText(Path.Combine(run, "dump.json"))).ToArray();
        Assert.Equal(dumps[0], dumps[1]);
        // A real ride of level 8: the autopilot has taken the bike well away from its start.
        Assert.Contains("\"level\": 8", dumps[0]);
        Assert.Contains("\"engaged\": true", dumps[0]);
        Assert.True(Speed().Match(dumps[0]) is { Success: true } m && float.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) > 1,
            "the bike is moving at the end of the ride");
    }

    [GeneratedRegex("\"speed\": ([0-9.]+)")]
    private static partial Regex Speed();
}
