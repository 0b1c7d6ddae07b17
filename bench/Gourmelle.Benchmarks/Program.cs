using BenchmarkDotNet.Running;

// the plating frame split into its parts in one process (see PlatingFrameSplit)
if (args is ["--plating-split"]) { Gourmelle.Benchmarks.Plating.PlatingFrameSplit.Run(turningOnly: false); return; }
// only its parts on frames while a drag turns a prop
if (args is ["--plating-split", "--turning"]) { Gourmelle.Benchmarks.Plating.PlatingFrameSplit.Run(turningOnly: true); return; }
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
