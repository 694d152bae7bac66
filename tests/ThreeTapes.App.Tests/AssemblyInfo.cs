// Most of these tests start the game as a process (a .NET start, libVLC, often a window): four at a time keep the
// machine responsive enough for the others' timed waits, and the whole demo is the longest path anyway.
[assembly: CollectionBehavior(MaxParallelThreads = 4)]
