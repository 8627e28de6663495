/*
 * Runs menu scripts through option parsing and the headless host, and takes exit code 0 as a pass.
 * A script may build on others: Script_Passes first works out the chain of predecessors, then runs
 * it in order on one data directory, so stored values carry over as they would across restarts.
 * Run handles a single step and returns its code, leaving the verdict to the caller. A separate
 * test covers a start scene that does not exist.
 */
using Kestrelmoor.Engine;

namespace Kestrelmoor.Tests.Scenarios.Menus;

/// <summary>
/// Runs every scripts/menus/*.script headless through the game's own command line, each on a fresh
/// data directory. "# scene: NAME" picks the starting scene (else the run starts at launch), "# flags:"
/// adds game flags, and "# continues: FILE" runs FILE first on the same directory (a restart in between).
/// </summary>
public class MenuScriptTests
{
    static string ScriptDir()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "scripts", "menus");
            if (Directory.Exists(candidate)) return candidate;
        }
        throw new DirectoryNotFoundException("scripts/menus not found above the test binaries");
    }

    public static IEnumerable<object[]> Scripts() =>
        Directory.GetFiles(ScriptDir(), "*.script").Order().Select(f => new object[] { Path.GetFileName(f) });

    /// <summary>
    /// Reads a "# key: value" line and returns null when the script has none, which leaves that
    /// option out.
    /// </summary>
    static string? Header(string file, string key) =>
        File.ReadLines(file).Select(l => l.Trim()).FirstOrDefault(l => l.StartsWith("# " + key + ":", StringComparison.Ordinal))?[(key.Length + 3)..].Trim();

    static int Run(string file, string dataDir)
    {
        var args = new List<string> { "--headless", "--data-dir", dataDir, "--script", file };
        if (Header(file, "scene") is { } scene) args.AddRange(["--scene", scene]);
        if (Header(file, "flags") is { } flags) args.AddRange(flags.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        var options = HostOptions.Parse(args.ToArray(), out var error, KestrelmoorGame.Switches, KestrelmoorGame.ValuedFlags);
        Assert.True(options is not null, error);
        try { return new HeadlessHost(options!).Run(new KestrelmoorGame()); }
        finally
        {
            // Prefs and Input are static, so they are reset between the steps of a chain as well
            // as between tests.
            Prefs.Open(null);
            Input.Reset();
        }
    }

    [Theory]
    [MemberData(nameof(Scripts))]
    public void Script_Passes(string name)
    {
        using var dir = new TempDir();
        var file = Path.Combine(ScriptDir(), name);
        // Predecessors are put in front until the first script names none. If c continues b and b
        // continues a, the list grows from c to b, c to a, b, c, so the script under test runs
        // last.
        var chain = new List<string> { file };
        while (Header(chain[0], "continues") is { } before) chain.Insert(0, Path.Combine(ScriptDir(), before));
        foreach (var step in chain)
        {
            var code = Run(step, dir.Path);
            var log = Path.Combine(dir.Path, "kestrelmoor.log");
            // Checked after each step, so a broken predecessor is reported under its own name and
            // later steps do not run on its data.
            Assert.True(code == 0, $"{Path.GetFileName(step)} exited {code}:\n{(File.Exists(log) ? File.ReadAllText(log) : "")}");
        }
    }

    [Fact]
    public void AnUnknownStartScene_IsACommandLineError()
    {
        using var dir = new TempDir();
        var script = Path.Combine(dir.Path, "s.script");
        File.WriteAllText(script, "wait 0.1\n");
        // Parsing still yields options for the unknown scene name; the error has to come from the
        // run as a non-zero code.
        var options = HostOptions.Parse(["--headless", "--data-dir", dir.Path, "--script", script, "--scene", "Nowhere"], out _,
            KestrelmoorGame.Switches, KestrelmoorGame.ValuedFlags)!;
        int code;
        try { code = new HeadlessHost(options).Run(new KestrelmoorGame()); }
        finally { Prefs.Open(null); }
        Assert.NotEqual(0, code);
    }
}
