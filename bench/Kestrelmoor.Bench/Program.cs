using BenchmarkDotNet.Running;

// "render [frames] [filter]" times the desktop renderer in a window, "screens [png-dir]" the game's own screens,
// "diff a.png b.png [out.png]" compares two screenshots, "launch [--runs N] [--scene NAME] [BUILD-DIR...]" times
// launch to first frame;
// anything else goes to BenchmarkDotNet.
if (args.Length > 0 && args[0] == "render") return Kestrelmoor.Bench.RenderTiming.Run(args);
if (args.Length > 0 && args[0] == "zoom") return Kestrelmoor.Bench.ImageDiff.Zoom(args);
if (args.Length > 0 && args[0] == "diff") return Kestrelmoor.Bench.ImageDiff.Run(args);
if (args.Length > 0 && args[0] == "launch") return Kestrelmoor.Bench.LaunchTiming.Run(args);
if (args.Length > 0 && args[0] == "screens") return Kestrelmoor.Bench.ScreenTiming.Run(args);
BenchmarkSwitcher.FromAssembly(typeof(Kestrelmoor.Bench.FrameBench).Assembly).Run(args);
return 0;
