// Hosts reset the engine's process-wide statics, so tests in this assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
