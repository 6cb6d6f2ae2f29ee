// Test classes run side by side, each in a collection of its own, except those of InProcess, which take turns.
// The tests mostly wait on processes that play in real time, so more run at once than there are cores.
[assembly: CollectionBehavior(MaxParallelThreads = 32)]
