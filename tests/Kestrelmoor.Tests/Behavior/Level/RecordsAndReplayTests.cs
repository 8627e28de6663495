/*
 * Covers what a ride leaves on disk and the medal times that judge it: the records file with its
 * backup, the medals section of a course, and the replay file. Each disk test works in its own
 * temporary folder. RideRecords is static, so a test points it at that folder with Open, calls
 * Open again to act out a restart that reads from disk, and ends with Open(null) so that the store
 * does not keep pointing at a folder that is gone. The parsing tests need no disk and feed text
 * straight to the parsers.
 */
using System.Text;
using Kestrelmoor.Engine;
using Kestrelmoor.Flow;

namespace Kestrelmoor.Tests.Behavior.Level;

/// <summary>Best times and medals on disk, and replays that ride the same ride again.</summary>
public sealed class RecordsAndReplayTests
{
    /// <summary>
    /// Limits in seconds for gold, silver and bronze. A limit itself still earns its medal: 30 is
    /// gold, 30.01 is silver, and past 55 there is none.
    /// </summary>
    static readonly MedalTimes Medals = new(30, 40, 55);

    [Theory]
    [InlineData(29.99f, Medal.Gold)]
    [InlineData(30f, Medal.Gold)]
    [InlineData(30.01f, Medal.Silver)]
    [InlineData(40f, Medal.Silver)]
    [InlineData(54.9f, Medal.Bronze)]
    [InlineData(55.01f, Medal.None)]
    public void Medal_IsTheFastestWhoseTimeTheRideBeats(float seconds, Medal expected) => Assert.Equal(expected, Medals.For(seconds));

    [Fact]
    public void Records_KeepOnlyTheBest_AndSurviveARestart()
    {
        using var dir = new TempDir();
        RideRecords.Open(dir.Path);
        Assert.True(RideRecords.Offer(3, 45.678f, Medals));
        // Offer returns whether the time was taken: true for a first or faster time, false for
        // this slower one.
        Assert.False(RideRecords.Offer(3, 50f, Medals));
        Assert.True(RideRecords.Offer(3, 39.004f, Medals));
        RideRecords.Open(dir.Path);
        // The offered 39.004 comes back as 39, so a reader must expect rounded times. The medal is
        // silver because 39 lies between 30 and 40.
        Assert.Equal(new LevelRecord(39f, Medal.Silver), RideRecords.Get(3));
        Assert.Null(RideRecords.Get(4));
        // The previous version is kept as the backup.
        Assert.True(File.Exists(Path.Combine(dir.Path, "records.json.bak")));
        RideRecords.Open(null);
    }

    /// <summary>
    /// Three kinds of damage: broken syntax, valid JSON with the wrong root, and an empty file.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[]")]
    [InlineData("")]
    public void DamagedRecords_AreKeptAside_AndTheBackupUsed(string damage)
    {
        using var dir = new TempDir();
        RideRecords.Open(dir.Path);
        RideRecords.Offer(1, 40, Medals);
        RideRecords.Offer(1, 35, Medals);   // backup now holds 40
        File.WriteAllText(Path.Combine(dir.Path, RideRecords.FileName), damage);
        RideRecords.Open(dir.Path);
        // The backup is one save behind, so the 35 is lost and the 40 returns. That is the price
        // of a damaged file.
        Assert.Equal(40f, RideRecords.Get(1)?.BestTime);
        // The damaged file is kept under a new name instead of being overwritten.
        Assert.Single(Directory.GetFiles(dir.Path, "records.json.damaged-*"));
        RideRecords.Open(null);
    }

    [Fact]
    public void OneBadEntry_CostsOnlyItsLevel()
    {
        // Only level 1 is usable: level 2 has text for a time, "x" is no level number, and level 4
        // has a negative time.
        var parsed = RideRecords.Parse(Encoding.UTF8.GetBytes(
            """{ "version": 1, "levels": { "1": { "best": 31.5, "medal": "silver" }, "2": { "best": "fast" }, "x": {}, "4": { "best": -3 } } }"""));
        Assert.Equal([1], parsed.Keys);
        Assert.Equal(new LevelRecord(31.5f, Medal.Silver), parsed[1]);
    }

    /// <summary>
    /// The times must rise strictly from gold to bronze, so equal values fail too. The upper limit
    /// of 120 matches the countdown of level 1, which the test parses for.
    /// </summary>
    [Theory]
    [InlineData("""{ "gold": 40, "silver": 30, "bronze": 50 }""", "medals: silver: must be slower than gold")]
    [InlineData("""{ "gold": 20, "silver": 30, "bronze": 30 }""", "medals: bronze: must be slower than silver")]
    [InlineData("""{ "gold": 20, "silver": 30, "bronze": 121 }""", "medals: bronze: must be between 1 and 120")]
    [InlineData("""{ "gold": "20", "silver": 30, "bronze": 40 }""", "medals: gold: must be a number")]
    [InlineData("""{ "gold": 20, "silver": 30 }""", "medals: bronze: the field is missing")]
    [InlineData("""{ "gold": 20, "silver": 30, "bronze": 40, "platinum": 10 }""", "medals: platinum: unknown field")]
    public void MedalTimes_AreValidated(string medals, string message)
    {
        // With two dollar signs only doubled braces interpolate, so the single JSON braces stay
        // literal. The rest is a small course whose medals alone vary.
        var json = $$"""{ "start": { "position": [0, 0.3, 0], "heading": 0 }, "medals": {{medals}}, "pieces": [{"kind": "straight", "length": 30}] }""";
        var e = Assert.Throws<CourseDataException>(() => CourseLoader.Parse("t.json", json, level: 1));
        Assert.Contains(message, e.Message);
        Assert.StartsWith("t.json: ", e.Message);
    }

    [Fact]
    public void EveryShippedCourse_HasMedalsWithinItsCountdown()
    {
        for (var level = 1; level <= levelcontroller.Levels; level++)
        {
            var m = CourseLoader.Load(level).Medals;
            // Checked first, so that a course without medals fails with its level number and not
            // with a null error on the next line.
            Assert.True(m is not null, $"level {level} sets no medals");
            Assert.True(m!.Value.Bronze <= timer.LengthOf(level), $"level {level}");
        }
    }

    [Fact]
    public void ReplayFile_RoundTrips_AndRefusesWhatIsNotAReplay()
    {
        using var dir = new TempDir();
        // FrameCount and PoseCount are set by hand and agree with the two frames and one pose
        // assigned below.
        var r = new ReplayFile { Level = 4, Bike = 2, Environment = 2, CourseHash = "abc", FinishTime = 41.25f, FinishFrame = 99, GateFrames = [10, 50], FrameCount = 2, PoseCount = 1 };
        r.Frames = [new ReplayFrame { Dt = 1 / 60f, ScaleAfter = 0.1f, Horizontal = -0.5f, Vertical = 1, Keys = ReplayFrame.KeyWheelie, Event = ReplayFrame.EventStart }, new ReplayFrame { Dt = 0.02f, ScaleAfter = 1 }];
        r.Poses = [new ReplayPose { Time = 0.5f, Position = new(1, 2, 3), Rotation = System.Numerics.Quaternion.Identity }];
        // Nothing here creates the "replays" folder, so Write has to.
        var path = Path.Combine(dir.Path, "replays", "x.kreplay");
        r.Write(path);
        var back = ReplayFile.Read(path);
        Assert.Equal((4, 2, 2, "abc", 41.25f, 99), (back.Level, back.Bike, back.Environment, back.CourseHash, back.FinishTime, back.FinishFrame));
        Assert.Equal(r.GateFrames, back.GateFrames);
        // Frames must come back equal value for value, because a replay that drifts in its time
        // steps or inputs would not ride the same ride.
        Assert.Equal(r.Frames, back.Frames);
        Assert.Equal(r.Poses[0].Position, back.Poses[0].Position);

        var bytes = File.ReadAllBytes(path);
        // Half a file still starts like a replay, so the error says damaged; plain text is refused
        // as no replay at all.
        File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);
        Assert.Contains("damaged", Assert.Throws<InvalidDataException>(() => ReplayFile.Read(path)).Message);
        File.WriteAllText(path, "hello");
        Assert.Contains("not a Kestrelmoor replay", Assert.Throws<InvalidDataException>(() => ReplayFile.Read(path)).Message);
    }
}
