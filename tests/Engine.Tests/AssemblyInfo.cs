// Scene hubs, the clock and the store are reached through static facades, as the game reads them,
// so tests that drive a frame loop run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
