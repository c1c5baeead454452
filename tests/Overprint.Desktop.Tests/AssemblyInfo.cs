// The engine's log event, main thread and loop are process-wide.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
