// The engine, the boot and the loader keep process-wide state: one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
