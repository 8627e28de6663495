using System.Reflection;
using Kestrelmoor;
using Kestrelmoor.Engine;

var options = HostOptions.Parse(args, out var error, KestrelmoorGame.Switches, KestrelmoorGame.ValuedFlags);
if (options is { ShowHelp: true })
{
    Console.Write(HostOptions.Usage + KestrelmoorGame.UsageSuffix + "\n\n" + HostOptions.Help + KestrelmoorGame.Help);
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

GameHost host = options.Headless ? new HeadlessHost(options) : new RaylibHost(options);
return host.Run(new KestrelmoorGame());
