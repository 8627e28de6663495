using System.Text.Json;

namespace Kestrelmoor.Engine;

/// <summary>
/// The persistent store of integers. Every change is written through at once with an atomic replace
/// (temporary file, flush to disk, rename), the previous file kept as a backup. Writing a value that is
/// already stored touches nothing. A value that can't be read drops only its key; a file that can't be
/// read at all is set aside, reported once, and the backup used. When saving fails the store keeps
/// trying on every later write and says so through <see cref="SaveProblem"/>.
/// </summary>
public static class Prefs
{
    const string FileName = "prefs.json";
    /// <summary>Far more than every key the game writes; anything bigger is not a save file.</summary>
    const long MaxFileBytes = 1 << 20;
    static readonly Dictionary<string, int> values = new(StringComparer.Ordinal);
    static readonly HashSet<string> reported = new(StringComparer.Ordinal);
    static string? path;

    /// <summary>The store file, or null for a store that only lives in memory (tests, benchmarks).</summary>
    public static string? FilePath => path;

    /// <summary>Why the last save failed, in a player's words; null while saving works.</summary>
    public static string? SaveProblem { get; private set; }

    /// <summary>Raised on the main thread each time a save fails (with the reason) and once when saving works again (null).</summary>
    public static event Action<string?>? SaveStatusChanged;

    public static void Open(string? directory)
    {
        values.Clear();
        reported.Clear();
        SaveProblem = null;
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
            var keptAside = true;
            try { File.Move(path, aside, overwrite: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                keptAside = false;
                Failed(e);
            }
            Log.Error($"Saved data in {path} could not be read ({mainError}); " +
                      (keptAside ? $"kept it as {Path.GetFileName(aside)}" : "it could not be set aside") +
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
        if (values.TryGetValue(key, out var old) && old == value && SaveProblem is null) return;
        values[key] = value;
        Save();
    }

    public static IReadOnlyDictionary<string, int> All => values;

    static void Fill(Dictionary<string, int> from)
    {
        foreach (var (k, v) in from) values[k] = v;
    }

    /// <summary>
    /// Reads a store file. A file that isn't a JSON object is an error; inside one, each key whose value
    /// isn't a whole number in range is dropped with one log line and the others are kept.
    /// </summary>
    static bool TryRead(string file, out Dictionary<string, int> result, out string? error)
    {
        result = new Dictionary<string, int>(StringComparer.Ordinal);
        error = null;
        try
        {
            var text = SafeFile.ReadText(file, MaxFileBytes);
            if (text is null) return false;
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { error = "not a table of values"; return false; }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var v)) result[p.Name] = v;
                else Log.Error($"Saved value '{p.Name}' in {Path.GetFileName(file)} is not a whole number ({JsonFields.Raw(p.Value)}); dropped it, kept the rest.");
            }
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
            SafeFile.WriteAtomic(path, bytes, path + ".bak");
            if (SaveProblem is null) return;
            SaveProblem = null;
            Log.Info($"Saving to {path} works again.");
            SaveStatusChanged?.Invoke(null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Failed(e);
        }
    }

    static void Failed(Exception e)
    {
        SaveProblem = Reason(e);
        // Each distinct failure is logged once; the player is told every time (the notice keeps itself quiet).
        if (reported.Add(e.Message)) Log.Error($"Could not save to {path}: {e.Message}");
        SaveStatusChanged?.Invoke(SaveProblem);
    }

    const int DiskFull = 28, QuotaExceeded = 122, ReadOnlyFileSystem = 30;

    static string Reason(Exception e)
    {
        if (e is UnauthorizedAccessException) return "the save folder or file is read-only";
        var code = e.HResult & 0xFFFF;
        if (code is DiskFull or QuotaExceeded || e.Message.Contains("No space left", StringComparison.OrdinalIgnoreCase)) return "the disk is full";
        if (code == ReadOnlyFileSystem || e.Message.Contains("Read-only file system", StringComparison.OrdinalIgnoreCase)) return "the disk is read-only";
        return e.Message;
    }
}
