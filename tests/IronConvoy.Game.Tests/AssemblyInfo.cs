// Engine state (the current host, preferences, the log, the publisher bridge) is process-wide.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
