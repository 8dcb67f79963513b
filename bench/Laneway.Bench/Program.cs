using BenchmarkDotNet.Running;

// "replays [PROGRAM]": the replay speed and file size report (of this checkout's game, or of the
// Laneway.dll named, say another build to compare); "ghost": what the ghost of the best run
// costs; anything else goes to BenchmarkDotNet.
if (args is ["replays", ..] && args.Length <= 2)
{
    Laneway.Bench.ReplaySpeed.Run(args.Length == 2 ? args[1] : null);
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
