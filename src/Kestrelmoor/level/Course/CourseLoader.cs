using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Kestrelmoor;

/// <summary>
/// Reads and checks course files (content/levels/levelNN.json). Every problem is reported with the
/// file, the entry and the field, so a designer can fix a course without reading code.
/// </summary>
public static class CourseLoader
{
    public static string FileName(int level) => $"level{level:00}.json";

    public static string Directory => Path.Combine(AppContext.BaseDirectory, "content", "levels");

    static readonly Dictionary<int, CourseData> cache = new();

    /// <summary>The course of a level, read once per run.</summary>
    public static CourseData Load(int level)
    {
        lock (cache)
        {
            if (cache.TryGetValue(level, out var c)) return c;
            var file = FileName(level);
            var path = Path.Combine(Directory, file);
            if (!System.IO.File.Exists(path)) throw new CourseDataException($"{file}: the course file is missing ({path})");
            c = Parse(file, System.IO.File.ReadAllText(path), level);
            cache[level] = c;
            return c;
        }
    }

    /// <summary>A plain straight with the pick points the level needs, for a course file that can't be used.</summary>
    public static CourseData Fallback(int level)
    {
        var needed = level is >= 1 and <= 25 ? GamplayUI.Completion[level - 1].count : 4;
        var pieces = new List<Piece> { new() { Kind = PieceKind.Straight, Index = 0, Length = 30 } };
        for (var i = 0; i < needed; i++)
        {
            pieces.Add(new Piece { Kind = PieceKind.Straight, Index = pieces.Count, Length = 35 });
            pieces.Add(new Piece { Kind = PieceKind.Pickpoint, Index = pieces.Count });
        }
        pieces.Add(new Piece { Kind = PieceKind.Straight, Index = pieces.Count, Length = 40 });
        return new CourseData { File = FileName(level) + " (fallback)", Title = "Practice straight", StartPosition = new Vector3(0, 0.3f, 0), Pieces = pieces };
    }

    internal static void ForgetCache()
    {
        lock (cache) cache.Clear();
    }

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

    static readonly string[] topFields = ["title", "start", "roadWidth", "scenery", "pieces", "note"];

    /// <summary>Parses a course; <paramref name="level"/> (when known) checks the pick points against what the level needs.</summary>
    public static CourseData Parse(string file, string json, int? level = null)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { throw new CourseDataException($"{file}: not valid JSON (line {e.LineNumber + 1}): {e.Message}"); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new CourseDataException($"{file}: the course must be a JSON object");
            Unknown(file, "course", root, topFields);

            if (!root.TryGetProperty("start", out var start) || start.ValueKind != JsonValueKind.Object)
                throw new CourseDataException($"{file}: start: the field is missing (an object with \"position\" and \"heading\")");
            Unknown(file, "start", start, ["position", "heading"]);
            var position = Vec(file, "start", start, "position");
            var heading = Num(file, "start", start, "heading", -360, 360, 0);

            var roadWidth = Num(file, "course", root, "roadWidth", 3, 16, 7);
            int seed = 1, trees = 60, rocks = 30, bushes = 40, roadside = 24;
            if (root.TryGetProperty("scenery", out var scenery))
            {
                if (scenery.ValueKind != JsonValueKind.Object) throw new CourseDataException($"{file}: scenery: must be an object");
                Unknown(file, "scenery", scenery, ["seed", "trees", "rocks", "bushes", "roadside"]);
                seed = (int)Num(file, "scenery", scenery, "seed", 0, 1_000_000, 1, whole: true);
                trees = (int)Num(file, "scenery", scenery, "trees", 0, 400, 60, whole: true);
                rocks = (int)Num(file, "scenery", scenery, "rocks", 0, 400, 30, whole: true);
                bushes = (int)Num(file, "scenery", scenery, "bushes", 0, 400, 40, whole: true);
                roadside = (int)Num(file, "scenery", scenery, "roadside", 0, 200, 24, whole: true);
            }

            if (!root.TryGetProperty("pieces", out var list) || list.ValueKind != JsonValueKind.Array)
                throw new CourseDataException($"{file}: pieces: the field is missing (a list of pieces)");
            var pieces = new List<Piece>();
            var i = 0;
            foreach (var e in list.EnumerateArray()) pieces.Add(ParsePiece(file, i++, e));
            if (pieces.Count == 0 || pieces[0].IsMarker)
                throw new CourseDataException($"{file}: pieces[0]: a course starts with a piece of road, not a marker");

            var data = new CourseData
            {
                File = file,
                Title = root.TryGetProperty("title", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString() ?? "" : "",
                StartPosition = position,
                StartHeading = heading,
                RoadWidth = roadWidth,
                ScenerySeed = seed,
                Trees = trees,
                Rocks = rocks,
                Bushes = bushes,
                Roadside = roadside,
                Pieces = pieces,
            };
            if (level is >= 1 and <= 25)
            {
                var needed = GamplayUI.Completion[level.Value - 1].count;
                if (data.PickPointCount < needed)
                    throw new CourseDataException($"{file}: pieces: the course holds {data.PickPointCount} pick points; level {level} needs at least {needed}");
            }
            // Laying the course out finds the problems that depend on where pieces end up.
            CourseLayout.Compute(data);
            return data;
        }
    }

    static Piece ParsePiece(string file, int index, JsonElement e)
    {
        var where = $"pieces[{index}]";
        if (e.ValueKind != JsonValueKind.Object) throw new CourseDataException($"{file}: {where}: must be an object");
        if (!e.TryGetProperty("kind", out var k) || k.ValueKind != JsonValueKind.String)
            throw new CourseDataException($"{file}: {where}: kind: the field is missing");
        if (!kinds.TryGetValue(k.GetString()!, out var kind))
            throw new CourseDataException($"{file}: {where}: kind: unknown kind \"{k.GetString()}\" (one of {string.Join(", ", kinds.Keys)})");
        where = $"pieces[{index}] ({kind.ToString().ToLowerInvariant()})";
        Unknown(file, where, e, [.. fields[kind], "kind", "note", "speed"]);
        float N(string f, float min, float max, float? def = null, bool whole = false) => Num(file, where, e, f, min, max, def, whole);
        float? Opt(string f, float min, float max) => e.TryGetProperty(f, out _) ? N(f, min, max) : null;
        var speed = Opt("speed", 2, 35);

        switch (kind)
        {
            case PieceKind.Straight:
                return new Piece { Kind = kind, Index = index, Length = N("length", 1, 300), Width = Opt("width", 1, 16), Speed = speed };
            case PieceKind.Slope:
            {
                var length = N("length", 2, 150);
                var rise = N("rise", -20, 20);
                if (MathF.Abs(rise) > length / 3f)
                    throw new CourseDataException($"{file}: {where}: rise: {F(rise)} over {F(length)} is steeper than 1 in 3");
                return new Piece { Kind = kind, Index = index, Length = length, Rise = rise, Width = Opt("width", 1, 16), Speed = speed };
            }
            case PieceKind.Ramp:
            {
                var length = N("length", 2, 30);
                var rise = N("rise", 0.2f, 8);
                if (rise > length * 0.4f)
                    throw new CourseDataException($"{file}: {where}: rise: {F(rise)} over {F(length)} makes a lip steeper than 39 degrees (at most 0.4 of the length)");
                return new Piece { Kind = kind, Index = index, Length = length, Rise = rise, Width = Opt("width", 1, 16), Speed = speed };
            }
            case PieceKind.Gap:
            {
                var below = e.TryGetProperty("below", out var b) ? b.GetString() ?? "" : "pit";
                if (below is not ("pit" or "water"))
                    throw new CourseDataException($"{file}: {where}: below: must be \"pit\" or \"water\", found \"{below}\"");
                return new Piece { Kind = kind, Index = index, Length = N("length", 1, 25), Drop = N("drop", -4, 10, 0), Below = below, Speed = speed };
            }
            case PieceKind.Hill:
            {
                var h = N("height", -8, 10);
                if (MathF.Abs(h) < 0.1f) throw new CourseDataException($"{file}: {where}: height: must not be 0");
                if (MathF.Abs(h) > e.GetProperty("length").GetSingle() * 0.15f)
                    throw new CourseDataException($"{file}: {where}: height: {F(h)} is too steep for its length (at most 0.15 of it)");
                return new Piece { Kind = kind, Index = index, Length = N("length", 6, 150), Height = h, Width = Opt("width", 1, 16), Speed = speed };
            }
            case PieceKind.Bumps:
                return new Piece
                {
                    Kind = kind, Index = index, Length = N("length", 3, 100), Count = (int)N("count", 1, 30, whole: true),
                    Height = N("height", 0.05f, 1.2f), Width = Opt("width", 1, 16), Speed = speed,
                };
            case PieceKind.Turn:
            {
                var angle = N("angle", -270, 270);
                if (MathF.Abs(angle) < 1) throw new CourseDataException($"{file}: {where}: angle: must not be 0");
                return new Piece { Kind = kind, Index = index, Angle = angle, Radius = N("radius", 5, 300), Width = Opt("width", 1, 16), Rise = N("rise", -15, 15, 0), Speed = speed };
            }
            case PieceKind.Wallride:
            {
                var angle = N("angle", -270, 270);
                if (MathF.Abs(angle) < 10) throw new CourseDataException($"{file}: {where}: angle: a wall ride turns at least 10 degrees");
                return new Piece { Kind = kind, Index = index, Angle = angle, Radius = N("radius", 8, 120), Bank = N("bank", 10, 65), Width = Opt("width", 3, 16), Speed = speed };
            }
            case PieceKind.Plank:
                return new Piece { Kind = kind, Index = index, Length = N("length", 2, 80), Width = N("width", 0.8f, 4, 1.8f), Rise = N("rise", -6, 6, 0), Speed = speed };
            case PieceKind.Bridge:
                return new Piece { Kind = kind, Index = index, Length = N("length", 4, 150), Width = N("width", 2, 12, 4.5f), Rise = N("rise", -10, 10, 0), Speed = speed };
            case PieceKind.Pickpoint:
                return new Piece { Kind = kind, Index = index, Ahead = N("ahead", -30, 30, 0) };
            case PieceKind.Finish:
                return new Piece { Kind = kind, Index = index };
            case PieceKind.Trap:
            {
                var type = e.TryGetProperty("type", out var ty) ? ty.GetString() : null;
                if (type is not ("DT_01" or "DT_02" or "DT_03" or "DT_04" or "DT_05" or "DT_06"))
                    throw new CourseDataException($"{file}: {where}: type: must be one of DT_01 … DT_06, found \"{type}\"");
                var name = e.TryGetProperty("name", out var nm) ? nm.GetString() : null;
                string[] names = type switch { "DT_01" => ["arm", "trunk"], "DT_02" => ["stake1a", "stake1b"], _ => [] };
                if (names.Length > 0 && (name is null || !names.Contains(name)))
                    throw new CourseDataException($"{file}: {where}: name: a {type} is named {string.Join(" or ", names.Select(x => $"\"{x}\""))}, found \"{name}\"");
                return new Piece { Kind = kind, Index = index, Type = type, Name = name, Side = N("side", -15, 15, 0), Ahead = N("ahead", -30, 30, 0) };
            }
            default:
                return new Piece { Kind = kind, Index = index, Side = N("side", -15, 15, 0), Ahead = N("ahead", -30, 30, 0) };
        }
    }

    static void Unknown(string file, string where, JsonElement e, string[] allowed)
    {
        foreach (var p in e.EnumerateObject())
            if (!allowed.Contains(p.Name))
                throw new CourseDataException($"{file}: {where}: {p.Name}: unknown field (allowed: {string.Join(", ", allowed)})");
    }

    static float Num(string file, string where, JsonElement e, string field, float min, float max, float? def = null, bool whole = false)
    {
        if (!e.TryGetProperty(field, out var v))
        {
            if (def is { } d) return d;
            throw new CourseDataException($"{file}: {where}: {field}: the field is missing");
        }
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out var x) || !float.IsFinite(x))
            throw new CourseDataException($"{file}: {where}: {field}: must be a number, found {v.GetRawText()}");
        if (whole && x != MathF.Floor(x)) throw new CourseDataException($"{file}: {where}: {field}: must be a whole number, found {F(x)}");
        if (x < min || x > max) throw new CourseDataException($"{file}: {where}: {field}: must be between {F(min)} and {F(max)}, found {F(x)}");
        return x;
    }

    static Vector3 Vec(string file, string where, JsonElement e, string field)
    {
        if (!e.TryGetProperty(field, out var v)) throw new CourseDataException($"{file}: {where}: {field}: the field is missing");
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 3 || v.EnumerateArray().Any(x => x.ValueKind != JsonValueKind.Number))
            throw new CourseDataException($"{file}: {where}: {field}: must be three numbers [x, y, z], found {v.GetRawText()}");
        var a = v.EnumerateArray().Select(x => x.GetSingle()).ToArray();
        if (a[1] < 0 || a[1] > 40) throw new CourseDataException($"{file}: {where}: {field}: the height must be between 0 and 40, found {F(a[1])}");
        return new Vector3(a[0], a[1], a[2]);
    }

    internal static string F(float x) => x.ToString("0.##", CultureInfo.InvariantCulture);
}
