// The engine keeps one current world per process, as the game does.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
