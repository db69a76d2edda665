// The runtime under test is reached through a static, so test classes run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
