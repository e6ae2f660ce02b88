// The engine loop, time and managers are process-wide, so tests in one assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
