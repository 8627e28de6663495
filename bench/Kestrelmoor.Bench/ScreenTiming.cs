using Kestrelmoor.Engine;

namespace Kestrelmoor.Bench;

/// <summary>
/// Frame times of the game's real screens (consent, start-up, the three menus, a ride on autopilot) in a
/// window, with a PNG of each so a change can be checked for looks as well as speed:
///   xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Kestrelmoor.Bench -- screens [png-dir]
/// </summary>
public static class ScreenTiming
{
    public static int Run(string[] args)
    {
        var pngDir = Path.GetFullPath(args.Length > 1 ? args[1] : Path.Combine(Path.GetTempPath(), "kestrelmoor-screens"));
        Directory.CreateDirectory(pngDir);
        var source = Path.Combine(AppContext.BaseDirectory, "screens.script");
        var script = Path.Combine(pngDir, "screens.script");
        File.WriteAllText(script, File.ReadAllText(source).Replace("PNGDIR", pngDir));
        var data = Path.Combine(pngDir, "data");
        if (Directory.Exists(data)) Directory.Delete(data, true);
        var options = HostOptions.Parse(["--data-dir", data, "--script", script], out var error, KestrelmoorGame.Switches, KestrelmoorGame.ValuedFlags);
        if (options is null) { Console.Error.WriteLine(error); return 2; }
        return new RaylibHost(options).Run(new KestrelmoorGame());
    }
}
