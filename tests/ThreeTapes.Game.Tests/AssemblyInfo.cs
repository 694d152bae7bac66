// Game code keeps class-wide slots (the current modal manager, the ad manager instance): tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
