// Scene tests share the game's static controllers, so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
