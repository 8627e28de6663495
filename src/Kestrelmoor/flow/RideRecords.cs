using System.Globalization;
using System.Text;
using System.Text.Json;
using Kestrelmoor.Engine;

namespace Kestrelmoor.Flow;

public enum Medal { None, Bronze, Silver, Gold }

/// <summary>Medal times of a course in seconds: gold &lt; silver &lt; bronze.</summary>
public readonly record struct MedalTimes(float Gold, float Silver, float Bronze)
{
    public Medal For(float seconds) =>
        seconds <= Gold ? Medal.Gold : seconds <= Silver ? Medal.Silver : seconds <= Bronze ? Medal.Bronze : Medal.None;
}

/// <summary>The best ride of one level: seconds from START to the completing gate, and the medal it earned.</summary>
public readonly record struct LevelRecord(float BestTime, Medal Medal);

/// <summary>
/// Best times per level, kept in "records.json" beside the saves and written crash-safely. A damaged
/// file is set aside and the game goes on with what the backup holds (or nothing).
/// </summary>
public static class RideRecords
{
    public const string FileName = "records.json";
    static readonly SortedDictionary<int, LevelRecord> levels = new();
    static string? path;

    public static string? FilePath => path;
    public static IReadOnlyDictionary<int, LevelRecord> All => levels;

    /// <summary>Reads the records of a data directory (null: memory only).</summary>
    public static void Open(string? directory)
    {
        levels.Clear();
        path = directory is null ? null : Path.Combine(directory, FileName);
        if (path is null) return;
        if (ReadOrRecover(path) is { } read)
            foreach (var (k, v) in read) levels[k] = v;
    }

    /// <summary>The records on disk; a damaged file is kept aside as "records.json.damaged-TIME", reported once, and the backup used.</summary>
    static SortedDictionary<int, LevelRecord>? ReadOrRecover(string file)
    {
        if (TryRead(file, out var value, out var error)) return value;
        if (error is null) return TryRead(file + ".bak", out var only, out _) ? only : null;
        var aside = $"{file}.damaged-{DateTime.UtcNow:yyyyMMddHHmmss}";
        try { File.Move(file, aside, overwrite: true); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        var haveBackup = TryRead(file + ".bak", out var old, out _);
        Log.Error($"The ride records in {file} could not be read ({error}); kept them as {Path.GetFileName(aside)}" +
                  (haveBackup ? " and used the backup." : " and started afresh."));
        return old;
    }

    static bool TryRead(string file, out SortedDictionary<int, LevelRecord>? value, out string? error)
    {
        value = null;
        error = null;
        try
        {
            if (SafeFile.ReadText(file, JsonFields.MaxFileBytes) is not { } text) return false;
            value = Parse(Encoding.UTF8.GetBytes(text));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or FormatException)
        {
            error = e.Message;
            return false;
        }
    }

    public static LevelRecord? Get(int level) => levels.TryGetValue(level, out var r) ? r : null;

    /// <summary>Rounds a ride to the hundredth the records keep.</summary>
    public static float Round(float seconds) => MathF.Round(seconds * 100f) / 100f;

    /// <summary>Offers a finished ride; true when it is the level's new best (and was stored).</summary>
    public static bool Offer(int level, float seconds, MedalTimes? medals)
    {
        seconds = Round(seconds);
        if (!float.IsFinite(seconds) || seconds <= 0) return false;
        if (levels.TryGetValue(level, out var old) && old.BestTime <= seconds) return false;
        levels[level] = new LevelRecord(seconds, medals?.For(seconds) ?? Medal.None);
        Save();
        return true;
    }

    static void Save()
    {
        if (path is null) return;
        try { SafeFile.WriteAtomic(path, Serialise(), path + ".bak"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error($"Could not save the ride records to {path}: {e.Message}"); }
    }

    internal static byte[] Serialise()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", 1);
            w.WriteStartObject("levels");
            foreach (var (level, r) in levels)
            {
                w.WriteStartObject(level.ToString(CultureInfo.InvariantCulture));
                w.WriteNumber("best", Math.Round((double)r.BestTime, 2));
                w.WriteString("medal", r.Medal.ToString().ToLowerInvariant());
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    internal static SortedDictionary<int, LevelRecord> Parse(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes);
        var result = new SortedDictionary<int, LevelRecord>();
        if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("levels", out var list) || list.ValueKind != JsonValueKind.Object)
            throw new FormatException("no \"levels\" object");
        foreach (var p in list.EnumerateObject())
        {
            // One unreadable entry costs only that level's record.
            if (!int.TryParse(p.Name, NumberStyles.None, CultureInfo.InvariantCulture, out var level) || level is < 1 or > 999
                || p.Value.ValueKind != JsonValueKind.Object
                || !p.Value.TryGetProperty("best", out var best) || best.ValueKind != JsonValueKind.Number
                || !best.TryGetSingle(out var seconds) || !float.IsFinite(seconds) || seconds <= 0)
            {
                Log.Warning($"records.json: levels.{p.Name}: not a ride record; dropped");
                continue;
            }
            var medal = p.Value.TryGetProperty("medal", out var m) && m.ValueKind == JsonValueKind.String
                        && Enum.TryParse<Medal>(m.GetString(), ignoreCase: true, out var parsed) ? parsed : Medal.None;
            result[level] = new LevelRecord(seconds, medal);
        }
        return result;
    }

    /// <summary>"1:05.32" or "48.07".</summary>
    public static string Format(float seconds)
    {
        var cs = (int)MathF.Round(seconds * 100f);
        var m = cs / 6000;
        var s = cs % 6000 / 100.0;
        var sb = new StringBuilder();
        if (m > 0) sb.Append(m.ToString(CultureInfo.InvariantCulture)).Append(':').Append(s.ToString("00.00", CultureInfo.InvariantCulture));
        else sb.Append(s.ToString("0.00", CultureInfo.InvariantCulture));
        return sb.ToString();
    }
}
