// The engine's random generator and log are global: tests that use them must not overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
