using BenchmarkDotNet.Running;

// "render [frames]" times the desktop renderer in a window; anything else goes to BenchmarkDotNet.
if (args.Length > 0 && args[0] == "render") return Kestrelmoor.Bench.RenderTiming.Run(args);
BenchmarkSwitcher.FromAssembly(typeof(Kestrelmoor.Bench.FrameBench).Assembly).Run(args);
return 0;
