using Kestrelmoor;
using Kestrelmoor.Engine;

var options = HostOptions.Parse(args, out var error, KestrelmoorGame.Switches, KestrelmoorGame.ValuedFlags);
error ??= options is null ? null : KestrelmoorGame.ValidateFlags(options);
if (options is null || error is not null)
{
    Console.Error.WriteLine($"kestrelmoor: {error}");
    Console.Error.WriteLine(HostOptions.Usage + KestrelmoorGame.UsageSuffix);
    return 2;
}

GameHost host = options.Headless ? new HeadlessHost(options) : new RaylibHost(options);
return host.Run(new KestrelmoorGame());
