// The scene world, input and screen are process-wide: UI tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
