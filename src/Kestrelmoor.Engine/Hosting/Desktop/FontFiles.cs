using System.Diagnostics;

namespace Kestrelmoor.Engine;

/// <summary>
/// Finds a font file: the path asked for when it is there (DejaVu on most Linux systems, from the
/// fonts-dejavu-core package), else what fontconfig's fc-match picks for a plain or bold sans face.
/// Null when neither gives a file; the caller then draws with the built-in font.
/// </summary>
internal static class FontFiles
{
    static readonly Dictionary<string, string?> found = new(StringComparer.Ordinal);

    public static string? Resolve(string path, bool bold)
    {
        if (found.TryGetValue(path, out var known)) return known;
        var result = File.Exists(path) ? path : Match(bold ? "sans-serif:style=Bold" : "sans-serif");
        if (result != path && result is not null) Log.Info($"Font {path} not found; fontconfig chose {result}.");
        found[path] = result;
        return result;
    }

    static string? Match(string pattern)
    {
        try
        {
            var info = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            info.ArgumentList.Add("--format=%{file}");
            info.ArgumentList.Add(pattern);
            using var p = Process.Start(info);
            if (p is null) return null;
            var output = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(3000)) { p.Kill(); return null; }
            return p.ExitCode == 0 && output.Length > 0 && File.Exists(output) ? output : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null; // no fontconfig on this machine
        }
    }
}
