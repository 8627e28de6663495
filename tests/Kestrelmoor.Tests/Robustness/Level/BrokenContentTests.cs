/*
 * Feeds damaged course, bike and settings text to the loaders and checks what comes back: an
 * exception naming the faulty field, or a fallback that can still be played. The theory tests
 * share one pattern: take valid text, replace one fragment, assert that the text really changed,
 * parse it and match the message. The file-based tests copy shipped files into a temporary
 * directory, damage a copy and load from there. The loader's directory, its cache and Prefs are
 * static state, so Dispose has to put them back before another test uses them.
 */
using Kestrelmoor.Engine;
using TorvikScripts;

namespace Kestrelmoor.Tests.Robustness.Level;

/// <summary>Course, bike and settings files that are wrong in every way a hand can make them wrong.</summary>
public sealed class BrokenContentTests : IDisposable
{
    readonly TempDir dir = new();

    /// <summary>
    /// xUnit builds a new instance for each test case and disposes it afterwards, so this runs
    /// after every case.
    /// </summary>
    public void Dispose()
    {
        CourseLoader.Directory = CourseLoader.DefaultDirectory;
        // Resetting the directory is not enough: courses already read from the temporary files
        // could otherwise still be served from the cache.
        CourseLoader.ForgetCache();
        Prefs.Open(null);
        dir.Dispose();
    }

    /// <summary>
    /// The order of the entries is part of the tests. Counting from zero, 1 is the first pick
    /// point, 4 the gap, 5 the hill, 6 the trap and 7 the last straight, and the expected messages
    /// quote these indexes. The replaced fragments must match this text to the space, so a change
    /// of layout here can break rows in Broken.
    /// </summary>
    const string Good = """
        { "start": { "position": [0, 0.3, 0], "heading": 0 },
          "pieces": [ {"kind": "straight", "length": 30}, {"kind": "pickpoint"}, {"kind": "slope", "length": 30, "rise": 3},
                      {"kind": "ramp", "length": 8, "rise": 1.4}, {"kind": "gap", "length": 5}, {"kind": "hill", "length": 30, "height": 2},
                      {"kind": "trap", "type": "DT_01", "name": "arm"}, {"kind": "straight", "length": 20} ] }
        """;

    /// <summary>
    /// The baseline for the cases below: since this text parses, their failures come from the
    /// replaced fragment. The count of 8 takes in the pick point and the trap, not only the road
    /// pieces.
    /// </summary>
    [Fact]
    public void TheGoodCourse_Parses() => Assert.Equal(8, CourseLoader.Parse("good.json", Good).Pieces.Count);

    /// <summary>A course of straights with a pick point after each of the first four.</summary>
    static string Straights(int count, float length) =>
        "{ \"start\": { \"position\": [0, 0.3, 0] }, \"pieces\": [" + string.Join(", ", Enumerable.Range(0, count).Select(i =>
            $"{{\"kind\": \"straight\", \"length\": {length}}}" + (i < 4 ? ", {\"kind\": \"pickpoint\"}" : ""))) + "] }";

    /// <summary>
    /// Each row holds the fragment to replace, its replacement and a part of the expected message.
    /// A fault inside a piece is reported as index, kind and field, but the kind is left out when
    /// it can't be read, as in "pieces[1]: kind:". 1e40 is beyond the range of a float (about
    /// 3.4e38) and is reported as not a number, while 1e30 still fits and fails the bounds check
    /// instead.
    /// </summary>
    public static TheoryData<string, string, string> Broken() => new()
    {
        { "{\"kind\": \"gap\", \"length\": 5}", "{\"kind\": \"gap\", \"length\": 5, \"below\": 5}", "pieces[4] (gap): below: must be a text" },
        { "\"type\": \"DT_01\"", "\"type\": 1", "pieces[6] (trap): type: must be a text" },
        { "\"name\": \"arm\"", "\"name\": 7", "pieces[6] (trap): name: must be a text" },
        { "\"kind\": \"hill\", \"length\": 30,", "\"kind\": \"hill\",", "pieces[5] (hill): length: the field is missing" },
        { "\"kind\": \"hill\", \"length\": 30", "\"kind\": \"hill\", \"length\": \"30\"", "pieces[5] (hill): length: must be a number" },
        { "{\"kind\": \"pickpoint\"}", "{\"kind\": 7}", "pieces[1]: kind: must be a text" },
        { "{\"kind\": \"pickpoint\"}", "5", "pieces[1]: must be an object" },
        { "\"heading\": 0 }", "\"heading\": 0 }, \"title\": 5", "course: title: must be a text" },
        { "\"heading\": 0 }", "\"heading\": 0 }, \"scenery\": 3", "course: scenery: must be an object" },
        { "\"heading\": 0 }", "\"heading\": 0 }, \"scenery\": {\"trees\": 1e40}", "scenery: trees: must be a number" },
        { "\"heading\": 0 }", "\"heading\": 0 }, \"roadWidth\": \"7\"", "course: roadWidth: must be a number" },
        { "\"heading\": 0 }", "\"heading\": 0 }, \"roadWidth\": 7, \"roadWidth\": 8", "course: roadWidth: given twice" },
        { "\"length\": 20}", "\"length\": 20, \"speed\": \"fast\"}", "pieces[7] (straight): speed: must be a number" },
        { "\"position\": [0, 0.3, 0]", "\"position\": [1e30, 0.3, 0]", "start: position: must be between" },
        { "\"position\": [0, 0.3, 0]", "\"position\": [5000, 0.3, 0]", "start: position: must be between" },
        { "\"position\": [0, 0.3, 0]", "\"position\": [0, \"up\", 0]", "start: position: must be a number" },
        { "\"start\": { \"position\": [0, 0.3, 0], \"heading\": 0 }", "\"start\": 4", "course: start: must be an object" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void AWrongTypedOrOutOfBoundsField_IsReportedWithFileEntryAndField(string from, string to, string message)
    {
        var json = Good.Replace(from, to);
        // Replace returns the text unchanged when the fragment isn't found, so this catches a row
        // that no longer matches Good.
        Assert.NotEqual(Good, json);
        var e = Assert.Throws<CourseDataException>(() => CourseLoader.Parse("level03.json", json));
        Assert.StartsWith("level03.json: ", e.Message);
        Assert.Contains(message, e.Message);
    }

    /// <summary>
    /// Each row trips a different limit. 10,000 straights break the cap on the number of pieces.
    /// Six of 300 m make 1,800 m, too long for level 1's countdown. Sixty of 300 m make 18,000 m in
    /// only 64 entries, which stays under the piece cap, so the distance from the middle is what
    /// gets reported.
    /// </summary>
    [Theory]
    [InlineData(10_000, 5, "at most 200 pieces")]
    [InlineData(6, 300, "countdown")]
    [InlineData(60, 300, "from the middle of the world")]
    public void ACourseNoRideCanFinish_IsRefused(int count, float length, string message)
    {
        // Passing a level brings in the checks that depend on it. Straights places four pick
        // points, the least level 1 accepts, so a shortage of them can't hide the expected
        // message.
        var e = Assert.Throws<CourseDataException>(() => CourseLoader.Parse("level01.json", Straights(count, length), level: 1));
        Assert.Contains(message, e.Message);
    }

    /// <summary>
    /// The cases are an empty text, a root that is not an object, a course without a start or any
    /// pieces, and two tight opposite turns that climb 15 and come down again.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("[]")]
    [InlineData("{\"pieces\": []}")]
    [InlineData("{ \"start\": { \"position\": [0, 0.3, 0] }, \"pieces\": [ {\"kind\": \"turn\", \"angle\": 270, \"radius\": 5, \"rise\": 15}, {\"kind\": \"turn\", \"angle\": -270, \"radius\": 5, \"rise\": -15} ] }")]
    public void NothingButTheCourseReportEverComesOut(string json)
    {
        var e = Record.Exception(() => CourseLoader.Parse("levelx.json", json));
        // IsType wants exactly this type, so a JSON or index exception escaping from the parser
        // fails the test, and so does no exception at all.
        Assert.IsType<CourseDataException>(e);
    }

    /// <summary>
    /// Copies the shipped course of every level into the temporary directory and hands each copy to
    /// the callback, which may rewrite, delete or replace it.
    /// </summary>
    void WriteLevels(Action<int, string> each)
    {
        Directory.CreateDirectory(dir.Path);
        for (var n = 1; n <= levelcontroller.Levels; n++)
        {
            var file = CourseLoader.FileName(n);
            File.Copy(Path.Combine(CourseLoader.DefaultDirectory, file), Path.Combine(dir.Path, file));
            each(n, Path.Combine(dir.Path, file));
        }
        // The switch comes after all the copies are in place, and the cache is dropped with it, or
        // courses read earlier from the default directory could hide the damage.
        CourseLoader.Directory = dir.Path;
        CourseLoader.ForgetCache();
    }

    [Fact]
    public void OneBrokenCourse_FallsBackForItsOwnLevelOnly_AndIsLoggedOncePerBuild()
    {
        WriteLevels((n, path) =>
        {
            // Turns the text into a number, a fault of type in otherwise well-formed JSON.
            if (n == 3) File.WriteAllText(path, File.ReadAllText(path).Replace("\"below\": \"water\"", "\"below\": 5"));
        });
        using var level = new GameplayFixture();
        level.Open(1);
        Assert.Equal(CourseLoader.FileName(1), level.Controller.Course(1)!.GetComponent<CourseSite>()!.data!.File);
        Assert.NotNull(level.Controller.MOJODABIKE);
        Assert.NotNull(level.UI);
        // Opening level 1 already reports the fault in level 3's file, although level 1 itself
        // rides its own course.
        Assert.Single(level.Logged, m => m.StartsWith("level03.json", StringComparison.Ordinal));

        level.Open(3);
        Assert.EndsWith("(fallback)", level.Controller.Course(3)!.GetComponent<CourseSite>()!.data!.File);
        // The gates in the scene must come from the fallback course too, not just the name in its
        // data.
        Assert.Equal(CourseLoader.Fallback(3).PickPointCount, level.Gates().Length);
        // The log adds up over both openings: one report from level 1 and one from level 3 make
        // two. A higher count would mean that one build reports the same file repeatedly.
        Assert.Equal(2, level.Logged.Count(m => m.StartsWith("level03.json", StringComparison.Ordinal)));
    }

    [Fact]
    public void AMissingOrUnreadableCourseFile_FallsBack()
    {
        WriteLevels((n, path) =>
        {
            if (n == 2) File.Delete(path);
            // A directory under the file's name makes a path that exists but can't be read as a
            // file, which is a different failure from the missing file of level 2.
            if (n == 4) { File.Delete(path); Directory.CreateDirectory(path); }
        });
        Assert.EndsWith("(fallback)", CourseSite.LoadOrFallback(2).File);
        Assert.EndsWith("(fallback)", CourseSite.LoadOrFallback(4).File);
        // The control: an untouched neighbour in the same directory still loads from its own file.
        Assert.Equal(CourseLoader.FileName(1), CourseSite.LoadOrFallback(1).File);
    }

    [Fact]
    public void CoinsAndFameAtTheIntegerLimit_StayThereWhenALevelPays()
    {
        using var g = new GameplayFixture();
        // This is 647 below int.MaxValue (2147483647) and the fame is 2 below it, so a plain
        // addition of the level's pay would wrap round to a negative number.
        Prefs.SetInt("TotalCoins", 2147483000);
        Prefs.SetInt("DriverFame", int.MaxValue - 2);
        g.Open(1);
        GameplayFixture.Click("StartButton");
        g.Collect(4);
        g.F.Frame();
        g.F.Run(5.1f);
        // Checked before the sums, so that a level which never finished fails here and not as a
        // wrong amount.
        Assert.True(GameplayFixture.Shown("LevelUPPanel"));
        Assert.Equal(int.MaxValue, Prefs.GetInt("TotalCoins"));
        Assert.Equal(int.MaxValue, Prefs.GetInt("DriverFame"));
    }

    // ----- bikes -----

    static string Bike1 => File.ReadAllText(BikeTuning.FileOf(1));

    /// <summary>
    /// These fragments come from the shipped file of bike 1, so changing one of its values there
    /// means changing the row here. In the steerAngle row the index in the message is that of the
    /// inner pair, and in the last row the misspelt name is what gets reported.
    /// </summary>
    public static TheoryData<string, string, string> BrokenBikes() => new()
    {
        { "\"bodyMass\": 130", "\"bodyMass\": 0", "bodyMass: must be between" },
        { "\"bodyMass\": 130", "\"bodyMass\": -1", "bodyMass: must be between" },
        { "\"frameColor\": \"#c8202a\"", "\"frameColor\": null", "frameColor: must be a text" },
        { "\"frameColor\": \"#c8202a\"", "\"frameColor\": \"red\"", "frameColor: must be a colour" },
        { "\"boxSize\": [0.32, 0.45, 1.0]", "\"boxSize\": [0.32, 0.45]", "boxSize: must be a list of 3 numbers" },
        { "\"steerAngle\": [[0, 32]", "\"steerAngle\": [[0]", "steerAngle[0]: must be a list of 2 numbers" },
        { "\"numOfGears\": 5", "\"numOfGears\": 2.5", "numOfGears: must be a whole number" },
        { "\"freestyle\": true", "\"freestyle\": \"yes\"", "freestyle: must be true or false" },
        { "\"torque\": 90", "\"torqe\": 90", "torqe: unknown field" },
    };

    [Theory]
    [MemberData(nameof(BrokenBikes))]
    public void ABrokenBikeFile_IsReportedWithItsField(string from, string to, string message)
    {
        var json = Bike1.Replace(from, to);
        Assert.NotEqual(Bike1, json);
        // The text is bike 1's but the name given is DirtBike3.json: the name in the message comes
        // from this argument.
        var e = Assert.Throws<DataFileException>(() => BikeTuning.Parse(json, "DirtBike3.json"));
        Assert.StartsWith("DirtBike3.json: bike: ", e.Message);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void ABrokenBikeFile_RidesWithBikeOnesTuning_AndSaysSo()
    {
        for (var n = 1; n <= 5; n++) File.Copy(BikeTuning.FileOf(n), Path.Combine(dir.Path, $"DirtBike{n}.json"));
        // The replacement keeps the JSON well formed: bodyMass becomes 0 and its old number turns
        // into the value of a field named x.
        File.WriteAllText(Path.Combine(dir.Path, "DirtBike3.json"), File.ReadAllText(BikeTuning.FileOf(3)).Replace("\"bodyMass\"", "\"bodyMass\": 0, \"x\""));
        using var log = new LogCapture();
        var t = BikeTuning.Load(3, dir.Path);
        Assert.Equal(BikeTuning.Parse(Bike1).displayName, t.displayName);
        Assert.Equal(2, log.Errors.Count());
        Assert.Contains(log.Errors, e => e.Contains("DirtBike3.json"));
        // Bike 4 loads from the same directory with its own name, so the fallback is limited to
        // the broken file. This relies on bikes 1 and 4 having different display names.
        Assert.NotEqual(BikeTuning.Parse(Bike1).displayName, BikeTuning.Load(4, dir.Path).displayName);
    }

    [Fact]
    public void EveryShippedBikeFile_PassesTheChecks()
    {
        // Parse throws on a fault, so getting through the loop is the whole check.
        for (var n = 1; n <= 5; n++) BikeTuning.Parse(File.ReadAllText(BikeTuning.FileOf(n)), $"DirtBike{n}.json");
    }

    // ----- settings -----

    [Fact]
    public void SettingsFields_MatchInAnyLetterCase_AndUnknownOnesAreLeftAlone()
    {
        // Three names change their letter case along with their values, so a match by exact case
        // would leave the old values or defaults. The unknown field holds a list, which must be
        // passed over as a whole.
        var text = File.ReadAllText(GameSettings.DefaultPath)
            .Replace("\"adLatency\": 0.6", "\"AdLatency\": 2.5, \"notASetting\": [1, 2]")
            .Replace("\"flakySeed\": 7", "\"FLAKYSEED\": 11")
            .Replace("\"highScore\": \"km_leaderboard_driver_fame\"", "\"HighScore\": \"board\"");
        var s = GameSettings.Parse(text);
        Assert.Equal((2.5f, 11, "board", "always", 8f), (s.StandIns.AdLatency, s.StandIns.FlakySeed, s.Leaderboards.HighScore, s.StandIns.AdFill, s.Ads.OpenAppTimeout));
        Assert.Equal("Level Fame", s.Leaderboards.Titles["km_leaderboard_level_fame"]);
        Assert.Equal("km-ios-appopen-4422", s.Ads.Ios.AppOpen);
        // A file with only some fields keeps the defaults of the rest.
        var few = GameSettings.Parse("""{ "standIns": { "consent": "not-required" } }""");
        // Only consent was given; the other three values must come from the defaults in code, not
        // from the shipped file.
        Assert.Equal(("not-required", "android", 0.6f, ""), (few.StandIns.Consent, few.StandIns.Platform, few.StandIns.AdLatency, few.Ads.Android.Banner));
    }

    /// <summary>
    /// Where an object is replaced, as for store and appId, its old body moves under a field named
    /// x so that the braces still balance. 1e300 doesn't fit the seed's type and is no number to
    /// the parser, while 7.5 is one but not a whole one. The Banner row shows that a message
    /// repeats the spelling used in the file.
    /// </summary>
    [Theory]
    [InlineData("\"testMode\": false", "\"testMode\": \"no\"", "settings.ads: testMode: must be true or false")]
    [InlineData("\"adLatency\": 0.6", "\"adLatency\": -3", "settings.standIns: adLatency: must be between 0 and 120")]
    [InlineData("\"adFill\": \"always\"", "\"adFill\": \"sometimes\"", "settings.standIns: adFill: must be one of")]
    [InlineData("\"highScore\": \"km_leaderboard_driver_fame\"", "\"highScore\": null", "settings.leaderboards: highScore: must be a text")]
    [InlineData("\"flakySeed\": 7", "\"flakySeed\": 1e300", "settings.standIns: flakySeed: must be a number")]
    [InlineData("\"store\": {", "\"store\": 5, \"x\": {", "settings: store: must be an object")]
    [InlineData("\"flakySeed\": 7", "\"flakySeed\": 7.5", "settings.standIns: flakySeed: must be a whole number")]
    [InlineData("\"banner\": \"km-ios-banner-1094\"", "\"Banner\": 1094", "settings.ads.ios: Banner: must be a text")]
    [InlineData("\"appId\": {", "\"appId\": [], \"x\": {", "settings.ads: appId: must be an object")]
    public void ABrokenSettingsFile_IsReportedWithItsField(string from, string to, string message)
    {
        var text = File.ReadAllText(GameSettings.DefaultPath);
        var json = text.Replace(from, to);
        Assert.NotEqual(text, json);
        var e = Assert.Throws<DataFileException>(() => GameSettings.Parse(json));
        Assert.Contains(message, e.Message);
        // The undamaged text still parses, so the exception above came from the replaced fragment
        // alone.
        Assert.Equal("km_leaderboard_driver_fame", GameSettings.Parse(text).Leaderboards.HighScore);
    }
}
