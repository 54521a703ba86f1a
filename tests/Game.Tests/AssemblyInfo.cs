// The game's settings, caches and engine world are static: tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
