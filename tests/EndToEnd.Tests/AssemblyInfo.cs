// Games and servers in these tests share ports and the process's static game state.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
