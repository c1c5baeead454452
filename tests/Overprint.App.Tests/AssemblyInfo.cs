// The engine's log event, main thread and loop, and the app's events are process-wide.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
