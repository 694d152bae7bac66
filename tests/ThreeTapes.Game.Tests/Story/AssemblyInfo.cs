// AdsManger.Instance is one static slot shared by every host: tests must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
