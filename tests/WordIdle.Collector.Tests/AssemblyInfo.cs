// Each test starts its own collector on a free loopback port; running them one at a time keeps start-up cheap and logs apart.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
