using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Kestrelmoor.Bench;

/// <summary>
/// Launch to first drawn frame, in a window, as a player starts the game: each build folder's game is
/// started afresh (new data and settings folders) and stops after its first frame; the time is the one the
/// game writes to its log. Builds are alternated run by run, so a busy machine weighs on all of them alike:
///   xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Kestrelmoor.Bench -- launch [--runs N] [--scene NAME] [BUILD-DIR...]
/// Without a folder it times the game as the bench's build left it. The first folder is the base of the ratios.
/// </summary>
public static partial class LaunchTiming
{
    [GeneratedRegex(@"First frame (\d+) ms after launch")]
    private static partial Regex FirstFrameLine();

    public static int Run(string[] args)
    {
        var runs = 3;
        string? scene = null;
        var dirs = new List<string>();
        for (var i = 1; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--runs" when i + 1 < args.Length && int.TryParse(args[i + 1], out var n) && n > 0:
                    runs = n;
                    i++;
                    break;
                case "--scene" when i + 1 < args.Length:
                    scene = args[++i];
                    break;
                default:
                    dirs.Add(Path.GetFullPath(args[i]));
                    break;
            }
        }
        if (dirs.Count == 0) dirs.Add(GameBesideBench());
        foreach (var d in dirs)
        {
            if (File.Exists(Path.Combine(d, "Kestrelmoor.dll"))) continue;
            Console.Error.WriteLine($"launch: no Kestrelmoor.dll in {d}");
            return 2;
        }

        var times = dirs.Select(_ => new List<double>()).ToArray();
        for (var r = 0; r < runs; r++)
            for (var k = 0; k < dirs.Count; k++)
            {
                if (Once(dirs[k], scene, out var ms, out var problem)) times[k].Add(ms);
                else
                {
                    Console.Error.WriteLine($"launch: {dirs[k]}: {problem}");
                    return 1;
                }
            }

        var baseMedian = Median(times[0]);
        Console.WriteLine($"launch to first frame, window{(scene is null ? "" : $", --scene {scene}")}, {runs} runs each (min / median / max, ratio of medians):");
        for (var k = 0; k < dirs.Count; k++)
        {
            var t = times[k];
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {t.Min(),6:0} / {Median(t),6:0} / {t.Max(),6:0} ms  x{Median(t) / baseMedian:0.00}  {dirs[k]}"));
        }
        return 0;
    }

    /// <summary>
    /// The game's own build folder of the configuration the bench was built in: building the bench builds the
    /// game there too. The copy in the bench's folder won't start on its own: its native libraries lie where the
    /// bench's dependency list puts them, not the game's.
    /// </summary>
    static string GameBesideBench()
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory);
        var framework = here.Name;
        var configuration = here.Parent?.Name ?? "Release";
        for (var d = here; d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Kestrelmoor.slnx")))
                return Path.Combine(d.FullName, "src", "Kestrelmoor", "bin", configuration, framework);
        return AppContext.BaseDirectory;
    }

    static double Median(List<double> v)
    {
        var s = v.OrderBy(x => x).ToArray();
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }

    static bool Once(string dir, string? scene, out double ms, out string problem)
    {
        ms = 0;
        var home = Directory.CreateTempSubdirectory("kestrelmoor-launch-");
        try
        {
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { Path.Combine(dir, "Kestrelmoor.dll"), "--data-dir", Path.Combine(home.FullName, "data"), "--config-dir", Path.Combine(home.FullName, "config"), "--frames", "1" })
                start.ArgumentList.Add(a);
            if (scene is not null)
            {
                start.ArgumentList.Add("--scene");
                start.ArgumentList.Add(scene);
            }
            using var p = Process.Start(start)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(60_000))
            {
                p.Kill(true);
                problem = "did not stop within a minute";
                return false;
            }
            var log = Path.Combine(home.FullName, "data", "kestrelmoor.log");
            var m = File.Exists(log) ? FirstFrameLine().Match(File.ReadAllText(log)) : Match.Empty;
            if (p.ExitCode != 0 || !m.Success)
            {
                problem = $"exit {p.ExitCode}, no first-frame line in its log; {stderr.Result.Trim()}";
                return false;
            }
            ms = double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
            problem = "";
            return true;
        }
        finally { home.Delete(true); }
    }
}
