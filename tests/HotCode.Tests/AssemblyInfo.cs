// The loader and the code runtime are process-wide: one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
