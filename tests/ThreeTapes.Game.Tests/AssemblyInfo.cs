// Game tests share class-wide slots (AdsManger.Instance and the like): run them one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
