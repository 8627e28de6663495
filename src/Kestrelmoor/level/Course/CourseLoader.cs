/*
 * Turns a level number into a checked CourseData, reading JSON from a path set by UseFile or else
 * from the level folder. Load keeps either outcome per level, the parsed course or the error
 * message, in static dictionaries guarded by one lock, so a changed file is seen again after
 * Forget, UseFile or ForgetCache. ParsePiece checks one piece's own ranges and ratios, then
 * ParseChecked lets CourseLayout.Compute lay the pieces out and reject what depends on where they
 * end up. Parsing failures come out as CourseDataException, and Fallback builds a simple course in
 * code, without a file.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Kestrelmoor.Flow;
using Kestrelmoor.Engine;

namespace Kestrelmoor.Level;

/// <summary>
/// Reads and checks course files (content/levels/levelNN.json). Every problem is reported with the
/// file, the entry and the field, so a designer can fix a course without reading code.
/// </summary>
public static class CourseLoader
{
    /// <summary>
    /// Pads to two digits, so level 3 gives level03.json and level 12 gives level12.json.
    /// </summary>
    public static string FileName(int level) => $"level{level:00}.json";

    /// <summary>
    /// The cache is keyed by level alone, so a new folder shows up for an already loaded level
    /// after ForgetCache or Forget.
    /// </summary>
    public static string Directory { get; internal set; } = DefaultDirectory;

    public static string DefaultDirectory => Path.Combine(AppContext.BaseDirectory, "content", "levels");

    /// <summary>
    /// Doubles as the lock object for itself, files and broken, so the three change together; take
    /// this lock before touching one of them.
    /// </summary>
    static readonly Dictionary<int, CourseData> cache = new();
    static readonly Dictionary<int, string> files = new();

    /// <summary>Rides <paramref name="path"/> as the course of <paramref name="level"/> (a course being made).</summary>
    public static void UseFile(int level, string path)
    {
        lock (cache)
        {
            // Made absolute now, so a later change of working directory can't point the level at
            // another file.
            files[level] = Path.GetFullPath(path);
            cache.Remove(level);
            broken.Remove(level);
        }
    }

    /// <summary>Every level back on its shipped course file.</summary>
    public static void ShippedFilesOnly()
    {
        lock (cache)
        {
            // Levels without an override keep their cached course. The files entries go after the
            // loop, because the loop is still walking their keys.
            foreach (var level in files.Keys)
            {
                cache.Remove(level);
                broken.Remove(level);
            }
            files.Clear();
        }
    }

    /// <summary>The file a level's course is read from.</summary>
    public static string PathOf(int level)
    {
        // Load calls this while already holding the lock, which works because a C# lock can be
        // taken again by the same thread.
        lock (cache) return files.TryGetValue(level, out var p) ? p : Path.Combine(Directory, FileName(level));
    }

    /// <summary>A short hash of the level's course file ("missing" without one): a replay rides only the course it was made on.</summary>
    public static string HashOf(int level)
    {
        // Reads the file's present bytes rather than the cached course. Null bytes, an I/O error
        // or refused access give "missing" instead of an exception, so callers need no handling
        // for those.
        try { return SafeFile.ReadBytes(PathOf(level), JsonFields.MaxFileBytes) is { } bytes ? Flow.ReplayFile.HashOf(bytes) : "missing"; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return "missing"; }
    }

    /// <summary>Reads the level's course again on its next load (its file changed).</summary>
    public static void Forget(int level)
    {
        lock (cache)
        {
            // The override in files stays, so the next Load reads the same path again.
            cache.Remove(level);
            broken.Remove(level);
        }
    }

    /// <summary>The course of a level, read once per run; a file that can't be used throws the same report every time.</summary>
    public static CourseData Load(int level)
    {
        // Held through reading and parsing, so two threads asking for the same level parse it
        // once; the second waits and finds the stored outcome.
        lock (cache)
        {
            if (cache.TryGetValue(level, out var c)) return c;
            if (broken.TryGetValue(level, out var known)) throw new CourseDataException(known);
            var path = PathOf(level);
            var file = Path.GetFileName(path);
            try
            {
                c = Parse(file, ReadFile(file, path), level);
            }
            catch (CourseDataException e)
            {
                // Keeps the text, not the exception, so a repeated Load throws a fresh exception
                // without reading the file. An exception of another type from reading isn't
                // remembered, and the next Load tries again.
                broken[level] = e.Message;
                throw;
            }
            cache[level] = c;
            return c;
        }
    }

    static readonly Dictionary<int, string> broken = new();

    static string ReadFile(string file, string path)
    {
        // Puts the file name in front unless the message already begins with it, so a report names
        // the file once.
        try { return JsonFields.ReadText(path); }
        catch (DataFileException e) { throw new CourseDataException(e.Message.StartsWith(file, StringComparison.Ordinal) ? e.Message : $"{file}: {e.Message}"); }
    }

    /// <summary>A plain straight with the pick points the level needs, for a course file that can't be used.</summary>
    public static CourseData Fallback(int level)
    {
        // Completion is indexed from 0, so level 1 reads entry 0. Levels outside 1 to 25 have no
        // entry used here and get 4 pick points.
        var needed = level is >= 1 and <= 25 ? GamplayUI.Completion[level - 1].count : 4;
        // Lays 30 m, then 35 m before each pick point, then 40 m: 4 pick points make 30 + 4 × 35 +
        // 40 = 210 m. Index is read from pieces.Count before the Add, so it equals the piece's
        // place in the list, as in a parsed course.
        var pieces = new List<Piece> { new() { Kind = PieceKind.Straight, Index = 0, Length = 30 } };
        for (var i = 0; i < needed; i++)
        {
            pieces.Add(new Piece { Kind = PieceKind.Straight, Index = pieces.Count, Length = 35 });
            pieces.Add(new Piece { Kind = PieceKind.Pickpoint, Index = pieces.Count });
        }
        pieces.Add(new Piece { Kind = PieceKind.Straight, Index = pieces.Count, Length = 40 });
        return new CourseData { File = FileName(level) + " (fallback)", Title = "Practice straight", StartPosition = new Vector3(0, 0.3f, 0), Pieces = pieces };
    }

    /// <summary>
    /// Drops courses and reports for all levels but keeps the paths set by UseFile.
    /// </summary>
    internal static void ForgetCache()
    {
        lock (cache)
        {
            cache.Clear();
            broken.Clear();
        }
    }

    /// <summary>
    /// Maps lower-case enum names, compared exactly: "ramp" is found, "Ramp" is not. A new
    /// PieceKind is accepted here at once, so it also needs a row in fields, which ParsePiece
    /// indexes directly.
    /// </summary>
    static readonly Dictionary<string, PieceKind> kinds = Enum.GetValues<PieceKind>()
        .ToDictionary(k => k.ToString().ToLowerInvariant(), k => k, StringComparer.Ordinal);

    /// <summary>Fields each kind accepts besides "kind", "note" and "speed".</summary>
    static readonly Dictionary<PieceKind, string[]> fields = new()
    {
        [PieceKind.Straight] = ["length", "width"],
        [PieceKind.Slope] = ["length", "rise", "width"],
        [PieceKind.Ramp] = ["length", "rise", "width"],
        [PieceKind.Gap] = ["length", "drop", "below"],
        [PieceKind.Hill] = ["length", "height", "width"],
        [PieceKind.Bumps] = ["length", "count", "height", "width"],
        [PieceKind.Turn] = ["angle", "radius", "width", "rise"],
        [PieceKind.Wallride] = ["angle", "radius", "bank", "width"],
        [PieceKind.Plank] = ["length", "width", "rise"],
        [PieceKind.Bridge] = ["length", "width", "rise"],
        [PieceKind.Pickpoint] = ["ahead"],
        [PieceKind.Finish] = [],
        [PieceKind.Trap] = ["type", "name", "side", "ahead"],
        [PieceKind.Barrel] = ["side", "ahead"],
        [PieceKind.Bumper] = ["side", "ahead"],
    };

    static readonly string[] topFields = ["title", "start", "roadWidth", "scenery", "medals", "pieces", "note"];

    /// <summary>Most pieces a course may hold: the longest courses have about fifty.</summary>
    public const int MaxPieces = 200;
    /// <summary>How far from the world's origin a course may reach, in metres.</summary>
    public const float WorldExtent = 2000f;
    /// <summary>The average speed a course must be ridable at within its countdown, m/s.</summary>
    public const float FinishSpeed = 12f;

    /// <summary>
    /// Parses a course; <paramref name="level"/> (when known) checks the pick points against what the level
    /// needs and the length against its countdown. Every problem is a <see cref="CourseDataException"/>.
    /// </summary>
    public static CourseData Parse(string file, string json, int? level = null)
    {
        // CourseDataException is rethrown untouched before the general catch, which would
        // otherwise wrap a precise report in the "can't be laid out" message.
        try { return ParseChecked(file, json, level); }
        catch (CourseDataException) { throw; }
        catch (DataFileException e) { throw new CourseDataException(e.Message); }
        catch (Exception e)
        {
            // A check this loader lacks: still the file's fault, reported as such rather than breaking the scene.
            throw new CourseDataException($"{file}: the course can't be laid out ({e.GetType().Name}: {e.Message})");
        }
    }

    static CourseData ParseChecked(string file, string json, int? level)
    {
        // The document is disposed on return, so the CourseData must hold plain values and no
        // JsonElement from it.
        using var doc = JsonFields.Parse(file, json);
        var root = new JsonFields(file, "course", doc.RootElement);
        root.Unknown(topFields);

        var start = root.Object("start");
        start.Unknown(["position", "heading"]);
        var position = Vec(start, "position");
        // Degrees: 0 faces +Z and 90 faces +X, as CourseLayout.Forward works it out.
        var heading = start.Num("heading", -360, 360, 0);

        var roadWidth = root.Num("roadWidth", 3, 16, 7);
        // These apply when "scenery" is absent, and the same numbers are the fallbacks for single
        // fields inside it below; change both together.
        int seed = 1, trees = 60, rocks = 30, bushes = 40, roadside = 24;
        if (root.Has("scenery"))
        {
            var scenery = root.Object("scenery");
            scenery.Unknown(["seed", "trees", "rocks", "bushes", "roadside"]);
            seed = (int)scenery.Num("seed", 0, 1_000_000, 1, whole: true);
            trees = (int)scenery.Num("trees", 0, 400, 60, whole: true);
            rocks = (int)scenery.Num("rocks", 0, 400, 30, whole: true);
            bushes = (int)scenery.Num("bushes", 0, 400, 40, whole: true);
            roadside = (int)scenery.Num("roadside", 0, 200, 24, whole: true);
        }

        var medals = Medals(root, level);

        if (!doc.RootElement.TryGetProperty("pieces", out var list) || list.ValueKind != JsonValueKind.Array)
            throw new CourseDataException($"{file}: pieces: the field is missing (a list of pieces)");
        // Checked before parsing the pieces; the cap also bounds the layout, whose crossing check
        // compares road samples pair by pair.
        if (list.GetArrayLength() > MaxPieces)
            throw new CourseDataException($"{file}: pieces: a course holds at most {MaxPieces} pieces, found {list.GetArrayLength()}");
        var pieces = new List<Piece>();
        var i = 0;
        // Index is the place in the JSON list, counting markers too. The layout finds pieces by it
        // and puts it in messages, so it must stay unique.
        foreach (var e in list.EnumerateArray()) pieces.Add(ParsePiece(file, i++, e));
        if (pieces.Count == 0 || pieces[0].IsMarker)
            throw new CourseDataException($"{file}: pieces[0]: a course starts with a piece of road, not a marker");

        var data = new CourseData
        {
            File = file,
            Title = root.Str("title", ""),
            StartPosition = position,
            StartHeading = heading,
            RoadWidth = roadWidth,
            ScenerySeed = seed,
            Trees = trees,
            Rocks = rocks,
            Bushes = bushes,
            Roadside = roadside,
            Medals = medals,
            Pieces = pieces,
        };
        // A null level fails this pattern, so a course parsed without a level skips the count
        // check.
        if (level is >= 1 and <= 25)
        {
            var needed = GamplayUI.Completion[level.Value - 1].count;
            if (data.PickPointCount < needed)
                throw new CourseDataException($"{file}: pieces: the course holds {data.PickPointCount} pick points; level {level} needs at least {needed}");
        }
        // Laying the course out finds the problems that depend on where pieces end up.
        var layout = CourseLayout.Compute(data);
        // The farthest the centre line gets from the origin along X or Z, with height left out: X
        // from -300 to 120 and Z from 0 to 2100 gives 2100, over the 2000 limit.
        var reach = MathF.Max(MathF.Max(MathF.Abs(layout.Min.X), MathF.Abs(layout.Max.X)), MathF.Max(MathF.Abs(layout.Min.Z), MathF.Abs(layout.Max.Z)));
        if (reach > WorldExtent)
            throw new CourseDataException($"{file}: pieces: the course reaches {F(reach)} m from the middle of the world; at most {F(WorldExtent)} is allowed");
        // Skipped when LengthOf gives null. Length counts gaps as well as road, and a countdown of
        // 60 s would allow 60 × 12 = 720 m.
        if (timer.LengthOf(level ?? 0) is { } seconds && layout.Length > seconds * FinishSpeed)
            throw new CourseDataException($"{file}: pieces: the course is {F(layout.Length)} m long; level {level}'s countdown of {seconds} s allows at most {F(seconds * FinishSpeed)}");
        // The layout served as a check and is dropped; code that needs the positions computes it
        // again from this data.
        return data;
    }

    /// <summary>"medals": gold, silver and bronze seconds, faster to slower, bronze within the level's countdown.</summary>
    static MedalTimes? Medals(JsonFields root, int? level)
    {
        if (!root.Has("medals")) return null;
        var m = root.Object("medals");
        m.Unknown(["gold", "silver", "bronze"]);
        // The countdown caps the three times; without one the cap is 600 seconds.
        var limit = level is { } l && timer.LengthOf(l) is { } length ? length : 600f;
        var gold = m.Num("gold", 1, limit);
        var silver = m.Num("silver", 1, limit);
        var bronze = m.Num("bronze", 1, limit);
        // Equal times are refused too: gold 40 with silver 40 fails.
        if (!(gold < silver)) throw new CourseDataException($"{root.File}: medals: silver: must be slower than gold ({F(gold)}), found {F(silver)}");
        if (!(silver < bronze)) throw new CourseDataException($"{root.File}: medals: bronze: must be slower than silver ({F(silver)}), found {F(bronze)}");
        return new MedalTimes(gold, silver, bronze);
    }

    static Piece ParsePiece(string file, int index, JsonElement element)
    {
        var where = $"pieces[{index}]";
        if (element.ValueKind != JsonValueKind.Object) throw new CourseDataException($"{file}: {where}: must be an object");
        // The kind is read first with a reader that knows just the index; once it is known, a
        // second reader adds it to the place named in errors, such as "pieces[4] (ramp)".
        var k = new JsonFields(file, where, element).Str("kind");
        if (!kinds.TryGetValue(k, out var kind))
            throw new CourseDataException($"{file}: {where}: kind: unknown kind \"{k}\" (one of {string.Join(", ", kinds.Keys)})");
        where = $"pieces[{index}] ({kind.ToString().ToLowerInvariant()})";
        var e = new JsonFields(file, where, element);
        e.Unknown([.. fields[kind], "kind", "note", "speed"]);
        float N(string f, float min, float max, float? def = null, bool whole = false) => e.Num(f, min, max, def, whole);
        // Null means the file left the field out. The layout then uses the course's road width, or
        // picks a speed from the piece's shape.
        float? Opt(string f, float min, float max) => e.OptNum(f, min, max);
        // Builds the exception without throwing it, so callers must write throw.
        CourseDataException Bad(string field, string message) => new($"{file}: {where}: {field}: {message}");
        var speed = Opt("speed", 2, 35);

        switch (kind)
        {
            case PieceKind.Straight:
                return new Piece { Kind = kind, Index = index, Length = N("length", 1, 300), Width = Opt("width", 1, 16), Speed = speed };
            case PieceKind.Slope:
            {
                var length = N("length", 2, 150);
                var rise = N("rise", -20, 20);
                // Limits the average grade. The layout eases the rise in and out, which makes the
                // middle 1.5 times steeper, so the limit of 1 in 3 means up to 1 in 2 there.
                if (MathF.Abs(rise) > length / 3f) throw Bad("rise", $"{F(rise)} over {F(length)} is steeper than 1 in 3");
                return new Piece { Kind = kind, Index = index, Length = length, Rise = rise, Width = Opt("width", 1, 16), Speed = speed };
            }
            case PieceKind.Ramp:
            {
                var length = N("length", 2, 30);
                var rise = N("rise", 0.2f, 8);
                // The layout raises a ramp with the square of the distance, so the lip is twice as
                // steep as the average: a rise of 4 over 10 m gives a slope of 0.8 there, about
                // 38.7 degrees.
                if (rise > length * 0.4f) throw Bad("rise", $"{F(rise)} over {F(length)} makes a lip steeper than 39 degrees (at most 0.4 of the length)");
                return new Piece { Kind = kind, Index = index, Length = length, Rise = rise, Width = Opt("width", 1, 16), Speed = speed };
            }
            case PieceKind.Gap:
            {
                var below = e.Str("below", "pit");
                if (below is not ("pit" or "water")) throw Bad("below", $"must be \"pit\" or \"water\", found \"{below}\"");
                // A positive drop puts the landing lower: from height 5, a drop of 2 lands at 3,
                // and -2 lands at 7.
                return new Piece { Kind = kind, Index = index, Length = N("length", 1, 25), Drop = N("drop", -4, 10, 0), Below = below, Speed = speed };
            }
            case PieceKind.Hill:
            {
                var length = N("length", 6, 150);
                // A negative height makes a dip. The cosine profile is steepest at π × height /
                // length, so the 0.15 limit below comes to a slope of about 0.47; a 40 m hill may
                // be 6 high.
                var h = N("height", -8, 10);
                if (MathF.Abs(h) < 0.1f) throw Bad("height", "must not be 0");
                if (MathF.Abs(h) > length * 0.15f) throw Bad("height", $"{F(h)} is too steep for its length (at most 0.15 of it)");
                return new Piece { Kind = kind, Index = index, Length = length, Height = h, Width = Opt("width", 1, 16), Speed = speed };
            }
            case PieceKind.Bumps:
                // Count is the number of humps. The layout uses a squared sine that returns to
                // zero after each one, so it needs a whole number for the road to end at its
                // starting height.
                return new Piece
                {
                    Kind = kind, Index = index, Length = N("length", 3, 100), Count = (int)N("count", 1, 30, whole: true),
                    Height = N("height", 0.05f, 1.2f), Width = Opt("width", 1, 16), Speed = speed,
                };
            case PieceKind.Turn:
            {
                // Positive angles turn right, negative left; the sign alone carries the direction,
                // and the radius stays positive.
                var angle = N("angle", -270, 270);
                if (MathF.Abs(angle) < 1) throw Bad("angle", "must not be 0");
                return new Piece { Kind = kind, Index = index, Angle = angle, Radius = N("radius", 5, 300), Width = Opt("width", 1, 16), Rise = N("rise", -15, 15, 0), Speed = speed };
            }
            case PieceKind.Wallride:
            {
                var angle = N("angle", -270, 270);
                if (MathF.Abs(angle) < 10) throw Bad("angle", "a wall ride turns at least 10 degrees");
                // Bank is given as a positive size, and the layout takes the side from the angle's
                // sign so that the inside of the turn is low.
                return new Piece { Kind = kind, Index = index, Angle = angle, Radius = N("radius", 8, 120), Bank = N("bank", 10, 65), Width = Opt("width", 3, 16), Speed = speed };
            }
            case PieceKind.Plank:
                // Planks and bridges have their own default widths, so unlike other road they
                // don't fall back to the course's road width. Their height over the water is
                // checked in the layout.
                return new Piece { Kind = kind, Index = index, Length = N("length", 2, 80), Width = N("width", 0.8f, 4, 1.8f), Rise = N("rise", -6, 6, 0), Speed = speed };
            case PieceKind.Bridge:
                return new Piece { Kind = kind, Index = index, Length = N("length", 4, 150), Width = N("width", 2, 12, 4.5f), Rise = N("rise", -10, 10, 0), Speed = speed };
            case PieceKind.Pickpoint:
                // Ahead is measured from the end of the road laid so far, along its heading; a
                // negative value sets the marker back. With no side field, it stays on that line.
                return new Piece { Kind = kind, Index = index, Ahead = N("ahead", -30, 30, 0) };
            case PieceKind.Finish:
                return new Piece { Kind = kind, Index = index };
            case PieceKind.Trap:
            {
                var type = e.OptStr("type");
                if (type is not ("DT_01" or "DT_02" or "DT_03" or "DT_04" or "DT_05" or "DT_06"))
                    throw Bad("type", $"must be one of DT_01 … DT_06, found \"{type}\"");
                var name = e.OptStr("name");
                // DT_01 and DT_02 must carry one of their two names. For the other types the list
                // is empty, so the name may be absent and is kept unchecked.
                string[] names = type switch { "DT_01" => ["arm", "trunk"], "DT_02" => ["stake1a", "stake1b"], _ => [] };
                if (names.Length > 0 && (name is null || !names.Contains(name)))
                    throw Bad("name", $"a {type} is named {string.Join(" or ", names.Select(x => $"\"{x}\""))}, found \"{name}\"");
                return new Piece { Kind = kind, Index = index, Type = type, Name = name, Side = N("side", -15, 15, 0), Ahead = N("ahead", -30, 30, 0) };
            }
            default:
                // Barrels and bumpers come here. A new kind without its own case would too, losing
                // its other fields, and the layout's default case would place it as a marker.
                return new Piece { Kind = kind, Index = index, Side = N("side", -15, 15, 0), Ahead = N("ahead", -30, 30, 0) };
        }
    }

    static Vector3 Vec(JsonFields e, string field)
    {
        // Half the world extent, so a start at the edge, 1000, still has 1000 m of room outward.
        // One range covers the three numbers, which is why height gets its own check next.
        var a = e.Numbers(field, 3, -WorldExtent / 2, WorldExtent / 2);
        if (a[1] < 0 || a[1] > 40) throw e.Error(field, $"the height must be between 0 and 40, found {F(a[1])}");
        return new Vector3(a[0], a[1], a[2]);
    }

    /// <summary>
    /// The invariant culture keeps a point as decimal mark on every system. At most two decimals
    /// are shown: 1.234 gives "1.23" and 7 gives "7". CourseLayout's messages use it too.
    /// </summary>
    internal static string F(float x) => x.ToString("0.##", CultureInfo.InvariantCulture);
}
