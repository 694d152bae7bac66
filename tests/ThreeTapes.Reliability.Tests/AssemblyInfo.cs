// The tests beside the in-process games start the game as a process: four at a time keep the machine responsive
// enough for the guards' time limits in every game that runs meanwhile.
[assembly: CollectionBehavior(MaxParallelThreads = 4)]
