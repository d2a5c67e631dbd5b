// The engine has one running world and the game keeps process-wide statics, so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
