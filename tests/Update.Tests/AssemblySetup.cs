// The engine world, the facade and the download worker are process-wide: tests must not overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
