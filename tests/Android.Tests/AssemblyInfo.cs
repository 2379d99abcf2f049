// The Java registry is process-wide, so tests that register fakes run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
