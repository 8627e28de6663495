using System.Globalization;

namespace Kestrelmoor.Engine;

/// <summary>Command-line settings shared by both hosts. Games may accept extra flags of their own.</summary>
public sealed class HostOptions
{
    public bool Headless { get; set; }
    public string? DataDir { get; set; }
    public float FrameDt { get; set; } = 1f / 60f;
    public string? ScriptPath { get; set; }
    public int? MaxFrames { get; set; }
    /// <summary>"--profile SECONDS": ride that long with frames timed (at the fixed frame time, so runs compare), then report.</summary>
    public float? ProfileSeconds { get; set; }
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public string Title { get; set; } = "Kestrelmoor";

    /// <summary>Flags the game declared: name → value ("" for switches).</summary>
    public Dictionary<string, string> GameFlags { get; } = new(StringComparer.Ordinal);

    public bool Flag(string name) => GameFlags.ContainsKey(name);
    public string? Value(string name) => GameFlags.TryGetValue(name, out var v) ? v : null;

    /// <summary>The player's data directory: the flag, else $XDG_DATA_HOME/kestrelmoor, else ~/.local/share/kestrelmoor.</summary>
    public string ResolveDataDir()
    {
        if (!string.IsNullOrEmpty(DataDir)) return Path.GetFullPath(DataDir);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var baseDir = !string.IsNullOrEmpty(xdg) ? xdg : Path.Combine(home, ".local", "share");
        return Path.Combine(baseDir, "kestrelmoor");
    }

    /// <summary>The shortest fixed frame: below it a scripted wait would run for billions of frames.</summary>
    public const float MinFrameDt = 1e-4f;

    public const string Usage =
        "usage: Kestrelmoor [--headless] [--data-dir DIR] [--frame-dt SECONDS] [--script FILE] [--frames N] [--size WxH] [--profile SECONDS]";

    /// <summary>
    /// Parses the engine's flags; <paramref name="gameSwitches"/> are extra flags without a value,
    /// <paramref name="gameValues"/> extra flags with one. Returns null and an error on a bad command line.
    /// </summary>
    public static HostOptions? Parse(string[] args, out string? error, IEnumerable<string>? gameSwitches = null, IEnumerable<string>? gameValues = null)
    {
        var o = new HostOptions();
        var switches = new HashSet<string>(gameSwitches ?? []);
        var valued = new HashSet<string>(gameValues ?? []);
        error = null;
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            string? Next()
            {
                if (i + 1 < args.Length) return args[++i];
                return null;
            }
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--data-dir":
                    o.DataDir = Next();
                    if (string.IsNullOrEmpty(o.DataDir)) { error = "--data-dir needs a directory"; return null; }
                    break;
                case "--frame-dt":
                    if (!ScriptRunner.TryFloat(Next() ?? "", out var dt) || dt < MinFrameDt || dt > 1)
                    { error = "--frame-dt needs a number of seconds from 0.0001 to 1"; return null; }
                    o.FrameDt = dt;
                    break;
                case "--script":
                    o.ScriptPath = Next();
                    if (string.IsNullOrEmpty(o.ScriptPath)) { error = "--script needs a file"; return null; }
                    if (ScriptRunner.CheckScriptFile(o.ScriptPath) is { } bad) { error = bad; return null; }
                    break;
                case "--frames":
                    if (!int.TryParse(Next(), out var n) || n < 0) { error = "--frames needs a whole number"; return null; }
                    o.MaxFrames = n;
                    break;
                case "--profile":
                    if (!float.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out var ps) || ps <= 0 || ps > 3600)
                    { error = "--profile needs a number of seconds between 0 and 3600"; return null; }
                    o.ProfileSeconds = ps;
                    break;
                case "--size":
                    var size = Next()?.Split('x');
                    if (size is not { Length: 2 } || !int.TryParse(size[0], out var w) || !int.TryParse(size[1], out var h) || w < 160 || h < 120)
                    { error = "--size needs WIDTHxHEIGHT, such as 1280x720"; return null; }
                    o.Width = w;
                    o.Height = h;
                    break;
                default:
                    var flag = a.StartsWith("--", StringComparison.Ordinal) ? a[2..] : null;
                    if (flag is not null && switches.Contains(flag)) o.GameFlags[flag] = "";
                    else if (flag is not null && valued.Contains(flag))
                    {
                        var v = Next();
                        if (v is null) { error = $"{a} needs a value"; return null; }
                        o.GameFlags[flag] = v;
                    }
                    else { error = $"unknown argument: {a}"; return null; }
                    break;
            }
        }
        return o;
    }
}
