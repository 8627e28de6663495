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

var options = HostOptions.Parse(args, out var error, KestrelmoorGame.Switches, KestrelmoorGame.ValuedFlags);
error ??= options is null ? null : KestrelmoorGame.ValidateFlags(options);
if (options is null || error is not null)
{
    Console.Error.WriteLine($"kestrelmoor: {error}");
    Console.Error.WriteLine(HostOptions.Usage + KestrelmoorGame.UsageSuffix);
    return 2;
}

if (KestrelmoorGame.RefuseReplay(options) is { } refusal)
{
    Console.Error.WriteLine(refusal);
    return 2;
}

GameHost host = options.Headless ? new HeadlessHost(options) : new RaylibHost(options);
return host.Run(new KestrelmoorGame());
