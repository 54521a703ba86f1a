// The engine keeps one current world per process, and the game's singletons and settings are static.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
