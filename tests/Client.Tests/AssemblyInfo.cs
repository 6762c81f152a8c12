// The engine is one per process: tests that run hosts take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
