// The engine, the main context, the dumper and the reflector are process-wide.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
