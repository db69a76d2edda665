// Each test builds its own runtime; the current runtime and the game's per-runtime state follow each test's
// own flow of control, so test classes run side by side (the ones on real sockets share one collection).
[assembly: CollectionBehavior(MaxParallelThreads = 8)]
