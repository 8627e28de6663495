/*
 * Turns a text file into a list of commands and feeds them to a running game as input, settings,
 * checks and dumps. FromFile checks and reads the file, Validate can then refuse unknown command
 * names, RunLeadingSets runs the opening "set" lines, and BeforeFrame goes on from the same
 * position, once per frame. Execute does the work of a line and returns null or an error text, and
 * Fail turns that text into exit code 1 and the end of the run. Commands don't block: they leave a
 * frame count or a pending pointer release in fields that later BeforeFrame calls use up. Game
 * commands and dump sections sit in static tables shared by all runners, so they must be
 * registered before the lines that use them are checked or run.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Kestrelmoor.Engine;

/// <summary>
/// Runs a scripted session: one command a line, '#' starts a comment. Commands run between frames;
/// wait, frames, click and screenshot let frames pass. A failed expectation or a bad line ends the
/// run with exit code 1 and the line number.
/// </summary>
public sealed class ScriptRunner
{
    /// <summary>
    /// Keyed by the command's first word, or by "expect " plus a word for a game's own
    /// expectations, which Expect looks up here. Registering a name again replaces its handler.
    /// </summary>
    static readonly Dictionary<string, Func<string, string?>> extraCommands = new(StringComparer.Ordinal);
    static readonly Dictionary<string, Func<object?>> dumpSections = new(StringComparer.Ordinal);

    /// <summary>
    /// Only Validate reads this list, while Execute has its own switch. A command added to the
    /// switch must be added here too, or Validate refuses scripts that use it.
    /// </summary>
    static readonly HashSet<string> builtIn =
    [
        "wait", "frames", "click", "key", "pad", "axis", "touches", "set", "dump", "screenshot", "expect", "quit", "pointer",
    ];

    /// <summary>
    /// Only lines with a command in them, each with its 1-based number in the file, so messages
    /// still point at the right place after comments and blanks are dropped.
    /// </summary>
    readonly (int number, string text)[] lines;
    readonly GameHost host;
    /// <summary>
    /// Index of the next line to run. It moves on before the line executes, and RunLeadingSets and
    /// BeforeFrame share it, so no line runs twice.
    /// </summary>
    int next;
    /// <summary>
    /// Frames still to let pass before the next command; BeforeFrame takes one off for each frame
    /// it allows.
    /// </summary>
    int framesToRun;
    /// <summary>
    /// Set by Click: the button is down and has to be let go at releaseAt on the next BeforeFrame
    /// call.
    /// </summary>
    bool releasePending;
    (int number, string text) current;
    (int number, string text)? shotLine;
    Vector2 releaseAt;

    ScriptRunner((int, string)[] lines, GameHost host)
    {
        this.lines = lines;
        this.host = host;
    }

    /// <summary>
    /// Stays 0 unless Fail sets it to 1; a script that quits or runs out of lines leaves it at 0.
    /// </summary>
    public int ExitCode { get; private set; }
    public bool Finished { get; private set; }

    /// <summary>A game command such as "autopilot on"; the handler returns an error text or null.</summary>
    public static void AddCommand(string name, Func<string, string?> run) => extraCommands[name] = run;

    /// <summary>A section of the dump's JSON, such as "bike"; null leaves it out.</summary>
    public static void AddDumpSection(string key, Func<object?> get) => dumpSections[key] = get;

    /// <summary>
    /// The tables are static and outlive any one runner, so registrations stay until they are
    /// cleared here.
    /// </summary>
    internal static void ResetExtensions()
    {
        extraCommands.Clear();
        dumpSections.Clear();
    }

    /// <summary>
    /// Throws IOException with the one-line reason when the file can't be used as a script.
    /// </summary>
    public static ScriptRunner? FromFile(string path, GameHost host)
    {
        if (CheckScriptFile(path) is { } problem) throw new IOException(problem);
        // The file is read a second time after the check, so it may have gone in between; that
        // counts as an empty script. Trimming '\r' lets files with Windows line ends work.
        var raw = (SafeFile.ReadText(path, MaxScriptBytes) ?? "").Split('\n').Select(l => l.TrimEnd('\r')).ToArray();
        var list = new List<(int, string)>();
        for (var i = 0; i < raw.Length; i++)
        {
            var text = raw[i];
            // The cut is made at the first '#' wherever it stands, so an argument can't contain
            // one: "click Slot#2" runs as "click Slot".
            var hash = text.IndexOf('#');
            if (hash >= 0) text = text[..hash];
            text = text.Trim();
            if (text.Length > 0) list.Add((i + 1, text));
        }
        return new ScriptRunner(list.ToArray(), host);
    }

    /// <summary>
    /// Goes through a temporary file so the text meets the same checks and size limit as a real
    /// script. The file can be deleted at once because the runner keeps the lines in memory.
    /// </summary>
    public static ScriptRunner FromText(string text, GameHost host)
    {
        var tmp = Path.GetTempFileName();
        File.WriteAllText(tmp, text);
        try { return FromFile(tmp, host)!; }
        finally { File.Delete(tmp); }
    }

    /// <summary>Runs commands until one lets frames pass. False when the script has ended.</summary>
    public bool BeforeFrame()
    {
        if (Finished) return false;
        // A queued screenshot can only fail after its command has returned, so the error is picked
        // up on a later call and blamed on the remembered line. This comes before the frame
        // counting, so a failed shot stops the run at once.
        if (host.ScreenshotError is { } shotError && shotLine is { } at)
        {
            host.ScreenshotError = null;
            Fail(at.number, at.text, shotError);
            return false;
        }
        // A click takes two frames: the call that ran it let one pass with the button down, and
        // this one lets another pass with it up. Releasing in the same call would leave no frame
        // in which the button is held.
        if (releasePending)
        {
            releasePending = false;
            Input.SetPointer(releaseAt, false);
            return true;
        }
        if (framesToRun > 0)
        {
            framesToRun--;
            return true;
        }
        // Commands that need no frame run one after another within this call, so several "key" or
        // "set" lines take effect before the same frame.
        while (next < lines.Length)
        {
            var (number, text) = lines[next++];
            current = (number, text);
            string? error;
            // An exception from a command or a game handler becomes a failure of this script line
            // instead of leaving the frame loop.
            try { error = Execute(text); }
            catch (Exception e) { error = e.Message; }
            if (error is not null)
            {
                Fail(number, text, error);
                return false;
            }
            if (Finished) return false;
            if (releasePending) return true;
            if (framesToRun > 0)
            {
                // The frame about to run counts as the first: "frames 3" leaves 2 here, the next
                // two calls use those up, and the fourth call goes on to the next command.
                framesToRun--;
                return true;
            }
        }
        Finished = true;
        return false;
    }

    /// <summary>Runs the "set" lines the script starts with, before any frame; false on a bad one.</summary>
    internal bool RunLeadingSets()
    {
        // Stops at the first line that isn't a "set" with arguments; later "set" lines run in
        // their turn from BeforeFrame.
        while (next < lines.Length && lines[next].text.StartsWith("set ", StringComparison.Ordinal))
        {
            var (number, text) = lines[next++];
            string? error;
            try { error = Execute(text); }
            catch (Exception e) { error = e.Message; }
            if (error is null) continue;
            Fail(number, text, error);
            return false;
        }
        return true;
    }

    /// <summary>
    /// Setting Finished makes every later BeforeFrame call return false, so nothing after the bad
    /// line runs.
    /// </summary>
    void Fail(int number, string text, string error)
    {
        Console.Error.WriteLine($"script line {number}: {text}\n  {error}");
        Log.ErrorShown($"script line {number}: {error}");
        ExitCode = 1;
        Finished = true;
    }

    string? Execute(string line)
    {
        var space = line.IndexOf(' ');
        var cmd = space < 0 ? line : line[..space];
        var rest = space < 0 ? "" : line[(space + 1)..].Trim();
        switch (cmd)
        {
            case "wait":
                if (!TryFloat(rest, out var seconds) || seconds < 0) return "wait needs a number of seconds";
                if (seconds > LongestWait) return $"wait {rest}: at most {LongestWait:0} seconds (a day of game time) at once";
                // Rounds up to whole frames: at 1/60 s, "wait 0.51" is about 30.6 and gives 31.
                // Taking off a millionth keeps a quotient a hair above a whole number from costing
                // an extra frame, and "wait 0" comes out as no frame. The LongestWait check above
                // bounds the count: a day at the shortest command-line frame time, 0.0001 s, is
                // 864 million, which fits an int.
                framesToRun = (int)Math.Ceiling(seconds / host.Options.FrameDt - 1e-6);
                return null;
            case "frames":
                if (!int.TryParse(rest, out var n) || n < 0) return "frames needs a whole number";
                // Multiplied as double, since an int product could overflow and a float one would
                // lose precision for large n.
                if (n * (double)host.Options.FrameDt > LongestWait) return $"frames {n}: at most a day of game time ({LongestWait:0} seconds) at once";
                framesToRun = n;
                return null;
            case "click":
                return Click(rest);
            case "pointer":
                return Pointer(rest);
            case "key":
            {
                var parts = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length != 2 || !KeyNames.TryParse(parts[0], out var key)) return "key needs a key name and down, up or tap";
                switch (parts[1])
                {
                    case "down": Input.SetKey(key, true); break;
                    case "up": Input.SetKey(key, false); break;
                    case "tap": Input.TapKey(key); break;
                    default: return "key needs down, up or tap";
                }
                return null;
            }
            case "pad":
            {
                var parts = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length != 2 || !Enum.TryParse<PadButton>(parts[0], true, out var button) || button == PadButton.None)
                    return "pad needs a button (A, B, X, Y, Start, Back, LeftBumper, RightBumper, DPadUp, DPadDown, DPadLeft, DPadRight) and down, up or tap";
                switch (parts[1])
                {
                    case "down": Input.SetPadButton(button, true); break;
                    case "up": Input.SetPadButton(button, false); break;
                    case "tap": Input.TapPad(button); break;
                    default: return "pad needs down, up or tap";
                }
                return null;
            }
            case "axis":
            {
                var (name, value) = SplitLast(rest);
                // The value is the last word, so the axis name may contain spaces; with a value
                // alone the name is empty and the line is refused.
                if (name.Length == 0 || !TryFloat(value, out var v) || MathF.Abs(v) > 1000) return "axis needs an axis name and a value from -1000 to 1000";
                Input.SetAxisOverride(name, v);
                return null;
            }
            case "touches":
                if (!int.TryParse(rest, out var t) || t < 0) return "touches needs a whole number";
                Input.SetTouchOverride(t);
                return null;
            case "set":
            {
                var (key, value) = SplitLast(rest);
                if (key.Length == 0 || !int.TryParse(value, out var v)) return "set needs a key and a whole number";
                Prefs.SetInt(key, v);
                return null;
            }
            case "dump":
                if (rest.Length == 0) return "dump needs a file";
                WriteDump(rest);
                return null;
            case "screenshot":
                if (rest.Length == 0) return "screenshot needs a file";
                if (!rest.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) return "screenshot needs a file name ending in .png";
                // Makes the folder now if it is missing, so a bad path fails on this line before a
                // frame is spent.
                if (HostOptions.CheckWritableDir("screenshot", Path.GetDirectoryName(Path.GetFullPath(rest)) ?? ".") is { } bad) return bad;
                // The one frame gives the host a chance to draw the picture. When the host
                // declines, the script carries on without failing or waiting, so the same script
                // can run headless.
                if (host.QueueScreenshot(Path.GetFullPath(rest))) { framesToRun = 1; shotLine = current; }
                else Log.Info($"screenshot {rest} skipped: the headless host draws nothing");
                return null;
            case "expect":
                return Expect(rest);
            case "quit":
                Finished = true;
                // Finished only ends the script; this also asks the host to quit, which running
                // out of lines doesn't do.
                host.QuitRequested = true;
                return null;
            default:
                // Reached only when no built-in case matches, so a game command with a built-in
                // name never runs from here.
                if (extraCommands.TryGetValue(cmd, out var handler)) return handler(rest);
                return $"unknown command '{cmd}'";
        }
    }

    string? Click(string name)
    {
        if (name.Length == 0) return "click needs an object name";
        var target = FindVisible(name);
        if (target is null) return $"no visible UI object named '{name}'";
        var rt = target.GetComponent<RectTransform>();
        if (rt is null) return $"'{name}' has no UI rectangle";
        // The press goes in as pointer input at the middle of the rectangle, not as a call on the
        // object itself.
        var c = rt.GetScreenRect().center;
        Input.SetPointer(c, true);
        releaseAt = c;
        releasePending = true;
        return null;
    }

    string? Pointer(string rest)
    {
        var parts = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != 3 || !TryFloat(parts[0], out var x) || !TryFloat(parts[1], out var y) || MathF.Abs(x) > 100_000 || MathF.Abs(y) > 100_000
            || parts[2] is not ("down" or "up" or "move"))
            return "pointer needs x y down|up|move (window pixels)";
        // "move" passes on the button's present state, so "down", "move", "up" makes a drag, while
        // a move without a "down" before it only hovers.
        Input.SetPointer(new Vector2(x, y), parts[2] == "down" || (parts[2] == "move" && Input.GetMouseButton(0)));
        return null;
    }

    string? Expect(string rest)
    {
        var space = rest.IndexOf(' ');
        if (space < 0) return "expect needs what and a value";
        var what = rest[..space];
        var arg = rest[(space + 1)..].Trim();
        switch (what)
        {
            case "scene":
            {
                var found = SceneManager.ActiveScene?.name ?? "(none)";
                return found == arg ? null : $"expected scene '{arg}', found '{found}'";
            }
            case "pref":
            {
                var (key, value) = SplitLast(arg);
                if (!int.TryParse(value, out var v)) return "expect pref needs a key and a whole number";
                var found = Prefs.HasKey(key) ? Prefs.GetInt(key).ToString(CultureInfo.InvariantCulture) : "(absent)";
                // An absent key isn't the same as 0: "expect pref coins 0" fails until something
                // has stored coins.
                return Prefs.HasKey(key) && Prefs.GetInt(key) == v ? null : $"expected pref '{key}' = {v}, found {found}";
            }
            case "timeScale":
            {
                if (!TryFloat(arg, out var v)) return "expect timeScale needs a number";
                return MathF.Abs(Time.timeScale - v) < 1e-4f ? null : $"expected timeScale {v}, found {Time.timeScale.ToString(CultureInfo.InvariantCulture)}";
            }
            case "window":
            {
                var found = $"{Screen.width}x{Screen.height}";
                return found == arg ? null : $"expected the window to be {arg}, found {found}";
            }
            case "visible":
                return FindVisible(arg) is not null ? null : $"expected '{arg}' visible, but it is not";
            case "hidden":
                return FindVisible(arg) is null ? null : $"expected '{arg}' hidden, but it is visible";
            case "text":
            {
                // With "Score" and "Score Label" both visible, "Score Label 12" matches both
                // names; the longer one wins below and leaves "12" as the expected text. A name
                // alone expects an empty text, which an object without any text doesn't meet.
                var objects = VisibleUI().Where(v => v.go.name == arg || arg.StartsWith(v.go.name + " ", StringComparison.Ordinal)).ToList();
                // The object name may hold spaces: take the longest visible name that prefixes the argument.
                var match = objects.OrderByDescending(v => v.go.name.Length).FirstOrDefault();
                if (match.go is null) return $"no visible UI object for '{arg}'";
                var expected = arg.Length > match.go.name.Length ? arg[(match.go.name.Length + 1)..] : "";
                var found = match.text ?? "(no text)";
                return found == expected ? null : $"expected text of '{match.go.name}' to be '{expected}', found '{found}'";
            }
            default:
                if (extraCommands.TryGetValue("expect " + what, out var handler)) return handler(arg);
                return $"unknown expectation '{what}'";
        }
    }

    /// <summary>Visible UI objects: active under a canvas with a visible graphic on them or below them.</summary>
    public static List<(GameObject go, string? text)> VisibleUI()
    {
        var result = new List<(GameObject, string?)>();
        var seen = new HashSet<GameObject>();
        foreach (var g in UIEvents.GraphicsInDrawOrder())
        {
            // Climbs from each graphic to its nearest canvas, leaving the canvas out, so a parent
            // without a graphic counts as visible through its children. The seen set lists a
            // shared parent once, at the place of its first graphic.
            for (var t = g.transform; t is not null; t = t.parent)
            {
                if (t.gameObject.GetComponent<Canvas>() is not null) break;
                if (seen.Add(t.gameObject)) result.Add((t.gameObject, TextOf(t.gameObject)));
            }
        }
        return result;
    }

    static string? TextOf(GameObject go)
    {
        // An object's own text wins; otherwise the first visible text below it is used, so a
        // button reports its label.
        if (go.GetComponent<Text>() is { } own) return own.text;
        foreach (var t in go.GetComponentsInChildren<Text>())
            if (t.IsVisible) return t.text;
        return null;
    }

    public static GameObject? FindVisible(string name)
    {
        GameObject? found = null;
        // Runs to the end on purpose: of several objects with the same name, the last in draw
        // order is returned.
        foreach (var (go, _) in VisibleUI())
            if (go.name == name) found = go;
        return found;
    }

    void WriteDump(string file)
    {
        var doc = new Dictionary<string, object?>
        {
            ["scene"] = SceneManager.ActiveScene?.name,
            ["buildIndex"] = SceneManager.ActiveScene?.buildIndex ?? -1,
            ["timeScale"] = Time.timeScale,
            ["frame"] = Time.frameCount,
            ["prefs"] = new SortedDictionary<string, int>(Prefs.All.ToDictionary(k => k.Key, k => k.Value), StringComparer.Ordinal),
            ["visible"] = VisibleUI().Select(v => new Dictionary<string, string?> { ["name"] = v.go.name, ["text"] = v.text }).ToList(),
        };
        foreach (var (key, get) in dumpSections)
        {
            var v = get();
            // A section may replace one of the entries above by using its key, but not "errors",
            // which is written afterwards and so also counts errors logged while the sections were
            // gathered.
            if (v is not null) doc[key] = v;
        }
        doc["errors"] = Log.ErrorCount;
        var dir = Path.GetDirectoryName(Path.GetFullPath(file));
        if (dir is not null) Directory.CreateDirectory(dir);
        // A value that went non-finite is written as "NaN" or "Infinity" rather than failing the dump.
        File.WriteAllText(file, JsonSerializer.Serialize(doc, new JsonSerializerOptions
        {
            WriteIndented = true,
            NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowNamedFloatingPointLiterals,
        }));
    }

    static (string head, string last) SplitLast(string s)
    {
        // Splits at the last space: "Move X 0.5" gives "Move X" and "0.5", and a single word gives
        // an empty head, which callers can test for.
        var i = s.LastIndexOf(' ');
        return i < 0 ? ("", s) : (s[..i].Trim(), s[(i + 1)..].Trim());
    }

    /// <summary>A finite number: NaN and infinity are refused wherever a script gives one.</summary>
    public static bool TryFloat(string s, out float v) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v);

    /// <summary>The longest a single wait may run: a day of game time.</summary>
    public const float LongestWait = 86_400f;

    /// <summary>Largest script file read.</summary>
    public const long MaxScriptBytes = 1 << 20;

    /// <summary>Why a path can't be a script (not a regular text file of sane size), or null.</summary>
    public static string? CheckScriptFile(string path)
    {
        try
        {
            // The text is read only to test it; FromFile reads it again. A NUL character is taken
            // as the sign of a binary file.
            var text = SafeFile.ReadText(path, MaxScriptBytes);
            if (text is null) return $"script not found: {path}";
            if (text.Contains('\0')) return $"script {path} is not a text file";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"script {path} can't be used: {e.Message}";
        }
    }

    /// <summary>Checks every command name before the run starts, so a typo fails at once.</summary>
    public string? Validate()
    {
        foreach (var (number, text) in lines)
        {
            // Looks at the first word only, so bad arguments and unknown expectations still show
            // up when their line runs. Game commands must be registered before this call.
            var cmd = text.Split(' ')[0];
            if (!builtIn.Contains(cmd) && !extraCommands.ContainsKey(cmd)) return $"script line {number}: unknown command '{cmd}'";
        }
        return null;
    }
}
