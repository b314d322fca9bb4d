// The world and the open bundles are process-wide, as in the real engine: tests must not overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
