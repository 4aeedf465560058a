// Tests share process-wide state (the log, the preference facade, the data folder).
[assembly: CollectionBehavior(DisableTestParallelization = true)]
