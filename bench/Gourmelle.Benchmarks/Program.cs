using BenchmarkDotNet.Running;

// the plating frame split into its parts in one process (see PlatingFrameSplit)
if (args is ["--plating-split"]) { Gourmelle.Benchmarks.Plating.PlatingFrameSplit.Run(); return; }
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
