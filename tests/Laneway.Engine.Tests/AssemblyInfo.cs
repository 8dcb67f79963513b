// The log, the random source and text resources are process-wide; cases run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
