/*
 * Drives the settings screen and its stored file through scripted runs of the game, then checks
 * the JSON, the log or the settings left in force. Launch runs the game headless inside the test
 * process, so its static state can be read afterwards; the window tests start a separate process
 * instead. Runs within one test share a data folder, which is how a later run sees what an earlier
 * one stored. The slot rule for key bindings is checked directly, without a run.
 */
using System.Text.Json;
using Kestrelmoor.Dev;
using Kestrelmoor.Engine;

namespace Kestrelmoor.Tests.Behavior.Menus;

/// <summary>The settings screen and its file, driven as a player would through scripted runs on one data folder.</summary>
public sealed class SettingsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so a case begins with a folder of its own and
    /// no settings file.
    /// </summary>
    readonly TempDir dir = new();
    string Data => Path.Combine(dir.Path, "data");
    string SettingsFile => Path.Combine(Data, "config", UserSettings.FileName);

    /// <summary>
    /// Runs in this process leave static state behind that later tests would see. The two stores
    /// are reopened with null before the folder they were using is disposed of.
    /// </summary>
    public void Dispose()
    {
        Prefs.Open(null);
        UserSettings.Open(null);
        QualitySettings.Apply(QualityPreset.Medium);
        Input.Reset();
        Autopilot.Engage(false);
        dir.Dispose();
    }

    /// <summary>One headless launch in a scene, as the player's next start of the game.</summary>
    int Launch(string scene, string script, List<string>? logged = null)
    {
        var file = Path.Combine(dir.Path, "launch.script");
        File.WriteAllText(file, script);
        // Parse returns null and fills error when it rejects the arguments. The game's own
        // switches and valued flags have to be passed in along with them.
        var options = HostOptions.Parse(["--headless", "--data-dir", Data, "--script", file, "--scene", scene, "--ad-fill", "never"],
            out var error, KestrelmoorGame.Switches, KestrelmoorGame.ValuedFlags);
        Assert.True(options is not null, error);
        // Keeps warnings and anything above; without a list the lines are dropped.
        void OnLog(LogLevel level, string line) { if (level >= LogLevel.Warning) logged?.Add(line); }
        Log.Written += OnLog;
        // Log.Written outlives the run, so the handler must come off even when the run throws.
        // Left on, it would add lines from the next launch a second time and spoil the counts.
        try { return new HeadlessHost(options!).Run(new KestrelmoorGame()); }
        finally { Log.Written -= OnLog; }
    }

    [Fact]
    public void Volume_binding_and_quality_changed_on_the_screen_are_stored_hold_after_a_restart_and_the_new_key_rides()
    {
        // The edits move away from the defaults, which are medium quality, volume 1 and the keys
        // UpArrow and W, so a file holding only defaults could not pass the checks below.
        Assert.Equal(0, Launch(GameScenes.MainMenu, """
            set consent 1
            wait 1
            click SettingsButton
            wait 0.2
            click QualityNext
            wait 0.1
            click TabSound
            wait 0.1
            click MasterVolume
            wait 0.1
            click TabControls
            wait 0.1
            click Bind_Throttle_Key
            wait 0.1
            key T tap
            wait 0.2
            click SettingsClose
            wait 0.2
            expect hidden SettingsPanel
            expect scene MainGUI
            """));
        using (var stored = JsonDocument.Parse(File.ReadAllText(SettingsFile)))
        {
            var root = stored.RootElement;
            Assert.Equal("high", root.GetProperty("quality").GetString());
            Assert.Equal(0.5f, root.GetProperty("masterVolume").GetSingle(), 2);
            // Only the edited slot changes: W, the second key, stays.
            Assert.Equal(["T", "W"], root.GetProperty("bindings").GetProperty("Throttle").GetProperty("keys").EnumerateArray().Select(e => e.GetString()));
        }

        // The next start: the settings are in force, and T (not Up any more) is the throttle.
        var dump = Path.Combine(dir.Path, "ride.json");
        // Up is held first and let go, then T is held for three seconds before the dump, so the
        // speed read from it belongs to the new key.
        Assert.Equal(0, Launch(GameScenes.Gameplay, $"""
            set consent 1
            wait 0.5
            key Space tap
            wait 0.5
            key Up down
            wait 1.5
            key Up up
            key T down
            wait 3
            dump {dump}
            """));
        Assert.Equal(QualityPreset.High, QualitySettings.preset);
        Assert.Equal(0.5f, AudioListener.masterVolume, 2);
        // This list is what shows that UpArrow is gone; the dumped speed shows that T really
        // rides.
        Assert.Equal([KeyCode.T, KeyCode.W], InputMap.Find("Throttle")!.keys);
        using var ride = JsonDocument.Parse(File.ReadAllText(dump));
        Assert.True(ride.RootElement.GetProperty("bike").GetProperty("speed").GetSingle() > 2, "the rebound key did not ride the bike");
    }

    /// <summary>
    /// A slot past the end is appended without leaving a gap, so slot 1 of an empty list gives just
    /// I. A key already in the other slot is not kept twice: W put into slot 0 of UpArrow, W would
    /// make W, W and ends as W.
    /// </summary>
    [Theory]
    [InlineData(new[] { KeyCode.UpArrow, KeyCode.W }, 0, KeyCode.I, new[] { KeyCode.I, KeyCode.W })]
    [InlineData(new[] { KeyCode.UpArrow, KeyCode.W }, 1, KeyCode.I, new[] { KeyCode.UpArrow, KeyCode.I })]
    [InlineData(new[] { KeyCode.UpArrow }, 1, KeyCode.I, new[] { KeyCode.UpArrow, KeyCode.I })]
    [InlineData(new KeyCode[0], 1, KeyCode.I, new[] { KeyCode.I })]
    [InlineData(new[] { KeyCode.UpArrow, KeyCode.W }, 0, KeyCode.W, new[] { KeyCode.W })]
    public void A_rebinding_replaces_only_its_own_slot(KeyCode[] before, int slot, KeyCode pressed, KeyCode[] after) =>
        Assert.Equal(after, Kestrelmoor.Menus.SettingsScreen.WithSlot(before, slot, pressed));

    [Fact]
    public void Reset_to_defaults_asks_first_and_resets_on_the_second_press()
    {
        // The expect line between the two presses proves that the first one changed nothing. There
        // is no other assertion, so the test relies on the exit code to report a failed expect.
        Assert.Equal(0, Launch(GameScenes.MainMenu, """
            set consent 1
            wait 1
            click SettingsButton
            wait 0.2
            click TabControls
            wait 0.1
            click Bind_Throttle_Key
            wait 0.1
            key T tap
            wait 0.2
            click ResetBindings
            wait 0.2
            expect text Bind_Throttle_Key T
            click ResetBindings
            wait 0.2
            expect text Bind_Throttle_Key ↑
            """));
    }

    /// <summary>
    /// The last number counts log lines, one for each bad value: volume, quality and field of view
    /// give three, the stray 7 and the fractional width give two. Names that differ only in case
    /// count as the same setting given twice.
    /// </summary>
    [Theory]
    [InlineData("{ not json", "could not be read", 1)]
    [InlineData("""{ "masterVolume": 7, "quality": "ultra", "fieldOfView": "wide" }""", "not usable", 3)]
    [InlineData("""{ "bogus": 1 }""", "unknown", 1)]
    [InlineData("""{ "bindings": { "Throttle": { "keys": ["NoSuchKey"], "pad": [] } } }""", "no key or pad button", 1)]
    [InlineData("""[ "fullscreen", true ]""", "could not be read", 1)]
    [InlineData("""{ "masterVolume": 0.5, "MasterVolume": 1 }""", "more than once", 1)]
    [InlineData("""{ "bindings": { "Throttle": { "keys": null } } }""", "not usable", 1)]
    [InlineData("""{ "bindings": { "Throttle": null } }""", "not usable", 1)]
    [InlineData("""{ "bindings": { "Throttle": { "keys": ["I", 7] } }, "windowWidth": 1280.5 }""", "not usable", 2)]
    public void A_damaged_or_odd_settings_file_starts_with_defaults_and_says_so_once(string content, string said, int lines)
    {
        // No run has happened yet, so the config folder must be made by hand.
        Directory.CreateDirectory(Path.GetDirectoryName(SettingsFile)!);
        File.WriteAllText(SettingsFile, content);
        var logged = new List<string>();
        Assert.Equal(0, Launch(GameScenes.MainMenu, "wait 0.2\n", logged));
        Assert.Equal(lines, logged.Count(l => l.Contains(said)));
        var s = UserSettings.Current;
        Assert.Equal((1f, "medium", 60f), (s.MasterVolume, s.Quality, s.FieldOfView));
        Assert.Equal([KeyCode.UpArrow, KeyCode.W], InputMap.Find("Throttle")!.keys);
        // Said once: the next start reads a file it can use (or none) and says nothing.
        logged.Clear();
        Assert.Equal(0, Launch(GameScenes.MainMenu, "wait 0.2\n", logged));
        // The first letter is left out so that both "Setting" and "setting" match.
        Assert.DoesNotContain(logged, l => l.Contains("etting"));
    }

    [SkippableFact]
    public void F11_in_a_window_toggles_full_screen_to_the_screens_size_and_back()
    {
        WindowCheck.RequireDisplay();
        var script = Path.Combine(dir.Path, "f11.script");
        // The full-screen size is written out, so the test expects a display of 1280x720. The
        // half-second waits give the window time to change before it is measured.
        File.WriteAllText(script, "wait 0.3\nexpect window 800x600\nkey F11 tap\nwait 0.5\nexpect window 1280x720\nkey F11 tap\nwait 0.5\nexpect window 800x600\n");
        var (code, _, err) = GameProcess.Run("--data-dir", Data, "--size", "800x600", "--script", script);
        Assert.True(code == 0, err);
        Assert.DoesNotContain("ALSA", err);
        Assert.Contains("\"fullscreen\": false", File.ReadAllText(SettingsFile));
    }

    /// <summary>
    /// Starting a program that isn't there throws Win32Exception, which here means "not installed"
    /// and lets the test skip instead of fail.
    /// </summary>
    static bool Xdotool()
    {
        try { return Xdo("--version").Length > 0; }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    static string Xdo(params string[] args)
    {
        var info = new System.Diagnostics.ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(info)!;
        // Read to the end before waiting: a child with a full output pipe would block and not
        // exit.
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(5000);
        return output;
    }

    [SkippableFact]
    public void A_window_resized_by_hand_opens_at_that_size_next_time_and_the_settings_screen_shows_it()
    {
        WindowCheck.RequireDisplay();
        Skip.If(!Xdotool(), "xdotool is not installed; it drags the window's size as a player would");
        var script = Path.Combine(dir.Path, "stay.script");
        // The long wait only keeps the game open; the test ends the process itself.
        File.WriteAllText(script, "set consent 1\nwait 600\n");
        using (var game = GameProcess.Start("--data-dir", Data, "--scene", GameScenes.MainMenu, "--ad-fill", "never", "--script", script))
        {
            try
            {
                var deadline = DateTime.UtcNow.AddSeconds(30);
                var resized = false;
                while (DateTime.UtcNow < deadline && !game.HasExited)
                {
                    // The window appears some time after the process starts, so the search is
                    // repeated. It can print several ids, one to a line, and the last is taken; no
                    // output gives null and another round.
                    var window = Xdo("search", "--pid", game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)).Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault();
                    if (window is not null && !resized)
                    {
                        Xdo("windowsize", window, "1000", "650");
                        resized = true;
                    }
                    // The new size must reach the file while the game is still running, because
                    // the kill below leaves it no chance to save on the way out.
                    if (resized && File.Exists(SettingsFile) && File.ReadAllText(SettingsFile).Contains("\"windowWidth\": 1000")) break;
                    Thread.Sleep(200);
                }
            }
            finally
            {
                // Reached on success, timeout and exception alike. An early exit is reported with
                // the game's own error output, which would otherwise be lost.
                if (game.HasExited) Assert.Fail($"the game ended early ({game.ExitCode}): {game.StandardError.ReadToEnd()}");
                game.Kill(entireProcessTree: true);
            }
        }
        // A timeout in the loop is not a failure by itself; it shows up here as a missing file or
        // a wrong size.
        using (var stored = JsonDocument.Parse(File.ReadAllText(SettingsFile)))
            Assert.Equal((1000, 650), (stored.RootElement.GetProperty("windowWidth").GetInt32(), stored.RootElement.GetProperty("windowHeight").GetInt32()));

        // No size is passed to this run, so 1000x650 can only come from the stored file.
        File.WriteAllText(script, """
            set consent 1
            wait 0.3
            expect window 1000x650
            click SettingsButton
            wait 0.3
            expect text WindowSizeValue 1000 × 650
            click WindowSizeNext
            wait 0.5
            expect window 960x540
            """);
        var (code, _, err) = GameProcess.Run("--data-dir", Data, "--scene", GameScenes.MainMenu, "--ad-fill", "never", "--script", script);
        Assert.True(code == 0, err);
    }
}
