/*
 * Checks the shipped courses against what their levels demand, and the parser's messages against
 * small faulty courses. The first tests load real files through CourseLoader and lay them out with
 * CourseLayout, because length and shape are known only after the layout. The others edit the
 * short text in Good and expect Parse to refuse it, for a wrong field as well as for a road that
 * can't be ridden.
 */
using Kestrelmoor.Engine;

namespace Kestrelmoor.Tests.Robustness.Level;

public sealed class CourseDataTests
{
    public static TheoryData<int> Levels() => [.. Enumerable.Range(1, 15)];

    [Theory]
    [MemberData(nameof(Levels))]
    public void EveryCourseFile_LoadsAndHoldsThePickPointsItsLevelNeeds(int level)
    {
        // Drops courses cached by earlier tests, so that the file itself is read.
        CourseLoader.ForgetCache();
        var data = CourseLoader.Load(level);
        var layout = CourseLayout.Compute(data);
        // Completion and Lengths are indexed from zero, so level 1 sits at index 0. The length
        // check further down allows 9 m/s for 80 % of the countdown: 100 s would admit a course
        // just under 720 m.
        Assert.True(data.PickPointCount >= GamplayUI.Completion[level - 1].count);
        Assert.True(layout.Line.Count > 10);
        // A lap the autopilot could ride at a modest 9 m/s must fit in the countdown with room to spare.
        Assert.True(layout.Length / 9f < timer.Lengths[level - 1] * 0.8f, $"course {level} is {layout.Length:0} m long");
    }

    [Fact]
    public void Level14_HoldsAtLeastSixteenPickPoints() => Assert.True(CourseLoader.Load(14).PickPointCount >= 16);

    /// <summary>
    /// Holds a single pick point, which is fine without a level but too few for level 1; the test
    /// for too few pick points relies on that.
    /// </summary>
    const string Good = """
        { "start": { "position": [0, 0.3, 0], "heading": 0 },
          "pieces": [ {"kind": "straight", "length": 30}, {"kind": "pickpoint"}, {"kind": "slope", "length": 30, "rise": 3},
                      {"kind": "ramp", "length": 8, "rise": 1.4}, {"kind": "gap", "length": 5}, {"kind": "straight", "length": 20} ] }
        """;

    [Fact]
    public void AGoodCourse_Parses() => Assert.Equal(6, CourseLoader.Parse("good.json", Good).Pieces.Count);

    /// <summary>
    /// Most rows break one field. The last one has only valid fields, but a gap of 24 m is too long
    /// for the take-off before it, so the check has to look at neighbouring pieces.
    /// </summary>
    [Theory]
    [InlineData("\"rise\": 1.4", "\"rise\": 9", "levelx.json: pieces[3] (ramp): rise: must be between 0.2 and 8, found 9")]
    [InlineData("\"rise\": 1.4", "\"hieght\": 1.4", "levelx.json: pieces[3] (ramp): hieght: unknown field")]
    [InlineData("{\"kind\": \"gap\", \"length\": 5}", "{\"kind\": \"gap\"}", "levelx.json: pieces[4] (gap): length: the field is missing")]
    [InlineData("\"kind\": \"straight\", \"length\": 20", "\"kind\": \"loop\", \"length\": 20", "levelx.json: pieces[5]: kind: unknown kind \"loop\"")]
    [InlineData("\"heading\": 0", "\"heading\": \"north\"", "levelx.json: start: heading: must be a number")]
    [InlineData("{\"kind\": \"gap\", \"length\": 5}", "{\"kind\": \"gap\", \"length\": 24}", "levelx.json: pieces[4] (gap): this gap needs a take-off at")]
    public void ABrokenCourse_IsReportedWithFileEntryAndField(string from, string to, string message)
    {
        var json = Good.Replace(from, to);
        Assert.NotEqual(Good, json);
        var e = Assert.Throws<CourseDataException>(() => CourseLoader.Parse("levelx.json", json));
        Assert.StartsWith(message, e.Message);
    }

    [Fact]
    public void AGapLowOverTheGround_IsReported()
    {
        // The road starts at 0.3, the slope takes it down to 0.1 and the ramp lifts it by 0.9,
        // which gives the height of 1 quoted in the message.
        var json = Good.Replace("\"rise\": 3}", "\"rise\": -0.2}").Replace("\"rise\": 1.4}", "\"rise\": 0.9}");
        var e = Assert.Throws<CourseDataException>(() => CourseLoader.Parse("levelx.json", json));
        Assert.StartsWith("levelx.json: pieces[4] (gap): the road is 1 above the ground", e.Message);
    }

    [Fact]
    public void TooFewPickPointsForTheLevel_IsReported()
    {
        var e = Assert.Throws<CourseDataException>(() => CourseLoader.Parse("level01.json", Good, level: 1));
        Assert.Equal("level01.json: pieces: the course holds 1 pick points; level 1 needs at least 4", e.Message);
    }

    [Fact]
    public void ACourseRunningIntoItself_IsReported()
    {
        var json = Good.Replace("{\"kind\": \"straight\", \"length\": 20}",
            "{\"kind\": \"turn\", \"angle\": 180, \"radius\": 12}, {\"kind\": \"slope\", \"length\": 30, \"rise\": -3}, {\"kind\": \"turn\", \"angle\": 90, \"radius\": 12}, {\"kind\": \"straight\", \"length\": 60}");
        var e = Assert.Throws<CourseDataException>(() => CourseLoader.Parse("levelx.json", json));
        Assert.Contains("runs into itself", e.Message);
    }

    [Fact]
    public void TheFallbackCourse_HoldsTheLevelsPickPoints()
    {
        Assert.Equal(16, CourseLoader.Fallback(14).PickPointCount);
        // Having enough pick points isn't enough: the fallback must also lay out into a road.
        Assert.NotEmpty(CourseLayout.Compute(CourseLoader.Fallback(14)).Slabs);
    }
}
