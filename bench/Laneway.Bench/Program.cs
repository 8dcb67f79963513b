using BenchmarkDotNet.Running;

// "replays": the replay speed and file size report; "ghost": what the ghost of the best run
// costs; anything else goes to BenchmarkDotNet.
if (args is ["replays"])
{
    Laneway.Bench.ReplaySpeed.Run();
    return;
}

if (args is ["ghost"])
{
    Laneway.Bench.GhostCost.Run();
    return;
}

// Named through one of its benchmarks: the desktop assembly, whose internals the window
// benchmarks use, has a Program of its own.
BenchmarkSwitcher.FromAssembly(typeof(Laneway.Bench.FrameLoopBench).Assembly).Run(args);
