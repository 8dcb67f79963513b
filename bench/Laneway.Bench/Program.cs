using BenchmarkDotNet.Running;

// Named through one of its benchmarks: the desktop assembly, whose internals the window
// benchmarks use, has a Program of its own.
BenchmarkSwitcher.FromAssembly(typeof(Laneway.Bench.FrameLoopBench).Assembly).Run(args);
