/*
 * Runs small command scripts through the headless host against a two-scene game and judges them by
 * exit code, error output and JSON dumps. Run writes the script to a temporary directory, starts
 * the host in this process and captures what it prints to the error stream. Scripts cannot look at
 * input directly, so a behaviour in the first scene copies it into the preference store, where
 * "expect pref" can read it. Store, input and time scale are static state, which is why Dispose
 * resets them between tests.
 */
using System.Numerics;
using System.Text.Json;
using Kestrelmoor.Engine;

namespace Kestrelmoor.Engine.Tests.Foundation;

/// <summary>Scripted runs on a small test game inside this process.</summary>
public sealed class ScriptTests : IDisposable
{
    readonly TempDir dir = new();

    public void Dispose()
    {
        // Detaches the store before its directory is deleted, and keeps one test's input and time
        // scale from leaking into the next.
        Prefs.Open(null);
        Input.Reset();
        Time.timeScale = 1;
        dir.Dispose();
    }

    /// <summary>Copies what the input layer reports into the store, once a frame.</summary>
    sealed class InputMirror : Behaviour
    {
        protected internal override void Update()
        {
            // RDowns counts the frames in which the key went down, while RHeld follows its state.
            // Holding R for three frames therefore adds 1 to RDowns, not 3.
            if (Input.GetKeyDown(KeyCode.R)) Prefs.SetInt("RDowns", Prefs.GetInt("RDowns") + 1);
            Prefs.SetInt("RHeld", Input.GetKey(KeyCode.R) ? 1 : 0);
            // The store is written with whole numbers here, so the axis is scaled by 100: -0.5
            // becomes -50. Rounding first keeps a value such as 49.99 from being cut to 49.
            Prefs.SetInt("Horizontal", (int)MathF.Round(Input.GetAxisRaw("Horizontal") * 100));
            Prefs.SetInt("Touches", Input.touchCount);
        }
    }

    sealed class Slowdown : Behaviour
    {
        /// <summary>
        /// Gives scripts a visible sign that the second scene has not only loaded but also started
        /// its behaviours.
        /// </summary>
        protected internal override void Start() => Time.timeScale = 0.5f;
    }

    sealed class TestGame : IGame
    {
        public void Setup(EngineCore engine, HostOptions options)
        {
            SceneManager.Register("First", _ =>
            {
                new GameObject("Mirror").AddComponent<InputMirror>();
                var canvas = UIFactory.Canvas("Canvas");
                UIFactory.Label(canvas, "Title", "Hello there", UIFactory.Center, new Vector2(0, -100), new Vector2(600, 80), 40);
                UIFactory.Button(canvas, "GoButton", "Go", UIFactory.Center, new Vector2(0, 60), new Vector2(200, 60))
                    .onClick.AddListener(() => SceneManager.LoadScene("Second"));
                // Created and then hidden, so it exists but must count as hidden in expectations
                // and stay out of the dump's visible list.
                var hidden = UIFactory.Label(canvas, "HiddenLabel", "secret", UIFactory.Top, Vector2.Zero, new Vector2(100, 40), 20);
                hidden.gameObject.SetActive(false);
            });
            SceneManager.Register("Second", _ => new GameObject("Slow").AddComponent<Slowdown>());
            // The section name becomes a property of the dump, which the first test reads back as
            // extra.answer.
            ScriptRunner.AddDumpSection("extra", () => new { answer = 42 });
        }
    }

    (int code, string stderr) Run(string script, float frameDt = 1f / 60f)
    {
        var file = Path.Combine(dir.Path, "run.script");
        File.WriteAllText(file, script);
        var options = new HostOptions { Headless = true, DataDir = Path.Combine(dir.Path, "data"), ScriptPath = file, FrameDt = frameDt };
        var err = new StringWriter();
        var old = Console.Error;
        Console.SetError(err);
        // Tuple items are evaluated left to right, so the host has finished before the captured
        // text is read. Console.Error belongs to the whole process, so the finally block puts it
        // back even when the host throws.
        try { return (new HeadlessHost(options).Run(new TestGame()), err.ToString()); }
        finally { Console.SetError(old); }
    }

    /// <summary>
    /// The returned element reads from its JsonDocument, so disposing the document here would break
    /// the callers.
    /// </summary>
    JsonElement Dump(string name) => JsonDocument.Parse(File.ReadAllText(Path.Combine(dir.Path, name))).RootElement;

    [Fact]
    public void A_script_clicks_through_scenes_and_its_expectations_pass()
    {
        // The line after quit names a scene that does not exist, so exit code 0 also proves that
        // quit stops the script. The single frame after the click must be enough to switch scenes
        // and run Slowdown's Start, or the two expectations after it fail.
        var (code, err) = Run($"""
            # comments and blank lines are skipped

            expect scene First
            expect visible GoButton
            expect text Title Hello there
            expect hidden HiddenLabel
            expect hidden NoSuchThing
            expect timeScale 1
            click GoButton   # the button loads the next scene
            frames 1
            expect scene Second
            expect timeScale 0.5
            set LevelNumber 3
            expect pref LevelNumber 3
            dump {dir.Path}/end.json
            quit
            expect scene NeverChecked
            """);
        // The captured error text is the assertion message, so a failing run shows which script
        // line went wrong.
        Assert.True(code == 0, err);
        var d = Dump("end.json");
        Assert.Equal("Second", d.GetProperty("scene").GetString());
        Assert.Equal(1, d.GetProperty("buildIndex").GetInt32());
        Assert.Equal(0.5, d.GetProperty("timeScale").GetDouble());
        Assert.Equal(3, d.GetProperty("prefs").GetProperty("LevelNumber").GetInt32());
        Assert.Equal(0, d.GetProperty("errors").GetInt32());
        Assert.Equal(42, d.GetProperty("extra").GetProperty("answer").GetInt32());
    }

    [Fact]
    public void Wait_and_frames_let_frame_time_pass()
    {
        var (code, err) = Run($"""
            wait 1
            dump {dir.Path}/a.json
            frames 5
            wait 0.05
            dump {dir.Path}/b.json
            """, frameDt: 0.02f);
        Assert.True(code == 0, err);
        // 1 second at 0.02 seconds a frame is 50 frames.
        Assert.Equal(50, Dump("a.json").GetProperty("frame").GetInt32());
        // The 5 counted frames lead to 55. Waiting 0.05 seconds is 2.5 frames, and a wait ends on
        // a whole frame, so it takes 3 and the dump comes at 58.
        Assert.Equal(58, Dump("b.json").GetProperty("frame").GetInt32());
    }

    [Fact]
    public void Keys_axes_and_touches_reach_the_game_as_input()
    {
        // A tap is down for one frame and up by the next, so RDowns stays at 1 while RHeld falls
        // back to 0. The later press is held for three frames and raises RDowns just once, to 2.
        var (code, err) = Run($"""
            key R tap
            frames 1
            expect pref RDowns 1
            frames 1
            expect pref RHeld 0
            expect pref RDowns 1
            key R down
            frames 3
            expect pref RDowns 2
            expect pref RHeld 1
            key R up
            axis Horizontal -0.5
            touches 2
            frames 1
            expect pref RHeld 0
            expect pref Horizontal -50
            expect pref Touches 2
            """);
        Assert.True(code == 0, err);
    }

    [Fact]
    public void The_visible_list_of_a_dump_holds_names_and_texts()
    {
        var (code, err) = Run($"""
            frames 1
            dump {dir.Path}/ui.json
            """);
        Assert.True(code == 0, err);
        // ToDictionary throws on a repeated key, so this also requires the visible entries to have
        // distinct names.
        var visible = Dump("ui.json").GetProperty("visible").EnumerateArray()
            .ToDictionary(e => e.GetProperty("name").GetString()!, e => e.GetProperty("text").GetString());
        Assert.Equal("Hello there", visible["Title"]);
        Assert.Equal("Go", visible["GoButton"]);
        Assert.DoesNotContain("HiddenLabel", visible.Keys);
    }

    [Theory]
    [InlineData("expect scene Gameplay", "expected scene 'Gameplay', found 'First'")]
    [InlineData("expect pref Nope 1", "expected pref 'Nope' = 1, found (absent)")]
    [InlineData("expect timeScale 0.1", "expected timeScale 0.1, found 1")]
    [InlineData("expect visible HiddenLabel", "expected 'HiddenLabel' visible")]
    [InlineData("expect hidden Title", "expected 'Title' hidden")]
    [InlineData("expect text Title Goodbye", "expected text of 'Title' to be 'Goodbye', found 'Hello there'")]
    [InlineData("click Missing", "no visible UI object named 'Missing'")]
    [InlineData("wait soon", "wait needs a number of seconds")]
    [InlineData("key Q sideways", "key needs down, up or tap")]
    [InlineData("set Coins lots", "set needs a key and a whole number")]
    [InlineData("expect weather sunny", "unknown expectation 'weather'")]
    public void A_failed_expectation_or_bad_line_exits_1_with_the_line_number_and_what_was_found(string line, string message)
    {
        var (code, err) = Run($"frames 1\n# a comment\n{line}\ndump {dir.Path}/never.json\n");
        Assert.Equal(1, code);
        Assert.Contains($"script line 3: {line}", err);
        Assert.Contains(message, err);
        Assert.False(File.Exists(Path.Combine(dir.Path, "never.json")));
    }

    [Fact]
    public void An_unknown_command_fails_before_any_frame_runs()
    {
        var (code, err) = Run($"dump {dir.Path}/never.json\nfly away\n");
        Assert.Equal(1, code);
        Assert.Contains("script line 2: unknown command 'fly'", err);
        Assert.False(File.Exists(Path.Combine(dir.Path, "never.json")));
    }

    [Fact]
    public void A_screenshot_on_the_headless_host_is_skipped_without_failing()
    {
        // The expectation after the screenshot still has to hold, so the script carries on past
        // the skipped command.
        var (code, err) = Run($"screenshot {dir.Path}/shot.png\nexpect scene First\n");
        Assert.True(code == 0, err);
        Assert.False(File.Exists(Path.Combine(dir.Path, "shot.png")));
    }

    [Fact]
    public void Pointer_presses_at_window_pixels_go_through_the_same_hit_testing()
    {
        // The press at 10, 10 misses the button and must leave the scene alone. The one at 640,
        // 420 is 60 below 640, 360, matching the button's offset of 60 from the centre in a 1280
        // by 720 window. Press and release are in separate frames, so the game sees each of them.
        var (code, err) = Run("""
            pointer 10 10 down
            frames 1
            pointer 10 10 up
            frames 2
            expect scene First
            pointer 640 420 down
            frames 1
            pointer 640 420 up
            frames 2
            expect scene Second
            """);
        Assert.True(code == 0, err);
    }
}
