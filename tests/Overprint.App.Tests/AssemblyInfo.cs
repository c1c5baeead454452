using Xunit;

// The bundle events, the log event and the main thread are process-wide.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
