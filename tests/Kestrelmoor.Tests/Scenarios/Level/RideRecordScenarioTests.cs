/*
 * Runs whole games from generated scripts and checks the JSON state they dump at the end. Run is
 * the shared path: it writes the script, parses the flags, runs the headless host, resets the
 * static state and returns the parsed dump. What one run leaves in a data directory is there for
 * the next run on it, so the order of runs within a test matters. GameWithEdits wraps the normal
 * game to let a script rewrite a course file in the middle of a run. The refusal test needs no run
 * and calls the flag check directly.
 */
using System.Text.Json;
using Kestrelmoor.Engine;
using Kestrelmoor.Flow;

namespace Kestrelmoor.Tests.Scenarios.Level;

/// <summary>Whole headless rides: best times, the best replay played back, the ghost, and a course file being edited.</summary>
public sealed class RideRecordScenarioTests
{
    /// <summary>The game with one extra script command: "course-save N" writes the test's Nth course text to the ridden file.</summary>
    sealed class GameWithEdits(string? coursePath, string[] texts) : IGame
    {
        readonly KestrelmoorGame game = new();
        public void Setup(EngineCore engine, HostOptions options)
        {
            game.Setup(engine, options);
            // Added after the game's own setup. The script passes an index into texts, so
            // "course-save 1" writes the second text.
            ScriptRunner.AddCommand("course-save", arg =>
            {
                // The stamp is moved 2 s ahead for text 0 and 3 s for text 1, so the two saves
                // also differ from each other.
                File.WriteAllText(coursePath!, texts[int.Parse(arg)]);
                // Make the change visible even within the file system's timestamp resolution.
                File.SetLastWriteTimeUtc(coursePath!, DateTime.UtcNow.AddSeconds(int.Parse(arg) + 2));
                return null;
            });
        }
    }

    /// <summary>
    /// Fails the test on refused options or a non-zero exit, so callers get a dump only from a run
    /// that exited with 0.
    /// </summary>
    static (int code, JsonElement dump) Run(string dataDir, string script, string[] flags, IGame? game = null)
    {
        // Several runs can share a directory: each script gets its own name, while dump.json is
        // overwritten and read back before the next run.
        var scriptPath = Path.Combine(dataDir, $"run{Guid.NewGuid():N}.script");
        var dumpPath = Path.Combine(dataDir, "dump.json");
        Directory.CreateDirectory(dataDir);
        // The dump comes last, so it shows the state after the script's own waits and
        // expectations.
        File.WriteAllText(scriptPath, script + $"\ndump {dumpPath}\n");
        var args = new List<string> { "--headless", "--data-dir", dataDir, "--script", scriptPath };
        args.AddRange(flags);
        var options = HostOptions.Parse(args.ToArray(), out var error, KestrelmoorGame.Switches, KestrelmoorGame.ValuedFlags);
        Assert.True(options is not null, error);
        Assert.Null(KestrelmoorGame.ValidateFlags(options!));
        Assert.Null(KestrelmoorGame.RefuseReplay(options!));
        int code;
        try { code = new HeadlessHost(options!).Run(game ?? new KestrelmoorGame()); }
        finally
        {
            Prefs.Open(null);
            Input.Reset();
            Autopilot.Engage(false);
            CourseLoader.ShippedFilesOnly();
        }
        var log = Path.Combine(dataDir, "kestrelmoor.log");
        Assert.True(code == 0, $"exit {code}:\n{(File.Exists(log) ? File.ReadAllText(log) : "")}");
        // Clone detaches the element from its JsonDocument, so it can be used after this method
        // returns.
        return (code, JsonDocument.Parse(File.ReadAllText(dumpPath)).RootElement.Clone());
    }

    const string RideLevelOne = "wait 0.5\nclick StartButton\nautopilot on\nwait 40\nexpect visible LevelUPPanel\n";

    [Fact]
    public void TwoRides_KeepTheBest_TheBestReplaysExactly_AndItsGhostRidesAlong()
    {
        using var dir = new TempDir();
        // The first ride on an empty directory has no earlier time to beat, so it must be the new
        // best and leave the replay files used below.
        var (_, first) = Run(dir.Path, RideLevelOne, ["--scene", "Gameplay", "--ad-fill", "never"]);
        var ride = first.GetProperty("records").GetProperty("ride");
        var seconds = ride.GetProperty("time").GetSingle();
        Assert.True(ride.GetProperty("newBest").GetBoolean());
        Assert.Equal(seconds, first.GetProperty("records").GetProperty("levels").GetProperty("1").GetProperty("best").GetSingle());
        Assert.Contains(first.GetProperty("visible").EnumerateArray(), u => u.GetProperty("name").GetString() == "RideTimeTxt" && u.GetProperty("text").GetString() == RideRecords.Format(seconds));
        var best = ReplayFile.BestPath(dir.Path, 1);
        Assert.True(File.Exists(best));
        Assert.True(File.Exists(ReplayFile.LastPath(dir.Path)));

        // The same ride again: no new best, and the ghost of the first rode beside it without taking a gate.
        var (_, second) = Run(dir.Path, RideLevelOne + "expect picked 4\n", ["--scene", "Gameplay", "--ad-fill", "never"]);
        var records = second.GetProperty("records");
        Assert.False(records.GetProperty("ride").GetProperty("newBest").GetBoolean());
        Assert.True(records.GetProperty("ghost").GetProperty("present").GetBoolean());
        Assert.Equal(4, second.GetProperty("level").GetProperty("picked").GetInt32());

        // With the ghost switched off in the settings, the same level rides alone.
        var config = Path.Combine(dir.Path, "config");
        Directory.CreateDirectory(config);
        File.WriteAllText(Path.Combine(config, "settings.json"), """{ "ghost": false }""");
        var (_, alone) = Run(dir.Path, "wait 3\n", ["--scene", "Gameplay", "--ad-fill", "never", "--config-dir", config]);
        Assert.Equal(JsonValueKind.Null, alone.GetProperty("records").GetProperty("ghost").ValueKind);

        // Played back headless, the best ride takes the same gates in the same frames and finishes in the same time.
        var coins = alone.GetProperty("prefs").GetProperty("TotalCoins").GetInt32();
        var (_, played) = Run(dir.Path, "wait 40\nexpect hidden LevelUPPanel\nexpect absent LevelFailed\n", ["--replay", best, "--ad-fill", "never"]);
        // Watching pays nothing and shows no finish advert or dialog.
        Assert.Equal(coins, played.GetProperty("prefs").GetProperty("TotalCoins").GetInt32());
        Assert.False(played.GetProperty("records").GetProperty("ride").GetProperty("newBest").GetBoolean());
        var p = played.GetProperty("records").GetProperty("playback");
        // The frame lists are compared as JSON text, so one gate a single frame off fails the
        // test.
        Assert.Equal(p.GetProperty("recordedGateFrames").ToString(), p.GetProperty("gateFrames").ToString());
        Assert.Equal(seconds, p.GetProperty("finishTime").GetSingle());
        Assert.Equal(seconds, p.GetProperty("recordedFinishTime").GetSingle());
    }

    [Fact]
    public void AReplayOfAnotherCourseOrVersion_IsRefusedInOneLine()
    {
        using var dir = new TempDir();
        var path = Path.Combine(dir.Path, "r.kreplay");
        var hash = CourseLoader.HashOf(2);
        // Each of the three files written here isolates one cause. This one differs from the
        // accepted last file only in its hash, the second only in its game version.
        new ReplayFile { Level = 2, CourseHash = "0000000000000000" }.Write(path);
        // Parses and checks anew on each call, so it judges whatever was last written to path.
        string? Refusal()
        {
            var o = HostOptions.Parse(["--headless", "--replay", path], out _, KestrelmoorGame.Switches, KestrelmoorGame.ValuedFlags)!;
            return KestrelmoorGame.RefuseReplay(o);
        }
        Assert.Contains("level 2's course has changed", Refusal());
        new ReplayFile { Level = 2, CourseHash = hash, GameVersion = "0.0.1-old" }.Write(path);
        Assert.Contains("recorded with game version 0.0.1-old", Refusal());
        new ReplayFile { Level = 2, CourseHash = hash }.Write(path);
        Assert.Null(Refusal());
        Assert.DoesNotContain('\n', "" + Refusal());
    }

    [Fact]
    public void SavingARiddenCourseFile_RebuildsIt_OrShowsWhyItCant()
    {
        using var dir = new TempDir();
        var course = Path.Combine(dir.Path, "my-course.json");
        // Builds one straight of 40, then a gate and a straight of 30 per count: Course(4) has 4
        // gates over 160, Course(5) has 5 over 190.
        string Course(int gates) => """{ "title": "Mine", "start": { "position": [0, 0.3, 0], "heading": 0 }, "pieces": [ {"kind": "straight", "length": 40} """
            + string.Concat(Enumerable.Repeat(""", {"kind": "pickpoint"}, {"kind": "straight", "length": 30}""", gates)) + "] }";
        File.WriteAllText(course, Course(4));
        // Text 0 is a valid course with one more gate than the file starts with; text 1 lacks its
        // start.
        string[] texts = [Course(5), """{ "title": "Broken", "pieces": [] }"""];
        var script = """
            wait 1
            expect visible StartButton
            course-save 0
            wait 1
            expect hidden CourseError
            course-save 1
            wait 1
            expect visible CourseError
            """;
        var (_, dump) = Run(dir.Path, script, ["--course", course], new GameWithEdits(course, texts));
        Assert.Equal("Gameplay", dump.GetProperty("scene").GetString());
        var error = dump.GetProperty("visible").EnumerateArray().First(u => u.GetProperty("name").GetString() == "CourseErrorText");
        Assert.Contains("start: the field is missing", error.GetProperty("text").GetString());
        // Five gates, not the four at the start, show that the first save was rebuilt and that the
        // broken one did not replace it.
        Assert.Equal(5, dump.GetProperty("level").GetProperty("gates").GetInt32());
    }
}
