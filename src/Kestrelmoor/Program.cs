using Kestrelmoor;
using Kestrelmoor.Engine;

var options = HostOptions.Parse(args, out var error, KestrelmoorGame.Switches, KestrelmoorGame.ValuedFlags);
if (options is null)
{
    Console.Error.WriteLine($"kestrelmoor: {error}");
    Console.Error.WriteLine(HostOptions.Usage + KestrelmoorGame.UsageSuffix);
    return 2;
}

GameHost host = options.Headless ? new HeadlessHost(options) : new RaylibHost(options);
return host.Run(new KestrelmoorGame());
