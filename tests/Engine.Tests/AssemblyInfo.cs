// Each test builds its own runtime, and the current runtime follows each test's own flow of control,
// so test classes run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = false)]
