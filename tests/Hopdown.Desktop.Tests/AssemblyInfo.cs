// The engine loop, time and the platform slots are process-wide, so tests here run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
