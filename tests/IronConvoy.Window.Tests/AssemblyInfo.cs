// One window per process: every window test runs in one collection, one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
