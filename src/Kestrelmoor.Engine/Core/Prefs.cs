using System.Text.Json;

namespace Kestrelmoor.Engine;

/// <summary>
/// The persistent store of integers. Every change is written through at once with an atomic replace
/// (temporary file, flush to disk, rename), the previous file kept as a backup. Writing a value that is
/// already stored touches nothing. A damaged file is set aside, reported once, and the backup used.
/// </summary>
public static class Prefs
{
    const string FileName = "prefs.json";
    static readonly Dictionary<string, int> values = new(StringComparer.Ordinal);
    static string? path;
    static bool saveErrorReported;

    /// <summary>The store file, or null for a store that only lives in memory (tests, benchmarks).</summary>
    public static string? FilePath => path;

    public static void Open(string? directory)
    {
        values.Clear();
        saveErrorReported = false;
        path = directory is null ? null : Path.Combine(directory, FileName);
        if (path is null) return;
        Directory.CreateDirectory(directory!);
        if (TryRead(path, out var main, out var mainError))
        {
            Fill(main);
            return;
        }
        var backup = path + ".bak";
        var haveBackup = TryRead(backup, out var old, out _);
        if (mainError is not null)
        {
            var aside = $"{path}.damaged-{DateTime.UtcNow:yyyyMMddHHmmss}";
            try { File.Move(path, aside, overwrite: true); } catch (IOException) { }
            Log.Error($"Saved data in {path} could not be read ({mainError}); kept it as {Path.GetFileName(aside)}" +
                      (haveBackup ? " and restored the backup." : " and started with empty saves."));
        }
        if (haveBackup)
        {
            Fill(old);
            Save();
        }
    }

    public static int GetInt(string key) => GetInt(key, 0);

    public static int GetInt(string key, int defaultValue) => values.TryGetValue(key, out var v) ? v : defaultValue;

    public static bool HasKey(string key) => values.ContainsKey(key);

    public static void SetInt(string key, int value)
    {
        if (values.TryGetValue(key, out var old) && old == value) return;
        values[key] = value;
        Save();
    }

    public static IReadOnlyDictionary<string, int> All => values;

    static void Fill(Dictionary<string, int> from)
    {
        foreach (var (k, v) in from) values[k] = v;
    }

    static bool TryRead(string file, out Dictionary<string, int> result, out string? error)
    {
        result = new Dictionary<string, int>();
        error = null;
        if (!File.Exists(file)) return false;
        try
        {
            var parsed = JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(file));
            if (parsed is null) { error = "empty"; return false; }
            result = parsed;
            return true;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            error = e.Message;
            return false;
        }
    }

    static void Save()
    {
        if (path is null) return;
        try
        {
            var bytes = JsonSerializer.SerializeToUtf8Bytes(new SortedDictionary<string, int>(values, StringComparer.Ordinal),
                new JsonSerializerOptions { WriteIndented = true });
            AtomicFile.Write(path, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!saveErrorReported) Log.Error($"Could not save to {path}: {e.Message}");
            saveErrorReported = true;
        }
    }
}
