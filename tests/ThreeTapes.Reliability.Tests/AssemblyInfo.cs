// The game keeps class-wide slots (the ad manager that woke last, the modal manager): one game at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
