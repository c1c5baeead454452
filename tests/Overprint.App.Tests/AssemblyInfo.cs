// The engine's log event, main thread, loop and the bundle events are process-wide.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
