using System.Globalization;
using System.Text.Json;

namespace Kestrelmoor.Engine;

/// <summary>A data file that can't be used: the message names the file, the entry and the field.</summary>
public class DataFileException(string message) : Exception(message);

/// <summary>
/// Typed reads of one JSON object of a data file. Every problem comes out as a
/// <see cref="DataFileException"/> naming the file, the entry and the field; nothing else is thrown.
/// </summary>
public readonly struct JsonFields(string file, string where, JsonElement element)
{
    /// <summary>Largest data file read; anything bigger is not a hand-written file.</summary>
    public const long MaxFileBytes = 1 << 20;

    public string File => file;
    public string Where => where;
    public JsonElement Element => element;

    static readonly JsonDocumentOptions options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 32 };

    /// <summary>Parses a file's text; the root must be an object.</summary>
    public static JsonDocument Parse(string file, string json)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, options); }
        catch (JsonException e) { throw new DataFileException($"{file}: not valid JSON (line {e.LineNumber + 1}): {e.Message}"); }
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            doc.Dispose();
            throw new DataFileException($"{file}: must be a JSON object");
        }
        return doc;
    }

    /// <summary>Reads a data file's text: a regular file of at most <see cref="MaxFileBytes"/>.</summary>
    public static string ReadText(string path)
    {
        var name = Path.GetFileName(path);
        try
        {
            var text = SafeFile.ReadText(path, MaxFileBytes);
            return text ?? throw new DataFileException($"{name}: the file is missing ({path})");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DataFileException($"{name}: could not be read: {e.Message}");
        }
    }

    public DataFileException Error(string field, string message) => new($"{file}: {where}: {field}: {message}");

    public bool Has(string field) => element.TryGetProperty(field, out _);

    /// <summary>The fields of this entry, for a nested entry's context.</summary>
    public JsonFields Object(string field, string? label = null)
    {
        if (!element.TryGetProperty(field, out var v)) throw Error(field, "the field is missing");
        if (v.ValueKind != JsonValueKind.Object) throw Error(field, $"must be an object, found {Raw(v)}");
        return new JsonFields(file, label ?? field, v);
    }

    /// <summary>Refuses fields not in <paramref name="allowed"/> and fields given twice (only one of them would count).</summary>
    public void Unknown(IReadOnlyCollection<string> allowed)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in element.EnumerateObject())
        {
            if (!allowed.Contains(p.Name)) throw Error(p.Name, $"unknown field (allowed: {string.Join(", ", allowed)})");
            if (!seen.Add(p.Name)) throw Error(p.Name, "given twice");
        }
    }

    public float Num(string field, float min, float max, float? def = null, bool whole = false)
    {
        if (!element.TryGetProperty(field, out var v))
        {
            if (def is { } d) return d;
            throw Error(field, "the field is missing");
        }
        return Number(field, v, min, max, whole);
    }

    public float? OptNum(string field, float min, float max) => Has(field) ? Num(field, min, max) : null;

    float Number(string field, JsonElement v, float min, float max, bool whole)
    {
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d) || !double.IsFinite(d) || Math.Abs(d) > float.MaxValue)
            throw Error(field, $"must be a number, found {Raw(v)}");
        var x = (float)d;
        if (whole && x != MathF.Floor(x)) throw Error(field, $"must be a whole number, found {F(x)}");
        if (x < min || x > max) throw Error(field, $"must be between {F(min)} and {F(max)}, found {F(x)}");
        return x;
    }

    public string Str(string field, string? def = null)
    {
        if (!element.TryGetProperty(field, out var v))
        {
            if (def is not null) return def;
            throw Error(field, "the field is missing");
        }
        if (v.ValueKind != JsonValueKind.String) throw Error(field, $"must be a text in quotes, found {Raw(v)}");
        return v.GetString()!;
    }

    public string? OptStr(string field) => Has(field) ? Str(field) : null;

    public bool Bool(string field, bool def)
    {
        if (!element.TryGetProperty(field, out var v)) return def;
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Error(field, $"must be true or false, found {Raw(v)}"),
        };
    }

    /// <summary>A list of exactly <paramref name="count"/> numbers (any count from 1 when count is 0).</summary>
    public float[] Numbers(string field, int count, float min, float max, float[]? def = null, int maxCount = 64)
    {
        if (!element.TryGetProperty(field, out var v))
        {
            if (def is not null) return def;
            throw Error(field, "the field is missing");
        }
        return NumberList(field, v, count, min, max, maxCount);
    }

    float[] NumberList(string field, JsonElement v, int count, float min, float max, int maxCount)
    {
        var n = v.ValueKind == JsonValueKind.Array ? v.GetArrayLength() : -1;
        if (n < 0 || (count > 0 ? n != count : n < 1 || n > maxCount))
            throw Error(field, count > 0 ? $"must be a list of {count} numbers, found {Raw(v)}" : $"must be a list of 1 to {maxCount} numbers, found {Raw(v)}");
        var result = new float[n];
        var i = 0;
        foreach (var x in v.EnumerateArray()) result[i++] = Number(field, x, min, max, false);
        return result;
    }

    /// <summary>A list of [x, y] points: 1 to <paramref name="maxPoints"/> of them.</summary>
    public float[][] Points(string field, float min, float max, float[][] def, int maxPoints = 32)
    {
        if (!element.TryGetProperty(field, out var v)) return def;
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() < 1 || v.GetArrayLength() > maxPoints)
            throw Error(field, $"must be a list of 1 to {maxPoints} [x, y] points, found {Raw(v)}");
        var result = new float[v.GetArrayLength()][];
        var i = 0;
        foreach (var p in v.EnumerateArray())
        {
            result[i] = NumberList($"{field}[{i}]", p, 2, min, max, 2);
            i++;
        }
        return result;
    }

    /// <summary>A text-to-text table.</summary>
    public Dictionary<string, string> Texts(string field)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!element.TryGetProperty(field, out var v)) return result;
        if (v.ValueKind != JsonValueKind.Object) throw Error(field, $"must be an object, found {Raw(v)}");
        foreach (var p in v.EnumerateObject())
        {
            if (p.Value.ValueKind != JsonValueKind.String) throw Error($"{field}.{p.Name}", $"must be a text in quotes, found {Raw(p.Value)}");
            result[p.Name] = p.Value.GetString()!;
        }
        return result;
    }

    /// <summary>A value's JSON text, cut short for a message.</summary>
    public static string Raw(JsonElement v)
    {
        var t = v.GetRawText();
        return t.Length > 40 ? t[..40] + "…" : t;
    }

    public static string F(float x) => x.ToString("0.##", CultureInfo.InvariantCulture);
}
