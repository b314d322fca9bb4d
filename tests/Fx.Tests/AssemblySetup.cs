// The scene world is process-wide: effect tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
