/*
 * Adds three checks that let a script test menu controls, the listener volume and audio sources.
 * Each handler parses its argument, reads the live state and answers null when it matches, or else
 * a message saying what was wrong. Selectable and Playing share SplitLast and YesNo for their
 * "NAME yes|no" form.
 */
using System.Globalization;
using Kestrelmoor.Engine;

namespace Kestrelmoor.Dev;

/// <summary>
/// Script checks for the menus: "expect selectable NAME yes|no", "expect volume V",
/// and "expect playing NAME yes|no" (an audio source on the object NAME).
/// </summary>
public static class MenuScriptCommands
{
    public static void Register()
    {
        ScriptRunner.AddCommand("expect selectable", Selectable);
        ScriptRunner.AddCommand("expect volume", Volume);
        ScriptRunner.AddCommand("expect playing", Playing);
    }

    static (string head, string last) SplitLast(string s)
    {
        // Splitting at the last space lets names contain spaces: "Play Button yes" gives "Play
        // Button" and "yes". With no space the second part is empty, which YesNo turns into null
        // and the caller into its usage message.
        var i = s.LastIndexOf(' ');
        return i < 0 ? (s, "") : (s[..i].Trim(), s[(i + 1)..].Trim());
    }

    /// <summary>
    /// Null means neither word; the match is exact, so "Yes" is refused.
    /// </summary>
    static bool? YesNo(string s) => s switch { "yes" => true, "no" => false, _ => null };

    static string? Selectable(string arg)
    {
        var (name, want) = SplitLast(arg);
        if (YesNo(want) is not { } expected) return "expect selectable needs an object name and yes or no";
        var go = ScriptRunner.FindVisible(name);
        if (go?.GetComponent<Engine.Selectable>() is not { } control) return $"no visible control named '{name}'";
        return control.interactable == expected ? null : $"expected '{name}' {(expected ? "selectable" : "not selectable")}, but it is {(control.interactable ? "selectable" : "not")}";
    }

    static string? Volume(string arg)
    {
        if (!ScriptRunner.TryFloat(arg, out var v)) return "expect volume needs a number";
        // The tolerance allows for float rounding: 0.65004 passes for 0.65, 0.6502 does not.
        return MathF.Abs(AudioListener.volume - v) < 1e-4f ? null : $"expected listener volume {v}, found {AudioListener.volume.ToString(CultureInfo.InvariantCulture)}";
    }

    static string? Playing(string arg)
    {
        var (name, want) = SplitLast(arg);
        if (YesNo(want) is not { } expected) return "expect playing needs an object name and yes or no";
        if (GameObject.Find(name)?.GetComponent<AudioSource>() is not { } source) return $"no active audio source on '{name}'";
        return source.isPlaying == expected ? null : $"expected '{name}' {(expected ? "playing" : "stopped")}, but it is {(source.isPlaying ? "playing" : "stopped")}";
    }
}
