// The runtime, the SDK and the social client keep process-wide statics; tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
