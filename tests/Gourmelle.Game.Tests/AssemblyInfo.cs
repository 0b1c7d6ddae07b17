// The engine is one instance per process and the game keeps process-wide singletons,
// so game tests run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
