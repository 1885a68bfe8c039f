// The managers are process-wide single instances and the frame clock is shared: run tests one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
