// The kit side runs on the engine's one world, so the tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
