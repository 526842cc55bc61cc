// The engine's services (data folder, preferences, log, clock) are global: tests must not overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
