// Each test starts the game, or runs its composition root in this process (static log, preferences, data folder):
// one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
