/*
 * Turns each level script into a test case and runs it through option parsing and the headless
 * host, as a command line start would. Header lines in the script supply the optional scene and
 * flags. A script passes when the host returns 0; otherwise the game's log becomes the failure
 * message.
 */
using Kestrelmoor.Engine;

namespace Kestrelmoor.Tests.Scenarios.Level;

/// <summary>Runs every scripts/level/*.script headless through the game's command line on a fresh data directory.</summary>
public sealed class LevelScriptTests
{
    /// <summary>
    /// Walks up from the test binaries, so the tests do not depend on the working directory.
    /// </summary>
    static string ScriptDir()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "scripts", "level");
            if (Directory.Exists(candidate)) return candidate;
        }
        throw new DirectoryNotFoundException("scripts/level not found above the test binaries");
    }

    public static IEnumerable<object[]> Scripts() =>
        Directory.GetFiles(ScriptDir(), "*.script").Order().Select(f => new object[] { Path.GetFileName(f) });

    /// <summary>
    /// Returns null when no line has the key. For "scene" the slice starts at 5 + 3 = 8, just past
    /// "# scene:", and the rest is trimmed.
    /// </summary>
    static string? Header(string file, string key) =>
        File.ReadLines(file).Select(l => l.Trim()).FirstOrDefault(l => l.StartsWith("# " + key + ":", StringComparison.Ordinal))?[(key.Length + 3)..].Trim();

    [Theory]
    [MemberData(nameof(Scripts))]
    public void Script_Passes(string name)
    {
        using var dir = new TempDir();
        var file = Path.Combine(ScriptDir(), name);
        var args = new List<string> { "--headless", "--data-dir", dir.Path, "--script", file };
        if (Header(file, "scene") is { } scene) args.AddRange(["--scene", scene]);
        if (Header(file, "flags") is { } flags) args.AddRange(flags.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        var options = HostOptions.Parse(args.ToArray(), out var error, KestrelmoorGame.Switches, KestrelmoorGame.ValuedFlags);
        Assert.True(options is not null, error);
        int code;
        try { code = new HeadlessHost(options!).Run(new KestrelmoorGame()); }
        finally
        {
            // These settings are static and outlive the host, so they are put back even when the
            // run throws.
            Prefs.Open(null);
            Input.Reset();
            Autopilot.Engage(false);
        }
        var log = Path.Combine(dir.Path, "kestrelmoor.log");
        Assert.True(code == 0, $"{name} exited {code}:\n{(File.Exists(log) ? File.ReadAllText(log) : "")}");
    }
}
