using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(Kestrelmoor.Bench.FrameBench).Assembly).Run(args);
