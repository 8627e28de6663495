using System.Reflection;
using Kestrelmoor;
using Kestrelmoor.Engine;

// "--check-course FILE...": validate and ride each course file headless, one line per file.
if (args.Length > 0 && args[0] == "--check-course")
{
    var files = args.Skip(1).ToArray();
    if (files.Length == 0)
    {
        Console.Error.WriteLine("kestrelmoor: --check-course needs one or more course files");
        return 2;
    }
    Log.ConsoleLevel = LogLevel.Error + 1;
    return Kestrelmoor.Dev.CourseCheck.Run(files, o => new HeadlessHost(o), () => new KestrelmoorGame(), Console.Out);
}

// "--write-icon FILE": the game's icon as a 256-pixel PNG, for the desktop entry.
if (args.Length == 2 && args[0] == "--write-icon")
{
    try { Kestrelmoor.Content.GameIcon.WritePng(args[1], 256); }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
    {
        Console.Error.WriteLine($"kestrelmoor: cannot write the icon to {args[1]}: {e.Message}");
        return 2;
    }
    return 0;
}

var options = HostOptions.Parse(args, out var error, KestrelmoorGame.Switches, KestrelmoorGame.ValuedFlags);
if (options is { ShowHelp: true })
{
    Console.Write(KestrelmoorGame.HelpText);
    return 0;
}
if (options is { ShowVersion: true })
{
    var version = typeof(KestrelmoorGame).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "?";
    Console.WriteLine($"Kestrelmoor {version.Split('+')[0]}");
    return 0;
}
error ??= options is null ? null : KestrelmoorGame.ValidateFlags(options);
error ??= options?.CheckFolders();
if (options is null || error is not null)
{
    Console.Error.WriteLine($"kestrelmoor: {error} (kestrelmoor --help lists the flags)");
    return 2;
}
// Without a display the window library takes the process down; say so in one line instead.
if (!options.Headless && DisplayProbe.Problem() is { } noDisplay)
{
    Console.Error.WriteLine(DisplayProbe.Advice(noDisplay));
    return 1;
}

if (KestrelmoorGame.RefuseReplay(options) is { } refusal)
{
    Console.Error.WriteLine(refusal);
    return 2;
}

if (!options.Headless)
{
    // Painted on the side while the window opens.
    var icon = Task.Run(() => Kestrelmoor.Content.GameIcon.Paint(64));
    options.Icon = () => (64, 64, icon.GetAwaiter().GetResult());
}
GameHost host = options.Headless ? new HeadlessHost(options) : new RaylibHost(options);
return host.Run(new KestrelmoorGame());
