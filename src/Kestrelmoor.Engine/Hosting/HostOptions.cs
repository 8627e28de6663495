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
    public string? ConfigDir { get; set; }
    public bool Fullscreen { get; set; }

    /// <summary>The window icon, drawn by the game: width, height and RGBA bytes; asked for once the window is open.</summary>
    public Func<(int width, int height, byte[] rgba)>? Icon { get; set; }

    /// <summary>--size was given: it wins over the window size in the settings.</summary>
    public bool SizeGiven { get; set; }

    /// <summary>--help or --version: print and exit 0 without opening anything.</summary>
    public bool ShowHelp { get; set; }
    public bool ShowVersion { get; set; }

    /// <summary>Flags the game declared: name → value ("" for switches).</summary>
    public Dictionary<string, string> GameFlags { get; } = new(StringComparer.Ordinal);

    public bool Flag(string name) => GameFlags.ContainsKey(name);
    public string? Value(string name) => GameFlags.TryGetValue(name, out var v) ? v : null;

    /// <summary>The player's data directory: the flag, else $XDG_DATA_HOME/kestrelmoor, else ~/.local/share/kestrelmoor.</summary>
    public string ResolveDataDir()
    {
        if (!string.IsNullOrEmpty(DataDir)) return Path.GetFullPath(DataDir);
        return UserDir("XDG_DATA_HOME", Path.Combine(".local", "share"));
    }

    /// <summary>
    /// Where settings live: the flag, else a fresh folder beside a scripted run's data (a script never
    /// touches the player's own), else $XDG_CONFIG_HOME/kestrelmoor, else ~/.config/kestrelmoor.
    /// </summary>
    public string ResolveConfigDir()
    {
        if (!string.IsNullOrEmpty(ConfigDir)) return Path.GetFullPath(ConfigDir);
        if (ScriptPath is not null || Headless) return Path.Combine(ResolveDataDir(), "config");
        return UserDir("XDG_CONFIG_HOME", ".config");
    }

    /// <summary>The data and settings folders exist and take files; the problem in one line, or null.</summary>
    public string? CheckFolders()
    {
        try
        {
            var data = ResolveDataDir();
            if (CheckWritableDir("--data-dir", data) is { } bad) return bad;
            // Settings kept inside a read-only data folder can't be made either; the game runs on defaults
            // and tells the player, as it does for the saves.
            if (ConfigDir is null && ResolveConfigDir().StartsWith(data, StringComparison.Ordinal) && !TakesFiles(data)) return null;
            return CheckWritableDir("--config-dir", ResolveConfigDir());
        }
        catch (HostSetupException e) { return e.Message; }
        catch (Exception e) when (e is ArgumentException or PathTooLongException or NotSupportedException)
        {
            return $"--data-dir {DataDir}: cannot use this folder ({e.Message})";
        }
    }

    /// <summary>$XDG_PICTURES_DIR/kestrelmoor, else ~/Pictures/kestrelmoor.</summary>
    public static string PicturesDir() => UserDir("XDG_PICTURES_DIR", "Pictures");

    /// <summary>An XDG folder for the game: the variable when it holds an absolute path, else under the home folder.</summary>
    static string UserDir(string variable, string underHome)
    {
        var xdg = Environment.GetEnvironmentVariable(variable);
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "kestrelmoor");
        return Path.Combine(Home(), underHome, "kestrelmoor");
    }

    /// <summary>The home folder; never a relative path (a missing $HOME would put saves in the working folder).</summary>
    public static string Home()
    {
        var home = Environment.GetEnvironmentVariable("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home) || !Path.IsPathRooted(home))
            throw new HostSetupException("no home folder ($HOME is not set): set HOME or pass --data-dir and --config-dir");
        return home;
    }

    /// <summary>
    /// Makes sure a folder exists and takes files; the problem in one line, or null. A file in the way,
    /// a read-only parent or an over-long name are caught here, before anything is opened.
    /// </summary>
    public static string? CheckWritableDir(string flag, string dir)
    {
        try
        {
            if (File.Exists(dir)) return $"{flag} {dir} is a file, not a folder";
            // A folder that is there but read-only is used as it is: the store starts on what it can read
            // and shows that progress can't be saved.
            if (Directory.Exists(dir)) return null;
            Directory.CreateDirectory(dir);
            var probe = Path.Combine(dir, $".write-test-{Environment.ProcessId}");
            File.WriteAllText(probe, "");
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            var why = e switch
            {
                PathTooLongException => "the name is too long",
                UnauthorizedAccessException => "permission denied",
                _ => e.Message,
            };
            return $"{flag} {dir}: cannot use this folder ({why})";
        }
    }

    static bool TakesFiles(string dir)
    {
        try
        {
            var probe = Path.Combine(dir, $".write-test-{Environment.ProcessId}");
            File.WriteAllText(probe, "");
            File.Delete(probe);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>The shortest fixed frame: below it a scripted wait would run for billions of frames.</summary>
    public const float MinFrameDt = 1e-4f;

    public const string Usage =
        "usage: Kestrelmoor [--headless] [--data-dir DIR] [--config-dir DIR] [--frame-dt SECONDS] [--script FILE] [--frames N] [--size WxH] [--fullscreen] [--profile SECONDS]";

    /// <summary>The engine's flags, one a line, for --help.</summary>
    public const string Help =
        "  --headless            no window and no sound device; frames advance by the fixed frame time\n" +
        "  --data-dir DIR        saves and the log (default $XDG_DATA_HOME/kestrelmoor or ~/.local/share/kestrelmoor)\n" +
        "  --config-dir DIR      settings (default $XDG_CONFIG_HOME/kestrelmoor or ~/.config/kestrelmoor;\n" +
        "                        scripted and headless runs use DIR/config inside --data-dir)\n" +
        "  --frame-dt SECONDS    fixed frame time of headless and scripted runs (default 1/60)\n" +
        "  --script FILE         run a scripted session\n" +
        "  --frames N            stop after N frames\n" +
        "  --size WxH            window size (default 1280x720, or the one in the settings)\n" +
        "  --fullscreen          start in full screen\n" +
        "  --profile SECONDS     ride on the autopilot at the fixed frame time and print frame-time figures\n" +
        "  --help, --version     print this help or the version and exit\n" +
        "  --write-icon FILE     write the game's icon as a PNG (for a desktop entry) and exit\n";

    /// <summary>Said once after every flag of the help, the game's included.</summary>
    public const string FlagForms = "Every --flag VALUE may also be written --flag=VALUE.\n";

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
            // "--flag=value" is the same as "--flag value".
            string? inline = null;
            var eq = a.StartsWith("--", StringComparison.Ordinal) ? a.IndexOf('=') : -1;
            if (eq > 2)
            {
                inline = a[(eq + 1)..];
                a = a[..eq];
            }
            string? Next()
            {
                if (inline is not null) { var v = inline; inline = null; return v; }
                if (i + 1 < args.Length) return args[++i];
                return null;
            }
            switch (a)
            {
                case "--help" or "-h": o.ShowHelp = true; break;
                case "--version": o.ShowVersion = true; break;
                case "--headless": o.Headless = true; break;
                case "--fullscreen": o.Fullscreen = true; break;
                case "--config-dir":
                    o.ConfigDir = Next();
                    if (string.IsNullOrEmpty(o.ConfigDir)) { error = "--config-dir needs a directory"; return null; }
                    break;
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
                    o.SizeGiven = true;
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
                    else { error = $"unknown argument: {args[i]}"; return null; }
                    break;
            }
            if (inline is not null) { error = $"{a} takes no value"; return null; }
        }
        return o;
    }
}

/// <summary>A start-up problem the player can fix (a bad folder, no home): one line, exit 2.</summary>
public sealed class HostSetupException(string message) : Exception(message);
