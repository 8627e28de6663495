using Kestrelmoor.Dev;
using Kestrelmoor.Engine;

namespace Kestrelmoor.Tests.Scenarios.Host;

/// <summary>The profile mode as a player runs it for a bug report: a short headless ride and the figures it prints.</summary>
public sealed class ProfileModeTests : IDisposable
{
    readonly TempDir dir = new();

    public void Dispose()
    {
        Prefs.Open(null);
        Input.Reset();
        Autopilot.Engage(false);
        dir.Dispose();
    }

    /// <summary>Breaks the level as a fault in a level's code would: an error in the log once the ride is on.</summary>
    sealed class Fault : Behaviour
    {
        bool thrown;
        protected internal override void Update()
        {
            if (thrown || Time.timeSinceLevelLoad < 1) return;
            thrown = true;
            throw new InvalidOperationException("a level fault");
        }
    }

    (int code, string output) Profile(bool broken)
    {
        void AddFault(Scene scene)
        {
            if (scene.name == GameScenes.Gameplay) new GameObject("Fault").AddComponent<Fault>();
        }
        if (broken) SceneManager.sceneLoaded += AddFault;
        var options = HostOptions.Parse(["--headless", "--data-dir", Path.Combine(dir.Path, broken ? "b" : "a"), "--profile", "2", "--level", "1"],
            out var error, KestrelmoorGame.Switches, KestrelmoorGame.ValuedFlags);
        Assert.True(options is not null, error);
        var console = Console.Out;
        var output = new StringWriter();
        Console.SetOut(output);
        try { return (new HeadlessHost(options!).Run(new KestrelmoorGame()), output.ToString()); }
        finally
        {
            Console.SetOut(console);
            SceneManager.sceneLoaded -= AddFault;
        }
    }

    [Fact]
    public void A_sound_ride_prints_its_figures_and_its_slowest_frame_and_exits_0()
    {
        var (code, output) = Profile(broken: false);
        Assert.True(code == 0, output);
        Assert.Contains("frame ms: median", output);
        Assert.Matches(@"slowest frame: #\d+ of \d+, [0-9.]+ ms \(\w+ [0-9.]+, \w+ [0-9.]+\)", output);
        Assert.Matches(@"compiling: [0-9.]+ ms on the main thread during the run, \d+ methods", output);
        Assert.Matches(@"worst 1 %: \d+ frames, [0-9.]+ ms on average, [+-][0-9.]+ over the mean: \w+ [+-][0-9.]+, \w+ [+-][0-9.]+, \w+ [+-][0-9.]+", output);
        Assert.DoesNotContain("errors:", output);
    }

    // The preset a profile rides at, for this run only; a name the game doesn't know is refused before anything runs.
    [Theory]
    [InlineData("low", true)]
    [InlineData("medium", true)]
    [InlineData("high", true)]
    [InlineData("ultra", false)]
    [InlineData("Medium", false)]
    public void Quality_takes_the_three_preset_names(string value, bool taken)
    {
        var o = HostOptions.Parse(["--profile", "2", "--quality", value], out var error, KestrelmoorGame.Switches, KestrelmoorGame.ValuedFlags);
        Assert.Null(error);
        var problem = KestrelmoorGame.ValidateFlags(o!);
        if (taken) Assert.Null(problem);
        else Assert.StartsWith("--quality needs low, medium or high", problem);
    }

    [Fact]
    public void A_run_that_logged_an_error_says_its_figures_are_not_a_ride_and_exits_1()
    {
        var (code, output) = Profile(broken: true);
        Assert.Equal(1, code);
        Assert.Contains("frame ms: median", output);
        Assert.Contains("errors: 1 logged during the run", output);
    }
}
