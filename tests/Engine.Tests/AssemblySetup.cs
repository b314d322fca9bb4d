// The world is process-wide, as in the real engine: tests that build scenes must not overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
