/*
 * Checks how command-line flags become HostOptions, where saves are put, and how a frame's length
 * turns into scaled time, unscaled time and fixed steps. Whole runs go through HeadlessHost with
 * ClockGame, which ends after MaxFrames; single frames are driven through EngineFixture with a
 * Counter in the scene. Prefs, Time and Clock.Frames are static, so tests must reset them to stay
 * independent.
 */
using Kestrelmoor.Engine;

namespace Kestrelmoor.Engine.Tests.Foundation;

public sealed class HostTests : IDisposable
{
    readonly TempDir dir = new();

    /// <summary>A file that exists, for flags that want one.</summary>
    static string EngineDll => typeof(HostOptions).Assembly.Location;

    /// <summary>
    /// The time scale outlives a test because it is static: the case that sets it to 0 would
    /// otherwise stop game time for whatever runs next.
    /// </summary>
    public void Dispose()
    {
        Prefs.Open(null);
        Time.timeScale = 1;
        dir.Dispose();
    }

    /// <summary>
    /// The host builds the scene, so the test never holds the instance; the static list is how the
    /// readings get out. It must be cleared before a run.
    /// </summary>
    sealed class Clock : Behaviour
    {
        public static readonly List<(float dt, float unscaled)> Frames = new();
        protected internal override void Update() => Frames.Add((Time.deltaTime, Time.unscaledDeltaTime));
    }

    sealed class ClockGame : IGame
    {
        public void Setup(EngineCore engine, HostOptions options) =>
            SceneManager.Register("Only", _ => new GameObject("Clock").AddComponent<Clock>());
    }

    [Theory]
    [InlineData(0.025f, 12)]
    [InlineData(1f / 60f, 30)]
    [InlineData(0.5f, 4)] // longer than the stall cap: a fixed frame time is replayed exactly
    public void The_headless_host_advances_a_fixed_frame_time_and_logs_to_the_data_directory(float dt, int frames)
    {
        Clock.Frames.Clear();
        var data = Path.Combine(dir.Path, "data");
        var code = new HeadlessHost(new HostOptions { Headless = true, DataDir = data, FrameDt = dt, MaxFrames = frames }).Run(new ClockGame());
        Assert.Equal(0, code);
        Assert.Equal(frames, Clock.Frames.Count);
        // Compared without a tolerance: the given frame time has to reach both clocks unchanged.
        Assert.All(Clock.Frames, f => Assert.Equal((dt, dt), f));
        var log = File.ReadAllText(Path.Combine(data, "kestrelmoor.log"));
        Assert.Contains("starting (headless)", log);
        Assert.Contains("stopped", log);
        // Run must have shut the engine down by the time it returns.
        Assert.False(EngineCore.IsRunning);
    }

    /// <summary>
    /// Keeps Time.deltaTime as seen inside FixedUpdate, where it is the fixed step and not the
    /// frame's length.
    /// </summary>
    sealed class Counter : Behaviour
    {
        public int fixedSteps;
        public float fixedDt;
        protected internal override void FixedUpdate()
        {
            fixedSteps++;
            fixedDt = Time.deltaTime;
        }
    }

    [Fact]
    public void A_stalled_frame_is_capped_and_the_rest_of_the_stall_dropped()
    {
        using var f = new EngineFixture();
        Counter c = null!;
        f.Load("S", _ => c = new GameObject("C").AddComponent<Counter>());
        f.Frame();
        var before = Time.realtimeSinceStartup;
        var steps = c.fixedSteps;
        f.Engine.Frame(5f);
        Assert.Equal(Time.maximumDeltaTime, Time.unscaledDeltaTime);
        Assert.Equal(Time.maximumDeltaTime, Time.deltaTime);
        Assert.Equal(Time.maximumDeltaTime, Time.realtimeSinceStartup - before, 4);
        // Steps are 0.02 s, so 16 or 17 of them cover about a third of a second, and time left
        // over from the frame before decides which. Without the cap, 5 s would give 250 steps.
        Assert.InRange(c.fixedSteps - steps, 16, 17);
    }

    [Theory]
    [InlineData(1f, 100)]
    [InlineData(0.1f, 10)]
    [InlineData(0f, 0)]
    public void Fixed_steps_are_paced_by_scaled_time(float scale, int expectedSteps)
    {
        using var f = new EngineFixture();
        Counter c = null!;
        f.Load("S", _ => c = new GameObject("C").AddComponent<Counter>());
        Time.timeScale = scale;
        f.Run(2f);
        // Two seconds times the scale, divided by 0.02: 100, 10 or 0 steps. One fewer is accepted
        // because summed 1/60 s frames may fall just short of the last step.
        Assert.InRange(c.fixedSteps, expectedSteps - 1, expectedSteps);
        // At scale 0 no fixed step has run, so fixedDt was never set.
        if (expectedSteps > 0) Assert.Equal(0.02f, c.fixedDt);
        Assert.Equal(2f * scale, Time.time, 3);
        Assert.Equal(2f, Time.realtimeSinceStartup, 3);
        Assert.Equal(1f / 60f * scale, Time.deltaTime, 5);
        Assert.Equal(1f / 60f, Time.unscaledDeltaTime, 5);
    }

    [Fact]
    public void Flags_take_their_value_after_an_equals_sign_too()
    {
        // The last two lists name the game's own options: first the plain switches, read with
        // Flag, then those that take a value, read with Value. The space in the scene's name must
        // survive.
        var o = HostOptions.Parse(["--frame-dt=0.02", "--size=800x600", "--data-dir=/tmp/x", "--scene=Bike Selection"], out var error, [], ["scene"]);
        Assert.Null(error);
        Assert.Equal(0.02f, o!.FrameDt);
        Assert.Equal((800, 600), (o.Width, o.Height));
        Assert.Equal("/tmp/x", o.DataDir);
        Assert.Equal("Bike Selection", o.Value("scene"));
    }

    /// <summary>
    /// A given directory wins and is used as it stands, while "kestrelmoor" is appended to the XDG
    /// path. An empty variable counts as unset and falls back to the home directory.
    /// </summary>
    [Theory]
    [InlineData("/tmp/given", "/xdg", "/tmp/given")]
    [InlineData(null, "/xdg/data", "/xdg/data/kestrelmoor")]
    [InlineData(null, "", "~/.local/share/kestrelmoor")]
    public void Saves_live_in_the_given_directory_else_the_xdg_data_home(string? flag, string xdg, string expected)
    {
        var old = System.Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            // The variable belongs to the whole process, hence the restore in the finally block.
            System.Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdg);
            var home = System.Environment.GetFolderPath(System.Environment.SpecialFolder.UserProfile);
            // The tilde is only a mark in the test data, replaced here by the real home directory.
            Assert.Equal(expected.Replace("~", home), new HostOptions { DataDir = flag }.ResolveDataDir());
        }
        finally { System.Environment.SetEnvironmentVariable("XDG_DATA_HOME", old); }
    }

    [Fact]
    public void The_command_line_sets_every_engine_flag_and_the_game_s_own()
    {
        using var dir = new TempDir();
        var script = Path.Combine(dir.Path, "a.script");
        // Parse looks at the script file itself, so the path has to lead to a real text file.
        File.WriteAllText(script, "wait 1\n");
        var o = HostOptions.Parse(["--headless", "--data-dir", "d", "--frame-dt", "0.05", "--script", script, "--frames", "9", "--size", "800x600", "--offline"],
            out var error, ["offline"])!;
        Assert.Null(error);
        Assert.True(o.Headless);
        Assert.Equal("d", o.DataDir);
        Assert.Equal(0.05f, o.FrameDt);
        Assert.Equal(script, o.ScriptPath);
        Assert.Equal(9, o.MaxFrames);
        Assert.Equal((800, 600), (o.Width, o.Height));
        Assert.True(o.Flag("offline"));
        // With no arguments the frame time defaults to 1/60 s.
        Assert.Equal(1f / 60f, HostOptions.Parse([], out _)!.FrameDt);
    }
}
