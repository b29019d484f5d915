// Each test makes its own world, and the current world flows with the test's logical call: test classes run in parallel.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, DisableTestParallelization = false)]
