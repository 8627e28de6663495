/*
 * Finds the scripts/flow directory, groups its files into scenarios and plays each scenario's
 * launches in order inside this process. The launches of a scenario share one data directory, so a
 * later one starts from what the earlier ones stored. A launch passes only if its flags are valid,
 * it exits with 0 and it logs no error.
 */
using Kestrelmoor.Engine;

namespace Kestrelmoor.Tests.Scenarios.Flow;

/// <summary>
/// The start-up scenarios of scripts/flow, run headless in-process: each scenario is a series of
/// launches on one fresh data directory, and every launch must end with exit code 0.
/// </summary>
public class FlowScriptTests
{
    static string ScriptsDir()
    {
        // Climbs from the test binaries towards the root until a parent holds scripts/flow, so the
        // build output's depth doesn't matter.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "scripts", "flow");
            if (Directory.Exists(candidate)) return candidate;
        }
        throw new DirectoryNotFoundException("scripts/flow not found above the test binaries");
    }

    public static TheoryData<string> Scenarios()
    {
        var data = new TheoryData<string>();
        // The part before the first dot is the scenario, so a.1.script and a.2.script give one
        // entry, a.
        foreach (var name in Directory.GetFiles(ScriptsDir(), "*.script").Select(f => Path.GetFileName(f).Split('.')[0]).Distinct().Order())
            data.Add(name);
        return data;
    }

    [Theory]
    [MemberData(nameof(Scenarios))]
    public void Scenario_runs_to_its_end_on_every_launch(string scenario)
    {
        using var dir = new TempDir();
        // Sorted by number, not by text, which would put launch 10 before launch 2.
        var launches = Directory.GetFiles(ScriptsDir(), scenario + ".*.script")
            .OrderBy(f => int.Parse(Path.GetFileName(f).Split('.')[1], System.Globalization.CultureInfo.InvariantCulture));
        foreach (var script in launches)
        {
            // The first line starting with "# flags:" adds options to the launch; without one
            // there are none.
            var flags = File.ReadLines(script).FirstOrDefault(l => l.StartsWith("# flags:", StringComparison.Ordinal))?["# flags:".Length..] ?? "";
            var args = new List<string> { "--headless", "--data-dir", dir.Path, "--script", script };
            args.AddRange(flags.Split(' ', StringSplitOptions.RemoveEmptyEntries));
            var options = HostOptions.Parse(args.ToArray(), out var error, KestrelmoorGame.Switches, KestrelmoorGame.ValuedFlags);
            Assert.True(options is not null, error);
            Assert.Null(KestrelmoorGame.ValidateFlags(options!));

            var errors = new List<string>();
            void Collect(LogLevel level, string message)
            {
                if (level == LogLevel.Error) errors.Add(message);
            }
            // Log.Written is static: without the removal in finally, this handler would go on
            // collecting from later launches.
            Log.Written += Collect;
            int code;
            try { code = new HeadlessHost(options!).Run(new KestrelmoorGame()); }
            finally { Log.Written -= Collect; }
            Assert.True(code == 0, $"{Path.GetFileName(script)} exited {code}: {string.Join(" | ", errors)}");
            // Errors fail the launch even when it exits with 0.
            Assert.Empty(errors);
        }
    }
}
