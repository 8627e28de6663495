using System.Text.Json;
using Kestrelmoor.Engine;

namespace Kestrelmoor.Platform;

/// <summary>Analytics kept locally: one JSON line per event (name, parameters, UTC time) appended to analytics.jsonl in the data directory.</summary>
public sealed class FileAnalytics(string? dataDir) : IAnalytics
{
    public const string FileName = "analytics.jsonl";

    public string? FilePath { get; } = dataDir is null ? null : Path.Combine(dataDir, FileName);

    /// <summary>Every event of this run, also when there is no file (tests).</summary>
    public List<(string name, Dictionary<string, string> parameters)> Events { get; } = new();

    public void LogEvent(string name, IReadOnlyDictionary<string, string> parameters)
    {
        var copy = new Dictionary<string, string>(parameters, StringComparer.Ordinal);
        Events.Add((name, copy));
        if (FilePath is null) return;
        var line = JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["name"] = name,
            ["parameters"] = copy,
            ["time"] = DateTime.UtcNow.ToString("O"),
        });
        try
        {
            using var fs = SafeFile.OpenAppend(FilePath);
            fs.Write(System.Text.Encoding.UTF8.GetBytes(line + "\n"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Analytics event '{name}' not written: {e.Message}");
        }
    }
}
