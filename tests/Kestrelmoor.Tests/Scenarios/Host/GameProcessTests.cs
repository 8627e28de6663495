/*
 * Runs the built game as a child process and judges it from outside, by its exit code, its output
 * and the files it leaves. The tests cover refused command lines, help and version, a missing
 * display, scripts that pass or fail, repeatable runs and a store whose writer is killed. Exit
 * code 2 stands for a bad command line, 1 for a run that failed and 0 for success. Only the kill
 * test also opens the store in this process, and so has to close it again.
 */
using System.Diagnostics;
using System.Text;
using Kestrelmoor.Engine;

namespace Kestrelmoor.Tests.Scenarios.Host;

/// <summary>The engine's host and store as the built game uses them, run as a child process.</summary>
public sealed class GameProcessTests : IDisposable
{
    readonly TempDir dir = new();

    public void Dispose()
    {
        Prefs.Open(null);
        Time.timeScale = 1;
        dir.Dispose();
    }

    /// <summary>
    /// The rows cover unknown flags, missing and malformed values, values in the --flag=value form,
    /// and data directories that can't be used: a file, a place where none can be made and a name
    /// that is too long.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frame-dt", "abc")]
    [InlineData("--frame-dt", "0")]
    [InlineData("--data-dir")]
    [InlineData("--script", "/no/such/script.txt")]
    [InlineData("--size", "10x10")]
    [InlineData("--frames", "-3")]
    [InlineData("--frames=-3")]
    [InlineData("--headless=yes")]
    [InlineData("--headless", "--data-dir", "/etc/passwd")]
    [InlineData("--headless", "--data-dir", "/proc/kestrelmoor-cannot-be-made")]
    [InlineData("--headless", "--data-dir", "/tmp/kestrelmoor-xxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxx")]
    [InlineData("--headless", "--scene", "Nowhere")]
    public void A_bad_command_line_exits_2_with_one_line(params string[] args)
    {
        var (code, _, err) = GameProcess.Run(args);
        Assert.Equal(2, code);
        // Single allows exactly one non-empty line, so a stack trace on standard error fails the
        // test.
        var line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("kestrelmoor: ", line);
        Assert.Contains("--help", line);
    }

    [Theory]
    [InlineData("--help", "usage:")]
    [InlineData("-h", "--data-dir DIR")]
    [InlineData("--version", "Kestrelmoor 1.")]
    public void Help_and_version_print_to_standard_output_and_exit_0(string flag, string expected)
    {
        var (code, stdout, err) = GameProcess.Run(flag);
        Assert.True(code == 0, err);
        Assert.Contains(expected, stdout);
        Assert.Equal("", err);
    }

    [Fact]
    public void The_help_lists_every_flag_before_its_closing_notes()
    {
        var lines = KestrelmoorGame.HelpText.Split('\n');
        var lastFlag = Array.FindLastIndex(lines, l => l.StartsWith("  --", StringComparison.Ordinal));
        var forms = Array.FindIndex(lines, l => l.StartsWith("Every --flag", StringComparison.Ordinal));
        // FindIndex gives -1 when the closing notes are missing, which also fails this comparison.
        Assert.True(forms > lastFlag, KestrelmoorGame.HelpText);
        foreach (var flag in new[] { "--profile", "--write-icon", "--config-dir", "--check-course" })
            Assert.Contains(flag, KestrelmoorGame.HelpText);
    }

    [Fact]
    public void Without_a_display_a_window_run_says_so_in_one_line_and_exits_1()
    {
        // Both variables are cleared, since either X11 or Wayland could give the child a display
        // on a developer's machine.
        var (code, _, err) = GameProcess.Run(new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null },
            "--data-dir", Path.Combine(dir.Path, "d"));
        Assert.Equal(1, code);
        var line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("--headless", line);
        Assert.Contains("xvfb-run", line);
    }

    [Fact]
    public void The_game_runs_a_script_headless_and_reports_a_failed_expectation_with_its_line()
    {
        var script = Path.Combine(dir.Path, "s.script");
        File.WriteAllText(script, $"wait 0.5\nset LevelNumber 2\nexpect pref LevelNumber 2\nexpect scene {GameScenes.Startup}\n");
        var ok = GameProcess.Run("--headless", "--data-dir", Path.Combine(dir.Path, "a"), "--script", script);
        Assert.True(ok.code == 0, ok.stderr);
        // The script's own expectation sees only the running game; this checks that the value also
        // reached the disk.
        Assert.Contains("\"LevelNumber\": 2", File.ReadAllText(Path.Combine(dir.Path, "a", "prefs.json")));

        File.WriteAllText(script, "frames 2\n\nexpect scene Nowhere\nquit\n");
        // A second data directory keeps the first run's stored values out of this one.
        var bad = GameProcess.Run("--headless", "--data-dir", Path.Combine(dir.Path, "b"), "--script", script);
        Assert.Equal(1, bad.code);
        Assert.Contains("script line 3: expect scene Nowhere", bad.stderr);
        Assert.Contains("expected scene 'Nowhere', found", bad.stderr);
    }

    [Fact]
    public void The_same_script_run_twice_ends_in_the_same_state()
    {
        var script = Path.Combine(dir.Path, "s.script");
        var dumps = new List<string>();
        for (var run = 0; run < 2; run++)
        {
            // Each run gets its own data directory and dump file, so equal dumps can't come from
            // shared state.
            var dump = Path.Combine(dir.Path, $"dump{run}.json");
            File.WriteAllText(script, $"wait 1.5\nset Music 0\nkey Up down\naxis Horizontal 0.5\nwait 2\nkey Up up\nframes 7\ndump {dump}\n");
            var r = GameProcess.Run("--headless", "--data-dir", Path.Combine(dir.Path, $"data{run}"), "--frame-dt", "0.02", "--script", script);
            Assert.True(r.code == 0, r.stderr);
            dumps.Add(File.ReadAllText(dump));
        }
        Assert.Equal(dumps[0], dumps[1]);
        // With a step of 0.02 s the script takes 75 frames for 1.5 s, 100 for 2 s and then 7 more,
        // 182 in all.
        Assert.Contains("\"frame\": 182", dumps[0]);
    }

    [Fact]
    public void The_store_survives_a_process_killed_while_it_keeps_writing()
    {
        const int writes = 20000;
        // Stable is written once, before the counter, and must survive each kill; Counter then
        // changes 20,000 times to keep the store busy.
        var script = new StringBuilder("set Stable 42\n");
        for (var i = 1; i <= writes; i++) script.Append("set Counter ").Append(i).Append('\n');
        var scriptFile = Path.Combine(dir.Path, "writer.script");
        File.WriteAllText(scriptFile, script.ToString());
        var data = Path.Combine(dir.Path, "data");
        // The fixed seed repeats the same delays on every test run, though where the kill lands
        // still depends on the machine.
        var rng = new Random(3);

        var last = 0;
        for (var round = 0; round < 3; round++)
        {
            // The rounds share one data directory, so each new writer starts on what the last
            // killed one left behind.
            using var p = GameProcess.Start("--headless", "--data-dir", data, "--script", scriptFile);
            var waited = Stopwatch.StartNew();
            // Let it write for a while, then kill it without warning.
            while (!File.Exists(Path.Combine(data, "prefs.json.bak")) && waited.ElapsedMilliseconds < 30_000 && !p.HasExited) Thread.Sleep(5);
            // Waits between 50 and 249 ms more, so that the rounds are cut off at different
            // points.
            Thread.Sleep(50 + rng.Next(200));
            // A writer that had already finished would leave an undisturbed store and prove
            // nothing.
            Assert.False(p.HasExited, "the writer finished before it could be killed");
            p.Kill();
            p.WaitForExit();

            // The capture starts before the store opens, so errors from reading a damaged file are
            // caught.
            using var log = new LogCapture();
            Prefs.Open(data);
            Assert.Empty(log.Errors);
            Assert.Equal(42, Prefs.GetInt("Stable"));
            var counter = Prefs.GetInt("Counter");
            // The moment of the kill is not known, so any value the script could have written is
            // accepted.
            Assert.InRange(counter, 1, writes);
            last = counter;
            // Closes the store here before the next round's child opens the same directory.
            Prefs.Open(null);
        }
        Assert.True(last > 0);
    }
}
