// Game code reaches the engine through one current runtime, so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
