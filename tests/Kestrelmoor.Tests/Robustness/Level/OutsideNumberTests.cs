/*
 * Passes NaN, infinities, a negative and huge numbers through the two ways a number enters from
 * outside. A flag gets through HostOptions.Parse and is refused only by ValidateFlags, so the
 * first test expects no parse error. A script command is refused when its line runs, so the second
 * test plays a whole script in a headless host and reads the exit code and the log.
 */
using Kestrelmoor.Engine;

namespace Kestrelmoor.Tests.Robustness.Level;

/// <summary>Numbers a command line or a script hands the game: NaN, infinity and absurd sizes are refused.</summary>
public sealed class OutsideNumberTests
{
    [Theory]
    [InlineData("NaN")]
    [InlineData("Infinity")]
    [InlineData("-1")]
    [InlineData("1e30")]
    public void AnAdLatencyThatIsNotASaneNumber_IsRefused(string value)
    {
        var o = HostOptions.Parse(["--ad-latency", value], out var error, KestrelmoorGame.Switches, KestrelmoorGame.ValuedFlags);
        Assert.Null(error);
        Assert.StartsWith("--ad-latency", KestrelmoorGame.ValidateFlags(o!));
    }

    [Theory]
    [InlineData("bike-to Start1 NaN")]
    [InlineData("bike-to Start1 1e30")]
    [InlineData("bike-drop NaN")]
    [InlineData("bike-drop Infinity")]
    [InlineData("bike-push 1e30 1e30 1e30")]
    [InlineData("bike-push NaN 0 0")]
    [InlineData("bike-push 0 -Infinity 0")]
    public void ABikeCommandWithANumberThePhysicsCanNotTake_FailsWithItsLineNumber(string line)
    {
        using var dir = new TempDir();
        var script = Path.Combine(dir.Path, "run.script");
        // The command under test is the third line, which the log message must name.
        File.WriteAllText(script, $"set consent 1\nwait 0.5\n{line}\nwait 1\n");
        var options = HostOptions.Parse(["--headless", "--data-dir", dir.Path, "--script", script, "--scene", "Gameplay"], out var error,
            KestrelmoorGame.Switches, KestrelmoorGame.ValuedFlags)!;
        Assert.Null(error);
        int code;
        try { code = new HeadlessHost(options).Run(new KestrelmoorGame()); }
        finally
        {
            // Prefs and Input are static and outlive the host, so they are reset even when the run
            // throws, and before the temporary directory goes.
            Prefs.Open(null);
            Input.Reset();
        }
        Assert.Equal(1, code);
        Assert.Contains("script line 3", File.ReadAllText(Path.Combine(dir.Path, "kestrelmoor.log")));
    }
}
