// each test runs a cluster of its own, and two clusters in one process at once disturb each other's placement
[assembly: CollectionBehavior(DisableTestParallelization = true)]
