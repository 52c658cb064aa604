// The game's hubs, the clock and the store are static facades, so tests that touch them run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
