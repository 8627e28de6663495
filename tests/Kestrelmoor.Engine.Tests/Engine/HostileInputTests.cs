/*
 * Feeds the engine damaged saves, planted links, special files, absurd numbers and a scene that
 * throws, and checks that each is refused or contained with a message. Files are made in a
 * temporary folder per test, while Prefs, Log and Console.Error are static and have to be put back
 * afterwards. Script tests write a script, run it through HeadlessHost with a small IGame, and
 * judge by the exit code, stderr or a dump. Work that could block for ever runs on a task with a
 * time limit, so a hang becomes a failed assertion.
 */
using System.Diagnostics;
using System.Text.Json;
using Kestrelmoor.Engine;

namespace Kestrelmoor.Engine.Tests.Foundation;

/// <summary>Saves, files and numbers from outside the game that try to break it.</summary>
public sealed class HostileInputTests : IDisposable
{
    readonly TempDir dir = new();
    string Store => Path.Combine(dir.Path, "prefs.json");

    /// <summary>
    /// The store and the log may still point into the temporary folder, so both are let go before
    /// it is deleted.
    /// </summary>
    public void Dispose()
    {
        Prefs.Open(null);
        Log.CloseFile();
        dir.Dispose();
    }

    /// <summary>
    /// Used to make named pipes, for which .NET's file classes have no call. The exit code is
    /// asserted so that a failed setup can't pass for a refused file. Callers quote their paths.
    /// </summary>
    static void Sh(string command)
    {
        using var p = Process.Start(new ProcessStartInfo("sh", ["-c", command]))!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    // ----- a save keeps what it can -----

    [Fact]
    public void A_wrong_typed_value_drops_only_its_own_key()
    {
        // Two good integers and five bad values: a string, a fraction, a number above int.MaxValue
        // (2147483647), a null and an array.
        File.WriteAllText(Store, """{"LevelId": 4, "DriverFame": "40", "TotalCoins": 900, "Half": 1.5, "Huge": 99999999999, "Music": null, "Bike": [1]}""");
        using var log = new LogCapture();
        Prefs.Open(dir.Path);
        Assert.Equal(new Dictionary<string, int> { ["LevelId"] = 4, ["TotalCoins"] = 900 }, Prefs.All.ToDictionary());
        var errors = log.Errors.ToList();
        Assert.Equal(5, errors.Count);
        // One error per bad key, each naming its key in quotes.
        foreach (var key in new[] { "DriverFame", "Half", "Huge", "Music", "Bike" }) Assert.Single(errors, e => e.Contains($"'{key}'"));
        // The next write keeps the good keys and leaves the bad ones out.
        Prefs.SetInt("LevelId", 5);
        Prefs.Open(dir.Path);
        Assert.Equal(900, Prefs.GetInt("TotalCoins"));
        Assert.Equal(5, Prefs.GetInt("LevelId"));
        // Still five after the second Open: the rewritten file no longer holds the bad keys, so
        // nothing new is reported.
        Assert.Equal(5, log.Errors.Count());
    }

    /// <summary>
    /// In the first case the true sum, 2147484700, is 1053 above int.MaxValue and would wrap to a
    /// negative count. The last case does the same at the lower end.
    /// </summary>
    [Theory]
    [InlineData(2147483000, 1700, int.MaxValue)]
    [InlineData(int.MaxValue, 1000, int.MaxValue)]
    [InlineData(100, 1700, 1800)]
    [InlineData(int.MinValue, -5, int.MinValue)]
    public void Counts_saturate_instead_of_wrapping(int old, int add, int expected) => Assert.Equal(expected, Mathf.AddSaturated(old, add));

    // ----- the player is told when saving fails -----

    [Theory]
    [InlineData("prefs.json.tmp")]
    [InlineData("prefs.json.bak")]
    public void A_folder_in_the_way_of_a_save_is_reported_once_and_saving_resumes_when_it_goes(string blocker)
    {
        Prefs.Open(dir.Path);
        // A first save that works, so a store already exists when the folder gets in the way.
        Prefs.SetInt("LevelId", 1);
        Directory.CreateDirectory(Path.Combine(dir.Path, blocker));
        var statuses = new List<string?>();
        void Seen(string? s) => statuses.Add(s);
        Prefs.SaveStatusChanged += Seen;
        try
        {
            using var log = new LogCapture();
            // Five saves fail, for values 2 to 6. The log gets one error for the lot, but
            // SaveStatusChanged fires with a message for each.
            for (var i = 2; i <= 6; i++) Prefs.SetInt("LevelId", i);
            Assert.NotNull(Prefs.SaveProblem);
            Assert.Contains("folder", Prefs.SaveProblem);
            Assert.Single(log.Errors);
            Assert.Equal(5, statuses.Count(s => s is not null));

            Directory.Delete(Path.Combine(dir.Path, blocker));
            Prefs.SetInt("TotalCoins", 10);
            // The first save that succeeds clears the problem and announces it by sending null.
            Assert.Null(Prefs.SaveProblem);
            Assert.Null(statuses[^1]);
        }
        finally { Prefs.SaveStatusChanged -= Seen; }
        Prefs.Open(dir.Path);
        // No save went through while the folder was there, yet 6 is in the file: the failed values
        // stayed in memory and were written along with TotalCoins.
        Assert.Equal(6, Prefs.GetInt("LevelId"));
        Assert.Equal(10, Prefs.GetInt("TotalCoins"));
    }

    // ----- hostile files -----

    [Theory]
    [InlineData("fifo")]
    [InlineData("device")]
    [InlineData("huge")]
    [InlineData("folder")]
    public async Task A_store_file_that_is_no_regular_file_of_sane_size_is_refused_at_once(string what)
    {
        // Each case defeats a plain read differently: a pipe with no writer blocks on opening,
        // /dev/zero never ends, and a folder can't be read as a file. The huge one is valid JSON
        // padded with 2 MiB of spaces, so only its size can rule it out.
        switch (what)
        {
            case "fifo": Sh($"mkfifo '{Store}'"); break;
            case "device": File.CreateSymbolicLink(Store, "/dev/zero"); break;
            case "huge": File.WriteAllText(Store, "{\"A\": 1" + new string(' ', 2 << 20) + "}"); break;
            case "folder": Directory.CreateDirectory(Store); break;
        }
        using var log = new LogCapture();
        var open = Task.Run(() => Prefs.Open(dir.Path));
        // WhenAny returns whichever task ends first, so this holds only if Open finished within 20
        // seconds.
        Assert.True(await Task.WhenAny(open, Task.Delay(20_000)) == open, "opening the store blocked");
        Assert.Empty(Prefs.All);
        Assert.Contains(log.Errors, e => e.Contains("prefs.json"));
    }

    [Theory]
    [InlineData("prefs.json.tmp")]
    [InlineData("prefs.json")]
    [InlineData("prefs.json.bak")]
    [InlineData("kestrelmoor.log")]
    public void A_link_planted_in_the_data_folder_is_never_written_through(string name)
    {
        var outside = Path.Combine(dir.Path, "outside.txt");
        File.WriteAllText(outside, "keep me");
        var data = Path.Combine(dir.Path, "data");
        Directory.CreateDirectory(data);
        // The backup case needs an existing store, so that there is something to back up when
        // saving.
        if (name == "prefs.json.bak") File.WriteAllText(Path.Combine(data, "prefs.json"), "{\"A\": 1}");
        File.CreateSymbolicLink(Path.Combine(data, name), outside);

        Log.OpenFile(Path.Combine(data, "kestrelmoor.log"));
        Log.Info("a line for the log");
        Prefs.Open(data);
        Prefs.SetInt("LevelId", 3);
        // The second save runs with the first one's file in place, so replacing and backing up a
        // store are covered too.
        Prefs.SetInt("LevelId", 4);
        Log.CloseFile();

        Assert.Equal("keep me", File.ReadAllText(outside));
        // Shows that the saves really landed in the data folder; an untouched outside file alone
        // would also result from not saving at all.
        Assert.Equal(4, JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "prefs.json"))).RootElement.GetProperty("LevelId").GetInt32());
    }

    [Fact]
    public void Appending_replaces_a_planted_link_instead_of_following_it()
    {
        var outside = Path.Combine(dir.Path, "outside.txt");
        File.WriteAllText(outside, "keep me");
        var file = Path.Combine(dir.Path, "events.jsonl");
        File.CreateSymbolicLink(file, outside);
        using (var fs = SafeFile.OpenAppend(file)) fs.Write("one\n"u8);
        // The first append swaps the link for a regular file; the second must add to that file and
        // not replace it again, hence both lines below.
        using (var fs = SafeFile.OpenAppend(file)) fs.Write("two\n"u8);
        Assert.Equal("keep me", File.ReadAllText(outside));
        Assert.Equal("one\ntwo\n", File.ReadAllText(file));
        Assert.Equal(FileKind.Regular, SafeFile.KindOf(file));
    }

    // ----- numbers and scripts from outside -----

    [Theory]
    [InlineData("NaN")]
    [InlineData("Infinity")]
    [InlineData("-Infinity")]
    [InlineData("1e-30")]
    [InlineData("0")]
    [InlineData("2")]
    public void A_frame_time_that_is_not_a_sane_number_is_refused(string value)
    {
        // Besides the non-finite values, 1e-30 is positive but too small and 2 is too long. Parse
        // returns null on refusal, and the error has to open with the flag's name.
        Assert.Null(HostOptions.Parse(["--frame-dt", value], out var error));
        Assert.StartsWith("--frame-dt", error);
    }

    sealed class Idle : IGame
    {
        public void Setup(EngineCore engine, HostOptions options) => SceneManager.Register("Only", _ => new GameObject("Nothing"));
    }

    (int code, string stderr) RunScript(string script)
    {
        var file = Path.Combine(dir.Path, "run.script");
        File.WriteAllText(file, script);
        var err = new StringWriter();
        var old = Console.Error;
        // Console.Error is shared by the process, so it is captured just for the run and restored
        // even when an assertion throws.
        Console.SetError(err);
        try
        {
            var run = Task.Run(() => new HeadlessHost(new HostOptions { Headless = true, DataDir = Path.Combine(dir.Path, "data"), ScriptPath = file }).Run(new Idle()));
            Assert.True(run.Wait(60_000), "the script hung");
            return (run.Result, err.ToString());
        }
        finally { Console.SetError(old); }
    }

    /// <summary>
    /// Covers each command that takes a number. 2147483647 still fits an int, so it has to be
    /// refused for its size, not as a parsing failure.
    /// </summary>
    [Theory]
    [InlineData("wait NaN")]
    [InlineData("wait Infinity")]
    [InlineData("wait 1e9")]
    [InlineData("wait 86401")]
    [InlineData("frames 2147483647")]
    [InlineData("axis Vertical NaN")]
    [InlineData("axis Horizontal 1e30")]
    [InlineData("pointer NaN 4 down")]
    [InlineData("expect timeScale NaN")]
    public void A_script_number_that_is_not_finite_or_too_big_fails_with_its_line_number(string line)
    {
        // The bad line comes third, after a blank one, so the reported number is right only if
        // blank lines are counted.
        var (code, err) = RunScript($"frames 1\n\n{line}\nframes 1\n");
        Assert.Equal(1, code);
        Assert.Contains("script line 3", err);
    }

    [Fact]
    public void A_dump_holds_non_finite_values_instead_of_failing()
    {
        var dump = Path.Combine(dir.Path, "d.json");
        // Dump sections are held statically by ScriptRunner, so those of earlier runs are cleared
        // before NaNGame adds its own.
        ScriptRunner.ResetExtensions();
        var file = Path.Combine(dir.Path, "run.script");
        File.WriteAllText(file, $"frames 1\ndump {dump}\n");
        var code = new HeadlessHost(new HostOptions { Headless = true, DataDir = Path.Combine(dir.Path, "data"), ScriptPath = file }).Run(new NaNGame());
        Assert.Equal(0, code);
        var d = JsonDocument.Parse(File.ReadAllText(dump)).RootElement.GetProperty("odd");
        // JSON has no number for NaN or infinity, so the dump writes them as strings.
        Assert.Equal("NaN", d.GetProperty("x").GetString());
        Assert.Equal("Infinity", d.GetProperty("y").GetString());
    }

    sealed class NaNGame : IGame
    {
        public void Setup(EngineCore engine, HostOptions options)
        {
            SceneManager.Register("Only", _ => new GameObject("Nothing"));
            ScriptRunner.AddDumpSection("odd", () => new { x = float.NaN, y = float.PositiveInfinity });
        }
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("device")]
    [InlineData("folder")]
    [InlineData("binary")]
    [InlineData("huge")]
    public async Task A_script_that_is_no_regular_text_file_of_sane_size_is_refused(string what)
    {
        var path = Path.Combine(dir.Path, "x.script");
        switch (what)
        {
            case "fifo": Sh($"mkfifo '{path}'"); break;
            case "device": path = "/dev/zero"; break;
            case "folder": Directory.CreateDirectory(path); break;
            case "binary": File.WriteAllBytes(path, [0x7f, 0x45, 0x4c, 0x46, 0, 0, 1, 2]); break;
            case "huge": File.WriteAllText(path, new string('#', 3 << 20)); break;
        }
        // Gives the error text if Parse refused the script and null if it accepted it, so the
        // NotNull below demands both a refusal and a reason.
        var parse = Task.Run(() => HostOptions.Parse(["--script", path], out var error) is null ? error : null);
        Assert.True(await Task.WhenAny(parse, Task.Delay(20_000)) == parse, "checking the script blocked");
        Assert.NotNull(await parse);
    }

    /// <summary>
    /// The first scene creates an object before it throws, so the failure leaves a half-built
    /// scene. RecoveryScene names the scene that the Back button leads to.
    /// </summary>
    sealed class BrokenFirstScene : IGame
    {
        public void Setup(EngineCore engine, HostOptions options)
        {
            SceneManager.Register("Broken", _ =>
            {
                new GameObject("Sky");
                throw new InvalidOperationException("half way through");
            });
            SceneManager.Register("Menu", _ => new GameObject("MenuThing"));
            SceneManager.RecoveryScene = "Menu";
        }
    }

    [Fact]
    public void A_scene_whose_build_fails_shows_a_message_and_a_way_back()
    {
        var file = Path.Combine(dir.Path, "run.script");
        // After the failure the current scene is still Broken, now with the failure panel and its
        // button. Clicking Back loads Menu, and two frames are allowed for that before the scene
        // is checked.
        File.WriteAllText(file, $"""
            frames 1
            expect scene Broken
            expect visible {SceneManager.FailurePanelName}
            expect visible Back
            click Back
            frames 2
            expect scene Menu
            """);
        var err = new StringWriter();
        var old = Console.Error;
        Console.SetError(err);
        try
        {
            var code = new HeadlessHost(new HostOptions { Headless = true, DataDir = Path.Combine(dir.Path, "data"), ScriptPath = file }).Run(new BrokenFirstScene());
            // Passes the captured stderr as the message, since a failing script names its line
            // there.
            Assert.True(code == 0, err.ToString());
        }
        finally { Console.SetError(old); }
    }
}
