// The sample classes keep static state (callback lists, counters) that tests inspect.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
